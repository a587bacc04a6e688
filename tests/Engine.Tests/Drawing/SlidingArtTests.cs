using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using Microsoft.Xna.Framework.Graphics;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>
/// Art that slides sideways is drawn again only where it has detail: everywhere else each pixel filters a block of one
/// colour. A place of detail left out would leave a stale pixel on the screen.
/// </summary>
public class ArtDetailTests
{
    private const uint Sky = 0xFFFFE4A9, Sea = 0xFFFFDB8F, Cloud = 0xFFFFFFFF, Hill = 0xFF5FCB5C;

    private static uint[] Picture(int w, int h, Action<uint[]> paint)
    {
        var px = new uint[w * h];
        Array.Fill(px, Sky);
        paint(px);
        return px;
    }

    public static TheoryData<string, int, int, int> Cases => new()
    {
        // picture, width, height, places of detail expected
        { "one colour", 200, 120, 0 },
        { "two bands, one above the other", 200, 120, 1 },
        { "a dot", 200, 120, 1 },
        { "two dots far apart", 200, 120, 2 },
        { "two dots in neighbouring cells", 200, 120, 1 },
        { "a colour edge down the middle", 200, 120, 1 },
        { "a dot at the very corner", 200, 120, 1 },
        { "dots everywhere", 640, 480, 1 },
        { "more places than are kept apart", 640, 120, ArtDetail.MaxBoxes },
    };

    private static uint[] Paint(string picture, int w, int h) => picture switch
    {
        "one colour" => Picture(w, h, _ => { }),
        "two bands, one above the other" => Picture(w, h, p => p.AsSpan(w * 70).Fill(Sea)),
        "a dot" => Picture(w, h, p => p[50 * w + 90] = Cloud),
        "two dots far apart" => Picture(w, h, p => { p[10 * w + 10] = Cloud; p[100 * w + 180] = Hill; }),
        "two dots in neighbouring cells" => Picture(w, h, p => { p[20 * w + 30] = Cloud; p[20 * w + 40] = Hill; }),
        "a colour edge down the middle" => Picture(w, h, p =>
        {
            for (int y = 0; y < h; y++)
                p.AsSpan(y * w + w / 2, w - w / 2).Fill(Hill);
        }),
        "a dot at the very corner" => Picture(w, h, p => p[w * h - 1] = Cloud),
        "dots everywhere" => Picture(w, h, p =>
        {
            for (int y = 5; y < h; y += 40)
                for (int x = 5; x < w; x += 40)
                    p[y * w + x] = Cloud;
        }),
        "more places than are kept apart" => Picture(w, h, p =>
        {
            for (int i = 0; i < ArtDetail.MaxBoxes + 5; i++)
                p[60 * w + 10 + i * 30] = Cloud;
        }),
        _ => throw new ArgumentException(picture),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_block_of_more_than_one_colour_lies_in_a_place_of_detail(string picture, int w, int h, int places)
    {
        var px = Paint(picture, w, h);
        var detail = ArtDetail.Of(px, w, h);
        var boxes = detail.Boxes.ToArray();

        Assert.Equal(places, boxes.Length);
        // Each 2 x 2 block a sample can read: one colour, or inside a box (with the pixel around it a sample reaches).
        for (int y = 0; y + 1 < h; y++)
            for (int x = 0; x + 1 < w; x++)
            {
                uint c = px[y * w + x];
                if (px[y * w + x + 1] == c && px[(y + 1) * w + x] == c && px[(y + 1) * w + x + 1] == c)
                    continue;
                // The block and the pixel around it that a sample may reach (cut at the picture's edges).
                int x0 = Math.Max(0, x - 1), x1 = Math.Min(w, x + 3), y0 = Math.Max(0, y - 1), y1 = Math.Min(h, y + 3);
                bool inside = boxes.Any(b => b.X0 * w <= x0 + 1e-3 && b.X1 * w >= x1 - 1e-3 && b.Y0 * h <= y0 + 1e-3 && b.Y1 * h >= y1 - 1e-3);
                Assert.True(inside, $"{picture}: the block at ({x},{y}) is in no place of detail: {string.Join(", ", boxes)}");
            }
        // Detail is found where it is, not all over: a dot's place is small.
        if (picture == "a dot")
            Assert.True((boxes[0].X1 - boxes[0].X0) * w < 12 && (boxes[0].Y1 - boxes[0].Y0) * h < 12, $"{boxes[0]}");
    }

    [Fact]
    public void Rows_of_the_wrong_size_or_too_few_are_refused()
    {
        var finder = new ArtDetail.Finder(4, 2);
        Assert.Throws<ArgumentException>(() => finder.AddRow(new uint[3]));
        finder.AddRow(new uint[4]);
        Assert.Throws<InvalidOperationException>(() => finder.Finish());
        Assert.Throws<ArgumentOutOfRangeException>(() => new ArtDetail.Finder(0, 2));
    }
}

[Collection("gl")]
public class SlidingArtDrawingTests
{
    private static readonly SvgSpriteCatalogue Art = new(GlHarness.FixtureSprites());
    private const int W = 1280, H = 720;

    /// <summary>The fixture art's pixels as another source would give them: with nothing found about their detail.</summary>
    private sealed class PlainSource : ISpriteSource
    {
        public RasterImage? Rasterize(Sprite sprite, float scale) =>
            Art.Rasterize(Art.Get(sprite.Name)!, scale) is { } image ? new RasterImage(image.Width, image.Height, image.Pixels) : null;
    }

    [GlTheory]
    // how the banded picture moves each frame (world units), its scale along x, whether only parts should be drawn
    // again, and whether its detail is known from its pixels (else it is read back from its page once)
    [InlineData(0.37f, 0f, 1f, true, true)]
    [InlineData(0.37f, 0f, 1f, true, false)]
    [InlineData(-0.61f, 0f, 1f, true, true)]
    [InlineData(0.37f, 0f, -1f, true, true)]
    [InlineData(0.37f, 0f, -1f, true, false)]
    [InlineData(0.3f, 0.2f, 1f, false, true)]
    public void Art_sliding_sideways_is_drawn_again_only_where_it_changes(float dx, float dy, float mirror, bool partial, bool fromPixels)
    {
        var world = GlHarness.NewWorld(out _, new Color(0.2f, 0.3f, 0.4f));
        var node = world.CreateNode("sky");
        node.LocalScale = new Vector3(1.5f * mirror, 1.4f, 1);
        var sky = node.AddComponent<SpriteRenderer>();
        var banded = Art.Get("shapes/banded-sky")!;
        sky.Sprite = fromPixels ? banded : new Sprite(banded.Name, banded.WidthPixels, banded.HeightPixels) { Source = new PlainSource() };
        // A small square that stays put over it, and one that moves with it: both drawn over the parts drawn again.
        var still = world.CreateNode("still");
        still.LocalPosition = new Vector3(-2, 0.2f, 0);
        still.AddComponent<SpriteRenderer>().Sprite = Art.Get("shapes/circle");
        still.GetComponent<SpriteRenderer>()!.SortingOrder = 1;
        world.Step(1 / 60.0);
        var renderer = new Renderer(Art) { ArtFollowsViewport = true };
        try
        {
            float drawnAgain = 0;
            for (int frame = 0; frame < 8; frame++)
            {
                var (inParts, whole, fraction) = GlHarness.OnGl(device => DrawBoth(device, world, renderer));
                if (frame > 0)
                    drawnAgain += fraction;
                int differing = 0;
                for (int i = 0; i < inParts.Length; i++)
                    if (inParts[i] != whole[i])
                        differing++;
                Assert.True(differing == 0, $"frame {frame}: {differing} bytes of the kept canvas differ from the frame drawn whole");
                node.LocalPosition += new Vector3(dx, dy, 0);
                world.Step(1 / 60.0);
            }
            if (partial)
            {
                Assert.Equal(fromPixels ? 0 : 1, renderer.DetailReads);
                Assert.True(!fromPixels || sky.Sprite.RenderData is AtlasRegion { Detail: not null }, "the detail of the packed sky was not found with its pixels");
                Assert.True(drawnAgain / 7 < 0.5f, $"{drawnAgain / 7:P0} of the canvas drawn again per frame");
            }
            else
            {
                Assert.Equal(0, renderer.DetailReads);
            }
        }
        finally
        {
            renderer.Dispose();
            GlHarness.OnGl(_ => DisposeTargets());
        }
    }

    private static RenderTarget2D? _kept, _fresh;

    private static (Microsoft.Xna.Framework.Color[] InParts, Microsoft.Xna.Framework.Color[] Whole, float Fraction) DrawBoth(GraphicsDevice device, World world, Renderer renderer)
    {
        _kept ??= new RenderTarget2D(device, W, H, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _fresh ??= new RenderTarget2D(device, W, H, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        // Whole from nothing into a fresh target, then only what changed into the kept one.
        renderer.Incremental = false;
        device.SetRenderTarget(_fresh);
        renderer.Draw(world, device);
        renderer.Incremental = true;
        device.SetRenderTarget(_kept);
        renderer.Draw(world, device);
        float fraction = renderer.LastRedrawFraction;
        device.SetRenderTarget(null);
        var a = new Microsoft.Xna.Framework.Color[W * H];
        var b = new Microsoft.Xna.Framework.Color[W * H];
        _kept.GetData(a);
        _fresh.GetData(b);
        return (a, b, fraction);
    }

    private static bool DisposeTargets()
    {
        _kept?.Dispose();
        _fresh?.Dispose();
        _kept = _fresh = null;
        return true;
    }
}
