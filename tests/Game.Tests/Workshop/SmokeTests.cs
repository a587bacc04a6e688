/*
 * Opens the workshop for vehicle 3 and shows any collected log faults on failure.
 */
namespace BoltBubbles.Game.Tests.Workshop;

public class SmokeTests
{
    [Fact]
    public void Loads_without_faults()
    {
        var w = Workshop.Open(3);
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
        Assert.Equal(3, w.Manager.Vehicle);
    }
}
