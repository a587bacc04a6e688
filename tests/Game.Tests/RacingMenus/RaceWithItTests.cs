using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Driving;
using BoltBubbles.Game.RacingMenus;
using BoltBubbles.Game.Shell;
using BoltBubbles.Game.Tests.Shell;

namespace BoltBubbles.Game.Tests.RacingMenus;

public class RaceWithItTests
{
    // The level's start shows a house advert over everything; a child closes it once its close button wakes.
    private static void CloseTheAdvert(ShellGame game)
    {
        var card = game.World.FindComponent<BoltBubbles.Game.Ads.HouseAdCard>();
        if (card?.Close == null || !card.Node.ActiveInHierarchy)
            return;
        Assert.True(game.World.StepUntil(() => card.SecondsUntilClose <= 0, 600), "the advert's close button wakes");
        game.TapAt(ShellGame.ScreenOf(card.Close.Node));
        Assert.False(card.Node.ActiveInHierarchy && card.Ad != null, "the advert closed");
    }

    private static void UntilDriving(ShellGame game) =>
        Assert.True(game.World.StepUntil(() => game.Prefs.GetInt(Keys.Loaded) == SettingsLoader.Settled && game.World.FindComponent<CarController>() != null, 60),
            "the level opens with its vehicle");

    /// <summary>
    /// Coins earned on the road buy a car and an engine upgrade in the racing menu, and the next race drives that
    /// car with the bought engine.
    /// </summary>
    [Fact]
    public void CoinsEarnedInALevelBuyACarAndAnUpgradeThatTheNextRaceDrives()
    {
        StartPoint.Instance = null;
        var prefs = RacingMenu.OldStore((Keys.Car(0), 3), (Keys.Level(0), 3), (Keys.TruckNumber, 0));
        // No house card at the level's start: it would still cover the carousel's racing button when the child gets there.
        using var game = new ShellGame(Scenes.Level(0), prefs, s => s.Set(Game.Ads.AdsSettings.EnabledKey, "false"));
        UntilDriving(game);
        Assert.True(game.World.StepUntil(() => game.World.FindComponent<GameManager>()!.Started, 600), "the run starts");
        game.Wait(4.2f);
        CloseTheAdvert(game);

        // Past the 500, 1000, 1500 and 2000 marks: 1000 + 2000 + 3000 + 4000 coins.
        foreach (var item in game.World.FindComponents<ScoreItem>())
            if (item.type == ScoreType.Coin)
                Engine.Nodes.Component.Destroy(item.Node);
        var root = StartPoint.Instance!.CurrentTruck!;
        foreach (float x in new[] { 600f, 1100f, 1600f, 2100f })
        {
            float dx = x - game.World.FindComponent<CarController>()!.Node.Position.X;
            foreach (var body in root.GetComponentsInChildren<Engine.Physics2D.Rigidbody2D>())
                body.Node.Position += new System.Numerics.Vector3(dx, 0, 0);
            game.Wait(0.5f);
        }
        Assert.Equal(10_000, prefs.GetInt(Keys.Coins));

        // Out through the pause menu to the level carousel, and from there into the racing menu.
        game.World.FindComponent<Pause>()!.Exit();
        game.World.Step(2);
        Assert.Equal(Scenes.Selection2, game.Scene);
        game.Tap("Canvas/Racing");
        game.World.Step();
        Assert.Equal(RacingMenu.Scene, game.Scene);

        game.TapCard(RacingMenu.Cars, 1);        // buy
        game.TapCard(RacingMenu.Cars, 1);        // choose
        game.Tap($"{RacingMenu.Upgrades}/Engine/Buy");
        Assert.Equal(10_000 - 5000 - 2000, prefs.GetInt(Keys.Coins));
        game.Tap($"{RacingMenu.Upgrades}/Go");
        game.TapCard(RacingMenu.Levels, 0);
        game.World.Step(2);
        Assert.Equal(Scenes.Level(0), game.Scene);
        UntilDriving(game);

        var loader = StartPoint.Instance!.CurrentTruck!.GetComponent<UpgradeLoader>()!;
        var car = game.World.FindComponent<CarController>()!;
        Assert.Equal(1, loader.carID);
        Assert.Equal(loader.engineUpgrade[1], car.motorPower);
        Assert.NotEqual(loader.engineUpgrade[0], car.motorPower);
        Assert.Equal(loader.speedUpgrade[0], car.maxSpeed);
        Assert.Equal(3000, prefs.GetInt(Keys.Coins));
    }

    /// <summary>Every car the menu sells drives in the levels, and its value lists cover every level the shop sells.</summary>
    [Fact]
    public void EveryCarOfTheMenuHasADrivingVehicleWithAValueForEveryUpgradeLevel()
    {
        using var menu = RacingMenu.Open(RacingMenu.OldStore());
        var upgrade = menu.Any<Upgrade>(RacingMenu.Upgrades);
        int cars = menu.CarPage().locks.Count;
        Assert.Equal(cars, menu.CarPage().priceList.Count);
        StartPoint.Instance = null;
        using var level = new ShellGame(Scenes.Level(0), RacingMenu.OldStore());
        UntilDriving(level);
        var templates = StartPoint.Instance!.cars;
        Assert.Equal(cars, templates.Count);
        for (int n = 0; n < cars; n++)
        {
            var loader = templates[n]!.GetComponent<UpgradeLoader>()!;
            Assert.Equal(n, loader.carID);
            foreach (var (values, track) in new[]
            {
                (loader.engineUpgrade, UpgradeTrack.Engine), (loader.rotateUpgrade, UpgradeTrack.Suspension),
                (loader.fuelUpgrade, UpgradeTrack.Fuel), (loader.speedUpgrade, UpgradeTrack.Speed),
            })
                Assert.True(values.Count >= upgrade.Prices(track).Count + 1, $"car {n} {track}: {values.Count} values for {upgrade.Prices(track).Count} levels");
        }
    }
}
