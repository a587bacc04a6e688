using System.Buffers.Binary;
using System.Runtime.InteropServices;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;

namespace BoltBubbles.Engine.Audio;

/// <summary>
/// Rendered clips kept on disk between runs (beside the sprite cache), so a start reads its sounds instead of
/// synthesising every recipe on every core. One file per clip; its header holds the recipe's content hash and
/// the synthesiser's identity, so an entry from an older recipe or older code is stale: ignored (one log line)
/// and replaced. A damaged entry (cut short, bad checksum) is ignored the same way. Any trouble with the
/// folder costs only the rendering, never a crash. Samples are stored as they play (16-bit, little-endian).
/// </summary>
public sealed class SoundCache
{
    private const uint Magic = 0x4E534242; // "BBSN"
    private const int FormatVersion = 1;
    private const int KeyBytes = 32;
    // magic, format, content key, sample rate, made to loop, sample count, checksum of the samples.
    private const int HeaderBytes = 4 + 4 + KeyBytes + 4 + 4 + 4 + 8;

    /// <summary>Longer than any clip the game plays (ten minutes): a header claiming more is damaged.</summary>
    private const int MaxSamples = SoundSynth.SampleRate * 600;

    /// <summary>
    /// The synthesiser's identity: its version and the engine build's module id (deterministic builds change it
    /// only when the code changes), so a changed synthesiser never plays yesterday's samples.
    /// </summary>
    public static readonly string CodeVersion = $"{SoundSynth.Version}/{typeof(SoundSynth).Assembly.ManifestModule.ModuleVersionId:N}";

    private int _hits, _writes, _writeFailed;

    public SoundCache(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    /// <summary>Whether the folder holds any entry (a first run's has none).</summary>
    public bool HasEntries
    {
        get
        {
            try
            {
                return Directory.Exists(Folder) && Directory.EnumerateFiles(Folder, "*.pcm").Any();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    /// <summary>Entries read and written this run (benchmarks and tests).</summary>
    public int Hits => _hits;

    public int Writes => _writes;

    /// <summary>The "sounds" folder beside the sprite cache's.</summary>
    public static string DefaultFolder() => Path.Combine(Path.GetDirectoryName(RasterCache.DefaultFolder())!, "sounds");

    /// <summary>What an entry must match: the recipe file's bytes at this synthesiser version.</summary>
    public static byte[] ContentKey(ReadOnlySpan<byte> recipe)
    {
        var key = new byte[KeyBytes];
        BinaryPrimitives.WriteUInt64LittleEndian(key, RasterCache.Checksum(recipe, 11));
        BinaryPrimitives.WriteUInt64LittleEndian(key.AsSpan(8), RasterCache.Checksum(recipe, 12));
        BinaryPrimitives.WriteInt64LittleEndian(key.AsSpan(16), recipe.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(key.AsSpan(24), RasterCache.Checksum(System.Text.Encoding.UTF8.GetBytes(CodeVersion), 13));
        return key;
    }

    public string PathOf(string clipName) => Path.Combine(Folder, clipName + ".pcm");

    /// <summary>The cached clip, or null when there is no usable entry (a stale or damaged one is logged).</summary>
    public SoundClip? TryRead(string clipName, ReadOnlySpan<byte> contentKey)
    {
        string path = PathOf(clipName);
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"sound cache: cannot read the entry of {clipName} ({path}): {e.Message}; rendering it");
            return null;
        }
        string? problem = Check(bytes, contentKey, out bool stale);
        if (problem != null)
        {
            Log.Warn($"sound cache: {(stale ? "stale" : "damaged")} entry for {clipName} ({path}): {problem}; rendering it again");
            return null;
        }
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        bool loop = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(44)) != 0;
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(48));
        var samples = new short[count];
        var body = bytes.AsSpan(HeaderBytes);
        if (BitConverter.IsLittleEndian)
            body.CopyTo(MemoryMarshal.AsBytes(samples.AsSpan()));
        else
            for (int i = 0; i < count; i++)
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2)..]);
        Interlocked.Increment(ref _hits);
        return new SoundClip(clipName, samples, rate, loop);
    }

    /// <summary>
    /// The entry's samples as stored (16-bit little-endian, as the sound device takes them), read straight into one
    /// array, or null when there is no current, intact entry (nothing is logged: the caller falls back to
    /// <see cref="TryRead"/>, which says what is wrong).
    /// </summary>
    public byte[]? TryReadPcm(string clipName, ReadOnlySpan<byte> contentKey)
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        byte[] body;
        try
        {
            using var file = File.OpenHandle(PathOf(clipName));
            long length = RandomAccess.GetLength(file);
            if (RandomAccess.Read(file, header, 0) != HeaderBytes || CheckHeader(header, contentKey, out _) != null)
                return null;
            int count = BinaryPrimitives.ReadInt32LittleEndian(header[48..]);
            if (length - HeaderBytes != (long)count * 2)
                return null;
            body = new byte[count * 2];
            if (RandomAccess.Read(file, body, HeaderBytes) != body.Length)
                return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (BinaryPrimitives.ReadUInt64LittleEndian(header[52..]) != RasterCache.Checksum(body))
            return null;
        Interlocked.Increment(ref _hits);
        return body;
    }

    /// <summary>
    /// The entry's sample count, rate and loop flag, read from its header alone (the samples stay on disk; their
    /// checksum is checked when they are read), or null when there is no current entry.
    /// </summary>
    public (int Count, int Rate, bool Loop)? TryReadHeader(string clipName, ReadOnlySpan<byte> contentKey)
    {
        Span<byte> header = stackalloc byte[HeaderBytes];
        long length;
        try
        {
            using var file = File.OpenHandle(PathOf(clipName));
            length = RandomAccess.GetLength(file);
            if (RandomAccess.Read(file, header, 0) != HeaderBytes)
                return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (CheckHeader(header, contentKey, out _) != null)
            return null;
        int count = BinaryPrimitives.ReadInt32LittleEndian(header[48..]);
        if (length - HeaderBytes != (long)count * 2)
            return null;
        return (count, BinaryPrimitives.ReadInt32LittleEndian(header[40..]), BinaryPrimitives.ReadInt32LittleEndian(header[44..]) != 0);
    }

    private static string? Check(byte[] bytes, ReadOnlySpan<byte> contentKey, out bool stale)
    {
        if (CheckHeader(bytes, contentKey, out stale) is { } problem)
            return problem;
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(48));
        if (bytes.Length - HeaderBytes != (long)count * 2)
            return $"{bytes.Length - HeaderBytes} bytes of samples, the header gives {count} samples";
        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(52)) != RasterCache.Checksum(bytes.AsSpan(HeaderBytes)))
            return "checksum does not match";
        return null;
    }

    private static string? CheckHeader(ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> contentKey, out bool stale)
    {
        stale = false;
        if (bytes.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != Magic)
            return "not a sound cache entry";
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]) != FormatVersion)
        {
            stale = true;
            return "written in another format";
        }
        if (!bytes.Slice(8, KeyBytes).SequenceEqual(contentKey))
        {
            stale = true;
            return "made from another recipe or by another synthesiser";
        }
        int rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[40..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[48..]);
        if (rate is < 4000 or > 192000 || count is < 0 or > MaxSamples)
            return $"the header gives {count} samples at {rate} Hz";
        return null;
    }

    /// <summary>Stores a rendered clip (temporary file, then rename). A folder that cannot be written is reported once and left alone.</summary>
    public void Write(ReadOnlySpan<byte> contentKey, SoundClip clip)
    {
        if (Volatile.Read(ref _writeFailed) != 0)
            return;
        string path = PathOf(clip.Name);
        string temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = new byte[HeaderBytes + clip.Samples.Length * 2];
            var body = bytes.AsSpan(HeaderBytes);
            if (BitConverter.IsLittleEndian)
                MemoryMarshal.AsBytes(clip.Samples.AsSpan()).CopyTo(body);
            else
                for (int i = 0; i < clip.Samples.Length; i++)
                    BinaryPrimitives.WriteInt16LittleEndian(body[(i * 2)..], clip.Samples[i]);
            BinaryPrimitives.WriteUInt32LittleEndian(bytes, Magic);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), FormatVersion);
            contentKey.CopyTo(bytes.AsSpan(8, KeyBytes));
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), clip.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(44), clip.MadeToLoop ? 1 : 0);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(48), clip.Samples.Length);
            BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(52), RasterCache.Checksum(body));
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            Interlocked.Increment(ref _writes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing of ours is left that matters.
            }
            if (Interlocked.Exchange(ref _writeFailed, 1) == 0)
                Log.Warn($"sound cache: cannot write to {Folder}: {e.Message}; clips are rendered each run");
        }
    }
}
