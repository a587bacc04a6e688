using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Drawing;

/// <summary>
/// The art a start scene's first frame drew, read from the disk cache before it is asked for: the list of the
/// last run's first-frame sprites (name and raster size step) is kept in the cache folder, one small file per
/// start scene, and at the next start those entries are read and inflated on worker threads while the window
/// and the GL device are still being made. A sprite asked for with the same size takes its pixels from there;
/// anything else (another window size, changed art) goes the usual way, and what was read ahead for nothing is
/// dropped once the first frame is up.
/// </summary>
public sealed partial class SvgSpriteCatalogue
{
    /// <summary>The most lines a list may have (a damaged file must not start thousands of reads).</summary>
    public const int MaxFirstFrameSprites = 512;

    private ConcurrentDictionary<(string Name, int Scale), Task<RasterImage?>>? _readAhead;
    private ConcurrentDictionary<(string Name, int Scale), byte>? _firstFrameUse;
    private string? _firstFrameList;

    /// <summary>Sprites whose pixels were taken from the read-ahead this run (tests and the start-up log).</summary>
    public int ReadAheadHits => _readAheadHits;

    /// <summary>Sprites the last run's list named for this run's start scene (read ahead, used or not).</summary>
    public int ReadAheadCount { get; private set; }

    private int _readAheadHits;

    /// <summary>The list file of a start scene's first frame, or null for a name that cannot be a file name.</summary>
    public static string? FirstFrameListPath(RasterCache cache, string scene)
    {
        if (scene.Length == 0 || scene.Length > 64 || !scene.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return null;
        return Path.Combine(cache.Folder, "first-frame-" + scene + ".list");
    }

    /// <summary>
    /// Starts reading the art the last run's first frame of <paramref name="scene"/> drew, and notes what this
    /// run's first frame draws (for <see cref="SaveFirstFrameArt"/>). Without a disk cache it does nothing.
    /// Returns the number of sprites being read.
    /// </summary>
    public int ReadFirstFrameArtAhead(string scene)
    {
        if (DiskCache is not { } cache)
            return 0;
        _firstFrameUse = new();
        string? text = null;
        string? listPath = FirstFrameListPath(cache, scene);
        var list = listPath != null ? ReadList(listPath, out text) : [];
        // Kept as found, so a list that was damaged is written again even when what survives is still right.
        _firstFrameList = text;
        ReadAheadCount = list.Count;
        if (list.Count == 0)
        {
            // No list yet: this scene's first start with this cache, whose art is most likely drawn, not read.
            // (A scene whose name cannot name a list never has one: its art is drawn only if the cache lacks it.)
            if (listPath != null && !File.Exists(listPath))
                WarmUpInBackground();
            return 0;
        }
        var ahead = new ConcurrentDictionary<(string, int), Task<RasterImage?>>();
        foreach (var entry in list)
            ahead[entry] = new Task<RasterImage?>(() => ReadAhead(entry.Name, entry.Scale, ahead));
        _readAhead = ahead;
        foreach (var task in ahead.Values)
            task.Start(TaskScheduler.Default);
        return list.Count;
    }

    private RasterImage? ReadAhead(string name, int scale, ConcurrentDictionary<(string, int), Task<RasterImage?>> ahead)
    {
        // Only reads: art not in the cache is drawn when asked for, and a sprite that is gone or broken is
        // reported then, as without the read-ahead. Once the first frame is up, what has not started never does.
        if (_readAhead != ahead || DiskCache is not { } cache || !Exists(name) || Get(name) is not { } sprite)
            return null;
        var (w, h) = RasterSize(sprite, scale / (float)ScaleSteps);
        if (cache.Holds(name, w, h))
            return RasterizeNow(sprite, scale / (float)ScaleSteps);
        // This art will be drawn: the rasteriser's start-up is paid now, while the window opens.
        WarmUpInBackground();
        return null;
    }

    /// <summary>Pixels read ahead for this sprite and size, or null (then it is read or drawn the usual way).</summary>
    private RasterImage? TakeReadAhead(string name, int scale)
    {
        _firstFrameUse?.TryAdd((name, scale), 0);
        if (_readAhead is not { } ahead || !ahead.TryRemove((name, scale), out var task))
            return null;
        var image = task.GetAwaiter().GetResult();
        if (image != null)
            Interlocked.Increment(ref _readAheadHits);
        return image;
    }

    /// <summary>
    /// Once the first frame is up: keeps the list of what it drew for the next start (rewritten only when it
    /// changed), and drops read-ahead pixels nobody asked for.
    /// </summary>
    public void SaveFirstFrameArt(string scene)
    {
        var used = _firstFrameUse;
        _firstFrameUse = null;
        if (_readAhead is { } ahead)
        {
            _readAhead = null;
            ahead.Clear();
        }
        if (used == null || DiskCache is not { } cache || FirstFrameListPath(cache, scene) is not { } path)
            return;
        var list = used.Keys.OrderBy(k => k.Name, StringComparer.Ordinal).ThenBy(k => k.Scale).Take(MaxFirstFrameSprites).ToList();
        string text = Describe(list);
        if (list.Count == 0 || text == _firstFrameList)
            return;
        string temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(cache.Folder);
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the next start's head start is lost; the cache's own writes report a folder that cannot be written.
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static string Describe(IEnumerable<(string Name, int Scale)> list)
    {
        var text = new StringBuilder();
        foreach (var (name, scale) in list)
            text.Append(name).Append('\t').Append(scale.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return text.ToString();
    }

    /// <summary>The list's entries; an unreadable or damaged file gives what it holds that is well formed (logged once).</summary>
    private static List<(string Name, int Scale)> ReadList(string path, out string? text)
    {
        var list = new List<(string, int)>();
        text = null;
        try
        {
            if (!File.Exists(path))
                return list;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"sprite cache: cannot read the first frame's art list {path}: {e.Message}; its art is read when drawn");
            return list;
        }
        int bad = 0;
        var seen = new HashSet<(string, int)>();
        foreach (var line in text.Split('\n'))
        {
            if (list.Count == MaxFirstFrameSprites)
                break;
            var parts = line.Split('\t');
            if (parts.Length == 2 && IsValidName(parts[0])
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int scale)
                && scale is >= 1 and <= 8 * ScaleSteps)
            {
                if (seen.Add((parts[0], scale)))
                    list.Add((parts[0], scale));
            }
            else if (line.Length > 0)
                bad++;
        }
        if (bad > 0)
            Log.Warn($"sprite cache: the first frame's art list {path} has {bad} damaged lines; they are skipped");
        return list;
    }
}
