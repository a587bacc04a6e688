/*
 * Writes a small JSON file to a temporary path, loads it with Settings.Load, and compares both the
 * values read and the lines logged about it. Log.Line is a static event, so the constructor
 * subscribes, Dispose unsubscribes, and OnLine keeps only lines naming this test's path. The level
 * is stored in front of the text, which lets the tests tell an error from a warning.
 */
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Tests.Configuration;

/// <summary>content/settings.json: a flat object of strings; anything else is one clear log line and the built-in defaults.</summary>
public class SettingsTests : IDisposable
{
    /// <summary>
    /// Only a path: the missing-file test relies on nothing having been created here, and
    /// File.Delete accepts a file that is not there.
    /// </summary>
    private readonly string _path = Path.Combine(Path.GetTempPath(), "bb-settings-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly List<string> _log = [];

    public SettingsTests() => Log.Line += OnLine;

    public void Dispose()
    {
        Log.Line -= OnLine;
        File.Delete(_path);
    }

    /// <summary>
    /// May be called from whichever thread logs, hence the lock here and around the assertions.
    /// </summary>
    private void OnLine(LogLevel level, string line)
    {
        if (line.Contains(_path, StringComparison.Ordinal))
            lock (_log)
                _log.Add($"{level}: {line}");
    }

    /// <summary>
    /// One bad value discards the whole file: with "a" a string and "b" the number 1, both read
    /// "-", not "x|-".
    /// </summary>
    public static TheoryData<string, string, string, bool> Files => new()
    {
        // the file, what "a" and "b" read (with "-" as the fallback), whether an error is logged
        { "{\"a\":\"x\",\"b\":\"\"}", "x|", "", false },
        { "{ \"a\" : \"x \\u00e9\" }", "x é|-", "", false },
        // A null value counts as left out: its reader gets the fallback, never a null.
        { "{\"a\":null,\"b\":\"y\"}", "-|y", "", false },
        { "null", "-|-", "", false },
        { "{\"a\":\"x\",\"b\":1}", "-|-", "\"b\" is not a string", true },
        { "[\"a\",\"x\"]", "-|-", "not an object of strings but a JSON array", true },
        { "{\"a\":\"x\",\"b\":{\"c\":\"y\"}}", "-|-", "\"b\" is not a string but a JSON object", true },
        { "{\"a\":\"x\"", "-|-", "cannot read", true },
        { "{\"a\":\"x\"} {\"b\":\"y\"}", "-|-", "cannot read", true },
        { "   ", "-|-", "cannot read", true },
        { "", "-|-", "cannot read", true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_settings_file_gives_its_strings_or_the_defaults(string json, string expected, string why, bool error)
    {
        File.WriteAllText(_path, json);
        var settings = Settings.Load(_path);
        // Joins both answers with a bar, so "-|y" means that "a" fell back and "b" was read.
        Assert.Equal(expected, settings.Get("a", "-") + "|" + settings.Get("b", "-"));
        lock (_log)
        {
            if (error)
                Assert.Contains(_log, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(why, StringComparison.Ordinal) && l.Contains("using built-in defaults", StringComparison.Ordinal));
            else
                Assert.Empty(_log);
        }
    }

    [Fact]
    public void A_missing_file_is_a_warning_and_the_defaults()
    {
        var settings = Settings.Load(_path);
        Assert.Equal("-", settings.Get("a", "-"));
        lock (_log)
            Assert.Contains(_log, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("not found", StringComparison.Ordinal));
    }
}
