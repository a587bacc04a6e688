using Microsoft.Xna.Framework.Audio;

namespace BoltBubbles.Engine.Audio;

/// <summary>
/// A rendered sound: 16-bit mono samples and its name. The device-side copy (a MonoGame SoundEffect)
/// is made on first play, so clips can be made and measured without any sound device.
/// </summary>
public sealed class SoundClip
{
    private SoundEffect? _effect;
    private bool _effectFailed;

    public SoundClip(string name, short[] samples, int sampleRate = SoundSynth.SampleRate, bool madeToLoop = false)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        MadeToLoop = madeToLoop;
    }

    /// <summary>The asset name (file name without extension).</summary>
    public string Name { get; }

    public short[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Designed to loop seamlessly (whether a source loops it is the source's choice).</summary>
    public bool MadeToLoop { get; }

    public double LengthSeconds => Samples.Length / (double)SampleRate;

    public static SoundClip FromFloats(string name, ReadOnlySpan<float> samples, int sampleRate = SoundSynth.SampleRate, bool madeToLoop = false)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)Math.Clamp(Math.Round(samples[i] * 32767.0), -32768, 32767);
        return new SoundClip(name, pcm, sampleRate, madeToLoop);
    }

    public float[] ToFloats()
    {
        var f = new float[Samples.Length];
        for (int i = 0; i < f.Length; i++)
            f[i] = Samples[i] / 32768f;
        return f;
    }

    /// <summary>A silent stand-in for a clip that failed to load, so its users still work.</summary>
    public static SoundClip Silent(string name) => new(name, new short[SoundSynth.SampleRate / 10]);

    /// <summary>The device copy, or null while no device is open.</summary>
    internal SoundEffect? Effect
    {
        get
        {
            if (_effect != null || _effectFailed || !AudioDevice.IsRunning)
                return _effect;
            try
            {
                var bytes = new byte[Samples.Length * 2];
                Buffer.BlockCopy(Samples, 0, bytes, 0, bytes.Length);
                if (!BitConverter.IsLittleEndian)
                    for (int i = 0; i < bytes.Length; i += 2)
                        (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
                _effect = new SoundEffect(bytes, SampleRate, AudioChannels.Mono) { Name = Name };
            }
            catch (Exception e)
            {
                _effectFailed = true;
                AudioDevice.ReportFailure($"clip '{Name}'", e);
            }
            return _effect;
        }
    }

    public override string ToString() => $"{Name} ({LengthSeconds:0.00} s)";
}
