using System.Diagnostics;
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tweening;

// Engine benchmarks: figures are printed; nothing here is a pass/fail test.
// The start-up baseline first, before anything else of the engine is touched.
if (args.Length > 0 && args[0] == "blank-startup")
{
    BoltBubbles.Bench.StartupBench.BlankWindow();
    return;
}
Log.WriteToStandardError = false;
string only = args.Length > 0 ? args[0] : "all";
if (only == "blank-window")
{
    BoltBubbles.Bench.IdleBench.BlankWindow();
    return;
}
// Whole frames through the window host, in this process (bytes per frame of every scene and the busy moments).
if (only == "window-frames")
{
    BoltBubbles.Bench.WindowFrameBench.Run(args[1..]);
    return;
}
if (only == "window-frames-blank")
{
    BoltBubbles.Bench.WindowFrameBench.Blank();
    return;
}
// Every body's place over whole driving runs, hashed: two builds drive the same when their lines are the same.
if (only == "driving-trace")
{
    DrivingTrace.Run(args[1..]);
    return;
}
// One scene's idle frames for an allocation profiler.
if (only == "alloc-loop")
{
    AllocLoop.Run(args[1], args.Length > 2 ? int.Parse(args[2]) : 240, args.Length > 3 ? int.Parse(args[3]) : 1);
    return;
}
// The engine's hot paths through BenchmarkDotNet (its own options follow: --filter *Tween*, --list flat…).
if (only == "hot")
{
    BoltBubbles.Bench.HotPaths.Run(args[1..]);
    return;
}
if (only is "all" or "frame")
    FrameLoop();
if (only is "all" or "tweens")
    Tweens();
if (only is "all" or "startup")
    BoltBubbles.Bench.StartupBench.Run();
if (only is "all" or "cache")
    CacheBench.Run();
if (only is "all" or "physics")
    PhysicsBench.Triggers();
if (only is "all" or "pointer")
    PhysicsBench.Pointer();
if (only is "all" or "ui")
    BoltBubbles.Bench.UiBench.Run();
if (only is "all" or "draw")
    DrawingBench.Frame();
if (only is "all" or "art")
    DrawingBench.ArtLoading();
if (only is "all" or "workshop")
    WorkshopBench.Run();
if (only is "all" or "garage")
    GarageBench.Run();
if (only is "all" or "garages")
    ServiceGarageBench.Run();
if (only is "all" or "driving")
    DrivingBench.Run();
if (only is "all" or "idle")
    BoltBubbles.Bench.IdleBench.Run(only == "idle" ? args[1..] : []);
if (only is "all" or "memory")
    BoltBubbles.Bench.MemoryBench.Run(only == "memory" ? args[1..] : []);
if (only == "scene-memory")
    SceneMemoryBench.Run(args[1..]);
if (only is "all" or "learning")
    LearningBench.Run();
if (only is "all" or "ads")
    AdsBench.Run();
if (only is "all" or "menus")
    MenusBench.Run();
if (only is "all" or "press")
    BoltBubbles.Bench.PressBench.Run(args.Length > 2 && args[1] == "--game" ? args[2] : null);
if (only is "all" or "every-scene")
    EverySceneBench.Run();
// Last: it replaces the sprite catalogue with names only.
if (only is "all" or "scenes")
    SceneBench.Run();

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
    var (samples, bytes) = TimeFrames(frames, () => { world.Update(1.0 / 60); world.EndFrame(); });
    Console.WriteLine($"frame loop: 2000 active nodes x 2 components: median {samples[frames / 2]:F4} ms/frame, p95 {samples[frames * 95 / 100]:F4} ms, {bytes / (double)frames:F1} bytes allocated per frame (target <= 0.25 ms, 0 bytes)");
}

static void Tweens()
{
    // A busy screen: every kind of tween at once, looping so all 1,000 keep running while measured.
    var world = new World(seed: 1);
    const int count = 1000;
    float sink = 0;
    Action<float> onValue = v => sink += v;
    for (int i = 0; i < count; i++)
    {
        var n = world.CreateNode("t" + i);
        n.AddComponent<SpriteRenderer>();
        var loop = i % 2 == 0 ? LoopType.PingPong : LoopType.Loop;
        float d = 0.5f + i % 7 * 0.25f;
        _ = (i % 8) switch
        {
            0 => n.MoveTo(new Vector3(i % 13, 3, 0), d, Ease.EaseInOutSine, loop),
            1 => n.MoveTo(new Vector3(1, i % 5, 0), d, Ease.EaseOutBounce, loop, local: true),
            2 => n.RotateTo(new Vector3(0, 0, 120), d, Ease.EaseOutElastic, loop),
            3 => n.ScaleTo(new Vector3(1.3f, 1.3f, 1), d, Ease.Spring, loop),
            4 => n.FadeTo(0.2f, d, Ease.Linear, loop),
            5 => n.PunchScale(new Vector3(0.2f, 0.2f, 0), d, loop),
            6 => n.ShakeRotation(new Vector3(0, 0, 10), d, loop),
            _ => n.Value(0, 1, onValue, d, Ease.EaseOutExpo, loop),
        };
    }
    for (int i = 0; i < 3000; i++)
        world.Step(1.0 / 60);
    var tweener = Tweener.For(world);
    int running = tweener.Count;
    const int frames = 2000;
    var (samples, bytes) = TimeFrames(frames, () => { world.Update(1.0 / 60); world.EndFrame(); });
    // The tweener's own share, stepped on its own.
    var (tweenSamples, tweenBytes) = TimeFrames(frames, tweener.Frame);
    Console.WriteLine($"tweens: {running} running: tween update median {tweenSamples[frames / 2]:F4} ms/frame, p95 {tweenSamples[frames * 95 / 100]:F4} ms, {tweenBytes / (double)frames:F1} bytes allocated per update; "
        + $"whole frame median {samples[frames / 2]:F4} ms; {bytes / (double)frames:F1} bytes allocated per frame (target <= 0.2 ms, 0 bytes){(sink < 0 ? "" : "")}");
}

/// <summary>Runs <paramref name="frame"/> the given number of times: sorted milliseconds per run, and bytes allocated in all.</summary>
static (double[] Samples, long Bytes) TimeFrames(int frames, Action frame)
{
    var samples = new double[frames];
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        frame();
        samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(samples);
    return (samples, bytes);
}

sealed class Spinner : Component
{
    public float Speed = 1;
    protected override void OnFrame() => Node.LocalPosition += new Vector3(Speed * Time.DeltaTime, 0, 0);
}

sealed class Counter : Component
{
    public int Frames;
    protected override void OnAfterFrame() => Frames++;
}
