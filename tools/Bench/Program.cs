using System.Diagnostics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

// Engine benchmarks: figures are printed; nothing here is a pass/fail test.
Log.WriteToStandardError = false;
string only = args.Length > 0 ? args[0] : "all";
if (only is "all" or "frame")
    FrameLoop();
if (only is "all" or "startup")
    StartUp();
if (only is "all" or "draw")
    DrawingBench.Frame();
if (only is "all" or "art")
    DrawingBench.ArtLoading();

static void FrameLoop()
{
    var world = new World(seed: 1);
    using (world.BatchActivation())
    {
        for (int i = 0; i < 2000; i++)
        {
            var n = world.CreateNode("n" + i);
            n.AddComponent<Spinner>();
            n.AddComponent<Counter>();
        }
    }
    for (int i = 0; i < 300; i++)
        world.Step(1.0 / 60);
    const int frames = 2000;
    var samples = new double[frames];
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        world.Update(1.0 / 60);
        world.EndFrame();
        samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(samples);
    Console.WriteLine($"frame loop: 2000 active nodes x 2 components: median {samples[frames / 2]:F4} ms/frame, p95 {samples[frames * 95 / 100]:F4} ms, {bytes / (double)frames:F1} bytes allocated per frame (target <= 0.25 ms, 0 bytes)");
}

static void StartUp()
{
    string game = Path.Combine(ContentPaths.Root, "..", "src", "Game", "bin", "Release", "net10.0", "BoltBubbles.dll");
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
    var times = new List<double>();
    string prefs = Path.Combine(Path.GetTempPath(), "bb-bench-prefs");
    for (int run = 0; run < 5; run++)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { game, "--frames", "1", "--prefs", prefs })
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var line = err.Split('\n').FirstOrDefault(l => l.Contains("start-up: first frame presented"));
        if (line != null && double.TryParse(line.Split("presented ")[1].Split(' ')[0], out double ms))
            times.Add(ms);
    }
    times.Sort();
    Console.WriteLine(times.Count == 0
        ? "start-up: no figure (the game printed no start-up line)"
        : $"start-up: process start to first presented frame, median {times[times.Count / 2]:F0} ms over {times.Count} runs (target <= 800 ms); runs: {string.Join(", ", times.Select(t => t.ToString("F0")))}");
}

sealed class Spinner : Component
{
    public float Speed = 1;
    protected override void OnFrame() => Node.LocalPosition += new System.Numerics.Vector3(Speed * Time.DeltaTime, 0, 0);
}

sealed class Counter : Component
{
    public int Frames;
    protected override void OnAfterFrame() => Frames++;
}
