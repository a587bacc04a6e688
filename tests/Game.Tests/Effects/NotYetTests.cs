using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;
using BoltBubbles.Game.Tests.Shell;

namespace BoltBubbles.Game.Tests.Effects;

/// <summary>Touches with nothing to do yet wiggle their control and sound, then leave it as it was.</summary>
public class NotYetTests
{
    // Scene, right-arrow steps first, the control tapped, whether it must answer "not yet".
    [Theory]
    [InlineData("MainMenu", 0, "Canvas/TruckSelection/5", false)]     // the vehicles open Learning
    [InlineData("MainMenu", 0, "Canvas/LevelSelection/1", false)]     // the driving levels open
    [InlineData("MainMenu", 0, "Canvas/Menu/Play", false)]
    [InlineData("Selection", 0, "Canvas/Left", true)]                 // the first vehicle has none before it
    [InlineData("Selection", 0, "Canvas/Right", false)]
    [InlineData("Selection", Vehicles.Count - 1, "Canvas/Right", true)]
    [InlineData("Selection", Vehicles.Count - 1, "Canvas/Left", false)]
    public void ATouchWithNothingToDoWigglesAndSounds(string scene, int steps, string control, bool answers)
    {
        using var game = new ShellGame(scene);
        for (int i = 0; i < steps; i++)
        {
            game.Tap("Canvas/Right");
            game.Wait(SelectionManager.StepSeconds + 0.1f);
        }
        var node = game.Node(control);
        float rest = node.LocalEulerAngles.Z;
        game.TapAt(ShellGame.ScreenOf(node));
        var notYet = node.GetComponent<NotYet>();
        if (!answers)
        {
            Assert.True(notYet == null || notYet.Answers == 0, $"{control} answered 'not yet'");
            return;
        }
        Assert.NotNull(notYet);
        Assert.Equal(1, notYet.Answers);
        Assert.True(notYet.IsWiggling);
        Assert.True(notYet.Sound is { IsPlaying: true }, "the not-yet sound plays");
        Assert.NotEqual(rest, node.LocalEulerAngles.Z, 2);
        Assert.Equal(scene, game.Scene);
        game.Wait(notYet.Seconds + 0.1f);
        Assert.False(notYet.IsWiggling);
        Assert.Equal(rest, node.LocalEulerAngles.Z, 3);
    }
}
