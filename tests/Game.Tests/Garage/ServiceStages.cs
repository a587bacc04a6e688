/*
 * Plays the garage's service stages through simulated finger input, as extension methods on the
 * test Garage. A stage typically waits with Until for its tool or control to arrive, drags or
 * holds it, then steps the game on so that the result can take effect. The waits are asserted, so
 * a stage played out of turn fails with a message naming the tool that never came. Clean and
 * Mirror press a button and leave the sweeping to RubAway. The static Shot hook, reached through
 * Snap, is the one piece of changeable state held here.
 */
using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Game.Garage;

namespace BoltBubbles.Game.Tests.Garage;

/// <summary>The wheel, pump, hammer, engine, dent, paint, cleaning and mirror stages played on a real garage as a child would.</summary>
public static class ServiceStages
{
    /// <summary>Set by the screenshot test: called with a stage's name at the moments worth looking at.</summary>
    public static Action<Garage, string>? Shot;

    /// <summary>
    /// Does nothing while Shot is null, so the stages play the same with or without a screenshot
    /// test listening.
    /// </summary>
    public static void Snap(this Garage g, string stage) => Shot?.Invoke(g, stage);

    /// <summary>A place on the screen with nothing to press: holding there turns the current nut.</summary>
    public static readonly Vector2 Anywhere = new(700, 160);

    /// <summary>Holds a finger down until <paramref name="done"/>; the nuts turn while it is held.</summary>
    public static void HoldAnywhere(this Garage g, Func<bool> done, double maxSeconds)
    {
        // The finger stays down while Until polls, since progress is made only during the hold;
        // running out of time fails the test.
        g.Finger.Press(Anywhere);
        g.Step();
        Assert.True(g.Until(done, maxSeconds), "holding the finger down never got there");
        g.Finger.Release(Anywhere);
        g.Step();
    }

    /// <summary>Four nuts turned (the wrench is put away after the fourth).</summary>
    public static void TurnNuts(this Garage g, Node wrench)
    {
        // The hold comes in two parts: 1.5 s to catch a nut in mid-turn for the picture, then a
        // second press that lasts until the wrench goes inactive. The 16 s limit covers the second
        // part alone.
        g.Finger.Press(Anywhere);
        g.Seconds(1.5);
        g.Snap("nut-turning");
        g.Finger.Release(Anywhere);
        g.Step();
        g.HoldAnywhere(() => !wrench.ActiveSelf, 16);
    }

    /// <summary>Waits for a pop-up tool to drop in, then drags it onto <paramref name="target"/>.</summary>
    public static void DragOnto(this Garage g, Node tool, Node target, int frames = 8)
    {
        // The comparison is exact, so the wait ends only when the tool sits at ToolRest itself,
        // not merely close to it.
        Assert.True(g.Until(() => tool.LocalPosition == AssemblyManagerNew.ToolRest, 3), $"{tool.Name} never came");
        g.Snap(tool.Name + "-arrived");
        g.Rub(tool, tool, [target.Position], frames);
        g.Step(2);
        g.Snap(tool.Name + "-fitted");
    }

    public static void PluckSteel(this Garage g)
    {
        var tool = g.M.steelTool!;
        Assert.True(g.Until(() => tool.LocalPosition == new Vector3(3, -2, 0), 3), "the steel plucker never came");
        // Node lookups here use rooted paths, so the slash is put in front of Part2: a Path of
        // "Part2/X" becomes "/Part2/X/SteelParent".
        var steel = g.Node(g.M.Base!.Path.Replace("Part2/", "/Part2/", StringComparison.Ordinal) + "/SteelParent");
        g.Snap("steel");
        for (int i = 0; i < 2; i++)
        {
            // Chosen afresh on each pass: the piece just binned must have gone inactive by now, or
            // First would pick it again. With no active piece left, First throws.
            var piece = steel.Children.First(c => c.ActiveSelf);
            g.Rub(tool, tool.GetChild(0), [piece.Position, g.M.Bin!.Position + new Vector3(0, 0.3f, 0)], 5);
            g.Seconds(0.1);
        }
        g.Seconds(0.5);
    }

    public static void Pump(this Garage g)
    {
        Assert.True(g.Until(() => g.M.AirPumpButton!.ActiveSelf, 3), "the pump control never came");
        g.Seconds(1);
        // Read after the extra second, so it is the place the button has by then; press and
        // release share this one point.
        var at = g.ControlScreen("/Controls/AirPumpButton");
        g.Finger.Press(at);
        g.Seconds(3);
        g.Snap("pumping");
        g.Finger.Release(at);
        g.Step();
        // The first hold is only for the picture. This second one pumps on until TyreDone is set.
        g.Hold("/Controls/AirPumpButton", () => g.M.TyreDone, 16);
    }

    public static void Hammer(this Garage g)
    {
        var hammer = g.M.Hammer!;
        Assert.True(g.Until(() => hammer.LocalPosition == AssemblyManagerNew.ToolRest, 6), "the hammer never came");
        g.Snap("hammer");
        // ToList fixes the studs before the first blow, so a change to the children while the game
        // steps cannot upset the loop.
        foreach (var stud in g.M.NiailZoomPopUp!.Find("Zoom/Wheel/Studs")!.Children.ToList())
        {
            g.Rub(hammer, hammer, [stud.Position], 6);
            g.Seconds(2.2);
        }
    }

    public static void HotWaterAndPaint(this Garage g)
    {
        var popUp = g.M.NiailZoomPopUp!;
        g.DragOnto(g.M.HotWater!, popUp.Find("Zoom/Engine/waterCollider")!);
        g.Seconds(1);
        g.Snap("hot-water");
        // With the second before it, about 7 s pass after the water is fitted. The wait below
        // allows 3 more, so the pot has some 10 s to come to rest.
        g.Seconds(6);
        g.Snap("paint-pot");
        var pot = g.M.PaintT!;
        Assert.True(g.Until(() => pot.LocalPosition == AssemblyManagerNew.ToolRest, 3), "the paint pot never came");
        g.Seconds(0.6);
        var bonnet = popUp.Find("Zoom/Engine/Bonnet")!;
        g.Rub(pot, pot, bonnet.Children.Select(c => c.Position), 6);
        g.Snap("bonnet-painted");
        g.Seconds(3);
    }

    public static void Dents(this Garage g)
    {
        var machine = g.M.DentMachine!;
        Assert.True(g.Until(() => machine.Position == new Vector3(4.59f, 1.65f, 0), 4), "the dent machine never came");
        g.Snap("dents");
        foreach (var dent in g.M.DentParent!.Children.ToList())
        {
            // After a press the machine can be locked against dragging, so the next dent has to
            // wait until isStop is false. Once dentCounter reaches DentsToPress no further drag is
            // needed and the wait is skipped. A machine without a Drag component would fail the
            // pattern too, and so time out.
            g.Rub(machine, machine, [dent.Position], 4);
            if (g.M.dentCounter < AssemblyManagerNew.DentsToPress)
                Assert.True(g.Until(() => machine.GetComponent<Drag>() is { isStop: false }, 6), "the dent machine stayed locked");
            g.Seconds(1.2);
        }
        g.Snap("dents-pressed");
    }

    public static void PaintMasks(this Garage g)
    {
        var paint = g.M.paintTool!;
        Assert.True(g.Until(() => paint.Position == new Vector3(4.4f, 1.58f, 0), 4), "the paint machine never came");
        // Added to each dent's position to get the point to rub: a dent at (1, 1, 0) gives (1.3,
        // 1.4, 0).
        var offset = new Vector3(0.3f, 0.4f, 0);
        var dents = g.M.DentParent!.Children.Select(d => d.Position + offset).ToList();
        // The points are split after the second only so that a picture can be taken with the
        // painting partly done.
        g.Rub(paint, paint, dents.Take(2), 4);
        g.Snap("painting");
        g.Rub(paint, paint, dents.Skip(2), 4);
        g.Seconds(1);
        g.Snap("painted");
    }

    /// <summary>Rubs a tool's zone on every item of a group, one after the other, until each is gone.</summary>
    public static void RubAway(this Garage g, Node tool, Node zone, Node group, double maxSecondsEach = 3) =>
        g.RubAway(tool, zone, group.Children.ToList(), maxSecondsEach);

    public static void RubAway(this Garage g, Node tool, Node zone, List<Node> items, double maxSecondsEach = 3)
    {
        // Any X between -9 and 9 counts as arrived, so a tool may come in from either side; the
        // pause after it gives the tool time to finish moving.
        Assert.True(g.Until(() => Math.Abs(tool.Position.X) < 9, 3), $"{tool.Name} never came");
        g.Seconds(1.1);
        foreach (var item in items)
        {
            g.Finger.Press(Garage.Screen(tool.Position));
            g.Step();
            // Counts steps at 60 to the second, so the default of 3 allows 180 for an item, and
            // stops early once the item goes inactive.
            for (int i = 0; i < maxSecondsEach * 60 && item.ActiveSelf; i++)
            {
                // Aims the tool so that its zone, not its origin, lands on the item. With the zone
                // 2 to the right of the tool and the item at X 5, the finger goes to X 3. Worked
                // out again each step, as the nodes may have moved.
                g.Finger.Move(Garage.Screen(item.Position - (zone.Position - tool.Position)));
                g.Step();
            }
            if (item == items[0])
                g.Snap(tool.Name + "-rubbing");
            g.Finger.Release(Garage.Screen(tool.Position));
            g.Step();
            Assert.False(item.ActiveSelf, $"{item.Name} was never rubbed away by {tool.Name}");
        }
        g.Seconds(0.3);
    }

    /// <summary>
    /// The order matters: each RubAway waits only 3 s for its tool, so the wiper must follow the
    /// broom and the spider tool the wiper.
    /// </summary>
    public static void Clean(this Garage g)
    {
        g.Press("/Controls/ToolRow/Clean");
        var m = g.M;
        g.RubAway(m.Broom!, m.Broom!.Find("broomCollider")!, m.DustParentZ!);
        g.RubAway(m.Wiper!, m.Wiper!.Find("wiperCollider")!, m.WaterParentZ!);
        g.RubAway(m.SpiderTool!, m.SpiderTool!.Find("SpiderCollider")!, m.SpiderParentZ!);
    }

    public static void Mirror(this Garage g)
    {
        g.Press("/Controls/ToolRow/Mirror");
        var m = g.M;
        g.Seconds(1.2);
        g.RubAway(m.ClothTool!, m.ClothTool!.Find("ClothCollider")!, g.Node("/Part2/MirrorDust"));
        // This group is found by its index, so reordering MirrorPopUp's children would change what
        // is rubbed.
        g.RubAway(m.Cloth2!, m.Cloth2!.Find("ClothCollider2")!, m.MirrorPopUp!.GetChild(1));
        g.RubAway(m.ShinerTool!, m.ShinerTool!.Find("ClothCollider3")!, [m.MirrorPopUp!.Find("Frame/Glass/crack")!]);
    }
}
