/*
 * Opens the racing menu scene without a window on a prepared preference store, then checks what
 * taps and direct calls do to the stored keys and the pages on show. Tests that need exact
 * balances start from RacingMenu.OldStore, whose first-run and update marks keep the opening gifts
 * away; the gift tests build their stores by hand. In the car, level and toggle keys, 3 stands for
 * owned or switched on. A null from World.Find is how a test sees that a page or a lock is not
 * showing. Actions behind ParentGate take effect only after the digits of its Answer are keyed in.
 */
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.RacingMenus;
using BoltBubbles.Game.Shell;
using BoltBubbles.Game.Tests.Shell;

namespace BoltBubbles.Game.Tests.RacingMenus;

public class RacingMenuTests
{
    /// <summary>
    /// Paid once for a missing first-run mark and once for a missing update mark, so a store with
    /// neither gets 10000.
    /// </summary>
    private const int Gift = 5000;

    [Fact]
    public void AFreshInstallGetsTheDefaultsAndTwiceTheGiftAndOpeningAgainChangesNothing()
    {
        var prefs = new PreferenceStore();
        using (var game = RacingMenu.Open(prefs))
        {
            Assert.Equal(2 * Gift, prefs.GetInt(Keys.Coins));
            Assert.Equal(2, prefs.GetInt(Keys.Resolution));
            Assert.Equal(0.74f, prefs.GetFloat(Keys.EngineVolume));
            Assert.Equal(1f, prefs.GetFloat(Keys.MusicVolume));
            foreach (var key in new[] { Keys.ShowDistance, Keys.CoinAudio, Keys.Car(0), Keys.Level(0) })
                Assert.Equal(3, prefs.GetInt(key));
            Assert.Equal("10000", game.Get<Label>("Canvas/Top/Coins/Amount").Text);
            // Car 0 is among the defaults, so its card has no lock, while car 1 still has to be
            // bought.
            Assert.Null(game.World.Find($"{RacingMenu.Cars}/Strip/Row/0/Lock"));
            Assert.NotNull(game.World.Find($"{RacingMenu.Cars}/Strip/Row/1/Lock"));
            game.Tap("Canvas/Top/SettingsButton");
            Assert.Equal("1080P", game.Get<Label>($"{RacingMenu.Settings}/Card/Screen/Shown").Text);
            Assert.True(game.Get<Toggle>($"{RacingMenu.Settings}/Card/Distance/Toggle").IsOn);
        }
        // Taken after the first game is disposed, so the comparison covers only what the second
        // opening writes.
        var before = prefs.Snapshot();
        using (RacingMenu.Open(prefs)) { }
        Assert.Equal(before, prefs.Snapshot());
    }

    /// <summary>
    /// Each missing mark adds one gift on its own: 700 coins become 5700 with either mark absent.
    /// With both absent, a balance of -40 counts as zero first, giving 10000 and not 9960.
    /// </summary>
    [Theory]
    // An old store that already had the first run: the bonus once, and nothing of the first-run block again.
    [InlineData(true, false, 700, 700 + Gift)]
    [InlineData(true, true, 700, 700)]
    [InlineData(false, true, 700, 700 + Gift)]
    // A damaged negative balance is not carried into the gift.
    [InlineData(false, false, -40, 2 * Gift)]
    public void OldStoresGetOnlyWhatTheyHaveNotHad(bool firstRun, bool update, int coins, int expected)
    {
        var prefs = new PreferenceStore();
        if (firstRun)
            prefs.SetString(Keys.FirstRun, "True");
        if (update)
            prefs.SetString(Keys.Update, "True");
        prefs.SetInt(Keys.Coins, coins);
        // The first-run block sets the resolution to 2, so a 0 that survives shows that the block
        // did not run.
        prefs.SetInt(Keys.Resolution, 0);
        using var game = RacingMenu.Open(prefs);
        Assert.Equal(expected, prefs.GetInt(Keys.Coins));
        Assert.Equal(firstRun ? 0 : 2, prefs.GetInt(Keys.Resolution));
    }

    /// <summary>
    /// Car 1 costs 5000, so these are the two sides of the limit: the exact price buys it and
    /// leaves nothing, and one coin less leaves the balance alone and opens the shop.
    /// </summary>
    [Theory]
    [InlineData(5000, 5000, true)]
    [InlineData(4999, 4999, false)]
    public void BuyingACarTakesItsPriceOnlyWhenTheCoinsCoverIt(int coins, int left, bool bought)
    {
        var prefs = RacingMenu.OldStore((Keys.Coins, coins), (Keys.Car(0), 3));
        using var game = RacingMenu.Open(prefs);
        game.TapCard(RacingMenu.Cars, 1);
        Assert.Equal(bought ? 0 : left, prefs.GetInt(Keys.Coins));
        Assert.Equal(bought ? 3 : 0, prefs.GetInt(Keys.Car(1)));
        Assert.Equal(!bought, game.World.Find($"{RacingMenu.Cars}/Strip/Row/1/Lock") != null);
        Assert.Equal(!bought, game.World.Find(RacingMenu.Shop) != null);
        Assert.NotNull(game.World.Find(RacingMenu.Cars));   // the page stays either way
        // Buying does not choose the car; SelectedCar changes only on the next press.
        Assert.Equal(0, prefs.GetInt(Keys.SelectedCar));
        // A second press of the bought car chooses it and opens the upgrade page.
        if (bought)
        {
            game.TapCard(RacingMenu.Cars, 1);
            Assert.Equal(1, prefs.GetInt(Keys.SelectedCar));
            Assert.NotNull(game.World.Find(RacingMenu.Upgrades));
            Assert.Null(game.World.Find(RacingMenu.Cars));
        }
    }

    [Fact]
    public void APressChecksPaysAndGrantsThePressedCarNotTheOneCentredBefore()
    {
        // Car 2 costs 8000, so buying it leaves 1000 of the 9000. A check made against car 0, the
        // centred one, would find it owned and open the upgrade page without payment.
        var prefs = RacingMenu.OldStore((Keys.Coins, 9000), (Keys.Car(0), 3));
        using var game = RacingMenu.Open(prefs);
        var page = game.CarPage();

        // Centred on the owned car 0, the locked car 2 is pressed: it is bought, not chosen for free.
        page.id = 0;
        page.Buy(2);
        Assert.Equal(1000, prefs.GetInt(Keys.Coins));
        Assert.Equal(3, prefs.GetInt(Keys.Car(2)));
        Assert.NotNull(game.World.Find(RacingMenu.Cars));

        // Centred on the locked car 5, the owned car 0 is pressed: it is chosen, and nothing is paid for car 0 again.
        page.id = 5;
        // Car 5 is locked and centred, so a check on page.id instead of the argument would try to
        // sell car 5 and not choose car 0.
        page.Buy(0);
        Assert.Equal(1000, prefs.GetInt(Keys.Coins));
        Assert.Equal(0, prefs.GetInt(Keys.Car(5)));
        Assert.Equal(0, prefs.GetInt(Keys.SelectedCar));
        Assert.NotNull(game.World.Find(RacingMenu.Upgrades));
    }

    [Fact]
    public void ACarWithoutAPriceOrWithANegativeOneCannotBeBought()
    {
        var prefs = RacingMenu.OldStore((Keys.Coins, 100), (Keys.Car(0), 3));
        using var game = RacingMenu.Open(prefs);
        var page = game.CarPage();
        // Car 1 now has a price of -500, which a plain subtraction would turn into a gain: 100
        // coins would become 600. Car 7 lies past the end of the list.
        page.priceList = [0, -500];
        page.Buy(1);
        page.Buy(7);
        Assert.Equal(100, prefs.GetInt(Keys.Coins));
        Assert.Equal(0, prefs.GetInt(Keys.Car(1)));
        Assert.Equal(0, prefs.GetInt(Keys.Car(7)));
        // The refusal is silent. The shop opens when coins are short, not when an item has no
        // valid price.
        Assert.Null(game.World.Find(RacingMenu.Shop));
    }

    [Fact]
    public void TheLevelPageOwnsLevelZeroShowsEveryPriceAndStartsTheRaceWithTheChosenCar()
    {
        // The coins are exactly level 1's price, and car 3 is already owned, so ToUpgrades chooses
        // it without spending any.
        var prefs = RacingMenu.OldStore((Keys.Coins, 8000), (Keys.Car(0), 3), (Keys.Car(3), 3));
        using var game = RacingMenu.Open(prefs);
        game.ToUpgrades(3);
        game.Tap($"{RacingMenu.Upgrades}/Go");
        Assert.NotNull(game.World.Find(RacingMenu.Levels));
        // The store did not hold this key before, so the level page itself granted level 0.
        Assert.Equal(3, prefs.GetInt(Keys.Level(0)));
        Assert.Equal("16000", game.Get<Label>($"{RacingMenu.Levels}/Strip/Row/2/Lock/Price/Amount").Text);

        game.TapCard(RacingMenu.Levels, 1);
        Assert.Equal(0, prefs.GetInt(Keys.Coins));
        Assert.Equal(3, prefs.GetInt(Keys.Level(1)));
        // The first tap bought the level; this one chooses it and starts the race. TruckNumber
        // comes from the car chosen earlier, and both level keys from the card.
        game.TapCard(RacingMenu.Levels, 1);
        Assert.Equal(3, prefs.GetInt(Keys.TruckNumber));
        Assert.Equal(1, prefs.GetInt(Keys.SelectedLevel));
        Assert.Equal(1, prefs.GetInt(Keys.LevelNumber));
        game.World.Step();
        // Which branch runs depends on whether the build has a scene for level 1; the keys checked
        // above are written in both cases.
        if (game.World.Scenes.Exists(Scenes.Level(1)))
            Assert.Equal(Scenes.Level(1), game.Scene);
        else
        {
            // A level the build lacks: the child stays on the level page and hears "not yet".
            Assert.Equal(RacingMenu.Scene, game.Scene);
            Assert.NotNull(game.World.Find(RacingMenu.Levels));
            Assert.True(game.Node($"{RacingMenu.Levels}/Go").GetComponent<NotYet>()!.Answers > 0);
        }
    }

    [Fact]
    public void TheCardWithinOneHundredUnitsOfTheCentreIsThePagesItem()
    {
        using var game = RacingMenu.Open(RacingMenu.OldStore());
        var page = game.CarPage();
        var card = game.Get<CurrentSelected>($"{RacingMenu.Cars}/Strip/Row/4");
        var centre = game.Node($"{RacingMenu.Cars}/Centre");
        // The snapping strip would pull the row back towards a card and undo the offset set by
        // hand below.
        game.Get<ListSnap>($"{RacingMenu.Cars}/Strip").Enabled = false;
        // The limit is strict: a card exactly 100 units away does not count, and one at 99.5 does.
        foreach (var (offset, centred) in new[] { (100f, false), (99.5f, true) })
        {
            // No card has this number, so a page.id still at -1 shows that no card claimed the
            // centre.
            page.id = -1;
            var row = game.Get<RectTransform>($"{RacingMenu.Cars}/Strip/Row");
            // Moves the row by the gap between where the card should be and where it is. On the
            // second pass the card sits at 100, so the row shifts by -0.5.
            row.AnchoredPosition += new System.Numerics.Vector2(centre.Position.X + offset - card.Node.Position.X, 0);
            game.World.Step();
            // Rounds to the nearest half unit to hide float error: 99.498 doubles to 198.996,
            // rounds to 199 and halves to 99.5.
            Assert.Equal(offset, MathF.Round(card.Dist * 2) / 2);
            Assert.Equal(centred ? 4 : -1, page.id);
        }
    }

    [Fact]
    public void UpgradesSellOneLevelAtATimeUpToTheLastAndThenDoNothing()
    {
        // One coin below the first engine level's price of 2000, and car 2 is owned, so the
        // upgrade page opens for a car other than the first.
        var prefs = RacingMenu.OldStore((Keys.Coins, 1999), (Keys.Car(0), 3), (Keys.Car(2), 3));
        using var game = RacingMenu.Open(prefs);
        game.ToUpgrades(2);
        var upgrade = game.Get<Upgrade>(RacingMenu.Upgrades);
        var level = game.Get<Label>($"{RacingMenu.Upgrades}/Engine/Level");
        var price = game.Get<Label>($"{RacingMenu.Upgrades}/Engine/Price/Amount");
        Assert.Equal(2, upgrade.id);
        Assert.Equal("Level: 0 / 5", level.Text);
        Assert.Equal("2000 $", price.Text);

        // One coin short: the shop, the caution clip, and no key changes.
        game.Tap($"{RacingMenu.Upgrades}/Engine/Buy");
        Assert.NotNull(game.World.Find(RacingMenu.Shop));
        Assert.Equal("caution", upgrade.audioSource!.Clip!.Name);
        Assert.Equal(1999, prefs.GetInt(Keys.Coins));
        Assert.Equal(0, prefs.GetInt(Keys.Engine(2)));
        // The shop has to be closed here for the last check, that a finished upgrade does not open
        // it, to mean anything.
        game.Tap($"{RacingMenu.Shop}/Card/Close");

        // Exactly the price: bought, nothing left.
        prefs.SetInt(Keys.Coins, 2000);
        game.Tap($"{RacingMenu.Upgrades}/Engine/Buy");
        Assert.Equal(0, prefs.GetInt(Keys.Coins));
        // Upgrade levels are kept per car: car 2 gains the level, and car 0's key stays at zero.
        Assert.Equal(1, prefs.GetInt(Keys.Engine(2)));
        Assert.Equal(0, prefs.GetInt(Keys.Engine(0)));
        // After a purchase the label has a space before the colon, unlike on opening the page, and
        // the comparison is exact.
        Assert.Equal("Level : 1 / 5", level.Text);
        Assert.Equal("4000 $", price.Text);
        Assert.Equal(1, game.Get<UpgradeBar>($"{RacingMenu.Upgrades}/Engine/Bar").Shown);

        // Enough coins that money cannot stop a purchase, so four more taps take the engine from
        // level 1 to the last, 5.
        prefs.SetInt(Keys.Coins, 1_000_000);
        for (int i = 0; i < 4; i++)
            game.Tap($"{RacingMenu.Upgrades}/Engine/Buy");
        Assert.Equal(5, prefs.GetInt(Keys.Engine(2)));
        Assert.Equal("Completed", price.Text);
        int left = prefs.GetInt(Keys.Coins);
        // With the clip cleared, a null afterwards proves the extra tap played nothing, neither a
        // purchase sound nor the caution.
        upgrade.audioSource!.Clip = null;
        game.Tap($"{RacingMenu.Upgrades}/Engine/Buy");
        Assert.Equal(5, prefs.GetInt(Keys.Engine(2)));
        Assert.Equal(left, prefs.GetInt(Keys.Coins));
        Assert.Null(upgrade.audioSource.Clip);
        Assert.Null(game.World.Find(RacingMenu.Shop));
    }

    [Fact]
    public void ADamagedNegativeUpgradeLevelSellsTheFirstLevel()
    {
        // A stored level of -3 counts as 0, so the purchase writes 1 and not -2. The first fuel
        // level costs 1500, which leaves 3500 of the 5000 coins.
        var prefs = RacingMenu.OldStore((Keys.Coins, 5000), (Keys.Car(0), 3), (Keys.Fuel(0), -3));
        using var game = RacingMenu.Open(prefs);
        game.ToUpgrades(0);
        Assert.Equal("Level: 0 / 5", game.Get<Label>($"{RacingMenu.Upgrades}/Fuel/Level").Text);
        game.Tap($"{RacingMenu.Upgrades}/Fuel/Buy");
        Assert.Equal(1, prefs.GetInt(Keys.Fuel(0)));
        Assert.Equal(3500, prefs.GetInt(Keys.Coins));
    }

    [Fact]
    public void SettingsShowTheStoreAndWriteEachChoice()
    {
        // Only the first-run marks: every setting is absent.
        var prefs = RacingMenu.OldStore();
        prefs.SetInt(Keys.Quality, 1);
        using var game = RacingMenu.Open(prefs);
        game.Tap("Canvas/Top/SettingsButton");
        const string Card = RacingMenu.Settings + "/Card";
        // Absent keys read as zero, so the toggles are off, the sliders stand at 0 and the
        // resolution shows the label for 0. OldStore does not write the defaults that a first run
        // would.
        Assert.False(game.Get<Toggle>($"{Card}/Distance/Toggle").IsOn);
        Assert.False(game.Get<Toggle>($"{Card}/CoinSound/Toggle").IsOn);
        Assert.Equal("500", game.Get<Label>($"{Card}/Screen/Shown").Text);
        Assert.Equal("", game.Get<Label>($"{Card}/Quality/Shown").Text);   // 1 has no label: the scene's text stays
        Assert.Equal(0f, game.Get<Slider>($"{Card}/Engine/Slider").Value);
        Assert.Equal(0f, game.Get<Slider>($"{Card}/Music/Slider").Value);

        // A toggle is written at the end of the frame it changed in, from its state then.
        var menu = game.Get<SettingsMenu>(RacingMenu.Settings);
        var toggle = game.Get<Toggle>($"{Card}/Distance/Toggle");
        // Setting the property does not write the key by itself; the step below runs the frame
        // that does.
        toggle.IsOn = true;
        game.World.Step();
        Assert.Equal(3, prefs.GetInt(Keys.ShowDistance));
        game.Tap($"{Card}/CoinSound/Toggle");
        Assert.Equal(3, prefs.GetInt(Keys.CoinAudio));
        game.Tap($"{Card}/CoinSound/Toggle");
        Assert.Equal(0, prefs.GetInt(Keys.CoinAudio));

        foreach (var (button, key, value, label) in new[]
        {
            ("Screen/720P", Keys.Resolution, 1, "720P"), ("Screen/1080P", Keys.Resolution, 2, "1080P"),
            ("Quality/High", Keys.Quality, 5, "High"), ("Quality/Medium", Keys.Quality, 3, "Medium"),
        })
        {
            game.Tap($"{Card}/{button}");
            Assert.Equal(value, prefs.GetInt(key));
            // The part before the slash names the settings row, so "Screen/720P" checks the label
            // and rings under "Screen".
            string row = button.Split('/')[0];
            Assert.Equal(label, game.Get<Label>($"{Card}/{row}/Shown").Text);
            // The ring marks the stored choice, and only it.
            Assert.Equal([$"Chosen{value}"], game.Node($"{Card}/{row}").Children.Where(c => c.ActiveSelf && c.Name.StartsWith("Chosen")).Select(c => c.Name));
        }
        // A value without a label is stored as given, while the label keeps its last text, here
        // from the earlier 1080P tap.
        menu.SetResolution(9);
        Assert.Equal(9, prefs.GetInt(Keys.Resolution));
        Assert.Equal("1080P", game.Get<Label>($"{Card}/Screen/Shown").Text);

        game.Get<Slider>($"{Card}/Music/Slider").Value = 0.25f;
        // No step comes between setting the slider and this check, so its value is written as it
        // changes, unlike the toggles.
        Assert.Equal(0.25f, prefs.GetFloat(Keys.MusicVolume));
        game.Tap($"{Card}/Close");
        Assert.Null(game.World.Find(RacingMenu.Settings));
    }

    [Fact]
    public void DeveloperCodesAndKeysWaitForAGrownUp()
    {
        // Ten coins to begin with make each grant visible: 10 and then 10010 after the first code.
        var prefs = RacingMenu.OldStore((Keys.Coins, 10));
        using var game = RacingMenu.Open(prefs);
        var gate = ParentGate.Current!;
        game.Tap("Canvas/Top/SettingsButton");
        const string Card = RacingMenu.Settings + "/Card";
        Assert.Null(game.World.Find($"{Card}/Codes"));

        // The box opens only past the gate; a wrong key leaves it shut.
        game.Tap($"{Card}/GrownUps");
        Assert.True(gate.IsAsking);
        // Turns the right digit into a different one between 1 and 9: 4 becomes 5, 9 becomes 1 and
        // 0 becomes 1.
        gate.Key(gate.Answer[0] % 9 + 1);
        game.World.Step();
        Assert.Null(game.World.Find($"{Card}/Codes"));
        game.Tap($"{Card}/GrownUps");
        // The answer is read after the second request, so it is the one the gate expects now. It
        // is copied first, so the loop does not walk the gate's own list while keys go in.
        foreach (int d in gate.Answer.ToArray())
            gate.Key(d);
        game.World.Step();
        var box = game.Get<InputField>($"{Card}/Codes/Box");
        var menu = game.Get<SettingsMenu>(RacingMenu.Settings);

        // The checks run in order on one store. The second code differs only in its capital letter
        // and must add nothing, so the balance is still 10010. The car code must grant car 4 and
        // leave cars 3 and 5 alone.
        foreach (var (code, check) in new (string, Action)[]
        {
            ("bolt-coins-10k", () => Assert.Equal(10_010, prefs.GetInt(Keys.Coins))),
            ("Bolt-coins-10k", () => Assert.Equal(10_010, prefs.GetInt(Keys.Coins))),
            ("bolt-car-4", () => Assert.Equal((0, 3, 0), (prefs.GetInt(Keys.Car(3)), prefs.GetInt(Keys.Car(4)), prefs.GetInt(Keys.Car(5))))),
            ("bolt-all-levels", () => Assert.All(Enumerable.Range(0, 100), n => Assert.Equal(3, prefs.GetInt(Keys.Level(n))))),
        })
        {
            box.Text = code;
            game.Tap($"{Card}/Codes/Ok");
            check();
        }
        // Without the scene's switch, no code does anything.
        menu.activateCheats = false;
        box.Text = "bolt-coins-1m";
        // Called directly, so the refusal is EnterCheat's own and does not depend on the button.
        menu.EnterCheat();
        Assert.Equal(10_010, prefs.GetInt(Keys.Coins));

        // The developer keys ask the gate too: nothing happens until it is answered.
        game.Input.KeyDown("LeftControl");
        game.Input.KeyDown("LeftShift");
        // Both modifier keys stay down for the rest of the test, so the later F9 presses are made
        // with them held as well. F10 grants 5000 once the gate is answered, which gives 15010.
        game.Key("F10");
        Assert.True(gate.IsAsking);
        Assert.Equal(10_010, prefs.GetInt(Keys.Coins));
        foreach (int d in gate.Answer.ToArray())
            gate.Key(d);
        Assert.Equal(15_010, prefs.GetInt(Keys.Coins));
        game.Key("F9");
        // Cancelling must drop the erase that F9 asked for; the same key is then pressed again and
        // answered.
        gate.Cancel();
        game.World.Step();
        Assert.Equal(15_010, prefs.GetInt(Keys.Coins));
        game.Key("F9");
        foreach (int d in gate.Answer.ToArray())
            gate.Key(d);
        game.World.Step(2);
        // Erased, then the menu opened again as on a fresh install.
        Assert.Equal(0, prefs.GetInt(Keys.Level(7)));
        // Level 7 was granted by the code above, so its zero shows the store was cleared. The
        // 10000 coins are the two opening gifts, paid again because the marks were erased too.
        Assert.Equal(2 * Gift, prefs.GetInt(Keys.Coins));
    }

    [Fact]
    public void LinksOutOpenOnlyPastTheGateAndOnlyHttpLinks()
    {
        using var game = RacingMenu.Open(RacingMenu.OldStore());
        var tools = game.Get<MenuTools>("MenuTools");
        var gate = ParentGate.Current!;
        // A null means nothing may open. The second case hides an extra parameter in the package
        // name, and escaping & to %26 and = to %3D keeps it inside the id.
        foreach (var (ask, expected) in new (Action, string?)[]
        {
            (tools.rateus, "https://play.google.com/store/apps/details?id=com.boltbubbles.workshop"),
            (() => tools.OpenGooglePlay("com.example.other&x=1"), "https://play.google.com/store/apps/details?id=com.example.other%26x%3D1"),
            (tools.MoreGame, "https://play.google.com/store/apps/developer?id=Bolt+and+Bubbles"),
            (() => tools.OpenURL("file:///etc/passwd"), null),
            (() => tools.OpenURL("javascript:alert(1)"), null),
        })
        {
            game.OpenedLinks.Clear();
            ask();
            // The gate asks even for links that will be refused; the scheme decides only after the
            // answer.
            Assert.True(gate.IsAsking);
            Assert.Empty(game.OpenedLinks);
            foreach (int d in gate.Answer.ToArray())
                gate.Key(d);
            Assert.Equal(expected == null ? [] : new[] { expected }, game.OpenedLinks);
        }
        game.World.Device.Settings.Set(MenuTools.DeveloperPageSetting, "");
        tools.MoreGame();
        Assert.False(gate.IsAsking);
    }

    [Fact]
    public void EveryPageGoesBackAndTheMainMenuLeadsIn()
    {
        var prefs = RacingMenu.OldStore((Keys.Car(0), 3));
        // Starts in the main menu, not through RacingMenu.Open, so that the way in is tested too.
        using var game = new ShellGame("MainMenu", prefs);
        game.Tap("Canvas/Menu/Racing");
        game.World.Step();
        Assert.Equal(RacingMenu.Scene, game.Scene);
        game.ToUpgrades(0);
        game.Tap($"{RacingMenu.Upgrades}/Go");
        game.Tap("Canvas/Top/SettingsButton");
        // Settings now lies over the level page. Each Back closes one layer, so the pairs list the
        // page that must show and the one that must be gone, from the top down.
        foreach (var (open, gone) in new[]
        {
            (RacingMenu.Levels, RacingMenu.Settings), (RacingMenu.Upgrades, RacingMenu.Levels), (RacingMenu.Cars, RacingMenu.Upgrades),
        })
        {
            game.Tap("Canvas/Top/Back");
            Assert.NotNull(game.World.Find(open));
            Assert.Null(game.World.Find(gone));
        }
        game.Tap("Canvas/Top/Back");
        // Back on the car page leaves the scene, and the change takes effect on a later step.
        game.World.Step();
        Assert.Equal("MainMenu", game.Scene);
    }

    [Fact]
    public void TheMenuMusicTakesOverFromTheLevelMusic()
    {
        using var game = RacingMenu.Open(RacingMenu.OldStore());
        // Stands in for the music node a level leaves behind: it has the name the menu looks for
        // and survives scene loads. The reload then runs the menu's start-up while that node
        // exists.
        var levelMusic = game.World.CreateNode(MenuTools.LevelMusicCopy);
        levelMusic.AddComponent<AudioSource>();
        game.World.Scenes.KeepAcrossLoads(levelMusic);
        game.World.Scenes.Reload();
        game.World.Step(2);
        Assert.Null(game.World.Find(MenuTools.LevelMusicCopy));
        var music = game.Node(MenuTools.MenuMusicCopy).GetComponent<AudioSource>()!;
        Assert.True(music.Loop);
        // Reloading must not leave a second MenuTools next to the first.
        Assert.Single(game.World.FindComponents<MenuTools>());
    }

    [Fact]
    public void TheCoinShopsVideoGivesItsCoinsOnceWatchedAndClosingGivesNothing()
    {
        var prefs = RacingMenu.OldStore((Keys.Coins, 100), (Keys.Car(0), 3));
        using var game = RacingMenu.Open(prefs);
        // With 100 coins the car is out of reach, so the tap opens the shop.
        game.TapCard(RacingMenu.Cars, 1);
        var shop = game.Get<CoinShop>(RacingMenu.Shop);
        game.Tap($"{RacingMenu.Shop}/Card/Close");
        Assert.Null(game.World.Find(RacingMenu.Shop));
        Assert.Equal(100, prefs.GetInt(Keys.Coins));

        game.TapCard(RacingMenu.Cars, 1);
        // The rewarded video is loaded over several frames, so the test steps until it is ready
        // and fails after 300 steps.
        Assert.True(game.World.StepUntil(() => BoltBubbles.Game.Ads.GoogleAdMobController.Instance!.rewardedAd != null, 300), "a video is ready");
        game.Tap($"{RacingMenu.Shop}/Card/Video");
        var card = game.World.FindComponent<BoltBubbles.Game.Ads.HouseAdCard>()!;
        // The card runs for four seconds before it is closed, and closing it then earns the
        // reward.
        game.Wait(4f);
        card.CloseCard();
        game.World.Step(3);
        Assert.Equal(1, shop.Rewards);
        // The amount is read from the shop's own field, so a change of the reward does not break
        // the test.
        Assert.Equal(100 + shop.rewardCoins, prefs.GetInt(Keys.Coins));
        Assert.Null(game.World.Find(RacingMenu.Shop));
        // No second video is ready at once: the button answers "not yet" and gives nothing.
        game.TapCard(RacingMenu.Cars, 2);
        shop.WatchVideo();
        Assert.Equal(100 + shop.rewardCoins, prefs.GetInt(Keys.Coins));
    }

    [Fact]
    public void EveryPictureOfTheMenuIsDrawnOnceSoItsColourIsTheOneShown()
    {
        // A second picture on a node draws over the first: a lit upgrade segment came out grey-green that way.
        using var game = RacingMenu.Open(RacingMenu.OldStore());
        // Hidden pages are included. Distinct is needed because a node with two graphics turns up
        // once for each, and keeping the paths makes a failure name the nodes.
        var doubled = game.World.Roots.SelectMany(r => r.GetComponentsInChildren<BoltBubbles.Engine.UI.Graphic>(includeInactive: true))
            .Select(g => g.Node).Distinct().Where(n => n.GetComponents<BoltBubbles.Engine.UI.Graphic>().Count > 1).Select(n => n.Path).ToList();
        Assert.Empty(doubled);
    }
}
