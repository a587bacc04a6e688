/*
 * Plays the game in its own process through mouse and key commands from xdotool, and checks what
 * the game writes to its input record and its log. WindowSession.Start brings up Xvfb, then the
 * game on that display, then waits for the window and the first recorded event before a test may
 * act. From there a test alternates Xdo or Step with WaitForRecord or WaitForLog, all of which
 * poll through WaitFor. The session owns both processes, and disposing it ends the game before the
 * display.
 */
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
    public void DragFollowsThePointerWhileHeldAndQuickTapsCount()
    {
        using var s = WindowSession.Start(["--scene", "TruckAssembling", "--seed", "3"]);
        // Window pixels; the 1280 × 720 window shows the 1920 × 1080 screen at 3/2. Each step waits
        // for the game to record it, so a slow machine only makes the test slower.
        s.Step("move 600,900", "mousemove", "--window", s.Window, "400", "600");
        s.Step("press 600,900", "mousedown", "1");
        // All pairs are even, so the integer 3/2 is exact: window (450, 500) must be recorded as
        // "move 675,750". Waiting for each move while the button is down proves that none is held
        // back until the release.
        foreach (var (x, y) in new[] { (450, 500), (500, 400), (550, 300), (600, 200) })
            s.Step($"move {x * 3 / 2},{y * 3 / 2}", "mousemove", "--window", s.Window, $"{x}", $"{y}");
        s.Step("release 900,300", "mouseup", "1");
        // Moves off the drag's end first, so the click that follows has a position of its own:
        // (900, 100) in the window is 1350,150 on the screen.
        s.Step("move 1350,150", "mousemove", "--window", s.Window, "900", "100");
        // Down and up at once, as a child's tap on a touchpad: both must reach the game.
        s.Xdo("click", "1");
        // The drag has already recorded one release, so the second one can only be the click's.
        var events = s.WaitForRecord(e => e.Count(x => x.Kind == "release") >= 2);
        // Skips up to and including the drag's release; what is left after it, without the moves,
        // must be just the click's pair in order.
        var click = events.SkipWhile(e => e.Kind != "release").Skip(1).Where(e => e.Kind is "press" or "release");
        Assert.Equal(["press 1350,150", "release 1350,150"], click.Select(e => e.ToString()));

        // The same for a key tapped down and up at once.
        s.Xdo("key", "Escape");
        events = s.WaitForRecord(e => e.Any(x => x.Kind == "keyup"));
        // Compares Kind and Key directly, because Recorded.ToString prints the coordinates and
        // leaves the key out.
        Assert.Equal(["keydown Escape", "keyup Escape"], events.Where(e => e.Kind.StartsWith("key")).Select(e => $"{e.Kind} {e.Key}"));
    }

    [SkippableFact]
    public void AQuickClickOnPlayOpensTheSelection()
    {
        using var s = WindowSession.Start([]);
        s.WaitForLog("scene loaded: MainMenu");
        // One xdotool call does it all: the pointer goes to the middle of the 1280 × 720 window,
        // rests 0.2 s, then clicks.
        s.Xdo("mousemove", "--window", s.Window, "640", "360", "sleep", "0.2", "click", "1");
        s.WaitForLog("scene loaded: Selection");
    }

    /// <summary>
    /// One line of the game's record. Fields the line lacks are filled by Read: 0 for X and Y, an
    /// empty string for Key.
    /// </summary>
    public readonly record struct Recorded(long Frame, string Kind, float X, float Y, string Key)
    {
        /// <summary>
        /// The form the tests' expected strings use, such as "press 600,900". The invariant culture
        /// keeps a decimal comma from getting in on some machines.
        /// </summary>
        public override string ToString() => $"{Kind} {X.ToString(CultureInfo.InvariantCulture)},{Y.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>A private X display with the game in it, ended (display and game) on dispose.</summary>
    private sealed class WindowSession : IDisposable
    {
        private readonly Process _xvfb;
        private readonly Process _game;
        private readonly string _record;
        /// <summary>
        /// Filled by the output callbacks on other threads while the test reads it, so every use
        /// takes a lock on it.
        /// </summary>
        private readonly System.Text.StringBuilder _log = new();

        private WindowSession(Process xvfb, string display, string dir, IEnumerable<string> args)
        {
            _xvfb = xvfb;
            Display = display;
            _record = Path.Combine(dir, "input.jsonl");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            // The program's path must come first, as dotnet's own argument; the test's arguments
            // follow the folders for preferences and record.
            foreach (var a in (string[])[GameProcess.Program, "--prefs", dir, "--record", _record, .. args])
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            // OpenAL Soft's null driver, so the game runs without a sound device.
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            _game = Process.Start(psi)!;
            _game.ErrorDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
            _game.OutputDataReceived += (_, e) => { lock (_log) _log.AppendLine(e.Data); };
            // Reading starts only after both handlers are attached. Both streams must be drained,
            // or a full pipe would stall the game.
            _game.BeginErrorReadLine();
            _game.BeginOutputReadLine();
        }

        public string Display { get; }

        public string Window { get; private set; } = "";

        /// <summary>
        /// Returns a session whose window is found and whose loop runs. Skips the test when a tool
        /// is missing, before any process is started.
        /// </summary>
        public static WindowSession Start(string[] args)
        {
            Skip.If(OnPath("Xvfb") == null || OnPath("xdotool") == null, "needs Xvfb and xdotool (tools/test.sh installs them)");
            // With -displayfd 1 Xvfb picks a free display itself and prints its number on standard
            // output: "99" becomes ":99" below.
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1920x1080x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            var number = xvfb.StandardOutput.ReadLineAsync();
            // The line is null when Xvfb ends without printing one, which counts as a failure just
            // like ten seconds of silence.
            if (!number.Wait(10_000) || string.IsNullOrWhiteSpace(number.Result))
            {
                xvfb.Kill();
                throw new InvalidOperationException("Xvfb did not report a display");
            }
            var s = new WindowSession(xvfb, ":" + number.Result.Trim(), GameProcess.TempDir(), args);
            try
            {
                // --sync blocks until the window exists; should several match, the first id
                // printed is taken.
                s.Window = s.Xdo("search", "--sync", "--name", "Bolt & Bubbles").Split('\n')[0].Trim();
                // The first recorded frame means the game is running its loop.
                s.WaitForRecord(e => e.Count > 0);
                return s;
            }
            catch
            {
                // The caller's using has no session yet when this throws, so both processes must
                // be ended here.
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
            // Reads while the tool runs, so that much output cannot block it before the 20 s
            // limit.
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

        /// <summary>Runs xdotool, then waits until the game has recorded <paramref name="expected"/> as its latest event.</summary>
        public void Step(string expected, params string[] xdo)
        {
            Xdo(xdo);
            // Looks only at the latest event, so an earlier one with the same text does not count
            // unless it is still the last.
            WaitFor(() => Read() is { Count: > 0 } e && e[^1].ToString() == expected,
                () => $"expected '{expected}' after xdotool {string.Join(' ', xdo)}; recorded: {string.Join("; ", Read().TakeLast(5))}");
        }

        /// <summary>
        /// Searches the log from the start of the game, so a line written before the call is found
        /// at once.
        /// </summary>
        public void WaitForLog(string line) => WaitFor(() => Log.Contains(line), () => $"no '{line}'");

        public List<Recorded> WaitForRecord(Func<List<Recorded>, bool> done)
        {
            List<Recorded> events = [];
            // Each poll stores its list in events, so the list returned is the very one that
            // satisfied the condition, and a failure can print the last one seen.
            WaitFor(() => done(events = Read()), () => "record incomplete: " + string.Join("; ", events));
            return events;
        }

        private List<Recorded> Read()
        {
            if (!File.Exists(_record))
                return [];
            // The game still has the file open for writing, so the share mode must allow that.
            using var stream = new FileStream(_record, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var lines = new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The last line may still be half written.
            return lines.Select(l => { try { return JsonNode.Parse(l); } catch (System.Text.Json.JsonException) { return null; } })
                .OfType<JsonObject>()
                .Select(o => new Recorded(o["frame"]!.GetValue<long>(), o["event"]!.GetValue<string>(),
                    o["x"]?.GetValue<float>() ?? 0, o["y"]?.GetValue<float>() ?? 0, o["key"]?.GetValue<string>() ?? ""))
                .ToList();
        }

        private void WaitFor(Func<bool> done, Func<string> what)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                // Tested only after done() has failed. A game that has ended gives up the wait at
                // once instead of using up the 15 s.
                if (_game.HasExited || clock.Elapsed > TimeSpan.FromSeconds(15))
                    throw new TimeoutException($"{what()} after {clock.Elapsed.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s\n{Log}");
                Thread.Sleep(50);
            }
        }

        private static string? OnPath(string tool) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

        public void Dispose()
        {
            // The game goes first, while its display still exists.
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
