using System.Text;
using System.Text.Json;

namespace BoltBubbles.Game.Tests.Learning;

/// <summary>The learning flow played through the real program with a recorded finger.</summary>
public class LearningReplayTests
{
    private static string Event(int frame, string kind, (int X, int Y) at) =>
        $"{{\"frame\":{frame},\"event\":\"{kind}\",\"x\":{at.X},\"y\":{at.Y}}}\n";

    private static string Tap(int frame, (int X, int Y) at) => Event(frame, "press", at) + Event(frame + 2, "release", at);

    [Fact]
    public void From_the_menu_vehicle_to_the_areas_a_right_answer_and_a_ride()
    {
        // Screen points: the menu's fire engine, the chooser's third activity, the vehicle of the areas and the
        // road card, the ride button.
        (int, int) menuVehicle = (495, 948), third = (1170, 480), vehicle = (960, 864), road = (1576, 788), ride = (460, 120);
        var replay = new StringBuilder(Tap(5, menuVehicle));
        replay.Append(Tap(30, third));
        replay.Append(Event(60, "press", vehicle));
        for (int i = 1; i <= 10; i++)
            replay.Append(Event(60 + i, "move", (vehicle.Item1 + (road.Item1 - vehicle.Item1) * i / 10, vehicle.Item2 + (road.Item2 - vehicle.Item2) * i / 10)));
        replay.Append(Event(72, "release", road));
        replay.Append(Tap(240, ride));
        string dir = GameProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "input.jsonl"), replay.ToString());

        string dump = Path.Combine(dir, "dump.json");
        var r = GameProcess.Run(["--headless", "--seed", "5", "--prefs", Path.Combine(dir, "prefs"), "--replay", Path.Combine(dir, "input.jsonl"), "--dump", dump]);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.DoesNotContain("[error]", r.Errors);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var prefs = doc.RootElement.GetProperty("prefs");
        Assert.Equal(3, prefs.GetProperty("TruckNumber").GetInt32());
        Assert.Equal(3, prefs.GetProperty("ActivieyNumer").GetInt32());
        // The first vehicle was right on the road, so the second one's own scene is ridden.
        Assert.Equal(1, prefs.GetProperty("CurrentVehicle").GetInt32());
        Assert.Equal(1, prefs.GetProperty("fourth").GetInt32());
        Assert.Equal("PostalTruk", doc.RootElement.GetProperty("scene").GetString());
    }
}
