namespace BoltBubbles.Engine.Core;

/// <summary>Finds the content folder: the nearest ancestor of the program that holds content/.content-root.</summary>
public static class ContentPaths
{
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
    public static bool Found => File.Exists(Path.Combine(Root, ".content-root"));

    /// <summary>The content folder (holding .content-root) at or above <paramref name="start"/>, or null.</summary>
    public static string? FindAbove(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ".content-root")))
                return candidate;
        }
        return null;
    }

    private static string Find()
    {
        string? env = Environment.GetEnvironmentVariable("BOLT_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env))
            return Path.GetFullPath(env);
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            if (FindAbove(start) is { } found)
                return found;
        Log.Error("content: no content folder found above " + AppContext.BaseDirectory);
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
