namespace BoltBubbles.Engine.Sequencing;

public enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, Sequence }

/// <summary>What a timed sequence waits for before it resumes.</summary>
public readonly struct Wait
{
    public WaitKind Kind { get; }
    public float Duration { get; }
    internal SequenceHandle Other { get; }

    private Wait(WaitKind kind, float duration, SequenceHandle other = default)
    {
        Kind = kind;
        Duration = duration;
        Other = other;
    }

    /// <summary>Game seconds (scaled: they stretch while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Resume in the next frame's sequence moment.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0);

    /// <summary>Resume after this frame is drawn.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0);

    /// <summary>Resume when another sequence has finished.</summary>
    public static Wait For(SequenceHandle other) => new(WaitKind.Sequence, 0, other);

    public override string ToString() => Kind switch
    {
        WaitKind.Seconds => $"Wait.Seconds({Duration})",
        WaitKind.RealSeconds => $"Wait.RealSeconds({Duration})",
        _ => $"Wait.{Kind}",
    };
}
