using System.Numerics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Ads;

/// <summary>
/// How the stand-in ads service draws: the full-screen house card, the banner strip and the inspector, each
/// built from a template (content/prefabs/ads/). Lives on the ad controller's node, so it survives scene loads too.
/// </summary>
public sealed class HouseAdViews : Component
{
    /// <summary>The full-screen card (a <see cref="HouseAdCard"/> at its root).</summary>
    public Node? Card;

    /// <summary>The strip at the top of the screen (a <see cref="BannerStrip"/> at its root).</summary>
    public Node? Banner;

    /// <summary>The inspector panel (an <see cref="AdInspectorPanel"/> at its root).</summary>
    public Node? Inspector;

    /// <summary>The click of the cards' buttons; it stays when a card goes.</summary>
    public AudioSource? Click;

    /// <summary>The pictures the cards choose from (vehicle pictures).</summary>
    public Sprite[] Vehicles = [];

    /// <summary>One invitation per line: the words, then after "|" the scene the card's button opens.</summary>
    public string[] Invitations = [];

    // Its own draws: which card shows must not move the game's seeded random sequence (a replay plays the same frames).
    private readonly Random _random = new(22);

    public Node? ShowCard(LocalFullScreenAd ad)
    {
        if (Card == null)
            return null;
        var node = World.Instantiate(Card);
        World.Scenes.KeepAcrossLoads(node);
        var (words, scene) = Invitation(_random.Next(Math.Max(1, Invitations.Length)));
        int vehicle = Vehicles.Length == 0 ? 0 : _random.Next(Vehicles.Length);
        if (node.GetComponent<HouseAdCard>() is { } card)
            card.ClickSound = Click;
        node.GetComponent<HouseAdCard>()?.Present(ad, Vehicles.Length > 0 ? Vehicles[vehicle] : null, vehicle, words, scene);
        return node;
    }

    private (string Words, string Scene) Invitation(int i)
    {
        if (Invitations.Length == 0)
            return ("Come and play!", Scenes.Selection);
        string[] parts = Invitations[i].Split('|', 2, StringSplitOptions.TrimEntries);
        return (parts[0], parts.Length > 1 ? parts[1] : Scenes.Selection);
    }

    public Node? ShowBanner(LocalBanner banner, Node? existing)
    {
        if (existing is { IsDestroyed: false })
        {
            existing.SetActive(true);
            return existing;
        }
        if (Banner == null)
            return null;
        var node = World.Instantiate(Banner);
        World.Scenes.KeepAcrossLoads(node);
        int vehicle = Vehicles.Length == 0 ? 0 : _random.Next(Vehicles.Length);
        node.GetComponent<BannerStrip>()?.Present(banner, Vehicles.Length > 0 ? Vehicles[vehicle] : null, Invitation(_random.Next(Math.Max(1, Invitations.Length))).Words);
        return node;
    }

    public void HideBanner(Node? view)
    {
        if (view is { IsDestroyed: false })
            view.SetActive(false);
    }

    public void OpenInspector(List<string> lines, Action closed)
    {
        if (Inspector == null)
        {
            World.PostToMainThread(closed);
            return;
        }
        var node = World.Instantiate(Inspector);
        World.Scenes.KeepAcrossLoads(node);
        if (node.GetComponent<AdInspectorPanel>() is { } panel)
        {
            panel.ClickSound = Click;
            panel.Present(lines, closed);
        }
        else
            World.PostToMainThread(closed);
    }
}

/// <summary>
/// A full-screen house card: a vehicle, an invitation and a big button to go there, marked as an advert, with a
/// close button that wakes up after a short wait (real seconds, so a paused game does not hold it shut).
/// </summary>
public sealed class HouseAdCard : Component
{
    public Image? Vehicle;
    public Label? Invitation;
    public Label? Kind;
    public Button? Close;
    public Label? Countdown;
    public Node? Panel;

    /// <summary>The close button's face while it counts down (a plain button under the number), and once it works.</summary>
    public Sprite? WaitingFace, CloseFace;

    /// <summary>Played by the card's buttons (a source that outlives the card).</summary>
    public AudioSource? ClickSound;

    private LocalFullScreenAd? _ad;
    private string _scene = Scenes.Selection;
    private int _vehicle;
    private double _openedAt;
    private float _wait;
    private int _shownSeconds = -1;

    public LocalFullScreenAd? Ad => _ad;

    /// <summary>Real seconds until the close button works; 0 once it does.</summary>
    public float SecondsUntilClose => _ad == null ? 0 : MathF.Max(0, _wait - (float)(World.Time.RealTime - _openedAt));

    public void Present(LocalFullScreenAd ad, Sprite? vehicle, int vehicleIndex, string invitation, string scene)
    {
        _ad = ad;
        _scene = scene;
        _vehicle = vehicleIndex;
        _openedAt = World.Time.RealTime;
        _wait = Math.Clamp(ad.Format == AdFormat.AppOpen ? 0 : AdsSettingsOf(), 0, AdsSettings.LongestCloseWait);
        if (Vehicle != null && vehicle != null)
            Vehicle.Sprite = vehicle;
        if (Invitation != null)
            Invitation.Text = invitation;
        if (Kind != null)
            Kind.Text = ad.Format switch
            {
                AdFormat.Rewarded or AdFormat.RewardedInterstitial => "Advert: watch to the end for a star",
                AdFormat.AppOpen => "Advert: welcome back!",
                _ => "Advert",
            };
        if (Panel != null)
        {
            Panel.LocalScale = new Vector3(0.7f, 0.7f, 1);
            Panel.ScaleTo(Vector3.One, 0.35f, Ease.EaseOutBack);
        }
        ShowClose();
    }

    private float AdsSettingsOf() => GoogleAdMobController.Instance?.Sdk is LocalAdsSdk sdk ? sdk.Settings.CloseAfterSeconds : 3f;

    protected override void OnFrame()
    {
        if (ShowClose() == 0)
            _ad?.Watched();
    }

    /// <summary>Wakes the close button when the wait is over; the whole seconds still to wait.</summary>
    private int ShowClose()
    {
        if (_ad == null)
            return 0;
        float left = SecondsUntilClose;
        if (Close != null)
            Close.Interactable = left <= 0;
        int seconds = (int)MathF.Ceiling(left);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            if (Countdown != null)
                Countdown.Text = seconds > 0 ? seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
            if (Close?.Node.GetComponent<Image>() is { } face && (seconds > 0 ? WaitingFace : CloseFace) is { } sprite)
                face.Sprite = sprite;
        }
        return seconds;
    }

    /// <summary>The close button: works once the wait is over.</summary>
    public void CloseCard()
    {
        if (_ad == null || SecondsUntilClose > 0)
            return;
        ClickSound?.Play();
        var ad = _ad;
        _ad = null;
        ad.Close();
    }

    /// <summary>The invitation's button: counts the click, closes the card and goes there with that vehicle.</summary>
    public void Go()
    {
        if (_ad == null)
            return;
        ClickSound?.Play();
        var ad = _ad;
        _ad = null;
        ad.Click();
        ad.Close();
        World.Prefs.SetInt(Keys.TruckNumber, _vehicle);
        if (Vehicles.IsHelicopter(_vehicle))
            World.Prefs.SetInt(Keys.CopterNumber, _vehicle - Vehicles.FirstHelicopter);
        World.Scenes.Load(_scene);
    }
}

/// <summary>The banner's strip: a small vehicle and a line of words, marked as an advert. It takes no touches.</summary>
public sealed class BannerStrip : Component
{
    public Image? Vehicle;
    public Label? Words;

    /// <summary>The strip itself, anchored to the top edge; it takes the banner's size.</summary>
    public Node? Strip;

    public LocalBanner? Banner { get; private set; }

    public void Present(LocalBanner banner, Sprite? vehicle, string words)
    {
        Banner = banner;
        if (Vehicle != null && vehicle != null)
            Vehicle.Sprite = vehicle;
        if (Words != null)
            Words.Text = "Advert · " + words;
        if (Strip?.GetComponent<RectTransform>() is { } rect)
            rect.SizeDelta = new Vector2(banner.Size.Width, banner.Size.Height);
    }
}

/// <summary>The inspector: what the ads service knows, with a button to close it.</summary>
public sealed class AdInspectorPanel : Component
{
    public Label? Lines;

    public AudioSource? ClickSound;

    private Action? _closed;

    public void Present(List<string> lines, Action closed)
    {
        _closed = closed;
        if (Lines != null)
            Lines.Text = string.Join("\n", lines);
    }

    public void Close()
    {
        var closed = _closed;
        _closed = null;
        ClickSound?.Play();
        Destroy(Node);
        closed?.Invoke();
    }
}
