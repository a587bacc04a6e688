/*
 * Converts parsed YAML nodes into C# values for scene fields and words the errors when they don't
 * fit. Plain does the typed work: it unwraps a nullable type, then tries one branch per supported
 * type and returns either a value or an error text. Infer serves values with no declared type and
 * guesses from the text and its quoting. Both read numbers with the invariant culture, so a scene
 * file loads the same under every system language. Nothing is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using YamlDotNet.Core;

namespace BoltBubbles.Engine.Scenes;

/// <summary>Turns YAML values into field values of a given C# type, or says plainly what was expected.</summary>
internal static class ValueKinds
{
    public const string PrefabPrefix = "prefab:";

    /// <summary>
    /// A nullable type is described as its underlying type, so int? also reads "a whole number".
    /// </summary>
    public static string Describe(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(bool))
            return "a flag";
        if (IsWhole(t))
            return "a whole number";
        if (IsReal(t))
            return "a number";
        if (t == typeof(string))
            return "a text";
        if (typeof(Node).IsAssignableFrom(t))
            return "a node";
        return "a " + t.Name;
    }

    public static string Shown(YamlNode node) => node switch
    {
        YamlScalarNode { Value: null or "" } => "nothing",
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode => "a list",
        _ => "a map",
    };

    /// <summary>
    /// Every type listed fits inside a long, which lets Plain parse once as long and narrow the
    /// result with a range check.
    /// </summary>
    public static bool IsWhole(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint);

    public static bool IsReal(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    /// <summary>
    /// Only an unquoted scalar can be null: ~ is null, while "~" in quotes is text.
    /// </summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && (s.Value is null or "" or "~" or "null");

    /// <summary>
    /// Walks up the base types so that a class derived from List&lt;T&gt; also yields T; null means
    /// the type is not a list or array.
    /// </summary>
    public static Type? ElementType(Type t)
    {
        if (t.IsArray)
            return t.GetElementType();
        for (var k = t; k != null; k = k.BaseType)
            if (k.IsGenericType && k.GetGenericTypeDefinition() == typeof(List<>))
                return k.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Quoting is ignored here, so "5" in quotes still counts as a number, unlike in Infer. Text
    /// that parses to NaN or infinity is refused; value is meaningful only when the result is true.
    /// </summary>
    public static bool TryNumber(YamlNode node, out double value)
    {
        value = 0;
        return node is YamlScalarNode s && s.Value != null
            && double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
    }

    /// <summary>2 to 4 numbers from a list, or from one number (the same in every place).</summary>
    public static bool TryNumbers(YamlNode node, int min, int max, out float[] values)
    {
        // A lone scalar is refused, as only a sequence passes the check below. When an item fails
        // to parse, the array is left partly filled, so callers must not use it after false.
        values = [];
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            return false;
        values = new float[seq.Children.Count];
        for (int i = 0; i < values.Length; i++)
        {
            if (!TryNumber(seq.Children[i], out var d))
                return false;
            values[i] = (float)d;
        }
        return true;
    }

    /// <summary>An argument or an untyped value: quoted text stays text; plain scalars become flags, integers or numbers where they read as one.</summary>
    public static object? Infer(YamlScalarNode s)
    {
        string text = s.Value ?? "";
        if (s.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted or ScalarStyle.Literal or ScalarStyle.Folded)
            return text;
        if (text is "true" or "True")
            return true;
        if (text is "false" or "False")
            return false;
        // Whole numbers are tried before float so that 3 becomes an int and 3.0 a float. An
        // integer too large for int falls through to float: 3000000000 becomes 3E+09.
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i))
            return i;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
            return f;
        return text;
    }

    /// <summary>
    /// One number is a turn about Z alone; a list must hold exactly three angles. Null means
    /// neither form matched, and Plain turns that into its error.
    /// </summary>
    public static Quaternion? Rotation(YamlNode node)
    {
        if (TryNumber(node, out var z))
            return EulerAngles.FromZ((float)z);
        if (TryNumbers(node, 3, 3, out var v))
            return EulerAngles.ToQuaternion(new Vector3(v[0], v[1], v[2]));
        return null;
    }

    /// <summary>Converts a scalar to a plain value of <paramref name="t"/>; null error means success.</summary>
    public static object? Plain(YamlNode node, Type t, out string? error)
    {
        error = null;
        var u = Nullable.GetUnderlyingType(t);
        if (u != null)
        {
            // This null is a valid result with no error set, so callers must test error and not
            // the returned value.
            if (IsNull(node))
                return null;
            t = u;
        }
        // Lists and maps leave text null, which sends the scalar branches below to their error
        // messages.
        string? text = (node as YamlScalarNode)?.Value;
        if (t == typeof(string))
        {
            // Unquoted ~ and null give a null string, but an empty value gives "": a field written
            // with nothing after the colon becomes empty text, not null.
            if (node is YamlScalarNode)
                return IsNull(node) && node is YamlScalarNode { Value: "~" or "null" } ? null : text ?? "";
            error = $"expected a text, got {Shown(node)}";
            return null;
        }
        if (t == typeof(bool))
        {
            if (text is "true" or "True")
                return true;
            if (text is "false" or "False")
                return false;
            error = $"expected true or false, got {Shown(node)}";
            return null;
        }
        if (IsWhole(t))
        {
            if (text != null && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l))
            {
                // ChangeType throws when the long doesn't fit the target: 300 for a byte is
                // reported as out of range. Digits too long even for a long fail the parse above
                // and get the "expected a whole number" message instead.
                try
                {
                    return Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
                }
                catch (OverflowException)
                {
                    error = $"{text} is out of range for {Describe(t)}";
                    return null;
                }
            }
            error = $"expected a whole number, got {Shown(node)}";
            return null;
        }
        if (IsReal(t))
        {
            if (TryNumber(node, out var d))
                return Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
            error = $"expected a number, got {Shown(node)}";
            return null;
        }
        if (t.IsEnum)
        {
            // Enum.TryParse also accepts numeric text, so a leading digit or minus is turned away
            // first. It accepts comma-separated names too; IsDefined refuses such a mix unless the
            // combined value is itself declared. Names must match in case.
            if (text != null && !char.IsDigit(text.FirstOrDefault()) && text.FirstOrDefault() != '-'
                && Enum.TryParse(t, text, ignoreCase: false, out var e) && Enum.IsDefined(t, e!))
                return e;
            var names = Enum.GetNames(t);
            string list = string.Join(", ", names.Take(12)) + (names.Length > 12 ? ", ..." : "");
            error = $"expected one of {t.Name} ({list}), got {Shown(node)}";
            return null;
        }
        if (t == typeof(Color))
        {
            // An unquoted # after a space starts a YAML comment, so the value arrives empty and
            // ends in the error below, which is why that message mentions quotes.
            if (text != null && text.StartsWith('#') && Color.TryParseHex(text, out var c))
                return c;
            // Three numbers leave alpha at 1, fully opaque.
            if (TryNumbers(node, 3, 4, out var v))
                return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
            error = $"expected a colour \"#RRGGBBAA\" (in quotes: # starts a comment), got {Shown(node)}";
            return null;
        }
        if (t == typeof(Vector2))
        {
            if (TryNumbers(node, 2, 2, out var v))
                return new Vector2(v[0], v[1]);
            error = $"expected a list of 2 numbers, got {Shown(node)}";
            return null;
        }
        if (t == typeof(Vector3))
        {
            // Z may be left out: [3, 4] becomes (3, 4, 0).
            if (TryNumbers(node, 2, 3, out var v))
                return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0);
            error = $"expected a list of 2 or 3 numbers, got {Shown(node)}";
            return null;
        }
        if (t == typeof(Vector4))
        {
            if (TryNumbers(node, 4, 4, out var v))
                return new Vector4(v[0], v[1], v[2], v[3]);
            error = $"expected a list of 4 numbers, got {Shown(node)}";
            return null;
        }
        if (t == typeof(Quaternion))
        {
            if (Rotation(node) is { } q)
                return q;
            error = $"expected an angle or a list of 3 angles, got {Shown(node)}";
            return null;
        }
        error = $"fields of type {t.Name} cannot be set from a scene file";
        return null;
    }

    public static bool IsPlain(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Color)
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion);
    }
}
