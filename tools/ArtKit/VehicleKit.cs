/*
 * Turns JSON vehicle descriptions into SVG sprites and the placement data that goes with them.
 * VehicleDef.Parse builds the definition, with ReadShape adding shapes to each part and recording
 * wheels and the fuel cap on the vehicle along the way. VehicleGenerator then uses the definition
 * twice: Generate writes pictures into a path-to-text dictionary, and Data computes part positions
 * and anchor points. Both rely on Frame for the common box and on SameAs for shared sprites, so
 * their results agree only when made from the same, unchanged definition.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BoltBubbles.ArtKit;

/// <summary>One part of a vehicle as described in its kit file.</summary>
public sealed class PartDef
{
    public required string Name;
    public readonly Drawing Drawing = new();
    /// <summary>
    /// Decided by the part's name alone, whereas VehicleDef.Wheels is filled from wheel shapes. A
    /// wheel shape in a part called "axle" counts there but not here.
    /// </summary>
    public bool IsWheel => Name.StartsWith("wheel", StringComparison.Ordinal);

    /// <summary>
    /// The part's picture wherever it stands: every shape relative to the part's own centre. Two parts with
    /// the same look are the same picture (two equal wheels): they share one sprite, and in the game either
    /// fits the other's place.
    /// </summary>
    public string Look
    {
        get
        {
            // Subtracting the bounds centre makes the text independent of position, and rounding
            // to 3 decimals hides floating-point noise. The name is left out, but shape order
            // counts, since order decides what covers what. The text is rebuilt on each read.
            var c = Drawing.Bounds.Centre;
            static string N(double v) => Math.Round(v, 3).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
            return string.Join(";", Drawing.Shapes.Select(s =>
                $"{s.Kind}:{string.Join(",", s.Points.Select(p => N(p.X - c.X) + " " + N(p.Y - c.Y)))}:{N(s.Rx)},{N(s.Ry)},{N(s.Radius)},{N(s.Width)}:" +
                $"{s.Fill}:{N(s.Opacity)}:{s.Detail}{s.Flat}{s.Highlight}"));
        }
    }
}

/// <summary>A vehicle read from content/vehicles/kit/NN-id.json.</summary>
public sealed class VehicleDef
{
    public int Index;
    public required string Id;
    public required string Name;
    public required string Kind;
    public Vec? FuelCap;
    public readonly List<PartDef> Parts = [];
    public readonly List<(Vec Centre, double Radius)> Wheels = [];
    public string Folder => $"vehicles/{Index:00}";

    public static VehicleDef Parse(string json, string source)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var def = new VehicleDef
        {
            Index = root.GetProperty("index").GetInt32(),
            Id = root.GetProperty("id").GetString()!,
            Name = root.GetProperty("name").GetString()!,
            Kind = root.GetProperty("kind").GetString()!,
        };
        if (def.Kind is not ("ground" or "helicopter")) throw new FormatException($"{source}: kind must be ground or helicopter");
        foreach (var pe in root.GetProperty("parts").EnumerateArray())
        {
            var part = new PartDef { Name = pe.GetProperty("name").GetString()! };
            foreach (var se in pe.GetProperty("shapes").EnumerateArray())
                ReadShape(se, part, def, $"{source}: part {part.Name}");
            if (part.Drawing.Shapes.Count == 0) throw new FormatException($"{source}: part {part.Name} has no shapes");
            def.Parts.Add(part);
        }
        // Generate builds file names from part names, so two parts sharing a name would overwrite
        // each other's sprites.
        if (def.Parts.Select(p => p.Name).Distinct().Count() != def.Parts.Count)
            throw new FormatException($"{source}: part names must be unique");
        if (def.Parts.Count is < 5 or > 8) throw new FormatException($"{source}: a vehicle has five to eight parts, found {def.Parts.Count}");
        // ReadShape sets FuelCap when it meets a fuelcap shape, the last one winning. This check
        // is what lets Data read FuelCap!.Value.
        if (def.FuelCap == null) throw new FormatException($"{source}: no fuelcap shape");
        return def;
    }

    static double[] Nums(JsonElement e) => e.EnumerateArray().Select(x => x.GetDouble()).ToArray();

    static Vec[] Pairs(double[] n, string where)
    {
        // At least two points are required: [0,0,1,2] gives (0,0) and (1,2), while two or three
        // numbers throw.
        if (n.Length % 2 != 0 || n.Length < 4) throw new FormatException($"{where}: point list needs x,y pairs");
        return Enumerable.Range(0, n.Length / 2).Select(i => new Vec(n[2 * i], n[2 * i + 1])).ToArray();
    }

    /// <summary>
    /// The first key found, in the order tested, decides the shape. Wheel, window, light and
    /// fuelcap add their own shapes and return, so the flat, opacity and hl settings at the end
    /// reach only box, circle, ellipse, poly and line.
    /// </summary>
    static void ReadShape(JsonElement e, PartDef part, VehicleDef def, string where)
    {
        // The light branch looks for fill again, because with this default alone an uncoloured
        // light would come out grey instead of lemon.
        string fill = e.TryGetProperty("fill", out var f) ? f.GetString()! : "grey";
        double r = e.TryGetProperty("r", out var rr) ? rr.GetDouble() : 0.12;
        var d = part.Drawing;
        Shape? s = null;
        if (e.TryGetProperty("box", out var v)) { var n = Nums(v); s = Shape.Box(n[0], n[1], n[2], n[3], fill, r); }
        else if (e.TryGetProperty("circle", out v)) { var n = Nums(v); s = Shape.Circle(n[0], n[1], n[2], fill); }
        else if (e.TryGetProperty("ellipse", out v)) { var n = Nums(v); s = Shape.Ellipse(n[0], n[1], n[2], n[3], fill); }
        else if (e.TryGetProperty("poly", out v)) s = Shape.Poly(fill, r, Pairs(Nums(v), where));
        else if (e.TryGetProperty("line", out v))
            s = Shape.Line(fill, e.TryGetProperty("w", out var w) ? w.GetDouble() : 0.12, Pairs(Nums(v), where));
        else if (e.TryGetProperty("wheel", out v))
        {
            var n = Nums(v);
            string rim = e.TryGetProperty("rim", out var rm) ? rm.GetString()! : "lightgrey";
            Kit.Wheel(d, n[0], n[1], n[2], rim, e.TryGetProperty("detail", out var wd) && wd.GetBoolean());
            // Kept for Data, which places the air valve on one of these wheels.
            def.Wheels.Add((new Vec(n[0], n[1]), n[2]));
            return;
        }
        else if (e.TryGetProperty("window", out v)) { var n = Nums(v); Kit.Window(d, n[0], n[1], n[2], n[3], r); return; }
        else if (e.TryGetProperty("light", out v)) { var n = Nums(v); d.Add(Shape.Circle(n[0], n[1], n[2], e.TryGetProperty("fill", out _) ? fill : "lemon").AsDetail().Lit()); return; }
        else if (e.TryGetProperty("fuelcap", out v))
        {
            var n = Nums(v);
            Kit.FuelCap(d, n[0], n[1]);
            def.FuelCap = new Vec(n[0], n[1]);
            return;
        }
        if (s == null) throw new FormatException($"{where}: unknown shape {e}");
        if (e.TryGetProperty("detail", out var dd) && dd.GetBoolean()) s.AsDetail();
        if (e.TryGetProperty("flat", out var ff) && ff.GetBoolean()) s.AsFlat();
        if (e.TryGetProperty("opacity", out var op)) s.Opacity = op.GetDouble();
        // An explicit hl wins, even on a flat shape. Otherwise only non-flat boxes, circles and
        // ellipses at least 0.35 in both directions are lit: 0.5 by 0.4 is, 0.5 by 0.3 is not.
        // This must follow the flat setting, which it reads.
        bool lit = e.TryGetProperty("hl", out var hl) ? hl.GetBoolean()
            : !s.Flat && s.Kind is ShapeKind.Box or ShapeKind.Circle or ShapeKind.Ellipse && s.Bounds.Height >= 0.35 && s.Bounds.Width >= 0.35;
        s.Highlight = lit;
        d.Add(s);
    }
}

/// <summary>Building blocks shared by all vehicles so wheels, windows and caps look alike.</summary>
public static class Kit
{
    public static void Wheel(Drawing d, double cx, double cy, double r, string rim, bool detail = false)
    {
        var tyre = Shape.Circle(cx, cy, r, "tyre");
        if (detail) tyre.AsDetail();
        d.Add(tyre);
        // Tread bumps make the tyre read as a tyre even when small.
        for (int i = 0; i < 12; i++)
        {
            // Twelve bumps, 30 degrees apart. Each reaches at most 0.86 + 0.07 = 0.93 of the
            // radius, so they stay inside the tyre and leave the wheel's bounds unchanged.
            double a = i * Math.PI / 6;
            d.Add(Shape.Circle(cx + Math.Cos(a) * r * 0.86, cy + Math.Sin(a) * r * 0.86, r * 0.07, "#4B4B6A").AsFlat());
        }
        d.Add(Shape.Circle(cx, cy, r * 0.58, rim).AsDetail().Lit());
        d.Add(Shape.Circle(cx, cy, r * 0.2, "steel").AsDetail());
        for (int i = 0; i < 5; i++)
        {
            // Five bolts, 72 degrees apart, starting at the top. They cover 0.32 to 0.44 of the
            // radius, between the hub at 0.2 and the rim's edge at 0.58.
            double a = Math.PI / 2 + i * 2 * Math.PI / 5;
            d.Add(Shape.Circle(cx + Math.Cos(a) * r * 0.38, cy + Math.Sin(a) * r * 0.38, r * 0.06, "steel").AsFlat());
        }
    }

    /// <summary>Where the tyre's air valve sits, relative to the wheel centre.</summary>
    public static Vec ValveOffset(double r) => new(r * 0.42, -r * 0.42);

    public static void Window(Drawing d, double x0, double y0, double x1, double y1, double r)
    {
        d.Add(Shape.Box(x0, y0, x1, y1, "glass", r).AsDetail());
        double w = x1 - x0, h = y1 - y0;
        // A slanted glare near the left side, given as fractions of the window so it scales with
        // it. It assumes y1 is the top edge. Its opacity of 0.6 keeps it out of the build guide
        // and LowestPoint, which take only shapes of opacity 1 or more.
        d.Add(Shape.Poly("white", 0.03,
            new Vec(x0 + w * 0.18, y1 - h * 0.12), new Vec(x0 + w * 0.38, y1 - h * 0.12),
            new Vec(x0 + w * 0.2, y0 + h * 0.15), new Vec(x0 + w * 0.08, y0 + h * 0.15)).AsFlat().WithOpacity(0.6));
    }

    public static void FuelCap(Drawing d, double x, double y)
    {
        d.Add(Shape.Circle(x, y, 0.2, "darkgrey").AsDetail());
        d.Add(Shape.Circle(x, y, 0.12, "gold").AsDetail().Lit());
    }
}

/// <summary>
/// Position is the part's centre relative to the vehicle frame's centre. Index follows the part
/// order, which is also the painting order of the finished picture. Sprite and Shadow carry no file
/// extension and name the earlier part's files when SameAs is set.
/// </summary>
public sealed record PartData(
    string Name, int Index, string Sprite, string Shadow, double[] Position, double[] Size, string? SameAs);

/// <summary>
/// Points are [x, y] pairs relative to the frame's centre, in world units. The lists have upper
/// limits only and may hold fewer points on a small body.
/// </summary>
public sealed record AnchorData(
    double[][] Bubbles, double[][] Drops, double[][] Dust, double[][] Dents, double[] AirValve, double[] FuelCap, double[] NozzleSeat);

/// <summary>
/// Ground is the frame's bottom edge measured from its centre, so a vehicle 4 units high gives -2.
/// The wheel names are null for a helicopter, or when no wheel part's name matches.
/// </summary>
public sealed record VehicleData(
    int Index, string Id, string Name, string Kind, string Finished, double[] Size, string Outline,
    double Ground, string? FrontWheel, string? RearWheel, PartData[] Parts, AnchorData Anchors);

public sealed record VehicleFile(int PixelsPerUnit, string Note, VehicleData[] Vehicles);

/// <summary>Turns vehicle descriptions into sprites and the vehicle data file.</summary>
public static class VehicleGenerator
{
    public static Rect Frame(VehicleDef v)
    {
        var r = Rect.Empty;
        foreach (var p in v.Parts) r = r.Union(p.Drawing.Bounds);
        return r;
    }

    /// <summary>The box the racing menu's car cards show a car in (its screen pixels at 1080 lines).</summary>
    public const int ThumbnailWidth = 340, ThumbnailHeight = 250;

    /// <summary>
    /// The finished picture made at the size the racing menu's car cards show it (fitted in the card's box): the
    /// menu holds every car's picture at once, at a fifth of the pixels of the full-size picture.
    /// </summary>
    static string Thumbnail(Rect frame, Action<System.Text.StringBuilder> body)
    {
        // World y points up and SVG y points down, so the top edge Y1 is negated to become the
        // view's smallest y.
        double vx = Math.Round(frame.X0 * 100), vy = Math.Round(-frame.Y1 * 100), vw = Math.Round(frame.Width * 100), vh = Math.Round(frame.Height * 100);
        // The tighter side decides the scale. A frame of 8 by 4 units is 800 by 400 here; the
        // ratios are 0.425 and 0.625, so the picture becomes 340 by 170.
        double fit = Math.Min(ThumbnailWidth / vw, ThumbnailHeight / vh);
        int w = (int)Math.Round(vw * fit), h = (int)Math.Round(vh * fit);
        var sb = new System.Text.StringBuilder();
        // Width and height are rounded separately, so their ratio can drift slightly from the
        // frame's. The inner svg uses preserveAspectRatio none to fill the whole-pixel box
        // exactly, without a thin empty margin.
        sb.Append($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\">\n");
        sb.Append($"<svg width=\"{w}\" height=\"{h}\" viewBox=\"{vx} {vy} {vw} {vh}\" preserveAspectRatio=\"none\">\n");
        body(sb);
        sb.Append("</svg>\n</svg>\n");
        return sb.ToString();
    }

    public static void Generate(VehicleDef v, IDictionary<string, string> files)
    {
        var frame = Frame(v);
        files[$"{v.Folder}/finished.svg"] = Drawing.Document(frame, sb =>
        {
            // Parts are painted in list order, later ones over earlier ones.
            foreach (var p in v.Parts) p.Drawing.Emit(sb);
        });
        files[$"{v.Folder}/outline.svg"] = Drawing.Document(frame, sb => EmitGuide(v, sb));
        if (v.Kind == "ground")
            files[$"{v.Folder}/thumb.svg"] = Thumbnail(frame, sb =>
            {
                foreach (var p in v.Parts) p.Drawing.Emit(sb);
            });
        foreach (var p in v.Parts)
        {
            // A part that looks exactly like an earlier one uses that one's sprites.
            if (SameAs(v, p) != null)
                continue;
            files[$"{v.Folder}/part-{p.Name}.svg"] = p.Drawing.ToSvg();
            files[$"{v.Folder}/shadow-{p.Name}.svg"] = p.Drawing.ToSvg(Style.ShadowFill);
        }
    }

    /// <summary>The first earlier part of the vehicle with the same look, or null.</summary>
    public static PartDef? SameAs(VehicleDef v, PartDef part)
    {
        string look = part.Look;
        foreach (var p in v.Parts)
        {
            // Stopping at the part itself limits the search to earlier parts. Of three equal
            // wheels the second and third both get the first, which gets null, so a returned part
            // is one whose sprites Generate does write.
            if (p == part)
                return null;
            if (p.Look == look)
                return p;
        }
        return null;
    }

    /// <summary>The build guide: the vehicle's whole silhouette, pale, with a soft outline.</summary>
    static void EmitGuide(VehicleDef v, StringBuilder sb)
    {
        double ow = Style.Outline * 100;
        // Two passes over the solid shapes: the first lays down outlines, the second covers their
        // inner halves and the seams between shapes with the pale fill. Merging the passes would
        // leave inner lines visible. A doubled stroke of 14 thus shows 7 outside the edge.
        var all = v.Parts.SelectMany(p => p.Drawing.Shapes).Where(s => s.Opacity >= 1).ToList();
        foreach (var s in all)
            sb.Append(s.Element(Style.GuideLine, s.Flat ? null : Style.GuideLine, s.Detail ? ow : ow * 2)).Append('\n');
        foreach (var s in all)
            sb.Append(s.Element(Style.GuideFill, null, 0)).Append('\n');
    }

    public static VehicleData Data(VehicleDef v)
    {
        var frame = Frame(v);
        var c = frame.Centre;
        double[] Local(Vec p) => [R(p.X - c.X), R(p.Y - c.Y)];
        var parts = v.Parts.Select((p, i) =>
        {
            var b = p.Drawing.Bounds;
            // Must make the same choice as Generate, or the data would name sprites that were not
            // written.
            var art = SameAs(v, p) ?? p;
            return new PartData(p.Name, i, $"{v.Folder}/part-{art.Name}", $"{v.Folder}/shadow-{art.Name}",
                Local(b.Centre), [R(b.Width), R(b.Height)], SameAs(v, p)?.Name);
        }).ToArray();

        // Anchors should land on the main bodywork, so wheels, detail shapes and thin lines do not
        // count as surface.
        var body = v.Parts.Where(p => !p.IsWheel)
            .SelectMany(p => p.Drawing.Shapes.Where(s => !s.Detail && s.Kind != ShapeKind.Line)).ToList();
        // The point and its four neighbours at distance m must each lie in some body shape, not
        // necessarily the same one, so points may sit across a seam but keep off the silhouette's
        // edge.
        bool Inside(Vec p, double m) =>
            new[] { p, p + new Vec(m, 0), p + new Vec(-m, 0), p + new Vec(0, m), p + new Vec(0, -m) }
                .All(q => body.Any(s => s.Contains(q)));
        List<Vec> Grid(double step, double shift)
        {
            var pts = new List<Vec>();
            // Rows run from top to bottom and each row from left to right, an order Spread relies
            // on for even cover. The shift moves the start right and down.
            for (double y = frame.Y1 - step / 2 - shift; y > frame.Y0; y -= step)
                for (double x = frame.X0 + step / 2 + shift; x < frame.X1; x += step)
                    if (Inside(new Vec(x, y), 0.3)) pts.Add(new Vec(x, y));
            return pts;
        }
        // Small bodies (helicopters) get a finer grid so every vehicle has enough bubbles to play with.
        List<Vec> Enough(double shift, int min)
        {
            // Takes the coarsest step that yields enough points. If none does, the 0.45 grid is
            // returned however few it holds.
            foreach (var step in new[] { 0.85, 0.7, 0.6, 0.5 })
            {
                var g = Grid(step, shift * step);
                if (g.Count >= min) return g;
            }
            return Grid(0.45, shift * 0.45);
        }
        var bubbles = Spread(Enough(0, 12), 16);
        // The half-step shift sets drops between bubbles when both use the same step: at 0.85,
        // bubbles start 0.425 in from the frame's edges and drops 0.85.
        var drops = Spread(Enough(0.5, 8), 12);
        // The lower half of the bubbles, but at least six where available: 16 give 8, 9 give 6.
        // Sorting by X afterwards makes Spread pick dust evenly from left to right.
        var lower = bubbles.OrderBy(p => p.Y).ThenBy(p => p.X).Take(Math.Max(6, bubbles.Count / 2)).ToList();
        var dust = Spread(lower.OrderBy(p => p.X).ToList(), 6);
        var dentPool = Grid(0.5, 0.2);
        var dents = Spread(dentPool, 4);

        var front = v.Wheels.Count > 0 ? v.Wheels.MaxBy(w => w.Centre.X) : default;
        // The front is the wheel with the greatest X, whatever its part is called. The valve lies
        // 0.42 of the radius right and down, about 0.59 from the hub and so just outside the rim.
        // Without wheels, LowestPoint stands in.
        var valve = v.Wheels.Count > 0 ? front.Centre + Kit.ValveOffset(front.Radius) : LowestPoint(v, frame);
        string? FindWheel(Func<PartDef, bool> pick) => v.Parts.Where(p => p.IsWheel).Where(pick).Select(p => p.Name).FirstOrDefault();
        string? frontWheel = v.Kind == "ground" ? FindWheel(p => p.Name.Contains("front")) : null;
        string? rearWheel = v.Kind == "ground" ? FindWheel(p => p.Name.Contains("rear")) : null;

        return new VehicleData(v.Index, v.Id, v.Name, v.Kind, $"{v.Folder}/finished", [R(frame.Width), R(frame.Height)],
            $"{v.Folder}/outline", R(frame.Y0 - c.Y), frontWheel, rearWheel, parts,
            new AnchorData(bubbles.Select(Local).ToArray(), drops.Select(Local).ToArray(), dust.Select(Local).ToArray(),
                dents.Select(Local).ToArray(), Local(valve), Local(v.FuelCap!.Value), Local(NozzleSeat(v))));
    }

    /// <summary>
    /// Where the fuel nozzle's spout goes in: the cap. The nozzle comes from the pump on the right and
    /// lies up and to the right of its spout, so a cap is placed where that side is free of windows.
    /// </summary>
    static Vec NozzleSeat(VehicleDef v) => v.FuelCap!.Value;

    /// <summary>The lowest solid point near the middle: a helicopter's skid, where its pump goes.</summary>
    static Vec LowestPoint(VehicleDef v, Rect frame)
    {
        var solid = v.Parts.SelectMany(p => p.Drawing.Shapes).Where(s => s.Opacity >= 1).ToList();
        // Scans upwards from 0.1 above the bottom and, at each height, outwards from the middle,
        // right before left. The first hit is therefore the lowest found, and the most central at
        // that height. With no hit the frame's centre is used.
        for (double y = frame.Y0 + 0.1; y < frame.Y1; y += 0.02)
            for (double dx = 0; dx < frame.Width / 2; dx += 0.05)
                foreach (var x in new[] { frame.Centre.X + dx, frame.Centre.X - dx })
                    if (solid.Any(s => s.Contains(new Vec(x, y)))) return new Vec(x, y);
        return frame.Centre;
    }

    /// <summary>Up to <paramref name="max"/> points picked evenly from a list, keeping its order.</summary>
    static List<Vec> Spread(List<Vec> pts, int max)
    {
        if (pts.Count <= max) return pts;
        // The first and last points are kept. For 20 points and a max of 6 the step is 19/5 = 3.8,
        // giving indices 0, 4, 8, 11, 15, 19. The max must be at least 2, as max - 1 divides.
        return Enumerable.Range(0, max).Select(i => pts[(int)Math.Round(i * (pts.Count - 1) / (double)(max - 1))]).ToList();
    }

    /// <summary>
    /// Small negatives such as -0.0002 round to negative zero, which would be written as "-0"; the
    /// comparison turns it into plain 0.
    /// </summary>
    static double R(double v) { double r = Math.Round(v, 3); return r == 0 ? 0 : r; }

    /// <summary>
    /// Null values are written too, so sameAs and the wheel names appear in the JSON even when
    /// empty.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        IncludeFields = true,
    };
}
