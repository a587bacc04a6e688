using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Tweening;

/// <summary>
/// The world's tweens. They advance once per frame on game time (after the every-frame hooks), so a
/// time scale of 0 holds them, unless a request asks for real time. Rules the game relies on:
/// a tween takes its start value when its delay is over, and ends any running tween of the same node
/// and property (free values excepted) then, or at once when it has no delay; a looping tween calls its completion
/// callback at the end of every cycle; a tween whose node is destroyed, or deactivated once it has
/// begun (and is not paused), ends silently; a tween asked for on an inactive node waits until the node is active.
/// </summary>
public sealed class Tweener : EngineSystem
{
    public const float DefaultDuration = 1f;
    public const Ease DefaultEase = Ease.EaseOutExpo;

    private readonly List<TweenInstance> _tweens = [];
    private readonly Stack<TweenInstance> _pool = new();
    private bool _updating;

    /// <summary>The world's tweener (every world has one).</summary>
    public static Tweener For(World world) => world.GetSystem<Tweener>()!;

    /// <summary>Tweens waiting, running or paused.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (!t.Dead)
                    n++;
            return n;
        }
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> more tweens at once than run now (at a scene's start), so the first ones
    /// a child sets off in play (a counter's punch at the first coin) take pooled ones.
    /// </summary>
    public void Reserve(int count)
    {
        _tweens.EnsureCapacity(_tweens.Count + count);
        while (_pool.Count < count)
            _pool.Push(new TweenInstance());
    }

    public override void Frame() => Advance(World.Time.DeltaTime, World.Time.UnscaledDeltaTime, World.Time.FrameCount);

    /// <summary>
    /// Ends the tweens the new one takes over from: those running, and (for a request without delay)
    /// those asked for without delay that have not had their first step. Free values never take over.
    /// </summary>
    internal void EndRivals(TweenInstance t, bool atRequest)
    {
        if (t.Property == TweenProperty.Value)
            return;
        foreach (var other in _tweens)
            if (other != t && !other.Dead && other.Node == t.Node && other.Property == t.Property
                && (other.Begun || (atRequest && other.Delay == 0)))
                other.Dead = true;
    }

    internal TweenInstance Rent(Node node, TweenProperty property)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new TweenInstance();
        t.Node = node;
        t.Property = property;
        t.RequestFrame = World.Time.FrameCount;
        _tweens.Add(t);
        return t;
    }

    /// <summary>Tweens of the node (and of its descendants when asked) that are still waiting, running or paused.</summary>
    public int CountOf(Node node, bool includeChildren = false)
    {
        int n = 0;
        foreach (var t in _tweens)
            if (!t.Dead && Matches(t, node, includeChildren))
                n++;
        return n;
    }

    /// <summary>True when a tween of this property of the node is waiting, running or paused.</summary>
    public bool IsTweening(Node node, TweenProperty property)
    {
        foreach (var t in _tweens)
            if (!t.Dead && t.Node == node && t.Property == property)
                return true;
        return false;
    }

    /// <summary>Ends every tween of the node where it stands, without completion callbacks.</summary>
    public void Stop(Node node, bool includeChildren = false)
    {
        foreach (var t in _tweens)
            if (Matches(t, node, includeChildren))
                t.Dead = true;
    }

    /// <summary>Ends the node's tweens of one property.</summary>
    public void Stop(Node node, TweenProperty property)
    {
        foreach (var t in _tweens)
            if (t.Node == node && t.Property == property)
                t.Dead = true;
    }

    /// <summary>Holds every tween the node has now (delays included); later requests run.</summary>
    public void Pause(Node node, bool includeChildren = false) => SetPaused(node, includeChildren, true);

    public void Resume(Node node, bool includeChildren = false) => SetPaused(node, includeChildren, false);

    public void StopAll()
    {
        foreach (var t in _tweens)
            t.Dead = true;
    }

    private void SetPaused(Node node, bool includeChildren, bool paused)
    {
        foreach (var t in _tweens)
            if (!t.Dead && Matches(t, node, includeChildren))
                t.Paused = paused;
    }

    private static bool Matches(TweenInstance t, Node node, bool includeChildren) =>
        t.Node == node || (includeChildren && t.Node.IsChildOf(node));

    /// <summary>Advances every tween by <paramref name="dt"/> game seconds, or <paramref name="realDt"/> for real-time ones (the frame does this).</summary>
    internal void Advance(float dt, float realDt, long frame)
    {
        if (_updating)
            return;
        _updating = true;
        try
        {
            // Tweens asked for during this walk (completion callbacks) are appended and walked too.
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t.Dead)
                    continue;
                try
                {
                    Step(t, t.RequestFrame >= frame ? 0 : t.RealTime ? realDt : dt);
                }
                catch (Exception e)
                {
                    t.Dead = true;
                    World.ReportFailure($"tween {t.Property}", t.Node, e);
                }
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.Dead)
            {
                t.Reset();
                _pool.Push(t);
            }
            else
            {
                _tweens[w++] = t;
            }
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private void Step(TweenInstance t, float dt)
    {
        var node = t.Node;
        if (node.IsDestroyed || node.World != World)
        {
            t.Dead = true;
            return;
        }
        // A held tween waits for its resume even on a hidden node: the looping effects pause when
        // their node is hidden and must go on from where they were when it shows again.
        if (t.Paused)
            return;
        if (!node.ActiveInHierarchy)
        {
            if (t.Begun)
                t.Dead = true;
            return;
        }
        t.Elapsed += dt;
        if (!t.Begun)
        {
            if (t.Elapsed < t.Delay)
                return;
            t.Elapsed -= t.Delay;
            Begin(t);
        }

        if (t.Elapsed < t.Duration)
        {
            Apply(t, t.Reverse ? 1 - t.Elapsed / t.Duration : t.Elapsed / t.Duration);
            return;
        }

        // One cycle is over: land exactly on its end first.
        Apply(t, t.Reverse ? 0 : 1);
        if (t.Loop == LoopType.None)
        {
            t.Dead = true;
            t.OnComplete.Invoke();
            return;
        }
        // Keep the rhythm: the time past the end runs into the next cycle (at most one cycle per frame).
        t.Elapsed = t.Duration > 0 ? Math.Min(t.Elapsed - t.Duration, t.Duration * 0.999f) : 0;
        if (t.Loop == LoopType.PingPong)
            t.Reverse = !t.Reverse;
        var callback = t.OnComplete;
        if (t.Duration > 0)
            Apply(t, t.Reverse ? 1 - t.Elapsed / t.Duration : t.Elapsed / t.Duration);
        callback.Invoke();
    }

    private void Begin(TweenInstance t)
    {
        t.Begun = true;
        EndRivals(t, atRequest: false);
        var node = t.Node;
        switch (t.Property)
        {
            case TweenProperty.Position:
                t.From = t.Local ? node.LocalPosition : node.Position;
                break;
            case TweenProperty.Rotation:
                var now = t.Local ? node.LocalEulerAngles : node.WorldEulerAngles;
                t.From = new Vector3(StartAngle(now.X, t.To.X), StartAngle(now.Y, t.To.Y), StartAngle(now.Z, t.To.Z));
                break;
            case TweenProperty.Scale:
                t.From = node.LocalScale;
                break;
            case TweenProperty.Color:
            case TweenProperty.MaterialColor:
                CollectColorTargets(t);
                break;
        }
    }

    private static void CollectColorTargets(TweenInstance t)
    {
        if (t.Property == TweenProperty.Color)
        {
            t.Tints.Clear();
            Collect(t.Node, t.Tints, t.IncludeChildren);
            foreach (var c in t.Tints)
                t.ColorStarts.Add(c.Color);
        }
        else
        {
            t.Materials.Clear();
            Collect(t.Node, t.Materials, t.IncludeChildren);
            foreach (var c in t.Materials)
                t.ColorStarts.Add(c.MaterialColor);
        }
    }

    private static void Collect<T>(Node node, List<T> into, bool includeChildren) where T : class
    {
        foreach (var c in node.Components)
            if (c is T t && !c.IsDestroyed)
                into.Add(t);
        if (!includeChildren)
            return;
        foreach (var child in node.Children)
            Collect(child, into, true);
    }

    /// <summary>Sets the property for raw progress <paramref name="p"/> (0 = start, 1 = end of a cycle).</summary>
    private void Apply(TweenInstance t, float p)
    {
        var node = t.Node;
        switch (t.Property)
        {
            case TweenProperty.Position:
            {
                var v = Vector3.Lerp(t.From, t.To, Easing.Evaluate(t.Ease, p));
                if (t.Local)
                    node.LocalPosition = v;
                else
                    node.Position = v;
                break;
            }
            case TweenProperty.Rotation:
            {
                var v = Vector3.Lerp(t.From, t.To, Easing.Evaluate(t.Ease, p));
                if (t.Local)
                    node.LocalEulerAngles = v;
                else
                    node.WorldEulerAngles = v;
                break;
            }
            case TweenProperty.Scale:
                node.LocalScale = Vector3.Lerp(t.From, t.To, Easing.Evaluate(t.Ease, p));
                break;
            case TweenProperty.Color:
            {
                float e = Easing.Evaluate(t.Ease, p);
                for (int i = 0; i < t.Tints.Count; i++)
                {
                    var c = t.Tints[i];
                    if (c is Component { IsDestroyed: true })
                        continue;
                    c.Color = Blend(t, c.Color, t.ColorStarts[i], e);
                }
                break;
            }
            case TweenProperty.MaterialColor:
            {
                float e = Easing.Evaluate(t.Ease, p);
                for (int i = 0; i < t.Materials.Count; i++)
                {
                    var c = t.Materials[i];
                    if (c is Component { IsDestroyed: true })
                        continue;
                    c.MaterialColor = Blend(t, c.MaterialColor, t.ColorStarts[i], e);
                }
                break;
            }
            case TweenProperty.PunchPosition:
            {
                var offset = t.To * Easing.Punch(p);
                var delta = offset - t.LastOffset;
                t.LastOffset = offset;
                if (t.Local)
                    node.LocalPosition += delta;
                else
                    node.Position += delta;
                break;
            }
            case TweenProperty.PunchScale:
            {
                var offset = t.To * Easing.Punch(p);
                node.LocalScale += offset - t.LastOffset;
                t.LastOffset = offset;
                break;
            }
            case TweenProperty.ShakeRotation:
            {
                // Random angles within a range that shrinks to nothing by the end.
                float left = t.Reverse ? p : 1 - p;
                Vector3 offset = Vector3.Zero;
                if (p > 0 && p < 1)
                {
                    var r = World.Random;
                    offset = new Vector3(
                        t.To.X * left * (r.NextSingle() * 2 - 1),
                        t.To.Y * left * (r.NextSingle() * 2 - 1),
                        t.To.Z * left * (r.NextSingle() * 2 - 1));
                }
                var delta = offset - t.LastOffset;
                t.LastOffset = offset;
                if (t.Local)
                    node.LocalEulerAngles += delta;
                else
                    node.WorldEulerAngles += delta;
                break;
            }
            case TweenProperty.Value:
                t.OnUpdate.Invoke(t.From.X + (t.To.X - t.From.X) * Easing.Evaluate(t.Ease, p));
                break;
        }
    }

    private static Color Blend(TweenInstance t, Color current, Color start, float e)
    {
        if (t.AlphaOnly)
            return current with { A = start.A + (t.TargetColor.A - start.A) * e };
        return Color.LerpUnclamped(start, t.TargetColor, e);
    }

    /// <summary>
    /// Where an angle starts so the turn looks meant: a target in [0, 360) is an orientation, reached
    /// the short way round; any other target (−15, 360, 720) is turned to plainly from the current
    /// angle read in (−180, 180], so 360 makes a full turn.
    /// </summary>
    private static float StartAngle(float current, float target)
    {
        if (target >= 0 && target < 360)
            return target - DeltaAngle(current, target);
        return -DeltaAngle(current, 0);
    }

    /// <summary>The signed shortest turn from one angle to another, in (-180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d <= -180f)
            d += 360f;
        return d;
    }
}
