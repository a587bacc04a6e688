/*
 * Checks the 2D physics components by building small scenes, stepping a World in fixed time steps
 * and looking at positions, speeds and callbacks afterwards. Ground, OnSlope, Vehicle and Yard
 * build the scenes, and two small components, Bumps and FinishLog, write callbacks into a list
 * shared by the nodes, so a test can check their order as well. Scenes usually run for some steps
 * before a measurement, to let bodies settle. Most results are compared within ranges because a
 * solver only approximates, while the comparison of the two continuous passes demands exact
 * equality.
 */
using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;

namespace BoltBubbles.Engine.Tests.Physics2D;

public class BodyAndJointTests
{
    /// <summary>
    /// Seconds per step, so 50 steps make one simulated second.
    /// </summary>
    private const double Frame = 0.02;

    /// <summary>
    /// Casts the result back to the concrete type, so a component built with an object initializer
    /// can be added and kept in one expression.
    /// </summary>
    private static T Add<T>(Node node, T component) where T : Component => (T)node.AddComponent(component);

    /// <summary>
    /// The box is one unit thick and centred on its node, so an untilted ground has its top 0.5
    /// above the node. It has no Rigidbody2D and stays put, and it turns about its own centre, so a
    /// slope passes through the node's position.
    /// </summary>
    private static Node Ground(World world, float angleDegrees, float length = 60)
    {
        var g = world.CreateNode("ground");
        g.LocalEulerAngles = new Vector3(0, 0, angleDegrees);
        g.AddComponent<BoxCollider2D>().Size = new Vector2(length, 1);
        return g;
    }

    /// <summary>Where the chassis of <see cref="Vehicle"/> sits with its wheels just above the slope's top at x.</summary>
    private static Vector2 OnSlope(float x, float angleDegrees)
    {
        float a = angleDegrees * MathF.PI / 180;
        // tan(a) * x is the height of the slope's centre line at x. Half the thickness, measured
        // straight up, is 0.5 / cos(a). The wheels hang 0.5 below the chassis and have radius
        // 0.35, hence 0.85, and 0.05 is the gap. For x = -6 at 10 degrees: -1.06 + 0.51 + 0.85 +
        // 0.05 = 0.35.
        return new Vector2(x, MathF.Tan(a) * x + 0.5f / MathF.Cos(a) + 0.85f + 0.05f);
    }

    /// <summary>A chassis with two wheels under it, each held by a wheel joint with a motor; the wheels are children of the vehicle.</summary>
    private static (Node Vehicle, WheelJoint2D[] Joints) Vehicle(World world, Vector2 at)
    {
        var car = world.CreateNode("car");
        car.Position = new Vector3(at, 0);
        car.AddComponent<BoxCollider2D>().Size = new Vector2(2.4f, 0.5f);
        var joints = new WheelJoint2D[2];
        for (int i = 0; i < 2; i++)
        {
            var wheel = world.CreateNode("wheel" + i, car);
            // Wheel 0 is the left one and wheel 1 the right one. The joint's anchor below repeats
            // this position, so the wheel is held where it stands and is not pulled elsewhere on
            // the first step.
            wheel.LocalPosition = new Vector3(i == 0 ? -0.9f : 0.9f, -0.5f, 0);
            wheel.AddComponent<CircleCollider2D>().Radius = 0.35f;
            wheel.GetComponent<CircleCollider2D>()!.Friction = 1f;
            var body = Add(wheel, new Rigidbody2D { Mass = 0.5f });
            // The joint sits on the car and names the wheel's body as the connected one. A motor
            // with target speed 0 and some torque works as a brake, so a new vehicle holds still
            // until a test changes the motor.
            joints[i] = Add(car, new WheelJoint2D
            {
                ConnectedBody = body,
                Anchor = new Vector2(wheel.LocalPosition.X, wheel.LocalPosition.Y),
                UseMotor = true,
                Motor = new JointMotor2D(0, 10),
                Suspension = new JointSuspension2D(0.7f, 4f, 90f),
            });
        }
        car.AddComponent(new Rigidbody2D { Mass = 4 }); // last: the wheels' bodies come first, the chassis must still move them
        return (car, joints);
    }

    [Fact]
    public void AMotorDrivesATwoWheeledVehicleUpASlopeAndHoldsItWhenStopped()
    {
        var world = new World();
        Ground(world, 10);
        var (car, joints) = Vehicle(world, OnSlope(-6, 10));
        // Two seconds, enough for the suspension to come to rest, so the distances measured from
        // start come from driving and not from the drop onto the slope.
        world.Step(100, Frame); // settle on the slope with the motors holding the wheels
        var start = car.Position;
        Assert.InRange(MathF.Abs(car.GetComponent<Rigidbody2D>()!.Velocity.X), 0, 0.05f);

        foreach (var j in joints)
            j.Motor = new JointMotor2D(-720, 10); // clockwise: rolls right, up the slope
        world.Step(150, Frame);
        var driven = car.Position;
        // The two limits belong together: on a 10 degree slope, 3 units to the right raise the car
        // by 3 * tan(10°) = 0.53.
        Assert.True(driven.X - start.X > 3, $"drove only {driven.X - start.X:F2} to the right");
        Assert.True(driven.Y - start.Y > 0.5f, $"climbed only {driven.Y - start.Y:F2}");
        // The wheel must turn near its target of -720. The range leaves room for the load, while a
        // stalled or freely racing wheel falls outside it.
        Assert.InRange(joints[0].JointSpeed, -800, -600);
        // The wheels are children of the car and still sit under it.
        var w0 = car.Find("wheel0")!;
        // At rest the wheel is sqrt(0.9² + 0.5²) = 1.03 from the chassis centre; the range leaves
        // room for the suspension to move.
        Assert.InRange(Vector3.Distance(w0.Position, car.Position), 0.8f, 1.3f);

        foreach (var j in joints)
            j.Motor = new JointMotor2D(0, 10);
        // Two seconds to brake first. Only the drift during the second after that is held to the
        // 0.05 limit.
        world.Step(100, Frame);
        var stopped = car.Position;
        world.Step(50, Frame);
        Assert.True(Vector3.Distance(stopped, car.Position) < 0.05f, $"still moving: {stopped} -> {car.Position}");
    }

    [Fact]
    public void WithoutTheMotorTheVehicleRollsBackDown()
    {
        var world = new World();
        Ground(world, 10);
        var (car, joints) = Vehicle(world, OnSlope(0, 10));
        world.Step(50, Frame);
        // Taken after settling, while the zero-speed motors still hold the wheels, so the movement
        // measured below starts when they are switched off.
        float x = car.Position.X;
        foreach (var j in joints)
            j.UseMotor = false;
        world.Step(100, Frame);
        Assert.True(car.Position.X < x - 0.5f, $"did not roll back: {x} -> {car.Position.X}");
    }

    public static TheoryData<string, string> RayCases => new()
    {
        // how the caster's own colliders are left out, what the ray hits first
        { "none", "caster" },
        { "the caster's colliders listed", "ground" },
        { "the caster's node", "ground" },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void ARayCastPassesThroughTheCastersOwnColliders(string ignore, string expected)
    {
        var world = new World();
        // Puts the ground's top at -3 + 0.5 = -2.5.
        Ground(world, 0).Position = new Vector3(0, -3, 0);
        var caster = world.CreateNode("caster");
        caster.AddComponent<BoxCollider2D>();
        var foot = world.CreateNode("foot", caster);
        // The foot's circle lies on the ray's path below the caster's box. A cast that left out
        // just the caster's own box and not its children's colliders would stop here.
        foot.LocalPosition = new Vector3(0, -1, 0);
        foot.AddComponent<CircleCollider2D>().Radius = 0.3f;
        var sensor = world.CreateNode("sensor");
        // The sensor's top is at -1.5, above the ground, so a ray that stopped at triggers would
        // report it in place of the ground.
        sensor.Position = new Vector3(0, -2, 0);
        sensor.AddComponent<BoxCollider2D>().IsTrigger = true; // rays look for ground: triggers are passed by default

        var origin = new Vector2(0, 2);
        // The second and third ways must give the same hit: one lists the colliders by hand, the
        // other passes the node and leaves out what belongs to it and its children.
        var hit = ignore switch
        {
            "none" => BoltBubbles.Engine.Physics2D.Physics2D.Raycast(world, origin, -Vector2.UnitY, 10),
            "the caster's colliders listed" => BoltBubbles.Engine.Physics2D.Physics2D.Raycast(world, origin, -Vector2.UnitY, 10,
                [.. caster.GetComponentsInChildren<Collider2D>()]),
            _ => BoltBubbles.Engine.Physics2D.Physics2D.RaycastDown(world, origin, 10, caster),
        };
        Assert.True(hit);
        Assert.Equal(expected, hit.Node!.Name);
        // The expected surface is the ground's top, or the top of the caster's unit box at 0.5.
        // From the origin at height 2 the distance is then 4.5 or 1.5.
        float top = expected == "ground" ? -2.5f : 0.5f;
        Assert.Equal(top, hit.Point.Y, 3);
        Assert.Equal(2 - top, hit.Distance, 3);
        Assert.Equal(1, hit.Normal.Y, 3);
        // Nothing lies above the origin, and a cast without a hit converts to false.
        Assert.False(BoltBubbles.Engine.Physics2D.Physics2D.Raycast(world, origin, Vector2.UnitY, 10));
    }

    /// <summary>
    /// A sweep happens if either side asks for it: the wall through SweptForEveryBody or the ball
    /// through its Continuous mode. Only the row where neither does lets the ball through.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode2D.Discrete, true, false)]
    [InlineData(CollisionDetectionMode2D.Discrete, false, true)]
    [InlineData(CollisionDetectionMode2D.Continuous, false, false)]
    [InlineData(CollisionDetectionMode2D.Continuous, true, false)]
    public void AFastBallIsSweptAgainstAThinWallUnlessTheWallLeavesItToContinuousBodies(CollisionDetectionMode2D mode, bool sweptForEveryBody, bool passes)
    {
        // A ball crossing 3 units a step towards a wall 0.1 thick: only a sweep stops it.
        var world = new World();
        var wall = world.CreateNode("wall");
        var box = wall.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.1f, 10);
        box.SweptForEveryBody = sweptForEveryBody;
        var ball = world.CreateNode("ball");
        ball.Position = new Vector3(-5, 0, 0);
        ball.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var rb = Add(ball, new Rigidbody2D { GravityScale = 0, CollisionDetection = mode });
        world.Step(Frame);
        // The ball starts 5 units from the wall. Ten steps at this speed cover far more than that,
        // so an x above 1 afterwards means it went through, and one it cannot pass must leave it
        // between -5 and 0.
        rb.Velocity = new Vector2(150, 0);
        world.Step(10, Frame);
        Assert.Equal(passes, ball.Position.X > 1);
        if (!passes)
            Assert.InRange(ball.Position.X, -5, 0);
    }

    /// <summary>
    /// A small yard with every kind of continuous contact: a vehicle on continuous wheels driving down a track of
    /// pieces that leave the sweep to them, a fast ball stopped by a thin wall swept for every body, a fast ball
    /// hitting a loose crate, and a fast crate (not continuous) against the wall.
    /// </summary>
    private static (World World, List<Node> Moving) Yard(bool packagePass, bool pit = true)
    {
        var world = new World();
        // Chooses which of the two continuous passes this world runs. The rest of the yard is
        // built the same way for both, which is what makes the two runs comparable.
        Physics2DWorld.For(world).PackageContinuousCollision = packagePass;
        for (int i = 0; i < 6; i++)
        {
            var piece = world.CreateNode("track" + i);
            // Pieces stand 8 apart and are 8.2 long, so neighbours overlap and leave no gap. At 4
            // degrees a piece falls 8 * tan(4°) = 0.56 over that distance, close to the 0.6 by
            // which the next one is lowered.
            piece.Position = new Vector3(-20 + 8 * i, -2 - 0.6f * i, 0);
            piece.LocalEulerAngles = new Vector3(0, 0, -4);
            var box = piece.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(8.2f, 0.5f);
            // Leaves the sweep against the track to bodies that are continuous themselves, which
            // on the vehicle means the wheels set up below.
            box.SweptForEveryBody = false;
        }
        var wall = world.CreateNode("wall");
        // The wall covers heights 8 to 16. The ball at 12 and the crate at 14 fly into it, while
        // the shot at 6 passes underneath and can reach its target.
        wall.Position = new Vector3(0, 12, 0);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.1f, 8);
        var (car, _) = Vehicle(world, new Vector2(-18, -0.6f));
        foreach (var wheel in car.Children)
            wheel.GetComponent<Rigidbody2D>()!.CollisionDetection = CollisionDetectionMode2D.Continuous;
        // The order matters: the two yards are compared index by index, so bodies must be listed
        // in the same sequence in both.
        var moving = new List<Node> { car, car.Children[0], car.Children[1] };
        // Makes a small body without gravity, so it flies straight until it hits something, and
        // adds it to the list of compared bodies.
        Node Thrown(string name, Vector2 at, bool circle, bool continuous)
        {
            var n = world.CreateNode(name);
            n.Position = new Vector3(at, 0);
            if (circle)
                n.AddComponent<CircleCollider2D>().Radius = 0.2f;
            else
                n.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 0.4f);
            Add(n, new Rigidbody2D { GravityScale = 0, CollisionDetection = continuous ? CollisionDetectionMode2D.Continuous : CollisionDetectionMode2D.Discrete });
            moving.Add(n);
            return n;
        }
        // A pit of thin walls with continuous balls and loose crates thrown about in it: impacts between moving
        // bodies, several a step.
        foreach (var (at, size) in pit ? new[] { (new Vector2(23, 0), new Vector2(6, 0.1f)), (new Vector2(20, 3), new Vector2(0.1f, 6)), (new Vector2(26, 3), new Vector2(0.1f, 6)) } : [])
        {
            // One floor at height 0 and two sides at x = 20 and x = 26 form a box open at the top.
            // Without the pit the list is empty and no side is made.
            var side = world.CreateNode("pit");
            side.Position = new Vector3(at, 0);
            side.AddComponent<BoxCollider2D>().Size = size;
        }
        var thrown = new List<(Node Node, Vector2 Velocity)>();
        for (int i = 0; i < (pit ? 12 : 0); i++)
        {
            // Places the bodies in rows of five, and makes those with i % 3 == 2 crates without
            // continuous collision and the others continuous balls. For i = 7 that is column 2,
            // row 1: a ball at (22.8, 2.1).
            var n = Thrown("pit" + i, new Vector2(21 + 0.9f * (i % 5), 1 + 1.1f * (i / 5)), i % 3 != 2, i % 3 != 2);
            // Thrown turned gravity off; here it is needed to bring the bodies back down into the
            // pit and keep them colliding.
            n.GetComponent<Rigidbody2D>()!.GravityScale = 1;
            // The same speed of 90 for all, turned by 2.1 radians from one body to the next. It is
            // computed and not random, so both yards get identical throws.
            thrown.Add((n, new Vector2(90 * MathF.Cos(i * 2.1f), 90 * MathF.Sin(i * 2.1f))));
        }
        var ball = Thrown("ball", new Vector2(-6, 12), true, true);
        var crate = Thrown("crate", new Vector2(-6, 14), false, false);
        var shot = Thrown("shot", new Vector2(-10, 6), true, true);
        // The target is given no speed and has no gravity, so it stays in place until something
        // strikes it.
        var target = Thrown("target", new Vector2(-4, 6), false, false);
        // Speeds are set after one step, so the bodies have been through the simulation once
        // before the fast motion begins.
        world.Step(Frame);
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(150, 0);
        crate.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(120, -3);
        shot.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(200, 0);
        foreach (var (n, v) in thrown)
            n.GetComponent<Rigidbody2D>()!.Velocity = v;
        _ = target;
        return (world, moving);
    }

    [Fact]
    public void TheEnginesContinuousPassMovesEveryBodyExactlyAsThePackagesOwn()
    {
        // The engine runs its own copy of the package's pass (without the package's per-contact arrays): any
        // difference in order or arithmetic shows as a body somewhere else, bit for bit, within a few steps.
        var (package, packageBodies) = Yard(packagePass: true);
        var (engine, engineBodies) = Yard(packagePass: false);
        // Two separate worlds advance in lockstep and are compared after each step, so a failure
        // names the first step and body where they part, before the difference has spread.
        for (int step = 0; step < 150; step++)
        {
            package.Step(Frame);
            engine.Step(Frame);
            for (int i = 0; i < packageBodies.Count; i++)
            {
                // Exact equality on purpose: a tolerance would hide a small difference in
                // arithmetic that grows with later contacts.
                Assert.True(packageBodies[i].Position == engineBodies[i].Position && packageBodies[i].Rotation == engineBodies[i].Rotation,
                    $"step {step}: {engineBodies[i].Name} at {engineBodies[i].Position} {engineBodies[i].Rotation}, the package's pass puts it at {packageBodies[i].Position} {packageBodies[i].Rotation}");
            }
        }
        // The sweeps did their work: the fast ball stopped at the thin wall, the shot moved the crate it hit, and the
        // vehicle drove on down the track on its wheels.
        Vector3 At(string name) => engineBodies.Single(n => n.Name == name).Position;
        Assert.InRange(At("ball").X, -6, 0);
        // The target started at x = -4, so being past -3.5 shows that the shot reached it and
        // pushed it.
        Assert.True(At("target").X > -3.5f, $"the crate the shot hit is at {At("target")}");
        // The last track piece is centred at height -5, so a car still above -6 has not dropped
        // through.
        Assert.True(At("car").Y > -6, $"the vehicle fell through the track: {At("car")}");
    }

    [Fact]
    public void ContinuousWheelsOnTheTrackStepWithoutAllocating()
    {
        // The pit is left out, so the measurement covers wheels rolling on the track and a handful
        // of other bodies, not many impacts between moving ones.
        var (world, bodies) = Yard(packagePass: false, pit: false);
        // These steps let buffers grow and contacts form before the count begins; without them,
        // one-time allocations would fail the check for zero.
        world.Step(30, Frame);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(60, Frame);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The same steps through the package's own pass allocate: the yard does measure contacts.
        Physics2DWorld.For(world).PackageContinuousCollision = true;
        before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(60, Frame);
        // This is the control for the zero above: if the wheels never touched the track, neither
        // pass would have anything to allocate for and the first check would prove nothing.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before > 0, $"wheels at {bodies[1].Position}, {bodies[2].Position}");
    }

    [Fact]
    public void BodiesTakeVelocityTorqueCentreOfMassAndTheKinematicFlag()
    {
        var world = new World();
        // The world has already been stepped when the crate is added, so this also covers a body
        // joining a running simulation.
        world.Step(Frame);
        var node = world.CreateNode("crate");
        node.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        var rb = Add(node, new Rigidbody2D { GravityScale = 0 });
        rb.Velocity = new Vector2(2, 0);
        world.Step(50, Frame); // one second
        // A speed of 2 for 50 steps of 0.02 seconds gives 2 units; without gravity the height
        // stays at 0.
        Assert.Equal(2, node.Position.X, 1);
        Assert.Equal(0, node.Position.Y, 3);

        rb.CenterOfMass = new Vector2(0.25f, 0);
        // Read back with no step in between, so the new centre must be visible at once.
        Assert.Equal(0.25f, rb.CenterOfMass.X, 4);
        rb.Velocity = Vector2.Zero;
        rb.AddTorque(5);
        world.Step(Frame);
        Assert.True(rb.AngularVelocity > 0, "counter-clockwise torque spins it counter-clockwise");

        rb.IsKinematic = true;
        // The torque above left the crate spinning. Clearing this keeps the next part to the
        // upward motion alone.
        rb.AngularVelocity = 0;
        rb.Velocity = new Vector2(0, 1);
        rb.AddForce(new Vector2(1000, 0)); // kinematic bodies ignore forces
        float x = node.Position.X;
        world.Step(50, Frame);
        Assert.Equal(x, node.Position.X, 3);
        // A kinematic body still follows its own velocity: 1 unit per second for one second.
        Assert.Equal(1, node.Position.Y, 1);

        rb.IsKinematic = false;
        rb.GravityScale = 1;
        rb.Velocity = Vector2.Zero;
        world.Step(25, Frame);
        // Half a second of ordinary gravity gives roughly -4.9, so -3 leaves a wide margin but
        // still rules out a body that stayed kinematic.
        Assert.True(rb.Velocity.Y < -3, "dynamic again: falls under gravity");
    }

    [Fact]
    public void AFinishVolumeNoticesThePlayerEnteringAndLeaving()
    {
        var world = new World();
        var log = new List<string>();
        var finish = world.CreateNode("finish");
        finish.Position = new Vector3(10, 0, 0);
        // The volume reacts to nodes by tag and position: neither the truck nor the rock has a
        // collider or a body. It reaches half its size to either side, so (10, 1, 0) is inside.
        finish.AddComponent(new BoxTrigger3D { Size = new Vector3(1, 10, 10), OtherTag = "Player" });
        finish.AddComponent(new FinishLog { Log = log });
        var player = world.CreateNode("truck");
        player.Tag = "Player";
        player.AddComponent(new FinishLog { Log = log });
        var other = world.CreateNode("rock");
        other.AddComponent(new FinishLog { Log = log });
        world.Step(Frame);
        Assert.Empty(log);

        // Both nodes move to the same spot, but the rock lacks the tag, so it must leave no entry
        // although it carries a log too.
        player.Position = other.Position = new Vector3(10, 1, 0);
        world.Step(2, Frame);
        // Both sides are told, the volume first. Two steps give one entry per side, so staying
        // inside does not report entering again.
        Assert.Equal(["finish+truck", "truck+finish"], log);
        log.Clear();
        player.SetActive(false);
        world.Step(Frame);
        // Switching the player off counts as leaving. Only the volume hears of it, since the truck
        // is inactive by then.
        Assert.Equal(["finish-truck"], log);
    }

    [Fact]
    public void CopiesOfATemplateKeepTheirPhysicsSettings()
    {
        var world = new World();
        // Templates are made outside any world, so their settings have to be held by the
        // components themselves before there is a simulation to put them in.
        var template = new Node("ramp");
        template.AddComponent(new BoxCollider2D { IsTrigger = true, Size = new Vector2(3, 0.5f), Offset = new Vector2(0, 1) });
        template.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Static, Mass = 7, CenterOfMass = new Vector2(0.5f, 0) });
        var wheelTemplate = new Node("wheel");
        wheelTemplate.AddComponent(new WheelJoint2D { MotorSpeed = -300, MaxMotorTorque = 25, SuspensionFrequency = 5 });

        var copy = world.Instantiate(template, new Vector3(4, 0, 0), System.Numerics.Quaternion.Identity);
        var rb = copy.GetComponent<Rigidbody2D>()!;
        Assert.Equal(RigidbodyType2D.Static, rb.BodyType);
        Assert.Equal(7, rb.Mass);
        var box = copy.GetComponent<BoxCollider2D>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector2(3, 0.5f), box.Size);
        // The copy stands at x = 4 with its offset of 1 upward, so the box covers x 2.5 to 5.5 and
        // y 0.75 to 1.25. The first point is inside. The second, at 0.2, would be inside only if
        // the offset had been lost.
        Assert.True(box.OverlapPoint(new Vector2(5.4f, 1.2f)));
        Assert.False(box.OverlapPoint(new Vector2(5.4f, 0.2f)));

        var kinematic = new Node("lift");
        kinematic.AddComponent(new Rigidbody2D { IsKinematic = true, CenterOfMass = new Vector2(0.25f, 0) });
        kinematic.AddComponent<BoxCollider2D>();
        var lift = world.Instantiate(kinematic).GetComponent<Rigidbody2D>()!;
        // The check comes after a step, so the flag and the centre of mass must also survive being
        // simulated with a collider attached.
        world.Step(Frame);
        Assert.True(lift.IsKinematic);
        Assert.Equal(0.25f, lift.CenterOfMass.X, 4);

        var joint = world.Instantiate(wheelTemplate).GetComponent<WheelJoint2D>()!;
        // The template set speed and torque one at a time; the copy must show them together as one
        // motor value.
        Assert.Equal(new JointMotor2D(-300, 25), joint.Motor);
        Assert.Equal(5, joint.Suspension.Frequency);
    }

    /// <summary>
    /// Writes its own node's name, a sign and the other node's name: + for enter, = for stay, - for
    /// exit. With the list shared by both nodes, the entries show who was told first.
    /// </summary>
    private sealed class Bumps : Component, ICollisionEnter2D, ICollisionStay2D, ICollisionExit2D
    {
        /// <summary>
        /// Must be set when the component is made, since the first contact writes to it without a
        /// null check.
        /// </summary>
        public List<string> Log = null!;
        /// <summary>
        /// Holds the speed of the latest enter; stay and exit leave it alone.
        /// </summary>
        public float ImpactSpeed;

        public void OnCollisionEnter2D(Collision2D c)
        {
            Log.Add($"{Name}+{c.Node.Name}");
            ImpactSpeed = c.RelativeVelocity.Length();
        }

        public void OnCollisionStay2D(Collision2D c) => Log.Add($"{Name}={c.Node.Name}");

        public void OnCollisionExit2D(Collision2D c) => Log.Add($"{Name}-{c.Node.Name}");
    }

    [Fact]
    public void ADroppedCrateHitsTheGroundStaysAndLeavesWhenLifted()
    {
        var world = new World();
        var log = new List<string>();
        Ground(world, 0).AddComponent(new Bumps { Log = log });
        var crate = world.CreateNode("crate");
        crate.Position = new Vector3(0, 3, 0);
        crate.AddComponent<BoxCollider2D>();
        crate.AddComponent<Rigidbody2D>();
        var bumps = Add(crate, new Bumps { Log = log });
        world.Step(100, Frame);
        Assert.Equal(["ground+crate", "crate+ground", "ground=crate", "crate=ground"], log.Take(4)); // the ground was enabled first
        // One + entry for each side over all 100 steps: the crate lands once and does not bounce
        // off and touch down again.
        Assert.Equal(2, log.Count(e => e.Contains('+')));
        Assert.InRange(bumps.ImpactSpeed, 4, 8); // fell about 2 units: about 6.3 units per second
        Assert.Equal(1f, crate.Position.Y, 1);   // resting on the ground's top at 0.5
        log.Clear();
        // Lifts the crate clear of the ground by moving it directly. One step must then report the
        // exit, with no further stay entries.
        crate.Position = new Vector3(0, 5, 0);
        world.Step(Frame);
        Assert.Equal(["ground-crate", "crate-ground"], log);
    }

    /// <summary>
    /// The same notation as Bumps, for triggers. It sits on the volume and on the nodes that enter
    /// it, so the log shows which of the two was told.
    /// </summary>
    private sealed class FinishLog : Component, ITriggerEnter, ITriggerExit
    {
        public List<string> Log = null!;

        public void OnTriggerEnter(Node other) => Log.Add($"{Name}+{other.Name}");

        public void OnTriggerExit(Node other) => Log.Add($"{Name}-{other.Name}");
    }

    [Fact]
    public void AVehicleFarAlongATrackKeepsItsCollidersWhileItMoves()
    {
        // Four kilometres out, a body-relative offset carries float rounding bigger than the shape tolerance:
        // each collider was thrown away and made again every frame (contacts lost, garbage made).
        var world = new World();
        var ground = Ground(world, 0, length: 80);
        ground.Position = new Vector3(4000, 0, 0);
        // The height is OnSlope's sum for level ground: top at 0.5, wheels reaching 0.85 below the
        // chassis, and a gap of 0.05. At x near 4000 neighbouring floats are about 0.00024 apart,
        // which is the rounding this test is after.
        var (car, joints) = Vehicle(world, new Vector2(4000, 0.5f + 0.85f + 0.05f));
        foreach (var j in joints)
            j.Motor = new JointMotor2D(-400, 30);
        world.Step(30, Frame);
        var colliders = car.GetComponentsInChildren<Collider2D>(includeInactive: false);
        // Taken after 30 steps, when the colliders have their fixtures. The null check that
        // follows is needed because two lists of nulls would compare equal.
        var fixtures = colliders.Select(c => c.Fixture).ToList();
        Assert.All(fixtures, Assert.NotNull);
        world.Step(90, Frame);
        // Compares the same colliders in the same order, so a fixture replaced at some point in
        // the 90 steps fails here even if the new one has the same shape.
        Assert.Equal(fixtures, colliders.Select(c => c.Fixture));
        // Guards the check above: a parked vehicle could keep its fixtures without being put to
        // the test.
        Assert.True(car.Position.X > 4001, $"the vehicle drove on (x = {car.Position.X})");
        Assert.InRange(car.Position.Y, 0.5f, 2f);
    }
}
