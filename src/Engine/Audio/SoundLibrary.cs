using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Audio;

/// <summary>
/// The clips of the game by asset name (file name without extension, exact case), from content/sounds:
/// recipes (.yaml) rendered by <see cref="SoundSynth"/>, or recorded 16-bit .wav files. Each clip is made
/// once per run and shared. A missing or broken clip logs one clear line and plays as silence.
/// <see cref="Assets"/> serves SoundClip from <see cref="Shared"/> as soon as the engine loads, so scene
/// files (and the content check) can name clips without any wiring.
/// </summary>
/// <remarks>
/// Recipes are rendered at load rather than committed as WAVs: the recipes stay the only source (no
/// generated files to keep in step), and rendering every clip in parallel takes a few tens of
/// milliseconds (SoundKit bench measures it). <see cref="PreloadAll"/> renders them all at once.
/// </remarks>
public sealed class SoundLibrary : IAssetProvider
{
    private static SoundLibrary? _shared;

    private readonly ConcurrentDictionary<string, Lazy<SoundClip?>> _clips = new(StringComparer.Ordinal);

    public SoundLibrary(string folder) => Folder = folder;

#pragma warning disable CA2255 // Clips need no device or window, so they are assets from the start; no host has to remember to wire them.
    [ModuleInitializer]
    internal static void RegisterAsAssets() => Assets.AddProvider(new SharedClips());
#pragma warning restore CA2255

    /// <summary>The library of the game's content folder; the one <see cref="Assets"/> asks for clips (replaceable, e.g. by tests).</summary>
    public static SoundLibrary Shared
    {
        get => _shared ??= new SoundLibrary(Path.Combine(ContentPaths.Root, "sounds"));
        set => _shared = value;
    }

    public string Folder { get; }

    /// <summary>Where rendered recipes are kept between runs; null renders every recipe each run.</summary>
    public SoundCache? DiskCache { get; set; }

    /// <summary>Every clip name the folder offers, sorted.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            if (!Directory.Exists(Folder))
                return [];
            return Directory.EnumerateFiles(Folder)
                .Where(f => f.EndsWith(".yaml", StringComparison.Ordinal) || f.EndsWith(".wav", StringComparison.Ordinal))
                .Select(Path.GetFileNameWithoutExtension)
                .OfType<string>()
                .Distinct(StringComparer.Ordinal)
                .Order(StringComparer.Ordinal)
                .ToList();
        }
    }

    public bool Contains(string name) =>
        IsPlainName(name) && (File.Exists(Path.Combine(Folder, name + ".yaml")) || File.Exists(Path.Combine(Folder, name + ".wav")));

    /// <summary>The clip of this name; a silent stand-in (and one log line) when it is missing or broken.</summary>
    public SoundClip Get(string name) => TryGet(name) ?? SoundClip.Silent(name);

    /// <summary>The clip of this name, or null (logged once) when it is missing or broken.</summary>
    public SoundClip? TryGet(string name)
    {
        _asked.TryAdd(name, 0);
        var clip = Entry(name, ahead: false);
        clip?.ReadSamplesAhead();
        return clip;
    }

    // The clips something has asked for (a scene, a prepared list); the others are made only ahead of need.
    private readonly ConcurrentDictionary<string, byte> _asked = new(StringComparer.Ordinal);

    /// <summary>The clips made so far, without asking for any (tests).</summary>
    internal IEnumerable<SoundClip> Made => _clips.Values.Where(l => l.IsValueCreated).Select(l => l.Value).OfType<SoundClip>();

    private SoundClip? Entry(string name, bool ahead) =>
        _clips.GetOrAdd(name, n => new Lazy<SoundClip?>(() => Load(n, ahead), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>
    /// Makes a clip ahead of need: on disk in the cache, known in memory by its length alone until a scene plays it
    /// (all of them together are megabytes, and most scenes play a few).
    /// </summary>
    private void MakeAhead(string name)
    {
        var clip = Entry(name, ahead: true);
        if (clip != null && !_asked.ContainsKey(name) && DiskCache is { } cache && File.Exists(cache.PathOf(name)))
            clip.DropSamples();
    }

    /// <summary>
    /// Starts making every clip on background threads, on half the cores (the game's frames go on meanwhile);
    /// a Get meanwhile waits only for its own clip.
    /// </summary>
    public Task PreloadInBackground()
    {
        lock (_clips)
            return _preload ??= Task.Run(() => PreloadAll(Math.Max(1, Environment.ProcessorCount / 2)));
    }

    private Task? _preload;

    /// <summary>
    /// Starts making these clips on worker threads, longest first (a scene about to be built: its music takes
    /// longest), so the build finds them made; a Get meanwhile waits only for its own clip. Unknown names are skipped.
    /// </summary>
    public void PrepareInBackground(IEnumerable<string> names)
    {
        foreach (var name in names.Where(Contains).OrderByDescending(RecipeLength).ToList())
        {
            _asked.TryAdd(name, 0);
            // From a current cache entry as a clip made ahead: its samples are read as the device takes them.
            _ = Task.Run(() => Entry(name, ahead: true)?.ReadSamplesAhead());
        }
    }

    private static int _warmedUp;

    /// <summary>
    /// Reads and renders a tiny recipe once on a worker thread, so the first real clips do not also pay for the
    /// recipe reader's and the synthesiser's first use (on a first run that was most of a short clip's time).
    /// </summary>
    public static void WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref _warmedUp, 1) == 1)
            return;
        _ = Task.Run(() =>
        {
            try
            {
                const string recipe = "voices:\n  - wave: sine\n    freq: 880\n    glide: 1175\n    harmonics: [1, 0, 0.1]\n"
                    + "    envelope: { attack: 0.003, decay: 0.02, sustain: 0, release: 0.01 }\n"
                    + "  - wave: noise\n    filter: { type: lowpass, cutoff: 800 }\n    length: 0.01\n";
                SoundSynth.Render(SoundRecipe.Parse(recipe, "warm-up.yaml"), "warm-up");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warn($"sounds: warm-up failed: {e.Message}");
            }
        });
    }

    /// <summary>
    /// Gives back the device copies of played clips that <paramref name="named"/> (what the scene shown names) does not
    /// name and no player has a voice of; they are read again if played again. Returns the bytes given back.
    /// </summary>
    public long ReleaseUnnamed(IReadOnlyCollection<string> named)
    {
        long bytes = 0;
        foreach (var (name, clip) in _clips)
            if (clip.IsValueCreated && clip.Value is { } made && !named.Contains(name))
                bytes += made.ReleaseDeviceCopy();
        return bytes;
    }

    /// <summary>Waits for <see cref="PreloadInBackground"/> (at exit, so a first run keeps every clip it rendered); false when it did not finish in time.</summary>
    public bool FinishPreload(TimeSpan timeout)
    {
        Task? preload;
        lock (_clips)
            preload = _preload;
        return preload == null || ((IAsyncResult)preload).AsyncWaitHandle.WaitOne(timeout);
    }

    Type IAssetProvider.AssetType => typeof(SoundClip);

    bool IAssetProvider.Exists(string name) => Contains(name);

    object? IAssetProvider.Load(string name) => TryGet(name);

    IEnumerable<string> IAssetProvider.Names => Names;

    /// <summary>
    /// Makes every clip now, in parallel; returns the time it took. With a disk cache, a clip nothing has asked for
    /// yet is kept there, not in memory (a current entry is not even read).
    /// </summary>
    /// <param name="threads">At most this many clips at once (-1: as many as the machine runs).</param>
    public TimeSpan PreloadAll(int threads = -1)
    {
        var watch = Stopwatch.StartNew();
        // Longest recipes first (the music): they take longest to render and a first scene is likely to wait for one.
        var names = Names.OrderByDescending(RecipeLength).ToList();
        Parallel.ForEach(Partitioner.Create(names, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = threads }, MakeAhead);
        return watch.Elapsed;
    }

    /// <summary>Renders one recipe file (tools and tests use this for files outside the library).</summary>
    public static SoundClip RenderFile(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        SoundRecipe recipe = SoundRecipe.Parse(File.ReadAllText(path), Path.GetFileName(path));
        return SoundClip.FromFloats(name, SoundSynth.Render(recipe, name), SoundSynth.SampleRate, recipe.Loop);
    }

    private static SoundClip RenderCached(SoundCache cache, string path, string name)
    {
        byte[] text = File.ReadAllBytes(path);
        byte[] key = SoundCache.ContentKey(text);
        if (cache.TryRead(name, key) is { } kept)
            return kept;
        SoundRecipe recipe = SoundRecipe.Parse(new StreamReader(new MemoryStream(text)).ReadToEnd(), Path.GetFileName(path));
        var clip = SoundClip.FromFloats(name, SoundSynth.Render(recipe, name), SoundSynth.SampleRate, recipe.Loop);
        cache.Write(key, clip);
        return clip;
    }

    private SoundClip? Load(string name, bool ahead)
    {
        // Made ahead from a current cache entry: only its header is read; the samples are read when first played.
        if (ahead && DiskCache is { } cache && Header(cache, name) is var (count, rate, loop))
            return new SoundClip(name, count, rate, loop, () => Make(name)?.Samples) { ReadPcm = PcmReader(name) };
        var clip = Make(name);
        // Once the device holds a played clip its samples are let go; anything that asks for them later gets them made again.
        if (clip != null)
        {
            clip.Reread = () => Make(name)?.Samples;
            clip.ReadPcm = PcmReader(name);
        }
        return clip;
    }

    /// <summary>Reads a clip's cache entry as the device takes it (null without a disk cache, or where samples are stored otherwise).</summary>
    private Func<byte[]?>? PcmReader(string name)
    {
        if (DiskCache is not { } cache || !BitConverter.IsLittleEndian)
            return null;
        string recipe = Path.Combine(Folder, name + ".yaml");
        return () =>
        {
            try
            {
                return File.Exists(recipe) ? cache.TryReadPcm(name, SoundCache.ContentKey(File.ReadAllBytes(recipe))) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        };
    }

    private (int Count, int Rate, bool Loop)? Header(SoundCache cache, string name)
    {
        string recipe = Path.Combine(Folder, name + ".yaml");
        if (!IsPlainName(name) || !File.Exists(recipe))
            return null;
        try
        {
            return cache.TryReadHeader(name, SoundCache.ContentKey(File.ReadAllBytes(recipe)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private SoundClip? Make(string name)
    {
        if (!IsPlainName(name))
        {
            Log.Error($"sounds: '{name}' is not a clip name");
            return null;
        }
        string recipe = Path.Combine(Folder, name + ".yaml");
        string wav = Path.Combine(Folder, name + ".wav");
        try
        {
            if (File.Exists(recipe))
                return DiskCache is { } cache ? RenderCached(cache, recipe, name) : RenderFile(recipe);
            if (File.Exists(wav))
            {
                var (samples, rate) = WavFile.ReadMono(wav);
                return SoundClip.FromFloats(name, samples, rate);
            }
            Log.Error($"sounds: no clip named '{name}' in {Folder}");
        }
        catch (SoundRecipeException e)
        {
            Log.Error($"sounds: {e.Message}; '{name}' plays as silence");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"sounds: cannot read '{name}': {e.Message}; it plays as silence");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A recipe the synthesiser trips over costs its clip, never the scene that plays it.
            Log.Error($"sounds: '{name}' cannot be rendered: {e.GetType().Name}: {e.Message}; it plays as silence");
        }
        return null;
    }

    /// <summary>Quieter than this everywhere (about −80 dBFS), a rendered clip counts as silence.</summary>
    public const float SilentPeak = 1e-4f;

    /// <summary>
    /// What is wrong with one clip file as the game would play it, and on which line: unreadable, not a recipe,
    /// fails to render, renders samples that are not numbers, or renders silence. Null when it plays.
    /// </summary>
    public static (int Line, string Problem)? Problem(string path)
    {
        float[] samples;
        try
        {
            if (path.EndsWith(".wav", StringComparison.Ordinal))
            {
                samples = WavFile.ReadMono(path).Samples;
            }
            else
            {
                string name = Path.GetFileNameWithoutExtension(path);
                var recipe = SoundRecipe.Parse(File.ReadAllText(path), Path.GetFileName(path));
                samples = SoundSynth.Render(recipe, name);
            }
        }
        catch (SoundRecipeException e)
        {
            // The message starts with the file's name (and line), which the fault shows already.
            string file = Path.GetFileName(path), why = e.Message;
            if (why.StartsWith(file + " line ", StringComparison.Ordinal) && why.IndexOf(": ", StringComparison.Ordinal) is > 0 and var colon)
                why = why[(colon + 2)..];
            else if (why.StartsWith(file + ": ", StringComparison.Ordinal))
                why = why[(file.Length + 2)..];
            return (e.Line, why);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (1, $"cannot be made: {e.GetType().Name}: {e.Message}");
        }
        if (samples.Length == 0)
            return (1, "renders no samples");
        float peak = 0;
        foreach (float v in samples)
        {
            if (!float.IsFinite(v))
                return (1, "renders samples that are not numbers");
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        return peak < SilentPeak ? (1, "renders silence") : null;
    }

    private long RecipeLength(string name)
    {
        var file = new FileInfo(Path.Combine(Folder, name + ".yaml"));
        return file.Exists ? file.Length : 0;
    }

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && name != "." && name != "..";

    /// <summary>Answers for whichever library is <see cref="Shared"/> at the time of asking, so the content folder is looked up only on first use.</summary>
    private sealed class SharedClips : IAssetProvider
    {
        public Type AssetType => typeof(SoundClip);

        public bool Exists(string name) => Shared.Contains(name);

        public object? Load(string name) => Shared.TryGet(name);

        public IEnumerable<string> Names => Shared.Names;
    }
}
