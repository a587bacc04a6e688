using System.Numerics;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Physics2D;

/// <summary>
/// A box volume (a finish line) that notices nodes tagged <see cref="OtherTag"/> entering and
/// leaving it. A node is inside when its position lies in the box, or when one of its enabled 2D
/// colliders overlaps the box in x and y. Checked every physics step; both sides hear of it through
/// <see cref="ITriggerEnter"/> and <see cref="ITriggerExit"/>.
/// </summary>
public sealed class BoxTrigger3D : Component
{
    /// <summary>Full size in the node's local units.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Centre of the box in the node's local space.</summary>
    public Vector3 Center;

    /// <summary>Only nodes with this tag count; empty counts every node with a rigid body.</summary>
    public string OtherTag = "";

    private readonly List<Node> _inside = [];
    private readonly List<Node> _now = [];

    /// <summary>Nodes inside after the last check.</summary>
    public IReadOnlyList<Node> Inside => _inside;

    protected internal override void OnPhysicsStep() => Check();

    /// <summary>Looks again now (physics steps do this by themselves).</summary>
    public void Check()
    {
        _now.Clear();
        var (min, max) = WorldBounds();
        if (OtherTag.Length > 0)
        {
            foreach (var n in World.FindAllWithTag(OtherTag))
                if (n != Node && IsInside(n, min, max))
                    _now.Add(n);
        }
        else
        {
            foreach (var rb in World.FindComponents<Rigidbody2D>())
                if (rb.Node != Node && !_now.Contains(rb.Node) && IsInside(rb.Node, min, max))
                    _now.Add(rb.Node);
        }

        foreach (var n in _inside.ToArray())
            if (!_now.Contains(n))
            {
                _inside.Remove(n);
                Tell<ITriggerExit>(Node, n, static (h, o) => h.OnTriggerExit(o));
                Tell<ITriggerExit>(n, Node, static (h, o) => h.OnTriggerExit(o));
            }
        foreach (var n in _now)
            if (!_inside.Contains(n))
            {
                _inside.Add(n);
                Tell<ITriggerEnter>(Node, n, static (h, o) => h.OnTriggerEnter(o));
                Tell<ITriggerEnter>(n, Node, static (h, o) => h.OnTriggerEnter(o));
            }
    }

    protected internal override void OnDisabled()
    {
        foreach (var n in _inside.ToArray())
        {
            Tell<ITriggerExit>(Node, n, static (h, o) => h.OnTriggerExit(o));
            Tell<ITriggerExit>(n, Node, static (h, o) => h.OnTriggerExit(o));
        }
        _inside.Clear();
    }

    private bool IsInside(Node n, Vector3 min, Vector3 max)
    {
        var local = Node.InverseTransformPoint(n.Position) - Center;
        var half = Vector3.Abs(Size) * 0.5f;
        if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z)
            return true;
        foreach (var c in n.GetComponentsInChildren<Collider2D>())
        {
            if (!c.IsActiveAndEnabled)
                continue;
            var (cmin, cmax) = c.Bounds;
            if (cmin.X <= max.X && cmax.X >= min.X && cmin.Y <= max.Y && cmax.Y >= min.Y)
                return true;
        }
        return false;
    }

    private (Vector3 Min, Vector3 Max) WorldBounds()
    {
        var half = Size * 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = Center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Node.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    private static void Tell<T>(Node receiver, Node other, Action<T, Node> call) where T : class
    {
        if (receiver.IsDestroyed || !receiver.ActiveInHierarchy)
            return;
        foreach (var comp in receiver.Components.ToArray())
        {
            if (comp is not T h || comp.IsDestroyed)
                continue;
            try
            {
                call(h, other);
            }
            catch (Exception e)
            {
                World.ReportFailure("trigger", comp, e);
            }
        }
    }
}
