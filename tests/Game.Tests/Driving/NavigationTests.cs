/*
 * Checks how a player moves between driving levels, menus and the workshop, mostly by tapping real
 * buttons and then reading the active scene and the time scale. Tests inside a level use
 * DrivingLevel, with Tap turning a node path into a press and release; carousel tests use
 * ShellGame, and the workshop test brings its own world. Buttons must work while the time scale is
 * 0, and leaving a paused or finished run must set it back to 1.
 */
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Game.Driving;
using BoltBubbles.Game.Shell;
using BoltBubbles.Game.Tests.Shell;

namespace BoltBubbles.Game.Tests.Driving;

/// <summary>Pausing, the ways out of a level, the level carousel and the names that open each level.</summary>
public class NavigationTests
{
    /// <summary>
    /// The press is held for two frames and the release gets one more, so the button's effect is in
    /// place on return. The node must be active, or the lookup throws.
    /// </summary>
    private static void Tap(DrivingLevel level, string path)
    {
        var at = ShellGame.ScreenOf(level.Node(path));
        level.Finger.Press(at);
        level.Step(2);
        level.Finger.Release(at);
        level.Step();
    }

    /// <summary>
    /// Position and fuel are read after the pause and compared exactly, as neither may change at
    /// all in two seconds of frames. Started comes first because fuel is only used up once the
    /// start sequence is over.
    /// </summary>
    [Fact]
    public void PauseFreezesTheRunAndResumeGoesOn()
    {
        using var level = new DrivingLevel().Started();
        level.Input.Gas();
        level.Seconds(1);
        Tap(level, "/HUD/PauseMenu/PauseButton");
        Assert.Equal(0, level.World.Time.TimeScale);
        Assert.True(level.Node("/HUD/PauseMenu/Menu").ActiveSelf);
        float x = level.X, fuel = level.Manager.TotalFuel;
        level.Seconds(2);
        Assert.Equal(x, level.X);
        Assert.Equal(fuel, level.Manager.TotalFuel);

        Tap(level, "/HUD/PauseMenu/Menu/Board/Resume");
        Assert.Equal(1, level.World.Time.TimeScale);
        Assert.False(level.World.FindIncludingInactive("Menu")!.ActiveSelf);
        level.Seconds(1);
        Assert.True(level.X > x + 3, "driving again");
        Assert.True(level.Manager.TotalFuel < fuel);
    }

    /// <summary>
    /// The pause falls half a second after the run starts, inside a start sequence of about four
    /// seconds. The five seconds of waiting outlast it, so a sequence that reset the time scale or
    /// showed its advert regardless would be caught.
    /// </summary>
    [Fact]
    public void A_pause_in_the_first_seconds_is_not_undone_by_the_start_and_the_advert_waits_for_resume()
    {
        var ads = new CountingAds();
        try
        {
            using var level = new DrivingLevel();
            InterstitialAds.Controller = ads;
            Assert.True(level.World.StepUntil(() => level.Manager.Started, 600), "the run starts");
            level.Seconds(0.5);
            Tap(level, "/HUD/PauseMenu/PauseButton");
            float x = level.X;
            level.Seconds(5);
            Assert.Equal(0, level.World.Time.TimeScale);
            Assert.True(level.Node("/HUD/PauseMenu/Menu").ActiveSelf);
            Assert.Equal(x, level.X);
            Assert.Equal(0, ads.Shown);

            Tap(level, "/HUD/PauseMenu/Menu/Board/Resume");
            level.Seconds(0.5);
            // Exactly one: the advert held back by the pause comes after resume, and is not
            // repeated.
            Assert.Equal(1, ads.Shown);
        }
        finally
        {
            // The controller is static, so it is cleared even when an assertion fails, or later
            // tests would go on calling this counter.
            InterstitialAds.Controller = null;
        }
    }

    private sealed class CountingAds : IInterstitialAds
    {
        public int Shown;

        public void ShowInterstitialAd() => Shown++;
    }

    [Theory]
    [InlineData("/HUD/PauseMenu/Menu/Board/Retry", "Level0")]
    [InlineData("/HUD/PauseMenu/Menu/Board/Exit", "Selection2")]
    public void ThePauseMenuRetriesOrLeavesWithTimeRunning(string button, string scene)
    {
        using var level = new DrivingLevel().Started();
        Tap(level, "/HUD/PauseMenu/PauseButton");
        // Retry opens Level0 again, so the scene's name alone could not show that anything was
        // loaded; the count can.
        int loads = level.World.Scenes.LoadCount;
        Tap(level, button);
        level.Step(2);
        Assert.Equal(scene, level.World.Scenes.ActiveSceneName);
        Assert.True(level.World.Scenes.LoadCount > loads);
        Assert.Equal(1, level.World.Time.TimeScale);
    }

    /// <summary>
    /// The panels are switched on by hand, with no need to win or lose a run first.
    /// </summary>
    [Theory]
    [InlineData("/HUD/Lost/Board/Retry", "Level0")]
    [InlineData("/HUD/Lost/Board/Exit", "Selection2")]
    [InlineData("/HUD/Win/Board/Next", "Selection2")]
    public void TheEndPanelsLeadOn(string button, string scene)
    {
        using var level = new DrivingLevel().Started();
        // Splitting "/HUD/Lost/Board/Retry" gives an empty string, "HUD", "Lost" and so on, so
        // index 2 is the panel's name.
        level.Node("/HUD").Find(button.Split('/')[2])!.SetActive(true);
        level.World.Time.TimeScale = 0;
        // The panel's shade covers the pause button: a finished run cannot be paused and resumed.
        Tap(level, "/HUD/PauseMenu/PauseButton");
        Assert.False(level.World.FindIncludingInactive("Menu")!.ActiveSelf);
        Tap(level, button);
        level.Step(2);
        Assert.Equal(scene, level.World.Scenes.ActiveSceneName);
        Assert.Equal(1, level.World.Time.TimeScale);
    }

    /// <summary>
    /// The level opened comes from the stored LevelNumber, set to 1 here, and the vehicle must be
    /// the one from the workshop. It appears some frames after the scene does, hence the wait.
    /// </summary>
    [Fact]
    public void TheWorkshopsEndOffersADriveInTheChosenLevel()
    {
        var w = Workshop.Workshop.Open(2);
        w.World.Prefs.SetInt(Keys.LevelNumber, 1);
        var next = w.Manager.Next3!;
        next.SetActive(true);
        w.Step();
        var drive = next.Find("Drive")!;
        var at = ShellGame.ScreenOf(drive);
        w.Finger.Press(at);
        w.Step(2);
        w.Finger.Release(at);
        w.Step(3);
        Assert.Equal("Level1", w.World.Scenes.ActiveSceneName);
        Assert.True(w.World.StepUntil(() => w.World.FindComponent<CarController>() != null, 30));
        Assert.Equal("digger(Clone)", StartPoint.Instance!.CurrentTruck!.Name);
    }

    /// <summary>
    /// For n = 3 both names lead to levels/level-3.yaml, but the active scene keeps the name it was
    /// opened by, here "Level 3".
    /// </summary>
    [Fact]
    public void BothNamesOfALevelOpenItsOneFile()
    {
        var source = new FileSceneSource(Engine.Core.ContentPaths.Root);
        for (int n = 0; n < 5; n++)
        {
            string file = source.Catalogue.FileOf(Scenes.Level(n))!;
            Assert.Equal($"levels/level-{n}.yaml", file);
            Assert.Equal(file, source.Catalogue.FileOf(Scenes.LevelWithSpace(n)));
        }
        using var level = new DrivingLevel(Scenes.LevelWithSpace(3));
        Assert.Equal("Level 3", level.World.Scenes.ActiveSceneName);
        Assert.NotNull(level.World.FindComponent<TrackBuilder>());
    }

    /// <summary>
    /// Each press of Right is given 0.6 s to finish its slide before the next, so two presses bring
    /// the counter from 0 to 2.
    /// </summary>
    [Fact]
    public void TheLevelCarouselOpensTheCentredLevelAndGoesHome()
    {
        using var game = new ShellGame(Scenes.Selection2);
        var carousel = game.World.FindComponent<SelectionManager>()!;
        Assert.Equal(5, carousel.Trucks.Count);
        game.Tap("/Canvas/Right");
        game.Wait(0.6f);
        game.Tap("/Canvas/Right");
        game.Wait(0.6f);
        Assert.Equal(2, carousel.counter);
        game.Tap("/Canvas/Next");
        game.World.Step(3);
        Assert.Equal("Level 2", game.Scene);

        // A second game is needed because the first has already left the carousel.
        using var again = new ShellGame(Scenes.Selection2);
        again.Tap("/Canvas/Home");
        again.World.Step(2);
        Assert.Equal(Scenes.MainMenu, again.Scene);
    }
}
