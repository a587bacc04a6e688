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
        { "coin", 0.15, 0.6, false, false },
        { "complete", 2.0, 5.0, false, false },
        { "purchase", 0.4, 1.5, false, false },
        { "caution", 0.4, 1.5, false, false },
        { "select", 0.05, 0.4, false, false },
        { "music-menu", 20, 40, true, true },
        { "music-level", 20, 40, true, true },
    };

    private static readonly SoundLibrary Library = new(ContentPaths.Combine("sounds"));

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
        Assert.Equal(loops, clip.MadeToLoop);

        // No clipping: at most −1 dBFS.
        Assert.True(ClipAnalysis.PeakDb(s) <= -1.0, $"{name} peaks at {ClipAnalysis.PeakDb(s):0.00} dBFS");

        // Effects sit within a few dB of each other; music a clear step below the quietest effect band.
        double loud = ClipAnalysis.LoudnessDb(s);
        if (music)
            Assert.InRange(loud, -26, -20);
        else
            Assert.InRange(loud, -18.5, -13.5);

        if (loops)
            Assert.True(ClipAnalysis.SeamClickRatio(s) <= 1, $"{name} clicks at its loop seam (ratio {ClipAnalysis.SeamClickRatio(s):0.00})");
        else
        {
            // A one-shot starts and ends in silence, so starting or cutting it never pops.
            Assert.True(Math.Abs(s[0]) < 0.01 && Math.Abs(s[^1]) < 0.01, $"{name} starts at {s[0]:0.000} and ends at {s[^1]:0.000}");
        }
    }
}
