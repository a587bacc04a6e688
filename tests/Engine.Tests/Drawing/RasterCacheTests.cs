using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>Rasterised art kept on disk: read back when current, redrawn (never trusted, never a crash) when not.</summary>
public class RasterCacheTests : IDisposable
{
    private const string Orange = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\"><rect x=\"0\" y=\"0\" width=\"40\" height=\"20\" fill=\"#FF8A1F\"/><circle cx=\"10\" cy=\"10\" r=\"6\" fill=\"#2B2A4C\"/></svg>";
    private const string Blue = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\"><rect x=\"0\" y=\"0\" width=\"40\" height=\"20\" fill=\"#2E7DF6\"/></svg>";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bb-raster-cache-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    public RasterCacheTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "art", "parts"));
        File.WriteAllText(Path.Combine(_dir, "art", "parts", "panel.svg"), Orange);
        Log.Line += OnLine;
    }

    public void Dispose()
    {
        Log.Line -= OnLine;
        Directory.Delete(_dir, recursive: true);
    }

    private string CacheDir => Path.Combine(_dir, "cache");

    private void OnLine(LogLevel level, string line)
    {
        // Other tests log at the same time: keep only this fixture's cache lines.
        if (line.Contains("sprite cache", StringComparison.Ordinal) && line.Contains(_dir, StringComparison.Ordinal))
            lock (_log)
                _log.Add(line);
    }

    /// <summary>A run of the game: a fresh catalogue (nothing cached in memory) over the same folders.</summary>
    private (RasterImage? Image, RasterCache Cache) Run(bool writeInBackground = false)
    {
        var cache = new RasterCache(CacheDir) { WriteInBackground = writeInBackground };
        var art = new SvgSpriteCatalogue(Path.Combine(_dir, "art")) { DiskCache = cache };
        var image = art.Rasterize(art.Get("parts/panel")!, 1.5f);
        Assert.True(cache.Drain(TimeSpan.FromSeconds(10)));
        return (image, cache);
    }

    private static byte[] Drawn(string svg)
    {
        string dir = Path.Combine(Path.GetTempPath(), "bb-raster-plain-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "panel.svg"), svg);
            var art = new SvgSpriteCatalogue(dir);
            return art.Rasterize(art.Get("panel")!, 1.5f)!.Pixels;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private string EntryPath() => Assert.Single(Directory.GetFiles(CacheDir, "*.px"));

    [Fact]
    public void TheCodeVersionNamesTheLibrariesThatDraw()
    {
        // Read from references so a warm run need not load them; it must still be the libraries the game draws with.
        string loaded = $"{RasterCache.RasterCodeVersion}/{typeof(Svg.Skia.SKSvg).Assembly.GetName().Version}/{typeof(SkiaSharp.SKSurface).Assembly.GetName().Version}";
        Assert.Equal(loaded, RasterCache.CodeVersion);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondRunReadsTheSamePixelsBack(bool writeInBackground)
    {
        var (first, firstCache) = Run(writeInBackground);
        Assert.Equal((0, 1), (firstCache.Hits, firstCache.Writes));
        var (second, secondCache) = Run();
        Assert.Equal((1, 0), (secondCache.Hits, secondCache.Writes));
        Assert.Equal((first!.Width, first.Height), (second!.Width, second.Height));
        Assert.Equal(Drawn(Orange), second.Pixels);
        Assert.Empty(Directory.GetFiles(CacheDir, "*.tmp"));
        Assert.Empty(_log);
    }

    [Fact]
    public void ChangedArtIsDrawnAgainAndReplacesTheStaleEntry()
    {
        Run();
        File.WriteAllText(Path.Combine(_dir, "art", "parts", "panel.svg"), Blue);
        var (redrawn, cache) = Run();
        Assert.Equal((0, 1), (cache.Hits, cache.Writes));
        Assert.Equal(Drawn(Blue), redrawn!.Pixels);
        Assert.Contains(_log, l => l.Contains("stale entry for parts/panel", StringComparison.Ordinal));
        // Replaced in place: one entry, and the next run reads the new art.
        EntryPath();
        var (again, next) = Run();
        Assert.Equal(1, next.Hits);
        Assert.Equal(Drawn(Blue), again!.Pixels);
    }

    public static TheoryData<string> Damages =>
    [
        "cut short", "pixel changed", "empty file", "not an entry", "size in header wrong",
        "garbage appended", "body length huge", "inflates too long", "oversized file",
    ];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedEntryIsIgnoredLoggedAndRewritten(string damage)
    {
        Run();
        string entry = EntryPath();
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            case "cut short":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "pixel changed":
                bytes[^7] ^= 0x40;
                break;
            case "empty file":
                bytes = [];
                break;
            case "not an entry":
                bytes = System.Text.Encoding.UTF8.GetBytes(Orange);
                break;
            case "size in header wrong":
                bytes[40]++;
                break;
            case "garbage appended":
                bytes = [.. bytes, .. new byte[100]];
                break;
            case "body length huge":
                System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(56), long.MaxValue);
                break;
            case "inflates too long":
            {
                // A well-formed body with more pixels than the sprite has, its length in the header to match.
                var more = Drawn(Orange).Concat(new byte[64]).ToArray();
                var body = new MemoryStream();
                using (var deflate = new System.IO.Compression.DeflateStream(body, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
                    deflate.Write(more);
                bytes = [.. bytes[..64], .. body.ToArray()];
                System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(56), body.Length);
                break;
            }
            case "oversized file":
                bytes = [.. bytes, .. new byte[16 << 20]];
                System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(56), bytes.Length - 64);
                break;
        }
        File.WriteAllBytes(entry, bytes);

        var (image, cache) = Run();
        Assert.Equal(Drawn(Orange), image!.Pixels);
        Assert.Equal((0, 1), (cache.Hits, cache.Writes));
        Assert.Contains(_log, l => l.Contains("damaged entry for parts/panel", StringComparison.Ordinal));
        Assert.Equal(1, Run().Cache.Hits);
    }

    public static TheoryData<string> OneColourRuns =>
    [
        "noted when drawn", "noted when read from an entry made before notes", "art changed since", "notes file damaged",
    ];

    [Theory]
    [MemberData(nameof(OneColourRuns))]
    public void ArtOfOneColourIsNotedAndLaterRunsNeedNotReadItsEntry(string @case)
    {
        string svg = Path.Combine(_dir, "art", "parts", "panel.svg");
        string notes = Path.Combine(CacheDir, RasterCache.OneColourFile);
        File.WriteAllText(svg, Blue);
        Assert.Equal(Drawn(Blue), Run().Image!.Pixels);
        switch (@case)
        {
            case "noted when read from an entry made before notes":
                File.Delete(notes);
                Assert.NotNull(Run().Image!.Colour);
                break;
            case "art changed since":
                File.WriteAllText(svg, Orange);
                break;
            case "notes file damaged":
                File.WriteAllText(notes, "parts/panel\t60\tthirty\n\u0000\u0001garbage\nparts/panel\t60\t30\tFFFFFFFF\tnot-a-key\n");
                break;
        }
        if (@case == "art changed since")
        {
            // The note was for other art: the new art is drawn and is not one colour.
            var (changed, c) = Run();
            Assert.Equal((0, 1), (c.Hits, c.Writes));
            Assert.Null(changed!.Colour);
            Assert.Equal(Drawn(Orange), changed.Pixels);
            return;
        }
        if (@case == "notes file damaged")
        {
            // Nothing usable in the notes: the entry is read, and noted again.
            var (read, c) = Run();
            Assert.Equal((1, 0), (c.Hits, c.Writes));
            Assert.Equal(Drawn(Blue), read!.Pixels);
            Assert.Contains(_log, l => l.Contains("damaged lines", StringComparison.Ordinal));
        }
        // The entry itself is not needed any more: the note alone gives the art.
        File.Delete(EntryPath());
        var (image, cache) = Run();
        Assert.Equal((1, 0), (cache.Hits, cache.Writes));
        Assert.NotNull(image!.Colour);
        Assert.Equal(4, image.Bytes);
        Assert.Equal(Drawn(Blue), image.Pixels);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenOnlyCostsTheDrawing()
    {
        // A file where the folder should be: no user (not even root) can create entries beneath it.
        string blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "not a folder");
        string cacheDir = Path.Combine(blocked, "sprites");
        var cache = new RasterCache(cacheDir);
        var art = new SvgSpriteCatalogue(Path.Combine(_dir, "art")) { DiskCache = cache };
        File.WriteAllText(Path.Combine(_dir, "art", "parts", "other.svg"), Blue);
        var panel = art.Rasterize(art.Get("parts/panel")!, 1.5f);
        var other = art.Rasterize(art.Get("parts/other")!, 1.5f);
        Assert.Equal(Drawn(Orange), panel!.Pixels);
        Assert.Equal(Drawn(Blue), other!.Pixels);
        Assert.Equal(0, cache.Writes);
        // Said once, not once per sprite.
        Assert.Single(_log, l => l.Contains("cannot write", StringComparison.Ordinal));
    }

    [Fact]
    public void EntriesAreStoredDeflated()
    {
        // A flat-coloured sprite, as all of the game's art is: its entry is a small part of its pixels.
        var (image, _) = Run();
        long raw = (long)image!.Width * image.Height * 4;
        Assert.True(new FileInfo(EntryPath()).Length < raw / 4, $"{new FileInfo(EntryPath()).Length} bytes for {raw} bytes of pixels");
    }

    [Fact]
    public void PastItsCapTheCacheDeletesTheEntriesUsedLongestAgo()
    {
        // Noise does not deflate: each entry is 40 to 43 KB, so a 200 KB cap holds four of them.
        var random = new Random(3);
        RasterImage Noise()
        {
            var pixels = new byte[100 * 100 * 4];
            random.NextBytes(pixels);
            return new RasterImage(100, 100, pixels);
        }
        var key = RasterCache.ContentKey("art"u8);
        var cache = new RasterCache(CacheDir) { CapBytes = 200_000 };
        var images = new Dictionary<string, RasterImage>();
        var start = DateTime.UtcNow.AddHours(-1);
        for (int i = 0; i < 4; i++)
        {
            string name = "sprite" + i;
            cache.Write(name, key, images[name] = Noise());
            File.SetLastWriteTimeUtc(cache.PathOf(name, 100, 100), start.AddMinutes(i));
        }
        Assert.Equal(0, cache.Evictions);
        // The oldest entry is read again, so it is now the most recently used.
        Assert.Equal(images["sprite0"].Pixels, cache.TryRead("sprite0", key, 100, 100)!.Pixels);

        for (int i = 4; i < 6; i++)
            cache.Write("sprite" + i, key, images["sprite" + i] = Noise());

        long total = Directory.GetFiles(CacheDir, "*.px").Sum(f => new FileInfo(f).Length);
        Assert.True(total <= cache.CapBytes, $"{total} bytes kept");
        Assert.True(cache.Evictions >= 2, $"{cache.Evictions} evictions, {total} bytes kept");
        // Gone: the two used longest ago. Kept: the one just read and the ones just written, intact.
        Assert.Null(cache.TryRead("sprite1", key, 100, 100));
        Assert.Null(cache.TryRead("sprite2", key, 100, 100));
        foreach (string name in new[] { "sprite0", "sprite4", "sprite5" })
            Assert.Equal(images[name].Pixels, cache.TryRead(name, key, 100, 100)!.Pixels);
    }
}
