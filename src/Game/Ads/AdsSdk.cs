namespace BoltBubbles.Game.Ads;

/// <summary>Whether the game is in front of the player or behind another window.</summary>
public enum AppState { Foreground, Background }

public enum AdPosition { Top, Bottom }

public enum ScreenOrientation { Portrait, Landscape }

/// <summary>How requests are to be treated for children's privacy laws (numbers as the ads service knows them).</summary>
public enum TagForChildDirectedTreatment { Unspecified = -1, False = 0, True = 1 }

/// <summary>The ad formats; full-screen ones cover the game until closed.</summary>
public enum AdFormat { Banner, Interstitial, Rewarded, RewardedInterstitial, AppOpen }

/// <summary>Why something failed.</summary>
public sealed class AdError(string message)
{
    public string GetMessage() => message;

    public override string ToString() => message;
}

/// <summary>What an impression earned, reported by the paid event.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);

public readonly record struct Reward(string Type, double Amount);

/// <summary>Size of a banner in reference screen units (1920 × 1080).</summary>
public readonly record struct AdSize(int Width, int Height);

/// <summary>Settings that apply to every request.</summary>
public sealed class RequestConfiguration
{
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; init; } = TagForChildDirectedTreatment.Unspecified;

    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];
}

/// <summary>One request for one ad.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = [];
}

/// <summary>Runs work on the game's main thread, between frames (callers may be on any thread).</summary>
public interface IMainThreadExecutor
{
    void Post(Action action);
}

/// <summary>Events and operations every full-screen ad has.</summary>
public interface IFullScreenAd
{
    AdFormat Format { get; }

    /// <summary>Loaded, not destroyed, not shown yet, and nothing else is on screen.</summary>
    bool CanShowAd();

    /// <summary>Frees the ad; a destroyed ad raises no more events. One on screen is taken off first.</summary>
    void Destroy();

    bool IsDestroyed { get; }

    /// <summary>On screen now.</summary>
    bool IsShowing { get; }

    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action<AdValue>? OnAdPaid;
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}

public interface IRewardedAd : IFullScreenAd
{
    void Show(Action<Reward> userEarnedReward);
}

public interface IRewardedInterstitialAd : IFullScreenAd
{
    void Show(Action<Reward> userEarnedReward);
}

/// <summary>A banner: created, loaded, then shown or hidden.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdValue>? OnAdPaid;

    AdSize Size { get; }

    AdPosition Position { get; }

    bool IsVisible { get; }

    bool IsDestroyed { get; }

    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    void Destroy();
}

/// <summary>The consent questions of the ads service, and the answer kept for next time.</summary>
public interface IConsentForm
{
    string Title { get; }

    string Body { get; }

    /// <summary>The answers offered, in order.</summary>
    IReadOnlyList<string> Choices { get; }

    /// <summary>The index of the stored answer, or -1 while none was given.</summary>
    int Chosen { get; }

    /// <summary>Stores an answer; the form is done.</summary>
    void Choose(int index);
}

/// <summary>
/// The ads service the game talks to. Callbacks (load results, initialisation, app-state changes) may
/// arrive on any thread; <see cref="MainThread"/> hands work back to the game.
/// </summary>
public interface IAdsSdk
{
    IMainThreadExecutor MainThread { get; }

    /// <summary>Raised when the game goes behind another window or comes back (any thread).</summary>
    event Action<AppState>? AppStateChanged;

    void SetiOSAppPauseOnBackground(bool pause);

    void SetRequestConfiguration(RequestConfiguration configuration);

    RequestConfiguration RequestConfiguration { get; }

    void Initialize(Action onComplete);

    /// <summary>The banner size for the current orientation at this width.</summary>
    AdSize AnchoredAdaptiveBannerSize(int width);

    /// <summary>Width of the screen in reference units.</summary>
    int FullScreenWidth { get; }

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Loads an ad; <paramref name="done"/> gets the ad, or an error, or neither when there was no ad.</summary>
    void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> done);

    void LoadRewarded(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done);

    void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, AdError?> done);

    void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<IAppOpenAd?, AdError?> done);

    /// <summary>Opens the inspector of ad units; <paramref name="closed"/> gets an error when it could not open.</summary>
    void OpenAdInspector(Action<AdError?> closed);

    IConsentForm ConsentForm { get; }
}
