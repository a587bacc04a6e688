using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;

namespace BoltBubbles.Engine.UI;

/// <summary>
/// A text label, vertically centred in the node's rectangle and aligned left, centre or right; it wraps
/// between words at the rectangle's width, and can shrink to fit it. Labels take no touches unless asked,
/// so a word never swallows a tap meant for what lies under it.
/// </summary>
public class Label : Graphic
{
    public string Text { get; set; } = "";

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 48;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public override bool RaycastTarget { get; set; }

    /// <summary>Breaks lines between words at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Makes the text smaller (down to <see cref="MinFontSize"/>) until it fits the rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    public float MinFontSize { get; set; } = 18;

    /// <summary>An outline around the letters (canvas units wide; 0 for none).</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>A soft copy of the text drawn behind it, for words over busy pictures (clear for none).</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Where the shadow sits, in canvas units (right and down by default).</summary>
    public Vector2 ShadowOffset { get; set; } = new(3, -3);

    /// <summary>
    /// Letters this label will show later (a counter's digits), and the scales besides its own it is drawn at (a
    /// punch, a stretch): their glyphs are made when it is first drawn, so a new number or a bounce in play makes
    /// none. Set by code, not by scenes.
    /// </summary>
    public string? PreparedGlyphs { get; private set; }

    /// <summary>Scales of the label's size when first drawn that <see cref="PreparedGlyphs"/> are made at too.</summary>
    public float[] PreparedScales { get; private set; } = [];

    public void PrepareGlyphs(string letters, params float[] scales)
    {
        PreparedGlyphs = letters;
        PreparedScales = scales;
    }

    /// <summary>Drawn after the text (an input field's caret); runtime state, not a setting.</summary>
    internal string? Caret;

    private string Shown => Caret == null ? Text : Text + Caret;

    /// <summary>The size the text is drawn at: <see cref="FontSize"/>, or smaller when shrinking to fit.</summary>
    public float ShownFontSize
    {
        get
        {
            if (!ShrinkToFit || string.IsNullOrEmpty(Text))
                return FontSize;
            var (min, max) = DrawRect;
            var box = max - min;
            float size = FontSize, floor = MathF.Min(MinFontSize, FontSize);
            // Ten steps at most: the layout is cached, so a steady label costs lookups only.
            for (int i = 0; i < 10 && size > floor; i++)
            {
                var measured = TextLayout.Measure(Text, size, Wrap ? box.X : 0);
                if (measured.X <= box.X + 0.5f && measured.Y <= box.Y + 0.5f)
                    break;
                size = MathF.Max(floor, size * 0.9f);
            }
            return size;
        }
    }

    protected internal override void Populate(ref UiDrawContext ctx)
    {
        var shown = Shown;
        if (string.IsNullOrEmpty(shown))
            return;
        var (min, max) = DrawRect;
        float x = Alignment switch { TextAlign.Left => min.X, TextAlign.Right => max.X, _ => (min.X + max.X) / 2 };
        var anchor = new Vector2(x, (min.Y + max.Y) / 2);
        float size = ShownFontSize;
        float wrap = Wrap ? max.X - min.X : 0;
        if (ShadowColor.A > 0)
            ctx.AddText(shown, size, anchor + ShadowOffset, ShadowColor with { A = ShadowColor.A * DrawColor.A }, Alignment, wrap);
        ctx.AddText(shown, size, anchor, DrawColor, Alignment, wrap, OutlineWidth, OutlineColor with { A = OutlineColor.A * DrawColor.A }, this);
    }
}
