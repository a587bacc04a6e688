namespace BoltBubbles.Engine.Core;

/// <summary>
/// Finds the content folder: content/ beside the program first (a build or an installed game carries its own),
/// then the nearest ancestor holding content/.content-root (tools and tests run from a source checkout).
/// </summary>
public static class ContentPaths
{
    public const string Marker = ".content-root";

    private static string? _root;

    /// <summary>The content folder; BOLT_CONTENT overrides the search.</summary>
    public static string Root
    {
        get => _root ??= Find();
        set => _root = value;
    }

    public static string Combine(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The repository: the content folder's parent (tools that also write docs/ or read src/ start here).</summary>
    public static string RepositoryRoot => Path.GetDirectoryName(Path.GetFullPath(Root))!;

    /// <summary>Whether <see cref="Root"/> is a real content folder (it holds .content-root); tools stop when it is not.</summary>
    public static bool Found => File.Exists(Path.Combine(Root, Marker));

    /// <summary>The content folder (holding .content-root) at or above <paramref name="start"/>, or null.</summary>
    public static string? FindAbove(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, Marker)))
                return candidate;
        }
        return null;
    }

    private static string Find()
    {
        string? env = Environment.GetEnvironmentVariable("BOLT_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env))
            return Path.GetFullPath(env);
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
            return Path.GetFullPath(beside);
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            if (FindAbove(start) is { } found)
                return found;
        Log.Error("content: no content folder found beside or above " + AppContext.BaseDirectory);
        return Path.GetFullPath(beside);
    }

    /// <summary>
    /// Why the game cannot start from this content folder (missing, or without a single scene), or null when it
    /// can. The game stops with this message rather than open an empty window.
    /// </summary>
    public static string? Problem(string root)
    {
        if (!Directory.Exists(root))
            return $"no content folder: {root} does not exist (the game's content/ folder must sit beside the program)";
        string scenes = Path.Combine(root, "scenes");
        bool anyScene = Directory.Exists(scenes) && Directory.EnumerateFiles(scenes, "*.yaml", SearchOption.AllDirectories)
            .Any(f => !Path.GetFileName(f).Equals(Scenes.SceneCatalogue.FileName, StringComparison.Ordinal));
        return anyScene ? null : $"the content folder {root} holds no scenes (scenes/*.yaml): it is empty or incomplete";
    }
}
