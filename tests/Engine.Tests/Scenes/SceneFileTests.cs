/*
 * Follows YAML scene files from text to built nodes: parsing, the content check and its faults,
 * the cache of parsed scenes and prefabs, loading in the background, and writing scenes from code.
 * The tests write small files through ContentFolder, run its Check or load the folder into a World
 * through a FileSceneSource, and mostly read the result from Probe components. Fault strings are
 * compared with file and line, so the line breaks of the YAML are part of what a test expects.
 * Text from SceneWriter takes the same path back into nodes.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Scenes;

namespace BoltBubbles.Engine.Tests.Scenes;

public class SceneFileTests
{
    /// <summary>
    /// Quoting matters here: "007" and "42" stay strings, and the colour needs quotes because #
    /// starts a comment. Wheels and the last argument name children of Lift itself, while a leading
    /// slash starts at the scene's roots. A binding without a target calls the component on its own
    /// node. Bin is written after Lift, so Lift's references can only be resolved once both nodes
    /// exist.
    /// </summary>
    private const string Sample = """
        scene: Garage
        nodes:
          - name: Lift
            tag: Lifter
            position: [10, -20]
            rotation: 90
            scale: 2
            components:
              - type: Probe
                Count: 3
                Speed: 1.5
                Label: "007"
                Ready: true
                Offset: [1, 2]
                Spot: [1, 2, 3]
                Tint: "#FF000080"
                Mood: Happy
                Steps: [4, 5, 6]
                Wheels: [Front, Back]
                Partner: /Bin
                Other: /Bin
                Clip: horn
                Template: prefab:fx/spark
                OnPress:
                  - { target: /Bin, component: Probe, operation: Hit }
                  - { target: /Bin, component: Probe, operation: HitWith, argument: 7 }
                  - { component: Probe, operation: Named, argument: "42" }
                  - { target: /Bin, component: Probe, operation: Show, argument: { node: Front } }
            children:
              - name: Front
              - name: Back
                active: false
          - name: Bin
            components:
              - type: Probe
                enabled: false
        """;

    /// <summary>
    /// Makes a new world and a new source on each call, so nothing parsed or reported for an
    /// earlier one carries over, and fails the test at once when the scene does not load.
    /// </summary>
    private static World Load(ContentFolder content, string scene)
    {
        var world = new World();
        world.Scenes.AddSource(new FileSceneSource(content.Root));
        Assert.True(world.Scenes.Load(scene));
        return world;
    }

    [Fact]
    public void ASampleSceneBuildsItsTreeFieldsAndBindings()
    {
        using var content = new ContentFolder()
            .Write("prefabs/fx/spark.yaml", "name: Spark\ncomponents:\n  - type: Probe\n    Count: 9\n")
            .Scene("Garage", Sample);
        Assert.Empty(content.Check());

        var world = Load(content, "Garage");
        Assert.Equal(["Lift", "Bin"], world.Roots.Select(r => r.Name));
        var lift = world.Find("Lift")!;
        Assert.Equal("Lifter", lift.Tag);
        Assert.Equal(new Vector3(10, -20, 0), lift.LocalPosition);
        // Compared to three decimals, because the angle has been through a quaternion.
        Assert.Equal(90, EulerAngles.FromQuaternion(lift.LocalRotation).Z, 3);
        Assert.Equal(new Vector3(2), lift.LocalScale);
        Assert.Equal(["Front", "Back"], lift.Children.Select(c => c.Name));
        Assert.False(lift.Find("Back")!.ActiveSelf);

        var p = lift.GetComponent<Probe>()!;
        var bin = world.Find("Bin")!;
        Assert.Equal((3, 1.5f, "007", true), (p.Count, p.Speed, p.Label, p.Ready));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (p.Offset, p.Spot));
        // The last byte is alpha: hex 80 is 128, hence 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        Assert.Equal(ProbeMood.Happy, p.Mood);
        Assert.Equal([4, 5, 6], p.Steps);
        Assert.Equal([lift.Find("Front")!, lift.Find("Back")!], p.Wheels);
        Assert.Same(bin, p.Partner);
        Assert.Same(bin.GetComponent<Probe>(), p.Other);
        Assert.Equal("horn", p.Clip!.Name);
        Assert.False(bin.GetComponent<Probe>()!.Enabled);

        // The template is a detached copy of the prefab, not part of the scene.
        Assert.Equal("Spark", p.Template!.Name);
        Assert.Equal(9, p.Template.GetComponent<Probe>()!.Count);
        Assert.Null(world.Find("Spark"));

        p.OnPress.InvokeAll();
        // The operations ran in the order the bindings are written, although Bin's Probe is
        // disabled. The one without a target went to Lift's own Probe.
        Assert.Equal(["Hit", "HitWith(7)", "Show(Front)"], bin.GetComponent<Probe>()!.Calls);
        Assert.Equal(["Named(42)"], p.Calls);
    }

    [Fact]
    public void ValuesWrittenAgainAndAgainBuildAsWrittenInEveryNode()
    {
        // Equal-looking values of different kinds, and -0 beside 0: a parse that keeps repeated values once must keep them apart.
        (string Yaml, int Count, float Speed, ProbeMood Mood, string Label)[] rows =
        [
            ("Count: 1, Speed: 1, Mood: Happy, Label: '1'", 1, 1f, ProbeMood.Happy, "1"),
            ("Count: 1, Speed: -0, Mood: Calm, Label: '1'", 1, -0f, ProbeMood.Calm, "1"),
            ("Count: 0, Speed: 0, Mood: Happy, Label: Happy", 0, 0f, ProbeMood.Happy, "Happy"),
            ("Count: 2, Speed: 1, Mood: Sleepy, Label: '-0'", 2, 1f, ProbeMood.Sleepy, "-0"),
        ];
        // Row i becomes node Ni, and its Count is also the last of its Steps, so row 2 ends in [1,
        // 1, 0]. Row 2 has Happy both as an enum member and as a string; row 1 has -0 as a number
        // where row 3 has it as text.
        string scene = "scene: Repeats\nnodes:\n" + string.Concat(rows.Select((r, i) =>
            $"  - name: N{i}\n    components:\n      - {{ type: Probe, {r.Yaml}, Steps: [1, 1, {r.Count}] }}\n"));
        using var content = new ContentFolder().Scene("Repeats", scene);
        Assert.Empty(content.Check());

        var world = Load(content, "Repeats");
        for (int i = 0; i < rows.Length; i++)
        {
            var p = world.Find($"N{i}")!.GetComponent<Probe>()!;
            Assert.Equal((rows[i].Count, rows[i].Mood, rows[i].Label), (p.Count, p.Mood, p.Label));
            // -0f == 0f is true, so only the bit patterns can tell whether the sign survived.
            Assert.Equal(BitConverter.SingleToInt32Bits(rows[i].Speed), BitConverter.SingleToInt32Bits(p.Speed));
            Assert.Equal([1, 1, rows[i].Count], p.Steps);
        }
        // Every node has its own list, though they were written alike.
        world.Find("N0")!.GetComponent<Probe>()!.Steps.Add(9);
        // N0 and N1 were both written with [1, 1, 1]; a list shared between them would now show
        // the added 9.
        Assert.Equal([1, 1, 1], world.Find("N1")!.GetComponent<Probe>()!.Steps);
    }

    [Fact]
    public void InstancesTakeThePrefabAndTheirOverridesWin()
    {
        // An override key is a path from the instance's root: "Probe.Count" is a field on the
        // root, "Cab/Probe.Mood" a field on a child, "Horn/active" a setting of the child node
        // itself. The first truck has no overrides, so it shows that changing one instance leaves
        // the prefab and its other copies alone.
        using var content = new ContentFolder()
            .Write("prefabs/truck.yaml", """
                name: Truck
                components:
                  - type: Probe
                    Count: 1
                    Label: plain
                    Partner: /Truck/Cab
                children:
                  - name: Cab
                    components:
                      - type: Probe
                        Mood: Sleepy
                  - name: Horn
                """)
            .Scene("Yard", """
                nodes:
                  - prefab: truck
                  - prefab: truck
                    name: Red Truck
                    position: [5, 0]
                    overrides:
                      "Probe.Count": 2
                      "Cab/Probe.Mood": Happy
                      "Horn/active": false
                    children:
                      - name: Flag
                """);
        Assert.Empty(content.Check());

        var world = Load(content, "Yard");
        var plain = world.Roots[0];
        var red = world.Roots[1];
        Assert.Equal(("Truck", "Red Truck"), (plain.Name, red.Name));
        Assert.Equal((1, 2), (plain.GetComponent<Probe>()!.Count, red.GetComponent<Probe>()!.Count));
        Assert.Equal("plain", red.GetComponent<Probe>()!.Label);
        Assert.Equal(ProbeMood.Sleepy, plain.Find("Cab")!.GetComponent<Probe>()!.Mood);
        Assert.Equal(ProbeMood.Happy, red.Find("Cab")!.GetComponent<Probe>()!.Mood);
        Assert.True(plain.Find("Horn")!.ActiveSelf);
        Assert.False(red.Find("Horn")!.ActiveSelf);
        // Children written on the instance come after the prefab's own.
        Assert.Equal(["Cab", "Horn", "Flag"], red.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(5, 0, 0), red.LocalPosition);
        // A path inside the prefab stays inside its own copy.
        Assert.Same(red.Find("Cab"), red.GetComponent<Probe>()!.Partner);
        // The prefab writes /Truck/Cab, yet the red truck is renamed and both trucks have a Cab:
        // the path is resolved within the instance, not by the names in the scene.
        Assert.Same(plain.Find("Cab"), plain.GetComponent<Probe>()!.Partner);
    }

    [Fact]
    public void ARectIsTheNodesRectTransformMadeBeforeItsOtherComponents()
    {
        // Play has its rect key below components, yet its RectTransform must come first in the
        // component list. Canvas has an empty rect, which still has to give exactly one
        // RectTransform.
        using var content = new ContentFolder().Scene("Menu", """
            nodes:
              - name: Canvas
                components:
                  - type: Canvas
                rect: {}
                children:
                  - name: Play
                    components:
                      - type: Image
                    rect: { AnchorMin: [1, 0], AnchorMax: [1, 0], SizeDelta: [300, 160], AnchoredPosition: [-40, 40] }
                  - name: Fill
                    rect: { AnchorMin: [0, 0], AnchorMax: [0.5, 1], SizeDelta: [0, 0] }
            """);
        Assert.Empty(content.Check());
        var world = Load(content, "Menu");
        var play = world.Find("Canvas/Play")!;
        Assert.Equal(["RectTransform", "Image"], play.Components.Select(c => c.GetType().Name));
        var rect = play.GetComponent<BoltBubbles.Engine.UI.RectTransform>()!;
        Assert.Equal((new Vector2(1, 0), new Vector2(300, 160)), (rect.AnchorMin, rect.SizeDelta));
        Assert.Single(world.Find("Canvas")!.GetComponents<BoltBubbles.Engine.UI.RectTransform>());

        // A rectangle without a position sits at its anchors: this one fills the left half.
        world.Step();
        // Fill spans the anchors 0 to 0.5, so its centre lies a quarter of the canvas width left
        // of the middle: 480 for a width of 1920.
        Assert.Equal(new Vector3(-480, 0, 0), world.Find("Canvas/Fill")!.LocalPosition);
    }

    /// <summary>
    /// A row holds the case, the scene text and its one fault as file, line, node, place and
    /// message. The line is counted in the text: for 'unknown field' the lines are nodes, name,
    /// components, type and Height, hence 5. A near miss in a field or component name gets a
    /// suggestion, and a cycle is reported in the prefab that closes it, not in the scene that led
    /// to it.
    /// </summary>
    public static TheoryData<string, string, string> BrokenScenes => new()
    {
        { "bad syntax", "nodes:\n  - name: [Lift\n", "scenes/T.yaml:3: (syntax): not valid YAML: While parsing a flow sequence, did not find expected ',' or ']'." },
        { "unknown component", "nodes:\n  - name: Lift\n    components:\n      - type: Hydraulics\n", "scenes/T.yaml:4: Lift:components[0]: unknown component type 'Hydraulics'" },
        { "unknown field", "nodes:\n  - name: Lift\n    components:\n      - type: Probe\n        Height: 3\n", "scenes/T.yaml:5: Lift:Probe.Height: Probe has no field 'Height'" },
        { "wrong value kind", "nodes:\n  - name: Lift\n    components:\n      - type: Probe\n        Count: lots\n", "scenes/T.yaml:5: Lift:Probe.Count: expected a whole number, got 'lots'" },
        { "unknown enum member", "nodes:\n  - name: Lift\n    components:\n      - type: Probe\n        Mood: Grumpy\n", "scenes/T.yaml:5: Lift:Probe.Mood: expected one of ProbeMood (Calm, Happy, Sleepy), got 'Grumpy'" },
        { "colour not quoted", "nodes:\n  - name: Lift\n    components:\n      - type: Probe\n        Tint: #FF0000\n", "scenes/T.yaml:5: Lift:Probe.Tint: expected a colour \"#RRGGBBAA\" (in quotes: # starts a comment), got nothing" },
        { "unknown node key", "nodes:\n  - name: Lift\n    postion: [1, 2]\n", "scenes/T.yaml:3: Lift:postion: unknown key 'postion' (a node has name, tag, active, position, rotation, scale, rect, components, children, prefab, overrides)" },
        { "rect with a wrong field", "nodes:\n  - name: Play\n    rect: { Size: [3, 4] }\n", "scenes/T.yaml:3: Play:RectTransform.Size: RectTransform.Size is worked out by the component and cannot be set" },
        { "field name slip", "nodes:\n  - name: Lift\n    components:\n      - type: Probe\n        count: 3\n", "scenes/T.yaml:5: Lift:Probe.count: Probe has no field 'count' (did you mean 'Count'?)" },
        { "component name slip", "nodes:\n  - name: Lift\n    components:\n      - type: Prob\n", "scenes/T.yaml:4: Lift:components[0]: unknown component type 'Prob' (did you mean 'Probe'?)" },
        { "missing node", "nodes:\n  - name: Lift\n    components:\n      - type: Probe\n        Partner: /Bin\n", "scenes/T.yaml:5: Lift:Probe.Partner: node not found: /Bin" },
        { "node without the component", "nodes:\n  - name: Lift\n    components:\n      - type: Probe\n        Other: /Bin\n  - name: Bin\n", "scenes/T.yaml:5: Lift:Probe.Other: no Probe on node /Bin" },
        { "missing asset", "nodes:\n  - name: Lift\n    components:\n      - type: Probe\n        Clip: whistle\n", "scenes/T.yaml:5: Lift:Probe.Clip: asset not found: ProbeClip 'whistle'" },
        { "missing operation", "nodes:\n  - name: Lift\n    components:\n      - type: Probe\n        OnPress:\n          - { component: Probe, operation: Jump }\n", "scenes/T.yaml:6: Lift:Probe.OnPress[0]: operation not found: Probe.Jump" },
        { "argument the operation cannot take", "nodes:\n  - name: Lift\n    components:\n      - type: Probe\n        OnPress:\n          - { component: Probe, operation: Hit, argument: 3 }\n", "scenes/T.yaml:6: Lift:Probe.OnPress[0]: Probe.Hit does not take a whole number argument" },
        { "binding target without the component", "nodes:\n  - name: Lift\n    components:\n      - type: Probe\n        OnPress:\n          - { target: /Bin, component: Probe, operation: Hit }\n  - name: Bin\n", "scenes/T.yaml:6: Lift:Probe.OnPress[0]: no Probe on node /Bin" },
        { "missing prefab", "nodes:\n  - prefab: nowhere\n", "scenes/T.yaml:2: Node:prefab: prefab not found: nowhere" },
        { "override of a missing field", "nodes:\n  - prefab: a\n    overrides:\n      \"Probe.Height\": 2\n", "scenes/T.yaml:4: A:Probe.Height: Probe has no field 'Height'" },
        { "override of a missing child", "nodes:\n  - prefab: a\n    overrides:\n      \"Wheel/active\": false\n", "scenes/T.yaml:4: A:Wheel/active: no node 'Wheel' in prefab a" },
        { "prefab cycle", "nodes:\n  - prefab: loop1\n", "prefabs/loop2.yaml:4: Loop2/Back:prefab: prefab cycle: loop1 -> loop2 -> loop1" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void EachBrokenSceneGivesOneExactFault(string why, string scene, string expected)
    {
        using var content = new ContentFolder()
            .Write("prefabs/a.yaml", "name: A\ncomponents:\n  - type: Probe\n")
            .Write("prefabs/loop1.yaml", "name: Loop1\nchildren:\n  - prefab: loop2\n")
            .Write("prefabs/loop2.yaml", "name: Loop2\nchildren:\n  - name: Back\n    prefab: loop1\n")
            .Scene("T", scene);
        var faults = content.Check();
        // The loop prefabs are written for each case, used or not, and the check looks at prefab
        // files as well as scenes. Their cycle would turn up beside the fault under test, so it is
        // dropped except where it is the expected one.
        if (why != "prefab cycle")
            faults.RemoveAll(f => f.StartsWith("prefabs/loop", StringComparison.Ordinal));
        Assert.Equal([expected], faults);
    }

    [Fact]
    public void ABrokenFileLeavesTheCurrentSceneAndSmallerFaultsLoadTheRest()
    {
        // Broken cannot be parsed at all, while Patchy parses but has one value of the wrong kind.
        // The first must leave the running scene in place; the second loads without that value,
        // and the Speed written after it is still set.
        using var content = new ContentFolder()
            .Scene("Good", "nodes:\n  - name: Stays\n")
            .Scene("Broken", "nodes:\n  - name: [\n")
            .Scene("Patchy", "nodes:\n  - name: Lift\n    components:\n      - type: Probe\n        Count: lots\n        Speed: 2\n");
        var world = Load(content, "Good");
        using var log = Log.Capture();

        world.Scenes.Load("Broken");
        Assert.Equal("Good", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.Find("Stays"));
        Assert.True(log.Contains("scenes/Broken.yaml:3: (syntax): not valid YAML"));

        world.Scenes.Load("Patchy");
        Assert.Equal(2f, world.Find("Lift")!.GetComponent<Probe>()!.Speed);
        Assert.True(log.Contains("scenes/Patchy.yaml:5: Lift:Probe.Count: expected a whole number, got 'lots'"));
    }

    [Fact]
    public void NamesWithoutAFileAreNotFoundAndTheCheckListsStrayFiles()
    {
        using var content = new ContentFolder()
            .Scene("Good", "nodes:\n  - name: Stays\n")
            .Write("scenes/stray.yaml", "nodes:\n  - name: Lost\n");
        File.AppendAllText(Path.Combine(content.Root, "scenes", SceneCatalogue.FileName), "Level 1: ~\nLevel 2: level-2.yaml\n");
        var world = Load(content, "Good");
        using var log = Log.Capture();
        Assert.False(world.Scenes.Load("Level 1"));
        Assert.False(world.Scenes.Load("Nowhere"));
        Assert.Equal("Good", world.Scenes.ActiveSceneName);
        Assert.True(log.Contains("scene not found: Level 1"));
        Assert.True(log.Contains("scene not found: Nowhere"));
        // A child tapping a control of a scene not built yet again and again: one warning a run, not an error a tap.
        var lines = new List<(LogLevel Level, string Message)>();
        // Keeps only lines about the two names under test, so that other messages cannot disturb
        // the count. The beginning is matched because the warning goes on with "(not built yet)".
        void Listen(LogLevel level, string message)
        {
            if (message.StartsWith("scene not found: Level 1", StringComparison.Ordinal) || message.StartsWith("scene not found: Nowhere", StringComparison.Ordinal))
                lock (lines)
                    lines.Add((level, message));
        }
        // Log.Line is static, so the handler is taken off in a finally block; left on, it would go
        // on receiving lines in later tests.
        Log.Line += Listen;
        try
        {
            // Both loads return false, so || reaches the second name on each pass, and each name
            // is asked for three times.
            for (int tap = 0; tap < 3; tap++)
                Assert.False(world.Scenes.Load("Level 1") || world.Scenes.Load("Nowhere"));
        }
        finally
        {
            Log.Line -= Listen;
        }
        // This world already reported both names at the first attempts above, so repeating them
        // adds nothing.
        Assert.Empty(lines);
        // A new world has reported nothing yet, so three rounds give one line per name.
        var fresh = Load(content, "Good");
        Log.Line += Listen;
        try
        {
            for (int tap = 0; tap < 3; tap++)
                Assert.False(fresh.Scenes.Load("Level 1") || fresh.Scenes.Load("Nowhere"));
        }
        finally
        {
            Log.Line -= Listen;
        }
        // A name the catalogue knows but has no file for is a warning; a name it does not know is
        // an error.
        Assert.Equal([(LogLevel.Warning, "scene not found: Level 1 (not built yet)"), (LogLevel.Error, "scene not found: Nowhere")], lines);
        Assert.Equal([
            "scenes/catalogue.yaml:3: Level 2: file not found: scenes/level-2.yaml",
            "scenes/stray.yaml:1: (file): not named in scenes/catalogue.yaml, so no scene loads it",
        ], content.Check());
    }

    /// <summary>Scene files that cannot be built, with what the log and the check say about each.</summary>
    public static TheoryData<string, string> UnbuildableScenes => new()
    {
        { "", "scenes/Broken.yaml:1: (file): the file is empty" },
        { "\0\0\0\0\0\0\0\0", "scenes/Broken.yaml:1: (file): the file is empty" },
        { "nodes:\n  - name: [\n", "scenes/Broken.yaml:3: (syntax): not valid YAML" },
        { "nodes:\n  - name: A\n    components: [{ typ\n 10 }]\n", "scenes/Broken.yaml:3: (syntax): not valid YAML: cannot be read past line 3" },
        { "scene: Broken\nnodes: []\n", "scenes/Broken.yaml:1: (file): the scene has no nodes" },
        { "- just\n- a list\n", "scenes/Broken.yaml:1: (file): expected a map with 'scene' and 'nodes'" },
    };

    [Theory]
    [MemberData(nameof(UnbuildableScenes))]
    public void ASceneThatCannotBeBuiltIsNeverShown(string text, string fault)
    {
        // The same text stands under two names so that, at the start, both the scene and its
        // fallback can fail.
        using var content = new ContentFolder()
            .Scene("Good", "nodes:\n  - name: Stays\n")
            .Scene("Broken", text)
            .Scene("AlsoBroken", text);
        var world = Load(content, "Good");
        using var log = Log.Capture();
        // Reached by a tap: the child stays where they are.
        Assert.False(world.Scenes.Load("Broken"));
        Assert.Equal("Good", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.Find("Stays"));
        Assert.True(log.Contains("scene load failed: Broken: " + fault), string.Join("\n", log.Messages));

        // At start: the fallback scene, and when that cannot be built either, the built-in error screen.
        var start = new World();
        start.Scenes.AddSource(new FileSceneSource(content.Root));
        // LoadStart takes the start scene and then the fallback. Broken cannot be built, so Good
        // becomes the active scene.
        start.Scenes.LoadStart("Broken", "Good");
        Assert.Equal("Good", start.Scenes.ActiveSceneName);
        var worst = new World();
        worst.Scenes.AddSource(new FileSceneSource(content.Root));
        worst.Scenes.LoadStart("Broken", "AlsoBroken");
        // With both failing there is still something to show: a built-in scene with a camera and a
        // note, in which Escape makes the world ask to quit.
        Assert.Equal(ErrorScreen.SceneName, worst.Scenes.ActiveSceneName);
        Assert.NotNull(worst.FindComponent<BoltBubbles.Engine.Drawing.Camera>());
        Assert.Contains(ErrorScreen.Note, worst.FindComponents<BoltBubbles.Engine.UI.Label>().Select(l => l.Text));
        var input = new ScriptedInput();
        worst.InputSource = input;
        input.KeyDown("Escape");
        worst.Step();
        Assert.True(worst.QuitRequested);

        // Only the beginning is compared, as some expected texts stop before the parser's own
        // wording. Other faults are allowed, because AlsoBroken holds the same text.
        Assert.Contains(content.Check(), f => f.StartsWith(fault, StringComparison.Ordinal));
    }

    [Fact]
    public void TheCheckDrawsEverySpriteAndRendersEverySoundAsTheGameWould()
    {
        // The tag is left open; each file below adds its own size and closes it.
        const string Svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" ";
        // The two ok files must give no fault. The others are an empty file, text that is not SVG,
        // a drawing without shapes, one cut off inside a path, one far too large, a sound at gain
        // 0, and a sound and a prefab the YAML parser cannot get through.
        using var content = new ContentFolder()
            .Scene("Good", "nodes:\n  - name: Stays\n")
            .Write("sprites/ok.svg", Svg + "width=\"40\" height=\"20\"><rect width=\"10\" height=\"10\" fill=\"#f80\"/></svg>")
            .Write("sprites/empty.svg", "")
            .Write("sprites/garbage.svg", "garbage <<< not svg")
            .Write("sprites/blank.svg", Svg + "width=\"20\" height=\"20\"></svg>")
            .Write("sprites/cut.svg", Svg + "width=\"20\" height=\"20\"><path d=\"M0 0 L")
            .Write("sprites/huge.svg", Svg + "width=\"200000\" height=\"200000\"><rect width=\"10\" height=\"10\"/></svg>")
            .Write("sounds/ok.yaml", "voices:\n  - wave: sine\n    freq: 880\n    envelope: { attack: 0.003, decay: 0.08, sustain: 0, release: 0.04 }\n")
            .Write("sounds/silent.yaml", "length: 1\nvoices:\n  - wave: sine\n    freq: 440\n    gain: 0\n")
            .Write("sounds/garbage.yaml", "voices:\n  - wave: sine\n    freq: [{ typ\n 10 }]\n")
            .Write("prefabs/slip.yaml", "name: A\nchildren:\n  - name: B\n    components: [{ typ\n 10 }]\n");
        var faults = content.Check();
        // Prefab faults come first in the list. This one is taken off so that the rest can be
        // counted: two sounds and five sprites make 7.
        Assert.Equal("prefabs/slip.yaml:4: (syntax): not valid YAML: cannot be read past line 4", faults[0]);
        faults.RemoveAt(0);
        Assert.Equal(7, faults.Count);
        // The prefix is exactly 20 characters long; the wording after it is left open.
        Assert.Equal("sounds/garbage.yaml:", faults[0][..20]);
        Assert.Equal([
            "sounds/silent.yaml:1: (sound): renders silence",
            "sprites/blank.svg:1: (svg): draws nothing: every pixel is transparent",
        ], faults.Where(f => f.StartsWith("sounds/silent") || f.StartsWith("sprites/blank")));
        Assert.StartsWith("sprites/cut.svg:1: (svg): cannot be drawn:", faults.Single(f => f.StartsWith("sprites/cut")));
        Assert.Contains("sprites/empty.svg:1: (svg): the file is empty", faults);
        Assert.Contains("sprites/garbage.svg:1: (svg): no <svg> element", faults);
        Assert.Contains("sprites/huge.svg:1: (svg): the sprite is 200000 × 200000 px, larger than a sprite may be", faults.Single(f => f.StartsWith("sprites/huge")));

        // The game refuses the oversized sprite the same way, before drawing anything.
        using var log = Log.Capture();
        var sprites = new BoltBubbles.Engine.Drawing.SvgSpriteCatalogue(Path.Combine(content.Root, "sprites"));
        Assert.Null(sprites.Get("huge"));
        Assert.NotNull(sprites.Get("ok"));
        Assert.True(log.Contains("sprite unreadable: huge"));
    }

    [Fact]
    public void AParsedSceneIsKeptUntilItOrAPrefabItUsesChanges()
    {
        using var content = new ContentFolder()
            .Write("prefabs/a.yaml", "name: A\n")
            .Scene("S", "nodes:\n  - prefab: a\n");
        string scene = Path.Combine(content.Root, "scenes", "S.yaml");
        string prefab = Path.Combine(content.Root, "prefabs", "a.yaml");
        var source = new FileSceneSource(content.Root);
        var first = source.Parse("S");
        Assert.Same(first, source.Parse("S"));

        // Only the prefab's time stamp moves, not its text and not the scene file, and that is
        // enough to drop the parsed scene. Setting it a minute ahead makes the change certain,
        // where a quick rewrite might leave the same time within the clock's resolution.
        File.SetLastWriteTimeUtc(prefab, DateTime.UtcNow.AddMinutes(1));
        var second = source.Parse("S");
        Assert.NotSame(first, second);
        Assert.Same(second, source.Parse("S"));

        File.WriteAllText(scene, "nodes:\n  - name: B\n  - name: C\n");
        File.SetLastWriteTimeUtc(scene, DateTime.UtcNow.AddMinutes(2));
        // The old text gave one node, so a count of 2 can only come from a fresh parse.
        Assert.Equal(2, ((SceneDocument)source.Parse("S")).NodeCount);
    }

    [Fact]
    public async Task ParsingAheadKeepsOnlyTheShownSceneAndTheNamedOnes()
    {
        using var content = new ContentFolder()
            .Scene("Shown", "nodes:\n  - name: A\n")
            .Scene("Next", "nodes:\n  - name: B\n")
            .Scene("Old", "nodes:\n  - name: C\n")
            .Scene("Broken", "nodes: [\n");
        var source = new FileSceneSource(content.Root);
        var shown = source.Parse("Shown");
        var old = source.Parse("Old");

        // An unknown name and a file that cannot be parsed are passed over; the rest of the list is still parsed.
        await source.ParseAhead(["Nowhere", "Broken", "Next"], "Shown").WaitAsync(TimeSpan.FromSeconds(20));
        // Shown and Next are left: Old was neither shown nor named and is let go, and Broken does
        // not count as parsed.
        Assert.Equal(2, source.ParsedCount);
        Assert.Same(shown, source.Parse("Shown"));
        var next = source.Parse("Next");
        // The count is unchanged because Next had been parsed ahead, and this call only fetched
        // it.
        Assert.Equal(2, source.ParsedCount);
        // Puts Old back among the parsed scenes as a new document, which the next ParseAhead has
        // to clear away together with Shown.
        Assert.NotSame(old, source.Parse("Old"));

        // The next scene's own list lets go of what was shown before it.
        await source.ParseAhead([], "Next").WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Same(next, source.Parse("Next"));
        Assert.Equal(1, source.ParsedCount);
    }

    [Fact]
    public async Task PrefabsGoWithTheLastParsedSceneThatUsesThem()
    {
        // Garage uses car directly, wheel through car, and spark only through a template field,
        // while Ride uses sign. Parsing both scenes therefore leaves four parsed prefabs.
        using var content = new ContentFolder()
            .Write("prefabs/wheel.yaml", "name: Wheel\ncomponents:\n  - type: Probe\n    Count: 4\n")
            .Write("prefabs/car.yaml", "name: Car\nchildren:\n  - name: Front\n    prefab: wheel\n")
            .Write("prefabs/spark.yaml", "name: Spark\n")
            .Write("prefabs/sign.yaml", "name: Sign\n")
            .Scene("Garage", "nodes:\n  - name: Lift\n    prefab: car\n  - name: Fx\n    components:\n      - { type: Probe, Template: prefab:spark }\n")
            .Scene("Ride", "nodes:\n  - name: Road\n    prefab: sign\n")
            .Scene("Menu", "nodes:\n  - name: Title\n");
        var source = new FileSceneSource(content.Root);
        var garage = source.Parse("Garage");
        var ride = source.Parse("Ride");
        var sign = source.Prefabs.Get("sign");
        Assert.Equal(4, source.Prefabs.ParsedCount);

        // The ride is shown, the menu next: the garage goes, and with it the car, its wheel (through the car) and the
        // template's spark; the ride keeps its sign, the very one it was parsed with, so it stays current.
        await source.ParseAhead(["Menu"], "Ride").WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(1, source.Prefabs.ParsedCount);
        Assert.Same(sign, source.Prefabs.Get("sign"));
        Assert.Same(ride, source.Parse("Ride"));

        // The garage parses again, with fresh prefabs, and builds as before.
        var again = (SceneDocument)source.Parse("Garage");
        Assert.NotSame(garage, again);
        // Car, wheel and spark were parsed again and join the sign that was kept.
        Assert.Equal(4, source.Prefabs.ParsedCount);
        var world = new World();
        world.Scenes.AddSource(source);
        Assert.True(world.Scenes.Load("Garage"));
        // Count comes from wheel.yaml, two prefabs down: Lift is a car, whose Front is a wheel.
        Assert.Equal(4, world.Find("Lift")!.Find("Front")!.GetComponent<Probe>()!.Count);
        Assert.Equal("Spark", world.Find("Fx")!.GetComponent<Probe>()!.Template!.Name);
    }

    [Fact]
    public void BackgroundLoadParsesOffTheMainThreadAndBuildsOnIt()
    {
        // Each of the 300 nodes gets a ThreadProbe from the prefab, which notes the thread it is
        // created on, and the Parsed event below notes the thread that parsed the prefab. Together
        // they show where each half of the load ran.
        using var content = new ContentFolder()
            .Write("prefabs/dot.yaml", "name: Dot\ncomponents:\n  - type: ThreadProbe\n")
            .Scene("First", "nodes:\n  - name: Old\n")
            .Scene("Big", "nodes:\n" + string.Concat(Enumerable.Range(0, 300).Select(i => $"  - prefab: dot\n    name: N{i}\n")));
        var world = new World();
        var source = new FileSceneSource(content.Root);
        int parsedOn = -1;
        source.Prefabs.Parsed += _ => parsedOn = Environment.CurrentManagedThreadId;
        world.Scenes.AddSource(source);
        world.Scenes.Load("First");
        int main = Environment.CurrentManagedThreadId;
        // The list is static and may hold entries from elsewhere; the count of 300 below holds
        // only if it starts empty.
        ThreadProbe.CreatedOn.Clear();

        var load = world.Scenes.LoadInBackground("Big");
        // Until the parse is done the old scene runs on, frame after frame.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The build happens on this thread, so the loop has to keep stepping the world for the
        // load to finish. The deadline ends the loop if the load hangs, and the IsDone assertion
        // after it then fails.
        while (!load.IsDone && DateTime.UtcNow < deadline)
        {
            Assert.NotNull(world.Find("Old"));
            world.Step();
            Thread.Sleep(1);
        }
        Assert.True(load.IsDone);
        Assert.False(load.Failed);
        Assert.Equal("Big", world.Scenes.ActiveSceneName);
        Assert.Null(world.Find("Old"));
        Assert.Equal(300, world.Roots.Count);
        Assert.NotEqual(main, parsedOn);
        Assert.Equal(300, ThreadProbe.CreatedOn.Count);
        Assert.All(ThreadProbe.CreatedOn, t => Assert.Equal(main, t));
    }
}

public sealed class ThreadProbe : Component
{
    public static readonly List<int> CreatedOn = [];

    protected internal override void OnCreated()
    {
        // If components were created on several threads at once, unguarded Adds could lose entries
        // and hide the very thing the test looks for.
        lock (CreatedOn)
            CreatedOn.Add(Environment.CurrentManagedThreadId);
    }
}

public class SceneWriterTests
{
    [Fact]
    public void AGeneratedSceneReadsBackAsWritten()
    {
        var w = new SceneWriter("dotnet run --project tools/Example").Label("Yard");
        // The names and strings hold what plain YAML would misread: # after a space starts a
        // comment, a colon with a space makes a key, and an unquoted true is a flag. The writer
        // has to quote them, or the values read back below would differ.
        var lift = w.Node("Lift #1").Tag("Lifter").Position(1.5f, -2).Rotation(45).Scale(2, 3);
        lift.Component("Probe")
            .Field("Count", 3).Field("Speed", 0.1f).Field("Label", "true").Field("Ready", true)
            .Field("Offset", new Vector2(1, 2)).Field("Tint", new Color(1, 0, 0, 0.5f)).Field("Mood", ProbeMood.Sleepy)
            .Field("Steps", new[] { 1, 2 }).Field("Wheels", new[] { new NodePath("Wheel: front"), new NodePath("/Bin") })
            .Field("Partner", new NodePath("/Bin")).Field("Clip", "beep")
            .Binding("OnPress", "/Bin", "Probe", "Named", "say \"hi\"")
            .Binding("OnPress", "/Bin", "Probe", "Show", new NodePath("/Lift #1/Wheel: front"));
        // The child is added after the paths that name it: a NodePath is only written as text here
        // and is resolved when the scene is built.
        lift.Child("Wheel: front").Active(false);
        w.Node("Bin").Component("Probe").Enabled(false);
        // Takes the prefab first and then the instance's name. A whole binding list can be an
        // override value too.
        w.Instance("a", "A2").Override("Probe.Count", 8)
            .Override("Probe.OnPress", new[] { new Bind("/Bin", "Probe", "HitWith", 4), new Bind("/Bin", "Probe", "Show", new NodePath("/Bin")) });

        using var content = new ContentFolder()
            .Write("prefabs/a.yaml", "name: A\ncomponents:\n  - type: Probe\n")
            .Scene("Yard", w.ToYaml());
        Assert.Empty(content.Check());
        var world = new World();
        world.Scenes.AddSource(new FileSceneSource(content.Root));
        world.Scenes.Load("Yard");

        var node = world.Find("Lift #1")!;
        var p = node.GetComponent<Probe>()!;
        // Two numbers were given each for position and scale; the third comes out as 0 for the
        // position and 1 for the scale.
        Assert.Equal(("Lifter", new Vector3(1.5f, -2, 0), new Vector3(2, 3, 1)), (node.Tag, node.LocalPosition, node.LocalScale));
        Assert.Equal((3, 0.1f, "true", true, ProbeMood.Sleepy), (p.Count, p.Speed, p.Label, p.Ready, p.Mood));
        // Colours are compared as hex because a scene file holds 8 bits a channel, where alpha 0.5
        // has no exact value (0.5 × 255 = 127.5).
        Assert.Equal((new Vector2(1, 2), new Color(1, 0, 0, 0.5f).ToHex()), (p.Offset, p.Tint.ToHex()));
        Assert.Equal([1, 2], p.Steps);
        Assert.Equal(["Wheel: front", "Bin"], p.Wheels.Select(n => n.Name));
        Assert.False(node.Children[0].ActiveSelf);
        Assert.Equal("beep", p.Clip!.Name);
        Assert.False(world.Find("Bin")!.GetComponent<Probe>()!.Enabled);
        Assert.Equal(8, world.Find("A2")!.GetComponent<Probe>()!.Count);
        p.OnPress.InvokeAll();
        Assert.Equal(["Named(say \"hi\")", "Show(Wheel: front)"], world.Find("Bin")!.GetComponent<Probe>()!.Calls);
        world.Find("A2")!.GetComponent<Probe>()!.OnPress.InvokeAll();
        // Both binding lists call Bin's Probe, so Calls already holds the two entries checked
        // above, and Skip leaves those that came from A2.
        Assert.Equal(["HitWith(4)", "Show(Bin)"], world.Find("Bin")!.GetComponent<Probe>()!.Calls.Skip(2));
    }

    [Fact]
    public void AStaleGeneratedFileIsCaughtWithTheLineAndWhatToRun()
    {
        // A fresh name in the temporary folder, so the first Write finds no file there and must
        // return true.
        string path = Path.Combine(Path.GetTempPath(), $"gen-{Guid.NewGuid():N}.yaml");
        try
        {
            Assert.True(GeneratedFiles.Write(path, "a\nb\n"));
            // False stands for no change: the same lines with \r\n endings count as equal, so a
            // file is not called stale for its line ends alone.
            Assert.False(GeneratedFiles.Write(path, "a\r\nb\r\n"));
            Assert.True(GeneratedFiles.IsUpToDate(path, "a\nb\n", "tool", out _));
            Assert.False(GeneratedFiles.IsUpToDate(path, "a\nc\n", "dotnet run --project tools/X", out var message));
            Assert.Equal($"{path}:2 is out of date (has \"b\", the generator writes \"c\"): run dotnet run --project tools/X", message);
        }
        finally
        {
            // Runs after a failed assertion as well, and File.Delete does nothing when the file
            // does not exist.
            File.Delete(path);
        }
    }
}
