using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace BoltBubbles.Engine.Hosting;

/// <summary>
/// Where the start-up time goes: named marks in milliseconds since the process started, in the order they were
/// reached, written as one log line once the first frame is up. Marks from other threads (the scene parse, the
/// sprite cache reads) are kept too, so the line shows what overlapped.
/// </summary>
public static class StartupPhases
{
    private static readonly object Gate = new();
    private static readonly List<(string Name, double Ms)> Marks = [];
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double _offset = double.NaN;

    /// <summary>Milliseconds from the process's start to now (the runtime's own start included).</summary>
    public static double SinceProcessStart()
    {
        if (double.IsNaN(_offset))
        {
            double offset;
            try
            {
                // Once, early: the process's start time is read from the system, the rest from a stopwatch.
                offset = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds - Clock.Elapsed.TotalMilliseconds;
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
            {
                offset = 0;
            }
            _offset = offset;
        }
        return _offset + Clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Notes that a phase ended now.</summary>
    public static void Mark(string name)
    {
        double ms = SinceProcessStart();
        lock (Gate)
            Marks.Add((name, ms));
    }

    /// <summary>"name 123, other 145, ..." in the order reached (empty when nothing was marked).</summary>
    public static string Describe()
    {
        var text = new StringBuilder();
        lock (Gate)
        {
            foreach (var (name, ms) in Marks.OrderBy(m => m.Ms))
            {
                if (text.Length > 0)
                    text.Append(", ");
                text.Append(name).Append(' ').Append(ms.ToString("F0", CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }

    /// <summary>Forgets every mark (tests).</summary>
    internal static void Clear()
    {
        lock (Gate)
            Marks.Clear();
    }
}
