/*
 * Checks which node receives a pointer when several things overlap. A table of named cases builds
 * one arrangement each and asks UiRig.HitAt for the topmost widget at a point. The other two tests
 * cover the borders of the UI: a tap shared between a button and a physics collider, where
 * PointerRouter tells what was pressed, and a world-space canvas that is reached through the
 * camera. Each test builds its own rig, so no arrangement carries over.
 */
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// Each row pairs a case with the name of the node that should be hit, or null for no hit. The
    /// case text must match a label in the switch below; without a match only "bottom" would be
    /// built.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "the later sibling is on top", "top" },
        { "an image without hit-testing is passed through", "bottom" },
        { "a disabled image is passed through", "bottom" },
        { "an inactive node is passed through", "bottom" },
        { "a group that blocks no hits lets them through", "bottom" },
        { "a group that ignores its parents still blocks", "top" },
        { "a non-interactable group still blocks the hit", "top" },
        { "a label takes no hit unless asked", "bottom" },
        { "a child outside its mask cannot be hit", "bottom" },
        { "a higher canvas is on top of a later one", "high" },
        { "a miss hits nothing", null },
    };

    /// <summary>
    /// "bottom" is 200 × 200 at the origin and is created first in each case, so whatever passes
    /// the hit through reveals it. The cases then differ only in what is laid over it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheTopmostWidgetTakesTheHit(string name, string? expected)
    {
        var rig = new UiRig();
        var point = Vector2.Zero;
        rig.Image("bottom", Vector2.Zero, new Vector2(200, 200));
        switch (name)
        {
            case "the later sibling is on top":
                rig.Image("top", Vector2.Zero, new Vector2(100, 100));
                break;
            case "an image without hit-testing is passed through":
                rig.Image("top", Vector2.Zero, new Vector2(100, 100)).RaycastTarget = false;
                break;
            case "a disabled image is passed through":
                rig.Image("top", Vector2.Zero, new Vector2(100, 100)).Enabled = false;
                break;
            // The image itself stays active and only its parent is switched off, so this checks
            // that the hit test respects the state of ancestors.
            case "an inactive node is passed through":
            {
                var group = rig.Rect("group", Vector2.Zero, new Vector2(100, 100));
                rig.Image("top", Vector2.Zero, new Vector2(100, 100), group);
                group.SetActive(false);
                break;
            }
            case "a group that blocks no hits lets them through":
            {
                var group = rig.Rect("group", Vector2.Zero, new Vector2(100, 100));
                group.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                rig.Image("top", Vector2.Zero, new Vector2(100, 100), group);
                break;
            }
            // The outer group would let hits through, but the inner one ignores its parents and
            // has its own BlocksRaycasts left at the default. The image inside therefore takes the
            // hit again.
            case "a group that ignores its parents still blocks":
            {
                var group = rig.Rect("group", Vector2.Zero, new Vector2(100, 100));
                group.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                var inner = rig.Rect("inner", Vector2.Zero, new Vector2(100, 100), group);
                inner.Add(new CanvasGroup { IgnoreParentGroups = true });
                rig.Image("top", Vector2.Zero, new Vector2(100, 100), inner);
                break;
            }
            // Interactable and BlocksRaycasts are separate: a group that cannot be used still
            // catches the pointer, so the touch does not fall through to what is behind.
            case "a non-interactable group still blocks the hit":
            {
                var group = rig.Rect("group", Vector2.Zero, new Vector2(100, 100));
                group.AddComponent<CanvasGroup>().Interactable = false;
                rig.Image("top", Vector2.Zero, new Vector2(100, 100), group);
                break;
            }
            case "a label takes no hit unless asked":
                rig.Rect("top", Vector2.Zero, new Vector2(100, 100)).Add(new Label { Text = "Hi" });
                break;
            // The window covers x 250 to 350. Its child is offset by -300 and so lands at canvas x
            // 0, right under the tested point but outside the mask that clips it.
            case "a child outside its mask cannot be hit":
            {
                var window = rig.Rect("window", new Vector2(300, 0), new Vector2(100, 100));
                window.AddComponent<RectMask>();
                rig.Image("top", new Vector2(-300, 0), new Vector2(100, 100), window);
                break;
            }
            // The canvas with SortingOrder 5 is created before the other one, so creation order
            // alone would put "later" on top. Sorting order has to be compared first.
            case "a higher canvas is on top of a later one":
            {
                var high = rig.World.CreateNode("HighCanvas");
                high.AddComponent<RectTransform>();
                high.Add(new Canvas { SortingOrder = 5 });
                rig.Image("high", Vector2.Zero, new Vector2(50, 50), high);
                var later = rig.World.CreateNode("LaterCanvas");
                later.AddComponent<RectTransform>();
                later.AddComponent<Canvas>();
                rig.Image("later", Vector2.Zero, new Vector2(50, 50), later);
                break;
            }
            // "bottom" reaches only 100 units from the origin, so this point lies outside it.
            case "a miss hits nothing":
                point = new Vector2(500, 300);
                break;
        }
        // The null-conditional turns a miss into a null name, which matches the null in the last
        // row.
        Assert.Equal(expected, rig.HitAt(point)?.Name);
    }

    /// <summary>
    /// The button and the 4 × 4 collider both lie under the centre of the screen. Widgets are asked
    /// first, and the collider gets the press only when no widget takes it.
    /// </summary>
    [Fact]
    public void WidgetsTakeThePressBeforeCollidersAndBlockThemWhenOutOfTheWay()
    {
        var rig = new UiRig();
        var box = rig.World.CreateNode("box");
        box.AddComponent<BoxCollider2D>().Size = new Vector2(4, 4);
        var clicked = new List<string>();
        var button = rig.Button("button", Vector2.Zero, new Vector2(100, 100));
        button.Clicked += () => clicked.Add("button");

        rig.Tap(Vector2.Zero);
        Assert.Equal(["button"], clicked);
        Assert.Null(PointerRouter.For(rig.World).PressedNode);

        // With the button hidden the collider behind it takes the press.
        button.Node.SetActive(false);
        // This is a press without a release, because PressedNode is read while the pointer is
        // still down.
        rig.Press(Vector2.Zero);
        Assert.Equal(box, PointerRouter.For(rig.World).PressedNode);
    }

    /// <summary>
    /// A scale of 0.01 turns 400 × 300 canvas units into 4 × 3 world units around (2, 1), so the
    /// panel spans x 0 to 4 and y -0.5 to 2.5. The two probes at x 3.9 and x 4.1 lie 0.1 either
    /// side of the right edge, which pins down scale and position together.
    /// </summary>
    [Fact]
    public void WorldSpaceCanvasIsHitThroughTheCamera()
    {
        var rig = new UiRig();
        var popup = rig.World.CreateNode("Popup");
        popup.Position = new Vector3(2, 1, 0);
        popup.LocalScale = new Vector3(0.01f);
        popup.Add(new RectTransform { SizeDelta = new Vector2(400, 300) });
        popup.Add(new Canvas { RenderMode = RenderMode.WorldSpace });
        rig.Image("panel", Vector2.Zero, new Vector2(400, 300), popup);
        var camera = Camera.Main(rig.World)!;
        // Lets the world lay the canvas out before its rectangles are tested.
        rig.World.Step();

        var inside = camera.WorldToScreen(new Vector3(2 + 1.9f, 1 - 1.4f, 0));
        var outside = camera.WorldToScreen(new Vector3(2 + 2.1f, 1, 0));
        Assert.Equal("panel", rig.Events.HitTest(inside)?.Name);
        Assert.Null(rig.Events.HitTest(outside));
    }
}
