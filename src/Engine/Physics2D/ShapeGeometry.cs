/*
 * Holds boxes and circles as plain values and answers point and overlap queries on them without a
 * physics body. Box and Circle fill the inputs, then Finish derives the sine, cosine and bounds
 * that the queries read. ToWorld, RelativeTo and Placed build a new shape through those same
 * factories, so the derived fields stay in step. Overlap rejects by bounds first, then picks the
 * exact test for the pair of shapes.
 */
using System.Numerics;

namespace BoltBubbles.Engine.Physics2D;

/// <summary>A box or circle placed in some frame: centre, rotation, half size or radius, with its bounds.</summary>
internal struct ShapeGeometry
{
    public bool IsCircle;
    public Vector2 Center;
    public Vector2 Half;
    public float Radius;
    /// <summary>
    /// Radians; stays 0 for a circle.
    /// </summary>
    public float Angle;
    /// <summary>
    /// Derived by Finish, like Min and Max; changing Center, Half, Radius or Angle afterwards
    /// leaves them stale.
    /// </summary>
    public float Cos, Sin;
    public Vector2 Min, Max;

    public static ShapeGeometry Box(Vector2 center, Vector2 half, float angle)
    {
        var g = new ShapeGeometry { Center = center, Half = Vector2.Abs(half), Angle = angle };
        g.Finish();
        return g;
    }

    public static ShapeGeometry Circle(Vector2 center, float radius)
    {
        var g = new ShapeGeometry { IsCircle = true, Center = center, Radius = MathF.Abs(radius) };
        g.Finish();
        return g;
    }

    private void Finish()
    {
        Cos = MathF.Cos(Angle);
        Sin = MathF.Sin(Angle);
        // A turned box reaches as far as both half sides projected on each axis: half (2, 1) at a
        // quarter turn gives (1, 2).
        Vector2 ext = IsCircle
            ? new Vector2(Radius)
            : new Vector2(MathF.Abs(Cos) * Half.X + MathF.Abs(Sin) * Half.Y, MathF.Abs(Sin) * Half.X + MathF.Abs(Cos) * Half.Y);
        Min = Center - ext;
        Max = Center + ext;
    }

    /// <summary>This local shape placed by a node's world matrix (rotation from its x axis, scale from its axes' lengths).</summary>
    public readonly ShapeGeometry ToWorld(in Matrix4x4 m)
    {
        var c = new Vector2(Center.X * m.M11 + Center.Y * m.M21 + m.M41, Center.X * m.M12 + Center.Y * m.M22 + m.M42);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        // A circle cannot become an ellipse, so the larger scale wins: radius 1 under scale (2, 3)
        // becomes 3.
        if (IsCircle)
            return Circle(c, Radius * MathF.Max(sx, sy));
        return Box(c, new Vector2(Half.X * sx, Half.Y * sy), MathF.Atan2(m.M12, m.M11) + Angle);
    }

    /// <summary>This shape moved into the frame of a body at <paramref name="origin"/> turned by <paramref name="angle"/>.</summary>
    public readonly ShapeGeometry RelativeTo(Vector2 origin, float angle)
    {
        // Inverse of Placed: undoes the body's offset first, then its turn.
        var d = Rotate(Center - origin, -angle);
        return IsCircle ? Circle(d, Radius) : Box(d, Half, Angle - angle);
    }

    /// <summary>This body-relative shape placed by the body's pose.</summary>
    public readonly ShapeGeometry Placed(Vector2 position, float angle)
    {
        var c = position + Rotate(Center, angle);
        return IsCircle ? Circle(c, Radius) : Box(c, Half, Angle + angle);
    }

    public static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>
    /// Turns by -Angle using the stored sine and cosine, so the box's sides line up with the axes.
    /// </summary>
    private readonly Vector2 ToLocal(Vector2 p)
    {
        var d = p - Center;
        return new Vector2(d.X * Cos + d.Y * Sin, -d.X * Sin + d.Y * Cos);
    }

    public readonly bool Contains(Vector2 p)
    {
        // Points on the edge count as inside, unlike in Overlap.
        if (IsCircle)
            return Vector2.DistanceSquared(p, Center) <= Radius * Radius;
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= Half.X && MathF.Abs(l.Y) <= Half.Y;
    }

    public static bool BoundsOverlap(in ShapeGeometry a, in ShapeGeometry b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>True when the shapes share area (touching edges do not count).</summary>
    public static bool Overlap(in ShapeGeometry a, in ShapeGeometry b)
    {
        if (!BoundsOverlap(a, b))
            return false;
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.IsCircle)
            return BoxCircle(b, a);
        if (b.IsCircle)
            return BoxCircle(a, b);
        return BoxBox(a, b);
    }

    private static bool BoxCircle(in ShapeGeometry box, in ShapeGeometry circle)
    {
        var l = box.ToLocal(circle.Center);
        // The box point closest to the circle's centre; a centre inside the box clamps to itself,
        // giving distance 0.
        var nearest = Vector2.Clamp(l, -box.Half, box.Half);
        return Vector2.DistanceSquared(l, nearest) < circle.Radius * circle.Radius;
    }

    private static bool BoxBox(in ShapeGeometry a, in ShapeGeometry b)
    {
        var d = b.Center - a.Center;
        // Separating axis test: two convex boxes are apart exactly when a gap shows along one of
        // their side directions.
        Span<Vector2> axes = [new(a.Cos, a.Sin), new(-a.Sin, a.Cos), new(b.Cos, b.Sin), new(-b.Sin, b.Cos)];
        foreach (var axis in axes)
        {
            // Half the length of a's shadow on the axis; rb is the same for b.
            float ra = a.Half.X * MathF.Abs(a.Cos * axis.X + a.Sin * axis.Y) + a.Half.Y * MathF.Abs(-a.Sin * axis.X + a.Cos * axis.Y);
            float rb = b.Half.X * MathF.Abs(b.Cos * axis.X + b.Sin * axis.Y) + b.Half.Y * MathF.Abs(-b.Sin * axis.X + b.Cos * axis.Y);
            // Equality means touching: half widths 1 and 1 with centres 2 apart do not overlap.
            if (MathF.Abs(Vector2.Dot(d, axis)) >= ra + rb)
                return false;
        }
        return true;
    }
}
