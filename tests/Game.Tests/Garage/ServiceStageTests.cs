/*
 * Tests single stages of the garages in detail, on the real scene files. Most tests skip the
 * earlier play by calling a method of the controller, such as NailButtonClick, StartPump or
 * Cleaning, and then either hold the finger down or call the collider methods directly, which
 * allows steps to be counted exactly. The stages share state on the controller, above all
 * StatusSlider and DropCounter, so several checks make sure that a finished stage leaves them at
 * zero for the next.
 */
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Garage;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Garage;

/// <summary>The wheel, hammer, pump, dent, paint, cleaning and mirror stages on the real garage scenes, stage by stage.</summary>
public class ServiceStageTests
{
    /// <summary>
    /// Nuts are hidden by disabling their Image while the node stays active. A node without an
    /// Image makes this throw.
    /// </summary>
    private static bool Shown(Node n) => n.GetComponent<Image>()!.Enabled;

    /// <summary>
    /// Counts the nuts whose turning component is switched on; a nut without the component counts
    /// as not turning.
    /// </summary>
    private static int Turners(IEnumerable<Node> nuts) => nuts.Count(n => n.GetComponent<DragRotateSlowDown>() is { Enabled: true });

    [Fact]
    public void Four_nuts_turn_in_order_while_a_finger_is_held_and_a_release_keeps_the_progress()
    {
        var g = Garage.Open(4, scene: Scenes.Oil2);
        var m = g.M;
        m.NailButtonClick();
        g.Seconds(0.6);
        var nuts = m.Nuts;
        // The wrench is a child of the nut being worked on, so its parent tells which nut is
        // current.
        Assert.Same(nuts[0], m.Wrench!.Parent);
        g.Finger.Press(ServiceStages.Anywhere);
        g.Step(60);
        g.Finger.Release(ServiceStages.Anywhere);
        g.Step(3);
        float kept = m.StatusSlider!.Value;
        // 60 frames at 0.005 a frame make 0.3; the range allows a frame or two for the press and
        // the release to take effect.
        Assert.InRange(kept, 0.29f, 0.31f);
        Assert.False(nuts[0].GetComponent<Rotate>()!.Enabled);
        g.Step(30);
        // Exact equality is meant: thirty frames without a finger must not change the value at
        // all.
        Assert.Equal(kept, m.StatusSlider.Value);
        // After nut k is done its picture is gone, and the wrench and arrow sit on the next one.
        // With k at 1, nuts[0] is hidden and nuts[1] turns. The loop stops at 3 because the fourth
        // nut has no successor.
        for (int k = 1; k <= 3; k++)
        {
            g.HoldAnywhere(() => m.nutCounter == k, 4);
            Assert.False(Shown(nuts[k - 1]));
            Assert.Same(nuts[k], m.Wrench.Parent);
            Assert.Same(nuts[k], m.NutArrow!.Parent);
            Assert.True(m.NutArrow.ActiveSelf);
            Assert.Equal(1, Turners(nuts));
            // The arrow is a passing hint: shown as the wrench moves on, gone 2.1 seconds later.
            g.Seconds(2.1);
            Assert.False(m.NutArrow.ActiveSelf);
        }
        // The wait is for the wrench to disappear and not for a count of 4, because the counter is
        // back at 0 after the last nut.
        g.HoldAnywhere(() => !m.Wrench.ActiveSelf, 4);
        Assert.Equal(0, m.nutCounter);
        Assert.Equal(0, Turners(nuts));
        Assert.True(g.Until(() => m.NewTyre!.LocalPosition == AssemblyManagerNew.ToolRest, 2), "the new tyre never came");
        Assert.True(m.NewTyreHand!.ActiveSelf);
        Assert.True(m.AirPumpButton!.ActiveSelf, "the pump came with the fourth nut");
    }

    [Fact]
    public void Nuts_fitted_back_count_once_a_frame_and_stay_on_the_wheel()
    {
        var g = Garage.Open(2, scene: Scenes.Builder2);
        var m = g.M;
        m.NailButtonClick();
        g.Seconds(0.6);
        // This first round takes the nuts off. The second, measured below, starts once the tyre is
        // on and isNut is set.
        g.TurnNuts(m.Wrench!);
        g.DragOnto(m.NewTyre!, m.NiailZoomPopUp!.Find("Zoom/Wheel/Tyre")!);
        Assert.True(g.Until(() => m.isNut, 5));
        g.Finger.Press(ServiceStages.Anywhere);
        g.Step();
        int frames = 0;
        // The limit of 2000 frames ends the loop if the wrench never goes away, and the range
        // check below then fails.
        while (m.Wrench!.ActiveSelf && frames < 2000)
        {
            Assert.True(Turners(m.Nuts) + Turners(m.Nuts2) <= 1, "two nuts turn at once");
            g.Step();
            frames++;
        }
        // 0.9 at 0.005 a frame is 180 frames a nut: a nut of the other list turning too would halve it.
        Assert.InRange(frames, 4 * 180 - 8, 4 * 180 + 8);
        // Unlike nuts taken off, which lose their picture, fitted nuts have to remain visible.
        Assert.All(m.Nuts, n => Assert.True(Shown(n)));
        g.Seconds(1);
        Assert.True(m.NiailZoomPopUp.IsDestroyed, "the wheel did not close");
    }

    [Fact]
    public void A_hammer_blow_counts_once_and_the_fourth_brings_the_hot_water()
    {
        var g = Garage.Open(4, scene: Scenes.Oil2);
        var m = g.M;
        m.NailButtonClick();
        g.Seconds(0.6);
        g.TurnNuts(m.Wrench!);
        g.DragOnto(m.NewTyre!, m.NiailZoomPopUp!.Find("Zoom/Wheel/Tyre")!);
        var hammer = m.Hammer!;
        Assert.True(g.Until(() => hammer.LocalPosition == AssemblyManagerNew.ToolRest, 6));
        Assert.True(m.HandsIndications!.ActiveSelf);
        var studs = m.NiailZoomPopUp.Find("Zoom/Wheel/Studs")!.Children.ToList();
        // Two studs touched by one blow (the same physics step): one knock, the other stud stays to be knocked.
        foreach (var stud in studs.Take(2))
        {
            // The collider is switched off by hand before each knock. For the second stud the
            // knock is refused, and its collider being on again afterwards shows that
            // HammerCollider restored it.
            stud.GetComponent<BoxCollider2D>()!.Enabled = false;
            m.HammerCollider(stud);
        }
        Assert.Equal(1, m.hammerCounter);
        Assert.True(studs[1].GetComponent<BoxCollider2D>()!.Enabled);
        Assert.False(hammer.GetComponent<Image>()!.Enabled);
        // After a blow the hammer is hidden for a while; 2.1 seconds later its picture and its
        // collider are both back.
        g.Seconds(2.1);
        Assert.True(hammer.GetComponent<Image>()!.Enabled);
        Assert.True(hammer.GetComponent<CircleCollider2D>()!.Enabled);
        // The first stud is already knocked, so three remain, which makes four in all. Waiting 2.2
        // seconds after each keeps the next blow from falling into the pause and being refused.
        foreach (var stud in studs.Skip(1))
        {
            g.Rub(hammer, hammer, [stud.Position], 6);
            g.Seconds(2.2);
        }
        Assert.Equal(4, m.hammerCounter);
        Assert.False(hammer.ActiveSelf);
        Assert.False(m.HandsIndications.ActiveSelf);
        Assert.True(g.Until(() => m.HotWater!.LocalPosition == AssemblyManagerNew.ToolRest, 2), "no hot water after the fourth knock");
    }

    [Fact]
    public void The_pump_fills_to_0_6_while_held_keeps_its_progress_and_never_comes_back()
    {
        var g = Garage.Open(0, scene: Scenes.Fire2);
        var m = g.M;
        m.StartPump();
        Assert.True(g.Until(() => m.AirPumpButton!.ActiveSelf, 1));
        g.Seconds(1.2);
        // The position is read once the button has had time to settle, and is reused for the later
        // presses.
        var at = g.ControlScreen("/Controls/AirPumpButton");
        g.Finger.Press(at);
        g.Step(300);
        g.Finger.Release(at);
        g.Step(5);
        Assert.False(m.isPumping);
        // 300 frames at 0.0008 make 0.24, so the release has kept the progress.
        Assert.InRange(m.StatusSlider!.Value, 0.235f, 0.245f);
        g.Finger.Press(at);
        g.Step();
        int frames = 0;
        // TyreDone ends the loop. The finger is still down at that moment, so isPumping being
        // false below shows that the pump stopped by itself.
        while (!m.TyreDone && frames < 1000)
        {
            g.Step();
            frames++;
        }
        Assert.InRange(frames, 450 - 4, 450 + 4);   // 0.6 in 750 frames of 0.0008, 300 of them held before
        Assert.False(m.isPumping);
        Assert.Equal(0, m.StatusSlider.Value);
        Assert.False(m.AirPumpButton!.ActiveSelf);
        Assert.True(m.ToolButtons[5].GetComponent<Image>()!.RaycastTarget, "tool button 5 was not unlocked");
        g.Finger.Release(at);
        g.Step();
        // A later wheel ending calls the pump again: it stays away.
        m.StartPump();
        g.Seconds(1);
        Assert.False(m.AirPumpButton.ActiveSelf);
    }

    [Fact]
    public void Four_dents_then_the_48th_mask_brings_the_fuel_machine_once()
    {
        var g = Garage.Open(1, scene: Scenes.Dump2);
        var m = g.M;
        g.Arrive();
        m.ShowDentMMMM();
        g.Dents();
        Assert.Equal(4, m.dentCounter);
        var paint = m.paintTool!;
        Assert.True(g.Until(() => paint.Position == new Vector3(4.4f, 1.58f, 0), 4), "no paint machine after the fourth dent");
        Assert.False(m.DentMachine!.ActiveSelf);
        Assert.All(m.DentParent!.Children, d => Assert.Equal(MaskInteraction.VisibleInsideMask, d.GetComponent<SpriteRenderer>()!.MaskInteraction));
        // A second start (the end of drying with isAir, or the button again) leaves the pressed dents alone.
        m.ShowDentMMMM();
        g.Seconds(1.5);
        // Starting the stage again must not switch the colliders back on, or finished dents could
        // be pressed a second time.
        Assert.All(m.DentParent.Children, d => Assert.False(d.GetComponent<CircleCollider2D>()!.Enabled));
        // MaskCollider is called directly, once per mask, to stop exactly one short of the end:
        // after 47 the tool still moves and isMachine is unset, and the next call changes both.
        for (int i = 0; i < 47; i++)
            m.MaskCollider();
        Assert.False(paint.GetComponent<Drag>()!.isStop);
        Assert.False(m.isMachine);
        m.MaskCollider();
        Assert.True(paint.GetComponent<Drag>()!.isStop);
        Assert.True(m.isMachine);
        Assert.True(m.PetrolButton!.ActiveSelf);
        g.Seconds(1.1);
        // Noted after the machine has had 1.1 seconds to move in. If the extra mask started its
        // arrival again, the position would differ 0.4 seconds later.
        var fuelAt = m.PetrolMach!.LocalPosition;
        // A mask of the same physics step arriving after the 48th changes nothing.
        m.MaskCollider();
        g.Seconds(0.4);
        Assert.Equal(fuelAt, m.PetrolMach.LocalPosition);
        g.Seconds(4);
        // Buttons that are inactive are left out; those still active must have shrunk to nothing.
        Assert.All(m.ToolButtons.Where(b => b.ActiveSelf), b => Assert.Equal(Vector3.Zero, b.LocalScale));
    }

    [Fact]
    public void The_broom_sweeps_three_heaps_in_90_steps_each_then_the_wiper_and_the_brush_do_three_each()
    {
        var g = Garage.Open(2, scene: Scenes.Builder2);
        var m = g.M;
        m.Cleaning();
        var heaps = m.DustParentZ!.Children.ToList();
        // The collider methods take the tool's touching part first and the thing touched second,
        // so the child is looked up and passed in place of the tool.
        var zone = m.Broom!.Find("broomCollider")!;
        // Two heaps rubbed at once share the slider: both fade together, the first to go restarts it for the other.
        for (int i = 0; i < 30; i++)
        {
            m.BroomCollider(zone, heaps[0]);
            m.BroomCollider(zone, heaps[1]);
        }
        // 30 rounds of two calls are 60 steps of 0.01 on the one slider, hence about 0.6.
        Assert.InRange(m.StatusSlider!.Value, 0.59f, 0.61f);
        // Each takes 1 - slider at its own step: one step apart.
        Assert.Equal(0.01f, heaps[0].GetComponent<SpriteRenderer>()!.Color.A - heaps[1].GetComponent<SpriteRenderer>()!.Color.A, 3);
        // Heap 0 goes on from 0.6 and disappears when the slider reaches its end, which also puts
        // the slider back to 0.
        while (heaps[0].ActiveSelf && heaps[1].ActiveSelf)
            m.BroomCollider(zone, heaps[0]);
        Assert.Equal(1, m.DropCounter);
        Assert.Equal(0, m.StatusSlider.Value);
        int steps = 0;
        while (heaps[1].ActiveSelf)
        {
            m.BroomCollider(zone, heaps[1]);
            steps++;
        }
        // Although heap 1 had already faded, it needs the full 90 steps, because it now counts on
        // a slider that began again at 0.
        Assert.Equal(90, steps);
        while (heaps[2].ActiveSelf)
            m.BroomCollider(zone, heaps[2]);
        Assert.True(m.Broom.GetComponent<ToolDragNNew>()!.isDone);
        // DropCounter is reset with the third heap, since the wiper and the brush count their own
        // three with it.
        Assert.Equal(0, m.DropCounter);
        g.Seconds(1.1);
        Assert.Equal(new Vector3(5.26f, 0.52f, 0), m.Wiper!.Position);
        var wiper = m.Wiper.Find("wiperCollider")!;
        // ToList takes a copy of the children, so the loop does not depend on the list staying
        // unchanged while the drops are wiped away.
        foreach (var drop in m.WaterParentZ!.Children.ToList())
            while (drop.ActiveSelf)
                m.wiperCollider(wiper, drop);
        g.Seconds(1.1);
        Assert.Equal(new Vector3(5.26f, 0.52f, 0), m.SpiderTool!.Position);
        var brush = m.SpiderTool.Find("SpiderCollider")!;
        foreach (var web in m.SpiderParentZ!.Children.ToList())
            while (web.ActiveSelf)
                m.SpiderCollider(brush, web);
        Assert.True(m.isMachine, "the third web did not bring the fuel station");
        Assert.True(g.Until(() => m.PricePopUp!.ActiveSelf, 6), "no price pop-up");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mirror_chain_ends_in_the_crack_or_with_isAir_in_the_end_of_drying(bool isAir)
    {
        using var log = Engine.Core.Log.Capture();
        var g = Garage.Open(3, scene: Scenes.Fire2);
        var m = g.M;
        g.Arrive();
        // Set before the towel starts, because the flag decides which way the chain ends: in the
        // crack or in the end of drying.
        m.isAir = isAir;
        m.StartTowel();
        g.Seconds(2.2);
        var towel = m.ClothTool!.Find("ClothCollider")!;
        foreach (var spot in g.Node("/Part2/MirrorDust").Children.ToList())
            for (int i = 0; i < 45; i++)
                m.DustCollider(towel, spot);
        Assert.True(m.MirrorPopUp!.ActiveSelf);
        Assert.True(m.ClothTool.GetComponent<ToolDragNNew>()!.isDone);
        var spots = m.MirrorPopUp.GetChild(1).Children.ToList();
        var cloth = m.Cloth2!.Find("ClothCollider2")!;
        if (isAir)
        {
            // With isAir the spots are pictures of the interface; a spot without one is passed over.
            m.DustCollider2(cloth, spots[0]);
            // The slider still at 0 shows that the call on a spot without an Image had no effect.
            Assert.Equal(0, m.StatusSlider!.Value);
            foreach (var spot in spots)
            {
                // Turns each spot into the kind that the isAir branch works on, so that the same
                // loop below can clean them in both cases.
                spot.GetComponent<SpriteRenderer>()!.Enabled = false;
                spot.AddComponent<Image>();
            }
        }
        foreach (var spot in spots)
            for (int i = 0; i < 45; i++)
                m.DustCollider2(cloth, spot);
        g.Seconds(1.2);
        if (isAir)
        {
            Assert.False(m.Cloth2.ActiveSelf);
            Assert.Equal(AssemblyManagerNew.DecoPartTag, m.NiailZoomPopUp2!.Find("Zoom/Wheel/Tyre")!.Tag);
            // The log capture was opened before the scene, so this message is in it; it marks that
            // the end of drying was reached.
            Assert.True(log.Contains("Dent Workin"));
            // With isAir the chain is over here; the crack and the sticker bench belong to the
            // other case.
            return;
        }
        Assert.False(m.MirrorPopUp.GetChild(1).ActiveSelf);
        var crack = m.MirrorPopUp.Find("Frame/Glass/crack")!;
        var shiner = m.ShinerTool!.Find("ClothCollider3")!;
        for (int i = 0; i < 45; i++)
            m.CrackCollider(shiner, crack);
        Assert.False(crack.ActiveSelf);
        Assert.Equal(0, m.DropCounter);
        Assert.True(m.MirrorPopUp.Find("Frame/Glass/Clean")!.ActiveSelf);
        Assert.True(g.Until(() => m.Decoration!.ActiveSelf, 5), "the sticker bench never came");
        Assert.True(m.ShinerTool.IsDestroyed);
    }
}
