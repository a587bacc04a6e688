using BoltBubbles.Engine.Drawing;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>Art of one colour (fades, dims) is packed as a few texels and draws exactly as the whole picture did.</summary>
[Collection("gl")]
public class OneColourArtTests
{
    private static readonly SvgSpriteCatalogue Art = new(GlHarness.FixtureSprites());

    /// <summary>A picture of one colour, handed to the atlas in full or as its colour alone.</summary>
    private sealed class Plain(uint colour, bool compact) : ISpriteSource
    {
        public RasterImage? Rasterize(Sprite sprite, float scale)
        {
            int w = (int)MathF.Ceiling(sprite.WidthPixels * scale), h = (int)MathF.Ceiling(sprite.HeightPixels * scale);
            if (compact)
                return RasterImage.OfOneColour(w, h, colour);
            var pixels = new byte[w * h * 4];
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Fill(colour);
            return new RasterImage(w, h, pixels);
        }
    }

    private static (Pixels Before, Pixels AfterLaterArt, long PageBytes, int Pages) Draw(uint colour, Core.Color tint, bool compact)
    {
        // Over a circle, so blending shows; stretched past the screen's edges, as a fade is.
        var world = GlHarness.NewWorld(out _, new Core.Color(0.2f, 0.6f, 0.3f, 1));
        world.CreateNode("circle").AddComponent<SpriteRenderer>().Sprite = Art.Get("shapes/circle");
        var cover = world.CreateNode("cover");
        cover.LocalScale = new System.Numerics.Vector3(1.3f, 0.9f, 1);
        var drawn = cover.AddComponent<SpriteRenderer>();
        drawn.Sprite = new Sprite("cover", 1920, 1080) { Source = new Plain(colour, compact) };
        drawn.Color = tint;
        drawn.SortingOrder = 1;
        world.Step(1 / 60.0);
        using var renderer = new Renderer(Art);
        var before = GlHarness.Render(world, renderer);
        long bytes = renderer.Atlas!.PageBytes;
        // Art met later, taller than the page's rows: it goes on a page of its own, the colour's texel stays put.
        Assert.True(GlHarness.OnGl(_ => renderer.Atlas!.Ensure(Art.Get("shapes/red-left-blue-right")!, 4f)));
        return (before, GlHarness.Render(world, renderer), bytes, renderer.Atlas!.PageCount);
    }

    public static TheoryData<string, uint, float, float> Cases => new()
    {
        // case, premultiplied RGBA as a little-endian word, tint's green, tint's alpha
        { "opaque, untinted", 0xFF4C2A2B, 1f, 1f },
        { "see-through, untinted", 0x992E191A, 1f, 1f },
        { "opaque, faded in by its tint", 0xFF4C2A2B, 1f, 0.37f },
        { "white, tinted", 0xFFFFFFFF, 0.5f, 0.8f },
    };

    [GlTheory]
    [MemberData(nameof(Cases))]
    public void ItDrawsTheSamePixelsAsTheWholePictureOnAFewTexels(string @case, uint colour, float green, float alpha)
    {
        var tint = new Core.Color(1, green, 1, alpha);
        var (wholeBefore, wholeAfter, wholeBytes, _) = Draw(colour, tint, compact: false);
        var (plainBefore, plainAfter, plainBytes, plainPages) = Draw(colour, tint, compact: true);
        Assert.True(wholeBefore.Rgba.AsSpan().SequenceEqual(plainBefore.Rgba), @case);
        Assert.True(plainBefore.Rgba.AsSpan().SequenceEqual(plainAfter.Rgba), @case + ", after art met later");
        Assert.True(wholeBefore.Rgba.AsSpan().SequenceEqual(wholeAfter.Rgba), @case + ", the whole picture after its page took more art");
        // The whole picture needs a page of its own; its colour alone fits beside the circle, on a page as tall as the circle.
        Assert.True(wholeBytes >= SpriteAtlas.PageSize * 1080 * 4L, $"{wholeBytes} bytes of pages");
        Assert.Equal(SpriteAtlas.PageSize * 256 * 4L, plainBytes);
        Assert.Equal(2, plainPages);
    }
}
