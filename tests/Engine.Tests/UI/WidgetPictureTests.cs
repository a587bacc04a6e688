/*
 * Builds a small menu, a scrolling tray and a world-space sign, renders the scene once and checks
 * single pixels of the result. The helpers place nodes in canvas units with the origin at the
 * screen centre and y up, while the assertions read pixels from the top left with y down. A canvas
 * point (x, y) is therefore pixel (960 + x, 540 - y), with the offsets of nested parents added
 * first. The sampled coordinates are worked out by hand from the layout, so moving or resizing a
 * widget means recomputing them.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tests.Drawing;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Engine.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, so this test takes turns
/// with the rest of "gl".
/// </summary>
[Collection("gl")]
public class WidgetPictureTests
{
    /// <summary>
    /// The catalogue that supplies sprites and their sizes here is also the one handed to the
    /// renderer.
    /// </summary>
    private static readonly SvgSpriteCatalogue Art = new();
    private static readonly Color Sky = new(0.53f, 0.81f, 0.98f);
    private static readonly Color Ink = Color.TryParseHex("#2B2A4C", out var c) ? c : Color.Black;

    private static Node Rect(World world, string name, Node parent, Vector2 at, Vector2 size)
    {
        var n = world.CreateNode(name, parent);
        n.Add(new RectTransform { SizeDelta = size }).AnchoredPosition = at;
        return n;
    }

    /// <summary>
    /// Sizes the node from the sprite's own pixel dimensions, so at scale 1 one art pixel is one
    /// canvas unit. The widths the assertions rely on come from the artwork.
    /// </summary>
    private static Image Picture(World world, string name, Node parent, Vector2 at, string sprite, float scale = 1)
    {
        var s = Art.Get(sprite)!;
        var n = Rect(world, name, parent, at, new Vector2(s.WidthPixels, s.HeightPixels) * scale);
        return n.Add(new Image { Sprite = s });
    }

    [GlFact]
    public void ASmallMenuDrawsItsPanelBarButtonsTextAndCutScrollView()
    {
        var world = GlHarness.NewWorld(out var camera, Sky);
        var canvasNode = world.CreateNode("Canvas");
        canvasNode.AddComponent<RectTransform>();
        canvasNode.AddComponent<Canvas>();

        var panel = Picture(world, "panel", canvasNode, new Vector2(0, 40), "ui/panel").Node;
        Rect(world, "title", panel, new Vector2(0, 170), new Vector2(700, 90)).Add(new Label { Text = "Wash the truck!", FontSize = 72, Color = Ink });

        var bar = Picture(world, "StatusSlider", panel, new Vector2(0, 40), "ui/progress-bar").Node;
        var fill = Picture(world, "fill", bar, Vector2.Zero, "ui/progress-fill");
        fill.Type = ImageType.Filled;
        var slider = bar.Add(new Slider { FillRect = fill.Node, Interactable = false });
        slider.Value = 0.6f;

        var play = Picture(world, "play", panel, new Vector2(-140, -140), "ui/button-play").Node.AddComponent<Button>();
        var sound = Picture(world, "sound", panel, new Vector2(140, -140), "ui/button-sound").Node.AddComponent<Toggle>();
        play.Interactable = true;
        sound.Interactable = false; // greyed

        // A tray at the bottom: three blocks in a window that shows only two and a half.
        var tray = Rect(world, "tray", canvasNode, new Vector2(0, -420), new Vector2(500, 160));
        tray.Add(new Image { Color = new Color(1, 1, 1, 0.6f) });
        tray.AddComponent<RectMask>();
        var content = Rect(world, "content", tray, new Vector2(0, 0), new Vector2(900, 160));
        var crt = content.GetComponent<RectTransform>()!;
        // Anchors and pivot at the left middle pin the content's left edge to the window's left
        // edge, x = 710 on screen.
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0, 0.5f);
        crt.AnchoredPosition = Vector2.Zero;
        Color[] colours = [new(1, 0.4f, 0.3f), new(1, 0.8f, 0.2f), new(0.3f, 0.8f, 0.4f), new(0.4f, 0.5f, 1f)];
        for (int i = 0; i < 4; i++)
        {
            // Centres lie 110, 310, 510 and 710 units from the content's left edge. The third
            // block spans 420 to 600 and crosses the window's 500 limit; the fourth starts at 620,
            // wholly outside.
            var item = Rect(world, i.ToString(), content, new Vector2(110 + 200 * i, 0), new Vector2(180, 140));
            var rt = item.GetComponent<RectTransform>()!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
            item.Add(new Image { Color = colours[i] });
        }
        tray.Add(new ScrollRect { Content = content, Vertical = false });

        // A world-space sign beside the menu.
        var sign = world.CreateNode("Sign");
        sign.Position = new Vector3(-6.5f, 2.5f, 0);
        sign.LocalScale = new Vector3(0.006f);
        sign.Add(new RectTransform { SizeDelta = new Vector2(400, 260) });
        sign.Add(new Canvas { RenderMode = RenderMode.WorldSpace });
        Rect(world, "board", sign, Vector2.Zero, new Vector2(400, 260)).Add(new Image { Color = Ink });
        Rect(world, "word", sign, Vector2.Zero, new Vector2(400, 260)).Add(new Label { Text = "Garage", FontSize = 90, Color = Color.White, ShadowColor = new Color(0, 0, 0, 0.6f), ShadowOffset = new Vector2(6, -6) });

        world.Step(30);
        var px = GlHarness.Render(world, new Renderer(Art), "ui-widgets");

        // The bar (centre 460 down the screen) is green for 60 % of its fill from the left end, and not after.
        Assert.True(px.IsNear(960 - 290 + 170, 470, 0x8B, 0xE0, 0x4E, 20), px.Describe(960 - 290 + 170, 470));
        // The fill is 580 wide, starting at x = 670, so 60 % ends 348 in: 340 is still green and
        // 360 is not.
        Assert.True(px.IsNear(960 - 290 + 340, 470, 0x8B, 0xE0, 0x4E, 20), px.Describe(960 - 290 + 340, 470));
        Assert.False(px.IsNear(960 - 290 + 360, 470, 0x8B, 0xE0, 0x4E, 40), px.Describe(960 - 290 + 360, 470));
        // The third block is cut at the window's right edge (x 1210); the fourth is not drawn at all.
        Assert.True(px.IsNear(1200, 960, 77, 204, 102, 40), px.Describe(1200, 960));
        Assert.True(px.IsNear(1230, 960, 135, 207, 250, 20), px.Describe(1230, 960));
        // The world-space sign: 400 × 260 canvas units at 0.006 world units each, centred on (-6.5, 2.5), 108 pixels a unit.
        var at = camera.WorldToScreen(new Vector3(-6.5f, 2.5f, 0));
        // The sign is about 259 by 168 pixels, so 110 left and 70 up is inside its board, and 140
        // left is sky.
        Assert.True(px.IsNear((int)at.X - 110, (int)at.Y - 70, 0x2B, 0x2A, 0x4C, 20), px.Describe((int)at.X - 110, (int)at.Y - 70));
        Assert.True(px.IsNear((int)at.X - 140, (int)at.Y, 135, 207, 250, 20), px.Describe((int)at.X - 140, (int)at.Y));
        // The title's letters put dark pixels on the light panel.
        int dark = 0;
        // The title sits at 40 + 170 = 210 canvas units, which is row 330. Several hits are
        // required because single samples may fall between letters.
        for (int x = 700; x < 1220; x += 2)
            if (px.IsNear(x, 330, 0x2B, 0x2A, 0x4C, 30))
                dark++;
        Assert.True(dark > 5, $"{dark} dark pixels along the title");
    }
}
