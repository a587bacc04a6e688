using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Animation;

/// <summary>What happens when a clip's time passes its length.</summary>
public enum WrapMode
{
    /// <summary>Plays once and stops on the last frame.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Holds the last frame and keeps playing (an animator state waiting for its next transition).</summary>
    ClampForever,
}

public enum Interpolation { Linear, Step, Smooth }

/// <summary>What a curve drives, on the node at its path.</summary>
public enum ClipProperty
{
    /// <summary>Local position.</summary>
    Position,
    /// <summary>Local rotation as Euler degrees.</summary>
    Rotation,
    /// <summary>Local scale.</summary>
    Scale,
    /// <summary>The colour of the node's sprite renderer, image or label (anything <see cref="IColored"/>).</summary>
    Color,
    /// <summary>Only the alpha of that colour.</summary>
    Alpha,
    /// <summary>The sprite of the node's sprite renderer or image (anything <see cref="ISpriteHolder"/>).</summary>
    Sprite,
    /// <summary>The node's own active flag (1 active, 0 inactive).</summary>
    Active,
}

/// <summary>Keyframes of one property of one node. Vector values use only the first <see cref="Width"/> parts, starting at <see cref="First"/>.</summary>
public sealed class ClipCurve
{
    public string Path = "";
    public ClipProperty Property;
    /// <summary>First vector part driven (0 x, 1 y, 2 z, 3 w).</summary>
    public int First;
    /// <summary>Number of vector parts driven.</summary>
    public int Width = 1;
    /// <summary>Position and rotation keys add to, and scale keys multiply, the node's value when the clip starts (one clip serves nodes placed anywhere).</summary>
    public bool Relative;
    /// <summary>Position, rotation or scale as a whole (not one axis): the first key fixes the parts.</summary>
    internal bool WholeVector;
    public Interpolation Interpolation = Interpolation.Linear;
    public float[] Times = [];
    public Vector4[] Values = [];
    /// <summary>For <see cref="ClipProperty.Sprite"/> curves: the sprite of each key.</summary>
    public Sprite?[] Sprites = [];

    public float End => Times.Length == 0 ? 0 : Times[^1];

    /// <summary>The key index at or before <paramref name="t"/> (keys are sorted).</summary>
    private int KeyAt(float t)
    {
        int lo = 0, hi = Times.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (Times[mid] <= t)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    public Vector4 Sample(float t)
    {
        if (Times.Length == 1 || t <= Times[0])
            return Values[0];
        if (t >= Times[^1])
            return Values[^1];
        int i = KeyAt(t);
        float span = Times[i + 1] - Times[i];
        float f = span > 0 ? (t - Times[i]) / span : 1;
        f = Interpolation switch
        {
            Interpolation.Step => 0,
            Interpolation.Smooth => f * f * (3 - 2 * f),
            _ => f,
        };
        return Vector4.Lerp(Values[i], Values[i + 1], f);
    }

    public Sprite? SampleSprite(float t) => Sprites.Length == 0 ? null : Sprites[t <= Times[0] ? 0 : KeyAt(t)];
}

/// <summary>At a time of the clip, call an operation by name on the animated node's components.</summary>
public sealed record ClipEvent(float Time, string Operation, object? Argument);

/// <summary>
/// A keyframed animation of a node and its children: position, rotation, scale, sprite, colour, alpha and
/// active flag, plus events that call operations. Loaded from content/animation/clips/NAME.yaml.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name) => Name = name;

    public string Name { get; }

    /// <summary>Seconds; at least the last key.</summary>
    public float Length { get; set; }

    public WrapMode Wrap { get; set; } = WrapMode.Once;

    public List<ClipCurve> Curves { get; } = [];

    public List<ClipEvent> Events { get; } = [];

    /// <summary>Clip-local time for a time since the start, wrapped by <see cref="Wrap"/> or <paramref name="wrap"/>.</summary>
    public float LocalTime(float time, WrapMode? wrap = null)
    {
        float length = Length;
        if (length <= 0)
            return 0;
        switch (wrap ?? Wrap)
        {
            case WrapMode.Loop:
            {
                float t = time % length;
                return t < 0 ? t + length : t;
            }
            case WrapMode.PingPong:
            {
                float t = time % (2 * length);
                if (t < 0)
                    t += 2 * length;
                return t <= length ? t : 2 * length - t;
            }
            default:
                return Math.Clamp(time, 0, length);
        }
    }

    public void CollectSprites(ICollection<Sprite> into)
    {
        foreach (var c in Curves)
            foreach (var s in c.Sprites)
                if (s != null)
                    into.Add(s);
    }

    public override string ToString() => $"AnimationClip({Name})";
}

/// <summary>
/// Plays one clip on one node: keeps the time, resolves each curve's target once, applies samples with a
/// weight (cross-fades blend from what is there now) and fires the events the time passes.
/// </summary>
internal sealed class ClipPlayer
{
    private readonly Node _root;
    private readonly Dictionary<(Node, ClipProperty), Vector3> _bases;
    private Target[] _targets = [];
    private AnimationClip? _bound;

    /// <param name="bases">Where relative curves keep the values they started from, shared by the owner's
    /// players so that a cross-fade between two relative clips does not creep.</param>
    public ClipPlayer(Node root, Dictionary<(Node, ClipProperty), Vector3> bases)
    {
        _root = root;
        _bases = bases;
    }

    public AnimationClip? Clip { get; private set; }

    /// <summary>Seconds since the clip started (unwrapped).</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1;

    /// <summary>Replaces the clip's own wrap (an animator state's loop flag).</summary>
    public WrapMode? Wrap { get; set; }

    private WrapMode EffectiveWrap => Wrap ?? Clip?.Wrap ?? WrapMode.Once;

    public float Length => Clip?.Length ?? 0;

    /// <summary>Time over length (unwrapped: 2.5 is halfway through the third loop).</summary>
    public float NormalizedTime => Length > 0 ? Time / Length : 1;

    /// <summary>A play-once clip has reached its end (or there is no clip).</summary>
    public bool Finished => Clip == null || (EffectiveWrap == WrapMode.Once && Time >= Clip.Length);

    public void Start(AnimationClip? clip, float time = 0, WrapMode? wrap = null)
    {
        Clip = clip;
        Time = time;
        Wrap = wrap;
        _eventsFrom = time;
        _bound = null;
    }

    private float _eventsFrom;

    /// <summary>Forgets resolved targets and the values relative curves started from (read again on the next apply).</summary>
    public void Rebind() => _bound = null;

    /// <summary>Moves the time on and fires the events it passes, in time order.</summary>
    public void Advance(float dt, bool fireEvents)
    {
        var clip = Clip;
        if (clip == null)
            return;
        float before = Time;
        Time += dt * Speed;
        var wrap = EffectiveWrap;
        if (wrap == WrapMode.Once && Time > clip.Length)
            Time = clip.Length;
        if (fireEvents && clip.Events.Count > 0 && Time > before)
            FireEvents(clip, wrap, before, Time);
    }

    private void FireEvents(AnimationClip clip, WrapMode wrap, float from, float to)
    {
        float length = clip.Length;
        bool repeats = wrap is WrapMode.Loop or WrapMode.PingPong && length > 0;
        float cycle = wrap == WrapMode.PingPong ? 2 * length : length;
        int firstCycle = repeats ? (int)MathF.Floor(from / cycle) : 0;
        int lastCycle = repeats ? (int)MathF.Floor(to / cycle) : 0;
        for (int k = firstCycle; k <= lastCycle; k++)
        {
            foreach (var e in clip.Events)
            {
                float at = k * cycle + e.Time;
                // An event at the start time fires on the first step: the start counts as just before it.
                bool passed = (at > from || (at == from && from == _eventsFrom)) && at <= to;
                if (passed)
                    Fire(e);
            }
        }
    }

    private void Fire(ClipEvent e)
    {
        bool found = false;
        foreach (var c in _root.Components.ToArray())
        {
            if (c.IsDestroyed || !Nodes.OperationInvoker.Exists(c.GetType(), e.Operation))
                continue;
            found = true;
            try
            {
                Nodes.OperationInvoker.Call(c, e.Operation, e.Argument);
            }
            catch (Exception ex)
            {
                Log.Error($"animation event {e.Operation} of {Clip?.Name} on {_root.Path}: {ex.GetType().Name}: {ex.Message}");
            }
        }
        if (!found)
            Log.Warn($"animation event {e.Operation} of {Clip?.Name}: no component on {_root.Path} has that operation");
    }

    /// <summary>
    /// Writes the clip's values at the current time. With a weight below 1 (a cross-fade) each value blends
    /// from what <paramref name="under"/> (the state faded from) writes this frame, or, for what that state
    /// does not animate, from the value it had when the fade began.
    /// </summary>
    public void Apply(float weight, ClipPlayer? under = null)
    {
        var clip = Clip;
        if (clip == null || weight <= 0)
            return;
        if (_bound != clip)
            Bind(clip);
        weight = Math.Min(1, weight);
        float t = clip.LocalTime(Time, Wrap);
        for (int i = 0; i < clip.Curves.Count; i++)
        {
            var curve = clip.Curves[i];
            ref var target = ref _targets[i];
            var node = target.Node;
            if (node == null || node.IsDestroyed)
            {
                node = target.Node = curve.Path.Length == 0 ? _root : _root.Find(curve.Path);
                if (node == null)
                    continue;
            }
            switch (curve.Property)
            {
                case ClipProperty.Sprite:
                    target.SpriteHolder ??= node.GetComponent<ISpriteHolder>();
                    // Pictures cannot blend: the new one shows from halfway through a cross-fade.
                    if (target.SpriteHolder != null && weight >= 0.5f)
                        target.SpriteHolder.Sprite = curve.SampleSprite(t);
                    continue;
                case ClipProperty.Active:
                    if (weight >= 0.5f)
                    {
                        bool active = curve.Sample(t).X >= 0.5f;
                        if (node.ActiveSelf != active && node != _root)
                            node.SetActive(active);
                    }
                    continue;
                case ClipProperty.Color or ClipProperty.Alpha:
                    target.Colored ??= node.GetComponent<IColored>();
                    if (target.Colored == null)
                        continue;
                    break;
            }
            var current = Read(node, curve.Property, target.Colored);
            var value = curve.Sample(t);
            if (curve.Relative)
            {
                if (!target.HasBase)
                {
                    var key = (node, curve.Property);
                    if (!_bases.TryGetValue(key, out target.Base))
                        _bases[key] = target.Base = new Vector3(current.X, current.Y, current.Z);
                    target.HasBase = true;
                }
                var b = new Vector4(target.Base, 0);
                value = curve.Property == ClipProperty.Scale ? b * value : b + value;
            }
            var from = current;
            if (weight < 1 && (under == null || !under.Animates(node, curve.Property)))
            {
                if (!target.HasFrom)
                {
                    target.From = current;
                    target.HasFrom = true;
                }
                from = target.From;
            }
            else
            {
                target.HasFrom = false;
            }
            var result = current;
            for (int k = curve.First; k < curve.First + curve.Width && k < 4; k++)
                result[k] = from[k] + (value[k] - from[k]) * weight;
            Write(node, curve.Property, target.Colored, result);
        }
    }

    /// <summary>Whether this player's clip drives that property of that node.</summary>
    public bool Animates(Node node, ClipProperty property)
    {
        if (_bound != Clip || Clip == null)
            return false;
        for (int i = 0; i < _targets.Length; i++)
        {
            var p = Clip.Curves[i].Property;
            bool same = p == property || (p is ClipProperty.Color or ClipProperty.Alpha && property is ClipProperty.Color or ClipProperty.Alpha);
            if (same && _targets[i].Node == node)
                return true;
        }
        return false;
    }

    private static Vector4 Read(Node node, ClipProperty property, IColored? colored) => property switch
    {
        ClipProperty.Position => new Vector4(node.LocalPosition, 0),
        ClipProperty.Rotation => new Vector4(node.LocalEulerAngles, 0),
        ClipProperty.Scale => new Vector4(node.LocalScale, 0),
        _ => colored is { Color: var c } ? new Vector4(c.R, c.G, c.B, c.A) : Vector4.One,
    };

    private static void Write(Node node, ClipProperty property, IColored? colored, Vector4 v)
    {
        switch (property)
        {
            case ClipProperty.Position: node.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case ClipProperty.Rotation: node.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
            case ClipProperty.Scale: node.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            default:
                if (colored != null)
                    colored.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
        }
    }

    private void Bind(AnimationClip clip)
    {
        _bound = clip;
        _targets = new Target[clip.Curves.Count];
    }

    private struct Target
    {
        public Node? Node;
        public bool HasBase, HasFrom;
        public Vector3 Base;
        public Vector4 From;
        public IColored? Colored;
        public ISpriteHolder? SpriteHolder;
    }
}
