/*
 * Copies the built game into a temporary folder without its content, runs it there as a process
 * and checks how it fails. Starts pairs each way of starting with a missing or an empty content
 * folder and the words expected on the error stream. The theory has CopyOfTheGame prepare that
 * state, then reads the exit code, both output streams and, where a prefs folder was given, the
 * log.
 */
namespace BoltBubbles.Game.Tests.Hosting;

/// <summary>
/// A game without its content has nothing to show: every way of starting it says so and exits non-zero,
/// instead of opening an empty window that runs forever.
/// </summary>
public sealed class ContentFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so each copy starts in its own folder; File.Copy
    /// would throw on a file already there.
    /// </summary>
    private readonly string _dir = GameProcess.TempDir();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The built game copied outside the checkout, so no content folder is found above it.</summary>
    private string CopyOfTheGame(string content)
    {
        string game = Path.Combine(_dir, "game");
        foreach (string file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(AppContext.BaseDirectory, file);
            // The separator keeps the match to the folder itself: "content/a" is left out, while a
            // file named "content.txt" would still be copied.
            if (relative.StartsWith("content" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            string target = Path.Combine(game, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // An "empty" copy has the marker file and a scenes folder with nothing in it, so the game
        // gets past the search and must complain about the scenes instead.
        if (content == "empty")
        {
            Directory.CreateDirectory(Path.Combine(game, "content", "scenes"));
            File.WriteAllText(Path.Combine(game, "content", ".content-root"), "");
        }
        return Path.Combine(game, "BoltBubbles.dll");
    }

    public static TheoryData<string, string, string> Starts => new()
    {
        { "headless", "missing", "no content folder" },
        { "headless", "empty", "holds no scenes" },
        { "window", "missing", "no content folder" },
        { "window", "empty", "holds no scenes" },
        { "check", "missing", "no content folder" },
        { "check", "empty", "holds no scenes" },
    };

    [SkippableTheory]
    [MemberData(nameof(Starts))]
    public void WithoutContentTheGameSaysSoAndExitsNonZero(string host, string content, string message)
    {
        Skip.If(host == "window" && !GameProcess.HasDisplay, "no DISPLAY: run the tests under xvfb-run (tools/test.sh does)");
        string program = CopyOfTheGame(content);
        string prefs = Path.Combine(_dir, "prefs");
        string[] args = host switch
        {
            "headless" => ["--headless", "--frames", "30", "--prefs", prefs],
            "window" => ["--frames", "30", "--prefs", prefs],
            _ => ["--check-content"],
        };
        // The time limit turns a game that keeps running into a failure instead of a stuck test
        // run.
        var r = GameProcess.Run(args, timeoutMs: 30_000, program: program, workingDirectory: _dir);
        Assert.True(r.ExitCode != 0, $"exit {r.ExitCode}: {r.Errors}");
        Assert.Contains(message, r.Errors);
        Assert.DoesNotContain("scene loaded", r.Errors);
        Assert.DoesNotContain("first frame presented", r.Errors);
        Assert.DoesNotContain("content check: ok", r.Output);
        // The check is started without --prefs, so there is no log in that folder to read.
        if (host != "check")
            Assert.Contains(message, File.ReadAllText(Path.Combine(prefs, "bolt-bubbles.log")));
    }
}
