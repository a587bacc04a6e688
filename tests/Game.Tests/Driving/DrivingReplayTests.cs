using System.Text.Json;

namespace BoltBubbles.Game.Tests.Driving;

/// <summary>A child's whole drive through the real program with a recorded finger, from the main menu's level button.</summary>
public class DrivingReplayTests
{
    private static string Press(int frame, (int X, int Y) at) => $"{{\"frame\":{frame},\"event\":\"press\",\"x\":{at.X},\"y\":{at.Y}}}\n";

    private static string Tap(int frame, (int X, int Y) at) =>
        Press(frame, at) + $"{{\"frame\":{frame + 2},\"event\":\"release\",\"x\":{at.X},\"y\":{at.Y}}}\n";

    // Screen points: the main menu's first level button, the gas pedal, the lost panel's home button, the carousel's home,
    // and the close button of the house card the level start shows (closable 3 s after it comes, about frame 300).
    private static readonly (int, int) LevelButton = (1290, 690), Gas = (1700, 850), LostHome = (780, 660), CarouselHome = (140, 140),
        CardClose = (1560, 160);

    private static (JsonDocument Dump, GameProcess.Result Run) Play(string replay, int frames)
    {
        string dir = GameProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "input.jsonl"), replay);
        string dump = Path.Combine(dir, "dump.json");
        var r = GameProcess.Run(["--headless", "--seed", "2", "--prefs", Path.Combine(dir, "prefs"), "--replay", Path.Combine(dir, "input.jsonl"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dump", dump]);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.DoesNotContain("[error]", r.Errors);
        return (JsonDocument.Parse(File.ReadAllText(dump)), r);
    }

    private static JsonElement? NodeNamed(JsonElement nodes, string name)
    {
        foreach (var n in nodes.EnumerateArray())
        {
            if (n.GetProperty("name").GetString() == name)
                return n;
            if (n.TryGetProperty("children", out var children) && NodeNamed(children, name) is { } hit)
                return hit;
        }
        return null;
    }

    [Fact]
    public void FromTheMenuAtFullGasToTheFinish()
    {
        // The level opens, its start sequence runs and shows a house card, which is closed; then the gas is held down to
        // the end (about five minutes of play).
        var (dump, _) = Play(Tap(5, LevelButton) + Tap(360, CardClose) + Press(400, Gas), 17800);
        using (dump)
        {
            var root = dump.RootElement;
            Assert.Equal("Level0", root.GetProperty("scene").GetString());
            var prefs = root.GetProperty("prefs");
            foreach (var metres in new[] { 500, 1000, 1500, 2000, 2500, 3000, 3500, 4000 })
                Assert.Equal(3, prefs.GetProperty($"c{metres}0").GetInt32());
            // Every mark's award and the winner's bonus, plus the coins picked up on the way.
            Assert.True(prefs.GetProperty("Coins").GetInt32() > 36000 + 30000, prefs.GetProperty("Coins").ToString());
            Assert.True(NodeNamed(root.GetProperty("nodes"), "Win")!.Value.GetProperty("active").GetBoolean());
        }
    }

    [Fact]
    public void AnUntouchedRunIsLostOnAnEmptyTankAndTheChildFindsTheWayHome()
    {
        // Nothing pressed: the tank runs dry after about a minute, the lost panel comes 3 s later; home, then home again.
        var (dump, run) = Play(Tap(5, LevelButton) + Tap(360, CardClose) + Tap(4400, LostHome) + Tap(4500, CarouselHome), 4600);
        using (dump)
        {
            var root = dump.RootElement;
            Assert.Equal("MainMenu", root.GetProperty("scene").GetString());
            Assert.Contains("scene loaded: Selection2", run.Errors + run.Output);
            var prefs = root.GetProperty("prefs");
            Assert.False(prefs.TryGetProperty("c5000", out _));
        }
    }
}
