using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;

namespace BoltBubbles.Engine.UI;

/// <summary>
/// A text label, one line per line break, vertically centred in the node's rectangle and aligned left,
/// centre or right. Labels take no touches unless asked, so a word never swallows a tap meant for what lies under it.
/// </summary>
public class Label : Graphic
{
    public string Text { get; set; } = "";

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get; set; } = 48;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public override bool RaycastTarget { get; set; }

    /// <summary>A soft copy of the text drawn behind it, for words over busy pictures (clear for none).</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Where the shadow sits, in canvas units (right and down by default).</summary>
    public Vector2 ShadowOffset { get; set; } = new(3, -3);

    /// <summary>Drawn after the text (an input field's caret); runtime state, not a setting.</summary>
    internal string? Caret;

    private string Shown => Caret == null ? Text : Text + Caret;

    protected internal override void Populate(ref UiDrawContext ctx)
    {
        var shown = Shown;
        if (string.IsNullOrEmpty(shown))
            return;
        var (min, max) = DrawRect;
        float x = Alignment switch { TextAlign.Left => min.X, TextAlign.Right => max.X, _ => (min.X + max.X) / 2 };
        var anchor = new Vector2(x, (min.Y + max.Y) / 2);
        if (ShadowColor.A > 0)
            ctx.AddText(shown, FontSize, anchor + ShadowOffset, ShadowColor with { A = ShadowColor.A * DrawColor.A }, Alignment);
        ctx.AddText(shown, FontSize, anchor, DrawColor, Alignment);
    }
}
