/*
 * Checks where rectangles end up and what they draw. The first tests step the world and read node
 * positions and sizes; the later ones call UiRig.Draw and examine the DrawItem list, using
 * ScreenBounds to turn an item into a plain box. In those drawing tests the canvas origin appears
 * at (960, 540), one canvas unit per pixel, except where the canvas is drawn in world space.
 * Expected numbers are worked out from the anchors, pivots and sizes given in each test.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Engine.Tests.UI;

public class LayoutAndDrawingTests
{
    /// <summary>
    /// The corner is anchored and pivoted at the panel's top left (-200, 250), so an offset of (20,
    /// -20) puts it at (-180, 230). The band stretches between the bottom corners, so its SizeDelta
    /// is added to the parent's width: 600 - 40 = 560.
    /// </summary>
    [Fact]
    public void AnchorsPivotAndParentSizePlaceTheRectangle()
    {
        var rig = new UiRig();
        var panel = rig.Rect("panel", new Vector2(100, 50), new Vector2(600, 400));
        var corner = rig.Rect("corner", new Vector2(20, -20), new Vector2(100, 50), panel).GetComponent<RectTransform>()!;
        corner.AnchorMin = corner.AnchorMax = new Vector2(0, 1);
        corner.Pivot = new Vector2(0, 1);
        var band = rig.Rect("band", Vector2.Zero, new Vector2(-40, 60), panel).GetComponent<RectTransform>()!;
        band.AnchorMin = new Vector2(0, 0);
        band.AnchorMax = new Vector2(1, 0);
        band.Pivot = new Vector2(0.5f, 0);
        rig.World.Step();

        // The panel spans x -200..400, y -150..250; the corner hangs 20 in from its top left.
        Assert.Equal(new Vector3(-180, 230, 0), corner.Node.Position);
        Assert.Equal(new Vector2(560, 60), band.Size);
        Assert.Equal(new Vector3(100, -150, 0), band.Node.Position);

        // The panel grows: the band stretches with it and the corner stays in its corner.
        panel.GetComponent<RectTransform>()!.SizeDelta = new Vector2(800, 400);
        rig.World.Step();
        Assert.Equal(new Vector2(760, 60), band.Size);
        Assert.Equal(new Vector3(-280, 230, 0), corner.Node.Position);
    }

    /// <summary>
    /// Position flows both ways. A node moved directly is taken over into AnchoredPosition at the
    /// next step instead of being put back by layout, while setting AnchoredPosition moves the node
    /// at once. The numbers are equal here because the anchor sits at the parent's origin.
    /// </summary>
    [Fact]
    public void APositionMovedFromOutsideIsKeptAsTheNewAnchoredPosition()
    {
        var rig = new UiRig();
        var rt = rig.Rect("hand", new Vector2(10, 10), new Vector2(50, 50)).GetComponent<RectTransform>()!;
        rig.World.Step();
        rt.Node.LocalPosition = new Vector3(300, -40, 0); // what a tween does
        rig.World.Step();
        Assert.Equal(new Vector3(300, -40, 0), rt.Node.LocalPosition);
        Assert.Equal(new Vector2(300, -40), rt.AnchoredPosition);
        rt.AnchoredPosition = new Vector2(5, 6);
        Assert.Equal(new Vector3(5, 6, 0), rt.Node.LocalPosition);
    }

    /// <summary>
    /// Instantiating copies the bindings and redirects those that point into the template: Hit
    /// lands on the copy's own recorder. A binding to a node outside the template keeps its target,
    /// so Named still reaches the rig's recorder.
    /// </summary>
    [Fact]
    public void ACopyOfAControlCallsItsOwnNodesAndKeepsWhereItWasPut()
    {
        var rig = new UiRig();
        var template = new Node("template");
        template.Add(new RectTransform { SizeDelta = new Vector2(100, 100) });
        template.AddComponent<Image>();
        var button = template.AddComponent<Button>();
        var inner = template.AddComponent<UiRecorder>();
        button.OnPress.Add(new OperationBinding(template, nameof(UiRecorder), nameof(UiRecorder.Hit)));
        button.OnPress.Add(rig.Bind(nameof(UiRecorder.Named), "scene"));

        var copy = rig.World.Instantiate(template, new Vector3(300, 0, 0), Quaternion.Identity, rig.CanvasNode);
        // Layout runs here and must keep the position passed to Instantiate rather than return the
        // copy to the template's anchored position.
        rig.World.Step();
        Assert.Equal(new Vector3(300, 0, 0), copy.Position);
        rig.Tap(new Vector2(300, 0));
        Assert.Equal(["Hit"], copy.GetComponent<UiRecorder>()!.Calls);
        Assert.Empty(inner.Calls);
        Assert.Equal(["Named(scene)"], rig.Calls);
        // If copy and template shared one list, adding a binding to either would change both.
        Assert.NotSame(button.OnPress, copy.GetComponent<Button>()!.OnPress);
    }

    /// <summary>
    /// The bar spans x -200 to 200, so a quarter is 100 units. Origin 0 keeps the left quarter and
    /// origin 1 the right one, and the texture range is cut to match so that the picture is
    /// cropped, not squeezed.
    /// </summary>
    public static TheoryData<int, float, float, float, float, float> Fills => new()
    {
        // origin, amount → quad left and right (canvas x), uv left and right
        { 0, 0.25f, -200, -100, 0, 0.25f },
        { 1, 0.25f, 100, 200, 0.75f, 1 },
        { 0, 1f, -200, 200, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void AHorizontallyFilledImageDrawsItsFilledPart(int origin, float amount, float left, float right, float uvLeft, float uvRight)
    {
        var rig = new UiRig();
        var bar = rig.Image("bar", Vector2.Zero, new Vector2(400, 40));
        bar.Type = ImageType.Filled;
        bar.FillOrigin = origin;
        bar.FillAmount = amount;
        var item = Assert.Single(rig.Draw());
        Assert.Equal(DrawSpace.Screen, item.Space);
        var (min, max) = ScreenBounds(item);
        // The expected values are relative to the canvas centre and 960 moves them to the screen:
        // -200 becomes 760. The 40-unit height gives 520 to 560 around 540.
        Assert.Equal(960 + left, min.X, 2);
        Assert.Equal(960 + right, max.X, 2);
        Assert.Equal(520, min.Y, 2);
        Assert.Equal(560, max.Y, 2);
        Assert.Equal(uvLeft, item.UvMin.X, 3);
        Assert.Equal(uvRight, item.UvMax.X, 3);
    }

    /// <summary>
    /// Three different reasons to draw nothing stand side by side: a fill of zero, a group alpha of
    /// zero and an inactive node. No item may be produced for them, not even an invisible one.
    /// </summary>
    [Fact]
    public void AnEmptyFillAGroupAtZeroAndAnInactiveBranchDrawNothing()
    {
        var rig = new UiRig();
        var bar = rig.Image("bar", Vector2.Zero, new Vector2(400, 40));
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0;
        var faded = rig.Rect("faded", Vector2.Zero, new Vector2(10, 10));
        faded.Add(new CanvasGroup { Alpha = 0 });
        rig.Image("x", Vector2.Zero, new Vector2(10, 10), faded);
        rig.Image("hidden", Vector2.Zero, new Vector2(10, 10)).Node.SetActive(false);
        Assert.Empty(rig.Draw());
    }

    /// <summary>
    /// One window carries both the mask and the group, so its children inherit the clip and the
    /// alpha. Group alpha multiplies with the image's own: 0.8 × 0.5 = 0.4. The group also applies
    /// to the window's own image, which comes out at 0.5.
    /// </summary>
    [Fact]
    public void ChildrenDrawOverParentsInHierarchyOrderWithGroupAlphaAndMaskCuts()
    {
        var rig = new UiRig();
        var window = rig.Image("window", Vector2.Zero, new Vector2(200, 100));
        window.Node.AddComponent<RectMask>();
        window.Node.Add(new CanvasGroup { Alpha = 0.5f });
        var wide = rig.Image("wide", new Vector2(100, 0), new Vector2(200, 50), window.Node);
        wide.Color = new Color(1, 0, 0, 0.8f);
        rig.Rect("label", Vector2.Zero, new Vector2(200, 100), window.Node).Add(new Label { Text = "Go!", FontSize = 40 });

        var items = rig.Draw();
        Assert.Equal(3, items.Count);
        // Sequence carries the hierarchy order into drawing: the parent first, then its children
        // in the order they were added.
        Assert.True(items[0].Sequence < items[1].Sequence && items[1].Sequence < items[2].Sequence);
        Assert.Equal(0.5f, items[0].Color.A, 3);
        Assert.Equal(0.4f, items[1].Color.A, 3);
        // The wide child runs from 0 to 200 but the window ends at 100: half of it is cut, texture too.
        var (min, max) = ScreenBounds(items[1]);
        Assert.Equal(960, min.X, 2);
        Assert.Equal(1060, max.X, 2);
        Assert.Equal(0.5f, items[1].UvMax.X, 3);
        // Text sits upright at the label's centre on the screen.
        Assert.Equal("Go!", items[2].Text);
        Assert.Equal(new Vector2(960, 540), new Vector2(items[2].Transform.M41, items[2].Transform.M42));
        Assert.True(items[2].Transform.M22 > 0);
    }

    /// <summary>
    /// With OverWorld off the items use world space and carry the canvas's sorting order, so
    /// sprites can be sorted among them. The canvas follows the camera to x 5, but its items lie at
    /// z 0 and not at the camera's z of -10.
    /// </summary>
    [Fact]
    public void ACanvasThatSortsWithSpritesLiesOnTheCameraViewAndFollowsIt()
    {
        var rig = new UiRig();
        rig.Canvas.OverWorld = false;
        rig.Canvas.SortingOrder = 3;
        var camera = Camera.Main(rig.World)!;
        camera.Node.Position = new Vector3(5, 0, -10);
        rig.Image("icon", new Vector2(480, 0), new Vector2(216, 216));
        var item = Assert.Single(rig.Draw());
        Assert.Equal(DrawSpace.World, item.Space);
        Assert.Equal(3, item.SortingOrder);
        // 1080 canvas units are the camera's 10 world units of height.
        var (min, max) = ScreenBounds(item);
        // 480 units are 480 / 108 = 4.444 world units and the 216-unit icon is 2 wide, hence 1 to
        // each side. The tolerance is needed because 4.444 is rounded.
        Assert.Equal(new Vector2(5 + 4.444f - 1, -1), min, new Vector2Tolerance(0.01f));
        Assert.Equal(new Vector2(5 + 4.444f + 1, 1), max, new Vector2Tolerance(0.01f));
        Assert.Equal(0f, item.Transform.M43, 3);
    }

    /// <summary>
    /// Treats two vectors as equal when they are at most the tolerance apart. The constant hash
    /// keeps the comparer consistent, since vectors that count as equal must not have different
    /// hashes.
    /// </summary>
    private sealed class Vector2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }

    /// <summary>
    /// Compares two ways of fitting text. The wrapping label passes its width of 300 on as MaxWidth
    /// and keeps its font size; the shrinking one has wrapping off, passes 0 and lowers the font
    /// size instead.
    /// </summary>
    [Fact]
    public void ALabelWrapsAtItsWidthAndShrinksToFitWhenAsked()
    {
        var rig = new UiRig();
        var wrapped = rig.Rect("wrapped", new Vector2(0, 200), new Vector2(300, 200)).Add(new Label { Text = "Wash the whole truck", FontSize = 60, OutlineWidth = 4 });
        var shrunk = rig.Rect("shrunk", Vector2.Zero, new Vector2(300, 80)).Add(new Label { Text = "Wash the whole truck", FontSize = 80, Wrap = false, ShrinkToFit = true });
        var items = rig.Draw();
        Assert.Equal(2, items.Count);
        Assert.Equal(300, items[0].MaxWidth);
        Assert.Equal(4, items[0].OutlineWidth);
        Assert.True(TextLayout.Measure(wrapped.Text, 60, 300).Y > 60, "two lines at least");

        Assert.Equal(0, items[1].MaxWidth);
        float size = shrunk.ShownFontSize;
        Assert.Equal(size, items[1].FontSize);
        // The asked size is 80, so an upper bound of 79 makes sure that shrinking really took
        // place.
        Assert.InRange(size, shrunk.MinFontSize, 79);
        Assert.True(TextLayout.Measure(shrunk.Text, size).X <= 300.5f);
        // Guards against shrinking too far: a font about 11 percent larger would no longer fit in
        // 300. Together with the line above it brackets the chosen size, with half a unit of
        // slack.
        Assert.True(TextLayout.Measure(shrunk.Text, size / 0.9f).X > 300);
    }

    /// <summary>
    /// The drawn width falls to 200 × 0.93 = 186 while the centre stays at 960 + 100 = 1060. A
    /// button that shrank towards another point would shift its centre.
    /// </summary>
    [Fact]
    public void APressedButtonDrawsSmallerAroundItsPivot()
    {
        var rig = new UiRig();
        rig.Button("b", new Vector2(100, 0), new Vector2(200, 100));
        rig.Press(new Vector2(100, 0));
        var (min, max) = ScreenBounds(Assert.Single(rig.Draw()));
        Assert.Equal(200 * 0.93f, max.X - min.X, 1);
        Assert.Equal(1060, (min.X + max.X) / 2, 1);
    }

    /// <summary>
    /// Applies the item's transform to its local corners and returns the box around them. The
    /// result is in the item's own space: pixels for screen items, world units for the canvas that
    /// sorts with sprites.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ScreenBounds(in DrawItem item)
    {
        var r = CanvasRect.Bounds(item.LocalMin, item.LocalMax, item.Transform);
        return (r.Min, r.Max);
    }
}
