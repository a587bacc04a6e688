using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Ads;

/// <summary>Hands work to the world's main thread: it runs at the start of the next frame.</summary>
public sealed class WorldMainThread(World world) : IMainThreadExecutor
{
    public void Post(Action action) => world.PostToMainThread(action);
}

/// <summary>
/// The ads service of the desktop build. Nothing leaves the machine: every "ad" is one of the game's own
/// house cards. It behaves like a real service where the game can tell: loads finish a little later on a
/// background thread and come back through the main-thread executor; initialisation and app-state changes
/// arrive on a background thread. Settings can force each failure (<see cref="AdsSettings"/>); with ads
/// switched off, or declined in the consent form, every load reports "No fill.".
/// </summary>
public sealed class LocalAdsSdk : IAdsSdk
{
    public const string NoFill = "No fill.";
    public const int BannerHeight = 40;

    /// <summary>The widest banner: the top corners stay free for the scenes' home and pause buttons.</summary>
    public const int BannerMaxWidth = 1120;

    private readonly World _world;
    private readonly HouseAdViews? _views;
    private readonly DueActions _clock;
    private LocalFullScreenAd? _onScreen;

    public LocalAdsSdk(World world, AdsSettings settings, HouseAdViews? views, IMainThreadExecutor? executor = null)
    {
        _world = world;
        Settings = settings;
        _views = views;
        MainThread = executor ?? new WorldMainThread(world);
        ConsentForm = new LocalConsentForm(world, ConsentAnswered);
        _clock = world.GetSystem<DueActions>() ?? world.AddSystem(new DueActions());
        world.Device.FocusChanged += OnFocusChanged;
    }

    public AdsSettings Settings { get; }

    public IMainThreadExecutor MainThread { get; }

    public IConsentForm ConsentForm { get; }

    public RequestConfiguration RequestConfiguration { get; private set; } = new();

    public bool PausesOnBackground { get; private set; }

    public bool IsInitialized { get; private set; }

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public IFullScreenAd? OnScreen => _onScreen;

    /// <summary>Every request the service received, in order (what a real service would have been sent).</summary>
    public List<(AdFormat Format, string UnitId, AdRequest Request)> Requests { get; } = [];

    public event Action<AppState>? AppStateChanged;

    /// <summary>Ads are served: switched on in the settings and not declined in the consent form.</summary>
    public bool Serving => Settings.Enabled && ConsentForm.Chosen != LocalConsentForm.NoAdverts;

    public void SetiOSAppPauseOnBackground(bool pause) => PausesOnBackground = pause;

    public void SetRequestConfiguration(RequestConfiguration configuration) => RequestConfiguration = configuration;

    public void Initialize(Action onComplete) => OffMainThread(() =>
    {
        IsInitialized = true;
        onComplete();
    });

    public int FullScreenWidth => (int)Engine.Input.InputState.ScreenWidth;

    public AdSize AnchoredAdaptiveBannerSize(int width) => new(Math.Min(width, BannerMaxWidth), BannerHeight);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        _banners.RemoveAll(b => b.IsDestroyed);
        var banner = new LocalBanner(this, adUnitId, size, position);
        _banners.Add(banner);
        return banner;
    }

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> done) =>
        Load(AdFormat.Interstitial, adUnitId, request, (ad, e) => done(ad, e));

    public void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done) =>
        Load(AdFormat.Rewarded, adUnitId, request, (ad, e) => done(ad, e));

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> done) =>
        Load(AdFormat.RewardedInterstitial, adUnitId, request, (ad, e) => done(ad, e));

    public void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> done) =>
        Load(AdFormat.AppOpen, adUnitId, request, (ad, e) => done(ad, e));

    public void OpenAdInspector(Action<AdError?> closed)
    {
        if (Settings.InspectorFails)
        {
            MainThread.Post(() => closed(new AdError("The ad inspector is switched off in this build.")));
            return;
        }
        if (_views == null)
        {
            MainThread.Post(() => closed(null));
            return;
        }
        _views.OpenInspector(InspectorLines(), () => closed(null));
    }

    /// <summary>What the inspector lists: the service's state and every unit asked for.</summary>
    public List<string> InspectorLines()
    {
        var lines = new List<string>
        {
            $"House cards: {(Serving ? "on" : "off (no fill)")}   Child-directed: {RequestConfiguration.TagForChildDirectedTreatment}",
            $"Test devices: {string.Join(", ", RequestConfiguration.TestDeviceIds)}",
        };
        foreach (var group in Requests.GroupBy(r => (r.Format, r.UnitId)))
            lines.Add($"{group.Key.Format}: {group.Key.UnitId}   requests: {group.Count()}");
        return lines;
    }

    // ------------------------------------------------------------------ loading

    private void Load(AdFormat format, string unitId, AdRequest request, Action<LocalFullScreenAd?, AdError?> done)
    {
        Requests.Add((format, unitId, request));
        var forced = Settings.ForcedFor(format);
        bool serving = Serving;
        Later(() =>
        {
            if (!serving)
                done(null, new AdError(NoFill));
            else if (forced == ForcedOutcome.LoadError)
                done(null, new AdError("Request failed: the house card server is pretend (forced)."));
            else if (forced == ForcedOutcome.NoAd)
                done(null, null);
            else
                done(new LocalFullScreenAd(this, format, unitId), null);
        });
    }

    internal void LoadBanner(LocalBanner banner, AdRequest request)
    {
        Requests.Add((AdFormat.Banner, banner.UnitId, request));
        var forced = Settings.ForcedFor(AdFormat.Banner);
        bool serving = Serving;
        Later(() =>
        {
            if (banner.IsDestroyed)
                return;
            if (!serving)
                banner.LoadFailed(new AdError(NoFill));
            else if (forced is ForcedOutcome.LoadError or ForcedOutcome.NoAd)
                banner.LoadFailed(new AdError("Request failed: the house card server is pretend (forced)."));
            else
                banner.Loaded();
        });
    }

    /// <summary>
    /// A result made on a background thread, handed to the main thread through the executor once the load delay has
    /// passed on the world's real-time clock (so a headless run on its fixed clock repeats exactly).
    /// </summary>
    private void Later(Action onMain)
    {
        var work = Task.Run(() => onMain);
        _clock.Add(_world.Time.RealTime + Settings.LoadDelayMilliseconds / 1000.0, () =>
        {
            if (DeliversOffMainThread)
                Task.Run(work.Result).Wait();
            else
                MainThread.Post(work.Result);
        });
    }

    /// <summary>Load results arrive on a background thread instead of through the executor, as some phone services do.</summary>
    public bool DeliversOffMainThread { get; set; }

    /// <summary>After the load delay, runs on a background thread, as a real service's initialisation and app-state callbacks do.</summary>
    private void OffMainThread(Action action) =>
        _clock.Add(_world.Time.RealTime + Settings.LoadDelayMilliseconds / 1000.0, () => Task.Run(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"ads: callback failed: {e.GetType().Name}: {e.Message}");
            }
        }).Wait());

    private void OnFocusChanged(bool focused)
    {
        var state = focused ? AppState.Foreground : AppState.Background;
        OffMainThread(() => AppStateChanged?.Invoke(state));
    }

    /// <summary>Raises an app-state change as the window would (tests and the headless host have no window).</summary>
    public void SimulateAppState(AppState state) => OffMainThread(() => AppStateChanged?.Invoke(state));

    // ------------------------------------------------------------------ showing

    /// <summary>A new consent answer takes effect at once: after "no adverts" nothing held is shown and the banner goes.</summary>
    private void ConsentAnswered()
    {
        foreach (var banner in _banners)
            if (!banner.IsDestroyed && banner.IsVisible && banner.IsLoaded)
            {
                if (Serving)
                    ShowBanner(banner);
                else
                    HideBanner(banner);
            }
    }

    private readonly List<LocalBanner> _banners = [];

    internal string? RefuseShow(LocalFullScreenAd ad)
    {
        if (!Serving)
            return "Adverts are switched off.";
        if (Settings.ForcedFor(ad.Format) == ForcedOutcome.ShowError)
            return "The house card could not be shown (forced).";
        if (ad.WasShown)
            return "This ad was already shown.";
        if (_onScreen != null)
            return "Another ad is on screen.";
        return null;
    }

    internal void Present(LocalFullScreenAd ad)
    {
        _onScreen = ad;
        ad.View = _views?.ShowCard(ad);
    }

    internal void TakeDown(LocalFullScreenAd ad)
    {
        if (_onScreen == ad)
            _onScreen = null;
        if (ad.View is { IsDestroyed: false } view)
            Component.Destroy(view);
        ad.View = null;
    }

    internal void ShowBanner(LocalBanner banner) => banner.View = _views?.ShowBanner(banner, banner.View);

    internal void HideBanner(LocalBanner banner) => _views?.HideBanner(banner.View);

    internal void DestroyBanner(LocalBanner banner)
    {
        if (banner.View is { IsDestroyed: false } view)
            Component.Destroy(view);
        banner.View = null;
    }

    internal World World => _world;
}

/// <summary>Actions due at a moment of the world's real-time clock, run at the start of the frame that reaches it, in order.</summary>
public sealed class DueActions : EngineSystem
{
    private readonly List<(double Due, Action Action)> _pending = [];

    public int Count => _pending.Count;

    public void Add(double due, Action action) => _pending.Add((due, action));

    public override void EarlyFrame()
    {
        if (_pending.Count == 0)
            return;
        double now = World.Time.RealTime;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due > now)
                continue;
            var action = _pending[i].Action;
            _pending.RemoveAt(i--);
            action();
        }
    }
}

/// <summary>One full-screen house card of any full-screen format.</summary>
public sealed class LocalFullScreenAd : IInterstitialAd, IRewardedAd, IRewardedInterstitialAd, IAppOpenAd
{
    private readonly LocalAdsSdk _sdk;
    private Action<Reward>? _reward;
    private bool _rewarded;

    internal LocalFullScreenAd(LocalAdsSdk sdk, AdFormat format, string unitId)
    {
        _sdk = sdk;
        Format = format;
        UnitId = unitId;
    }

    public AdFormat Format { get; }

    public string UnitId { get; }

    public bool IsDestroyed { get; private set; }

    public bool IsShowing { get; private set; }

    public bool WasShown { get; private set; }

    internal Node? View { get; set; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>Loaded, not destroyed, never shown, no other card on screen, adverts allowed (a forced show failure only shows when shown).</summary>
    public bool CanShowAd() => !IsDestroyed && !WasShown && _sdk.OnScreen == null && _sdk.Serving;

    public void Show() => Show(null);

    public void Show(Action<Reward>? userEarnedReward)
    {
        if (IsDestroyed)
        {
            Log.Warn($"ads: a destroyed {Format} ad was asked to show; ignored");
            return;
        }
        if (_sdk.RefuseShow(this) is { } why)
        {
            // At once: the caller may replace (destroy) this ad right after asking, and a destroyed ad is silent.
            OnAdFullScreenContentFailed?.Invoke(new AdError(why));
            return;
        }
        WasShown = true;
        IsShowing = true;
        _reward = userEarnedReward;
        _sdk.Present(this);
        _sdk.MainThread.Post(() =>
        {
            if (IsDestroyed)
                return;
            OnAdFullScreenContentOpened?.Invoke();
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(new AdValue("USD", 0));
        });
    }

    /// <summary>The card was watched long enough: a rewarded format earns its reward (once).</summary>
    public void Watched()
    {
        if (IsDestroyed || !IsShowing || _rewarded || _reward == null)
            return;
        _rewarded = true;
        _reward(new Reward("star", 1));
    }

    /// <summary>The child pressed the card's invitation.</summary>
    public void Click()
    {
        if (IsDestroyed || !IsShowing)
            return;
        OnAdClicked?.Invoke();
    }

    /// <summary>The child closed the card.</summary>
    public void Close()
    {
        if (!IsShowing)
            return;
        IsShowing = false;
        _sdk.TakeDown(this);
        if (!IsDestroyed)
            OnAdFullScreenContentClosed?.Invoke();
    }

    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        if (IsShowing)
        {
            IsShowing = false;
            _sdk.TakeDown(this);
        }
        OnAdFullScreenContentOpened = null;
        OnAdFullScreenContentClosed = null;
        OnAdFullScreenContentFailed = null;
        OnAdImpressionRecorded = null;
        OnAdClicked = null;
        OnAdPaid = null;
        _reward = null;
    }
}

/// <summary>The thin strip of the stand-in: visible once loaded, until hidden or destroyed.</summary>
public sealed class LocalBanner : IBannerView
{
    private readonly LocalAdsSdk _sdk;

    internal LocalBanner(LocalAdsSdk sdk, string unitId, AdSize size, AdPosition position)
    {
        _sdk = sdk;
        UnitId = unitId;
        Size = size;
        Position = position;
    }

    public string UnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    public bool IsLoaded { get; private set; }

    public bool IsVisible { get; private set; }

    public bool IsDestroyed { get; private set; }

    internal Node? View { get; set; }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdValue>? OnAdPaid;

    public void LoadAd(AdRequest request)
    {
        if (!IsDestroyed)
            _sdk.LoadBanner(this, request);
    }

    internal void Loaded()
    {
        IsLoaded = true;
        // As on a phone, a loaded banner shows itself.
        IsVisible = true;
        _sdk.ShowBanner(this);
        OnBannerAdLoaded?.Invoke();
        OnAdPaid?.Invoke(new AdValue("USD", 0));
    }

    internal void LoadFailed(AdError error) => OnBannerAdLoadFailed?.Invoke(error);

    public void Show()
    {
        if (IsDestroyed)
            throw new InvalidOperationException("the banner was destroyed");
        IsVisible = true;
        if (IsLoaded && _sdk.Serving)
            _sdk.ShowBanner(this);
    }

    public void Hide()
    {
        IsVisible = false;
        _sdk.HideBanner(this);
    }

    /// <summary>A press on the strip as a phone would take it: the banner opens its page and comes back (nothing leaves the game here).</summary>
    public void Click()
    {
        if (IsDestroyed || !IsVisible)
            return;
        OnAdFullScreenContentOpened?.Invoke();
        OnAdFullScreenContentClosed?.Invoke();
    }

    public void Destroy()
    {
        if (IsDestroyed)
            return;
        IsDestroyed = true;
        IsVisible = false;
        _sdk.DestroyBanner(this);
        OnBannerAdLoaded = null;
        OnBannerAdLoadFailed = null;
        OnAdFullScreenContentOpened = null;
        OnAdFullScreenContentClosed = null;
        OnAdPaid = null;
    }
}

/// <summary>The consent questions, answered once by a grown-up and kept in the preference store.</summary>
public sealed class LocalConsentForm(World world, Action? answered = null) : IConsentForm
{
    public const string Key = "AdsConsent";
    public const int HouseCards = 0, NoAdverts = 1;

    public string Title => "Adverts in Bolt & Bubbles";

    public string Body =>
        "This game only ever shows its own cards: a vehicle and an invitation to play another part of the game. " +
        "Nothing about your child is collected or sent anywhere, and every request is marked as meant for a child.";

    public IReadOnlyList<string> Choices { get; } = ["Show the game's own cards", "No adverts at all"];

    public int Chosen => world.Prefs.GetInt(Key) - 1 is var c && c >= 0 && c < Choices.Count ? c : -1;

    public void Choose(int index)
    {
        if (index < 0 || index >= Choices.Count)
            return;
        world.Prefs.SetInt(Key, index + 1);
        Log.Info($"ads: consent answered: {Choices[index]}");
        answered?.Invoke();
    }
}
