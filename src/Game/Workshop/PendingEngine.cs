/*
 * Components for workshop code to attach and command that only remember what they are told (flags,
 * a play count, named switches, a clamped value), so their state changes only when a caller acts.
 */
using BoltBubbles.Engine.Nodes;

// Minimal stand-ins for engine parts that are still being built (widgets, particles, animators).
// They go as soon as the real ones are merged.
namespace BoltBubbles.Game.Workshop.Pending;

public sealed class ScrollView : Component { }

public sealed class Scrollbar : Component
{
    public float Value { get; set; }
}

public sealed class Slider : Component
{
    private float _value;

    public float Value
    {
        get => _value;
        // A value outside the range is stored as the nearest end: 1.4 becomes 1 and -0.2 becomes
        // 0.
        set => _value = Math.Clamp(value, 0, 1);
    }
}

public sealed class Image : Component
{
    public bool RaycastTarget { get; set; } = true;
}

public sealed class ParticleSystem : Component
{
    public bool IsPlaying { get; private set; }

    /// <summary>
    /// Goes up on every Play, even while already playing, and Stop leaves it alone.
    /// </summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;
}

public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public string State { get; private set; } = "";

    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>
    /// A name that was never set reads as false instead of throwing; names are case-sensitive.
    /// </summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void Play(string state) => State = state;
}

public sealed class ClipAnimation : Component
{
    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;
}
