namespace BoltBubbles.Game.Tests.Hosting;

/// <summary>
/// A window run keeps the runtime's list of what the prepared workshop compiled (from when the carousel prepares it)
/// beside its caches, and a damaged list is harmless.
/// </summary>
public class JitProfileWindowTests
{
    [SkippableFact]
    public void ARunKeepsThePreparedScenesListAndADamagedOneIsIgnored()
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
        string list = Path.Combine(jit, "TruckAssembling.profile");
        string[] args = ["--scene", "Selection", "--replay", replay, "--frames", "90", "--prefs", Path.Combine(dir, "prefs")];
        var first = GameProcess.Run(args, env: env);
        Assert.True(first.ExitCode == 0, first.Errors);
        Assert.Contains("scene loaded: TruckAssembling", first.Errors);
        Assert.True(File.Exists(list), $"no list: {string.Join(", ", Directory.GetFiles(jit).Select(Path.GetFileName))}");
        var written = File.ReadAllBytes(list);
        // The start and the carousel compile nothing ahead: no other list.
        Assert.Equal(["TruckAssembling.profile"], Directory.GetFiles(jit).Select(Path.GetFileName));

        // Noise, then a list cut short: the next runs play as the first did and write the list again.
        var noise = Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray();
        foreach (var damaged in new[] { noise, written[..100] })
        {
            File.WriteAllBytes(list, damaged);
            var again = GameProcess.Run(args, env: env);
            Assert.True(again.ExitCode == 0, again.Errors);
            Assert.Contains("scene loaded: TruckAssembling", again.Errors);
            Assert.False(File.ReadAllBytes(list).AsSpan().SequenceEqual(damaged), "the damaged list was not written again");
        }
        Directory.Delete(dir, recursive: true);
    }
}
