/*
 * Checks what tweens do to a node as its world is stepped: where they start and land, which
 * request replaces which, and what pausing, stopping, hiding or destroying the node does to them.
 * A test asks for tweens through the node, steps the world by known amounts, then reads the node's
 * transform or colours and the calls noted by a Receiver. Steps are mostly quarter seconds with
 * linear easing, so expected positions can be worked out in the head. The last class covers a
 * first tween requested in the middle of a frame.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tweening;

namespace BoltBubbles.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Callbacks find these methods by name, in places through plain strings such as "Done" and
    /// "Step", so a rename here must be carried into those strings.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = [];

        public void Done() => Calls.Add($"Done@{Time.FrameCount}");

        public void Numbered(int n) => Calls.Add($"Numbered {n}");

        public void Step(float v) => Calls.Add($"Step {v:F2}");
    }

    private const float Quarter = 0.25f;

    /// <summary>A world stepped in quarter seconds, so progress lands on exact binary fractions.</summary>
    private static (World World, Node Node, Receiver Receiver) Make()
    {
        var world = new World(seed: 7);
        // Lets a step of a quarter second count in full as one frame's time; a lower limit would
        // cut it and shift the expected positions.
        world.Time.MaxDeltaTime = 1;
        var node = world.CreateNode("n");
        return (world, node, node.AddComponent<Receiver>());
    }

    /// <summary>
    /// For results that go through easing or rotation and may be off by rounding. A NaN position
    /// fails too, since a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void MoveUsesDefaultsLandsExactlyAndCallsBackOnce()
    {
        var (world, node, rx) = Make();
        var target = new Vector3(10, -4, 0);
        node.MoveTo(target, onComplete: TweenCallback.Call(node, nameof(Receiver.Done)));

        world.Step(0.1);
        // easeOutExpo over the default second is half way after a tenth.
        Near(target * 0.5f, node.Position);
        // This brings the total to nine tenths, so no callback may have come yet. Ten additions of
        // 0.1 need not make exactly 1 in binary, yet the tenth step must finish the tween and set
        // the target itself, which is why the next check is for equality.
        world.Step(8, 0.1);
        Assert.Empty(rx.Calls);
        world.Step(0.1);
        Assert.Equal(target, node.Position);
        Assert.Equal(["Done@10"], rx.Calls);
        world.Step(5, 0.1);
        Assert.Single(rx.Calls);
        Assert.Equal(0, node.TweenCount());
    }

    [Fact]
    public void LocalAndWorldTargetsDifferUnderAMovedParent()
    {
        var (world, _, _) = Make();
        var parent = world.CreateNode("parent");
        parent.LocalPosition = new Vector3(5, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var a = world.CreateNode("a", parent);
        var b = world.CreateNode("b", parent);
        a.MoveTo(new Vector3(1, 0, 0), 0.5f, Ease.Linear);
        b.MoveTo(new Vector3(1, 0, 0), 0.5f, Ease.Linear, local: true);
        a.RotateTo(new Vector3(0, 0, 0), 0.5f, Ease.Linear);
        b.RotateTo(new Vector3(0, 0, 45), 0.5f, Ease.Linear, local: true);
        world.Step(2, Quarter);
        Near(new Vector3(1, 0, 0), a.Position);
        Near(new Vector3(1, 0, 0), b.LocalPosition);
        // The parent's quarter turn carries local (1, 0, 0) to (0, 1, 0), and its position adds 5
        // along x. In the same way b's local 45 degrees become 135 in the world, while a, given
        // world targets, ignores the parent.
        Near(new Vector3(5, 1, 0), b.Position);
        Assert.Equal(0f, a.WorldEulerAngles.Z, 3);
        Assert.Equal(45f, b.LocalEulerAngles.Z, 3);
        Assert.Equal(135f, b.WorldEulerAngles.Z, 3);
    }

    /// <summary>
    /// From 350 to 10 the turn is +20 and passes 0; from 0 to 270 it is −90, half way at −45, which
    /// is 315. Targets of 360 and −360 are taken as plain numbers instead: 0 to 360 is a full turn
    /// with 180 half way, and 30 to −360 is a turn of −390, half way at −165, which is 195.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(0f, 270f, 315f)]
    [InlineData(90f, -90f, 0f)]
    [InlineData(345f, -15f, 345f)]
    [InlineData(0f, 360f, 180f)]
    [InlineData(30f, -360f, 195f)]
    public void RotationTurnsTheShortWayToAnOrientationAndPlainlyOtherwise(float from, float to, float halfway)
    {
        var (world, node, _) = Make();
        node.LocalEulerAngles = new Vector3(0, 0, from);
        node.RotateTo(new Vector3(0, 0, to), 0.5f, Ease.Linear);
        world.Step(Quarter);
        Assert.Equal(halfway, EulerAngles.Normalize(node.WorldEulerAngles.Z), 2);
        world.Step(Quarter);
        // Only the expected angle is normalised here, so the node itself must report −15 as 345
        // and 360 as 0.
        Assert.Equal(EulerAngles.Normalize(to), node.WorldEulerAngles.Z, 2);
    }

    [Fact]
    public void NewRequestForTheSamePropertyReplacesTheRunningOne()
    {
        var (world, node, rx) = Make();
        node.MoveTo(new Vector3(100, 0, 0), 1, Ease.Linear, onComplete: TweenCallback.Call(node, "Done"));
        node.ScaleTo(new Vector3(2, 2, 2), 1, Ease.Linear);
        node.Value(0, 1, TweenValueCallback.Call(node, "Step"), 1, Ease.Linear);
        world.Step(Quarter);
        Near(new Vector3(25, 0, 0), node.Position);

        // Sent away: the new move starts from where the old one had got to.
        node.MoveTo(new Vector3(25, -8, 0), 0.5f, Ease.Linear);
        // A free value belongs to no property, so this one runs beside the first instead of
        // replacing it; both final values are looked for below.
        node.Value(10, 20, TweenValueCallback.Call(node, "Step"), 1, Ease.Linear);
        world.Step(Quarter);
        Near(new Vector3(25, -4, 0), node.Position);
        world.Step(Quarter);
        Near(new Vector3(25, -8, 0), node.Position);
        // Runs well past the time at which the first move would have ended, to show that it
        // neither pulls the node towards 100 nor calls back.
        world.Step(4, Quarter);
        Near(new Vector3(25, -8, 0), node.Position);
        Assert.DoesNotContain(rx.Calls, c => c.StartsWith("Done"));
        // Two requests before the next step: the later one alone runs.
        node.MoveTo(new Vector3(0, 50, 0), 1, Ease.Linear);
        node.MoveTo(new Vector3(25, -8, 4), 0.25f, Ease.Linear);
        Assert.False(node.IsTweening(TweenProperty.Scale));
        // Checked before any step: the earlier of the two moves is dropped when the later one is
        // requested, not when the tweens next advance.
        Assert.Equal(1, node.TweenCount());
        world.Step(Quarter);
        Near(new Vector3(25, -8, 4), node.Position);

        // Other properties and free values are not touched by it.
        Near(new Vector3(2, 2, 2), node.LocalScale);
        Assert.Contains("Step 1.00", rx.Calls);
        Assert.Contains("Step 20.00", rx.Calls);
    }

    /// <summary>
    /// The first move is at x = 4 when the delay of 0.5 s ends, and it never reaches 8. The second
    /// starts from there, so a quarter second later it is half way between (4, 0, 0) and (0, 4, 0),
    /// at (2, 2, 0).
    /// </summary>
    [Fact]
    public void DelayedRequestTakesOverOnlyWhenItsDelayEndsAndStartsFromThere()
    {
        var (world, node, rx) = Make();
        node.MoveTo(new Vector3(8, 0, 0), 1, Ease.Linear);
        node.MoveTo(new Vector3(0, 4, 0), 0.5f, Ease.Linear, delay: 0.5f, onComplete: TweenCallback.Call(node, "Numbered", 3));
        world.Step(2, Quarter);
        Near(new Vector3(4, 0, 0), node.Position);
        world.Step(Quarter);
        Near(new Vector3(2, 2, 0), node.Position);
        world.Step(Quarter);
        Near(new Vector3(0, 4, 0), node.Position);
        world.Step(2, Quarter);
        Near(new Vector3(0, 4, 0), node.Position);
        Assert.Equal(["Numbered 3"], rx.Calls);
    }

    [Fact]
    public void PauseHoldsEveryTweenOfTheNodeAndResumeGoesOnFromThere()
    {
        var (world, node, _) = Make();
        var other = world.CreateNode("other");
        node.MoveTo(new Vector3(4, 0, 0), 1, Ease.Linear);
        node.ScaleTo(new Vector3(3, 3, 3), 1, Ease.Linear, delay: 0.25f);
        other.MoveTo(new Vector3(4, 0, 0), 1, Ease.Linear);
        world.Step(Quarter);
        node.PauseTweens();
        world.Step(4, Quarter);
        Near(new Vector3(1, 0, 0), node.Position);
        // The scale's delay is just used up at the moment of the pause, so it has not begun to
        // grow.
        Near(Vector3.One, node.LocalScale);
        Near(new Vector3(4, 0, 0), other.Position);

        // A request made while paused runs, and replaces the paused tween of its property.
        node.RotateTo(new Vector3(0, 0, 90), 0.5f, Ease.Linear);
        world.Step(2, Quarter);
        Assert.Equal(90f, node.WorldEulerAngles.Z, 3);
        node.ResumeTweens();
        world.Step(Quarter);
        Near(new Vector3(2, 0, 0), node.Position);
        // These three quarters complete the move's one second. The scale began a quarter later
        // because of its delay and needs one more step.
        world.Step(3, Quarter);
        Near(new Vector3(4, 0, 0), node.Position);
        world.Step(Quarter);
        Near(new Vector3(3, 3, 3), node.LocalScale);
    }

    [Fact]
    public void StopEndsTweensWhereTheyStandWithoutCallbacks()
    {
        var (world, node, rx) = Make();
        var child = world.CreateNode("child", node);
        node.MoveTo(new Vector3(4, 0, 0), 1, Ease.Linear, onComplete: TweenCallback.Call(node, "Done"));
        child.ScaleTo(Vector3.Zero, 1, Ease.Linear);
        world.Step(Quarter);
        // One quarter has run, so the node stands at 1 of 4 and the child at 0.75 of its size. Two
        // more seconds must change neither, and a stopped tween does not count as completed.
        node.StopTweens(includeChildren: true);
        world.Step(8, Quarter);
        Near(new Vector3(1, 0, 0), node.Position);
        Near(new Vector3(0.75f, 0.75f, 0.75f), child.LocalScale);
        Assert.Empty(rx.Calls);
    }

    public static TheoryData<LoopType, float[]> LoopCases => new()
    {
        // Free value 0 → 1 over 1 s, sampled every quarter second for three seconds.
        { LoopType.None, [0.25f, 0.5f, 0.75f, 1, 1, 1, 1, 1, 1, 1, 1, 1] },
        { LoopType.Loop, [0.25f, 0.5f, 0.75f, 0, 0.25f, 0.5f, 0.75f, 0, 0.25f, 0.5f, 0.75f, 0] },
        { LoopType.PingPong, [0.25f, 0.5f, 0.75f, 1, 0.75f, 0.5f, 0.25f, 0, 0.25f, 0.5f, 0.75f, 1] },
    };

    /// <summary>
    /// A Loop value wraps to 0 in the step that completes the cycle, so 1 is never reported. For
    /// PingPong each one-way leg is a cycle: it reports 1, then runs back to 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoopCases))]
    public void LoopsRestartOrTurnBackAndCallBackEveryCycle(LoopType loop, float[] expected)
    {
        var (world, node, rx) = Make();
        float last = float.NaN;
        node.Value(0, 1, (Action<float>)(v => last = v), 1, Ease.Linear, loop, onComplete: TweenCallback.Call(node, "Done"));
        var seen = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            world.Step(Quarter);
            seen.Add(last);
        }
        Assert.Equal(expected, seen);
        // Twelve quarter steps are three cycles of one second, so a looping tween calls back three
        // times and is still alive afterwards; the plain one calls once and is gone.
        Assert.Equal(loop == LoopType.None ? 1 : 3, rx.Calls.Count);
        Assert.Equal(loop == LoopType.None ? 0 : 1, node.TweenCount());
    }

    /// <summary>
    /// A frame count of 0 stands for never finishing. At time scale 0.5 a second of game time takes
    /// 2 s, which is 8 quarter steps; real time needs 4 whatever the scale.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0)]
    [InlineData(0.5f, false, 8)]
    [InlineData(1f, false, 4)]
    [InlineData(0f, true, 4)]
    [InlineData(0.5f, true, 4)]
    public void TweensFollowGameTimeUnlessAskedForRealTime(float timeScale, bool realTime, int framesToFinish)
    {
        var (world, node, _) = Make();
        world.Time.TimeScale = timeScale;
        node.MoveTo(new Vector3(1, 0, 0), 1, Ease.Linear, realTime: realTime);
        // Stops one frame short of the end, so that finishing too early fails as well as finishing
        // too late. The case that never finishes gets 40 frames, ten times the tween's length.
        world.Step(framesToFinish == 0 ? 40 : framesToFinish - 1, Quarter);
        Assert.NotEqual(1f, node.Position.X);
        if (framesToFinish == 0)
        {
            Assert.Equal(0f, node.Position.X);
            return;
        }
        world.Step(Quarter);
        Assert.Equal(1f, node.Position.X);
    }

    [Fact]
    public void PunchAndShakeRingBackToWhereTheyStarted()
    {
        var (world, node, _) = Make();
        node.LocalPosition = new Vector3(2, 3, 0);
        node.LocalScale = new Vector3(1.5f, 1.5f, 1);
        node.LocalEulerAngles = new Vector3(0, 0, 30);
        node.PunchPosition(new Vector3(0, 1, 0), 1);
        node.PunchScale(new Vector3(0.5f, 0.5f, 0), 1);
        node.ShakeRotation(new Vector3(0, 0, 20), 1);
        world.Step(1.0 / 60);
        // About 0.083 s in, the punches are sampled while they still swing wide: y must have risen
        // by more than 0.3 of the requested 1, and the scale by more than 0.1 of the requested
        // 0.5.
        world.Step(4, 1.0 / 60);
        Assert.True(node.Position.Y > 3.3f, $"{node.Position}");
        Assert.True(node.LocalScale.X > 1.6f, $"{node.LocalScale}");
        float maxTurn = 0;
        for (int i = 0; i < 40; i++)
        {
            world.Step(1.0 / 60);
            // The largest turn over 40 frames is kept because a single frame may catch the shake
            // near its rest angle. It must be noticeable, yet no larger than the 20 degrees asked
            // for.
            maxTurn = MathF.Max(maxTurn, MathF.Abs(Tweener.DeltaAngle(30, node.WorldEulerAngles.Z)));
        }
        Assert.InRange(maxTurn, 1f, 20f);
        // With these, 75 frames or 1.25 s have passed, beyond the one-second length, so the
        // starting values must be back.
        world.Step(30, 1.0 / 60);
        Near(new Vector3(2, 3, 0), node.Position);
        Near(new Vector3(1.5f, 1.5f, 1), node.LocalScale);
        Assert.Equal(30f, node.WorldEulerAngles.Z, 3);
        Assert.Equal(0, node.TweenCount());
    }

    [Fact]
    public void FadeChangesAlphaOfTheNodeAndChildrenKeepingTheirColours()
    {
        var (world, node, _) = Make();
        var own = node.AddComponent<SpriteRenderer>();
        own.Color = new Color(1, 0, 0, 1);
        var child = world.CreateNode("child", node).AddComponent<SpriteRenderer>();
        child.Color = new Color(0, 0, 1, 0.5f);
        node.FadeTo(0, 0.5f, Ease.Linear);
        world.Step(Quarter);
        Assert.Equal(new Color(1, 0, 0, 0.5f), own.Color);
        // Every sprite fades from its own alpha, so half way the child is at 0.25 while its parent
        // is at 0.5.
        Assert.Equal(new Color(0, 0, 1, 0.25f), child.Color);
        world.Step(Quarter);
        Assert.Equal(0f, own.Color.A);
        Assert.Equal(0f, child.Color.A);

        // The sprite colour and the material colour are separate targets, so these two run side by
        // side. The child keeps its sprite alpha of 0, being left out of the first, but takes part
        // in the material fade.
        node.ColorTo(Color.White, 0.5f, Ease.Linear, includeChildren: false);
        node.FadeTo(0.5f, 0.5f, Ease.Linear, target: ColorTarget.Material);
        world.Step(2, Quarter);
        Assert.Equal(Color.White, own.Color);
        Assert.Equal(0f, child.Color.A);
        Assert.Equal(new Color(1, 1, 1, 0.5f), own.MaterialColor);
        Assert.Equal(new Color(1, 1, 1, 0.5f), child.MaterialColor);
    }

    [Fact]
    public void TweenOfADestroyedOrDeactivatedNodeEndsSilently()
    {
        var (world, node, rx) = Make();
        var hidden = world.CreateNode("hidden");
        node.MoveTo(new Vector3(4, 0, 0), 1, Ease.Linear, onComplete: TweenCallback.Call(node, "Done"));
        hidden.MoveTo(new Vector3(4, 0, 0), 1, Ease.Linear);
        using var log = Log.Capture();
        world.Step(Quarter);
        world.Destroy(node);
        hidden.SetActive(false);
        world.Step(Quarter);
        // A frame has passed with the node hidden, which ended its tween. Showing it again must
        // not revive it, so it stays at x = 1.
        hidden.SetActive(true);
        world.Step(8, Quarter);
        Assert.Empty(rx.Calls);
        Assert.Equal(1f, hidden.Position.X);
        // Counts across the whole world, because the destroyed node can no longer be asked for its
        // own tweens.
        Assert.Equal(0, Tweener.For(world).Count);
        Assert.DoesNotContain(log.Messages, m => m.Contains("failed"));
    }

    [Fact]
    public void APausedTweenOutlastsItsNodeBeingHiddenAndGoesOnWhenResumed()
    {
        var (world, node, _) = Make();
        node.MoveTo(new Vector3(4, 0, 0), 1, Ease.Linear);
        world.Step(Quarter);
        node.PauseTweens();
        node.SetActive(false);
        world.Step(4, Quarter);
        node.SetActive(true);
        node.ResumeTweens();
        // The pause kept the quarter second already run, so this step makes it a half and brings x
        // to 2.
        world.Step(Quarter);
        Near(new Vector3(2, 0, 0), node.Position);
        // Resumed while still hidden, it ends like any running tween of a hidden node.
        node.PauseTweens();
        node.SetActive(false);
        node.ResumeTweens();
        world.Step(Quarter);
        Assert.Equal(0, node.TweenCount());
    }

    /// <summary>
    /// Neither the delay nor the move uses up time while the node is hidden. Of the three steps
    /// after it is shown, one pays for the delay and two carry it half way to 4.
    /// </summary>
    [Fact]
    public void RequestOnAnInactiveNodeWaitsUntilItIsShown()
    {
        var (world, node, _) = Make();
        node.SetActive(false);
        node.MoveTo(new Vector3(4, 0, 0), 1, Ease.Linear, delay: 0.25f);
        world.Step(4, Quarter);
        Assert.Equal(0f, node.Position.X);
        node.SetActive(true);
        world.Step(3, Quarter);
        Assert.Equal(2f, node.Position.X);
    }

    [Fact]
    public void MissingCallbackOperationLogsOneClearLine()
    {
        var (world, node, _) = Make();
        using var log = Log.Capture();
        node.MoveTo(Vector3.One, 0.25f, onComplete: TweenCallback.Call(node, "CelebrateMissing"), loop: LoopType.Loop);
        // The tween loops every quarter second, so the missing operation is called for four times
        // and still gives one line, which names the node.
        world.Step(4, Quarter);
        Assert.Equal(1, log.Count("CelebrateMissing"));
        Assert.Contains(log.Messages, m => m.Contains("operation not found") && m.Contains("'n'"));
    }

    [Fact]
    public void HiddenCallbackTargetsReceiveNothing()
    {
        var (world, node, _) = Make();
        var panel = world.CreateNode("panel");
        var rx = panel.AddComponent<Receiver>();
        using var log = Log.Capture();
        panel.SetActive(false);
        node.MoveTo(Vector3.One, 0.25f, onComplete: TweenCallback.Call(panel, "Done"));
        // The first move ends in frame 1 while the panel is hidden. That call is dropped, not kept
        // for later, so only the one from frame 2 arrives.
        world.Step(Quarter);
        panel.SetActive(true);
        node.MoveTo(Vector3.Zero, 0.25f, onComplete: TweenCallback.Call(panel, "Done"));
        world.Step(Quarter);
        Assert.Equal(["Done@2"], rx.Calls);
        Assert.DoesNotContain(log.Messages, m => m.Contains("'panel'"));
    }

    [Fact]
    public void CallbacksMayStartTheNextTweenOfTheSameProperty()
    {
        var (world, node, _) = Make();
        node.MoveTo(new Vector3(1, 0, 0), 0.5f, Ease.Linear,
            onComplete: (Action)(() => node.MoveTo(new Vector3(1, 1, 0), 0.5f, Ease.Linear)));
        // The callback runs as the first move lands, and its new tween uses none of that frame's
        // time: the node is still at (1, 0, 0) and starts up along y in the next step.
        world.Step(2, Quarter);
        Near(new Vector3(1, 0, 0), node.Position);
        world.Step(Quarter);
        Near(new Vector3(1, 0.5f, 0), node.Position);
        world.Step(Quarter);
        Near(new Vector3(1, 1, 0), node.Position);
    }

    [Fact]
    public void BadRequestsAreRefusedOrMadeSafeWithALogLine()
    {
        var (world, node, _) = Make();
        using var log = Log.Capture();
        // This node belongs to no world, so there is nothing to run its tween. Like the two
        // requests below with NaN and infinity, it is refused with an inactive handle instead of
        // an exception.
        Assert.False(new Node("detached").MoveTo(Vector3.One).IsActive);
        Assert.False(node.MoveTo(new Vector3(float.NaN, 0, 0)).IsActive);
        Assert.False(node.Value(0, float.PositiveInfinity, (Action<float>)(_ => { })).IsActive);
        // A negative duration is not refused but treated as no duration: the next step sets the
        // target and ends the tween. With the three refusals above that makes the four log lines
        // counted below.
        var instant = node.ScaleTo(new Vector3(2, 2, 2), -3);
        world.Step(Quarter);
        Assert.False(instant.IsActive);
        Near(new Vector3(2, 2, 2), node.LocalScale);
        Assert.Equal(4, log.Messages.Count(m => m.StartsWith("tween") && (m.Contains("'n'") || m.Contains("'detached'"))));
    }
}

public class TweenerCreationTests
{
    /// <summary>A system that asks for the world's first tween from inside the frame, as a press handler would.</summary>
    private sealed class Presser : EngineSystem
    {
        public Node Target = null!;

        public override void Input()
        {
            // Asks in one frame only; a request in each frame would keep replacing the running
            // tween of the same property.
            if (World.Time.FrameCount == 2)
                Target.ScaleTo(new System.Numerics.Vector3(2, 2, 2), 0.1f, Ease.Linear);
        }
    }

    [Fact]
    public void FirstTweenAskedForDuringTheFrameCreatesTheTweenerSafely()
    {
        var world = new World();
        var node = world.CreateNode("button");
        world.AddSystem(new Presser { Target = node });
        // The request comes in frame 2 and 0.1 s is 6 frames, so 20 frames leave ample time to
        // reach the full scale. Nothing asks for a tween earlier, which is what puts the tweener's
        // creation inside a running frame.
        world.Step(20, 1.0 / 60);
        Assert.Equal(2f, node.LocalScale.X);
    }
}
