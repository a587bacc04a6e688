using System.Diagnostics;
using System.Runtime.InteropServices;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BoltBubbles.Bench;

/// <summary>
/// What an idle screen costs the machine: CPU (all threads, the GL rasteriser's included) and memory of the
/// built game left alone in each scene, beside a blank window drawing one line of text at 60 Hz, measured in
/// the same run (first and last, so a change of load in between shows).
/// <code>
/// idle [Scene,Scene,...] [--game path/BoltBubbles.dll] [--env NAME=VALUE]... [--settle S] [--measure S] [--runs N] [--drive] [--full-screen]
/// </code>
/// Scene names as in the scene catalogue ("Level 0" with its space: quote it). --drive also holds the pointer
/// down on the right half of the window (the gas pedal of a driving level) while measuring; --full-screen presses F11
/// first (the whole virtual screen: run it with a 1920x1080 screen for the largest redraw).
/// The game logs its frames at exit: "late" frames are those that missed their 60 Hz slot.
/// </summary>
public static class IdleBench
{
    /// <summary>A representative of every kind of scene: menus, carousels, workshop, garage, learning, rides, driving, flying.</summary>
    public static readonly string[] AllScenes =
    [
        "MainMenu", "Selection", "Selection2", "Selection3", "TruckAssembling", "Cem2", "Learning", "RacingMenu", "Truck",
        "Level 0", "CopterLevel0",
    ];

    public static void Run(string[] args)
    {
        string game = Path.GetFullPath(Path.Combine(ContentPaths.Root, "..", "src", "Game", "bin", "Release", "net10.0", "BoltBubbles.dll"));
        var scenes = AllScenes;
        var env = new Dictionary<string, string>();
        double settle = 4, measure = 6;
        int runs = 1;
        bool drive = false, fullScreen = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"idle: {a} needs a value");
            switch (a)
            {
                case "--game": game = Path.GetFullPath(Next()); break;
                case "--env":
                    var kv = Next().Split('=', 2);
                    env[kv[0]] = kv.Length > 1 ? kv[1] : "";
                    break;
                case "--settle": settle = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--measure": measure = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--drive": drive = true; break;
                case "--full-screen": fullScreen = true; break;
                default: scenes = a.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); break;
            }
        }
        if (!File.Exists(game) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("idle: needs the built game (dotnet build src/Game -c Release) and a display (xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        // The bench itself draws the blank window, run through its app host or through dotnet.
        string self = Environment.ProcessPath ?? "dotnet";
        string[] blankArgs = Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? [typeof(IdleBench).Assembly.Location, "blank-window"]
            : ["blank-window"];
        string envText = env.Count == 0 ? "" : " with " + string.Join(" ", env.Select(kv => $"{kv.Key}={kv.Value}"));
        Console.WriteLine($"idle: {game}{envText}; settle {settle:F0} s, measure {measure:F0} s, {runs} run(s) each; load {LoadAverage()}");
        var blank = new List<double>();
        void MeasureBlank(string when)
        {
            var b = Measure(self, blankArgs, [], settle, measure, false, null, false);
            blank.Add(b.Cores);
            Console.WriteLine($"idle: blank window ({when}; one text line at 60 Hz): {b.Cores:F2} cores, peak {b.PeakMiB} MiB, steady {b.SteadyMiB} MiB");
        }
        MeasureBlank("first");
        var results = new List<(string Scene, List<double> Cores, long Peak, long Steady, string Frames)>();
        foreach (var scene in scenes)
        {
            var cores = new List<double>();
            long peak = 0, steady = 0;
            string frames = "";
            for (int r = 0; r < runs; r++)
            {
                string prefs = Path.Combine(Path.GetTempPath(), "bb-bench-idle");
                var m = Measure("dotnet", [game, "--scene", scene, "--prefs", prefs], env, settle, measure, drive, Path.Combine(prefs, "bolt-bubbles.log"), fullScreen);
                cores.Add(m.Cores);
                peak = Math.Max(peak, m.PeakMiB);
                steady = Math.Max(steady, m.SteadyMiB);
                frames = m.Frames;
            }
            results.Add((scene, cores, peak, steady, frames));
            Console.WriteLine($"idle: {scene}: {Describe(cores)} cores, peak {peak} MiB, steady {steady} MiB{frames}");
        }
        MeasureBlank("last");
        double baseline = blank.Average();
        Console.WriteLine($"idle: against the blank window's {baseline:F2} cores (target <= 1.5 x = {1.5 * baseline:F2}); load {LoadAverage()}");
        foreach (var (scene, cores, peak, steady, frames) in results)
        {
            double median = Median(cores);
            Console.WriteLine($"idle:   {scene,-16} {median:F2} cores  {median / Math.Max(0.01, baseline):F2} x  {(median <= 1.5 * baseline ? "ok" : "OVER")}   peak {peak} MiB{frames}");
        }
    }

    private static string Describe(List<double> v) =>
        v.Count == 1 ? $"{v[0]:F2}" : $"{Median(v):F2} (range {v.Min():F2}-{v.Max():F2})";

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "?";
        }
    }

    private static (double Cores, long PeakMiB, long SteadyMiB, string Frames) Measure(string program, string[] args,
        Dictionary<string, string> env, double settle, double measure, bool drive, string? log, bool fullScreen)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args.Where(a => a.Length > 0))
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (k, v) in env)
            psi.Environment[k] = v;
        if (log != null && File.Exists(log))
            File.Delete(log);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        (double, long, long) figures;
        try
        {
            if (fullScreen)
            {
                // F11: the game's full screen, a window over the whole (virtual) screen.
                Thread.Sleep(TimeSpan.FromSeconds(settle / 2));
                Xdotool("mousemove", "640", "360", "key", "F11");
                Thread.Sleep(TimeSpan.FromSeconds(settle / 2));
            }
            else
            {
                Thread.Sleep(TimeSpan.FromSeconds(settle));
            }
            if (drive)
                Xdotool("mousemove", "1100", "550", "mousedown", "1");
            double t0 = CpuSeconds(p.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(measure));
            double cores = (CpuSeconds(p.Id) - t0) / clock.Elapsed.TotalSeconds;
            figures = (cores, StatusKiB(p.Id, "VmHWM") / 1024, StatusKiB(p.Id, "VmRSS") / 1024);
            if (drive)
                Xdotool("mouseup", "1");
        }
        finally
        {
            // Asked to close (SDL turns SIGTERM into a quit), so the game logs its frames; killed if it does not.
            _ = kill(p.Id, 15);
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit();
            }
        }
        string frames = "";
        if (log != null && File.Exists(log))
            foreach (var line in File.ReadLines(log))
                if (line.Contains("frames: ", StringComparison.Ordinal) && line.Contains(" late", StringComparison.Ordinal))
                    frames = ", " + line[(line.IndexOf("frames: ", StringComparison.Ordinal) + 8)..];
        return (figures.Item1, figures.Item2, figures.Item3, frames);
    }

    private static void Xdotool(params string[] args)
    {
        try
        {
            using var x = Process.Start("xdotool", args);
            x.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("idle: --drive needs xdotool");
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the whole line, 12 and 13 after the name.
        return (long.Parse(f[11]) + long.Parse(f[12])) / 100.0;
    }

    private static long StatusKiB(int pid, string key)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        return 0;
    }

    /// <summary>The baseline: a plain MonoGame window of the game's size drawing one line of text every frame at 60 Hz.</summary>
    public static void BlankWindow()
    {
        using var game = new BlankWindow(paced: true, closeAfterFirstFrame: false);
        game.Run();
    }
}
