using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Audio;

/// <summary>
/// A sound source on a node: one clip with its volume, pitch and loop flag. Play restarts the clip from
/// its beginning. The source falls silent when its node is deactivated or destroyed (or the component is
/// disabled), and refuses to start while it is inactive. Without a sound device it keeps the same
/// timing on the world's real-time clock, so IsPlaying answers as it would with sound.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly SoundPlayer _player;

    public AudioSource() => _player = new SoundPlayer(() => Node?.World?.Time.RealTime ?? 0);

    /// <summary>The clip to play (scene files name it: "DoneSound"). Changing it stops the current one.</summary>
    public SoundClip? Clip
    {
        get => _player.Clip;
        set => _player.Clip = value;
    }

    /// <summary>0 (silent) to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _player.Volume;
        set => _player.Volume = value;
    }

    /// <summary>Speed multiplier: 1 as made, 2 an octave higher and twice as fast; kept within 0.25 to 4. Changes apply at once.</summary>
    public float Pitch
    {
        get => _player.Pitch;
        set => _player.Pitch = value;
    }

    /// <summary>Play the clip over and over until stopped.</summary>
    public bool Loop
    {
        get => _player.Loop;
        set => _player.Loop = value;
    }

    /// <summary>Start playing whenever the source becomes enabled on an active node (music nodes use it).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Sounding now: a one-shot until its end, a loop until stopped.</summary>
    public bool IsPlaying => _player.IsPlaying;

    /// <summary>Plays the clip from its beginning, also when it is already playing. Ignored while the node is inactive or the source disabled.</summary>
    public void Play()
    {
        if (IsDestroyed || !IsActiveAndEnabled)
            return;
        ApplyMix();
        _player.Play();
    }

    /// <summary>Takes the overall volume of this clip's bus now (also while it plays).</summary>
    public void ApplyMix() => _player.Gain = AudioMix.GainFor(_player.Clip);

    /// <summary>What the device plays at: Volume times the overall volume of the clip's bus.</summary>
    public float EffectiveVolume => _player.Volume * _player.Gain;

    public void Stop() => _player.Stop();

    /// <summary>Starts the clip if PlayOnAwake is set.</summary>
    protected internal override void OnEnabled()
    {
        if (PlayOnAwake)
        {
            ApplyMix();
            _player.Play();
        }
    }

    /// <summary>Silences the source: it was disabled, its node deactivated, or it is being destroyed.</summary>
    protected internal override void OnDisabled() => _player.Stop();

    /// <summary>Frees the device voice.</summary>
    protected internal override void OnDestroyed() => _player.Dispose();
}
