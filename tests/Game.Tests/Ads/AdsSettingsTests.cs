/*
 * Feeds one setting at a time through AdsSettings.From and checks all three resulting values, so a
 * bad value must also leave the other two at their defaults of 400 ms, 3 seconds and no forced
 * failure. Warnings are collected from the shared log while the settings are read, then counted
 * for the key under test.
 */
using BoltBubbles.Engine.Core;
using BoltBubbles.Game.Ads;

namespace BoltBubbles.Game.Tests.Ads;

public class AdsSettingsTests
{
    // A damaged or mistyped setting is said once in the log and the safe default is used.
    [Theory]
    [InlineData("adsLoadDelayMs", "soon", 400, 3f, "none")]
    [InlineData("adsLoadDelayMs", "-5", 400, 3f, "none")]
    [InlineData("adsCloseAfterSeconds", "60", 400, 3f, "none")]
    [InlineData("adsCloseAfterSeconds", "NaN", 400, 3f, "none")]
    [InlineData("adsCloseAfterSeconds", "4.5", 400, 4.5f, "none")]
    [InlineData("adsForceFailure", "banana", 400, 3f, "none")]
    [InlineData("adsForceFailure", "rocket=load-error", 400, 3f, "none")]
    [InlineData("adsForceFailure", "load-error", 400, 3f, "all load-error")]
    [InlineData("adsForceFailure", " interstitial = no-ad , rewarded=show-error", 400, 3f, "interstitial no-ad, rewarded show-error")]
    public void SettingsAreReadSafely(string key, string value, int delay, float close, string forced)
    {
        var lines = new List<string>();
        // Log.Line is shared by the whole process, so the handler keeps warnings only and the
        // finally block must unhook it, or later tests would go on filling this list.
        void OnLine(LogLevel level, string message)
        {
            if (level == LogLevel.Warning)
                lock (lines)
                    lines.Add(message);
        }
        Log.Line += OnLine;
        try
        {
            var s = new Settings();
            s.Set(key, value);
            var ads = AdsSettings.From(s);
            Assert.Equal(delay, ads.LoadDelayMilliseconds);
            Assert.Equal(close, ads.CloseAfterSeconds);
            // Forced outcomes are flattened to text for comparison: a bare "load-error" covers
            // every AdFormat with one outcome and reads "all load-error", while a partial list is
            // sorted by enum order, whatever order the setting had.
            string shown = ads.Forced.Count == 0 ? "none"
                : ads.Forced.Count == Enum.GetValues<AdFormat>().Length && ads.Forced.Values.Distinct().Count() == 1 ? "all " + Kebab(ads.Forced.Values.First())
                : string.Join(", ", ads.Forced.OrderBy(f => f.Key).Select(f => $"{f.Key.ToString().ToLowerInvariant()} {Kebab(f.Value)}"));
            Assert.Equal(forced, shown);
            // Accepted values are recognised by their text, so a new valid row must be matched
            // here too, or the test will expect one warning for it.
            bool accepted = value is "4.5" or "load-error" || value.Contains("no-ad");
            Assert.Equal(accepted ? 0 : 1, lines.Count(l => l.Contains(key, StringComparison.Ordinal)));
        }
        finally
        {
            Log.Line -= OnLine;
        }
    }

    private static string Kebab(ForcedOutcome o) => o switch
    {
        ForcedOutcome.LoadError => "load-error",
        ForcedOutcome.NoAd => "no-ad",
        ForcedOutcome.ShowError => "show-error",
        _ => "none",
    };
}
