/*
 * Plays the assembly stage of the workshop with a simulated finger: parts are dragged onto
 * shadows, drivers onto the seat. Each test opens its own workshop for a stored vehicle number,
 * then presses, moves and releases, stepping the world in between so that drags and flights
 * advance before the asserts. A tray part's name is the index of its shadow in ShaddedParts, and
 * the tests pair the two through it. A shadow is tagged as soon as a part touches it, but
 * PartCounter rises only when the part has landed, so counts are read after a wait.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Game.Shell;
using BoltBubbles.Game.Workshop;
using BoltBubbles.SceneGen;

namespace BoltBubbles.Game.Tests.Workshop;

public class AssemblyTests
{
    [Theory]
    [InlineData(5, 5)]
    [InlineData(17, 17)]
    [InlineData(18, 0)]     // an old or damaged store: the scene's own list (vehicle 0's) and vehicle 0 shown
    [InlineData(-4, 0)]
    [InlineData(1000, 0)]
    public void The_stored_vehicle_picks_shadows_outline_tray_and_truck(int stored, int shown)
    {
        var w = Workshop.Open(stored);
        var m = w.Manager;
        Assert.Equal(shown, m.Vehicle);
        // The lists are separate fields numbered from 1, hence the reflection: vehicle 5 must use
        // ShaddedParts6, and a stored 18 must fall back to ShaddedParts1.
        var expected = (List<Node>)typeof(AssemblyManager).GetField($"ShaddedParts{shown + 1}")!.GetValue(m)!;
        Assert.Equal(expected, m.ShaddedParts);
        for (int i = 0; i < 18; i++)
        {
            // Checking all eighteen entries also proves that the other seventeen trucks, trays and
            // outlines are hidden.
            Assert.Equal(i == shown, m.TruckLooks[i].ActiveSelf);
            Assert.Equal(i == shown, m.PartsScrollers[i].Node.ActiveSelf);
            Assert.Equal(i == shown, m.AssembledTruck[i].ActiveSelf);
        }
        Assert.Equal(m.Bubbles().ChildCount, m.WaterLength);
        // The fallback is not written back: with 18 stored, vehicle 0 is shown and the preference
        // still reads 18.
        Assert.Equal(stored, w.World.Prefs.GetInt(Keys.TruckNumber));
        // And the workshop plays on: a part still goes onto its shadow.
        w.Place(w.Content.GetChild(0));
        Assert.Equal(1, m.PartCounter);
    }

    // Vehicle, then the look-alike parts as the art kit gives them: (part, part) pairs that share a picture.
    [Theory]
    [InlineData(0)]     // two equal wheels
    [InlineData(4)]     // three: rear, middle, front
    [InlineData(8)]
    public void Look_alike_parts_fit_each_others_shadows_and_take_their_place(int vehicle)
    {
        var w = Workshop.Open(vehicle);
        var m = w.Manager;
        // Shadows count as wheels by their picture's name. The check below includes the first
        // wheel against itself, so LookAlike must hold for equal indices too.
        var wheels = m.ShaddedParts.Where(s => s.GetComponent<SpriteRenderer>()!.Sprite!.Name.Contains("wheel")).ToList();
        Assert.True(wheels.Count >= 2 && wheels.All(s => m.LookAlike(int.Parse(wheels[0].Name), int.Parse(s.Name))));
        // Each wheel in turn goes onto the shadow of ANOTHER wheel (the last onto the one left free).
        var free = wheels.ToList();
        int swaps = 0;
        while (free.Count > 0)
        {
            // The target is the last free shadow. The part is one whose name matches a free shadow
            // but not the target, except when a single shadow is left and the part has nowhere
            // else to go.
            var shadow = free[^1];
            var part = w.Content.Children.First(c => free.Any(f => f.Name == c.Name) && (c.Name != shadow.Name || free.Count == 1));
            // Looked up before the drag, because a landing can change the part's name, and the
            // name would then lead to a different shadow.
            var own = m.ShaddedParts[int.Parse(part.Name)];
            w.Finger.Press(Workshop.Screen(part.Position));
            w.Step();
            // Its own shadow and every free look-alike's light up, nothing else unplaced.
            Assert.All(m.ShaddedParts.Where(s => s.Tag != AssemblyManager.AssembledPartTag),
                s => Assert.Equal(free.Contains(s), s.ActiveSelf));
            // Up, across and down onto the chosen shadow, clear of the other wheels.
            foreach (var p in new[] { new Vector3(part.Position.X, 4, 0), new Vector3(shadow.Position.X, 4, 0), shadow.Position })
            {
                w.Finger.Move(Workshop.Screen(p));
                w.Step(3);
            }
            w.Finger.Release(Workshop.Screen(shadow.Position));
            w.Step();
            // The flight onto a shadow lasts half a second, so 0.6 seconds lets it finish before
            // the tags and the part are examined.
            w.Seconds(0.6);
            // It lands on the first fitting shadow it touches: the chosen one, or a neighbouring look-alike on the way.
            var taken = free.Where(f => f.Tag == AssemblyManager.AssembledPartTag).ToList();
            // Shadows filled in earlier rounds have left the free list, so exactly one tagged
            // shadow here means this drag filled one and only one.
            Assert.True(taken.Count == 1, $"wheel {part.Name} took {taken.Count} shadows");
            Assert.True(part.IsDestroyed || part.Name == taken[0].Name);
            if (taken[0] != own)
                swaps++;
            // Say wheels 2 and 5 are free and part 2 lands on shadow 5. Only shadow 2 is left, so
            // the part still in the tray must now be named 2, or the check below and the next
            // round's search would fail.
            free.Remove(taken[0]);
            // The wheels still in the tray each still have a free shadow of their own.
            foreach (var left in w.Content.Children.Where(c => !c.IsDestroyed && wheels.Any(h => h.Name == c.Name)))
                Assert.Contains(m.ShaddedParts[int.Parse(left.Name)], free);
        }
        // Without this the test could pass with each wheel simply landing on its own shadow.
        Assert.True(swaps > 0, "no wheel landed on another wheel's shadow");
        Assert.Equal(wheels.Count, m.PartCounter);
        // The dragged part is destroyed on landing; what stays on the truck is its shadow, turned
        // white.
        Assert.All(wheels, s => Assert.Equal(Color.White, s.GetComponent<SpriteRenderer>()!.Color));
    }

    [Fact]
    public void A_part_dropped_on_a_wrong_shadow_flies_back_to_its_place_and_size()
    {
        var w = Workshop.Open(0);
        // The two wheels look alike (one picture): the rear one is the left-hand shadow.
        var wheels = w.Manager.ShaddedParts.Where(s => s.GetComponent<SpriteRenderer>()!.Sprite!.Name.Contains("wheel")).OrderBy(s => s.Position.X).ToList();
        Node Part(Node wheel) => w.Content.Children.First(c => c.Name == wheel.Name);
        // The rear wheel is placed first because a look-alike's shadow accepts the other wheel as
        // long as it is free. Only once it is filled does it become a wrong target.
        var rear = Part(wheels[0]);
        var rearShadow = w.Manager.ShaddedParts[int.Parse(rear.Name)];
        w.Place(rear);
        var part = Part(wheels[1]);
        var drag = part.GetComponent<ItemsDrag>()!;
        var shadow = w.Manager.ShaddedParts[int.Parse(part.Name)];
        // Position, scale and sibling index are read once the first wheel has left the tray and
        // before the press, since the drag itself moves the part to the end of its siblings. The
        // return must restore all three.
        var home = part.Position;
        var scale = part.LocalScale;
        int sibling = part.SiblingIndex;

        // Up and round, well clear of its own shadow, onto the rear wheel's.
        w.Finger.Press(Workshop.Screen(home));
        w.Step();
        foreach (var p in new[] { new Vector3(7.5f, 3, 0), new Vector3(rearShadow.Position.X, 3, 0), rearShadow.Position })
        {
            w.Finger.Move(Workshop.Screen(p));
            w.Step(3);
        }
        // Over the filled shadow nothing snaps: the part's own shadow stays lit and collide stays
        // false.
        Assert.True(shadow.ActiveSelf);
        Assert.False(drag.collide);
        Assert.Equal(part.Parent!.ChildCount - 1, part.SiblingIndex);
        w.Finger.Release(Workshop.Screen(part.Position));
        w.Step();
        // isDone is true while the part flies home and false again once it has arrived. The
        // release hides the part's own shadow but leaves the filled one visible.
        Assert.True(drag.isDone);
        Assert.False(shadow.ActiveSelf);
        Assert.True(rearShadow.ActiveSelf);
        Assert.Equal(sibling, part.SiblingIndex);
        // 30 units a second: about a third of a second for this trip.
        float distance = Vector3.Distance(part.Position, home);
        // Steps run at 60 a second: a trip of 10 units takes 10 / 30 * 60 = 20 steps, and two more
        // are allowed for start and arrival.
        w.Step((int)Math.Ceiling(distance / 30 * 60) + 2);
        Assert.Equal(home, part.Position);
        Assert.False(drag.isDone);
        // The position must already match exactly; the size gets another 0.6 seconds and a small
        // tolerance.
        w.Seconds(0.6);
        Assert.True(Vector3.Distance(scale, part.LocalScale) < 1e-4f);
        Assert.Equal(1, w.Manager.PartCounter);
    }

    [Fact]
    public void A_part_snaps_the_moment_it_touches_its_shadow_while_the_finger_is_still_down()
    {
        var w = Workshop.Open(0);
        var part = w.Content.GetChild(0);
        var drag = part.GetComponent<ItemsDrag>()!;
        var shadow = w.Manager.ShaddedParts[int.Parse(part.Name)];
        // The finger is not released, so everything checked next must come from the touch alone.
        w.Drag(part, shadow.Position, release: false);
        Assert.True(drag.collide);
        Assert.True(drag.isStop);
        // The shadow is claimed at the touch, and the tray may scroll again, although the part has
        // not landed and is not counted yet.
        Assert.Equal(AssemblyManager.AssembledPartTag, shadow.Tag);
        Assert.True(w.Manager.PartsScroller!.Enabled);
        // The finger keeps moving; the part keeps flying to its shadow (half a second), then goes.
        var start = part.Position;
        // These 24 steps are 0.4 seconds, less than the flight takes. The part must therefore
        // still exist, yet have under a quarter of its way left, however far the finger wanders.
        for (int i = 0; i < 24; i++)
        {
            w.Finger.Move(Workshop.Screen(new Vector3(6 - i * 0.1f, -3, 0)));
            w.Step();
        }
        Assert.False(part.IsDestroyed);
        Assert.True(Vector3.Distance(part.Position, shadow.Position) < 0.25f * Vector3.Distance(start, shadow.Position) + 0.01f);
        Assert.Equal(0, w.Manager.PartCounter);
        // Landing destroys the part, whitens the shadow and raises the counter together, so all
        // are checked at the step where the part goes.
        w.World.StepUntil(() => part.IsDestroyed, 60);
        Assert.Equal(Color.White, shadow.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(1, w.Manager.PartCounter);
        // A late release must not hide the shadow the way it does after a failed drop.
        w.Finger.Release(Workshop.Screen(new Vector3(6, -3, 0)));
        w.Step();
        Assert.True(shadow.ActiveSelf);
    }

    [Fact]
    public void Pressing_a_part_lights_only_the_shadows_it_fits_and_placed_shadows_stay()
    {
        var w = Workshop.Open(3);
        var placed = w.Content.GetChild(0);
        w.Place(placed);
        // The placed part has left the tray, so child 0 is now a different one.
        var part = w.Content.GetChild(0);
        w.Finger.Press(Workshop.Screen(part.Position));
        w.Step();
        var shadows = w.Manager.ShaddedParts;
        // The placed part's name is read after landing: had it gone to a look-alike's shadow, it
        // would carry that shadow's index, which is the one that stays lit.
        int own = int.Parse(part.Name), done = int.Parse(placed.Name);
        // Its own shadow, and a free look-alike's (the other wheel), where it may go as well.
        for (int i = 0; i < shadows.Count; i++)
            Assert.Equal(i == own || i == done || w.Manager.LookAlike(own, i), shadows[i].ActiveSelf);
        // The tray must not scroll while a part is held; releasing the part turns scrolling on
        // again.
        Assert.False(w.Manager.PartsScroller!.Enabled);
        w.Finger.Release(Workshop.Screen(part.Position));
        w.Step();
        Assert.True(w.Manager.PartsScroller.Enabled);
        Assert.Equal(done, shadows.FindIndex(s => s.ActiveSelf));
    }

    [Fact]
    public void The_last_part_sends_the_tray_away_and_brings_the_drivers_and_more_parts_complete_again()
    {
        var w = Workshop.Open(6);
        var m = w.Manager;
        var trays = m.PartsScrollers[0].Node.Parent!;
        float trayY = trays.Position.Y;
        // Copied to a list first, because placing a part removes it from the tray while the loop
        // runs.
        var parts = w.Content.Children.ToList();
        foreach (var part in parts.Take(parts.Count - 1))
            w.Place(part);
        Assert.False(m.DinoGrid!.ActiveSelf);
        Assert.Equal(parts.Count - 1, m.PartCounter);
        w.Place(parts[^1]);
        Assert.Equal(parts.Count, m.PartCounter);
        Assert.True(SoundManager.IsPlaying(Sfx.TruckStart));
        w.Seconds(0.6);
        // Completion lowers the trays by 20 units and brings the driver panel to BottomPos, both
        // within 0.6 seconds.
        Assert.Equal(trayY - 20, trays.Position.Y, 3);
        Assert.True(m.DinoGrid.ActiveSelf);
        Assert.Equal(m.BottomPos!.LocalPosition, m.DinoGrid.LocalPosition);

        // A part more than there are shadows counts past the end and completes once more.
        var extra = w.World.CreateNode("extra");
        m.StartSequence(m.AssignSprite(extra, m.ShaddedParts[0]));
        w.Seconds(1.2);
        Assert.Equal(parts.Count + 1, m.PartCounter);
        // The second completion lowers the trays by another 20 units, from trayY - 20 to trayY -
        // 40.
        Assert.Equal(trayY - 40, trays.Position.Y, 3);
    }

    [Fact]
    public void Dropping_a_driver_on_the_seat_replaces_the_driver_and_brings_the_lift_down_once()
    {
        var w = Workshop.Open(2);
        // The seat stays hidden until the vehicle is fully built, so BuildAll has to come before
        // any driver is dragged.
        Assert.False(w.Seat.ActiveInHierarchy);
        w.BuildAll();
        var seat = w.Seat;
        var hands = w.Manager.DinoHands[2];
        var figure = w.Manager.DinoGrid!.Find("2")!;
        var home = figure.Position;
        w.Finger.Press(Workshop.Screen(home));
        w.Step();
        Assert.True(hands.ActiveSelf);
        w.Drag(figure, seat.Position, release: false);
        // Touching the seat is enough: the hands go out and driver 2 is seated while the finger is
        // still down. The release then only sends the figure back to its place.
        Assert.False(hands.ActiveSelf);
        AssertSeat(seat, driver: 2);
        w.Finger.Release(Workshop.Screen(seat.Position));
        w.Seconds(0.5);
        Assert.False(hands.ActiveSelf);
        Assert.Equal(home, figure.Position);

        w.SeatDriver(4);
        AssertSeat(seat, driver: 4);
        w.SeatDriver(2);
        AssertSeat(seat, driver: 2);

        Assert.False(w.Manager.nextButton!.ActiveSelf);
        // The button is still hidden right after the last of three seatings and must show within
        // 6.3 seconds, with the lift at rest at y = -2.
        w.Seconds(6.3);
        Assert.True(w.Manager.nextButton.ActiveSelf);
        Assert.Equal(new Vector3(0, -2, 0), w.Manager.Base!.Position);
    }

    [Theory]
    [MemberData(nameof(EveryVehicleTests.All), MemberType = typeof(EveryVehicleTests))]
    public void The_seated_driver_fills_the_window_and_shows_only_inside_its_glass(int vehicle)
    {
        var w = Workshop.Open(vehicle);
        var window = TruckAssemblingScene.LoadVehicles(ContentPaths.Root).Single(v => v.Index == vehicle).Window;
        // The window's frame is drawn on its edge, 0.035 of it inside.
        const double frame = 0.035;
        var truck = w.Truck.WorldMatrix;
        // The window is given by centre and size in the truck's own space. A width of 2 centred on
        // x = 1 gives glass from 0.035 to 1.965, which the truck's matrix then carries into the
        // world.
        var glassMin = Vector2.Transform(new Vector2((float)(window.X - window.W / 2 + frame), (float)(window.Y - window.H / 2 + frame)), truck);
        var glassMax = Vector2.Transform(new Vector2((float)(window.X + window.W / 2 - frame), (float)(window.Y + window.H / 2 - frame)), truck);
        // The mask that cuts the pictures lies on the glass, inside its frame.
        var mask = WorkshopVehicleLayout.WindowMask.From(w.Truck)!.GetComponent<SpriteMask>()!.WorldBounds();
        Assert.True(mask.Min.X >= glassMin.X - 1e-3 && mask.Min.Y >= glassMin.Y - 1e-3 && mask.Max.X <= glassMax.X + 1e-3 && mask.Max.Y <= glassMax.Y + 1e-3,
            $"the window mask covers {mask.Min}..{mask.Max}, the glass is {glassMin}..{glassMax}");
        foreach (var picture in w.Seat.Children)
        {
            // Each picture in the seat must be cut by the mask, but child 0 is no driver and skips
            // the size check.
            var sprite = picture.GetComponent<SpriteRenderer>()!;
            Assert.Equal(MaskInteraction.VisibleInsideMask, sprite.MaskInteraction);
            if (picture == w.Seat.GetChild(0))
                continue;
            // A driver's head and shoulders fill the glass, up from its bottom edge: no tiny driver in a big window.
            var b = sprite.WorldBounds();
            // For glass 2 units tall, a driver must start at or below its bottom edge and reach at
            // least 1.5 units above it.
            float tall = mask.Max.Y - mask.Min.Y;
            Assert.True(b.Min.Y <= mask.Min.Y && b.Max.Y >= mask.Min.Y + 0.75f * tall, $"{picture.Name} covers {b.Min}..{b.Max}, the glass {mask.Min}..{mask.Max}");
        }
    }

    /// <summary>
    /// Child 0 shows whoever is seated. Drivers start at child 1, so driver 2 is child 3 and the
    /// other drivers must be hidden.
    /// </summary>
    private static void AssertSeat(Node seat, int driver)
    {
        Assert.True(seat.GetChild(0).ActiveSelf);
        for (int i = 1; i < seat.ChildCount; i++)
            Assert.Equal(i == driver + 1, seat.GetChild(i).ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(9)]
    public void Shuffle_keeps_every_part_whatever_the_tray_holds(int count)
    {
        var w = Workshop.Open(0);
        var holder = w.World.CreateNode("holder");
        for (int i = 0; i < count; i++)
            w.World.CreateNode(i.ToString(), holder);
        // Collects each distinct order over 40 rounds. A tray of none or one has a single order,
        // so just one entry may appear.
        var seen = new HashSet<string>();
        for (int round = 0; round < 40; round++)
        {
            w.Manager.Shuffle(holder);
            // Both sides are sorted, so order does not matter here and only a lost, added or
            // doubled part fails.
            Assert.Equal(Enumerable.Range(0, count).Select(i => i.ToString()).Order(), holder.Children.Select(c => c.Name).Order());
            seen.Add(string.Join(",", holder.Children.Select(c => c.Name)));
        }
        // A tray of two or more comes out in more than one order.
        Assert.Equal(count >= 2, seen.Count > 1);
    }

    [Fact]
    public void A_built_helicopter_is_alive_its_driver_blinks_and_looks_about_and_its_rotors_turn_fast()
    {
        var w = Workshop.Open(13);
        var m = w.Manager;
        var rotors = m.ShaddedParts.Select(s => s.GetComponent<RotorSpin>()).Where(r => r != null).ToList();
        Assert.Equal(2, rotors.Count);
        // A rotor seen face-on turns by its Z angle, while the other shows its turning by a
        // changing X scale. Each is therefore measured in its own way below.
        var main = rotors.Single(r => !r!.FaceOn)!.Node;
        var tail = rotors.Single(r => r!.FaceOn)!.Node;
        // Still shadows: still.
        w.Seconds(1);
        Assert.Equal(0, tail.LocalEulerAngles.Z, 3);
        w.BuildAll();
        w.SeatDriver(3);
        var driver = w.Seat.GetChild(4);
        var life = driver.GetComponent<BoltBubbles.Game.Effects.BlinkAndLook>()!;
        var rest = driver.GetComponent<SpriteRenderer>()!.Sprite;
        var seen = new HashSet<string>();
        var widths = new List<float>();
        var angles = new List<float>();
        // Twelve seconds at 60 steps each give the driver time to blink and to glance at least
        // once to either side.
        for (int i = 0; i < 60 * 12; i++)
        {
            w.Step();
            seen.Add(driver.GetComponent<SpriteRenderer>()!.Sprite!.Name);
            widths.Add(main.LocalScale.X);
            angles.Add(tail.LocalEulerAngles.Z);
        }
        Assert.Contains(life.Blink!.Name, seen);
        Assert.True(seen.Contains(life.LookLeft!.Name) || seen.Contains(life.LookRight!.Name), string.Join(", ", seen));
        Assert.Contains(rest!.Name, seen);
        Assert.All(rotors, r => Assert.Equal(r!.FastTurns, r.Speed, 3));
        Assert.True(widths.Max() > 2 * widths.Min(), "the main rotor does not sweep");
        // Counts frames whose angle differs from the previous one by more than 1, in either
        // direction; over nine tenths must do so, which rules out a rotor that stalls or only
        // creeps.
        int turning = Enumerable.Range(1, angles.Count - 1).Count(i => Math.Abs(angles[i] - angles[i - 1]) > 1);
        Assert.True(turning > angles.Count * 0.9, $"the tail rotor turned in {turning} of {angles.Count} frames");
    }
}

internal static class ManagerTestExtensions
{
    /// <summary>
    /// Goes through ChosenTruck, so a vehicle must already have been picked.
    /// </summary>
    public static Node Bubbles(this AssemblyManager m) => AssemblyManager.BubbleGroup(m.ChosenTruck!)!;

}
