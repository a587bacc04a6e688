using System.Numerics;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Physics2D;

/// <summary>What a ray cast hit. A miss has no collider and reads as point (0, 0), distance 0.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
    }

    public Collider2D? Collider { get; }

    public Vector2 Point { get; }

    /// <summary>Surface normal at the hit point, pointing back towards the ray's origin side.</summary>
    public Vector2 Normal { get; }

    public float Distance { get; }

    /// <summary>Distance as a share of the ray's length.</summary>
    public float Fraction { get; }

    public bool Hit => Collider != null;

    public Node? Node => Collider?.Node;

    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.Hit;
}

/// <summary>Which colliders a ray cast may report.</summary>
public sealed class RaycastFilter
{
    /// <summary>Report trigger colliders too (off by default: rays look for ground and walls).</summary>
    public bool HitTriggers;

    /// <summary>Colliders the ray passes through (for instance the caster's own).</summary>
    public ICollection<Collider2D>? Ignore;

    /// <summary>Every collider on this node or below it is passed through.</summary>
    public Node? IgnoreNode;

    internal bool Ignores(Collider2D c)
    {
        if (Ignore != null && Ignore.Contains(c))
            return true;
        return IgnoreNode != null && (c.Node == IgnoreNode || c.Node.IsChildOf(IgnoreNode));
    }
}

/// <summary>Queries against a world's 2D physics. They see the nodes' current positions, not only those of the last step.</summary>
public static class Physics2D
{
    /// <summary>
    /// The nearest solid collider along the ray within <paramref name="distance"/>, passing through
    /// <paramref name="ignore"/>. A ray that starts inside a collider does not report that collider.
    /// </summary>
    public static RaycastHit2D Raycast(World world, Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, params Collider2D[] ignore) =>
        Physics2DWorld.For(world).Raycast(origin, direction, distance, ignore.Length == 0 ? null : new RaycastFilter { Ignore = ignore });

    public static RaycastHit2D Raycast(World world, Vector2 origin, Vector2 direction, float distance, RaycastFilter filter) =>
        Physics2DWorld.For(world).Raycast(origin, direction, distance, filter);

    /// <summary>Straight down (0, −1) from <paramref name="origin"/>, ignoring every collider under <paramref name="ignoreNode"/>.</summary>
    public static RaycastHit2D RaycastDown(World world, Vector2 origin, float distance, Node? ignoreNode = null) =>
        Physics2DWorld.For(world).Raycast(origin, -Vector2.UnitY, distance, ignoreNode == null ? null : new RaycastFilter { IgnoreNode = ignoreNode });

    /// <summary>The first enabled collider (in the order they were enabled) containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(World world, Vector2 point)
    {
        var list = new List<Collider2D>();
        Physics2DWorld.For(world).OverlapPoint(point, list);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>Every enabled collider containing the point.</summary>
    public static List<Collider2D> OverlapPointAll(World world, Vector2 point)
    {
        var list = new List<Collider2D>();
        Physics2DWorld.For(world).OverlapPoint(point, list);
        return list;
    }
}
