/*
 * Times trigger physics and pointer routing in worlds built by code, then prints medians, 95th
 * percentiles and allocations. Triggers moves ten tools through still colliders and times
 * World.Step. Pointer lays out colliders and canvas buttons and passes the world and its router to
 * TimeRouting, which feeds in pointer events and times the router. The seeds are constants, so
 * layouts and random points repeat from run to run. Nodes are created inside a BatchActivation
 * scope that closes before the first step or event.
 */
using System.Diagnostics;
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.UI;

/// <summary>Trigger physics of a busy garage and pointer routing over a full screen of widgets and colliders.</summary>
static class PhysicsBench
{
    /// <summary>600 trigger colliders (bubbles, drops, dust, masks and tools), 10 of them dragged about; one physics step per frame.</summary>
    public static void Triggers()
    {
        var world = new World(seed: 1);
        var rnd = new Random(1);
        var tools = new List<Node>();
        using (world.BatchActivation())
        {
            var vehicle = world.CreateNode("vehicle");
            string[] kinds = ["bubble", "drop", "dust", "mask"];
            for (int i = 0; i < 590; i++)
            {
                // The name and the shape follow the same remainder: i % 4 == 3 is a "mask" with a
                // box, the others are circles. That makes 147 boxes and 443 circles.
                var n = world.CreateNode(kinds[i % kinds.Length] + i, vehicle);
                n.LocalPosition = new Vector3(rnd.NextSingle() * 10 - 5, rnd.NextSingle() * 4 - 2, 0);
                if (i % 4 == 3)
                    n.AddComponent(new BoxCollider2D { IsTrigger = true, Size = new Vector2(0.4f, 0.3f) });
                else
                    n.AddComponent(new CircleCollider2D { IsTrigger = true, Radius = 0.12f });
            }
            for (int i = 0; i < 10; i++)
            {
                var t = world.CreateNode("tool" + i);
                t.AddComponent(new BoxCollider2D { IsTrigger = true, Size = new Vector2(0.8f, 0.6f) });
                t.AddComponent<ToolCounter>();
                tools.Add(t);
            }
        }
        var physics = Physics2DWorld.For(world);
        const int steps = 3000;
        var samples = new double[steps];
        long bytes = 0;
        // The first 200 steps warm up unrecorded. The byte counter is read at i == 0, so their
        // allocations are left out too.
        for (int i = -200; i < steps; i++)
        {
            if (i == 0)
                bytes = GC.GetAllocatedBytesForCurrentThread();
            // Counting from the start of the warm-up keeps the motion continuous: time is 0 at i =
            // -200 and 4 at i = 0, with no jump when recording begins.
            float time = (i + 200) * 0.02f;
            // The paths span x from -5 to 5 and y from -2 to 2, the same area as the still
            // colliders, so pairs keep forming and parting. The moves happen before the clock
            // starts but inside the byte count.
            for (int k = 0; k < tools.Count; k++)
                tools[k].Position = new Vector3(MathF.Sin(time * 0.7f + k) * 5, MathF.Cos(time * 1.1f + k * 0.5f) * 2, 0);
            long t0 = Stopwatch.GetTimestamp();
            world.Step(0.02);
            if (i >= 0)
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Read before sorting and printing, so neither adds to the total. The printed figure is a
        // whole-number division by 3000, so a total under 3000 bytes shows as 0.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(samples);
        // Contacts also include the warm-up, so they cover 3200 steps rather than the 3000 timed
        // ones.
        long contacts = tools.Sum(t => t.GetComponent<ToolCounter>()!.Contacts);
        Console.WriteLine($"physics: {physics.ColliderCount} trigger colliders, 10 moving, {physics.TriggerPairCount} pairs touching: median {samples[steps / 2]:F4} ms per frame of one physics step, p95 {samples[steps * 95 / 100]:F4} ms; {bytes / steps} bytes allocated per step; {contacts} tool contacts delivered (target median <= 0.3 ms)");
    }

    /// <summary>Press, drag and release events routed over 300 buttons on a canvas and 300 colliders.</summary>
    public static void Pointer()
    {
        var world = new World(seed: 1);
        var cam = world.CreateNode("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var rnd = new Random(2);
        using (world.BatchActivation())
        {
            for (int i = 0; i < 300; i++)
            {
                var n = world.CreateNode("collider" + i);
                // Depth and sorting order vary along with position, so overlapping colliders give
                // the router a real choice of which is in front.
                n.Position = new Vector3(rnd.NextSingle() * 16 - 8, rnd.NextSingle() * 8 - 4, rnd.NextSingle() - 0.5f);
                n.AddComponent(new CircleCollider2D { IsTrigger = i % 2 == 0, Radius = 0.3f });
                n.AddComponent(new SpriteRenderer { SortingOrder = i % 7 });
                n.AddComponent<Presses>();
            }
            // Buttons sit in the top band of the screen, as button rows and panels do; the rest of the screen falls through to colliders.
            var canvasNode = world.CreateNode("Canvas");
            canvasNode.AddComponent<RectTransform>();
            canvasNode.AddComponent<Canvas>();
            for (int i = 0; i < 300; i++)
            {
                var n = world.CreateNode(i.ToString(), canvasNode);
                var rt = n.AddComponent<RectTransform>();
                rt.SizeDelta = new Vector2(60, 18);
                // Thirty columns and ten rows: i = 0 sits at (-930, 530) and i = 299 at (926,
                // 350). The 64 by 20 spacing leaves gaps of 4 and 2 units between buttons of 60 by
                // 18.
                rt.AnchoredPosition = new Vector2(-930 + i % 30 * 64, 530 - i / 30 * 20); // canvas units: centre origin, y up
                n.AddComponent<Image>();
                n.AddComponent<Button>();
            }
        }
        var router = PointerRouter.For(world);
        // One step runs before timing, so the new nodes have been through a frame when the first
        // event arrives.
        world.Step();
        TimeRouting(world, router, rnd, "pointer: 300 widgets + 300 colliders");
    }

    /// <summary>Times press, drag and release events at random screen points straight through the router's input step.</summary>
    internal static void TimeRouting(World world, PointerRouter router, Random rnd, string label)
    {
        var input = world.Input;
        const int rounds = 10000;
        var presses = new double[rounds];
        var all = new double[rounds * 3];
        // Rounds below zero route their events but skip the recording, which keeps warm-up out of
        // both arrays.
        for (int i = -1000; i < rounds; i++)
        {
            var p = new Vector2(rnd.NextSingle() * 1920, rnd.NextSingle() * 1080);
            for (int e = 0; e < 3; e++) // press, drag, release
            {
                input.BeginFrame();
                // Each event is an input frame of its own: down at p, still down 5 pixels to the
                // right, then up at 10 pixels. BeginFrame must come before SetPointer so that the
                // router sees each change as new.
                input.SetPointer(p + new Vector2(e * 5, 0), e < 2);
                long t0 = Stopwatch.GetTimestamp();
                router.Input();
                double us = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
                if (i < 0)
                    continue;
                // Three slots per round: the drag of round 2 goes to index 7. Presses are also
                // kept apart, to compare with the hit test below.
                all[i * 3 + e] = us;
                if (e == 0)
                    presses[i] = us;
            }
        }
        // Dragging a pressed collider for many frames should allocate nothing.
        input.BeginFrame();
        // The press is routed before the byte counter is read, so only the drag frames count.
        input.SetPointer(new Vector2(960, 700), true);
        router.Input();
        long dragBytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            input.BeginFrame();
            // x runs from 960 to 1009 and then starts over, so the pointer keeps moving while it
            // stays pressed.
            input.SetPointer(new Vector2(960 + i % 50, 700), true);
            router.Input();
        }
        dragBytes = (GC.GetAllocatedBytesForCurrentThread() - dragBytes) / 1000;
        // Releases the pointer, so the held press does not outlast the measurement.
        input.BeginFrame();
        input.SetPointer(new Vector2(960, 700), false);
        router.Input();

        // The widget side alone, for the same kind of points.
        var widgetSide = new double[rounds];
        var events = EventSystem.For(world);
        // Calls HitTest directly, without input or delivery, on new random points from the same
        // range. Its median shows how much of a press goes into searching the canvas.
        for (int i = -1000; i < rounds; i++)
        {
            var p = new Vector2(rnd.NextSingle() * 1920, rnd.NextSingle() * 1080);
            long t0 = Stopwatch.GetTimestamp();
            events.HitTest(p);
            if (i >= 0)
                widgetSide[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000;
        }
        Array.Sort(widgetSide);
        Array.Sort(presses);
        Array.Sort(all);
        Console.WriteLine($"{label}: press (hit test and delivery) median {presses[rounds / 2]:F2} us, p95 {presses[rounds * 95 / 100]:F2} us; all press / drag / release events median {all[all.Length / 2]:F2} us, p95 {all[all.Length * 95 / 100]:F2} us; of a press, the canvas hit test alone median {widgetSide[rounds / 2]:F2} us; a drag allocates {dragBytes} bytes (target <= 50 us per event)");
    }

    /// <summary>
    /// Enter and stay callbacks both add one, so a lasting contact is counted repeatedly; Triggers
    /// sums the totals to show that events really arrived.
    /// </summary>
    private sealed class ToolCounter : Component, ITriggerEnter2D, ITriggerStay2D
    {
        public long Contacts;

        public void OnTriggerEnter2D(Collider2D other) => Contacts++;

        public void OnTriggerStay2D(Collider2D other) => Contacts++;
    }

    /// <summary>
    /// Gives the colliders in Pointer handlers for press, drag and release. They only increment a
    /// number, so the measured time is almost all routing.
    /// </summary>
    private sealed class Presses : Component, IPressHandler, IDragHandler, IReleaseHandler
    {
        public int Count;

        public void OnPress() => Count++;

        public void OnDrag() => Count++;

        public void OnRelease() => Count++;
    }
}
