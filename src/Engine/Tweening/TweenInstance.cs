using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Tweening;

/// <summary>The property of a node a tween animates. Two tweens of one node and one property never run together (free values excepted).</summary>
public enum TweenProperty
{
    Position,
    Rotation,
    Scale,

    /// <summary>The colour (or alpha) of sprite renderers, images and text.</summary>
    Color,

    /// <summary>The material colour (or alpha) multiplied over a renderer's own colour.</summary>
    MaterialColor,
    PunchPosition,
    PunchScale,
    ShakeRotation,

    /// <summary>A free value handed to a callback at every step; several may run on one node.</summary>
    Value,
}

/// <summary>Which colour a fade changes.</summary>
public enum ColorTarget
{
    /// <summary>The colour of sprite renderers, images and text.</summary>
    Tint,

    /// <summary>The material colour.</summary>
    Material,
}

/// <summary>One running tween. Pooled by the tweener; outside code holds a <see cref="TweenHandle"/>.</summary>
internal sealed class TweenInstance
{
    public int Generation;
    public Node Node = null!;
    public TweenProperty Property;
    public Vector3 From;
    public Vector3 To;
    public Vector3 LastOffset;
    public Color TargetColor;
    public bool AlphaOnly;
    public bool IncludeChildren;
    public readonly List<IColored> Tints = [];
    public readonly List<IMaterialColored> Materials = [];
    public readonly List<Color> ColorStarts = [];
    public float Duration;
    public float Delay;
    public float Elapsed;
    public Ease Ease;
    public LoopType Loop;
    public bool Local;
    public bool RealTime;
    public TweenCallback OnComplete;
    public TweenValueCallback OnUpdate;
    public long RequestFrame;
    public bool Begun;
    public bool Paused;
    public bool Dead;
    public bool Reverse;

    public bool IsAdditive => Property is TweenProperty.PunchPosition or TweenProperty.PunchScale or TweenProperty.ShakeRotation;

    public void Reset()
    {
        Generation++;
        Node = null!;
        Tints.Clear();
        Materials.Clear();
        ColorStarts.Clear();
        OnComplete = default;
        OnUpdate = default;
        LastOffset = Vector3.Zero;
        Begun = Paused = Dead = Reverse = AlphaOnly = false;
        Elapsed = 0;
    }
}

/// <summary>A handle to one tween; using it after the tween ended does nothing.</summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenInstance? _tween;
    private readonly int _generation;

    internal TweenHandle(TweenInstance tween)
    {
        _tween = tween;
        _generation = tween.Generation;
    }

    public static TweenHandle None => default;

    private TweenInstance? Live => _tween != null && _tween.Generation == _generation && !_tween.Dead ? _tween : null;

    /// <summary>Waiting for its delay, running or paused.</summary>
    public bool IsActive => Live != null;

    public bool IsPaused => Live?.Paused ?? false;

    /// <summary>Ends the tween where it is, without its completion callback.</summary>
    public void Stop()
    {
        if (Live is { } t)
            t.Dead = true;
    }

    public void Pause()
    {
        if (Live is { } t)
            t.Paused = true;
    }

    public void Resume()
    {
        if (Live is { } t)
            t.Paused = false;
    }

    public bool Equals(TweenHandle other) => _tween == other._tween && _generation == other._generation;

    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(_tween, _generation);

    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);

    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
