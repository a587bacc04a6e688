using System.Text.RegularExpressions;
using SkiaSharp;

namespace BoltBubbles.Game.Tests.Hosting;

/// <summary>
/// The real game's start in a window: a first run (no caches, no preferences) shows the whole main menu and
/// leaves the caches and the first frame's art list behind; the next start reads that art ahead and shows the
/// very same frame; damaged caches at a start cost only time.
/// </summary>
public partial class StartupTests : IClassFixture<StartupTests.FirstRun>
{
    private readonly FirstRun _first;

    public StartupTests(FirstRun first) => _first = first;

    /// <summary>One cold start, shared: its folders are copied for every later start.</summary>
    public sealed class FirstRun : IDisposable
    {
        public readonly string Dir = GameProcess.TempDir();
        public readonly string Replay;
        public GameProcess.Result? Result;
        public byte[]? Frame;

        public FirstRun()
        {
            Replay = Path.Combine(Dir, "none.jsonl");
            File.WriteAllText(Replay, "# no input\n");
            if (!GameProcess.HasDisplay)
                return;
            (Result, Frame) = Start(Dir, Path.Combine(Dir, "cold"), Replay);
        }

        public string Cache => Path.Combine(Dir, "cold", "cache", "bolt-bubbles");

        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }

    /// <summary>Starts the game on its first frame with this run's cache and preference folders; the frame's pixels.</summary>
    private static (GameProcess.Result Result, byte[] Frame) Start(string dir, string run, string replay)
    {
        string shot = Path.Combine(run, "first.png");
        // A replay (here of nothing) steps fixed 1/60 s frames, so every start's first frame is the same moment.
        var r = GameProcess.Run(["--frames", "1", "--seed", "1", "--replay", replay, "--prefs", Path.Combine(run, "prefs"), "--screenshot", shot],
            env: new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Path.Combine(run, "cache"), ["MESA_SHADER_CACHE_DIR"] = Path.Combine(dir, "mesa") });
        Assert.True(r.ExitCode == 0, r.Errors);
        using var bitmap = SKBitmap.Decode(shot);
        return (r, bitmap.Bytes);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [GeneratedRegex(@"first frame's art: (\d+) of (\d+) sprites read ahead")]
    private static partial Regex ReadAheadLine();

    [SkippableFact]
    public void AFirstRunFillsTheCachesAndTheNextStartReadsItsFirstFrameAhead()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no DISPLAY: run the tests under xvfb-run (tools/test.sh does)");
        var cold = _first.Result!;
        // The world is made beside the window, and the scene is built only once the device is up and the world ready.
        var phases = cold.Errors.Split('\n').Single(l => l.Contains("start-up: phases", StringComparison.Ordinal));
        int At(string mark) => phases.IndexOf(mark, StringComparison.Ordinal) is var i and >= 0 ? i : throw new Xunit.Sdk.XunitException($"no '{mark}' in {phases}");
        Assert.True(At("device") < At("world ready") && At("world ready") < At("scene built") && At("scene built") < At("first frame drawn")
            && At("first frame drawn") < At("first frame presented"), phases);
        Assert.Equal(("0", "0"), (ReadAheadLine().Match(cold.Errors).Groups[1].Value, ReadAheadLine().Match(cold.Errors).Groups[2].Value));

        // What the first run left for the next: the art it drew, every clip, and the list of its first frame's art.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(_first.Cache, "sprites"), "*.px"));
        int clips = Directory.GetFiles(Path.Combine(BoltBubbles.Engine.Core.ContentPaths.Root, "sounds"), "*.yaml").Length;
        Assert.Equal(clips, Directory.GetFiles(Path.Combine(_first.Cache, "sounds"), "*.pcm").Length);
        var list = File.ReadAllLines(Path.Combine(_first.Cache, "sprites", "first-frame-MainMenu.list"));
        Assert.NotEmpty(list);

        string run = Path.Combine(_first.Dir, "warm");
        CopyFolder(Path.Combine(_first.Dir, "cold"), run);
        var (warm, frame) = Start(_first.Dir, run, _first.Replay);
        var read = ReadAheadLine().Match(warm.Errors);
        Assert.True(read.Success, warm.Errors);
        Assert.Equal((list.Length.ToString(), list.Length.ToString()), (read.Groups[1].Value, read.Groups[2].Value));
        Assert.DoesNotContain("cache:", warm.Errors);
        Assert.True(_first.Frame.AsSpan().SequenceEqual(frame), "the first frame drawn from art read ahead differs from the first run's");
    }

    [SkippableTheory]
    [InlineData("sprites", "sprite cache: damaged entry")]
    [InlineData("sounds", "sound cache: damaged entry")]
    [InlineData("list", "first frame's art list")]
    public void AStartWithDamagedCachesShowsTheSameFrameAndMendsThem(string damaged, string logged)
    {
        Skip.IfNot(GameProcess.HasDisplay, "no DISPLAY: run the tests under xvfb-run (tools/test.sh does)");
        string run = Path.Combine(_first.Dir, "damaged-" + damaged);
        CopyFolder(Path.Combine(_first.Dir, "cold"), run);
        string cache = Path.Combine(run, "cache", "bolt-bubbles");
        var files = damaged switch
        {
            "sprites" => Directory.GetFiles(Path.Combine(cache, "sprites"), "*.px"),
            "sounds" => Directory.GetFiles(Path.Combine(cache, "sounds"), "*.pcm"),
            _ => Directory.GetFiles(Path.Combine(cache, "sprites"), "*.list"),
        };
        foreach (var file in files)
        {
            // Cut short (a write cut off by a power cut); the list gets junk in the middle instead.
            var bytes = File.ReadAllBytes(file);
            if (damaged == "list")
                File.WriteAllBytes(file, [.. bytes[..(bytes.Length / 2)], 0, 1, 2, 0xFF, (byte)'\n', .. bytes[(bytes.Length / 2)..]]);
            else
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
        }

        var (result, frame) = Start(_first.Dir, run, _first.Replay);
        Assert.Contains(logged, result.Errors);
        Assert.True(_first.Frame.AsSpan().SequenceEqual(frame), "a start with damaged caches shows another first frame");
        // Mended for the next start: the clips and the list are as the first run wrote them.
        if (damaged != "sprites")
            foreach (var file in files)
                Assert.Equal(File.ReadAllBytes(Path.Combine(_first.Cache, Path.GetRelativePath(cache, file))), File.ReadAllBytes(file));
    }
}
