/*
 * Builds a garage scene as YAML text and loads it into a fresh world. Yaml holds the template;
 * Bubbles, Drops, Junk and Plucker generate the repeated nodes, and At shifts each generated piece
 * to the column of the place it goes into, since nesting in YAML depends on indentation. The paths
 * given to AssemblyManagerNew, such as /Car or /PluckerTool, have to match the names of the root
 * nodes further down. Open registers the text as a scene source, loads it, runs a frame and
 * returns the world with its controller.
 */
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Garage;
using BoltBubbles.Game.Tests.Shell;

namespace BoltBubbles.Game.Tests.Garage;

/// <summary>
/// A small garage for the branches of scenes that are not built yet: one vehicle in the garage layout,
/// the lift, the scanner, both pluckers, the bin, nine bits of junk, the nail button and the soap.
/// </summary>
public static class GarageFixture
{
    /// <summary>The text's lines moved so that its least indented line starts at <paramref name="indent"/>.</summary>
    private static string At(int indent, string text)
    {
        // Blank lines are left out of the minimum, as they would pull it down to zero.
        // DefaultIfEmpty covers a text with no other lines, such as an empty extraFields, where
        // Min would otherwise throw.
        var lines = text.Split('\n');
        int min = lines.Where(l => l.Trim().Length > 0).Select(l => l.Length - l.TrimStart().Length).DefaultIfEmpty(0).Min();
        // Relative indentation survives: lines indented by 4 and 6 with indent 2 come out at 2 and
        // 4. Cutting min characters cannot run past the end, because blank lines are replaced by
        // empty ones first.
        return string.Join("\n", lines.Select(l => l.Trim().Length == 0 ? "" : new string(' ', indent) + l[min..]));
    }

    /// <summary>
    /// Bubbles are named B0 to B(n-1) and start with both the picture and the collider off, so at
    /// load they are neither seen nor touched. With n at 0 the result is an empty string and the
    /// parent's children key stays without items.
    /// </summary>
    private static string Bubbles(int n) => string.Join("\n", Enumerable.Range(0, n).Select(i => $$"""
                              - name: B{{i}}
                                tag: soapBubble
                                components:
                                  - { type: SpriteRenderer, Sprite: fx/foam, enabled: false }
                                  - { type: CircleCollider2D, IsTrigger: true, Radius: 0.3, enabled: false }
        """));

    /// <summary>
    /// Same starting state as the bubbles, but with the WaterBubble tag, which sets the two kinds
    /// apart.
    /// </summary>
    private static string Drops(int n) => string.Join("\n", Enumerable.Range(0, n).Select(i => $$"""
                              - name: W{{i}}
                                tag: WaterBubble
                                components:
                                  - { type: SpriteRenderer, Sprite: fx/drop, enabled: false }
                                  - { type: CircleCollider2D, IsTrigger: true, Radius: 0.3, enabled: false }
        """));

    /// <summary>
    /// The index is also the x position, so pieces stand one unit apart: J0 at 0, J8 at 8. With
    /// boxes 0.5 wide this leaves a gap of 0.5 between neighbours, and a tool can touch one without
    /// its neighbour.
    /// </summary>
    private static string Junk(int n) => string.Join("\n", Enumerable.Range(0, n).Select(i => $$"""
                  - name: J{{i}}
                    tag: wood
                    position: [{{i}}, 0]
                    components:
                      - { type: SpriteRenderer, Sprite: junk/leaf }
                      - { type: BoxCollider2D, IsTrigger: true, Size: [0.5, 0.5] }
        """));

    /// <summary>
    /// Two nested draggable nodes: the outer one carries the name the controller's path points to,
    /// the inner one is the jaw with the plucker tag and a smaller collider of its own. Held starts
    /// inactive with no sprite set.
    /// </summary>
    private static string Plucker(string name, string jaw) => $$"""
              - name: {{name}}
                position: [20, -2]
                components:
                  - { type: BoxCollider2D, IsTrigger: true, Size: [1, 3] }
                  - type: ToolDragNNew
                children:
                  - name: {{jaw}}
                    tag: plucker
                    components:
                      - { type: BoxCollider2D, IsTrigger: true, Size: [0.5, 0.5] }
                      - type: ToolDragNNew
                    children:
                      - name: Held
                        active: false
                        components: [{ type: SpriteRenderer }]
        """;

    /// <summary>
    /// The placeholders stand at column 0 of the template, so the number given to At is the final
    /// column. extraFields lands at column 8, level with Cars, and so has to hold further fields of
    /// the controller, one per line. arriving lands at column 2, level with the root nodes, and so
    /// has to hold list items beginning with "- name:". Left empty, either one adds just a blank
    /// line.
    /// </summary>
    public static string Yaml(int bubbles = 12, string extraFields = "", string arriving = "") => $$"""
        nodes:
          - name: SoundManager
            prefab: shell/sound-manager
          - name: M
            components:
              - type: AssemblyManagerNew
                Cars: [/Car]
                Base: /Base
                BaseButton: /BaseButton
                XRayTool: /XRay
                Plucker: /PluckerTool
                steelTool: /SteelTool
                Bin: /Bin
                WoodParent: /Wood
                PingPongHand: /Hand
                NailButton: /Nail
                SoapTool: /soapTool
                FullScreenParti: /Fx
                DetectionParent: /Detection
        {{At(8, extraFields)}}
          - name: Car
            children:
              - name: Body
                children:
                  - name: FrontWheel
                    components: [{ type: SpriteRenderer, Sprite: junk/bolt }]
                  - name: RearWheel
                    components: [{ type: SpriteRenderer, Sprite: junk/can }]
                  - name: Parts
                  - name: Dents
                  - name: Spare
                  - name: SoapBubbles
                    children:
        {{At(14, Bubbles(bubbles))}}
                  - name: Drops
                    children:
        {{At(14, Drops(6))}}
                  - name: Hidden
                  - name: Dust
                    active: false
              - name: AirValve
              - name: FuelCap
          - name: Base
            position: [0, -95]
          - name: BaseButton
            components: [{ type: ScaleHelper2, FinalScale: [1.1, 1.1], loopType: PingPong }]
          - name: XRay
            position: [20, 0]
            components:
              - { type: BoxCollider2D, IsTrigger: true, Size: [1, 1] }
              - type: ToolDragNNew
          - name: Detection
        {{At(2, Plucker("PluckerTool", "Plucker"))}}
        {{At(2, Plucker("SteelTool", "steelPlucker"))}}
          - name: Bin
            position: [-5, -2]
            components:
              - { type: BoxCollider2D, IsTrigger: true, Size: [2, 2] }
          - name: Wood
            children:
        {{At(6, Junk(9))}}
          - name: Hand
          - name: Nail
            active: false
          - name: soapTool
            position: [20, 1.8]
          - name: Fx
            components: [{ type: ParticleSystem, Preset: confetti }]
        {{At(2, arriving)}}
        """;

    /// <summary>The fixture loaded as scene <paramref name="scene"/> and one frame run.</summary>
    public static (World World, AssemblyManagerNew M) Open(string scene, string? yaml = null, PreferenceStore? prefs = null)
    {
        // A caller that wants to set or read preferences passes its own store; otherwise each call
        // starts with a new one. The seed is fixed at 1, so repeated runs start alike.
        var world = Program.CreateWorld(prefs ?? new PreferenceStore(), 1);
        // The source has to be added before Load, which finds the scene by this name.
        world.Scenes.AddSource(new TextScenes().Add(scene, yaml ?? Yaml()));
        Assert.True(world.Scenes.Load(scene));
        world.Step();
        // Instance is static and not tied to a world, so it is read here, straight after this
        // world's first frame.
        return (world, AssemblyManagerNew.Instance!);
    }
}
