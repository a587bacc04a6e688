/*
 * Guards the generated scene and prefab files. The committed files must equal what the generator
 * makes now, its output must be repeatable, and the content check must accept the real files and
 * reject a broken vehicle. The last test runs the game as a separate process on a small content
 * folder of its own.
 */
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.SceneGen;

namespace BoltBubbles.Game.Tests.Workshop;

public class GeneratedSceneTests
{
    [Fact]
    public void EveryCommittedGeneratedFileIsWhatTheGeneratorMakesNow()
    {
        var stale = Generator.Stale(ContentPaths.Root);
        Assert.True(stale.Count == 0, string.Join("\n", stale));
    }

    [Fact]
    public void TheGeneratorWritesTheSameTextEveryRunAndNothingOfTheMachine()
    {
        var first = Generator.Files(ContentPaths.Root);
        // Compares two full runs by file name and text, so anything that varies between runs
        // fails.
        Assert.Equal(first, Generator.Files(ContentPaths.Root));
        // A committed file must not depend on where the repository is checked out.
        Assert.DoesNotContain(first, f => f.Value.Contains(ContentPaths.RepositoryRoot, StringComparison.Ordinal));
    }

    [Fact]
    public void TheWorkshopSceneAndVehiclePrefabsPassTheContentCheck()
    {
        Program.CreateWorld(new Engine.Persistence.PreferenceStore(), 1);
        var faults = ContentChecker.Check(ContentPaths.Root)
            .Where(f => f.File.Contains("TruckAssembling", StringComparison.Ordinal) || f.File.StartsWith("prefabs/vehicles/", StringComparison.Ordinal)).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void AVehicleBuiltOutOfLayoutFailsTheCheckNamingTheVehicleAndTheChild()
    {
        var vehicle = VehicleKit.LoadVehicles(ContentPaths.Root).Single(v => v.Index == 3);
        string prefab = TruckAssemblingScene.VehiclePrefab(vehicle, SeatArt.Load(ContentPaths.Root)).Replace("- name: Tank\n", "- name: Fuel\n");
        // The line number is worked out from the text, counting from 1, so it follows the
        // generator's output. First throws if the rename above found no Tank.
        int line = Array.IndexOf(prefab.Split('\n'), prefab.Split('\n').First(l => l.EndsWith("- name: Fuel", StringComparison.Ordinal))) + 1;
        string root = GameProcess.TempDir();
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            Directory.CreateDirectory(Path.Combine(root, "prefabs", "vehicles", "03-fire-engine"));
            // The folder holds just what the check reads here: a root marker, the catalogue, one
            // scene and the altered prefab.
            File.WriteAllText(Path.Combine(root, ".content-root"), "");
            File.WriteAllText(Path.Combine(root, "scenes", SceneCatalogue.FileName), "TruckAssembling: TruckAssembling.yaml\n");
            File.WriteAllText(Path.Combine(root, "scenes", "TruckAssembling.yaml"),
                "nodes:\n  - name: AssemblyManager\n    components:\n      - type: AssemblyManager\n        AssembledTruck: [/Vehicle03]\n"
                + "  - prefab: vehicles/03-fire-engine/workshop\n    name: Vehicle03\n");
            File.WriteAllText(Path.Combine(root, "prefabs", "vehicles", "03-fire-engine", "workshop.yaml"), prefab);

            var result = GameProcess.Run(["--check-content"], env: new Dictionary<string, string> { ["BOLT_CONTENT"] = root });
            Assert.Equal(1, result.ExitCode);
            // Vehicle 0 in the message is the position in the AssembledTruck list, not the kit's
            // index 3.
            Assert.Contains($"prefabs/vehicles/03-fire-engine/workshop.yaml:{line}: AssemblyManager.AssembledTruck[0]: workshop vehicle 0 'Vehicle03': child 5 should be 'Tank', found 'Fuel'",
                result.Output);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
