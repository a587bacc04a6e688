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
}
