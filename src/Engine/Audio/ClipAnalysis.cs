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

    /// <summary>RMS of the loudest 0.4 s (0.1 s hops), in dBFS: a short bubble pop and a long hum compare fairly.</summary>
    public static double LoudnessDb(ReadOnlySpan<float> samples, int sampleRate = SoundSynth.SampleRate)
    {
        if (samples.Length == 0)
            return double.NegativeInfinity;
        int window = Math.Min(samples.Length, (int)(LoudnessWindowSeconds * sampleRate));
        int hop = Math.Max(1, sampleRate / 10);
        double best = 0;
        for (int start = 0; start + window <= samples.Length; start += hop)
        {
            double sum = 0;
            foreach (float s in samples.Slice(start, window))
                sum += s * (double)s;
            best = Math.Max(best, sum / window);
        }
        return ToDb(Math.Sqrt(best));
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

    /// <summary>Level change across the loop seam in dB: the last 50 ms against the first 50 ms.</summary>
    public static double SeamLevelJumpDb(ReadOnlySpan<float> samples, int sampleRate = SoundSynth.SampleRate)
    {
        int w = Math.Min(samples.Length / 2, sampleRate / 20);
        double head = Rms(samples[..w]), tail = Rms(samples[^w..]);
        if (head < 1e-4 && tail < 1e-4)
            return 0;
        return Math.Abs(ToDb(head + 1e-9) - ToDb(tail + 1e-9));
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
}
