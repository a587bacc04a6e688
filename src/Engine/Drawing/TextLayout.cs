using BoltBubbles.Engine.Core;
using FontStashSharp;

namespace BoltBubbles.Engine.Drawing;

/// <summary>Lines of a text laid out at one size: what the renderer draws and what widgets measure.</summary>
public sealed class TextLines
{
    internal TextLines(string[] lines, float[] widths, float lineHeight)
    {
        Lines = lines;
        Widths = widths;
        LineHeight = lineHeight;
        float width = 0;
        foreach (float w in widths)
            width = MathF.Max(width, w);
        Width = width;
    }

    public IReadOnlyList<string> Lines { get; }

    /// <summary>Width of each line, in the units of the font size asked for.</summary>
    public IReadOnlyList<float> Widths { get; }

    public float LineHeight { get; }

    public float Width { get; }

    /// <summary>Lines × line height: the box the renderer centres on a text's anchor.</summary>
    public float Height => Lines.Count * LineHeight;
}

/// <summary>
/// Measures and wraps text in the game's font without a graphics device (headless runs and layout).
/// Sizes are em sizes in any unit (screen units for widgets, world units for world text); a line is one
/// em high. Results are cached, so asking every frame for the same label costs a lookup.
/// </summary>
public static class TextLayout
{
    private const int MeasurePixels = 64;
    private const int CacheLimit = 1024;

    private static readonly object Gate = new();
    private static readonly Dictionary<(string Text, float Size, float MaxWidth), TextLines> Cache = [];

    // One-line texts (every readout's numbers) keep only their width, in a table made at its full size once:
    // a counter showing a new number costs a measure and no allocation (cleared, not regrown, when full).
    private const int WidthLimit = 4096;
    private static readonly Dictionary<(string Text, float Size), float> Widths = new(WidthLimit);
    private static FontSystem? _fonts;
    private static bool _failed;
    private static string _fontPath = Path.Combine(ContentPaths.Root, "fonts", "Quicksand-Bold.ttf");

    /// <summary>The game's font: a rounded, open face that young children read easily.</summary>
    public static string FontPath
    {
        get => _fontPath;
        set
        {
            lock (Gate)
            {
                _fontPath = value;
                _fonts?.Dispose();
                _fonts = null;
                _failed = false;
                Cache.Clear();
                Widths.Clear();
            }
        }
    }

    /// <summary>Width and height (lines × size) of <paramref name="text"/>, wrapped at <paramref name="maxWidth"/> when above 0.</summary>
    public static System.Numerics.Vector2 Measure(string text, float fontSize, float maxWidth = 0)
    {
        if (IsOneLine(text, fontSize, maxWidth, out float width))
            return new System.Numerics.Vector2(width, fontSize);
        var lines = Layout(text, fontSize, maxWidth);
        return new System.Numerics.Vector2(lines.Width, lines.Height);
    }

    /// <summary>
    /// True when the text lays out as one line (no line break, and no wider than <paramref name="maxWidth"/> when
    /// above 0), with its width: what <see cref="Layout"/> would give as its only line, without making the lines.
    /// </summary>
    public static bool IsOneLine(string text, float fontSize, float maxWidth, out float width)
    {
        text ??= "";
        width = 0;
        if (text.IndexOf('\n') >= 0)
            return false;
        lock (Gate)
        {
            var key = (text, fontSize);
            if (!Widths.TryGetValue(key, out width))
            {
                width = Width(Font(), fontSize / MeasurePixels, text);
                if (Widths.Count >= WidthLimit)
                    Widths.Clear();
                Widths[key] = width;
            }
        }
        return maxWidth <= 0 || width <= maxWidth;
    }

    /// <summary>The text broken into lines: at its own line breaks, and between words where a line would pass <paramref name="maxWidth"/>.</summary>
    public static TextLines Layout(string text, float fontSize, float maxWidth = 0)
    {
        text ??= "";
        lock (Gate)
        {
            var key = (text, fontSize, maxWidth);
            if (Cache.TryGetValue(key, out var hit))
                return hit;
            var result = LayoutUncached(text, fontSize, maxWidth);
            if (Cache.Count >= CacheLimit)
                Cache.Clear();
            Cache[key] = result;
            return result;
        }
    }

    // A counter's new number is a new text: its layout is made here once and kept. One line needing no wrap
    // (every readout) costs its two one-entry arrays and the result, nothing else.
    private static TextLines LayoutUncached(string text, float fontSize, float maxWidth)
    {
        var font = Font();
        float scale = fontSize / MeasurePixels;
        if (text.IndexOf('\n') < 0 && (maxWidth <= 0 || Width(font, scale, text) <= maxWidth))
            return new TextLines([text], [Width(font, scale, text)], fontSize);
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || Width(font, scale, paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string tried = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Width(font, scale, tried) > maxWidth)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = tried;
                }
            }
            lines.Add(line);
        }
        var widths = new float[lines.Count];
        for (int i = 0; i < widths.Length; i++)
            widths[i] = Width(font, scale, lines[i]);
        return new TextLines(lines.ToArray(), widths, fontSize);
    }

    private static float Width(DynamicSpriteFont? font, float scale, string s) => font == null || s.Length == 0 ? 0 : font.MeasureString(s).X * scale;

    private static DynamicSpriteFont? Font()
    {
        if (_fonts == null && !_failed)
        {
            try
            {
                var fonts = new FontSystem();
                fonts.AddFont(File.ReadAllBytes(_fontPath));
                _fonts = fonts;
            }
            catch (Exception e)
            {
                _failed = true;
                Log.Error($"font not loaded: {_fontPath}: {e.Message}; text measures as empty");
            }
        }
        return _fonts?.GetFont(MeasurePixels);
    }
}
