/*
 * Turns shapes given in world units (y up) into SVG text in pixels (y down, 100 per unit). The
 * Shape factories hold the geometry, chained calls such as AsFlat set how a shape is painted, and
 * Drawing collects shapes in a list. Drawing.ToSvg takes the frame from Bounds, opens the svg
 * element through Document and lets Emit write the layers, asking Shape.Element for the markup.
 * Bounds relies on InkReach matching the stroke widths Emit passes, so those must change together.
 */
using System.Globalization;
using System.Text;

namespace BoltBubbles.ArtKit;

/// <summary>
/// Bounds handles Poly and Line in its default branch and Contains treats Line as the default, so a
/// new kind would silently be measured as one of those. Element has no default, so a new kind would
/// get no tag.
/// </summary>
public enum ShapeKind { Box, Circle, Ellipse, Poly, Line }

public readonly record struct Vec(double X, double Y)
{
    public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec operator -(Vec a, Vec b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec operator *(Vec a, double k) => new(a.X * k, a.Y * k);
    public double Length => Math.Sqrt(X * X + Y * Y);
}

/// <summary>Axis-aligned rectangle in world units, y up.</summary>
public readonly record struct Rect(double X0, double Y0, double X1, double Y1)
{
    /// <summary>
    /// Starting value for Union: the limits are inverted, so the first real rectangle wins every
    /// Min and Max and replaces it whole.
    /// </summary>
    public static readonly Rect Empty = new(double.MaxValue, double.MaxValue, double.MinValue, double.MinValue);
    public bool IsEmpty => X1 < X0;
    public double Width => X1 - X0;
    public double Height => Y1 - Y0;
    public Vec Centre => new((X0 + X1) / 2, (Y0 + Y1) / 2);
    public Rect Union(Rect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    public Rect Inflate(double d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);

    /// <summary>Grows outward to whole pixels so every sprite is pixel-aligned at 100 px per unit.</summary>
    public Rect SnapToPixels()
    {
        // The small offset absorbs floating-point noise before rounding outward. At 100 pixels per
        // unit, 0.29 gives 28.999999999999996, which a bare Floor would take to 28, and 0.07 gives
        // 7.000000000000001, which a bare Ceiling would push to 8.
        double p = Style.PixelsPerUnit;
        return new(Math.Floor(X0 * p + 1e-6) / p, Math.Floor(Y0 * p + 1e-6) / p,
                   Math.Ceiling(X1 * p - 1e-6) / p, Math.Ceiling(Y1 * p - 1e-6) / p);
    }
}

/// <summary>
/// One primitive in world units. Base shapes merge into one silhouette with a single outline
/// around them; detail shapes sit on top with their own outline; flat shapes have none.
/// </summary>
public sealed class Shape
{
    public ShapeKind Kind;
    public Vec[] Points = [];   // box: two corners; circle/ellipse: centre; poly/line: vertices
    public double Rx, Ry;       // circle/ellipse radii
    public double Radius;       // corner radius of box and poly
    public double Width;        // stroke width of a line
    public string Fill = Style.Palette["grey"];
    public double Opacity = 1;
    public bool Detail;
    /// <summary>
    /// Emit asks about this only for detail shapes; a base gets the merged outline regardless. That
    /// is why AsFlat sets both flags.
    /// </summary>
    public bool Flat;
    public bool Highlight;

    /// <summary>
    /// Sorts the corners so Points[0] is lower left and Points[1] upper right. Bounds, Contains and
    /// Element rely on that order.
    /// </summary>
    public static Shape Box(double x0, double y0, double x1, double y1, string fill, double r = 0.12) =>
        new() { Kind = ShapeKind.Box, Points = [new(Math.Min(x0, x1), Math.Min(y0, y1)), new(Math.Max(x0, x1), Math.Max(y0, y1))], Radius = r, Fill = Style.Colour(fill) };
    public static Shape Circle(double cx, double cy, double r, string fill) =>
        new() { Kind = ShapeKind.Circle, Points = [new(cx, cy)], Rx = r, Ry = r, Fill = Style.Colour(fill) };
    public static Shape Ellipse(double cx, double cy, double rx, double ry, string fill) =>
        new() { Kind = ShapeKind.Ellipse, Points = [new(cx, cy)], Rx = rx, Ry = ry, Fill = Style.Colour(fill) };
    public static Shape Poly(string fill, double r, params Vec[] pts) =>
        new() { Kind = ShapeKind.Poly, Points = pts, Radius = r, Fill = Style.Colour(fill) };
    public static Shape Line(string fill, double width, params Vec[] pts) =>
        new() { Kind = ShapeKind.Line, Points = pts, Width = width, Fill = Style.Colour(fill) };

    /// <summary>
    /// These setters change the shape itself and return it for chaining, so a shape used in two
    /// drawings carries the change into both.
    /// </summary>
    public Shape AsDetail() { Detail = true; return this; }
    public Shape AsFlat() { Detail = true; Flat = true; return this; }
    public Shape Lit() { Highlight = true; return this; }
    public Shape WithOpacity(double o) { Opacity = o; return this; }

    /// <summary>
    /// Shallow copy: flags and sizes become independent, but the Points array is shared, so writing
    /// to one of its elements would move both shapes.
    /// </summary>
    public Shape Clone() => (Shape)MemberwiseClone();

    /// <summary>Geometric extent without any outline.</summary>
    public Rect Bounds
    {
        get
        {
            switch (Kind)
            {
                case ShapeKind.Box: return new(Points[0].X, Points[0].Y, Points[1].X, Points[1].Y);
                case ShapeKind.Circle:
                case ShapeKind.Ellipse: return new(Points[0].X - Rx, Points[0].Y - Ry, Points[0].X + Rx, Points[0].Y + Ry);
                default:
                    var r = Rect.Empty;
                    foreach (var p in Points) r = r.Union(new Rect(p.X, p.Y, p.X, p.Y));
                    // A line's points mark its centre, so half its width is added all round. A
                    // poly's rounded corners only cut inward and need nothing extra.
                    return Kind == ShapeKind.Line ? r.Inflate(Width / 2) : r;
            }
        }
    }

    /// <summary>How far ink reaches beyond the geometry.</summary>
    public double InkReach => Flat ? 0 : Detail ? Style.Outline / 2 : Style.Outline;

    /// <summary>
    /// Tests the geometry alone: corner radii and ink are ignored.
    /// </summary>
    public bool Contains(Vec p)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                return p.X >= Points[0].X && p.X <= Points[1].X && p.Y >= Points[0].Y && p.Y <= Points[1].Y;
            case ShapeKind.Circle:
            case ShapeKind.Ellipse:
                double dx = (p.X - Points[0].X) / Rx, dy = (p.Y - Points[0].Y) / Ry;
                return dx * dx + dy * dy <= 1;
            case ShapeKind.Poly:
                bool inside = false;
                for (int i = 0, j = Points.Length - 1; i < Points.Length; j = i++)
                {
                    var a = Points[i];
                    var b = Points[j];
                    // Even-odd test: a ray to the right of p flips the result at each edge it
                    // crosses. Comparing the heights first skips horizontal edges, so the division
                    // never meets a zero. In a square from (0,0) to (2,2), the point (1,1) crosses
                    // only the right edge and is inside.
                    if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                        inside = !inside;
                }
                return inside;
            default:
                for (int i = 0; i + 1 < Points.Length; i++)
                    if (SegmentDistance(p, Points[i], Points[i + 1]) <= Width / 2) return true;
                return false;
        }
    }

    static double SegmentDistance(Vec p, Vec a, Vec b)
    {
        var ab = b - a;
        double len2 = ab.X * ab.X + ab.Y * ab.Y;
        // t is the nearest point's position along the segment, clamped to its ends; a zero-length
        // segment uses a. For a = (0,0), b = (2,0), p = (3,1), t is 1.5 clamped to 1, so the
        // distance is measured from b.
        double t = len2 == 0 ? 0 : Math.Clamp(((p.X - a.X) * ab.X + (p.Y - a.Y) * ab.Y) / len2, 0, 1);
        return (p - (a + ab * t)).Length;
    }

    /// <summary>The SVG element, in pixels with y down.</summary>
    public string Element(string fill, string? stroke, double strokeWidth, double opacity = 1)
    {
        // Colours and opacity come from the arguments, not from the shape's own fields, so Emit
        // can draw one shape as ink, as fill or as silhouette.
        var sb = new StringBuilder();
        // A line has no area, so its stroke carries the fill colour and a stroke argument only
        // widens it: width 0.16 with strokeWidth 10 gives 26 pixels.
        string paint = Kind == ShapeKind.Line
            ? $"fill=\"none\" stroke=\"{fill}\" stroke-width=\"{F(Width * 100 + (stroke != null ? strokeWidth : 0))}\" stroke-linecap=\"round\" stroke-linejoin=\"round\""
            : stroke == null
                ? $"fill=\"{fill}\""
                : $"fill=\"{fill}\" stroke=\"{stroke}\" stroke-width=\"{F(strokeWidth)}\" stroke-linejoin=\"round\"";
        if (opacity < 1) paint += $" opacity=\"{F(opacity)}\"";
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                // SVG places a rectangle by its top left corner, so the upper edge is negated: a
                // box from y 0.1 to 0.5 starts at -50 and is 40 high.
                double x = Points[0].X * 100, y = -Points[1].Y * 100;
                double w = (Points[1].X - Points[0].X) * 100, h = (Points[1].Y - Points[0].Y) * 100;
                double r = Math.Min(Radius * 100, Math.Min(w, h) / 2);
                sb.Append($"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(h)}\"");
                if (r > 0) sb.Append($" rx=\"{F(r)}\"");
                break;
            }
            case ShapeKind.Circle:
                sb.Append($"<circle cx=\"{F(Points[0].X * 100)}\" cy=\"{F(-Points[0].Y * 100)}\" r=\"{F(Rx * 100)}\"");
                break;
            case ShapeKind.Ellipse:
                sb.Append($"<ellipse cx=\"{F(Points[0].X * 100)}\" cy=\"{F(-Points[0].Y * 100)}\" rx=\"{F(Rx * 100)}\" ry=\"{F(Ry * 100)}\"");
                break;
            case ShapeKind.Poly:
                sb.Append($"<path d=\"{RoundedPath(Points, Radius)}\"");
                break;
            case ShapeKind.Line:
                sb.Append("<polyline points=\"");
                sb.AppendJoin(' ', Points.Select(p => $"{F(p.X * 100)},{F(-p.Y * 100)}"));
                sb.Append('"');
                break;
        }
        sb.Append(' ').Append(paint).Append("/>");
        return sb.ToString();
    }

    /// <summary>A closed polygon whose corners are rounded with quadratic curves.</summary>
    static string RoundedPath(Vec[] pts, double radius)
    {
        var sb = new StringBuilder();
        int n = pts.Length;
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var cur = pts[i];
            var next = pts[(i + 1) % n];
            // Each corner may use at most half of an edge, so neighbouring curves cannot overlap.
            // On an edge of length 1, a radius of 0.8 is cut to 0.5 and the curves meet in the
            // middle. A zero-length edge gives 0, which also avoids dividing by its length below.
            double d1 = Math.Min(radius, (cur - prev).Length / 2);
            double d2 = Math.Min(radius, (next - cur).Length / 2);
            var a = d1 <= 0 ? cur : cur + (prev - cur) * (d1 / (cur - prev).Length);
            var b = d2 <= 0 ? cur : cur + (next - cur) * (d2 / (next - cur).Length);
            sb.Append(i == 0 ? 'M' : 'L').Append(F(a.X * 100)).Append(',').Append(F(-a.Y * 100));
            sb.Append('Q').Append(F(cur.X * 100)).Append(',').Append(F(-cur.Y * 100)).Append(' ')
              .Append(F(b.X * 100)).Append(',').Append(F(-b.Y * 100));
        }
        sb.Append('Z');
        return sb.ToString();
    }

    /// <summary>The soft highlight of a lit shape: a pale band across its upper part.</summary>
    public Shape? HighlightShape()
    {
        if (!Highlight) return null;
        var b = Bounds;
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                // For a box 0.9 wide and 1.35 high with radius 0.3, the margin is 0.1 and the band
                // height 0.35 (0.378 capped). The band then spans x -0.23 to 0.23 in a box centred
                // on x = 0.
                double m = Math.Min(0.1, Math.Min(b.Width, b.Height) * 0.15);
                double h = Math.Min(b.Height * 0.28, 0.35);
                return Box(b.X0 + m + Radius * 0.4, b.Y1 - m - h, b.X1 - m - Radius * 0.4, b.Y1 - m, "white", h / 2).WithOpacity(Style.HighlightOpacity);
            }
            case ShapeKind.Circle:
            case ShapeKind.Ellipse:
                return Ellipse(Points[0].X - Rx * 0.3, Points[0].Y + Ry * 0.45, Rx * 0.38, Ry * 0.2, "white").WithOpacity(Style.HighlightOpacity);
            default:
                return null;
        }
    }

    /// <summary>
    /// The invariant culture keeps a point as decimal sign, since a comma would split SVG
    /// coordinates. 12.34 becomes 12.3, and -0.04 becomes 0.
    /// </summary>
    public static string F(double v)
    {
        double r = Math.Round(v, 1);
        if (r == 0) r = 0; // no "-0"
        return r.ToString("0.#", CultureInfo.InvariantCulture);
    }
}

/// <summary>An ordered set of shapes drawn as one sprite (or one vehicle part).</summary>
public sealed class Drawing
{
    public readonly List<Shape> Shapes = [];
    /// <summary>
    /// When set, replaces the measured extent, so shapes may run past the edge without enlarging
    /// the picture.
    /// </summary>
    public Rect? Frame;

    public Drawing Add(params Shape[] shapes) { Shapes.AddRange(shapes); return this; }

    /// <summary>Pixel-aligned extent including the outline.</summary>
    public Rect Bounds
    {
        get
        {
            if (Frame is { } f) return f;
            var r = Rect.Empty;
            // Fully transparent shapes count too; the gauge needle uses one to extend its frame
            // below the hub.
            foreach (var s in Shapes) r = r.Union(s.Bounds.Inflate(s.InkReach + 0.02));
            return r.SnapToPixels();
        }
    }

    /// <summary>
    /// The drawing's elements: the merged silhouette outline of the base shapes, their fills and
    /// highlights, then the details. With <paramref name="silhouette"/> everything is one flat colour.
    /// </summary>
    public void Emit(StringBuilder sb, string? silhouette = null)
    {
        double ow = Style.Outline * 100;
        var bases = Shapes.Where(s => !s.Detail).ToList();
        // All ink goes down before any fill, so fills hide the outlines between overlapping bases
        // and only the outer rim remains. A stroke is centred on the edge and its inner half gets
        // covered, hence the doubled width.
        foreach (var s in bases)
            sb.Append(s.Element(silhouette ?? Style.Ink, silhouette ?? Style.Ink, ow * 2)).Append('\n');
        foreach (var s in bases)
        {
            sb.Append(s.Element(silhouette ?? s.Fill, null, 0, silhouette == null ? s.Opacity : 1)).Append('\n');
        }
        // Highlights wait until all base fills are down, otherwise a later base could paint over
        // them.
        if (silhouette == null)
            foreach (var s in bases)
                if (s.HighlightShape() is { } h) sb.Append(h.Element(h.Fill, null, 0, h.Opacity)).Append('\n');
        foreach (var s in Shapes.Where(s => s.Detail))
        {
            if (silhouette != null)
            {
                if (s.Opacity < 1) continue; // translucent decals never change the silhouette
                sb.Append(s.Element(silhouette, s.Flat ? null : silhouette, ow)).Append('\n');
                continue;
            }
            sb.Append(s.Element(s.Fill, s.Flat ? null : Style.Ink, ow, s.Opacity)).Append('\n');
            if (s.HighlightShape() is { } h) sb.Append(h.Element(h.Fill, null, 0, h.Opacity)).Append('\n');
        }
    }

    public static string Document(Rect frame, Action<StringBuilder> body)
    {
        var sb = new StringBuilder();
        // The viewBox starts at the frame's top left, so the body needs no translation. A frame
        // from (-9.6, -5.4) to (9.6, 5.4) gives x -960, y -540 and a size of 1920 by 1080.
        int x = (int)Math.Round(frame.X0 * 100), y = (int)Math.Round(-frame.Y1 * 100);
        int w = (int)Math.Round(frame.Width * 100), h = (int)Math.Round(frame.Height * 100);
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"{x} {y} {w} {h}\">\n");
        body(sb);
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    public string ToSvg(string? silhouette = null) => Document(Bounds, sb => Emit(sb, silhouette));
}
