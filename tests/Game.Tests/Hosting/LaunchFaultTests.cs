using System.Text.Json.Nodes;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Game.Tests.Hosting;

/// <summary>What the command line, the environment and the content hand the real game, run as a process.</summary>
public class LaunchFaultTests
{
    /// <summary>Bad arguments and environments: the one line each gives. "{dir}" is a fresh folder holding "afile" and "replay.jsonl".</summary>
    public static TheoryData<string[], string, string> BadLaunches => new()
    {
        { ["--prefs", "{dir}/afile"], "", "--prefs {dir}/afile is a file, not a folder" },
        { ["--prefs", "/dev/null"], "", "--prefs /dev/null is a file, not a folder" },
        { ["--prefs", ""], "", "--prefs needs a name, not an empty string" },
        { ["--prefs", "{dir}/afile/saves"], "", "--prefs {dir}/afile/saves: {dir}/afile is a file, so no folder can be made there" },
        // No data folder and a home that is not there: the store would land in whatever folder the game was started from.
        { [], "nohome", "no folder for the saved game: XDG_DATA_HOME is not set and HOME ({dir}/gone) is not a folder (give one with --prefs DIR)" },
        { ["--replay", "{dir}/missing.jsonl"], "", "--replay {dir}/missing.jsonl: no such file" },
        { ["--replay", "{dir}"], "", "--replay {dir} is a folder, not a file" },
        { ["--dump", "{dir}/afile/dump.json"], "", "--dump {dir}/afile/dump.json: {dir}/afile is a file, so nothing can be written there" },
        { ["--dump", "{dir}"], "", "--dump {dir} is a folder, not a file" },
        { ["--replay", "{dir}/replay.jsonl", "--record", "{dir}/replay.jsonl"], "", "--record {dir}/replay.jsonl is the replay being played; it would be overwritten" },
        { ["--replay", "{dir}/replay.jsonl", "--record", "{dir}/./link.jsonl"], "", "--record {dir}/./link.jsonl is the replay being played; it would be overwritten" },
    };

    [Theory]
    [MemberData(nameof(BadLaunches))]
    public void EachBadLaunchIsOneLineAndExitCode2InBothHosts(string[] args, string env, string message)
    {
        string dir = GameProcess.TempDir();
        File.WriteAllText(Path.Combine(dir, "afile"), "not a folder");
        string replay = Path.Combine(dir, "replay.jsonl");
        File.WriteAllText(replay, "{\"frame\":5,\"event\":\"press\",\"x\":960,\"y\":540}\n");
        File.CreateSymbolicLink(Path.Combine(dir, "link.jsonl"), replay);
        var environment = new Dictionary<string, string>();
        var launch = args.Select(a => a.Replace("{dir}", dir)).ToList();
        if (env == "nohome")
        {
            environment["XDG_DATA_HOME"] = "";
            environment["HOME"] = Path.Combine(dir, "gone");
        }
        else if (!launch.Contains("--prefs"))
        {
            launch.AddRange(["--prefs", Path.Combine(dir, "prefs")]);
        }
        foreach (var host in new[] { "--headless", "" })
        {
            var run = GameProcess.Run(host.Length > 0 ? [host, "--frames", "5", .. launch] : ["--frames", "5", .. launch], timeoutMs: 60_000, env: environment);
            Assert.True(run.ExitCode == 2, $"{host}: exit {run.ExitCode}\n{run.Errors}");
            Assert.Equal(message.Replace("{dir}", dir), run.Errors.TrimEnd('\n'));
        }
        // The replay given is never touched.
        Assert.Equal("{\"frame\":5,\"event\":\"press\",\"x\":960,\"y\":540}\n", File.ReadAllText(replay));
        Directory.Delete(dir, recursive: true);
    }

    private static readonly string[] PlayAndPick =
    [
        // Play on the main menu, the carousel's right arrow, then its next control: vehicle 1 is chosen and the workshop opens.
        "{\"frame\":5,\"event\":\"press\",\"x\":960,\"y\":480}",
        "{\"frame\":8,\"event\":\"release\",\"x\":960,\"y\":480}",
        "{\"frame\":60,\"event\":\"press\",\"x\":1749,\"y\":559}",
        "{\"frame\":63,\"event\":\"release\",\"x\":1749,\"y\":559}",
        "{\"frame\":100,\"event\":\"press\",\"x\":1749,\"y\":919}",
        "{\"frame\":103,\"event\":\"release\",\"x\":1749,\"y\":919}",
    ];

    /// <summary>
    /// prefs.json.tmp as a folder stops every save into the store's folder, for root too (chmod does not).
    /// The child's choice lands in the fallback; once the folder can be written again, the next run puts it back.
    /// </summary>
    [Fact]
    public void ChoicesMadeWhileTheStoreFolderCannotBeWrittenReachItOnceItCan()
    {
        string dir = GameProcess.TempDir();
        string prefs = Path.Combine(dir, "prefs");
        string blocker = Path.Combine(prefs, "prefs.json.tmp");
        Directory.CreateDirectory(blocker);
        string replay = Path.Combine(dir, "play.jsonl");
        File.WriteAllLines(replay, PlayAndPick);
        var env = new Dictionary<string, string> { ["XDG_STATE_HOME"] = Path.Combine(dir, "state") };

        var played = GameProcess.Run(["--headless", "--seed", "1", "--frames", "160", "--prefs", prefs, "--replay", replay, "--dump", Path.Combine(dir, "dump.json")], env: env);
        Assert.True(played.ExitCode == 0, played.Errors);
        Assert.Equal("TruckAssembling", (string)JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "dump.json")))!["scene"]!);
        Assert.Equal(1, played.Errors.Split('\n').Count(l => l.Contains("preferences: cannot save to")));
        string fallback = Assert.Single(Directory.GetFiles(Path.Combine(dir, "state"), "prefs.json", SearchOption.AllDirectories));
        Assert.Contains($"preferences: saving to {fallback} for now", played.Errors);
        Assert.Equal(1, TruckNumber(fallback));
        Assert.False(File.Exists(Path.Combine(prefs, "prefs.json")));

        Directory.Delete(blocker);
        var next = GameProcess.Run(["--headless", "--frames", "3", "--prefs", prefs], env: env);
        Assert.True(next.ExitCode == 0, next.Errors);
        Assert.Contains($"taking back the choices saved to {fallback}", next.Errors);
        Assert.Equal(1, TruckNumber(Path.Combine(prefs, "prefs.json")));
        Assert.False(File.Exists(fallback));
        Directory.Delete(dir, recursive: true);
    }

    private static int TruckNumber(string storeFile) => (int)JsonNode.Parse(File.ReadAllText(storeFile))!["int"]!["TruckNumber"]!;

    /// <summary>A copy of the game's content with one scene file replaced.</summary>
    private static string ContentWith(string dir, string sceneFile, string text)
    {
        string root = Path.Combine(dir, "content");
        foreach (var file in Directory.EnumerateFiles(ContentPaths.Root, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(ContentPaths.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.WriteAllText(Path.Combine(root, "scenes", sceneFile), text);
        return root;
    }

    /// <summary>The one YAML slip that used to stop the whole check: an unclosed flow map running over a line.</summary>
    private const string FlowSlip = "nodes:\n  - name: A\n    components: [{ typ\n 10 }]\n";

    [Fact]
    public void ABrokenSceneIsNamedByTheCheckAndNeverShownByTheGame()
    {
        string dir = GameProcess.TempDir();
        var env = new Dictionary<string, string> { ["BOLT_CONTENT"] = ContentWith(dir, "Selection.yaml", FlowSlip) };

        var check = GameProcess.Run(["--check-content"], env: env);
        Assert.Equal(1, check.ExitCode);
        Assert.Equal([
            "scenes/Selection.yaml:3: (syntax): not valid YAML: cannot be read past line 3",
        ], check.Output.Split('\n').Where(l => l.StartsWith("scenes/", StringComparison.Ordinal)));
        // Everything else was still checked.
        Assert.DoesNotContain("0 prefabs", check.Output);
        Assert.Contains("content check: 1 fault (", check.Output);

        // Started in it: the main menu instead. Tapped into from the menu: the child stays on the menu.
        string replay = Path.Combine(dir, "play.jsonl");
        File.WriteAllLines(replay, PlayAndPick);
        foreach (var args in new[] { new[] { "--scene", "Selection" }, ["--replay", replay] })
        {
            string dump = Path.Combine(dir, "dump.json");
            var run = GameProcess.Run(["--headless", "--frames", "90", "--prefs", Path.Combine(dir, "prefs"), "--dump", dump, .. args], env: env);
            Assert.True(run.ExitCode == 0, run.Errors);
            Assert.Equal("MainMenu", (string)JsonNode.Parse(File.ReadAllText(dump))!["scene"]!);
            Assert.Contains("scene load failed: Selection: scenes/Selection.yaml:3: (syntax)", run.Errors);
        }
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void ABrokenMainMenuShowsTheErrorScreenWhichEscapeCloses()
    {
        string dir = GameProcess.TempDir();
        var env = new Dictionary<string, string> { ["BOLT_CONTENT"] = ContentWith(dir, "MainMenu.yaml", "") };
        string replay = Path.Combine(dir, "escape.jsonl");
        File.WriteAllLines(replay, ["{\"frame\":10,\"event\":\"keydown\",\"key\":\"Escape\"}"]);
        string dump = Path.Combine(dir, "dump.json");
        var run = GameProcess.Run(["--headless", "--frames", "600", "--prefs", Path.Combine(dir, "prefs"), "--replay", replay, "--dump", dump], env: env);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("scenes/MainMenu.yaml:1: (file): the file is empty", run.Errors);
        Assert.Contains("headless: ran 10 frames", run.Errors);
        var doc = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.Equal("(error screen)", (string)doc["scene"]!);
        Directory.Delete(dir, recursive: true);
    }
}
