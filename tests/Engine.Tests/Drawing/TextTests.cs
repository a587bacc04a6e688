/*
 * Tests text in two stages: TextLayoutTests checks line breaking, widths and allocations by
 * calling TextLayout directly, and TextDrawingTests renders labels and examines the pixels. The
 * drawn texts come from two small components, Label and Counter, which submit screen-space items
 * to the DrawList from fields the tests set. Ink then reduces a region of the picture to the
 * bounds and number of matching pixels, so alignment can be checked without comparing whole
 * images. The allocation tests depend on order: caches are filled first, and only then are bytes
 * counted.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Tests.Drawing;

public class TextLayoutTests
{
    [Fact]
    public void Measuring_scales_with_size_and_wrapping_breaks_between_words()
    {
        // Width must grow in proportion to size, within half a unit, while the height of a single
        // line equals the size itself.
        var one = TextLayout.Measure("Fire Engine", 50);
        var two = TextLayout.Measure("Fire Engine", 100);
        Assert.InRange(one.X, 150, 400);
        Assert.Equal(one.X * 2, two.X, 0.5f);
        Assert.Equal(50, one.Y);

        // The limit leaves one unit to spare around "Fire Engine", so those two words fit on the
        // first line and a third does not.
        var wrapped = TextLayout.Layout("Fire Engine goes to the station", 50, maxWidth: one.X + 1);
        Assert.True(wrapped.Lines.Count >= 3, string.Join("|", wrapped.Lines));
        Assert.All(wrapped.Widths, w => Assert.True(w <= one.X + 1));
        Assert.Equal("Fire Engine", wrapped.Lines[0]);

        // Explicit breaks stay; a single word wider than the limit gets a line of its own, unbroken.
        var broken = TextLayout.Layout("1000\n\nSuperCalifragilistic coins", 50, maxWidth: 120);
        // The two line breaks in a row keep an empty line between them, and it counts towards the
        // height: 4 lines × 50 = 200.
        Assert.Equal(["1000", "", "SuperCalifragilistic", "coins"], broken.Lines);
        Assert.Equal(4 * 50, broken.Height);
        // Setting Y to 0 on the result means only the width of an empty text is checked here, not
        // its height.
        Assert.Equal(Vector2.Zero, TextLayout.Measure("", 40) with { Y = 0 });
    }

    /// <summary>
    /// A maxWidth of 0 means no limit, so only an explicit break can split such a text. An empty
    /// text still counts as one line.
    /// </summary>
    [Theory]
    [InlineData("1234", 48f, 0f, true)]
    [InlineData("Fire Engine", 50f, 0f, true)]
    [InlineData("Fire Engine", 50f, 10000f, true)]
    [InlineData("Fire Engine goes to the station", 50f, 300f, false)]
    [InlineData("1000\ncoins", 50f, 0f, false)]
    [InlineData("", 40f, 0f, true)]
    public void A_one_line_text_has_the_width_its_layout_gives(string text, float size, float maxWidth, bool oneLine)
    {
        var layout = TextLayout.Layout(text, size, maxWidth);
        Assert.Equal(oneLine, TextLayout.IsOneLine(text, size, maxWidth, out float width));
        Assert.Equal(oneLine, layout.Lines.Count == 1);
        if (oneLine)
        {
            // The comparison is exact, with no tolerance, so the quick one-line path and the full
            // layout must arrive at the same float. The width is not checked for texts of several
            // lines.
            Assert.Equal(layout.Widths[0], width);
            Assert.Equal(new Vector2(layout.Width, layout.Height), TextLayout.Measure(text, size, maxWidth));
        }
    }

    [Fact]
    public void A_readouts_new_numbers_are_measured_without_garbage()
    {
        // The distance readout shows a new number every few frames at full gas.
        var numbers = Enumerable.Range(730000, 300).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The font keeps what it learns of each pair of digits: every pair once first.
        for (int pair = 0; pair < 100; pair++)
            TextLayout.IsOneLine(pair.ToString("00", System.Globalization.CultureInfo.InvariantCulture), 56, 0, out _);
        // The strings exist before counting starts, and the assertions wait until both loops have
        // finished, so neither adds to the count. The first difference covers IsOneLine alone, the
        // second both loops.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float total = 0;
        foreach (var n in numbers)
        {
            TextLayout.IsOneLine(n, 56, 0, out float w);
            total += w;
        }
        long mid = GC.GetAllocatedBytesForCurrentThread();
        foreach (var n in numbers)
            total += TextLayout.Measure(n, 56).X;
        long garbage = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, mid - before);
        Assert.True(total > 0);
        Assert.Equal(0, garbage);
    }
}

[Collection("gl")]
public class TextDrawingTests
{
    /// <summary>
    /// Bounds are inclusive, but the searched region excludes x1 and y1. Without a match Count is
    /// 0, MinX and MinY stay at int.MaxValue and MaxX and MaxY at −1, which the range checks below
    /// reject.
    /// </summary>
    private static (int MinX, int MaxX, int MinY, int MaxY, int Count) Ink(Pixels px, Func<(int R, int G, int B, int A), bool> match, int x0 = 0, int x1 = 1920, int y0 = 0, int y1 = 1080)
    {
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1, n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (match(px.At(x, y)))
                {
                    n++;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
        return (minX, maxX, minY, maxY, n);
    }

    private sealed class Label : Component, IRenderable
    {
        public string Text = "";
        public Vector2 At;
        public TextAlign Align;
        public float MaxWidth, Outline;
        public Color Color = Color.White;

        public void Submit(DrawList list)
        {
            // Bound by ref so that the settings below are written to the item AddText returned,
            // not to a local copy.
            ref var item = ref list.AddText(Text, 80, Matrix4x4.CreateTranslation(At.X, At.Y, 0), Color, Align, 0, DrawSpace.Screen);
            item.MaxWidth = MaxWidth;
            item.OutlineWidth = Outline;
            item.OutlineColor = new Color(0, 0, 1);
        }
    }

    /// <summary>A counter: its text and scale change in play; it names the letters and scales to make ahead.</summary>
    private sealed class Counter : Component, IRenderable
    {
        public string Text = "0";
        public float Scale = 1, Y;
        public float[] Scales = [];

        public void Submit(DrawList list)
        {
            // Scaling comes before moving, so the text grows about its anchor. The other way
            // round, a scale of 1.3 would also move x from 960 to 1248.
            var m = Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateTranslation(960, Y, 0);
            ref var item = ref list.AddText(Text, 60, m, Color.White, TextAlign.Center, 0, DrawSpace.Screen);
            item.Glyphs = "0123456789";
            item.GlyphScales = Scales;
        }
    }

    [GlFact]
    public void Counters_that_name_their_digits_draw_new_numbers_and_sizes_without_garbage()
    {
        // Two counters of the same size with different scales ahead (a punch, a stretch): each gets its own sizes.
        var world = GlHarness.NewWorld(out _);
        var punch = world.CreateNode("punch").AddComponent<Counter>();
        (punch.Y, punch.Scales) = (300, [1.3f, 1.6f]);
        var stretch = world.CreateNode("stretch").AddComponent<Counter>();
        (stretch.Y, stretch.Scales) = (700, [1.9f]);
        world.Step();
        var renderer = new Renderer();
        // Only Draw lies between the two readings; creating the target does not count. Both are
        // taken inside the GL callback because the counter belongs to the thread that reads it.
        long DrawBytes() => GlHarness.OnGl(device =>
        {
            using var target = new Microsoft.Xna.Framework.Graphics.RenderTarget2D(device, 640, 360);
            device.SetRenderTarget(target);
            long before = GC.GetAllocatedBytesForCurrentThread();
            renderer.Draw(world, device);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            device.SetRenderTarget(null);
            return made;
        });
        // The first draws may allocate while caches fill, so their results are dropped.
        DrawBytes();
        DrawBytes();

        long steady = DrawBytes();
        var each = new List<long>();
        // Neither the digits nor the scales repeat the warm-up's "0" at scale 1, except that 1905
        // returns to scale 1, which neither counter lists among its scales. No world step follows
        // the changes.
        foreach (var (number, scale) in new[] { ("7", 1.3f), ("42", 1.6f), ("1905", 1f), ("386", 1.3f) })
        {
            (punch.Text, punch.Scale) = (number, scale);
            (stretch.Text, stretch.Scale) = (number + "0", scale == 1 ? 1 : 1.9f);
            each.Add(DrawBytes());
        }
        // The steady figure is only reported, so a failure shows whether an unchanged frame
        // allocates too.
        Assert.True(each.All(b => b == 0), $"steady {steady}, then {string.Join(", ", each)}");
    }

    [GlFact]
    public void Screen_text_aligns_each_line_wraps_and_outlines()
    {
        var world = GlHarness.NewWorld(out _);
        Label Add(string text, float x, float y, TextAlign align, float maxWidth = 0, float outline = 0)
        {
            var l = world.CreateNode(text).AddComponent<Label>();
            (l.Text, l.At, l.Align, l.MaxWidth, l.Outline) = (text, new Vector2(x, y), align, maxWidth, outline);
            return l;
        }
        // Two lines of 80 centred on y = 200 cover 120 to 200 and 200 to 280, so the regions
        // searched below each hold one line.
        Add("Left\nand a longer line", 100, 200, TextAlign.Left);
        Add("Right\nand a longer line", 1820, 200, TextAlign.Right);
        Add("one two three four five six", 960, 600, TextAlign.Center, maxWidth: 400);
        Add("Coins", 960, 950, TextAlign.Center, outline: 5);
        world.Step();
        var px = GlHarness.Render(world, new Renderer(), "text");

        static bool White((int R, int G, int B, int A) p) => p.R > 200 && p.G > 200 && p.B > 200;
        // Left-aligned lines both start at the anchor; right-aligned both end at it.
        var leftTop = Ink(px, White, 0, 960, 100, 200);
        var leftBottom = Ink(px, White, 0, 960, 200, 300);
        // The 12 pixels allow for the blank space a glyph may have before its ink.
        Assert.InRange(leftTop.MinX, 100, 112);
        Assert.InRange(leftBottom.MinX, 100, 112);
        Assert.True(leftBottom.MaxX > leftTop.MaxX + 200);
        var rightTop = Ink(px, White, 960, 1920, 100, 200);
        var rightBottom = Ink(px, White, 960, 1920, 200, 300);
        Assert.InRange(rightTop.MaxX, 1805, 1820);
        Assert.InRange(rightBottom.MaxX, 1805, 1820);
        Assert.True(rightBottom.MinX < rightTop.MinX - 200);

        // Wrapped into several centred lines no wider than the limit, the block centred on its anchor.
        var block = Ink(px, White, 0, 1920, 350, 850);
        // A limit of 400 about x = 960 spans 760 to 1160, with 5 pixels to spare on each side. Ink
        // taller than 160 needs more than two lines of 80.
        Assert.InRange(block.MinX, 755, 960);
        Assert.InRange(block.MaxX, 960, 1165);
        Assert.True(block.MaxY - block.MinY > 160, $"{block}");
        Assert.InRange((block.MinY + block.MaxY) / 2, 560, 640);

        // The outline is blue around white letters.
        var blue = Ink(px, p => p.B > 200 && p.R < 60, 700, 1220, 880, 1020);
        var letters = Ink(px, White, 700, 1220, 880, 1020);
        Assert.True(blue.Count > 1500 && letters.Count > 1500, $"outline {blue.Count}, letters {letters.Count}");
        // The outline must reach past the letters on both sides, not merely fill gaps between
        // them.
        Assert.True(blue.MinX < letters.MinX && blue.MaxX > letters.MaxX);
    }
}
