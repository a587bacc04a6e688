using System.Runtime;

namespace BoltBubbles.Engine.Core;

/// <summary>
/// The runtime's list of the methods a run had to compile (generic code over value types, which the precompiled
/// assemblies cannot hold), kept beside the caches, one file per start scene. The next run from the same start has
/// the runtime compile them on a background thread ahead of their first call: a scene met the last time (the
/// workshop after the carousel's press) no longer waits in its first frame for some 25 ms of compiling.
/// </summary>
public static class JitProfile
{
    /// <summary>$XDG_CACHE_HOME/GAME/jit, beside the sprite and sound caches.</summary>
    public static string DefaultFolder() => Path.Combine(Path.GetDirectoryName(Drawing.RasterCache.DefaultFolder())!, "jit");

    /// <summary>The profile's file name for a start scene, or null for a name that cannot be a file name.</summary>
    public static string? FileName(string scene) =>
        scene.Length == 0 || scene.Length > 64 || !scene.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
            ? null
            : scene + ".profile";

    /// <summary>
    /// Starts playing back the last run's profile for <paramref name="scene"/> (when there is one) and recording
    /// this run's, which the runtime writes when the process exits. False, with a log line, when the folder cannot be
    /// made; the run then compiles as it meets code, as without a profile. A damaged or foreign file is ignored by
    /// the runtime.
    /// </summary>
    public static bool Start(string folder, string scene)
    {
        if (FileName(scene) is not { } name)
            return false;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"jit profile: cannot use {folder}: {e.Message}; compiling as code is met");
            return false;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(name);
        return true;
    }
}
