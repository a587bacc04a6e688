using System.Diagnostics;
using BoltBubbles.Engine.Core;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BoltBubbles.Bench;

/// <summary>
/// What an idle screen costs the machine: CPU (all threads, the GL rasteriser's included) and memory of the
/// built game left alone in each scene, beside a blank window that only clears and presents at 60 Hz.
/// </summary>
public static class IdleBench
{
    private const int SettleSeconds = 5, MeasureSeconds = 10;

    public static void Run()
    {
        string game = Path.Combine(ContentPaths.Root, "..", "src", "Game", "bin", "Release", "net10.0", "BoltBubbles.dll");
        if (!File.Exists(game) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("idle: needs the built game (dotnet build src/Game -c Release) and a display (xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        string self = Environment.ProcessPath ?? "dotnet";
        var blank = Measure(self, ["blank-window"]);
        Console.WriteLine($"idle: blank window (clear + present at 60 Hz): {blank.Cores:F2} cores, peak {blank.PeakMiB} MiB, steady {blank.SteadyMiB} MiB");
        foreach (var scene in new[] { "MainMenu", "Selection", "TruckAssembling" })
        {
            var m = Measure("dotnet", [game, "--scene", scene, "--prefs", Path.Combine(Path.GetTempPath(), "bb-bench-idle")]);
            Console.WriteLine($"idle: {scene}: {m.Cores:F2} cores ({m.Cores / Math.Max(0.01, blank.Cores):F1} x blank; target <= 1.5 x), peak {m.PeakMiB} MiB, steady {m.SteadyMiB} MiB (target peak <= 200 MB)");
        }
    }

    private static (double Cores, long PeakMiB, long SteadyMiB) Measure(string program, string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args.Where(a => a.Length > 0))
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            Thread.Sleep(SettleSeconds * 1000);
            double t0 = CpuSeconds(p.Id);
            var clock = Stopwatch.StartNew();
            Thread.Sleep(MeasureSeconds * 1000);
            double cores = (CpuSeconds(p.Id) - t0) / clock.Elapsed.TotalSeconds;
            return (cores, StatusKiB(p.Id, "VmHWM") / 1024, StatusKiB(p.Id, "VmRSS") / 1024);
        }
        finally
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
    }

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

    /// <summary>The baseline: a window of the game's size that clears and presents, nothing else.</summary>
    public static void BlankWindow()
    {
        using var game = new Blank();
        game.Run();
    }

    private sealed class Blank : Microsoft.Xna.Framework.Game
    {
        public Blank()
        {
            _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720, SynchronizeWithVerticalRetrace = true };
            IsFixedTimeStep = true;
            TargetElapsedTime = TimeSpan.FromSeconds(1 / 60.0);
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(40, 60, 90));
            base.Draw(gameTime);
        }
    }
}
