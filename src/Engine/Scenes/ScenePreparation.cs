using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Scenes;

/// <summary>
/// A scene made ready before it is asked for (while the child is still choosing): parsed and built into nodes
/// outside any world on a worker thread, then shaped by the caller (which vehicle shows) and looked over by the
/// steps (the renderer lists the art its first frame will draw). A load of the same scene then adopts these
/// nodes instead of building them in the frame of the press. One preparation at a time; a newer one, or a load of
/// another scene, drops it.
/// </summary>
public sealed class ScenePreparation
{
    private readonly CancellationTokenSource _cancel = new();
    private IReadOnlyList<Node>? _roots;
    private IReadOnlyList<ContentFault> _faults = [];

    internal ScenePreparation(string sceneName, object? key)
    {
        SceneName = sceneName;
        Key = key;
        _startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        _startPauses = GC.GetTotalPauseDuration();
        _startCollections = GC.CollectionCount(0);
    }

    private readonly long _startTicks;
    private readonly TimeSpan _startPauses;
    private readonly int _startCollections;

    /// <summary>Milliseconds since the preparation was asked for.</summary>
    public double ElapsedMilliseconds => System.Diagnostics.Stopwatch.GetElapsedTime(_startTicks).TotalMilliseconds;

    /// <summary>Collections since it was asked for, and how long they held every thread (the scene on screen's too).</summary>
    public (int Collections, double PausedMilliseconds) CollectionsSinceStart =>
        (GC.CollectionCount(0) - _startCollections, (GC.GetTotalPauseDuration() - _startPauses).TotalMilliseconds);

    public string SceneName { get; }

    /// <summary>What the caller prepared for (the vehicle): a load for another choice must not adopt these nodes.</summary>
    public object? Key { get; }

    /// <summary>The parsed file the nodes were built from (a load adopts them only while it is still the current parse).</summary>
    internal object? Parsed { get; private set; }

    /// <summary>Set once the nodes are built, shaped and looked over by the steps (or the preparation failed or was dropped).</summary>
    public Task Ready { get; internal set; } = Task.CompletedTask;

    /// <summary>True when the nodes are ready to adopt.</summary>
    public bool IsReady => Ready.IsCompletedSuccessfully && _roots != null && !IsDropped;

    /// <summary>Dropped by a newer preparation or a load of another scene, or adopted by the load it was made for.</summary>
    public bool IsDropped => _cancel.IsCancellationRequested;

    public bool IsAdopted { get; private set; }

    /// <summary>Cancelled when the preparation is dropped or adopted: work that belongs to it (reading art) stops.</summary>
    public CancellationToken Token => _cancel.Token;

    /// <summary>What the steps found, by their own key (the renderer's art list).</summary>
    public System.Collections.Concurrent.ConcurrentDictionary<string, object> Findings { get; } = new(StringComparer.Ordinal);

    internal void Build(ISceneSource source, Action<IReadOnlyList<Node>>? shape, IReadOnlyList<Action<ScenePreparation, IReadOnlyList<Node>>> steps)
    {
        var token = _cancel.Token;
        object parsed = source.Parse(SceneName);
        token.ThrowIfCancellationRequested();
        var built = source.BuildDetached(parsed) ?? throw new InvalidOperationException("this scene source cannot prepare scenes");
        token.ThrowIfCancellationRequested();
        shape?.Invoke(built.Roots);
        foreach (var step in steps)
        {
            token.ThrowIfCancellationRequested();
            step(this, built.Roots);
        }
        Parsed = parsed;
        _faults = built.Faults;
        _roots = built.Roots;
    }

    /// <summary>Lets go of the nodes and stops work that belongs to this preparation.</summary>
    internal void Drop()
    {
        _roots = null;
        _cancel.Cancel();
    }

    /// <summary>Hands the nodes to the load (once): the faults a build would have logged are logged now.</summary>
    internal IReadOnlyList<Node>? Adopt()
    {
        if (!IsReady)
            return null;
        var roots = _roots;
        IsAdopted = true;
        Drop();
        foreach (var f in _faults)
            Log.Error(f.ToString());
        return roots;
    }
}

/// <summary>A scene's roots built outside any world, with the faults the build found.</summary>
public sealed record DetachedScene(IReadOnlyList<Node> Roots, IReadOnlyList<ContentFault> Faults);
