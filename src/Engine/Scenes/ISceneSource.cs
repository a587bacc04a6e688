using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Scenes;

/// <summary>
/// Where scenes come from: scene files, or builders in code (tests, placeholders).
/// Parsing may run on a background thread and must not touch the world; building runs on the main thread.
/// </summary>
public interface ISceneSource
{
    /// <summary>Whether this source knows the scene name (exact, case-sensitive).</summary>
    bool Contains(string sceneName);

    IEnumerable<string> SceneNames { get; }

    /// <summary>Whether the scene is one the game names but has not built yet (its load is expected to fail quietly).</summary>
    bool Plans(string sceneName) => false;

    /// <summary>Reads the scene into a form ready to build. Safe off the main thread.</summary>
    object Parse(string sceneName);

    /// <summary>Creates the scene's root nodes in the world. Called inside a batch: components are created, then enabled, after it returns.</summary>
    void Build(object parsed, World world);

    /// <summary>
    /// The scene's roots built as <see cref="Build"/> would, but outside any world and safe off the main thread
    /// (a load adopts them later); null when this source cannot.
    /// </summary>
    DetachedScene? BuildDetached(object parsed) => null;
}

/// <summary>Scenes built by code.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);

    public CodeSceneSource Add(string sceneName, Action<World> build)
    {
        _builders[sceneName] = build;
        return this;
    }

    public bool Contains(string sceneName) => _builders.ContainsKey(sceneName);

    public IEnumerable<string> SceneNames => _builders.Keys;

    public object Parse(string sceneName) => _builders[sceneName];

    public void Build(object parsed, World world) => ((Action<World>)parsed)(world);
}
