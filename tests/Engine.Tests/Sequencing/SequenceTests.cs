/*
 * Checks when a waiting sequence goes on and when it ends, in worlds whose frames are stepped by
 * hand. A sequence is an iterator that yields a Wait; the Host component notes the frame number
 * before and after that wait, so a list such as start@1, resumed@31 proves the timing. Tests take
 * a fresh world from Make, start sequences or delayed calls on a host, step the world and compare
 * what was noted.
 */
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;

namespace BoltBubbles.Engine.Tests.Sequencing;

public class SequenceTests
{
    private sealed class Host : Component
    {
        public readonly List<string> Seen = [];
        public int Ticks;

        /// <summary>
        /// An iterator body does nothing until it is first advanced, so one entry proves that the
        /// sequence was really started and two that it got past its wait.
        /// </summary>
        public IEnumerator<Wait> Waits(Wait wait)
        {
            Seen.Add($"start@{Time.FrameCount}");
            yield return wait;
            Seen.Add($"resumed@{Time.FrameCount}");
        }

        public void Tick() => Ticks++;

        public void TickBy(int n) => Ticks += n;
    }

    /// <summary>
    /// No frame has run yet, so a sequence started straight away notes start@0.
    /// </summary>
    private static (World, Host) Make()
    {
        var world = new World();
        var host = world.CreateNode("host").AddComponent<Host>();
        return (world, host);
    }

    public static TheoryData<string, float, int> WaitCases => new()
    {
        // wait, time scale, frame in which the sequence resumes (started during frame 1 at 60 fps)
        { "seconds 0.5", 1f, 31 },
        { "seconds 0.5", 0.5f, 61 },
        { "seconds 0", 1f, 2 },
        { "real 0.5", 0f, 31 },
        { "next frame", 1f, 2 },
        { "next frame", 0f, 2 },
        { "end of frame", 1f, 1 },
    };

    /// <summary>
    /// At 60 frames a second, 0.5 s is 30 frames, so a start in frame 1 resumes in 31; at half time
    /// scale it takes 60 frames and resumes in 61. A wait of zero seconds still costs one frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaitCases))]
    public void EachWaitResumesInTheRightFrame(string wait, float timeScale, int resumeFrame)
    {
        var (world, host) = Make();
        world.Time.TimeScale = timeScale;
        Wait w = wait switch
        {
            "seconds 0.5" => Wait.Seconds(0.5f),
            "seconds 0" => Wait.Seconds(0),
            "real 0.5" => Wait.RealSeconds(0.5f),
            "next frame" => Wait.NextFrame,
            _ => Wait.EndOfFrame,
        };
        // Update and EndFrame are called apart so that the sequence starts inside frame 1, before
        // that frame's end; otherwise the end-of-frame case could not resume in the frame it
        // started in.
        world.Update(1.0 / 60);
        host.StartSequence(host.Waits(w));
        world.EndFrame();
        // The cap of 100 frames makes a wait that never resumes fail the comparison below instead
        // of hanging the run.
        for (int i = 0; i < 100 && host.Seen.Count < 2; i++)
            world.Step(1.0 / 60);
        Assert.Equal(["start@1", $"resumed@{resumeFrame}"], host.Seen);
    }

    private static IEnumerator<Wait> EveryEndOfFrame(List<string> seen, string name, World world)
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            seen.Add($"{name}@{world.Time.FrameCount}");
        }
    }

    [Fact]
    public void SequencesWaitingForEveryEndOfFrameResumeOnceAFrameAndOneThatEndsLeavesTheOthers()
    {
        // As a ground probe does: the end-of-frame list is walked every frame and each sequence goes again for the next one.
        var (world, host) = Make();
        var other = world.CreateNode("other").AddComponent<Host>();
        var seen = new List<string>();
        world.Update(1.0 / 60);
        host.StartSequence(EveryEndOfFrame(seen, "a", world));
        var b = other.StartSequence(EveryEndOfFrame(seen, "b", world));
        world.EndFrame();
        world.Step(2, 1.0 / 60);
        // Both have run in frames 1 to 3. Hiding this node ends b, and a must go on alone in
        // frames 4 and 5.
        other.Node.SetActive(false);
        world.Step(2, 1.0 / 60);
        Assert.Equal(["a@1", "b@1", "a@2", "b@2", "a@3", "b@3", "a@4", "a@5"], seen);
        Assert.False(b.IsRunning);
    }

    [Fact]
    public void GameSecondsStretchWhileTimeScaleIsZero()
    {
        var (world, host) = Make();
        world.Time.TimeScale = 0;
        host.StartSequence(host.Waits(Wait.Seconds(0.1f)));
        // 120 frames without game time leave the wait unspent. Afterwards 0.1 s needs 6 frames,
        // and a seventh allows for rounding.
        world.Step(120);
        Assert.Single(host.Seen);
        world.Time.TimeScale = 1;
        world.Step(7);
        Assert.Equal(2, host.Seen.Count);
    }

    [Fact]
    public void SequencesRunWhileDisabledAndEndWithTheirNode()
    {
        var (world, host) = Make();
        var running = host.StartSequence(host.Waits(Wait.Seconds(1)));
        host.Enabled = false;
        world.Step(61);
        Assert.Equal(2, host.Seen.Count);
        Assert.False(running.IsRunning);

        var second = host.StartSequence(host.Waits(Wait.Seconds(1)));
        Assert.True(second.IsRunning);
        // Hiding the node ends the sequence at once, with no step needed. Showing it again does
        // not revive it: the count stays at 3, two entries from the first run and one start from
        // the second.
        host.Node.SetActive(false);
        Assert.False(second.IsRunning);
        host.Node.SetActive(true);
        world.Step(120);
        Assert.Equal(3, host.Seen.Count);

        var third = host.StartSequence(host.Waits(Wait.Seconds(1)));
        Component.Destroy(host.Node);
        Assert.False(third.IsRunning);
        third.Stop(); // a stopped sequence's handle stays harmless
    }

    [Fact]
    public void StartingOnAnInactiveNodeIsRefusedAndLogged()
    {
        var (world, host) = Make();
        host.Node.SetActive(false);
        using var log = Log.Capture();
        var h = host.StartSequence(host.Waits(Wait.NextFrame));
        Assert.False(h.IsRunning);
        Assert.Empty(host.Seen);
        Assert.True(log.Contains("sequence not started"));
        _ = world;
    }

    [Fact]
    public void AnEndedSequencesHandleNeitherStopsNorWaitsForTheOneThatTakesItsPlace()
    {
        // Ended sequences are given out again: the old handle must lose its hold on the new run.
        var (world, host) = Make();
        var first = host.StartSequence(host.Waits(Wait.NextFrame));
        world.Step(2);
        Assert.False(first.IsRunning);
        var second = host.StartSequence(host.Waits(Wait.Seconds(0.5f)));
        Assert.NotEqual(first, second);
        first.Stop();
        Assert.True(second.IsRunning);
        var order = new List<string>();
        IEnumerator<Wait> Waiter()
        {
            // Waiting for a sequence that has already ended costs one frame. If the old handle
            // stood for the second run, this would go on only around frame 32.
            yield return Wait.For(first);
            order.Add($"after the first@{world.Time.FrameCount}");
        }
        long start = world.Time.FrameCount;
        host.StartSequence(Waiter());
        world.Step(40);
        Assert.Equal([$"after the first@{start + 1}"], order);
        Assert.Equal(["start@0", "resumed@1", "start@2", "resumed@32"], host.Seen);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void AWaitThenACallRunsOnceAfterItsWaitAndStartsOverWithoutGarbage()
    {
        var (world, host) = Make();
        var other = world.CreateNode("other").AddComponent<Host>();
        Action<Host> tick = static h => h.Tick();
        void Round()
        {
            // One ends after its wait, one is stopped by its handle, one ends with its node.
            host.StartSequence(AfterWait.Then(Wait.Seconds(0.05f), host, tick));
            host.StartSequence(AfterWait.Then(Wait.NextFrame, host, tick)).Stop();
            other.StartSequence(AfterWait.Then(Wait.EndOfFrame, other, tick));
            // Hidden before the frame ends, so the call is never made; shown again because a start
            // on an inactive node would be refused in the next round.
            other.Node.SetActive(false);
            other.Node.SetActive(true);
            world.Step(4);
        }
        // These rounds get first-time allocations out of the way before measuring. Each gives one
        // tick, from the sequence that runs to its end.
        for (int i = 0; i < 5; i++)
            Round();
        Assert.Equal(5, host.Ticks);
        Assert.Equal(0, other.Ticks);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
            Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(55, host.Ticks);
        Assert.Equal(0, other.Ticks);
        Assert.Equal(0, world.Sequences.RunningCount);
    }

    [Fact]
    public void WaitForAnotherSequenceResumesAfterItEnds()
    {
        var (world, host) = Make();
        var inner = host.StartSequence(host.Waits(Wait.Seconds(0.2f)));
        var order = new List<string>();
        IEnumerator<Wait> Outer()
        {
            yield return Wait.For(inner);
            order.Add($"outer@{world.Time.FrameCount}-inner:{host.Seen.Count}");
        }
        host.StartSequence(Outer());
        // 0.2 s is 12 frames. The waiter goes on in that same frame, after the inner sequence has
        // made its second entry.
        world.Step(30);
        Assert.Equal(["outer@12-inner:2"], order);
    }

    [Fact]
    public void ScheduledOperationsRunOnceRepeatAndCancel()
    {
        var (world, host) = Make();
        host.Invoke(nameof(Host.Tick), 0.5f);
        world.Step(29);
        Assert.Equal(0, host.Ticks);
        world.Step(2);
        Assert.Equal(1, host.Ticks);

        host.InvokeRepeating(nameof(Host.Tick), 0f, 0.25f);
        world.Step(60);
        // One call from before plus those due at 0, 0.25, 0.5 and 0.75 s make 5; the upper bound
        // leaves room for rounding at the edges.
        Assert.InRange(host.Ticks, 5, 7);
        Assert.True(host.IsInvoking(nameof(Host.Tick)));
        host.CancelInvoke(nameof(Host.Tick));
        int ticks = host.Ticks;
        world.Step(60);
        Assert.Equal(ticks, host.Ticks);
        Assert.False(host.IsInvoking(nameof(Host.Tick)));

        // Game time: nothing fires while the time scale is 0.
        host.Invoke(nameof(Host.Tick), 0.1f);
        world.Time.TimeScale = 0;
        world.Step(60);
        Assert.Equal(ticks, host.Ticks);
    }

    /// <summary>
    /// Three requests for the unknown name, one scheduled and two direct, give a single log line.
    /// The text "4" reaches TickBy as the number 4.
    /// </summary>
    [Fact]
    public void AMissingOperationIsLoggedOnce()
    {
        var (world, host) = Make();
        using var log = Log.Capture();
        host.Invoke("NoSuchThing", 0);
        Assert.False(OperationInvoker.Call(host, "NoSuchThing"));
        Assert.False(OperationInvoker.Call(host, "NoSuchThing"));
        Assert.True(OperationInvoker.Call(host, nameof(Host.TickBy), "4"));
        world.Step();
        Assert.Equal(4, host.Ticks);
        Assert.Equal(1, log.Count("operation not found: Host.NoSuchThing (on"));
    }
}
