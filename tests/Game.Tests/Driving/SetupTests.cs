/*
 * Checks how a driving level configures itself from a PreferenceStore: upgrade levels, sound and
 * screen settings, the chosen vehicle, the music node and the advertisement request. The tests
 * that need stored values write them before constructing DrivingLevel, because the level reads
 * them during its set-up, and then compare the vehicle, the manager, the HUD nodes or the store
 * itself. ScreenSettings, StartPoint.Instance and InterstitialAds.Controller are static, so the
 * tests that must start from a known screen report one first, and the one that replaces the ad
 * controller clears it afterwards.
 */
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Driving;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Driving;

/// <summary>A level set up from the stored settings and upgrades, and the vehicle the start point makes.</summary>
public class SetupTests
{
    /// <summary>
    /// The last row mixes both ends: engine 9, speed 6 and fuel 40 run past their lists, while
    /// suspension -4 must give 140, the same value that level 0 gives in the first row.
    /// </summary>
    public static TheoryData<int[], float, float, float, float> UpgradeCases => new()
    {
        // Engine, Speed, Suspension, Fuel levels of car 0 → motorPower, maxSpeed, RotateForce, FuelTime
        { [0, 0, 0, 0], 1400, 14, 140, 0.17f },
        { [2, 1, 5, 3], 1700, 15, 190, 0.26f },
        // Past the lists' end (a shop with more levels, a damaged store): the last entry; below 0: the first.
        { [9, 6, -4, 40], 2150, 19, 140, 0.35f },
    };

    /// <summary>
    /// The position in the levels array decides which key it is stored under, so the order here
    /// must match the order of the rows above.
    /// </summary>
    [Theory]
    [MemberData(nameof(UpgradeCases))]
    public void StoredUpgradeLevelsPickFromTheVehiclesValueLists(int[] levels, float motor, float speed, float rotate, float fuelTime)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.Engine(0), levels[0]);
        prefs.SetInt(Keys.Speed(0), levels[1]);
        prefs.SetInt(Keys.Suspension(0), levels[2]);
        prefs.SetInt(Keys.Fuel(0), levels[3]);
        using var level = new DrivingLevel(prefs: prefs);
        var car = level.Car;
        Assert.Equal(motor, car.powerTemp); // copied at the vehicle's first frame, after the loader
        Assert.Equal(speed, car.maxSpeed);
        Assert.Equal(rotate, car.RotateForce);
        Assert.Equal(fuelTime, level.Manager.FuelTime);
    }

    [Fact]
    public void UpgradesOfAnotherCarDoNotTouchThisOne()
    {
        // Car 3 gets engine level 4, yet car 0 must keep 1400, its level 0 value in UpgradeCases.
        // A loader that ignored the car number in the key would fail here.
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.Engine(3), 4);
        using var level = new DrivingLevel(prefs: prefs, truck: 0);
        Assert.Equal(1400, level.Car.powerTemp);
    }

    [Fact]
    public void EveryEntryReloadsTheLevelOnceAndTheKeyAlternates()
    {
        var prefs = new PreferenceStore();
        using var level = new DrivingLevel(prefs: prefs);
        int loads = level.World.Scenes.LoadCount;
        Assert.Equal(SettingsLoader.Settled, prefs.GetInt(Keys.Loaded));
        Assert.Equal(2, loads); // the entry and its one reload

        // Out to the carousel and in again: one more reload, 3 then 7.
        level.World.Scenes.Load(Scenes.Selection2);
        level.Step(2);
        Assert.Equal(SettingsLoader.Settled, prefs.GetInt(Keys.Loaded));
        level.World.Scenes.Load(Scenes.LevelWithSpace(1));
        // Keeps a value only when it differs from the one before, so 40 frames shrink to the
        // sequence of changes. The first sample is taken after a step, so the value left over from
        // the previous visit is not in the list.
        var seen = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            level.Step();
            int value = prefs.GetInt(Keys.Loaded);
            if (seen.Count == 0 || seen[^1] != value)
                seen.Add(value);
        }
        Assert.Equal([SettingsLoader.JustReloaded, SettingsLoader.Settled], seen); // from 7 when it left
        // The three extra loads are the carousel, the level's entry and that entry's single
        // reload.
        Assert.Equal(loads + 3, level.World.Scenes.LoadCount);
    }

    [Fact]
    public void StoredSettingsAreApplied()
    {
        // Each value differs from what an empty store gives, as the next test shows, so a setting
        // that was ignored could not pass by chance.
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.ShowDistance, 0);
        prefs.SetInt(Keys.CoinAudio, 0);
        prefs.SetFloat(Keys.EngineVolume, 0.3f);
        prefs.SetFloat(Keys.MusicVolume, 0.2f);
        prefs.SetInt(Keys.Resolution, 1);
        using var level = new DrivingLevel(prefs: prefs);
        level.Step(2);
        Assert.False(level.Node("/HUD").Find("Distance")!.ActiveSelf);
        Assert.Equal(0f, level.Node("/HUD/Sounds/Coin").GetComponent<AudioSource>()!.Volume);
        Assert.Equal(0.3f, level.Car.EngineSoundS!.Volume, 3);
        Assert.Equal(0.2f, LevelMusicNode.Find(level.World)!.GetComponent<AudioSource>()!.Volume, 3);
        Assert.Equal((1280, 720, true), (ScreenSettings.Width, ScreenSettings.Height, ScreenSettings.FullScreen));
        Assert.Equal(SettingsLoader.CameraAspect, Camera.Main(level.World)!.Aspect);
    }

    [Fact]
    public void UnsetSettingsReadAsTheFirstRunValuesAndLeaveTheWindowAlone()
    {
        // Puts the static screen state at a known size that no stored resolution asks for;
        // otherwise it could hold whatever an earlier test left there.
        ScreenSettings.Report(1600, 900, false);
        using var level = new DrivingLevel();
        level.Step(2);
        Assert.True(level.Node("/HUD/Distance").ActiveSelf);
        Assert.Equal(1f, level.Node("/HUD/Sounds/Coin").GetComponent<AudioSource>()!.Volume);
        Assert.Equal(DrivingSettings.FirstRunEngineVolume, level.Car.EngineSoundS!.Volume, 3);
        Assert.Equal(DrivingSettings.FirstRunMusicVolume, LevelMusicNode.Find(level.World)!.GetComponent<AudioSource>()!.Volume, 3);
        Assert.Equal((1600, 900, false), (ScreenSettings.Width, ScreenSettings.Height, ScreenSettings.FullScreen));
    }

    [Fact]
    public void AResolutionNotOnTheListLeavesTheScreenAlone()
    {
        ScreenSettings.Report(1600, 900, false);
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.Resolution, 5);
        using var level = new DrivingLevel(prefs: prefs);
        Assert.Equal((1600, 900, false), (ScreenSettings.Width, ScreenSettings.Height, ScreenSettings.FullScreen));
    }

    [Fact]
    public void SuccessiveLevelsShareOneMusicNodeAndTheCarouselStopsIt()
    {
        var prefs = new PreferenceStore();
        using var level = new DrivingLevel(prefs: prefs);
        level.Step(2);
        // Assert.Same needs the very same node after the move to another level, so a stopped and
        // recreated one fails. Counting the roots by name also catches a second copy that a lookup
        // returning one node would hide.
        var music = LevelMusicNode.Find(level.World);
        Assert.NotNull(music);
        level.World.Scenes.Load(Scenes.Level(2));
        level.Step(6);
        Assert.Same(music, LevelMusicNode.Find(level.World));
        Assert.Single(level.World.Roots, r => r.Name == LevelMusicNode.CopyName);
        level.World.Scenes.Load(Scenes.Selection2);
        level.Step(2);
        Assert.Null(LevelMusicNode.Find(level.World));
    }

    [Theory]
    [InlineData(4, "oil-tanker")]
    [InlineData(12, "ambulance")]
    [InlineData(13, "cement-mixer")] // a helicopter has no driving vehicle
    [InlineData(99, "cement-mixer")]
    [InlineData(-1, "cement-mixer")]
    public void TheStartPointMakesTheChosenVehicleOrTheFirstOne(int truck, string made)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.TruckNumber, truck);
        using var level = new DrivingLevel(prefs: prefs);
        Assert.Equal(made + "(Clone)", StartPoint.Instance!.CurrentTruck!.Name);
        Assert.Same(level.Car.Node, StartPoint.Instance.CurrentTruck.GetChild(DrivingVehicleLayout.BodyIndex));
        // The warning must be logged exactly when the number lies outside 0 to 12: vehicles 4 and
        // 12 stay silent, while 13, 99 and -1 are reported and fall back to the first vehicle.
        Assert.Equal(truck is >= 0 and <= 12, !level.Logged("no vehicle for"));
        Assert.Equal(truck, prefs.GetInt(Keys.TruckNumber)); // the store keeps what it held
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void ALevelStartMarksThatALevelHasStarted()
    {
        var prefs = new PreferenceStore();
        // Stored as 0 first, so the 1 read back can only come from the level's start.
        prefs.SetInt(Keys.Adg, 0);
        using var level = new DrivingLevel(prefs: prefs);
        Assert.Equal(1, prefs.GetInt(Keys.Adg));
    }

    [Fact]
    public void TheStartAsksTheAdControllerForAnInterstitial()
    {
        var ads = new CountingAds();
        try
        {
            // After the scene's own ad controller has plugged itself in.
            using var level = new DrivingLevel();
            InterstitialAds.Controller = ads;
            level.Started();
            Assert.Equal(1, ads.Shown);
        }
        finally
        {
            // The controller is static, so it is cleared even when an assertion throws; a later
            // level would otherwise call this test's counter.
            InterstitialAds.Controller = null;
        }
    }

    /// <summary>
    /// Counts calls instead of setting a flag, so that a second request during one start fails the
    /// test too.
    /// </summary>
    private sealed class CountingAds : IInterstitialAds
    {
        public int Shown;

        public void ShowInterstitialAd() => Shown++;
    }
}
