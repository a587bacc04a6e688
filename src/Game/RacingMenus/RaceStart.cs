using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Ads;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.RacingMenus;

/// <summary>
/// The way from the racing menu into a race: shown when a level is chosen, it drives the chosen car
/// ("SelectedCar" is the vehicle number of the driving levels) in the chosen level ("Level" + "SelectedLevel").
/// A level the build lacks answers "not yet" and the level page comes back.
/// </summary>
public sealed class RaceStart : Component
{
    /// <summary>The page to come back to when the race cannot start.</summary>
    public Node? backTo;

    /// <summary>Answers "not yet" when the level is missing.</summary>
    public Node? notYetOn;

    /// <summary>The scene that was asked for last (tests read it).</summary>
    public string Requested = "";

    private bool _pending;

    // The page that opened this one hides itself right after; the start waits for the next frame.
    protected override void OnEnabled() => _pending = true;

    protected override void OnFrame()
    {
        if (!_pending)
            return;
        _pending = false;
        var prefs = World.Prefs;
        int car = prefs.GetInt(Keys.SelectedCar);
        int level = prefs.GetInt(Keys.SelectedLevel);
        prefs.SetInt(Keys.TruckNumber, car);
        prefs.SetInt(Keys.LevelNumber, level);
        Requested = Scenes.Level(level);
        if (World.Scenes.Load(Requested))
        {
            Log.Info($"racing menu: race with car {car} in level {level}");
            return;
        }
        Node.SetActive(false);
        backTo?.SetActive(true);
        NotYet.Answer(notYetOn);
    }
}

/// <summary>
/// The coin shop, shown when the coins are short: it pops in, offers a video advert that gives
/// <see cref="rewardCoins"/> once watched to the end, and closes.
/// </summary>
public sealed class CoinShop : Component
{
    public Node? card;
    public Engine.UI.Label? CoinsTXT;
    public Node? videoButton;
    public int rewardCoins = 500;

    /// <summary>Rewards given so far (tests).</summary>
    public int Rewards;

    protected override void OnEnabled()
    {
        if (card != null)
        {
            card.LocalScale = new Vector3(0.7f, 0.7f, 1);
            card.ScaleTo(Vector3.One, 0.3f, Ease.EaseOutBack);
        }
        var ads = Ads;
        videoButton?.SetActive(ads != null);
        if (ads != null && ads.rewardedAd == null)
            ads.RequestAndLoadRewardedAd();
    }

    private static GoogleAdMobController? Ads => GoogleAdMobController.Instance is { IsDestroyed: false, Node.IsDestroyed: false } a ? a : null;

    public void Close() => Node.SetActive(false);

    public void WatchVideo()
    {
        var ads = Ads;
        var ad = ads?.rewardedAd;
        if (ads == null || ad == null)
        {
            ads?.RequestAndLoadRewardedAd();
            NotYet.Answer(videoButton);
            return;
        }
        ads.rewardedAd = null;
        var world = World;
        ad.Show(_ => (ads.Sdk?.MainThread)?.Post(() => Reward(world)));
    }

    private void Reward(World world)
    {
        if (IsDestroyed)
            return;
        Rewards++;
        CoinPurse.Add(world.Prefs, rewardCoins);
        CoinPurse.Show(CoinsTXT, world.Prefs);
        Log.Info($"racing menu: a watched video gave {rewardCoins} coins");
        Close();
    }
}

/// <summary>The door into the racing menu from other scenes (the main menu, the level carousel).</summary>
public sealed class RacingMenuDoor : Component
{
    public const string Scene = "RacingMenu";

    public void Open()
    {
        if (!World.Scenes.Load(Scene))
            NotYet.Answer(PressedControl.Of(World));
    }
}
