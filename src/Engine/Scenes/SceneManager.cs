using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Scenes;

/// <summary>Progress of a background load.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>True once the scene has been activated (or the load failed).</summary>
    public bool IsDone { get; internal set; }

    public bool Failed { get; internal set; }

    /// <summary>0 while parsing, 0.9 when parsed and waiting for the frame's end, 1 when active.</summary>
    public float Progress { get; internal set; }
}

/// <summary>
/// Loads scenes by name. A load replaces every root node not marked to survive, at the end of the
/// frame that asked for it. An unknown name is logged and ignored: the current scene stays.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<ISceneSource> _sources = [];
    private string? _pending;
    private object? _pendingParsed;
    private ISceneSource? _pendingSource;
    private SceneLoad? _pendingBackground;
    private readonly List<(SceneLoad Load, Task<object> Parse, ISceneSource Source)> _background = [];

    internal SceneManager(World world) => _world = world;

    private ScenePreparation? _preparation;
    private readonly List<Action<ScenePreparation, IReadOnlyList<Node>>> _steps = [];

    /// <summary>The scene being made ready before it is asked for (null: none).</summary>
    public ScenePreparation? Preparation => _preparation;

    /// <summary>
    /// Looks over every prepared scene's nodes on the preparing thread, after they are shaped and before a load may
    /// adopt them (the renderer lists their art). It must only read the nodes.
    /// </summary>
    public void AddPreparationStep(Action<ScenePreparation, IReadOnlyList<Node>> step)
    {
        lock (_steps)
            _steps.Add(step);
    }

    /// <summary>
    /// Starts making <paramref name="name"/> ready on a worker thread: parsed, built outside the world and shaped by
    /// <paramref name="shape"/> (which runs there too and must only touch the given nodes). A later load of the scene
    /// adopts the nodes when they are ready, so the frame of the press only adds them; until then it builds as always.
    /// Drops the previous preparation. Null when no source can prepare the scene.
    /// </summary>
    public ScenePreparation? Prepare(string name, object? key = null, Action<IReadOnlyList<Node>>? shape = null)
    {
        DropPreparation();
        var source = FindSource(name ?? "");
        if (source == null)
            return null;
        SceneAhead?.Invoke(name!, true);
        var prep = new ScenePreparation(name!, key);
        Action<ScenePreparation, IReadOnlyList<Node>>[] steps;
        lock (_steps)
            steps = [.. _steps];
        prep.Ready = Task.Run(() =>
        {
            try
            {
                prep.Build(source, shape, steps);
            }
            catch (OperationCanceledException)
            {
                // A newer choice took over.
            }
            catch (Exception e)
            {
                Log.Warn($"scene preparation: {name}: {e.GetType().Name}: {e.Message}; the load builds it then");
                prep.Drop();
            }
        });
        _preparation = prep;
        return prep;
    }

    /// <summary>Lets go of the prepared scene (its nodes were never in the world; work on it stops).</summary>
    public void DropPreparation()
    {
        _preparation?.Drop();
        _preparation = null;
    }

    /// <summary>The active scene's name ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Counts completed loads; lets tests see a reload of the same scene.</summary>
    public int LoadCount { get; private set; }

    public event Action<string>? SceneLoaded;

    /// <summary>
    /// Raised on the main thread when a scene is asked for or starts being prepared (true), before it is built: the
    /// scene that comes next.
    /// </summary>
    public event Action<string, bool>? SceneAhead;

    public void AddSource(ISceneSource source) => _sources.Insert(0, source);

    public IReadOnlyList<ISceneSource> Sources => _sources;

    public bool Exists(string name) => FindSource(name) != null;

    private ISceneSource? FindSource(string name)
    {
        foreach (var s in _sources)
            if (s.Contains(name))
                return s;
        return null;
    }

    /// <summary>
    /// Asks for a scene to replace the current one at the end of this frame. Returns false for an unknown name or a
    /// file that cannot be read; outside a frame the load happens at once, and false also means it could not be built.
    /// On false the current scene stays.
    /// </summary>
    public bool Load(string name)
    {
        var source = FindSource(name ?? "");
        if (source == null)
        {
            ReportMissing(name ?? "");
            return false;
        }
        // Parsed now rather than at the frame's end, so that a file that cannot be read answers the caller like an
        // unknown name (a control can then say "not yet"); scenes are parsed in the background at start, so this is a lookup.
        object parsed;
        try
        {
            parsed = source.Parse(name!);
        }
        catch (Exception e)
        {
            Log.Error($"scene load failed: {name}: {e.Message}");
            return false;
        }
        _pending = name;
        _pendingSource = source;
        _pendingParsed = parsed;
        _pendingBackground = null;
        SceneAhead?.Invoke(name!, false);
        if (!_world.InFrame)
            return ApplyPendingLoad();
        return true;
    }

    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    /// <summary>
    /// Once per name and run: a scene the game names but has not built yet is expected while the game grows
    /// (a warning); a name no source knows at all is an error.
    /// </summary>
    private void ReportMissing(string name)
    {
        if (!_reportedMissing.Add(name))
            return;
        if (_sources.Any(s => s.Plans(name)))
            Log.Warn($"scene not found: {name} (not built yet)");
        else
            Log.Error($"scene not found: {name}");
    }

    /// <summary>
    /// Loads the first scene now. A scene that cannot be built gives way to <paramref name="fallback"/>, and when
    /// that cannot be built either, to the built-in <see cref="ErrorScreen"/>: never a blank window.
    /// </summary>
    public void LoadStart(string name, string fallback)
    {
        if (Load(name))
            return;
        if (name != fallback)
        {
            Log.Error($"start scene '{name}' cannot be shown; starting in {fallback}");
            if (Load(fallback))
                return;
        }
        Log.Error($"scene '{fallback}' cannot be shown either; showing the error screen (the faults are above)");
        foreach (var s in _world.Systems)
            s.SceneUnloading();
        _world.DestroySceneRoots();
        ActiveSceneName = ErrorScreen.SceneName;
        LoadCount++;
        using (_world.BatchActivation())
            ErrorScreen.Build(_world);
        foreach (var s in _world.Systems)
            s.SceneLoaded(ActiveSceneName);
        SceneLoaded?.Invoke(ActiveSceneName);
    }

    /// <summary>Reloads the active scene at the end of the frame.</summary>
    public bool Reload() => Load(ActiveSceneName);

    /// <summary>Parses the scene off the main thread; it replaces the current scene at the end of the frame in which parsing finished.</summary>
    public SceneLoad LoadInBackground(string name)
    {
        var load = new SceneLoad(name ?? "");
        var source = FindSource(name ?? "");
        if (source == null)
        {
            ReportMissing(name ?? "");
            load.Failed = true;
            load.IsDone = true;
            return load;
        }
        SceneAhead?.Invoke(name!, false);
        var task = Task.Run(() => source.Parse(name!));
        _background.Add((load, task, source));
        return load;
    }

    /// <summary>Marks a root node to survive scene loads (a child is first made a root, keeping its world placement).</summary>
    public void KeepAcrossLoads(Node node)
    {
        if (node.Parent != null)
            node.SetParent(null);
        node.SurvivesSceneLoads = true;
    }

    /// <summary>Applies a load asked for; true when a scene was built.</summary>
    internal bool ApplyPendingLoad()
    {
        for (int i = _background.Count - 1; i >= 0; i--)
        {
            var (load, task, source) = _background[i];
            if (!task.IsCompleted)
            {
                continue;
            }
            _background.RemoveAt(i);
            if (task.IsFaulted)
            {
                Log.Error($"scene load failed: {load.SceneName}: {task.Exception?.GetBaseException().Message}");
                load.Failed = true;
                load.IsDone = true;
                continue;
            }
            load.Progress = 0.9f;
            _pending = load.SceneName;
            _pendingSource = source;
            _pendingParsed = task.Result;
            _pendingBackground = load;
        }

        if (_pending == null)
            return false;
        string name = _pending;
        var src = _pendingSource!;
        object? parsed = _pendingParsed;
        var bg = _pendingBackground;
        _pending = null;
        _pendingSource = null;
        _pendingParsed = null;
        _pendingBackground = null;

        try
        {
            parsed ??= src.Parse(name);
        }
        catch (Exception e)
        {
            Log.Error($"scene load failed: {name}: {e.Message}");
            if (bg != null)
            {
                bg.Failed = true;
                bg.IsDone = true;
            }
            return false;
        }

        // A scene made ready for this load is adopted; any other preparation is let go.
        IReadOnlyList<Node>? adopted = null;
        if (_preparation is { } prep)
        {
            _preparation = null;
            if (prep.SceneName == name && ReferenceEquals(prep.Parsed, parsed))
                adopted = prep.Adopt();
            prep.Drop();
        }

        string previous = ActiveSceneName;
        foreach (var s in _world.Systems)
            s.SceneUnloading();
        _world.DestroySceneRoots();
        ActiveSceneName = name;
        LoadCount++;
        bool built = true;
        using (_world.BatchActivation())
        {
            try
            {
                if (adopted != null)
                {
                    foreach (var root in adopted)
                        _world.Add(root);
                }
                else
                    src.Build(parsed, _world);
            }
            catch (Exception e)
            {
                Log.Error($"scene build failed: {name}: {e.GetType().Name}: {e.Message}");
                built = false;
            }
        }
        if (!built)
        {
            if (bg != null)
            {
                bg.Failed = true;
                bg.IsDone = true;
            }
            // The old scene is gone by now: put it back rather than leave a half-built one.
            _world.DestroySceneRoots();
            if (previous.Length > 0 && previous != name && FindSource(previous) is { } back)
            {
                Log.Error($"going back to scene {previous}");
                _pending = previous;
                _pendingSource = back;
                ApplyPendingLoad();
            }
            return false;
        }
        foreach (var s in _world.Systems)
            s.SceneLoaded(name);
        Log.Info($"scene loaded: {name}");
        if (bg != null)
        {
            bg.Progress = 1;
            bg.IsDone = true;
        }
        SceneLoaded?.Invoke(name);
        return true;
    }
}
