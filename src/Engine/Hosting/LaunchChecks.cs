using BoltBubbles.Engine.Persistence;

namespace BoltBubbles.Engine.Hosting;

/// <summary>The folders and files a launch names, resolved and checked before anything starts.</summary>
public sealed class Launch
{
    /// <summary>The preference store's folder (it exists, or is the default one, which the store makes).</summary>
    public required string PrefsFolder { get; init; }

    /// <summary>The recording, open for writing, when --record was given.</summary>
    public TextWriter? RecordOutput { get; init; }
}

/// <summary>
/// Checks what the command line and the environment hand in, so that each fault is one line and exit code 2
/// before a window opens, instead of a failure halfway through: a --prefs that is a file or cannot be made, no
/// folder for the saved game at all, a --replay that cannot be read, an output that cannot be written or is the
/// replay being played.
/// </summary>
public static class LaunchChecks
{
    /// <summary>Null and the resolved launch when all is well; otherwise the one-line fault.</summary>
    public static string? Check(CommandLineOptions options, out Launch? launch)
    {
        launch = null;
        string? fault = PrefsFolder(options.PrefsDir, out string prefs);
        if (fault != null)
            return fault;
        string? replay = null;
        if (options.Replay != null && (fault = ReadableFile("--replay", options.Replay, out replay)) != null)
            return fault;
        if (options.Dump != null && (fault = WritableFile("--dump", options.Dump, replay, create: false)) != null)
            return fault;
        if (options.Screenshot != null && (fault = WritableFile("--screenshot", options.Screenshot, replay, create: false)) != null)
            return fault;
        TextWriter? record = null;
        if (options.Record != null)
        {
            if ((fault = WritableFile("--record", options.Record, replay, create: true)) != null)
                return fault;
            try
            {
                record = new StreamWriter(options.Record) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"--record {options.Record}: cannot write: {e.Message}";
            }
        }
        launch = new Launch { PrefsFolder = prefs, RecordOutput = record };
        return null;
    }

    /// <summary>The store's folder: --prefs must be a folder or one that can be made; without it, the default must name a place.</summary>
    public static string? PrefsFolder(string? given, out string folder)
    {
        folder = "";
        if (given == null)
            return PreferenceStore.TryDefaultFolder(out folder, out string problem) ? null : problem;
        if (FullPath("--prefs", given, out string full) is { } bad)
            return bad;
        folder = full;
        if (Directory.Exists(full))
            return null; // one that cannot be written sends saves to the fallback
        if (File.Exists(full))
            return $"--prefs {given} is a file, not a folder";
        if (FileAbove(full) is { } file)
            return $"--prefs {given}: {file} is a file, so no folder can be made there";
        try
        {
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--prefs {given}: cannot make the folder: {e.Message}";
        }
    }

    private static string? ReadableFile(string option, string given, out string full)
    {
        if (FullPath(option, given, out full) is { } bad)
            return bad;
        if (Directory.Exists(full))
            return $"{option} {given} is a folder, not a file";
        if (!File.Exists(full))
            return $"{option} {given}: no such file";
        try
        {
            using var _ = File.OpenRead(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option} {given}: cannot read: {e.Message}";
        }
    }

    /// <summary>An output file: its folder can be made, it is not a folder, and it is not the replay being played.</summary>
    private static string? WritableFile(string option, string given, string? replay, bool create)
    {
        if (FullPath(option, given, out string full) is { } bad)
            return bad;
        if (Directory.Exists(full))
            return $"{option} {given} is a folder, not a file";
        if (replay != null && SameFile(full, replay))
            return $"{option} {given} is the replay being played; it would be overwritten";
        if (FileAbove(full) is { } file)
            return $"{option} {given}: {file} is a file, so nothing can be written there";
        bool existed = File.Exists(full);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Opened without truncating: the file is written at exit (or by the recorder) and should not be lost meanwhile.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed && !create)
                File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option} {given}: cannot write: {e.Message}";
        }
    }

    private static string? FullPath(string option, string given, out string full)
    {
        full = "";
        if (given.Length == 0)
            return $"{option} needs a name, not an empty string";
        try
        {
            full = Path.GetFullPath(given);
            return null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException)
        {
            return $"{option} {given}: not a usable path: {e.Message}";
        }
    }

    /// <summary>The nearest existing ancestor when it is a file (then nothing can be made below it).</summary>
    private static string? FileAbove(string full)
    {
        for (string? dir = Path.GetDirectoryName(full); dir != null; dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir))
                return null;
            if (File.Exists(dir))
                return dir;
        }
        return null;
    }

    /// <summary>Whether two paths name one file, following links.</summary>
    private static bool SameFile(string a, string b) => string.Equals(Resolve(a), Resolve(b), StringComparison.Ordinal);

    private static string Resolve(string path)
    {
        try
        {
            string dir = Path.GetDirectoryName(path)!;
            var parent = Directory.Exists(dir) ? new DirectoryInfo(dir) : null;
            string real = parent?.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? dir;
            string full = Path.Combine(real, Path.GetFileName(path));
            return File.Exists(full) ? new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full : full;
        }
        catch (IOException)
        {
            return path;
        }
    }
}
