using System.Collections.Concurrent;

namespace BoltBubbles.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log: stderr plus an optional file beside the preference store. Thread-safe, because
/// background scene parsing and audio start-up log from other threads. Every file line carries its date and
/// time (UTC); the file is rotated at <see cref="MaxFileBytes"/>, keeping <see cref="KeptFiles"/> older ones
/// (name.1 the newest), so a game left running for months never fills a disk.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _path;
    private static long _fileBytes;

    /// <summary>The size at which the file is rotated (checked when it opens and as lines are written).</summary>
    public static long MaxFileBytes { get; set; } = 1 << 20;

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public static int KeptFiles { get; set; } = 3;

    /// <summary>Raised for every line, on the thread that logged it (tests listen here).</summary>
    public static event Action<LogLevel, string>? Line;

    /// <summary>When false, nothing is written to stderr (benchmarks and quiet test runs).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static LogLevel MinimumStandardErrorLevel { get; set; } = LogLevel.Info;

    /// <summary>Opens (appends to) the log file; with a header, the run's first line says what started and where.</summary>
    public static void OpenFile(string path, string? header = null)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _path = Path.GetFullPath(path);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                if (File.Exists(_path) && new FileInfo(_path).Length >= MaxFileBytes)
                    Rotate(_path);
                OpenLocked();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"[warn] log: cannot open log file {path}: {e.Message}");
            }
            if (header != null)
                WriteFileLine("=== " + header);
        }
    }

    /// <summary>The run's header: program and version, its command line, and the platform it runs on.</summary>
    public static string RunHeader(string program, string? version, IEnumerable<string> args) =>
        $"{program} {version ?? "?"} started; command line: [{string.Join(' ', args.Select(Quote))}]; "
        + $"platform: {System.Runtime.InteropServices.RuntimeInformation.OSDescription} "
        + $"{System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture}, "
        + $"{System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}, pid {Environment.ProcessId}";

    private static string Quote(string arg) =>
        arg.Length > 0 && !arg.Any(c => char.IsWhiteSpace(c) || c == '"') ? arg : "\"" + arg.Replace("\"", "\\\"") + "\"";

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _path = null;
        }
    }

    private static void OpenLocked()
    {
        var stream = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    /// <summary>name.(n-1) → name.n … name → name.1; the oldest falls off.</summary>
    private static void Rotate(string path)
    {
        int kept = Math.Max(0, KeptFiles);
        if (kept == 0)
        {
            File.Delete(path);
            return;
        }
        File.Delete($"{path}.{kept}");
        for (int i = kept - 1; i >= 1; i--)
            if (File.Exists($"{path}.{i}"))
                File.Move($"{path}.{i}", $"{path}.{i + 1}");
        File.Move(path, path + ".1");
    }

    private static void WriteFileLine(string text)
    {
        if (_file == null)
            return;
        try
        {
            string line = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z {text}";
            _file.WriteLine(line);
            _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
            if (_fileBytes >= MaxFileBytes)
            {
                _file.Dispose();
                _file = null;
                Rotate(_path!);
                OpenLocked();
                _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z === continued from {Path.GetFileName(_path)}.1");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full or vanished disk stops the file, never the game; stderr still has every line.
            _file?.Dispose();
            _file = null;
            Console.Error.WriteLine($"[warn] log: the log file stopped: {e.Message}");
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
            WriteFileLine(prefix + message);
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
