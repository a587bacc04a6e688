/*
 * Checks the game's scene content in two ways: by running the game with --check-content and
 * reading its exit code and output, and by comparing scene names in code with the catalogue. The
 * process runs cover both outcomes, the real content passing and a small broken content folder
 * failing.
 */
using System.Reflection;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Scenes;

namespace BoltBubbles.Game.Tests.Content;

public class ContentCheckTests
{
    /// <summary>The build's own scenes and prefabs: a broken reference fails here, before a child meets it.</summary>
    [Fact]
    public void TheGamesContentPassesTheCheck()
    {
        var result = GameProcess.Run(["--check-content"]);
        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        Assert.Contains("content check: ok", result.Output);
    }

    [Fact]
    public void AFaultIsPrintedWithFileLineAndFieldAndFailsTheRun()
    {
        string root = GameProcess.TempDir();
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", SceneCatalogue.FileName), "MainMenu: MainMenu.yaml\n");
            // Zoom stands on the fifth line of this text, after nodes, name, components and type,
            // which is where the expected message's ":5:" comes from. Adding a line above it
            // shifts that number.
            File.WriteAllText(Path.Combine(root, "scenes", "MainMenu.yaml"),
                "nodes:\n  - name: Main Camera\n    components:\n      - type: Camera\n        Zoom: lots\n");
            // BOLT_CONTENT points the child process at the temporary folder instead of the real
            // content.
            var result = GameProcess.Run(["--check-content"], env: new Dictionary<string, string> { ["BOLT_CONTENT"] = root });
            Assert.Equal(1, result.ExitCode);
            Assert.Contains("scenes/MainMenu.yaml:5: Main Camera:Camera.Zoom: Camera has no field 'Zoom'", result.Output);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void EverySceneNameTheGameLoadsIsInTheCatalogue()
    {
        var catalogue = SceneCatalogue.Load(ContentPaths.Root);
        Assert.Empty(catalogue.Faults);
        // Reflection picks up public string constants, so a newly added one is checked without
        // touching this test. A static readonly field is not a literal and would be skipped, which
        // is why VehicleScenes is joined on separately.
        var names = typeof(Game.Shell.Scenes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Concat(Game.Shell.Scenes.VehicleScenes);
        Assert.All(names, n => Assert.True(catalogue.Names(n), $"'{n}' is not in scenes/{SceneCatalogue.FileName}"));
    }
}
