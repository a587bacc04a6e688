/*
 * Checks that packing art into runs with RunLengthPixels.Of and unpacking it loses nothing. Small
 * hand-written rows and a drawn sprite go through Of and Expand and are compared byte for byte,
 * and art of one colour must come back as a single colour. The last test packs the same sprites
 * into two SpriteAtlas instances, one from plain images and one from held runs expanded through a
 * shared buffer, and Placed reads both back from their pages for comparison.
 */
using System.Runtime.InteropServices;
using BoltBubbles.Engine.Drawing;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>Prepared art held as runs: spelled out again it must be the very bytes it was made from.</summary>
public class RunLengthPixelsTests
{
    private const uint Clear = 0, Red = 0xFF0000FF, Edge = 0x80402010;

    /// <summary>Rows of words, each pattern where a block boundary can go wrong (runs of two stay literals, runs at either end).</summary>
    public static TheoryData<string, uint[]> Patterns => new()
    {
        { "one pixel", [Red] },
        { "two equal (too short for a run)", [Red, Red] },
        { "a run of exactly three", [Red, Red, Red] },
        { "no runs at all", [1, 2, 3, 4, 5, 6, 7] },
        { "literals, run, literals", [1, 2, Clear, Clear, Clear, Clear, 3, 4] },
        { "run at the start and the end", [Red, Red, Red, Red, Edge, Clear, Clear, Clear] },
        { "runs back to back", [Red, Red, Red, Clear, Clear, Clear, Edge, Edge, Edge] },
        { "pairs between runs", [Clear, Clear, Clear, Edge, Edge, Red, Red, Red, Edge, Edge] },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void SpelledOutAgainItIsTheSameBytes(string pattern, uint[] words)
    {
        var image = new RasterImage(words.Length, 1, MemoryMarshal.AsBytes(words.AsSpan()).ToArray());
        var again = RunLengthPixels.Of(image).Expand();
        // Colour must stay null even for rows of a single word such as three Reds, because they
        // were built from pixels. Assert.True is used so that a failure names the pattern.
        Assert.True(again.Colour == null, pattern);
        Assert.Equal((image.Width, image.Height), (again.Width, again.Height));
        Assert.Equal(image.Pixels, again.Pixels);
    }

    [Fact]
    public void ArtLikeThisGamesShrinksAndComesBackWhole()
    {
        // A 200 × 120 sprite: clear margins, a flat body, an anti-aliased rim of varying words.
        const int w = 200, h = 120;
        var px = new uint[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float d = MathF.Sqrt((x - 100f) * (x - 100f) + (y - 60f) * (y - 60f) * 2);
                // The rim, 50 to 53 from the centre, takes words from 50000 up to 52999 that
                // change with the distance, so neighbouring pixels there seldom form a run.
                px[y * w + x] = d < 50 ? Red : d < 53 ? (uint)(d * 1000) : Clear;
            }
        var image = new RasterImage(w, h, MemoryMarshal.AsBytes(px.AsSpan()).ToArray());
        var packed = RunLengthPixels.Of(image);
        // The image takes 200 × 120 × 4 = 96,000 bytes, so the runs must take fewer than 24,000.
        Assert.True(packed.Bytes * 4 < image.Bytes, $"{packed.Bytes} bytes held for {image.Bytes}");
        Assert.Equal(image.Pixels, packed.Expand().Pixels);
    }

    [Fact]
    public void ArtOfOneColourStaysOneColour()
    {
        var fade = RasterImage.OfOneColour(1920, 1080, 0x80000000);
        var packed = RunLengthPixels.Of(fade);
        var again = packed.Expand();
        Assert.Equal(0x80000000u, again.Colour);
        Assert.Equal((1920, 1080), (again.Width, again.Height));
        // Spelled out, this art would take 1920 × 1080 × 4 = 8,294,400 bytes.
        Assert.True(packed.Bytes <= 8);
    }

    [GlFact]
    public void HeldArtPlacedThroughOneBufferLandsAsTheArtItself()
    {
        // Largest first, then smaller ones: a buffer reused from a bigger sprite still holds its pixels beyond each
        // smaller one's end, which must reach neither the page, nor the frame, nor the opacity check.
        (int W, int H, bool Opaque)[] sizes = [(300, 200, false), (120, 90, true), (64, 64, false), (33, 7, true), (5, 300, false)];
        var items = new List<(Sprite Sprite, RasterImage Image, float Scale)>();
        for (int i = 0; i < sizes.Length; i++)
        {
            var (w, h, opaque) = sizes[i];
            var px = new uint[w * h];
            // The low byte changes every five pixels and, in art that is not opaque, every seventh
            // pixel has alpha 0x40, so runs and literals mix. The sprite's index in bits 16 and up
            // tells one sprite's leftovers from another's.
            for (int k = 0; k < px.Length; k++)
                px[k] = (opaque || k % 7 != 0 ? 0xFF000000u : 0x40000000u) | (uint)(i << 16) | (uint)(k / 5 % 40);
            items.Add((new Sprite($"held-{i}", w, h), new RasterImage(w, h, MemoryMarshal.AsBytes(px.AsSpan()).ToArray()), 1f));
        }
        items.Add((new Sprite("held-fade", 400, 300), RasterImage.OfOneColour(400, 300, 0x80000000), 1f));

        var (direct, held) = GlHarness.OnGl(device =>
        {
            using var a = new SpriteAtlas(device);
            a.AddAll(items);
            // Read before the second atlas is filled: both atlases place the same Sprite objects,
            // and Placed finds each region through RenderData.
            var direct = Placed(items, a);
            var packed = items.ConvertAll(i => RunLengthPixels.Of(i.Image));
            // Sized for the largest pixel sprite, 240,000 bytes. The 120 × 90 one fills only the
            // first 43,200, leaving the first sprite's 0x40 alphas behind them.
            var buffer = new byte[300 * 200 * 4];
            using var b = new SpriteAtlas(device);
            // Shape() stands in for each image in the list, and the callback supplies pixels by
            // index. The next expansion overwrites the buffer, so an image is good only until
            // then.
            b.AddAll(items.Select((item, i) => (item.Sprite, packed[i].Shape(), item.Scale)).ToList(),
                i => packed[i].ExpandInto(buffer) ? new RasterImage(packed[i].Width, packed[i].Height, buffer) : packed[i].Shape());
            return (direct, Placed(items, b));
        });
        for (int i = 0; i < items.Count; i++)
        {
            Assert.Equal(direct[i].Region, held[i].Region);
            Assert.Equal(direct[i].Texels, held[i].Texels);
        }
    }

    /// <summary>Each sprite's place, opacity and texels (its frame included) on its page.</summary>
    private static List<((float, float, float, float, int, bool) Region, uint[] Texels)> Placed(List<(Sprite Sprite, RasterImage Image, float Scale)> items, SpriteAtlas atlas)
    {
        var placed = new List<((float, float, float, float, int, bool), uint[])>();
        foreach (var (sprite, image, _) in items)
        {
            var r = Assert.IsType<AtlasRegion>(sprite.RenderData);
            // Steps back two texels from the region's corner to take in the frame; the sizes below
            // add four for both sides, so a 33 × 7 sprite reads 37 × 11.
            int x = (int)(r.U0 * r.Texture.Width) - 2, y = (int)(r.V0 * r.Texture.Height) - 2;
            // Art of one colour is read as a single texel, whatever its drawn size, so the 400 ×
            // 300 fade reads 5 × 5.
            int w = (image.Colour != null ? 1 : image.Width) + 4, h = (image.Colour != null ? 1 : image.Height) + 4;
            var texels = new uint[w * h];
            r.Texture.GetData(0, new Microsoft.Xna.Framework.Rectangle(x, y, w, h), texels, 0, texels.Length);
            placed.Add(((r.U0, r.V0, r.U1, r.V1, r.Page, r.Opaque), texels));
        }
        return placed;
    }
}
