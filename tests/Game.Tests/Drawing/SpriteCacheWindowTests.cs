using System.Buffers.Binary;
using SkiaSharp;

namespace BoltBubbles.Game.Tests.Drawing;

/// <summary>The sprite cache in the real game: a second start reads deflated art back, without the rasteriser, and shows the very same first frame.</summary>
public class SpriteCacheWindowTests
{
    [SkippableTheory]
    [InlineData("MainMenu")]
    // A name that cannot name the first frame's list file: no list is read ahead, and none is missed.
    [InlineData("Level 0")]
    public void AWarmStartShowsTheSameFirstFrameFromDeflatedEntries(string scene)
    {
        Skip.IfNot(GameProcess.HasDisplay, "no DISPLAY: run the tests under xvfb-run (tools/test.sh does)");
        string dir = GameProcess.TempDir();
        string cache = Path.Combine(dir, "cache");
        var env = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = cache };
        // A replay (here of nothing) steps fixed 1/60 s frames, so the two first frames are the same moment.
        string replay = Path.Combine(dir, "none.jsonl");
        File.WriteAllText(replay, "# no input\n");
        var frames = new List<byte[]>();
        foreach (string run in new[] { "cold", "warm" })
        {
            string shot = Path.Combine(dir, run + ".png");
            var r = GameProcess.Run(["--scene", scene, "--frames", "1", "--seed", "1", "--replay", replay, "--prefs", Path.Combine(dir, "prefs"), "--screenshot", shot], env: env);
            Assert.True(r.ExitCode == 0, r.Errors);
            Assert.DoesNotContain("sprite cache:", r.Errors);
            // Art read from the cache needs no rasteriser: a warm start never loads it (its libraries are some 15 MB).
            Assert.Contains(run == "cold" ? "the SVG rasteriser used" : "the SVG rasteriser not used", r.Errors);
            using var bitmap = SKBitmap.Decode(shot);
            frames.Add(bitmap.Bytes);
        }
        Assert.True(frames[0].AsSpan().SequenceEqual(frames[1]), "the first frame drawn from the cache differs from the one drawn from the SVGs");

        // What the cold start kept: each entry far smaller than its pixels.
        var entries = Directory.GetFiles(Path.Combine(cache, "bolt-bubbles", "sprites"), "*.px");
        Assert.NotEmpty(entries);
        long stored = 0, pixels = 0;
        foreach (string entry in entries)
        {
            var bytes = File.ReadAllBytes(entry);
            stored += bytes.Length;
            pixels += 4L * BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)) * BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(44));
        }
        Assert.True(stored * 4 < pixels, $"{stored} bytes stored for {pixels} bytes of pixels");
        Directory.Delete(dir, recursive: true);
    }
}
