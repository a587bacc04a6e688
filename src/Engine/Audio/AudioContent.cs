/*
 * Locates the content folder by walking up from the program's directory, then from the working
 * directory, and remembers the answer.
 */
namespace BoltBubbles.Engine.Audio;

/// <summary>Until the engine's content paths land: the nearest ancestor folder holding content/.content-root.</summary>
internal static class AudioContent
{
    /// <summary>
    /// Holds the fallback as well, so a failed search is not repeated.
    /// </summary>
    private static string? _root;

    public static string Root => _root ??= Find();

    private static string Find()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                // From /app/bin this tries /app/bin/content, then /app/content.
                string candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, ".content-root")))
                    return candidate;
            }
        }
        AudioLog.Error("sounds: no content folder found above " + AppContext.BaseDirectory);
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
