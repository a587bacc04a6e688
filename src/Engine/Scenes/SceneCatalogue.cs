using YamlDotNet.Core;

namespace BoltBubbles.Engine.Scenes;

/// <summary>
/// content/scenes/catalogue.yaml: scene name → file below scenes/. Scene names are the game's own
/// (some have spaces, like "Level 3"), so they are keys here rather than file names. A name mapped to
/// "~" is a scene the game knows but that has no file yet: loading it logs "scene not found: NAME".
/// </summary>
public sealed class SceneCatalogue
{
    public const string FileName = "catalogue.yaml";

    private readonly Dictionary<string, (string? File, int Line)> _entries = new(StringComparer.Ordinal);

    private SceneCatalogue(string scenesFolder) => ScenesFolder = scenesFolder;

    public string ScenesFolder { get; }

    /// <summary>Every name in the catalogue, with or without a file.</summary>
    public IEnumerable<string> SceneNames => _entries.Keys;

    public bool Names(string sceneName) => _entries.ContainsKey(sceneName);

    public List<ContentFault> Faults { get; } = [];

    /// <summary>The scene's file relative to scenes/, or null when the catalogue does not name it.</summary>
    public string? FileOf(string sceneName) => _entries.TryGetValue(sceneName, out var e) ? e.File : null;

    public int LineOf(string sceneName) => _entries.TryGetValue(sceneName, out var e) ? e.Line : 1;

    public string? FullPathOf(string sceneName) => FileOf(sceneName) is { } f ? Path.Combine(ScenesFolder, f) : null;

    public static SceneCatalogue Load(string contentRoot)
    {
        var catalogue = new SceneCatalogue(Path.Combine(contentRoot, "scenes"));
        string path = Path.Combine(catalogue.ScenesFolder, FileName);
        const string label = "scenes/" + FileName;
        if (!File.Exists(path))
        {
            if (Directory.Exists(catalogue.ScenesFolder) && Directory.EnumerateFiles(catalogue.ScenesFolder, "*.yaml", SearchOption.AllDirectories).Any())
                catalogue.Faults.Add(new ContentFault(label, 1, "(file)", "the scene catalogue is missing"));
            return catalogue;
        }
        YamlNode? root;
        try
        {
            root = YamlNode.Read(File.ReadAllText(path));
        }
        catch (YamlException e)
        {
            catalogue.Faults.Add(new ContentFault(label, (int)Math.Max(1, e.Start.Line), "(syntax)", "not valid YAML: " + (e.InnerException?.Message ?? e.Message)));
            return catalogue;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            catalogue.Faults.Add(new ContentFault(label, 1, "(file)", "cannot read: " + e.Message));
            return catalogue;
        }
        if (root == null || root is YamlScalarNode { Value: null or "" or "~" })
            return catalogue;
        if (root is not YamlMappingNode map)
        {
            catalogue.Faults.Add(new ContentFault(label, 1, "(file)", "expected a map of scene name: file"));
            return catalogue;
        }
        foreach (var (k, v) in map.Children)
        {
            string name = (k as YamlScalarNode)?.Value ?? "";
            int line = (int)Math.Max(1, k.Start.Line);
            if (ValueKinds.IsNull(v))
            {
                catalogue._entries[name] = (null, line);
                continue;
            }
            if (v is not YamlScalarNode { Value: { Length: > 0 } file } || Path.IsPathRooted(file) || file.Split('/').Contains(".."))
            {
                catalogue.Faults.Add(new ContentFault(label, line, name, "expected a file name below scenes/"));
                continue;
            }
            catalogue._entries[name] = (file, line);
        }
        return catalogue;
    }
}
