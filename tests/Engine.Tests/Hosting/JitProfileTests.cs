using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Tests.Hosting;

public class JitProfileTests
{
    [Theory]
    [InlineData("TruckAssembling", false, "TruckAssembling.profile")]
    [InlineData("MainMenu", true, "start-MainMenu.profile")]
    [InlineData("Level 0", false, "Level_0.profile")]
    // Scene names come from scene files and the command line: none may name a file elsewhere.
    [InlineData("../prefs", false, null)]
    [InlineData("levels/Level0", false, null)]
    [InlineData("", false, null)]
    [InlineData("a\u00e9", false, null)]
    public void AListIsNamedAfterItsSceneOnlyWhenThatIsASafeFileName(string scene, bool start, string? expected) =>
        Assert.Equal(expected, JitProfile.FileName(scene, start));

    [Fact]
    public void AFolderThatCannotBeMadeIsLoggedAndTheRunCompilesAsItGoes()
    {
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
            Assert.False(JitProfile.Start(Path.Combine(file, "jit"), "MainMenu"));
        }
        finally
        {
            Log.Line -= Listen;
            File.Delete(file);
        }
        lock (lines)
            Assert.Contains(lines, l => l.Contains("jit profile: cannot use", StringComparison.Ordinal));
    }
}
