using System.Diagnostics;
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Hosting;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Driving;
using BoltBubbles.Game.Garage;
using BoltBubbles.Game.Workshop;

namespace BoltBubbles.Bench;

/// <summary>
/// Whole frames through the real window host (update, the draw calls and text, present, end of frame), in this
/// process so the bytes of every frame can be counted: every scene of the catalogue left alone, and the busy
/// moments (driving at full gas with the distance readout changing, a helicopter flying and collecting coins,
/// the workshop's sponge moving over the dirty vehicle, garage tools in use); beside a blank window's frames.
/// The frames are stepped back to back (no pacing), as a replay steps them: the figures are the frame's own cost.
/// </summary>
public static class WindowFrameBench
{
    private const int Warm = 300;

    // More measured frames for an allocation profiler to sample (BENCH_FRAMES=20000).
    private static readonly int Measured = int.TryParse(Environment.GetEnvironmentVariable("BENCH_FRAMES"), out int n) ? n : 180;
    private static readonly int Busy = Math.Max(Measured, 240);

    /// <summary>One measured run: a scene, what is done to it frame by frame, and the frames that count.</summary>
    /// <summary>What the busy runs did (how far the scrub got, how far the vehicle drove): a busy frame that does nothing measures nothing.</summary>
    private static readonly List<string> Notes = [];

    private sealed record Case(string Name, string Scene, int WarmFrames, int MeasuredFrames, Action<World, InputState, int>? Act = null);

    public static void Run(string[] only)
    {
        bool headless = only.Contains("--headless");
        only = only.Where(a => a != "--headless").ToArray();
        if (headless)
        {
            // The same runs without a window (update, the renderer's draw list, end of frame): for a profiler, many frames fast.
            RunHeadless(only);
            return;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window frames: needs a display (xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        var blank = BlankFigures();
        var cases = Cases().Where(c => only.Length == 0 || only.Contains(c.Name) || only.Contains(c.Scene)).ToList();
        Console.WriteLine($"window frames: {cases.Count} runs in one window host (1280 x 720), {Warm} frames to settle, then measured; bytes per whole frame (update, draw, present, end of frame; target 0)");
        Console.WriteLine($"  {"blank window",-34} frame {blank.Ms,6:F2} ms  {blank.Bytes,8:F1} B/frame  (clear + present, {blank.Frames} frames)");

        NewTextLayout();
        var world = BoltBubbles.Game.Program.CreateWorld(Prefs(), 1);
        var script = new Script(world, cases);
        SvgSpriteCatalogue.Shared.DiskCache = new RasterCache(RasterCache.DefaultFolder());
        using var host = new WindowHost(world) { InputOverride = script, LoadFirstScene = () => world.Scenes.Load(cases[0].Scene) };
        script.Host = host;
        host.Run();
        foreach (var r in script.Results)
            Console.WriteLine(r);
        foreach (var n in Notes)
            Console.WriteLine(n);
    }

    /// <summary>What a counter's new number costs the text layout (kept in its cache), the texts made beforehand.</summary>
    private static void NewTextLayout()
    {
        var texts = Enumerable.Range(100000, 500).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        TextLayout.Layout("warm", 48);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in texts)
            TextLayout.Layout(t, 48);
        double miss = (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)texts.Length;
        b0 = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in texts)
            TextLayout.Layout(t, 48);
        double hit = (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)texts.Length;
        // What the renderer and widgets ask of a one-line text: its width, kept without making lines.
        var others = Enumerable.Range(200000, 500).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        b0 = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in others)
            TextLayout.IsOneLine(t, 48, 0, out _);
        double oneLine = (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)others.Length;
        Console.WriteLine($"  text layout of a counter's new number {miss:F1} B (its lines kept in the cache), of a text seen before {hit:F1} B; a new one-line text's width {oneLine:F1} B");
    }

    /// <summary>A store with a file, as the game has: what a change costs the frame that saves it is counted.</summary>
    private static PreferenceStore Prefs()
    {
        string folder = Path.Combine(Path.GetTempPath(), $"window-frames-prefs-{Environment.ProcessId}");
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        var store = PreferenceStore.Open(folder);
        store.SaveInBackground();
        return store;
    }

    private static void RunHeadless(string[] only)
    {
        NewTextLayout();
        var cases = Cases().Where(c => only.Length == 0 || only.Contains(c.Name) || only.Contains(c.Scene)).ToList();
        var world = BoltBubbles.Game.Program.CreateWorld(Prefs(), 1);
        var script = new Script(world, cases);
        world.InputSource = script;
        using var renderer = new Renderer();
        world.Scenes.Load(cases[0].Scene);
        while (!world.QuitRequested)
        {
            // Two copies of the frame, so a profile can tell the measured frames from the others.
            if (script.Measuring)
                MeasuredFrame(world, renderer);
            else
                Frame(world, renderer);
        }
        Console.WriteLine($"headless frames: {cases.Count} runs (update, draw list, end of frame)");
        foreach (var r in script.Results)
            Console.WriteLine(r);
        foreach (var n in Notes)
            Console.WriteLine(n);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Frame(World world, Renderer renderer)
    {
        world.Update(1.0 / 60);
        renderer.Collect(world, Camera.Main(world));
        world.EndFrame();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MeasuredFrame(World world, Renderer renderer)
    {
        world.Update(1.0 / 60);
        renderer.Collect(world, Camera.Main(world));
        world.EndFrame();
    }

    private static IEnumerable<Case> Cases()
    {
        // First: after a driving level has run in the same world the sponge no longer scrubs (the wash bar stays at 0),
        // even with fresh preferences; not found yet, so the scrub runs before any driving level.
        // The sponge held on the dirty vehicle and moved back and forth over it: foam and bubbles appear where it goes.
        Vector3 grip = default;
        yield return new Case("TruckAssembling: scrubbing", "TruckAssembling", 600, Busy, (w, input, f) =>
        {
            var m = AssemblyManager.Instance;
            var cam = Camera.Main(w);
            if (m == null || cam == null)
                return;
            if (f == 120)
                foreach (var part in m.PartsScroller!.Node.GetChild(0).GetChild(0).Children.ToList())
                    m.PartMatch(part, m.ShaddedParts[int.Parse(part.Name)]);
            if (f == 180)
                m.StartSequence(m.NextScene());
            if (f == 480)
                foreach (var bubble in AssemblyManager.BubbleGroup(m.ChosenTruck!)!.Children)
                    m.SoapTool!.Find("SoapCollider")!.GetComponent<ToolCollider>()!.OnTriggerEnter2D(bubble.GetComponent<BoltBubbles.Engine.Physics2D.CircleCollider2D>()!);
            if (f == 540)
                grip = m.Sponge!.Position + new Vector3(0, -1.5f, 0);
            if (f == 130)
                Notes.Add($"  scrubbing: time scale {w.Time.TimeScale}, fixed step {w.Time.FixedDeltaTime}, sponge {(m.Sponge?.ActiveInHierarchy == true ? "shown" : "hidden")} at frame {f}");
            if (f == 540 || f == 600 + Busy - 1)
                Notes.Add($"  scrubbing: wash bar {m.StatusSlider?.Value:F3}, last rubbed foam alpha {m.alphaValue:F2}, {m.dustCounter} bubbles scrubbed, sponge at x = {m.Sponge?.Position.X:F1} at frame {f}");
            if (f >= 540)
            {
                // Over the vehicle and back, about once a second.
                // Pressed on the sponge itself, then moved: left over the vehicle and back.
                float x = grip.X - 3.5f * MathF.Sin(MathF.Max(0, f - 545) * MathF.Tau / 120f);
                float y = grip.Y + 0.8f * MathF.Sin(MathF.Max(0, f - 545) * MathF.Tau / 23f);
                input.SetPointer(cam.WorldToScreen(new Vector3(x, y, 0)), true);
            }
        });
        foreach (var name in EverySceneBench.CatalogueNames())
            yield return new Case(name, name, Warm, Measured);

        // The gas held from the start of the run: the vehicle drives, the distance readout and the fuel bar change every frame, coins are picked up.
        yield return new Case("Level0: full gas", "Level0", Warm, Busy, (w, _, f) =>
        {
            if (f == 270)
                w.FindComponent<CarInput>()?.Gas();
            if (f == Warm || f == Warm + Busy - 1)
                Notes.Add($"  Level0 full gas: vehicle at x = {w.FindComponent<CarController>()?.Node.Position.X:F0}, coins {w.FindComponent<GameManager>()?.Coins} at frame {f}");
        });
        yield return new Case("Level 3: full gas", "Level 3", Warm, Busy, (w, _, f) =>
        {
            if (f == 270)
                w.FindComponent<CarInput>()?.Gas();
        });
        // The end of a level as the child sees it: the first distance award (its box, coins and record), then the win
        // panel. The readouts follow a stand-in for the vehicle moved to each mark (driving there takes minutes).
        Node? probe = null;
        yield return new Case("Level0: award and finish", "Level0", Warm, Busy, (w, _, f) =>
        {
            var m = w.FindComponent<GameManager>();
            if (m == null)
                return;
            if (f == 270)
                w.FindComponent<CarInput>()?.Gas();
            if (f == 280)
                probe = w.CreateNode("finish probe");
            if (f >= 280 && probe != null)
                m.player = probe;
            if (f == 320)
                probe!.Position = new Vector3(DistanceMarks.All[0].From + 10, 0, 0);
            if (f == 440)
                probe!.Position = new Vector3(m.levelLength + 1, 0, 0);
            if (f == Warm + Busy - 1)
            {
                Notes.Add($"  award and finish: won {m.Won}, coins {m.Coins} at frame {f}");
                // The win stops the clock (every frame past the end); the panel's buttons start it again as they
                // leave, a direct load does not.
                m.player = null;
                probe = null;
                w.Time.TimeScale = 1;
            }
        });
        // The vehicle carousel stepped right every 40 frames: each step slides a vehicle in whose picture is first
        // shown then. The longest frames are what a child would see stutter.
        long lastTick = 0;
        var gaps = new List<double>();
        yield return new Case("Selection: stepping", "Selection", Warm, Busy, (w, _, f) =>
        {
            long now = Stopwatch.GetTimestamp();
            if (f > Warm && lastTick != 0)
                gaps.Add(Stopwatch.GetElapsedTime(lastTick, now).TotalMilliseconds);
            lastTick = now;
            if (f >= Warm && f % 40 == 0)
                w.FindComponent<BoltBubbles.Game.Shell.SelectionManager>()?.Swipe(1, null);
            if (f == Warm + Busy - 1)
                Notes.Add($"  stepping: at item {w.FindComponent<BoltBubbles.Game.Shell.SelectionManager>()?.counter}; longest frames {string.Join(", ", gaps.OrderDescending().Take(8).Select(g => g.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))} ms");
        });
        // Up and down through the coins, racing: coins come, are collected (the counter's text changes) or go round again.
        yield return new Case("CopterLevel0: flying", "CopterLevel0", 600, Busy, (w, _, f) =>
        {
            var m = CopterManager.Instance;
            if (m == null || f < 60)
                return;
            if (f == 60)
                m.Race();
            if (f == 600 || f == 600 + Busy - 1)
                Notes.Add($"  flying: {m.TotalCoints} coins collected at frame {f}");
            if (f % 40 == 0)
            {
                if (f / 40 % 2 == 0)
                    m.Up();
                else
                    m.Down();
            }
        });
        // The roller wash: two rollers scrubbing every physics step, the spray, the foam.
        yield return new Case("Cem2: roller wash", "Cem2", 1500, Busy, (w, _, f) =>
        {
            var m = AssemblyManagerNew.Instance;
            if (m == null)
                return;
            if (f == 660)
                m.skip();
            if (f == 750)
            {
                var zone = m.SoapTool!.Find("SoapCollider")!.GetComponent<ToolCollider485>()!;
                foreach (var bubble in m.SoapBubblesParen!.Children.ToList())
                    zone.OnTriggerEnter2D(bubble.GetComponent<BoltBubbles.Engine.Physics2D.CircleCollider2D>()!);
            }
            if (f == 780)
                m.StartShower();
            if (f == 960)
                m.StartRoller();
        });
        // A finger on a nut in the wheel close-up, turning it.
        yield return new Case("Dump2: nut turning", "Dump2", 1600, Busy, (w, input, f) =>
        {
            var m = AssemblyManagerNew.Instance;
            if (m == null)
                return;
            if (f == 1500)
                foreach (var nut in m.Nuts2)
                    nut.SetActive(true);
            if (f >= 1560)
                input.SetPointer(new Vector2(700 + 40 * MathF.Sin(f * 0.2f), 160 + 40 * MathF.Cos(f * 0.2f)), true);
        });
    }

    /// <summary>
    /// The window's input: drives the runs one after the other (loads each scene, acts on it) and reads the
    /// allocation counter at the start of every frame, so each reading covers one whole frame of the host.
    /// </summary>
    private sealed class Script(World world, List<Case> cases) : IInputSource
    {
        public WindowHost? Host;
        public readonly List<string> Results = [];
        private int _case;
        private int _frame = -1;
        private long _lastBytes, _lastTicks;
        private readonly long[] _bytes = new long[cases.Max(c => c.MeasuredFrames)];
        private readonly double[] _ms = new double[cases.Max(c => c.MeasuredFrames)];
        private int _count;
        private long _startBytes;
        private Action? _loadNext;

        /// <summary>True while the frame about to run is one of the measured ones (set at its start, for the frame after).</summary>
        public bool Measuring => _frame + 1 >= cases[Math.Min(_case, cases.Count - 1)].WarmFrames;

        public void Sample(long frame, InputState state)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long ticks = Stopwatch.GetTimestamp();
            var c = cases[_case];
            // The scene's first frames after the one that loaded it: what its start makes once (art packed, pools filled).
            if (_frame >= 1 && _frame < c.WarmFrames)
                _startBytes += bytes - _lastBytes;
            // The frame that just ended, if it was one of the measured ones.
            if (_frame >= c.WarmFrames && _count < c.MeasuredFrames)
            {
                _bytes[_count] = bytes - _lastBytes;
                _ms[_count] = (ticks - _lastTicks) * 1000.0 / Stopwatch.Frequency;
                _count++;
            }
            _frame++;
            if (_count == c.MeasuredFrames)
            {
                LastMark = new MeasuredFramesEnd();
                Report(c);
                _case++;
                _frame = 0;
                _count = 0;
                _startBytes = 0;
                if (_case == cases.Count)
                {
                    world.Device.Quit();
                    return;
                }
                c = cases[_case];
                // Each run as a fresh game would show it: what earlier scenes stored (a vehicle chosen, a stage
                // reached, coins) would start the workshop elsewhere.
                world.Prefs.DeleteAll();
                world.PostToMainThread(_loadNext ??= () => world.Scenes.Load(cases[_case].Scene));
            }
            c.Act?.Invoke(world, state, _frame);
            // For an allocation profile of the window runs: objects after this one are the measured frames' (not counted here).
            if (_frame == c.WarmFrames)
                LastMark = new MeasuredFramesStart();
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
            _lastTicks = Stopwatch.GetTimestamp();
        }

        private void Report(Case c)
        {
            long total = 0, max = 0;
            int allocating = 0;
            for (int i = 0; i < _count; i++)
            {
                total += _bytes[i];
                max = Math.Max(max, _bytes[i]);
                if (_bytes[i] > 0)
                    allocating++;
            }
            if (Environment.GetEnvironmentVariable("BENCH_DETAIL") == "1")
                for (int i = 0; i < _count; i++)
                    if (_bytes[i] > 0)
                        Results.Add($"    {c.Name} frame {c.WarmFrames + i}: {_bytes[i]} B");
            var ms = _ms[.._count];
            Array.Sort(ms);
            string now = world.Scenes.ActiveSceneName != c.Scene ? $"  (now in {world.Scenes.ActiveSceneName})" : "";
            Results.Add($"  {c.Name,-34} frame {ms[_count / 2],6:F2} ms (p95 {ms[_count * 95 / 100],6:F2})  {total / (double)_count,8:F1} B/frame  ({allocating} of {_count} frames allocate, most {max} B; its start: {_startBytes / 1024.0:F0} KB in frames 1-{c.WarmFrames - 1}){now}");
        }
    }

    /// <summary>Made once at the start of each run's measured frames and once at their end: marks in an allocation trace
    /// (kept in a field: an object that cannot escape is made on the stack and never shows in a trace).</summary>
    private sealed class MeasuredFramesStart;

    private sealed class MeasuredFramesEnd;

    internal static object? LastMark;

    /// <summary>The blank window's frames, from a child process (one MonoGame window per process).</summary>
    private static (double Ms, double Bytes, int Frames) BlankFigures()
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(psi.FileName) == "dotnet")
            psi.ArgumentList.Add(typeof(WindowFrameBench).Assembly.Location);
        psi.ArgumentList.Add("window-frames-blank");
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        // Under a profiler this process's diagnostic port is not the child's.
        psi.Environment.Remove("DOTNET_DiagnosticPorts");
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        string line = p.StandardOutput.ReadToEnd().Split('\n').FirstOrDefault(l => l.StartsWith("blank ", StringComparison.Ordinal)) ?? "";
        p.WaitForExit();
        var f = line.Split(' ');
        return f.Length >= 4
            ? (double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), double.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(f[3]))
            : (double.NaN, double.NaN, 0);
    }

    /// <summary>The baseline window: clears and presents, unpaced, counting each whole frame's bytes like the runs above.</summary>
    public static void Blank()
    {
        using var game = new BlankGame();
        game.Run();
        var ms = game.Ms[..game.Count];
        Array.Sort(ms);
        Console.WriteLine(FormattableString.Invariant($"blank {ms[game.Count / 2]:F3} {game.Bytes / (double)game.Count:F1} {game.Count}"));
    }

    private sealed class BlankGame : Microsoft.Xna.Framework.Game
    {
        private const int WarmFrames = 120, Frames = 600;
        public readonly double[] Ms = new double[Frames];
        public long Bytes;
        public int Count;
        private int _frame;
        private long _lastBytes, _lastTicks;

        public BlankGame()
        {
            _ = new Microsoft.Xna.Framework.GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720, SynchronizeWithVerticalRetrace = false };
            IsFixedTimeStep = false;
        }

        protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long ticks = Stopwatch.GetTimestamp();
            if (_frame > WarmFrames && Count < Frames)
            {
                Bytes += bytes - _lastBytes;
                Ms[Count++] = (ticks - _lastTicks) * 1000.0 / Stopwatch.Frequency;
            }
            _frame++;
            if (Count == Frames)
                Exit();
            base.Update(gameTime);
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
            _lastTicks = Stopwatch.GetTimestamp();
        }

        protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
        {
            GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(40, 60, 90));
            base.Draw(gameTime);
        }
    }
}
