using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Driving;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Driving;

/// <summary>The driving vehicles as generated: laid out as the controllers expect, and drivable.</summary>
public class VehicleTests
{
    [Fact]
    public void EveryGroundVehicleHasADrivingTemplateLaidOutForTheControllers()
    {
        using var level = new DrivingLevel();
        var cars = StartPoint.Instance!.cars;
        Assert.Equal(Vehicles.FirstHelicopter, cars.Count);
        var faults = new List<string>();
        for (int i = 0; i < cars.Count; i++)
        {
            Assert.NotNull(cars[i]);
            var copy = level.World.Instantiate(cars[i]!, new System.Numerics.Vector3(i * 20f, 200f, 0), System.Numerics.Quaternion.Identity);
            faults.AddRange(DrivingVehicleLayout.Faults(copy));
            Assert.Equal(i, copy.GetComponent<UpgradeLoader>()!.carID);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    public static TheoryData<int> GroundVehicles()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Vehicles.FirstHelicopter; i++)
            data.Add(i);
        return data;
    }

    /// <summary>
    /// Full gas from the start to the finish of the first level. Time runs six times faster than play (the
    /// physics keeps its fixed step, only fewer frames are drawn between steps), so this stays quick.
    /// </summary>
    [Theory]
    [MemberData(nameof(GroundVehicles))]
    public void EveryVehicleDrivesTheFirstLevelToTheFinishAtFullGas(int truck)
    {
        using var level = new DrivingLevel(truck: truck).Started();
        var m = level.Manager;
        level.Input.Gas();
        float lowest = float.MaxValue;
        bool finished = level.World.StepUntil(() =>
        {
            level.World.Time.TimeScale = 6;
            lowest = MathF.Min(lowest, level.Car.Node.Position.Y - level.Track.HeightAt(level.X));
            return m.Won || m.Lost;
        }, 20000);
        Assert.True(finished && m.Won, $"vehicle {truck}: won {m.Won}, lost {m.Lost}, at x = {level.X:F0}");
        Assert.False(m.Lost);
        // Never through the ground: the body's centre stays above the track.
        Assert.True(lowest > 0.5f, $"vehicle {truck} sank to {lowest:F2} above the track");
        Assert.Empty(level.Errors);
    }
}
