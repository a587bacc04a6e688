using System.Text.Json;

namespace BoltBubbles.Game.Tests.Driving;

/// <summary>A child's flight through the real program with a recorded finger: carousel, a level, and out through the pause menu.</summary>
public class CopterReplayTests
{
    private static string Press(int frame, (int X, int Y) at) => $"{{\"frame\":{frame},\"event\":\"press\",\"x\":{at.X},\"y\":{at.Y}}}\n";

    private static string Release(int frame, (int X, int Y) at) => $"{{\"frame\":{frame},\"event\":\"release\",\"x\":{at.X},\"y\":{at.Y}}}\n";

    private static string Tap(int frame, (int X, int Y) at) => Press(frame, at) + Release(frame + 2, at);

    // Screen points: the carousel's next control, the level's up and race buttons, the pause button and the pause menu's home.
    private static readonly (int, int) Next = (1750, 920), Up = (170, 670), Race = (1700, 840), PauseButton = (1790, 95), MenuHome = (670, 630);

    [Fact]
    public void FromTheCarouselIntoALevelUpAndRacingThenHomeThroughThePauseMenu()
    {
        string dir = GameProcess.TempDir();
        string replay = Tap(10, Next)
            + Press(120, Up) + Release(160, Up)
            + Press(200, Race) + Release(400, Race)
            + Tap(450, PauseButton)
            + Tap(500, MenuHome);
        File.WriteAllText(Path.Combine(dir, "input.jsonl"), replay);
        string dump = Path.Combine(dir, "dump.json");
        var r = GameProcess.Run(["--headless", "--seed", "3", "--scene", "Selection3", "--prefs", Path.Combine(dir, "prefs"),
            "--replay", Path.Combine(dir, "input.jsonl"), "--frames", "560", "--dump", dump]);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.DoesNotContain("[error]", r.Errors);
        Assert.Contains("scene loaded: CopterLevel0", r.Errors + r.Output);
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal("Selection3", doc.RootElement.GetProperty("scene").GetString());
    }
}
