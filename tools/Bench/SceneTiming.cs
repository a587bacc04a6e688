using System.Diagnostics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;

/// <summary>What the scene benchmarks share: a scene's warm load to its first frame, a run of measured frames, and their statistics.</summary>
static class SceneTiming
{
    public static double Median(double[] v) => v.Order().ElementAt(v.Length / 2);

    public static double P95(double[] v) => v.Order().ElementAt((int)(v.Length * 0.95));

    /// <summary>
    /// Milliseconds from asking for the scene to its first frame's draw list, <paramref name="loads"/> times after five
    /// warm-up loads (files parsed, the art's sizes known); <paramref name="prepare"/> sets up each fresh world (load index, -1 while warming).
    /// </summary>
    public static double[] LoadToFirstFrame(Renderer renderer, string scene, int loads, Action<World, int>? prepare = null)
    {
        var load = new double[loads];
        for (int i = -5; i < loads; i++)
        {
            var world = BoltBubbles.Game.Program.CreateWorld(new PreferenceStore(), 1);
            prepare?.Invoke(world, i);
            long t0 = Stopwatch.GetTimestamp();
            world.Scenes.Load(scene);
            world.Step(1.0 / 60);
            renderer.Collect(world, Camera.Main(world));
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 0)
                load[i] = ms;
        }
        return load;
    }

    /// <summary>Each frame's cost (update, end of frame and the renderer's draw list) and the bytes a frame allocates, over <paramref name="frames"/> frames.</summary>
    public static (double[] Samples, double BytesPerFrame) Frames(World world, Renderer renderer, Camera? cam, int frames)
    {
        var samples = new double[frames];
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Update(1.0 / 60);
            world.EndFrame();
            renderer.Collect(world, cam);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (samples, bytes / (double)frames);
    }
}
