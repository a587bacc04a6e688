/*
 * Measures four engine paths under BenchmarkDotNet: a tweener step, a whole frame, a scene parse
 * and a physics step. Run builds one config and hands the benchmark classes to a switcher, which
 * selects by the command-line arguments. Each class prepares its data in Setup, which
 * BenchmarkDotNet calls before the timed method, so building it stays out of the figures. In the
 * three classes that hold a world, nothing is reset between calls: each timed call carries on from
 * the state the previous one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Engine.Tweening;

namespace BoltBubbles.Bench;

/// <summary>
/// The engine's hot paths under BenchmarkDotNet: statistics over many iterations and the bytes each call
/// allocates. Run in this process (no generated projects to build), a short job: a few seconds per figure.
/// </summary>
public static class HotPaths
{
    public static void Run(string[] args)
    {
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .AddDiagnoser(MemoryDiagnoser.Default)
            .WithOptions(ConfigOptions.DisableLogFile)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "bolt-bubbles-bench"));
        // A new benchmark class must be added to this list, or no filter can reach it.
        var switcher = BenchmarkSwitcher.FromTypes([typeof(TweenBench), typeof(FrameLoopBench), typeof(SceneParseBench), typeof(PhysicsStepBench)]);
        // With no arguments the filter matches every benchmark; without it the switcher would stop
        // and ask which to run.
        switcher.Run(args.Length > 0 ? args : ["--filter", "*"], config);
    }
}

/// <summary>1,000 running tweens of every kind: one tweener step.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private Tweener _tweener = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(seed: 1);
        for (int i = 0; i < 1000; i++)
        {
            var n = world.CreateNode("t" + i);
            n.AddComponent<SpriteRenderer>();
            // Parity also ties the loop type to the kind chosen below: the even kinds (move,
            // scale, punch) ping-pong, the odd ones (rotate, fade, shake) loop.
            var loop = i % 2 == 0 ? LoopType.PingPong : LoopType.Loop;
            // Seven durations from 0.5 s to 2 s in steps of 0.25 s, so the tweens do not all wrap
            // in the same step: i = 9 gives 0.5 + 2 * 0.25 = 1 s.
            float d = 0.5f + i % 7 * 0.25f;
            _ = (i % 6) switch
            {
                0 => n.MoveTo(new Vector3(i % 13, 3, 0), d, Ease.EaseInOutSine, loop),
                1 => n.RotateTo(new Vector3(0, 0, 120), d, Ease.EaseOutElastic, loop),
                2 => n.ScaleTo(new Vector3(1.3f, 1.3f, 1), d, Ease.Spring, loop),
                3 => n.FadeTo(0.2f, d, Ease.Linear, loop),
                4 => n.PunchScale(new Vector3(0.2f, 0.2f, 0), d, loop),
                _ => n.ShakeRotation(new Vector3(0, 0, 10), d, loop),
            };
        }
        // 120 steps of 1/60 s are 2 s, the longest duration above, so the timed steps start with
        // the tweens well under way.
        for (int i = 0; i < 120; i++)
            world.Step(1.0 / 60);
        _tweener = Tweener.For(world);
    }

    /// <summary>
    /// Calls the tweener alone, so the rest of a world step is not in the figure.
    /// </summary>
    [Benchmark(Description = "tweener step, 1000 tweens")]
    public void Step() => _tweener.Frame();
}

/// <summary>2,000 active nodes with two components each: one whole frame (update and end of frame).</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(seed: 1);
        using (_world.BatchActivation())
        {
            for (int i = 0; i < 2000; i++)
            {
                var n = _world.CreateNode("n" + i);
                n.AddComponent<Spinner>();
                n.AddComponent<Counter>();
            }
        }
        for (int i = 0; i < 60; i++)
            _world.Step(1.0 / 60);
    }

    [Benchmark(Description = "frame, 2000 nodes x 2 components")]
    public void Frame()
    {
        _world.Update(1.0 / 60);
        _world.EndFrame();
    }
}

/// <summary>The game's largest scene file parsed from text (no art is read).</summary>
[MemoryDiagnoser]
public class SceneParseBench
{
    private string _scene = "";

    [GlobalSetup]
    public void Setup()
    {
        SvgSpriteCatalogue.Shared.Register();
        // Picks by file size at run time, leaving out the catalogue, and keeps the bare name that
        // Parse takes. First throws if the folder holds no scene.
        _scene = Directory.EnumerateFiles(Path.Combine(ContentPaths.Root, "scenes"), "*.yaml")
            .Where(f => !f.EndsWith(SceneCatalogue.FileName, StringComparison.Ordinal))
            .OrderByDescending(f => new FileInfo(f).Length).Select(Path.GetFileNameWithoutExtension).First()!;
    }

    /// <summary>
    /// Makes a new source on each call, so no instance state carries over, and returns the result
    /// so that the work cannot be optimised away.
    /// </summary>
    [Benchmark(Description = "parse the largest scene")]
    public object Parse() => new FileSceneSource(ContentPaths.Root).Parse(_scene);
}

/// <summary>600 trigger colliders, 10 of them moving: one physics step with its trigger events.</summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private World _world = null!;
    private readonly List<Node> _tools = [];
    /// <summary>
    /// Counts the steps taken, those of Setup included, and drives the tools' paths.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(seed: 1);
        // The fixed seed gives the same layout on every run, which keeps the figures comparable.
        var rnd = new Random(1);
        using (_world.BatchActivation())
        {
            var vehicle = _world.CreateNode("vehicle");
            for (int i = 0; i < 590; i++)
            {
                var n = _world.CreateNode("piece" + i, vehicle);
                n.LocalPosition = new Vector3(rnd.NextSingle() * 10 - 5, rnd.NextSingle() * 4 - 2, 0);
                // One piece in four is a box: 147 boxes and 443 circles among the 590.
                if (i % 4 == 3)
                    n.AddComponent(new BoxCollider2D { IsTrigger = true, Size = new Vector2(0.4f, 0.3f) });
                else
                    n.AddComponent(new CircleCollider2D { IsTrigger = true, Radius = 0.12f });
            }
            for (int i = 0; i < 10; i++)
            {
                var t = _world.CreateNode("tool" + i);
                t.AddComponent(new BoxCollider2D { IsTrigger = true, Size = new Vector2(0.8f, 0.6f) });
                _tools.Add(t);
            }
        }
        _ = Physics2DWorld.For(_world);
        // Uses the timed method itself to warm up, so the world and the tools must be complete by
        // here.
        for (int i = 0; i < 60; i++)
            Step();
    }

    [Benchmark(Description = "physics step, 600 triggers")]
    public void Step()
    {
        // Advances by the same 0.02 s as the world step below; after the 60 warm-up steps the
        // first timed call sees 1.2 s.
        float time = _frame++ * 0.02f;
        // Each tool sweeps x within ±5 and y within ±2, the area the pieces are scattered over,
        // and k shifts the phase so the tools spread out.
        for (int k = 0; k < _tools.Count; k++)
            _tools[k].Position = new Vector3(MathF.Sin(time * 0.7f + k) * 5, MathF.Cos(time * 1.1f + k * 0.5f) * 2, 0);
        _world.Step(0.02);
    }
}
