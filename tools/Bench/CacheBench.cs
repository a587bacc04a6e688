/*
 * Times two ways of getting cached sprite pixels back from disk: inflating each cache entry, or
 * reading the same pixels uncompressed. Run first unpacks every usable entry into a temporary
 * folder of raw copies, then alternates a parallel pass over the originals with one over the
 * copies, and prints the median of each. The raw list links the two passes: its order must match
 * the deflated array, because both passes index it. The temporary folder belongs to this process
 * and is removed at the end.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using BoltBubbles.Engine.Drawing;

/// <summary>
/// The sprite cache's share of start-up: reading back every entry a start of the game left (its first scene's
/// art), deflated as stored, beside reading the same pixels stored raw, both in parallel as the atlas reads.
/// </summary>
static class CacheBench
{
    public static void Run()
    {
        string folder = RasterCache.DefaultFolder();
        // A missing folder counts as an empty cache, so both cases end in the same message and no
        // timing.
        var entries = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.px") : [];
        if (entries.Length == 0)
        {
            Console.WriteLine($"sprite cache: no entries in {folder}; start the game once first (it fills the cache)");
            return;
        }
        // The process id keeps two benchmarks running at once out of each other's folders.
        string rawDir = Path.Combine(Path.GetTempPath(), "bb-bench-raw-" + Environment.ProcessId);
        Directory.CreateDirectory(rawDir);
        try
        {
            // The same pixels as the older raw entries held them: header then width × height × 4 bytes.
            var raw = new List<(string Path, int Bytes)>();
            long packed = 0, pixels = 0;
            foreach (string entry in entries)
            {
                var bytes = File.ReadAllBytes(entry);
                // The deflated pixels start at byte 64, so a shorter file holds none. The filter
                // that builds the deflated array must use the same limit, or raw[i] would describe
                // another entry.
                if (bytes.Length < 64)
                    continue;
                // Width and height are little-endian integers at bytes 40 and 44; a 200 × 100
                // image gives 80,000 bytes.
                int size = 4 * BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)) * BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(44));
                var image = new byte[size];
                using (var inflate = new DeflateStream(new MemoryStream(bytes, 64, bytes.Length - 64), CompressionMode.Decompress))
                    inflate.ReadExactly(image);
                string path = Path.Combine(rawDir, Path.GetFileName(entry));
                File.WriteAllBytes(path, [.. bytes.AsSpan(0, 56), .. image]);
                raw.Add((path, size));
                packed += bytes.Length;
                pixels += size;
            }
            var deflated = entries.Where(e => new FileInfo(e).Length >= 64).ToArray();
            double Deflated() => Time(() => Parallel.For(0, deflated.Length, i =>
            {
                var bytes = File.ReadAllBytes(deflated[i]);
                var image = GC.AllocateUninitializedArray<byte>(raw[i].Bytes);
                using var inflate = new DeflateStream(new MemoryStream(bytes, 64, bytes.Length - 64), CompressionMode.Decompress);
                inflate.ReadExactly(image);
                _ = RasterCache.Checksum(image);
            }));
            double Raw() => Time(() => Parallel.For(0, raw.Count, i =>
            {
                using var file = File.OpenRead(raw[i].Path);
                file.Seek(56, SeekOrigin.Begin);
                var image = GC.AllocateUninitializedArray<byte>(raw[i].Bytes);
                file.ReadExactly(image);
                _ = RasterCache.Checksum(image);
            }));
            var d = new List<double>();
            var r = new List<double>();
            // Runs -2 and -1 warm up the code and the page cache; the 15 kept give a median at
            // index 7.
            for (int run = -2; run < 15; run++)
            {
                double a = Deflated(), b = Raw();
                if (run >= 0)
                {
                    d.Add(a);
                    r.Add(b);
                }
            }
            d.Sort();
            r.Sort();
            Console.WriteLine($"sprite cache: {deflated.Length} entries, {pixels / 1e6:F1} MB of pixels stored in {packed / 1e6:F2} MB: "
                + $"read back deflated median {d[d.Count / 2]:F1} ms, the same pixels raw {r[r.Count / 2]:F1} ms (files in the page cache; a cold disk favours the smaller files)");
        }
        finally
        {
            Directory.Delete(rawDir, recursive: true);
        }
    }

    private static double Time(Action action)
    {
        long t0 = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
