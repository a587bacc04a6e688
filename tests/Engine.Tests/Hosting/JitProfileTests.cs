/*
 * Checks how a scene name becomes a profile file name, with null for a refused name, and that an
 * unusable folder gives false and a log line instead of an exception.
 */
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Tests.Hosting;

public class JitProfileTests
{
    [Theory]
    [InlineData("TruckAssembling", "TruckAssembling.profile")]
    [InlineData("Level 0", "Level_0.profile")]
    // Scene names come from scene files and the command line: none may name a file elsewhere.
    [InlineData("../prefs", null)]
    [InlineData("levels/Level0", null)]
    [InlineData("", null)]
    [InlineData("a\u00e9", null)]
    public void AListIsNamedAfterItsSceneOnlyWhenThatIsASafeFileName(string scene, string? expected) =>
        Assert.Equal(expected, JitProfile.FileName(scene));

    [Fact]
    public void AFolderThatCannotBeMadeIsLoggedAndTheRunCompilesAsItGoes()
    {
        // GetTempFileName creates the file, so no folder can be made beneath that path.
        string file = Path.GetTempFileName();
        var lines = new List<string>();
        void Listen(LogLevel _, string line)
        {
            lock (lines)
                lines.Add(line);
        }
        Log.Line += Listen;
        try
        {
            Assert.False(JitProfile.Use(Path.Combine(file, "jit")));
        }
        finally
        {
            // Log.Line is static, so a listener left attached would keep collecting lines after
            // this test.
            Log.Line -= Listen;
            File.Delete(file);
        }
        lock (lines)
            Assert.Contains(lines, l => l.Contains("jit profile: cannot use", StringComparison.Ordinal));
    }
}
