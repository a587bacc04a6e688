using System.Numerics;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.UI;

/// <summary>
/// The rectangle of a user-interface node, in canvas units (1 unit = 1 reference pixel on a camera-space
/// canvas; x right, y up). Anchors are fractions of the parent's rectangle; the node's local position is
/// kept at the anchor reference point plus <see cref="AnchoredPosition"/>, so the node's own transform
/// (rotation, scale, tweens of position) still works: a position moved from outside is taken back into
/// <see cref="AnchoredPosition"/> at the next layout. Canvases lay out top-down before input and after
/// the frame's updates.
/// </summary>
public class RectTransform : Component
{
    internal static readonly (Vector2 Min, Vector2 Max) DefaultParentRect = (-Canvas.DefaultReferenceSize * 0.5f, Canvas.DefaultReferenceSize * 0.5f);

    private Vector2 _anchoredPosition;
    private bool _anchoredSet;
    private bool _laidOut;
    private Vector2 _written;
    private bool _hasLayout;
    private (Vector2 Min, Vector2 Max) _laidOutRect;

    /// <summary>Lower-left anchor, a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Upper-right anchor; equal to <see cref="AnchorMin"/> for a fixed-size rectangle.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the rectangle that sits at the node's position, as a fraction of its size.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size added to the anchors' span: the size itself when the anchors meet.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The pivot's offset from the anchor reference point, in the parent's canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            SyncFromNode(ParentRect());
            return _anchoredPosition;
        }
        set
        {
            _anchoredPosition = value;
            _anchoredSet = true;
            if (Node != null)
                Apply(ParentRect());
        }
    }

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            var (min, max) = LocalRect;
            return max - min;
        }
    }

    /// <summary>The rectangle in the node's local units, around the pivot at the origin.</summary>
    public (Vector2 Min, Vector2 Max) LocalRect => RectIn(ParentRect());

    /// <summary>Sets the size whatever the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        var (min, max) = ParentRect();
        SizeDelta = size - (max - min) * (AnchorMax - AnchorMin);
    }

    /// <summary>The parent's rectangle (local units) or, without a parent rectangle, the canvas reference size around the origin.</summary>
    public (Vector2 Min, Vector2 Max) ParentRect() =>
        Node?.Parent?.GetComponent<RectTransform>() is { } parent ? parent.LocalRect : DefaultParentRect;

    /// <summary>The anchor reference point in the parent's local units: where an anchored position of zero puts the pivot.</summary>
    public Vector2 AnchorReference() => AnchorReference(ParentRect());

    private Vector2 AnchorReference((Vector2 Min, Vector2 Max) parent) =>
        parent.Min + (parent.Max - parent.Min) * Vector2.Lerp(AnchorMin, AnchorMax, Pivot);

    private (Vector2 Min, Vector2 Max) RectIn((Vector2 Min, Vector2 Max) parent)
    {
        var size = (parent.Max - parent.Min) * (AnchorMax - AnchorMin) + SizeDelta;
        var min = -Pivot * size;
        return (min, min + size);
    }

    /// <summary>The rectangle as of the last layout (what is drawn and hit), or as it is now before any layout.</summary>
    internal (Vector2 Min, Vector2 Max) LaidOutRect => _hasLayout ? _laidOutRect : LocalRect;

    /// <summary>Lines up the node's local position and <see cref="AnchoredPosition"/> inside a parent rectangle already laid out; returns this rectangle.</summary>
    internal (Vector2 Min, Vector2 Max) Layout((Vector2 Min, Vector2 Max) parent)
    {
        SyncFromNode(parent);
        Apply(parent);
        _laidOutRect = RectIn(parent);
        _hasLayout = true;
        return _laidOutRect;
    }

    /// <summary>A node moved from outside (a tween, a re-parent, game code) since the last layout: adopt its position.</summary>
    private void SyncFromNode((Vector2 Min, Vector2 Max) parent)
    {
        if (Node == null)
            return;
        var local = new Vector2(Node.LocalPosition.X, Node.LocalPosition.Y);
        bool adopt = _laidOut ? local != _written : !_anchoredSet;
        if (adopt)
        {
            _anchoredPosition = local - AnchorReference(parent);
            _laidOut = true;
            _written = local;
        }
    }

    private void Apply((Vector2 Min, Vector2 Max) parent)
    {
        var p = AnchorReference(parent) + _anchoredPosition;
        var lp = Node.LocalPosition;
        if (lp.X != p.X || lp.Y != p.Y)
            Node.LocalPosition = new Vector3(p.X, p.Y, lp.Z);
        _written = p;
        _laidOut = true;
    }

    /// <summary>Copies keep the template's anchored position, unless the copy is placed elsewhere before its first layout.</summary>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (RectTransform)source;
        var keep = Node.LocalPosition;
        base.CopyFrom(source, map);
        Node.LocalPosition = keep;
        s.SyncFromNode(s.ParentRect());
        _anchoredPosition = s._anchoredPosition;
        _anchoredSet = false;
        _laidOut = true;
        _written = new Vector2(s.Node.LocalPosition.X, s.Node.LocalPosition.Y);
    }
}
