using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Shell;

public class MainMenuTests
{
    [Fact]
    public void ThePlayButtonOpensTheCarousel()
    {
        using var game = new ShellGame("MainMenu");
        game.Tap("Canvas/Menu/Play");
        Assert.Equal("Selection", game.Scene);
        Assert.Empty(game.Errors);
    }

    // Learning and the driving levels come later: until then the log says so and the menu stays.
    [Theory]
    [InlineData("Canvas/TruckSelection/3", "TruckNumber", 3, "Learning")]
    [InlineData("Canvas/TruckSelection/12", "TruckNumber", 12, "Learning")]
    [InlineData("Canvas/LevelSelection/0", "LevelNumber", 0, "Level0")]
    [InlineData("Canvas/LevelSelection/2", "LevelNumber", 2, "Level2")]
    public void VehicleAndLevelButtonsWriteTheirNumberAndAskForTheirScene(string button, string key, int value, string scene)
    {
        using var game = new ShellGame("MainMenu");
        game.Tap(button);
        Assert.Equal(value, game.Prefs.GetInt(key));
        if (game.World.Scenes.Exists(scene))
        {
            Assert.Equal(scene, game.Scene);
            return;
        }
        Assert.True(game.Logged($"scene not found: {scene}"));
        Assert.Equal("MainMenu", game.Scene);
    }

    [Fact]
    public void ALevelHidesTheVehiclePageAndLoadsTheNameWithoutASpace()
    {
        using var game = new ShellGame("MainMenu");
        game.Tap("Canvas/LevelSelection/1");
        Assert.False(game.World.FindIncludingInactive("TruckSelection")!.ActiveSelf);
        Assert.True(game.Logged("scene not found: Level1"));
        Assert.False(game.Logged("scene not found: Level 1"));
    }

    [Theory]
    [InlineData("SelectTruck", "TruckNumber")]
    [InlineData("SelectLevel", "LevelNumber")]
    public void AControlNotNamedByANumberWritesAndLoadsNothing(string operation, string key)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(key, 5);
        using var game = new ShellGame("MainMenu", prefs);
        // As if the play button were wired to a vehicle operation by mistake.
        game.World.GetSystem<EventSystem>()!.SetSelected(game.Node("Canvas/Menu/Play"));
        OperationInvoker.Call(game.Get<MenuManager>("MenuManager"), operation);
        game.World.Step();
        Assert.Equal(5, game.Prefs.GetInt(key));
        Assert.Equal("MainMenu", game.Scene);
        Assert.False(game.Logged("scene not found"));
        Assert.True(game.World.FindIncludingInactive("TruckSelection")!.ActiveSelf);
        Assert.Contains(game.Errors, e => e.Contains(operation, StringComparison.Ordinal));
    }
}
