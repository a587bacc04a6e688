/*
 * Plays the garage service in its scene, from the arriving vehicle through lift, scan, wash, cab,
 * stickers and fuel to the scenes it leaves for. Garage.Open loads the scene and gives a driver
 * whose M is the scene's manager; its Step and Seconds advance time, and its stage methods
 * (Arrive, Lift, Scan, Pluck, Soap and so on) play a stage to its end. The stages must be called
 * in that order, since finishing one unlocks or brings in the next. AtSoap and Inside are the two
 * shared starting points. Where an exact count matters, the tests report the touches themselves
 * instead of dragging a tool.
 */
using System.Numerics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Garage;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Garage;

/// <summary>The garage service on the real "Cem2" scene: start-up, lift, views, navigation and every stage's count.</summary>
public class Cem2Tests
{
    /// <summary>
    /// Looks at circle colliders, as carried by bubbles, drops and junk. The scanned items and the
    /// leaves have box colliders and are handled directly in their tests.
    /// </summary>
    private static bool Collider(Node n) => n.GetComponent<CircleCollider2D>()!.Enabled;

    private static bool Shown(Node n) => n.GetComponent<SpriteRenderer>()!.Enabled;

    /// <summary>
    /// Calls the zone's handler without a physics step, so the number and order of touches are
    /// exact. The handler runs even when the other node's collider is off, which lets tests report
    /// a touch too many.
    /// </summary>
    private static void Touch(Node zone, Node other) =>
        zone.GetComponent<ToolCollider485>()!.OnTriggerEnter2D(other.GetComponent<Collider2D>()!);

    [Fact]
    public void Every_vehicle_comes_with_only_its_own_pieces()
    {
        for (int i = 0; i < Vehicles.Count; i++)
        {
            // Collecting begins before the scene opens, so that complaints during start-up are
            // seen as well.
            using var complaints = new Complaints();
            var g = Garage.Open(i);
            var m = g.M;
            Assert.Empty(complaints.Lines);
            Assert.Same(m.Cars[i], m.DentedCar);
            Assert.All(m.Cars.Where((_, k) => k != i), c => Assert.False(c.ActiveSelf));
            // The manager's fields are tied to child positions: in the body 0 is the front tyre, 3
            // the dents, 5 the bubbles, 6 the drops and 7 a node that starts hidden. Reordering a
            // vehicle's children breaks these links.
            var body = m.DentedCar!.GetChild(0);
            Assert.Same(body.GetChild(5), m.SoapBubblesParen);
            Assert.Same(body.GetChild(6), m.WaterBubbleParent);
            Assert.Same(body.GetChild(3), m.DentParent);
            Assert.Same(body.GetChild(0), m.frontTyre77);
            Assert.False(body.GetChild(7).ActiveSelf);
            Assert.True(m.DustParent3!.ActiveSelf);
            Assert.Same(m.DentedCar.GetChild(1), m.AirFillPos);
            Assert.Same(m.DentedCar.GetChild(2), m.petrolPos);
            // Enough to count on: the roller scrubs five, soap and towel leave a margin of three and two.
            Assert.True(m.SoapBubblesParen!.ChildCount >= 6, $"vehicle {i}: {m.SoapBubblesParen.ChildCount} bubbles");
            Assert.True(m.WaterBubbleParent!.ChildCount >= 3, $"vehicle {i}: {m.WaterBubbleParent.ChildCount} drops");
            Assert.All(m.SoapBubblesParen.Children, b => Assert.Equal("soapBubble", b.Tag));
            Assert.All(m.WaterBubbleParent.Children, d => Assert.Equal("WaterBubble", d.Tag));
            // The street and the sticker bench show this vehicle's picture and no other.
            Assert.Single(g.Node("/Part1/Arriving/Pictures").Children, c => c.ActiveSelf);
            // Picture names carry two digits, so vehicle 3 is Picture03.
            Assert.True(g.Node($"/Part1/Arriving/Pictures/Picture{i:00}").ActiveSelf);
            Assert.True(g.Node($"/Part4/Decoration/Picture{i:00}").ActiveSelf);
        }
    }

    /// <summary>
    /// The cases sit on the edges: no stored value, the last vehicle 17, the first number past it
    /// and a negative one. A missing value means vehicle 0 without a warning.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false)]
    [InlineData(17, 17, false)]
    [InlineData(18, 0, true)]
    [InlineData(-4, 0, true)]
    public void A_stored_vehicle_the_garage_does_not_have_shows_vehicle_0_with_one_warning(int? stored, int shown, bool warns)
    {
        var prefs = new PreferenceStore();
        using var complaints = new Complaints();
        var g = Garage.Open(stored, prefs: prefs);
        Assert.Equal(shown, g.M.Vehicle);
        Assert.Same(g.M.Cars[shown], g.M.DentedCar);
        Assert.Equal(warns ? 1 : 0, complaints.Lines.Count);
        Assert.All(complaints.Lines, l => Assert.Contains("TruckNumber", l));
        // The preference is left as it was found: a stored 18 stays 18 although vehicle 0 is
        // shown, and a missing key is not created by reading it.
        Assert.Equal(stored ?? 0, prefs.GetInt(Keys.TruckNumber));
        Assert.Equal(stored != null, prefs.HasKey(Keys.TruckNumber));
    }

    [Fact]
    public void The_arrival_opens_the_shutter_drives_in_and_brings_the_lift()
    {
        var g = Garage.Open(0);
        var m = g.M;
        // The arriving vehicle is a separate node from the dented car that stands on the lift
        // later; the first is hidden once the second is shown.
        var arriving = m.AssembledTruck[0];
        Assert.Equal(5, arriving.ChildCount);
        // The waits run a tenth of a second past the marks of the sequence, so that frame rounding
        // cannot put a check just before its event.
        g.Seconds(4.1);
        // Five children: the rotators of children 3 and 4 start with the drive; there is no child 5.
        Assert.True(arriving.GetComponent<MoveHelperGen>()!.Enabled);
        Assert.True(arriving.GetChild(3).GetComponent<Rotate>()!.Enabled);
        Assert.True(arriving.GetChild(4).GetComponent<Rotate>()!.Enabled);
        Assert.False(m.StatusSlider!.Node.ActiveSelf);
        // Taken before the shutter moves, because the check below is an offset of 500 from this
        // place.
        var shutterFrom = m.shutter!.LocalPosition;
        g.Seconds(3.1);
        Assert.Equal(shutterFrom + new Vector3(0, 500, 0), m.shutter.LocalPosition);
        // The canvas is in world space while the view changes and must be back in camera space
        // about six seconds later, when the hand points at the lift button.
        Assert.Equal(RenderMode.WorldSpace, m.CameraCanvas!.GetComponent<Canvas>()!.RenderMode);
        Assert.False(m.Part2!.ActiveSelf);
        g.Seconds(3);
        Assert.False(m.Part1!.ActiveSelf);
        Assert.True(m.Part2.ActiveSelf);
        Assert.True(m.BaseButton!.ActiveSelf);
        Assert.True(m.Base!.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(Vector3.Zero, m.DentedCar!.Position);
        Assert.False(arriving.ActiveSelf);
        g.Seconds(3.1);
        Assert.Equal(RenderMode.CameraSpace, m.CameraCanvas.GetComponent<Canvas>()!.RenderMode);
        Assert.Equal(new Vector3(2.27f, -2.7f, 0), m.PingPongHand!.LocalPosition);
    }

    [Fact]
    public void The_lift_rises_while_held_waits_when_let_go_and_stops_exactly_at_the_top()
    {
        var g = Garage.Open(0);
        var m = g.M;
        g.Arrive();
        var at = g.ControlScreen("/Controls/BaseButton");
        var pulse = m.BaseButton!.GetComponent<ScaleHelper2>()!;
        g.Finger.Press(at);
        g.Step();
        // Read after one step, when the press has been taken up; the next ten steps then add
        // exactly 10 × 0.07 = 0.7.
        float y0 = m.Base!.LocalPosition.Y;
        g.Step(10);
        Assert.True(m.isBase);
        Assert.False(pulse.Enabled);
        Assert.False(m.PingPongHand!.ActiveSelf);
        Assert.Equal(y0 + 10 * 0.07f, m.Base.LocalPosition.Y, 3);
        g.Finger.Release(at);
        g.Step();
        float paused = m.Base.LocalPosition.Y;
        // Half a second without the finger must not move the platform at all, hence the comparison
        // without a tolerance.
        g.Step(30);
        Assert.Equal(paused, m.Base.LocalPosition.Y);
        Assert.True(pulse.Enabled);
        Assert.False(m.isBase);
        g.Finger.Press(at);
        // The button disappears when the top is reached, while the finger is still down. The
        // height must then be exactly -90, not merely near it after steps of 0.07.
        Assert.True(g.Until(() => !m.BaseButton.ActiveSelf, 5));
        Assert.Equal(-90f, m.Base.LocalPosition.Y);
        Assert.False(m.isBase);
        g.Finger.Release(at);
        g.Seconds(1);
        // The scanner came in, once, and the platform stays at the top.
        Assert.Equal(new Vector3(3.85f, 0.86f, 0), m.XRayTool!.LocalPosition);
        Assert.Equal(-90f, m.Base.LocalPosition.Y);
        Assert.False(SoundManager.IsPlaying(Sfx.baseupsound));
    }

    [Fact]
    public void The_scanner_finds_three_and_hands_over_to_the_plucker_and_bin()
    {
        var g = Garage.Open(0);
        var m = g.M;
        g.Arrive();
        g.Lift();
        g.Seconds(0.6);
        // Fetched now because the component is removed from the scanner once the scan is over, as
        // checked below.
        var scanner = m.XRayTool!.GetComponent<ToolDragNNew>()!;
        var items = m.DetectionParent!.Children.ToList();
        int vibrations = 0;
        // One vibration per item found: six reported touches on three items must give three.
        g.World.Device.Vibrated += () => vibrations++;
        foreach (var item in items)
        {
            scanner.OnTriggerEnter2D(item.GetComponent<BoxCollider2D>()!);
            // The same item again never counts twice: its collider went off before the count.
            scanner.OnTriggerEnter2D(item.GetComponent<BoxCollider2D>()!);
            Assert.True(item.GetChild(0).ActiveSelf);
        }
        Assert.Equal(3, vibrations);
        // The third find ends the scan and sets the counter back, so 0 here means finished, not
        // that nothing was found.
        Assert.Equal(0, m.detectCounter);
        g.Seconds(3.1);
        Assert.False(m.DetectionParent.ActiveSelf);
        Assert.Null(m.XRayTool.GetComponent<ToolDragNNew>());
        Assert.Equal(20, m.Plucker!.LocalPosition.X);     // two more seconds before the plucker comes
        g.Seconds(2.6);
        Assert.Equal(new Vector3(3, -2, 0), m.Plucker.LocalPosition);
        Assert.Equal(new Vector3(-5.44f, -2.25f, 0), m.Bin!.LocalPosition);
    }

    /// <summary>The service played up to the soap tool arriving after the plucker.</summary>
    private static Garage AtSoap(int vehicle = 0)
    {
        // The soap comes in only after the plucker's work, so the earlier stages are played in
        // full; the position check stops a test here if the tool has not arrived.
        var g = Garage.Open(vehicle);
        g.Arrive();
        g.Lift();
        g.Scan();
        g.Pluck();
        Assert.Equal(new Vector3(4.4f, 1.83f, 0), g.M.SoapTool!.LocalPosition);
        return g;
    }

    [Fact]
    public void Soaping_completes_three_short_of_the_bubbles_once_and_unlocks_the_shower()
    {
        var g = AtSoap();
        var m = g.M;
        var zone = m.SoapTool!.Find("SoapCollider")!;
        var bubbles = m.SoapBubblesParen!.Children.ToList();
        // With 12 bubbles the soaping ends at 12 - 3 = 9. Eight touches therefore leave the bar at
        // 8/12 and the dust in place.
        Assert.Equal(12, bubbles.Count);
        for (int i = 0; i < 8; i++)
            Touch(zone, bubbles[i]);
        Assert.Equal(8 / 12f, m.StatusSlider!.Value, 4);
        Assert.True(m.DustParent3!.ActiveSelf);
        var shower = m.ToolButtons[2];
        Assert.False(shower.GetComponent<Image>()!.RaycastTarget);
        Touch(zone, bubbles[8]);
        // A second bubble reported in the same physics step does not end the soaping again.
        Touch(zone, bubbles[9]);
        // The counter keeps its final 9, while the bar goes back to 0 for the next stage.
        Assert.Equal(9, m.soapCounter);
        Assert.False(m.DustParent3.ActiveSelf);
        Assert.Equal(0, m.StatusSlider.Value);
        // The foam stays visible for the shower, but its colliders are off, so further rubbing
        // finds nothing until the shower arms them again.
        Assert.All(bubbles, b => Assert.True(Shown(b) && !Collider(b)));
        Assert.True(m.SoapTool.GetComponent<ToolDragNNew>()!.isDone);
        Assert.True(shower.GetComponent<Image>()!.RaycastTarget);
        Assert.True(shower.GetComponent<HeartBeatAnimationEffect>()!.Enabled);
        g.Seconds(0.3);
        Assert.Equal(new Vector3(20, 1.5f, 0), m.SoapTool.LocalPosition);
        // Re-armed bubbles later meet a retired soap: its zone no longer counts.
        bubbles[10].GetComponent<CircleCollider2D>()!.Enabled = true;
        Touch(zone, bubbles[10]);
        Assert.Equal(9, m.soapCounter);
    }

    [Fact]
    public void A_locked_tool_button_answers_not_yet_and_starts_nothing()
    {
        // The lift and the wash are skipped on purpose: the button is still locked after the
        // arrival, and UnlockToolButton then opens it directly.
        var g = Garage.Open(0);
        g.Arrive();
        var shower = g.M.ToolButtons[2];
        g.Press("/Controls/ToolRow/Shower");
        Assert.Equal(1, shower.GetComponent<NotYet>()!.Answers);
        Assert.False(g.M.RollerButton!.ActiveSelf);
        g.M.UnlockToolButton(2);
        g.Seconds(0.5);
        g.Press("/Controls/ToolRow/Shower");
        // Still the one answer from the locked press: the unlocked button starts its stage instead
        // of answering.
        Assert.Equal(1, shower.GetComponent<NotYet>()!.Answers);
        Assert.True(g.M.RollerButton.ActiveSelf);
    }

    [Fact]
    public void A_tool_let_go_anywhere_goes_back_to_its_place_until_its_work_is_done()
    {
        var g = AtSoap();
        var m = g.M;
        var soap = m.SoapTool!;
        // The soap is let go far from its place. After 15 frames it is still under way, and 0.3 s
        // later it is back. That place, (4.24, 1.42), is not the point where the tool first
        // arrived, (4.4, 1.83).
        g.Rub(soap, soap, [new Vector3(-6, -3, 0)], 6);
        g.Step(15);
        Assert.NotEqual(new Vector3(4.24f, 1.42f, 0), soap.LocalPosition);
        g.Seconds(0.3);
        Assert.Equal(new Vector3(4.24f, 1.42f, 0), soap.LocalPosition);
        g.Soap();
        var retiredAt = new Vector3(20, 1.5f, 0);
        Assert.Equal(retiredAt, soap.LocalPosition);
        // Once its work is done the soap's place is the one off to the side, so a rub must leave
        // it there and not bring it back to the vehicle.
        g.Rub(soap, soap, [new Vector3(0, 0, 0)], 6);
        g.Seconds(0.6);
        Assert.Equal(retiredAt, soap.LocalPosition);
    }

    [Fact]
    public void The_roller_wash_counts_exactly_five_scrubbed_bubbles_and_unlocks_the_towel()
    {
        var g = AtSoap();
        var m = g.M;
        g.Soap();
        g.Press("/Controls/ToolRow/Shower");
        Assert.False(m.ToolButtons[2].GetComponent<HeartBeatAnimationEffect>()!.Enabled);
        Assert.True(m.RollerButton!.ActiveSelf);
        // The bubbles' colliders, switched off at the end of the soaping, are on again after this
        // wait; without them the rollers would have nothing to scrub.
        g.Seconds(2.2);
        Assert.All(m.SoapBubblesParen!.Children, b => Assert.True(Collider(b)));
        var button = g.ControlScreen("/Controls/RollerButton");
        // Held and let go twice: the rollers, the spray and the two frames start and stop each time.
        for (int k = 0; k < 2; k++)
        {
            g.Finger.Press(button);
            g.Step(6);
            Assert.True(m.WaterParticles!.ActiveSelf);
            Assert.True(m.Roller1!.GetComponent<BoxCollider2D>()!.Enabled);
            Assert.True(m.IsInvoking(nameof(AssemblyManagerNew.RollerAnim)));
            g.Finger.Release(button);
            g.Step();
            Assert.False(m.WaterParticles.ActiveSelf);
            Assert.False(m.Roller2!.GetComponent<BoxCollider2D>()!.Enabled);
            Assert.False(m.IsInvoking(nameof(AssemblyManagerNew.RollerAnim)));
        }
        // Holds until the fifth bubble, for at most 40 seconds. The finishing count is a fixed
        // five, unlike the soap's, which depends on the number of bubbles.
        g.Hold("/Controls/RollerButton", () => m.dustCounter >= 5, 40);
        Assert.Equal(5, m.dustCounter);
        g.Step(30);
        Assert.Equal(5, m.dustCounter);
        Assert.False(m.RollerButton.ActiveSelf);
        // The seven unscrubbed bubbles of the 12 go as well, and the drops appear with live
        // colliders for the towel.
        Assert.All(m.SoapBubblesParen.Children, b => Assert.False(b.ActiveSelf));
        Assert.All(m.WaterBubbleParent!.Children, d => Assert.True(Collider(d) && Shown(d)));
        Assert.True(m.ToolButtons[3].GetComponent<Image>()!.RaycastTarget);
        Assert.False(m.IsInvoking(nameof(AssemblyManagerNew.RollerAnim)));
        // A bubble still under a roller in a later step does not scrub on.
        m.spongeCollider(m.SoapBubblesParen.GetChild(0));
        // The call above bypasses the rollers, so it is the manager itself that must refuse to
        // count past five.
        Assert.Equal(5, m.dustCounter);
    }

    [Fact]
    public void Drying_completes_two_short_of_the_drops_and_unlocks_the_blower()
    {
        var g = AtSoap();
        var m = g.M;
        g.Soap();
        g.Roll();
        g.Press("/Controls/ToolRow/Towel");
        g.Seconds(2.2);
        Assert.Equal(new Vector3(4.6f, 1.8f, 0), m.ClothTool!.Position);
        var zone = m.ClothTool.Find("ClothCollider")!;
        var drops = m.WaterBubbleParent!.Children.ToList();
        Assert.Equal(12, drops.Count);
        // With 12 drops the drying ends at 12 - 2 = 10, so nine touches must leave the blower
        // locked.
        for (int i = 0; i < 9; i++)
            Touch(zone, drops[i]);
        Assert.False(m.ToolButtons[4].GetComponent<Image>()!.RaycastTarget);
        Touch(zone, drops[9]);
        // Unlike the soaped bubbles, the drops disappear here, including the two that were not
        // touched.
        Assert.All(drops, d => Assert.False(Collider(d) || Shown(d)));
        g.Seconds(1.1);
        Assert.Equal(new Vector3(15, 1.8f, 0), m.ClothTool.Position);
        Assert.True(m.ToolButtons[4].GetComponent<Image>()!.RaycastTarget);
        // Without air in the tyres nothing else starts: the dent stage is another garage's.
        Assert.DoesNotContain(g.Log, l => l.Contains("Dent Workin", StringComparison.Ordinal));
    }

    [Fact]
    public void The_blower_takes_six_leaves_and_unlocks_the_way_inside()
    {
        var g = AtSoap();
        var m = g.M;
        g.Soap();
        g.Roll();
        g.Dry();
        g.Press("/Controls/ToolRow/Blower");
        g.Seconds(1.1);
        Assert.Equal(new Vector3(4.27f, 1.81f, 0), m.BlorTool!.Position);
        var zone = m.BlorTool.Find("blorCollider")!;
        var leaves = g.Node("/Part2/LiftRoot/Base/Leaves").Children.ToList();
        Assert.Equal(6, leaves.Count);
        // Each leaf starts spinning when blown, but five of the six do not yet open the way
        // inside.
        for (int i = 0; i < 5; i++)
        {
            zone.GetComponent<ToolCollider485>()!.OnTriggerEnter2D(leaves[i].GetComponent<BoxCollider2D>()!);
            Assert.True(leaves[i].GetComponent<Rotate>()!.Enabled);
        }
        Assert.Equal(5, m.counter);
        Assert.False(m.ToolButtons[1].GetComponent<Image>()!.RaycastTarget);
        zone.GetComponent<ToolCollider485>()!.OnTriggerEnter2D(leaves[5].GetComponent<BoxCollider2D>()!);
        // The sixth leaf sets this counter back to 0, so completion shows in the unlocked button
        // and the retired tool, not in the count.
        Assert.Equal(0, m.counter);
        Assert.True(m.ToolButtons[1].GetComponent<Image>()!.RaycastTarget);
        Assert.True(m.BlorTool.GetComponent<ToolDragNNew>()!.isDone);
        g.Seconds(1.1);
        Assert.All(leaves, l => Assert.True(l.IsDestroyed));
        Assert.Equal(new Vector3(10, 0, 0), m.BlorTool.Position);
    }

    /// <summary>The outside service done and the cab's soap in place.</summary>
    private static Garage Inside()
    {
        // Each stage unlocks the tool button that the next one presses, so none can be left out or
        // moved.
        var g = AtSoap();
        g.Soap();
        g.Roll();
        g.Dry();
        g.Blow();
        g.GoInside();
        return g;
    }

    [Fact]
    public void The_cab_is_soaped_rinsed_and_dried_by_its_own_counts_then_its_junk_can_be_dragged()
    {
        var g = Inside();
        var m = g.M;
        Assert.True(m.part3!.ActiveSelf && m.InternalWorking!.ActiveSelf);
        Assert.False(m.Part2!.ActiveSelf || m.DentedCar!.ActiveSelf);
        Assert.True(m.internalButtons!.ActiveSelf);
        // Looked up including inactive nodes, because the control is expected to exist but be
        // hidden.
        Assert.False(g.World.FindIncludingInactive("Next")!.ActiveSelf);
        var foam = m.SoapBubblesParen2!.Children.ToList();
        Assert.Equal(8, foam.Count);
        var soap = m.SoapTool!.Find("SoapCollider")!;
        // Hidden by hand so that it would be noticed if the cab's soap switched the bar on; its
        // value must still move, to 4/8.
        m.StatusSlider!.Node.SetActive(false);
        for (int i = 0; i < 4; i++)
            Touch(soap, foam[i]);
        Assert.False(m.StatusSlider.Node.ActiveSelf);     // the cab's soap does not show the bar
        Assert.Equal(4 / 8f, m.StatusSlider.Value, 4);
        // The fifth of eight touches ends the soaping, the same margin of three as outside.
        Touch(soap, foam[4]);
        Assert.True(m.WaterBubbleParent2!.ActiveSelf);
        Assert.False(m.DustParent2!.ActiveSelf);
        Assert.True(g.Until(() => m.WaterTool!.LocalPosition == new Vector3(2.33f, -2.18f, 0), 4));
        var water = m.WaterTool!.Find("Spray/WaterCollider")!;
        // Rinsing counts on its own: five touches are not enough and the sixth ends it. The whole
        // foam is then destroyed, including the two pieces the water never met.
        for (int i = 0; i < 5; i++)
            Touch(water, foam[i]);
        Assert.Equal(5, m.waterCounter);
        Touch(water, foam[5]);
        g.Seconds(2.1);
        Assert.All(foam, f => Assert.True(f.IsDestroyed));
        Assert.Equal(new Vector3(4.6f, 1.8f, 0), m.ClothTool!.Position);
        var drops = m.WaterBubbleParent2.Children.ToList();
        Assert.All(drops, d => Assert.True(Collider(d) && Shown(d)));
        var cloth = m.ClothTool.Find("ClothCollider")!;
        var junk = m.BinItemParnt!.Children.ToList();
        // Five drops leave the junk locked; the sixth arms its colliders and starts its pulse.
        for (int i = 0; i < 5; i++)
            Touch(cloth, drops[i]);
        Assert.All(junk, j => Assert.False(Collider(j)));
        // The capture opens just around the last touch, which ties the message to that touch.
        using (var log = Log.Capture())
        {
            Touch(cloth, drops[5]);
            Assert.True(log.Contains("ehlo"));
        }
        Assert.All(junk, j => Assert.True(Collider(j) && j.GetComponent<ScaleHelper2>()!.Enabled));
        Assert.False(m.ClothTool.ActiveSelf);
    }

    [Fact]
    public void Junk_let_go_away_from_the_bin_glides_back_and_the_fourth_in_the_bin_opens_the_stickers()
    {
        var g = Inside();
        var m = g.M;
        g.WashInside();
        var junk = m.BinItemParnt!.Children.ToList();
        var first = junk[0];
        var start = first.Position;
        g.Rub(first, first, [start + new Vector3(3.5f, 1, 0)], 6);
        var dropped = first.Position;
        g.Step(15);
        float moved = Vector3.Distance(dropped, first.Position);
        // The junk glides back at 7 units a second: 15 frames are a quarter of a second, so it has
        // moved about 1.75 units.
        Assert.Equal(7 * 15 / 60f, moved, 1);
        Assert.True(g.Until(() => first.Position == start, 2));
        // Returning to its start does not count as done, so the piece can be picked up again.
        Assert.False(first.GetComponent<Drag>()!.isDone);
        g.Tidy(3);
        Assert.Equal(3, m.binCounter);
        Assert.False(m.Part4!.ActiveSelf);
        Assert.True(junk[0].GetComponent<Drag>()!.isStop);
        // The fourth piece in the bin ends the cab stage: the sticker part opens and the cab with
        // its controls closes.
        g.Tidy(1);
        Assert.Equal(4, m.binCounter);
        Assert.True(m.Part4.ActiveSelf && m.Decoration!.ActiveSelf && m.DecoCanvas!.ActiveSelf);
        Assert.False(m.part3!.ActiveSelf || m.home!.ActiveSelf || m.nex!.ActiveSelf || m.internalButtons!.ActiveSelf);
        Assert.True(m.NewBUtton!.ActiveSelf);
    }

    [Fact]
    public void Stickers_go_on_the_spot_of_the_open_grid_and_a_wheel_rim_fits_the_vehicles_wheel()
    {
        var g = Inside();
        var m = g.M;
        g.WashInside();
        g.Tidy();
        var picture = g.Picture;
        // Reads what a spot of the picture shows now, so that a spot can be compared before and
        // after a sticker.
        Sprite? On(string spot) => picture.Find(spot)!.GetComponent<SpriteRenderer>()!.Sprite;
        var blank = On("0");
        // The arguments are the grid, the sticker in it and the spot. Spot 0 does not belong to
        // grid 1, so the sticker is refused and the picture keeps its blank, though the grid stays
        // open.
        g.Sticker(1, 3, "0");
        Assert.Same(blank, On("0"));
        Assert.Equal(1, m.gridNumber);
        Assert.False(m.Dummy!.GetComponent<Image>()!.Enabled);
        g.Sticker(1, 3, "1");
        // The sprite lists are numbered one above the grids: grid 1 uses Deco2Sprites and grid 4
        // uses Deco5Sprites.
        Assert.Same(m.Deco2Sprites[3], On("1"));
        Assert.False(m.MirrorDoneBtn!.ActiveSelf);
        g.Sticker(4, 2, "Tyre");
        Assert.Same(m.Deco5Sprites[2], On("Tyre"));
        // The rim is put on the picture and on the vehicle's own front tyre at once. That is why
        // no separate StickerTyre node is carried to the station below.
        Assert.Same(m.Deco5Sprites[2], m.frontTyre77!.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(new Vector3(0.54f, 0.54f, 0.54f), m.frontTyre77.LocalScale);
        Assert.True(m.MirrorDoneBtn.ActiveSelf);
        Assert.False(g.Node("/Part4/StickerHint").ActiveSelf);
        // The stickers ride along to the station on the vehicle itself; a blank spot carries nothing.
        g.Press("/Controls/MirrorDoneBtn");
        var body = g.Body;
        var carried = body.Find("Sticker1")!;
        Assert.Same(m.Deco2Sprites[3], carried.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(picture.Find("1")!.LocalPosition, carried.LocalPosition);
        Assert.Null(body.Find("Sticker0"));
        Assert.Null(body.Find("StickerTyre"));
        Assert.True(m.DentedCar!.ActiveSelf);
    }

    [Fact]
    public void Fuel_flows_only_while_held_after_the_pump_came_and_fills_at_0_9()
    {
        var g = Inside();
        var m = g.M;
        g.WashInside();
        g.Tidy();
        g.Sticker(3, 1, "4");
        // Pressed before the pump has arrived, the fuel control must not start filling, and
        // letting go must leave the pump in its idle look.
        m.MachineClick();
        Assert.False(m.isFilling);
        m.MachineClickOff();
        Assert.False(m.PetrolMach!.GetChild(1).ActiveSelf);
        Assert.True(m.PetrolMach.GetChild(2).ActiveSelf);
        g.ToStation();
        Assert.True(m.isMachine);
        Assert.True(m.PetrolButton!.ActiveSelf);
        Assert.True(m.PricePopUp!.IsDestroyed);
        var at = g.ControlScreen("/Controls/PetrolButton");
        g.Finger.Press(at);
        // One step for the press to be taken up, then 300 steps of filling, which bring the bar to
        // about 0.3, or some 0.001 a step.
        g.Step(301);
        Assert.True(m.PetrolMach.GetChild(1).ActiveSelf && m.Pipe!.ActiveSelf);
        Assert.True(m.PetrolMach.GetChild(3).GetComponent<RotateHelper>()!.Enabled);
        g.Finger.Release(at);
        g.Step();
        float kept = m.StatusSlider!.Value;
        Assert.Equal(0.3f, kept, 2);
        // The bar keeps its value while the control is not held, so filling later goes on from
        // there.
        g.Step(60);
        Assert.Equal(kept, m.StatusSlider.Value);
        using var log = Log.Capture();
        g.Fuel();
        Assert.True(m.LevelUP00000l!.ActiveSelf);
        Assert.False(m.PetrolButton.ActiveSelf || m.isFilling);
        // Two further seconds give a repeated ending the chance to show; the message must have
        // been logged just once.
        g.Seconds(2);
        Assert.Equal(1, log.Messages.Count(l => l.Contains("only 1", StringComparison.Ordinal)));
    }

    [Fact]
    public void Leaving_the_garage_loads_its_scenes_and_a_scene_not_built_yet_keeps_the_child_here()
    {
        // Vehicles 12 and 13 stand on either side of the border at which LoadNextLevel changes
        // from one carousel to the other.
        foreach (var (operation, vehicle, scene) in new[]
        {
            ("Home", 3, Scenes.Selection),
            ("replay", 3, Scenes.Cem2),
            ("LoadThird", 3, Scenes.Learning),
            ("LoadNextLevel", 12, Scenes.Selection2),
            ("LoadNextLevel", 13, Scenes.Selection3),
        })
        {
            var g = Garage.Open(vehicle);
            // The driving carousels come with another part of the game: until their files exist the garage keeps the child.
            bool stays = !g.World.Scenes.Sources.Any(s => s.Contains(scene));
            var before = g.M;
            var pressed = g.Node("/Controls/Next");
            // The operation is called by name and no control is pressed, so one is marked as
            // selected here; it is the control that must answer when the scene cannot be loaded.
            Engine.UI.EventSystem.For(g.World).SetSelected(pressed);
            using var log = Log.Capture();
            OperationInvoker.Call(g.M, operation);
            g.Step(3);
            Assert.Equal(stays ? Scenes.Cem2 : scene, g.World.Scenes.ActiveSceneName);
            // Going home sets this preference to 1; the other operations must leave it at 0.
            Assert.Equal(operation == "Home" ? 1 : 0, g.World.Prefs.GetInt(Keys.Home));
            if (stays)
            {
                Assert.True(log.Contains($"scene not found: {scene}"), string.Join("\n", log.Messages));
                Assert.True(pressed.GetComponent<NotYet>() is { IsWiggling: true, Answers: 1 }, "the control did not answer \"not yet\"");
            }
            else if (operation == "replay")
                Assert.NotSame(before, AssemblyManagerNew.Current);     // a fresh garage, from the arrival again
        }
    }

    [Fact]
    public void stopSound_stops_its_source_three_times_a_tenth_apart()
    {
        var g = Garage.Open(0);
        var source = SoundManager.Current!.DoneSound!;
        source.Play();
        // The test starts the source again after each stop, so that the next stop can be seen. Six
        // steps are a tenth of a second, and the seventh allows for rounding.
        g.M.StartSequence(g.M.stopSound(source));
        for (int i = 0; i < 3; i++)
        {
            Assert.True(source.IsPlaying);
            g.Step(6);
            g.Step();
            Assert.False(source.IsPlaying);
            source.Play();
        }
        // Two more tenths pass without a fourth stop, so the source that was started last keeps
        // playing.
        g.Step(12);
        Assert.True(source.IsPlaying);
    }

    [Theory]
    [InlineData("Next")]
    [InlineData("Home (1)")]
    public void The_interior_switch_goes_on_without_a_named_control(string missing)
    {
        var g = Garage.Open(0);
        g.Arrive();
        // The control is removed before the switch, and one step is given for the destruction to
        // take effect. The sequence must then get past the missing name.
        Component.Destroy(g.Node("/Controls/" + missing));
        g.Step();
        g.M.StartSequence(g.M.Zoom2());
        g.Seconds(3.1);
        Assert.True(g.M.part3!.ActiveSelf);
        Assert.False(g.M.internalButtons!.ActiveSelf);
        if (missing != "Next")
            Assert.False(g.Node("/Controls/Next").ActiveSelf);     // the names before the missing one are hidden
        // The cab's soap arriving shows that the sequence ran on to its end instead of breaking
        // off at the missing control.
        Assert.True(g.Until(() => g.M.SoapTool!.LocalPosition == new Vector3(2.33f, -2.18f, 0), 6));
    }

    /// <summary>
    /// The callback takes the size itself, not a factor: 3.5 goes straight into the main camera's
    /// orthographic size.
    /// </summary>
    [Fact]
    public void The_zoom_control_sets_the_cameras_size()
    {
        var g = Garage.Open(0);
        g.M.tweenOnUpdateCallBack1(3.5f);
        Assert.Equal(3.5f, Camera.Main(g.World)!.OrthographicSize);
    }
}
