/*
 * Plays the full service, from building to a full tank, for vehicles 0 to 17. The stages run in a
 * fixed order, each starting where the one before ended, and the counters are checked on the way.
 */
namespace BoltBubbles.Game.Tests.Workshop;

public class FlowProbe
{
    public static TheoryData<int> All => new(Enumerable.Range(0, 18));

    [Theory]
    [MemberData(nameof(All))]
    public void Whole_service(int vehicle)
    {
        var w = Workshop.Open(vehicle);
        w.BuildAll();
        Assert.Equal(w.Manager.ShaddedParts.Count, w.Manager.PartCounter);
        w.SeatDriver(2);
        Assert.True(w.Seat.GetChild(3).ActiveSelf);
        w.ToWash();
        Assert.True(w.Manager.Sponge!.ActiveSelf);
        w.Soap();
        // Two bubbles may be missed: with 30 children, 28 soaped is enough, and more also passes.
        Assert.True(w.Manager.soapCounter >= w.Bubbles.ChildCount - 2, $"soaped {w.Manager.soapCounter} of {w.Bubbles.ChildCount}");
        w.Scrub();
        Assert.True(w.Manager.dustCounter >= w.Bubbles.ChildCount - 2, $"scrubbed {w.Manager.dustCounter}");
        w.Rinse();
        Assert.True(w.Manager.waterCounter >= w.Manager.WaterLength - 1, $"rinsed {w.Manager.waterCounter} of {w.Manager.WaterLength}");
        w.ToFuel();
        Assert.True(w.Manager.HandSign!.ActiveSelf, "nozzle not plugged");
        w.Fill();
        Assert.Equal(10, w.Manager.counter);
        Assert.True(w.Manager.Next3!.ActiveSelf);
    }
}
