/*
 * Keeps named operations with the game time at which each is due, and calls them on their
 * components from Run. Calls may schedule or cancel while Run walks the list, so new entries wait
 * in a second list until the walk ends, and cancelling only sets a flag. Run removes flagged
 * entries at its end.
 */
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Sequencing;

/// <summary>Operations scheduled by name on game time: once after a delay, or repeatedly. Runs right after the timed sequences.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Component Target = null!;
        public string Operation = "";
        public double Due;
        /// <summary>
        /// Seconds between calls; zero or less means the entry is called once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = [];
    private readonly List<Entry> _added = [];
    private bool _running;

    internal Scheduler(World world) => _world = world;

    internal void Schedule(Component target, string operation, float delay, float rate)
    {
        if (!OperationInvoker.Exists(target.GetType(), operation))
        {
            Log.Error($"operation not found: {target.GetType().Name}.{operation} (scheduled on '{target.Node.Path}')");
            return;
        }
        // A negative delay counts as zero. An entry added from inside a running call is first
        // looked at in the next Run, even when already due.
        var e = new Entry { Target = target, Operation = operation, Due = _world.Time.GameTime + Math.Max(0, delay), Rate = rate };
        (_running ? _added : _entries).Add(e);
    }

    internal void Cancel(Component target, string? operation)
    {
        // Every destroyed component comes here: no array of the two lists.
        Cancel(_entries, target, operation);
        Cancel(_added, target, operation);
    }

    /// <summary>
    /// Entries are marked, not removed, because Run may be walking this list. A null operation
    /// matches every entry of the target.
    /// </summary>
    private static void Cancel(List<Entry> list, Component target, string? operation)
    {
        foreach (var e in list)
            if (e.Target == target && (operation == null || e.Operation == operation))
                e.Cancelled = true;
    }

    internal bool IsScheduled(Component target, string operation) =>
        _entries.Concat(_added).Any(e => !e.Cancelled && e.Target == target && e.Operation == operation);

    internal void Run()
    {
        if (_entries.Count == 0 && _added.Count == 0)
            return;
        _running = true;
        try
        {
            double now = _world.Time.GameTime;
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Cancelled || e.Target.IsDestroyed)
                {
                    e.Cancelled = true;
                    continue;
                }
                // The small tolerance keeps rounding in the summed times from delaying a call by a
                // frame.
                if (now < e.Due - 1e-9)
                    continue;
                // An inactive node still uses up its turn: a repeating entry moves on without the
                // call, and a one-time entry is dropped.
                bool active = e.Target.Node.ActiveInHierarchy;
                // Adding to Due instead of now keeps the rhythm from drifting. Missed turns are
                // made up one per Run: due at 1.0 with rate 0.5 and now 1.6, it is called in this
                // Run and again in the next, since Due is then 1.5.
                if (e.Rate > 0)
                    e.Due += e.Rate;
                else
                    e.Cancelled = true;
                if (active)
                    OperationInvoker.Call(e.Target, e.Operation);
            }
        }
        finally
        {
            // The new entries join after the clean-up, so one cancelled while still in _added is
            // dropped by the next Run.
            _running = false;
            _entries.RemoveAll(e => e.Cancelled);
            _entries.AddRange(_added);
            _added.Clear();
        }
    }
}
