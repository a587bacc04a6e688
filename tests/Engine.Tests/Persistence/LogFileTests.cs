using System.Text.RegularExpressions;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Tests.Persistence;

/// <summary>The log is one per process: while a test writes its file, no other test may log into it.</summary>
[CollectionDefinition(nameof(LogFileTests), DisableParallelization = true)]
public sealed class LogFileCollection;

/// <summary>The log file: dated lines, a header per run, and a bounded size however long the game runs.</summary>
[Collection(nameof(LogFileTests))]
public sealed partial class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bb-log-" + Guid.NewGuid().ToString("N"));
    private readonly long _cap = Log.MaxFileBytes;
    private readonly int _kept = Log.KeptFiles;

    public void Dispose()
    {
        Log.CloseFile();
        Log.MaxFileBytes = _cap;
        Log.KeptFiles = _kept;
        Directory.Delete(_dir, recursive: true);
    }

    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3}Z ")]
    private static partial Regex Dated();

    [Fact]
    public void TheFileRotatesAtItsCapKeepingAFewOlderOnes()
    {
        Log.MaxFileBytes = 4000;
        Log.KeptFiles = 2;
        bool stderr = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        string path = Path.Combine(_dir, "game.log");
        try
        {
            Log.OpenFile(path, Log.RunHeader("Game", "1.2.3", ["--scene", "Main Menu"]));
            for (int i = 0; i < 400; i++)
                Log.Info($"line {i} of a long session");
        }
        finally
        {
            Log.CloseFile();
            Log.WriteToStandardError = stderr;
        }

        Assert.Equal(["game.log", "game.log.1", "game.log.2"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        foreach (string file in Directory.GetFiles(_dir))
        {
            var lines = File.ReadAllLines(file);
            Assert.True(new FileInfo(file).Length <= Log.MaxFileBytes + 200, $"{file}: {new FileInfo(file).Length} bytes");
            Assert.All(lines, l => Assert.Matches(Dated(), l));
        }
        // The newest lines are in the current file; the oldest fell off.
        var current = File.ReadAllLines(path);
        Assert.Contains("=== continued from game.log.1", current[0]);
        Assert.Contains(current, l => l.EndsWith("line 399 of a long session", StringComparison.Ordinal));
        Assert.DoesNotContain(Directory.GetFiles(_dir).SelectMany(File.ReadAllLines), l => l.Contains("started;"));
    }

    [Fact]
    public void EachRunStartsWithItsHeaderAndAFullFileIsSetAsideFirst()
    {
        Log.MaxFileBytes = 4000;
        string path = Path.Combine(_dir, "game.log");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(path, new string('x', 5000) + "\n");

        Log.OpenFile(path, Log.RunHeader("Game", "1.2.3", ["--scene", "Main Menu", "--prefs", "/tmp/a \"b\""]));
        Log.CloseFile();

        Assert.Equal(5001, new FileInfo(path + ".1").Length);
        string header = Assert.Single(File.ReadAllLines(path));
        Assert.Matches(Dated(), header);
        // Which program, how it was started (an argument with a space stays one argument), and on what.
        Assert.Contains("=== Game 1.2.3 started; command line: [--scene \"Main Menu\" --prefs \"/tmp/a \\\"b\\\"\"]; platform: ", header);
        Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription, header);
    }
}
