/*
 * Drives the planner through frames with made-up times, so nothing waits on a real clock and no
 * window is needed. Settled brings a planner to the point just after a whole picture, and Frame
 * describes an ordinary focused frame. The table test then changes one circumstance and checks the
 * kind of presentation and its rectangles. The last test follows the keep-alive over a second of
 * frames.
 */
using BoltBubbles.Engine.Hosting;
using Microsoft.Xna.Framework;

namespace BoltBubbles.Engine.Tests.Hosting;

/// <summary>
/// What the window hands to the screen each frame. Putting only the changed rectangles into the window is safe only while
/// the screen still holds the last picture; every moment it may not must present the whole picture.
/// </summary>
public class PresentPlannerTests
{
    /// <summary>
    /// The box starts 40 down the window, but parts are measured from the canvas corner, so the
    /// expected rectangles carry no such offset.
    /// </summary>
    private static readonly Rectangle Box = new(0, 40, 1280, 640);

    // A settled window: made, sized and focused well over the settling time ago, the last whole picture just presented.
    private static PresentPlanner Settled(out double now, bool partsSupported = true)
    {
        var planner = new PresentPlanner { PartsSupported = partsSupported };
        now = 10;
        planner.Plan(new PresentFrame { Now = now, Box = Box, Focused = true, CanvasNew = true, RedrawFraction = 1 }, default);
        // Forty frames at 1/60 s are about 0.67 s, which carries the planner past the settling
        // time that the new canvas started.
        for (int i = 0; i < 40; i++)
        {
            now += 1 / 60.0;
            planner.Plan(Frame(now, 0), default);
        }
        // The keep-alive falls due now and then; start each case right after one.
        while (planner.Plan(Frame(now += 1 / 60.0, 0), default) != PresentKind.Whole)
        {
        }
        return planner;
    }

    private static PresentFrame Frame(double now, float redrawn) => new() { Now = now, Box = Box, Focused = true, RedrawFraction = redrawn };

    private static readonly Rectangle[] TwoTiles = [new(100, 100, 50, 60), new(900, 300, 80, 40)];

    public static TheoryData<string, PresentKind> Cases => new()
    {
        // what happens in the frame, what is presented
        { "nothing changed", PresentKind.None },
        { "two tiles changed", PresentKind.Parts },
        { "all of it changed", PresentKind.Parts },
        { "a part reaches past the canvas", PresentKind.Parts },
        { "nothing changed and the keep-alive is due", PresentKind.Whole },
        { "tiles changed and the keep-alive is due", PresentKind.Whole },
        { "the window was resized", PresentKind.Whole },
        { "the window was resized a moment ago", PresentKind.Whole },
        { "the window lost focus", PresentKind.Whole },
        { "a new canvas", PresentKind.Whole },
        { "the old scene fades", PresentKind.Whole },
        { "the child touches the screen", PresentKind.Whole },
        { "a scripted run", PresentKind.Whole },
        { "another renderer", PresentKind.Whole },
        { "tiles changed, the window cannot take parts", PresentKind.Whole },
        { "nothing changed, the window cannot take parts", PresentKind.None },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_whole_picture_is_presented_whenever_the_screen_may_not_hold_the_last_one(string change, PresentKind expected)
    {
        // The case name drives the setup: a name starting with "nothing" means no redraw and no
        // rectangles, and "cannot take parts" turns parts off. Rewording a case can change what it
        // tests.
        var planner = Settled(out double now, partsSupported: !change.Contains("cannot take parts"));
        now += 1 / 60.0;
        var frame = Frame(now, change.StartsWith("nothing", StringComparison.Ordinal) ? 0 : 0.1f);
        Rectangle[] redrawn = change.StartsWith("nothing", StringComparison.Ordinal) ? [] : TwoTiles;
        switch (change)
        {
            // Everything was redrawn but no rectangles are listed, so the planner has to supply
            // one that covers the canvas.
            case "all of it changed":
                frame = frame with { RedrawFraction = 1 };
                redrawn = [];
                break;
            // The tile ends at 1310 by 680 on a canvas of 1280 by 640, so it must be cut to 30 by
            // 20.
            case "a part reaches past the canvas":
                redrawn = [new(1250, 620, 60, 60)];
                break;
            case "nothing changed and the keep-alive is due":
            case "tiles changed and the keep-alive is due":
                now += planner.KeepAliveSeconds;
                frame = frame with { Now = now };
                break;
            case "the window was resized":
                frame = frame with { Box = new Rectangle(0, 0, 1000, 562) };
                break;
            case "the window was resized a moment ago":
                // The resize is presented first. The frame under test has the same box half a
                // settling time later, so the whole picture is due to the recent change and not to
                // a new one.
                planner.Plan(frame with { Box = new Rectangle(0, 0, 1000, 562) }, redrawn);
                now += PresentPlanner.SettleSeconds / 2;
                frame = frame with { Now = now, Box = new Rectangle(0, 0, 1000, 562) };
                break;
            case "the window lost focus":
                frame = frame with { Focused = false };
                break;
            case "a new canvas":
                frame = frame with { CanvasNew = true };
                break;
            case "the old scene fades":
                frame = frame with { Fading = true };
                break;
            // Nothing is redrawn here, so the touch alone has to bring the whole picture.
            case "the child touches the screen":
                frame = frame with { Touched = true, RedrawFraction = 0 };
                redrawn = [];
                break;
            case "a scripted run":
                frame = frame with { Scripted = true };
                break;
            case "another renderer":
                frame = frame with { NotIncremental = true };
                break;
        }

        Assert.Equal(expected, planner.Plan(frame, redrawn));
        if (expected != PresentKind.Parts)
        {
            // Parts left from an earlier frame must not remain readable when the plan is None or
            // Whole.
            Assert.True(planner.Parts.IsEmpty);
            return;
        }
        var parts = planner.Parts.ToArray();
        var canvas = new Rectangle(0, 0, Box.Width, Box.Height);
        Assert.All(parts, p => Assert.True(canvas.Contains(p), $"{p} is outside the canvas"));
        if (change == "all of it changed")
            Assert.Equal([canvas], parts);
        else if (change == "a part reaches past the canvas")
            Assert.Equal([new Rectangle(1250, 620, 30, 20)], parts);
        else
            Assert.Equal(TwoTiles, parts);
    }

    [Fact]
    public void Parts_do_not_put_off_the_keep_alive_and_a_failed_copy_brings_the_whole_picture_next()
    {
        var planner = Settled(out double now);
        double lastWhole = now;
        // A pulsing tile every frame: parts, and the whole picture again once the keep-alive is due.
        int wholes = 0;
        // If presenting parts restarted the keep-alive, this loop would see no whole picture at
        // all. The range of 3 to 5 leaves room for the interval being rounded up to full frames.
        while (now - lastWhole < 1)
        {
            now += 1 / 60.0;
            if (planner.Plan(Frame(now, 0.1f), TwoTiles) == PresentKind.Whole)
                wholes++;
        }
        Assert.InRange(wholes, 3, 5);

        // The request is used up by one frame: the next plan is Whole and the one after it goes
        // back to Parts.
        planner.PresentWholeNext();
        Assert.Equal(PresentKind.Whole, planner.Plan(Frame(now + 1 / 60.0, 0.1f), TwoTiles));
        Assert.Equal(PresentKind.Parts, planner.Plan(Frame(now + 2 / 60.0, 0.1f), TwoTiles));
    }
}
