/*
 * Checks three things: the maths from window pixels through the letterbox to world units, how the
 * SVG catalogue reports names and drawings it cannot use, and whether the art of inactive nodes
 * reaches the atlas. The camera and catalogue tests compare plain values and captured log lines.
 * The last test draws for real, so its work is handed to the GL thread through GlHarness and it is
 * skipped when there is no display.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Input;

namespace BoltBubbles.Engine.Tests.Drawing;

public class CameraTests
{
    /// <summary>
    /// A 1000 x 1000 window fits a 16:9 picture about 562 rows high, which leaves about 219 rows of
    /// bar above it, so window row 219 is screen row 0. At 3000 x 1080 the picture is 1920 wide,
    /// with a 540-pixel bar on each side.
    /// </summary>
    public static TheoryData<string, int, int, Vector2, Vector2> LetterboxCases => new()
    {
        // case, window size, a window point, the reference-screen point it is
        { "exact 16:9", 1280, 720, new Vector2(640, 360), new Vector2(960, 540) },
        { "square window: bars above and below", 1000, 1000, new Vector2(500, 219), new Vector2(960, 0) },
        { "wide window: bars left and right", 3000, 1080, new Vector2(540, 1080), new Vector2(0, 1080) },
        { "a point on the bar maps outside the screen", 1000, 1000, new Vector2(500, 100), new Vector2(960, -229.6f) },
    };

    [Theory]
    [MemberData(nameof(LetterboxCases))]
    public void Pointer_positions_map_back_through_the_letterbox_to_the_world(string @case, int w, int h, Vector2 window, Vector2 screen)
    {
        var got = Letterbox.WindowToScreen(window, w, h);
        Assert.True(Vector2.Distance(screen, got) < 1.5f, $"{@case}: {got}");
        // Starts from the computed point, not the table's rounded one, so the tolerance can be far
        // tighter than above.
        var back = Letterbox.ScreenToWindow(got, w, h);
        Assert.True(Vector2.Distance(window, back) < 0.01f, $"{@case}: round trip {back}");

        // Through the main camera (size 5, 16:9): the screen centre is the camera's x, y.
        var world = GlHarness.NewWorld(out var cam);
        cam.Node.LocalPosition = new Vector3(3, -1, -10);
        var p = cam.ScreenToWorld(got);
        // Ten world units over 1080 lines make 108 screen units each. Screen y grows downwards and
        // world y upwards, hence the minus: with the camera at y = -1, screen row 0 is world y =
        // 4.
        Assert.True(Vector2.Distance(new Vector2(3 + (got.X - 960) / 108f, -1 - (got.Y - 540) / 108f), new Vector2(p.X, p.Y)) < 1e-3f, $"{@case}: world {p}");
        var s = cam.WorldToScreen(p);
        Assert.True(Vector2.Distance(got, s) < 1e-2f);
        Assert.Equal(cam.WorldToViewport(p), cam.WorldToViewport(cam.ViewportToWorld(cam.WorldToViewport(p))));
    }

    [Fact]
    public void The_default_camera_shows_ten_units_high_at_sixteen_to_nine()
    {
        GlHarness.NewWorld(out var cam);
        Assert.Equal(5f, cam.OrthographicSize);
        Assert.Equal(16f / 9f, cam.Aspect, 4);
        // Viewport (0, 0) is the bottom left corner: half the width left of the camera and 5 units
        // below it.
        Assert.Equal(new Vector2(0, 0), cam.WorldToViewport(new Vector3(-cam.HalfWidth, -5, 0)));
        Assert.Equal(108f, cam.ScreenUnitsPerWorldUnit);
        Assert.Equal(InputState.ScreenHeight, 2 * cam.HalfHeight * cam.ScreenUnitsPerWorldUnit);
    }

    [Fact]
    public void Smoothing_reaches_the_target_without_overshoot_even_when_it_moves_or_frames_stall()
    {
        float x = 0, v = 0;
        float max = 0;
        for (int i = 0; i < 120; i++)
        {
            // The speed in v carries over from call to call; 120 steps of 1/60 make two seconds.
            x = Smoothing.SmoothDamp(x, 10, ref v, 0.3f, 1 / 60f);
            // The highest value is kept because an overshoot that settled back would not show in
            // the final x.
            max = MathF.Max(max, x);
        }
        Assert.InRange(x, 9.99f, 10f);
        Assert.True(max <= 10f);

        // A long stalled frame lands on the target, never past it.
        x = 0;
        // The speed left from the run above would otherwise push this one.
        v = 0;
        x = Smoothing.SmoothDamp(x, 10, ref v, 0.3f, 2f);
        Assert.InRange(x, 9.5f, 10f);

        // Capped speed: no faster than maxSpeed.
        x = 0;
        v = 0;
        // At most 5 units a second for 0.1 seconds is 0.5 units, however far away the target is.
        x = Smoothing.SmoothDamp(x, 100, ref v, 0.1f, 0.1f, maxSpeed: 5);
        Assert.True(x <= 0.5f + 1e-4f, x.ToString());
    }
}

public class SpriteCatalogueTests
{
    /// <summary>
    /// A path that climbs out of the folder and a name with its extension are both refused as
    /// names, even though the square they point to exists.
    /// </summary>
    public static TheoryData<string, string?> Faults => new()
    {
        // name, what the log says (null: loads)
        { "shapes/square", null },
        { "shapes/nothing", "sprite not found: shapes/nothing" },
        { "no-size", "sprite unreadable: no-size" },
        { "../Fixtures/sprites/shapes/square", "sprite name not valid" },
        { "shapes/square.svg", "sprite name not valid" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_missing_or_broken_sprite_is_a_clear_error_naming_it(string name, string? message)
    {
        var art = new SvgSpriteCatalogue(GlHarness.FixtureSprites());
        using var log = Log.Capture();
        var sprite = art.Get(name);
        if (message == null)
        {
            Assert.NotNull(sprite);
            Assert.Equal(new Vector2(1, 1), sprite!.Size);
        }
        else
        {
            Assert.Null(sprite);
            Assert.True(log.Contains(message), string.Join(" | ", log.Messages));
        }
    }

    [Fact]
    public void A_sprite_whose_drawing_is_broken_logs_once_and_draws_nothing()
    {
        var art = new SvgSpriteCatalogue(GlHarness.FixtureSprites());
        using var log = Log.Capture();
        var sprite = art.Get("broken")!; // the header is fine, the drawing is cut off
        Assert.Null(art.Rasterize(sprite, 1));
        // Asked at a second scale, so a log line written per scale would make the count below 2.
        Assert.Null(art.Rasterize(sprite, 2));
        Assert.Equal(1, log.Count("sprite unreadable: broken"));
        Assert.True(log.Contains("broken.svg"));
    }
}

/// <summary>
/// Shares the "gl" collection with the other drawing tests, so xUnit does not run them in parallel.
/// </summary>
[Collection("gl")]
public class BackgroundArtTests
{
    [GlFact]
    public void Inactive_nodes_art_arrives_in_the_background_even_when_a_newer_scene_takes_over()
    {
        var world = GlHarness.NewWorld(out var cam);
        var names = SvgSpriteCatalogue.Shared.Names.Where(n => n.StartsWith("vehicles/05/", StringComparison.Ordinal)).ToList();
        var sprites = names.Select(SvgSpriteCatalogue.Shared.Get).OfType<Sprite>().ToList();
        // Guards against an empty or tiny selection, with which the checks below would prove
        // little.
        Assert.True(sprites.Count > 8);
        world.CreateNode("shown").AddComponent<SpriteRenderer>().Sprite = sprites[0];
        foreach (var s in sprites.Skip(1))
        {
            var n = world.CreateNode(s.Name);
            n.AddComponent<SpriteRenderer>().Sprite = s;
            // Inactive, so the frame drawn below does not show it and its art has to come by way
            // of preparation.
            n.SetActive(false);
        }
        world.Step();
        var renderer = new Renderer();
        GlHarness.Render(world, renderer);
        var (pending, held) = GlHarness.OnGl(_ =>
        {
            // A second preparation (a scene load) while the first one's work is still running.
            renderer.Prepare(world, cam);
            renderer.FinishBackgroundPacking(10000);
            return (renderer.PendingSprites, sprites.Count(s => renderer.Atlas!.Holds(s, 1.08f)));
        });
        Assert.Equal(0, pending);
        // Nothing pending is not enough, as dropped work would also leave none; each sprite must
        // be in the atlas at this scale.
        Assert.Equal(sprites.Count, held);
    }
}
