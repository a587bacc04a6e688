using System.Diagnostics;
using System.Globalization;
using BoltBubbles.Engine.Audio;

namespace BoltBubbles.Engine.Tests.Audio;

/// <summary>
/// Listens to what the game would play: SoundKit plays clips in child processes under OpenAL Soft's wave
/// driver, which writes the mix to a WAV file (OpenAL opens once per process, hence one process per case).
/// The fixture starts every case at once; each test then measures its own recording.
/// </summary>
public sealed class WaveDriverRuns : IDisposable
{
    public sealed record Run(string Stdout, string Stderr, int ExitCode, float[] Samples, int SampleRate)
    {
        /// <summary>A time printed by SoundKit ("start 0.303").</summary>
        public double Event(string name) => double.Parse(
            Stdout.Split('\n').First(l => l.StartsWith(name + " ", StringComparison.Ordinal))[(name.Length + 1)..],
            CultureInfo.InvariantCulture);

        public double[] Frames => ClipAnalysis.FrameLevelsDb(Samples, SampleRate, FrameSeconds);

        /// <summary>Seconds during which the output was audible (above −50 dBFS) between two times.</summary>
        public (double First, double Last) AudibleSpan(double from = 0, double to = double.MaxValue)
        {
            double[] frames = Frames;
            double first = double.NaN, last = double.NaN;
            for (int i = 0; i < frames.Length; i++)
            {
                double t = i * FrameSeconds;
                if (t < from || t > to || frames[i] < AudibleDb)
                    continue;
                if (double.IsNaN(first))
                    first = t;
                last = t + FrameSeconds;
            }
            return (first, last);
        }

        public double LoudestDb(double from, double to) =>
            Frames.Where((_, i) => i * FrameSeconds >= from && (i + 1) * FrameSeconds <= to).DefaultIfEmpty(double.NegativeInfinity).Max();

        public double QuietestDb(double from, double to) =>
            Frames.Where((_, i) => i * FrameSeconds >= from && (i + 1) * FrameSeconds <= to).DefaultIfEmpty(double.NegativeInfinity).Min();
    }

    public const double FrameSeconds = 0.02;
    public const double AudibleDb = -50;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bb-wave-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, Task<Run>> _runs = new();

    public WaveDriverRuns()
    {
        Directory.CreateDirectory(_dir);
        string tone = Path.Combine(_dir, "tone400.yaml");
        File.WriteAllText(tone, "length: 1\nvoices: [ { wave: sine, freq: 400, length: 0.98, envelope: { attack: 0.01, release: 0.02 } } ]\n");
        Start("effect", "DoneSound");
        Start("stop", "spraySound", "--loop", "--stop-after", "0.6", "--hold", "1.4");
        Start("loop", "engine-loop", "--loop", "--hold", "2.6");
        Start("mute", "DoneSound", "--volume", "0");
        Start("pitch", tone, "--pitch", "2.4", "--hold", "1");
        Start("nodevice", "DoneSound", "--hold", "0.2", "--driver", "nosuchdriver");
    }

    public Run this[string name] => _runs[name].GetAwaiter().GetResult();

    private void Start(string name, string clip, params string[] options)
    {
        string kit = Path.Combine(AppContext.BaseDirectory.Replace(
            $"{Path.DirectorySeparatorChar}tests{Path.DirectorySeparatorChar}Engine.Tests{Path.DirectorySeparatorChar}",
            $"{Path.DirectorySeparatorChar}tools{Path.DirectorySeparatorChar}SoundKit{Path.DirectorySeparatorChar}"), "SoundKit.dll");
        string wav = Path.Combine(_dir, name + ".wav");
        string conf = Path.Combine(_dir, name + ".conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(kit);
        psi.ArgumentList.Add("play");
        psi.ArgumentList.Add(clip);
        string driver = "wave";
        for (int i = 0; i < options.Length; i++)
        {
            if (options[i] == "--driver")
                driver = options[++i];
            else
                psi.ArgumentList.Add(options[i]);
        }
        psi.Environment["ALSOFT_DRIVERS"] = driver;
        psi.Environment["ALSOFT_CONF"] = driver == "wave" ? conf : Path.Combine(_dir, "none.conf");
        _runs[name] = Task.Run(() =>
        {
            Assert.True(File.Exists(kit), kit);
            using var p = Process.Start(psi)!;
            Task<string> err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30000))
                p.Kill();
            var (samples, rate) = File.Exists(wav) ? WavFile.ReadMono(wav) : ([], 48000);
            return new Run(output, err.Result, p.ExitCode, samples, rate);
        });
    }

    public void Dispose()
    {
        try
        {
            Task.WaitAll(_runs.Values.ToArray<Task>());
        }
        catch (AggregateException)
        {
        }
        Directory.Delete(_dir, true);
    }
}

public class WaveDriverTests(WaveDriverRuns runs) : IClassFixture<WaveDriverRuns>
{
    private static string Describe(WaveDriverRuns.Run r) =>
        $"stdout: {r.Stdout}\nstderr: {r.Stderr}\nlevels: {string.Join(' ', r.Frames.Select(f => f < -90 ? "-" : f.ToString("0", CultureInfo.InvariantCulture)))}";

    [Fact]
    public void AnEffectIsHeardForAboutItsLength()
    {
        var r = runs["effect"];
        double start = r.Event("start");
        double length = SoundLibrary.Shared.Get("DoneSound").LengthSeconds;
        Assert.True(r.LoudestDb(0, start - 0.05) < WaveDriverRuns.AudibleDb, "sound before play\n" + Describe(r));
        var (first, last) = r.AudibleSpan();
        Assert.InRange(first, start - 0.05, start + 0.1);
        // The last notes fade out under the threshold a little before the clip's end.
        Assert.InRange(last - first, length - 0.35, length + 0.1);
        Assert.Contains("playing False", r.Stdout);
    }

    [Fact]
    public void StopSilencesALoopAtOnce()
    {
        var r = runs["stop"];
        double start = r.Event("start"), stop = r.Event("stop");
        Assert.True(r.Samples.Length >= (stop + 0.7) * r.SampleRate, "recording too short\n" + Describe(r));
        Assert.True(r.QuietestDb(start + 0.1, stop - 0.05) > WaveDriverRuns.AudibleDb, "not sounding before stop\n" + Describe(r));
        Assert.True(r.LoudestDb(stop + 0.06, stop + 0.7) < -90, "still sounding after stop\n" + Describe(r));
        Assert.Contains("playing True", r.Stdout);
    }

    [Fact]
    public void ALoopKeepsSoundingPastTheEndOfItsClip()
    {
        var r = runs["loop"];
        double start = r.Event("start");
        Assert.True(SoundLibrary.Shared.Get("engine-loop").LengthSeconds < 1.5);
        Assert.True(r.QuietestDb(start + 0.1, start + 2.5) > WaveDriverRuns.AudibleDb, "the loop dropped out\n" + Describe(r));
        Assert.Contains("playing True", r.Stdout);
    }

    [Fact]
    public void VolumeZeroIsSilent()
    {
        var r = runs["mute"];
        Assert.True(r.Samples.Length > r.SampleRate, "no recording\n" + Describe(r));
        Assert.True(ClipAnalysis.PeakDb(r.Samples) < -90, Describe(r));
    }

    [Fact]
    public void PitchMultiplierRaisesFrequencyAndShortensTheClip()
    {
        var r = runs["pitch"];
        double start = r.Event("start");
        var (first, last) = r.AudibleSpan();
        Assert.InRange(last - first, 1 / 2.4 - 0.06, 1 / 2.4 + 0.06);
        int from = (int)((first + 0.08) * r.SampleRate), count = (int)(0.25 * r.SampleRate);
        double hz = ClipAnalysis.ZeroCrossingHz(r.Samples.AsSpan(from, count), r.SampleRate);
        Assert.InRange(hz, 400 * 2.4 * 0.98, 400 * 2.4 * 1.02);
        Assert.InRange(first, start - 0.05, start + 0.1);
    }

    [Fact]
    public void WithoutADeviceTheGameRunsSilentAndSaysSoOnce()
    {
        var r = runs["nodevice"];
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(1, r.Stderr.Split('\n').Count(l => l.Contains(AudioDevice.SilentLogLine, StringComparison.Ordinal)));
        Assert.Contains("silent True", r.Stdout);
        // Timing goes on without sound: the clip still counts as playing until its end.
        Assert.Contains("playing True", r.Stdout);
    }
}
