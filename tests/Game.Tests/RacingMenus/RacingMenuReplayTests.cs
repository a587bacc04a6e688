using System.Text.Json;
using BoltBubbles.Game.Tests;

namespace BoltBubbles.Game.Tests.RacingMenus;

/// <summary>The racing menu played through the real program with a recorded finger, from the main menu to a race.</summary>
public class RacingMenuReplayTests
{
    private static string Tap(int frame, (int X, int Y) at) =>
        $"{{\"frame\":{frame},\"event\":\"press\",\"x\":{at.X},\"y\":{at.Y}}}\n{{\"frame\":{frame + 3},\"event\":\"release\",\"x\":{at.X},\"y\":{at.Y}}}\n";

    [Fact]
    public void AFreshInstallBuysACarAndAnEngineLevelAndRacesWithThem()
    {
        // Screen points: the main menu's racing button, the car row's right arrow, the centred card, the engine's
        // buy button, the upgrade page's race button.
        (int, int) racing = (480, 690), right = (1820, 530), centre = (960, 530), engine = (1710, 310), race = (400, 880);
        var replay = string.Concat(
            Tap(10, racing), Tap(50, right), Tap(100, centre), Tap(130, centre), Tap(170, engine), Tap(200, race), Tap(240, centre));
        string dir = GameProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "input.jsonl"), replay);
        string dump = Path.Combine(dir, "dump.json");
        var r = GameProcess.Run(["--headless", "--seed", "5", "--prefs", Path.Combine(dir, "prefs"), "--replay", Path.Combine(dir, "input.jsonl"),
            "--frames", "400", "--dump", dump]);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.DoesNotContain("[error]", r.Errors);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var prefs = doc.RootElement.GetProperty("prefs");
        int Int(string key) => prefs.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
        Assert.Equal("Level0", doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal(3, Int("Car1"));
        Assert.Equal(1, Int("Engine1"));
        Assert.Equal(1, Int("TruckNumber"));
        // The fresh install's 10000, less the car (5000) and the engine level (2000); the race's own coins may add to it.
        Assert.True(Int("Coins") >= 3000, $"coins {Int("Coins")}");
        Assert.Contains("racing menu: race with car 1 in level 0", r.Errors);
    }
}
