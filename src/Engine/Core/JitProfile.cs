using System.Runtime;

namespace BoltBubbles.Engine.Core;

/// <summary>
/// The runtime's lists of the methods a run had to compile (generic code over value types, which the precompiled
/// assemblies cannot hold), kept beside the caches: one for the start, until the first other scene, and one per
/// scene, from when it is asked for or prepared until the next. When a scene comes next again, the runtime compiles
/// its list on a background thread: the workshop's is compiled while the carousel shows the vehicle, so the first
/// frame after the press no longer waits some 25 ms for the compiler. Only the scene coming next is compiled ahead,
/// so no scene holds the code of scenes it never shows.
/// </summary>
public static class JitProfile
{
    private static readonly object Gate = new();
    private static string? _folder;
    private static string? _current;

    /// <summary>$XDG_CACHE_HOME/GAME/jit, beside the sprite and sound caches.</summary>
    public static string DefaultFolder() => Path.Combine(Path.GetDirectoryName(Drawing.RasterCache.DefaultFolder())!, "jit");

    /// <summary>The list's file name for a scene (the start's when <paramref name="start"/>), or null for a name that cannot be a file name.</summary>
    public static string? FileName(string scene, bool start = false) =>
        scene.Length == 0 || scene.Length > 64 || !scene.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ' ')
            ? null
            : (start ? "start-" : "") + scene.Replace(' ', '_') + ".profile";

    /// <summary>
    /// At the start of a run from <paramref name="scene"/>: the start's list is compiled ahead and this run's recorded;
    /// the runtime writes a list when the next one starts or the process exits. False, with a log line, when the folder
    /// cannot be made (the run then compiles code as it meets it). A damaged or foreign file is ignored by the runtime.
    /// </summary>
    public static bool Start(string folder, string scene)
    {
        if (FileName(scene, start: true) is not { } name)
            return false;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"jit profile: cannot use {folder}: {e.Message}; compiling code as it is met");
            return false;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(name);
        lock (Gate)
        {
            _folder = folder;
            _current = scene;
        }
        return true;
    }

    /// <summary>
    /// <paramref name="scene"/> comes next (asked for or being prepared): its list from the last time is compiled ahead
    /// and what this run compiles from now is recorded for it. On a worker, since ending the last list writes it.
    /// </summary>
    public static void Follow(string scene)
    {
        if (FileName(scene) is not { } name)
            return;
        lock (Gate)
        {
            if (_folder == null || scene == _current)
                return;
            _current = scene;
        }
        _ = Task.Run(() =>
        {
            lock (Gate)
                if (_current == scene)
                    ProfileOptimization.StartProfile(name);
        });
    }
}
