using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using Microsoft.Xna.Framework.Graphics;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>
/// The window's canvas has no stencil until a frame draws masks: such a frame asks for one once and must come out
/// as it would on a target that always had one; a frame that needs none never asks.
/// </summary>
[Collection("gl")]
public class StencilOnDemandTests
{
    private static readonly SvgSpriteCatalogue Art = new(GlHarness.FixtureSprites());

    private static World Scene(bool mask, MaskInteraction interaction)
    {
        var world = GlHarness.NewWorld(out _, new Color(0.2f, 0.3f, 0.4f));
        var back = world.CreateNode("back");
        back.LocalScale = new Vector3(14, 8, 1);
        var backSprite = back.AddComponent<SpriteRenderer>();
        backSprite.Sprite = Art.Get("shapes/square");
        backSprite.Color = new Color(0.9f, 0.9f, 0.2f);
        var window = world.CreateNode("window");
        window.LocalPosition = new Vector3(2, 1, 0);
        window.AddComponent<SpriteMask>().Sprite = Art.Get("shapes/circle");
        window.SetActive(mask);
        var inside = world.CreateNode("inside");
        inside.LocalPosition = new Vector3(2, 1, 0);
        inside.LocalScale = new Vector3(3, 3, 1);
        var insideSprite = inside.AddComponent<SpriteRenderer>();
        insideSprite.Sprite = Art.Get("shapes/square");
        insideSprite.Color = new Color(0, 1, 0);
        insideSprite.SortingOrder = 1;
        insideSprite.MaskInteraction = interaction;
        world.Step(1 / 60.0);
        return world;
    }

    [GlTheory]
    // whether the mask is shown, how the sprite under it is shown, how often a stencil is asked for
    [InlineData(true, MaskInteraction.VisibleInsideMask, 1)]
    [InlineData(true, MaskInteraction.VisibleOutsideMask, 1)]
    // Without its mask a sprite shown only inside one is hidden: still the stencil's work.
    [InlineData(false, MaskInteraction.VisibleInsideMask, 1)]
    [InlineData(false, MaskInteraction.VisibleOutsideMask, 0)]
    [InlineData(false, MaskInteraction.None, 0)]
    public void A_canvas_without_a_stencil_gets_one_only_for_masks_and_draws_the_same(bool mask, MaskInteraction interaction, int asked)
    {
        var world = Scene(mask, interaction);
        var expected = GlHarness.Render(world, new Renderer(Art));
        int calls = 0;
        var (first, second) = GlHarness.OnGl(device =>
        {
            using var plain = new RenderTarget2D(device, Letterbox.TargetWidth, Letterbox.TargetHeight, false, SurfaceFormat.Color,
                DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            RenderTarget2D? withStencil = null;
            var renderer = new Renderer(Art) { Incremental = true, TargetHasStencil = false };
            renderer.StencilNeeded = d =>
            {
                calls++;
                withStencil = new RenderTarget2D(d, plain.Width, plain.Height, false, SurfaceFormat.Color,
                    DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
                d.SetRenderTarget(withStencil);
                renderer.TargetHasStencil = true;
            };
            byte[] Frame()
            {
                device.SetRenderTarget(withStencil ?? plain);
                renderer.Draw(world, device);
                device.SetRenderTarget(null);
                return Screenshot.ReadPixels(withStencil ?? plain);
            }
            var frames = (Frame(), Frame());
            withStencil?.Dispose();
            return frames;
        });
        Assert.Equal(asked, calls);
        Assert.True(first.AsSpan().SequenceEqual(expected.Rgba), "the first frame differs from one drawn on a target with a stencil");
        Assert.True(second.AsSpan().SequenceEqual(expected.Rgba), "the frame after it differs");
    }
}
