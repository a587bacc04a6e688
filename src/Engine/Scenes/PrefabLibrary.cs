namespace BoltBubbles.Engine.Scenes;

/// <summary>
/// The prefab files under content/prefabs, by name: the path below prefabs/ without ".yaml"
/// ("ui/round-button"). Each file is parsed once (again when it changes on disk) and built fresh per instance.
/// Thread-safe: background scene parsing shares it with the main thread.
/// </summary>
public sealed class PrefabLibrary
{
    private readonly object _gate = new();
    private readonly Dictionary<string, (DateTime Stamp, SceneDocument Doc)> _cache = new(StringComparer.Ordinal);

    public PrefabLibrary(string contentRoot) => ContentRoot = contentRoot;

    public string ContentRoot { get; }

    public string Folder => Path.Combine(ContentRoot, "prefabs");

    /// <summary>Called once per fresh parse (the file's own faults are in the document).</summary>
    public event Action<SceneDocument>? Parsed;

    public IEnumerable<string> Names => !Directory.Exists(Folder)
        ? []
        : Directory.EnumerateFiles(Folder, "*.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Folder, f).Replace('\\', '/')[..^".yaml".Length])
            .Order(StringComparer.Ordinal);

    public bool Exists(string name) => FileOf(name) is { } f && File.Exists(f);

    /// <summary>The parsed prefab, or null when there is no such file.</summary>
    public SceneDocument? Get(string name) => Get(name, []);

    internal SceneDocument? Get(string name, IReadOnlyList<string> chain)
    {
        string? file = FileOf(name);
        if (file == null || !File.Exists(file))
            return null;
        lock (_gate)
        {
            DateTime stamp = File.GetLastWriteTimeUtc(file);
            if (_cache.TryGetValue(name, out var hit) && hit.Stamp == stamp)
                return hit.Doc;
            string label = Path.GetRelativePath(ContentRoot, file).Replace('\\', '/');
            SceneDocument doc;
            try
            {
                string text = File.ReadAllText(file);
                doc = new SceneParser(this, [.. chain, name]).ParsePrefab(text, label, name);
            }
            catch (SceneFileException e)
            {
                doc = new SceneDocument(label) { PrefabName = name };
                doc.Faults.Add(e.Fault);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                doc = new SceneDocument(label) { PrefabName = name };
                doc.Faults.Add(new ContentFault(label, 1, "(file)", "cannot read: " + e.Message));
            }
            _cache[name] = (stamp, doc);
            Parsed?.Invoke(doc);
            return doc;
        }
    }

    /// <summary>
    /// Lets go of every parsed prefab that none of <paramref name="kept"/> uses, directly or through other prefabs
    /// (the vehicles of a garage once no garage can be loaded next); a later file that names one parses it again.
    /// </summary>
    internal void KeepOnlyUsedBy(IEnumerable<SceneDocument> kept)
    {
        var used = new HashSet<SceneDocument>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<SceneDocument>(kept);
        while (pending.TryPop(out var doc))
            foreach (var prefab in doc.UsedPrefabs.Values)
                if (used.Add(prefab))
                    pending.Push(prefab);
        lock (_gate)
            foreach (var name in _cache.Where(e => !used.Contains(e.Value.Doc)).Select(e => e.Key).ToList())
                _cache.Remove(name);
    }

    /// <summary>How many prefab files are held parsed (tests).</summary>
    internal int ParsedCount
    {
        get
        {
            lock (_gate)
                return _cache.Count;
        }
    }

    private string? FileOf(string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Split('/').Any(p => p is ".." or "." or ""))
            return null;
        return Path.Combine(Folder, name + ".yaml");
    }
}
