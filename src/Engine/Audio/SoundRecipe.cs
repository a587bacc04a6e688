using YamlDotNet.Core;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace BoltBubbles.Engine.Audio;

/// <summary>
/// How to make one clip: a list of voices mixed together, then levelled to a loudness.
/// Kept as a YAML file per clip under content/sounds; the file name is the clip's asset name.
/// </summary>
public sealed class SoundRecipe
{
    /// <summary>Clip length in seconds. Required for loops; a one-shot without it ends when its last voice has died away.</summary>
    public double? Length { get; set; }

    /// <summary>Made to loop: voices that run past the end wrap round to the start, steady tones get whole cycles.</summary>
    public bool Loop { get; set; }

    /// <summary>Beats per minute for note sequences and beat times.</summary>
    public double Tempo { get; set; } = 120;

    /// <summary>Target loudness in dBFS (the loudest 0.4 s of the clip, K-weighted RMS: see ClipAnalysis.LoudnessDb).</summary>
    public double Level { get; set; } = SoundSynth.EffectLevelDb;

    /// <summary>Seed for noise and jitter, so a recipe always renders the same samples.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Named voice settings that voices can start from with <c>use</c>.</summary>
    public Dictionary<string, VoiceRecipe> Instruments { get; set; } = new();

    public List<VoiceRecipe> Voices { get; set; } = new();

    private static readonly IDeserializer Yaml = new DeserializerBuilder()
        .WithNamingConvention(CamelCaseNamingConvention.Instance)
        .Build();

    /// <summary>Parses a recipe; a bad file throws <see cref="SoundRecipeException"/> naming the line.</summary>
    public static SoundRecipe Parse(string yaml, string fileName)
    {
        SoundRecipe? recipe;
        try
        {
            recipe = Yaml.Deserialize<SoundRecipe>(yaml);
        }
        catch (YamlException e)
        {
            string why = e.InnerException?.Message ?? e.Message;
            throw new SoundRecipeException($"{fileName} line {e.Start.Line}: {why}", (int)Math.Max(1, e.Start.Line));
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            // The YAML library's scanner can fail with a bare exception on some broken text.
            throw new SoundRecipeException($"{fileName}: not a readable recipe ({e.Message})");
        }
        if (recipe == null)
            throw new SoundRecipeException($"{fileName}: empty recipe");
        recipe.Validate(fileName);
        return recipe;
    }

    private void Validate(string fileName)
    {
        if (Voices.Count == 0)
            throw new SoundRecipeException($"{fileName}: no voices");
        if (Loop && (Length is not > 0))
            throw new SoundRecipeException($"{fileName}: a loop needs a length");
        if (Length is <= 0 or > 120)
            throw new SoundRecipeException($"{fileName}: length {Length} s is out of range (0..120)");
        if (Tempo is <= 0 or > 1000)
            throw new SoundRecipeException($"{fileName}: tempo {Tempo} is out of range");
        for (int i = 0; i < Voices.Count; i++)
        {
            VoiceRecipe v = Voices[i];
            if (v.Use != null && !Instruments.ContainsKey(v.Use))
                throw new SoundRecipeException($"{fileName}: voice {i + 1} uses unknown instrument '{v.Use}'");
            VoiceRecipe merged = v.Use != null ? v.Over(Instruments[v.Use]) : v;
            string where = $"{fileName}: voice {i + 1}";
            _ = SoundSynth.ParseWave(merged.Wave, where);
            if (merged.Wave != "noise" && merged.Notes == null && merged.Freq == null)
                throw new SoundRecipeException($"{where}: a tone needs freq or notes");
            if (merged.Freq != null)
                _ = Pitch.ParseFrequency(merged.Freq, where);
            if (merged.Glide != null)
                _ = Pitch.ParseFrequency(merged.Glide, where);
            if (merged.Notes != null)
                _ = NoteSequence.Parse(merged.Notes, where);
            if (merged.Filter != null)
                _ = SoundSynth.ParseFilter(merged.Filter.Type, where);
        }
    }
}

/// <summary>One sound-making layer: an oscillator or noise, shaped by an envelope and a filter, played once, repeated or as notes.</summary>
public sealed class VoiceRecipe
{
    /// <summary>Instrument to take unset settings from.</summary>
    public string? Use { get; set; }

    /// <summary>sine, triangle, square, saw (all rounded off, band-limited) or noise.</summary>
    public string? Wave { get; set; }

    /// <summary>Start frequency: Hz ("440") or a note ("A4"). Not used with notes.</summary>
    public string? Freq { get; set; }

    /// <summary>Frequency to slide to (exponentially) over <see cref="GlideTime"/>.</summary>
    public string? Glide { get; set; }

    public double? GlideTime { get; set; }

    /// <summary>Strengths of the partials 1, 2, 3…, replacing the wave's own (additive tone).</summary>
    public List<double>? Harmonics { get; set; }

    /// <summary>Linear gain before the clip is levelled; voices are balanced against each other with it.</summary>
    public double? Gain { get; set; }

    /// <summary>Start in seconds (or in beats when <see cref="InBeats"/>).</summary>
    public double? Start { get; set; }

    /// <summary>Time the note is held before its release, in seconds. Unset on a loop: the voice sounds throughout.</summary>
    public double? Length { get; set; }

    /// <summary>Start and length count beats of the recipe's tempo instead of seconds.</summary>
    public bool? InBeats { get; set; }

    public EnvelopeRecipe? Envelope { get; set; }
    public FilterRecipe? Filter { get; set; }

    /// <summary>Pitch wobble: rate in Hz, depth in semitones.</summary>
    public ModulationRecipe? Vibrato { get; set; }

    /// <summary>Loudness wobble: rate in Hz, depth 0..1.</summary>
    public ModulationRecipe? Tremolo { get; set; }

    /// <summary>Play this voice several times.</summary>
    public RepeatRecipe? Repeat { get; set; }

    /// <summary>A note sequence: "C5:1 E5:0.5 r:0.5 C5+E5+G5:2"; durations in beats, "|" is a bar line.</summary>
    public string? Notes { get; set; }

    /// <summary>Fraction of each note's beats that it is held before release.</summary>
    public double? Legato { get; set; }

    /// <summary>Random variation per note or repetition (seeded).</summary>
    public JitterRecipe? Jitter { get; set; }

    /// <summary>This voice with every unset setting taken from <paramref name="instrument"/>.</summary>
    public VoiceRecipe Over(VoiceRecipe instrument) => new()
    {
        Use = null,
        Wave = Wave ?? instrument.Wave,
        Freq = Freq ?? instrument.Freq,
        Glide = Glide ?? instrument.Glide,
        GlideTime = GlideTime ?? instrument.GlideTime,
        Harmonics = Harmonics ?? instrument.Harmonics,
        Gain = Gain ?? instrument.Gain,
        Start = Start ?? instrument.Start,
        Length = Length ?? instrument.Length,
        InBeats = InBeats ?? instrument.InBeats,
        Envelope = Envelope ?? instrument.Envelope,
        Filter = Filter ?? instrument.Filter,
        Vibrato = Vibrato ?? instrument.Vibrato,
        Tremolo = Tremolo ?? instrument.Tremolo,
        Repeat = Repeat ?? instrument.Repeat,
        Notes = Notes ?? instrument.Notes,
        Legato = Legato ?? instrument.Legato,
        Jitter = Jitter ?? instrument.Jitter,
    };
}

/// <summary>Attack, decay to the sustain level, release after the held time; all in seconds.</summary>
public sealed class EnvelopeRecipe
{
    public double Attack { get; set; } = 0.005;
    public double Decay { get; set; }
    public double Sustain { get; set; } = 1;
    public double Release { get; set; } = 0.05;
}

public sealed class FilterRecipe
{
    /// <summary>lowpass, highpass or bandpass.</summary>
    public string Type { get; set; } = "lowpass";
    public double Cutoff { get; set; } = 2000;
    /// <summary>Cutoff to sweep to over the voice (exponentially).</summary>
    public double? To { get; set; }
    public double Q { get; set; } = 0.707;
}

public sealed class ModulationRecipe
{
    public double Rate { get; set; }
    public double Depth { get; set; }
}

public sealed class RepeatRecipe
{
    public int Count { get; set; } = 1;
    /// <summary>Seconds (or beats) between starts.</summary>
    public double Every { get; set; } = 0.25;
    /// <summary>Semitones added per repetition.</summary>
    public double Step { get; set; }
    /// <summary>Gain multiplied in per repetition.</summary>
    public double Fade { get; set; } = 1;
}

public sealed class JitterRecipe
{
    /// <summary>Seconds of random start shift (either way).</summary>
    public double Time { get; set; }
    /// <summary>Semitones of random pitch shift (either way).</summary>
    public double Pitch { get; set; }
    /// <summary>Fraction of random gain loss.</summary>
    public double Gain { get; set; }
}

public sealed class SoundRecipeException(string message, int line = 1) : Exception(message)
{
    /// <summary>The recipe file's line the fault is on (1 when it is the file as a whole).</summary>
    public int Line { get; } = line;
}
