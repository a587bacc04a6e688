using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Persistence;

public enum PreferenceKind { Integer, Float, String }

/// <summary>
/// The persistent key-value store of integers, floats and strings. Absent keys read 0, 0.0 and "".
/// One key holds one value; reading it as another kind reads as absent. Writes take effect at once in
/// memory; the file is replaced atomically (temporary file, flush to disk, rename) at the end of any
/// frame that changed something (in the window by a thread of the store's own), and on exit.
/// </summary>
/// <remarks>
/// What is on disk is never trusted whole: the file is read key by key and a bad value costs only its own
/// key (the untouched original is kept beside it as prefs.json.damaged-TIME). When the store's folder cannot
/// be written, the store says so once and saves to a per-user fallback folder instead, trying its own folder
/// again at a slowly growing interval and at exit; the next run that can write its own folder takes the
/// fallback's values back.
/// </remarks>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>A file larger than this is set aside unread: the game writes a few kilobytes at most.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Dropped keys named one by one in the log; the rest are counted.</summary>
    private const int MaxProblemsLogged = 20;

    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(5);

    private readonly Dictionary<string, (PreferenceKind Kind, object Value)> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly IReadOnlyList<string> _fallbackRoots;
    private bool _dirty;

    // Saving when the store's own folder fails: where the values go meanwhile, and when to try the folder again.
    private string? _fallbackPath;
    private string? _adoptedFallback;
    private bool _ownFolderFailing;
    private bool _nowhereLogged;
    private DateTime _nextOwnTry = DateTime.MinValue;
    private TimeSpan _retryDelay = FirstRetry;

    /// <summary>A store kept only in memory (tests).</summary>
    public PreferenceStore()
    {
        _fallbackRoots = [];
    }

    private PreferenceStore(string path, IReadOnlyList<string> fallbackRoots)
    {
        FilePath = path;
        _fallbackRoots = fallbackRoots;
    }

    /// <summary>The store's file, or null for a memory-only store.</summary>
    public string? FilePath { get; }

    /// <summary>The fallback file saves go to while the store's own folder cannot be written; null otherwise.</summary>
    public string? FallbackPath => _fallbackPath;

    /// <summary>Number of successful writes of the file, in its own folder or the fallback (tests and diagnostics).</summary>
    public int SaveCount { get; private set; }

    public bool HasUnsavedChanges => _dirty;

    /// <summary>
    /// The default folder: $XDG_DATA_HOME/GAME, else ~/.local/share/GAME (GAME: the game's folder name, GameIdentity). False (with the reason)
    /// when neither names a place: a relative XDG_DATA_HOME is ignored, and a home that is unset or missing would
    /// put the store in whatever folder the game was started from.
    /// </summary>
    public static bool TryDefaultFolder(out string folder, out string problem)
    {
        problem = "";
        folder = "";
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            folder = Path.Combine(xdg, Core.GameIdentity.Current.Folder);
            return true;
        }
        if (Home() is not { } home)
        {
            string? set = Environment.GetEnvironmentVariable("HOME");
            problem = string.IsNullOrEmpty(set)
                ? "no folder for the saved game: XDG_DATA_HOME and HOME are not set (give one with --prefs DIR)"
                : $"no folder for the saved game: XDG_DATA_HOME is not set and HOME ({set}) is not a folder (give one with --prefs DIR)";
            return false;
        }
        folder = Path.Combine(home, ".local", "share", Core.GameIdentity.Current.Folder);
        return true;
    }

    /// <summary>The user's home folder when it exists (HOME, else the account's), or null.</summary>
    private static string? Home()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && Directory.Exists(home) ? home : null;
    }

    /// <summary>
    /// Where saves go when the store's own folder cannot be written, best first: the user's state folder, the
    /// cache folder, the session's runtime folder, then a private folder under the temporary folder.
    /// </summary>
    public static IReadOnlyList<string> DefaultFallbackRoots()
    {
        var roots = new List<string>();
        string? home = Home();
        void Add(string variable, params string[] underHome)
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value))
                roots.Add(Path.Combine(value, Core.GameIdentity.Current.Folder, "unsaved"));
            else if (home != null && underHome.Length > 0)
                roots.Add(Path.Combine([home, .. underHome, Core.GameIdentity.Current.Folder, "unsaved"]));
        }
        Add("XDG_STATE_HOME", ".local", "state");
        Add("XDG_CACHE_HOME", ".cache");
        Add("XDG_RUNTIME_DIR");
        string user = new(Environment.UserName.Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_').ToArray());
        roots.Add(Path.Combine(Path.GetTempPath(), $"{Core.GameIdentity.Current.Folder}-{(user.Length > 0 ? user : "user")}", "unsaved"));
        return roots;
    }

    /// <summary>
    /// Opens the store in <paramref name="folder"/>. Damaged values are dropped (each named in the log) and the
    /// rest kept; a folder that cannot be made or written only sends saves to a fallback (see <see cref="DefaultFallbackRoots"/>).
    /// </summary>
    public static PreferenceStore Open(string folder, IReadOnlyList<string>? fallbackRoots = null)
    {
        string full = Path.GetFullPath(folder);
        var store = new PreferenceStore(Path.Combine(full, FileName), fallbackRoots ?? DefaultFallbackRoots());
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences: cannot make the folder {full}: {e.Message}");
        }
        store.LoadFile();
        store.AdoptFallback();
        return store;
    }

    /// <summary>A composed key: the prefix followed by the decimal digits of n ("Car" + 3 → "Car3").</summary>
    public static string Compose(string prefix, int n) => prefix + n.ToString(CultureInfo.InvariantCulture);

    public int GetInt(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Integer ? IntOf(v.Value) : 0;
    }

    // An integer is held in a box of its own that later changes write into: the coin balance changes at every
    // coin, and a new boxed int each time would be garbage in that frame.
    private sealed class IntBox(int value)
    {
        public int Value = value;
    }

    private static int IntOf(object value) => value is IntBox box ? box.Value : (int)value;

    // What a box holds, as read from and written to the file.
    private static (PreferenceKind Kind, object Value) Unboxed((PreferenceKind Kind, object Value) v) =>
        v.Value is IntBox box ? (v.Kind, box.Value) : v;

    private static (PreferenceKind Kind, object Value) Boxed((PreferenceKind Kind, object Value) v) =>
        v.Kind == PreferenceKind.Integer && v.Value is int i ? (v.Kind, new IntBox(i)) : v;

    public float GetFloat(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? (float)v.Value : 0f;
    }

    public string GetString(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? (string)v.Value : "";
    }

    public bool HasKey(string key)
    {
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Kind == PreferenceKind.Integer && old.Value is IntBox box)
            {
                if (box.Value != value)
                {
                    box.Value = value;
                    _dirty = true;
                }
                return;
            }
            _values[key] = (PreferenceKind.Integer, new IntBox(value));
            _dirty = true;
        }
    }

    public void SetFloat(string key, float value) => Set(key, PreferenceKind.Float, value);

    public void SetString(string key, string value) => Set(key, PreferenceKind.String, value ?? "");

    private void Set(string key, PreferenceKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Kind == kind && old.Value.Equals(value))
                return;
            _values[key] = (kind, value);
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0)
                return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Every key with its kind and value, sorted by key (for dumps).</summary>
    public IReadOnlyList<(string Key, PreferenceKind Kind, object Value)> Snapshot()
    {
        lock (_gate)
            return _values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value.Kind, Unboxed(p.Value).Value)).ToList();
    }

    /// <summary>
    /// Writes the file if anything changed since the last write (end of frame). While saves go to the fallback,
    /// the store's own folder is tried again when its retry is due, changed or not.
    /// </summary>
    public void SaveIfChanged()
    {
        if (FilePath == null)
            return;
        if (SavesInBackground)
        {
            // Nothing to do in most frames; a change is written by the saving thread, not in the child's frame.
            if (Volatile.Read(ref _dirty) || Volatile.Read(ref _fallbackPath) != null)
                WakeSaver();
            return;
        }
        lock (_writeGate)
            SaveIfDue();
    }

    /// <summary>
    /// From now on <see cref="SaveIfChanged"/> leaves the writing to a thread of the store's own (the game's window:
    /// the serialising and the flush to disk would otherwise fall in the frame of every coin). <see cref="Save"/>
    /// still writes at once, after any save under way. Nothing changes for a store without a file.
    /// </summary>
    public void SaveInBackground()
    {
        lock (_wake)
        {
            if (_saver != null || FilePath == null)
                return;
            _saver = new Thread(SaveLoop) { IsBackground = true, Name = "preferences" };
            _saver.Start();
        }
    }

    /// <summary>True once <see cref="SaveInBackground"/> started the saving thread.</summary>
    public bool SavesInBackground => Volatile.Read(ref _saver) != null;

    // One save at a time, whichever thread writes.
    private readonly object _writeGate = new();
    private readonly object _wake = new();
    private bool _saveAsked, _saving;
    private Thread? _saver;

    private void WakeSaver()
    {
        lock (_wake)
        {
            _saveAsked = true;
            Monitor.Pulse(_wake);
        }
    }

    private void SaveLoop()
    {
        while (true)
        {
            lock (_wake)
            {
                while (!_saveAsked)
                    Monitor.Wait(_wake);
                _saveAsked = false;
                _saving = true;
            }
            try
            {
                lock (_writeGate)
                    SaveIfDue();
            }
            catch (Exception e)
            {
                // The next change asks again; the game never hears of it.
                Log.Error($"preferences: saving failed: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                lock (_wake)
                    _saving = false;
            }
        }
    }

    /// <summary>Waits until what the saving thread was asked to write is written (tests).</summary>
    internal void WaitForBackgroundSave()
    {
        while (true)
        {
            lock (_wake)
                if (!_saveAsked && !_saving)
                    return;
            Thread.Sleep(1);
        }
    }

    private void SaveIfDue()
    {
        bool ownDue = DateTime.UtcNow >= _nextOwnTry;
        if (_fallbackPath != null && ownDue)
            SaveNow(tryOwnFolder: true);
        else if (_dirty && (_fallbackPath != null || ownDue))
            SaveNow(tryOwnFolder: ownDue);
    }

    /// <summary>
    /// Writes the file now (at exit): a temporary file, flushed to disk, then renamed over the old one. Tries the
    /// store's own folder first, then the fallback. False only when no folder could be written.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null)
            return true;
        lock (_writeGate)
            return SaveNow(tryOwnFolder: true);
    }

    private bool SaveNow(bool tryOwnFolder)
    {
        string json;
        lock (_gate)
        {
            json = Serialize();
            _dirty = false;
        }
        if (tryOwnFolder)
        {
            if (TryWrite(FilePath!, json, out string why))
            {
                SaveCount++;
                OwnFolderWritable();
                return true;
            }
            if (!_ownFolderFailing)
            {
                _ownFolderFailing = true;
                Log.Error($"preferences: cannot save to {FilePath}: {why}");
            }
            _nextOwnTry = DateTime.UtcNow + _retryDelay;
            _retryDelay = TimeSpan.FromTicks(Math.Min(_retryDelay.Ticks * 2, LongestRetry.Ticks));
        }
        if (SaveToFallback(json))
        {
            SaveCount++;
            return true;
        }
        lock (_gate)
            _dirty = true;
        if (!_nowhereLogged)
        {
            _nowhereLogged = true;
            Log.Error("preferences: no folder can be written; this run's choices are kept in memory and saved as soon as one can be");
        }
        return false;
    }

    private void OwnFolderWritable()
    {
        if (_ownFolderFailing || _fallbackPath != null)
            Log.Info($"preferences: saving to {FilePath} again");
        foreach (var stale in new[] { _fallbackPath, _adoptedFallback })
            if (stale != null)
                DeleteFallback(stale);
        _fallbackPath = _adoptedFallback = null;
        _ownFolderFailing = _nowhereLogged = false;
        _retryDelay = FirstRetry;
        _nextOwnTry = DateTime.MinValue;
    }

    private bool SaveToFallback(string json)
    {
        if (_fallbackPath != null && TryWrite(_fallbackPath, json, out _))
            return true;
        foreach (var root in _fallbackRoots)
        {
            string folder = FallbackFolder(root);
            string path = Path.Combine(folder, FileName);
            if (path == _fallbackPath || !SharedTempIsOurs(root) || !PrivateFolder(folder) || !TryWrite(path, json, out _))
                continue;
            _fallbackPath = path;
            try
            {
                File.WriteAllText(Path.Combine(folder, "for.txt"), Path.GetDirectoryName(FilePath) + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Only a note for people; the store finds its fallback by the folder's name.
            }
            Log.Warn($"preferences: saving to {path} for now; {Path.GetDirectoryName(FilePath)} is tried again every few minutes and at exit");
            return true;
        }
        _fallbackPath = null;
        return false;
    }

    /// <summary>One fallback folder per store folder, named by a hash of its full path, so stores of different folders never mix.</summary>
    private string FallbackFolder(string root)
    {
        ulong hash = 14695981039346656037;
        foreach (char c in Path.GetDirectoryName(FilePath)!)
            hash = (hash ^ c) * 1099511628211;
        return Path.Combine(root, hash.ToString("x16", CultureInfo.InvariantCulture));
    }

    /// <summary>Under the shared temporary folder, the per-user folder itself must be ours and private, or another user could swap what is below it.</summary>
    private static bool SharedTempIsOurs(string root)
    {
        string temp = Path.GetFullPath(Path.GetTempPath());
        string full = Path.GetFullPath(root);
        if (!full.StartsWith(temp, StringComparison.Ordinal))
            return true;
        string first = full[temp.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        return first.Length > 0 && PrivateFolder(Path.Combine(temp, first));
    }

    /// <summary>Makes the folder readable by this user only; refuses a link or a folder someone else owns.</summary>
    private static bool PrivateFolder(string folder)
    {
        try
        {
            const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            var info = OperatingSystem.IsWindows() ? Directory.CreateDirectory(folder) : Directory.CreateDirectory(folder, Private);
            if (info.LinkTarget != null)
                return false;
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(folder, Private); // fails on another user's folder
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static bool TryWrite(string path, string json, out string why)
    {
        string tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(json);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = e.Message;
            try
            {
                if (File.Exists(tmp))
                    File.Delete(tmp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // A left-over temporary file is replaced by the next write.
            }
            return false;
        }
    }

    private static void DeleteFallback(string path)
    {
        try
        {
            File.Delete(path);
            string folder = Path.GetDirectoryName(path)!;
            File.Delete(Path.Combine(folder, "for.txt"));
            if (!Directory.EnumerateFileSystemEntries(folder).Any())
                Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: a fallback older than the store's own file is never taken back.
        }
    }

    private string Serialize()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (key, (kind, value)) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (kind)
            {
                case PreferenceKind.Integer: ints[key] = IntOf(value); break;
                case PreferenceKind.Float: floats[key] = (float)value is var f && float.IsFinite(f) ? f : 0f; break;
                default: strings[key] = (string)value; break;
            }
        }
        var root = new JsonObject { ["version"] = 1, ["int"] = ints, ["float"] = floats, ["string"] = strings };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    private void LoadFile()
    {
        string path = FilePath!;
        if (Directory.Exists(path))
        {
            Log.Error($"preferences: {path} is a folder, not a file; starting from defaults");
            return;
        }
        var values = ReadSalvaged(path, keepAside: true, out bool damaged);
        if (values == null)
            return;
        foreach (var (k, v) in values)
            _values[k] = Boxed(v);
        // Written clean at the first save, so the same damage is not met (and set aside) again every start.
        _dirty = damaged;
    }

    /// <summary>
    /// Takes back the values saved to this folder's fallback by an earlier run that could not write here, when
    /// they are newer than the file here. They are written here at the next save, and the fallback then goes.
    /// </summary>
    private void AdoptFallback()
    {
        DateTime own = File.Exists(FilePath) ? File.GetLastWriteTimeUtc(FilePath!) : DateTime.MinValue;
        string? newest = null;
        DateTime newestTime = own;
        foreach (var root in _fallbackRoots)
        {
            string candidate = Path.Combine(FallbackFolder(root), FileName);
            try
            {
                if (File.Exists(candidate) && File.GetLastWriteTimeUtc(candidate) > newestTime)
                    (newest, newestTime) = (candidate, File.GetLastWriteTimeUtc(candidate));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable fallback is no fallback.
            }
        }
        if (newest == null || ReadSalvaged(newest, keepAside: false, out _) is not { } values)
            return;
        _values.Clear();
        foreach (var (k, v) in values)
            _values[k] = Boxed(v);
        _adoptedFallback = newest;
        _dirty = true;
        Log.Warn($"preferences: taking back the choices saved to {newest} while {Path.GetDirectoryName(FilePath)} could not be written");
    }

    /// <summary>The good values of a store file (null when there is no file). Problems are logged; with
    /// <paramref name="keepAside"/>, a file with any problem is kept beside itself, untouched.</summary>
    private static Dictionary<string, (PreferenceKind Kind, object Value)>? ReadSalvaged(string path, bool keepAside, out bool damaged)
    {
        damaged = true;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                damaged = false;
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                string why = $"the file is {info.Length} bytes, far more than a saved game holds (at most {MaxFileBytes})";
                string moved = keepAside ? MoveAside(path) : "";
                Log.Error($"preferences: {path}: {why}; not loaded{moved}; starting from defaults");
                return keepAside ? new() : null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string moved = keepAside ? MoveAside(path) : "";
            Log.Error($"preferences: cannot read {path}: {e.Message}{moved}; starting from defaults");
            return keepAside ? new() : null;
        }
        var result = PreferenceFile.Read(bytes);
        damaged = result.Problems.Count > 0;
        if (!damaged)
            return result.Values;
        string name = Path.GetFileName(path);
        foreach (var problem in result.Problems.Take(MaxProblemsLogged))
            Log.Error($"preferences: {name}: {problem}");
        if (result.Problems.Count > MaxProblemsLogged)
            Log.Error($"preferences: {name}: {result.Problems.Count - MaxProblemsLogged} more problems not listed");
        string kept = keepAside ? CopyAside(path, bytes) : "";
        Log.Error($"preferences: {path} was damaged: {result.Values.Count} keys kept{kept}");
        return result.Values;
    }

    private static string AsidePath(string path)
    {
        string stamp = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        string aside = stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{stamp}-{n}";
        return aside;
    }

    /// <summary>Keeps the original bytes beside the file; the file itself is replaced by the next save.</summary>
    private static string CopyAside(string path, byte[] bytes)
    {
        string aside = AsidePath(path);
        try
        {
            using var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
            return $"; the original is kept as {aside}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"; the original could not be kept aside ({e.Message})";
        }
    }

    /// <summary>Moves a file that is not read at all out of the way, whole.</summary>
    private static string MoveAside(string path)
    {
        string aside = AsidePath(path);
        try
        {
            File.Move(path, aside);
            return $"; moved aside to {aside}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"; it could not be moved aside ({e.Message})";
        }
    }
}
