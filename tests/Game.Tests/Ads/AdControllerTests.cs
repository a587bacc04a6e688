/*
 * Drives GoogleAdMobController through a running game with a local ad service, then compares its
 * status log, its raised events and the card on screen with what each situation should produce.
 * Every test builds its own AdsGame and calls Settle after a request or a show, because results
 * arrive later than the call that caused them. Start-up alone requests a banner and an
 * interstitial; the other formats must be requested by the test. Two further classes check that
 * the banner strip covers no control in any scene and that starting a level shows the interstitial
 * already held.
 */
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Game.Ads;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Ads;

/// <summary>
/// Log lines are compared as whole strings, mostly in order, so a changed wording in the controller
/// has to be changed here too.
/// </summary>
public class AdControllerTests
{
    private const string Forced = "Request failed: the house card server is pretend (forced).";
    private const string ShowFailed = "The house card could not be shown (forced).";
    /// <summary>
    /// Tail of the paid-event lines. It ends without a closing bracket, and because lines are
    /// compared whole the logged text must end there as well.
    /// </summary>
    private const string Paid = " (currency: USD, value: 0";

    /// <summary>
    /// Recorded events are compared by member name, so nameof keeps these in step when an event is
    /// renamed.
    /// </summary>
    private const string Opening = nameof(GoogleAdMobController.OnAdOpeningEvent);
    private const string Closed = nameof(GoogleAdMobController.OnAdClosedEvent);
    private const string Loaded = nameof(GoogleAdMobController.OnAdLoadedEvent);
    private const string FailedToLoad = nameof(GoogleAdMobController.OnAdFailedToLoadEvent);

    /// <summary>Which status lines belong to a format.</summary>
    private static Func<string, bool> LinesOf(string format) => format switch
    {
        "banner" => l => l.Contains("Banner", StringComparison.Ordinal),
        "interstitial" => l => l.StartsWith("Interstitial", StringComparison.Ordinal) || l == "Requesting Interstitial ad.",
        "rewarded" => l => l.StartsWith("Rewarded ad", StringComparison.Ordinal) || l == "Requesting Rewarded ad.",
        "rewarded-interstitial" => l => l.StartsWith("Rewarded interstitial", StringComparison.Ordinal) || l.StartsWith("Rewarded intersitial", StringComparison.Ordinal)
            || l.StartsWith("Rewarded Interstitial", StringComparison.Ordinal) || l == "Requesting Rewarded Interstitial ad.",
        _ => l => l.StartsWith("App", StringComparison.Ordinal) || l == "Requesting App Open ad.",
    };

    /// <summary>
    /// Each row holds the format, the forced outcome, the expected status lines in order, and the
    /// expected events. Spellings such as "intersitial" and "granded", and the shifting capitals of
    /// "App Open" and "App open", are matched letter for letter against the log. Rows for formats
    /// other than the banner list no load events, because only the banner's load raises one.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> HandlerTable() => new()
    {
        // Banner: requested at start-up; a press on the strip opens and closes it.
        { "banner", "none", ["Requesting Banner ad.", "Banner ad loaded.", "Banner ad received a paid event." + Paid, "Banner ad opening.", "Banner ad closed."], [Loaded, Opening, Closed] },
        { "banner", "load-error", ["Requesting Banner ad.", "Banner ad failed to load with error: " + Forced], [FailedToLoad] },

        // Interstitial: requested at start-up, shown, closed by touch.
        { "interstitial", "none", ["Requesting Interstitial ad.", "Interstitial ad loaded.", "Interstitial ad is shown", "Interstitial ad opening.",
            "Interstitial ad recorded an impression.", "Interstitial ad received a paid event." + Paid, "Interstitial ad closed."], [Opening, Closed] },
        { "interstitial", "load-error", ["Requesting Interstitial ad.", "Interstitial ad failed to load with error: " + Forced, "Interstitial ad is not ready yet."], [] },
        { "interstitial", "no-ad", ["Requesting Interstitial ad.", "Interstitial ad failed to load.", "Interstitial ad is not ready yet."], [] },
        { "interstitial", "show-error", ["Requesting Interstitial ad.", "Interstitial ad loaded.", "Interstitial ad failed to show with error: " + ShowFailed, "Interstitial ad is shown"], [] },

        // Rewarded: requested by a control; the reward comes once the card has been watched to the end.
        { "rewarded", "none", ["Requesting Rewarded ad.", "Rewarded ad loaded.", "Rewarded ad opening.", "Rewarded ad recorded an impression.",
            "Rewarded ad received a paid event." + Paid, "Rewarded ad granted a reward: 1", "Rewarded ad closed."], [Opening, Closed] },
        { "rewarded", "load-error", ["Requesting Rewarded ad.", "Rewarded ad failed to load with error: " + Forced, "Rewarded ad is not ready yet."], [] },
        { "rewarded", "no-ad", ["Requesting Rewarded ad.", "Rewarded ad failed to load.", "Rewarded ad is not ready yet."], [] },
        { "rewarded", "show-error", ["Requesting Rewarded ad.", "Rewarded ad loaded.", "Rewarded ad failed to show with error: " + ShowFailed], [] },

        { "rewarded-interstitial", "none", ["Requesting Rewarded Interstitial ad.", "Rewarded interstitial ad loaded.", "Rewarded intersitial ad opening.",
            "Rewarded intersitial ad recorded an impression.", "Rewarded intersitial ad received a paid event." + Paid, "Rewarded interstitial granded a reward: 1",
            "Rewarded intersitial ad closed."], [Opening, Closed] },
        { "rewarded-interstitial", "load-error", ["Requesting Rewarded Interstitial ad.", "Rewarded intersitial ad failed to load with error: " + Forced,
            "Rewarded Interstitial ad is not ready yet."], [] },
        { "rewarded-interstitial", "no-ad", ["Requesting Rewarded Interstitial ad.", "Rewarded intersitial ad failed to load.", "Rewarded Interstitial ad is not ready yet."], [] },
        { "rewarded-interstitial", "show-error", ["Requesting Rewarded Interstitial ad.", "Rewarded interstitial ad loaded.",
            "Rewarded intersitial ad failed to show with error: " + ShowFailed], [] },

        // App open: requested by a control, shown when the game comes back to the front, and at once asked for again.
        { "app-open", "none", ["Requesting App Open ad.", "App Open ad loaded. Please background the app and return.", "App State is Foreground",
            "Requesting App Open ad.", "App open ad opened.", "App open ad recorded an impression.", "App open ad received a paid event." + Paid,
            "App Open ad loaded. Please background the app and return.", "App open ad closed."], [Opening, Closed] },
        { "app-open", "load-error", ["Requesting App Open ad.", "App open ad failed to load with error: " + Forced, "App State is Foreground"], [] },
        { "app-open", "no-ad", ["Requesting App Open ad.", "App open ad failed to load.", "App State is Foreground"], [] },
        { "app-open", "show-error", ["Requesting App Open ad.", "App Open ad loaded. Please background the app and return.", "App State is Foreground",
            "App open ad failed to show with error: " + ShowFailed, "Requesting App Open ad.", "App Open ad loaded. Please background the app and return."], [] },
    };

    /// <summary>
    /// Runs one row from start-up to a closed card. For "rewarded" with "no-ad" the game is forced
    /// with "rewarded=no-ad", the request logs its failure, the show logs "not ready yet", no card
    /// appears and the event list stays empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(HandlerTable))]
    public void EveryFormatAndOutcomeLogsItsLinesAndRaisesItsEvents(string format, string outcome, string[] lines, string[] events)
    {
        using var ads = new AdsGame(force: $"{format}={outcome}");
        ads.Settle();
        // The banner loaded at start-up has already put its Loaded event in the list. The other
        // formats drop it so that only their own events remain; the banner rows keep it because
        // that load is under test.
        if (format != "banner")
            lock (ads.Events)
                ads.Events.Clear();

        switch (format)
        {
            // Nothing is clicked when there is no LocalBanner, which lets the load-error row take
            // the same path.
            case "banner":
                (ads.Ads.bannerView as LocalBanner)?.Click();
                break;
            // No request is needed here, since start-up has already made it.
            case "interstitial":
                ads.Ads.ShowInterstitialAd();
                break;
            // The request must settle before the show, otherwise even the successful row would
            // only log that the ad is not ready yet.
            case "rewarded":
                ads.Ads.RequestAndLoadRewardedAd();
                ads.Settle();
                ads.Ads.ShowRewardedAd();
                break;
            case "rewarded-interstitial":
                ads.Ads.RequestAndLoadRewardedInterstitialAd();
                ads.Settle();
                ads.Ads.ShowRewardedInterstitialAd();
                break;
            // There is no show call for this format: the return to the foreground triggers it.
            case "app-open":
                ads.Ads.RequestAndLoadAppOpenAd();
                ads.Settle();
                ads.Sdk.SimulateAppState(AppState.Foreground);
                break;
        }
        ads.Settle();
        // Only a successful full-screen row leaves a card to close; the check after it holds for
        // every row.
        if (ads.Card != null)
            ads.CloseCardByTouch();
        Assert.Null(ads.Card);

        // Start-up also logs other formats' lines, so the log is filtered first. The comparison
        // covers order and count. An interstitial show is followed by a new request three seconds
        // later, which the rows do not list, so this must run before that.
        Assert.Equal(lines, ads.Status().Where(LinesOf(format)));
        Assert.Equal(events, ads.Events);
        // Handlers may touch the game world, so each event has to arrive on the main thread.
        Assert.All(ads.EventThreads, t => Assert.Equal(ads.MainThread, t));
        Assert.Empty(ads.Game.Errors);
    }

    /// <summary>
    /// Checks the configuration and the requests themselves, as recorded by the local service,
    /// instead of the log.
    /// </summary>
    [Fact]
    public void StartUpTagsEveryRequestAsMeantForAChildWithTheConfiguredDevicesAndKeyword()
    {
        using var ads = new AdsGame(settings: s =>
        {
            s.Set(AdsSettings.TestDeviceKey, "0123456789ABCDEF0123456789ABC");
            s.Set(AdsSettings.KeywordKey, "trucks");
            s.Set(AdsSettings.BannerUnitKey, "house-app-pub-1111111111111111/2222222222");
        });
        ads.Settle();
        Assert.True(ads.Sdk.PausesOnBackground);
        Assert.Equal(TagForChildDirectedTreatment.True, ads.Sdk.RequestConfiguration.TagForChildDirectedTreatment);
        // The simulator entry comes first and the configured device is added after it.
        Assert.Equal(["SIMULATOR", "0123456789ABCDEF0123456789ABC"], ads.Sdk.RequestConfiguration.TestDeviceIds);
        // Pins both which formats start-up requests and their order; the check on Requests[0]
        // further down relies on the banner being first.
        Assert.Equal([AdFormat.Banner, AdFormat.Interstitial], ads.Sdk.Requests.Select(r => r.Format));
        Assert.All(ads.Sdk.Requests, r => Assert.Equal(["trucks"], r.Request.Keywords));
        Assert.Equal("house-app-pub-1111111111111111/2222222222", ads.Sdk.Requests[0].UnitId);
        Assert.Equal(1, ads.Status().Count(l => l == "Initialization complete."));
    }

    /// <summary>
    /// Goes from the menu to the selection scene and back, so the first scene, which brings a
    /// controller, is loaded a second time while the original is still alive.
    /// </summary>
    [Fact]
    public void TheFirstControllerSurvivesSceneLoadsWithItsBannerAndLaterCopiesRemoveThemselves()
    {
        using var ads = new AdsGame();
        ads.Settle();
        var first = ads.Ads;
        var banner = first.bannerView;
        Assert.NotNull(banner);
        ads.Game.Tap("Canvas/Menu/Play");
        Assert.Equal("Selection", ads.Game.Scene);
        ads.Settle();
        ads.Game.Tap("Canvas/Home");
        Assert.Equal("MainMenu", ads.Game.Scene);
        ads.Settle();

        // Same instance, not merely an equal one: the controller and its banner must be carried
        // across loads, not rebuilt.
        Assert.Same(first, GoogleAdMobController.Instance);
        Assert.Same(banner, first.bannerView);
        Assert.True(((LocalBanner)banner!).IsVisible);
        // After settling, one controller and one strip remain among the root nodes, so the copy
        // that came with the reloaded menu is gone.
        Assert.Single(ads.World.Roots, r => r.GetComponent<GoogleAdMobController>() != null);
        Assert.Single(ads.World.Roots, r => r.GetComponent<BannerStrip>() != null);
        // The copies never set the service up again.
        Assert.Equal(1, ads.Status().Count(l => l == "Initialization complete."));
        Assert.Equal(1, ads.Status().Count(l => l == "Requesting Banner ad."));
    }

    /// <summary>
    /// Moves a fake clock around the expiry time: loaded at 9:00, the ad expires at 13:00, is still
    /// available at 12:59 and no longer at 14:00.
    /// </summary>
    [Fact]
    public void AnAppOpenAdOlderThanFourHoursIsNotShownOnReturn()
    {
        using var ads = new AdsGame();
        var now = new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Local);
        // The lambda captures the variable, not its value, so adding to now later moves the
        // controller's clock without any waiting.
        ads.Ads.Clock = () => now;
        ads.Settle();

        // Nothing loaded: coming back does nothing.
        ads.Sdk.SimulateAppState(AppState.Foreground);
        ads.Settle();
        Assert.Null(ads.Card);

        ads.Ads.RequestAndLoadAppOpenAd();
        ads.Settle();
        // The expiry is fixed when the ad loads, from the controller's clock.
        Assert.Equal(now + TimeSpan.FromHours(4), ads.Ads.appOpenExpireTime);
        now += TimeSpan.FromHours(3) + TimeSpan.FromMinutes(59);
        Assert.True(ads.Ads.IsAppOpenAdAvailable);
        now += TimeSpan.FromMinutes(61);
        Assert.False(ads.Ads.IsAppOpenAdAvailable);

        // A full trip to the background and back, so the refusal is tested on the same path that
        // would show a fresh ad.
        ads.Sdk.SimulateAppState(AppState.Background);
        ads.Sdk.SimulateAppState(AppState.Foreground);
        ads.Settle();
        Assert.Null(ads.Card);
        Assert.DoesNotContain("App open ad opened.", ads.Status());
        // Skip(1) drops the Foreground line logged earlier, when nothing was loaded; what is left
        // must be exactly this one trip.
        Assert.Equal(["App State is Background", "App State is Foreground"], ads.Status().Where(l => l.StartsWith("App State", StringComparison.Ordinal)).Skip(1));
    }

    /// <summary>
    /// Makes the service call back from another thread and expects the controller to move its
    /// events to the main one.
    /// </summary>
    [Fact]
    public void AServiceThatCallsBackOffTheMainThreadStillRaisesTheEventsOnIt()
    {
        // Set before AdsGame is built, because the controller needs the factory when it creates
        // its service during start-up.
        GoogleAdMobController.SdkFactory = c => new LocalAdsSdk(c.World, c.Settings, c.GetComponent<HouseAdViews>()) { DeliversOffMainThread = true };
        using var ads = new AdsGame();
        ads.Settle();
        ads.Ads.RequestAndLoadRewardedAd();
        ads.Settle();
        ads.Ads.ShowRewardedAd();
        ads.Settle();
        ads.CloseCardByTouch();

        // The list is not cleared here, so Loaded comes from the start-up banner; loading the
        // rewarded ad adds none. Opening and Closed belong to the rewarded card.
        Assert.Equal([Loaded, Opening, Closed], ads.Events);
        Assert.All(ads.EventThreads, t => Assert.Equal(ads.MainThread, t));
        Assert.Contains("Rewarded ad closed.", ads.Status());
    }

    /// <summary>
    /// Two ways to have no adverts: switched off with no answer stored (-1), or switched on with
    /// the "no adverts" answer stored. Both must give the same log, no card and no strip.
    /// </summary>
    [Theory]
    [InlineData(false, -1)]
    [InlineData(true, LocalConsentForm.NoAdverts)]
    public void WithAdsOffOrDeclinedTheControllerStillRunsAndEveryLoadHasNoFill(bool enabled, int consent)
    {
        var prefs = new Engine.Persistence.PreferenceStore();
        // The stored number is the answer plus one, so the test has to add one as well; -1 leaves
        // the key unwritten.
        if (consent >= 0)
            prefs.SetInt(LocalConsentForm.Key, consent + 1);
        using var ads = new AdsGame(enabled: enabled, prefs: prefs);
        ads.Settle();
        ads.Ads.RequestAndLoadRewardedAd();
        ads.Ads.RequestAndLoadAppOpenAd();
        ads.Settle();
        ads.Ads.ShowInterstitialAd();
        ads.Ads.ShowRewardedAd();
        ads.Sdk.SimulateAppState(AppState.Foreground);
        ads.Settle();

        var status = ads.Status();
        Assert.Contains("Banner ad failed to load with error: No fill.", status);
        Assert.Contains("Interstitial ad failed to load with error: No fill.", status);
        Assert.Contains("Rewarded ad failed to load with error: No fill.", status);
        Assert.Contains("App open ad failed to load with error: No fill.", status);
        Assert.Contains("Interstitial ad is not ready yet.", status);
        Assert.Contains("Rewarded ad is not ready yet.", status);
        Assert.Null(ads.Card);
        // Inactive nodes are searched too, so a strip that exists but is hidden would also fail.
        Assert.Null(ads.World.FindComponent<BannerStrip>(includeInactive: true));
        // All four formats fail to load, yet there is one event, because only the banner's failure
        // raises it.
        Assert.Equal([FailedToLoad], ads.Events);
    }

    /// <summary>
    /// Asking too early must not be a dead end: the failed show still schedules a new request.
    /// </summary>
    [Fact]
    public void AShowAttemptBeforeTheFirstLoadStillAsksForOneThreeSecondsLater()
    {
        // The long load delay keeps the start-up interstitial from arriving before the show is
        // tried, which the null check confirms.
        using var ads = new AdsGame(settings: s => s.Set(AdsSettings.LoadDelayKey, "5000"));
        ads.Settle();
        Assert.Null(ads.Ads.interstitialAd);
        // Start-up has already logged a request, so the later checks compare with this count
        // instead of with zero.
        int requestsBefore = ads.Status().Count(l => l == "Requesting Interstitial ad.");

        ads.Ads.ShowInterstitialAd();
        Assert.Equal("Interstitial ad is not ready yet.", ads.Status()[^1]);
        // Brackets the three-second delay: no new request after 2.9 seconds, exactly one after
        // 3.1.
        ads.Game.Wait(2.9f);
        Assert.Equal(requestsBefore, ads.Status().Count(l => l == "Requesting Interstitial ad."));
        ads.Game.Wait(0.2f);
        Assert.Equal(requestsBefore + 1, ads.Status().Count(l => l == "Requesting Interstitial ad."));
    }

    /// <summary>
    /// Covers the overlap of two interstitials: the controller takes up a new one while the old
    /// one's card is still open. The old ad must live until its card closes and be destroyed then.
    /// </summary>
    [Fact]
    public void AShownInterstitialReplacedWhileOnScreenStillClosesAndIsThenDestroyed()
    {
        // A five-second close wait outlasts the three-second reload, which is what makes the two
        // overlap.
        using var ads = new AdsGame(settings: s => s.Set(AdsSettings.CloseAfterKey, "5"));
        ads.Settle();
        // Kept because the controller's field will point to the replacement by the time this ad is
        // checked again.
        var shown = ads.Ads.interstitialAd!;
        ads.Ads.ShowInterstitialAd();
        // A second ask while the card is up does not show it twice.
        ads.Ads.ShowInterstitialAd();
        ads.Settle();
        Assert.Single(ads.World.FindComponents<HouseAdCard>());

        // The reload three seconds later comes while the card still waits for its close button.
        ads.Game.Wait(3.2f);
        // The field already holds the replacement, but the ad on screen must not be destroyed
        // under its card.
        Assert.NotSame(shown, ads.Ads.interstitialAd);
        Assert.False(shown.IsDestroyed);
        Assert.NotNull(ads.Card);

        ads.CloseCardByTouch();
        Assert.True(shown.IsDestroyed);
        var status = ads.Status();
        // Two asks leave one "is shown" and one "is not ready yet": the second was refused, not
        // queued.
        Assert.Equal(1, status.Count(l => l == "Interstitial ad is shown"));
        Assert.Equal(1, status.Count(l => l == "Interstitial ad is not ready yet."));
        Assert.Equal(1, status.Count(l => l == "Interstitial ad closed."));
        // Loaded events are left out since start-up raises one that has nothing to do with this
        // card.
        Assert.Equal([Opening, Closed], ads.Events.Where(e => e != Loaded));
    }

    /// <summary>
    /// Sets the time scale to zero before the card appears, so the countdown can only finish if it
    /// ignores game time. Otherwise a paused game would trap the child behind the card.
    /// </summary>
    [Fact]
    public void TheCardsCloseButtonWaitsNoMoreThanFiveSecondsEvenIfTheGameIsPaused()
    {
        using var ads = new AdsGame(settings: s => s.Set(AdsSettings.CloseAfterKey, "5"));
        ads.Settle();
        ads.World.Time.TimeScale = 0;
        ads.Ads.ShowInterstitialAd();
        ads.Settle();
        var card = ads.Card!;
        // A tap while the button is still waiting must leave the card open.
        ads.Game.TapAt(Shell.ShellGame.ScreenOf(card.Close!.Node));
        Assert.NotNull(ads.Card);
        // The lower bound allows for the little time that settling and the tap have used up.
        Assert.InRange(card.SecondsUntilClose, 4.5f, AdsSettings.LongestCloseWait);
        // Asleep, the button shows only the countdown on a plain face; awake, its cross.
        var face = card.Close.Node.GetComponent<Engine.UI.Image>()!;
        Assert.Equal("ui/button-wait", face.Sprite?.Name);
        ads.Game.Wait(5f);
        Assert.Equal("ui/button-no", face.Sprite?.Name);
        ads.Game.TapAt(Shell.ShellGame.ScreenOf(card.Close!.Node));
        ads.Settle(2);
        Assert.Null(ads.Card);
    }

    /// <summary>
    /// Taps the card's own button instead of its close button, and expects the card to go away and
    /// the scene to change.
    /// </summary>
    [Fact]
    public void TheCardsInvitationTakesTheChildThereWithThatVehicle()
    {
        using var ads = new AdsGame();
        ads.Settle();
        ads.Ads.ShowInterstitialAd();
        ads.Settle();
        var card = ads.Card!;
        ads.Game.Tap(card.Node.Path + "/Panel/Go");
        ads.Settle(3);
        Assert.Null(ads.Card);
        // Either scene passes, so the test does not fix which destination the card picked.
        Assert.Contains(ads.Game.Scene, new[] { Scenes.TruckAssembling, Scenes.Selection });
        // Leaving through the invitation counts as a click and also as a close, so both lines are
        // needed.
        Assert.Contains("Interstitial ad recorded a click.", ads.Status());
        Assert.Contains("Interstitial ad closed.", ads.Status());
    }

    /// <summary>
    /// Follows a change of consent both ways: banner present, gone on the consent page, still gone
    /// after declining, back after accepting.
    /// </summary>
    [Fact]
    public void ANoAdvertsAnswerTakesEffectAtOnceAndTheConsentPageShowsNoBanner()
    {
        using var ads = new AdsGame();
        ads.Settle();
        Assert.NotNull(ads.World.FindComponent<BannerStrip>());
        ads.Ads.LoadUmpScene();
        ads.Settle(2);
        Assert.Equal(Scenes.ConsentScene, ads.Game.Scene);
        Assert.Null(ads.World.FindComponent<BannerStrip>());

        // The outcome below shows this choice to be the refusal; the taps go through the page as a
        // child would use it.
        ads.Game.Tap("Canvas/Card/Choice1");
        ads.Game.Tap("Canvas/Back");
        Assert.Equal(Scenes.MainMenu, ads.Game.Scene);
        ads.Settle();
        Assert.Null(ads.World.FindComponent<BannerStrip>());
        ads.Ads.ShowInterstitialAd();
        ads.Settle();
        Assert.Null(ads.Card);
        // The prefix matches both "is shown" and "is not ready yet", so the last such line tells
        // how the latest ask ended.
        Assert.Equal("Interstitial ad is not ready yet.", ads.Status().Last(l => l.StartsWith("Interstitial ad is", StringComparison.Ordinal)));

        // A change of mind brings the house cards back.
        ads.Sdk.ConsentForm.Choose(LocalConsentForm.HouseCards);
        // The strip must return without a scene load or a new controller.
        ads.Settle();
        Assert.NotNull(ads.World.FindComponent<BannerStrip>());
        Assert.Empty(ads.Game.Errors);
    }

    /// <summary>
    /// The first row forces nothing and the second makes opening fail; each expects the opening
    /// line followed by its own result line.
    /// </summary>
    [Theory]
    [InlineData("none", "Ad inspector opened successfully.")]
    [InlineData("inspector=error", "Ad inspector failed to open with error: The ad inspector is switched off in this build.")]
    public void TheInspectorReportsHowItWent(string force, string last)
    {
        using var ads = new AdsGame(force: force);
        ads.Settle();
        ads.Ads.OpenAdInspector();
        ads.Settle();
        // The panel exists only when opening succeeded, so the failing row skips its content and
        // its close button and goes on to the log.
        if (ads.World.FindComponent<AdInspectorPanel>() is { } panel)
        {
            Assert.Contains("Child-directed: True", panel.Lines!.Text);
            ads.Game.Tap(panel.Node.Path + "/Panel/Close");
            ads.Settle(2);
        }
        Assert.Equal(["Opening Ad inspector.", last], ads.Status().Where(l => l.StartsWith("Opening Ad", StringComparison.Ordinal) || l.StartsWith("Ad inspector", StringComparison.Ordinal)));
    }
}

/// <summary>
/// Lays the strip's rectangle over the controls of each scene, so a new scene or a moved button is
/// checked without adding a test.
/// </summary>
public class BannerPlacementTests
{
    /// <summary>Every scene with a file, as the catalogue names them.</summary>
    public static TheoryData<string> ScenesWithFiles()
    {
        var data = new TheoryData<string>();
        // Reads the catalogue line by line, splitting at the first colon. A line such as "A":
        // a.yaml gives the scene A without its quotes; comment lines, lines with no value and
        // lines whose value is ~ give nothing.
        foreach (string line in File.ReadAllLines(Path.Combine(Engine.Core.ContentPaths.Root, "scenes", "catalogue.yaml")))
            if (line.Split(':', 2) is [var name, var file] && !name.StartsWith('#') && file.Trim() is { Length: > 0 } f && f != "~")
                data.Add(name.Trim().Trim('"'));
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesWithFiles))]
    public void TheBannerStripCoversNoControlOfAnyScene(string scene)
    {
        // The way a child comes: the first scene brings the controller, which stays.
        using var ads = new AdsGame();
        ads.Settle();
        // Load reports whether the scene could be loaded; a listed scene that does not load fails
        // here, before any geometry is compared.
        Assert.True(ads.World.Scenes.Load(scene));
        ads.Settle();
        Assert.Equal(scene, ads.Game.Scene);
        var banner = ads.World.FindComponent<BannerStrip>();
        if (scene == Scenes.ConsentScene)
        {
            // The page that asks about adverts shows none.
            Assert.Null(banner);
            return;
        }
        Assert.NotNull(banner);
        var size = banner!.Banner!.Size;
        Assert.Equal(LocalAdsSdk.BannerHeight, size.Height);
        // The strip in reference screen units (origin top left, y down).
        float left = (Engine.Input.InputState.ScreenWidth - size.Width) / 2, right = left + size.Width, bottom = size.Height;
        // Checks each control's rectangle against the strip, which is centred horizontally and
        // starts at the top of the screen.
        foreach (var control in ads.World.FindComponents<Engine.UI.Selectable>())
        {
            // Controls without a rectangle or a canvas, and those on a canvas that is not
            // camera-space, are passed over: the strip's screen units do not apply to their sizes.
            if (control.Node.GetComponent<Engine.UI.RectTransform>() is not { } rect || Engine.UI.Canvas.Of(control.Node) is not { } canvas
                || canvas.RenderMode != Engine.UI.RenderMode.CameraSpace)
                continue;
            // The rectangle is relative to the node, so it is scaled by the node's overall scale
            // and added to its screen position.
            var (min, max) = rect.LocalRect;
            var centre = Shell.ShellGame.ScreenOf(control.Node);
            var scale = control.Node.LossyScale;
            // The rectangle has y up and the screen y down, so the top edge is found by
            // subtracting max.Y. With the node at y = 100, max.Y = 40 and scale 1 the top is at
            // 60.
            float top = centre.Y - max.Y * scale.Y, x0 = centre.X + min.X * scale.X, x1 = centre.X + max.X * scale.X;
            // Strict comparisons let a control touch the strip's edge. One whose top is at 60
            // collides only if the strip is taller than 60 and the two also overlap sideways.
            bool under = top < bottom && x1 > left && x0 < right;
            Assert.False(under, $"{control.Node.Path} ({x0}..{x1}, from y = {top}) is under the banner ({left}..{right}, 0 to {bottom})");
        }
    }
}

/// <summary>
/// Checks the link between starting a level and the ad controller brought along from the first
/// scene.
/// </summary>
public class LevelStartInterstitialTests
{
    [Fact]
    public void EveryLevelStartShowsTheHeldInterstitialAndAsksForTheNextOne()
    {
        var prefs = new Engine.Persistence.PreferenceStore();
        prefs.SetInt(Keys.TruckNumber, 0);
        using var ads = new AdsGame(prefs: prefs);
        ads.Settle();
        // The level start can only show an ad that is already loaded, so this precondition is
        // checked before leaving the menu.
        Assert.NotNull(ads.Ads.interstitialAd);

        // From the menu into a level, as a child goes; the controller of the first scene is the one asked.
        Assert.True(ads.World.Scenes.Load("Level0"));
        Assert.True(ads.World.StepUntil(() => ads.Status().Contains("Interstitial ad is shown"), 600), "the level start showed the interstitial");
        // The driving code must use the surviving controller, not a copy belonging to the level.
        Assert.Same(ads.Ads, Game.Driving.InterstitialAds.Controller);
        ads.Settle();
        Assert.NotNull(ads.Card);
        ads.CloseCardByTouch();
        Assert.Equal("Level0", ads.Game.Scene);
        // Gives the request that follows a show, three seconds after it, time to run, and then
        // checks that closing the card has left the game at normal speed.
        ads.Game.Wait(3f);
        Assert.Equal(1f, ads.World.Time.TimeScale);

        // The retry reloads the level: its start asks again, and the fresh interstitial loaded meanwhile is shown.
        int shown = ads.Status().Count(l => l == "Interstitial ad is shown");
        ads.World.Scenes.Reload();
        // Compares with the count taken before the reload, since the first start's line is still
        // in the log and would satisfy a plain search at once.
        Assert.True(ads.World.StepUntil(() => ads.Status().Count(l => l == "Interstitial ad is shown") == shown + 1, 900), "the second start showed one too");
        Assert.Single(ads.World.Roots, r => r.GetComponent<GoogleAdMobController>() != null);
        Assert.Empty(ads.Game.Errors);
    }
}
