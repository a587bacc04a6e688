using BoltBubbles.Engine.Core;
using BoltBubbles.Game.Ads;
using BoltBubbles.Game.Shell;
using BoltBubbles.Game.Tests.Shell;

namespace BoltBubbles.Game.Tests.Ads;

/// <summary>
/// The real game in a shell scene with the stand-in ads service on no load delay and a one-second close wait,
/// recording the controller's event lists (and the thread each ran on).
/// </summary>
public sealed class AdsGame : IDisposable
{
    public readonly ShellGame Game;
    public readonly List<string> Events = [];
    public readonly List<int> EventThreads = [];
    public readonly int MainThread = Environment.CurrentManagedThreadId;

    public AdsGame(string? force = null, bool enabled = true, string scene = "MainMenu", Action<Settings>? settings = null,
        Engine.Persistence.PreferenceStore? prefs = null)
    {
        Game = new ShellGame(scene, prefs, s =>
        {
            s.Set(AdsSettings.LoadDelayKey, "0");
            s.Set(AdsSettings.CloseAfterKey, "1");
            if (force != null)
                s.Set(AdsSettings.ForceFailureKey, force);
            if (!enabled)
                s.Set(AdsSettings.EnabledKey, "false");
            settings?.Invoke(s);
        });
        Ads.EventRaised += e =>
        {
            lock (Events)
            {
                Events.Add(e);
                EventThreads.Add(Environment.CurrentManagedThreadId);
            }
        };
    }

    public GoogleAdMobController Ads => GoogleAdMobController.Instance ?? throw new Xunit.Sdk.XunitException("no ad controller");

    public LocalAdsSdk Sdk => (LocalAdsSdk)Ads.Sdk!;

    public Engine.Nodes.World World => Game.World;

    /// <summary>Lets the service's pending loads and hand-overs finish (a few frames on no delay).</summary>
    public void Settle(int frames = 6) => World.Step(frames);

    /// <summary>Every status line so far (scene, gate and service diagnostics left out).</summary>
    public List<string> Status()
    {
        lock (Game.Lines)
            return Game.Lines.Where(l => l.Level == LogLevel.Info)
                .Select(l => l.Message)
                .Where(m => !m.StartsWith("scene loaded", StringComparison.Ordinal) && !m.StartsWith("parent gate", StringComparison.Ordinal)
                    && !m.StartsWith("ads: ", StringComparison.Ordinal) && !m.StartsWith("open url", StringComparison.Ordinal))
                .ToList();
    }

    public HouseAdCard? Card => World.FindComponent<HouseAdCard>();

    /// <summary>Waits out the card's countdown and taps its red button, as a child would.</summary>
    public void CloseCardByTouch()
    {
        var card = Card ?? throw new Xunit.Sdk.XunitException("no house card on screen");
        Game.Wait(card.SecondsUntilClose + 0.1f);
        Game.TapAt(ShellGame.ScreenOf(card.Close!.Node));
        Settle(3);
    }

    public void Dispose()
    {
        GoogleAdMobController.SdkFactory = GoogleAdMobControllerDefaults.Sdk;
        Game.Dispose();
    }
}

/// <summary>The controller's own way of making its service, kept so a test that swaps it can put it back.</summary>
public static class GoogleAdMobControllerDefaults
{
    public static readonly Func<GoogleAdMobController, IAdsSdk> Sdk = GoogleAdMobController.SdkFactory;
}
