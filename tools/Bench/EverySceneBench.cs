using System.Diagnostics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Scenes;

/// <summary>
/// Every scene of the catalogue, headless: load to the first frame (warm), then an idle frame's cost
/// (update and the renderer's draw list) and what it allocates. A scene that allocates every frame is
/// named here before a child feels its collections.
/// </summary>
static class EverySceneBench
{
    public static void Run()
    {
        var renderer = new Renderer();
        var names = CatalogueNames();
        Console.WriteLine($"every scene: {names.Count} scenes (load warm, idle frame median, bytes per idle frame after the scene's first 300 frames; targets <= 150 ms, <= 2 ms, 0 B)");
        foreach (var name in names)
        {
            try
            {
                // Once to warm the parse and the art's sizes, then measured.
                Load(name, renderer, out _);
                var world = Load(name, renderer, out double loadMs);
                // The scene's start (a driving level's countdown and advert, a garage's arrival), then idle frames.
                const int start = 300;
                long startBefore = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < start; i++)
                {
                    world.Update(1.0 / 60);
                    renderer.Collect(world, Camera.Main(world));
                    world.EndFrame();
                }
                long startBytes = GC.GetAllocatedBytesForCurrentThread() - startBefore;
                const int frames = 240;
                var samples = new double[frames];
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    world.Update(1.0 / 60);
                    renderer.Collect(world, Camera.Main(world));
                    world.EndFrame();
                    samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Array.Sort(samples);
                string scene = world.Scenes.ActiveSceneName;
                Console.WriteLine($"  {name,-16} load {loadMs,6:F1} ms  frame {samples[frames / 2],6:F3} ms  {bytes / (double)frames,8:F1} B/frame idle  (its start: {startBytes / (double)start,8:F1} B/frame over frames 2-{start + 1}){(scene != name ? $"  (now in {scene})" : "")}");
            }
            catch (Exception e)
            {
                Console.WriteLine($"  {name,-16} failed: {e.GetType().Name}: {e.Message}");
            }
        }
        renderer.Dispose();
    }

    private static World Load(string name, Renderer renderer, out double ms)
    {
        var world = BoltBubbles.Game.Program.CreateWorld(new PreferenceStore(), 1);
        long t0 = Stopwatch.GetTimestamp();
        world.Scenes.Load(name);
        world.Step(1.0 / 60);
        renderer.Collect(world, Camera.Main(world));
        ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return world;
    }

    /// <summary>The catalogue's scene names, in its order (scenes not built yet left out).</summary>
    public static List<string> CatalogueNames()
    {
        var names = new List<string>();
        foreach (var line in File.ReadLines(Path.Combine(BoltBubbles.Engine.Core.ContentPaths.Root, "scenes", "catalogue.yaml")))
        {
            int colon = line.IndexOf(':');
            if (line.StartsWith('#') || colon <= 0 || line.Trim().EndsWith("~"))
                continue;
            names.Add(line[..colon].Trim().Trim('"'));
        }
        return names;
    }
}
