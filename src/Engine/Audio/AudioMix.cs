namespace BoltBubbles.Engine.Audio;

/// <summary>The two volume controls a grown-up sets for the whole game.</summary>
public enum SoundBus { Effects, Music }

/// <summary>
/// Overall volumes of the music and of the effects, multiplied into every sound source's own volume.
/// Which clips count as music is the game's choice (<see cref="IsMusic"/>). A change reaches sources that
/// are already playing once they are told (<see cref="AudioSource.ApplyMix"/>); every later play picks it up by itself.
/// </summary>
public static class AudioMix
{
    private static float _music = 1, _effects = 1;

    /// <summary>Decides the bus of a clip; everything is an effect until the game says otherwise.</summary>
    public static Func<SoundClip, bool> IsMusic { get; set; } = static _ => false;

    public static float MusicVolume
    {
        get => _music;
        set => _music = Clamp(value);
    }

    public static float EffectsVolume
    {
        get => _effects;
        set => _effects = Clamp(value);
    }

    public static SoundBus BusOf(SoundClip? clip) => clip != null && IsMusic(clip) ? SoundBus.Music : SoundBus.Effects;

    /// <summary>The multiplier for a clip's bus.</summary>
    public static float GainFor(SoundClip? clip) => BusOf(clip) == SoundBus.Music ? _music : _effects;

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
