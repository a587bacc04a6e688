using System.Diagnostics;
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Workshop;
using static SceneTiming;

/// <summary>
/// The workshop scene "TruckAssembling" with its eighteen vehicles: load to the first frame (warm: files
/// parsed and the art's sizes known from earlier loads), then the cost of a frame (update and the draw
/// list the renderer builds) while idle and while the sponge scrubs, and what an idle frame allocates.
/// </summary>
static class WorkshopBench
{
    public static void Run()
    {
        var renderer = new Renderer();
        const int loads = 30;
        var load = SceneTiming.LoadToFirstFrame(renderer, "TruckAssembling", loads, (world, i) =>
        {
            world.Prefs.SetInt("TruckNumber", i < 0 ? 0 : i % 18);
        });
        Console.WriteLine($"workshop load to first frame (warm, 18 vehicles in the scene): median {Median(load):F1} ms, p95 {P95(load):F1} ms (target <= 150 ms)");

        var (idle, idleBytes, nodes) = Frames(renderer, scrub: false);
        Console.WriteLine($"workshop idle frame (assembly, tray gliding, {nodes} nodes): median {Median(idle):F3} ms, p95 {P95(idle):F3} ms (target <= 2 ms); {idleBytes:F1} bytes allocated per frame (target 0)");
        var (busy, busyBytes, _) = Frames(renderer, scrub: true);
        Console.WriteLine($"workshop busy frame (sponge scrubbing on the real scene): median {Median(busy):F3} ms, p95 {P95(busy):F3} ms; {busyBytes:F1} bytes allocated per frame");
        var (alive, aliveBytes, _) = Frames(renderer, scrub: false, truck: 13, built: true);
        Console.WriteLine($"workshop idle frame, helicopter built (driver blinking, rotors turning): median {Median(alive):F3} ms, p95 {P95(alive):F3} ms; {aliveBytes:F1} bytes allocated per frame (target 0)");
        renderer.Dispose();
    }

    /// <summary>Frame costs of the assembly stage at rest, or of the sponge held on the foam.</summary>
    private static (double[] Samples, double BytesPerFrame, int Nodes) Frames(Renderer renderer, bool scrub, int truck = 0, bool built = false)
    {
        var world = BoltBubbles.Game.Program.CreateWorld(new PreferenceStore(), 1);
        world.Prefs.SetInt("TruckNumber", truck);
        var finger = new ScriptedInput();
        world.InputSource = finger;
        world.Scenes.Load("TruckAssembling");
        var cam = Camera.Main(world);
        world.Step(120, 1.0 / 60);
        if (built)
        {
            var m = AssemblyManager.Instance!;
            foreach (var part in m.PartsScroller!.Node.GetChild(0).GetChild(0).Children.ToList())
                m.PartMatch(part, m.ShaddedParts[int.Parse(part.Name)]);
            world.Step(60, 1.0 / 60);
            m.ChangeDino(m.DinoGrid!.Find("2")!, WorkshopVehicleLayout.Seat.From(m.ChosenTruck!)!);
            world.Step(60, 1.0 / 60);
        }
        if (scrub)
        {
            var m = AssemblyManager.Instance!;
            // Straight to the wash: every part placed by its own controller call, then the fade.
            foreach (var part in m.PartsScroller!.Node.GetChild(0).GetChild(0).Children.ToList())
                m.PartMatch(part, m.ShaddedParts[int.Parse(part.Name)]);
            world.Step(60, 1.0 / 60);
            m.StartSequence(m.NextScene());
            world.Step(300, 1.0 / 60);
            foreach (var bubble in AssemblyManager.BubbleGroup(m.ChosenTruck!)!.Children)
                m.SoapTool!.Find("SoapCollider")!.GetComponent<ToolCollider>()!.OnTriggerEnter2D(bubble.GetComponent<BoltBubbles.Engine.Physics2D.CircleCollider2D>()!);
            world.Step(60, 1.0 / 60);
            var grip = m.Sponge!.Position + new Vector3(0, -1.5f, 0);
            // The wash is seen closer in than the assembly: map through the camera as it is now.
            finger.Press(cam!.WorldToScreen(grip));
            world.Step(1.0 / 60);
            finger.Move(cam.WorldToScreen(new Vector3(-2, grip.Y, 0)));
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
