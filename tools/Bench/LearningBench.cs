using System.Diagnostics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Persistence;

/// <summary>
/// "Learning" reloads for every activity step and vehicle, so its load is what a child waits for each
/// time: load to the first frame (warm), then a frame (update and the draw list) of each activity at
/// rest, and what an idle frame allocates.
/// </summary>
static class LearningBench
{
    public static void Run()
    {
        var renderer = new Renderer();
        const int loads = 40;
        var load = new double[loads];
        for (int i = -5; i < loads; i++)
        {
            var world = BoltBubbles.Game.Program.CreateWorld(new PreferenceStore(), 1);
            world.Prefs.SetInt("ActivieyNumer", i < 0 ? 1 : i % 5);
            world.Prefs.SetInt("CurrentVehicle", i < 0 ? 0 : i % 15);
            long t0 = Stopwatch.GetTimestamp();
            world.Scenes.Load("Learning");
            world.Step(1.0 / 60);
            renderer.Collect(world, Camera.Main(world));
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 0)
                load[i] = ms;
        }
        Console.WriteLine($"learning load to first frame (warm, every activity and vehicle): median {Median(load):F1} ms, p95 {P95(load):F1} ms (target <= 150 ms)");
        for (int activity = 0; activity <= 4; activity++)
        {
            var (frame, bytes, nodes) = Frames(renderer, activity);
            Console.WriteLine($"learning idle frame, activity {activity} ({nodes} nodes): median {Median(frame):F3} ms, p95 {P95(frame):F3} ms (target <= 2 ms); {bytes:F1} bytes allocated per frame (target 0)");
        }
        renderer.Dispose();
    }

    private static (double[] Samples, double BytesPerFrame, int Nodes) Frames(Renderer renderer, int activity)
    {
        var world = BoltBubbles.Game.Program.CreateWorld(new PreferenceStore(), 1);
        world.Prefs.SetInt("ActivieyNumer", activity);
        world.Prefs.SetInt("CurrentVehicle", 3);
        world.Scenes.Load("Learning");
        var cam = Camera.Main(world);
        // Past the openings (confetti, the colouring's set-up) to the activity waiting for a touch.
        world.Step(240, 1.0 / 60);
        for (int i = 0; i < 60; i++)
        {
            world.Step(1.0 / 60);
            renderer.Collect(world, cam);
        }
        const int frames = 600;
        var samples = new double[frames];
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Update(1.0 / 60);
            world.EndFrame();
            renderer.Collect(world, cam);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (samples, bytes / (double)frames, world.AllNodes().Count());
    }

    private static double Median(double[] v) => v.Order().ToArray()[v.Length / 2];

    private static double P95(double[] v) => v.Order().ToArray()[(int)(v.Length * 0.95)];
}
