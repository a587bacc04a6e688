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
        _samples = samples;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
        MadeToLoop = madeToLoop;
    }

    /// <summary>A clip known by its length alone: its samples are read (<paramref name="reread"/>) when first asked for.</summary>
    internal SoundClip(string name, int sampleCount, int sampleRate, bool madeToLoop, Func<short[]?> reread)
    {
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        MadeToLoop = madeToLoop;
        Reread = reread;
    }

    private short[]? _samples;
    // The samples as the device takes them (16-bit little-endian), read ahead for the first play: handed over as they
    // are, where the samples would be copied into such an array first (the music is megabytes, read as a scene starts).
    private byte[]? _pcm;
    private readonly Lock _gate = new();

    /// <summary>The asset name (file name without extension).</summary>
    public string Name { get; }

    /// <summary>
    /// The samples. A clip that can read them again (<see cref="Reread"/>) lets go of them once the sound device
    /// holds its own copy, and reads them back only if asked again.
    /// </summary>
    public short[] Samples
    {
        get
        {
            if (Volatile.Read(ref _samples) is { } kept)
                return kept;
            lock (_gate)
                return _samples ??= FromPcm(_pcm) ?? ReadBack();
        }
    }

    private short[]? FromPcm(byte[]? pcm)
    {
        if (pcm == null || pcm.Length != SampleCount * 2)
            return null;
        var samples = new short[SampleCount];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(pcm.AsSpan(i * 2));
        return samples;
    }

    private short[] ReadBack() => Reread?.Invoke() is { } again && again.Length == SampleCount ? again : new short[SampleCount];

    public int SampleCount { get; }

    /// <summary>Reads the samples again (from the sound cache or the recipe); null keeps them for the clip's life.</summary>
    internal Func<short[]?>? Reread { get; set; }

    /// <summary>Reads the samples as the device takes them (from the sound cache); null when there is no such entry.</summary>
    internal Func<byte[]?>? ReadPcm { get; set; }

    /// <summary>Whether the samples are held in managed memory now (tests).</summary>
    internal bool HoldsSamples => Volatile.Read(ref _samples) != null || Volatile.Read(ref _pcm) != null;

    /// <summary>Lets go of the samples when they can be read again.</summary>
    internal void DropSamples()
    {
        if (Reread != null)
            lock (_gate)
                (_samples, _pcm) = (null, null);
    }

    private byte[]? ReadPcmChecked() => ReadPcm?.Invoke() is { } pcm && pcm.Length == SampleCount * 2 ? pcm : null;

    private int _readingAhead;

    /// <summary>
    /// Reads the samples back on a worker thread when they were let go before the device ever had them (a clip made
    /// ahead of need that a scene now names), so its first play does not wait for the disk.
    /// </summary>
    internal void ReadSamplesAhead()
    {
        if (HoldsSamples || Volatile.Read(ref _effect) != null || Reread == null
            || Interlocked.Exchange(ref _readingAhead, 1) == 1)
            return;
        _ = Task.Run(() =>
        {
            // Not once the device has its copy: those samples would stay for good.
            lock (_gate)
                if (_samples == null && _pcm == null && Volatile.Read(ref _effect) == null && (_pcm = ReadPcmChecked()) == null)
                    _samples = ReadBack();
            Volatile.Write(ref _readingAhead, 0);
        });
    }

    public int SampleRate { get; }

    /// <summary>Designed to loop seamlessly (whether a source loops it is the source's choice).</summary>
    public bool MadeToLoop { get; }

    public double LengthSeconds => SampleCount / (double)SampleRate;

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
                byte[]? bytes = DevicePcm();
                if (bytes == null)
                {
                    var samples = Samples;
                    bytes = new byte[samples.Length * 2];
                    Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
                    if (!BitConverter.IsLittleEndian)
                        for (int i = 0; i < bytes.Length; i += 2)
                            (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
                }
                _effect = new SoundEffect(bytes, SampleRate, AudioChannels.Mono) { Name = Name };
                // The device has its own copy now (the music alone is megabytes).
                lock (_gate)
                    _pcm = null;
                DropSamples();
            }
            catch (Exception e)
            {
                _effectFailed = true;
                AudioDevice.ReportFailure($"clip '{Name}'", e);
            }
            return _effect;
        }
    }

    private int _holders;

    /// <summary>A player made a voice of the device copy (it holds it until it changes clip or is disposed).</summary>
    internal void Hold() => Interlocked.Increment(ref _holders);

    internal void LetGo() => Interlocked.Decrement(ref _holders);

    /// <summary>Whether the sound device holds this clip's samples now (tests).</summary>
    internal bool OnDevice => Volatile.Read(ref _effect) != null;

    /// <summary>
    /// Gives the device copy back when no player has a voice of it and the samples can be read again: the device kept
    /// every clip played for the rest of the run (the menu music 1.4 MB). A later play reads the samples again. Returns
    /// the bytes given back.
    /// </summary>
    internal long ReleaseDeviceCopy()
    {
        var effect = Volatile.Read(ref _effect);
        if (effect == null || Reread == null || Volatile.Read(ref _holders) > 0)
            return 0;
        _effect = null;
        try
        {
            effect.Dispose();
        }
        catch (Exception e)
        {
            AudioDevice.ReportFailure($"clip '{Name}'", e);
        }
        return SampleCount * 2L;
    }

    /// <summary>The samples as the device takes them when they are read so (ahead, or now while none are held), else null.</summary>
    private byte[]? DevicePcm()
    {
        lock (_gate)
            return _pcm ?? (_samples == null ? ReadPcmChecked() : null);
    }

    public override string ToString() => $"{Name} ({LengthSeconds:0.00} s)";
}
