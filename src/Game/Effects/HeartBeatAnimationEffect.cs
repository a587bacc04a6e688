using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;

namespace BoltBubbles.Game.Effects;

/// <summary>Makes a button beat like a heart: a quick swell, a slower settle, a short rest, again.</summary>
public sealed class HeartBeatAnimationEffect : Component
{
    /// <summary>Scale factor at the peak of a beat.</summary>
    public float intensity = 1.1f;

    public float animSpeed = 1f;

    /// <summary>Game seconds before each beat.</summary>
    public float delay;

    /// <summary>A new beat is due.</summary>
    public bool animationFlag;

    public float startScaleX;
    public float startScaleY;
    public float endScaleX;
    public float endScaleY;

    protected override void OnEnabled() => Capture();

    protected override void OnFirstFrame() => Capture();

    private SequenceHandle _beats;
    private bool _beatDue;

    protected override void OnFrame()
    {
        if (!animationFlag)
            return;
        animationFlag = false;
        _beatDue = true;
        // One sequence beats again each time a beat is due, instead of a new one per beat: a new sequence
        // each time was garbage every second for as long as the button is shown.
        if (!_beats.IsRunning)
            _beats = StartSequence(animatePulse(Node));
    }

    /// <summary>The current scale becomes the resting scale.</summary>
    private void Capture()
    {
        animationFlag = true;
        var s = Node.LocalScale;
        startScaleX = s.X;
        startScaleY = s.Y;
        endScaleX = startScaleX * intensity;
        endScaleY = startScaleY * intensity;
    }

    /// <summary>Beats once each time a beat is due (the flag, seen by the frame), for as long as the node is shown.</summary>
    public IEnumerator<Wait> animatePulse(Node node)
    {
        _beatDue = true;
        while (true)
        {
            while (!_beatDue)
                yield return Wait.NextFrame;
            _beatDue = false;
            yield return Wait.Seconds(delay);
            float t = 0;
            while (t <= 1)
            {
                t += Time.DeltaTime * 5.5f * animSpeed;
                SetScale(node, SmoothStep(startScaleX, endScaleX, t), SmoothStep(startScaleY, endScaleY, t));
                yield return Wait.NextFrame;
            }
            if (node.LocalScale.X >= endScaleX)
            {
                float r = 0;
                while (r <= 1)
                {
                    r += 2 * Time.DeltaTime * animSpeed;
                    SetScale(node, SmoothStep(endScaleX, startScaleX, r), SmoothStep(endScaleY, startScaleY, r));
                    yield return Wait.NextFrame;
                }
            }
            if (node.LocalScale.X <= startScaleX)
            {
                yield return Wait.Seconds(0.1f);
                animationFlag = true;
            }
        }
    }

    private static void SetScale(Node node, float x, float y) => node.LocalScale = new Vector3(x, y, node.LocalScale.Z);

    /// <summary>Clamped cubic Hermite blend (3t² − 2t³), landing exactly on its ends (the beat compares against them).</summary>
    public static float SmoothStep(float from, float to, float t)
    {
        t = Math.Clamp(t, 0, 1);
        t = t * t * (3 - 2 * t);
        return to * t + from * (1 - t);
    }
}
