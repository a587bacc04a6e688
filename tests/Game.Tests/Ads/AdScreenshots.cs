/*
 * Drives the running game through its advert and grown-ups' screens, rendering each to a named
 * picture and checking only a few pixels, texts and states in code. A test builds an AdsGame,
 * settles it so that pending loads finish, triggers a screen through the controller or by taps,
 * and then renders the world. The last test is one long walk in which each screen is reached from
 * the one before, so its steps can't be reordered.
 */
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Tests.Drawing;
using BoltBubbles.Game.Ads;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Ads;

/// <summary>
/// Every ad format, the inspector, the gate, the grown-ups' corner and the consent scene drawn by the real renderer
/// (saved under the test output's screenshots/ for people to look at), with the marks a grown-up relies on checked.
/// </summary>
public class AdScreenshots
{
    // The "Advert" badge's yellow and the banner strip's cream.
    private static void IsYellow(Pixels p, int x, int y) => Assert.True(p.IsNear(x, y, 0xFF, 0xC8, 0x3A, 20), p.Describe(x, y));

    [GlTheory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    [InlineData("rewarded-interstitial")]
    [InlineData("app-open")]
    public void EachFullScreenFormatIsAHouseCardMarkedAsAnAdvert(string format)
    {
        using var ads = new AdsGame();
        ads.Settle();
        // Each format gets to the screen by its own route. The interstitial is shown without a
        // request here, the two rewarded kinds are requested, settled and then shown, and the
        // app-open advert has no show call: bringing the app to the foreground triggers it.
        switch (format)
        {
            case "interstitial":
                ads.Ads.ShowInterstitialAd();
                break;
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
            default:
                ads.Ads.RequestAndLoadAppOpenAd();
                ads.Settle();
                ads.Sdk.SimulateAppState(AppState.Foreground);
                break;
        }
        // AdsGame sets the close wait to one second, so at half a second the card is still up and
        // counting down.
        ads.Game.Wait(0.5f);
        var card = ads.Card!;
        var pixels = GlHarness.Render(ads.World, new Renderer(), "ads-" + format);
        // Kind is the label and its parent node is the badge. The yellow is sampled 200 pixels
        // left of and 35 above that node's screen point, so these offsets must follow any change
        // to the badge's size.
        var badge = Shell.ShellGame.ScreenOf(card.Kind!.Node.Parent!);
        IsYellow(pixels, (int)badge.X - 200, (int)badge.Y - 35);
        Assert.StartsWith("Advert", card.Kind.Text);
        Assert.NotEqual("", card.Invitation!.Text);
    }

    [GlFact]
    public void TheBannerIsAThinStripAtTheTopLeavingTheCornersFree()
    {
        using var ads = new AdsGame();
        ads.Settle();
        var pixels = GlHarness.Render(ads.World, new Renderer(), "ads-banner");
        // Three samples bound the strip: cream at (500,10), no longer cream by row 50, and not yet
        // cream at column 20.
        Assert.True(pixels.IsNear(500, 10, 0xFF, 0xF3, 0xD6, 16), pixels.Describe(500, 10));
        Assert.False(pixels.IsNear(500, 50, 0xFF, 0xF3, 0xD6, 16), "the strip is thin: " + pixels.Describe(500, 50));
        Assert.False(pixels.IsNear(20, 10, 0xFF, 0xF3, 0xD6, 16), "the corners stay free: " + pixels.Describe(20, 10));
    }

    [GlFact]
    public void TheInspectorTheGateAndTheCornerAreDrawn()
    {
        using var ads = new AdsGame();
        ads.Settle();
        var renderer = new Renderer();
        ads.Ads.OpenAdInspector();
        ads.Settle();
        GlHarness.Render(ads.World, renderer, "ads-inspector");
        // The inspector is closed first, so that the next picture holds the exit panel without it.
        ads.Game.Tap(ads.World.FindComponent<AdInspectorPanel>()!.Node.Path + "/Panel/Close");

        ads.Game.Key("Escape");
        ads.Game.Wait(0.5f);
        GlHarness.Render(ads.World, renderer, "exit-panel");
        ads.Game.Tap("ExitPanel/Panel/Card/GrownUps");
        ads.Game.Wait(0.4f);
        var gate = GlHarness.Render(ads.World, renderer, "parent-gate");
        var key = Shell.ShellGame.ScreenOf(ads.Game.Node("ParentGate/Panel/Card/Key5"));
        // The key is sky blue at its edge (its number is written in its middle).
        Assert.True(gate.IsNear((int)key.X - 55, (int)key.Y + 20, 0x7F, 0xD4, 0xFF, 30), gate.Describe((int)key.X - 55, (int)key.Y + 20));

        // The answer is read from the gate itself and copied before the first tap; a digit 4, for
        // example, taps Key4.
        foreach (int d in ParentGate.Current!.Answer.ToArray())
            ads.Game.Tap($"ParentGate/Panel/Card/Key{d}");
        ads.Game.Wait(0.4f);
        GlHarness.Render(ads.World, renderer, "grown-ups-corner");
        // The corner being open shows that the gate took the answer.
        Assert.True(GrownUpsCorner.Instance!.IsOpen);

        ads.Game.Tap("GrownUps/Panel/Card/Consent");
        ads.Game.Wait(0.5f);
        Assert.Equal(Scenes.ConsentScene, ads.Game.Scene);
        GlHarness.Render(ads.World, renderer, "consent-scene");
    }
}
