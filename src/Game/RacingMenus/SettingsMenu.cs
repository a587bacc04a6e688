using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.RacingMenus;

/// <summary>
/// The settings page: engine and music volume, distance gauge and coin sound on or off, the screen size the
/// driving levels open at, the quality, and the developer codes (a grown-ups' box, behind the parent gate).
/// Every choice goes to the preference store at once; the driving levels read it when a level starts.
/// </summary>
public sealed class SettingsMenu : Component
{
    public Slider? engineVolume;
    public Slider? musicVolume;
    public Toggle? showDistance;
    public Toggle? coinAudio;
    public InputField? cheatBox;
    public Label? currentResolution;
    public Label? currentQuality;

    /// <summary>Set in the scene; without it the cheat box does nothing.</summary>
    public bool activateCheats;

    /// <summary>The developer codes, compared exactly with the cheat box's text.</summary>
    public static class Codes
    {
        public static readonly (string Code, int Coins)[] CoinCodes = [("bolt-coins-10k", 10000), ("bolt-coins-100k", 100000), ("bolt-coins-1m", 1000000)];
        public static string Level(int n) => "bolt-level-" + CoinPurse.Text(n);
        public const string AllLevels = "bolt-all-levels";
        public static string Car(int n) => "bolt-car-" + CoinPurse.Text(n);
        public const string AllCars = "bolt-all-cars";
    }

    /// <summary>"Resolution" 0, 1, 2 and their labels.</summary>
    public static string? ResolutionLabel(int value) => value switch { 0 => "500", 1 => "720P", 2 => "1080P", _ => null };

    /// <summary>"Quality" 0, 3, 5 and their labels.</summary>
    public static string? QualityLabel(int value) => value switch { 0 => "Low", 3 => "Medium", 5 => "High", _ => null };

    /// <summary>The quality level last applied (the desktop draws every level alike; kept for what reads it).</summary>
    public static int AppliedQuality { get; private set; }

    protected override void OnFirstFrame()
    {
        var prefs = World.Prefs;
        if (showDistance != null)
            showDistance.IsOn = prefs.GetInt(Keys.ShowDistance) == Keys.Yes;
        if (coinAudio != null)
            coinAudio.IsOn = prefs.GetInt(Keys.CoinAudio) == Keys.Yes;
        ShowResolution();
        ShowQuality();
        engineVolume?.SetValueWithoutNotify(prefs.GetFloat(Keys.EngineVolume));
        musicVolume?.SetValueWithoutNotify(prefs.GetFloat(Keys.MusicVolume));
    }

    public void SetEngineVolume()
    {
        if (engineVolume != null)
            World.Prefs.SetFloat(Keys.EngineVolume, engineVolume.Value);
    }

    public void SetMusicVolume()
    {
        if (musicVolume != null)
            World.Prefs.SetFloat(Keys.MusicVolume, musicVolume.Value);
    }

    public void SetShowDistance() => StartSequence(saveDistance());

    public void SetCoinAudio() => StartSequence(saveCoinAudio());

    // The toggle's own press handler may still flip it after this call in the same frame: read it at the frame's end.
    private IEnumerator<Wait> saveDistance()
    {
        yield return Wait.EndOfFrame;
        if (showDistance != null)
            World.Prefs.SetInt(Keys.ShowDistance, showDistance.IsOn ? Keys.Yes : 0);
    }

    private IEnumerator<Wait> saveCoinAudio()
    {
        yield return Wait.EndOfFrame;
        if (coinAudio != null)
            World.Prefs.SetInt(Keys.CoinAudio, coinAudio.IsOn ? Keys.Yes : 0);
    }

    public void SetResolution(int val)
    {
        World.Prefs.SetInt(Keys.Resolution, val);
        ShowResolution();
    }

    public void SetQualityLevel(int val)
    {
        World.Prefs.SetInt(Keys.Quality, val);
        ShowQuality();
        AppliedQuality = val;
        Log.Info($"settings: quality level {val}");
    }

    private void ShowResolution()
    {
        if (currentResolution != null && ResolutionLabel(World.Prefs.GetInt(Keys.Resolution)) is { } text)
            currentResolution.Text = text;
    }

    private void ShowQuality()
    {
        if (currentQuality != null && QualityLabel(World.Prefs.GetInt(Keys.Quality)) is { } text)
            currentQuality.Text = text;
    }

    /// <summary>The cheat box's submit control.</summary>
    public void EnterCheat()
    {
        if (!activateCheats || cheatBox == null)
            return;
        var prefs = World.Prefs;
        string text = cheatBox.Text;
        foreach (var (code, coins) in Codes.CoinCodes)
            if (text == code)
                CoinPurse.Add(prefs, coins);
        for (int n = 1; n <= 10; n++)
            if (text == Codes.Level(n))
                prefs.SetInt(Keys.Level(n), Keys.Yes);
        if (text == Codes.AllLevels)
            for (int n = 0; n < 100; n++)
                prefs.SetInt(Keys.Level(n), Keys.Yes);
        for (int n = 1; n <= 10; n++)
            if (text == Codes.Car(n))
                prefs.SetInt(Keys.Car(n), Keys.Yes);
        if (text == Codes.AllCars)
            for (int n = 0; n < 100; n++)
                prefs.SetInt(Keys.Car(n), Keys.Yes);
    }
}
