using System.Runtime.CompilerServices;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;

/// <summary>
/// One scene's idle frames, loaded again and again, for an allocation profiler to sample: the frames run in
/// <see cref="Frames"/> so a profile can keep them apart from the loads
/// (dotnet-trace collect --profile gc-verbose -- dotnet tools/Bench/bin/Release/net10.0/BoltBubbles.Bench.dll alloc-loop "Level 0" 300 40).
/// </summary>
static class AllocLoop
{
    public static void Run(string scene, int frames, int loads)
    {
        var renderer = new Renderer();
        long bytes = 0;
        for (int l = 0; l < loads; l++)
        {
            var world = BoltBubbles.Game.Program.CreateWorld(new PreferenceStore(), 1);
            world.Scenes.Load(scene);
            world.Step(60, 1.0 / 60);
            bytes += Frames(world, renderer, frames);
        }
        Console.WriteLine($"{scene}: {bytes / (double)(frames * loads):F1} B/frame over {loads} x {frames} frames");
        renderer.Dispose();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long Frames(World world, Renderer renderer, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            world.Update(1.0 / 60);
            renderer.Collect(world, Camera.Main(world));
            world.EndFrame();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
