using System.Diagnostics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Game.Garage;
using static SceneTiming;

/// <summary>
/// The garage scene "Cem2" with its eighteen vehicles: load to the first frame (warm), the cost of a frame
/// (update and the draw list) in the bay waiting for the lift and in its busiest stage, the roller wash
/// (two rollers scrubbing every physics step, the spray, the foam), and what an idle frame allocates.
/// </summary>
static class GarageBench
{
    public static void Run()
    {
        var renderer = new Renderer();
        const int loads = 30;
        var load = SceneTiming.LoadToFirstFrame(renderer, "Cem2", loads, (world, i) =>
        {
            world.Prefs.SetInt("TruckNumber", i < 0 ? 0 : i % 18);
        });
        Console.WriteLine($"garage load to first frame (warm, 18 vehicles in the scene): median {Median(load):F1} ms, p95 {P95(load):F1} ms (target <= 150 ms)");

        var (idle, idleBytes, nodes) = Frames(renderer, rolling: false);
        Console.WriteLine($"garage idle frame (bay, lift waiting, {nodes} nodes): median {Median(idle):F3} ms, p95 {P95(idle):F3} ms (target <= 2 ms); {idleBytes:F1} bytes allocated per frame (target 0)");
        var (busy, busyBytes, _) = Frames(renderer, rolling: true);
        Console.WriteLine($"garage busy frame (roller wash running on the real scene): median {Median(busy):F3} ms, p95 {P95(busy):F3} ms (target <= 2 ms); {busyBytes:F1} bytes allocated per frame");
        renderer.Dispose();
    }

    private static (double[] Samples, double BytesPerFrame, int Nodes) Frames(Renderer renderer, bool rolling)
    {
        var world = BoltBubbles.Game.Program.CreateWorld(new PreferenceStore(), 1);
        world.InputSource = new ScriptedInput();
        world.Scenes.Load("Cem2");
        var cam = Camera.Main(world);
        world.Step(rolling ? 660 : 1500, 1.0 / 60);   // idle: the bay after the arrival, the lift control waiting
        if (rolling)
        {
            var m = AssemblyManagerNew.Instance!;
            // Straight to the roller wash: skip the removal, soap by the soap's own contacts, then the shower.
            m.skip();
            world.Step(90, 1.0 / 60);
            var zone = m.SoapTool!.Find("SoapCollider")!.GetComponent<ToolCollider485>()!;
            foreach (var bubble in m.SoapBubblesParen!.Children.ToList())
                zone.OnTriggerEnter2D(bubble.GetComponent<CircleCollider2D>()!);
            world.Step(30, 1.0 / 60);
            m.StartShower();
            world.Step(180, 1.0 / 60);
            m.StartRoller();
        }
        for (int i = 0; i < 60; i++)
        {
            world.Step(1.0 / 60);
            renderer.Collect(world, cam);
        }
        var (samples, bytesPerFrame) = SceneTiming.Frames(world, renderer, cam, 600);
        return (samples, bytesPerFrame, world.AllNodes().Count());
    }

}
