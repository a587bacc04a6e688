/*
 * Tests sprite drawing from world to pixels: each test builds a world with GlHarness, places
 * content mostly through Put, steps it once, renders it and compares colours at chosen pixels.
 * ScreenOf projects world units with the test's own camera, so most probes follow the scene; the
 * literal ones rely on a 1920 × 1080 target with the world's origin at (960, 540). Scene changes
 * must come before Step and Render, because the pixels read afterwards are a finished picture. The
 * last test adds text and a ScreenQuadSystem, whose node carries the component that submits a quad
 * in screen units.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>
/// Classes that name the same xunit collection do not run in parallel with one another, so tests
/// that draw through GlHarness do not overlap.
/// </summary>
[Collection("gl")]
public class SpriteDrawingTests
{
    /// <summary>
    /// The same catalogue supplies the nodes' sprites and is handed to each Renderer, so both sides
    /// look up the same art.
    /// </summary>
    private static readonly SvgSpriteCatalogue Art = new(GlHarness.FixtureSprites());

    // 100 sprite pixels per unit, 108 target pixels per unit at size 5.
    private static Vector2 ScreenOf(Camera cam, float x, float y) => cam.WorldToScreen(new Vector3(x, y, 0));

    /// <summary>
    /// Returns the renderer, through which a test reaches the node for scale or rotation. The
    /// position is local, so x, y and z are world units only while parent is null, as in the calls
    /// here. A smaller z is nearer to the camera.
    /// </summary>
    private static SpriteRenderer Put(World world, string sprite, float x, float y, Color color, int order = 0, float z = 0, Node? parent = null, string name = "s")
    {
        var node = world.CreateNode(name, parent);
        node.LocalPosition = new Vector3(x, y, z);
        var r = node.AddComponent<SpriteRenderer>();
        r.Sprite = Art.Get(sprite);
        r.Color = color;
        r.SortingOrder = order;
        return r;
    }

    [GlFact]
    public void Sprite_is_drawn_where_it_stands_in_its_colour_and_nowhere_else()
    {
        var world = GlHarness.NewWorld(out var cam);
        var r = Put(world, "shapes/square", 2, 1, new Color(1, 0, 0));
        world.Step(1 / 60.0);
        var px = GlHarness.Render(world, new Renderer(Art), "sprite-placement");

        var c = ScreenOf(cam, 2, 1);
        // 960 + 2 × 108 = 1176 and 540 − 1 × 108 = 432, as y grows downwards on the target. The
        // projection may miss these by a rounding error, so the whole numbers replace it below: a
        // cast to int would turn 1175.99 into 1175.
        Assert.True(Vector2.Distance(new Vector2(1176, 432), c) < 0.01f, c.ToString());
        c = new Vector2(1176, 432);
        Assert.True(px.IsNear((int)c.X, (int)c.Y, 255, 0, 0), px.Describe((int)c.X, (int)c.Y));
        // 1 unit = 108 px: edges at ±54.
        Assert.True(px.IsNear((int)c.X - 50, (int)c.Y + 50, 255, 0, 0), px.Describe((int)c.X - 50, (int)c.Y + 50));
        // 58 is 4 pixels beyond the edge, as 50 is 4 pixels within it, so a softened edge decides
        // neither probe.
        Assert.True(px.IsNear((int)c.X - 58, (int)c.Y, 0, 0, 0), px.Describe((int)c.X - 58, (int)c.Y));
        Assert.True(px.IsNear((int)c.X, (int)c.Y - 58, 0, 0, 0), px.Describe((int)c.X, (int)c.Y - 58));
        // The world's origin, where the sprite would show if its position were ignored.
        Assert.True(px.IsNear(960, 540, 0, 0, 0));

        // Bounds are in world units: a 1 × 1 square centred at (2, 1) reaches half a unit each
        // way.
        var b = r.WorldBounds();
        Assert.Equal(new Vector2(1.5f, 0.5f), b.Min);
        Assert.Equal(new Vector2(2.5f, 1.5f), b.Max);
    }

    [GlFact]
    public void Tiles_laid_edge_to_edge_meet_without_a_seam()
    {
        // Skies and hills repeat side by side: where two tiles meet inside a pixel, filtering must not let the
        // background show through as a pale line.
        var world = GlHarness.NewWorld(out var cam);
        // Tiles one unit wide and one unit apart share edges at x = 0.3 and 1.3, which fall at
        // pixels 992.4 and 1100.4, inside a pixel. Whole-numbered centres would put the edges on
        // pixel boundaries (0.5 × 108 = 54) and the seam would go untested.
        foreach (float x in new[] { -0.2f, 0.8f, 1.8f })
            Put(world, "shapes/square", x, 0, new Color(1, 1, 1), name: "tile");
        world.Step(1 / 60.0);
        var px = GlHarness.Render(world, new Renderer(Art), "tile-seams");

        var left = ScreenOf(cam, -0.6f, 0);
        var right = ScreenOf(cam, 2.2f, 0);
        // The scan runs from pixel 895 to 1197 while the tiles cover about 884 to 1208, so the
        // outer edges, which may blend with the background, stay out of it.
        for (int x = (int)left.X; x <= (int)right.X; x++)
            Assert.True(px.IsNear(x, (int)left.Y, 255, 255, 255, tolerance: 3), px.Describe(x, (int)left.Y));
    }

    /// <summary>
    /// B comes later in the hierarchy, which alone would make the overlap blue; the rows that
    /// expect red therefore show a stronger rule at work. In the second row A is also farther away
    /// (z 5) and must still win by its order.
    /// </summary>
    public static TheoryData<string, int, float, int, float, string> SortCases => new()
    {
        // case, order of A, z of A, order of B, z of B, expected colour at the overlap (A is first in the hierarchy)
        { "higher sorting order wins over hierarchy", 1, 0, 0, 0, "red" },
        { "higher sorting order wins over nearness", 1, 5, 0, 0, "red" },
        { "same order: nearer wins over hierarchy", 0, -1, 0, 0, "red" },
        { "same order and distance: later in hierarchy wins", 0, 0, 0, 0, "blue" },
        { "negative orders sort below zero", -2, 0, -1, 0, "blue" },
    };

    [GlTheory]
    [MemberData(nameof(SortCases))]
    public void Overlapping_sprites_sort_by_order_then_distance_then_hierarchy(string @case, int orderA, float zA, int orderB, float zB, string expected)
    {
        var world = GlHarness.NewWorld(out var cam);
        Put(world, "shapes/square", 0, 0, new Color(1, 0, 0), orderA, zA, name: "A");
        Put(world, "shapes/square", 0.3f, 0, new Color(0, 0, 1), orderB, zB, name: "B");
        world.Step(1 / 60.0);
        var px = GlHarness.Render(world, new Renderer(Art));
        // A covers x from −0.5 to 0.5 and B from −0.2 to 0.8, so 0.15 is the middle of their
        // overlap. A mixture of the two colours fails for either expected value.
        var p = ScreenOf(cam, 0.15f, 0);
        var (r, _, b, _) = px.At(p);
        Assert.True(expected == "red" ? r > 200 && b < 50 : b > 200 && r < 50, $"{@case}: {px.At(p)}");
    }

    [GlFact]
    public void Masked_sprites_show_only_inside_or_only_outside_the_mask()
    {
        var world = GlHarness.NewWorld(out var cam);
        var maskNode = world.CreateNode("mask");
        maskNode.AddComponent<SpriteMask>().Sprite = Art.Get("shapes/circle"); // radius 1 unit at the origin
        var inside = Put(world, "shapes/square", 0, 0, new Color(0, 1, 0), name: "inside");
        // At three times its size the square reaches 1.5 units from its centre, past the circle's
        // radius of 1, which leaves sprite on both sides of the mask's edge to probe.
        inside.Node.LocalScale = new Vector3(3, 3, 1);
        inside.MaskInteraction = MaskInteraction.VisibleInsideMask;
        var outside = Put(world, "shapes/square", 4, 0, new Color(1, 0, 1), name: "outside");
        outside.Node.LocalScale = new Vector3(3, 3, 1);
        outside.MaskInteraction = MaskInteraction.VisibleOutsideMask;
        // The two pairs must stay apart, or one mask would affect the other's sprite: the first
        // circle ends at x = 1 and the second square starts at 2.5; the first square ends at 1.5
        // and the second circle starts at 3.
        var mask2 = world.CreateNode("mask2");
        mask2.LocalPosition = new Vector3(4, 0, 0);
        mask2.AddComponent<SpriteMask>().Sprite = Art.Get("shapes/circle");
        world.Step(1 / 60.0);
        var px = GlHarness.Render(world, new Renderer(Art), "masks");

        var centre = ScreenOf(cam, 0, 0);
        var corner = ScreenOf(cam, 1.3f, 1.3f); // inside the square, outside the circle
        Assert.True(px.IsNear((int)centre.X, (int)centre.Y, 0, 255, 0), px.Describe((int)centre.X, (int)centre.Y));
        Assert.True(px.IsNear((int)corner.X, (int)corner.Y, 0, 0, 0), px.Describe((int)corner.X, (int)corner.Y));
        var centre2 = ScreenOf(cam, 4, 0);
        var corner2 = ScreenOf(cam, 5.3f, 1.3f);
        // The reverse of the first pair: the circle cuts a hole that shows the black background,
        // and the square's magenta remains at its corner.
        Assert.True(px.IsNear((int)centre2.X, (int)centre2.Y, 0, 0, 0), px.Describe((int)centre2.X, (int)centre2.Y));
        Assert.True(px.IsNear((int)corner2.X, (int)corner2.Y, 255, 0, 255), px.Describe((int)corner2.X, (int)corner2.Y));
        // The mask itself draws nothing.
        Assert.True(px.IsNear((int)ScreenOf(cam, 0.9f, 0).X, 540, 0, 255, 0));
    }

    [GlFact]
    public void Alpha_and_material_colour_blend_over_what_is_below()
    {
        var world = GlHarness.NewWorld(out var cam);
        Put(world, "shapes/square", 0, 0, new Color(1, 0, 0), name: "red below");
        Put(world, "shapes/square", 0, 0, new Color(1, 1, 1, 0.5f), order: 1, name: "half white");
        // The sprite's own colour is opaque white, so the blue and the half alpha can come only
        // from MaterialColor.
        var tinted = Put(world, "shapes/square", 3, 0, new Color(1, 1, 1, 1), name: "material");
        tinted.MaterialColor = new Color(0, 0, 1, 0.5f);
        Put(world, "shapes/square", -3, 0, new Color(1, 1, 1, 0), name: "invisible");
        world.Step(1 / 60.0);
        var px = GlHarness.Render(world, new Renderer(Art), "alpha");

        // Half white over red keeps red at 255 and lifts green and blue to 0.5 × 255 = 127.5; the
        // tolerance of 4 absorbs rounding.
        Assert.True(px.IsNear(960, 540, 255, 128, 128, 4), px.Describe(960, 540));
        var m = ScreenOf(cam, 3, 0);
        Assert.True(px.IsNear((int)m.X, (int)m.Y, 0, 0, 128, 4), px.Describe((int)m.X, (int)m.Y));
        var inv = ScreenOf(cam, -3, 0);
        // Zero tolerance: a sprite with alpha 0 must leave the background exactly as it was.
        Assert.True(px.IsNear((int)inv.X, (int)inv.Y, 0, 0, 0, 0), px.Describe((int)inv.X, (int)inv.Y));
    }

    /// <summary>
    /// The sprite is 2 units wide, so its half width is 1 × |cos(angle about y)|: 0.5 at 60 degrees
    /// and 0 at 90. Past 90 degrees the cosine is negative, which swaps the sides.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, float, string, string> TransformCases => new()
    {
        // case, euler degrees, scale, flipX, half width seen in units, colour left of centre, colour right of centre
        { "plain", Vector3.Zero, Vector3.One, false, 1f, "red", "blue" },
        { "negative x scale mirrors", Vector3.Zero, new Vector3(-1, 1, 1), false, 1f, "blue", "red" },
        { "flip x mirrors", Vector3.Zero, Vector3.One, true, 1f, "blue", "red" },
        { "60 degrees about y foreshortens to half", new Vector3(0, 60, 0), Vector3.One, false, 0.5f, "red", "blue" },
        { "180 degrees about y mirrors", new Vector3(0, 180, 0), Vector3.One, false, 1f, "blue", "red" },
        { "90 degrees about y is edge-on", new Vector3(0, 90, 0), Vector3.One, false, 0f, "none", "none" },
    };

    [GlTheory]
    [MemberData(nameof(TransformCases))]
    public void Rotations_about_x_or_y_and_negative_scale_draw_as_seen_orthographically(string @case, Vector3 euler, Vector3 scale, bool flipX, float halfWidth, string left, string right)
    {
        var world = GlHarness.NewWorld(out var cam);
        var r = Put(world, "shapes/red-left-blue-right", 0, 0, Color.White); // 2 × 1 units
        r.Node.LocalEulerAngles = euler;
        r.Node.LocalScale = scale;
        r.FlipX = flipX;
        world.Step(1 / 60.0);
        var px = GlHarness.Render(world, new Renderer(Art));

        string ColourAt(float x)
        {
            var (cr, _, cb, _) = px.At(ScreenOf(cam, x, 0));
            return cr > 200 && cb < 60 ? "red" : cb > 200 && cr < 60 ? "blue" : cr < 30 && cb < 30 ? "none" : $"mixed {px.At(ScreenOf(cam, x, 0))}";
        }
        // Probes the middle of each half, then just outside both edges. For half width 0.5 that is
        // ±0.26 and ±0.58. The extra 0.01 keeps the two inner probes on either side of the centre
        // even when the half width is 0.
        var seen = (ColourAt(-halfWidth * 0.5f - 0.01f), ColourAt(halfWidth * 0.5f + 0.01f), ColourAt(-halfWidth - 0.08f), ColourAt(halfWidth + 0.08f));
        Assert.True(seen == (left, right, "none", "none"), $"{@case}: saw {seen}");
    }

    [GlFact]
    public void Screen_space_quads_and_text_draw_over_the_world()
    {
        var world = GlHarness.NewWorld(out _);
        // The view is about 17.8 × 10 units, so 20 × 12 fills it with blue. The order of 1000 is
        // far above the quad's 0, so the quad can only show if screen space is drawn after the
        // world.
        var big = Put(world, "shapes/square", 0, 0, new Color(0, 0, 1), order: 1000);
        big.Node.LocalScale = new Vector3(20, 12, 1);
        var label = world.CreateNode("label");
        label.LocalPosition = new Vector3(0, 3, 0);
        var text = label.AddComponent<TextRenderer>();
        text.Text = "Hello";
        text.FontSize = 150;
        text.SortingOrder = 1001;
        text.Color = new Color(1, 1, 0);
        world.AddSystem(new ScreenQuadSystem());
        world.Step(1 / 60.0);
        var px = GlHarness.Render(world, new Renderer(Art), "screen-and-text");

        Assert.True(px.IsNear(100, 100, 255, 255, 255), px.Describe(100, 100));
        Assert.True(px.IsNear(960, 800, 0, 0, 255), px.Describe(960, 800));
        // Yellow glyph pixels around the label's line (3 units up: y = 216 ± 80), none far from it.
        int yellowNearLabel = CountYellow(px, 700, 1220, 140, 300);
        // A label placed 3 units down instead of up would be centred at y = 864, within these
        // rows.
        int yellowElsewhere = CountYellow(px, 700, 1220, 500, 1000);
        Assert.True(yellowNearLabel > 2000, $"{yellowNearLabel} yellow pixels at the label");
        Assert.Equal(0, yellowElsewhere);
    }

    /// <summary>
    /// Counts within x0 to x1 and y0 to y1, upper bounds excluded. Edge pixels blended strongly
    /// with the blue behind fail the thresholds, so mainly solid glyph pixels count.
    /// </summary>
    private static int CountYellow(Pixels px, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b, _) = px.At(x, y);
                if (r > 200 && g > 200 && b < 80)
                    n++;
            }
        return n;
    }

    /// <summary>What the UI does: a white 200 × 200 quad at the top left in screen units.</summary>
    private sealed class ScreenQuadSystem : EngineSystem, IRenderable
    {
        /// <summary>
        /// Runs through AddSystem, so the system must be added before the frame is rendered. The
        /// quad comes from the component on this node; the system's own Submit adds nothing.
        /// </summary>
        public override void OnAdded()
        {
            var node = World.CreateNode("ui");
            node.AddComponent<ScreenQuad>();
        }

        public void Submit(DrawList list) { }
    }

    private sealed class ScreenQuad : Component, IRenderable
    {
        /// <summary>
        /// Without a sprite the quad is plain colour, and the identity matrix leaves its corner and
        /// size in screen units.
        /// </summary>
        public void Submit(DrawList list) =>
            list.AddQuad(null, new Vector2(0, 0), new Vector2(200, 200), Matrix4x4.Identity, Color.White, 0, DrawSpace.Screen);
    }
}
