using System.Collections.Concurrent;

namespace BoltBubbles.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log: stderr plus an optional file beside the preference store. Thread-safe, because
/// background scene parsing and audio start-up log from other threads.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    /// <summary>Raised for every line, on the thread that logged it (tests listen here).</summary>
    public static event Action<LogLevel, string>? Line;

    /// <summary>When false, nothing is written to stderr (benchmarks and quiet test runs).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static LogLevel MinimumStandardErrorLevel { get; set; } = LogLevel.Info;

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file?.Dispose();
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[warn] log: cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Info => "[info] ", LogLevel.Warning => "[warn] ", _ => "[error] " };
        lock (Gate)
        {
            if (WriteToStandardError && level >= MinimumStandardErrorLevel)
                Console.Error.WriteLine(prefix + message);
            _file?.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {prefix}{message}");
        }
        Line?.Invoke(level, message);
    }

    /// <summary>Collects log lines while the returned scope lives (for tests).</summary>
    public static LogCapture Capture() => new();
}

public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _lines = new();

    internal LogCapture() => Log.Line += OnLine;

    private void OnLine(LogLevel level, string message) => _lines.Enqueue((level, message));

    public IReadOnlyList<string> Messages => _lines.Select(l => l.Message).ToList();

    public bool Contains(string fragment) => _lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public int Count(string fragment) => _lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.Line -= OnLine;
}
