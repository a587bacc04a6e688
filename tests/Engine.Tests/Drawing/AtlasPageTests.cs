using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>Atlas pages only as tall as their art, art met later on pages of its own, and big art shown small made small.</summary>
[Collection("gl")]
public class AtlasPageTests
{
    private static readonly SvgSpriteCatalogue Art = new(GlHarness.FixtureSprites());

    [GlFact]
    public void APageIsAsTallAsItsArtAndArtMetLaterNeverMovesWhatItHolds()
    {
        var world = GlHarness.SpriteScene(Art, ("shapes/square", -3, 0, 1), ("shapes/green-top", 0, 1, 1.5f), ("shapes/red-left-blue-right", 3, -1, 1));
        using var renderer = new Renderer(Art);
        var before = GlHarness.Render(world, renderer);
        var atlas = renderer.Atlas!;
        // Three small sprites side by side: a page as tall as the tallest (162 rows with its frame), not a 16 MB one.
        Assert.Equal([192], atlas.PageHeights);
        Assert.Equal(SpriteAtlas.PageSize * 192 * 4L, atlas.PageBytes);

        // Art met later that fits beside goes on the page; taller art gets a page of its own (half as wide, for art
        // no wider than that), the first page kept as it was.
        Assert.True(GlHarness.OnGl(_ => atlas.Ensure(Art.Get("shapes/circle")!, 0.5f)));
        Assert.Equal([192], atlas.PageHeights);
        Assert.True(GlHarness.OnGl(_ => atlas.Ensure(Art.Get("shapes/circle")!, 2f)));
        Assert.Equal([192, 448], atlas.PageHeights);
        Assert.Equal((SpriteAtlas.PageSize * 192 + SpriteAtlas.LatePageSize * 448) * 4L, atlas.PageBytes);

        // What was packed before draws exactly as it did.
        Assert.Equal(before.Rgba, GlHarness.Render(world, renderer).Rgba);
        using var fresh = new Renderer(Art);
        Assert.Equal(before.Rgba, GlHarness.Render(world, fresh).Rgba);
    }

    [GlTheory]
    // A landscape shown at half its size or less is made at half; larger, or small art, at no less than its own size.
    [InlineData("landscape", 0.4f, 0.5f)]
    [InlineData("landscape", 0.5f, 0.5f)]
    [InlineData("landscape", 0.75f, 1f)]
    [InlineData("landscape", 1.5f, 1.5f)]
    [InlineData("shapes/square", 0.4f, 1f)]
    public void BigArtShownSmallIsMadeAtHalfItsSize(string sprite, float shown, float madeAt)
    {
        string root = Path.Combine(Path.GetTempPath(), "bb-atlas-art-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "shapes"));
        try
        {
            File.Copy(Path.Combine(GlHarness.FixtureSprites(), "shapes", "square.svg"), Path.Combine(root, "shapes", "square.svg"));
            // 1400 × 1000 px: past a million pixels at the 1080-line screen.
            File.WriteAllText(Path.Combine(root, "landscape.svg"),
                "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"1400\" height=\"1000\" viewBox=\"0 0 1400 1000\">"
                + "<rect width=\"1400\" height=\"1000\" fill=\"#7FC8F8\"/><circle cx=\"700\" cy=\"700\" r=\"400\" fill=\"#5DBB63\"/></svg>");
            var art = new SvgSpriteCatalogue(root);
            var world = GlHarness.SpriteScene(art, (sprite, 0, 0, shown));
            using var renderer = new Renderer(art);
            GlHarness.Render(world, renderer);
            var s = art.Get(sprite)!;
            // The main camera shows 10 units in 1080 lines.
            float atOne = 108f / s.PixelsPerUnit;
            Assert.Equal(SpriteAtlas.PlanScale(s, atOne * madeAt), ((AtlasRegion)s.RenderData!).Scale, 3);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [GlFact]
    public void APageThatGoesGivesItsPixelsBackAndLeavesTheBindingAsItWas()
    {
        var (boundBefore, boundAfter, sizeBefore, sizeAfter, other) = GlHarness.OnGl(device =>
        {
            using var page = new Microsoft.Xna.Framework.Graphics.Texture2D(device, SpriteAtlas.PageSize, 512);
            using var shown = new Microsoft.Xna.Framework.Graphics.Texture2D(device, 2, 2);
            shown.SetData(new uint[] { 1, 2, 3, 4 });
            // Another texture is bound when the page goes, as when the atlas frees pages in the middle of a frame.
            glBindTexture(Texture2D, (uint)GlNameOf(shown));
            int before = Bound();
            var size = LevelSize(page);
            TextureStorage.Release(page);
            int after = Bound();
            var other = new uint[4];
            shown.GetData(other);
            return (before, after, size, LevelSize(page), other);
        });
        Assert.Equal(boundBefore, boundAfter);
        Assert.Equal((SpriteAtlas.PageSize, 512), sizeBefore);
        Assert.Equal((1, 1), sizeAfter);
        Assert.Equal([1u, 2, 3, 4], other);
    }

    private const uint Texture2D = 0x0DE1, TextureBinding2D = 0x8069, TextureWidth = 0x1000, TextureHeight = 0x1001;

    private static int Bound()
    {
        glGetIntegerv(TextureBinding2D, out int bound);
        return bound;
    }

    private static (int W, int H) LevelSize(Microsoft.Xna.Framework.Graphics.Texture2D texture)
    {
        int was = Bound();
        glBindTexture(Texture2D, (uint)GlNameOf(texture));
        glGetTexLevelParameteriv(Texture2D, 0, TextureWidth, out int w);
        glGetTexLevelParameteriv(Texture2D, 0, TextureHeight, out int h);
        glBindTexture(Texture2D, (uint)was);
        return (w, h);
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glGetIntegerv(uint name, out int value);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glBindTexture(uint target, uint texture);

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glGetTexLevelParameteriv(uint target, int level, uint name, out int value);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "glTexture")]
    private static extern ref int GlNameOf(Microsoft.Xna.Framework.Graphics.Texture texture);

    [GlFact]
    public void ArtAddedInOneBatchGetsPagesPlannedForAllOfIt()
    {
        // Pixels made elsewhere (a scene prepared ahead), the tallest last: added one by one, the page would be made
        // for the first and grown for the last; planned for the batch, it is made once at the height all of it needs.
        var sprites = new[] { "shapes/square", "shapes/green-top", "shapes/red-left-blue-right", "shapes/circle" }.Select(n => Art.Get(n)!).ToList();
        var heights = GlHarness.OnGl(device =>
        {
            using var atlas = new SpriteAtlas(device);
            var items = sprites.Select(s => (s, Art.Rasterize(s, 4f)!, 4f)).ToList();
            atlas.AddAll(items);
            Assert.All(sprites, s => Assert.True(atlas.Holds(s, 4f)));
            return atlas.PageHeights;
        });
        // The white square is one colour (a few texels): a 400-pixel square, an 800 x 400 shape and the 800-pixel
        // circle side by side, 804 rows: one page of 832 rows, not one made for the first and a second for the circle.
        Assert.Equal([832], heights);
    }
}
