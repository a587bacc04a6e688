/*
 * Steps a World by hand to check the order in which component hooks run, when deactivation and
 * destruction take effect, and that the lifecycle walks stop allocating once warm. Recorder writes
 * every hook call as "Id.hook" into a list that recorders share, so one list shows the order
 * across nodes; Waiter only counts, since building log strings would itself allocate. The log is
 * cleared between stages, so an assertion sees just the calls made since then. A test that must
 * act inside a frame calls Update and EndFrame separately instead of Step.
 */
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;

namespace BoltBubbles.Engine.Tests.Nodes;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Must be set before the first hook runs, because Add uses it unchecked; the tests set it
        /// in the object initializer.
        /// </summary>
        public List<string> Log = null!;
        public string Id = "";
        public Func<Recorder, IEnumerator<Wait>>? Routine;
        public Action<Recorder>? OnFirst;

        private void Add(string what) => Log.Add($"{Id}.{what}");
        protected internal override void OnCreated() => Add("created");
        protected internal override void OnEnabled() => Add("enabled");
        protected internal override void OnDisabled() => Add("disabled");
        protected internal override void OnFirstFrame()
        {
            // Logged before the callback and the sequence start, so whatever those two log comes
            // after this component's own "first".
            Add("first");
            OnFirst?.Invoke(this);
            if (Routine != null)
                StartSequence(Routine(this));
        }
        protected internal override void OnPhysicsStep() => Add("physics");
        protected internal override void OnFrame() => Add("frame");
        protected internal override void OnAfterFrame() => Add("after");
        protected internal override void OnDestroyed() => Add("destroyed");
    }

    /// <summary>
    /// Runs up to its first yield inside StartSequence, so "seq-start" directly follows "first".
    /// NextFrame resumes after the next frame's OnFrame hooks but before OnAfterFrame; EndOfFrame
    /// resumes later in that same frame, after the OnAfterFrame hooks.
    /// </summary>
    private static IEnumerator<Wait> SeqBody(Recorder r)
    {
        r.Log.Add($"{r.Id}.seq-start");
        yield return Wait.NextFrame;
        r.Log.Add($"{r.Id}.seq-next");
        yield return Wait.EndOfFrame;
        r.Log.Add($"{r.Id}.seq-eof");
    }

    [Fact]
    public void OneFrameRunsHooksInTheContractOrder()
    {
        var world = new World();
        var log = new List<string>();
        using (world.BatchActivation())
        {
            var a = world.CreateNode("a");
            a.AddComponent(new Recorder { Log = log, Id = "A", Routine = SeqBody });
            var b = world.CreateNode("b", a);
            b.AddComponent(new Recorder { Log = log, Id = "B" });
        }
        // Both components are created before either is enabled, so an OnEnabled hook can rely on
        // its batch siblings having been created.
        Assert.Equal(["A.created", "B.created", "A.enabled", "B.enabled"], log);
        log.Clear();
        world.Step(1.0 / 50); // exactly one physics step
        Assert.Equal(["A.first", "A.seq-start", "B.first", "A.physics", "B.physics", "A.frame", "B.frame", "A.after", "B.after"], log);
        log.Clear();
        world.Step(1.0 / 50);
        // OnFirstFrame does not run again in the second frame, and the sequence passes both of its
        // waits within it.
        Assert.Equal(["A.physics", "B.physics", "A.frame", "B.frame", "A.seq-next", "A.after", "B.after", "A.seq-eof"], log);
    }

    [Fact]
    public void ComponentAddedDuringFirstFrameGetsItsFirstFrameBeforeItsUpdate()
    {
        var world = new World();
        var log = new List<string>();
        var n = world.CreateNode("n");
        n.AddComponent(new Recorder { Log = log, Id = "A", OnFirst = r => r.Node.AddComponent(new Recorder { Log = log, Id = "late" }) });
        log.Clear();
        world.Step(1.0 / 60);
        // IndexOf gives -1 for a missing entry, so "first >= 0" is needed: without it, a late
        // component that never got its first frame would still satisfy frame > first.
        int first = log.IndexOf("late.first"), frame = log.IndexOf("late.frame");
        Assert.True(first >= 0 && frame > first, string.Join(",", log));
    }

    [Fact]
    public void DeactivationDisablesStopsSequencesAndDestroyRunsAtFrameEnd()
    {
        var world = new World();
        var log = new List<string>();
        var n = world.CreateNode("n");
        var r = (Recorder)n.AddComponent(new Recorder { Log = log, Id = "A", Routine = SeqBody });
        world.Step();
        Assert.Equal(1, world.Sequences.RunningCount);
        n.SetActive(false);
        // No step lies between hiding the node and this check, so the sequence must stop inside
        // SetActive.
        Assert.Equal(0, world.Sequences.RunningCount);
        Assert.Contains("A.disabled", log);
        log.Clear();
        world.Step();
        Assert.Empty(log);
        n.SetActive(true);
        // Showing the node again enables it without creating it again. The log checked further
        // down has no "A.first" either, so the stopped routine is not restarted.
        Assert.Equal(["A.enabled"], log);
        log.Clear();
        // Splitting the frame puts Destroy inside it: the node must outlive the call and go only
        // in EndFrame.
        world.Update(1.0 / 60);
        Component.Destroy(n);
        Assert.False(n.IsDestroyed);
        world.EndFrame();
        Assert.True(n.IsDestroyed);
        // Physics entries are dropped because a frame of 1/60 s may or may not contain a 1/50 s
        // physics step.
        Assert.Equal(["A.frame", "A.after", "A.disabled", "A.destroyed"], log.Where(l => !l.EndsWith("physics")).ToList());
        Assert.Null(world.Find("n"));
        _ = r;
    }

    /// <summary>A coin or a panel's item: hooks of every kind and a sequence waiting while it lives.</summary>
    private sealed class Waiter : Component
    {
        /// <summary>
        /// Shown is 1 while enabled and drifts if enables and disables do not pair up; Destroyed
        /// would read 2 if the hook ran twice.
        /// </summary>
        public int Shown, Destroyed;

        protected internal override void OnEnabled() => Shown++;
        protected internal override void OnDisabled() => Shown--;
        protected internal override void OnFirstFrame() => StartSequence(Forever());
        protected internal override void OnFrame() { }
        protected internal override void OnDestroyed() => Destroyed++;

        /// <summary>
        /// The wait is far longer than the time simulated here, so a live Waiter holds exactly one
        /// running sequence.
        /// </summary>
        private static IEnumerator<Wait> Forever()
        {
            while (true)
                yield return Wait.Seconds(100);
        }
    }

    [Fact]
    public void ShowingHidingAndDestroyingNodesMakesNoGarbageOnceWarm()
    {
        // A panel shown and hidden, and collected coins destroyed in a frame and outside one: the lifecycle walks
        // run in play, so they must not allocate (lists, hook delegates, closures over the node).
        var world = new World();
        var panel = world.CreateNode("panel");
        // ToList creates the nodes now and once; a lazy query would create new ones on each
        // enumeration.
        var items = Enumerable.Range(0, 5).Select(i => (Waiter)world.CreateNode("item", panel).AddComponent(new Waiter())).ToList();
        var coins = new List<Node>();
        var parts = new List<Waiter>();
        // Coin 0 survives, coins 1 to 20 are destroyed as warm-up and 21 to 40 while measuring.
        for (int i = 0; i < 41; i++)
        {
            var coin = world.CreateNode("coin");
            parts.Add((Waiter)coin.AddComponent(new Waiter()));
            parts.Add((Waiter)world.CreateNode("shine", coin).AddComponent(new Waiter()));
            coins.Add(coin);
        }
        world.Step();
        // Five items plus 41 coins with two Waiters each; the step is needed because sequences
        // start in OnFirstFrame.
        Assert.Equal(5 + 82, world.Sequences.RunningCount);
        // Once as the measured part does, so kept lists have grown to their size.
        panel.SetActive(false);
        panel.SetActive(true);
        DestroySome(1, 20);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            panel.SetActive(false);
            panel.SetActive(true);
        }
        DestroySome(21, 20);
        // Read before the assertions, whose own allocations would otherwise be counted.
        long garbage = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(coins.Skip(1), c => Assert.True(c.IsDestroyed));
        Assert.All(parts.Skip(2), p => Assert.Equal(1, p.Destroyed));
        Assert.All(items, it => Assert.Equal(1, it.Shown));
        // Only coin 0 and its shine still wait: hiding the panel stopped the items' sequences, and
        // OnFirstFrame does not run again to restart them.
        Assert.Equal(2, world.Sequences.RunningCount);
        Assert.Equal(0, garbage);

        // Half in a frame (at its end), half outside one (at once).
        void DestroySome(int from, int count)
        {
            // With from 1 and count 20, coins 1 to 10 go between Update and EndFrame, and 11 to 20
            // after the frame has ended.
            world.Update(1.0 / 60);
            for (int i = from; i < from + count / 2; i++)
                Component.Destroy(coins[i]);
            world.EndFrame();
            for (int i = from + count / 2; i < from + count; i++)
                Component.Destroy(coins[i]);
        }
    }
}
