using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Shell;

public class CarouselTests
{
    private static SelectionManager Manager(ShellGame game) => game.Get<SelectionManager>("SelectionManager");

    /// <summary>Taps an arrow and lets its step (and the arrow's rest) finish.</summary>
    private static void Step(ShellGame game, string arrow)
    {
        game.Tap("Canvas/" + arrow);
        game.Wait(SelectionManager.StepSeconds + 0.1f);
    }

    private static float X(SelectionManager m, int item) => m.Trucks[item].LocalPosition.X;

    [Fact]
    public void EveryVehicleIsOnTheCarouselAndOnlyTheFirstIsOnStage()
    {
        using var game = new ShellGame("Selection");
        var m = Manager(game);
        Assert.Equal(Vehicles.Count, m.Trucks.Count);
        Assert.Equal(0, m.counter);
        Assert.Equal(0, X(m, 0));
        // The others wait off to the side, out of the camera's 17.8-unit-wide view.
        Assert.All(m.Trucks.Skip(1), t => Assert.True(t.Position.X <= -13, $"{t.Name} at {t.Position.X}"));
    }

    [Fact]
    public void RightSlidesTheCentredVehicleOutAndTheNextInUntilTheLastOnlyRecentres()
    {
        using var game = new ShellGame("Selection");
        var m = Manager(game);
        Step(game, "Right");
        Assert.Equal(1, m.counter);
        Assert.Equal(SelectionManager.SlideDistance, X(m, 0), 3);
        Assert.Equal(0, X(m, 1), 3);

        for (int i = 2; i < Vehicles.Count; i++)
            Step(game, "Right");
        Assert.Equal(Vehicles.Count - 1, m.counter);
        float y = m.Trucks[^1].LocalPosition.Y;
        Step(game, "Right");
        Assert.Equal(Vehicles.Count - 1, m.counter);
        Assert.Equal(0, X(m, Vehicles.Count - 1), 3);
        Assert.Equal(y, m.Trucks[^1].LocalPosition.Y, 3);

        // Back again: the last slides off to the left, the one before comes back from the right.
        Step(game, "Left");
        Assert.Equal(Vehicles.Count - 2, m.counter);
        Assert.Equal(-SelectionManager.SlideDistance, X(m, Vehicles.Count - 1), 3);
        Assert.Equal(0, X(m, Vehicles.Count - 2), 3);
    }

    [Fact]
    public void LeftAtTheFirstVehicleOnlyRecentresIt()
    {
        using var game = new ShellGame("Selection");
        var m = Manager(game);
        Step(game, "Left");
        Assert.Equal(0, m.counter);
        Assert.Equal(0, X(m, 0), 3);
        Assert.True(X(m, 1) <= -13);
    }

    [Fact]
    public void ThePressedArrowRestsHalfASecondSoAStepCannotRestart()
    {
        using var game = new ShellGame("Selection");
        var m = Manager(game);
        var right = game.Get<Button>("Canvas/Right");
        game.Tap("Canvas/Right");
        Assert.False(right.Interactable);
        game.Tap("Canvas/Right");
        Assert.Equal(1, m.counter);
        game.Wait(SelectionManager.StepSeconds);
        Assert.True(right.Interactable);
        game.Tap("Canvas/Right");
        Assert.Equal(2, m.counter);
    }

    [Fact]
    public void AStepWithoutAPressedArrowChangesNothing()
    {
        using var game = new ShellGame("Selection");
        var m = Manager(game);
        m.Right();
        game.Wait(1);
        Assert.Equal(0, m.counter);
        Assert.Equal(0, X(m, 0));
        // Quietly for the child, not for whoever wires the scene.
        Assert.True(game.Logged("step skipped, still at item 0"));
    }

    // Indices 13 and above are helicopters: only they write "CopterNumber". A tap on the vehicle on
    // stage chooses it as the next control does.
    [Theory]
    [InlineData(12, "Next", 12, 9)]
    [InlineData(13, "Next", 13, 0)]
    [InlineData(17, "Next", 17, 4)]
    [InlineData(1, "Stage", 1, 9)]
    [InlineData(14, "Stage", 14, 1)]
    public void NextStoresTheCentredVehicleAndAsksForTheWorkshop(int steps, string control, int truck, int copter)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.CopterNumber, 9);
        prefs.SetInt(Keys.Adg, 1);
        using var game = new ShellGame("Selection", prefs);
        Assert.Equal(0, game.Prefs.GetInt(Keys.Adg));
        var m = Manager(game);
        for (int i = 0; i < steps; i++)
            Step(game, "Right");
        Assert.Equal(steps, m.counter);
        game.Tap("Canvas/" + control);
        Assert.Equal(truck, game.Prefs.GetInt(Keys.TruckNumber));
        Assert.Equal(copter, game.Prefs.GetInt(Keys.CopterNumber));
        if (game.World.Scenes.Exists(Game.Shell.Scenes.TruckAssembling))
            Assert.Equal(Game.Shell.Scenes.TruckAssembling, game.Scene);
        else
            Assert.True(game.Logged("scene not found: TruckAssembling") && game.Scene == "Selection");
    }

    [Fact]
    public void HomeGoesBackToTheMainMenu()
    {
        using var game = new ShellGame("Selection");
        game.Tap("Canvas/Home");
        Assert.Equal("MainMenu", game.Scene);
    }

    [Theory]
    [InlineData("LoadNext2", 4, "Level 4")]
    [InlineData("LoadNext3", 2, "CopterLevel2")]
    [InlineData("Home", 0, "Selection")]
    public void TheLevelCarouselsAskForTheirScenes(string operation, int counter, string scene)
    {
        using var game = new ShellGame("Selection");
        var m = Manager(game);
        m.counter = counter;
        BoltBubbles.Engine.Nodes.OperationInvoker.Call(m, operation);
        game.World.Step();
        if (game.World.Scenes.Exists(scene))
            Assert.Equal(scene, game.Scene);
        else
            Assert.True(game.Logged($"scene not found: {scene}"));
    }

    /// <summary>A finger drawn across the stage from its centre, <paramref name="dx"/> sideways and <paramref name="dy"/> down, over a few frames.</summary>
    private static void Swipe(ShellGame game, float dx, float dy = 0)
    {
        var from = ShellGame.ScreenOf(game.Node("Canvas/Stage"));
        game.Input.Press(from);
        game.World.Step();
        for (int i = 1; i <= 4; i++)
        {
            game.Input.Move(from + new System.Numerics.Vector2(dx, dy) * i / 4);
            game.World.Step();
        }
        game.Input.Release(from + new System.Numerics.Vector2(dx, dy));
        game.World.Step();
    }

    // Gestures: "R"/"L" a long swipe right/left, "r" a short flick right, "v" a mostly vertical drag,
    // "t" a tap on the stage, "_" the step's rest passing. Then the centred vehicle and the dot lit.
    [Theory]
    [InlineData("R_", 1)]
    [InlineData("R_R_R_L_", 2)]
    [InlineData("r_", 1)]
    [InlineData("RR_", 1)]      // a second swipe during the first one's step does nothing
    [InlineData("L_", 0)]       // nothing before the first vehicle
    [InlineData("v_", 0)]
    public void ASwipeAcrossTheStageMovesOneVehicleAsTheArrowsDo(string gestures, int centred)
    {
        using var game = new ShellGame("Selection");
        var m = Manager(game);
        foreach (char g in gestures)
        {
            switch (g)
            {
                case 'R': Swipe(game, 260); break;
                case 'L': Swipe(game, -260); break;
                case 'r': Swipe(game, 60); break;
                case 'v': Swipe(game, 80, 200); break;
                case '_': game.Wait(SelectionManager.StepSeconds + 0.1f); break;
            }
        }
        Assert.Equal(centred, m.counter);
        Assert.Equal(0, X(m, centred), 3);
        Assert.Equal("Selection", game.Scene);
        // The row has a dot per vehicle; only the centred one is lit.
        var dots = game.Node("Canvas/Dots");
        Assert.Equal(Vehicles.Count, dots.ChildCount);
        var lit = Enumerable.Range(0, dots.ChildCount).Where(i => dots.GetChild(i).LocalScale.X > 1.2f).ToList();
        Assert.Equal([centred], lit);
    }

    [Fact]
    public void ATapOnTheStageChoosesTheVehicleOnIt()
    {
        using var game = new ShellGame("Selection");
        Swipe(game, 260);
        game.Wait(SelectionManager.StepSeconds + 0.1f);
        game.Tap("Canvas/Stage");
        Assert.Equal(1, game.Prefs.GetInt(Keys.TruckNumber));
    }
}
