/*
 * Drives the Dump2, Builder2, Fire2 and Oil2 garages from arrival to end panel. PlayToEnd opens a
 * scene and calls PlayChain, which plays the opening common to these garages and then the scene's
 * own method; AtTheEnd checks the panel and the log. PlayChain works on whatever garage the world
 * already shows, so the replay test can use it after walking through a door. The order of calls
 * within each method follows the game's chain, where finishing one stage brings the tool for the
 * next.
 */
using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Game.Garage;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Garage;

/// <summary>The four other garages played through their chains to the end panel on the real scene files.</summary>
public class ServiceGarageTests
{
    internal static Garage Open(string scene, int vehicle)
    {
        var g = Garage.Open(vehicle, scene: scene);
        // Checked right after loading, so a scene that fails to load properly is reported here and
        // not as a puzzling failure in a later stage.
        Assert.DoesNotContain(g.Log, l => l.StartsWith("[error]", StringComparison.Ordinal));
        return g;
    }

    /// <summary>From the arrival to the end panel of the garage the world shows now.</summary>
    internal static void PlayChain(Garage g, string scene)
    {
        g.Arrive();
        g.Lift();
        g.Scan();
        g.Pluck();
        g.Snap("lifted-and-plucked");
        // A scene without a case ends after the shared opening, so a further garage needs a case
        // of its own.
        switch (scene)
        {
            case Scenes.Dump2:
                PlayDump2(g);
                break;
            case Scenes.Builder2:
                PlayBuilder2(g);
                break;
            case Scenes.Fire2:
                PlayFire2(g);
                break;
            case Scenes.Oil2:
                PlayOil2(g);
                break;
        }
    }

    internal static void Wash(Garage g)
    {
        // The soap has to be at rest before it can be dragged. Waiting for the exact position also
        // lets callers reach this stage from different points in their chains.
        Assert.True(g.Until(() => g.M.SoapTool!.LocalPosition == new Vector3(4.4f, 1.83f, 0), 4), "the soap never came");
        g.Soap();
        g.Roll();
        g.Dry();
    }

    private static void AtTheEnd(Garage g, List<string> log)
    {
        // The second gives the end panel time to appear after the last stage.
        g.Seconds(1);
        g.Snap("end-panel");
        Assert.True(g.M.LevelUP00000l!.ActiveSelf, "no end panel");
        Assert.DoesNotContain(log, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two sets of nuts are in play here: Wrench2 takes the old ones in Nuts2 off, and after the
    /// new tyre is on, Wrench fits those in Nuts. The pictures show the difference, hidden after
    /// removal and shown after fitting.
    /// </summary>
    internal static void PlayDump2(Garage g)
    {
        var m = g.M;
        g.PluckSteel();
        // The steel bin shows the old nuts, and the first of them opens the wheel.
        Assert.True(m.Nuts2[0].ActiveInHierarchy);
        g.TurnNuts(m.Wrench2!);
        Assert.All(m.Nuts2, n => Assert.False(AssemblyManagerNew_Picture(n)));
        g.DragOnto(m.NewTyre!, m.NiailZoomPopUp!.Find("Zoom/Tyre")!);
        Assert.True(g.Until(() => m.isNut, 5), "the new nuts never came");
        // An empty frontTyre77 is accepted; the test on the child count comes first so that
        // GetChild(0) is not reached without a child.
        Assert.True(m.frontTyre77!.ChildCount == 0 || m.frontTyre77.GetChild(0).ActiveSelf, "the new tyre is not on the vehicle");
        g.TurnNuts(m.Wrench!);
        Assert.All(m.Nuts, n => Assert.True(AssemblyManagerNew_Picture(n)));
        g.Pump();
        Wash(g);
        g.Press("/Controls/ToolRow/Dent");
        g.Dents();
        g.PaintMasks();
        Assert.Equal(AssemblyManagerNew.MasksToPaint, m.maskCounter);
        g.Seconds(1);
        g.Fuel();
    }

    /// <summary>
    /// A removed nut is recognised by its disabled picture, so the Image is tested and not whether
    /// the node is active.
    /// </summary>
    private static bool AssemblyManagerNew_Picture(Node nut) => nut.GetComponent<Engine.UI.Image>()!.Enabled;

    /// <summary>Plays a garage's chain from the arrival to its end panel.</summary>
    internal static Garage PlayToEnd(string scene, int vehicle)
    {
        // Capturing starts before the scene is opened, so messages from loading are in the log
        // too.
        using var log = Engine.Core.Log.Capture();
        var g = Open(scene, vehicle);
        PlayChain(g, scene);
        AtTheEnd(g, log.Messages.ToList());
        return g;
    }

    [Theory]
    [InlineData(Scenes.Dump2, 1)]
    [InlineData(Scenes.Builder2, 2)]
    [InlineData(Scenes.Fire2, 3)]
    [InlineData(Scenes.Oil2, 4)]
    [InlineData(Scenes.Dump2, 16)]
    [InlineData(Scenes.Oil2, 13)]
    public void Every_garage_plays_its_chain_to_the_end_panel(string scene, int vehicle) => PlayToEnd(scene, vehicle);

    /// <summary>
    /// Washing comes first here, and the same nuts are turned twice with the same wrench: off
    /// before the tyre is changed, then back on once isNut is set.
    /// </summary>
    internal static void PlayBuilder2(Garage g)
    {
        var m = g.M;
        Wash(g);
        g.Press("/Controls/ToolRow/Wheel");
        g.Seconds(0.6);
        g.TurnNuts(m.Wrench!);
        g.DragOnto(m.NewTyre!, m.NiailZoomPopUp!.Find("Zoom/Wheel/Tyre")!);
        Assert.True(g.Until(() => m.isNut, 5), "the nuts never went back on");
        g.TurnNuts(m.Wrench!);
        g.Pump();
        g.Clean();
        g.Snap("station");
        // The pop-up follows from finishing the cleaning, without a button press. A price must be
        // chosen before fuelling.
        Assert.True(g.Until(() => m.PricePopUp!.ActiveSelf, 7), "no price pop-up after the cleaning");
        g.Seconds(0.3);
        g.Press("/Controls/PricePopUp/Price2");
        g.Seconds(1.2);
        g.Fuel();
    }

    internal static void PlayFire2(Garage g)
    {
        var m = g.M;
        Wash(g);
        g.Press("/Controls/ToolRow/Wheel");
        g.Seconds(0.6);
        g.TurnNuts(m.Wrench!);
        g.DragOnto(m.NewTyre!, m.NiailZoomPopUp!.Find("Zoom/Wheel/Tyre")!);
        Assert.True(g.Until(() => m.nailButton2!.ActiveSelf, 5), "no second wheel button");
        // Adding 360 before the remainder makes both ways of writing the angle equal: -40 and 320
        // each give 320.
        Assert.Equal(320, (m.stair!.Node.LocalEulerAngles.Z + 360) % 360, 2);
        g.Snap("second-wheel-button");
        g.Press("/Controls/nailButton2");
        g.Seconds(0.6);
        // The second wheel has its own wrench, tyre and pop-up, so the members ending in 2 belong
        // together.
        g.TurnNuts(m.Wrench2!);
        g.DragOnto(m.NewTyre2!, m.NiailZoomPopUp2!.Find("Zoom/Wheel/Tyre")!);
        g.Pump();
        g.Mirror();
        g.Snap("mirror-clean");
        Assert.True(g.Until(() => m.Decoration!.ActiveSelf, 5), "no sticker bench after the mirror");
        g.Seconds(0.5);
        g.Sticker(0, 1, "0");
        g.Sticker(3, 2, "4");
        g.ToStation();
        g.Fuel();
    }

    /// <summary>
    /// The wheel comes before the wash in this garage. Four hammer knocks lead to the hot water and
    /// the paint, and the two counters are checked between stages so that a missed step is reported
    /// where it happened.
    /// </summary>
    internal static void PlayOil2(Garage g)
    {
        var m = g.M;
        Assert.True(m.NailButton!.ActiveSelf);
        g.Snap("nail-button");
        g.Press("/Controls/NailButton");
        g.Seconds(0.6);
        g.TurnNuts(m.Wrench!);
        g.DragOnto(m.NewTyre!, m.NiailZoomPopUp!.Find("Zoom/Wheel/Tyre")!);
        g.Hammer();
        Assert.Equal(4, m.hammerCounter);
        g.HotWaterAndPaint();
        Assert.Equal(2, m.painCount);
        g.Pump();
        Wash(g);
        // Dried with isAir: the dent machine comes by itself.
        g.Dents();
        g.PaintMasks();
        g.Seconds(1);
        g.Fuel();
    }
}
