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
/// frame that changed something, and on exit.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, (PreferenceKind Kind, object Value)> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _dirty;
    private DateTime _nextRetry = DateTime.MinValue;

    /// <summary>A store kept only in memory (tests).</summary>
    public PreferenceStore()
    {
    }

    private PreferenceStore(string path) => FilePath = path;

    /// <summary>The store's file, or null for a memory-only store.</summary>
    public string? FilePath { get; }

    /// <summary>Number of successful writes of the file (tests and diagnostics).</summary>
    public int SaveCount { get; private set; }

    public bool HasUnsavedChanges => _dirty;

    /// <summary>The default folder: $XDG_DATA_HOME/GAME, else ~/.local/share/GAME (GAME: the game's folder name, GameIdentity).</summary>
    public static string DefaultFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, Core.GameIdentity.Current.Folder);
    }

    /// <summary>Opens the store in <paramref name="folder"/>. A damaged file is moved aside and the store starts empty.</summary>
    public static PreferenceStore Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var store = new PreferenceStore(Path.Combine(folder, FileName));
        store.LoadFile();
        return store;
    }

    /// <summary>A composed key: the prefix followed by the decimal digits of n ("Car" + 3 → "Car3").</summary>
    public static string Compose(string prefix, int n) => prefix + n.ToString(CultureInfo.InvariantCulture);

    public int GetInt(string key)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Integer ? (int)v.Value : 0;
    }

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

    public void SetInt(string key, int value) => Set(key, PreferenceKind.Integer, value);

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
            return _values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value.Kind, p.Value.Value)).ToList();
    }

    /// <summary>Writes the file if anything changed since the last write (end of frame).</summary>
    public void SaveIfChanged()
    {
        if (!_dirty || FilePath == null || DateTime.UtcNow < _nextRetry)
            return;
        Save();
    }

    /// <summary>Writes the file now: a temporary file, flushed to disk, then renamed over the old one.</summary>
    public bool Save()
    {
        if (FilePath == null)
            return true;
        string json;
        lock (_gate)
        {
            json = Serialize();
            _dirty = false;
        }
        string tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Encoding.UTF8.GetBytes(json);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            SaveCount++;
            return true;
        }
        catch (Exception e)
        {
            lock (_gate)
                _dirty = true;
            _nextRetry = DateTime.UtcNow.AddSeconds(1);
            Log.Error($"preferences: could not save {FilePath}: {e.Message} (will retry)");
            return false;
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
                case PreferenceKind.Integer: ints[key] = (int)value; break;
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
        if (!File.Exists(path))
            return;
        try
        {
            string text = File.ReadAllText(path, Encoding.UTF8);
            var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
            var loaded = new Dictionary<string, (PreferenceKind, object)>(StringComparer.Ordinal);
            ReadSection(root, "int", loaded, PreferenceKind.Integer);
            ReadSection(root, "float", loaded, PreferenceKind.Float);
            ReadSection(root, "string", loaded, PreferenceKind.String);
            foreach (var (k, v) in loaded)
                _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            MoveAside(path, e.Message);
        }
    }

    private static void ReadSection(JsonObject root, string name, Dictionary<string, (PreferenceKind, object)> into, PreferenceKind kind)
    {
        if (root[name] is not JsonObject section)
        {
            if (root.ContainsKey(name))
                throw new FormatException($"section '{name}' is not an object");
            return;
        }
        foreach (var (key, node) in section)
        {
            object value = kind switch
            {
                PreferenceKind.Integer => node!.GetValue<int>(),
                PreferenceKind.Float => (float)node!.GetValue<double>(),
                _ => node!.GetValue<string>(),
            };
            into[key] = (kind, value);
        }
    }

    private void MoveAside(string path, string reason)
    {
        string aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error($"preferences: damaged file moved aside to {aside}; starting from defaults ({reason})");
        }
        catch (Exception e)
        {
            Log.Error($"preferences: damaged file {path} could not be moved aside ({e.Message}); starting from defaults ({reason})");
        }
        _values.Clear();
    }
}
