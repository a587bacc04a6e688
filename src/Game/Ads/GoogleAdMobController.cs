/*
 * Sits between the ads service and the game, holding one current ad per format in a field and
 * turning the service's callbacks into log messages and event lists. OnCreated claims the shared
 * instance and builds the service; OnFirstFrame configures and initialises it, and its completion
 * makes the first banner and interstitial requests. Each full-screen format then follows one path:
 * a request loads an ad, Register attaches its handlers, a field keeps it, and a show method uses
 * it. Raise moves event lists to the main thread, and Retire disposes of replaced interstitial and
 * app-open ads without losing their closing event.
 */
using System.Globalization;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Ads;

/// <summary>
/// The ad controller: one for the whole run (the first one created survives scene loads, later copies remove
/// themselves). It sets up the ads service, keeps a banner at the top and an interstitial loaded, offers the other
/// formats, the inspector and the consent scene to controls, and logs every step with a fixed message.
/// </summary>
/// <remarks>
/// Requests are tagged as meant for a child. The service may call back on any thread: the six event lists
/// always run on the main thread, and work that touches ads or scenes is handed there through the service's
/// main-thread executor. An ad that is on screen when it is replaced is destroyed once it has closed, so its
/// "closed" still arrives.
/// </remarks>
public sealed class GoogleAdMobController : Component, Driving.IInterstitialAds
{
    /// <summary>
    /// Being static, this can still refer to a controller that has been destroyed, so ConsentScene
    /// checks IsDestroyed before using it.
    /// </summary>
    public static GoogleAdMobController? Instance;

    /// <summary>Makes the ads service for a controller (tests swap it); the stand-in by default.</summary>
    public static Func<GoogleAdMobController, IAdsSdk> SdkFactory = DefaultSdk;

    /// <summary>The local time, for the app-open expiry (tests set a fake clock).</summary>
    public Func<DateTime> Clock = () => DateTime.Now;

    public TimeSpan APPOPEN_TIMEOUT = TimeSpan.FromHours(4);
    public DateTime appOpenExpireTime;
    public IAppOpenAd? appOpenAd;
    /// <summary>
    /// DestroyBannerAd leaves the destroyed banner in this field, so a non-null value does not mean
    /// a usable one; ConsentScene checks the banner's IsDestroyed as well.
    /// </summary>
    public IBannerView? bannerView;
    public IInterstitialAd? interstitialAd;
    public IRewardedAd? rewardedAd;
    public IRewardedInterstitialAd? rewardedInterstitialAd;
    public float deltaTime;

    public BindingList OnAdLoadedEvent { get; set; } = [];
    public BindingList OnAdFailedToLoadEvent { get; set; } = [];
    public BindingList OnAdOpeningEvent { get; set; } = [];
    public BindingList OnAdFailedToShowEvent { get; set; } = [];
    public BindingList OnUserEarnedRewardEvent { get; set; } = [];
    public BindingList OnAdClosedEvent { get; set; } = [];

    /// <summary>Raised with an event list's name each time that list runs (for code that listens).</summary>
    public event Action<string>? EventRaised;

    /// <summary>The scene the consent scene goes back to.</summary>
    public static string ReturnScene = Scenes.MainMenu;

    private int _mainThreadId;
    private IAdsSdk? _sdk;
    private AdsSettings _settings = new();

    public IAdsSdk? Sdk => _sdk;

    public AdsSettings Settings => _settings;

    protected override void OnCreated()
    {
        // A later copy stops here with _sdk still null, which is what OnFirstFrame, OnDestroyed
        // and the request methods test before they touch the service.
        if (!SingleInstance.FirstWinsAndSurvives(ref Instance, this))
            return;
        _mainThreadId = Environment.CurrentManagedThreadId;
        // The settings must be read before the factory runs, because DefaultSdk passes _settings
        // on; the other way round the service would get the built-in defaults.
        _settings = AdsSettings.From(World.Device.Settings);
        _sdk = SdkFactory(this);
        // The driving levels ask for an interstitial at every start through this hook.
        Driving.InterstitialAds.Controller = this;
    }

    private static IAdsSdk DefaultSdk(GoogleAdMobController c) =>
        new LocalAdsSdk(c.World, c._settings, c.GetComponent<HouseAdViews>());

    protected override void OnFirstFrame()
    {
        // A copy that is removing itself must not set the service up a second time.
        if (Instance != this || _sdk == null)
            return;
        _sdk.SetiOSAppPauseOnBackground(true);
        // The configuration goes in before Initialize, so the child-directed tag is already set
        // when the completion callback makes the first requests.
        _sdk.SetRequestConfiguration(new RequestConfiguration
        {
            TagForChildDirectedTreatment = TagForChildDirectedTreatment.True,
            TestDeviceIds = ["SIMULATOR", _settings.TestDeviceId],
        });
        _sdk.Initialize(() =>
        {
            Log.Info("Initialization complete.");
            // Completion may arrive on any thread, so the first requests are posted to the main
            // thread and not made here.
            _sdk.MainThread.Post(() =>
            {
                RequestBannerAd();
                RequestAndLoadInterstitialAd();
            });
        });
        _sdk.AppStateChanged += OnAppStateChanged;
    }

    protected override void OnDestroyed()
    {
        if (_sdk != null)
            _sdk.AppStateChanged -= OnAppStateChanged;
        // The hook is cleared only by the controller that holds it, so a spare copy removing
        // itself does not unhook the survivor.
        if (Driving.InterstitialAds.Controller == this)
            Driving.InterstitialAds.Controller = null;
    }

    private AdRequest CreateAdRequest()
    {
        var request = new AdRequest();
        request.Keywords.Add(_settings.RequestKeyword);
        return request;
    }

    // ------------------------------------------------------------------ banner

    public void RequestBannerAd()
    {
        PrintStatus("Requesting Banner ad.");
        if (_sdk == null)
            return;
        bannerView?.Destroy();
        var size = _sdk.AnchoredAdaptiveBannerSize(_sdk.FullScreenWidth);
        var banner = _sdk.CreateBanner(_settings.BannerUnitId, size, AdPosition.Top);
        bannerView = banner;
        // The field is set and the handlers are attached before LoadAd at the end, so a result
        // that came back at once would still be heard.
        banner.OnBannerAdLoaded += () =>
        {
            PrintStatus("Banner ad loaded.");
            Raise(OnAdLoadedEvent, nameof(OnAdLoadedEvent));
        };
        banner.OnBannerAdLoadFailed += error =>
        {
            PrintStatus("Banner ad failed to load with error: " + error.GetMessage());
            Raise(OnAdFailedToLoadEvent, nameof(OnAdFailedToLoadEvent));
        };
        banner.OnAdFullScreenContentOpened += () =>
        {
            PrintStatus("Banner ad opening.");
            Raise(OnAdOpeningEvent, nameof(OnAdOpeningEvent));
        };
        banner.OnAdFullScreenContentClosed += () =>
        {
            PrintStatus("Banner ad closed.");
            Raise(OnAdClosedEvent, nameof(OnAdClosedEvent));
        };
        banner.OnAdPaid += value => PrintStatus(Paid("Banner ad received a paid event.", value));
        banner.LoadAd(CreateAdRequest());
    }

    public void ShowBannerAd()
    {
        try
        {
            // A missing banner is thrown so that it takes the same way out as a failure inside
            // Show: one logged error, and nothing reaches the caller.
            if (bannerView == null)
                throw new InvalidOperationException("no banner has been requested");
            bannerView.Show();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>
    /// Hides without destroying, so ConsentScene can take the banner off its page and bring the
    /// same one back with ShowBannerAd.
    /// </summary>
    public void RemoveBannerAd() => bannerView?.Hide();

    public void DestroyBannerAd() => bannerView?.Destroy();

    // ------------------------------------------------------------------ interstitial

    public void RequestAndLoadInterstitialAd()
    {
        PrintStatus("Requesting Interstitial ad.");
        if (_sdk == null)
            return;
        // The field keeps the retired ad until the new one arrives. ShowInterstitialAd copes
        // because CanShowAd is false for an ad that is destroyed or already shown, so it reports
        // "not ready".
        if (interstitialAd != null)
            Retire(interstitialAd);
        // The callback has three outcomes: an error, neither value when there was no ad, or an ad.
        // Only the last changes the field, so after a failure nothing new can be shown until
        // another request succeeds.
        _sdk.LoadInterstitial(_settings.InterstitialUnitId, CreateAdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                PrintStatus("Interstitial ad failed to load with error: " + error.GetMessage());
                return;
            }
            if (ad == null)
            {
                PrintStatus("Interstitial ad failed to load.");
                return;
            }
            PrintStatus("Interstitial ad loaded.");
            Register(ad, FullScreenTexts.Interstitial);
            interstitialAd = ad;
        });
    }

    /// <summary>Shows the held interstitial if it can be shown; either way a fresh one is asked for 3 seconds later.</summary>
    public void ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.CanShowAd())
        {
            interstitialAd.Show();
            PrintStatus("Interstitial ad is shown");
        }
        else
        {
            PrintStatus("Interstitial ad is not ready yet.");
        }
        // After a miss this serves as the retry. After a show the ad may still be on screen 3
        // seconds later, as the close wait can be set as high as 5; the request then retires it,
        // and Retire waits for it to close.
        Invoke(nameof(RequestAndLoadInterstitialAd), 3f);
    }

    public void DestroyInterstitialAd()
    {
        if (interstitialAd != null)
            Retire(interstitialAd);
    }

    // ------------------------------------------------------------------ rewarded

    public void RequestAndLoadRewardedAd()
    {
        // This format is not loaded at start-up, and showing it does not load the next one, so
        // each ad needs its own call here first.
        PrintStatus("Requesting Rewarded ad.");
        _sdk?.LoadRewarded(_settings.RewardedUnitId, CreateAdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                PrintStatus("Rewarded ad failed to load with error: " + error.GetMessage());
                return;
            }
            if (ad == null)
            {
                PrintStatus("Rewarded ad failed to load.");
                return;
            }
            PrintStatus("Rewarded ad loaded.");
            Register(ad, FullScreenTexts.Rewarded);
            rewardedAd = ad;
        });
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd == null)
        {
            PrintStatus("Rewarded ad is not ready yet.");
            return;
        }
        rewardedAd.Show(reward => PrintStatus("Rewarded ad granted a reward: " + Amount(reward)));
    }

    public void RequestAndLoadRewardedInterstitialAd()
    {
        PrintStatus("Requesting Rewarded Interstitial ad.");
        _sdk?.LoadRewardedInterstitial(_settings.RewardedInterstitialUnitId, CreateAdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                PrintStatus("Rewarded intersitial ad failed to load with error: " + error.GetMessage());
                return;
            }
            if (ad == null)
            {
                PrintStatus("Rewarded intersitial ad failed to load.");
                return;
            }
            PrintStatus("Rewarded interstitial ad loaded.");
            Register(ad, FullScreenTexts.RewardedInterstitial);
            rewardedInterstitialAd = ad;
        });
    }

    public void ShowRewardedInterstitialAd()
    {
        if (rewardedInterstitialAd == null)
        {
            PrintStatus("Rewarded Interstitial ad is not ready yet.");
            return;
        }
        rewardedInterstitialAd.Show(reward => PrintStatus("Rewarded interstitial granded a reward: " + Amount(reward)));
    }

    private static string Amount(Reward reward) => reward.Amount.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ app open

    public bool IsAppOpenAdAvailable => appOpenAd != null && appOpenAd.CanShowAd() && Clock() < appOpenExpireTime;

    public void RequestAndLoadAppOpenAd()
    {
        PrintStatus("Requesting App Open ad.");
        // Here the field is cleared at once, unlike the interstitial's, so IsAppOpenAdAvailable is
        // false until the new ad has loaded, and a failed load leaves it false.
        if (appOpenAd != null)
        {
            Retire(appOpenAd);
            appOpenAd = null;
        }
        _sdk?.LoadAppOpen(_settings.AppOpenUnitId, ScreenOrientation.Portrait, CreateAdRequest(), (ad, error) =>
        {
            if (error != null)
            {
                PrintStatus("App open ad failed to load with error: " + error.GetMessage());
                return;
            }
            if (ad == null)
            {
                PrintStatus("App open ad failed to load.");
                return;
            }
            PrintStatus("App Open ad loaded. Please background the app and return.");
            Register(ad, FullScreenTexts.AppOpen);
            appOpenAd = ad;
            // Counted from the load, not from the show: loaded at 09:00 with the default 4 hours,
            // the ad is available until just before 13:00 and refused from then on.
            appOpenExpireTime = Clock() + APPOPEN_TIMEOUT;
        });
    }

    public void DestroyAppOpenAd()
    {
        if (appOpenAd != null)
            Retire(appOpenAd);
        appOpenAd = null;
    }

    public void ShowAppOpenAd()
    {
        if (!IsAppOpenAdAvailable)
            return;
        appOpenAd!.Show();
        // The order matters. Show puts the ad on screen, so Retire inside the request waits for
        // its close; requesting first would destroy it unseen and clear the field that Show is
        // called on.
        RequestAndLoadAppOpenAd();
    }

    public void OnAppStateChanged(AppState state)
    {
        PrintStatus("App State is " + state);
        // The event can come from any thread and showing touches the ad, so the work is posted.
        // Going to the background is only logged.
        _sdk?.MainThread.Post(() =>
        {
            if (state == AppState.Foreground)
                ShowAppOpenAd();
        });
    }

    // ------------------------------------------------------------------ inspector, consent, flag

    public void OpenAdInspector()
    {
        PrintStatus("Opening Ad inspector.");
        _sdk?.OpenAdInspector(error =>
        {
            if (error != null)
                PrintStatus("Ad inspector failed to open with error: " + error.GetMessage());
            else
                PrintStatus("Ad inspector opened successfully.");
        });
    }

    public void LoadUmpScene()
    {
        // The consent scene itself is not remembered, or its Back would lose the real origin:
        // opened from a level and then again from the consent scene, ReturnScene still names the
        // level.
        if (World.Scenes.ActiveSceneName is { Length: > 0 } here && here != Scenes.ConsentScene)
            ReturnScene = here;
        World.Scenes.Load(Scenes.ConsentScene);
    }

    public void setAdOpenBoolOn() => World.Prefs.SetInt(Keys.AppOpenAd, 0);

    // ------------------------------------------------------------------ status and events

    /// <summary>Every status message: to the debug log, and an empty action to the main-thread executor.</summary>
    public void PrintStatus(string message)
    {
        Log.Info(message);
        _sdk?.MainThread.Post(Nothing);
    }

    private static readonly Action Nothing = static () => { };

    private static string Paid(string message, AdValue value) =>
        string.Format(CultureInfo.InvariantCulture, "{0} (currency: {1}, value: {2}", message, value.CurrencyCode, value.Value);

    /// <summary>Runs an event list on the main thread: at once when already there, else through the executor.</summary>
    private void Raise(BindingList list, string name)
    {
        // With no service there is no executor either, so the list runs on the calling thread. On
        // the main thread the list and EventRaised have finished when Raise returns; from another
        // thread they run later, on the list object passed in now.
        if (Environment.CurrentManagedThreadId == _mainThreadId || _sdk == null)
        {
            list.InvokeAll();
            EventRaised?.Invoke(name);
        }
        else
        {
            _sdk.MainThread.Post(() =>
            {
                list.InvokeAll();
                EventRaised?.Invoke(name);
            });
        }
    }

    /// <summary>
    /// The fixed wording for one format, so that a single Register serves all the full-screen ones.
    /// ShowFailed ends in a colon and a space because the error's message is appended to it.
    /// </summary>
    private readonly record struct FullScreenTexts(string Opened, string Closed, string Impression, string Click, string ShowFailed, string Paid)
    {
        public static readonly FullScreenTexts Interstitial = new("Interstitial ad opening.", "Interstitial ad closed.",
            "Interstitial ad recorded an impression.", "Interstitial ad recorded a click.", "Interstitial ad failed to show with error: ",
            "Interstitial ad received a paid event.");

        public static readonly FullScreenTexts Rewarded = new("Rewarded ad opening.", "Rewarded ad closed.",
            "Rewarded ad recorded an impression.", "Rewarded ad recorded a click.", "Rewarded ad failed to show with error: ",
            "Rewarded ad received a paid event.");

        public static readonly FullScreenTexts RewardedInterstitial = new("Rewarded intersitial ad opening.", "Rewarded intersitial ad closed.",
            "Rewarded intersitial ad recorded an impression.", "Rewarded intersitial ad recorded a click.",
            "Rewarded intersitial ad failed to show with error: ", "Rewarded intersitial ad received a paid event.");

        public static readonly FullScreenTexts AppOpen = new("App open ad opened.", "App open ad closed.",
            "App open ad recorded an impression.", "App open ad recorded a click.", "App open ad failed to show with error: ",
            "App open ad received a paid event.");
    }

    /// <summary>
    /// Call this once per ad: handlers add up, so a second call would log and raise everything
    /// twice. Opened and closed also run an event list; the other handlers only log.
    /// </summary>
    private void Register(IFullScreenAd ad, FullScreenTexts texts)
    {
        ad.OnAdFullScreenContentOpened += () =>
        {
            PrintStatus(texts.Opened);
            Raise(OnAdOpeningEvent, nameof(OnAdOpeningEvent));
        };
        ad.OnAdFullScreenContentClosed += () =>
        {
            PrintStatus(texts.Closed);
            Raise(OnAdClosedEvent, nameof(OnAdClosedEvent));
        };
        ad.OnAdImpressionRecorded += () => PrintStatus(texts.Impression);
        ad.OnAdClicked += () => PrintStatus(texts.Click);
        ad.OnAdFullScreenContentFailed += error => PrintStatus(texts.ShowFailed + error.GetMessage());
        ad.OnAdPaid += value => PrintStatus(Paid(texts.Paid, value));
    }

    /// <summary>Destroys an ad; one on screen goes once it has closed, so its "closed" is still heard.</summary>
    private static void Retire(IFullScreenAd ad)
    {
        if (!ad.IsShowing)
        {
            ad.Destroy();
            return;
        }
        // Handlers run in the order they were added, and Register added its own when the ad
        // loaded, so the closed message and event go out before Destroy, after which the ad raises
        // nothing more.
        ad.OnAdFullScreenContentClosed += ad.Destroy;
    }
}
