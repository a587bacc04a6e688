using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Bench;

/// <summary>
/// Press on the carousel's centred vehicle → the workshop's first frame, through the window host: the built game
/// replays a tap on the carousel and its log says how long the switch took, from the start of the frame of the tap
/// to the new scene's first presented frame, how much of it built the scene and how much packed its art, and how
/// long the carousel's frames were while the workshop was being prepared. The first run starts with empty sprite and
/// sound caches (a first run of the game); the rest are warm.
/// </summary>
public static partial class PressBench
{
    private const int Runs = 6;

    private sealed record Figures(double Press, double Build, double Pack, int Prepared, double LongestPreparing, double LongestOther, string Ready);

    /// <summary>Runs the built game of this checkout, or <paramref name="program"/> (another build's BoltBubbles.dll, for A/B runs).</summary>
    public static void Run(string? program = null)
    {
        string game = program ?? Path.Combine(ContentPaths.Root, "..", "src", "Game", "bin", "Release", "net10.0", "BoltBubbles.dll");
        if (!File.Exists(game) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("press: needs the built game (dotnet build src/Game -c Release) and a display (xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), program == null ? "bb-bench-press" : "bb-bench-press-other");
        Directory.CreateDirectory(dir);
        string cache = Path.Combine(dir, "cache");
        if (Directory.Exists(cache))
            Directory.Delete(cache, recursive: true);
        // A tap on the centred vehicle once the carousel has settled (frames at 60 a second).
        string replay = Path.Combine(dir, "tap.replay");
        File.WriteAllLines(replay,
        [
            "{\"frame\":100,\"event\":\"move\",\"x\":960,\"y\":540}",
            "{\"frame\":100,\"event\":\"press\",\"x\":960,\"y\":540}",
            "{\"frame\":103,\"event\":\"release\",\"x\":960,\"y\":540}",
        ]);
        var warm = new List<Figures>();
        Figures? cold = null;
        for (int run = 0; run < Runs; run++)
        {
            string? err = null;
            // A game that never starts (now and then the virtual display does not answer) is run again.
            for (int attempt = 0; attempt < 3 && err == null; attempt++)
                err = RunGame(game, replay, dir, cache);
            if (err == null)
            {
                Console.WriteLine("press: the game did not finish three times in a row");
                return;
            }
            var f = Parse(err);
            if (f == null)
            {
                Console.WriteLine("press: the tap did not reach the workshop (no scene switch line in the game's log)");
                return;
            }
            if (run == 0)
                cold = f;
            else
                warm.Add(f);
        }
        static string Range(IEnumerable<double> values, string format = "F0")
        {
            var v = values.Order().ToList();
            return $"median {v[v.Count / 2].ToString(format, CultureInfo.InvariantCulture)} ({v[0].ToString(format, CultureInfo.InvariantCulture)}-{v[^1].ToString(format, CultureInfo.InvariantCulture)})";
        }
        Console.WriteLine($"press -> first workshop frame (window host, warm, {warm.Count} runs): {Range(warm.Select(f => f.Press))} ms (target <= 100 ms); "
            + $"runs: {string.Join(", ", warm.Select(f => f.Press.ToString("F0", CultureInfo.InvariantCulture)))}");
        Console.WriteLine($"  of which building the scene in the frame of the press {Range(warm.Select(f => f.Build))} ms, packing the first frame's art {Range(warm.Select(f => f.Pack))} ms "
            + $"({warm[0].Prepared} sprites read before the press)");
        Console.WriteLine($"  carousel frames (start to start, replay clock): longest while preparing {Range(warm.Select(f => f.LongestPreparing), "F1")} ms, longest otherwise {Range(warm.Select(f => f.LongestOther), "F1")} ms");
        foreach (var f in warm.Where(f => f.Ready.Length > 0).Take(2))
            Console.WriteLine($"  {f.Ready}");
        Console.WriteLine($"first run (empty sprite and sound caches): {cold!.Press:F0} ms, building {cold.Build:F0} ms, packing {cold.Pack:F0} ms ({cold.Prepared} sprites read before the press); "
            + $"longest carousel frame while preparing {cold.LongestPreparing:F1} ms, otherwise {cold.LongestOther:F1} ms"
            + (cold.Ready.Length > 0 ? $"; {cold.Ready}" : "; the preparation was not ready before the press"));
    }

    /// <summary>The game's log, or null when it did not finish within a minute (it is stopped).</summary>
    private static string? RunGame(string game, string replay, string dir, string cache)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--scene", "Selection", "--replay", replay, "--frames", "160", "--prefs", Path.Combine(dir, "prefs") })
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        // Its own sprite and sound cache: empty for the first run, filled by it for the rest.
        psi.Environment["XDG_CACHE_HOME"] = cache;
        // The GL driver's compiled shaders stay warm, as on a machine that has run any program before.
        psi.Environment["MESA_SHADER_CACHE_DIR"] = Path.Combine(dir, "mesa");
        using var p = Process.Start(psi)!;
        var err = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (err)
                    err.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            return null;
        }
        p.WaitForExit();
        lock (err)
            return err.ToString();
    }

    private static Figures? Parse(string log)
    {
        var lines = log.Split('\n');
        var sw = lines.FirstOrDefault(l => l.Contains("scene switch: TruckAssembling: first frame presented", StringComparison.Ordinal));
        if (sw == null)
            return null;
        double press = Number(SwitchTime().Match(sw));
        double build = Number(BuildTime().Match(sw));
        var atlas = lines.FirstOrDefault(l => l.Contains("sprite atlas: TruckAssembling:", StringComparison.Ordinal));
        double pack = atlas != null ? Number(PackTime().Match(atlas)) : double.NaN;
        var given = atlas != null ? PreparedCount().Match(atlas) : Match.Empty;
        var frames = lines.FirstOrDefault(l => l.Contains("scene preparation: frames of the scene before", StringComparison.Ordinal));
        var fm = frames != null ? FrameTimes().Match(frames) : Match.Empty;
        string ready = lines.LastOrDefault(l => l.Contains("scene preparation: TruckAssembling", StringComparison.Ordinal))?.Trim() ?? "";
        ready = ready.StartsWith("[info] ", StringComparison.Ordinal) ? ready[7..] : ready;
        return new Figures(press, build, pack, given.Success ? int.Parse(given.Groups[1].Value, CultureInfo.InvariantCulture) : 0,
            fm.Success ? double.Parse(fm.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN,
            fm.Success ? double.Parse(fm.Groups[2].Value, CultureInfo.InvariantCulture) : double.NaN, ready);
    }

    private static double Number(Match m) => m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;

    [GeneratedRegex(@"presented (\d+(?:\.\d+)?) ms")]
    private static partial Regex SwitchTime();

    [GeneratedRegex(@"\((\d+(?:\.\d+)?) ms building")]
    private static partial Regex BuildTime();

    [GeneratedRegex(@"pixels\) in (\d+(?:\.\d+)?) ms")]
    private static partial Regex PackTime();

    [GeneratedRegex(@"; (\d+) prepared beforehand")]
    private static partial Regex PreparedCount();

    [GeneratedRegex(@"longest (\d+(?:\.\d+)?) ms while preparing .* longest (\d+(?:\.\d+)?) ms otherwise")]
    private static partial Regex FrameTimes();
}
