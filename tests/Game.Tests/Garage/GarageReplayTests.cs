/*
 * Records a visit to one garage in-process and checks that the real program, fed the recording,
 * ends in the same state. Record picks the vehicle in the carousel, plays the workshop and the
 * garage, and returns the frame count and the dump. The test passes these on to the program
 * together with the shared seed, then checks its log, its saved preferences and the controller's
 * counters. Fields, Active and Walk do the lookups in the dumped JSON.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BoltBubbles.Engine.Hosting;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Shell;
using BoltBubbles.Game.Tests.Workshop;

namespace BoltBubbles.Game.Tests.Garage;

/// <summary>
/// A whole visit through the real program: the menu, the carousel, the workshop's build, wash and fuel,
/// its next control into "Cem2", and every garage stage to the end panel. The finger is played in-process
/// and recorded; the program replays the recording and its final state is compared.
/// </summary>
public class GarageReplayTests
{
    /// <summary>
    /// Shared by the recording and the replay; different seeds could make the recorded touches meet
    /// a different game.
    /// </summary>
    private const int Seed = 11;

    [Theory]
    [InlineData(0)]     // the cement mixer, with wheels to decorate
    [InlineData(15)]    // the fire helicopter
    public void From_the_menu_through_the_workshop_and_the_garage_to_the_end_panel(int vehicle)
    {
        string dir = GameProcess.TempDir();
        // The number is padded to two digits: vehicle 0 gives garage-00.jsonl, vehicle 15 gives
        // garage-15.jsonl.
        string replay = Path.Combine(dir, $"garage-{vehicle:00}.jsonl");
        var (frames, expected) = Record(vehicle, replay);

        string dump = Path.Combine(dir, "dump.json");
        var r = GameProcess.Run(["--headless", "--seed", Seed.ToString(), "--prefs", Path.Combine(dir, "prefs"),
            "--replay", replay, "--frames", frames.ToString(), "--dump", dump], timeoutMs: 240_000);
        Assert.True(r.ExitCode == 0, r.Errors);
        // Warnings fail the run as well as errors. Distinct keeps a message repeated every frame
        // from swamping the failure text.
        var complaints = r.Errors.Split('\n').Where(l => l.StartsWith("[error]") || l.StartsWith("[warn]")).Distinct().ToList();
        Assert.Empty(complaints);

        var doc = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.Equal("Cem2", (string)doc["scene"]!);
        Assert.Equal(vehicle, (int)doc["prefs"]!["TruckNumber"]!);
        // The preferences are opened again from the directory, which shows that the program wrote
        // the choice to disk and did not just hold it in memory.
        Assert.Equal(vehicle, PreferenceStore.Open(Path.Combine(dir, "prefs")).GetInt(Keys.TruckNumber));
        Assert.True(Active(doc, "LevelUP00000l"));
        // This also passes when the dump has no node of that name, since Active looks for one that
        // is switched on.
        Assert.False(Active(doc, "PetrolButton"));
        var garage = Fields(doc);
        Assert.True((bool)garage["isMachine"]!);
        Assert.False((bool)garage["isFilling"]!);
        // The fixed numbers matter beside the comparison below: two runs that both stopped short
        // in the same way would agree with each other, but not with 4 and 5.
        Assert.Equal(4, (int)garage["binCounter"]!);
        Assert.Equal(5, (int)garage["dustCounter"]!);
        // The program played the garage as the recording did.
        var played = Fields(expected);
        // Counters and indexes are compared one by one, so a replay that drifted from the
        // recording shows up even if it still reached the end panel.
        foreach (var field in new[] { "soapCounter", "waterCounter", "DropCounter", "dustCounter", "detectCounter", "binCounter", "counter", "gridNumber", "index" })
            Assert.Equal((int)played[field]!, (int)garage[field]!);
        Assert.Equal((long)expected["frame"]!, (long)doc["frame"]!);
    }

    private static (long Frames, JsonNode Dump) Record(int vehicle, string path)
    {
        var world = Program.CreateWorld(new PreferenceStore(), Seed);
        var finger = new ScriptedInput();
        // Disposing the recorder at the end of the block closes the file before the program is
        // started on it.
        using (var recorder = new InputRecorder(finger, path))
        {
            world.InputSource = recorder;
            Assert.True(world.Scenes.Load(Scenes.MainMenu));
            var w = Workshop.Workshop.Attach(world, finger);
            w.Seconds(0.5);
            w.TapScreen(new Vector2(960, 480));
            w.Seconds(1);
            // The carousel starts at vehicle 0 and each tap moves it on by one: no taps for
            // vehicle 0, fifteen for vehicle 15. The 0.7 seconds after a tap separate it from the
            // next.
            for (int i = 0; i < vehicle; i++)
            {
                w.TapScreen(new Vector2(1750, 560));
                w.Seconds(0.7);
            }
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
            // The wheel is decorated just for vehicles numbered below the first helicopter, so the
            // two test cases take different branches here.
            g.PlayThrough(decorateWheel: vehicle < Vehicles.FirstHelicopter);
            g.Seconds(1);
            Assert.True(g.M.LevelUP00000l!.ActiveSelf);
        }
        world.Prefs.Save();
        // No frame runs between reading the count and writing the dump, so both describe the same
        // moment and the frame numbers can be compared exactly.
        return (world.Time.FrameCount, DumpWriter.ToJson(world));
    }

    /// <summary>
    /// Returns the fields of the first AssemblyManagerNew found in tree order. Throwing when there
    /// is none gives a clear failure if the program ended in a scene without a garage.
    /// </summary>
    private static JsonNode Fields(JsonNode dump)
    {
        foreach (var node in Walk(dump["nodes"]!.AsArray()))
            if (node["components"] is JsonArray comps)
                foreach (var c in comps)
                    if ((string?)c!["type"] == "AssemblyManagerNew")
                        return c["fields"]!;
        throw new InvalidOperationException("no garage controller in the dump");
    }

    /// <summary>
    /// Looks at the node's own active flag. If several nodes share the name, one active node is
    /// enough.
    /// </summary>
    private static bool Active(JsonNode dump, string name) =>
        Walk(dump["nodes"]!.AsArray()).Any(n => (string?)n["name"] == name && (bool)n["active"]!);

    /// <summary>
    /// Depth-first, parent before children; a node without a children array is a leaf.
    /// </summary>
    private static IEnumerable<JsonNode> Walk(JsonArray nodes)
    {
        foreach (var n in nodes)
        {
            yield return n!;
            if (n!["children"] is JsonArray kids)
                foreach (var k in Walk(kids))
                    yield return k;
        }
    }
}
