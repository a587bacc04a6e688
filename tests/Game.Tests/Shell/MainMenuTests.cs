using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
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

    // The vehicle page goes as the level is asked for; while that level is not in the build the menu
    // stays as it was, vehicles and all.
    [Theory]
    [InlineData(true, "Level1")]
    [InlineData(false, "MainMenu")]
    public void ALevelLoadsTheNameWithoutASpaceAndAMissingOneKeepsTheVehicles(bool levelInBuild, string scene)
    {
        using var game = new ShellGame("MainMenu");
        var page = game.Node("Canvas/TruckSelection");
        var button = game.Node("Canvas/LevelSelection/1");
        // A level number the build has no level for.
        if (!levelInBuild)
            button.Name = "7";
        game.TapAt(ShellGame.ScreenOf(button));
        Assert.Equal(scene, game.Scene);
        Assert.Equal(!levelInBuild, game.Logged("scene not found: Level7"));
        Assert.False(game.Logged("scene not found: Level 1"));
        if (!levelInBuild)
            Assert.True(page.ActiveSelf);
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
