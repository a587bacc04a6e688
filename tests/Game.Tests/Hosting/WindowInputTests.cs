using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace BoltBubbles.Game.Tests.Hosting;

/// <summary>
/// The real window driven by a real X pointer (xdotool on a private Xvfb display, so other window
/// tests cannot take the clicks): drags must follow while the button is held, quick clicks must count.
/// </summary>
public class WindowInputTests
{
    [SkippableFact]
    public void DragFollowsThePointerWhileHeldAndAQuickClickCounts()
    {
        using var s = WindowSession.Start(["--scene", "TruckAssembling", "--seed", "3"]);
        // Window pixels; the 1280 × 720 window shows the 1920 × 1080 screen at 2/3.
        s.Xdo("mousemove", "--window", s.Window, "400", "600", "sleep", "0.1", "mousedown", "1",
            "mousemove", "--window", s.Window, "450", "500", "sleep", "0.1",
            "mousemove", "--window", s.Window, "500", "400", "sleep", "0.1",
            "mousemove", "--window", s.Window, "550", "300", "sleep", "0.1",
            "mousemove", "--window", s.Window, "600", "200", "sleep", "0.1", "mouseup", "1", "sleep", "0.1",
            "mousemove", "--window", s.Window, "900", "100", "sleep", "0.1", "click", "1");
        var events = s.WaitForRecord(e => e.Count(x => x.Kind == "release") >= 2);

        var drag = events.SkipWhile(e => e.Kind != "press").ToList();
        int release = drag.FindIndex(e => e.Kind == "release");
        Assert.True(release > 0, Describe(events));
        Assert.Equal((600, 900), (drag[0].X, drag[0].Y));
        var moves = drag.Take(release).Where(e => e.Kind == "move").ToList();
        Assert.True(moves.Count >= 3, "moves while held: " + Describe(events));
        Assert.Equal((900, 300), (drag[release].X, drag[release].Y));
        // Each move while held is further along the drag than the last.
        Assert.True(moves.Zip(moves.Skip(1)).All(p => p.Second.Y < p.First.Y), Describe(events));

        var click = drag.Skip(release + 1).Where(e => e.Kind is "press" or "release").ToList();
        Assert.Equal(["press 1350,150", "release 1350,150"], click.Select(e => $"{e.Kind} {e.X},{e.Y}"));
    }

    [SkippableFact]
    public void AQuickClickOnPlayOpensTheSelection()
    {
        using var s = WindowSession.Start([]);
        s.WaitForLog("scene loaded: MainMenu");
        s.Xdo("mousemove", "--window", s.Window, "640", "360", "sleep", "0.2", "click", "1");
        s.WaitForLog("scene loaded: Selection");
    }

    private static string Describe(IEnumerable<Recorded> events) => string.Join("; ", events.Select(e => $"{e.Frame} {e.Kind} {e.X},{e.Y}"));

    public readonly record struct Recorded(long Frame, string Kind, float X, float Y);

    /// <summary>A private X display with the game in it, ended (display and game) on dispose.</summary>
    private sealed class WindowSession : IDisposable
    {
        private readonly Process _xvfb;
        private readonly Process _game;
        private readonly string _record;
        private readonly System.Text.StringBuilder _log = new();

        private WindowSession(Process xvfb, string display, string dir, IEnumerable<string> args)
        {
            _xvfb = xvfb;
            Display = display;
            _record = Path.Combine(dir, "input.jsonl");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in (string[])[GameProcess.Program, "--prefs", dir, "--record", _record, .. args])
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            _game = Process.Start(psi)!;
            _game.ErrorDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
            _game.OutputDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
            _game.BeginErrorReadLine();
            _game.BeginOutputReadLine();
        }

        public string Display { get; }

        public string Window { get; private set; } = "";

        public static WindowSession Start(string[] args)
        {
            Skip.If(OnPath("Xvfb") == null || OnPath("xdotool") == null, "needs Xvfb and xdotool (tools/test.sh installs them)");
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1920x1080x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            var number = xvfb.StandardOutput.ReadLineAsync();
            if (!number.Wait(10_000) || string.IsNullOrWhiteSpace(number.Result))
            {
                xvfb.Kill();
                throw new InvalidOperationException("Xvfb did not report a display");
            }
            var s = new WindowSession(xvfb, ":" + number.Result.Trim(), GameProcess.TempDir(), args);
            try
            {
                s.Window = s.Xdo("search", "--sync", "--name", "Bolt & Bubbles").Split('\n')[0].Trim();
                // The first recorded frame means the game is running its loop.
                s.WaitForRecord(e => e.Count > 0);
                return s;
            }
            catch
            {
                s.Dispose();
                throw;
            }
        }

        public string Xdo(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args)
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = Display;
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(20_000))
            {
                p.Kill();
                throw new TimeoutException($"xdotool {string.Join(' ', args)}\n{Log}");
            }
            return output.Result;
        }

        private string Log
        {
            get
            {
                lock (_log)
                    return _log.ToString();
            }
        }

        public void WaitForLog(string line) => WaitFor(() => Log.Contains(line), $"no '{line}'");

        public List<Recorded> WaitForRecord(Func<List<Recorded>, bool> done)
        {
            List<Recorded> events = [];
            WaitFor(() => done(events = Read()), "record incomplete");
            return events;
        }

        private List<Recorded> Read()
        {
            if (!File.Exists(_record))
                return [];
            using var stream = new FileStream(_record, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var lines = new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The last line may still be half written.
            return lines.Select(l => { try { return JsonNode.Parse(l); } catch (System.Text.Json.JsonException) { return null; } })
                .OfType<JsonObject>()
                .Select(o => new Recorded(o["frame"]!.GetValue<long>(), o["event"]!.GetValue<string>(),
                    o["x"]?.GetValue<float>() ?? 0, o["y"]?.GetValue<float>() ?? 0))
                .ToList();
        }

        private void WaitFor(Func<bool> done, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                if (_game.HasExited || clock.Elapsed > TimeSpan.FromSeconds(15))
                    throw new TimeoutException($"{what} after {clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s\n{Log}");
                Thread.Sleep(50);
            }
        }

        private static string? OnPath(string tool) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

        public void Dispose()
        {
            foreach (var p in new[] { _game, _xvfb })
            {
                try
                {
                    if (!p.HasExited)
                        p.Kill(entireProcessTree: true);
                    p.WaitForExit(5_000);
                }
                catch (InvalidOperationException)
                {
                    // Already gone.
                }
                p.Dispose();
            }
        }
    }
}
