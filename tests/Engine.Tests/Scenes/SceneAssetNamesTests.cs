/*
 * Parses a scene without building it and checks which asset names of a given type the document
 * reports, gathered from the scene's own fields, the prefabs and templates it uses, and the
 * overrides.
 */
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Scenes;

namespace BoltBubbles.Engine.Tests.Scenes;

/// <summary>The assets a parsed scene will ask for when built (a start scene's clips are made while the window opens).</summary>
public class SceneAssetNamesTests
{
    [Fact]
    public void EveryAssetABuildAsksForIsNamedPrefabsOverridesListsAndTemplatesIncluded()
    {
        using var content = new ContentFolder()
            .Write("prefabs/truck.yaml", """
                name: Truck
                components:
                  - type: Probe
                    Clip: horn
                children:
                  - name: Cab
                    components:
                      - type: Probe
                        Clip: beep
                """)
            .Write("prefabs/fx/spark.yaml", "name: Spark\ncomponents:\n  - type: Probe\n    Clip: chime\n")
            .Scene("Yard", """
                nodes:
                  - name: Radio
                    components:
                      - type: Probe
                        Clips: [bell, toot]
                        Template: prefab:fx/spark
                  - prefab: truck
                  - prefab: truck
                    overrides:
                      "Cab/Probe.Clip": ring
                """);
        Assert.Empty(content.Check());
        var doc = (SceneDocument)new FileSceneSource(content.Root).Parse("Yard");
        // Horn and beep come from the truck, ring from the override, chime from the template, bell
        // and toot from the list. Beep stays because the first truck does not override it, and a
        // name met twice is reported once. Sorting keeps the test free of the order returned.
        Assert.Equal(["beep", "bell", "chime", "horn", "ring", "toot"], doc.AssetNames(typeof(ProbeClip)).Order(StringComparer.Ordinal));
        Assert.Empty(doc.AssetNames(typeof(Sprite)));
    }
}
