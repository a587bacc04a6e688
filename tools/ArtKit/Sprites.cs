/*
 * Draws drivers, tools, effects, interface pieces and backgrounds in code and stores each as SVG
 * text in a dictionary keyed by relative path. Generate runs the groups here, then passes the same
 * dictionary to the other sprite classes. A group builds a Drawing from the short factory helpers;
 * Put stores it under its own Bounds, while Drawing.Document serves pictures that stack several
 * drawings or need an imposed frame. The order of Add matters throughout: bases merge into one
 * outlined silhouette, and details and flat shapes are painted over them in list order.
 */
namespace BoltBubbles.ArtKit;

/// <summary>Drivers, tools, effects, the interface kit and backgrounds, in the vehicles' style.</summary>
public static class Sprites
{
    static Vec V(double x, double y) => new(x, y);
    /// <summary>
    /// Repeats the default radius of Shape.Box; the two must be kept equal or boxes made here would
    /// differ from those made directly.
    /// </summary>
    static Shape Box(double x0, double y0, double x1, double y1, string f, double r = 0.12) => Shape.Box(x0, y0, x1, y1, f, r);
    static Shape Circle(double x, double y, double r, string f) => Shape.Circle(x, y, r, f);
    static Shape Ellipse(double x, double y, double rx, double ry, string f) => Shape.Ellipse(x, y, rx, ry, f);
    static Shape Poly(string f, double r, params Vec[] p) => Shape.Poly(f, r, p);
    static Shape Line(string f, double w, params Vec[] p) => Shape.Line(f, w, p);

    /// <summary>Points along a circular arc, angles in degrees, counter-clockwise.</summary>
    static Vec[] Arc(double cx, double cy, double r, double a0, double a1, int n = 12) =>
        Enumerable.Range(0, n + 1).Select(i => a0 + (a1 - a0) * i / n)
            .Select(a => V(cx + r * Math.Cos(a * Math.PI / 180), cy + r * Math.Sin(a * Math.PI / 180))).ToArray();

    /// <summary>
    /// Alternates outer and inner vertices, starting with a tip at angle rot, so the default points
    /// up. The value inner is a fraction of r, not a length: five points with r 0.45 and inner 0.48
    /// give ten vertices 36 degrees apart, at radii 0.45 and 0.216.
    /// </summary>
    static Vec[] Star(double cx, double cy, double r, double inner, int points, double rot = 90) =>
        Enumerable.Range(0, points * 2).Select(i =>
        {
            double a = (rot + i * 180.0 / points) * Math.PI / 180;
            double rr = i % 2 == 0 ? r : r * inner;
            return V(cx + rr * Math.Cos(a), cy + rr * Math.Sin(a));
        }).ToArray();

    /// <summary>
    /// Takes the name without its extension, unlike the direct assignments to files, which spell
    /// out .svg. An entry already stored under the same path is replaced.
    /// </summary>
    static void Put(IDictionary<string, string> files, string name, Drawing d) => files[name + ".svg"] = d.ToSvg();

    public static void Generate(IDictionary<string, string> files)
    {
        Drivers(files);
        Tools(files);
        Effects(files);
        Interface(files);
        Backgrounds(files);
        WorkshopSprites.Generate(files);
        LearningSprites.Generate(files);
        GrownUpsSprites.Generate(files);
        DrivingSprites.Generate(files);
        GarageSprites.Generate(files);
        GarageServiceSprites.Generate(files);
        RacingSprites.Generate(files);
    }

    // ---- drivers ---------------------------------------------------------------------------

    static readonly (string Body, string Belly, string Extra)[] Dinos =
    [
        ("green", "lemon", "lime"),   // spiky rex
        ("orange", "cream", "yellow"), // frilled, horned
        ("blue", "sky", "yellow"),    // back plates
        ("purple", "pink", "lemon"),  // long neck
        ("pink", "cream", "red"),     // head crest
        ("yellow", "cream", "orange"), // armoured, club tail
    ];

    /// <summary>Where a driver looks: ahead, to either side, or blinking.</summary>
    public enum Eyes { Ahead, Left, Right, Shut }

    /// <summary>The eye poses drawn as extra sprites ("-left", "-right", "-blink") so a driver can look about and blink.</summary>
    public static readonly (Eyes Pose, string Suffix)[] EyePoses = [(Eyes.Left, "-left"), (Eyes.Right, "-right"), (Eyes.Shut, "-blink")];

    /// <summary>A friendly dinosaur; the head sits at (hx, hy).</summary>
    static void Dino(Drawing d, int kind, bool seated, Eyes eyes = Eyes.Ahead)
    {
        // The kind both indexes the colour table and picks the body parts below, so reordering
        // Dinos would give each shape another's colours. It is also the number in the file names.
        var (body, belly, extra) = Dinos[kind];
        // The horns, eyes, smile and cheeks are placed relative to this point, so raising the head
        // for the long neck carries the face along.
        double hx = 0.25, hy = kind == 3 ? 1.05 : 0.62;
        // Back decorations go first so the body covers their roots.
        if (kind == 0) d.Add(Poly(extra, 0.05, Star(-0.35, 0.2, 0.5, 0.5, 4, 135).Take(5).ToArray()));
        if (kind == 2) foreach (var (x, y) in new[] { (-0.55, 0.05), (-0.3, 0.32), (0.0, 0.42) })
            d.Add(Poly(extra, 0.06, V(x - 0.17, y - 0.1), V(x + 0.17, y - 0.1), V(x, y + 0.28)));
        // Five spikes at 110, 140, 170, 200 and 230 degrees fan over the back, around (-0.1,
        // -0.15). Each is a triangle with a base 0.2 wide close to the body's edge and its tip
        // further out along the same angle.
        if (kind == 5) for (int i = 0; i < 5; i++) { double a = (110 + i * 30) * Math.PI / 180; d.Add(Poly(extra, 0.04, V(-0.1 + 0.55 * Math.Cos(a) - 0.1, -0.15 + 0.58 * Math.Sin(a)), V(-0.1 + 0.55 * Math.Cos(a) + 0.1, -0.15 + 0.58 * Math.Sin(a)), V(-0.1 + 0.78 * Math.Cos(a), -0.15 + 0.8 * Math.Sin(a)))); }
        if (kind == 1) d.Add(Ellipse(hx - 0.2, hy + 0.12, 0.5, 0.52, extra));
        // A seated driver has no tail, club or legs, as the seat and cushion take up that space.
        if (!seated)
        {
            d.Add(Poly(body, 0.12, V(-0.35, -0.55), V(-1.15, -0.75), V(-0.3, 0.05)));
            if (kind == 5) d.Add(Circle(-1.15, -0.72, 0.2, extra));
            d.Add(Box(-0.42, -1.0, -0.1, -0.5, body, 0.12), Box(0.1, -1.0, 0.42, -0.5, body, 0.12));
        }
        d.Add(Ellipse(0, -0.25, 0.58, 0.62, body).Lit());
        // The neck overlaps both its neighbours: it starts at y 0.1, inside the body that reaches
        // 0.37, and ends at 0.9, inside the head that begins at 0.59. All three are bases, so they
        // share one outline without seams.
        if (kind == 3) d.Add(Line(body, 0.36, V(0.1, 0.1), V(0.2, 0.9)));
        if (kind == 4) d.Add(Poly(extra, 0.1, V(hx - 0.3, hy + 0.25), V(hx - 0.95, hy + 0.55), V(hx - 0.9, hy + 0.4), V(hx - 0.1, hy + 0.05)));
        d.Add(Ellipse(hx, hy, 0.56, 0.46, body).Lit());
        // Being flat, the belly is painted after all the bases and so also covers the foot of the
        // long neck.
        d.Add(Ellipse(0.08, -0.32, 0.34, 0.42, belly).AsFlat());
        if (kind == 1)
        {
            d.Add(Poly("cream", 0.04, V(hx - 0.2, hy + 0.36), V(hx - 0.05, hy + 0.36), V(hx - 0.2, hy + 0.72)).AsDetail());
            d.Add(Poly("cream", 0.04, V(hx + 0.22, hy + 0.36), V(hx + 0.37, hy + 0.36), V(hx + 0.4, hy + 0.7)).AsDetail());
        }
        foreach (var ex in new[] { hx - 0.18, hx + 0.2 })
        {
            if (eyes == Eyes.Shut)
            {
                // Lids down: the eye in the body's colour with a soft closed line.
                d.Add(Ellipse(ex, hy + 0.1, 0.15, 0.18, body).AsDetail());
                d.Add(Line("ink", 0.05, Arc(ex, hy + 0.16, 0.11, 205, 335, 6)).AsFlat());
                continue;
            }
            // Only the pupil and its glint move; the white stays put. The pupil is normally 0.03
            // right of the eye's centre, so looking left puts it at -0.03 and looking right at
            // 0.09.
            double look = eyes switch { Eyes.Left => -0.06, Eyes.Right => 0.06, _ => 0 };
            d.Add(Ellipse(ex, hy + 0.1, 0.15, 0.18, "white").AsDetail());
            d.Add(Circle(ex + 0.03 + look, hy + 0.07, 0.08, "ink").AsFlat());
            d.Add(Circle(ex + 0.06 + look, hy + 0.11, 0.03, "white").AsFlat());
        }
        d.Add(Line("ink", 0.06, Arc(hx + 0.02, hy - 0.02, 0.26, 215, 325, 8)).AsFlat());
        d.Add(Circle(hx - 0.38, hy - 0.14, 0.08, "pink").AsFlat().WithOpacity(0.7), Circle(hx + 0.42, hy - 0.14, 0.08, "pink").AsFlat().WithOpacity(0.7));
        d.Add(Line(body, 0.14, V(0.35, -0.15), V(0.62, 0.05)).AsDetail());
    }

    static void Seat(Drawing d)
    {
        d.Add(Box(-0.75, -0.6, 0.55, 1.0, "red", 0.35).Lit());
        d.Add(Box(-0.45, 0.85, 0.3, 1.25, "darkred", 0.16).AsDetail());
        d.Add(Line("darkred", 0.1, V(-0.45, -0.2), V(-0.45, 0.6)).AsFlat());
        d.Add(Line("darkred", 0.1, V(0.2, -0.2), V(0.2, 0.6)).AsFlat());
    }

    static void Drivers(IDictionary<string, string> files)
    {
        for (int i = 0; i < Dinos.Length; i++)
        {
            var d = new Drawing();
            Dino(d, i, false);
            Put(files, $"drivers/dino-{i}", d);
            // The other eye poses keep the pose's frame exactly, so swapping the sprite moves nothing.
            foreach (var (pose, suffix) in EyePoses)
            {
                var posed = new Drawing();
                Dino(posed, i, false, pose);
                files[$"drivers/dino-{i}{suffix}.svg"] = Drawing.Document(d.Bounds, sb => posed.Emit(sb));
            }
            // Seat back, driver, then the cushion: three layers so each keeps its own outline.
            var back = new Drawing();
            Seat(back);
            var cushion = new Drawing().Add(Box(-0.95, -0.95, 0.95, -0.45, "darkred", 0.2).Lit());
            var dino = new Drawing();
            Dino(dino, i, true);
            // The union is needed because no single layer is always the largest: the seat back
            // reaches y 1.25, while the head of kind 3 reaches 1.51 before ink. The eye poses
            // below reuse this frame, so they line up with the picture looking ahead.
            var frame = back.Bounds.Union(dino.Bounds).Union(cushion.Bounds);
            files[$"drivers/seat-dino-{i}.svg"] = Drawing.Document(frame, sb => { back.Emit(sb); dino.Emit(sb); cushion.Emit(sb); });
            foreach (var (pose, suffix) in EyePoses)
            {
                var posed = new Drawing();
                Dino(posed, i, true, pose);
                files[$"drivers/seat-dino-{i}{suffix}.svg"] = Drawing.Document(frame, sb => { back.Emit(sb); posed.Emit(sb); cushion.Emit(sb); });
            }
        }
        var empty = new Drawing();
        Seat(empty);
        // Here the cushion shares one Drawing with the seat back. As a base it would melt into the
        // back's silhouette; as a detail it keeps its own outline on top.
        empty.Add(Box(-0.95, -0.95, 0.95, -0.45, "darkred", 0.2).AsDetail());
        Put(files, "drivers/seat", empty);
        // Shown on the seat while a figure is held: two open gloves reaching up for the driver.
        var left = OpenHand(-0.7, 1);
        // The mirror value only moves the thumb: at x 0.7 with -1 it lands at 1.08, and the left
        // hand's lands at -1.08, so both thumbs point outward.
        var right = OpenHand(0.7, -1);
        files["drivers/seat-hands.svg"] = Drawing.Document(left.Bounds.Union(right.Bounds), sb => { left.Emit(sb); right.Emit(sb); });
    }

    static Drawing OpenHand(double x, double mirror)
    {
        var d = new Drawing();
        double[] fingers = [-0.27, -0.09, 0.09, 0.27];
        // Lengths are what shows above the palm. A finger starts at 0.1, hidden behind the palm
        // whose top is at 0.3, and the extra 0.2 makes up for it: 0.1 + 0.42 + 0.2 ends at 0.72,
        // which is 0.42 above the palm.
        double[] lengths = [0.32, 0.42, 0.42, 0.34];
        for (int i = 0; i < 4; i++)
            d.Add(Box(x + fingers[i] - 0.08, 0.1, x + fingers[i] + 0.08, 0.1 + lengths[i] + 0.2, "white", 0.08));
        d.Add(Ellipse(x - mirror * 0.38, -0.05, 0.14, 0.24, "white"));
        d.Add(Box(x - 0.35, -0.45, x + 0.35, 0.3, "white", 0.25).Lit());
        d.Add(Box(x - 0.3, -0.75, x + 0.3, -0.42, "sky", 0.1).AsDetail());
        return d;
    }

    // ---- tools -------------------------------------------------------------------------------

    static void Tools(IDictionary<string, string> files)
    {
        Put(files, "tools/soap", new Drawing().Add(
            Box(-0.45, -0.8, 0.45, 0.55, "teal", 0.3).Lit(),
            Box(-0.18, 0.5, 0.18, 0.8, "white", 0.06),
            Line("white", 0.16, V(0.0, 0.8), V(0.0, 0.95), V(0.4, 0.95)),
            Box(-0.3, -0.45, 0.3, 0.2, "white", 0.12).AsDetail(),
            Circle(-0.08, -0.15, 0.12, "sky").AsFlat(), Circle(0.1, -0.02, 0.08, "sky").AsFlat(), Circle(0.08, -0.28, 0.06, "sky").AsFlat()));

        var sponge = new Drawing().Add(Box(-0.7, -0.4, 0.7, 0.4, "yellow", 0.22).Lit(), Box(-0.7, 0.15, 0.7, 0.45, "green", 0.15).AsDetail());
        foreach (var (x, y, r) in new[] { (-0.4, -0.15, 0.08), (-0.05, -0.05, 0.06), (0.3, -0.2, 0.09), (0.45, 0.0, 0.05), (0.1, -0.28, 0.05) })
            sponge.Add(Circle(x, y, r, "orange").AsFlat());
        Put(files, "tools/sponge", sponge);

        Put(files, "tools/water-sprayer", new Drawing().Add(
            Line("steel", 0.16, V(0.4, 0.3), V(1.25, 0.3)),
            Poly("blue", 0.2, V(-0.7, 0.05), V(0.5, 0.05), V(0.5, 0.55), V(-0.6, 0.55)).Lit(),
            Poly("blue", 0.15, V(-0.55, 0.1), V(-0.15, 0.1), V(-0.35, -0.8), V(-0.75, -0.8)),
            Line("darkgrey", 0.1, V(-0.05, 0.05), V(0.1, -0.3)).AsDetail(),
            Box(1.15, 0.18, 1.35, 0.42, "yellow", 0.05).AsDetail()));
        // The cone opens to the right from x = 0, growing from 0.2 to 1.1 high. With only flat
        // shapes in it, the spray gets no ink.
        var spray = new Drawing();
        spray.Add(Poly("sky", 0.1, V(0, -0.1), V(1.8, -0.55), V(1.8, 0.55), V(0, 0.1)).AsFlat().WithOpacity(0.55));
        foreach (var (x, y, r) in new[] { (0.6, 0.05, 0.07), (1.0, -0.2, 0.09), (1.3, 0.25, 0.08), (1.6, -0.05, 0.1), (1.75, 0.42, 0.07), (1.7, -0.42, 0.07) })
            spray.Add(Circle(x, y, r, "white").AsFlat().WithOpacity(0.9));
        Put(files, "tools/water-spray", spray);

        Put(files, "tools/fuel-machine", new Drawing().Add(
            Box(-0.9, -2.0, 0.9, 1.8, "red", 0.3).Lit(),
            Box(-1.05, -2.15, 1.05, -1.75, "darkred", 0.12).AsDetail(),
            Box(-0.6, 0.55, 0.6, 1.45, "white", 0.14).AsDetail(),
            Line("ink", 0.08, Arc(0, 0.75, 0.45, 30, 150, 8)).AsFlat(),
            Circle(0, 0.75, 0.08, "ink").AsFlat(),
            Box(-0.55, -0.55, 0.55, 0.25, "glass", 0.12).AsDetail(),
            Circle(-0.25, -0.15, 0.12, "lime").AsFlat(), Circle(0.25, -0.15, 0.12, "yellow").AsFlat(),
            Box(0.9, -0.4, 1.2, 0.4, "darkgrey", 0.08),
            Poly("lemon", 0.08, Star(0, -1.15, 0.35, 0.45, 5)).AsDetail()));
        Put(files, "tools/fuel-nozzle", new Drawing().Add(
            Line("darkgrey", 0.14, V(0.3, 0.1), V(1.05, -0.15)),
            Poly("yellow", 0.14, V(-0.8, -0.05), V(0.4, -0.05), V(0.45, 0.35), V(-0.7, 0.35)).Lit(),
            Poly("yellow", 0.12, V(-0.7, 0.0), V(-0.35, 0.0), V(-0.45, -0.7), V(-0.8, -0.7)),
            Line("ink", 0.08, V(-0.2, -0.1), V(0.0, -0.45), V(-0.35, -0.45)).AsDetail(),
            Line("darkgrey", 0.22, V(-0.8, 0.15), V(-1.15, 0.15))));
        // The hose from the pump to the nozzle, drawn by the game in links along its curve: a dark edge
        // under every link, the rubber over them (so the joins never show), and fuel drops running along.
        Put(files, "tools/hose-edge", new Drawing().Add(Box(-0.2, -0.14, 0.2, 0.14, "ink", 0.14).AsFlat()));
        // The core is as long as the edge piece but 0.15 high against 0.28, which leaves a dark
        // rim of 0.065 along each side.
        Put(files, "tools/hose-core", new Drawing().Add(Box(-0.2, -0.075, 0.2, 0.075, "tyre", 0.075).AsFlat(),
            Box(-0.2, 0.0, 0.2, 0.04, "white", 0.02).AsFlat().WithOpacity(0.35)));
        Put(files, "tools/hose-fuel", new Drawing().Add(Circle(0, 0, 0.07, "lemon").AsFlat()));
        // Four frames of fuel flowing through the hose; played in order as a loop.
        for (int f = 0; f < 4; f++)
        {
            // Samples the hose at 17 points along one and a half half-waves of a sine. The drops
            // below repeat the same formula, so a change to the curve must be made in both places
            // or the fuel leaves the hose.
            var hosePts = Enumerable.Range(0, 17).Select(i => { double t = i / 16.0; return V(-1.6 + 3.2 * t, 0.55 * Math.Sin(t * Math.PI * 1.5) - 0.1); }).ToArray();
            var h = new Drawing().Add(Line("tyre", 0.22, hosePts));
            for (int k = 0; k < 4; k++)
            {
                // Each frame moves the drops on by a sixteenth of the hose. The first goes 0.06,
                // 0.1225, 0.185, 0.2475, and one more step would be 0.31, where the second drop
                // starts, so the loop closes without a jump. The last drop peaks at 0.9975, still
                // short of the end. Changing the number of frames or drops means changing both
                // divisors.
                double t = (k + f / 4.0) / 4.0 + 0.06;
                h.Add(Circle(-1.6 + 3.2 * t, 0.55 * Math.Sin(t * Math.PI * 1.5) - 0.1, 0.06, "lemon").AsFlat());
            }
            Put(files, $"tools/hose-{f}", h);
        }
        // The dial arcs are given with falling angles, so they run clockwise from green at 150
        // degrees on the left, through yellow, to red ending at 30 on the right. Dial and needle
        // are both built around (0, 0).
        var gauge = new Drawing().Add(Circle(0, 0, 0.9, "white").Lit(),
            Line("green", 0.16, Arc(0, 0, 0.68, 150, 105, 6)).AsFlat(), Line("yellow", 0.16, Arc(0, 0, 0.68, 100, 75, 4)).AsFlat(),
            Line("red", 0.16, Arc(0, 0, 0.68, 70, 30, 6)).AsFlat(), Box(-0.3, -0.55, 0.3, -0.25, "lightgrey", 0.08).AsDetail(),
            Poly("orange", 0.03, V(-0.12, -0.5), V(0.12, -0.5), V(0.12, -0.32), V(0, -0.27), V(-0.12, -0.32)).AsFlat());
        Put(files, "tools/gauge", gauge);
        // The needle points straight up and turns about the sprite's centre.
        Put(files, "tools/gauge-needle", new Drawing().Add(
            Poly("red", 0.04, V(-0.07, 0), V(0.07, 0), V(0.015, 0.6), V(-0.015, 0.6)),
            Circle(0, 0, 0.12, "darkgrey").AsDetail(),
            Circle(0, -0.62, 0.01, "white").AsFlat().WithOpacity(0)));
        Put(files, "tools/hand", Hand());
    }

    /// <summary>A white cartoon glove pointing up and to the left with its index finger.</summary>
    static Drawing Hand() => new Drawing().Add(
        Box(-0.12, -0.05, 0.2, 1.0, "white", 0.16),
        Box(-0.25, -0.75, 0.75, 0.25, "white", 0.3).Lit(),
        Ellipse(-0.32, -0.2, 0.26, 0.16, "white"),
        Line("lightgrey", 0.06, V(0.3, 0.0), V(0.3, 0.2)).AsFlat(), Line("lightgrey", 0.06, V(0.52, -0.05), V(0.52, 0.18)).AsFlat(),
        Box(-0.1, -1.05, 0.65, -0.7, "sky", 0.1).AsDetail());

    // ---- effects -------------------------------------------------------------------------------

    static void Effects(IDictionary<string, string> files)
    {
        // The rim is a full-circle line of 24 segments, because a flat circle is drawn without any
        // stroke of its own.
        Put(files, "fx/bubble", new Drawing().Add(
            Circle(0, 0, 0.45, "white").AsFlat().WithOpacity(0.75), Circle(0, 0, 0.45, "sky").AsFlat().WithOpacity(0.35),
            Line("white", 0.05, Arc(0, 0, 0.42, 0, 360, 24)).AsFlat(),
            Ellipse(-0.15, 0.17, 0.13, 0.08, "white").AsFlat()));
        // Each puff is followed at once by its own shading arc, so later puffs lie over earlier
        // arcs and look closer. Adding the arcs last would show every one in full.
        var foam = new Drawing();
        foreach (var (x, y, r) in new[] { (-0.35, -0.1, 0.32), (0.15, 0.05, 0.4), (0.5, -0.2, 0.26), (-0.05, -0.3, 0.28) })
            foam.Add(Circle(x, y, r, "white").AsFlat().WithOpacity(0.9), Line("sky", 0.04, Arc(x, y, r - 0.02, 200, 340, 8)).AsFlat());
        Put(files, "fx/foam", foam);
        var dirtShapes = new[]
        {
            new[] { (0.0, 0.0, 0.42), (0.35, 0.2, 0.25), (-0.3, 0.25, 0.22), (0.25, -0.3, 0.2) },
            new[] { (0.0, 0.0, 0.35), (-0.4, -0.1, 0.26), (0.4, 0.05, 0.24), (0.05, 0.33, 0.18) },
            new[] { (0.0, 0.0, 0.3), (0.3, 0.25, 0.2), (-0.25, -0.3, 0.2), (0.4, -0.25, 0.14), (-0.4, 0.2, 0.12) },
        };
        for (int i = 0; i < dirtShapes.Length; i++)
        {
            var d = new Drawing();
            foreach (var (x, y, r) in dirtShapes[i]) d.Add(Circle(x, y, r, "brown").AsFlat().WithOpacity(0.85));
            d.Add(Circle(-0.1, 0.1, 0.08, "tan").AsFlat().WithOpacity(0.8));
            Put(files, $"fx/dirt-{i}", d);
        }
        Put(files, "fx/drop", new Drawing().Add(
            Poly("sky", 0.05, V(0, 0.45), V(0.25, 0.0), V(0.28, -0.15), V(0.15, -0.32), V(0, -0.36), V(-0.15, -0.32), V(-0.28, -0.15), V(-0.25, 0.0)),
            Ellipse(-0.1, -0.08, 0.06, 0.1, "white").AsFlat()));
        // These puffs are not flat, so unlike the foam they merge into one cloud with a single ink
        // outline.
        var smoke = new Drawing();
        foreach (var (x, y, r) in new[] { (-0.3, -0.05, 0.3), (0.1, 0.15, 0.38), (0.4, -0.1, 0.26), (0.0, -0.22, 0.25) })
            smoke.Add(Circle(x, y, r, "lightgrey"));
        smoke.Add(Ellipse(0.0, 0.3, 0.15, 0.07, "white").AsFlat().WithOpacity(0.8));
        Put(files, "fx/smoke", smoke);
        Put(files, "fx/sparkle", new Drawing().Add(Poly("lemon", 0.03, Star(0, 0, 0.45, 0.28, 4)), Circle(0, 0, 0.08, "white").AsFlat()));
        Put(files, "fx/star", new Drawing().Add(Poly("gold", 0.08, Star(0, 0, 0.45, 0.48, 5)).Lit()));
        string[] confetti = ["red", "blue", "green", "yellow", "pink", "purple"];
        for (int i = 0; i < confetti.Length; i++)
        {
            var d = new Drawing();
            // Multiplying by 37 and wrapping at 90 scatters the tilt yet keeps it the same on
            // every run: 0, 37, 74, 21, 58 and 5 degrees. Pieces 2 and 5 are discs and ignore it;
            // the others are 0.32 by 0.14 strips with their corners rotated by hand.
            double a = (i * 37 % 90) * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
            if (i % 3 == 2) d.Add(Circle(0, 0, 0.12, confetti[i]).AsFlat());
            else d.Add(Poly(confetti[i], 0.02, V(-0.16 * c + 0.07 * s, -0.16 * s - 0.07 * c), V(0.16 * c + 0.07 * s, 0.16 * s - 0.07 * c), V(0.16 * c - 0.07 * s, 0.16 * s + 0.07 * c), V(-0.16 * c - 0.07 * s, -0.16 * s + 0.07 * c)).AsFlat());
            Put(files, $"fx/confetti-{i}", d);
        }
        Put(files, "fx/coin", new Drawing().Add(Circle(0, 0, 0.42, "gold").Lit(), Circle(0, 0, 0.28, "yellow").AsDetail(),
            Poly("gold", 0.03, Star(0, 0, 0.18, 0.45, 5)).AsFlat()));
    }

    // ---- interface -------------------------------------------------------------------------------

    static Drawing Button(string colour, params Shape[] icon)
    {
        var d = new Drawing().Add(Circle(0, 0, 0.8, colour).Lit(), Line("ink", 0.1, Arc(0, 0, 0.7, 200, 340, 12)).AsFlat().WithOpacity(0.18));
        // Flattening keeps the sign free of ink and paints it above the disc; as a base it would
        // join the button's silhouette. It alters the shapes passed in, which does no harm to the
        // speaker shared by two buttons because the flags end up the same.
        foreach (var s in icon) d.Add(s.AsFlat());
        return d;
    }

    /// <summary>
    /// The first corner points towards dir and size is the distance from centre to corner, not the
    /// side length. With size 0.42 and dir 0, the tip is 0.42 right of the centre and the back edge
    /// 0.21 left of it.
    /// </summary>
    static Vec[] Tri(double cx, double cy, double size, double dir) // dir: 0 right, 180 left, 90 up
    {
        return Enumerable.Range(0, 3).Select(i =>
        {
            double a = (dir + i * 120) * Math.PI / 180;
            return V(cx + size * Math.Cos(a), cy + size * Math.Sin(a));
        }).ToArray();
    }

    static void Interface(IDictionary<string, string> files)
    {
        const string W = "white";
        // The door is a small box in the button's own blue, painted last so it looks cut out of
        // the white house. Changing the button's colour means changing it here too.
        Put(files, "ui/button-home", Button("blue",
            Poly(W, 0.06, V(-0.45, 0.02), V(0, 0.45), V(0.45, 0.02)), Box(-0.3, -0.4, 0.3, 0.1, W, 0.06), Box(-0.09, -0.4, 0.09, -0.12, "blue", 0.04)));
        Put(files, "ui/button-next", Button("green", Line(W, 0.18, V(-0.38, 0), V(0.3, 0)), Line(W, 0.18, V(0.05, 0.3), V(0.38, 0), V(0.05, -0.3))));
        Put(files, "ui/button-back", Button("orange", Line(W, 0.18, V(0.38, 0), V(-0.3, 0)), Line(W, 0.18, V(-0.05, 0.3), V(-0.38, 0), V(-0.05, -0.3))));
        Put(files, "ui/button-left", Button("yellow", Poly(W, 0.08, Tri(-0.06, 0, 0.42, 180))));
        Put(files, "ui/button-right", Button("yellow", Poly(W, 0.08, Tri(0.06, 0, 0.42, 0))));
        Put(files, "ui/button-up", Button("sky", Poly(W, 0.08, Tri(0, 0.06, 0.42, 90))));
        Put(files, "ui/button-down", Button("sky", Poly(W, 0.08, Tri(0, -0.06, 0.42, 270))));
        Put(files, "ui/button-play", Button("green", Poly(W, 0.08, Tri(0.08, 0, 0.45, 0))));
        Put(files, "ui/button-pause", Button("purple", Box(-0.3, -0.35, -0.08, 0.35, W, 0.06), Box(0.08, -0.35, 0.3, 0.35, W, 0.06)));
        // The ring sweeps 300 degrees, from 100 to 400, leaving a gap of 60. The arrowhead sits on
        // the end at 100 degrees and points right, into the gap.
        Put(files, "ui/button-retry", Button("teal", Line(W, 0.17, Arc(0, 0, 0.33, 100, 400, 16)), Poly(W, 0.04, V(-0.17, 0.1), V(-0.17, 0.62), V(0.25, 0.36))));
        var speaker = new[] { Poly(W, 0.05, V(-0.45, -0.15), V(-0.25, -0.15), V(0.02, -0.38), V(0.02, 0.38), V(-0.25, 0.15), V(-0.45, 0.15)) };
        Put(files, "ui/button-sound", Button("blue", [.. speaker, Line(W, 0.1, Arc(0.05, 0, 0.22, -45, 45, 6)), Line(W, 0.1, Arc(0.05, 0, 0.4, -45, 45, 8))]));
        Put(files, "ui/button-sound-off", Button("steel", [.. speaker, Line(W, 0.11, V(0.18, 0.18), V(0.5, -0.18)), Line(W, 0.11, V(0.18, -0.18), V(0.5, 0.18))]));
        Put(files, "ui/button-race", Button("red", Poly(W, 0.06, Tri(-0.15, 0, 0.3, 0)), Poly(W, 0.06, Tri(0.25, 0, 0.3, 0))));
        Put(files, "ui/button-yes", Button("green", Line(W, 0.2, V(-0.35, 0.02), V(-0.1, -0.25), V(0.38, 0.28))));
        Put(files, "ui/button-no", Button("red", Line(W, 0.2, V(-0.28, 0.28), V(0.28, -0.28)), Line(W, 0.2, V(-0.28, -0.28), V(0.28, 0.28))));
        // A button still asleep: no sign on it, so a countdown on top reads clearly.
        Put(files, "ui/button-wait", Button("grey"));
        // The grey trough has exactly the same box as the fill sprite below, 5.76 by 0.4, so the
        // fill covers it when both share a centre.
        Put(files, "ui/progress-bar", new Drawing().Add(Box(-3, -0.32, 3, 0.32, "white", 0.32), Box(-2.88, -0.2, 2.88, 0.2, "lightgrey", 0.2).AsFlat()));
        Put(files, "ui/progress-fill", new Drawing().Add(Box(-2.88, -0.2, 2.88, 0.2, "lime", 0.2).AsFlat(), Box(-2.75, 0.04, 2.75, 0.13, "white", 0.05).AsFlat().WithOpacity(0.5)));
        // Page dots under a carousel: tinted by the game (gold for the item on stage).
        Put(files, "ui/page-dot", new Drawing().Add(Circle(0, 0, 0.16, "white")));
        Put(files, "ui/panel", new Drawing().Add(Box(-4, -2.6, 4, 2.6, "cream", 0.5), Box(-3.7, -2.3, 3.7, 2.3, "white", 0.35).AsFlat().WithOpacity(0.55)));
        // The exit panel asks "leave?" with pictures only: a door with an arrow stepping out.
        Put(files, "ui/exit-panel", new Drawing().Add(
            Box(-3.4, -2.2, 3.4, 2.2, "cream", 0.5), Box(-3.6, 1.6, 3.6, 2.4, "orange", 0.4),
            Box(-1.05, -0.9, 0.25, 1.35, "brown", 0.14).AsDetail(), Box(-0.85, -0.9, 0.05, 1.1, "ink", 0.08).AsFlat().WithOpacity(0.85),
            Poly("tan", 0.06, V(-0.85, -0.9), V(0.05, -0.55), V(0.05, 1.45), V(-0.85, 1.1)).AsDetail(), Circle(-0.1, 0.25, 0.06, "gold").AsFlat(),
            Line("green", 0.22, V(0.45, 0.25), V(1.45, 0.25)).AsDetail(), Poly("green", 0.05, V(1.35, 0.62), V(1.95, 0.25), V(1.35, -0.12)).AsDetail(),
            // In the header, a hand waving bye-bye (flat white, like the buttons' pictures).
            Box(-0.24, 1.68, 0.22, 2.02, "white", 0.16).AsFlat(),
            Box(-0.24, 1.9, -0.13, 2.24, "white", 0.055).AsFlat(), Box(-0.11, 1.9, 0.0, 2.3, "white", 0.055).AsFlat(),
            Box(0.02, 1.9, 0.13, 2.28, "white", 0.055).AsFlat(), Box(0.15, 1.9, 0.25, 2.2, "white", 0.05).AsFlat(),
            Poly("white", 0.05, V(-0.22, 1.8), V(-0.42, 1.98), V(-0.35, 2.06), V(-0.18, 1.94)).AsFlat(),
            Line("white", 0.07, Arc(0, 1.96, 0.37, 130, 165, 4)).AsFlat(), Line("white", 0.07, Arc(0, 1.96, 0.37, 15, 50, 4)).AsFlat()));
        // The fixed frame makes this exactly 1920 by 1080 pixels; measured Bounds would add the
        // 0.02 margin and give 1924 by 1084. Radius 0 is passed because the default rounding would
        // leave the corners clear.
        Put(files, "ui/dim", new Drawing { Frame = new Rect(-9.6, -5.4, 9.6, 5.4) }.Add(Box(-9.6, -5.4, 9.6, 5.4, "ink", 0).AsFlat().WithOpacity(0.6)));
    }

    // ---- backgrounds -------------------------------------------------------------------------------

    static Drawing Full() => new() { Frame = new Rect(-9.6, -5.4, 9.6, 5.4) };

    /// <summary>
    /// k scales both the offsets and the radii, so a cloud keeps its form at any size; x and y are
    /// its anchor, not its corner.
    /// </summary>
    static void Cloud(Drawing d, double x, double y, double k)
    {
        foreach (var (dx, dy, r) in new[] { (-0.6, 0.0, 0.45), (0.0, 0.25, 0.6), (0.6, 0.0, 0.45), (0.0, -0.15, 0.45) })
            d.Add(Circle(x + dx * k, y + dy * k, r * k, "white").AsFlat());
    }

    static void Backgrounds(IDictionary<string, string> files)
    {
        // Backgrounds use flat shapes only, so there is no ink and the list order is simply the
        // paint order, from the sky at the back to the nearest things.
        var menu = Full().Add(Box(-9.6, -5.4, 9.6, 5.4, "#8FDBFF", 0).AsFlat(), Box(-9.6, 1.5, 9.6, 5.4, "#A9E4FF", 0).AsFlat());
        menu.Add(Circle(7.3, 3.8, 1.0, "lemon").AsFlat(), Circle(7.3, 3.8, 1.35, "lemon").AsFlat().WithOpacity(0.35));
        Cloud(menu, -6.5, 3.6, 1.1); Cloud(menu, -1.0, 4.2, 0.8); Cloud(menu, 3.5, 3.2, 1.0);
        // The hills are whole ellipses centred at or just below the top of the road, which is
        // added next and hides their lower halves.
        menu.Add(Ellipse(-6, -3.2, 7, 3.2, "#7ED957").AsFlat(), Ellipse(5.5, -3.5, 7.5, 3.4, "#5CCB5F").AsFlat());
        menu.Add(Box(-9.6, -5.4, 9.6, -3.2, "#6A6F8F", 0).AsFlat(), Box(-9.6, -3.35, 9.6, -3.2, "white", 0).AsFlat().WithOpacity(0.6));
        // Dashes are 1.2 long with gaps of 1.0. The last runs from 8.6 to 9.8, past the picture's
        // edge at 9.6, where the fixed frame cuts it.
        for (double x = -9.0; x < 9.6; x += 2.2) menu.Add(Box(x, -4.38, x + 1.2, -4.22, "white", 0.08).AsFlat());
        foreach (var x in new[] { -8.2, -4.8, 7.9 }) { menu.Add(Box(x - 0.12, -3.2, x + 0.12, -2.0, "brown", 0.06).AsFlat(), Circle(x, -1.7, 0.6, "darkgreen").AsFlat(), Circle(x - 0.15, -1.55, 0.25, "green").AsFlat()); }
        files["bg/main-menu.svg"] = menu.ToSvg();

        var car = Full().Add(Box(-9.6, -5.4, 9.6, 5.4, "#FFD9A0", 0).AsFlat());
        // Eleven rays fan out from (0, -1.5). Each is 2.4 wide at the top and shares its sides
        // with its neighbours: ray 0 ends at x 1.2, where ray 1 begins. They end at y 5.5, just
        // above the picture, so no gap shows. Odd rays, negative ones included, repeat the wall
        // colour.
        for (int i = -5; i <= 5; i++)
            car.Add(Poly(i % 2 == 0 ? "#FFC46E" : "#FFD9A0", 0, V(0, -1.5), V(i * 2.4 - 1.2, 5.5), V(i * 2.4 + 1.2, 5.5)).AsFlat());
        car.Add(Box(-9.6, -5.4, 9.6, -2.4, "#FF9E5E", 0).AsFlat(), Ellipse(0, -2.6, 5.2, 0.9, "#FF7F50").AsFlat(), Ellipse(0, -2.45, 4.8, 0.65, "#FFB27A").AsFlat());
        foreach (var (x, c) in new[] { (-7.5, "red"), (-5.0, "yellow"), (5.0, "green"), (7.5, "blue") })
            car.Add(Poly(c, 0.1, Star(x, 3.9, 0.45, 0.48, 5)).AsFlat().WithOpacity(0.8));
        foreach (var x in new[] { -8.6, -6.2, -3.7, -1.2, 1.2, 3.7, 6.2, 8.6 })
            car.Add(Circle(x, 5.0, 0.16, "white").AsFlat().WithOpacity(0.9));
        files["bg/carousel.svg"] = car.ToSvg();

        var ws = Full().Add(Box(-9.6, -5.4, 9.6, 5.4, "#BFE3F2", 0).AsFlat());
        for (double x = -9.6; x < 9.6; x += 1.6) ws.Add(Box(x, -2.2, x + 0.06, 5.4, "#A9D3E6", 0).AsFlat());
        // Each window is layered from back to front: white frame, blue pane, then the crossbars.
        // At scale 0.35 the cloud fits inside the upper left pane, clear of the bars.
        foreach (var x in new[] { -6.5, 6.5 })
        {
            ws.Add(Box(x - 1.5, 1.3, x + 1.5, 4.2, "white", 0.2).AsFlat(), Box(x - 1.3, 1.5, x + 1.3, 4.0, "#8FDBFF", 0.12).AsFlat());
            ws.Add(Box(x - 0.05, 1.5, x + 0.05, 4.0, "white", 0).AsFlat(), Box(x - 1.3, 2.7, x + 1.3, 2.8, "white", 0).AsFlat());
            Cloud(ws, x - 0.5, 3.4, 0.35);
        }
        ws.Add(Box(-3.2, 2.2, 3.2, 4.6, "tan", 0.2).AsFlat());
        foreach (var x in new[] { -2.6, -1.6, -0.6, 0.4, 1.4, 2.4 }) ws.Add(Circle(x + 0.1, 4.2, 0.07, "brown").AsFlat());
        ws.Add(Line("red", 0.16, V(-2.4, 3.9), V(-2.4, 2.8)).AsFlat(), Box(-2.65, 2.4, -2.15, 2.9, "red", 0.1).AsFlat());
        ws.Add(Line("steel", 0.14, V(-1.4, 3.9), V(-1.4, 2.6)).AsFlat(), Circle(-1.4, 2.6, 0.25, "steel").AsFlat());
        ws.Add(Line("blue", 0.14, V(-0.3, 3.9), V(-0.3, 2.7)).AsFlat(), Box(-0.55, 2.6, -0.05, 2.85, "blue", 0.08).AsFlat());
        ws.Add(Line("yellow", 0.18, V(0.8, 3.9), V(0.8, 2.6)).AsFlat(), Poly("yellow", 0.05, V(0.45, 2.7), V(1.15, 2.7), V(0.8, 2.3)).AsFlat());
        // The inner disc has the board's tan, so the orange one reads as a ring with a hole; a new
        // board colour must be repeated here.
        ws.Add(Circle(2.2, 3.3, 0.5, "orange").AsFlat(), Circle(2.2, 3.3, 0.22, "tan").AsFlat());
        ws.Add(Box(-9.6, -5.4, 9.6, -2.2, "#9AA3BF", 0).AsFlat(), Box(-9.6, -2.4, 9.6, -2.2, "#7D86A3", 0).AsFlat());
        // Slanted stripes 0.6 wide repeat every 1.2 along the skirting. Each one's top is shifted
        // 0.3 left of its bottom, and both edges match the strip from -2.4 to -2.2, so the stripes
        // do not spill onto wall or floor.
        for (double x = -9.6; x < 9.6; x += 1.2) ws.Add(Poly("#FFC83A", 0, V(x, -2.4), V(x + 0.6, -2.4), V(x + 0.3, -2.2), V(x - 0.3, -2.2)).AsFlat());
        for (double x = -9.0; x < 9.6; x += 3.0) ws.Add(Line("#8891AE", 0.06, V(x, -2.4), V(x - 1.5, -5.4)).AsFlat());
        files["bg/workshop.svg"] = ws.ToSvg();

        // The helicopter level scrolls this tile; it repeats every 33 units.
        var sky = new Drawing { Frame = new Rect(-16.5, -5.4, 16.5, 5.4) }.Add(Box(-16.5, -5.4, 16.5, 5.4, "#8FDBFF", 0).AsFlat(), Box(-16.5, -1.0, 16.5, 5.4, "#A9E4FF", 0).AsFlat());
        // No cloud crosses a side edge, where the tile meets its own repeat: the rightmost reaches
        // about 15.1 and the edge is at 16.5. A cloud moved over it would be cut in half at the
        // seam.
        foreach (var (x, y, k) in new[] { (-13.0, 3.5, 1.0), (-7.0, 1.5, 0.7), (-1.5, 3.8, 1.2), (4.0, 2.0, 0.8), (10.0, 3.6, 1.0), (14.5, 1.0, 0.6) }) Cloud(sky, x, y, k);
        // The first and last hills are centred exactly on the left and right edges, and both come
        // out 1.2 high in the same green, so their halves join into one hill when the tile
        // repeats. The heights follow 1.2, 1.7, 2.2, 1.45, 1.95 and start again every five hills,
        // so hill 10 matches hill 0. Changing the count, spacing or formula can break that match.
        for (int i = 0; i < 11; i++) sky.Add(Ellipse(-16.5 + i * 3.3, -5.4, 2.4, 1.2 + (i * 7 % 5) * 0.25, i % 2 == 0 ? "#7ED957" : "#5CCB5F").AsFlat());
        files["bg/copter-sky.svg"] = sky.ToSvg();
        // The helicopter level carousel's card: the tile stretched as the card shows it, cut to the card's window
        // (one small picture instead of the whole tile shown inside a mask).
        const double w = DrivingSprites.Card.Width / 2, h = DrivingSprites.Card.Height / 2;
        files["bg/copter-card.svg"] = Drawing.Document(new Rect(-w, -h, w, h),
            sb => DrivingSprites.Placed(sb, sky, 0, DrivingSprites.Card.CopterSkyY, DrivingSprites.Card.CopterSkyScaleX, DrivingSprites.Card.CopterSkyScaleY));
    }
}
