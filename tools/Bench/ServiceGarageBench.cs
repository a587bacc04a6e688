using System.Diagnostics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Garage;
using static SceneTiming;

/// <summary>
/// The other garages ("Dump2", "Builder2", "Fire2", "Oil2"), each with its eighteen vehicles: load to the first frame
/// (warm), a frame in the bay waiting for the lift, and a frame in the wheel close-up while a finger turns a nut;
/// and what a frame allocates in both.
/// </summary>
static class ServiceGarageBench
{
    public static void Run()
    {
        var renderer = new Renderer();
        foreach (var scene in new[] { "Dump2", "Builder2", "Fire2", "Oil2" })
        {
            const int loads = 20;
            var load = SceneTiming.LoadToFirstFrame(renderer, scene, loads, (world, i) =>
            {
                world.Prefs.SetInt("TruckNumber", i < 0 ? 0 : i % 18);
            });
            var (idle, idleBytes, nodes) = Frames(renderer, scene, turning: false);
            var (busy, busyBytes, _) = Frames(renderer, scene, turning: true);
            Console.WriteLine($"{scene}: load to first frame (warm) median {Median(load):F1} ms, p95 {P95(load):F1} ms (target <= 150 ms); " +
                $"idle frame ({nodes} nodes) median {Median(idle):F3} ms, {idleBytes:F1} B/frame (target 0); " +
                $"nut turning in the wheel close-up median {Median(busy):F3} ms, p95 {P95(busy):F3} ms (target <= 2 ms), {busyBytes:F1} B/frame");
        }
        renderer.Dispose();
    }

    private static (double[] Samples, double BytesPerFrame, int Nodes) Frames(Renderer renderer, string scene, bool turning)
    {
        var world = BoltBubbles.Game.Program.CreateWorld(new PreferenceStore(), 1);
        var finger = new ScriptedInput();
        world.InputSource = finger;
        world.Scenes.Load(scene);
        var cam = Camera.Main(world);
        world.Step(1500, 1.0 / 60);
        if (turning)
        {
            var m = AssemblyManagerNew.Instance!;
            if (scene == "Dump2")
                foreach (var nut in m.Nuts2)
                    nut.SetActive(true);
            else
                m.NailButtonClick();
            world.Step(60, 1.0 / 60);
            finger.Press(new System.Numerics.Vector2(700, 160));
        }
        for (int i = 0; i < 60; i++)
        {
            world.Step(1.0 / 60);
            renderer.Collect(world, cam);
        }
        var (samples, bytesPerFrame) = SceneTiming.Frames(world, renderer, cam, 300);
        return (samples, bytesPerFrame, world.AllNodes().Count());
    }

}
