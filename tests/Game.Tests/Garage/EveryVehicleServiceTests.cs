using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Garage;

/// <summary>Each of the eighteen vehicles gets the whole garage service, arrival to end panel, with no complaint.</summary>
public class EveryVehicleServiceTests
{
    public static TheoryData<int> AllVehicles => [.. Enumerable.Range(0, Vehicles.Count)];

    [Theory]
    [MemberData(nameof(AllVehicles))]
    public void The_whole_service_plays_through(int vehicle)
    {
        using var complaints = new Complaints();
        var g = Garage.Open(vehicle);
        g.PlayThrough(decorateWheel: !Vehicles.IsHelicopter(vehicle));
        Assert.True(g.M.LevelUP00000l!.ActiveSelf);
        Assert.Equal(vehicle, g.M.Vehicle);
        Assert.Equal(4, g.M.binCounter);
        Assert.Empty(complaints.Lines);
    }
}
