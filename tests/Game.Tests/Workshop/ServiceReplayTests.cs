/*
 * Plays one service in-process while recording its input, then runs the program on that recording
 * and compares the two ends. Record builds a world with a fixed seed, drives it through Workshop
 * and returns the frame count with a dump of the node tree. The test hands the recording, seed and
 * frame count to GameProcess, then reads the dump the process wrote. Component, Active and Walk
 * search either dump, so both runs are judged by the same lookup.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Hosting;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Shell;
using GameScenes = BoltBubbles.Game.Shell.Scenes;

namespace BoltBubbles.Game.Tests.Workshop;

/// <summary>
/// The whole first flow through the real program: the menu, the carousel to a vehicle, then building,
/// a driver, soap, sponge, water and ten presses of the fuel machine, ending on the fuel station's next
/// control. A child's finger is played in-process and recorded; the program replays the recording.
/// </summary>
public class ServiceReplayTests
{
    private const int Seed = 7;

    [Theory]
    [InlineData(3)]     // the fire engine
    [InlineData(15)]    // the fire helicopter
    public void From_the_menu_to_the_fuel_stations_next_control(int vehicle)
    {
        string dir = GameProcess.TempDir();
        string replay = Path.Combine(dir, $"service-{vehicle:00}.jsonl");
        // The recording has to be finished before the process starts, because its frame count
        // becomes the --frames argument and its dump the expected result.
        var (frames, expected) = Record(vehicle, replay);

        string dump = Path.Combine(dir, "dump.json");
        // The seed matches the one Record used; with another seed, anything drawn at random could
        // differ and the recorded touches might miss.
        var r = GameProcess.Run(["--headless", "--seed", Seed.ToString(), "--prefs", Path.Combine(dir, "prefs"),
            "--replay", replay, "--frames", frames.ToString(), "--dump", dump], timeoutMs: 240_000);
        Assert.True(r.ExitCode == 0, r.Errors);
        // Distinct keeps a complaint repeated on many frames from flooding the failure message.
        var complaints = r.Errors.Split('\n').Where(l => l.StartsWith("[error]") || l.StartsWith("[warn]")).Distinct().ToList();
        Assert.Empty(complaints);

        var doc = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.Equal("TruckAssembling", (string)doc["scene"]!);
        var prefs = doc["prefs"]!.AsObject();
        Assert.Equal(vehicle, (int)prefs["TruckNumber"]!);
        // Numbers above 12 are also stored counted from 13, so vehicle 15 must give CopterNumber
        // 2, while vehicle 3 must leave that key unwritten.
        if (vehicle > 12)
            Assert.Equal(vehicle - 13, (int)prefs["CopterNumber"]!);
        else
            Assert.False(prefs.ContainsKey("CopterNumber"));
        Assert.False(prefs.ContainsKey("home"));
        // The store on disk holds the same choice.
        var stored = PreferenceStore.Open(Path.Combine(dir, "prefs"));
        Assert.Equal(vehicle, stored.GetInt(Keys.TruckNumber));

        var manager = Component(doc, "AssemblyManager")["fields"]!;
        Assert.Equal(10, (int)manager["counter"]!);
        Assert.True((int)manager["PartCounter"]! >= 6);
        Assert.True(Active(doc, "Next3"));
        // The program played the service as the recording did, stage by stage.
        var played = Component(expected, "AssemblyManager")["fields"]!;
        // Equal counters at each stage show where a replay drifted, which the final scene alone
        // would not.
        foreach (var field in new[] { "PartCounter", "soapCounter", "dustCounter", "waterCounter", "counter" })
            Assert.Equal((int)played[field]!, (int)manager[field]!);
        Assert.Equal((long)expected["frame"]!, (long)doc["frame"]!);
    }

    private static (long Frames, JsonNode Dump) Record(int vehicle, string path)
    {
        var world = Program.CreateWorld(new PreferenceStore(), Seed);
        var finger = new ScriptedInput();
        // The recorder wraps the finger and is the world's input source, so what the world reads
        // is also written to the file. Leaving the block disposes it before the path is replayed.
        using (var recorder = new InputRecorder(finger, path))
        {
            world.InputSource = recorder;
            Assert.True(world.Scenes.Load(GameScenes.MainMenu));
            var w = Workshop.Attach(world, finger);
            w.Seconds(0.5);
            w.TapScreen(new Vector2(960, 480));
            w.Seconds(1);
            Assert.Equal(GameScenes.Selection, world.Scenes.ActiveSceneName);
            // Each tap moves the carousel on by one, so the vehicle's number is also the number of
            // taps; 0.7 seconds lets it settle before the next.
            for (int i = 0; i < vehicle; i++)
            {
                w.TapScreen(new Vector2(1750, 560));
                w.Seconds(0.7);
            }
            w.TapScreen(new Vector2(1750, 920));
            w.Seconds(0.5);
            Assert.Equal(GameScenes.TruckAssembling, world.Scenes.ActiveSceneName);

            w.BuildAll();
            w.SeatDriver(vehicle % 6);
            w.ToWash();
            w.Soap();
            w.Scrub();
            w.Rinse();
            w.ToFuel();
            w.Fill();
            w.Seconds(1);
            // Checked here so that a service that went wrong while recording fails before a
            // process is started on it.
            Assert.Equal(10, w.Manager.counter);
        }
        world.Prefs.Save();
        return (world.Time.FrameCount, DumpWriter.ToJson(world));
    }

    private static JsonObject Component(JsonNode dump, string type)
    {
        foreach (var node in Walk(dump["nodes"]!.AsArray()))
            if (node["components"] is JsonArray comps)
                foreach (var c in comps)
                    if ((string?)c!["type"] == type)
                        return c.AsObject();
        throw new InvalidOperationException("no " + type + " in the dump");
    }

    private static bool Active(JsonNode dump, string name) =>
        Walk(dump["nodes"]!.AsArray()).Any(n => (string?)n["name"] == name && (bool)n["active"]!);

    /// <summary>
    /// Yields a parent before its children, depth first, so Component returns the first match in
    /// that order.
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
