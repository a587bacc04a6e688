using System.Diagnostics;
using Microsoft.Xna.Framework.Audio;

namespace BoltBubbles.Engine.Audio;

/// <summary>
/// Plays one clip at a time with its own volume, pitch and loop flag, over a MonoGame SoundEffectInstance.
/// Works without any node or game; AudioSource is the component built on it.
/// </summary>
/// <remarks>
/// Pitch is a speed multiplier (2 = an octave up, twice as fast). MonoGame takes pitch in octaves and
/// OpenAL plays at 2^octaves, so the multiplier is handed over as log2(multiplier). The XNA contract
/// limits that to ±1 octave, but MonoGame's DesktopGL build passes any value through to OpenAL Soft,
/// which resamples up to far more than we need; the engine's 1 to 2.4 is 0 to 1.26 octaves. A test under
/// the wave driver checks that 2.4 really comes out 2.4 times higher. Multipliers are kept within
/// 0.25 to 4 (two octaves either way). If a MonoGame build ever refuses more than one octave, pitch is
/// held at the octave limit and that is logged once, rather than failing a play.
/// </remarks>
public sealed class SoundPlayer : IDisposable
{
    public const float MinPitch = 0.25f, MaxPitch = 4f;

    private static readonly Stopwatch Wall = Stopwatch.StartNew();
    private static bool _octaveLimited;

    private readonly Func<double> _clock;
    private SoundClip? _clip;
    private SoundEffectInstance? _instance;
    private SoundClip? _otherClip;
    private SoundEffectInstance? _otherInstance;
    private float _volume = 1, _pitch = 1, _gain = 1;
    private bool _loop;
    private bool _playing;
    private double _startedAt;

    /// <param name="clock">Seconds, used to answer IsPlaying when running silent; real time when null.</param>
    public SoundPlayer(Func<double>? clock = null) => _clock = clock ?? (() => Wall.Elapsed.TotalSeconds);

    /// <summary>The clip to play. Changing it stops what is playing.</summary>
    public SoundClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            Stop();
            if (value == null)
            {
                // No clip: every voice goes, and with them the holds on their clips' device copies.
                DropInstance();
                _clip = null;
                return;
            }
            // The clip before keeps its voice: a source taking turns between two clips (the shop's buy and too-dear
            // sounds) makes no voice at each turn.
            var (before, beforeVoice) = (_clip, _instance);
            if (_otherClip != null && ReferenceEquals(_otherClip, value))
                _instance = _otherInstance;
            else
            {
                DisposeVoice(_otherInstance, _otherClip);
                // Given while a scene loads: its voice now, when the device already holds the clip, not at the first play.
                _instance = value.TakeVoice(onlyIfMade: true);
            }
            (_otherClip, _otherInstance) = (before, beforeVoice);
            _clip = value;
        }
    }

    /// <summary>0 (silent) to 1 (as rendered).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            ApplyVolume();
        }
    }

    /// <summary>A multiplier from outside (the overall music or effects volume), 0 to 1; the device plays Volume × Gain.</summary>
    public float Gain
    {
        get => _gain;
        set
        {
            _gain = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            ApplyVolume();
        }
    }

    /// <summary>Speed multiplier, 1 = as rendered; kept within 0.25 to 4.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : 1f;
            if (_instance != null)
                ApplyPitch(_instance);
        }
    }

    /// <summary>Play the clip over and over until stopped.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_instance == null)
                return;
            try
            {
                _instance.IsLooped = value;
            }
            catch (Exception e)
            {
                Failed(e);
            }
        }
    }

    /// <summary>Starts the clip from its beginning, also when it is already playing.</summary>
    public void Play()
    {
        if (_clip == null)
            return;
        _playing = true;
        _startedAt = _clock();
        SoundEffectInstance? inst = Instance();
        if (inst == null)
            return;
        // Inline rather than through Try: a lambda over the instance would allocate on every play.
        try
        {
            if (inst.State != SoundState.Stopped)
                inst.Stop();
            inst.IsLooped = _loop;
            inst.Volume = _volume * _gain;
            ApplyPitch(inst);
            inst.Play();
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    public void Stop()
    {
        _playing = false;
        if (_instance == null)
            return;
        try
        {
            _instance.Stop();
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    /// <summary>Sounding now: a one-shot until its end (length / pitch), a loop until stopped.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!_playing || _clip == null)
                return false;
            if (_instance != null && !AudioDevice.IsSilent)
            {
                // Asked every frame by some tools: no lambda here.
                SoundState state = SoundState.Stopped;
                try
                {
                    state = _instance.State;
                }
                catch (Exception e)
                {
                    Failed(e);
                }
                if (state == SoundState.Playing)
                    return true;
                _playing = false;
                return false;
            }
            if (_loop || _clock() - _startedAt < _clip.LengthSeconds / _pitch)
                return true;
            _playing = false;
            return false;
        }
    }

    public void Dispose()
    {
        Stop();
        DropInstance();
    }

    /// <summary>MonoGame pitch (octaves) for a multiplier.</summary>
    public static float ToOctaves(float multiplier) => (float)Math.Log2(Math.Clamp(multiplier, MinPitch, MaxPitch));

    private void ApplyPitch(SoundEffectInstance inst)
    {
        float octaves = ToOctaves(_pitch);
        if (_octaveLimited)
            octaves = Math.Clamp(octaves, -1f, 1f);
        try
        {
            inst.Pitch = octaves;
        }
        catch (ArgumentOutOfRangeException e)
        {
            _octaveLimited = true;
            AudioDevice.ReportFailure("pitch beyond one octave", e);
            SetOctaves(inst, Math.Clamp(octaves, -1f, 1f));
        }
    }

    // Volume, loop and pitch are set without lambdas: fades and the engine sound set them every frame or step.
    private void ApplyVolume()
    {
        if (_instance == null)
            return;
        try
        {
            _instance.Volume = _volume * _gain;
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    // Kept apart from ApplyPitch: a lambda there would capture its locals and allocate on every pitch change
    // (the engine sound changes pitch every physics step).
    private void SetOctaves(SoundEffectInstance inst, float octaves)
    {
        try
        {
            inst.Pitch = octaves;
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    private SoundEffectInstance? Instance()
    {
        if (_instance != null || _clip == null)
            return _instance;
        _instance = _clip.TakeVoice(onlyIfMade: false);
        return _instance;
    }

    private void DropInstance()
    {
        DisposeVoice(_instance, _clip);
        DisposeVoice(_otherInstance, _otherClip);
        _instance = _otherInstance = null;
        _otherClip = null;
    }

    // A voice goes, and with it its hold on the clip's device copy.
    private void DisposeVoice(SoundEffectInstance? voice, SoundClip? clip)
    {
        if (voice == null)
            return;
        try
        {
            voice.Dispose();
        }
        catch (Exception e)
        {
            Failed(e);
        }
        clip?.LetGo();
    }

    // A lost device or an exhausted source pool must never reach the game: the call is skipped.
    private void Failed(Exception e) => AudioDevice.ReportFailure($"clip '{_clip?.Name}'", e);
}
