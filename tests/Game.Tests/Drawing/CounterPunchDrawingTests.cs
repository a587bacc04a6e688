using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Tests.Drawing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Driving;

namespace BoltBubbles.Game.Tests.Drawing;

/// <summary>
/// The helicopter levels' coin counter punches at every coin, and a frame can come at any moment of the punch (the
/// window is not tied to 60 frames a second): each size it passes through must find its letters made.
/// </summary>
[Collection("gl")]
public class CounterPunchDrawingTests
{
    [GlFact]
    public void The_coin_counter_draws_at_any_moment_of_its_punch_without_making_letters()
    {
        CopterManager.Instance = null;
        var world = Program.CreateWorld(new PreferenceStore(), seed: 1);
        Assert.True(world.Scenes.Load("CopterLevel0"));
        world.Step();
        var label = CopterManager.Live(world)!.CointsText!;
        var resting = label.Node.LocalScale;
        // As the window host has it.
        using var renderer = new Renderer { ReleaseArtBetweenScenes = true, ArtFollowsViewport = true };
        long Draw() => GlHarness.OnGl(device =>
        {
            using var target = new Microsoft.Xna.Framework.Graphics.RenderTarget2D(device, 1280, 720);
            device.SetRenderTarget(target);
            long before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw(world, device);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            device.SetRenderTarget(null);
            return made;
        });
        // The level's first frames: its letters are made then.
        for (int frame = 0; frame < 4; frame++)
        {
            Draw();
            world.Step();
        }
        Draw();

        // A first new number at rest (its first drawing here makes a few hundred bytes once; the window's does not).
        label.Text = NumberText.Of(99);
        Draw();
        // Moments between the frames of a 60 Hz punch, over its whole half second, with new numbers.
        var garbage = new List<string>();
        for (int i = 0; i < 90; i++)
        {
            float t = (i + 0.37f) / 90f;
            label.Node.LocalScale = resting * (1 + Easing.Punch(t));
            label.Text = NumberText.Of(100 + i);
            long bytes = Draw();
            if (bytes != 0)
                garbage.Add($"{t:F3}: {bytes} B");
        }
        Assert.True(garbage.Count == 0, string.Join(", ", garbage));
    }
}
