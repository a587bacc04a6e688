/*
 * Checks how the stored vehicle index is read: one from 0 to count - 1 comes back as it is, any
 * other reads as 0 with a logged warning.
 */
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Shell;

public class TruckNumberTests
{
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(17, 17, false)]
    [InlineData(18, 0, true)]
    [InlineData(-1, 0, true)]
    [InlineData(int.MaxValue, 0, true)]
    public void AStoredNumberThatIndexesNoVehicleReadsAsTheFirst(int stored, int expected, bool warned)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.TruckNumber, stored);
        using var log = Log.Capture();
        Assert.Equal(expected, Vehicles.TruckNumber(prefs));
        Assert.Equal(warned, log.Contains("is no vehicle"));
        // The store keeps what it held: nothing is rewritten behind the player's back.
        Assert.Equal(stored, prefs.GetInt(Keys.TruckNumber));
    }

    [Fact]
    public void AShorterListIsIndexedSafelyToo()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.TruckNumber, 13);
        // Thirteen vehicles end at index 12, so a stored 13 falls back to 0; with fourteen it is
        // the last valid index.
        Assert.Equal(0, Vehicles.TruckNumber(prefs, count: 13));
        Assert.Equal(13, Vehicles.TruckNumber(prefs, count: 14));
    }
}
