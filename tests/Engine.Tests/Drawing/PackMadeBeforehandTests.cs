using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Scenes;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>
/// A scene's pack given the pixels a preparation made beforehand (the workshop's, read while the carousel showed the
/// vehicle) takes them instead of rasterising, and packs them in one batch with the art it still has to read: every
/// sprite lands where a pack of the whole scene puts it, and none needs a page of its own.
/// </summary>
[Collection("gl")]
public class PackMadeBeforehandTests
{
    private static readonly SvgSpriteCatalogue Art = new(GlHarness.FixtureSprites());

    /// <summary>Counts what it is asked to draw, drawing through the fixture catalogue.</summary>
    private sealed class CountingSource : ISpriteSource
    {
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Drawn = new();

        public RasterImage? Rasterize(Sprite sprite, float scale)
        {
            Drawn.AddOrUpdate(sprite.Name, 1, (_, n) => n + 1);
            return Art.Rasterize(Art.Get(sprite.Name)!, scale);
        }
    }

    private static List<Sprite> Sprites(ISpriteSource source) =>
        new[] { "shapes/square", "shapes/green-top", "shapes/red-left-blue-right", "shapes/circle", "shapes/banded-sky" }
            .Select(n => new Sprite(n, Art.Get(n)!.WidthPixels, Art.Get(n)!.HeightPixels) { Source = source }).ToList();

    public static TheoryData<string[], float> Given => new()
    {
        // Nothing made: the plain pack.
        { [], 2f },
        // The short art made, the tallest still to read (the banner shown after the preparation listed its art):
        // planned for only what was made, the circle would find no room in the planned rows and need a page of its own.
        { ["shapes/square", "shapes/green-top", "shapes/red-left-blue-right", "shapes/banded-sky"], 2f },
        { ["shapes/circle"], 2f },
        // Everything made: nothing is drawn.
        { ["shapes/square", "shapes/green-top", "shapes/red-left-blue-right", "shapes/circle", "shapes/banded-sky"], 2f },
        // Made at another size than the pack wants: not taken, drawn again at the size wanted.
        { ["shapes/circle", "shapes/green-top"], 1f },
    };

    [GlTheory]
    [MemberData(nameof(Given))]
    public void MadePixelsArePackedWithTheRestAsOneBatch(string[] made, float madeAt)
    {
        const float scale = 2f;
        var plainSource = new CountingSource();
        var plain = Sprites(plainSource);
        var source = new CountingSource();
        var sprites = Sprites(source);
        var ready = sprites.Where(s => made.Contains(s.Name))
            .ToDictionary(s => s, s => (Scale: SpriteAtlas.PlanScale(s, madeAt), Image: Art.Rasterize(Art.Get(s.Name)!, SpriteAtlas.PlanScale(s, madeAt))!));
        bool taken = madeAt == scale;
        var (expected, actual, given) = GlHarness.OnGl(device =>
        {
            using var plainAtlas = new SpriteAtlas(device);
            plainAtlas.Pack(plain.Select(s => (s, scale)).ToList());
            using var atlas = new SpriteAtlas(device);
            atlas.Pack(sprites.Select(s => (s, scale)).ToList(), made: (s, at) => ready.TryGetValue(s, out var r) && r.Scale == at ? r.Image : null);
            return (plain.Select(Where).ToList(), sprites.Select(Where).ToList(), atlas.LastMadeCount);
        });
        Assert.Equal(expected, actual);
        Assert.Equal(taken ? made.Length : 0, given);
        foreach (var s in sprites)
            Assert.Equal(taken && made.Contains(s.Name) ? 0 : 1, source.Drawn.GetValueOrDefault(s.Name));
    }

    private static string Where(Sprite s) => s.RenderData is AtlasRegion r
        ? $"{s.Name}: page {r.Page} of {r.Texture.Height} rows, {r.U0} {r.V0} {r.U1} {r.V1} x{r.Scale} opaque {r.Opaque}"
        : $"{s.Name}: not packed";

    /// <summary>A scene built in code, outside the world too (as scene files are prepared).</summary>
    private sealed class PreparedScene(string name, params (string Sprite, float X, float Scale)[] items) : ISceneSource
    {
        private readonly object _parsed = new();

        public bool Contains(string sceneName) => sceneName == name;

        public IEnumerable<string> SceneNames => [name];

        public object Parse(string sceneName) => _parsed;

        public void Build(object parsed, World world)
        {
            foreach (var root in Roots())
                world.Add(root);
        }

        public DetachedScene BuildDetached(object parsed) => new(Roots(), []);

        private List<Node> Roots()
        {
            var camera = new Node("Main Camera") { Tag = Camera.MainCameraTag, LocalPosition = new Vector3(0, 0, -10) };
            camera.AddComponent<Camera>();
            var roots = new List<Node> { camera };
            foreach (var (sprite, x, scale) in items)
            {
                var node = new Node(sprite) { LocalPosition = new Vector3(x, 0, 0), LocalScale = new Vector3(scale, scale, 1) };
                node.AddComponent<SpriteRenderer>().Sprite = Art.Get(sprite);
                roots.Add(node);
            }
            return roots;
        }
    }

    [GlFact]
    public void ArtShownAfterTheNextSceneWasPreparedIsPackedWithItsPreparedArt()
    {
        // The next scene's short art is read while this one plays; then a node that stays across loads (an ad
        // banner) shows tall art the preparation could not list. At the switch it is packed with the prepared art.
        var next = new PreparedScene("Next", ("shapes/square", -3, 1), ("shapes/green-top", 0, 1), ("shapes/red-left-blue-right", 3, 1));
        var world = GlHarness.NewWorld(out _);
        world.Scenes.AddSource(next);
        var here = world.CreateNode("here");
        here.AddComponent<SpriteRenderer>().Sprite = Art.Get("shapes/banded-sky");
        var banner = world.CreateNode("banner");
        banner.LocalScale = new Vector3(4, 4, 1);
        banner.AddComponent<SpriteRenderer>().Sprite = Art.Get("shapes/circle");
        banner.SetActive(false);
        world.Scenes.KeepAcrossLoads(banner);
        world.Step(1 / 60.0);
        using var renderer = new Renderer(Art) { ReleaseArtBetweenScenes = true };
        GlHarness.Render(world, renderer);
        var prep = world.Scenes.Prepare("Next")!;
        Assert.True(prep.Ready.Wait(10_000));
        var art = (Renderer.PreparedArt)prep.Findings[Renderer.ArtFinding];
        Assert.True(SpinWait.SpinUntil(() => art.ReadyCount == art.Plan.Count, 10_000));
        GlHarness.Render(world, renderer);
        banner.SetActive(true);
        world.Step(1 / 60.0);
        GlHarness.Render(world, renderer);

        Assert.True(world.Scenes.Load("Next"));
        Assert.True(prep.IsAdopted);
        // Asked for, the scene's survivors were listed again and the banner's art read on the preparation's threads.
        Assert.True(SpinWait.SpinUntil(() => art.ReadyCount == art.Plan.Count + 1, 10_000), $"{art.ReadyCount} of {art.Plan.Count} + 1 read");
        var switched = GlHarness.Render(world, renderer);
        // Nothing left to read in the first frame: every sprite came from the preparation.
        Assert.Equal(art.Plan.Count + 1, renderer.Atlas!.LastMadeCount);

        // As a start in that scene packs and draws it.
        var direct = GlHarness.NewWorld(out _);
        direct.Scenes.AddSource(next);
        var directBanner = direct.CreateNode("banner");
        directBanner.LocalScale = new Vector3(4, 4, 1);
        directBanner.AddComponent<SpriteRenderer>().Sprite = Art.Get("shapes/circle");
        direct.Scenes.KeepAcrossLoads(directBanner);
        Assert.True(direct.Scenes.Load("Next"));
        direct.Step(1 / 60.0);
        using var fresh = new Renderer(Art) { ReleaseArtBetweenScenes = true };
        var started = GlHarness.Render(direct, fresh);
        // The same pages: the banner did not need one of its own.
        Assert.Equal(fresh.Atlas!.PageRows, renderer.Atlas!.PageRows);
        Assert.Equal(started.Rgba, switched.Rgba);
    }
}
