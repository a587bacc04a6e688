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
            {
                if (_samples == null && FromPcm(_pcm) is { } converted)
                    (_samples, _pcm) = (converted, null);
                return _samples ??= ReadBack();
            }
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
    /// Readies the clip for a scene that names it, on a worker thread, so its first play costs that frame nothing:
    /// with a sound device, the device copy and a voice for each source named before that copy was made; without
    /// one, the samples read back when they were let go before the device ever had them.
    /// </summary>
    internal void ReadSamplesAhead()
    {
        bool device = AudioDevice.IsRunning;
        if (device)
        {
            if (Volatile.Read(ref _effect) != null || _effectFailed)
                return;
            // The source naming it now takes its voice at its first play (or when the voice is ready first).
            Interlocked.Increment(ref _voicesWanted);
        }
        else if (HoldsSamples || Volatile.Read(ref _effect) != null || Reread == null)
            return;
        if (Interlocked.Exchange(ref _readingAhead, 1) == 1)
            return;
        _ = Task.Run(() =>
        {
            if (device)
                MakeVoicesAhead();
            else
            {
                // Not once the device has its copy: those samples would stay for good.
                lock (_gate)
                    if (_samples == null && _pcm == null && Volatile.Read(ref _effect) == null && (_pcm = ReadPcmChecked()) == null)
                        _samples = ReadBack();
            }
            Volatile.Write(ref _readingAhead, 0);
        });
    }

    private int _voicesWanted;
    private readonly System.Collections.Concurrent.ConcurrentStack<SoundEffectInstance> _voices = new();

    private void MakeVoicesAhead()
    {
        var effect = Effect;
        while (effect != null && Interlocked.Decrement(ref _voicesWanted) >= 0)
        {
            try
            {
                _voices.Push(effect.CreateInstance());
            }
            catch (Exception e)
            {
                AudioDevice.ReportFailure($"clip '{Name}'", e);
                break;
            }
        }
        Interlocked.Exchange(ref _voicesWanted, 0);
    }

    /// <summary>
    /// A voice for a source of this clip: one made ahead, else a new one (null while no device is open). Made when a
    /// source is given the clip (while its scene loads) if the device copy is there by then.
    /// </summary>
    internal SoundEffectInstance? TakeVoice(bool onlyIfMade)
    {
        // The taker holds the device copy until it lets the voice go (see ReleaseDeviceCopy).
        if (_voices.TryPop(out var ready))
        {
            Hold();
            return ready;
        }
        var effect = onlyIfMade ? Volatile.Read(ref _effect) : Effect;
        if (effect == null)
            return null;
        try
        {
            var voice = effect.CreateInstance();
            Hold();
            return voice;
        }
        catch (Exception e)
        {
            AudioDevice.ReportFailure($"clip '{Name}'", e);
            return null;
        }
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

    /// <summary>The device copy, or null while no device is open. Made once, by whichever thread asks first.</summary>
    internal SoundEffect? Effect
    {
        get
        {
            if (Volatile.Read(ref _effect) != null || _effectFailed || !AudioDevice.IsRunning)
                return _effect;
            lock (_gate)
            {
                if (_effect != null || _effectFailed)
                    return _effect;
                try
                {
                    // Read as the device takes them when no samples are held: one array, not three.
                    byte[]? bytes = _pcm ?? (_samples == null ? ReadPcmChecked() : null);
                    if (bytes == null)
                    {
                        var samples = Samples;
                        bytes = new byte[samples.Length * 2];
                        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
                        if (!BitConverter.IsLittleEndian)
                            for (int i = 0; i < bytes.Length; i += 2)
                                (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
                    }
                    Volatile.Write(ref _effect, new SoundEffect(bytes, SampleRate, AudioChannels.Mono) { Name = Name });
                    // The device has its own copy now (the music alone is megabytes).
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
            // Voices made ahead and never taken are of the copy given back.
            while (_voices.TryPop(out var unused))
                unused.Dispose();
            effect.Dispose();
        }
        catch (Exception e)
        {
            AudioDevice.ReportFailure($"clip '{Name}'", e);
        }
        return SampleCount * 2L;
    }

    public override string ToString() => $"{Name} ({LengthSeconds:0.00} s)";
}
