/*
 * Checks the on-disk sound cache by repeating the game's start inside one test: a new SoundCache
 * and SoundLibrary over the same temporary folders, so what a later run reads back can only have
 * come from disk. The counters Hits and Writes tell a read-back from a fresh rendering, and
 * Rendered gives the expected samples straight from the recipe text. Damage spoils the stored
 * entry between two runs, and the captured log shows what was reported. xUnit builds a new
 * instance for each test case, so cases share no folders.
 */
using System.Buffers.Binary;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Tests.Audio;

/// <summary>Rendered clips kept on disk: read back when current, rendered again (never trusted, never a crash) when not.</summary>
public class SoundCacheTests : IDisposable
{
    /// <summary>
    /// Loops, while Thud does not, so MadeToLoop shows which of the two recipes a clip came from.
    /// </summary>
    private const string Chirp = "length: 0.3\nloop: true\nvoices: [ { wave: triangle, freq: 880, glide: 1175, glideTime: 0.1 } ]\n";
    private const string Thud = "length: 0.2\nvoices: [ { wave: sine, freq: 110, envelope: { attack: 0.005, release: 0.1 } } ]\n";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bb-sound-cache-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = Log.Capture();

    public SoundCacheTests()
    {
        // Makes the parent folder too, but not CacheDir: the cache has to create that itself on
        // its first write.
        Directory.CreateDirectory(Sounds);
        File.WriteAllText(Path.Combine(Sounds, "chirp.yaml"), Chirp);
    }

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string Sounds => Path.Combine(_dir, "sounds");

    private string CacheDir => Path.Combine(_dir, "cache");

    /// <summary>A run of the game: a fresh library (nothing made in memory) over the same folders.</summary>
    private (SoundClip Clip, SoundCache Cache) Run(string? cacheDir = null)
    {
        var cache = new SoundCache(cacheDir ?? CacheDir);
        var library = new SoundLibrary(Sounds) { DiskCache = cache };
        return (library.Get("chirp"), cache);
    }

    /// <summary>
    /// Goes round library and cache, so a wrong entry on disk cannot also spoil the expected value.
    /// Comparing with it exactly relies on the synthesiser giving identical output for the same
    /// recipe.
    /// </summary>
    private static short[] Rendered(string recipe) =>
        SoundClip.FromFloats("x", SoundSynth.Render(SoundRecipe.Parse(recipe, "x.yaml"), "x")).Samples;

    /// <summary>
    /// Requires this test's folder in the message as well, so lines about other folders are not
    /// counted.
    /// </summary>
    private int Lines(string what) => _log.Messages.Count(l => l.Contains(what, StringComparison.Ordinal) && l.Contains(_dir, StringComparison.Ordinal));

    [Fact]
    public void ASecondRunReadsTheSameSamplesBack()
    {
        var (first, firstCache) = Run();
        Assert.Equal((0, 1), (firstCache.Hits, firstCache.Writes));
        var (second, secondCache) = Run();
        Assert.Equal((1, 0), (secondCache.Hits, secondCache.Writes));
        Assert.Equal(Rendered(Chirp), second.Samples);
        Assert.Equal((first.SampleRate, true), (second.SampleRate, second.MadeToLoop));
        // A leftover .tmp file would mean a write that was not finished or not tidied up.
        Assert.Empty(Directory.GetFiles(CacheDir, "*.tmp"));
        Assert.Equal(0, Lines("sound cache"));
    }

    [Fact]
    public void AChangedRecipeIsRenderedAgainAndReplacesTheStaleEntry()
    {
        // Fills the cache under the name chirp; the new text below keeps that name but has other
        // content, which is what makes the entry stale.
        Run();
        File.WriteAllText(Path.Combine(Sounds, "chirp.yaml"), Thud);
        var (redrawn, cache) = Run();
        Assert.Equal((0, 1), (cache.Hits, cache.Writes));
        Assert.Equal(Rendered(Thud), redrawn.Samples);
        Assert.False(redrawn.MadeToLoop);
        Assert.Equal(1, Lines("stale entry for chirp"));
        // A third run hits only if the second replaced the stale entry instead of just passing
        // over it.
        var (again, next) = Run();
        Assert.Equal(1, next.Hits);
        Assert.Equal(Rendered(Thud), again.Samples);
    }

    public static TheoryData<string> Damages => ["cut short", "sample changed", "empty file", "not an entry", "count huge", "garbage appended", "other format"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedEntryIsIgnoredLoggedAndRewritten(string damage)
    {
        Run();
        Damage(damage);

        var (clip, cache) = Run();
        Assert.Equal(Rendered(Chirp), clip.Samples);
        Assert.Equal((0, 1), (cache.Hits, cache.Writes));
        Assert.Equal(1, Lines(damage == "other format" ? "stale entry for chirp" : "damaged entry for chirp"));
        // One more run gets a hit, which proves that the damaged entry was overwritten with a good
        // one.
        Assert.Equal(1, Run().Cache.Hits);
    }

    /// <summary>
    /// Needs a Run beforehand with a single recipe, since it expects exactly one .pcm file. Three
    /// cases are edited in place after the switch, which hands their bytes on unchanged; a name
    /// missing from both would write the entry back intact.
    /// </summary>
    private void Damage(string damage)
    {
        string entry = Assert.Single(Directory.GetFiles(CacheDir, "*.pcm"));
        var bytes = File.ReadAllBytes(entry);
        bytes = damage switch
        {
            "cut short" => bytes[..(bytes.Length / 2)],
            "empty file" => [],
            "not an entry" => System.Text.Encoding.UTF8.GetBytes(Chirp),
            "garbage appended" => [.. bytes, .. new byte[100]],
            _ => bytes,
        };
        // Flips one bit near the end and keeps the length, so the file's size cannot give the
        // change away.
        if (damage == "sample changed")
            bytes[^7] ^= 0x40;
        // Overwrites bytes 48 to 51 with 2147483647, far more than the file holds; a reader that
        // believed it would try to allocate or read that much.
        if (damage == "count huge")
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(48), int.MaxValue);
        // Expected to be reported as stale, not damaged, unlike the other cases.
        if (damage == "other format")
            bytes[4]++;
        File.WriteAllBytes(entry, bytes);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void AClipMadeAheadOverADamagedEntryStillPlaysItsRecipe(string damage)
    {
        Run();
        Damage(damage);
        // Read as the device takes it, a damaged entry is no entry (and the fallback below says what is wrong).
        Assert.Null(new SoundCache(CacheDir).TryReadPcm("chirp", SoundCache.ContentKey(System.Text.Encoding.UTF8.GetBytes(Chirp))));
        var library = new SoundLibrary(Sounds) { DiskCache = new SoundCache(CacheDir) };
        library.PreloadAll(1);
        var clip = library.Get("chirp");
        // A damaged body passes the header and is found out when the samples are read.
        Assert.Equal((0.3, true), (Math.Round(clip.LengthSeconds, 2), clip.MadeToLoop));
        Assert.Equal(Rendered(Chirp), clip.Samples);
        // One line in total, although the entry was tried directly, by the preload and perhaps
        // again for the samples.
        Assert.Equal(1, Lines(damage == "other format" ? "stale entry for chirp" : "damaged entry for chirp"));
    }

    [Fact]
    public void ClipsMadeAheadStayOnDiskUntilAScenePlaysThem()
    {
        File.WriteAllText(Path.Combine(Sounds, "thud.yaml"), Thud);
        foreach (bool firstRun in new[] { true, false })
        {
            var cache = new SoundCache(CacheDir);
            var library = new SoundLibrary(Sounds) { DiskCache = cache };
            // Asked for before the preload, so this clip keeps its samples; chirp, made only by
            // PreloadAll, does not.
            var asked = library.Get("thud");
            library.PreloadAll(1);
            var ahead = library.Made.Single(c => c.Name == "chirp");
            // The first round starts with no cache and writes both clips, so Writes is 2; the
            // second finds both on disk, so the comparison is false, matching firstRun.
            Assert.Equal((firstRun, true, false), (cache.Writes == 2, asked.HoldsSamples, ahead.HoldsSamples));
            Assert.Equal((0.3, true), (Math.Round(ahead.LengthSeconds, 2), ahead.MadeToLoop));

            // A scene naming it has the samples read back on a worker thread, before its first play needs them.
            Assert.Same(ahead, library.Get("chirp"));
            // Waits on HoldsSamples before touching Samples, because reading Samples would itself
            // fetch them and hide a worker that never ran.
            Assert.True(SpinWait.SpinUntil(() => ahead.HoldsSamples, TimeSpan.FromSeconds(10)));
            Assert.Equal(Rendered(Chirp), ahead.Samples);
            Assert.Equal(Rendered(Thud), asked.Samples);
        }

        // Without a disk cache there is nothing to read them back from but the synthesiser: they are kept.
        var uncached = new SoundLibrary(Sounds);
        uncached.PreloadAll(1);
        Assert.True(uncached.Get("chirp").HoldsSamples);
    }

    [Fact]
    public void AStartScenesClipsAreReadOnceAsTheDeviceTakesThem()
    {
        Run();
        var cache = new SoundCache(CacheDir);
        var library = new SoundLibrary(Sounds) { DiskCache = cache };
        library.PrepareInBackground(["chirp"]);
        // Waits for the samples as well as the clip, so Get below cannot overtake the background
        // work.
        Assert.True(SpinWait.SpinUntil(() => library.Made.Any(c => c.Name == "chirp" && c.HoldsSamples), TimeSpan.FromSeconds(10)));
        var clip = library.Get("chirp");
        // Still one hit after Get: the clip prepared in the background is reused, not read a
        // second time.
        Assert.Equal(1, cache.Hits);
        Assert.Equal(Rendered(Chirp), clip.Samples);
        // TryReadPcm returns raw bytes, two for each 16-bit sample, so the expected samples are
        // viewed as bytes before comparing.
        Assert.Equal(System.Runtime.InteropServices.MemoryMarshal.AsBytes(Rendered(Chirp).AsSpan()).ToArray(),
            cache.TryReadPcm("chirp", SoundCache.ContentKey(System.Text.Encoding.UTF8.GetBytes(Chirp))));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenOnlyCostsTheRendering()
    {
        // A file where the folder should be: no user (not even root) can create entries beneath it.
        string blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "not a folder");
        // A second clip gives the cache a second failed write, so the single log line expected
        // below shows that the failure is not repeated per clip.
        File.WriteAllText(Path.Combine(Sounds, "thud.yaml"), Thud);
        var cache = new SoundCache(Path.Combine(blocked, "sounds"));
        var library = new SoundLibrary(Sounds) { DiskCache = cache };
        Assert.Equal(Rendered(Chirp), library.Get("chirp").Samples);
        Assert.Equal(Rendered(Thud), library.Get("thud").Samples);
        Assert.Equal(0, cache.Writes);
        Assert.Equal(1, Lines("cannot write"));
    }

    [Fact]
    public void AClipThatLetGoOfItsSamplesReadsThemBackFromTheCacheOrItsRecipe()
    {
        var (clip, cache) = Run();
        // Handed to the device: the samples go, the length stays.
        clip.DropSamples();
        Assert.False(clip.HoldsSamples);
        Assert.Equal(0.3, clip.LengthSeconds, 2);
        Assert.Equal(Rendered(Chirp), clip.Samples);
        // The run itself only wrote, so this one hit is the read-back after the drop.
        Assert.Equal(1, cache.Hits);

        // With the cache gone the recipe is rendered again: the same samples.
        clip.DropSamples();
        Directory.Delete(CacheDir, recursive: true);
        Assert.Equal(Rendered(Chirp), clip.Samples);

        // A clip made in code has nothing to read them back from: it keeps them.
        var made = new SoundClip("made", [1, 2, 3]);
        // Has no effect here: the clip has neither a cache entry nor a recipe behind it, and
        // dropping its samples would lose them for good.
        made.DropSamples();
        Assert.Equal([1, 2, 3], made.Samples);
    }
}
