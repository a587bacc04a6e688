namespace BoltBubbles.Engine.Audio;

/// <summary>Measurements of rendered or recorded sound: how loud, how high the peak, where it is audible, whether a seam clicks.</summary>
public static class ClipAnalysis
{
    public const double LoudnessWindowSeconds = 0.4;

    public static double ToDb(double amplitude) => amplitude <= 0 ? double.NegativeInfinity : 20 * Math.Log10(amplitude);

    public static double PeakDb(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (float s in samples)
            peak = Math.Max(peak, Math.Abs(s));
        return ToDb(peak);
    }

    /// <summary>
    /// Loudness as the ear weighs it, in dBFS: the signal through the K-weighting of broadcast loudness
    /// meters (a gentle lift above about 1.7 kHz, a cut of deep bass), then the RMS of its loudest 0.4 s
    /// (0.1 s hops), so a short bubble pop, a bright hiss and a low hum compare fairly. A 1 kHz tone reads
    /// about its plain RMS level.
    /// </summary>
    public static double LoudnessDb(ReadOnlySpan<float> samples, int sampleRate = SoundSynth.SampleRate)
    {
        if (samples.Length == 0)
            return double.NegativeInfinity;
        double[] weighted = KWeighted(samples, sampleRate);
        int window = Math.Min(weighted.Length, (int)(LoudnessWindowSeconds * sampleRate));
        int hop = Math.Max(1, sampleRate / 10);
        var energy = new double[weighted.Length + 1];
        for (int i = 0; i < weighted.Length; i++)
            energy[i + 1] = energy[i] + weighted[i] * weighted[i];
        double best = 0;
        for (int start = 0; start + window <= weighted.Length; start += hop)
            best = Math.Max(best, (energy[start + window] - energy[start]) / window);
        return ToDb(Math.Sqrt(best));
    }

    /// <summary>The two K-weighting stages (high shelf +4 dB at 1682 Hz, high-pass at 38 Hz), designed for this sample rate.</summary>
    private static double[] KWeighted(ReadOnlySpan<float> samples, int sampleRate)
    {
        var output = new double[samples.Length];
        for (int i = 0; i < samples.Length; i++)
            output[i] = samples[i];

        double a = Math.Pow(10, 3.99984 / 40), w = 2 * Math.PI * 1681.97 / sampleRate;
        double cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * 0.7071752), root = 2 * Math.Sqrt(a) * alpha;
        Filter(output,
            a * (a + 1 + (a - 1) * cos + root), -2 * a * (a - 1 + (a + 1) * cos), a * (a + 1 + (a - 1) * cos - root),
            a + 1 - (a - 1) * cos + root, 2 * (a - 1 - (a + 1) * cos), a + 1 - (a - 1) * cos - root);

        w = 2 * Math.PI * 38.13547 / sampleRate;
        cos = Math.Cos(w);
        alpha = Math.Sin(w) / (2 * 0.5003270);
        Filter(output, (1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        return output;
    }

    private static void Filter(double[] x, double b0, double b1, double b2, double a0, double a1, double a2)
    {
        (b0, b1, b2, a1, a2) = (b0 / a0, b1 / a0, b2 / a0, a1 / a0, a2 / a0);
        double z1 = 0, z2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = b0 * x[i] + z1;
            z1 = b1 * x[i] - a1 * y + z2;
            z2 = b2 * x[i] - a2 * y;
            x[i] = y;
        }
    }

    /// <summary>RMS in consecutive frames of <paramref name="frameSeconds"/>, in dBFS.</summary>
    public static double[] FrameLevelsDb(ReadOnlySpan<float> samples, int sampleRate, double frameSeconds = 0.02)
    {
        int frame = Math.Max(1, (int)(frameSeconds * sampleRate));
        var levels = new double[samples.Length / frame];
        for (int f = 0; f < levels.Length; f++)
        {
            double sum = 0;
            foreach (float s in samples.Slice(f * frame, frame))
                sum += s * (double)s;
            levels[f] = ToDb(Math.Sqrt(sum / frame));
        }
        return levels;
    }

    /// <summary>
    /// How much the step across the loop seam (last sample → first) exceeds the ordinary sample-to-sample
    /// steps next to it: at most about 1 for a clean seam, far more for a click.
    /// </summary>
    public static double SeamClickRatio(ReadOnlySpan<float> samples, int sampleRate = SoundSynth.SampleRate)
    {
        int n = samples.Length;
        int near = Math.Min(n / 2 - 1, sampleRate / 100);
        if (near < 2)
            return 0;
        double sum = 0;
        int count = 0;
        for (int i = 1; i < near; i++)
        {
            double a = samples[i] - samples[i - 1];
            double b = samples[n - i] - samples[n - i - 1];
            sum += a * a + b * b;
            count += 2;
        }
        double rmsStep = Math.Sqrt(sum / count);
        double seam = Math.Abs(samples[0] - samples[n - 1]);
        // Noise steps are roughly normal, so a clean seam stays within four of their RMS; the floor keeps
        // near-silent edges from dividing by almost nothing.
        return seam / (4 * rmsStep + 1e-3);
    }

    /// <summary>
    /// How much more the level changes across the loop seam than anywhere inside the loop, in dB (20 ms
    /// frames, silence counted at −50 dB): 0 or less when the seam sounds like any other moment, a lot for a
    /// loop that swells or dips each time round.
    /// </summary>
    public static double SeamLevelExcessDb(ReadOnlySpan<float> samples, int sampleRate = SoundSynth.SampleRate)
    {
        double[] levels = FrameLevelsDb(samples, sampleRate);
        if (levels.Length < 3)
            return 0;
        double inside = 0;
        for (int i = 1; i < levels.Length; i++)
            inside = Math.Max(inside, Math.Abs(Math.Max(levels[i], -50) - Math.Max(levels[i - 1], -50)));
        return Math.Abs(Math.Max(levels[0], -50) - Math.Max(levels[^1], -50)) - inside;
    }

    /// <summary>Estimated main frequency from upward zero crossings (for pure tones).</summary>
    public static double ZeroCrossingHz(ReadOnlySpan<float> samples, int sampleRate)
    {
        int crossings = 0, first = -1, last = -1;
        for (int i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                crossings++;
                if (first < 0)
                    first = i;
                last = i;
            }
        }
        return crossings < 2 ? 0 : (crossings - 1) * (double)sampleRate / (last - first);
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0)
            return 0;
        double sum = 0;
        foreach (float s in samples)
            sum += s * (double)s;
        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>
    /// The worst click in a clip: a sample whose second difference (what a step or kink in the wave
    /// produces) stands far above the second differences around it. About 5 or less for clean tones and
    /// noise; a step of a hundredth of full scale in a quiet passage scores tens. A loop is read round its
    /// seam; a one-shot as if silence came before and after it.
    /// </summary>
    /// <returns>The ratio and where it is, in seconds.</returns>
    public static (double Ratio, double AtSeconds) WorstClick(ReadOnlySpan<float> samples, bool loop, int sampleRate = SoundSynth.SampleRate)
    {
        int n = samples.Length;
        if (n < 3)
            return (0, 0);
        int reach = sampleRate / 100, gap = Math.Max(2, sampleRate / 2000);
        // Second differences over n + 2 positions (a one-shot's last two reach into the silence after it).
        int m = loop ? n : n + 2;
        float At(ReadOnlySpan<float> s, int i) => loop ? s[((i % n) + n) % n] : i >= 0 && i < n ? s[i] : 0f;
        var d2 = new double[m];
        for (int i = 0; i < m; i++)
            d2[i] = At(samples, i) - 2.0 * At(samples, i - 1) + At(samples, i - 2);
        var energy = new double[2 * m + 1];
        for (int i = 0; i < 2 * m; i++)
            energy[i + 1] = energy[i] + d2[i % m] * d2[i % m];
        double Sum(int from, int to) // [from, to) over the doubled run, clamped for one-shots
        {
            if (!loop)
            {
                from = Math.Clamp(from, 0, m);
                to = Math.Clamp(to, 0, m);
            }
            else
            {
                from += m;
                to += m;
                if (from < 0 || to > 2 * m)
                    (from, to) = (from - m, to - m);
                from = Math.Clamp(from, 0, 2 * m);
                to = Math.Clamp(to, 0, 2 * m);
            }
            return energy[to] - energy[from];
        }
        double worst = 0;
        int where = 0;
        for (int i = 0; i < m; i++)
        {
            double around = Sum(i - reach, i + reach + 1) - Sum(i - gap, i + gap + 1);
            int count = 2 * (reach - gap);
            double ratio = Math.Abs(d2[i]) / (Math.Sqrt(Math.Max(0, around) / count) + 1e-3);
            if (ratio > worst)
                (worst, where) = (ratio, i);
        }
        return (worst, Math.Min(where, n - 1) / (double)sampleRate);
    }
}
