using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Sequencing;

/// <summary>A handle to a running timed sequence; stopping a finished or stopped one does nothing.</summary>
public readonly struct SequenceHandle : IEquatable<SequenceHandle>
{
    private readonly Sequence? _sequence;
    private readonly int _generation;

    internal SequenceHandle(Sequence sequence)
    {
        _sequence = sequence;
        _generation = sequence.Generation;
    }

    public static SequenceHandle None => default;

    public bool IsRunning => _sequence != null && _sequence.Generation == _generation && !_sequence.Finished;

    public void Stop()
    {
        if (IsRunning)
            _sequence!.Finish();
    }

    public bool Equals(SequenceHandle other) => _sequence == other._sequence && _generation == other._generation;

    public override bool Equals(object? obj) => obj is SequenceHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(_sequence, _generation);

    public static bool operator ==(SequenceHandle a, SequenceHandle b) => a.Equals(b);

    public static bool operator !=(SequenceHandle a, SequenceHandle b) => !a.Equals(b);
}

internal sealed class Sequence
{
    public Component Owner = null!;
    public IEnumerator<Wait> Routine = null!;
    public Wait Current;
    public double WakeAt;
    public long ReadyFrame;
    public bool Finished;
    public int Generation;
    public Sequence? NextFree;

    public void Finish()
    {
        if (Finished)
            return;
        Finished = true;
        Owner.SequencesOwned?.Remove(this);
        try
        {
            Routine.Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"sequence cleanup failed in {Owner}: {e.Message}");
        }
    }
}

/// <summary>
/// Runs timed sequences: C# iterators yielding <see cref="Wait"/>. A sequence belongs to the component
/// that started it, keeps running while that component is disabled, and ends when its node is
/// deactivated or destroyed.
/// </summary>
public sealed class SequenceRunner
{
    private readonly World _world;
    private readonly List<Sequence> _waiting = [];
    private readonly List<Sequence> _endOfFrame = [];
    private readonly List<Sequence> _incoming = [];
    // The end-of-frame sequences due now, kept between frames: a ground probe waits for the end of every frame.
    private readonly List<Sequence> _due = [];
    private bool _inEndOfFrame;
    // Finished sequences, given out again: a handle to the old run sees its generation gone, so it neither stops
    // nor waits for the new one.
    // Linked through the sequences themselves: taking one back never grows a list.
    private Sequence? _free;

    internal SequenceRunner(World world)
    {
        _world = world;
        // Enough for a scene's sequences at once, so those started in play find one.
        for (int i = 0; i < 16; i++)
            _free = new Sequence { NextFree = _free };
    }

    public int RunningCount => _waiting.Count(s => !s.Finished) + _endOfFrame.Count(s => !s.Finished) + _incoming.Count(s => !s.Finished);

    internal SequenceHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        if (!owner.Node.ActiveInHierarchy)
        {
            Log.Warn($"sequence not started: '{owner.Node.Path}' is inactive ({owner.GetType().Name})");
            return SequenceHandle.None;
        }
        var s = _free ?? new Sequence();
        _free = s.NextFree;
        s.NextFree = null;
        s.Owner = owner;
        s.Routine = routine;
        (owner.SequencesOwned ??= []).Add(s);
        var handle = new SequenceHandle(s);
        Advance(s);
        ReleaseIfDone(s);
        return handle;
    }

    internal void StopAll(Component owner)
    {
        var owned = owner.SequencesOwned;
        if (owned == null || owned.Count == 0)
            return;
        // Each Finish takes its sequence off the front; one started while the others are disposed is cleared below, not finished.
        for (int n = owned.Count; n > 0 && owned.Count > 0; n--)
            owned[0].Finish();
        owned.Clear();
    }

    /// <summary>
    /// Takes back a sequence the runner no longer holds: one that has finished and is in none of its lists (a
    /// finished sequence leaves its list when the list is next walked; Advance files only one that goes on).
    /// </summary>
    private void ReleaseIfDone(Sequence s)
    {
        if (!s.Finished)
            return;
        s.Generation++;
        s.Owner = null!;
        s.Routine = null!;
        s.Current = default;
        s.WakeAt = 0;
        s.ReadyFrame = 0;
        s.Finished = false;
        s.NextFree = _free;
        _free = s;
    }

    /// <summary>Runs the sequence to its next wait (or its end) and files it by what it waits for.</summary>
    private void Advance(Sequence s)
    {
        if (s.Finished)
            return;
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception e)
        {
            World.ReportFailure("timed sequence", s.Owner, e);
            more = false;
        }
        if (!more || s.Finished)
        {
            s.Finish();
            return;
        }
        s.Current = s.Routine.Current;
        var time = _world.Time;
        switch (s.Current.Kind)
        {
            case WaitKind.Seconds:
                s.WakeAt = time.GameTime + s.Current.Duration;
                break;
            case WaitKind.RealSeconds:
                s.WakeAt = time.RealTime + s.Current.Duration;
                break;
            case WaitKind.EndOfFrame:
                if (_inEndOfFrame)
                    s.ReadyFrame = time.FrameCount + 1;
                else
                    s.ReadyFrame = time.FrameCount;
                _endOfFrame.Add(s);
                return;
        }
        // Started or resumed during this frame: the earliest resume is next frame's sequence moment.
        s.ReadyFrame = time.FrameCount + 1;
        _incoming.Add(s);
    }

    private bool IsDue(Sequence s)
    {
        var time = _world.Time;
        if (time.FrameCount < s.ReadyFrame)
            return false;
        return s.Current.Kind switch
        {
            WaitKind.Seconds => time.GameTime >= s.WakeAt - 1e-9,
            WaitKind.RealSeconds => time.RealTime >= s.WakeAt - 1e-9,
            WaitKind.Sequence => !s.Current.Other.IsRunning,
            _ => true,
        };
    }

    /// <summary>The sequence moment of the frame: resume everything whose wait is over.</summary>
    internal void ResumeFrame()
    {
        if (_incoming.Count > 0)
        {
            _waiting.AddRange(_incoming);
            _incoming.Clear();
        }
        int n = _waiting.Count;
        int write = 0;
        for (int i = 0; i < n; i++)
        {
            var s = _waiting[i];
            if (s.Finished)
            {
                ReleaseIfDone(s);
                continue;
            }
            if (!s.Owner.Node.ActiveInHierarchy || s.Owner.IsDestroyed)
            {
                s.Finish();
                ReleaseIfDone(s);
                continue;
            }
            if (IsDue(s))
            {
                Advance(s);
                ReleaseIfDone(s);
                continue;
            }
            _waiting[write++] = s;
        }
        // Keep sequences that arrived while walking (re-filed by Advance into _incoming) for the next frame.
        _waiting.RemoveRange(write, _waiting.Count - write);
    }

    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0)
            return;
        _inEndOfFrame = true;
        try
        {
            long frame = _world.Time.FrameCount;
            int write = 0;
            for (int i = 0; i < _endOfFrame.Count; i++)
            {
                var s = _endOfFrame[i];
                if (s.ReadyFrame <= frame)
                    _due.Add(s);
                else
                    _endOfFrame[write++] = s;
            }
            _endOfFrame.RemoveRange(write, _endOfFrame.Count - write);
            for (int i = 0; i < _due.Count; i++)
            {
                var s = _due[i];
                if (s.Finished)
                {
                    ReleaseIfDone(s);
                    continue;
                }
                if (!s.Owner.Node.ActiveInHierarchy || s.Owner.IsDestroyed)
                {
                    s.Finish();
                    ReleaseIfDone(s);
                    continue;
                }
                Advance(s);
                ReleaseIfDone(s);
            }
        }
        finally
        {
            _due.Clear();
            _inEndOfFrame = false;
        }
    }
}
