/*
 * Loads animation clips and animator graphs from YAML files under one folder and keeps each
 * outcome, a failure included, for the life of the library object. A request by name passes
 * through a cache to one read routine, which checks the name, reads the text and hands it to a new
 * file reader. That reader receives the clip lookup, so clips it asks for come from the same
 * cache. Two providers offer these lookups to the asset system, while the content check reads the
 * listed files afresh and returns their faults.
 */
using System.Collections.Concurrent;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;

namespace BoltBubbles.Engine.Animation;

/// <summary>
/// Clips and animator graphs by asset name, from content/animation/clips/NAME.yaml and
/// content/animation/animators/NAME.yaml (names may contain folders: "garage/nut-knock"). Each file is
/// read once per run; a missing or broken one logs clear lines naming it and the bad lines.
/// </summary>
public sealed class AnimationLibrary
{
    private static AnimationLibrary? _shared;

    /// <summary>
    /// Racing callers may each build a Lazy, but only the stored one is evaluated, so a file is
    /// read and its faults logged once. A null result is kept too: a file added after a failed
    /// request is not picked up.
    /// </summary>
    private readonly ConcurrentDictionary<string, Lazy<AnimationClip?>> _clips = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<AnimatorController?>> _controllers = new(StringComparer.Ordinal);

    public AnimationLibrary(string folder)
    {
        Folder = Path.GetFullPath(folder);
        ClipAssets = new Provider<AnimationClip>(this, "clips", GetClip);
        ControllerAssets = new Provider<AnimatorController>(this, "animators", GetController);
    }

    /// <summary>The library of the game's content/animation folder.</summary>
    public static AnimationLibrary Shared
    {
        get => _shared ??= new AnimationLibrary(Path.Combine(ContentPaths.Root, "animation"));
        set => _shared = value;
    }

    /// <summary>Makes clips and animator graphs assets that scene files can name.</summary>
    public static void Register()
    {
        // The providers are bound to the library that is shared at this moment; replacing Shared
        // afterwards does not redirect them.
        Assets.AddProvider(Shared.ClipAssets);
        Assets.AddProvider(Shared.ControllerAssets);
    }

    public string Folder { get; }

    public IAssetProvider ClipAssets { get; }

    public IAssetProvider ControllerAssets { get; }

    /// <summary>Finds sprites named by clips; the registered sprite catalogue unless set.</summary>
    public Func<string, Sprite?> Sprites { get; set; } = SvgSpriteCatalogue.Lookup;

    public AnimationClip? GetClip(string name) =>
        _clips.GetOrAdd(name, n => new Lazy<AnimationClip?>(() => Read(n, "clips", (r, text) => r.ReadClip(text, n)))).Value;

    public AnimatorController? GetController(string name) =>
        _controllers.GetOrAdd(name, n => new Lazy<AnimatorController?>(() => Read(n, "animators", (r, text) => r.ReadController(text, n)))).Value;

    private string PathOf(string kind, string name) => Path.Combine(Folder, kind, name + ".yaml");

    /// <summary>
    /// Names use forward slashes and stay relative. Only a whole ".." segment is refused: "a/../b"
    /// fails, "a..b" passes.
    /// </summary>
    private static bool IsValidName(string name) =>
        name.Length > 0 && !name.Contains('\\') && !name.StartsWith('/') && !name.Split('/').Contains("..");

    private T? Read<T>(string name, string kind, Func<AnimationFileReader, string, T?> read) where T : class
    {
        string label = $"animation/{kind}/{name}.yaml";
        if (!IsValidName(name))
        {
            Log.Error($"animation name not valid: \"{name}\"");
            return null;
        }
        string path = PathOf(kind, name);
        if (!File.Exists(path))
        {
            Log.Error($"{(kind == "clips" ? "clip" : "animator")} not found: {name} ({label})");
            return null;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e)
        {
            Log.Error($"{label}: not readable: {e.Message}");
            return null;
        }
        var reader = new AnimationFileReader(label, Sprites, GetClip);
        // The sprite lookup was taken when the reader was built, so changing Sprites leaves cached
        // clips as they are. Faults do not force null here; the reader decides what it returns.
        var result = read(reader, text);
        foreach (var f in reader.Faults)
            Log.Error(f);
        return result;
    }

    /// <summary>Every problem of every clip and animator file (the content check).</summary>
    public List<string> CheckAll()
    {
        var faults = new List<string>();
        foreach (var kind in new[] { "clips", "animators" })
            foreach (var name in NamesOf(kind))
            {
                string path = PathOf(kind, name);
                // A new reader for each file keeps its fault list from mixing with another's.
                var reader = new AnimationFileReader($"animation/{kind}/{name}.yaml", Sprites, GetClip);
                string text;
                try
                {
                    text = File.ReadAllText(path);
                }
                catch (Exception e)
                {
                    faults.Add($"animation/{kind}/{name}.yaml:1: not readable: {e.Message}");
                    // One unreadable file becomes a fault and the check goes on to the next.
                    continue;
                }
                if (kind == "clips")
                    reader.ReadClip(text, name);
                else
                    reader.ReadController(text, name);
                faults.AddRange(reader.Faults);
            }
        return faults;
    }

    private IEnumerable<string> NamesOf(string kind)
    {
        string root = Path.Combine(Folder, kind);
        // A missing folder gives no names. Otherwise the five characters of ".yaml" are cut off
        // and separators unified, so "garage\nut-knock.yaml" becomes "garage/nut-knock"; ordinal
        // order keeps listings the same under any culture.
        return Directory.Exists(root)
            ? Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f)[..^5].Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
            : [];
    }

    private sealed class Provider<T>(AnimationLibrary owner, string kind, Func<string, T?> get) : IAssetProvider where T : class
    {
        public Type AssetType => typeof(T);

        /// <summary>
        /// Looks at the disk on each call and never parses, so a broken file exists here yet may
        /// load as null.
        /// </summary>
        public bool Exists(string name) => IsValidName(name) && File.Exists(owner.PathOf(kind, name));

        public object? Load(string name) => get(name);

        public IEnumerable<string> Names => owner.NamesOf(kind);
    }
}
