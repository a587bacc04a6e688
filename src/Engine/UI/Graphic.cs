using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.UI;

/// <summary>
/// Something a canvas draws on a node's rectangle (images, text). Disabled graphics are not drawn and
/// take no touches; <see cref="RaycastTarget"/> decides whether an enabled one takes touches.
/// </summary>
public abstract class Graphic : Component, IColored
{
    /// <summary>Tint and alpha (straight colour).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Takes touches (and so hides what lies under it from the pointer).</summary>
    public virtual bool RaycastTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>The tint of a control's visual state, multiplied over <see cref="Color"/>; runtime state, not a setting.</summary>
    internal Color StateTint = Color.White;

    protected Color DrawColor => Color * StateTint;

    private RectTransform? _rect;

    public RectTransform Rect => _rect is { IsDestroyed: false } r && r.Node == Node
        ? r
        : _rect = Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>The rectangle as drawn and hit (as of the last layout).</summary>
    protected (Vector2 Min, Vector2 Max) DrawRect => Rect.LaidOutRect;

    /// <summary>A user-interface node always has a rectangle.</summary>
    protected internal override void OnCreated()
    {
        if (Node.GetComponent<RectTransform>() == null)
            Node.AddComponent(DefaultRect());
    }

    protected virtual RectTransform DefaultRect() => new();

    /// <summary>Adds this graphic's quads and text to the frame.</summary>
    protected internal abstract void Populate(ref UiDrawContext ctx);

    /// <summary>True when a point in the node's local units lies on the graphic.</summary>
    public virtual bool Contains(Vector2 local)
    {
        var (min, max) = DrawRect;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }
}

/// <summary>
/// Fades, locks and shields a subtree: alpha multiplies every graphic below, and controls below stop
/// answering when not interactable; with <see cref="BlocksRaycasts"/> off nothing below takes touches.
/// A group that ignores parent groups starts afresh.
/// </summary>
public class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined effect of the enabled groups on and above <paramref name="node"/>.</summary>
    internal static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(Node node)
    {
        float alpha = 1;
        bool interactable = true, blocks = true;
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g is not { Enabled: true, IsDestroyed: false })
                continue;
            alpha *= Math.Clamp(g.Alpha, 0, 1);
            interactable &= g.Interactable;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups)
                break;
        }
        return (alpha, interactable, blocks);
    }
}

/// <summary>Cuts the drawing and the touches of the nodes below to this node's rectangle (scroll view windows).</summary>
public class RectMask : Component
{
}
