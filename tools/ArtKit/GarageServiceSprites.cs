/*
 * Builds the garage's service sprites as vector drawings and stores their SVG text in a dictionary
 * the caller passes in, keyed by path. Generate runs the themed methods, which compose drawings
 * from small shape helpers and hand them to Put. The helpers multiply sizes by the shared static K
 * at the moment a shape is made, so big close-up sprites are coded in the same design units as
 * small ones. K must be back at 1 before the next normal sprite is drawn, and because it is
 * shared, drawing has to run one sprite after another. Coordinates have y growing upwards.
 */
namespace BoltBubbles.ArtKit;

/// <summary>The garage's service tools: the wheel close-up, nuts and wrench, tyres, hammer, pump, dent and paint machines,
/// the engine and bonnet, the cleaning tools and their dirt, the mirror, and their tool buttons.</summary>
public static class GarageServiceSprites
{
    // Sprites shown big in the wheel close-up are drawn at K times their design size, so that they stay sharp.
    static double K = 1;
    /// <summary>
    /// Points stay in design units here; Poly and Line multiply them by K later. Scaling in V as
    /// well would apply K twice, for example 1.9 * 1.9 = 3.61 for the tyres.
    /// </summary>
    static Vec V(double x, double y) => new(x, y);
    static Shape Box(double x0, double y0, double x1, double y1, string f, double r = 0.12) => Shape.Box(x0 * K, y0 * K, x1 * K, y1 * K, f, r * K);
    static Shape Circle(double x, double y, double r, string f) => Shape.Circle(x * K, y * K, r * K, f);
    static Shape Ellipse(double x, double y, double rx, double ry, string f) => Shape.Ellipse(x * K, y * K, rx * K, ry * K, f);
    /// <summary>
    /// The corner radius and the points are scaled together, so a rounded corner keeps its
    /// proportion at any K.
    /// </summary>
    static Shape Poly(string f, double r, params Vec[] p) => Shape.Poly(f, r * K, p.Select(v => v * K).ToArray());
    static Shape Line(string f, double w, params Vec[] p) => Shape.Line(f, w * K, p.Select(v => v * K).ToArray());

    /// <summary>
    /// Takes an action instead of a finished drawing because shapes read K while they are being
    /// made; a drawing built before the call would keep the old size. K goes back to 1 afterwards,
    /// not to its earlier value, so an At inside another At would leave the rest of the outer one
    /// at normal size.
    /// </summary>
    static void At(double k, Action draw)
    {
        K = k;
        draw();
        K = 1;
    }
    /// <summary>
    /// The drawing is turned into text right here, so shapes added to it after Put don't reach the
    /// stored file. A name that is used twice replaces the first entry without an error.
    /// </summary>
    static void Put(IDictionary<string, string> files, string name, Drawing d) => files[name + ".svg"] = d.ToSvg();

    /// <summary>
    /// Walks from angle a0 to a1 in n equal steps, in degrees counted anticlockwise from the right,
    /// and includes both ends, so it returns n + 1 points. The button shade, 200 to 340 degrees
    /// with n = 12, gives 13 points about 11.7 degrees apart along the bottom of the disc.
    /// </summary>
    static Vec[] Arc(double cx, double cy, double r, double a0, double a1, int n = 12) =>
        Enumerable.Range(0, n + 1).Select(i => a0 + (a1 - a0) * i / n)
            .Select(a => V(cx + r * Math.Cos(a * Math.PI / 180), cy + r * Math.Sin(a * Math.PI / 180))).ToArray();

    /// <summary>
    /// Gives n corners, 360 / n degrees apart, without repeating the first at the end. The first
    /// corner lies exactly at angle rot, so Gon(...)[0] serves as "the point at this angle and
    /// radius" and n then has no effect on the result.
    /// </summary>
    static Vec[] Gon(double cx, double cy, double r, int n, double rot = 0) =>
        Enumerable.Range(0, n).Select(i => (rot + i * 360.0 / n) * Math.PI / 180).Select(a => V(cx + r * Math.Cos(a), cy + r * Math.Sin(a))).ToArray();

    /// <summary>
    /// The icon is laid over the disc in argument order, so a later shape in the disc's own colour
    /// looks like a hole cut in the white. GarageSprites has a Button with the same numbers; a
    /// change of style has to be made in both for the buttons to match.
    /// </summary>
    static Drawing Button(string colour, params Shape[] icon)
    {
        var d = new Drawing().Add(Circle(0, 0, 0.8, colour).Lit(), Line("ink", 0.1, Arc(0, 0, 0.7, 200, 340, 12)).AsFlat().WithOpacity(0.18));
        foreach (var s in icon) d.Add(s.AsFlat());
        return d;
    }

    /// <summary>
    /// The order of these calls is free, because each method writes its own names and leaves K at 1
    /// when it returns.
    /// </summary>
    public static void Generate(IDictionary<string, string> files)
    {
        Wheel(files);
        Machines(files);
        Engine(files);
        Cleaning(files);
        Mirror(files);
        Buttons(files);
    }

    static void Wheel(IDictionary<string, string> files)
    {
        // Tyres: the worn one is grey and patched, the new one deep black with fresh tread and a shining rim.
        K = 1.9;
        // K is set by hand here, not through At, because both tyres are built over several
        // statements and loops. The outer radius of 1.0 comes out as 1.9.
        var old = new Drawing().Add(Circle(0, 0, 1.0, "#5E5E78"), Circle(0, 0, 0.55, "lightgrey").AsDetail(), Circle(0, 0, 0.22, "steel").AsDetail());
        // Ten grooves, 36 degrees apart. The outer end sits at 5 degrees and the inner end at 12,
        // so every groove slants by 7 degrees, unlike the straight tread of the new tyre.
        for (int i = 0; i < 10; i++) old.Add(Line("#4A4A62", 0.06, Gon(0, 0, 0.92, 10, i * 36 + 5)[0], Gon(0, 0, 0.72, 10, i * 36 + 12)[0]).AsFlat());
        old.Add(Box(0.35, 0.55, 0.75, 0.75, "tan", 0.05).AsFlat(), Line("brown", 0.05, V(-0.7, -0.4), V(-0.45, -0.62)).AsFlat());
        Put(files, "tools/tyre-old", old);
        var fresh = new Drawing().Add(Circle(0, 0, 1.0, "tyre").Lit(), Circle(0, 0, 0.58, "lightgrey").AsDetail(), Circle(0, 0, 0.45, "white").AsFlat().WithOpacity(0.6), Circle(0, 0, 0.22, "red").AsDetail());
        // Sixteen grooves at 22.5 degrees fill the circle; both ends share one angle, so they
        // point straight at the hub.
        for (int i = 0; i < 16; i++) fresh.Add(Line("ink", 0.07, Gon(0, 0, 0.95, 16, i * 22.5)[0], Gon(0, 0, 0.78, 16, i * 22.5)[0]).AsFlat());
        fresh.Add(Line("white", 0.06, Arc(0, 0, 0.86, 110, 160, 6)).AsFlat().WithOpacity(0.7));
        Put(files, "tools/tyre-new", fresh);
        // Without this reset the sprites below that don't go through At, such as the nut and the
        // stud, would come out 1.9 times too big.
        K = 1;
        // The rim left when the tyre is off.
        At(2.4, () => Put(files, "tools/wheel-hub", new Drawing().Add(Circle(0, 0, 0.6, "lightgrey").Lit(), Circle(0, 0, 0.42, "grey").AsDetail(), Circle(0, 0, 0.22, "steel").AsDetail())));
        At(1.3, () => Put(files, "tools/hub-cap", new Drawing().Add(Circle(0, 0, 0.5, "yellow").Lit(), Poly("orange", 0.03, Gon(0, 0, 0.22, 6)).AsFlat())));
        // The turn of 30 degrees puts a corner at 90, straight up. The wrench's hexagon has the
        // same turn and is also centred on the origin, so the two line up when both are placed at
        // one spot.
        Put(files, "tools/nut", new Drawing().Add(Poly("steel", 0.06, Gon(0, 0, 0.3, 6, 30)).Lit(), Circle(0, 0, 0.12, "darkgrey").AsDetail()));
        Put(files, "tools/stud", new Drawing().Add(Circle(0, 0, 0.3, "gold").Lit(), Circle(0, 0, 0.12, "orange").AsDetail()));
        // The wrench: a ring end round the nut (at the bottom), a long red handle.
        Put(files, "tools/wrench", new Drawing().Add(
            Box(-0.14, 0.25, 0.14, 2.3, "red", 0.12).Lit(), Circle(0, 0, 0.36, "steel"), Circle(0, 0, 0.2, "ink").AsFlat().WithOpacity(0.0),
            Poly("steel", 0.02, Gon(0, 0, 0.24, 6, 30)).AsFlat()));
        // Hints: a bouncing arrow, and a round arrow for "turn".
        Put(files, "tools/nut-arrow", new Drawing().Add(Poly("lemon", 0.08, V(-0.25, 0.4), V(0.25, 0.4), V(0.25, 0), V(0.45, 0), V(0, -0.45), V(-0.45, 0), V(-0.25, 0)).Lit()));
        // The arc is open from 300 round to 20 degrees. The head sits on the 20 degree end, near
        // (0.66, 0.24), with its tip pointing down, so the arrow reads as a clockwise turn.
        Put(files, "tools/nut-arrow-round", new Drawing().Add(Line("lemon", 0.16, Arc(0, 0, 0.7, 20, 300, 14)), Poly("lemon", 0.04, V(0.55, 0.1), V(0.95, 0.35), V(0.8, -0.15))));
        Put(files, "ui/popup-panel", new Drawing().Add(Box(-6.5, -4.5, 6.5, 4.5, "cream", 0.8), Box(-6.1, -4.1, 6.1, 4.1, "white", 0.6).AsFlat().WithOpacity(0.7)));
    }

    static void Machines(IDictionary<string, string> files)
    {
        At(1.5, () => Put(files, "tools/hammer", new Drawing().Add(Box(-0.12, -1.3, 0.12, 0.4, "brown", 0.1).Lit(), Box(-0.7, 0.35, 0.7, 0.85, "steel", 0.12).Lit(), Box(-0.7, 0.35, -0.5, 0.85, "darkgrey", 0.05).AsDetail())));
        // The air pump: a cylinder on a foot, a handle on top (its own sprite) and a hose to the valve.
        Put(files, "tools/air-pump", new Drawing().Add(Box(-0.6, -1.0, 0.6, -0.8, "darkgrey", 0.08), Box(-0.25, -0.85, 0.25, 0.8, "blue", 0.15).Lit(),
            Line("ink", 0.08, V(-0.2, -0.6), V(-0.8, -0.7), V(-1.2, -0.3)).AsFlat()));
        // The crossbar starts at 0.15 while the rod ends at 0.2, and this overlap of 0.05 hides
        // the joint.
        Put(files, "tools/pump-handle", new Drawing().Add(Box(-0.05, -0.6, 0.05, 0.2, "steel", 0.02), Box(-0.55, 0.15, 0.55, 0.35, "orange", 0.1).Lit()));
        Put(files, "tools/dent-machine", new Drawing().Add(Box(-0.6, -0.1, 0.6, 0.8, "orange", 0.2).Lit(), Box(-0.15, -0.5, 0.15, -0.05, "steel", 0.05), Circle(0.3, 0.45, 0.1, "lime").AsDetail(), Circle(0, 0.45, 0.1, "red").AsDetail()));
        Put(files, "tools/dent-press", new Drawing().Add(Ellipse(0, 0, 0.45, 0.16, "darkgrey").Lit()));
        // The paint machine: a spray gun with a paint cup, nozzle at the lower left.
        Put(files, "tools/paint-machine", new Drawing().Add(Box(-0.6, -0.15, 0.6, 0.25, "teal", 0.15).Lit(), Box(0.1, -0.8, 0.35, -0.1, "darkgrey", 0.08),
            Box(-0.35, 0.25, 0.15, 0.75, "pink", 0.15).Lit(), Poly("steel", 0.04, V(-0.6, -0.05), V(-0.85, -0.2), V(-0.85, 0.1))));
        At(1.6, () => Put(files, "tools/paint-pot", new Drawing().Add(Box(-0.55, -0.6, 0.55, 0.4, "pink", 0.12).Lit(), Ellipse(0, 0.42, 0.55, 0.14, "red").AsDetail(), Line("steel", 0.06, Arc(0, 0.4, 0.55, 10, 170, 8)).AsFlat(),
            Box(0.25, 0.4, 0.4, 1.1, "brown", 0.05))));
        At(2, () => Put(files, "tools/hot-water", new Drawing().Add(Box(-0.55, -0.6, 0.45, 0.4, "red", 0.25).Lit(), Poly("red", 0.05, V(0.4, 0.1), V(0.95, 0.45), V(1.0, 0.3), V(0.45, -0.15)),
            Line("darkred", 0.1, Arc(-0.05, 0.4, 0.4, 10, 170, 8)).AsFlat(), Circle(-0.1, -0.1, 0.18, "white").AsFlat().WithOpacity(0.5))));
        // The stream widens from 0.3 at the top to 0.9 at the bottom, and the slight transparency
        // lets what lies behind it show through.
        At(1.1, () => Put(files, "tools/water-stream", new Drawing().Add(Poly("sky", 0.2, V(-0.2, 1.2), V(0.1, 1.2), V(0.5, -1.2), V(-0.4, -1.2)).AsFlat().WithOpacity(0.85),
            Circle(-0.2, 0.3, 0.12, "white").AsFlat().WithOpacity(0.6), Circle(0.2, -0.6, 0.15, "white").AsFlat().WithOpacity(0.6))));
        Put(files, "tools/ladder-bent", Ladder(true));
        Put(files, "tools/ladder", Ladder(false));
    }

    /// <summary>
    /// One routine draws both ladders, so feet and tops stay at the same points and the mended
    /// ladder can take the bent one's place without a jump.
    /// </summary>
    static Drawing Ladder(bool bent)
    {
        var d = new Drawing();
        // The sideways shift of the rails at half height; with 0 the three points of a rail lie on
        // one straight line.
        double lean = bent ? 0.35 : 0;
        d.Add(Line("red", 0.14, V(-0.45, -1.6), V(-0.45 + lean, 0), V(-0.45, 1.6)), Line("red", 0.14, V(0.45, -1.6), V(0.45 + lean, 0), V(0.45, 1.6)));
        // A rung must shift as much as the rails do at its height, which is the full lean at y = 0
        // and nothing at 1.6 above or below. At y = -1.3 that is 0.35 * (1 - 1.3 / 1.6), about
        // 0.07. The steps run from -1.3 to 1.4, which makes seven rungs; the next, at 1.85, would
        // be above the rails.
        for (double y = -1.3; y < 1.5; y += 0.45) d.Add(Line(bent ? "steel" : "lightgrey", 0.1, V(-0.45 + lean * (1 - Math.Abs(y) / 1.6), y), V(0.45 + lean * (1 - Math.Abs(y) / 1.6), y)));
        return d;
    }

    static void Engine(IDictionary<string, string> files)
    {
        var engine = new Drawing().Add(Box(-1.4, -1.0, 1.4, 1.0, "darkgrey", 0.2), Box(-1.1, -0.6, 1.1, 0.7, "steel", 0.15).Lit());
        // Four blocks, 0.3 wide and 0.5 apart, run from -0.9 to 0.9 and so stay centred on the
        // steel plate.
        for (int i = 0; i < 4; i++) engine.Add(Box(-0.9 + i * 0.5, 0.2, -0.6 + i * 0.5, 0.6, "lightgrey", 0.08).AsDetail());
        engine.Add(Ellipse(-0.5, -0.4, 0.35, 0.12, "ink").AsFlat().WithOpacity(0.5), Ellipse(0.6, -0.3, 0.3, 0.1, "ink").AsFlat().WithOpacity(0.5));
        Put(files, "tools/engine", engine);
        Put(files, "tools/bonnet-old", new Drawing().Add(Poly("grey", 0.2, V(-1.7, -0.7), V(1.7, -0.7), V(1.4, 0.7), V(-1.4, 0.7)), Ellipse(-0.6, 0, 0.4, 0.2, "brown").AsFlat().WithOpacity(0.6),
            Ellipse(0.7, -0.2, 0.35, 0.18, "brown").AsFlat().WithOpacity(0.6)));
        // Uses the same four corners and rounding as the old bonnet, so it covers that one exactly
        // at the same position. Change both outlines together.
        Put(files, "tools/bonnet-new", new Drawing().Add(Poly("yellow", 0.2, V(-1.7, -0.7), V(1.7, -0.7), V(1.4, 0.7), V(-1.4, 0.7)).Lit(), Line("white", 0.08, V(-1.1, 0.4), V(0.2, 0.4)).AsFlat().WithOpacity(0.7)));
        Put(files, "fx/rust", new Drawing().Add(Poly("brown", 0.25, V(-0.5, -0.3), V(0.2, -0.45), V(0.55, 0.05), V(0.1, 0.42), V(-0.45, 0.25)), Circle(0.1, 0, 0.1, "tan").AsFlat()));
        Put(files, "fx/paint-gloss", new Drawing().Add(Ellipse(0, 0, 0.55, 0.42, "white").AsFlat().WithOpacity(0.55), Circle(-0.18, 0.12, 0.1, "white").AsFlat(), Circle(0.12, -0.1, 0.05, "white").AsFlat()));
        Put(files, "fx/dent", new Drawing().Add(Ellipse(0, 0, 0.42, 0.32, "ink").AsFlat().WithOpacity(0.28), Line("ink", 0.05, V(-0.3, 0.05), V(-0.05, -0.12), V(0.1, 0.12), V(0.32, -0.05)).AsFlat().WithOpacity(0.6)));
        // A little larger than the dent's shadow (0.45 by 0.35 against 0.42 by 0.32) and without
        // transparency, so it hides the dent when laid on the same spot.
        Put(files, "fx/dent-flat", new Drawing().Add(Ellipse(0, 0, 0.45, 0.35, "grey").AsFlat(), Ellipse(0, 0, 0.3, 0.22, "lightgrey").AsFlat()));
        Put(files, "fx/mask-dot", new Drawing().Add(Circle(0, 0, 0.14, "white").AsFlat()));
    }

    static void Cleaning(IDictionary<string, string> files)
    {
        // The red band comes last because it covers the place where the handle, ending at -0.6,
        // runs into the bristles, whose top is at -0.55.
        Put(files, "tools/broom", new Drawing().Add(Box(-0.07, -0.6, 0.07, 1.4, "brown", 0.05).Lit(), Poly("yellow", 0.1, V(-0.55, -1.5), V(0.55, -1.5), V(0.25, -0.55), V(-0.25, -0.55)).Lit(),
            Line("orange", 0.05, V(-0.3, -1.45), V(-0.15, -0.7)).AsFlat(), Line("orange", 0.05, V(0.3, -1.45), V(0.15, -0.7)).AsFlat(), Box(-0.3, -0.65, 0.3, -0.45, "red", 0.05)));
        Put(files, "tools/wiper", new Drawing().Add(Box(-0.06, -1.0, 0.06, 0.5, "steel", 0.04), Box(-0.6, 0.5, 0.1, 0.9, "ink", 0.1), Box(-0.55, 0.55, 0.05, 0.7, "sky", 0.05).AsFlat(), Box(-0.12, -1.0, 0.12, -0.6, "green", 0.06).Lit()));
        var brush = new Drawing().Add(Box(-0.07, -1.3, 0.07, 0.6, "purple", 0.05).Lit());
        // The bristles fan out from (0, 0.9) in steps of 20 degrees, from 10 to 170; the middle
        // one, i = 4, points straight up at 90.
        for (int i = 0; i < 9; i++) brush.Add(Line("pink", 0.08, V(0, 0.9), Gon(0, 0.9, 0.5, 9, 90 + (i - 4) * 20)[0]));
        Put(files, "tools/spider-brush", brush);
        Put(files, "tools/cloth", new Drawing().Add(Box(-0.8, -0.6, 0.8, 0.6, "sky", 0.3).Lit(), Line("white", 0.1, V(-0.6, 0.3), V(0.6, 0.3)).AsFlat().WithOpacity(0.6), Line("white", 0.1, V(-0.6, -0.2), V(0.6, -0.2)).AsFlat().WithOpacity(0.6)));
        Put(files, "tools/shiner", new Drawing().Add(Box(-0.1, -1.0, 0.1, 0.3, "teal", 0.06), Ellipse(0, 0.75, 0.55, 0.45, "lemon").Lit(), Circle(-0.15, 0.9, 0.12, "white").AsFlat()));
        var heap = new Drawing().Add(Ellipse(0, -0.1, 0.7, 0.38, "brown").Lit(), Ellipse(-0.25, 0.1, 0.3, 0.22, "tan").AsDetail(), Box(0.1, 0.0, 0.45, 0.18, "lightgrey", 0.05).AsDetail(),
            Circle(0.35, -0.2, 0.1, "green").AsDetail());
        Put(files, "junk/heap", heap);
        // The trail ends at 390 instead of 30 so that the angle keeps rising from 150 and the
        // curve dips below the flies; 150 to 30 would pass over the top.
        Put(files, "fx/flies", new Drawing().Add(Circle(-0.25, 0, 0.06, "ink").AsFlat(), Circle(0.05, 0.2, 0.06, "ink").AsFlat(), Circle(0.3, -0.05, 0.06, "ink").AsFlat(),
            Line("ink", 0.03, Arc(-0.05, 0.05, 0.3, 150, 390, 10)).AsFlat().WithOpacity(0.4)));
        var web = new Drawing();
        for (int i = 0; i < 6; i++) web.Add(Line("white", 0.035, V(0, 0), Gon(0, 0, 0.75, 6, i * 60)[0]).AsFlat());
        // Gon leaves its ring open, so the first corner is appended once more to close the line.
        // The corners fall at multiples of 60 degrees, on the six spokes drawn above.
        foreach (var r in new[] { 0.25, 0.45, 0.65 }) web.Add(Line("white", 0.03, Gon(0, 0, r, 6).Append(Gon(0, 0, r, 6)[0]).ToArray()).AsFlat());
        web.Add(Circle(0.1, -0.3, 0.1, "ink").AsFlat());
        Put(files, "junk/web", web);
        // The tip starts at the shaft's lower edge, y = -0.45, with the same width; move one and
        // the other has to follow.
        Put(files, "junk/nail", new Drawing().Add(Box(-0.06, -0.45, 0.06, 0.3, "steel", 0.03).Lit(), Ellipse(0, 0.32, 0.2, 0.07, "darkgrey"), Poly("steel", 0.01, V(-0.06, -0.45), V(0.06, -0.45), V(0, -0.6))));
    }

    static void Mirror(IDictionary<string, string> files)
    {
        Put(files, "tools/mirror", new Drawing().Add(Ellipse(0, 0, 1.5, 1.2, "orange").Lit(), Ellipse(0, 0, 1.3, 1.0, "glass").AsDetail(), Box(-0.12, -2.0, 0.12, -1.15, "darkgrey", 0.05)));
        // The fog and the clean glass below share the 1.3 by 1.0 ellipse of the glass in the
        // frame, so either one fits inside the orange rim when placed on the mirror's centre.
        Put(files, "tools/mirror-fog", new Drawing().Add(Ellipse(0, 0, 1.3, 1.0, "lightgrey").AsFlat().WithOpacity(0.55)));
        Put(files, "tools/mirror-clean", new Drawing().Add(Ellipse(0, 0, 1.3, 1.0, "glass").AsFlat(), Line("white", 0.12, V(-0.7, 0.3), V(-0.3, 0.7)).AsFlat().WithOpacity(0.8), Line("white", 0.08, V(-0.5, -0.1), V(0.1, 0.5)).AsFlat().WithOpacity(0.7)));
        Put(files, "fx/crack", new Drawing().Add(Line("ink", 0.05, V(-0.45, 0.35), V(-0.1, 0.05), V(0.05, 0.2), V(0.4, -0.35)).AsFlat(), Line("ink", 0.04, V(-0.1, 0.05), V(-0.2, -0.3)).AsFlat(),
            Line("ink", 0.04, V(0.05, 0.2), V(0.3, 0.35)).AsFlat()));
    }

    static void Buttons(IDictionary<string, string> files)
    {
        const string W = "white";
        // The middle circle has the disc's navy and so looks like a gap between the white tyre and
        // its hub.
        Put(files, "ui/button-wheel", Button("navy", Circle(0, 0, 0.42, W), Circle(0, 0, 0.2, "navy"), Circle(0, 0, 0.08, W)));
        Put(files, "ui/button-broom", Button("brown", Line(W, 0.1, V(0.3, 0.45), V(-0.05, -0.05)), Poly(W, 0.06, V(-0.45, -0.45), V(0.05, -0.45), V(0.05, -0.05), V(-0.2, -0.05))));
        // Garage doors for the end panel's garage choice: a roof in the garage's colour over a door with its emblem.
        foreach (var (name, roof, emblem) in new (string, string, Shape[])[]
        {
            ("cement", "orange", [Ellipse(0, -0.15, 0.42, 0.26, "yellow"), Line("orange", 0.07, V(-0.2, -0.35), V(0.0, 0.05)), Line("orange", 0.07, V(0.05, -0.35), V(0.25, 0.0))]),
            ("tipper", "yellow", [Poly("yellow", 0.05, V(-0.45, -0.05), V(0.4, -0.05), V(0.25, -0.4), V(-0.3, -0.4)), Circle(-0.2, -0.45, 0.08, "ink"), Circle(0.2, -0.45, 0.08, "ink")]),
            ("builder", "lemon", [Ellipse(0, -0.2, 0.4, 0.22, "lemon"), Box(-0.5, -0.25, 0.5, -0.15, "orange", 0.04)]),
            ("fire", "red", [Poly("orange", 0.1, V(-0.25, -0.45), V(0.25, -0.45), V(0.3, -0.1), V(0.08, 0.15), V(0.0, -0.05), V(-0.12, 0.1), V(-0.3, -0.1)), Ellipse(0, -0.32, 0.12, 0.1, "lemon")]),
            ("oil", "teal", [Poly("ink", 0.08, V(0, 0.15), V(0.25, -0.25), V(0, -0.45), V(-0.25, -0.25))]),
        })
        {
            // Order matters: the wall overlaps the roof's lower edge by 0.05, and the steel door
            // shares the wall's bottom at -0.7 so that it reaches the ground.
            var door = new Drawing().Add(Poly(roof, 0.1, V(-0.9, 0.35), V(0, 0.85), V(0.9, 0.35)).Lit(), Box(-0.75, -0.7, 0.75, 0.4, "cream", 0.08), Box(-0.6, -0.7, 0.6, 0.25, "steel", 0.05));
            // Five slat lines, from -0.55 to 0.17; the next step, 0.35, would be above the door's
            // top at 0.25.
            for (double y = -0.55; y < 0.2; y += 0.18) door.Add(Line("darkgrey", 0.03, V(-0.55, y), V(0.55, y)).AsFlat().WithOpacity(0.6));
            // A pale disc calms the slats behind the emblem, so it has to go in after them and
            // before the emblem.
            door.Add(Circle(0, -0.2, 0.38, "white").AsFlat().WithOpacity(0.9));
            foreach (var e in emblem) door.Add(e.AsFlat());
            Put(files, $"ui/door-{name}", door);
        }
        // The scratch of light takes the disc's colour, so a new button colour has to be changed
        // in both places.
        Put(files, "ui/button-mirror", Button("sky", Ellipse(0, 0.05, 0.38, 0.32, W), Line("sky", 0.07, V(-0.15, 0.05), V(0.05, 0.25)), Box(-0.05, -0.5, 0.05, -0.25, W, 0.02)));
    }
}
