using System.Diagnostics;
using System.Globalization;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BoltBubbles.Bench;

/// <summary>
/// Process start → first presented frame, for a blank window that draws one line of text (the baseline), the
/// source build and the published build (when tools/publish.sh has left one in out/publish): warm (caches and
/// preferences from an earlier run) and cold (a first run: empty cache and preference folders). Every program is
/// started the same way, interleaved, so a busy moment of the machine falls on all alike.
/// </summary>
/// <remarks>
/// Warm runs use the bench's own cache folders rather than the user's (other builds of the game would make the
/// sound cache stale between runs). Mesa's shader cache is kept warm and shared by all runs: it belongs to the
/// GL driver, not to the game, so a cold start here is the game's own first run on a machine that has run GL before.
/// </remarks>
public static class StartupBench
{
    private const int Runs = 7;
    private const int ColdRuns = 5;
    private const string FirstFrameLine = "start-up: first frame presented ";

    private sealed record Program(string Label, string File, string[] Args, bool IsGame);

    public static void Run()
    {
        // Another build's game beside this one (an A/B against main): BOLT_SOURCE_GAME=/path/to/BoltBubbles.dll.
        string game = Environment.GetEnvironmentVariable("BOLT_SOURCE_GAME") is { Length: > 0 } other
            ? Path.GetFullPath(other)
            : Path.Combine(ContentPaths.Root, "..", "src", "Game", "bin", "Release", "net10.0", "BoltBubbles.dll");
        if (!File.Exists(game))
        {
            Console.WriteLine($"start-up: build the game first (dotnet build src/Game -c Release); {game} missing");
            return;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("start-up: needs a display; run under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
            return;
        }
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        string published = Environment.GetEnvironmentVariable("BOLT_PUBLISHED_GAME") is { Length: > 0 } given
            ? given
            : Path.Combine(ContentPaths.Root, "..", "out", "publish", $"stage-{rid}", "bolt-bubbles", "BoltBubbles");
        string bench = typeof(StartupBench).Assembly.Location;
        var programs = new List<Program>
        {
            new("blank window", "dotnet", [bench, "blank-startup"], false),
            new("source build", "dotnet", [game], true),
        };
        if (File.Exists(published))
            programs.Add(new("published build", Path.GetFullPath(published), [], true));
        else
            Console.WriteLine($"start-up: no published build at {published} (bash tools/publish.sh {rid}); measuring the source build only");

        string root = Path.Combine(Path.GetTempPath(), "bb-bench-startup");
        string shaders = Path.Combine(root, "mesa");
        Directory.CreateDirectory(shaders);
        Console.WriteLine($"start-up: load average {LoadAverage()} at the start");

        // Warm: one unmeasured start each first (it fills the caches), then interleaved. Each program has its own
        // folders: the sound cache knows which build rendered a clip, so builds sharing one would re-render every start.
        var warm = programs.Select(_ => new List<double>()).ToList();
        for (int run = -1; run < Runs; run++)
            for (int i = 0; i < programs.Count; i++)
                if (FirstFrame(programs[i], Path.Combine(root, $"cache-{i}"), Path.Combine(root, $"prefs-{i}"), shaders) is double ms && run >= 0)
                    warm[i].Add(ms);

        // Cold: a fresh cache and preference folder for every start; the next start from what the cold one left is warm again.
        var cold = programs.Select(_ => new List<double>()).ToList();
        var after = programs.Select(_ => new List<double>()).ToList();
        var left = programs.Select(_ => (Sprites: 0, Sounds: 0)).ToArray();
        for (int run = 0; run < ColdRuns; run++)
            for (int i = 0; i < programs.Count; i++)
            {
                string fresh = Path.Combine(root, $"cold-{i}-{run}");
                if (Directory.Exists(fresh))
                    Directory.Delete(fresh, recursive: true);
                Directory.CreateDirectory(fresh);
                string cache = Path.Combine(fresh, "cache"), prefs = Path.Combine(fresh, "prefs");
                if (FirstFrame(programs[i], cache, prefs, shaders) is double ms)
                    cold[i].Add(ms);
                if (programs[i].IsGame)
                {
                    left[i] = (Count(Path.Combine(cache, "bolt-bubbles", "sprites"), "*.px"), Count(Path.Combine(cache, "bolt-bubbles", "sounds"), "*.pcm"));
                    if (FirstFrame(programs[i], cache, prefs, shaders) is double next)
                        after[i].Add(next);
                }
                Directory.Delete(fresh, recursive: true);
            }

        double? blankWarm = Median(warm[0]), blankCold = Median(cold[0]);
        for (int i = 0; i < programs.Count; i++)
        {
            var p = programs[i];
            string warmText = Describe(warm[i]), coldText = Describe(cold[i]);
            if (!p.IsGame)
            {
                Console.WriteLine($"start-up ({p.Label}, one line of text): warm {warmText}; cold {coldText}");
                continue;
            }
            string ratio = Median(warm[i]) is double w && blankWarm is double b ? $" = {w / b:F2} x blank (target <= 1.5 x)" : "";
            string coldRatio = Median(cold[i]) is double c && blankCold is double bc ? $" = {c / bc:F2} x blank cold" : "";
            Console.WriteLine($"start-up ({p.Label}): warm {warmText}{ratio}");
            Console.WriteLine($"start-up ({p.Label}): cold {coldText}{coldRatio} (target <= 800 ms); a cold run left {left[i].Sprites} sprite and {left[i].Sounds} sound cache entries, and the start after it took {Describe(after[i])}");
        }
        Console.WriteLine($"start-up: load average {LoadAverage()} at the end");
    }

    private static string Describe(List<double> times)
    {
        if (times.Count == 0)
            return "no figure (no start-up line)";
        times.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"median {Median(times):F0} ms ({times[0]:F0}-{times[^1]:F0}, {times.Count} runs)");
    }

    private static double? Median(List<double> times)
    {
        if (times.Count == 0)
            return null;
        var sorted = times.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static int Count(string folder, string pattern) => Directory.Exists(folder) ? Directory.GetFiles(folder, pattern).Length : 0;

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>Starts the program for one frame; its start-up line's milliseconds, or null when it printed none.</summary>
    private static double? FirstFrame(Program program, string cache, string prefs, string shaders)
    {
        var psi = new ProcessStartInfo(program.File) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in program.Args.Concat(["--frames", "1", "--prefs", prefs]))
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["XDG_CACHE_HOME"] = cache;
        psi.Environment["MESA_SHADER_CACHE_DIR"] = shaders;
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var line = err.Split('\n').FirstOrDefault(l => l.Contains(FirstFrameLine, StringComparison.Ordinal));
        return line != null && double.TryParse(line.Split(FirstFrameLine)[1].Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) ? ms : null;
    }

    /// <summary>
    /// The baseline: a stock window of the game's size drawing one line of text in the game's font, closed after its
    /// first presented frame; it prints the same start-up line as the game, timed the same way.
    /// </summary>
    public static void BlankWindow()
    {
        using var game = new BlankWindow(paced: false, closeAfterFirstFrame: true);
        game.Run();
        if (game.FirstFrameMilliseconds is double ms)
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{FirstFrameLine}{ms:F0} ms after process start"));
    }
}
