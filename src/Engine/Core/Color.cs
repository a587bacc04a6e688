/*
 * Holds a colour as four floats and blends, multiplies and converts it to and from hex text.
 * Blending and multiplying leave channels outside 0..1 as they are; ToHex clamps them and rounds
 * each to one of 256 steps, so a parsed colour prints back the same but a computed one may lose
 * precision.
 */
using System.Globalization;

namespace BoltBubbles.Engine.Core;

/// <summary>A straight (not premultiplied) RGBA colour with 0..1 channels.</summary>
public record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0, 1));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // Assigned before the checks, so a failed parse hands back White.
        color = White;
        string s = text.Trim().TrimStart('#');
        if (s.Length == 3)
            s = string.Concat(s.Select(c => $"{c}{c}"));
        // Must follow the doubling: F80 becomes FF8800, then the opaque FF8800FF.
        if (s.Length == 6)
            s += "FF";
        if (s.Length != 8 || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            return false;
        // The first digit pair is the highest byte: FF8800FF gives G = 136 / 255, about 0.533.
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public string ToHex() =>
        string.Create(CultureInfo.InvariantCulture, $"#{To8(R):X2}{To8(G):X2}{To8(B):X2}{To8(A):X2}");

    /// <summary>
    /// Clamping keeps out-of-range channels within two hex digits; 0.5 gives 127.5, which rounds to
    /// the even 128, hex 80.
    /// </summary>
    private static int To8(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    public override string ToString() => ToHex();
}

/// <summary>Something with a colour that fades can animate (sprite renderers, images, text).</summary>
public interface IColored
{
    Color Color { get; set; }
}

/// <summary>Something with a material colour, multiplied over its own colour.</summary>
public interface IMaterialColored
{
    Color MaterialColor { get; set; }
}
