/*
 * Measures the driving level in two stages. First it loads the level repeatedly in new worlds,
 * timing from the load call to the first draw list. Then it drives a single world with the gas
 * held and samples physics steps, whole frames and allocations in turn. That world is never reset,
 * so each measurement starts where the last one left the vehicle, and the order of the blocks
 * affects the figures. Setting BENCH_DIAG to 1 adds finer allocation figures and a contact count,
 * which also move the simulation on.
 */
using System.Diagnostics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Game.Driving;

/// <summary>
/// The first driving level: load to the first frame (warm), then, with the gas held, the cost of one physics
/// step (vehicle, track and pickups), of a frame (update and the renderer's draw list) and what a frame allocates.
/// </summary>
static class DrivingBench
{
    public static void Run()
    {
        var renderer = new Renderer();
        const int loads = 20;
        var load = new double[loads];
        // Three unrecorded loads come first, so the samples are of warm code and caches.
        for (int i = -3; i < loads; i++)
        {
            var prefs = new PreferenceStore();
            // As the reloaded scene of an entry: the one the child plays.
            prefs.SetInt("Loaded", SettingsLoader.JustReloaded);
            // Warm-up loads use vehicle 0; the 20 recorded ones go through 0 to 12 and then 0 to
            // 6, so the median covers different vehicles.
            prefs.SetInt("TruckNumber", Math.Max(0, i) % 13);
            var world = BoltBubbles.Game.Program.CreateWorld(prefs, 1);
            // The clock starts after the world is made, so creating it is not part of the load
            // time.
            long t0 = Stopwatch.GetTimestamp();
            double loaded = 0;
            // Subscribed before Load, so the event is caught even if it is raised inside that
            // call.
            world.Scenes.SceneLoaded += _ => loaded = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            world.Scenes.Load("Level0");
            world.Step(1.0 / 60);
            double first = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The recorded time covers the load, two steps and one collect, not the load alone.
            world.Step(1.0 / 60);
            double second = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            renderer.Collect(world, Camera.Main(world));
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (Environment.GetEnvironmentVariable("BENCH_DIAG") == "1")
                Console.WriteLine($"  loaded event {loaded:F1}, load+frame1 {first:F1}, frame2 {second - first:F1}, collect {ms - second:F1}");
            if (i >= 0)
                load[i] = ms;
            if (i == loads - 1)
                Console.WriteLine($"  (of which the track: {TrackBuilder.LastBuildMilliseconds:F1} ms, {world.AllNodes().Count()} nodes)");
        }
        Console.WriteLine($"driving load to first frame (warm, Level0 with its track, pickups and vehicle): median {Median(load):F1} ms, p95 {P95(load):F1} ms (target <= 150 ms)");

        var w = BoltBubbles.Game.Program.CreateWorld(new PreferenceStore(), 1);
        w.Scenes.Load("Level0");
        // The gas is pressed only once the level has started, and after 300 more frames, or five
        // seconds of game time, for the scene to settle.
        w.StepUntil(() => w.FindComponent<GameManager>()?.Started == true, 600);
        w.Step(300, 1.0 / 60);
        w.FindComponent<CarInput>()!.Gas();
        var cam = Camera.Main(w);
        // Another 300 frames with the gas held bring the vehicle up to speed and warm up both
        // update and collect before sampling.
        for (int i = 0; i < 300; i++)
        {
            w.Step(1.0 / 60);
            renderer.Collect(w, cam);
        }
        var physics = Physics2DWorld.For(w);
        const int steps = 600;
        var stepSamples = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Called directly, so these samples hold the physics step alone, without the rest of a
            // frame's update.
            physics.PhysicsStep();
            stepSamples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var (samples, bytesPerFrame) = SceneTiming.Frames(w, renderer, cam, 600);
        var car = w.FindComponent<CarController>()!;
        if (Environment.GetEnvironmentVariable("BENCH_DIAG") == "1")
        {
            // The ray starts at the vehicle's own position, so the filter names its parent node to
            // keep the vehicle itself from being the hit.
            var f = new RaycastFilter { IgnoreNode = car.Node.Parent };
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
                Physics2D.Raycast(w, new System.Numerics.Vector2(car.Node.Position.X, car.Node.Position.Y), -System.Numerics.Vector2.UnitY, 1000f, f);
            Console.WriteLine($"raycast: {(GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0} B each");
            b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
                physics.PhysicsStep();
            Console.WriteLine($"physics step: {(GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0} B each");
            b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
                physics.Simulation.Step(0.02f);
            Console.WriteLine($"aether step (its continuous pass off): {(GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0} B each");
            b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
                physics.SyncTransforms();
            Console.WriteLine($"sync: {(GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0} B each");
            b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
                renderer.Collect(w, cam);
            Console.WriteLine($"collect: {(GC.GetAllocatedBytesForCurrentThread() - b0) / 100.0} B each");
        }
        if (Environment.GetEnvironmentVariable("BENCH_DIAG") == "1")
            ContinuousPairs(physics, 300);
        // A physics step, gas held: with the engine's continuous collision pass (as the game runs) and with the
        // physics package's own pass (the same results; it makes two vertex arrays per wheel-track contact per step).
        long s0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            physics.PhysicsStep();
        double engine = (GC.GetAllocatedBytesForCurrentThread() - s0) / 200.0;
        physics.PackageContinuousCollision = true;
        s0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            physics.PhysicsStep();
        double package = (GC.GetAllocatedBytesForCurrentThread() - s0) / 200.0;
        // Put back to the engine's pass after the comparison, so the switch does not stay on for
        // later use of this world.
        physics.PackageContinuousCollision = false;
        Console.WriteLine($"driving: physics step, gas held: {engine:F1} B/step with the engine's continuous pass (as the game runs), {package:F1} B/step with the package's own");
        Console.WriteLine($"driving physics step ({physics.ColliderCount} colliders): median {Median(stepSamples):F3} ms, p95 {P95(stepSamples):F3} ms (target <= 0.5 ms)");
        Console.WriteLine($"driving frame (gas held, at x = {car.Node.Position.X:F0}, {w.AllNodes().Count()} nodes): median {Median(samples):F3} ms, p95 {P95(samples):F3} ms (target <= 2 ms); {bytesPerFrame:F1} bytes allocated per frame (target 0)");
        renderer.Dispose();
    }

    /// <summary>Over some steps: the contacts Aether's continuous collision measures (and makes two vertex arrays for), by the pair of nodes.</summary>
    private static void ContinuousPairs(Physics2DWorld physics, int steps)
    {
        // Keyed by the text describing a pair, so contacts between like-named nodes with the same
        // shapes and body types add up in one row.
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < steps; i++)
        {
            physics.PhysicsStep();
            var head = physics.Simulation.ContactList;
            // The contact list is a ring whose head is a marker and not a contact, so the walk
            // starts after it and ends on coming back to it.
            for (var c = head.Next; c != null && c != head; c = c.Next)
            {
                if (!c.Enabled || c.FixtureA.IsSensor || c.FixtureB.IsSensor)
                    continue;
                var a = c.FixtureA.Body;
                var b = c.FixtureB.Body;
                bool awakeA = a.Awake && a.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static;
                bool awakeB = b.Awake && b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static;
                bool ccdA = (a.IsBullet || a.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) && !a.IgnoreCCD;
                bool ccdB = (b.IsBullet || b.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) && !b.IgnoreCCD;
                // A contact counts when at least one body is awake and not static, and at least
                // one qualifies for continuous collision. An awake dynamic wheel on static track
                // counts, since the static side qualifies; two ordinary dynamic bodies do not,
                // unless one is a bullet.
                if ((!awakeA && !awakeB) || (!ccdA && !ccdB))
                    continue;
                string Name(nkast.Aether.Physics2D.Dynamics.Fixture f) => f.Tag is Collider2D col ? $"{col.Node.Name} ({f.Shape.ShapeType}, {f.Body.BodyType})" : "?";
                // Touching and merely near contacts of one pair get separate rows.
                string key = $"{Name(c.FixtureA)} ~ {Name(c.FixtureB)}{(c.IsTouching ? " touching" : "")}";
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        }
        Console.WriteLine($"continuous collision: contacts measured per step, over {steps} steps of full gas:");
        // Totals are divided by the steps: 150 contacts over 300 steps print as 0.50.
        foreach (var (k, n) in counts.OrderByDescending(kv => kv.Value))
            Console.WriteLine($"  {n / (double)steps,6:F2}  {k}");
    }

    private static double Median(double[] v)
    {
        // Order makes a sorted copy and leaves the samples alone. With an even count the upper of
        // the two middle values is taken: index 10 of 20.
        var s = v.Order().ToArray();
        return s[s.Length / 2];
    }

    private static double P95(double[] v)
    {
        var s = v.Order().ToArray();
        // For 600 samples this is index 570; for the 20 loads it is index 19, which is simply the
        // slowest load.
        return s[(int)(s.Length * 0.95)];
    }
}
