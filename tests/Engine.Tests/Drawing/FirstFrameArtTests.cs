using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>
/// The start scene's first-frame art read ahead from the disk cache: what one run's first frame drew is listed,
/// the next run reads exactly that ahead and gets the same pixels, and a list that is damaged, stale or unwritable
/// only costs the head start.
/// </summary>
public class FirstFrameArtTests : IDisposable
{
    private const string Orange = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\"><rect x=\"0\" y=\"0\" width=\"40\" height=\"20\" fill=\"#FF8A1F\"/><circle cx=\"10\" cy=\"10\" r=\"6\" fill=\"#2B2A4C\"/></svg>";
    private const string Blue = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"30\" height=\"30\"><circle cx=\"15\" cy=\"15\" r=\"12\" fill=\"#2E7DF6\"/></svg>";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bb-first-frame-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = [];

    public FirstFrameArtTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "art", "ui"));
        File.WriteAllText(Path.Combine(_dir, "art", "ui", "play.svg"), Orange);
        File.WriteAllText(Path.Combine(_dir, "art", "ui", "dot.svg"), Blue);
        Log.Line += OnLine;
    }

    public void Dispose()
    {
        Log.Line -= OnLine;
        Directory.Delete(_dir, recursive: true);
    }

    private string CacheDir => Path.Combine(_dir, "cache");

    private string ListPath => Path.Combine(CacheDir, "first-frame-Menu.list");

    private void OnLine(LogLevel level, string line)
    {
        if (line.Contains(_dir, StringComparison.Ordinal))
            lock (_log)
                _log.Add(line);
    }

    /// <summary>One start of the game: a fresh catalogue over the same folders, its first frame drawing these sprites.</summary>
    private (SvgSpriteCatalogue Art, int ReadAhead, List<byte[]> Pixels) Start(params (string Name, float Scale)[] firstFrame)
    {
        var cache = new RasterCache(CacheDir);
        var art = new SvgSpriteCatalogue(Path.Combine(_dir, "art")) { DiskCache = cache };
        int readAhead = art.ReadFirstFrameArtAhead("Menu");
        var pixels = firstFrame.Select(s => art.Rasterize(art.Get(s.Name)!, s.Scale)!.Pixels).ToList();
        art.SaveFirstFrameArt("Menu");
        return (art, readAhead, pixels);
    }

    [Fact]
    public void TheNextStartReadsTheFirstFramesArtAheadAndGetsTheSamePixels()
    {
        var cold = Start(("ui/play", 1.5f), ("ui/dot", 0.5f));
        Assert.Equal(0, cold.ReadAhead);
        Assert.Equal(["ui/dot\t10", "ui/play\t30"], File.ReadAllLines(ListPath));

        var warm = Start(("ui/play", 1.5f), ("ui/dot", 0.5f));
        Assert.Equal((2, 2), (warm.ReadAhead, warm.Art.ReadAheadHits));
        Assert.Equal(cold.Pixels, warm.Pixels);

        // The window grew: one sprite is asked for larger. It is drawn the usual way, and the list follows.
        var grown = Start(("ui/play", 2f), ("ui/dot", 0.5f));
        Assert.Equal((2, 1), (grown.ReadAhead, grown.Art.ReadAheadHits));
        Assert.Equal(["ui/dot\t10", "ui/play\t40"], File.ReadAllLines(ListPath));
        Assert.Empty(_log);
    }

    public static TheoryData<string, string, int, bool> DamagedLists => new()
    {
        // what the list holds, why, how many entries survive, whether a line is reported
        { "\0\u0001\u00ff garbage\nui/play\t30\n", "binary junk before a good line", 1, true },
        { "../../outside\t30\nui/play\t30\n", "a name that leaves the art folder", 1, true },
        { "ui/play\t0\nui/play\t161\nui/play\t-3\nui/play\tbig\n", "sizes out of range or not numbers", 0, true },
        { "ui/play\n\n", "a line cut short", 0, true },
        { "ui/gone\t30\nui/play\t30\n", "a sprite no longer in the art (read ahead for nothing)", 2, false },
        { string.Concat(Enumerable.Range(1, 2000).Select(i => $"ui/play\t{1 + i % 160}\n")), "thousands of lines", 160, false },
    };

    [Theory]
    [MemberData(nameof(DamagedLists))]
    public void ADamagedListCostsOnlyTheHeadStart(string content, string why, int survive, bool reported)
    {
        Start(("ui/play", 1.5f));
        File.WriteAllText(ListPath, content);
        var run = Start(("ui/play", 1.5f));
        Assert.True(run.ReadAhead == survive, why);
        Assert.Equal(reported, _log.Any(l => l.Contains("damaged lines", StringComparison.Ordinal)));
        Assert.DoesNotContain(_log, l => l.Contains("sprite not found", StringComparison.Ordinal) || l.Contains("unreadable", StringComparison.Ordinal));
        // The first frame's art was drawn all the same, and the list is mended for the next start.
        Assert.Equal(Start(("ui/play", 1.5f)).Pixels, run.Pixels);
        Assert.Equal(["ui/play\t30"], File.ReadAllLines(ListPath));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../Menu")]
    [InlineData("a/b")]
    [InlineData("Menu.list")]
    public void AStartSceneThatCannotNameAFileKeepsNoList(string scene)
    {
        var art = new SvgSpriteCatalogue(Path.Combine(_dir, "art")) { DiskCache = new RasterCache(CacheDir) };
        Assert.Equal(0, art.ReadFirstFrameArtAhead(scene));
        art.Rasterize(art.Get("ui/play")!, 1f);
        art.SaveFirstFrameArt(scene);
        Assert.False(Directory.Exists(CacheDir) && Directory.GetFiles(CacheDir, "*.list").Length > 0);
    }

    [Fact]
    public void WithoutADiskCacheNothingIsReadAheadOrKept()
    {
        var art = new SvgSpriteCatalogue(Path.Combine(_dir, "art"));
        Assert.Equal(0, art.ReadFirstFrameArtAhead("Menu"));
        Assert.NotNull(art.Rasterize(art.Get("ui/play")!, 1f));
        art.SaveFirstFrameArt("Menu");
        Assert.False(Directory.Exists(CacheDir));
    }
}
