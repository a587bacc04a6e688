/*
 * Turns the build's text settings into one settings object for the ads code, checking values on
 * the way. From is the way in: it parses the forced-failure list first, then builds the object,
 * with the Number overloads guarding ranges and the property initialisers supplying default unit
 * ids. A bad list entry or number is logged and passed over, not thrown. GoogleAdMobController
 * calls From when it is created and keeps that result.
 */
using System.Globalization;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Game.Ads;

/// <summary>What a stand-in load or show does instead of succeeding (forced for trying every path).</summary>
public enum ForcedOutcome { None, LoadError, NoAd, ShowError }

/// <summary>
/// The build's ad settings (content/settings.json). Unit ids, the test device and the request keyword are
/// identifiers of the build, not code. "adsForceFailure" lists outcomes per format, for example
/// "interstitial=load-error, rewarded=show-error", or one outcome for every format; "inspector=error" fails the inspector.
/// </summary>
public sealed class AdsSettings
{
    public const string EnabledKey = "adsEnabled";
    public const string BannerUnitKey = "adsBannerUnitId";
    public const string InterstitialUnitKey = "adsInterstitialUnitId";
    public const string RewardedUnitKey = "adsRewardedUnitId";
    public const string RewardedInterstitialUnitKey = "adsRewardedInterstitialUnitId";
    public const string AppOpenUnitKey = "adsAppOpenUnitId";
    public const string TestDeviceKey = "adsTestDeviceId";
    public const string KeywordKey = "adsRequestKeyword";
    public const string ForceFailureKey = "adsForceFailure";
    public const string LoadDelayKey = "adsLoadDelayMs";
    public const string CloseAfterKey = "adsCloseAfterSeconds";

    /// <summary>The stand-in's unit ids: its own prefix, a 16-digit publisher number, a slash, a 10-digit unit number.</summary>
    public const string UnitPrefix = "house-app-pub-";

    /// <summary>The longest a child ever waits before a full-screen card can be closed.</summary>
    public const float LongestCloseWait = 5f;

    public bool Enabled { get; init; } = true;
    public string BannerUnitId { get; init; } = UnitPrefix + "7011201600000000/1000000001";
    public string InterstitialUnitId { get; init; } = UnitPrefix + "7011201600000000/1000000002";
    public string RewardedUnitId { get; init; } = UnitPrefix + "7011201600000000/1000000003";
    public string RewardedInterstitialUnitId { get; init; } = UnitPrefix + "7011201600000000/1000000004";
    public string AppOpenUnitId { get; init; } = UnitPrefix + "7011201600000000/1000000005";
    public string TestDeviceId { get; init; } = "";
    public string RequestKeyword { get; init; } = "";
    /// <summary>
    /// From repeats this default and the 3 seconds below as literals in its Number calls, so a
    /// change here needs the same change there.
    /// </summary>
    public int LoadDelayMilliseconds { get; init; } = 400;
    public float CloseAfterSeconds { get; init; } = 3f;
    public bool InspectorFails { get; init; }
    public IReadOnlyDictionary<AdFormat, ForcedOutcome> Forced { get; init; } = new Dictionary<AdFormat, ForcedOutcome>();

    public ForcedOutcome ForcedFor(AdFormat format) => Forced.TryGetValue(format, out var o) ? o : ForcedOutcome.None;

    public static AdsSettings From(Settings s)
    {
        var forced = new Dictionary<AdFormat, ForcedOutcome>();
        bool inspectorFails = false;
        // Entries apply from left to right and a later one overwrites an earlier one: "load-error,
        // rewarded=none" fails every format but rewarded, while "rewarded=none, load-error" fails
        // them all.
        foreach (string raw in s.Get(ForceFailureKey).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] parts = raw.Split('=', 2, StringSplitOptions.TrimEntries);
            // The inspector is not an ad format and "error" is not an outcome ParseOutcome knows,
            // so this entry is taken out before that call would reject it. A value other than
            // "error" turns the failure off.
            if (parts.Length == 2 && parts[0] == "inspector")
            {
                inspectorFails = parts[1] == "error";
                continue;
            }
            // The last part is the outcome in both forms: "rewarded=no-ad" splits in two, "no-ad"
            // stays whole. "rewarded=" leaves an empty last part, which reads as None.
            ForcedOutcome? outcome = ParseOutcome(parts[^1]);
            if (outcome == null)
            {
                Log.Warn($"ads: setting \"{ForceFailureKey}\": unknown outcome '{parts[^1]}' (none, load-error, no-ad, show-error); ignored");
                continue;
            }
            if (parts.Length == 1)
            {
                foreach (var f in Enum.GetValues<AdFormat>())
                    forced[f] = outcome.Value;
            }
            else if (ParseFormat(parts[0]) is { } format)
                forced[format] = outcome.Value;
            else
                Log.Warn($"ads: setting \"{ForceFailureKey}\": unknown format '{parts[0]}'; ignored");
        }
        // Enabled is off only for "false", in any letter case; "0" or "no" leaves adverts on. The
        // limits pick the Number overload: int for the load delay, float for the close wait
        // because LongestCloseWait is a float.
        return new AdsSettings
        {
            Enabled = !string.Equals(s.Get(EnabledKey, "true"), "false", StringComparison.OrdinalIgnoreCase),
            BannerUnitId = s.Get(BannerUnitKey, new AdsSettings().BannerUnitId),
            InterstitialUnitId = s.Get(InterstitialUnitKey, new AdsSettings().InterstitialUnitId),
            RewardedUnitId = s.Get(RewardedUnitKey, new AdsSettings().RewardedUnitId),
            RewardedInterstitialUnitId = s.Get(RewardedInterstitialUnitKey, new AdsSettings().RewardedInterstitialUnitId),
            AppOpenUnitId = s.Get(AppOpenUnitKey, new AdsSettings().AppOpenUnitId),
            TestDeviceId = s.Get(TestDeviceKey),
            RequestKeyword = s.Get(KeywordKey),
            LoadDelayMilliseconds = Number(s, LoadDelayKey, 400, 0, 10_000),
            CloseAfterSeconds = Number(s, CloseAfterKey, 3, 0, LongestCloseWait),
            InspectorFails = inspectorFails,
            Forced = forced,
        };
    }

    /// <summary>
    /// Null means an unknown word, which From must tell apart from a valid None. Matching is exact,
    /// so "No-Ad" is unknown.
    /// </summary>
    private static ForcedOutcome? ParseOutcome(string text) => text switch
    {
        "none" or "" => ForcedOutcome.None,
        "load-error" => ForcedOutcome.LoadError,
        "no-ad" => ForcedOutcome.NoAd,
        "show-error" => ForcedOutcome.ShowError,
        _ => null,
    };

    /// <summary>
    /// Null makes the pattern test in From fail, which leads to its warning.
    /// </summary>
    private static AdFormat? ParseFormat(string text) => text switch
    {
        "banner" => AdFormat.Banner,
        "interstitial" => AdFormat.Interstitial,
        "rewarded" => AdFormat.Rewarded,
        "rewarded-interstitial" => AdFormat.RewardedInterstitial,
        "app-open" => AdFormat.AppOpen,
        _ => null,
    };

    /// <summary>A number setting within its range; anything else is logged and the default used.</summary>
    private static int Number(Settings s, string key, int fallback, int min, int max)
    {
        string text = s.Get(key);
        if (text.Length == 0)
            return fallback;
        // A value out of range is replaced, not clamped: with the load delay's range of 0 to
        // 10000, "20000" gives 400.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max)
            return v;
        Log.Warn($"ads: setting \"{key}\" = '{text}' is not a whole number from {min} to {max}; using {fallback}");
        return fallback;
    }

    private static float Number(Settings s, string key, float fallback, float min, float max)
    {
        string text = s.Get(key);
        if (text.Length == 0)
            return fallback;
        // The invariant culture reads "2.5" alike under every locale and refuses "2,5". "NaN"
        // parses but fails both comparisons, so it too ends in the fallback.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= min && v <= max)
            return v;
        Log.Warn($"ads: setting \"{key}\" = '{text}' is not a number from {min} to {max}; using {fallback}");
        return fallback;
    }
}
