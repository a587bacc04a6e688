/*
 * Drives small hand-built worlds through time and checks the components that move, scale, turn,
 * pulse or blink a node. A test sets up its components before the node joins the world where their
 * starting values matter, then advances with World.Step and reads the transform or the sprite
 * switches. The expected numbers follow from elapsed time divided by tween time, so the step
 * lengths and the asserted values must be changed together. NewWorld, Near and Heart supply the
 * shared set-up and the tolerant comparison.
 */
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Effects;

namespace BoltBubbles.Game.Tests.Effects;

public class LoopingEffectTests
{
    private const double Frame = 1.0 / 60;

    private static World NewWorld()
    {
        // The fixed seed keeps runs repeatable, and the raised limit lets one step as long as 0.75
        // s count in full. With a smaller limit the positions worked out from whole steps would
        // not be reached.
        var world = new World(seed: 3);
        world.Time.MaxDeltaTime = 1;
        return world;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.EaseOutExpo)]
    [InlineData(Ease.EaseInBack)]
    public void MoveHelperGenMovesLinearlyInLocalSpaceWhateverItsEase(Ease ease)
    {
        // The parent stands at x = 10 so that local and world movement can be told apart: the end
        // is (0, 4, 0) locally but (10, 4, 0) in the world.
        var world = NewWorld();
        var parent = world.CreateNode("parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        var node = new Node("button");
        var helper = node.AddComponent<MoveHelperGen>();
        helper.FinalScale = new Vector3(0, 4, 0);
        helper.easeType = ease;
        helper.time = 1;
        helper.loopType = LoopType.PingPong;
        world.Add(node, parent);

        // A quarter of the one-second tween gives 4 × 0.25 = 1 for each of the three eases, which
        // a curve that was really applied would miss.
        world.Step(0.25);
        Near(new Vector3(0, 1, 0), node.LocalPosition);
        world.Step(0.75);
        Near(new Vector3(10, 4, 0), node.Position);
        // The ping-pong is now half a second into its way back, so y has gone from 4 to 2.
        world.Step(0.5);
        Near(new Vector3(0, 2, 0), node.LocalPosition);
    }

    [Fact]
    public void TweenHelpersPauseWhenDisabledGoOnWhenEnabledAndAskAgainOnceDone()
    {
        var world = NewWorld();
        var node = new Node("wheel");
        var rotate = node.AddComponent<RotateHelper>();
        rotate.FinalScale = new Vector3(0, 0, 90);
        rotate.easeType = Ease.EaseInQuad;
        var scale = node.AddComponent<ScaleHelper2>();
        scale.FinalScale = new Vector3(2, 2, 1);
        scale.time = 2;
        world.Add(node);

        // Rotation eases in: 0.5² × 90 = 22.5 degrees. The scale runs linearly over two seconds,
        // so a quarter of the way from 1 to 2 gives 1.25.
        world.Step(0.5);
        Assert.Equal(22.5f, node.WorldEulerAngles.Z, 2);
        Near(new Vector3(1.25f, 1.25f, 1), node.LocalScale);

        scale.Enabled = false;
        world.Step(0.5);
        // The pause holds both of the node's tweens.
        Assert.Equal(22.5f, node.WorldEulerAngles.Z, 2);
        Near(new Vector3(1.25f, 1.25f, 1), node.LocalScale);

        // Half a second more completes the one-second turn at 90, while the scale has had 1.0 of
        // its 2 seconds, hence 1.5.
        scale.Enabled = true;
        world.Step(0.5);
        Assert.Equal(90f, node.WorldEulerAngles.Z, 2);
        // The paused request goes on where it stopped rather than starting over.
        Near(new Vector3(1.5f, 1.5f, 1), node.LocalScale);
        // These 1.5 s overshoot the one second that is left, so the scale must stop at 2 and stay
        // there.
        world.Step(3, 0.5);
        Near(new Vector3(2, 2, 1), node.LocalScale);

        // Once it is done, the next enabling asks again.
        node.LocalScale = Vector3.One;
        // One second of a fresh two-second tween from 1 gives 1.5 again; a helper that asked for
        // nothing would leave the scale at 1.
        scale.Enabled = false;
        scale.Enabled = true;
        world.Step(2, 0.5);
        Near(new Vector3(1.5f, 1.5f, 1), node.LocalScale);
    }

    [Theory]
    [InlineData("scale", false)]
    [InlineData("scale", true)]
    [InlineData("move", false)]
    [InlineData("move", true)]
    public void PingPongKeepsItsWholeRangeAfterBeingSwitchedOffMidWay(string kind, bool hideNode)
    {
        // A pulsing button switched off half-way (pressed, hidden) must pulse as far as before when back.
        var world = NewWorld();
        var node = new Node("button");
        LoopingTweenHelper helper = kind == "scale" ? node.AddComponent<ScaleHelper2>() : node.AddComponent<MoveHelperGen>();
        helper.FinalScale = new Vector3(2, 2, 1);
        helper.loopType = LoopType.PingPong;
        world.Add(node);
        // Both kinds end at 2 but start apart, the scale from 1 and the position from 0, so one
        // reader of X serves both.
        float Value() => kind == "scale" ? node.LocalScale.X : node.LocalPosition.X;
        if (kind == "move")
            Assert.Equal(0f, Value());

        world.Step(0.5);
        float caught = Value();
        // Half-way is 1.5 for the scale and 1.0 for the move; the range covers both and shows that
        // neither end was reached yet.
        Assert.InRange(caught, 0.9f, 1.6f);
        if (hideNode)
            node.SetActive(false);
        else
            helper.Enabled = false;
        world.Step(3, 0.25);
        Assert.Equal(caught, Value());
        if (hideNode)
            node.SetActive(true);
        else
            helper.Enabled = true;

        float min = float.MaxValue, max = float.MinValue;
        // Forty steps of 0.05 s make two seconds, a full way there and back, so both ends are
        // passed wherever the pulse resumes. Restarting from the caught value would raise the
        // minimum to about 1.5 or 1.0.
        for (int f = 0; f < 40; f++)
        {
            world.Step(0.05);
            min = MathF.Min(min, Value());
            max = MathF.Max(max, Value());
        }
        Assert.Equal(kind == "scale" ? 1f : 0f, min, 3);
        Assert.Equal(2f, max, 3);
    }

    [Fact]
    public void RotateTurnsBySpeedEveryPhysicsStepOnly()
    {
        var world = NewWorld();
        var node = world.CreateNode("fan");
        node.LocalEulerAngles = new Vector3(0, 0, 10);
        node.AddComponent<Rotate>().speed = 2;
        // Thirty frames are half a second: 25 physics steps × 2 degrees + the initial 10 = 60.
        // With the time scale at 0 below, ten more frames must add nothing.
        world.Step(30, Frame);
        // 25 physics steps of 0.02 s.
        Assert.Equal(60f, node.WorldEulerAngles.Z, 2);
        world.Time.TimeScale = 0;
        world.Step(10, Frame);
        Assert.Equal(60f, node.WorldEulerAngles.Z, 2);
    }

    /// <summary>
    /// Scale and intensity are set before the node is added, because the beat takes its range from
    /// them: a width of 2 with intensity 1.5 swells to 3.
    /// </summary>
    private static (World, Node, HeartBeatAnimationEffect) Heart(float intensity)
    {
        var world = NewWorld();
        var node = new Node("play");
        node.LocalScale = new Vector3(2, 2, 1);
        var heart = node.AddComponent<HeartBeatAnimationEffect>();
        heart.intensity = intensity;
        world.Add(node);
        return (world, node, heart);
    }

    [Fact]
    public void HeartBeatSwellsSettlesRestsAndBeatsAgain()
    {
        var (world, node, heart) = Heart(1.5f);
        var peaks = new List<int>();
        float max = 0;
        for (int f = 1; f <= 120; f++)
        {
            world.Step(Frame);
            float x = node.LocalScale.X;
            max = MathF.Max(max, x);
            // A peak can last several frames, so a new one is noted only when more than five
            // frames have passed since the last; the empty list is tested first because peaks[^1]
            // needs an entry.
            if (x >= 2.9999f && (peaks.Count == 0 || f - peaks[^1] > 5))
                peaks.Add(f);
            Assert.InRange(x, 2f, 3f);
            Assert.Equal(1f, node.LocalScale.Z);
        }
        Assert.Equal(3f, max, 3);
        // Swell about 11 frames, settle 30, rest 6: a peak comes some 47 frames after the last.
        Assert.Equal(3, peaks.Count);
        Assert.InRange(peaks[1] - peaks[0], 44, 50);
        Assert.Equal(peaks[1] - peaks[0], peaks[2] - peaks[1]);
        Assert.Equal((2f, 3f), (heart.startScaleX, heart.endScaleX));
    }

    [Fact]
    public void HeartBeatWithIntensityOneKeepsTheScaleAndKeepsBeating()
    {
        var (world, node, heart) = Heart(1f);
        int flags = 0;
        for (int f = 0; f < 200; f++)
        {
            // Update and EndFrame are called apart so that the flag is read between them. At some
            // 47 frames a beat, 200 frames leave room for the three that are required.
            world.Update(Frame);
            if (heart.animationFlag)
                flags++;
            world.EndFrame();
            Assert.Equal(new Vector3(2, 2, 1), node.LocalScale);
        }
        Assert.True(flags >= 3, $"{flags} beats");
    }

    [Fact]
    public void HeartBeatReEnabledMidBeatRestsAtTheSwollenScale()
    {
        var (world, node, heart) = Heart(1.5f);
        // Six frames end inside the swell of about eleven, so the width lies between 2 and 3.
        // Enabling again takes that width as the new base: 2.5, for example, would give an end of
        // 3.75.
        world.Step(6, Frame);
        float swollen = node.LocalScale.X;
        Assert.InRange(swollen, 2.1f, 2.9f);
        heart.Enabled = false;
        heart.Enabled = true;
        Assert.Equal(swollen, heart.startScaleX);
        Assert.Equal(swollen * 1.5f, heart.endScaleX, 4);
    }

    [Fact]
    public void ChainBlinksInRealTimeAndStopsAtTheEndOfItsCycleShowingTheChild()
    {
        var world = NewWorld();
        // Stopped game time shows that the blinking runs on real time.
        world.Time.TimeScale = 0;
        var node = new Node("light");
        var own = node.AddComponent<SpriteRenderer>();
        var childNode = new Node("glow");
        var child = childNode.AddComponent<SpriteRenderer>();
        childNode.SetParent(node);
        var blink = node.AddComponent<chain>();
        world.Add(node);

        var seen = new List<string>();
        for (int f = 0; f < 36; f++)
        {
            world.Step(Frame);
            // The node's own sprite is asked first, so a frame with both sprites on would be
            // recorded as "own".
            seen.Add(own.Enabled ? "own" : child.Enabled ? "child" : "none");
        }
        // Two cycles run in step, switching every 6 frames of real time.
        Assert.Equal(Enumerable.Range(0, 36).Select(f => (f + 1) / 6 % 2 == 0 ? "own" : "child"), seen);

        // The 37th frame falls in an "own" phase. Switching off there lets the running cycle go on
        // to its end, which leaves the child showing.
        world.Step(Frame);
        Assert.True(own.Enabled);
        blink.Enabled = false;
        world.Step(30, Frame);
        Assert.False(own.Enabled);
        Assert.True(child.Enabled);
        Assert.True(blink.isStop);
    }
}
