using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Scenes;

/// <summary>
/// Scenes from files: the catalogue maps each scene name to a file under content/scenes; prefabs come
/// from content/prefabs. A name the catalogue lacks, or whose file is missing, is not contained, so the
/// scene manager logs "scene not found: NAME" and the current scene stays. A file that is not valid YAML
/// or that holds no nodes fails the load (the current scene stays); smaller faults are logged and the rest of the scene loads.
/// </summary>
public sealed class FileSceneSource : ISceneSource
{
    public FileSceneSource(string contentRoot)
    {
        ContentRoot = contentRoot;
        Catalogue = SceneCatalogue.Load(contentRoot);
        foreach (var f in Catalogue.Faults)
            Log.Error(f.ToString());
        Prefabs = new PrefabLibrary(contentRoot);
        Prefabs.Parsed += doc =>
        {
            foreach (var f in doc.Faults)
                Log.Error(f.ToString());
        };
    }

    private readonly Dictionary<string, (DateTime Stamp, SceneDocument Doc)> _parsed = new(StringComparer.Ordinal);

    public string ContentRoot { get; }

    public SceneCatalogue Catalogue { get; }

    public PrefabLibrary Prefabs { get; }

    public bool Contains(string sceneName) => Catalogue.FullPathOf(sceneName) is { } path && File.Exists(path);

    public IEnumerable<string> SceneNames => Catalogue.SceneNames.Where(Contains);

    public bool Plans(string sceneName) => Catalogue.Names(sceneName) && Catalogue.FileOf(sceneName) == null;

    /// <summary>
    /// The scene's parsed file (safe off the main thread). A file is parsed once and kept until it or a
    /// prefab it uses changes: scenes are reloaded often (every learning step), and a parse is most of a load.
    /// Throws <see cref="SceneFileException"/> when the file cannot be read.
    /// </summary>
    public object Parse(string sceneName)
    {
        string path = Catalogue.FullPathOf(sceneName)
            ?? throw new SceneFileException(new ContentFault("scenes/" + SceneCatalogue.FileName, 1, sceneName, "not in the scene catalogue"));
        DateTime stamp = File.GetLastWriteTimeUtc(path);
        if (Cached(path, stamp) is { } hit)
            return hit;
        // One parse per file at a time: a scene being prepared and the same scene being loaded get the same
        // document (a load adopts prepared nodes only when they come from the current parse).
        lock (_parsing.GetOrAdd(path, _ => new object()))
        {
            if (Cached(path, stamp) is { } again)
                return again;
            var doc = ParseFile(path);
            // An empty scene would be a blank screen: refuse it like unreadable YAML, so the child stays where they are.
            if (doc.Roots.Count == 0)
                throw new SceneFileException(doc.Faults.FirstOrDefault() ?? new ContentFault(doc.File, 1, "(file)", "the scene has no nodes"));
            foreach (var f in doc.Faults)
                Log.Error(f.ToString());
            lock (_parsed)
                _parsed[path] = (stamp, doc);
            return doc;
        }
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> _parsing = new(StringComparer.Ordinal);

    private SceneDocument? Cached(string path, DateTime stamp)
    {
        lock (_parsed)
            return _parsed.TryGetValue(path, out var hit) && hit.Stamp == stamp && hit.Doc.PrefabsCurrent(Prefabs) ? hit.Doc : null;
    }

    /// <summary>Parses every catalogued scene on a background thread, so that even a first load only builds.</summary>
    public Task WarmInBackground() => Task.Run(() =>
    {
        foreach (var name in SceneNames.ToList())
        {
            try
            {
                Parse(name);
            }
            catch (SceneFileException e)
            {
                Log.Error(e.Fault.ToString());
            }
        }
    });

    /// <summary>
    /// Parses these scenes on a background thread, so their first load only builds, and lets go of every other
    /// parsed scene but <paramref name="active"/>'s, and of the prefabs only those used: a parsed file is kept only
    /// while it can be loaded next.
    /// Names the catalogue lacks are skipped.
    /// </summary>
    /// <param name="names">The scenes to have parsed.</param>
    /// <param name="active">The scene shown (kept parsed).</param>
    /// <param name="after">How long to wait before parsing: the new scene's first frames and art go first.</param>
    public Task ParseAhead(IEnumerable<string> names, string active, TimeSpan after = default)
    {
        var wanted = names.Where(Contains).Distinct(StringComparer.Ordinal).ToList();
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in wanted.Append(active))
            if (Catalogue.FullPathOf(name) is { } path)
                keep.Add(path);
        int round = Interlocked.Increment(ref _aheadRound);
        List<SceneDocument> kept;
        lock (_parsed)
        {
            foreach (var path in _parsed.Keys.Where(p => !keep.Contains(p)).ToList())
                _parsed.Remove(path);
            kept = _parsed.Values.Select(v => v.Doc).ToList();
        }
        // The prefabs only the dropped scenes used go with them.
        Prefabs.KeepOnlyUsedBy(kept);
        return Task.Run(async () =>
        {
            if (after > TimeSpan.Zero)
                await Task.Delay(after).ConfigureAwait(false);
            int before = ParsedCount;
            foreach (var name in wanted)
            {
                // A newer scene has its own list: the rest of this one is no longer next.
                if (Volatile.Read(ref _aheadRound) != round)
                    break;
                try
                {
                    Parse(name);
                }
                catch (SceneFileException e)
                {
                    Log.Error(e.Fault.ToString());
                }
            }
            // A parse leaves some ten times what it keeps, much of it old enough for the full collection only: the four
            // other garages parsed beside a garage held 10 MB more until the scene settled. Collected now, on this thread,
            // and given back: a collection that keeps the emptied memory committed left it resident until the settle.
            if (ParsedCount > before)
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        });
    }

    private int _aheadRound;

    /// <summary>How many scene files are held parsed (tests).</summary>
    internal int ParsedCount
    {
        get
        {
            lock (_parsed)
                return _parsed.Count;
        }
    }

    public void Build(object parsed, World world)
    {
        var builder = new SceneBuilder(BuildMode.Load, world);
        builder.Build((SceneDocument)parsed);
        foreach (var f in builder.Faults)
            Log.Error(f.ToString());
    }

    public DetachedScene BuildDetached(object parsed)
    {
        var builder = new SceneBuilder(BuildMode.Detached);
        var roots = builder.Build((SceneDocument)parsed);
        return new DetachedScene(roots, builder.Faults);
    }

    /// <summary>Parses a scene file below the content folder without logging (the content check reads the faults itself).</summary>
    public SceneDocument ParseFile(string path)
    {
        string label = Path.GetRelativePath(ContentRoot, path).Replace('\\', '/');
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(new ContentFault(label, 1, "(file)", "cannot read: " + e.Message));
        }
        return ParseText(text, label);
    }

    /// <summary>Parses scene text as if it were the file <paramref name="label"/> (tests, tools).</summary>
    public SceneDocument ParseText(string text, string label) => new SceneParser(Prefabs, []).ParseScene(text, label);
}
