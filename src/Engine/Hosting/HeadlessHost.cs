using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Hosting;

/// <summary>Runs the frame loop without a window, GL or audio device, on a fixed 60 frames-per-second clock, as fast as it can.</summary>
public sealed class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60;

    private readonly World _world;

    public HeadlessHost(World world) => _world = world;

    /// <summary>Runs <paramref name="frames"/> frames, or until the game asks to quit.</summary>
    public long Run(long frames)
    {
        long ran = 0;
        while (ran < frames && !_world.QuitRequested)
        {
            _world.Step(FrameSeconds);
            ran++;
        }
        Log.Info($"headless: ran {ran} frames");
        return ran;
    }
}
