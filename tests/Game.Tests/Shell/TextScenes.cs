/*
 * Keeps scene texts in memory by name and passes them to a file scene source, which parses and
 * builds them. A text must be added before the world loads its name.
 */
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Scenes;

namespace BoltBubbles.Game.Tests.Shell;

/// <summary>Scenes written inline in a test, parsed and built like the game's scene files (prefabs included).</summary>
public sealed class TextScenes : ISceneSource
{
    private readonly FileSceneSource _files = new(ContentPaths.Root);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public TextScenes Add(string sceneName, string yaml)
    {
        _texts[sceneName] = yaml;
        return this;
    }

    public bool Contains(string sceneName) => _texts.ContainsKey(sceneName);

    public IEnumerable<string> SceneNames => _texts.Keys;

    public object Parse(string sceneName)
    {
        var doc = _files.ParseText(_texts[sceneName], sceneName + ".yaml");
        // A text with faults fails the test here, with the faults listed, so no test runs on a
        // half-read scene.
        Assert.True(doc.Faults.Count == 0, string.Join("\n", doc.Faults));
        return doc;
    }

    public void Build(object parsed, World world) => _files.Build(parsed, world);
}
