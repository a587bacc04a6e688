/*
 * Measures the shipped sound clips against a table of expected lengths and kinds, and tests the
 * measuring itself on synthetic signals. A first test keeps the table and the content folder in
 * step, then each row is loaded and passed through ClipAnalysis for peak, loudness, clicks and,
 * for loops, the seam. Tone and Faded build signals whose faults are known, which shows that the
 * click and seam measurements separate good from bad. CleanClickRatio ties the two halves
 * together, since both judge by it.
 */
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Tests.Audio;

/// <summary>Every clip the game ships, measured: length, peak, loudness band, clean loop seams and silent edges.</summary>
public class ClipTableTests
{
    // Name, shortest and longest acceptable length (s), made to loop, music.
    public static readonly TheoryData<string, double, double, bool, bool> Clips = new()
    {
        { "PickSound", 0.1, 0.4, false, false },
        { "AssembledSound", 0.3, 0.8, false, false },
        { "TruckStart", 1.0, 2.5, false, false },
        { "spraySound", 1.0, 3.0, true, false },
        { "SoapSound", 1.0, 3.0, true, false },
        { "DoneSound", 0.8, 2.0, false, false },
        { "DetectSound", 0.3, 1.0, false, false },
        { "RollerSound", 1.0, 3.0, true, false },
        { "carSound", 1.0, 3.0, true, false },
        { "CleaningSound", 1.0, 3.0, true, false },
        { "PaintgSound", 1.0, 3.0, true, false },
        { "PlaceSound", 0.1, 0.5, false, false },
        { "airfillSound", 0.8, 3.0, true, false },
        { "baseupsound", 1.0, 3.0, true, false },
        { "nutsound", 0.5, 2.0, true, false },
        { "MachineSound", 1.0, 3.0, true, false },
        { "CompletionSound", 1.5, 4.0, false, false },
        { "fuel-loop", 1.0, 3.0, true, false },
        { "engine-loop", 0.5, 2.0, true, false },
        { "rotor-loop", 0.5, 2.0, true, false },
        { "coin", 0.15, 0.6, false, false },
        { "complete", 2.0, 5.0, false, false },
        { "purchase", 0.4, 1.5, false, false },
        { "caution", 0.4, 1.5, false, false },
        { "select", 0.05, 0.4, false, false },
        { "not-yet", 0.2, 0.6, false, false },
        { "music-menu", 20, 40, true, true },
        { "music-level", 20, 40, true, true },
        { "horn-beep", 0.2, 1.0, false, false },
        { "horn-truck", 0.4, 1.2, false, false },
        { "horn-ship", 0.8, 1.8, false, false },
        { "siren", 0.8, 2.0, false, false },
        { "bell-bus", 0.4, 1.5, false, false },
        { "bell-boat", 0.8, 2.0, false, false },
        { "bell-train", 0.3, 1.2, false, false },
        { "music-ride", 15, 30, true, true },
        { "yay", 0.5, 1.5, false, false },
        { "music-garage", 8, 20, true, true },
    };

    /// <summary>
    /// Highest click ratio a shipped clip may have. The synthetic cases must stay clear of it on
    /// both sides, at 3 or less when clean and above 9 when clicky, so changing it moves those
    /// bounds too.
    /// </summary>
    private const double CleanClickRatio = 6;

    private static readonly SoundLibrary Library = new(ContentPaths.Combine("sounds"));

    /// <summary>
    /// Works in both directions: a sound without a row fails, and so does a row without a sound.
    /// Names are compared in order, so the library has to list them in ordinal order as well.
    /// </summary>
    [Fact]
    public void TheTableCoversExactlyTheClipsInContent()
    {
        var listed = Clips.Select(row => (string)row[0]).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(listed, Library.Names);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipIsFriendlyAndWellMade(string name, double minLength, double maxLength, bool loops, bool music)
    {
        SoundClip? clip = Library.TryGet(name);
        Assert.NotNull(clip);
        float[] s = clip.ToFloats();
        Assert.InRange(clip.LengthSeconds, minLength, maxLength);
        // The flag stored with the clip must agree with the table, because the table's value
        // decides below which edge checks apply.
        Assert.Equal(loops, clip.MadeToLoop);

        // No clipping: at most −1 dBFS.
        Assert.True(ClipAnalysis.PeakDb(s) <= -1.0, $"{name} peaks at {ClipAnalysis.PeakDb(s):0.00} dBFS");

        // Effects sit within a few dB of each other; music a clear step below the quietest effect band.
        double loud = ClipAnalysis.LoudnessDb(s);
        // The bands do not touch: the loudest music allowed is -20 dB and the quietest effect
        // -18.5 dB, at least 1.5 dB apart.
        if (music)
            Assert.InRange(loud, -26, -20);
        else
            Assert.InRange(loud, -18.5, -13.5);

        // No step or kink anywhere, the loop seam included: what you would hear as a tick.
        var (click, at) = ClipAnalysis.WorstClick(s, loops);
        Assert.True(click <= CleanClickRatio, $"{name} clicks at {at:0.000} s (ratio {click:0.0})");

        // Only a loop runs from its last sample into its first, so the seam is measured for loops
        // and the silent edges for the rest.
        if (loops)
        {
            Assert.True(ClipAnalysis.SeamClickRatio(s) <= 1, $"{name} clicks at its loop seam (ratio {ClipAnalysis.SeamClickRatio(s):0.00})");
            // Nor a swell or dip each time round.
            Assert.True(ClipAnalysis.SeamLevelExcessDb(s) <= 3, $"{name} changes level at its loop seam {ClipAnalysis.SeamLevelExcessDb(s):0.0} dB more than inside");
        }
        else
        {
            // A one-shot starts and ends in silence, so starting or cutting it never pops.
            Assert.True(Math.Abs(s[0]) < 0.01 && Math.Abs(s[^1]) < 0.01, $"{name} starts at {s[0]:0.000} and ends at {s[^1]:0.000}");
        }
    }

    /// <summary>
    /// A sine that starts at zero phase. Whether it loops cleanly depends on hz times seconds being
    /// whole: 441 Hz for 1 s fits, while 440.5 Hz leaves half a cycle over.
    /// </summary>
    private static float[] Tone(double hz, double seconds, double amp = 0.5) =>
        Enumerable.Range(0, (int)(seconds * SoundSynth.SampleRate)).Select(i => (float)(amp * Math.Sin(2 * Math.PI * hz * i / SoundSynth.SampleRate))).ToArray();

    /// <summary>
    /// Each row holds a description, the samples, whether they are judged as a loop, and whether a
    /// click is expected. The noise seeds Random with the sample index, so it is the same on every
    /// run. In the 440.5 Hz loop the level at the seam is near zero on both sides but the slope
    /// flips, so a kink has to be found as well as a step.
    /// </summary>
    public static readonly TheoryData<string, float[], bool, bool> ClickCases = new()
    {
        { "a faded sine", Faded(Tone(440, 1)), false, false },
        { "a sine of whole cycles as a loop", Tone(441, 1), true, false },
        { "steady noise as a loop", Enumerable.Range(0, 22050).Select(i => (float)(0.3 * (new Random(i).NextDouble() * 2 - 1))).ToArray(), true, false },
        { "a sine with a small step", Faded(Tone(440, 1)).Select((v, i) => i >= 11025 ? v + 0.03f : v).ToArray(), false, true },
        { "a sine that starts at full height", Tone(440, 1).Select((_, i) => (float)(0.5 * Math.Cos(2 * Math.PI * 440 * i / SoundSynth.SampleRate))).ToArray(), false, true },
        { "a loop whose cycles do not fit", Tone(440.5, 1), true, true },
    };

    /// <summary>
    /// Ramps both ends linearly over 441 samples, 20 ms at 22050 samples a second, with the
    /// outermost samples exactly 0. It changes the array it is given and returns that same array,
    /// which must hold at least 441 samples.
    /// </summary>
    private static float[] Faded(float[] s)
    {
        for (int i = 0; i < 441; i++)
        {
            float g = i / 441f;
            s[i] *= g;
            s[^(i + 1)] *= g;
        }
        return s;
    }

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void TheClickFinderTellsCleanFromClicky(string what, float[] samples, bool loop, bool clicks)
    {
        var (ratio, _) = ClipAnalysis.WorstClick(samples, loop);
        // Ratios between 3 and 9 fail either way, so a measurement that only just separates the
        // cases does not pass.
        Assert.True(clicks ? ratio > 1.5 * CleanClickRatio : ratio <= CleanClickRatio / 2, $"{what}: ratio {ratio:0.0}");
    }

    [Fact]
    public void TheSeamCheckHearsALoopThatDipsEachTimeRound()
    {
        // A steady hum that fades over its last 100 ms, against a pulse that drops to silence every beat.
        float[] dipping = Tone(441, 1).Select((v, i) => i > 19845 ? v * (22050 - i) / 2205f : v).ToArray();
        // Beats of 5512 samples, about a quarter of a second, sound for the first half and are
        // silent for the second. The loop therefore goes from silence to full level at the seam
        // just as it does at each beat inside.
        float[] pulsing = Tone(441, 1).Select((v, i) => (i % 5512) < 2756 ? v : 0).ToArray();
        // The seam is judged by how far its level change exceeds those inside the clip. The fading
        // hum is steady elsewhere, so its jump back to full level stands out by over 10 dB, while
        // the pulse shows no excess.
        Assert.True(ClipAnalysis.SeamLevelExcessDb(dipping) > 10, $"dipping: {ClipAnalysis.SeamLevelExcessDb(dipping):0.0}");
        Assert.True(ClipAnalysis.SeamLevelExcessDb(pulsing) <= 0, $"pulsing: {ClipAnalysis.SeamLevelExcessDb(pulsing):0.0}");
    }
}
