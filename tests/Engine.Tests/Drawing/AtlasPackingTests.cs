using BoltBubbles.Engine.Drawing;
using Microsoft.Xna.Framework;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>
/// Packing a scene's art into pages: slots never overlap, the pages planned for a batch never grow while it is
/// placed, every region holds its own pixels, and the game's own scenes take fewer rows than shelves gave them.
/// </summary>
[Collection("gl")]
public class AtlasPackingTests
{
    // Raster sizes of whole scenes in a 1280 x 720 window, in the order the atlas is given them (layer, then height).
    private static readonly (int W, int H, bool OneColour)[] Garage =
    [
        (1440, 810, false), (1440, 810, false), (824, 411, false), (209, 172, false), (568, 300, false), (134, 134, false),
        (134, 134, false), (81, 81, false), (180, 308, false), (92, 69, false), (15, 41, false), (126, 359, false),
        (66, 195, false), (66, 194, false), (126, 183, false), (84, 151, false), (138, 149, false), (170, 115, false),
        (134, 104, false), (51, 48, false), (114, 165, false), (99, 95, false), (1440, 810, true), (33, 38, false),
        (37, 35, false), (38, 29, false), (27, 27, false), (27, 27, false), (35, 18, false),
    ];

    private static readonly (int W, int H, bool OneColour)[] Ride =
        [(1440, 810, false), (134, 134, false), (134, 134, false), (501, 283, false), (336, 99, false), (280, 10, false), (194, 97, false)];

    private static readonly (int W, int H, bool OneColour)[] Menu =
    [
        (1440, 810, false), (494, 317, false), (501, 316, false), (423, 313, false), (501, 283, false), (514, 276, false),
        (465, 268, false), (134, 134, false), (134, 134, false), (134, 134, false), (89, 89, false), (280, 10, false), (194, 97, false),
    ];

    private static readonly (int W, int H, bool OneColour)[] Level =
    [
        (900, 810, false), (173, 173, false), (900, 675, false), (900, 675, false), (90, 117, false), (90, 117, false),
        (81, 81, false), (67, 67, false), (43, 49, false), (37, 45, false), (279, 37, false), (261, 20, false), (146, 192, false),
        (119, 188, false), (400, 400, true), (400, 200, false), (67, 87, false), (94, 77, false), (312, 36, false),
        (234, 52, false), (211, 117, false), (108, 105, false), (68, 68, false), (94, 106, false),
    ];

    public static TheoryData<string, int, int> Scenes => new()
    {
        // scene, rows of texture shelves would take, rows the packer takes in the order given (a level's three
        // 900-pixel landscapes need two rows of them)
        { "garage", 2048 + 384, 2048 },
        { "ride", 1152, 832 },
        { "menu", 1408, 1280 },
        { "level", 1728, 1408 },
    };

    public static TheoryData<string, int> Plans => new()
    {
        // scene, rows of 2048 texels the atlas's plan takes: no more than in the order given above (a wide page's rows
        // count twice: the garage's two backgrounds side by side)
        { "garage", 2 * 832 },
        { "ride", 832 },
        { "menu", 1152 },
        { "level", 1408 },
    };

    private static (int W, int H, bool OneColour)[] SetOf(string scene) => scene switch
    {
        "garage" => Garage,
        "ride" => Ride,
        "menu" => Menu,
        _ => Level,
    };

    /// <summary>Rows of texture that shelves (each sprite right of the last, a new row when the page is full across) need.</summary>
    private static int ShelfRows(IEnumerable<(int W, int H)> slots)
    {
        var pages = new List<int>();
        int x = 0, y = 0, shelf = 0;
        foreach (var (w, h) in slots)
        {
            if (x + w > SpriteAtlas.PageSize)
                (x, y, shelf) = (0, y + shelf, 0);
            if (pages.Count == 0 || y + Math.Max(h, shelf) > SpriteAtlas.PageSize)
            {
                pages.Add(0);
                (x, y, shelf) = (0, 0, 0);
            }
            x += w;
            shelf = Math.Max(shelf, h);
            pages[^1] = y + shelf;
        }
        return pages.Sum(SpriteAtlas.HeightFor);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void SlotsNeverOverlapAndTakeNoMoreRowsThanShelves(string scene, int shelfRows, int packedRows)
    {
        var slots = SetOf(scene).Select(s => s.OneColour ? (5, 5) : (s.W + 4, s.H + 4)).ToList();
        // The figure the shelves gave these scenes, worked out again.
        Assert.Equal(shelfRows, ShelfRows(slots));
        List<PagePacker> pages = [];
        // On pages of both widths: nothing overlaps, nothing leaves its page, each page's rows are its lowest slot's.
        foreach (int width in new[] { SpriteAtlas.WidePageSize, SpriteAtlas.PageSize })
        {
            pages = [];
            var placed = new List<(int Page, Rectangle Slot)>();
            foreach (var (w, h) in slots)
            {
                int page = SpriteAtlas.Choose(pages, w, h, width, out var at);
                if (page < 0)
                {
                    pages.Add(new PagePacker(width));
                    page = pages.Count - 1;
                    Assert.True(pages[page].TryFind(w, h, out at, out _));
                }
                pages[page].Take(at, w, h);
                placed.Add((page, new Rectangle(at.X, at.Y, w, h)));
            }
            for (int i = 0; i < placed.Count; i++)
            {
                var (page, slot) = placed[i];
                Assert.True(new Rectangle(0, 0, width, PagePacker.Side).Contains(slot), $"{slot} off the page");
                for (int j = 0; j < i; j++)
                    Assert.False(placed[j].Page == page && placed[j].Slot.Intersects(slot), $"{placed[j].Slot} and {slot} overlap");
            }
            for (int p = 0; p < pages.Count; p++)
                Assert.Equal(placed.Where(s => s.Page == p).Max(s => s.Slot.Bottom), pages[p].UsedRows);
        }
        Assert.Equal(packedRows, pages.Sum(p => SpriteAtlas.HeightFor(p.UsedRows)));
    }

    public static TheoryData<string, int, int, int, bool> Fits => new()
    {
        // case, rows the page's texture has, slot width and height, whether an empty page holds it
        { "the whole page", PagePacker.Side, PagePacker.Side, PagePacker.Side, true },
        { "a column too wide", PagePacker.Side, PagePacker.Side + 1, 10, false },
        { "a row too tall", PagePacker.Side, 10, PagePacker.Side + 1, false },
        { "every row of a short texture", 64, PagePacker.Side, 64, true },
        { "a row past a short texture's foot", 64, 10, 65, false },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void AnEmptyPageHoldsWhatFitsAndAFullOneNothing(string @case, int rows, int w, int h, bool fits)
    {
        var page = new PagePacker { Rows = rows };
        Assert.True(fits == page.TryAllocate(w, h, out var at), @case);
        if (!fits)
            return;
        Assert.Equal(Point.Zero, at);
        Assert.Equal(0, page.FreeArea);
        Assert.False(page.TryAllocate(1, 1, out _), @case + ": nothing fits on a full page");
        // Emptied, it holds the whole page again.
        page.Clear();
        Assert.True(page.TryAllocate(w, h, out _));
    }

    [GlTheory]
    [MemberData(nameof(Plans))]
    public void ABatchGetsThePagesItNeedsOnceAndEveryRegionHoldsItsOwnPixels(string scene, int plannedRows)
    {
        var set = SetOf(scene);
        var items = set.Select((s, i) =>
        {
            var sprite = new Sprite($"{scene}-{i}", s.W, s.H);
            if (s.OneColour)
                return (sprite, RasterImage.OfOneColour(s.W, s.H, 0xFF000000u | (uint)i), 1f);
            // Every pixel says which sprite and where it is: a region that shows a neighbour's or its own pixels moved shows.
            var pixels = new byte[s.W * s.H * 4];
            var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
            for (int k = 0; k < words.Length; k++)
                words[k] = 0xFF000000u | (uint)(i << 16) | (uint)(k * 2654435761u >> 16 & 0xFFFF);
            return (sprite, new RasterImage(s.W, s.H, pixels), 1f);
        }).ToList();
        var (bytes, heights) = GlHarness.OnGl(device =>
        {
            using var atlas = new SpriteAtlas(device);
            atlas.AddAll(items);
            var regions = items.Select(item => Assert.IsType<AtlasRegion>(item.sprite.RenderData)).ToList();
            var pages = regions.Select(r => r.Texture).Distinct().ToDictionary(t => t, t =>
            {
                var data = new uint[t.Width * t.Height];
                t.GetData(data);
                return data;
            });
            var texels = new List<(Microsoft.Xna.Framework.Graphics.Texture2D Texture, Rectangle Framed)>();
            for (int i = 0; i < items.Count; i++)
            {
                var (r, image) = (regions[i], items[i].Item2);
                var data = pages[r.Texture];
                if (image.Colour is { } colour)
                {
                    // The texel whose centre the quad's corners sit on.
                    int cx = (int)(r.U0 * r.Texture.Width), cy = (int)(r.V0 * r.Texture.Height);
                    // One texel at the centre of its frame, every corner of the quad on it.
                    Assert.Equal((r.U0, r.V0), (r.U1, r.V1));
                    for (int dy = -2; dy <= 2; dy++)
                        for (int dx = -2; dx <= 2; dx++)
                            Assert.Equal(colour, data[(cy + dy) * r.Texture.Width + cx + dx]);
                    texels.Add((r.Texture, new Rectangle(cx - 2, cy - 2, 5, 5)));
                    continue;
                }
                int x = (int)Math.Round(r.U0 * r.Texture.Width), y = (int)Math.Round(r.V0 * r.Texture.Height);
                Assert.Equal((image.Width, image.Height), ((int)Math.Round(r.U1 * r.Texture.Width) - x, (int)Math.Round(r.V1 * r.Texture.Height) - y));
                var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(image.Pixels.AsSpan());
                for (int row = 0; row < image.Height; row++)
                    Assert.True(px.Slice(row * image.Width, image.Width).SequenceEqual(data.AsSpan((y + row) * r.Texture.Width + x, image.Width)), $"sprite {i}, row {row}");
                texels.Add((r.Texture, new Rectangle(x - 2, y - 2, image.Width + 4, image.Height + 4)));
            }
            for (int i = 0; i < texels.Count; i++)
                for (int j = 0; j < i; j++)
                    Assert.False(texels[i].Texture == texels[j].Texture && texels[i].Framed.Intersects(texels[j].Framed), $"sprites {j} and {i} overlap");
            return (atlas.PageBytes, atlas.PageRows);
        });
        Assert.True(plannedRows == bytes / (SpriteAtlas.PageSize * 4L), $"{heights} rows");
    }
}
