using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Drawing;

/// <summary>
/// Rasterised sprites kept on disk between runs, so the first scene's art is read rather than drawn again.
/// One file per sprite and raster size; its header holds the SVG's content hash and the drawing code's version,
/// so an entry made from an older SVG or by older code is stale: it is ignored (one log line) and replaced.
/// Entries are written to a temporary file and renamed into place; a damaged one (cut short, bad checksum)
/// is ignored the same way. Any trouble with the folder only costs the time of rasterising: never a crash.
/// Pixels are stored deflated (flat-coloured art shrinks about forty times), and the folder is kept under
/// <see cref="CapBytes"/> by deleting the entries used longest ago (a read marks an entry as used).
/// </summary>
public sealed class RasterCache
{
    private const uint Magic = 0x58504242; // "BBPX"
    private const int FormatVersion = 3;
    private const int KeyBytes = 32;
    // magic, format, content key, width, height, checksum of the pixels, length of the deflated pixels.
    private const int HeaderBytes = 4 + 4 + KeyBytes + 4 + 4 + 8 + 8;

    /// <summary>The default size cap: the whole game's art at a few window sizes, a small share of a child's disk.</summary>
    public const long DefaultCapBytes = 64L << 20;

    /// <summary>Bump when the way sprites are rasterised changes (scaling, colour type, alpha).</summary>
    public const int RasterCodeVersion = 1;

    private int _writeFailed;

    public RasterCache(string folder) => Folder = Path.GetFullPath(folder);

    /// <summary>The most the folder's entries may take; past it, the least recently used are deleted.</summary>
    public long CapBytes { get; init; } = DefaultCapBytes;

    /// <summary>Entries deleted to stay under the cap this run.</summary>
    public int Evictions => _evictions;

    private int _evictions;

    /// <summary>$XDG_CACHE_HOME/GAME/sprites, or ~/.cache/GAME/sprites (GAME: the game's folder name, GameIdentity).</summary>
    public static string DefaultFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(baseDir, Core.GameIdentity.Current.Folder, "sprites");
    }

    public string Folder { get; }

    /// <summary>Entries read and entries written this run (benchmarks and tests).</summary>
    public int Hits => _hits;

    public int Writes => _writes;

    private int _hits, _writes;

    /// <summary>The drawing code's identity: this engine's raster version and the SVG and Skia libraries that draw.</summary>
    /// <remarks>
    /// Their versions are read from this assembly's references rather than from the libraries themselves: a run that
    /// finds all its art in the cache then never loads the rasteriser (some 15 MB of code and native library).
    /// </remarks>
    public static readonly string CodeVersion =
        $"{RasterCodeVersion}/{ReferencedVersion("Svg.Skia")}/{ReferencedVersion("SkiaSharp")}";

    private static Version? ReferencedVersion(string assembly) =>
        Array.Find(typeof(RasterCache).Assembly.GetReferencedAssemblies(), a => a.Name == assembly)?.Version;

    /// <summary>
    /// The key of one SVG's content at this code version (what an entry must match): two differently seeded
    /// 64-bit hashes of the file, its length and the code version. Not cryptographic: it notices changed art,
    /// and it costs no crypto library start-up on the way to the first frame.
    /// </summary>
    public static byte[] ContentKey(ReadOnlySpan<byte> svg)
    {
        var key = new byte[KeyBytes];
        BinaryPrimitives.WriteUInt64LittleEndian(key, Checksum(svg, 1));
        BinaryPrimitives.WriteUInt64LittleEndian(key.AsSpan(8), Checksum(svg, 2));
        BinaryPrimitives.WriteInt64LittleEndian(key.AsSpan(16), svg.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(key.AsSpan(24), Checksum(Encoding.UTF8.GetBytes(CodeVersion), 3));
        return key;
    }

    /// <summary>The entry's file: named by sprite and size, so each sprite has one entry per size that newer art replaces.</summary>
    public string PathOf(string spriteName, int width, int height)
    {
        var id = Encoding.UTF8.GetBytes($"{spriteName}\n{width}x{height}");
        return Path.Combine(Folder, $"{Checksum(id, 4):x16}{Checksum(id, 5):x16}.px");
    }

    /// <summary>The cached pixels, or null when there is no usable entry (a stale or damaged one is logged).</summary>
    public RasterImage? TryRead(string spriteName, ReadOnlySpan<byte> contentKey, int width, int height)
    {
        string path = PathOf(spriteName, width, height);
        var header = new byte[HeaderBytes];
        byte[]? pixels = null;
        long length;
        string? bodyProblem = null;
        try
        {
            if (!File.Exists(path))
                return null;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            length = file.Length;
            int got = file.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false);
            if (got < HeaderBytes)
                header = header[..got];
            else if (HeaderMatches(header, contentKey, width, height))
            {
                long packed = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(56));
                long raw = (long)width * height * 4;
                // Read nothing a damaged header would make huge: the body must be the length the header gives,
                // no longer than deflate could ever make these pixels, and inflate to exactly their size.
                if (packed <= 0 || packed > MaxPackedBytes(raw))
                    bodyProblem = $"the header gives {packed} bytes of deflated pixels for {raw} bytes of pixels";
                else if (length - HeaderBytes != packed)
                    bodyProblem = $"{length - HeaderBytes} bytes of deflated pixels, the header gives {packed}";
                else
                {
                    pixels = GC.AllocateUninitializedArray<byte>((int)raw);
                    using var inflate = new DeflateStream(file, CompressionMode.Decompress);
                    int inflated = inflate.ReadAtLeast(pixels, pixels.Length, throwOnEndOfStream: false);
                    if (inflated != pixels.Length)
                        bodyProblem = $"the pixels inflate to {inflated} bytes, not {raw}";
                    else if (inflate.ReadByte() != -1)
                        bodyProblem = $"the pixels inflate to more than {raw} bytes";
                    if (bodyProblem != null)
                        pixels = null;
                }
            }
        }
        catch (InvalidDataException e)
        {
            Log.Warn($"sprite cache: damaged entry for {spriteName} ({path}): {e.Message}; rasterising it again");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"sprite cache: cannot read the entry of {spriteName} ({path}): {e.Message}; rasterising it");
            return null;
        }
        string? problem = Check(header, pixels, bodyProblem, contentKey, width, height, out bool stale);
        if (problem != null)
        {
            Log.Warn($"sprite cache: {(stale ? "stale" : "damaged")} entry for {spriteName} ({path}): {problem}; rasterising it again");
            return null;
        }
        Interlocked.Increment(ref _hits);
        MarkUsed(path);
        return new RasterImage(width, height, pixels!);
    }

    /// <summary>The file beside the entries that names art of one colour (a fade, a dim): see <see cref="TryReadOneColour"/>.</summary>
    public const string OneColourFile = "one-colour.list";

    /// <summary>The most lines the one-colour file is read for (a damaged file must not fill memory).</summary>
    private const int MaxOneColourNotes = 4096;

    private readonly object _notesGate = new();
    private ConcurrentDictionary<(string Name, int Width, int Height), (uint Colour, string Key)>? _notes;

    /// <summary>
    /// Art noted as one colour at this size and content key, as that colour alone: its entry (megabytes of the same
    /// four bytes once inflated) is not read. Null when there is no such note; the entry is then read as usual.
    /// </summary>
    public RasterImage? TryReadOneColour(string spriteName, ReadOnlySpan<byte> contentKey, int width, int height)
    {
        if (!Notes().TryGetValue((spriteName, width, height), out var note) || note.Key != Convert.ToHexString(contentKey))
            return null;
        Interlocked.Increment(ref _hits);
        return RasterImage.OfOneColour(width, height, note.Colour);
    }

    /// <summary>Whether there are pixels for this sprite and size: an entry, or a note of its one colour (content not checked).</summary>
    public bool Holds(string spriteName, int width, int height) =>
        Notes().ContainsKey((spriteName, width, height)) || File.Exists(PathOf(spriteName, width, height));

    /// <summary>Notes art of one colour (<see cref="RasterImage.Colour"/>) for the next runs; other art is left alone.</summary>
    public void NoteOneColour(string spriteName, ReadOnlySpan<byte> contentKey, RasterImage image)
    {
        if (image.Colour is not { } colour)
            return;
        var note = (colour, Convert.ToHexString(contentKey));
        var notes = Notes();
        var at = (spriteName, image.Width, image.Height);
        if (notes.TryGetValue(at, out var had) && had == note)
            return;
        notes[at] = note;
        if (!WriteInBackground)
        {
            WriteNotes();
            return;
        }
        lock (_queueGate)
            _queue = _queue.ContinueWith(_ => WriteNotes(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private ConcurrentDictionary<(string Name, int Width, int Height), (uint Colour, string Key)> Notes()
    {
        if (Volatile.Read(ref _notes) is { } read)
            return read;
        lock (_notesGate)
            return _notes ??= ReadNotes();
    }

    /// <summary>The notes file's well-formed lines (name, width, height, colour and content key, tab-separated); trouble is logged once.</summary>
    private ConcurrentDictionary<(string, int, int), (uint, string)> ReadNotes()
    {
        var notes = new ConcurrentDictionary<(string, int, int), (uint, string)>();
        string path = Path.Combine(Folder, OneColourFile);
        string[] lines;
        try
        {
            if (!File.Exists(path))
                return notes;
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"sprite cache: cannot read {path}: {e.Message}; one-colour art is read from its entries");
            return notes;
        }
        int bad = 0;
        foreach (var line in lines.Take(MaxOneColourNotes))
        {
            var parts = line.Split('\t');
            if (parts.Length == 5 && parts[0].Length > 0
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w > 0
                && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h > 0
                && uint.TryParse(parts[3], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint colour)
                && parts[4].Length == KeyBytes * 2 && parts[4].All(char.IsAsciiHexDigit))
                notes[(parts[0], w, h)] = (colour, parts[4].ToUpperInvariant());
            else if (line.Length > 0)
                bad++;
        }
        if (bad > 0)
            Log.Warn($"sprite cache: {path} has {bad} damaged lines; they are skipped");
        return notes;
    }

    private void WriteNotes()
    {
        if (Volatile.Read(ref _writeFailed) != 0 || _notes is not { } notes)
            return;
        string path = Path.Combine(Folder, OneColourFile);
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        var text = new StringBuilder();
        foreach (var ((name, w, h), (colour, key)) in notes.OrderBy(n => n.Key.Name, StringComparer.Ordinal).ThenBy(n => n.Key.Width).ThenBy(n => n.Key.Height))
            text.Append(CultureInfo.InvariantCulture, $"{name}\t{w}\t{h}\t{colour:X8}\t{key}\n");
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllText(temp, text.ToString());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (Interlocked.Exchange(ref _writeFailed, 1) == 0)
                Log.Warn($"sprite cache: cannot write to {Folder}: {e.Message}; art is rasterised each run");
        }
    }

    /// <summary>More than deflate's fastest level ever makes of these pixels (noise grows by about 6 %).</summary>
    private static long MaxPackedBytes(long raw) => raw + raw / 8 + 1024;

    private static bool HeaderMatches(byte[] header, ReadOnlySpan<byte> contentKey, int width, int height) =>
        BinaryPrimitives.ReadUInt32LittleEndian(header) == Magic
        && BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4)) == FormatVersion
        && header.AsSpan(8, KeyBytes).SequenceEqual(contentKey)
        && BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(40)) == width
        && BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(44)) == height;

    /// <summary>A read is a use: the entry's time moves to now, so eviction takes the ones used longest ago.</summary>
    private static void MarkUsed(string path)
    {
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder keeps its order; the entry itself was fine.
        }
    }

    private static string? Check(byte[] header, byte[]? pixels, string? bodyProblem, ReadOnlySpan<byte> contentKey, int width, int height, out bool stale)
    {
        stale = false;
        if (header.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic)
            return "not a sprite cache entry";
        if (BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4)) != FormatVersion)
        {
            stale = true;
            return "written in another format";
        }
        if (!header.AsSpan(8, KeyBytes).SequenceEqual(contentKey))
        {
            stale = true;
            return "made from other art or by other drawing code";
        }
        int w = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(40));
        int h = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(44));
        if (w != width || h != height)
            return $"holds {w} x {h} pixels, not {width} x {height}";
        if (pixels == null)
            return bodyProblem ?? "no pixels";
        if (BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(48)) != Checksum(pixels))
            return "checksum does not match";
        return null;
    }

    /// <summary>When set, <see cref="Store"/> writes on a worker thread, off the way to the frame being drawn (call <see cref="Drain"/> before exit).</summary>
    public bool WriteInBackground { get; init; }

    /// <summary>Background writes wait for this (the window host's first frame: writing meanwhile slowed it by ~0.1 s).</summary>
    public Task WritesWaitFor
    {
        init => _queue = value;
    }

    private readonly object _queueGate = new();
    private Task _queue = Task.CompletedTask;

    /// <summary>Keeps freshly drawn pixels: now, or queued when <see cref="WriteInBackground"/>.</summary>
    public void Store(string spriteName, byte[] contentKey, RasterImage image)
    {
        if (!WriteInBackground)
        {
            Write(spriteName, contentKey, image);
            return;
        }
        lock (_queueGate)
            _queue = _queue.ContinueWith(_ =>
            {
                try
                {
                    Write(spriteName, contentKey, image);
                }
                catch (Exception e)
                {
                    Log.Warn($"sprite cache: writing {spriteName} failed: {e.GetType().Name}: {e.Message}");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Waits for queued writes (at exit); false when they did not finish in time (a cut-off write leaves only a temporary file).</summary>
    public bool Drain(TimeSpan timeout)
    {
        Task last;
        lock (_queueGate)
            last = _queue;
        return last.Wait(timeout);
    }

    /// <summary>Stores pixels (temporary file, then rename). A folder that cannot be written is reported once and left alone.</summary>
    public void Write(string spriteName, ReadOnlySpan<byte> contentKey, RasterImage image)
    {
        if (Volatile.Read(ref _writeFailed) != 0)
            return;
        string path = PathOf(spriteName, image.Width, image.Height);
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var header = new byte[HeaderBytes];
            BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), FormatVersion);
            contentKey.CopyTo(header.AsSpan(8, 32));
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), image.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(44), image.Height);
            BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(48), Checksum(image.Pixels));
            long size;
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                file.Write(header);
                using (var deflate = new DeflateStream(file, CompressionLevel.Fastest, leaveOpen: true))
                    deflate.Write(image.Pixels);
                size = file.Length;
                BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(56), size - HeaderBytes);
                file.Position = 0;
                file.Write(header);
            }
            long replaced = File.Exists(path) ? new FileInfo(path).Length : 0;
            File.Move(temp, path, overwrite: true);
            Interlocked.Increment(ref _writes);
            Added(path, size, replaced);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (Interlocked.Exchange(ref _writeFailed, 1) == 0)
                Log.Warn($"sprite cache: cannot write to {Folder}: {e.Message}; art is rasterised each run");
        }
    }

    private readonly object _sizeGate = new();
    private long _folderBytes = -1;

    /// <summary>
    /// Keeps the folder under the cap. Its size is counted once per run (at the first write) and then kept up to
    /// date, so a write costs a folder listing only when the cap is actually passed.
    /// </summary>
    private void Added(string path, long size, long replaced)
    {
        lock (_sizeGate)
        {
            if (_folderBytes < 0)
                _folderBytes = Entries().Sum(e => e.Length);
            else
                _folderBytes += size - replaced;
            if (_folderBytes > CapBytes)
                Evict(keep: path);
        }
    }

    private IEnumerable<FileInfo> Entries()
    {
        try
        {
            return new DirectoryInfo(Folder).EnumerateFiles("*.px").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Deletes the entries used longest ago until the rest fit in nine tenths of the cap (the one just written stays).</summary>
    private void Evict(string keep)
    {
        var entries = Entries().OrderBy(e => e.LastWriteTimeUtc).ToList();
        long total = entries.Sum(e => e.Length);
        long goal = CapBytes - CapBytes / 10;
        int deleted = 0;
        foreach (var entry in entries)
        {
            if (total <= goal)
                break;
            if (entry.FullName == keep)
                continue;
            long size = entry.Length;
            try
            {
                entry.Delete();
                total -= size;
                deleted++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another run may have replaced or removed it meanwhile; the next write tries again.
            }
        }
        _folderBytes = total;
        if (deleted > 0)
        {
            Interlocked.Add(ref _evictions, deleted);
            Log.Info($"sprite cache: {deleted} least recently used entries deleted to stay under {CapBytes >> 20} MB ({Folder})");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder is not ours to write; nothing is left behind that matters.
        }
    }

    /// <summary>A fast 64-bit checksum (damage and change, not tampering, is what it guards against).</summary>
    public static ulong Checksum(ReadOnlySpan<byte> bytes, ulong seed = 0)
    {
        const ulong prime = 0x9E3779B97F4A7C15;
        ulong a = 0x243F6A8885A308D3 ^ seed, b = 0x13198A2E03707344 + seed, c = 0xA4093822299F31D0 ^ (seed * prime), d = 0x082EFA98EC4E6C89 - seed;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        int i = 0;
        // Four independent lanes keep the multiplier busy: an 8 MB background checks in a few milliseconds.
        for (; i + 3 < words.Length; i += 4)
        {
            a = ulong.RotateLeft((a ^ words[i]) * prime, 31);
            b = ulong.RotateLeft((b ^ words[i + 1]) * prime, 29);
            c = ulong.RotateLeft((c ^ words[i + 2]) * prime, 27);
            d = ulong.RotateLeft((d ^ words[i + 3]) * prime, 25);
        }
        for (; i < words.Length; i++)
            a = ulong.RotateLeft((a ^ words[i]) * prime, 31);
        for (int k = words.Length * 8; k < bytes.Length; k++)
            b = (b ^ bytes[k]) * prime;
        ulong h = a ^ ulong.RotateLeft(b, 17) ^ ulong.RotateLeft(c, 37) ^ ulong.RotateLeft(d, 53) ^ (ulong)bytes.Length;
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCD;
        h ^= h >> 33;
        h *= 0xC4CEB9FE1A85EC53;
        h ^= h >> 33;
        return h;
    }
}
