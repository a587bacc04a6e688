using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Tests.Input;

public class InputAxesTests
{
    /// <summary>Script: "+Key" presses, "-Key" releases, a number steps that many 1/60 s frames.</summary>
    private static float Run(string script, float timeScale = 1)
    {
        var world = new World();
        var input = new ScriptedInput();
        world.InputSource = input;
        world.Time.TimeScale = timeScale;
        var axes = InputAxes.For(world);
        foreach (var part in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part[0] == '+')
                input.KeyDown(part[1..]);
            else if (part[0] == '-')
                input.KeyUp(part[1..]);
            else
                world.Step(int.Parse(part));
        }
        Assert.Equal(0, axes.GetAxis("Vertical"));
        return axes.GetAxis(InputAxes.Horizontal);
    }

    public static TheoryData<string, float> Scripts => new()
    {
        // at 3 units per second, 10 frames of 1/60 s move the axis by 0.5
        { "+Right 10", 0.5f },
        { "+D 10", 0.5f },
        { "+Left 10", -0.5f },
        { "+A 40", -1f },
        { "+Right 40 -Right 10", 0.5f },
        { "+Right 40 -Right 40", 0f },
        { "+Right 10 -Right +Left 1", -0.05f }, // reversing snaps through 0 first
        { "+Right 10 +Left 10", 0f },           // both held: no direction, falls back
        { "+Right +A 10", 0f },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void HorizontalAxisMovesAtThreeUnitsPerSecond(string script, float expected) =>
        Assert.Equal(expected, Run(script), 3);

    [Fact]
    public void TheAxisWorksWhileTheGameIsPaused() => Assert.Equal(0.5f, Run("+Right 10", timeScale: 0), 3);

    [Fact]
    public void BackAndDeveloperKeysCountOnlyTheFrameTheyWentDown()
    {
        var world = new World();
        var input = new ScriptedInput();
        world.InputSource = input;
        var axes = InputAxes.For(world);
        var seen = new List<string>();
        void Frame()
        {
            world.Step();
            if (axes.BackKeyDown) seen.Add("back");
            if (axes.DeveloperKey1Down) seen.Add("dev1");
            if (axes.DeveloperKey2Down) seen.Add("dev2");
        }

        input.KeyDown("Escape");
        input.KeyDown("F9"); // alone it is just a key: a child at the keyboard must not wipe the saved game
        Frame();
        Frame(); // still held: not down again
        input.KeyUp("F9");
        input.KeyDown("LeftControl");
        input.KeyDown("RightShift");
        Frame();
        input.KeyDown("F9");
        input.KeyDown("F10");
        Frame();
        Frame();
        Assert.Equal(["back", "dev1", "dev2"], seen);
    }
}
