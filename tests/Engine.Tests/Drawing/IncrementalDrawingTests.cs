using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>
/// The window keeps its picture between frames and the renderer draws again only what changed. Whatever
/// changed, the kept picture must equal a frame drawn whole from nothing.
/// </summary>
[Collection("gl")]
public class IncrementalDrawingTests
{
    private static readonly SvgSpriteCatalogue Art = new(GlHarness.FixtureSprites());

    private sealed class Scene
    {
        public required World World;
        public required SpriteRenderer Red, Blue, Masked;
        public required Node Mask;
        public required TextRenderer Label;
        public required List<SpriteRenderer> Dots;
    }

    private static Scene Build()
    {
        var world = GlHarness.NewWorld(out _, new Color(0.2f, 0.3f, 0.4f));
        SpriteRenderer Put(string name, float x, float y, Color c, int order = 0)
        {
            var n = world.CreateNode(name);
            n.LocalPosition = new Vector3(x, y, 0);
            var r = n.AddComponent<SpriteRenderer>();
            r.Sprite = Art.Get("shapes/square");
            r.Color = c;
            r.SortingOrder = order;
            return r;
        }
        var back = Put("back", 0, 0, new Color(0.9f, 0.9f, 0.2f));
        back.Node.LocalScale = new Vector3(14, 8, 1);
        var red = Put("red", -4, 2, new Color(1, 0, 0), 1);
        var blue = Put("blue", 3, -2, new Color(0, 0, 1), 2);
        var mask = world.CreateNode("mask");
        mask.LocalPosition = new Vector3(5, 2, 0);
        mask.AddComponent<SpriteMask>().Sprite = Art.Get("shapes/circle");
        var masked = Put("masked", 5, 2, new Color(0, 1, 0), 3);
        masked.Node.LocalScale = new Vector3(3, 3, 1);
        masked.MaskInteraction = MaskInteraction.VisibleInsideMask;
        var label = world.CreateNode("label").AddComponent<TextRenderer>();
        label.Node.LocalPosition = new Vector3(-3, -3, 0);
        label.Text = "Hello";
        label.FontSize = 100;
        label.SortingOrder = 4;
        // A row of small dots along the top, far enough apart that each change of them is a part of its own.
        var dots = new List<SpriteRenderer>();
        for (int i = 0; i < 14; i++)
        {
            var dot = Put("dot" + i, -8.45f + i * 1.3f, 4.6f, new Color(1, 1, 1), 5);
            dot.Node.LocalScale = new Vector3(0.2f, 0.2f, 1);
            dots.Add(dot);
        }
        world.Step(1 / 60.0);
        return new Scene { World = world, Red = red, Blue = blue, Masked = masked, Mask = mask, Label = label, Dots = dots };
    }

    public static TheoryData<string, bool> Changes => new()
    {
        // what changes between the two frames, whether only a part of the frame should be drawn again
        { "nothing", true },
        { "a sprite moves", true },
        { "a sprite changes colour", true },
        { "two sprites far apart move", true },
        { "a sprite under another moves", true },
        { "a masked sprite moves inside its mask", true },
        { "the mask moves", false },
        { "a label changes its text", true },
        { "a sprite is hidden", false },
        { "a sprite moves under a label", true },
        { "a sprite moves under the corner of another", true },
        { "more parts change than are drawn apart", true },
    };

    private static void Apply(Scene s, string change)
    {
        switch (change)
        {
            case "nothing":
                break;
            case "a sprite moves":
                s.Red.Node.LocalPosition += new Vector3(0.7f, -0.3f, 0);
                break;
            case "a sprite changes colour":
                s.Blue.Color = new Color(1, 0, 1);
                break;
            case "two sprites far apart move":
                s.Red.Node.LocalPosition += new Vector3(0.2f, 0, 0);
                s.Blue.Node.LocalPosition += new Vector3(0, 0.4f, 0);
                break;
            case "a sprite under another moves":
                s.Red.Node.LocalPosition = s.Blue.Node.LocalPosition + new Vector3(0.5f, 0.2f, 0);
                break;
            case "a masked sprite moves inside its mask":
                s.Masked.Node.LocalPosition += new Vector3(0.6f, 0.5f, 0);
                break;
            case "the mask moves":
                s.Mask.LocalPosition += new Vector3(-0.5f, 0, 0);
                break;
            case "a label changes its text":
                s.Label.Text = "Hello there";
                break;
            case "a sprite is hidden":
                s.Red.Node.SetActive(false);
                break;
            case "a sprite moves under a label":
                // The label itself does not change: it must still be drawn again over the sprite in the part that did.
                s.Red.Node.LocalPosition = s.Label.Node.LocalPosition + new Vector3(0.3f, 0, 0);
                break;
            case "a sprite moves under the corner of another":
                // Only a few pixels of the blue square reach into the part drawn again: they must still be drawn over the red.
                s.Red.Node.LocalPosition = s.Blue.Node.LocalPosition + new Vector3(0.97f, 0.97f, 0);
                break;
            case "more parts change than are drawn apart":
                // Each dot leaves one place and reaches another: far more parts than are drawn one by one.
                foreach (var dot in s.Dots)
                    dot.Node.LocalPosition += new Vector3(0, -1.2f, 0);
                break;
        }
        s.World.Step(1 / 60.0);
    }

    [GlTheory]
    [MemberData(nameof(Changes))]
    public void A_frame_drawn_in_parts_equals_one_drawn_whole(string change, bool partial)
    {
        var kept = Build();
        var incremental = new Renderer(Art) { Incremental = true };
        var before = GlHarness.Render(kept.World, incremental);
        Apply(kept, change);
        var drawnInParts = GlHarness.Render(kept.World, incremental, "incremental-" + change.Replace(' ', '-'));
        float fraction = incremental.LastRedrawFraction;
        var parts = incremental.LastRedrawnParts.ToArray();

        // The same two frames, the second drawn whole.
        var fresh = Build();
        var full = new Renderer(Art);
        GlHarness.Render(fresh.World, full);
        Apply(fresh, change);
        var whole = GlHarness.Render(fresh.World, full);

        int differing = 0;
        (int X, int Y) first = (-1, -1);
        for (int y = 0; y < whole.Height; y++)
            for (int x = 0; x < whole.Width; x++)
            {
                var a = drawnInParts.At(x, y);
                var b = whole.At(x, y);
                if (Math.Abs(a.R - b.R) > 2 || Math.Abs(a.G - b.G) > 2 || Math.Abs(a.B - b.B) > 2)
                {
                    if (differing++ == 0)
                        first = (x, y);
                }
            }
        if (differing > 0)
            Assert.Fail($"{change}: {differing} pixels differ, first at {first}: {drawnInParts.Describe(first.X, first.Y)} vs {whole.Describe(first.X, first.Y)}");
        // The window puts only these rectangles on the screen: every pixel that changed must be inside one of them.
        if (fraction is > 0 and < 1)
        {
            for (int y = 0; y < whole.Height; y++)
                for (int x = 0; x < whole.Width; x++)
                {
                    var a = before.At(x, y);
                    var b = whole.At(x, y);
                    if ((a.R != b.R || a.G != b.G || a.B != b.B) && !Array.Exists(parts, p => p.Contains(x, y)))
                        Assert.Fail($"{change}: ({x},{y}) changed from {a} to {b} outside the parts drawn again ({string.Join(", ", parts)})");
                }
        }
        else
        {
            Assert.Empty(parts);
        }
        if (partial)
            Assert.True(fraction < 0.5f, $"{change}: drew {fraction:P0} of the frame again");
        else
            Assert.Equal(1f, fraction);
        // The window hands a frame to the screen only when something was drawn: a change reported as none would freeze it.
        if (change == "nothing")
            Assert.Equal(0f, fraction);
        else
            Assert.True(fraction > 0, $"{change}: reported as no change");
    }
}

/// <summary>Art of nodes hidden when a scene opens is packed when first shown, at the size planned for it.</summary>
[Collection("gl")]
public class LateArtTests
{
    [GlFact]
    public void A_hidden_sprite_first_shown_small_is_packed_at_its_planned_size_not_blurry_later()
    {
        string cacheDir = Path.Combine(Path.GetTempPath(), "bb-late-art-" + Guid.NewGuid().ToString("N"));
        var art = new SvgSpriteCatalogue(GlHarness.FixtureSprites()) { DiskCache = new RasterCache(cacheDir) };
        try
        {
            var world = GlHarness.NewWorld(out _);
            var node = world.CreateNode("panel");
            node.LocalScale = new Vector3(3, 3, 1);
            var r = node.AddComponent<SpriteRenderer>();
            r.Sprite = art.Get("shapes/square");
            node.SetActive(false);
            world.Step(1 / 60.0);
            var renderer = new Renderer(art) { ReleaseArtBetweenScenes = true };
            GlHarness.Render(world, renderer);
            renderer.FinishBackgroundPacking();
            Assert.Null(r.Sprite!.RenderData);

            // It pops in a little smaller (too close to its full size to be drawn again larger), then grows to full size.
            node.LocalScale = new Vector3(2.6f, 2.6f, 1);
            node.SetActive(true);
            world.Step(1 / 60.0);
            GlHarness.Render(world, renderer);
            node.LocalScale = new Vector3(3, 3, 1);
            world.Step(1 / 60.0);
            GlHarness.Render(world, renderer);
            var region = Assert.IsType<AtlasRegion>(r.Sprite.RenderData);
            // Shown at 3 × 108 px per unit for a 100 px sprite: about 3.2 rasterised pixels per sprite pixel.
            Assert.True(region.Scale >= 3.0f, $"packed at {region.Scale}");
            renderer.Dispose();
        }
        finally
        {
            try { Directory.Delete(cacheDir, true); } catch (IOException) { }
        }
    }

    [GlFact]
    public void Hidden_art_the_scene_shows_soon_is_read_ahead_and_its_first_frame_only_uploads_it()
    {
        // A tool's foam, hidden when the scene opens, under a node marked to show soon, and the same without the mark:
        // the same picture when it shows; with the mark that frame does not read its pixels (46 KB at this size).
        var (plain, plainBytes) = FoamShown(marked: false);
        var (ahead, aheadBytes) = FoamShown(marked: true);
        Assert.Equal(plain.Rgba, ahead.Rgba);
        Assert.True(plainBytes > 40_000, $"the unmarked foam's first frame took only {plainBytes} B: the fixture does not read its pixels then");
        Assert.True(aheadBytes < 4_000, $"the marked foam's first frame took {aheadBytes} B");
    }

    private static (Pixels Pixels, long Bytes) FoamShown(bool marked)
    {
        string cacheDir = Path.Combine(Path.GetTempPath(), "bb-soon-art-" + Guid.NewGuid().ToString("N"));
        var art = new SvgSpriteCatalogue(GlHarness.FixtureSprites()) { DiskCache = new RasterCache(cacheDir) };
        try
        {
            var world = GlHarness.NewWorld(out _);
            var tool = world.CreateNode("tool");
            tool.ArtAhead = marked;
            tool.AddComponent<SpriteRenderer>().Sprite = art.Get("shapes/circle");
            var foam = world.CreateNode("foam", tool);
            foam.Position = new Vector3(2, 0, 0);
            var r = foam.AddComponent<SpriteRenderer>();
            r.Sprite = art.Get("shapes/green-top");
            foam.SetActive(false);
            world.Step(1 / 60.0);
            using var renderer = new Renderer(art) { ReleaseArtBetweenScenes = true };
            GlHarness.Render(world, renderer);
            renderer.FinishBackgroundPacking();
            foam.SetActive(true);
            world.Step(1 / 60.0);
            // Warm the draw path on a frame of its own first, so the count below is only the foam's packing.
            GlHarness.Render(world, renderer);
            foam.SetActive(false);
            world.Step(1 / 60.0);
            GlHarness.Render(world, renderer);
            r.Sprite!.RenderData = null;
            renderer.Atlas!.Reset();
            // Read ahead again as a new scene would (on the GL thread: preparing packs the shown art).
            GlHarness.OnGl(_ =>
            {
                renderer.Prepare(world, Camera.Main(world));
                return 0;
            });
            renderer.FinishBackgroundPacking();
            foam.SetActive(true);
            world.Step(1 / 60.0);
            return GlHarness.OnGl(device =>
            {
                using var target = new Microsoft.Xna.Framework.Graphics.RenderTarget2D(device, Letterbox.TargetWidth, Letterbox.TargetHeight, false,
                    Microsoft.Xna.Framework.Graphics.SurfaceFormat.Color, Microsoft.Xna.Framework.Graphics.DepthFormat.Depth24Stencil8, 0,
                    Microsoft.Xna.Framework.Graphics.RenderTargetUsage.PreserveContents);
                device.SetRenderTarget(target);
                device.Viewport = new Microsoft.Xna.Framework.Graphics.Viewport(0, 0, target.Width, target.Height);
                long before = GC.GetAllocatedBytesForCurrentThread();
                renderer.Draw(world, device);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                device.SetRenderTarget(null);
                return (new Pixels(Screenshot.ReadPixels(target), target.Width, target.Height), bytes);
            });
        }
        finally
        {
            try { Directory.Delete(cacheDir, true); } catch (IOException) { }
        }
    }
}
