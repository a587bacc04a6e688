using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>The art of one scene after another: pages handed on between scenes, and art made for the viewport it is drawn into.</summary>
[Collection("gl")]
public class SceneArtTests
{
    private static readonly SvgSpriteCatalogue Art = new(GlHarness.FixtureSprites());

    [GlFact]
    public void ASceneOnThePagesOfTheLastOneDrawsAsOnFreshPages()
    {
        // The first scene fills its page with large art; the second's smaller art lands where that art was.
        var first = GlHarness.SpriteScene(Art, ("shapes/red-left-blue-right", -3, 0, 4), ("shapes/green-top", 3, 0, 4), ("shapes/circle", 0, 2, 3));
        var second = GlHarness.SpriteScene(Art, ("shapes/square", -2, -1, 1.5f), ("shapes/circle", 2, 1, 1), ("shapes/green-top", 0, -2, 0.7f));
        using var handedOn = new Renderer(Art) { ReleaseArtBetweenScenes = true };
        GlHarness.Render(first, handedOn);
        var reused = GlHarness.Render(second, handedOn);
        Assert.Equal(1, handedOn.Atlas!.PageCount);
        using var fresh = new Renderer(Art) { ReleaseArtBetweenScenes = true };
        Assert.Equal(GlHarness.Render(second, fresh).Rgba, reused.Rgba);
    }

    [GlFact]
    public void ASceneLoadedAgainKeepsItsPackedArtAndDrawsTheSame()
    {
        var world = GlHarness.NewWorld(out _);
        void Yard(World w, string sprite)
        {
            var node = w.CreateNode(sprite);
            node.LocalScale = new Vector3(3, 3, 1);
            node.AddComponent<SpriteRenderer>().Sprite = Art.Get(sprite);
        }
        int steps = 0;
        world.Scenes.AddSource(new BoltBubbles.Engine.Scenes.CodeSceneSource()
            .Add("Yard", w => Yard(w, "shapes/red-left-blue-right"))
            .Add("Shed", w => Yard(w, "shapes/green-top"))
            .Add("Steps", w => Yard(w, steps++ == 0 ? "shapes/red-left-blue-right" : "shapes/green-top")));
        var sprite = Art.Get("shapes/red-left-blue-right")!;
        using var renderer = new Renderer(Art) { ReleaseArtBetweenScenes = true };
        object? Region(string scene, bool reload)
        {
            Assert.True(reload ? world.Scenes.Reload() : world.Scenes.Load(scene));
            world.Step(1 / 60.0);
            GlHarness.Render(world, renderer);
            return sprite.RenderData;
        }
        var first = Region("Yard", reload: false);
        var picture = GlHarness.Render(world, renderer).Rgba;
        // Loaded again: the same region, not the art read back; and the same picture.
        // (References compared by hand: a failed Assert.Same formats the regions, which reach into the GL device.)
        Assert.True(ReferenceEquals(first, Region("Yard", reload: true)), "the reloaded scene's art was packed again");
        Assert.Equal(picture, GlHarness.Render(world, renderer).Rgba);
        // Another scene between takes the art with it, as before.
        Region("Shed", reload: false);
        Assert.False(ReferenceEquals(first, Region("Yard", reload: false)), "another scene's art was kept");
        Assert.Equal(picture, GlHarness.Render(world, renderer).Rgba);
        // Loaded again showing other art: afresh too, the art shown before goes.
        Region("Steps", reload: false);
        Region("Steps", reload: true);
        Assert.Null(sprite.RenderData);
    }

    private sealed class Caption : Component, IRenderable
    {
        public string Text = "";
        public float Size = 80, Y = 540;

        public void Submit(DrawList list) =>
            list.AddText(Text, Size, Matrix4x4.CreateTranslation(960, Y, 0), Color.White, TextAlign.Center, 0, DrawSpace.Screen);
    }

    [GlFact]
    public void AScenesLettersGoWithItAndAreMadeAgainTheSame()
    {
        var titled = GlHarness.NewWorld(out _);
        foreach (var (text, size, y) in new[] { ("Bolt & Bubbles", 120f, 300f), ("0123456789", 64f, 600f), ("Play!", 200f, 860f) })
        {
            var caption = titled.CreateNode(text).AddComponent<Caption>();
            (caption.Text, caption.Size, caption.Y) = (text, size, y);
        }
        titled.Step();
        var untitled = GlHarness.SpriteScene(Art, ("shapes/square", 0, 0, 2));
        using var renderer = new Renderer(Art) { ReleaseArtBetweenScenes = true };
        var first = GlHarness.Render(titled, renderer);
        int pages = renderer.GlyphPages;
        Assert.True(pages > 0);
        // A scene without text holds no page of letters.
        GlHarness.Render(untitled, renderer);
        Assert.Equal(0, renderer.GlyphPages);
        var again = GlHarness.Render(titled, renderer);
        Assert.Equal(pages, renderer.GlyphPages);
        Assert.Equal(first.Rgba, again.Rgba);
        // A renderer that keeps everything (tests, tools) keeps its letters too.
        using var keeping = new Renderer(Art);
        GlHarness.Render(titled, keeping);
        GlHarness.Render(untitled, keeping);
        Assert.Equal(pages, keeping.GlyphPages);
    }

    [GlFact]
    public void ArtIsMadeForTheViewportItIsDrawnInto()
    {
        var world = GlHarness.SpriteScene(Art, ("shapes/square", 0, 0, 2));
        var square = Art.Get("shapes/square")!;
        float Packed(bool follow, int height) => GlHarness.OnGl(device =>
        {
            using var target = new Microsoft.Xna.Framework.Graphics.RenderTarget2D(device, height * 16 / 9, height);
            using var renderer = new Renderer(Art) { ArtFollowsViewport = follow };
            device.SetRenderTarget(target);
            renderer.Draw(world, device);
            device.SetRenderTarget(null);
            return ((AtlasRegion)square.RenderData!).Scale;
        });
        float full = Packed(false, 540);
        Assert.Equal(full, Packed(true, 1080), 3);
        // Half the lines, half the pixels each way; a screenshot (not following) keeps the target's size.
        Assert.Equal(full / 2, Packed(true, 540), 1);
    }
}
