using BoltBubbles.Engine.Core;
using BoltBubbles.SceneGen;

namespace BoltBubbles.Game.Tests.Workshop;

/// <summary>Every vehicle can be built, washed and fuelled by a child's hand on the real scene: no stage leaves it stuck.</summary>
public class EveryVehicleTests
{
    // Every vehicle of the kit: one added there is played here too.
    public static TheoryData<int> All => new(Enumerable.Range(0, VehicleKit.LoadVehicles(ContentPaths.Root).Count));

    [Theory]
    [MemberData(nameof(All))]
    public void Whole_service_ends_at_the_next_control(int vehicle)
    {
        var w = Workshop.Open(vehicle);
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
        w.BuildAll();
        Assert.Equal(w.Manager.ShaddedParts.Count, w.Manager.PartCounter);
        w.SeatDriver(2);
        w.ToWash();
        // Each stage ends once: every count past its mark would run the ending (sounds, tweens) again.
        w.Soap();
        Assert.True(w.Manager.soapCounter == w.Bubbles.ChildCount - 2, $"soaped {w.Manager.soapCounter} of {w.Bubbles.ChildCount}");
        w.Scrub();
        Assert.True(w.Manager.dustCounter == w.Bubbles.ChildCount - 2, $"scrubbed {w.Manager.dustCounter} of {w.Bubbles.ChildCount}");
        w.Rinse();
        Assert.True(w.Manager.waterCounter == w.Manager.WaterLength - 1, $"rinsed {w.Manager.waterCounter} of {w.Manager.WaterLength}");
        Assert.False(w.Node("/Tools/Rail").ActiveSelf, "the sponge's rail stayed");
        w.ToFuel();
        Assert.True(w.Manager.HandSign!.ActiveSelf, "the nozzle did not reach the tank");
        w.Fill();
        Assert.Equal(10, w.Manager.counter);
        var next = w.Manager.Next3!;
        Assert.True(next.ActiveInHierarchy);
        // It beats, so a child sees where to go.
        var scales = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            scales.Add(next.LocalScale.X);
        }
        Assert.True(scales.Max() > 1.1f * scales.Min());
    }

    [Theory]
    [MemberData(nameof(All))]
    public void The_nozzle_waits_in_sight_seats_on_the_cap_and_the_hose_follows_it(int vehicle)
    {
        var w = Workshop.Open(vehicle);
        var m = w.Manager;
        w.BuildAll();
        w.SeatDriver(0);
        w.ToWash();
        w.Soap();
        w.Scrub();
        w.Rinse();
        var hose = w.Node("/FuelStation/Hose").GetComponent<BoltBubbles.Game.Effects.Hose>()!;
        var nozzle = m.PetrolTool!;
        var end = nozzle.Find("HoseEnd")!;
        var start = w.Node("/FuelStation/Booth/PetrolMachine/HoseStart");
        // While washing, the hose and its nozzle wait off stage with the machine.
        var camera = BoltBubbles.Engine.Drawing.Camera.Main(w.World)!;
        bool InView(System.Numerics.Vector3 p, float margin) =>
            Math.Abs(p.X - camera.Center.X) <= camera.HalfWidth - margin && Math.Abs(p.Y - camera.Center.Y) <= camera.HalfHeight - margin;
        Assert.False(InView(nozzle.Position, 0) || InView(start.Position, 0), "the fuel station shows during the wash");

        Assert.True(w.World.StepUntil(() => m.NextBtn2!.ActiveInHierarchy, 300));
        w.PressControl("/Controls/NextBtn2");
        w.Seconds(5.6);
        // The nozzle hangs on the machine, well inside the picture, with the hint hand on it.
        Assert.True(InView(nozzle.Position, 0.8f) && InView(end.Position, 0.5f), $"the nozzle waits at {nozzle.Position}");
        Assert.True(nozzle.Find("Hint")!.ActiveInHierarchy);
        Assert.True(hose.IsShown);
        AssertHoseJoins(hose, start, end);

        // Plugged in, it seats on the vehicle's own cap, and the hose goes with it.
        w.Drag(nozzle, w.Tank.Position);
        w.Seconds(0.8);
        Assert.True(m.HandSign!.ActiveSelf);
        float off = System.Numerics.Vector2.Distance(new(nozzle.Position.X, nozzle.Position.Y), new(w.Tank.Position.X, w.Tank.Position.Y));
        Assert.True(off < 0.5f, $"vehicle {vehicle}: the nozzle rests {off:F2} from its cap");
        AssertHoseJoins(hose, start, end);
    }

    /// <summary>The hose's links run from the machine to the nozzle, each one close to the next.</summary>
    private static void AssertHoseJoins(BoltBubbles.Game.Effects.Hose hose, BoltBubbles.Engine.Nodes.Node start, BoltBubbles.Engine.Nodes.Node end)
    {
        var links = hose.Node.Children.Where(c => c.Name.StartsWith("Edge", StringComparison.Ordinal)).Select(c => c.Position).ToList();
        Assert.NotEmpty(links);
        Assert.True(System.Numerics.Vector3.Distance(links[0], start.Position) < 0.6f, $"the hose leaves the machine at {links[0]}, not {start.Position}");
        Assert.True(System.Numerics.Vector3.Distance(links[^1], end.Position) < 0.6f, $"the hose reaches {links[^1]}, the nozzle is at {end.Position}");
        for (int i = 1; i < links.Count; i++)
            Assert.True(System.Numerics.Vector3.Distance(links[i], links[i - 1]) < 1f, "the hose breaks");
    }
}
