using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.RacingMenus;

/// <summary>The four upgrade tracks of a car.</summary>
public enum UpgradeTrack { Engine, Suspension, Fuel, Speed }

/// <summary>
/// The upgrade page: for the selected car, four tracks (engine, suspension, fuel, speed) with the level, the
/// number of levels and the price of the next one; a press buys the next level for coins. Levels are stored
/// per car ("Engine" + car…) and the driving levels index their value lists by them.
/// </summary>
public sealed class Upgrade : Component
{
    public int Engine, Fuel, Suspension, Speed;
    public List<int> enginePrice = [];
    public List<int> fuelPrice = [];
    public List<int> suspensionPrice = [];
    public List<int> speedPrice = [];

    /// <summary>The car whose upgrades are shown ("SelectedCar", copied by <see cref="LoadUpgrade"/>).</summary>
    public int id;

    public Label? CoinsTXT;
    public Label? TorqueTXT, SuspensionTXT, FuelTXT, SpeedTXT;
    public Label? priceTorqueTXT, priceSuspensionTXT, priceFuelTXT, priceSpeedTXT;
    public Node? Shop;
    public Node? Loading;
    public SoundClip? Buy;
    public SoundClip? Caution;
    public AudioSource? audioSource;
    public Toggle? ControllAsist;

    public static string Key(UpgradeTrack track, int car) => track switch
    {
        UpgradeTrack.Engine => Keys.Engine(car),
        UpgradeTrack.Suspension => Keys.Suspension(car),
        UpgradeTrack.Fuel => Keys.Fuel(car),
        _ => Keys.Speed(car),
    };

    public List<int> Prices(UpgradeTrack track) => track switch
    {
        UpgradeTrack.Engine => enginePrice,
        UpgradeTrack.Suspension => suspensionPrice,
        UpgradeTrack.Fuel => fuelPrice,
        _ => speedPrice,
    };

    private Label? LevelLabel(UpgradeTrack track) => track switch
    {
        UpgradeTrack.Engine => TorqueTXT,
        UpgradeTrack.Suspension => SuspensionTXT,
        UpgradeTrack.Fuel => FuelTXT,
        _ => SpeedTXT,
    };

    private Label? PriceLabel(UpgradeTrack track) => track switch
    {
        UpgradeTrack.Engine => priceTorqueTXT,
        UpgradeTrack.Suspension => priceSuspensionTXT,
        UpgradeTrack.Fuel => priceFuelTXT,
        _ => priceSpeedTXT,
    };

    /// <summary>The stored level of a track of car <see cref="id"/>; a damaged negative level counts as 0.</summary>
    public int LevelOf(UpgradeTrack track) => Math.Max(0, World.Prefs.GetInt(Key(track, id)));

    public static string LevelText(string prefix, int level, int levels) =>
        prefix + CoinPurse.Text(level) + " / " + CoinPurse.Text(levels);

    public static string PriceText(IReadOnlyList<int> prices, int level) =>
        level < prices.Count ? CoinPurse.Text(prices[level]) + " $" : "Completed";

    public void LoadUpgrade()
    {
        id = World.Prefs.GetInt(Keys.SelectedCar);
        foreach (var track in new[] { UpgradeTrack.Engine, UpgradeTrack.Suspension, UpgradeTrack.Fuel, UpgradeTrack.Speed })
            if (LevelLabel(track) is { } label)
                label.Text = LevelText("Level: ", LevelOf(track), Prices(track).Count);
        CoinPurse.Show(CoinsTXT, World.Prefs);
        foreach (var track in new[] { UpgradeTrack.Engine, UpgradeTrack.Speed, UpgradeTrack.Fuel, UpgradeTrack.Suspension })
            if (PriceLabel(track) is { } label)
                label.Text = PriceText(Prices(track), LevelOf(track));
    }

    public void EngineUpgrade() => BuyNext(UpgradeTrack.Engine);

    public void SuspensionUpgrade() => BuyNext(UpgradeTrack.Suspension);

    public void FuelUpgrade() => BuyNext(UpgradeTrack.Fuel);

    public void SpeedUpgrade() => BuyNext(UpgradeTrack.Speed);

    /// <summary>Buys the next level of one track; returns whether it was bought.</summary>
    public bool BuyNext(UpgradeTrack track)
    {
        var prefs = World.Prefs;
        var prices = Prices(track);
        int level = LevelOf(track);
        if (level >= prices.Count)
            return false;
        if (CoinPurse.PriceAt(prices, level, $"{track} level {level + 1} of car {id}") is not int price)
            return false;
        if (!CoinPurse.CanPay(prefs, price))
        {
            Shop?.SetActive(true);
            Play(Caution);
            return false;
        }
        Play(Buy);
        CoinPurse.TryPay(prefs, price);
        prefs.SetInt(Key(track, id), level + 1);
        CoinPurse.Show(CoinsTXT, prefs);
        if (LevelLabel(track) is { } levelLabel)
            levelLabel.Text = LevelText("Level : ", level + 1, prices.Count);
        if (PriceLabel(track) is { } priceLabel)
            priceLabel.Text = PriceText(prices, level + 1);
        return true;
    }

    private void Play(SoundClip? clip)
    {
        if (audioSource == null)
            return;
        audioSource.Clip = clip;
        audioSource.Play();
    }

    public void StartGame()
    {
        World.Prefs.SetInt(Keys.AllScoreTemp, World.Prefs.GetInt(Keys.Coins));
        Node.SetActive(false);
    }

    public void SetControll() => StartSequence(ControllAsistanceSave());

    private IEnumerator<Wait> ControllAsistanceSave()
    {
        yield return Wait.EndOfFrame;
        if (ControllAsist != null)
            World.Prefs.SetInt(Keys.Assistance, ControllAsist.IsOn ? Keys.Yes : 0);
    }
}

/// <summary>
/// A row of segments that shows how far one track of the upgrade page has come: one segment lit per bought level.
/// It follows the store by itself, so it is right after a purchase, a new car and a fresh start alike.
/// </summary>
public sealed class UpgradeBar : Component
{
    public Upgrade? upgrade;
    public UpgradeTrack track;
    public List<Image> segments = [];
    public Color lit = new(0.235f, 0.769f, 0.416f, 1f);
    public Color unlit = new(1f, 1f, 1f, 0.35f);

    private int _car = -1;
    private string _key = "";
    private int _shown = -1;

    /// <summary>Segments lit now.</summary>
    public int Shown => _shown;

    protected override void OnFrame()
    {
        if (upgrade == null)
            return;
        if (upgrade.id != _car)
        {
            _car = upgrade.id;
            _key = Upgrade.Key(track, _car);
        }
        int level = Math.Clamp(World.Prefs.GetInt(_key), 0, segments.Count);
        if (level == _shown)
            return;
        _shown = level;
        for (int i = 0; i < segments.Count; i++)
            if (segments[i] != null)
                segments[i].Color = i < level ? lit : unlit;
    }
}
