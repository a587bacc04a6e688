namespace BoltBubbles.Game.Tests.Hosting;

/// <summary>
/// A window run keeps the runtime's lists of what it compiled beside its caches: one for the start and one for each
/// scene from when it comes next (the workshop's from when the carousel prepares it); damaged lists are harmless.
/// </summary>
public class JitProfileWindowTests
{
    [SkippableFact]
    public void ARunKeepsTheStartsAndEachNextScenesListAndDamagedListsAreIgnored()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no DISPLAY: run the tests under xvfb-run (tools/test.sh does)");
        string dir = GameProcess.TempDir();
        var env = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(dir, "cache"), ["ALSOFT_DRIVERS"] = "null" };
        // A tap on the carousel's centred vehicle once it has settled: the workshop is prepared, then loaded.
        string replay = Path.Combine(dir, "tap.jsonl");
        File.WriteAllLines(replay,
        [
            "{\"frame\":60,\"event\":\"move\",\"x\":960,\"y\":540}",
            "{\"frame\":60,\"event\":\"press\",\"x\":960,\"y\":540}",
            "{\"frame\":63,\"event\":\"release\",\"x\":960,\"y\":540}",
        ]);
        string jit = Path.Combine(dir, "cache", "bolt-bubbles", "jit");
        string[] lists = ["start-Selection.profile", "TruckAssembling.profile"];
        string[] args = ["--scene", "Selection", "--replay", replay, "--frames", "90", "--prefs", Path.Combine(dir, "prefs")];
        var first = GameProcess.Run(args, env: env);
        Assert.True(first.ExitCode == 0, first.Errors);
        Assert.Contains("scene loaded: TruckAssembling", first.Errors);
        foreach (var list in lists)
            Assert.True(File.Exists(Path.Combine(jit, list)) && new FileInfo(Path.Combine(jit, list)).Length > 0, $"{list} missing: {string.Join(", ", Directory.GetFiles(jit).Select(Path.GetFileName))}");

        // One list cut short, the other noise: the next run plays as the first did and writes both again.
        File.WriteAllBytes(Path.Combine(jit, lists[0]), File.ReadAllBytes(Path.Combine(jit, lists[0]))[..100]);
        File.WriteAllBytes(Path.Combine(jit, lists[1]), Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray());
        var second = GameProcess.Run(args, env: env);
        Assert.True(second.ExitCode == 0, second.Errors);
        Assert.Contains("scene loaded: TruckAssembling", second.Errors);
        Assert.True(new FileInfo(Path.Combine(jit, lists[0])).Length > 100, "the start's list was not written again");
        Directory.Delete(dir, recursive: true);
    }
}
