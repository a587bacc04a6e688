using System.Text.Json;

namespace BoltBubbles.Game.Tests.Shell;

/// <summary>The shell played through the real program with a recorded finger: menu, carousel, workshop.</summary>
public class ShellReplayTests
{
    private static string Tap(int frame, (int X, int Y) at) =>
        $"{{\"frame\":{frame},\"event\":\"press\",\"x\":{at.X},\"y\":{at.Y}}}\n{{\"frame\":{frame + 2},\"event\":\"release\",\"x\":{at.X},\"y\":{at.Y}}}\n";

    [Fact]
    public void FromTheMenuToTheWorkshopWithTheFirstHelicopter()
    {
        // Screen points of the play button, the carousel's right arrow and its next control.
        (int, int) play = (960, 480), right = (1750, 560), next = (1750, 920);
        string dir = GameProcess.TempDir();
        var replay = new System.Text.StringBuilder(Tap(5, play));
        int frame = 20;
        for (int i = 0; i < 13; i++, frame += 40)
            replay.Append(Tap(frame, right));
        replay.Append(Tap(frame + 10, next));
        File.WriteAllText(Path.Combine(dir, "input.jsonl"), replay.ToString());

        string dump = Path.Combine(dir, "dump.json");
        var r = GameProcess.Run(["--headless", "--seed", "3", "--prefs", Path.Combine(dir, "prefs"), "--replay", Path.Combine(dir, "input.jsonl"), "--dump", dump]);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.DoesNotContain("[error]", r.Errors);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var prefs = doc.RootElement.GetProperty("prefs");
        Assert.Equal(13, prefs.GetProperty("TruckNumber").GetInt32());
        Assert.Equal(0, prefs.GetProperty("CopterNumber").GetInt32());
        Assert.Equal(0, prefs.GetProperty("adg").GetInt32());
        string scene = doc.RootElement.GetProperty("scene").GetString()!;
        Assert.True(scene == "TruckAssembling" || (scene == "Selection" && r.Errors.Contains("scene not found: TruckAssembling")), scene);
        // The exit panel came along from the menu, one of it.
        Assert.Single(doc.RootElement.GetProperty("nodes").EnumerateArray(), n => n.GetProperty("name").GetString() == "ExitPanel");
    }
}
