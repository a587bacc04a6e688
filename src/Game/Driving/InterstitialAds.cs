using BoltBubbles.Engine.Core;

namespace BoltBubbles.Game.Driving;

/// <summary>What a level start asks of the ad controller.</summary>
public interface IInterstitialAds
{
    void ShowInterstitialAd();
}

/// <summary>
/// Where the ad controller plugs in for the driving levels: it sets <see cref="Controller"/> when it is
/// created (and clears it when it goes). Until one is set, a level start only waits, saying so once.
/// </summary>
public static class InterstitialAds
{
    private static bool _told;

    /// <summary>The live ad controller, or null.</summary>
    public static IInterstitialAds? Controller { get; set; }

    /// <summary>True when an ad controller was there to ask.</summary>
    public static bool Show()
    {
        if (Controller is { } ads)
        {
            try
            {
                ads.ShowInterstitialAd();
            }
            catch (Exception e)
            {
                Log.Warn($"ads: the interstitial request failed ({e.GetType().Name}: {e.Message}); the level goes on");
            }
            return true;
        }
        if (!_told)
        {
            _told = true;
            Log.Info("ads: no ad controller in this build; the level start shows no interstitial");
        }
        return false;
    }
}
