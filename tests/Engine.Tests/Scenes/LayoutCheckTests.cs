/*
 * Checks that nodes held by a field with a Layout attribute have the children the layout in code
 * describes, and that the layout's slots find those children in a node tree. CarLayout is the
 * layout, CarYard and BusDepot are the components that refer to it, and ContentFolder holds the
 * YAML written for each case. The content check compares the two, and its fault strings name file,
 * line, field and child. The last test gives the checker folders with nothing to check, which has
 * to count as a failure.
 */
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Scenes;

namespace BoltBubbles.Engine.Tests.Scenes;

/// <summary>A small car: a body holding a Probe and two wheels, then a lamp.</summary>
public static class CarLayout
{
    /// <summary>
    /// Static initializers run from top to bottom, so a slot has to stand below the one it hangs
    /// from. The order also gives the child number: Body is child 0 of the car and Lamp is child 1,
    /// since the wheels count under Body.
    /// </summary>
    public static readonly NodeLayout Car = new("car");
    public static readonly LayoutSlot Body = Car.Child("Body", typeof(Probe));
    /// <summary>
    /// Stands for a run of two children, Wheel0 and Wheel1.
    /// </summary>
    public static readonly LayoutSlot Wheels = Body.Children("Wheel", 2);
    public static readonly LayoutSlot Lamp = Car.Child("Lamp");
}

public sealed class CarYard : Component
{
    /// <summary>
    /// On a list the layout applies to each listed node, and a fault names the entry, as in
    /// CarYard.Cars[1].
    /// </summary>
    [Layout(typeof(CarLayout), nameof(CarLayout.Car))]
    public List<Node> Cars = [];
}

/// <summary>Names a layout its holder does not have.</summary>
public sealed class BusDepot : Component
{
    [Layout(typeof(CarLayout), "Bus")]
    public Node? Bus;
}

public class LayoutCheckTests
{
    private const string GoodCar = "name: Car\nchildren:\n  - name: Body\n    components:\n      - type: Probe\n    children:\n      - name: Wheel0\n      - name: Wheel1\n  - name: Lamp\n";

    // Car1 is written inline from line 8 on; its children are the case. Lines: 8 Car1, then each child's "- name" line.
    public static TheoryData<string, string, string[]> BrokenCars => new()
    {
        { "as laid out", "  - name: Body\n    components:\n      - type: Probe\n    children:\n      - name: Wheel0\n      - name: Wheel1\n  - name: Lamp\n", [] },
        { "missing child", "  - name: Body\n    components:\n      - type: Probe\n    children:\n      - name: Wheel0\n      - name: Wheel1\n",
            ["scenes/T.yaml:8: CarYard.Cars[1]: car 1 'Car1': has no child 1 ('Lamp'; it has 1)"] },
        { "wrong type", "  - name: Body\n    children:\n      - name: Wheel0\n      - name: Wheel1\n  - name: Lamp\n",
            ["scenes/T.yaml:10: CarYard.Cars[1]: car 1 'Car1': child 0 'Body' has no Probe"] },
        { "extra child", "  - name: Body\n    components:\n      - type: Probe\n    children:\n      - name: Wheel0\n      - name: Wheel1\n  - name: Lamp\n  - name: Horn\n",
            ["scenes/T.yaml:17: CarYard.Cars[1]: car 1 'Car1': child 2 'Horn' is one too many (the layout has 2)"] },
        { "wrong order", "  - name: Lamp\n  - name: Body\n    components:\n      - type: Probe\n    children:\n      - name: Wheel0\n      - name: Wheel1\n",
            ["scenes/T.yaml:10: CarYard.Cars[1]: car 1 'Car1': child 0 should be 'Body', found 'Lamp' ('Body' is child 1)",
             "scenes/T.yaml:11: CarYard.Cars[1]: car 1 'Car1': child 1 should be 'Lamp', found 'Body' ('Lamp' is child 0)"] },
        { "a run one short, deeper down", "  - name: Body\n    components:\n      - type: Probe\n    children:\n      - name: Wheel0\n  - name: Lamp\n",
            ["scenes/T.yaml:10: CarYard.Cars[1]: car 1 'Car1': Body has no child 1 ('Wheel1'; it has 1)"] },
        { "a run with a stranger", "  - name: Body\n    components:\n      - type: Probe\n    children:\n      - name: Wheel0\n      - name: Spare\n  - name: Lamp\n",
            ["scenes/T.yaml:15: CarYard.Cars[1]: car 1 'Car1': Body child 1 should be 'Wheel1', found 'Spare'"] },
    };

    [Theory]
    [MemberData(nameof(BrokenCars))]
    public void EveryListedNodeMatchesItsLayoutOrTheCheckSaysWhichChild(string why, string children, string[] expected)
    {
        _ = why;
        using var content = new ContentFolder()
            .Write("prefabs/car.yaml", GoodCar)
            .Scene("T", "nodes:\n  - name: Yard\n    components:\n      - type: CarYard\n        Cars: [/Car0, /Car1]\n  - prefab: car\n    name: Car0\n  - name: Car1\n    children:\n"
                        + string.Join('\n', children.TrimEnd('\n').Split('\n').Select(l => "  " + l)) + "\n");
        Assert.Equal(expected, content.Check());
    }

    [Fact]
    public void AFaultInsideAPrefabPointsAtThePrefabFileAndAMissingLayoutIsAFault()
    {
        using var content = new ContentFolder()
            .Write("prefabs/car.yaml", GoodCar.Replace("  - name: Lamp\n", "  - name: Lamb\n"))
            .Scene("T", "nodes:\n  - name: Yard\n    components:\n      - type: CarYard\n        Cars: [/Car0]\n      - type: BusDepot\n        Bus: /Car0\n  - prefab: car\n    name: Car0\n");
        Assert.Equal(
        [
            "prefabs/car.yaml:9: CarYard.Cars[0]: car 0 'Car0': child 1 should be 'Lamp', found 'Lamb'",
            "scenes/T.yaml:2: BusDepot.Bus: no layout 'Bus' in CarLayout",
        ], content.Check());
    }

    [Fact]
    public void CodeFindsPiecesThroughTheSlotsAndAMissingPieceIsLoggedNotThrown()
    {
        var car = new Node("Car");
        var body = new Node("Body");
        body.SetParent(car, keepWorldTransform: false);
        new Node("Wheel0").SetParent(body, keepWorldTransform: false);
        new Node("Wheel1").SetParent(body, keepWorldTransform: false);

        // This Body has no Probe, though the slot names that type: From finds the node without
        // asking for the component.
        Assert.Same(body, CarLayout.Body.From(car));
        // From starts at the car even for a slot deeper down, while CountIn takes the node that
        // holds the run.
        Assert.Equal("Wheel1", CarLayout.Wheels.From(car, 1)!.Name);
        Assert.Equal(2, CarLayout.Wheels.CountIn(body));
        using var log = Log.Capture();
        Assert.Null(CarLayout.Lamp.From(car));
        Assert.True(log.Contains("car 'Car': no Lamp (child 1; it has 1)"));
    }

    public static TheoryData<string, string> EmptyContent => new()
    {
        { "no folder", "(folder): the content folder does not exist" },
        { "catalogue without scene files", "scenes/catalogue.yaml:1: (file): no scene files in scenes/" },
    };

    [Theory]
    [MemberData(nameof(EmptyContent))]
    public void NothingToCheckFailsTheCheckInsteadOfPassingIt(string why, string expected)
    {
        using var content = new ContentFolder().Write("scenes/catalogue.yaml", "MainMenu: ~\n");
        // One case points at a folder that was not created, the other at a folder whose catalogue
        // lists a scene without a file.
        string root = why == "no folder" ? Path.Combine(content.Root, "nowhere") : content.Root;
        var output = new StringWriter();
        Assert.Equal(1, ContentChecker.Run(root, output));
        Assert.Contains(expected, output.ToString());
        Assert.DoesNotContain("content check: ok", output.ToString());
    }
}
