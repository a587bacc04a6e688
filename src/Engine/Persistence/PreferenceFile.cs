/*
 * Turns the bytes of a saved preference file into typed values plus a list of problems, which
 * PreferenceStore uses to fill its memory and to decide whether the file was damaged. Read walks
 * the tokens once, section by section; Convert checks each value against its section's kind, and a
 * value that fits waits in a pending slot. Commit moves it to the result only after the following
 * token has been read too, so a syntax error discards the value it touches and keeps the earlier
 * ones. Convert leaves the reader on the value it examined, and Read skips past rejected ones.
 */
using System.Text;
using System.Text.Json;

namespace BoltBubbles.Engine.Persistence;

/// <summary>
/// Reads the store's JSON key by key, so one bad value costs only its own key: a value of the wrong kind,
/// null, a number out of range, a list or an object is dropped and named; a repeated key or section keeps the
/// later value; a file cut short keeps every key read before the cut (but not the one it cut through).
/// Never throws on any bytes.
/// </summary>
internal static class PreferenceFile
{
    /// <summary>
    /// One entry in Problems, even for a repeated key, makes PreferenceStore count the file as
    /// damaged: it copies the store's own file aside and rewrites it at the next save.
    /// </summary>
    public sealed class Result
    {
        /// <summary>
        /// The boxed type must match Kind (int, float or string), because the store casts on the
        /// strength of Kind alone.
        /// </summary>
        public Dictionary<string, (PreferenceKind Kind, object Value)> Values { get; } = new(StringComparer.Ordinal);

        /// <summary>What was dropped or doubtful, one line each ("\"Coins\" (int): null is not a whole number; dropped").</summary>
        public List<string> Problems { get; } = [];
    }

    /// <summary>
    /// The order must match PreferenceKind: a name's index here is cast straight to the enum, so
    /// "float" at 1 gives PreferenceKind.Float.
    /// </summary>
    private static readonly string[] Sections = ["int", "float", "string"];

    public static Result Read(ReadOnlySpan<byte> bytes)
    {
        var result = new Result();
        // Utf8JsonReader rejects a byte order mark, so its three bytes are cut off first.
        if (bytes.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        // Remembers the last section of each key across all sections, since a key holds one value:
        // "A" under "int" and later under "float" ends as a float.
        var seenIn = new Dictionary<string, string>(StringComparer.Ordinal);
        var sectionsSeen = new HashSet<string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        (string Key, string Section, PreferenceKind Kind, object Value)? pending = null;
        (string Key, string Section)? reading = null;

        // Call this only once a token after the pending value has been read. Clearing the slot
        // makes a second call do nothing.
        void Commit()
        {
            if (pending is not { } p)
                return;
            pending = null;
            if (seenIn.TryGetValue(p.Key, out var before))
                result.Problems.Add(before == p.Section
                    ? $"{Quote(p.Key)} ({p.Section}): the key is repeated; the later value is kept"
                    : $"{Quote(p.Key)} ({p.Section}): the key is also in '{before}'; the later value is kept");
            seenIn[p.Key] = p.Section;
            result.Values[p.Key] = (p.Kind, p.Value);
        }

        // The reader would throw on blank input; testing first gives a plainer message than a
        // syntax error.
        if (bytes.Trim(" \t\r\n"u8).IsEmpty)
        {
            result.Problems.Add("the file is empty");
            return result;
        }
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                result.Problems.Add($"the file holds {Shown(ref reader)}, not a JSON object; nothing in it can be used");
                return result;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string section = TryString(ref reader) ?? "";
                reader.Read();
                int kindIndex = Array.IndexOf(Sections, section);
                if (kindIndex < 0)
                {
                    if (section == "version")
                    {
                        // Another version is only noted; the sections are still read.
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int version) || version != 1)
                            result.Problems.Add($"'version' is {Shown(ref reader)}, not 1; the keys are read as version 1");
                    }
                    else
                    {
                        result.Problems.Add($"unknown section {Quote(section)} dropped");
                    }
                    // Passes over a whole object or list, and does nothing on a simple value, so
                    // the loop's next read lands on the following property name.
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    result.Problems.Add($"section '{section}' is {Shown(ref reader)}, not an object; dropped");
                    reader.Skip();
                    continue;
                }
                if (!sectionsSeen.Add(section))
                    result.Problems.Add($"section '{section}' is repeated; the keys of both are read");
                var kind = (PreferenceKind)kindIndex;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    // Reaching another property name proves that the previous value was complete.
                    Commit();
                    string? key = TryString(ref reader);
                    // Set before the value is read, so that the catch block can name this key if
                    // the file breaks off there.
                    reading = (key ?? "?", section);
                    reader.Read();
                    if (key == null)
                    {
                        result.Problems.Add($"a key in '{section}' is not readable text; dropped");
                        reader.Skip();
                        continue;
                    }
                    string? why = Convert(ref reader, kind, out object? value);
                    if (why != null)
                    {
                        result.Problems.Add($"{Quote(key)} ({section}): {why}; dropped");
                        // Without this, the inner keys of a rejected object would be read as keys
                        // of the section: "a": {"b": 1} would yield b.
                        reader.Skip();
                        continue;
                    }
                    pending = (key, section, kind, value!);
                }
                // The section's last value has no key after it; the closing brace confirms it
                // instead.
                Commit();
                reading = null;
            }
            // Anything after the closing brace that is not blank fails the next read.
            reader.Read();
        }
        catch (JsonException e)
        {
            // A pending value is the one the failed read followed, so it is named first; otherwise
            // the key being read is, or none between sections.
            var cutAt = pending is { } p ? (p.Key, p.Section) : reading;
            string cut = cutAt is { } c ? $"; {Quote(c.Key)} ({c.Section}) and everything after it are lost" : "; everything after it is lost";
            // Must come before the Commit below, which would otherwise store the doubtful value: a
            // 12 at the cut may be the start of 1250.
            pending = null;
            // The exception counts from zero, hence the + 1. The column counts bytes, not
            // characters.
            result.Problems.Add($"not valid JSON at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}{cut}");
        }
        Commit();
        return result;
    }

    /// <summary>Null when the value fits the section's kind; otherwise what is wrong with it.</summary>
    private static string? Convert(ref Utf8JsonReader reader, PreferenceKind kind, out object? value)
    {
        value = null;
        switch (kind)
        {
            case PreferenceKind.Integer:
                if (reader.TokenType != JsonTokenType.Number)
                    return $"{Shown(ref reader)} is not a whole number";
                if (reader.TryGetInt32(out int i))
                {
                    value = i;
                    return null;
                }
                // 1e3 or 5.0 are whole numbers written another way.
                if (reader.TryGetDouble(out double d) && double.IsFinite(d) && Math.Floor(d) == d)
                {
                    // Both int limits are exact as doubles, so the cast cannot overflow. 3e9 is
                    // whole but fails here and is reported as out of range, while 5.5 never gets
                    // this far.
                    if (d is >= int.MinValue and <= int.MaxValue)
                    {
                        value = (int)d;
                        return null;
                    }
                    return $"{Shown(ref reader)} is out of range for a whole number";
                }
                return $"{Shown(ref reader)} is not a whole number";
            case PreferenceKind.Float:
                if (reader.TokenType != JsonTokenType.Number)
                    return $"{Shown(ref reader)} is not a number";
                // The range is checked before narrowing, because 1e39 is a finite double but would
                // become infinity as a float.
                if (reader.TryGetDouble(out double f) && double.IsFinite(f) && Math.Abs(f) <= float.MaxValue)
                {
                    value = (float)f;
                    return null;
                }
                return $"{Shown(ref reader)} is out of range";
            default:
                if (reader.TokenType != JsonTokenType.String)
                    return $"{Shown(ref reader)} is not text";
                value = TryString(ref reader);
                return value == null ? "the text is not readable" : null;
        }
    }

    /// <summary>
    /// GetString throws InvalidOperationException on text it cannot decode, which Read's
    /// JsonException handler would not catch; returning null costs only that key or section.
    /// </summary>
    private static string? TryString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null; // an escaped lone surrogate
        }
    }

    /// <summary>The value as written, short enough for a log line.</summary>
    private static string Shown(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Null => "null",
        JsonTokenType.True => "true",
        JsonTokenType.False => "false",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => TryString(ref reader) is { } s ? Quote(s) : "unreadable text",
        JsonTokenType.Number => Clip(Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray())),
        _ => reader.TokenType.ToString(),
    };

    private static string Quote(string s) => "\"" + Clip(s) + "\"";

    /// <summary>
    /// The result is at most 40 characters: 41 are cut to 37 plus three dots.
    /// </summary>
    private static string Clip(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
