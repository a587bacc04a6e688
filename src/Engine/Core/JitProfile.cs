using System.Runtime;

namespace BoltBubbles.Engine.Core;

/// <summary>
/// What a prepared scene had to compile, compiled ahead while it is prepared: code the precompiled assemblies cannot
/// hold (generic code over value types: the physics package's, tuples, spans) is compiled on its first call, and the
/// workshop's first frame after the carousel's press waited some 25 ms for it. The runtime records what a run compiles
/// from a scene's first preparation until, after its load, another scene is asked for, in a list kept beside the
/// caches; the next run's first preparation of that scene has the runtime compile the list on a background thread
/// while the child still looks at the carousel. Nothing else is compiled ahead, so no scene holds code it does not
/// run (a list for the start and for every scene cost the main menu 1-2 MiB more).
/// </summary>
public static class JitProfile
{
    private const string RestName = "rest.profile";

    private static readonly object Gate = new();
    private static string? _folder;
    // The prepared scene being recorded, whether it has been loaded since, and whether one was (once a run).
    private static string? _recording;
    private static bool _loaded, _recorded;

    /// <summary>$XDG_CACHE_HOME/GAME/jit, beside the sprite and sound caches.</summary>
    public static string DefaultFolder() => Path.Combine(Path.GetDirectoryName(Drawing.RasterCache.DefaultFolder())!, "jit");

    /// <summary>The list's file name for a scene, or null for a name that cannot be a file name.</summary>
    public static string? FileName(string scene) =>
        scene.Length == 0 || scene.Length > 64 || !scene.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ' ')
            ? null
            : scene.Replace(' ', '_') + ".profile";

    /// <summary>
    /// Keeps the lists in <paramref name="folder"/> (made if missing). False, with a log line, when it cannot be made:
    /// scenes then compile code as they meet it. A damaged or foreign list is ignored by the runtime.
    /// </summary>
    public static bool Use(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"jit profile: cannot use {folder}: {e.Message}; scenes compile code as they meet it");
            return false;
        }
        ProfileOptimization.SetProfileRoot(folder);
        lock (Gate)
            _folder = folder;
        return true;
    }

    /// <summary>
    /// <paramref name="scene"/> comes next: when <paramref name="prepared"/> (and the first time this run), its list
    /// from the last run is compiled ahead and this run's recorded; the recording ends when, after that scene's load,
    /// another is asked for (a preparation the child walks away from keeps recording until one is loaded). On a
    /// worker: starting and ending a list reads and writes its file.
    /// </summary>
    public static void Follow(string scene, bool prepared)
    {
        string? start = null;
        lock (Gate)
        {
            if (_folder == null)
                return;
            if (prepared && !_recorded && FileName(scene) is { } name)
            {
                _recorded = true;
                _recording = scene;
                start = name;
            }
            else if (!prepared && _recording != null)
            {
                if (scene == _recording)
                    _loaded = true;
                else if (_loaded)
                {
                    // The prepared scene has been shown and left: its list is written and what follows is not added to it.
                    _recording = null;
                    start = RestName;
                }
            }
        }
        if (start == null)
            return;
        string folder = _folder!;
        // One after another, in the order asked: a list's end must not overtake its start.
        lock (Gate)
            _queue = _queue.ContinueWith(_ => StartList(folder, start), TaskScheduler.Default);
    }

    private static Task _queue = Task.CompletedTask;

    private static void StartList(string folder, string start)
    {
        if (start == RestName)
        {
            // Only ends the scene's list: nothing is compiled ahead from it.
            try
            {
                File.Delete(Path.Combine(folder, RestName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return;
            }
        }
        ProfileOptimization.StartProfile(start);
    }
}
