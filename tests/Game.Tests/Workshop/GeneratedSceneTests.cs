using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.SceneGen;

namespace BoltBubbles.Game.Tests.Workshop;

public class GeneratedSceneTests
{
    [Fact]
    public void The_committed_workshop_scene_is_what_the_generator_makes_now()
    {
        string path = Path.Combine(ContentPaths.Root, TruckAssemblingScene.FileName);
        Assert.True(File.ReadAllText(path) == TruckAssemblingScene.Generate(ContentPaths.Root),
            "content/scenes/TruckAssembling.yaml is stale: run dotnet run --project tools/SceneGen -- generate");
    }

    [Fact]
    public void The_workshop_scene_passes_the_content_check()
    {
        Program.CreateWorld(new Engine.Persistence.PreferenceStore(), 1);
        var faults = ContentChecker.Check(ContentPaths.Root).Where(f => f.File.Contains("TruckAssembling", StringComparison.Ordinal)).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
