/*
 * Tests the rules of soaping, scrubbing, rinsing and fuelling, and where the workshop's exits
 * lead. Workshop plays the earlier stages with a scripted finger, and they must run in order:
 * build, driver, wash, soap, scrub, rinse, fuel. Where an exact count matters, the tests call the
 * tools' trigger handlers themselves instead of dragging. Progress is read from the
 * AssemblyManager's counters and its status bar, which starts again from zero for each tool.
 * ToolDrag1.Garage is static and outlives a world, so the test that sets it must also clear it.
 */
using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;
using BoltBubbles.Game.Tests.Shell;
using BoltBubbles.Game.Workshop;

namespace BoltBubbles.Game.Tests.Workshop;

public class WashAndFuelTests
{
    /// <summary>Vehicle 0 built, a driver seated and the wash begun, with its twelve bubbles.</summary>
    private static Workshop AtWash()
    {
        var w = Workshop.Open(0);
        w.BuildAll();
        w.SeatDriver(1);
        w.ToWash();
        Assert.Equal(12, w.Bubbles.ChildCount);
        return w;
    }

    private static Collider2D Circle(Node n) => n.GetComponent<CircleCollider2D>()!;

    private static SpriteRenderer Sprite(Node n) => n.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// Calls the trigger handler directly, without moving the tool, so a test decides exactly which
    /// bubbles count and in what order.
    /// </summary>
    private static void Touch(Node tip, Node other) => tip.GetComponent<ToolCollider>()!.OnTriggerEnter2D(Circle(other));

    [Fact]
    public void Soaping_completes_at_two_short_of_the_bubbles()
    {
        var w = AtWash();
        var m = w.Manager;
        var tip = m.SoapTool!.Find("SoapCollider")!;
        var bubbles = w.Bubbles.Children.ToList();
        // Before the soap a bubble can be touched but not seen: its collider is on and its foam
        // sprite off.
        Assert.All(bubbles, b => Assert.True(Circle(b).Enabled && !Sprite(b).Enabled));
        // Each touch shows the foam and switches that bubble's collider off, so the same bubble
        // cannot be counted twice. Nine of twelve leave the bar at 0.75 with the soap still in
        // use.
        for (int i = 0; i < 9; i++)
        {
            Touch(tip, bubbles[i]);
            Assert.True(Sprite(bubbles[i]).Enabled);
            Assert.False(Circle(bubbles[i]).Enabled);
        }
        Assert.Equal(9 / 12f, m.StatusSlider!.Value, 4);
        Assert.True(m.SoapTool.GetComponent<BoxCollider2D>()!.Enabled);

        // The tenth touch completes the stage, two short of twelve. The two untouched bubbles get
        // their foam as well, and all the colliders come back on because the sponge needs them
        // next.
        Touch(tip, bubbles[9]);
        Assert.Equal(0, m.StatusSlider.Value);
        Assert.All(bubbles, b => Assert.True(Circle(b).Enabled && Sprite(b).Enabled));
        var soap = m.SoapTool.GetComponent<ToolDrag>()!;
        Assert.True(soap.isDone);
        Assert.False(soap.Enabled);
        // The tools hand over through their box colliders: the soap's goes off as the sponge's
        // comes on, so only the sponge can then be gripped.
        Assert.False(m.SoapTool.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.True(m.Sponge!.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.True(m.Sponge.GetComponent<ClipAnimation>()!.IsPlaying);
        w.Seconds(0.6);
        Assert.Equal(new Vector3(10, 1.5f, 0), m.SoapTool.LocalPosition);
        Assert.False(SoundManager.IsPlaying(Sfx.SoapSound));
    }

    [Fact]
    public void Scrubbing_fades_each_bubble_to_three_tenths_then_completes_at_two_short()
    {
        var w = AtWash();
        var m = w.Manager;
        w.Soap();
        var sponge = m.Sponge!.GetComponent<ToolDrag1>()!;
        var bubbles = w.Bubbles.Children.ToList();
        int steps = 0;
        // The collider going off marks the bubble as scrubbed. The limit of 1000 turns a bubble
        // that never fades into a failed assertion instead of an endless loop.
        while (Circle(bubbles[0]).Enabled && steps < 1000)
        {
            sponge.OnTriggerStay2D(Circle(bubbles[0]));
            steps++;
        }
        // 0.995 a step from full: 241 steps to reach 0.3, then it no longer counts.
        Assert.InRange(steps, 238, 243);
        Assert.Equal(1, m.dustCounter);
        Assert.True(Sprite(bubbles[0]).Color.A <= 0.3f);
        // The bar holds each bubble's share as far as it is rubbed: all of the first one's, and some of any
        // the resting sponge overlaps (less what the soap's ending emptied as the sponge came in).
        float shares = bubbles.Sum(b => Math.Clamp((1 - Sprite(b).Color.A) / 0.7f, 0, 1)) / 12;
        // Fading from 1 to 0.3 is a whole share, so an alpha of 0.65 counts as half of one. The
        // lower bound is the first bubble's own twelfth, about 0.083.
        Assert.InRange(m.StatusSlider!.Value, 1 / 12f - 1e-4f, shares + 1e-4f);

        // Rubs each bubble only until the counter moves past i, so after bubble 9 exactly ten have
        // counted.
        for (int i = 1; i < 10; i++)
            for (int step = 0; m.dustCounter == i && step < 1000; step++)
                sponge.OnTriggerStay2D(Circle(bubbles[i]));
        Assert.Equal(10, m.dustCounter);
        Assert.Equal(0, m.StatusSlider.Value);
        Assert.False(sponge.Enabled);
        Assert.False(m.Sponge.GetComponent<BoxCollider2D>()!.Enabled);
        // Completion brings the unscrubbed bubbles down to 0.3 too and turns all the colliders
        // back on, ready for the water.
        Assert.All(bubbles, b => Assert.True(Circle(b).Enabled && Math.Abs(Sprite(b).Color.A - 0.3f) < 1e-4f));
        w.Seconds(0.6);
        Assert.Equal(new Vector3(-10, 2, 0), m.Sponge.Position);
        // The sponge slides out first and is hidden only afterwards: it is in place at 0.6 seconds
        // and inactive by 0.8. The water tool has arrived by 1.1 seconds.
        w.Seconds(0.2);
        Assert.False(m.Sponge.ActiveSelf);
        w.Seconds(0.3);
        Assert.Equal(new Vector3(4.4f, 2.5f, 0), m.WaterTool!.LocalPosition);
    }

    [Fact]
    public void The_bar_follows_the_scrubbing_as_it_happens()
    {
        var w = AtWash();
        var m = w.Manager;
        w.Soap();
        var sponge = m.Sponge!;
        var drag = sponge.GetComponent<ToolDrag1>()!;
        // The grip is 1.5 units below the sponge's centre, the same point that Workshop.Scrub
        // holds.
        var grip = sponge.Position + new Vector3(0, -1.5f, 0);
        w.Finger.Press(Workshop.Screen(grip));
        w.Step();
        // The bar, every frame of a child sliding the sponge to and fro until the foam is scrubbed.
        var bar = new List<float>();
        // Ends when the sponge is disabled, with sixty seconds as the limit for a sponge that
        // never finishes.
        for (double t = 0; drag.Enabled && t < 60; t += 1 / 60.0)
        {
            // The sine starts at its lowest point, so x sweeps from -5.6 to 3.7 and back. One
            // sweep there and back takes about 18 seconds.
            float x = (float)(-5.6 + (Math.Sin(t * 0.35 - Math.PI / 2) + 1) / 2 * 9.3);
            w.Finger.Move(Workshop.Screen(new Vector3(x, grip.Y, 0)));
            w.Step();
            bar.Add(m.StatusSlider!.Value);
        }
        Assert.False(drag.Enabled);
        // Up to the end (where the bar empties for the next tool) it never goes back, and every stretch of
        // rubbing shows: a quarter of the way in it is a fair way up.
        var rubbing = bar.Take(bar.Count - 1).ToList();
        // The small allowance is for float rounding; any larger drop is a real step back.
        for (int i = 1; i < rubbing.Count; i++)
            Assert.True(rubbing[i] >= rubbing[i - 1] - 1e-5f, $"the bar went back at frame {i}");
        float top = rubbing[^1];
        Assert.True(top > 0.7f, $"the bar reached only {top:F2}");
        // The level asked for is relative to the top: if the bar ends at 0.8, it must show more
        // than 0.12 a quarter of the way in.
        Assert.True(rubbing[rubbing.Count / 4] > top * 0.15f, $"a quarter of the way in the bar shows {rubbing[rubbing.Count / 4]:F2} of {top:F2}");
    }

    [Fact]
    public void The_sponge_before_the_soap_and_the_resting_pump_answer_not_yet()
    {
        var w = AtWash();
        var m = w.Manager;
        var sponge = m.Sponge!;
        var at = sponge.Position;
        w.Tap(sponge);
        // A missing NotYet component is read as zero answers, so the test fails on the count and
        // not on a null reference.
        Assert.Equal(1, sponge.GetComponent<BoltBubbles.Game.Effects.NotYet>()?.Answers ?? 0);
        Assert.Equal(at, sponge.Position);
        Assert.Equal(0, m.dustCounter);
        w.Soap();
        w.Scrub();
        w.Rinse();
        w.ToFuel();
        var machine = m.PetrolMachine!;
        w.Tap(machine);
        Assert.Equal(1, m.counter);
        // Within the machine's rest a press does not count, and says so.
        w.Tap(machine);
        Assert.Equal(1, m.counter);
        Assert.Equal(1, machine.GetComponent<BoltBubbles.Game.Effects.NotYet>()?.Answers ?? 0);
        // 1.6 seconds outlasts the machine's rest of one and a half, so the next press counts and
        // the number of refusals stays at one.
        w.Seconds(1.6);
        w.Tap(machine);
        Assert.Equal(2, m.counter);
        Assert.Equal(1, machine.GetComponent<BoltBubbles.Game.Effects.NotYet>()!.Answers);
    }

    [Fact]
    public void The_scrubbed_sponge_slides_away_under_a_finger_still_holding_it()
    {
        var w = AtWash();
        var m = w.Manager;
        w.Soap();
        // Returns as soon as the sponge is disabled, with the finger still down, so the slide away
        // starts under a held touch.
        w.Scrub(release: false);
        int scrubbed = m.dustCounter;
        var sponge = m.Sponge!;
        // Until it is put away (0.7 s) the finger keeps moving over the vehicle.
        for (int i = 0; i < 40; i++)
        {
            // Forty frames are about 0.67 seconds, just short of the 0.7 at which the sponge is
            // hidden. The finger moves from x -2 to about 0, and a sponge that still followed it
            // would not be at its resting place below.
            w.Finger.Move(Workshop.Screen(new Vector3(-2 + i * 0.05f, 0.5f, 0)));
            w.Step();
        }
        Assert.Equal(new Vector3(-10, 2, 0), sponge.Position);
        Assert.Equal(scrubbed, m.dustCounter);
        w.Seconds(0.1);
        Assert.False(sponge.ActiveSelf);
        // The release never reaches the hidden sponge: its foam and its sound have stopped already.
        w.Seconds(1);
        // The finger lifts only after the sponge is inactive, so the foam and the sound must
        // already have been stopped by the scrubbing's own ending.
        w.Finger.Release(Workshop.Screen(new Vector3(1, 0.5f, 0)));
        w.Step();
        Assert.False(SoundManager.IsPlaying(Sfx.spraySound));
        Assert.False(sponge.GetComponent<ToolDrag1>()!.spongeParticles!.IsEmitting);
    }

    [Fact]
    public void Rinsing_fades_the_dirt_with_the_bar_and_the_last_bubbles_start_the_engine()
    {
        var w = AtWash();
        var m = w.Manager;
        w.Soap();
        w.Scrub();
        var tip = m.WaterTool!.Find("Spray/WaterCollider")!;
        var bubbles = w.Bubbles.Children.ToList();
        // Copied to a list because a spot the water touches is destroyed, and the test still has
        // to ask about it afterwards.
        var dirt = w.Truck.Find("Dirt")!.Children.ToList();
        // Six of twelve bubbles put the bar at 0.5, and the dirt's alpha is what remains: 1 - 0.5.
        for (int i = 0; i < 6; i++)
            Touch(tip, bubbles[i]);
        Assert.Equal(0.5f, m.StatusSlider!.Value, 4);
        Assert.All(dirt, d => Assert.Equal(0.5f, Sprite(d).Color.A, 4));
        // Water on a dirt spot removes that spot alone, whatever the bar shows; the removal is
        // checked after a step.
        Touch(tip, dirt[0]);
        w.Step();
        Assert.True(dirt[0].IsDestroyed);
        for (int i = 6; i < 10; i++)
            Touch(tip, bubbles[i]);
        Assert.False(m.NextBtn2!.ActiveSelf);

        // The eleventh bubble completes the rinse, one short of twelve, whereas soap and sponge
        // finish at ten. That is why the next control is still hidden after ten.
        Touch(tip, bubbles[10]);
        Assert.Equal(0, m.StatusSlider.Value);
        Assert.All(dirt.Skip(1), d => Assert.Equal(0, Sprite(d).Color.A));
        Assert.True(m.Smoke!.ActiveSelf);
        Assert.True(m.NextBtn2.ActiveSelf);
        Assert.True(SoundManager.IsPlaying(Sfx.TruckStart));
        var water = m.WaterTool.GetComponent<ToolDrag>()!;
        Assert.True(water.isDone);
        Assert.False(water.Enabled);
        var animator = w.Truck.GetComponent<Animator>()!;
        Assert.True(animator.Enabled);
        Assert.True(animator.GetBool("1"));
        w.Step();
        Assert.Equal(0, w.Bubbles.ChildCount);
        // The truck's animator flag "1" is set for a limited time only; 2.1 seconds later it has
        // to be off again.
        w.Seconds(2.1);
        Assert.False(animator.GetBool("1"));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(7, false)]
    [InlineData(13, false)]
    public void The_nozzle_seats_on_the_tank_of_the_first_six_and_stays_where_dropped_on_the_others(int vehicle, bool seated)
    {
        var w = Workshop.Open(vehicle);
        w.BuildAll();
        w.SeatDriver(0);
        w.ToWash();
        w.Soap();
        w.Scrub();
        w.Rinse();
        w.ToFuel();
        var m = w.Manager;
        var nozzle = m.PetrolTool!;
        // NozzleSeats is read only for the vehicles that have a seat to snap to. For the others, a
        // second without movement proves that nothing pulls the nozzle from where it was dropped.
        if (seated)
        {
            Assert.True(Vector3.Distance(AssemblyManager.NozzleSeats[vehicle], nozzle.LocalPosition) < 1e-3f);
        }
        else
        {
            var dropped = nozzle.Position;
            w.Seconds(1);
            Assert.Equal(dropped, nozzle.Position);
        }
        // Either way the tank is near, the nozzle is locked in, the hint shows and the machine takes presses.
        Assert.True(Vector3.Distance(w.Tank.Position, nozzle.Position) < 1f);
        Assert.True(nozzle.GetComponent<ToolDrag>()!.isDone);
        Assert.False(nozzle.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(22, nozzle.WorldEulerAngles.Z, 1);
        Assert.True(m.HandSign!.ActiveSelf);
        Assert.True(m.PetrolMachine!.GetComponent<Image>()!.RaycastTarget);
    }

    [Fact]
    public void The_machine_takes_one_press_per_one_and_a_half_real_seconds_and_the_tenth_fills_the_tank()
    {
        var w = Workshop.Open(1);
        w.BuildAll();
        w.SeatDriver(3);
        w.ToWash();
        w.Soap();
        w.Scrub();
        w.Rinse();
        w.ToFuel();
        var m = w.Manager;
        var image = m.PetrolMachine!.GetComponent<Image>()!;
        var needle = m.Needle!;
        // Euler angles are read here as 0 to 360, so 300 becomes -60. Without this the needle
        // would seem to jump upwards on passing zero, and the comparisons below would fail.
        float Angle() => needle.LocalEulerAngles.Z > 180 ? needle.LocalEulerAngles.Z - 360 : needle.LocalEulerAngles.Z;

        w.Tap(m.PetrolMachine);
        Assert.Equal(1, m.counter);
        Assert.True(m.FuelAdded!.IsPlaying);
        Assert.True(m.Pipe!.ActiveSelf);
        Assert.False(m.HandSign!.ActiveSelf);
        Assert.False(image.RaycastTarget);
        Assert.Equal(0.1f, m.StatusSlider!.Value, 4);

        // A second press at once goes nowhere.
        w.Tap(m.PetrolMachine);
        Assert.Equal(1, m.counter);

        // The lock counts real time: it ends even with the game paused.
        w.World.Time.TimeScale = 0;
        // With the time scale at zero, only real time can end the lock. It must still hold after
        // 1.3 seconds and be gone 0.25 later, which brackets one and a half.
        w.Seconds(1.3);
        Assert.False(image.RaycastTarget);
        w.Seconds(0.25);
        Assert.True(image.RaycastTarget);
        Assert.False(m.Pipe.ActiveSelf);
        Assert.True(m.HandSign.ActiveSelf);
        // Game time has to run again before the needle's movement is measured.
        w.World.Time.TimeScale = 1;

        float last = Angle();
        for (int press = 2; press <= 9; press++)
        {
            w.Tap(m.PetrolMachine);
            w.Seconds(1.6);
            // Each press from the second to the ninth must turn the needle by more than five
            // degrees, so no press may count without showing.
            Assert.True(Angle() < last - 5, $"press {press}: the needle stayed at {Angle()}");
            last = Angle();
        }
        Assert.False(m.Next3!.ActiveSelf);
        w.Tap(m.PetrolMachine);
        Assert.Equal(10, m.counter);
        Assert.True(m.Next3.ActiveSelf);
        Assert.False(m.FuelAdded.IsPlaying);
        Assert.True(w.Truck.GetComponent<Animator>()!.GetBool("1"));
        Assert.True(SoundManager.IsPlaying(Sfx.TruckStart));
        // After the tenth press the needle rests at -60, and the machine stays locked past its
        // usual rest, so an eleventh tap leaves the counter at ten.
        w.Seconds(2);
        Assert.Equal(-60, Angle(), 1);
        Assert.False(image.RaycastTarget);
        Assert.False(m.HandSign.ActiveSelf);
        w.Tap(m.PetrolMachine);
        Assert.Equal(10, m.counter);
    }

    [Fact]
    public void PetrolBack_ends_the_fuelling_by_itself_after_six_real_seconds()
    {
        var w = Workshop.Open(2);
        w.BuildAll();
        w.SeatDriver(5);
        w.ToWash();
        w.Soap();
        w.Scrub();
        w.Rinse();
        w.ToFuel();
        var m = w.Manager;
        w.Tap(m.PetrolMachine!);
        Assert.True(m.FuelAdded!.IsPlaying);
        // Started by hand after a single press, so the ending below comes from this sequence and
        // not from the tenth press.
        m.StartSequence(m.PetrolBack());
        w.World.Time.TimeScale = 0;
        // 5.9 and then 0.2 seconds bracket the six, and the zero time scale shows that the wait
        // runs on real time.
        w.Seconds(5.9);
        Assert.False(m.Next3!.ActiveSelf);
        w.Seconds(0.2);
        w.World.Time.TimeScale = 1;
        Assert.True(m.Next3.ActiveSelf);
        Assert.False(m.FuelAdded.IsPlaying);
        Assert.True(w.Truck.GetComponent<Animator>()!.GetBool("1"));
        w.Seconds(0.6);
        Assert.Equal(new Vector3(10, 0, 0), m.PetrolTool!.LocalPosition);
    }

    /// <summary>Receives the sponge's scrubbing in the garage.</summary>
    private sealed class Garage : Component, ISpongeReceiver
    {
        public int Calls;

        public void spongeCollider(Node bubble) => Calls++;
    }

    [Theory]
    [InlineData("Cem2", true, false)]
    [InlineData("TruckAssembling", false, false)]
    [InlineData("Cem2", false, true)]   // the garage that registered went with an earlier scene
    public void The_sponge_reports_to_the_garage_in_Cem2_and_to_the_workshop_elsewhere(string scene, bool toGarage, bool garageGone)
    {
        // The smallest scene the sponge can work in: a manager, a sponge and one tagged bubble.
        // Neither the sponge nor the bubble is given a position, and the test relies on the two
        // overlapping.
        const string yaml = """
            nodes:
              - name: Workshop
                components: [{ type: AssemblyManager }]
              - name: sponge
                components:
                  - { type: BoxCollider2D, IsTrigger: true, Size: [2, 2] }
                  - type: ToolDrag1
              - name: Bubble
                tag: soapBubble
                components:
                  - { type: SpriteRenderer, Sprite: fx/foam }
                  - { type: CircleCollider2D, IsTrigger: true, Radius: 0.5 }
            """;
        var world = Program.CreateWorld(new Engine.Persistence.PreferenceStore(), 1);
        world.Scenes.AddSource(new TextScenes().Add(scene, yaml));
        Garage Register()
        {
            var g = world.CreateNode("Garage").AddComponent<Garage>();
            ToolDrag1.Garage = g;
            return g;
        }
        // Registered before the load, the garage belongs to the world before the scene change and
        // is gone once the scene is in. Otherwise it is created after the load and stays alive
        // while the sponge scrubs.
        var garage = garageGone ? Register() : null;
        try
        {
            using (var log = Log.Capture())
            {
                Assert.True(world.Scenes.Load(scene));
                garage ??= Register();
                world.Step(10);
                Assert.False(log.Messages.Any(m => m.StartsWith("[error]", StringComparison.Ordinal)), string.Join("\n", log.Messages));
            }
            var bubble = world.Find("Bubble")!;
            Assert.Equal(toGarage, garage.Calls > 0);
            // The workshop scrubs only outside the garage.
            Assert.Equal(scene != "Cem2", bubble.GetComponent<SpriteRenderer>()!.Color.A < 1);
        }
        finally
        {
            // Clears the static reference even when an assertion fails, so that later tests do not
            // report to this garage.
            ToolDrag1.Garage = null;
        }
    }

    [Theory]
    [InlineData(4, "Home", "MainMenu", null)]
    [InlineData(4, "ClickNext1", "Cem2", null)]
    [InlineData(4, "LoadNextLevel", "TruckAssembling", "scene not found: Level7")]
    [InlineData(13, "LoadNextLevel", "Selection3", null)]
    public void Navigation(int vehicle, string operation, string sceneAfter, string? logLine)
    {
        var w = Workshop.Open(vehicle);
        w.World.Prefs.SetInt(Keys.LevelNumber, 7); // a level the build does not have
        // Started so that the ClickNext1 case has a sound to stop.
        SoundManager.Play(Sfx.TruckStart);
        using var log = Log.Capture();
        OperationInvoker.Call(w.Manager, operation);
        w.Step();
        Assert.Equal(sceneAfter, w.World.Scenes.ActiveSceneName);
        // Only the Home operation may set this key; after the other ways out it must still read 0.
        Assert.Equal(operation == "Home" ? 1 : 0, w.World.Prefs.GetInt(Keys.Home));
        if (logLine != null)
            Assert.True(log.Contains(logLine), string.Join("\n", log.Messages));
        if (operation == "ClickNext1")
            Assert.False(SoundManager.IsPlaying(Sfx.TruckStart));
    }
}
