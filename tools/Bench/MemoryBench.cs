using System.Diagnostics;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Bench;

/// <summary>
/// Peak and steady memory of the built game in its 1280 × 720 window, scene by scene, beside a blank window's
/// from the same run: peak is the kernel's high-water mark of resident memory (VmHWM), steady the resident
/// memory once the scene has settled (VmRSS). The workshop is reached through the carousel as a child does
/// (main menu, Play, the centred vehicle) by a replay; the later scenes are started directly. The game keeps
/// its caches in a folder of the bench's own for each build, filled by one unmeasured run of each case first (its
/// sounds again after the build changes), so other runs on the machine cannot leave them cold or stale. Arguments
/// after "memory" pick cases by name ("memory Cem2 Level"); "--game DLL"
/// measures another build.
/// </summary>
public static class MemoryBench
{
    private const int SceneSeconds = 4;
    private const long TargetPeakKiB = 200L * 1000 * 1000 / 1024;

    private static readonly string[] LaterScenes =
    [
        "Cem2", "Dump2", "Builder2", "Fire2", "Oil2", "Learning",
        "GirlCar", "PostalTruk", "Truck", "schoolBus", "Ambulance", "PoliceCar", "Taxi", "Fire3",
        "MallCar", "Yaught", "ship", "boat", "Plane", "Tractor", "MotorCycle", "Train",
        "RacingMenu", "Selection2", "Selection3",
        "Level 0", "Level 1", "Level 2", "Level 3", "Level 4", "CopterLevel0", "CopterLevel1", "CopterLevel2",
    ];

    public static void Run(string[] only)
    {
        string game = Path.Combine(ContentPaths.Root, "..", "src", "Game", "bin", "Release", "net10.0", "BoltBubbles.dll");
        // "--game DLL": another build (main's, for a before and after).
        int g = Array.IndexOf(only, "--game");
        if (g >= 0 && g + 1 < only.Length)
        {
            game = Path.GetFullPath(only[g + 1]);
            only = [.. only[..g], .. only[(g + 2)..]];
        }
        if (!File.Exists(game) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("memory: needs the built game (dotnet build src/Game -c Release) and a display (xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "bb-bench-memory");
        // A cache folder per build: sound entries name the engine build that rendered them, so two builds sharing one
        // folder (an A/B through --game) rewrote each other's and every first case rendered all clips again. Each case
        // is run once unmeasured the first time it is asked for; after a rebuild the clips are rendered again.
        string build = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetDirectoryName(game)!)))[..12];
        string cache = Path.Combine(dir, "cache-" + build);
        string stamp = Path.Combine(cache, "built");
        string built = File.GetLastWriteTimeUtc(Path.Combine(Path.GetDirectoryName(game)!, "BoltBubbles.Engine.dll")).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The cases this folder's caches were filled for (a run of some cases leaves the others' art cold).
        string filledList = Path.Combine(cache, "filled");
        bool rebuilt = Directory.Exists(cache) && (!File.Exists(stamp) || File.ReadAllText(stamp) != built);
        var filled = File.Exists(filledList) ? File.ReadAllLines(filledList).ToHashSet(StringComparer.Ordinal) : [];
        Directory.CreateDirectory(cache);
        // Taps at 60 frames a second, on the 1920 × 1080 screen: Play on the main menu, then the carousel's centred vehicle.
        string toSelection = Path.Combine(dir, "to-selection.replay");
        string toWorkshop = Path.Combine(dir, "to-workshop.replay");
        string[] play =
        [
            "{\"frame\":60,\"event\":\"move\",\"x\":960,\"y\":480}",
            "{\"frame\":60,\"event\":\"press\",\"x\":960,\"y\":480}",
            "{\"frame\":63,\"event\":\"release\",\"x\":960,\"y\":480}",
        ];
        File.WriteAllLines(toSelection, play);
        File.WriteAllLines(toWorkshop,
        [
            .. play,
            "{\"frame\":200,\"event\":\"move\",\"x\":960,\"y\":540}",
            "{\"frame\":200,\"event\":\"press\",\"x\":960,\"y\":540}",
            "{\"frame\":203,\"event\":\"release\",\"x\":960,\"y\":540}",
        ]);
        string prefs = Path.Combine(dir, "prefs");
        var cases = new List<(string Label, string Scene, string[] Args)>
        {
            ("MainMenu", "MainMenu", ["--scene", "MainMenu"]),
            // A replay steps frames as fast as it can: some 300 frames after the last tap are a few seconds.
            ("Selection (MainMenu, Play)", "Selection", ["--scene", "MainMenu", "--replay", toSelection, "--frames", "420"]),
            ("TruckAssembling (MainMenu, Play, carousel)", "TruckAssembling", ["--scene", "MainMenu", "--replay", toWorkshop, "--frames", "560"]),
        };
        foreach (var scene in LaterScenes)
            cases.Add((scene, scene, ["--scene", scene]));
        if (only.Length > 0)
            cases = cases.Where(c => only.Any(o => c.Label.StartsWith(o, StringComparison.Ordinal))).ToList();
        var unfilled = cases.Where(c => !filled.Contains(c.Label)).ToList();
        if (unfilled.Count > 0)
        {
            Console.WriteLine($"memory: filling the bench's own sprite and sound caches first (one unmeasured run of each of {unfilled.Count} new cases)");
            foreach (var c in unfilled)
                Measure("dotnet", [game, .. c.Args, "--prefs", prefs], cache);
            File.AppendAllLines(filledList, unfilled.Select(c => c.Label));
        }
        else if (rebuilt)
        {
            // The art is still current; the clips are made again after the main menu's first frame.
            Console.WriteLine("memory: the build changed: one unmeasured run renders its sound clips first");
            Measure("dotnet", [game, "--scene", "MainMenu", "--prefs", prefs], cache, seconds: 8);
        }
        File.WriteAllText(stamp, built);
        string self = Environment.ProcessPath ?? "dotnet";
        // Started as "dotnet BoltBubbles.Bench.dll" the process is the host: the bench's own file comes first.
        string[] blankArgs = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [typeof(MemoryBench).Assembly.Location, "blank-window"] : ["blank-window"];
        // The bench itself is not precompiled: its window takes longer to open.
        var blank = Measure(self, blankArgs, cache, seconds: 8);
        Console.WriteLine($"memory: blank window: peak {blank.PeakKiB / 1024} MiB, steady {blank.SteadyKiB / 1024} MiB (target for the scenes: peak <= {TargetPeakKiB / 1024} MiB = 200 MB)");
        int over = 0;
        foreach (var c in cases)
        {
            // A replay ends on its own at its last frame: give it time to get there on a busy machine.
            var m = Measure("dotnet", [game, .. c.Args, "--prefs", prefs], cache, c.Args.Contains("--replay") ? 15 : SceneSeconds);
            bool reached = m.Log.Contains($"scene loaded: {c.Scene}\n", StringComparison.Ordinal);
            if (m.PeakKiB > TargetPeakKiB)
                over++;
            Console.WriteLine($"memory: {c.Label}: peak {m.PeakKiB / 1024} MiB (+{(m.PeakKiB - blank.PeakKiB) / 1024} over blank), steady {m.SteadyKiB / 1024} MiB, of it anonymous {m.AnonKiB / 1024} MiB"
                + (m.PeakKiB > TargetPeakKiB ? " OVER" : "") + (reached ? "" : $" (the scene {c.Scene} was not reached: {m.Log.Split('\n').LastOrDefault(l => l.Length > 0)})"));
        }
        Console.WriteLine($"memory: {cases.Count - over} of {cases.Count} cases at or under 200 MB peak");
    }

    private readonly record struct Figures(long PeakKiB, long SteadyKiB, long AnonKiB, string Log);

    /// <summary>Runs one case until it exits (a replay with a frame limit) or for <paramref name="seconds"/>: the last figures before the end.</summary>
    private static Figures Measure(string program, string[] args, string cache, int seconds = SceneSeconds)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["XDG_CACHE_HOME"] = cache;
        using var p = Process.Start(psi)!;
        var log = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
                lock (log)
                    log.Append(e.Data).Append('\n');
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        long peak = 0, steady = 0, anon = 0;
        var clock = Stopwatch.StartNew();
        try
        {
            while (clock.Elapsed.TotalSeconds < seconds && !p.HasExited)
            {
                if (Status(p.Id) is { } s && s.Hwm >= peak)
                    (peak, steady) = (s.Hwm, s.Rss);
                if (Anonymous(p.Id) is long a)
                    anon = a;
                Thread.Sleep(50);
            }
        }
        finally
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        lock (log)
            return new Figures(peak, steady, anon, log.ToString());
    }

    private static (long Hwm, long Rss)? Status(int pid)
    {
        try
        {
            long hwm = 0, rss = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    hwm = KiB(line);
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    rss = KiB(line);
            }
            return rss > 0 ? (hwm, rss) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static long? Anonymous(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                if (line.StartsWith("Anonymous:", StringComparison.Ordinal))
                    return KiB(line);
        }
        catch (IOException)
        {
        }
        return null;
    }

    private static long KiB(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
}
