using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;

namespace BoltBubbles.Engine.Tests.Nodes;

/// <summary>Promises the game's components lean on that nothing else would notice breaking.</summary>
public class EngineContractTests
{
    private sealed class Scorer : Component
    {
        public int SetOnFrame = -1;

        protected internal override void OnFrame()
        {
            if (World.Time.FrameCount == SetOnFrame)
                World.Prefs.SetInt("coins", 7);
        }
    }

    [Fact]
    public void AFrameThatChangedThePreferencesEndsWithThemOnDisk()
    {
        var dir = Directory.CreateTempSubdirectory("prefs-");
        try
        {
            var prefs = PreferenceStore.Open(dir.FullName);
            var world = new World(prefs);
            world.CreateNode("scorer").AddComponent<Scorer>().SetOnFrame = 3;
            world.Step(2);
            int saves = prefs.SaveCount;
            world.Step(); // frame 3 sets the coins
            Assert.Equal(7, PreferenceStore.Open(dir.FullName).GetInt("coins"));
            Assert.Equal(saves + 1, prefs.SaveCount);
            world.Step(5);
            Assert.Equal(saves + 1, prefs.SaveCount); // nothing changed, nothing written
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private sealed class Ticker : Component
    {
        public List<string> Log = null!;

        protected internal override void OnFirstFrame() => Log.Add($"{World.Time.FrameCount}:{Node.Name}.first");

        protected internal override void OnFrame() => Log.Add($"{World.Time.FrameCount}:{Node.Name}");
    }

    /// <summary>On frame 2, from inside its own every-frame hook, brings in a new ticker and re-enables a paused one.</summary>
    private sealed class Joiner : Component
    {
        public Ticker Paused = null!;
        public List<string> Log = null!;

        protected internal override void OnFrame()
        {
            if (World.Time.FrameCount != 2)
                return;
            World.CreateNode("fresh").AddComponent<Ticker>().Log = Log;
            Paused.Enabled = true;
        }
    }

    [Fact]
    public void AComponentJoiningTheEveryFrameListWhileItIsWalkedIsCalledFromTheNextFrame()
    {
        var log = new List<string>();
        var world = new World();
        var joiner = world.CreateNode("joiner").AddComponent<Joiner>();
        var paused = world.CreateNode("paused").AddComponent<Ticker>();
        paused.Log = log;
        joiner.Log = log;
        joiner.Paused = paused;
        world.Step(); // paused runs once, then pauses
        paused.Enabled = false;
        log.Clear();

        world.Step(3);
        // Joining during frame 2's walk: no call in frame 2 (the list walked is the one the frame began with),
        // each one call a frame from frame 3 on; the fresh one's first frame comes before its first call.
        Assert.Equal(["3:fresh.first", "3:paused", "3:fresh", "4:paused", "4:fresh"], log);
    }

    private sealed class Bell : Component
    {
        public int Rings;

        public void Ring() => Rings++;
    }

    [Fact]
    public void AScheduledOperationDoesNotFireOnAHiddenNode()
    {
        var world = new World();
        var once = world.CreateNode("once").AddComponent<Bell>();
        var repeating = world.CreateNode("repeating").AddComponent<Bell>();
        once.Invoke(nameof(Bell.Ring), 0.5f);
        repeating.InvokeRepeating(nameof(Bell.Ring), 0.1f, 0.1f);

        world.Step(12); // 0.2 s: two rings
        Assert.Equal(2, repeating.Rings);
        once.Node.SetActive(false);
        repeating.Node.SetActive(false);
        world.Step(30); // 0.5 s hidden: the one-off falls due, the repeating one would ring five times
        Assert.Equal((0, 2), (once.Rings, repeating.Rings));

        once.Node.SetActive(true);
        repeating.Node.SetActive(true);
        world.Step(12);
        // The one-off was due while hidden and is gone; the repeating one rings again once shown.
        Assert.Equal(0, once.Rings);
        Assert.InRange(repeating.Rings, 3, 4);
    }
}
