using System.Diagnostics;
using System.Globalization;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Bench;

/// <summary>
/// Press on the carousel's centred vehicle → the workshop's first frame, through the window host: the built game
/// replays a tap on the carousel and its log says how long the switch took, from the start of the frame of the tap
/// to the new scene's first presented frame. The first run fills the disk caches; the rest are warm.
/// </summary>
public static class PressBench
{
    private const int Runs = 6;

    public static void Run()
    {
        string game = Path.Combine(ContentPaths.Root, "..", "src", "Game", "bin", "Release", "net10.0", "BoltBubbles.dll");
        if (!File.Exists(game) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("press: needs the built game (dotnet build src/Game -c Release) and a display (xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "bb-bench-press");
        Directory.CreateDirectory(dir);
        // A tap on the centred vehicle once the carousel has settled (frames at 60 a second).
        string replay = Path.Combine(dir, "tap.replay");
        File.WriteAllLines(replay,
        [
            "{\"frame\":100,\"event\":\"move\",\"x\":960,\"y\":540}",
            "{\"frame\":100,\"event\":\"press\",\"x\":960,\"y\":540}",
            "{\"frame\":103,\"event\":\"release\",\"x\":960,\"y\":540}",
        ]);
        var times = new List<double>();
        var builds = new List<double>();
        double? cold = null;
        for (int run = 0; run < Runs; run++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { game, "--scene", "Selection", "--replay", replay, "--frames", "160", "--prefs", Path.Combine(dir, "prefs") })
                psi.ArgumentList.Add(a);
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            var line = err.Split('\n').FirstOrDefault(l => l.Contains("scene switch: TruckAssembling: first frame presented", StringComparison.Ordinal));
            if (line == null)
            {
                Console.WriteLine("press: the tap did not reach the workshop (no scene switch line in the game's log)");
                return;
            }
            double ms = double.Parse(line.Split("presented ")[1].Split(' ')[0], CultureInfo.InvariantCulture);
            double build = double.Parse(line.Split("(")[^1].Split(' ')[0], CultureInfo.InvariantCulture);
            if (run == 0)
                cold = ms;
            else
            {
                times.Add(ms);
                builds.Add(build);
            }
        }
        times.Sort();
        builds.Sort();
        Console.WriteLine($"press -> first workshop frame (window host, warm): median {times[times.Count / 2]:F0} ms (target <= 100 ms), of which building the scene {builds[builds.Count / 2]:F0} ms; "
            + $"runs: {string.Join(", ", times.Select(t => t.ToString("F0", CultureInfo.InvariantCulture)))}; first run (caches filled) {cold:F0} ms");
    }
}
