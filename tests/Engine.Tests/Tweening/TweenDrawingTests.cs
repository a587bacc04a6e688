/*
 * Renders four tweened squares with the real renderer and reads pixels back, to show that tweened
 * colour, scale, rotation and position reach the screen. The squares stand 3 units apart so that
 * they do not overlap, and one step brings the tweens to a known state before the picture is
 * taken. Sample points are given in world units and turned into pixels by the camera.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tests.Drawing;
using BoltBubbles.Engine.Tweening;

namespace BoltBubbles.Engine.Tests.Tweening;

[Collection("gl")]
public class TweenDrawingTests
{
    private static readonly SvgSpriteCatalogue Art = new(GlHarness.FixtureSprites());

    [GlFact]
    public void TweenedSpritesDrawAsTheirTweensLeaveThem()
    {
        var world = GlHarness.NewWorld(out var cam);
        world.Time.MaxDeltaTime = 1;
        SpriteRenderer Square(string name, float x, Color color)
        {
            var node = world.CreateNode(name);
            node.LocalPosition = new Vector3(x, 0, 0);
            var r = node.AddComponent<SpriteRenderer>();
            r.Sprite = Art.Get("shapes/square");
            r.Color = color;
            return r;
        }
        var faded = Square("faded", -4.5f, new Color(1, 0, 0));
        var grown = Square("grown", -1.5f, new Color(0, 1, 0));
        var turned = Square("turned", 1.5f, new Color(0, 0, 1));
        var moved = Square("moved", 4.5f, new Color(1, 1, 0));
        faded.Node.FadeTo(0, 1, Ease.Linear);
        grown.Node.ScaleTo(new Vector3(2, 2, 1), 1, Ease.Linear);
        turned.Node.RotateTo(new Vector3(0, 0, 45), 0.5f);
        moved.Node.MoveTo(new Vector3(4.5f, 2, 0), 0.5f, Ease.EaseOutBounce);
        // Half a second is half of the fade and the scaling, but the whole of the turn and the
        // move, so those two are checked at their targets.
        world.Step(0.5);
        var px = GlHarness.Render(world, new Renderer(Art), "tweens-half-way");

        (int X, int Y) At(float x, float y)
        {
            var p = cam.WorldToScreen(new Vector3(x, y, 0));
            return ((int)p.X, (int)p.Y);
        }
        bool Is((int X, int Y) p, int r, int g, int b) => px.IsNear(p.X, p.Y, r, g, b, 6);

        var f = At(-4.5f, 0);
        Assert.True(Is(f, 128, 0, 0), px.Describe(f.X, f.Y));
        // Half way from 1 to 2: 1.5 units wide.
        var g = At(-1.5f + 0.7f, 0);
        Assert.True(Is(g, 0, 255, 0), px.Describe(g.X, g.Y));
        // The edge lies 0.75 from the centre, so 0.7 is still green and 0.8 is already background.
        g = At(-1.5f + 0.8f, 0);
        Assert.True(Is(g, 0, 0, 0), px.Describe(g.X, g.Y));
        // A diamond now: reaching further along x, missing the old corners.
        var t = At(1.5f + 0.65f, 0);
        Assert.True(Is(t, 0, 0, 255), px.Describe(t.X, t.Y));
        // Turned by 45 degrees, a unit square reaches 0.707 along x, which covers 0.65. The point
        // (0.45, 0.45) lay inside the old square, but its coordinates add up to 0.9, beyond the
        // diamond's side at 0.707.
        t = At(1.5f + 0.45f, 0.45f);
        Assert.True(Is(t, 0, 0, 0), px.Describe(t.X, t.Y));
        var m = At(4.5f, 2);
        Assert.True(Is(m, 255, 255, 0), px.Describe(m.X, m.Y));
        Assert.True(Is(At(4.5f, 0), 0, 0, 0));
    }
}
