/*
 * Turns the text of sound recipes into frequencies and timed notes. Parse walks the tokens with a
 * running beat, sends each pitch through NoteToHz and returns notes placed by start beat.
 * LengthInBeats walks the same tokens but only adds up durations. Nothing is kept between calls,
 * and the caller's "where" text goes into the error messages to locate a mistake.
 */
using System.Globalization;

namespace BoltBubbles.Engine.Audio;

/// <summary>Note names and frequencies (equal temperament, A4 = 440 Hz).</summary>
public static class Pitch
{
    /// <summary>"A4", "C#5", "Bb3" → Hz; null when the text is not a note name.</summary>
    public static double? NoteToHz(string note)
    {
        if (note.Length < 2)
            return null;
        int semis = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -100,
        };
        // Tested before the accidental is applied, so Cb4 may go down to -1 and come out as B3.
        if (semis < 0)
            return null;
        int i = 1;
        if (note[i] == '#') { semis++; i++; }
        else if (note[i] == 'b') { semis--; i++; }
        if (!int.TryParse(note.AsSpan(i), NumberStyles.Integer, CultureInfo.InvariantCulture, out int octave) || octave is < 0 or > 9)
            return null;
        // Octaves start at C and A4 is number 69: Bb3 gives 12 * 4 + 10 = 58, eleven semitones
        // below A4, about 233.1 Hz.
        int midi = 12 * (octave + 1) + semis;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }

    /// <summary>A frequency in Hz or a note name.</summary>
    public static double ParseFrequency(string text, string where)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double hz))
        {
            // NaN and infinity parse as numbers but fail this range test, so they throw too.
            if (hz is > 0 and < 20000)
                return hz;
            throw new SoundRecipeException($"{where}: frequency {text} is out of range");
        }
        return NoteToHz(text) ?? throw new SoundRecipeException($"{where}: '{text}' is neither Hz nor a note name");
    }
}

/// <summary>One note (or chord, or rest) of a sequence, in beats.</summary>
public readonly record struct SequenceNote(double StartBeat, double Beats, double[] Frequencies);

/// <summary>Parses the note strings of recipes: "C5:1 E5:0.5 r:0.5 C4+E4+G4:2 | G4".</summary>
public static class NoteSequence
{
    public static List<SequenceNote> Parse(string text, string where)
    {
        var notes = new List<SequenceNote>();
        double beat = 0;
        foreach (string token in text.Split([' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
                continue;
            string pitchPart = token;
            double beats = 1;
            int colon = token.IndexOf(':');
            if (colon >= 0)
            {
                pitchPart = token[..colon];
                if (!double.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || beats <= 0 || beats > 64)
                    throw new SoundRecipeException($"{where}: bad note length in '{token}'");
            }
            if (pitchPart is "r" or "-")
            {
                // A rest adds no entry; it shows only as a gap before the next StartBeat, and a
                // trailing one leaves no trace in the list.
                beat += beats;
                continue;
            }
            // ToArray runs the lazy query here, so one bad name in a chord throws before the note
            // is added.
            var freqs = pitchPart.Split('+').Select(p => Pitch.NoteToHz(p)
                ?? throw new SoundRecipeException($"{where}: '{p}' in '{token}' is not a note name")).ToArray();
            notes.Add(new SequenceNote(beat, beats, freqs));
            beat += beats;
        }
        return notes;
    }

    /// <summary>Total beats, rests included.</summary>
    public static double LengthInBeats(string text, string where)
    {
        double beat = 0;
        foreach (string token in text.Split([' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
                continue;
            int colon = token.IndexOf(':');
            // Without a colon a token lasts one beat, as in Parse: "C5:1 r:0.5 | G4" gives 2.5.
            beat += colon >= 0 ? double.Parse(token.AsSpan(colon + 1), CultureInfo.InvariantCulture) : 1;
        }
        return beat;
    }
}
