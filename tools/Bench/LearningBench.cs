using System.Diagnostics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Persistence;
using static SceneTiming;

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
        var load = SceneTiming.LoadToFirstFrame(renderer, "Learning", loads, (world, i) =>
        {
            world.Prefs.SetInt("ActivieyNumer", i < 0 ? 1 : i % 5);
            world.Prefs.SetInt("CurrentVehicle", i < 0 ? 0 : i % 15);
        });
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
        var (samples, bytesPerFrame) = SceneTiming.Frames(world, renderer, cam, 600);
        return (samples, bytesPerFrame, world.AllNodes().Count());
    }

}
