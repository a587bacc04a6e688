using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Tests.Drawing;
using BoltBubbles.Game.Driving;
using Microsoft.Xna.Framework.Graphics;

namespace BoltBubbles.Game.Tests.Drawing;

/// <summary>
/// The window draws into a canvas that keeps its pixels, and only the parts that changed are drawn again. In a real
/// level, frame after frame, that canvas must hold exactly the picture drawn whole from nothing: a part missed is a
/// stale pixel on the child's screen.
/// </summary>
[Collection("gl")]
public class WindowCanvasParityTests
{
    private const int W = 1280, H = 720;

    [GlTheory]
    // scene, frames stepped, draw every how many frames (the window draws every other frame when left alone), at full gas
    [InlineData("CopterLevel0", 90, 1, false)]
    [InlineData("CopterLevel2", 300, 2, false)]
    [InlineData("Level0", 120, 1, true)]
    public void The_canvas_drawn_in_parts_equals_each_frame_drawn_whole(string scene, int frames, int every, bool drive)
    {
        CopterManager.Instance = null;
        string dir = Path.Combine(Path.GetTempPath(), "bb-parity-" + Guid.NewGuid().ToString("N"));
        using var level = drive ? new Driving.DrivingLevel(scene).Started() : null;
        var world = level?.World ?? Program.CreateWorld(PreferenceStore.Open(dir), seed: 1);
        if (level == null)
            Assert.True(world.Scenes.Load(scene), scene);
        // The camera follows the vehicle: the whole world slides under it.
        level?.Input.Gas();
        world.Step();
        // As the window host has it: art for the window's size, one renderer for the run.
        var renderer = new Renderer { ReleaseArtBetweenScenes = true, ArtFollowsViewport = true };
        float drawnAgain = 0;
        int drawn = 0, partial = 0;
        try
        {
            for (int frame = 1; frame <= frames; frame++)
            {
                world.Step();
                if (frame % every != 0)
                    continue;
                var (inParts, whole, fraction) = GlHarness.OnGl(device => DrawBoth(device, world, renderer));
                drawn++;
                if (fraction is > 0 and < 1)
                    partial++;
                drawnAgain += fraction;
                if (!inParts.AsSpan().SequenceEqual(whole))
                {
                    int differing = 0, first = -1;
                    for (int i = 0; i < inParts.Length; i += 4)
                        if (!inParts.AsSpan(i, 4).SequenceEqual(whole.AsSpan(i, 4)))
                        {
                            if (differing++ == 0)
                                first = i / 4;
                        }
                    Assert.Fail($"{scene} frame {frame}: {differing} pixels of the kept canvas differ from the frame drawn whole, first at ({first % W},{first / W})");
                }
            }
        }
        finally
        {
            renderer.Dispose();
            GlHarness.OnGl(_ => DisposeTargets());
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        // The helicopter levels' sky slides under everything: most frames must still draw only a part of the window again.
        if (!drive)
        {
            Assert.True(partial * 2 > drawn, $"{scene}: {partial} of {drawn} frames drawn in parts");
            Assert.True(drawnAgain / drawn < 0.6f, $"{scene}: {drawnAgain / drawn:P0} of the window drawn again per frame");
        }
    }

    private static RenderTarget2D? _kept, _fresh;

    private static (byte[] InParts, byte[] Whole, float Fraction) DrawBoth(GraphicsDevice device, World world, Renderer renderer)
    {
        _kept ??= Target(device);
        _fresh ??= Target(device);
        // The same frame, whole from nothing into a fresh target first; the kept canvas then gets only what changed.
        renderer.Incremental = false;
        device.SetRenderTarget(_fresh);
        renderer.Draw(world, device);
        renderer.Incremental = true;
        device.SetRenderTarget(_kept);
        renderer.Draw(world, device);
        float fraction = renderer.LastRedrawFraction;
        device.SetRenderTarget(null);
        var a = new byte[W * H * 4];
        var b = new byte[W * H * 4];
        _kept.GetData(a);
        _fresh.GetData(b);
        return (a, b, fraction);
    }

    private static RenderTarget2D Target(GraphicsDevice device) =>
        new(device, W, H, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);

    private static bool DisposeTargets()
    {
        _kept?.Dispose();
        _fresh?.Dispose();
        _kept = _fresh = null;
        return true;
    }
}
