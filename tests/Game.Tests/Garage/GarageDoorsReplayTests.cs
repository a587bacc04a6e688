/*
 * Plays one long touch session twice, once in-process and once in the real program, and compares
 * where the two end. Record drives a scripted finger through an InputRecorder, which writes the
 * session to a file, and returns the world's frame count and state dump. The test then starts the
 * program with that file, the same seed and that frame count, and reads the dump the program
 * writes. Walk flattens the dump's node tree so that a node can be found by name at any depth.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BoltBubbles.Engine.Hosting;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Garage;

/// <summary>
/// Every garage reached by touch from the main menu: the menu, the carousel, the workshop, "Cem2" to its end panel,
/// then through the garage doors of each end panel into "Dump2", "Builder2", "Fire2" and "Oil2", each played to its
/// end panel. Recorded in-process, then replayed by the real program, whose final state must match.
/// </summary>
public class GarageDoorsReplayTests
{
    /// <summary>
    /// Given both to the recording world and to the program, so that what is drawn from the seed
    /// can come out alike in both runs.
    /// </summary>
    private const int Seed = 5;
    private const int Vehicle = 0;
    /// <summary>
    /// Visited in this order, each through a door on the end panel of the one before. Oil2 has to
    /// stay last, because the test expects it as the final scene.
    /// </summary>
    private static readonly string[] Garages = [Scenes.Dump2, Scenes.Builder2, Scenes.Fire2, Scenes.Oil2];

    [Fact]
    public void From_the_menu_through_every_garage_to_its_end_panel()
    {
        string dir = GameProcess.TempDir();
        string replay = Path.Combine(dir, "garages.jsonl");
        // Recording comes first because it produces both the replay file and the number of frames
        // the program is told to run.
        var (frames, expected) = Record(replay);

        string dump = Path.Combine(dir, "dump.json");
        var r = GameProcess.Run(["--headless", "--seed", Seed.ToString(), "--prefs", Path.Combine(dir, "prefs"),
            "--replay", replay, "--frames", frames.ToString(), "--dump", dump], timeoutMs: 240_000);
        Assert.True(r.ExitCode == 0, r.Errors);
        var complaints = r.Errors.Split('\n').Where(l => l.StartsWith("[error]")).Distinct().ToList();
        Assert.Empty(complaints);
        var doc = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.Equal(Scenes.Oil2, (string)doc["scene"]!);
        Assert.Equal((long)expected["frame"]!, (long)doc["frame"]!);
        // An inactive node of this name does not satisfy the check; the panel must be switched on
        // in the final state.
        Assert.True(Walk(doc["nodes"]!.AsArray()).Any(n => (string?)n["name"] == "LevelUP00000l" && (bool)n["active"]!), "the replay did not reach the oil garage's end panel");
    }

    private static (long Frames, JsonNode Dump) Record(string path)
    {
        var world = Program.CreateWorld(new PreferenceStore(), Seed);
        var finger = new ScriptedInput();
        // The using block closes the recorder before the method returns, so the file is finished
        // when the program opens it.
        using (var recorder = new InputRecorder(finger, path))
        {
            world.InputSource = recorder;
            Assert.True(world.Scenes.Load(Scenes.MainMenu));
            var w = Workshop.Workshop.Attach(world, finger);
            w.Seconds(0.5);
            w.TapScreen(new Vector2(960, 480));
            w.Seconds(1);
            w.TapScreen(new Vector2(1750, 920));
            w.Seconds(0.5);
            Assert.Equal(Scenes.TruckAssembling, world.Scenes.ActiveSceneName);
            w.BuildAll();
            w.SeatDriver(2);
            w.ToWash();
            w.Soap();
            w.Scrub();
            w.Rinse();
            w.ToFuel();
            w.Fill();
            w.PressControl("/Controls/Next3");
            w.Seconds(0.5);
            Assert.Equal(Scenes.Cem2, world.Scenes.ActiveSceneName);
            var g = Garage.Attach(world, finger);
            g.PlayThrough(decorateWheel: true);
            g.Seconds(1);
            Assert.True(g.M.LevelUP00000l!.ActiveSelf);
            foreach (var garage in Garages)
            {
                // The scene's name doubles as the name of its door, so the path is built from the
                // constant.
                g.Press($"/Controls/LevelUP00000l/Garages/{garage}");
                g.Seconds(0.5);
                Assert.Equal(garage, world.Scenes.ActiveSceneName);
                // The helper is attached anew after each scene change, because PlayChain and the
                // panel check work through g.M, which has to be this garage's controller.
                g = Garage.Attach(world, finger);
                ServiceGarageTests.PlayChain(g, garage);
                g.Seconds(1);
                Assert.True(g.M.LevelUP00000l!.ActiveSelf, $"{garage}: no end panel");
            }
        }
        world.Prefs.Save();
        return (world.Time.FrameCount, DumpWriter.ToJson(world));
    }

    private static IEnumerable<JsonNode> Walk(JsonArray nodes)
    {
        // Yields a parent before its children, and lazily, so Any stops at the first match. A node
        // without a children array ends the recursion.
        foreach (var n in nodes)
        {
            yield return n!;
            if (n!["children"] is JsonArray kids)
                foreach (var k in Walk(kids))
                    yield return k;
        }
    }
}
