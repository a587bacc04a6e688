/*
 * Checks the synthesiser by measuring what it renders, and the recipe and note parsers by what
 * they return or refuse. Most tests pass a short YAML recipe through Render and hand the floats to
 * ClipAnalysis for pitch, loudness, peak or loop seam, with tolerances instead of stored
 * waveforms. The last test goes through SoundLibrary on a real folder, where a fault must end in a
 * log line and silence, not an exception.
 */
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Tests.Audio;

public class SynthTests
{
    private static float[] Render(string yaml) => SoundSynth.Render(SoundRecipe.Parse(yaml, "test.yaml"), "test");

    [Fact]
    public void ToneHasItsPitchLengthAndLevelAndRendersTheSameEveryTime()
    {
        // The noise voice is too faint to disturb pitch or loudness, but it makes the repeat check
        // at the end mean something: noise has to come out the same on each rendering too.
        const string yaml = """
            length: 1
            level: -20
            voices:
              - { wave: sine, freq: A4, length: 0.9, envelope: { attack: 0.01, release: 0.1 } }
              - { wave: noise, gain: 0.001, filter: { type: lowpass, cutoff: 300 } }
            """;
        float[] a = Render(yaml);
        Assert.Equal(SoundSynth.SampleRate, a.Length);
        // A4 is 440 Hz, so 2 Hz either way is allowed. The window starts 2205 samples in, leaving
        // out the onset.
        Assert.InRange(ClipAnalysis.ZeroCrossingHz(a.AsSpan(2205, 11025), SoundSynth.SampleRate), 438, 442);
        Assert.InRange(ClipAnalysis.LoudnessDb(a), -20.1, -19.9);
        Assert.Equal(a, Render(yaml));
    }

    [Fact]
    public void LoopJoinsCleanlyEvenForAToneThatDoesNotFitAndWrapsTailsRound()
    {
        // 441.3 Hz does not fit a whole number of cycles in 1 s: the loop rounds it so the seam is smooth.
        float[] tone = Render("""
            length: 1
            loop: true
            voices: [ { wave: triangle, freq: 441.3, vibrato: { rate: 4.3, depth: 0.2 } }, { wave: noise, gain: 0.3, filter: { type: bandpass, cutoff: 900 } } ]
            """);
        Assert.True(ClipAnalysis.SeamClickRatio(tone) <= 1, $"seam ratio {ClipAnalysis.SeamClickRatio(tone):0.00}");

        // A note that starts near the end keeps sounding at the start of the next pass.
        float[] wrap = Render("""
            length: 1
            loop: true
            voices: [ { wave: sine, freq: 500, start: 0.8, length: 0.3, envelope: { attack: 0.01, release: 0.05 } } ]
            """);
        // The note runs from 0.8 s to 1.1 s in a loop of 1 s, so its last 0.1 s belongs at the
        // start.
        Assert.True(ClipAnalysis.Rms(wrap.AsSpan(0, 2000)) > 0.05, "the tail did not wrap to the start");
        // The second argument is a length: this covers samples 6000 to 13999, after the wrapped
        // tail and before the note begins again.
        Assert.True(ClipAnalysis.Rms(wrap.AsSpan(6000, 8000)) < 1e-3, "the middle of the loop should be silent");
        Assert.True(ClipAnalysis.SeamClickRatio(wrap) <= 1);
    }

    [Fact]
    public void ASpikyRecipeIsHeldUnderThePeakCeiling()
    {
        // A click this short cannot reach the loudness target without clipping: the ceiling wins.
        float[] s = Render("""
            level: -6
            voices: [ { wave: noise, envelope: { attack: 0.001, decay: 0.005, sustain: 0, release: 0.003 } } ]
            """);
        // Within 0.01 dB on both sides: the clip is raised right up to the ceiling, not merely
        // kept somewhere below it.
        Assert.InRange(ClipAnalysis.PeakDb(s), SoundSynth.PeakCeilingDb - 0.01, SoundSynth.PeakCeilingDb + 0.01);
        Assert.True(ClipAnalysis.LoudnessDb(s) < -6);
    }

    [Fact]
    public void NotesChordsRestsAndBarLinesParse()
    {
        var notes = NoteSequence.Parse("C4:1 r:0.5 | C4+E4+G4:2 A4", "t");
        // The rest yields no note but moves time on, and the bar line takes none: 1 + 0.5 = 1.5,
        // then 1.5 + 2 = 3.5.
        Assert.Equal([0, 1.5, 3.5], notes.Select(n => n.StartBeat));
        // A4 gives no length and gets 1 beat; it does not inherit the 2 of the chord before it.
        Assert.Equal([1, 2, 1], notes.Select(n => n.Beats));
        Assert.Equal(3, notes[1].Frequencies.Length);
        Assert.Equal(440, notes[2].Frequencies[0], 6);
        Assert.Equal(261.6256, notes[0].Frequencies[0], 3);
    }

    public static readonly TheoryData<string, string> BadRecipes = new()
    {
        { "voices: [ { wave: buzz, freq: 440 } ]", "unknown wave 'buzz'" },
        { "loop: true\nvoices: [ { freq: 440 } ]", "a loop needs a length" },
        { "voices: [ { use: horn, freq: 440 } ]", "unknown instrument 'horn'" },
        { "voices: [ { notes: \"C4 H4\" } ]", "'H4'" },
        { "voices: [ { wave: sine } ]", "needs freq or notes" },
        { "voices: [ { freq: 440, filter: { type: notch } } ]", "unknown filter 'notch'" },
        { "voices: []", "no voices" },
        { "length: 1\n\nvoices:\n  - { freq: 440, volume: 3 }", "line 4" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void BadRecipeNamesTheFault(string yaml, string expected)
    {
        var e = Assert.Throws<SoundRecipeException>(() => SoundRecipe.Parse(yaml, "bad.yaml"));
        Assert.Contains("bad.yaml", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void MissingOrBrokenClipLogsOnceAndPlaysAsSilence()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bb-sounds-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "broken.yaml"), "voices: [ { wave: buzz, freq: 1 } ]");
            File.WriteAllText(Path.Combine(dir, "fine.yaml"), "voices: [ { freq: 440, length: 0.1 } ]");
            var lib = new SoundLibrary(dir);
            using var log = Log.Capture();
            Assert.Null(lib.TryGet("broken"));
            // Asked for twice on purpose: a failure has to be remembered, or the count of one
            // below would be two.
            Assert.Null(lib.TryGet("broken"));
            Assert.Null(lib.TryGet("absent"));
            Assert.Null(lib.TryGet("../fine"));
            // Unlike TryGet, Get hands back a silent clip for a missing name, and adds no second
            // log line for it.
            SoundClip stand = lib.Get("absent");
            Assert.All(stand.Samples, s => Assert.Equal(0, s));
            Assert.NotNull(lib.TryGet("fine"));
            Assert.Equal(1, log.Count("broken.yaml: voice 1: unknown wave 'buzz'"));
            Assert.Equal(1, log.Count("no clip named 'absent'"));
            // Names follows the recipe files present, so one that fails to parse is listed and a
            // missing one is not.
            Assert.Equal(["broken", "fine"], lib.Names);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
