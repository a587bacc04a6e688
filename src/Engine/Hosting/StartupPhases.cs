using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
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
            // Once, early: the process's start time is read from the system, the rest from a stopwatch.
            _offset = (LinuxProcessAge() ?? ProcessAge()) - Clock.Elapsed.TotalMilliseconds;
        }
        return _offset + Clock.Elapsed.TotalMilliseconds;
    }

    internal static double ProcessAge()
    {
        try
        {
            return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return 0;
        }
    }

    /// <summary>
    /// The process's age as the process class reads it on Linux (its start in clock ticks after boot, against the boot
    /// clock), without loading that class's assembly for the whole run; null elsewhere or when anything is missing.
    /// </summary>
    internal static double? LinuxProcessAge()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            // The command name is in parentheses and may hold spaces: the fields after it are counted from its end.
            string[] rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long startTicks = long.Parse(rest[19], CultureInfo.InvariantCulture);
            long ticksPerSecond = SysConf(ClockTicksName);
            if (ticksPerSecond <= 0 || ClockGetTime(BootClock, out var now) != 0)
                return null;
            return (now.Seconds * 1000.0) + (now.Nanoseconds / 1e6) - (startTicks * 1000.0 / ticksPerSecond);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or OverflowException
            or IndexOutOfRangeException or ArgumentOutOfRangeException or DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const int BootClock = 7, ClockTicksName = 2;

    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [DllImport("libc", EntryPoint = "sysconf")]
    private static extern long SysConf(int name);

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
