/*
 * Checks which trigger callbacks components receive, and in what order, by stepping a small world
 * one frame at a time. Rig owns the World and one shared list; Contacts components add a line per
 * callback, "a+b" for enter, "a=b" for stay and "a-b" for exit, where a is the listener and b what
 * it met. Rig.Step empties the list, advances one frame and hands back a copy. A test places
 * nodes, steps and compares whole lists, so the order of delivery is part of what it expects.
 */
using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;

namespace BoltBubbles.Engine.Tests.Physics2D;

public class TriggerContactTests
{
    /// <summary>One physics step per frame: 0.02 s frames.</summary>
    private const double Frame = 0.02;

    private sealed class Contacts : Component, ITriggerEnter2D, ITriggerStay2D, ITriggerExit2D
    {
        /// <summary>
        /// Has to be set in the initializer, before the first step, as the callbacks write to it
        /// without a null test. Components of one rig share the rig's list, so their lines stand in
        /// delivery order.
        /// </summary>
        public List<string> Log = null!;
        public Action<Contacts, Collider2D>? OnEnter;

        public void OnTriggerEnter2D(Collider2D other)
        {
            Log.Add($"{Name}+{other.Name}");
            OnEnter?.Invoke(this, other);
        }

        public void OnTriggerStay2D(Collider2D other) => Log.Add($"{Name}={other.Name}");

        public void OnTriggerExit2D(Collider2D other) => Log.Add($"{Name}-{other.Name}");
    }

    private sealed class Rig
    {
        public readonly World World = new();
        public readonly List<string> Log = [];

        public Node Trigger(string name, Vector2 at, bool circle = false)
        {
            var n = World.CreateNode(name);
            n.Position = new Vector3(at, 0);
            // No size is set here. The tests reckon with a box one unit wide and a circle of
            // radius 0.5, so two rig nodes side by side on the x axis touch while their centres
            // are less than 1 apart.
            Collider2D c = circle ? n.AddComponent<CircleCollider2D>() : n.AddComponent<BoxCollider2D>();
            c.IsTrigger = true;
            n.AddComponent(new Contacts { Log = Log });
            return n;
        }

        /// <summary>Steps one physics step and returns what it delivered.</summary>
        public List<string> Step()
        {
            // Lines from the previous step would otherwise be returned again. The spread below
            // makes a copy, so a list returned earlier survives the next Clear.
            Log.Clear();
            World.Step(Frame);
            return [.. Log];
        }
    }

    /// <summary>
    /// Counts without building a string, since the lines Contacts writes would themselves show up
    /// as allocations.
    /// </summary>
    private sealed class Counter : Component, ITriggerEnter2D
    {
        public int Entered;

        public void OnTriggerEnter2D(Collider2D other) => Entered++;
    }

    [Fact]
    public void AVehicleMeetingNewCoinsAndGroundPiecesInPlayMakesNoGarbage()
    {
        // A crate sliding along a road of pieces through a row of coins: each coin and piece is met for the
        // first time in play (pair tables, touching lists, contact targets, the package's contacts).
        var world = new World();
        // Pieces 2 wide stand every 2 units with their top at -0.75 + 0.25 = -0.5, level with the
        // underside of the 1 × 1 crate at the origin. The coins reach from y = 0.2 to 0.8 and the
        // crate up to 0.5, so it runs through them.
        for (int i = 0; i < 60; i++)
        {
            var piece = world.CreateNode("piece" + i);
            piece.Position = new Vector3(2 * i, -0.75f, 0);
            piece.AddComponent<BoxCollider2D>().Size = new Vector2(2, 0.5f);
            var coin = world.CreateNode("coin" + i);
            coin.Position = new Vector3(2 * i + 1, 0.5f, 0);
            var c = coin.AddComponent<CircleCollider2D>();
            c.Radius = 0.3f;
            c.IsTrigger = true;
            coin.AddComponent<Counter>();
        }
        var crate = world.CreateNode("crate");
        crate.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        var collector = crate.AddComponent<Counter>();
        var body = crate.AddComponent(new Rigidbody2D { GravityScale = 0 });
        // Three steps at rest and ten in motion come before the measurement, so that allocations
        // made once at the start are not counted.
        world.Step(3, Frame);
        ((Rigidbody2D)body).Velocity = new Vector2(30, 0);
        world.Step(10, Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // At 30 units a second a step covers 0.6, so 100 steps cover up to 60 units, or about 30
        // coins. With the ten steps before, the crate stays within x = 66, short of the road's end
        // at 119.
        world.Step(100, Frame);
        long garbage = GC.GetAllocatedBytesForCurrentThread() - before;
        // Zero bytes would prove nothing for a crate that met no coins. The message string is
        // built only after the byte count was taken.
        Assert.True(collector.Entered > 20, $"met {collector.Entered} coins, at x = {crate.Position.X}");
        Assert.Equal(0, garbage);
    }

    [Fact]
    public void ContactsBeginContinueEveryStepAndEndOnBothSidesInEnableOrder()
    {
        var rig = new Rig();
        var dust = rig.Trigger("dust", Vector2.Zero, circle: true);
        var sponge = rig.Trigger("sponge", new Vector2(5, 0));
        Assert.Empty(rig.Step());

        sponge.Position = new Vector3(0.6f, 0, 0); // box half 0.5 + circle radius 0.5 overlap by 0.4
        Assert.Equal(["dust+sponge", "sponge+dust"], rig.Step());
        Assert.Equal(["dust=sponge", "sponge=dust"], rig.Step());
        Assert.Equal(["dust=sponge", "sponge=dust"], rig.Step());

        // The two reach 0.5 + 0.5 = 1 in all, so at 1.2 they are apart. The step that finds this
        // sends exit in place of stay, and the one after sends nothing.
        sponge.Position = new Vector3(1.2f, 0, 0);
        Assert.Equal(["dust-sponge", "sponge-dust"], rig.Step());
        Assert.Empty(rig.Step());
    }

    [Fact]
    public void NoStepsNoContactEventsWhileTimeStandsStill()
    {
        var rig = new Rig();
        rig.Trigger("dust", Vector2.Zero);
        rig.Trigger("sponge", Vector2.Zero);
        // The boxes overlap from the start, but at time scale 0 the frame brings no physics step.
        // Once time runs, the contact arrives as an enter, not as a stay.
        rig.World.Time.TimeScale = 0;
        Assert.Empty(rig.Step());
        rig.World.Time.TimeScale = 1;
        Assert.Equal(["dust+sponge", "sponge+dust"], rig.Step());
    }

    /// <summary>
    /// The first string picks the case in ChangesMidContact and must match it letter for letter. A
    /// contact belongs to the colliders: disabling or swapping the listening component does not end
    /// it, and a disabled one still hears. A side whose node is inactive or destroyed hears no
    /// exit. A size changed and restored between steps goes unnoticed, while disabling and enabling
    /// the collider ends the contact and begins a new one.
    /// </summary>
    public static TheoryData<string, string[], string[]> MidContact => new()
    {
        // what happens to the sponge mid-contact, the next step's events, the step after that
        { "disable its collider", ["dust-sponge", "sponge-dust"], [] },
        { "deactivate its node", ["dust-sponge"], [] },
        { "destroy its node", ["dust-sponge"], [] },
        { "disable its contact component", ["dust=sponge", "sponge=dust"], ["dust=sponge", "sponge=dust"] },
        { "disable and enable its collider", ["dust-sponge", "sponge-dust", "dust+sponge", "sponge+dust"], ["dust=sponge", "sponge=dust"] },
        { "swap its contact component for a new one", ["dust=sponge", "sponge=dust"], ["dust=sponge", "sponge=dust"] },
        { "make its collider solid", ["dust=sponge", "sponge=dust"], ["dust=sponge", "sponge=dust"] },
        { "shrink it and restore its size", ["dust=sponge", "sponge=dust"], ["dust=sponge", "sponge=dust"] },
    };

    [Theory]
    [MemberData(nameof(MidContact))]
    public void ChangesMidContact(string change, string[] next, string[] after)
    {
        var rig = new Rig();
        rig.Trigger("dust", Vector2.Zero, circle: true);
        var sponge = rig.Trigger("sponge", new Vector2(0.6f, 0));
        Assert.Equal(["dust+sponge", "sponge+dust"], rig.Step());
        var collider = sponge.GetComponent<BoxCollider2D>()!;
        switch (change)
        {
            case "disable its collider": collider.Enabled = false; break;
            case "deactivate its node": sponge.SetActive(false); break;
            case "destroy its node": Component.Destroy(sponge); break;
            case "disable its contact component": sponge.GetComponent<Contacts>()!.Enabled = false; break;
            case "disable and enable its collider": collider.Enabled = false; collider.Enabled = true; break;
            case "swap its contact component for a new one":
                Component.Destroy(sponge.GetComponent<Contacts>());
                sponge.AddComponent(new Contacts { Log = rig.Log });
                break;
            case "make its collider solid": collider.IsTrigger = false; break; // the dust is still a trigger
            case "shrink it and restore its size": collider.Size = new Vector2(0.01f); collider.Size = Vector2.One; break;
            default: throw new ArgumentException(change);
        }
        Assert.Equal(next, rig.Step());
        Assert.Equal(after, rig.Step());
    }

    [Fact]
    public void CallbacksMayDestroyTheOtherSideAndChangeCollidersSafely()
    {
        var rig = new Rig();
        var bin = rig.Trigger("bin", Vector2.Zero);
        var nut = rig.Trigger("nut", new Vector2(5, 0));
        var bolt = rig.Trigger("bolt", new Vector2(-5, 0));
        var spawned = new List<Node>();
        bin.GetComponent<Contacts>()!.OnEnter = (self, other) =>
        {
            // The sparks made below enter the bin too; without this return each would be destroyed
            // and spawn another.
            if (other.Name == "spark")
                return;
            Component.Destroy(other.Node); // the bin swallows what falls in
            self.GetComponent<BoxCollider2D>()!.Size = new Vector2(3, 3);
            var spark = self.World.CreateNode("spark");
            spark.AddComponent<CircleCollider2D>().IsTrigger = true;
            spark.AddComponent(new Contacts { Log = rig.Log });
            spawned.Add(spark);
        };
        Assert.Empty(rig.Step());

        // At 0.5 from the bin both overlap it, and sharing one spot they overlap each other: three
        // pairs, six lines.
        nut.Position = bolt.Position = new Vector3(0.5f, 0, 0);
        var first = rig.Step();
        // The bin hears of both (in enable order) although the first callback already doomed the nut;
        // the nut and the bolt still hear of the bin in the same step, as they were alive when it happened.
        Assert.Equal(["bin+nut", "nut+bin", "bin+bolt", "bolt+bin", "nut+bolt", "bolt+nut"], first);
        Assert.True(nut.IsDestroyed && bolt.IsDestroyed);
        Assert.Equal(2, spawned.Count);
        // Exit lines still carry the names of the destroyed nodes. Both sparks stay where
        // CreateNode put them, so each meets the bin and they meet each other, which gives the two
        // equal lines at the end.
        var second = rig.Step();
        // The swallowed parts are gone (only the bin hears they left); the sparks made inside the callback touch the bin now.
        Assert.Equal(["bin-nut", "bin-bolt", "bin+spark", "spark+bin", "bin+spark", "spark+bin", "spark+spark", "spark+spark"], second);
    }

    [Theory]
    [InlineData(RigidbodyType2D.Static)]
    [InlineData(RigidbodyType2D.Kinematic)]
    [InlineData(RigidbodyType2D.Dynamic)]
    public void ABodyMovedByItsNodeTouchesWhatItIsMovedOnto(RigidbodyType2D type)
    {
        var rig = new Rig();
        var lift = rig.World.CreateNode("lift");
        lift.Position = new Vector3(-5, 0, 0);
        lift.AddComponent(new Rigidbody2D { BodyType = type, GravityScale = 0 });
        var pad = rig.World.CreateNode("pad", lift);
        pad.AddComponent<BoxCollider2D>().IsTrigger = true;
        // Only the lift listens; the pad below it has the collider but no Contacts. So the lift
        // hears of the nut, while the nut is told of the pad, the node the collider sits on.
        lift.AddComponent(new Contacts { Log = rig.Log });
        rig.Trigger("nut", new Vector2(0, 0));
        Assert.Empty(rig.Step());
        lift.Position = new Vector3(0.5f, 0, 0); // as a tween would
        Assert.Equal(["lift+nut", "nut+pad"], rig.Step()); // the body's node hears for the collider below it
    }

    [Fact]
    public void ACallbackMayBeTheFirstToAskForAWorldSystem()
    {
        var rig = new Rig();
        rig.Trigger("bin", Vector2.Zero).GetComponent<Contacts>()!.OnEnter =
            (self, _) => BoltBubbles.Engine.Input.InputAxes.For(self.World); // first use adds the system mid-walk
        rig.Trigger("nut", Vector2.Zero);
        Assert.Equal(["bin+nut", "nut+bin"], rig.Step());
        Assert.NotNull(rig.World.GetSystem<BoltBubbles.Engine.Input.InputAxes>());
        Assert.Equal(["bin=nut", "nut=bin"], rig.Step());
    }

    [Fact]
    public void CollidersWithoutBodiesFollowTheirNodeAndParent()
    {
        var rig = new Rig();
        var tool = rig.World.CreateNode("tool");
        var tip = rig.World.CreateNode("tip", tool);
        tip.LocalPosition = new Vector3(2, 0, 0);
        tip.AddComponent<BoxCollider2D>().IsTrigger = true;
        tip.AddComponent(new Contacts { Log = rig.Log });
        rig.Trigger("dirt", new Vector2(0, 3));
        Assert.Empty(rig.Step());
        tool.Position = new Vector3(-2, 3, 0); // moving the parent carries the tip onto the dirt
        Assert.Equal(["tip+dirt", "dirt+tip"], rig.Step());
        // Turned by 90 degrees, the offset (2, 0) becomes (0, 2), so the tip goes from (0, 3) to
        // (-2, 5), 2 units from the dirt on both axes.
        tool.LocalEulerAngles = new Vector3(0, 0, 90); // swings the tip up, away from the dirt
        Assert.Equal(["tip-dirt", "dirt-tip"], rig.Step());
    }
}
