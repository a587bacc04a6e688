using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Tweening;

/// <summary>
/// Tween requests on one node. Positions and rotations are world values unless <c>local</c> is set;
/// scale is always local. Durations and delays are game seconds (real seconds with <c>realTime</c>,
/// for what must move while the game is paused). Example:
/// <code>node.MoveTo(new Vector3(0, 3, 0), 0.5f, Ease.Linear, onComplete: TweenCallback.Call(panel, "Open", 2));</code>
/// </summary>
public static class Tween
{
    public static TweenHandle MoveTo(this Node node, Vector3 target, float duration = Tweener.DefaultDuration, Ease ease = Tweener.DefaultEase,
        LoopType loop = LoopType.None, bool local = false, float delay = 0, TweenCallback onComplete = default, bool realTime = false) =>
        Request(node, TweenProperty.Position, target, duration, ease, loop, local, delay, onComplete, realTime);

    /// <summary>Turns to Euler angles in degrees: an angle in [0, 360) the short way round, others plainly (360 is a full turn).</summary>
    public static TweenHandle RotateTo(this Node node, Vector3 eulerDegrees, float duration = Tweener.DefaultDuration, Ease ease = Tweener.DefaultEase,
        LoopType loop = LoopType.None, bool local = false, float delay = 0, TweenCallback onComplete = default, bool realTime = false) =>
        Request(node, TweenProperty.Rotation, eulerDegrees, duration, ease, loop, local, delay, onComplete, realTime);

    public static TweenHandle ScaleTo(this Node node, Vector3 target, float duration = Tweener.DefaultDuration, Ease ease = Tweener.DefaultEase,
        LoopType loop = LoopType.None, float delay = 0, TweenCallback onComplete = default, bool realTime = false) =>
        Request(node, TweenProperty.Scale, target, duration, ease, loop, true, delay, onComplete, realTime);

    /// <summary>Fades the alpha of every coloured component of the node (and its children, unless told not to); each keeps its own colour.</summary>
    public static TweenHandle FadeTo(this Node node, float alpha, float duration = Tweener.DefaultDuration, Ease ease = Tweener.DefaultEase,
        LoopType loop = LoopType.None, float delay = 0, TweenCallback onComplete = default,
        ColorTarget target = ColorTarget.Tint, bool includeChildren = true, bool realTime = false) =>
        RequestColor(node, Color.White.WithAlpha(alpha), true, duration, ease, loop, delay, onComplete, target, includeChildren, realTime);

    /// <summary>Blends the colour (alpha included) of every coloured component of the node (and its children, unless told not to).</summary>
    public static TweenHandle ColorTo(this Node node, Color color, float duration = Tweener.DefaultDuration, Ease ease = Tweener.DefaultEase,
        LoopType loop = LoopType.None, float delay = 0, TweenCallback onComplete = default,
        ColorTarget target = ColorTarget.Tint, bool includeChildren = true, bool realTime = false) =>
        RequestColor(node, color, false, duration, ease, loop, delay, onComplete, target, includeChildren, realTime);

    /// <summary>Knocks the node by <paramref name="amount"/> and lets it ring back to where it was.</summary>
    public static TweenHandle PunchPosition(this Node node, Vector3 amount, float duration = Tweener.DefaultDuration,
        LoopType loop = LoopType.None, bool local = false, float delay = 0, TweenCallback onComplete = default, bool realTime = false) =>
        Request(node, TweenProperty.PunchPosition, amount, duration, Ease.Punch, loop, local, delay, onComplete, realTime);

    /// <summary>Swells the local scale by <paramref name="amount"/> and lets it ring back.</summary>
    public static TweenHandle PunchScale(this Node node, Vector3 amount, float duration = Tweener.DefaultDuration,
        LoopType loop = LoopType.None, float delay = 0, TweenCallback onComplete = default, bool realTime = false) =>
        Request(node, TweenProperty.PunchScale, amount, duration, Ease.Punch, loop, true, delay, onComplete, realTime);

    /// <summary>Shakes the rotation by up to <paramref name="amountDegrees"/>, calming down to where it was.</summary>
    public static TweenHandle ShakeRotation(this Node node, Vector3 amountDegrees, float duration = Tweener.DefaultDuration,
        LoopType loop = LoopType.None, bool local = false, float delay = 0, TweenCallback onComplete = default, bool realTime = false) =>
        Request(node, TweenProperty.ShakeRotation, amountDegrees, duration, Ease.Linear, loop, local, delay, onComplete, realTime);

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing it to <paramref name="onUpdate"/> at every step.</summary>
    public static TweenHandle Value(this Node node, float from, float to, TweenValueCallback onUpdate, float duration = Tweener.DefaultDuration,
        Ease ease = Tweener.DefaultEase, LoopType loop = LoopType.None, float delay = 0, TweenCallback onComplete = default, bool realTime = false)
    {
        if (!float.IsFinite(from) || !float.IsFinite(to))
        {
            Log.Warn($"tween Value of '{node.Path}': {from} to {to} is not a range of numbers; ignored");
            return TweenHandle.None;
        }
        var t = Create(node, TweenProperty.Value, duration, ease, loop, false, delay, onComplete, realTime);
        if (t == null)
            return TweenHandle.None;
        t.From = new Vector3(from, 0, 0);
        t.To = new Vector3(to, 0, 0);
        t.OnUpdate = onUpdate;
        return new TweenHandle(t);
    }

    /// <summary>Ends every tween of the node where it stands (no completion callbacks).</summary>
    public static void StopTweens(this Node node, bool includeChildren = false) => TweenerOf(node)?.Stop(node, includeChildren);

    public static void StopTweens(this Node node, TweenProperty property) => TweenerOf(node)?.Stop(node, property);

    /// <summary>Holds every tween the node has now, also while the node is hidden; requests made later run.</summary>
    public static void PauseTweens(this Node node, bool includeChildren = false) => TweenerOf(node)?.Pause(node, includeChildren);

    public static void ResumeTweens(this Node node, bool includeChildren = false) => TweenerOf(node)?.Resume(node, includeChildren);

    public static int TweenCount(this Node node, bool includeChildren = false) => TweenerOf(node)?.CountOf(node, includeChildren) ?? 0;

    public static bool IsTweening(this Node node, TweenProperty property) => TweenerOf(node)?.IsTweening(node, property) ?? false;

    private static Tweener? TweenerOf(Node node) => node.World?.GetSystem<Tweener>();

    private static TweenHandle Request(Node node, TweenProperty property, Vector3 target, float duration, Ease ease, LoopType loop,
        bool local, float delay, TweenCallback onComplete, bool realTime)
    {
        if (!Finite(target))
        {
            Log.Warn($"tween {property} of '{node.Path}': target {target} is not a number; ignored");
            return TweenHandle.None;
        }
        var t = Create(node, property, duration, ease, loop, local, delay, onComplete, realTime);
        if (t == null)
            return TweenHandle.None;
        t.To = target;
        return new TweenHandle(t);
    }

    private static TweenHandle RequestColor(Node node, Color color, bool alphaOnly, float duration, Ease ease, LoopType loop,
        float delay, TweenCallback onComplete, ColorTarget target, bool includeChildren, bool realTime)
    {
        var property = target == ColorTarget.Material ? TweenProperty.MaterialColor : TweenProperty.Color;
        if (!float.IsFinite(color.R + color.G + color.B + color.A))
        {
            Log.Warn($"tween {property} of '{node.Path}': colour is not a number; ignored");
            return TweenHandle.None;
        }
        var t = Create(node, property, duration, ease, loop, false, delay, onComplete, realTime);
        if (t == null)
            return TweenHandle.None;
        t.TargetColor = color;
        t.AlphaOnly = alphaOnly;
        t.IncludeChildren = includeChildren;
        return new TweenHandle(t);
    }

    private static TweenInstance? Create(Node node, TweenProperty property, float duration, Ease ease, LoopType loop,
        bool local, float delay, TweenCallback onComplete, bool realTime)
    {
        if (node.World == null || node.IsDestroyed)
        {
            Log.Warn($"tween {property} of '{node.Path}': the node is not in a world; ignored");
            return null;
        }
        if (!float.IsFinite(duration) || duration < 0)
        {
            Log.Warn($"tween {property} of '{node.Path}': duration {duration} is not valid; using 0");
            duration = 0;
        }
        if (!float.IsFinite(delay) || delay < 0)
            delay = 0;
        if (!Enum.IsDefined(ease))
            ease = Tweener.DefaultEase;
        var tweener = Tweener.For(node.World);
        var t = tweener.Rent(node, property);
        t.Duration = duration;
        t.Delay = delay;
        if (delay == 0)
            tweener.EndRivals(t, atRequest: true);
        t.Ease = ease;
        t.Loop = Enum.IsDefined(loop) ? loop : LoopType.None;
        t.Local = local;
        t.RealTime = realTime;
        t.OnComplete = onComplete;
        return t;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
