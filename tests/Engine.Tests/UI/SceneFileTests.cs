/*
 * Takes a menu written as scene text through parsing, building, layout and touch, and checks that
 * its bindings reach the right component. FileSceneSource parses the text, SceneBuilder creates
 * the nodes in the rig's world, and taps then run the bindings named in the text. Both stages
 * collect faults, which must be empty before the result is used.
 */
using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Engine.Tests.UI;

public class SceneFileTests
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so the scene text starts at
    /// column 0. The name "4" is quoted to stay a string. Value comes before MaxValue in the
    /// slider, so loading must not clamp 6 against a smaller default range.
    /// </summary>
    private const string Scene = """
        scene: Menu
        nodes:
          - name: Shop
            components:
              - type: UiRecorder
          - name: Canvas
            components:
              - type: RectTransform
              - type: Canvas
                SortingOrder: 2
            children:
              - name: "4"
                components:
                  - type: RectTransform
                    AnchorMin: [1, 0]
                    AnchorMax: [1, 0]
                    Pivot: [1, 0]
                    AnchoredPosition: [-40, 40]
                    SizeDelta: [200, 120]
                  - type: Image
                    Color: "#FFCC00"
                  - type: Button
                    OnPress:
                      - { target: /Shop, component: UiRecorder, operation: Selected }
                      - { target: /Shop, component: UiRecorder, operation: HitWith, argument: 9 }
                    OnRelease:
                      - { target: /Shop, component: UiRecorder, operation: Named, argument: up }
              - name: Volume
                components:
                  - type: RectTransform
                    SizeDelta: [400, 40]
                  - type: Image
                  - type: Slider
                    Value: 6
                    MaxValue: 10
                    OnValueChanged:
                      - { target: /Shop, component: UiRecorder, operation: Volume }
        """;

    [Fact]
    public void AMenuFromASceneFileLaysOutAndItsBindingsCallTheGame()
    {
        // The source needs a root folder, although the scene text is passed in directly. The
        // finally block removes the folder even when an assertion fails.
        var root = Directory.CreateTempSubdirectory("ui-scene-");
        try
        {
            var source = new FileSceneSource(root.FullName);
            var doc = source.ParseText(Scene, "scenes/Menu.yaml");
            Assert.Empty(doc.Faults);
            var rig = new UiRig();
            var builder = new SceneBuilder(BuildMode.Load, rig.World);
            builder.Build(doc);
            Assert.Empty(builder.Faults);
            rig.World.Step();

            var button = rig.World.Find("4")!;
            // Bottom-right corner, 40 in: the button spans x 720..920, y -500..-380 on the 1920 × 1080 canvas.
            Assert.Equal(new Vector3(920, -500, 0), button.Position);
            var slider = rig.World.Find("Volume")!.GetComponent<Slider>()!;
            Assert.Equal(6f, slider.Value);

            // This is the recorder on the scene's own Shop node, the target of the /Shop paths,
            // and not the one that belongs to the rig.
            var recorder = rig.World.Find("Shop")!.GetComponent<UiRecorder>()!;
            rig.Tap(new Vector2(820, -440));
            // The slider spans x -200 to 200, so this tap gives (100 + 200) / 400 × 10 = 7.5. The
            // list holds no "Volume(6)", which shows that loading the value does not notify.
            rig.Tap(new Vector2(100, 0));
            Assert.Equal(["Selected(4)", "HitWith(9)", "Named(up)", "Volume(7.5)"], recorder.Calls);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
