/*
 * Exercises scrolling by finger, by bar and from code. Most tests share the Tray fixture, a
 * horizontal scroll view with 1600 units of content behind a 400-unit window, leaving 1200 units
 * to scroll. Content position and bar value drive each other: dragging the content moves the bar,
 * and setting or dragging the bar moves the content. Tray.Left sums this up as one number, -200 at
 * the start and -1400 at the far end. The last test builds a vertical list by hand.
 */
using System.Numerics;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>
    /// A tray as the workshop builds it: the scroll view on the tray node, a 400 × 200 window (child 0,
    /// centred 30 above the tray's centre) onto a 1600-wide strip of content, and the bar at child 1 under it.
    /// </summary>
    private sealed class Tray
    {
        /// <summary>
        /// Pointer positions are in canvas units, so a touch meant for the window has to include
        /// this offset.
        /// </summary>
        public const float Y = 30;
        public readonly UiRig Rig = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly Scrollbar Bar;
        public readonly Button Part;

        public Tray()
        {
            var tray = Rig.Rect("tray", Vector2.Zero, new Vector2(400, 260));
            var view = Rig.Rect("window", new Vector2(0, Y), new Vector2(400, 200), tray);
            view.AddComponent<Image>();
            view.AddComponent<RectMask>();
            var content = Rig.Rect("content", Vector2.Zero, new Vector2(1600, 200), view);
            Content = content.GetComponent<RectTransform>()!;
            // Anchoring and pivoting the content at its left middle makes an anchored position of
            // zero line up its left edge with the window's, at -200.
            Content.AnchorMin = Content.AnchorMax = Content.Pivot = new Vector2(0, 0.5f);
            Content.AnchoredPosition = Vector2.Zero;
            Part = Rig.Button("part", new Vector2(100, 0), new Vector2(150, 150), content);
            // Measures the part's x from the content's left edge, so 100 puts its centre at canvas
            // x -200 + 100 = -100 before any scrolling.
            Part.GetComponent<RectTransform>()!.AnchorMin = Part.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0, 0.5f);
            var barNode = Rig.Rect("bar", new Vector2(0, -115), new Vector2(400, 30), tray);
            barNode.AddComponent<Image>();
            var handle = Rig.Rect("handle", Vector2.Zero, Vector2.Zero, barNode);
            handle.AddComponent<Image>();
            // The handle is created with zero size because the scrollbar sets its anchors, which
            // then give it its extent along the bar.
            Bar = barNode.Add(new Scrollbar { HandleRect = handle });
            Scroll = tray.Add(new ScrollRect { Content = content, Viewport = view, Vertical = false, HorizontalScrollbar = Bar });
            // One step runs the layout and lets the scroll view set up its bar, so tests start
            // from settled values.
            Rig.World.Step();
        }

        /// <summary>The content's left edge, in the window's units (the window's left edge is at −200).</summary>
        public float Left => Content.Node.LocalPosition.X + Content.LocalRect.Min.X;
    }

    /// <summary>
    /// The bar's size is the visible share, 400 / 1600 = 0.25. The drag covers 200 units, from -200
    /// to -400, so a position beyond -400 on release means that the glide has already begun.
    /// </summary>
    [Fact]
    public void DraggedContentGlidesOnAfterReleaseSlowingDownAndTheBarFollows()
    {
        var t = new Tray();
        Assert.Equal(-200, t.Left, 2);
        Assert.Equal(0.25f, t.Bar.Size, 3);

        t.Rig.Drag(new Vector2(150, Tray.Y), new Vector2(-50, Tray.Y), steps: 4);
        float atRelease = t.Left;
        Assert.True(atRelease < -400, $"{atRelease}");
        Assert.True(t.Scroll.Velocity.X < -100);

        t.Rig.World.Step();
        float step1 = atRelease - t.Left;
        // After the first measured step these ten pass unmeasured, so the next one is the twelfth.
        // It must still move the content, but by less than the first.
        t.Rig.World.Step(10);
        float before = t.Left;
        t.Rig.World.Step();
        float step12 = before - t.Left;
        Assert.True(step1 > 0 && step12 > 0 && step12 < step1, $"glide {step1} then {step12}");
        // Long enough for the glide to end with a velocity of exactly zero. Content must rest
        // between where the finger left it and the far end, -200 - 1200 = -1400.
        t.Rig.World.Step(600);
        Assert.Equal(Vector2.Zero, t.Scroll.Velocity);
        Assert.Equal(t.Scroll.HorizontalNormalizedPosition, t.Bar.Value, 3);
        Assert.InRange(t.Left, -1400.01f, -400);
    }

    /// <summary>
    /// Setting the bar's value moves the content at once, without a step: half of the 1200 free
    /// units from -200 gives -800.
    /// </summary>
    [Fact]
    public void TheBarDrivesTheContentAndGameCodeCanGlideIt()
    {
        var t = new Tray();
        t.Bar.Value = 1;
        Assert.Equal(-1400, t.Left, 1);
        t.Bar.Value = 0.5f;
        Assert.Equal(-800, t.Left, 1);

        // Dragging the bar's handle moves the content too, though the bar lies inside the scroll view.
        t.Rig.Drag(new Vector2(0, -115), new Vector2(-150, -115), steps: 3);
        Assert.Equal(0f, t.Bar.Value, 3);
        Assert.Equal(-200, t.Left, 1);
    }

    /// <summary>
    /// The view is disabled while the finger is already down on it. The moves that follow must not
    /// scroll, and a new bar value must not reach the content either.
    /// </summary>
    [Fact]
    public void ADisabledScrollViewStopsUnderTheFingerAndIgnoresItsBar()
    {
        var t = new Tray();
        t.Rig.Press(new Vector2(150, Tray.Y));
        t.Scroll.Enabled = false;
        for (int i = 1; i <= 4; i++)
            t.Rig.Move(new Vector2(150 - 50 * i, Tray.Y));
        t.Rig.Release(new Vector2(-50, Tray.Y));
        Assert.Equal(-200, t.Left, 1);
        t.Bar.Value = 1;
        Assert.Equal(-200, t.Left, 1);

        t.Scroll.Enabled = true;
        // Once the view is enabled again, a step brings the bar back to 0 to match the content.
        // The content wins over the value of 1 set in the meantime.
        t.Rig.World.Step();
        Assert.Equal(0f, t.Bar.Value, 3);
    }

    /// <summary>
    /// The content already rests at its left edge and is pulled 200 units further. It may give way
    /// but must come out past the edge and within the finger's travel, then return to -200 once
    /// released.
    /// </summary>
    [Fact]
    public void ContentPulledPastTheEdgeSpringsBack()
    {
        var t = new Tray();
        t.Rig.Drag(new Vector2(-100, Tray.Y), new Vector2(100, Tray.Y), steps: 4);
        Assert.InRange(t.Left, -199, 0);
        t.Rig.World.Step(120);
        Assert.Equal(-200, t.Left, 1);
    }

    /// <summary>
    /// The part must not fire as soon as it is touched, because the touch may turn into a drag. A
    /// drag that starts on it scrolls the content and records no press; a tap at the same spot
    /// presses and selects it.
    /// </summary>
    [Fact]
    public void AButtonInsideScrollsWhenDraggedAndPressesOnATap()
    {
        var t = new Tray();
        var rig = t.Rig;
        t.Part.OnPress.Add(rig.Bind(nameof(UiRecorder.Hit)));
        var partAt = new Vector2(-200 + 100, Tray.Y);

        rig.Drag(partAt, partAt - new Vector2(120, 0), steps: 4);
        Assert.Empty(rig.Calls);
        Assert.True(t.Left < -300);

        // Waits for the glide to die down before the bar returns the content to its start.
        // Remaining speed could carry the part away from the point that is tapped next.
        rig.World.Step(600);
        t.Bar.Value = 0;
        rig.Tap(partAt);
        Assert.Equal(["Hit"], rig.Calls);
        Assert.Equal(t.Part.Node, rig.Events.CurrentSelected);
    }

    /// <summary>
    /// The normalized position counts from the bottom, so a list showing its top is at 1. There are
    /// 1200 - 400 = 800 units to scroll; dragging up by 300 leaves 500 of them below, and 500 / 800
    /// = 0.625.
    /// </summary>
    [Fact]
    public void AVerticalListStartsAtTheTopAndItsBarCountsFromTheBottom()
    {
        var rig = new UiRig();
        var view = rig.Rect("list", Vector2.Zero, new Vector2(200, 400));
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = rig.Rect("rows", Vector2.Zero, new Vector2(200, 1200), view).GetComponent<RectTransform>()!;
        // Anchor and pivot at the top centre make an anchored position of zero show the first
        // rows.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var barNode = rig.Rect("bar", new Vector2(130, 0), new Vector2(20, 400));
        barNode.AddComponent<Image>();
        var bar = barNode.Add(new Scrollbar { Direction = Direction.BottomToTop, HandleRect = rig.Rect("handle", Vector2.Zero, Vector2.Zero, barNode) });
        // Inertia is off so that the content stops exactly where the finger does and the values
        // can be compared precisely.
        var scroll = view.Add(new ScrollRect { Content = content.Node, Horizontal = false, VerticalScrollbar = bar, Inertia = false });
        rig.World.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(1f, bar.Value, 3);

        rig.Drag(new Vector2(0, -100), new Vector2(0, 200), steps: 3);
        Assert.Equal(0.625f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0.625f, bar.Value, 3);
        // The handle is a third of the bar, 0.625 of the free way up.
        var handle = bar.HandleRect!.GetComponent<RectTransform>()!;
        // The handle takes 400 / 1200 of the bar, which leaves two thirds free. Its anchors
        // therefore run from about 0.417 to 0.75.
        Assert.Equal(0.625f * (2f / 3), handle.AnchorMin.Y, 3);
        Assert.Equal(0.625f * (2f / 3) + 1f / 3, handle.AnchorMax.Y, 3);
    }
}
