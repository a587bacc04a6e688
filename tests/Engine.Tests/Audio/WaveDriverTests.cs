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
        Start("effect", "DoneSound", "--hold", "2.2");
        Start("stop", "spraySound", "--loop", "--stop-after", "0.6", "--hold", "2");
        Start("loop", "engine-loop", "--loop", "--hold", "3");
        Start("mute", "DoneSound", "--volume", "0");
        Start("pitch", tone, "--pitch", "2.4", "--hold", "1");
        Start("nodevice", "DoneSound", "--hold", "0.2", "--driver", "nosuchdriver");
        Start("again", "DoneSound", "--again");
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
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            // A child that hangs (a stuck device) fails its test instead of holding up the run.
            if (!p.WaitForExit(30000))
                p.Kill(entireProcessTree: true);
            p.WaitForExit();
            var (samples, rate) = File.Exists(wav) ? WavFile.ReadMono(wav) : ([], 48000);
            return new Run(output.Result, err.Result, p.ExitCode, samples, rate);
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

/// <remarks>
/// Times are measured on the recording itself: SoundKit's printed times run on its own clock, which starts a
/// little after the device (more on a loaded machine), so only differences between them are compared.
/// </remarks>
public class WaveDriverTests(WaveDriverRuns runs) : IClassFixture<WaveDriverRuns>
{
    /// <summary>SoundKit waits this long before playing, so the recording opens with silence.</summary>
    private const double Lead = 0.3;

    private static string Describe(WaveDriverRuns.Run r) =>
        $"stdout: {r.Stdout}\nstderr: {r.Stderr}\nlevels: {string.Join(' ', r.Frames.Select(f => f < -90 ? "-" : f.ToString("0", CultureInfo.InvariantCulture)))}";

    private static double RecordedSeconds(WaveDriverRuns.Run r) => r.Samples.Length / (double)r.SampleRate;

    [Fact]
    public void AnEffectIsHeardForAboutItsLengthAndThenEnds()
    {
        var r = runs["effect"];
        double length = SoundLibrary.Shared.Get("DoneSound").LengthSeconds;
        var (first, last) = r.AudibleSpan();
        Assert.True(first >= Lead / 2, "sound before play\n" + Describe(r));
        // The last notes fade out under the threshold a little before the clip's end.
        Assert.InRange(last - first, length - 0.35, length + 0.1);
        Assert.True(RecordedSeconds(r) > last + 0.2, "recording too short to hear the end\n" + Describe(r));
        Assert.Contains("playing False", r.Stdout);
    }

    [Fact]
    public void AClipTheDeviceLetGoOfPlaysAgainAsBefore()
    {
        var r = runs["again"];
        var clip = SoundLibrary.Shared.Get("DoneSound");
        // Never while a player has a voice of it; once none has, all of its samples.
        Assert.Contains("released while held 0", r.Stdout);
        Assert.Contains($"released {clip.SampleCount * 2L}", r.Stdout);
        var (first, _) = r.AudibleSpan();
        var (_, last) = r.AudibleSpan(0, first + clip.LengthSeconds + 0.2);
        var (secondFirst, secondLast) = r.AudibleSpan(last + 0.2);
        Assert.False(double.IsNaN(secondFirst), "not heard again\n" + Describe(r));
        Assert.InRange(secondLast - secondFirst, last - first - 0.1, last - first + 0.1);
        Assert.InRange(r.LoudestDb(secondFirst, secondLast) - r.LoudestDb(first, last), -0.5, 0.5);
    }

    [Fact]
    public void StopSilencesALoopAtOnce()
    {
        var r = runs["stop"];
        double played = r.Event("stop") - r.Event("start");
        var (first, last) = r.AudibleSpan();
        Assert.True(SoundLibrary.Shared.Get("spraySound").LengthSeconds > played + 0.5);
        Assert.True(RecordedSeconds(r) >= last + 0.5, "recording too short\n" + Describe(r));
        Assert.True(r.QuietestDb(first, last - 0.05) > WaveDriverRuns.AudibleDb, "not sounding before stop\n" + Describe(r));
        // Heard for as long as it played before the stop (a busy machine may shift either end a little) ...
        Assert.InRange(last - first, played - 0.15, played + 0.1);
        // ... and not a whisper after it.
        Assert.True(r.LoudestDb(last + 0.06, RecordedSeconds(r)) < -90, "still sounding after stop\n" + Describe(r));
        Assert.Contains("playing True", r.Stdout);
    }

    [Fact]
    public void ALoopKeepsSoundingPastTheEndOfItsClip()
    {
        var r = runs["loop"];
        var (first, _) = r.AudibleSpan();
        Assert.True(SoundLibrary.Shared.Get("engine-loop").LengthSeconds < 1.5);
        Assert.True(RecordedSeconds(r) >= first + 2.3, "recording too short\n" + Describe(r));
        Assert.True(r.QuietestDb(first, first + 2.3) > WaveDriverRuns.AudibleDb, "the loop dropped out\n" + Describe(r));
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
        var (first, last) = r.AudibleSpan();
        Assert.True(first >= Lead / 2, "sound before play\n" + Describe(r));
        Assert.InRange(last - first, 1 / 2.4 - 0.06, 1 / 2.4 + 0.06);
        int from = (int)((first + 0.08) * r.SampleRate), count = (int)(0.25 * r.SampleRate);
        double hz = ClipAnalysis.ZeroCrossingHz(r.Samples.AsSpan(from, count), r.SampleRate);
        Assert.InRange(hz, 400 * 2.4 * 0.98, 400 * 2.4 * 1.02);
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
