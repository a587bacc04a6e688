using BoltBubbles.Engine.Drawing;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>Art whose every pixel is opaque is drawn without blending; anything else, or a see-through tint, still blends.</summary>
[Collection("gl")]
public class OpaqueArtTests
{
    private static readonly SvgSpriteCatalogue Art = new(GlHarness.FixtureSprites());

    public static TheoryData<string, int, int, byte, bool> Pixels => new()
    {
        // case, pixels in the buffer, pixels looked at, alpha of the odd one out (index 0 if any), expected
        { "all opaque, a vector's worth and a tail", 37, 37, 255, true },
        { "one see-through in the first vector", 37, 37, 254, false },
        { "see-through past the count is not looked at", 38, 37, 0, true },
        { "one fully transparent in the tail", 3, 3, 0, false },
        { "none at all", 0, 0, 255, true },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void OnlyAlphaDecidesAndOnlyWithinTheCount(string @case, int length, int count, byte odd, bool expected)
    {
        var rgba = new byte[length * 4];
        for (int i = 0; i < length; i++)
            rgba[i * 4 + 3] = 255;
        // The odd pixel: in the first vector for long buffers, the last of the tail for short ones, past the count when asked.
        int at = length == count ? (length > 8 ? 1 : length - 1) : count;
        if (length > 0)
        {
            rgba[at * 4 + 3] = odd;
            // Full colour channels must not pass for alpha.
            rgba[at * 4] = rgba[at * 4 + 1] = rgba[at * 4 + 2] = 255;
        }
        Assert.True(expected == SpriteAtlas.AllOpaque(rgba, count), @case);
    }

    public static TheoryData<string, int, (int At, uint Pixel)[], bool, bool> Looks => new()
    {
        // case, pixels, odd pixels over opaque white, one colour, opaque
        { "opaque white, a vector's worth and a tail", 37, [], true, true },
        { "another colour in the tail only", 37, [(36, 0xFF0000FF)], false, true },
        // Once the colours differ the look must go on for alpha, to the very last pixel.
        { "another colour first, see-through last", 37, [(1, 0xFF0000FF), (36, 0x80000080)], false, false },
        { "see-through in the first vector, then another colour", 37, [(0, 0x00000000), (20, 0xFF00FF00)], false, false },
        { "one see-through colour", 37, [.. Enumerable.Range(0, 37).Select(i => (i, 0x80404040u))], true, false },
        { "a single pixel", 1, [], true, true },
        { "none at all", 0, [], false, true },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void OneLookFindsBothTheOneColourAndOpacity(string @case, int length, (int At, uint Pixel)[] odd, bool oneColour, bool opaque)
    {
        var px = Enumerable.Repeat(0xFFFFFFFFu, length).ToArray();
        foreach (var (at, pixel) in odd)
            px[at] = pixel;
        var rgba = System.Runtime.InteropServices.MemoryMarshal.AsBytes(px.AsSpan()).ToArray();
        var colour = RasterImage.Look(rgba, out bool isOpaque);
        Assert.True(oneColour == (colour != null), @case);
        Assert.True(opaque == isOpaque, @case);
        // The image the atlas is given knows the same after compacting, without looking again.
        if (length > 0 && !oneColour)
            Assert.True(opaque == new RasterImage(length, 1, rgba).Compact().Opaque, @case);
        Assert.Equal(SpriteAtlas.AllOpaque(rgba, length), isOpaque);
    }

    [GlFact]
    public void AnOpaqueSquareHidesWhatIsBelowUnlessTintedSeeThrough()
    {
        // A white circle under a white square tinted blue: untinted alpha covers it, half alpha lets it show.
        var world = GlHarness.NewWorld(out _);
        world.CreateNode("circle").AddComponent<SpriteRenderer>().Sprite = Art.Get("shapes/circle");
        var square = world.CreateNode("square").AddComponent<SpriteRenderer>();
        square.Sprite = Art.Get("shapes/square");
        square.SortingOrder = 1;
        square.Color = new Core.Color(0, 0, 1, 1);
        world.Step(1 / 60.0);
        using var renderer = new Renderer(Art);
        var covered = GlHarness.Render(world, renderer);
        Assert.True(Art.Get("shapes/square")!.RenderData is AtlasRegion { Opaque: true });
        Assert.True(Art.Get("shapes/circle")!.RenderData is AtlasRegion { Opaque: false });
        var (r, g, b, _) = covered.At(960, 540);
        Assert.True(r < 5 && g < 5 && b > 250, covered.Describe(960, 540));

        square.Color = new Core.Color(0, 0, 1, 0.5f);
        world.Step(1 / 60.0);
        var seeThrough = GlHarness.Render(world, renderer);
        (r, g, b, _) = seeThrough.At(960, 540);
        // Premultiplied half blue over white: half white shows through in red and green.
        Assert.True(r is > 110 and < 145 && b > 250, seeThrough.Describe(960, 540));
    }
}
