/*
 * Holds the fixed look of the art as constants and a name-to-hex palette. Colour turns a name into
 * hex, while the outline is kept in world units and scaled by 100 to reach picture units, so 0.07
 * becomes 7.
 */
namespace BoltBubbles.ArtKit;

/// <summary>The one style every sprite is drawn in: palette, outline weight, highlight.</summary>
public static class Style
{
    public const double PixelsPerUnit = 100;

    /// <summary>Visible outline thickness in world units (7 px), the same on every sprite.</summary>
    public const double Outline = 0.07;

    public const string Ink = "#2B2A4C";
    public const string ShadowFill = "#2B2A4C";
    public const string GuideFill = "#E4EAF7";
    public const string GuideLine = "#9AA7CC";
    public const double HighlightOpacity = 0.38;

    public static readonly IReadOnlyDictionary<string, string> Palette = new Dictionary<string, string>
    {
        ["ink"] = Ink,
        ["white"] = "#FFFFFF",
        ["cream"] = "#FFF3D6",
        ["red"] = "#FF4B4B",
        ["darkred"] = "#C92F3A",
        ["orange"] = "#FF8A1F",
        ["yellow"] = "#FFC83A",
        ["lemon"] = "#FFE766",
        ["lime"] = "#8BE04E",
        ["green"] = "#3CC46A",
        ["darkgreen"] = "#23975A",
        ["teal"] = "#22C1B0",
        ["sky"] = "#7FD4FF",
        ["blue"] = "#3D8BFF",
        ["navy"] = "#2E55B8",
        ["purple"] = "#9A62F2",
        ["pink"] = "#FF7DB8",
        ["brown"] = "#B8703E",
        ["tan"] = "#E9B77A",
        ["lightgrey"] = "#E3E8F2",
        ["grey"] = "#AEB8CC",
        ["steel"] = "#7D8AA6",
        ["darkgrey"] = "#545E78",
        ["tyre"] = "#3A3A55",
        ["glass"] = "#A8E9FF",
        ["gold"] = "#FFD23F",
    };

    /// <summary>A palette name or a literal #RRGGBB.</summary>
    public static string Colour(string? name)
    {
        // A missing name falls back to grey, but a misspelt one throws, so typing errors in the
        // art surface at once. The lookup is case-sensitive: "red" resolves, "Red" throws. Text
        // starting with # is returned unchanged, without a palette lookup.
        if (string.IsNullOrEmpty(name)) return Palette["grey"];
        if (name.StartsWith('#')) return name;
        return Palette.TryGetValue(name, out var c)
            ? c
            : throw new ArgumentException($"unknown colour \"{name}\"");
    }
}
