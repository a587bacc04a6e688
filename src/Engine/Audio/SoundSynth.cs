namespace BoltBubbles.Engine.Audio;

/// <summary>
/// Renders <see cref="SoundRecipe"/>s to mono samples. Deterministic: a recipe always gives the same
/// samples. Tones are additive sines from a table (cheap and free of aliasing), noise is seeded, filters
/// are plain biquads. Every note gets a rounded envelope so nothing starts or ends with a click.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>Bump when what a recipe renders to changes (cached clips of other versions are rendered again).</summary>
    public const int Version = 1;

    /// <summary>Default loudness of effects (dBFS, loudest 0.4 s, K-weighted RMS).</summary>
    public const double EffectLevelDb = -16;

    /// <summary>Highest sample allowed, a little under −1 dBFS so 16-bit rounding cannot cross it.</summary>
    public const double PeakCeilingDb = -1.2;

    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    public enum Wave { Sine, Triangle, Square, Saw, Noise }

    public enum FilterType { Lowpass, Highpass, Bandpass }

    public static Wave ParseWave(string? name, string where) => name switch
    {
        null or "sine" => Wave.Sine,
        "triangle" => Wave.Triangle,
        "square" => Wave.Square,
        "saw" => Wave.Saw,
        "noise" => Wave.Noise,
        _ => throw new SoundRecipeException($"{where}: unknown wave '{name}' (sine, triangle, square, saw, noise)"),
    };

    public static FilterType ParseFilter(string name, string where) => name switch
    {
        "lowpass" => FilterType.Lowpass,
        "highpass" => FilterType.Highpass,
        "bandpass" => FilterType.Bandpass,
        _ => throw new SoundRecipeException($"{where}: unknown filter '{name}' (lowpass, highpass, bandpass)"),
    };

    /// <summary>Renders and levels a recipe: loudness at the recipe's level, peak under the ceiling.</summary>
    public static float[] Render(SoundRecipe recipe, string name)
    {
        float[] mix = Mix(recipe, name);
        Level(mix, recipe.Level);
        return mix;
    }

    /// <summary>The raw mix before levelling.</summary>
    public static float[] Mix(SoundRecipe recipe, string name)
    {
        double beat = 60.0 / recipe.Tempo;
        var voices = new List<(VoiceRecipe Voice, List<NoteEvent> Events, bool Continuous)>();
        double end = 0;
        for (int i = 0; i < recipe.Voices.Count; i++)
        {
            VoiceRecipe raw = recipe.Voices[i];
            VoiceRecipe v = raw.Use != null ? raw.Over(recipe.Instruments[raw.Use]) : raw;
            string where = $"{name}: voice {i + 1}";
            bool continuous = recipe.Loop && v.Length == null && v.Notes == null && v.Repeat == null;
            var events = continuous ? [] : Events(v, beat, new Rng(recipe.Seed * 7919 + i), where);
            foreach (NoteEvent e in events)
                end = Math.Max(end, e.Start + e.Hold + Release(v));
            voices.Add((v, events, continuous));
        }

        double length = recipe.Length ?? end;
        int n = Math.Max(1, (int)Math.Round(length * SampleRate));
        // Voices render side by side into their own buffers (a tune has several), then add up in order,
        // so the result does not depend on which thread finished first.
        var layers = new float[voices.Count][];
        Parallel.For(0, voices.Count, i =>
        {
            var (v, events, continuous) = voices[i];
            string where = $"{name}: voice {i + 1}";
            var layer = new float[n];
            if (continuous)
                RenderContinuous(v, layer, new Rng(recipe.Seed * 7919 + i), where);
            else
            {
                // Tunes repeat the same notes over and over: each distinct note is rendered once.
                var rendered = new Dictionary<(double Freq, double Hold), float[]>();
                var rng = new Rng(recipe.Seed * 104729 + i * 31);
                foreach (NoteEvent e in events)
                {
                    if (!rendered.TryGetValue((e.Freq, e.Hold), out float[]? note))
                        rendered[(e.Freq, e.Hold)] = note = RenderNote(v, e, ref rng, where);
                    AddAt(layer, note, (int)Math.Round(e.Start * SampleRate), (float)e.Gain, recipe.Loop);
                }
            }
            layers[i] = layer;
        });
        var mix = new float[n];
        foreach (float[] layer in layers)
            for (int j = 0; j < n; j++)
                mix[j] += layer[j];

        if (recipe.Loop)
        {
            // A loop must not carry an offset: it would jump at every pass of the seam in the mixer.
            double mean = 0;
            foreach (float s in mix)
                mean += s;
            mean /= n;
            for (int i = 0; i < n; i++)
                mix[i] -= (float)mean;
        }
        else
        {
            // One-shots end in silence even when a recipe's length cuts a tail short.
            int fade = Math.Min(n, SampleRate / 100);
            for (int i = 0; i < fade; i++)
                mix[n - 1 - i] *= (float)Smooth(i / (double)fade);
        }
        return mix;
    }

    /// <summary>Scales to the target loudness, never letting the peak pass the ceiling.</summary>
    public static void Level(float[] samples, double levelDb)
    {
        double loud = ClipAnalysis.LoudnessDb(samples);
        double peak = ClipAnalysis.PeakDb(samples);
        if (double.IsNegativeInfinity(loud) || double.IsNegativeInfinity(peak))
            return;
        double gainDb = Math.Min(levelDb - loud, PeakCeilingDb - peak);
        float gain = (float)Math.Pow(10, gainDb / 20);
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= gain;
    }

    private readonly record struct NoteEvent(double Start, double Hold, double Freq, double Gain);

    private static List<NoteEvent> Events(VoiceRecipe v, double beat, Rng rng, string where)
    {
        double unit = v.InBeats == true ? beat : 1;
        double start = (v.Start ?? 0) * unit;
        double gain = v.Gain ?? 1;
        EnvelopeRecipe env = v.Envelope ?? new EnvelopeRecipe();
        double freq = v.Freq != null ? Pitch.ParseFrequency(v.Freq, where) : 440;
        var events = new List<NoteEvent>();
        if (v.Notes != null)
        {
            double legato = v.Legato ?? 0.9;
            foreach (SequenceNote note in NoteSequence.Parse(v.Notes, where))
                foreach (double f in note.Frequencies)
                    events.Add(new NoteEvent(start + note.StartBeat * beat, note.Beats * beat * legato, f, gain));
        }
        else
        {
            // Without a held time a voice is a pluck: it rises, decays and lets go.
            double hold = v.Length.HasValue ? v.Length.Value * unit : env.Attack + env.Decay;
            RepeatRecipe rep = v.Repeat ?? new RepeatRecipe();
            double g = gain;
            for (int k = 0; k < Math.Clamp(rep.Count, 1, 1000); k++)
            {
                events.Add(new NoteEvent(start + k * rep.Every * unit, hold, freq * Math.Pow(2, k * rep.Step / 12), g));
                g *= rep.Fade;
            }
        }
        if (v.Jitter is { } j)
        {
            for (int i = 0; i < events.Count; i++)
            {
                NoteEvent e = events[i];
                events[i] = e with
                {
                    Start = Math.Max(0, e.Start + j.Time * rng.NextSigned()),
                    Freq = e.Freq * Math.Pow(2, j.Pitch * rng.NextSigned() / 12),
                    Gain = e.Gain * (1 - j.Gain * rng.NextUnit()),
                };
            }
        }
        return events;
    }

    private static double Release(VoiceRecipe v) => Math.Max(0.003, (v.Envelope ?? new EnvelopeRecipe()).Release);

    private static float[] RenderNote(VoiceRecipe v, NoteEvent e, ref Rng rng, string where)
    {
        EnvelopeRecipe env = v.Envelope ?? new EnvelopeRecipe();
        double release = Release(v);
        double span = e.Hold + release;
        int count = Math.Max(1, (int)Math.Ceiling(span * SampleRate));
        var buf = new float[count];
        Wave wave = ParseWave(v.Wave, where);
        double glideTo = v.Glide != null ? Pitch.ParseFrequency(v.Glide, where) / Pitch.ParseFrequency(v.Freq ?? "440", where) : 1;
        double glideTime = Math.Max(1e-3, v.GlideTime ?? span);
        Oscillate(v, wave, e.Freq, glideTo, glideTime, buf, ref rng, periodic: false, loopLength: 0);
        if (v.Filter != null)
            Filter(v.Filter, buf, where, span, circular: false);

        double heldLevel = Envelope(env, e.Hold);
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)SampleRate;
            double level = t <= e.Hold ? Envelope(env, t) : heldLevel * Fall((t - e.Hold) / release);
            buf[i] *= (float)(level * Tremolo(v.Tremolo, t));
        }
        return buf;
    }

    private static void AddAt(float[] mix, float[] note, int first, float gain, bool loop)
    {
        for (int i = 0; i < note.Length; i++)
        {
            int at = first + i;
            if (loop)
                at %= mix.Length;
            else if (at >= mix.Length)
                break;
            mix[at] += note[i] * gain;
        }
    }

    /// <summary>A voice that sounds through a whole loop: whole cycles of every tone and wobble, noise that repeats.</summary>
    private static void RenderContinuous(VoiceRecipe v, float[] mix, Rng rng, string where)
    {
        int n = mix.Length;
        double loopSeconds = n / (double)SampleRate;
        var buf = new float[n];
        Wave wave = ParseWave(v.Wave, where);
        double freq = v.Freq != null ? Pitch.ParseFrequency(v.Freq, where) : 440;
        freq = Math.Max(1, Math.Round(freq * loopSeconds)) / loopSeconds;
        Oscillate(v, wave, freq, 1, 1, buf, ref rng, periodic: true, loopLength: loopSeconds);
        if (v.Filter != null)
            Filter(v.Filter, buf, where, loopSeconds, circular: true);
        double gain = v.Gain ?? 1;
        ModulationRecipe? trem = WholeCycles(v.Tremolo, loopSeconds);
        for (int i = 0; i < n; i++)
            mix[i] += (float)(buf[i] * gain * Tremolo(trem, i / (double)SampleRate));
    }

    private static ModulationRecipe? WholeCycles(ModulationRecipe? m, double loopSeconds) =>
        m == null ? null : new ModulationRecipe { Rate = Math.Max(1, Math.Round(m.Rate * loopSeconds)) / loopSeconds, Depth = m.Depth };

    private static void Oscillate(VoiceRecipe v, Wave wave, double freq, double glideRatio, double glideTime,
        float[] buf, ref Rng rng, bool periodic, double loopLength)
    {
        if (wave == Wave.Noise)
        {
            for (int i = 0; i < buf.Length; i++)
                buf[i] = (float)rng.NextSigned();
            return;
        }
        double maxFreq = freq * Math.Max(1, glideRatio) * Math.Pow(2, (v.Vibrato?.Depth ?? 0) / 12);
        // Partials far above a low-pass filter's cutoff are filtered away anyway: skip making them.
        double ceiling = v.Filter is { Type: "lowpass" } lp ? 4 * Math.Max(lp.Cutoff, lp.To ?? lp.Cutoff) : double.MaxValue;
        var partials = Partials(v.Harmonics, wave, maxFreq, ceiling);
        int[] ks = partials.Select(p => p.K).ToArray();
        float[] amps = partials.Select(p => (float)p.Amp).ToArray();
        ModulationRecipe? vib = periodic ? WholeCycles(v.Vibrato, loopLength) : v.Vibrato;
        double logGlide = Math.Log(glideRatio);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)SampleRate;
            double f = freq;
            if (glideRatio != 1)
                f *= Math.Exp(logGlide * Math.Min(1, t / glideTime));
            if (vib != null)
                f *= Math.Exp(Math.Log(2) / 12 * vib.Depth * Sine(vib.Rate * t));
            float s = 0;
            for (int p = 0; p < ks.Length; p++)
                s += amps[p] * Sine(phase * ks[p]);
            buf[i] = s;
            phase += f / SampleRate;
            if (phase >= 1)
                phase -= Math.Floor(phase);
        }
    }

    /// <summary>Partials below Nyquist with their strengths; the named waves are rounded (faster roll-off than the textbook ones).</summary>
    private static List<(int K, double Amp)> Partials(List<double>? harmonics, Wave wave, double maxFreq, double ceiling)
    {
        var list = new List<(int, double)>();
        int limit = Math.Max(1, (int)(Math.Min(0.45 * SampleRate, ceiling) / maxFreq));
        if (harmonics != null)
        {
            for (int k = 1; k <= Math.Min(harmonics.Count, limit); k++)
                if (harmonics[k - 1] != 0)
                    list.Add((k, harmonics[k - 1]));
            return list;
        }
        int top = Math.Min(limit, 24);
        for (int k = 1; k <= top; k++)
        {
            double amp = wave switch
            {
                Wave.Sine => k == 1 ? 1 : 0,
                Wave.Triangle => k % 2 == 1 ? (((k - 1) / 2) % 2 == 0 ? 1 : -1) / (double)(k * k) : 0,
                Wave.Square => k % 2 == 1 ? 1 / Math.Pow(k, 1.5) : 0,
                Wave.Saw => 1 / Math.Pow(k, 1.5),
                _ => 0,
            };
            // Partials this faint add nothing you could hear but cost as much as the loud ones.
            if (Math.Abs(amp) >= 0.004)
                list.Add((k, amp));
        }
        return list;
    }

    private static void Filter(FilterRecipe f, float[] buf, string where, double span, bool circular)
    {
        FilterType type = ParseFilter(f.Type, where);
        double c0 = f.Cutoff, c1 = f.To ?? f.Cutoff;
        var bq = new Biquad();
        bq.Set(type, c0, f.Q);
        // A circular pass first runs the filter over the loop once to reach the state it would have
        // coming round from the end, so the second, kept pass joins the seam without a step.
        int passes = circular ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < buf.Length; i++)
            {
                if ((i & 15) == 0 && (i == 0 || c0 != c1))
                {
                    double t = i / (double)SampleRate;
                    double cutoff = c0 == c1 ? c0 : c0 * Math.Pow(c1 / c0, Math.Min(1, t / span));
                    bq.Set(type, cutoff, f.Q);
                }
                float y = bq.Process(buf[i]);
                if (pass == passes - 1)
                    buf[i] = y;
            }
        }
    }

    /// <summary>Envelope while held: a soft (sine-squared) attack, then a rounded fall to the sustain level.</summary>
    private static double Envelope(EnvelopeRecipe env, double t)
    {
        double a = Math.Max(0.001, env.Attack);
        if (t < a)
            return Smooth(t / a);
        if (env.Decay <= 0)
            return 1;
        double x = Math.Min(1, (t - a) / env.Decay);
        return env.Sustain + (1 - env.Sustain) * Fall(x);
    }

    /// <summary>1 → 0 with zero slope at the end.</summary>
    private static double Fall(double x) => x >= 1 ? 0 : (1 - x) * (1 - x);

    /// <summary>0 → 1 with zero slope at both ends.</summary>
    private static double Smooth(double x)
    {
        double s = Math.Sin(Math.PI / 2 * Math.Clamp(x, 0, 1));
        return s * s;
    }

    private static double Tremolo(ModulationRecipe? m, double t) =>
        m == null ? 1 : 1 - m.Depth * 0.5 * (1 - Math.Cos(2 * Math.PI * m.Rate * t));

    private static float Sine(double cycles)
    {
        double p = (cycles - Math.Floor(cycles)) * TableSize;
        int i = (int)p;
        float frac = (float)(p - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    private static float[] BuildSineTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
            t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>Audio-cookbook biquad.</summary>
    private struct Biquad
    {
        private double _b0, _b1, _b2, _a1, _a2, _z1, _z2;

        public void Set(FilterType type, double cutoff, double q)
        {
            cutoff = Math.Clamp(cutoff, 20, 0.45 * SampleRate);
            q = Math.Max(0.1, q);
            double w = 2 * Math.PI * cutoff / SampleRate;
            double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
            double a0 = 1 + alpha;
            (double b0, double b1, double b2) = type switch
            {
                FilterType.Lowpass => ((1 - cos) / 2, 1 - cos, (1 - cos) / 2),
                FilterType.Highpass => ((1 + cos) / 2, -(1 + cos), (1 + cos) / 2),
                _ => (alpha, 0.0, -alpha),
            };
            _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
            _a1 = -2 * cos / a0; _a2 = (1 - alpha) / a0;
        }

        public float Process(float x)
        {
            double y = _b0 * x + _z1;
            _z1 = _b1 * x - _a1 * y + _z2;
            _z2 = _b2 * x - _a2 * y;
            return (float)y;
        }
    }

    /// <summary>xorshift64*: the same numbers on every platform and runtime.</summary>
    private struct Rng(long seed)
    {
        private ulong _s = (ulong)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;

        public double NextUnit()
        {
            _s ^= _s >> 12;
            _s ^= _s << 25;
            _s ^= _s >> 27;
            return ((_s * 0x2545F4914F6CDD1DUL) >> 11) * (1.0 / (1UL << 53));
        }

        public double NextSigned() => NextUnit() * 2 - 1;
    }
}
