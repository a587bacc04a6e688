using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// The settings a driving level applies, read in one place. A key the settings menu has never written reads
/// as the game's first-run value (the same values the racing menu writes on its first run), so a child who
/// comes straight from the main menu hears the engine, the music and the coins and sees the distance gauge;
/// an unset resolution leaves the window as it is. A stored value is used as stored.
/// </summary>
public readonly record struct DrivingSettings(bool ShowDistance, bool CoinAudio, int? Resolution, float EngineVolume, float MusicVolume)
{
    public const float FirstRunEngineVolume = 0.74f;
    public const float FirstRunMusicVolume = 1f;

    public static DrivingSettings Read(PreferenceStore prefs) => new(
        YesOr(prefs, Keys.ShowDistance, true),
        YesOr(prefs, Keys.CoinAudio, true),
        prefs.HasKey(Keys.Resolution) ? prefs.GetInt(Keys.Resolution) : null,
        prefs.HasKey(Keys.EngineVolume) ? prefs.GetFloat(Keys.EngineVolume) : FirstRunEngineVolume,
        prefs.HasKey(Keys.MusicVolume) ? prefs.GetFloat(Keys.MusicVolume) : FirstRunMusicVolume);

    private static bool YesOr(PreferenceStore prefs, string key, bool unset) =>
        prefs.HasKey(key) ? prefs.GetInt(key) == Keys.Yes : unset;
}
