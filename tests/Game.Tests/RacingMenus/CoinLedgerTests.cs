/*
 * Tests the coin balance by running the racing menu beside a simple model of it. Each random step
 * earns, buys or reloads, and the model works out from the prices alone whether a purchase should
 * succeed. The stored balance is compared after every step, so a mismatch shows at the step that
 * caused it, while the ownership and upgrade keys are compared once at the end. A second test
 * covers the limits of adding coins.
 */
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.RacingMenus;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.RacingMenus;

public class CoinLedgerTests
{
    /// <summary>
    /// Random runs of earning, buying cars and levels (pressed and centred at random), upgrading any car and
    /// opening the menu again: the balance is always the start plus what was earned minus what was paid, never
    /// below 0, and every ownership and upgrade key says exactly what was paid for.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void NoCoinIsEverLostOrMade(int seed)
    {
        // All choices come from this seed, so a failing run can be repeated exactly.
        var random = new Random(seed);
        var prefs = new PreferenceStore();
        var game = RacingMenu.Open(prefs);
        try
        {
            // Starts from the balance found after the menu has opened. Even 400 gifts of 30000
            // make only 12,000,000, so the upper limit of the balance plays no part here.
            long expected = prefs.GetInt(Keys.Coins);
            // Car 0 and level 0 count as owned from the start, so buying them must cost nothing.
            var cars = new HashSet<int> { 0 };
            var levels = new HashSet<int> { 0 };
            var upgrades = new Dictionary<(int Car, UpgradeTrack Track), int>();
            int carCount = game.CarPage().locks.Count;
            for (int step = 0; step < 400; step++)
            {
                // The pages are looked up at every step because a reload replaces the scene's
                // objects.
                var carPage = game.CarPage();
                var levelPage = game.Any<LevelSelect>(RacingMenu.Levels);
                var upgrade = game.Any<Upgrade>(RacingMenu.Upgrades);
                switch (random.Next(6))
                {
                    case 0:
                        // About one gift in three is 30000, so dear items come within reach, while
                        // the small ones keep the balance near the prices.
                        int earned = random.Next(0, 3) == 0 ? 30000 : random.Next(1, 2500);
                        CoinPurse.Add(prefs, earned);
                        expected += earned;
                        break;
                    case 1:
                    {
                        int n = random.Next(carCount);
                        // The centred car is drawn separately from the pressed one, so the
                        // purchase has to follow the argument n and not id.
                        carPage.id = random.Next(carCount);
                        int price = carPage.priceList[n];
                        bool owned = cars.Contains(n);
                        carPage.Buy(n);
                        // A balance equal to the price is enough. The model's ownership was read
                        // before the call, so a second purchase of the same car must leave the
                        // balance alone.
                        if (!owned && expected >= price)
                        {
                            expected -= price;
                            cars.Add(n);
                        }
                        // Shows the cars page again, so the next step starts alike whatever Buy
                        // did to it.
                        game.Any(RacingMenu.Cars).SetActive(true);
                        break;
                    }
                    case 2:
                    {
                        int n = random.Next(levelPage.priceList.Count);
                        levelPage.id = random.Next(levelPage.priceList.Count);
                        bool owned = levels.Contains(n);
                        int price = levelPage.priceList[n];
                        levelPage.Buy(n);
                        if (!owned && expected >= price)
                        {
                            expected -= price;
                            levels.Add(n);
                        }
                        game.Any("Canvas/Starting").SetActive(false);
                        break;
                    }
                    case 3:
                    case 4:
                    {
                        int car = random.Next(carCount);
                        var track = (UpgradeTrack)random.Next(4);
                        // The car is stored before LoadUpgrade is called, so that the prices and
                        // the purchase below concern this car.
                        prefs.SetInt(Keys.SelectedCar, car);
                        upgrade.LoadUpgrade();
                        // The number of upgrades already bought is also the index of the next
                        // price: after two purchases the next costs prices[2]. At prices.Count
                        // nothing is left to buy.
                        int level = upgrades.GetValueOrDefault((car, track));
                        var prices = upgrade.Prices(track);
                        bool bought = upgrade.BuyNext(track);
                        bool shouldBuy = level < prices.Count && expected >= prices[level];
                        Assert.Equal(shouldBuy, bought);
                        if (bought)
                        {
                            expected -= prices[level];
                            upgrades[(car, track)] = level + 1;
                        }
                        break;
                    }
                    default:
                        // A reload must neither change the balance nor forget a purchase, so the
                        // model stays as it is.
                        game.World.Scenes.Reload();
                        game.World.Step(2);
                        break;
                }
                game.World.Step();
                Assert.Equal(expected, prefs.GetInt(Keys.Coins));
                Assert.True(prefs.GetInt(Keys.Coins) >= 0);
            }
            // An owned item is stored as 3 and an unowned one as 0.
            for (int n = 0; n < carCount; n++)
                Assert.Equal(cars.Contains(n) ? 3 : 0, prefs.GetInt(Keys.Car(n)));
            for (int n = 0; n < 5; n++)
                Assert.Equal(levels.Contains(n) ? 3 : 0, prefs.GetInt(Keys.Level(n)));
            for (int car = 0; car < carCount; car++)
                foreach (var track in Enum.GetValues<UpgradeTrack>())
                    Assert.Equal(upgrades.GetValueOrDefault((car, track)), prefs.GetInt(Upgrade.Key(track, car)));
            // Guards against a run that passes without testing purchases. Car 0 is in the set from
            // the start, so more than one means a car was bought.
            Assert.True(cars.Count > 1 && upgrades.Count > 0, "the run bought something");
        }
        finally
        {
            game.Dispose();
        }
    }

    /// <summary>
    /// In the second row a balance of -50 counts as 0 before the gift, giving 100 and not 50. Gifts
    /// of 0 and -5 leave 20 untouched.
    /// </summary>
    [Theory]
    // Gifts stop at the largest balance the store holds instead of wrapping round to a debt.
    [InlineData(int.MaxValue - 10, 1_000_000, int.MaxValue)]
    [InlineData(-50, 100, 100)]
    [InlineData(20, 0, 20)]
    [InlineData(20, -5, 20)]
    public void GiftsNeverWrapOrTakeCoins(int balance, int gift, int expected)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.Coins, balance);
        CoinPurse.Add(prefs, gift);
        Assert.Equal(expected, prefs.GetInt(Keys.Coins));
    }
}
