/*
 * Builds the art of the learning flow as SVG text and puts it in the caller's dictionary, keyed by
 * path under learning/. LearningSprites.Generate walks the Vehicles table, and one index picks the
 * drawing, the written name, its colour and the matching building; Scenery and Icons then add the
 * pictures that belong to no single vehicle. Drawings are composed from small shape helpers in
 * units where y grows upwards, and shapes added later cover earlier ones, so the order of Add
 * calls is part of each picture. The methods share no changing state beyond the Drawing or
 * dictionary passed to them.
 */
using System.Text;

namespace BoltBubbles.ArtKit;

/// <summary>
/// The learning flow's art: sixteen vehicles (coloured picture, pale outline, written name, building), the
/// roads, the road / sea / sky cards, the activity icons, the rubbing brush, backgrounds and the ride scenes'
/// backgrounds. Everything under learning/.
/// </summary>
public static class LearningSprites
{
    static Vec V(double x, double y) => new(x, y);
    /// <summary>
    /// The first corner is the lower left and the second the upper right, as y grows upwards. The
    /// default rounding of 0.12 applies when r is left out; stripes and full backgrounds pass 0 so
    /// that their ends stay square.
    /// </summary>
    static Shape Box(double x0, double y0, double x1, double y1, string f, double r = 0.12) => Shape.Box(x0, y0, x1, y1, f, r);
    static Shape Circle(double x, double y, double r, string f) => Shape.Circle(x, y, r, f);
    static Shape Ellipse(double x, double y, double rx, double ry, string f) => Shape.Ellipse(x, y, rx, ry, f);
    /// <summary>
    /// Colour and corner rounding come first here, unlike in Box, because the points are a params
    /// list and must come last.
    /// </summary>
    static Shape Poly(string f, double r, params Vec[] p) => Shape.Poly(f, r, p);
    static Shape Line(string f, double w, params Vec[] p) => Shape.Line(f, w, p);
    /// <summary>
    /// An empty full-screen drawing, 19.2 by 10.8 units or 16:9, centred on the origin. The frame
    /// is set by hand, so shapes may run over the edge, as the hills of the ride sky do, without
    /// the picture's size being worked out from them.
    /// </summary>
    static Drawing Full() => new() { Frame = new Rect(-9.6, -5.4, 9.6, 5.4) };

    /// <summary>The learning vehicles by number: folder id and written name.</summary>
    public static readonly (string Id, string Name)[] Vehicles =
    [
        ("girl-car", "CAR"), ("postal-truck", "MAIL TRUCK"), ("truck", "TRUCK"), ("school-bus", "SCHOOL BUS"),
        ("ambulance", "AMBULANCE"), ("police-car", "POLICE CAR"), ("taxi", "TAXI"), ("fire-engine", "FIRE ENGINE"),
        ("shopping-car", "SHOP CAR"), ("yacht", "YACHT"), ("ship", "SHIP"), ("boat", "BOAT"),
        ("plane", "PLANE"), ("tractor", "TRACTOR"), ("motorcycle", "MOTORBIKE"), ("train", "TRAIN"),
    ];

    /// <summary>
    /// The number is zero-based and padded to two digits, so 0 gives learning/00-girl-car and 15
    /// gives learning/15-train. Reordering Vehicles therefore renames the folders. An index outside
    /// the table throws.
    /// </summary>
    public static string Folder(int n) => $"learning/{n:00}-{Vehicles[n].Id}";

    /// <summary>
    /// Entries are set through the indexer, so a path that is already in the dictionary is replaced
    /// instead of raising an error.
    /// </summary>
    public static void Generate(IDictionary<string, string> files)
    {
        for (int n = 0; n < Vehicles.Length; n++)
        {
            var d = Vehicle(n);
            // The picture and the outline are written from one drawing with one frame, so they
            // have the same size and lie exactly over each other. Measuring them apart could shift
            // one against the other.
            var frame = d.Bounds;
            files[$"{Folder(n)}/picture.svg"] = Drawing.Document(frame, sb => d.Emit(sb));
            files[$"{Folder(n)}/outline.svg"] = Drawing.Document(frame, sb => Guide(d, sb));
            // The name may use just the characters that Letter knows. Another character throws
            // here and ends the run, with the files made so far already in the dictionary.
            files[$"{Folder(n)}/name.svg"] = Word(Vehicles[n].Name, NameColours[n]).ToSvg();
            files[$"{Folder(n)}/building.svg"] = Building(n).ToSvg();
        }
        Scenery(files);
        Icons(files);
    }

    /// <summary>The pale build-guide look of the workshop's outlines, over a whole drawing.</summary>
    static void Guide(Drawing d, StringBuilder sb)
    {
        double ow = Style.Outline * 100;
        // See-through shapes are left out, because the guide would paint them solid. The truck's
        // side grooves, at opacity 0.7, are an example: they show in the picture and not in its
        // outline.
        var all = d.Shapes.Where(s => s.Opacity >= 1).ToList();
        // First pass: each shape is painted in the line colour, with a stroke of that colour that
        // makes it a little larger. Flat shapes get no stroke, and details get half the width of
        // main shapes.
        foreach (var s in all)
            sb.Append(s.Element(Style.GuideLine, s.Flat ? null : Style.GuideLine, s.Detail ? ow : ow * 2)).Append('\n');
        // Second pass: the same shapes go on top in the fill colour without a stroke. This hides
        // the lines inside the figure and leaves a rim around the joined silhouette. In a single
        // loop, the line of a later shape would cut across the fill of an earlier one.
        foreach (var s in all)
            sb.Append(s.Element(Style.GuideFill, null, 0)).Append('\n');
    }

    // ---- vehicles ---------------------------------------------------------------------------
    // Each faces right, about 6.4 long and 3.4 tall, wheels on y = -1.1 (boats float on y = -1.2).

    static readonly string[] NameColours =
    [
        "pink", "red", "orange", "yellow", "red", "blue", "yellow", "red",
        "green", "sky", "navy", "orange", "blue", "green", "purple", "darkgreen",
    ];

    /// <summary>
    /// Puts wheels of one size on the shared axle height y = -1.1. Callers add them after the body
    /// so that they cover its lower edge. Vehicles whose wheels differ in size or height call
    /// Kit.Wheel themselves.
    /// </summary>
    static void Wheels(Drawing d, double r, params double[] xs)
    {
        foreach (var x in xs) Kit.Wheel(d, x, -1.1, r, "lightgrey", detail: true);
    }

    /// <summary>
    /// A headlamp, added after the body so that it lies on it. Its x is near the right end, since
    /// the vehicles face right.
    /// </summary>
    static void Lamp(Drawing d, double x, double y) => d.Add(Circle(x, y, 0.16, "lemon").AsDetail());

    /// <summary>
    /// Draws the vehicle at index n of the Vehicles table. The default branch draws the train,
    /// number 15, and would also catch a higher number, so a new table entry needs its own case
    /// here and in Building, and a colour in NameColours. Within a case the usual order is body,
    /// windows, markings, lamp and wheels, each covering what came before.
    /// </summary>
    static Drawing Vehicle(int n)
    {
        var d = new Drawing();
        switch (n)
        {
            case 0: // girl's car: a round pink runabout with a heart
                // The cabin starts at y = 0.2, below the body's top at 0.4, so the two overlap and
                // no gap shows at the body's rounded shoulders.
                d.Add(Box(-3.0, -1.2, 3.0, 0.4, "pink", 0.55).Lit(), Poly("pink", 0.5, V(-1.9, 0.2), V(-1.2, 1.6), V(1.0, 1.6), V(1.9, 0.2)));
                Kit.Window(d, -1.3, 0.35, -0.15, 1.35, 0.2); Kit.Window(d, 0.05, 0.35, 1.2, 1.35, 0.2);
                // The heart is one polygon that starts at its lower tip (-0.05, -0.75) and goes up
                // the left side; the notch between the lobes is the point (-0.05, -0.1).
                d.Add(Poly("red", 0.08, V(-0.05, -0.75), V(-0.55, -0.2), V(-0.45, 0.05), V(-0.05, -0.1), V(0.35, 0.05), V(0.45, -0.2)).AsDetail());
                Lamp(d, 2.75, 0.0); d.Add(Box(-3.05, -0.55, -2.7, -0.1, "red", 0.1).AsDetail());
                Wheels(d, 0.72, -1.8, 1.8);
                break;
            case 1: // postal truck: yellow van, red stripe, envelope
                d.Add(Box(-3.2, -1.1, 1.6, 1.8, "yellow", 0.25).Lit(), Poly("yellow", 0.2, V(1.4, -1.1), V(1.4, 1.2), V(2.4, 1.2), V(3.2, 0.1), V(3.2, -1.1)));
                d.Add(Box(-3.2, -0.55, 3.2, -0.25, "red", 0).AsFlat());
                Kit.Window(d, 1.65, 0.2, 2.65, 1.0, 0.15);
                d.Add(Box(-2.1, 0.15, -0.3, 1.35, "white", 0.1).AsDetail(), Line("ink", 0.07, V(-2.0, 1.25), V(-1.2, 0.7), V(-0.4, 1.25)).AsFlat());
                Lamp(d, 3.0, -0.3); Wheels(d, 0.7, -2.0, 2.1);
                break;
            case 2: // truck: orange cab, blue box
                d.Add(Box(-3.3, -0.9, 0.9, 1.8, "blue", 0.2).Lit(), Box(-3.3, -1.1, 3.2, -0.6, "darkgrey", 0.15));
                d.Add(Poly("orange", 0.2, V(1.0, -0.8), V(1.0, 1.6), V(2.3, 1.6), V(3.2, 0.4), V(3.2, -0.8)).Lit());
                Kit.Window(d, 1.3, 0.45, 2.35, 1.3, 0.15);
                // Five grooves, at x = -2.8, -2.0, -1.2, -0.4 and 0.4; the next would be 1.2, past
                // the box's right edge at 0.9.
                for (double x = -2.8; x < 0.6; x += 0.8) d.Add(Line("navy", 0.08, V(x, -0.6), V(x, 1.5)).AsFlat().WithOpacity(0.7));
                Lamp(d, 3.0, -0.2); Wheels(d, 0.72, -2.2, -0.7, 2.1);
                break;
            case 3: // school bus: long yellow bus, a row of windows
                d.Add(Box(-3.4, -1.1, 3.2, 1.7, "yellow", 0.35).Lit());
                // Windows 0.8 wide with gaps of 0.35. The first runs from -3.0 to -2.2 and the
                // fifth from 1.6 to 2.4, which leaves 0.15 before the glass door at 2.55. A sixth
                // window would cover the door.
                for (int i = 0; i < 5; i++) Kit.Window(d, -3.0 + i * 1.15, 0.35, -2.2 + i * 1.15, 1.25, 0.12);
                d.Add(Box(-3.4, -0.35, 3.2, -0.15, "ink", 0).AsFlat(), Box(2.55, -0.9, 3.05, 1.25, "glass", 0.1).AsDetail());
                Lamp(d, 3.05, -0.6); d.Add(Box(-3.5, -0.9, -3.2, -0.5, "red", 0.08).AsDetail());
                Wheels(d, 0.72, -2.1, 1.9);
                break;
            case 4: // ambulance: white van, red cross, blue lamp
                d.Add(Box(-3.2, -1.1, 1.5, 1.9, "white", 0.25).Lit(), Poly("white", 0.2, V(1.3, -1.1), V(1.3, 1.3), V(2.4, 1.3), V(3.2, 0.2), V(3.2, -1.1)));
                // The cross is two bars with a common centre at (-1.6, 0.8). The crossbar is flat
                // and comes second, so it covers the upright's line where they meet and the cross
                // reads as one piece.
                d.Add(Box(-3.2, -0.65, 3.2, -0.35, "red", 0).AsFlat(), Box(-1.9, 0.05, -1.3, 1.55, "red", 0.06).AsDetail(), Box(-2.35, 0.5, -0.85, 1.1, "red", 0.06).AsFlat());
                Kit.Window(d, 1.55, 0.3, 2.6, 1.1, 0.15);
                d.Add(Box(0.5, 1.9, 1.2, 2.3, "blue", 0.12).AsDetail().Lit());
                Lamp(d, 3.0, -0.2); Wheels(d, 0.7, -2.0, 2.1);
                break;
            case 5: // police car: blue and white, light bar
                d.Add(Box(-3.2, -1.2, 3.2, 0.35, "blue", 0.4).Lit(), Poly("white", 0.35, V(-1.9, 0.25), V(-1.2, 1.5), V(1.1, 1.5), V(2.0, 0.25)));
                Kit.Window(d, -1.3, 0.4, -0.15, 1.3, 0.15); Kit.Window(d, 0.05, 0.4, 1.3, 1.3, 0.15);
                d.Add(Box(-1.6, -0.75, 1.6, -0.25, "white", 0.1).AsFlat(), Box(-0.7, 1.5, -0.05, 1.85, "red", 0.1).AsDetail(), Box(0.05, 1.5, 0.7, 1.85, "blue", 0.1).AsDetail());
                Lamp(d, 3.0, -0.1); Wheels(d, 0.72, -1.9, 1.9);
                break;
            case 6: // taxi: yellow car, checker band, roof sign
                d.Add(Box(-3.2, -1.2, 3.2, 0.35, "yellow", 0.4).Lit(), Poly("yellow", 0.35, V(-1.9, 0.25), V(-1.2, 1.5), V(1.1, 1.5), V(2.0, 0.25)));
                Kit.Window(d, -1.3, 0.4, -0.15, 1.3, 0.15); Kit.Window(d, 0.05, 0.4, 1.3, 1.3, 0.15);
                // Squares 0.25 wide stand every 0.5 and alternate between two rows that meet at y
                // = -0.3. Square 0 is in the lower row from x = -3.0 to -2.75, square 1 in the
                // upper row from -2.5 to -2.25, and the twelfth ends at 2.75, inside the body's
                // 3.2.
                for (int i = 0; i < 12; i++) d.Add(Box(-3.0 + i * 0.5, i % 2 == 0 ? -0.55 : -0.3, -2.75 + i * 0.5, i % 2 == 0 ? -0.3 : -0.05, "ink", 0).AsFlat());
                d.Add(Box(-0.5, 1.5, 0.5, 1.95, "orange", 0.1).AsDetail().Lit());
                Lamp(d, 3.0, -0.1); Wheels(d, 0.72, -1.9, 1.9);
                break;
            case 7: // fire engine: red, ladder on the roof
                d.Add(Box(-3.3, -1.1, 1.2, 1.3, "red", 0.2).Lit(), Poly("red", 0.2, V(1.0, -1.1), V(1.0, 1.6), V(2.4, 1.6), V(3.2, 0.4), V(3.2, -1.1)).Lit());
                Kit.Window(d, 1.3, 0.45, 2.4, 1.3, 0.15);
                // The two rails lie at y = 1.75 and 2.2, above the cab's top at 1.6, and stop at x
                // = 0.8, short of the cab. The rungs below use the same two heights, so a change
                // to one must be made to both.
                d.Add(Line("lightgrey", 0.14, V(-3.0, 1.75), V(0.8, 1.75)).AsDetail(), Line("lightgrey", 0.14, V(-3.0, 2.2), V(0.8, 2.2)).AsDetail());
                for (double x = -2.7; x < 0.8; x += 0.5) d.Add(Line("lightgrey", 0.1, V(x, 1.75), V(x, 2.2)).AsFlat());
                d.Add(Box(-3.3, -0.4, 1.0, -0.15, "white", 0).AsFlat(), Box(1.8, 1.6, 2.3, 1.95, "blue", 0.1).AsDetail());
                Lamp(d, 3.0, -0.3); Wheels(d, 0.72, -2.2, -0.6, 2.1);
                break;
            case 8: // shopping car: a green trolley car with a basket
                d.Add(Poly("green", 0.25, V(-3.0, 1.6), V(2.0, 1.6), V(1.6, -0.5), V(-2.6, -0.5)).Lit());
                for (double x = -2.4; x < 1.8; x += 0.6) d.Add(Line("darkgreen", 0.08, V(x, 1.45), V(x + 0.1 * (x / 3), -0.35)).AsFlat());
                d.Add(Line("darkgreen", 0.08, V(-2.7, 0.9), V(1.8, 0.9)).AsFlat(), Line("darkgreen", 0.08, V(-2.65, 0.25), V(1.7, 0.25)).AsFlat());
                d.Add(Box(-2.8, -1.0, 2.4, -0.45, "darkgrey", 0.15), Line("steel", 0.18, V(-3.0, 1.6), V(-3.3, 2.2), V(-3.9, 2.2)));
                d.Add(Box(-1.6, 1.6, -0.6, 2.4, "orange", 0.12).AsDetail(), Box(-0.4, 1.6, 0.9, 2.1, "pink", 0.12).AsDetail(), Circle(1.35, 1.95, 0.35, "red").AsDetail());
                Lamp(d, 2.2, -0.7); Wheels(d, 0.55, -2.0, 1.6);
                break;
            case 9: // yacht: white hull, tall blue sail
                d.Add(Poly("white", 0.3, V(-3.2, -0.4), V(3.3, -0.4), V(2.3, -1.6), V(-2.6, -1.6)).Lit());
                d.Add(Box(-3.2, -0.9, 3.0, -0.7, "navy", 0).AsFlat());
                d.Add(Line("brown", 0.14, V(-0.2, -0.4), V(-0.2, 3.2)));
                // The sails stand on either side of the mast at x = -0.2, with inner edges at
                // -0.05 and -0.35, so the 0.14 wide mast stays in view between them.
                d.Add(Poly("sky", 0.1, V(-0.05, 3.1), V(-0.05, -0.15), V(2.4, -0.15)).AsDetail().Lit(), Poly("pink", 0.1, V(-0.35, 2.6), V(-0.35, -0.15), V(-2.4, -0.15)).AsDetail());
                d.Add(Poly("red", 0.03, V(-0.2, 3.2), V(0.5, 3.0), V(-0.2, 2.8)).AsDetail());
                break;
            case 10: // ship: navy hull, white decks, red funnel
                d.Add(Poly("navy", 0.25, V(-3.4, -0.2), V(3.4, -0.2), V(2.6, -1.6), V(-2.9, -1.6)).Lit(), Box(-3.4, -0.55, 3.4, -0.35, "red", 0).AsFlat());
                d.Add(Box(-2.2, -0.25, 1.6, 0.75, "white", 0.15).AsDetail().Lit(), Box(-1.5, 0.7, 0.9, 1.45, "white", 0.15).AsDetail());
                // Portholes sit at x = -1.8, -1.05, -0.3, 0.45 and 1.2, within the lower deck,
                // which runs from -2.2 to 1.6.
                for (int i = 0; i < 5; i++) d.Add(Circle(-1.8 + i * 0.75, 0.25, 0.17, "glass").AsDetail());
                d.Add(Box(-0.9, 1.4, -0.1, 2.4, "red", 0.12).AsDetail(), Box(-0.9, 2.05, -0.1, 2.25, "ink", 0).AsFlat());
                break;
            case 11: // boat: small orange motor boat
                d.Add(Poly("orange", 0.3, V(-3.0, -0.1), V(3.1, -0.1), V(2.2, -1.6), V(-2.6, -1.6)).Lit(), Box(-3.0, -0.55, 3.0, -0.35, "white", 0).AsFlat());
                d.Add(Poly("white", 0.15, V(-1.6, -0.15), V(-1.6, 1.1), V(0.3, 1.1), V(1.2, -0.15)).AsDetail());
                Kit.Window(d, -1.3, 0.15, -0.2, 0.85, 0.12);
                d.Add(Box(-3.2, -0.3, -2.8, 0.7, "darkgrey", 0.1).AsDetail(), Circle(1.9, -0.85, 0.22, "white").AsDetail());
                break;
            case 12: // plane: white body, blue wings and tail
                d.Add(Poly("white", 0.6, V(-3.3, 0.2), V(2.4, 0.2), V(3.4, -0.35), V(2.4, -0.9), V(-2.6, -0.9)).Lit());
                d.Add(Poly("blue", 0.15, V(-3.3, 0.15), V(-3.3, 1.7), V(-2.6, 1.7), V(-1.8, 0.15)).AsDetail());
                // The near wing hangs below the body and sweeps back: its root spans x = -0.8 to
                // 0.9 and its tip -1.2 to -0.3. It comes after the body so that it covers the
                // side.
                d.Add(Poly("blue", 0.15, V(-0.8, -0.35), V(0.9, -0.35), V(-0.3, -2.0), V(-1.2, -2.0)).AsDetail());
                for (int i = 0; i < 5; i++) d.Add(Circle(-1.8 + i * 0.7, -0.15, 0.15, "glass").AsDetail());
                Kit.Window(d, 2.3, -0.25, 3.0, 0.05, 0.1);
                d.Add(Box(-3.0, -0.55, 2.8, -0.42, "blue", 0).AsFlat());
                break;
            case 13: // tractor: green, big back wheel
                d.Add(Box(-1.2, -0.6, 2.9, 0.6, "green", 0.25).Lit(), Box(-2.2, -0.6, -0.3, 2.2, "green", 0.2).Lit());
                Kit.Window(d, -1.9, 0.8, -0.6, 1.9, 0.12);
                d.Add(Line("darkgrey", 0.2, V(1.9, 0.6), V(1.9, 1.5)).AsDetail(), Box(-2.35, 2.1, -0.15, 2.35, "darkgreen", 0.1).AsDetail());
                Lamp(d, 2.8, 0.2);
                // The wheels have different sizes but stand on the same ground: -0.65 - 1.05 and
                // -1.1 - 0.6 both give y = -1.7. When a radius changes, its centre must move by
                // the same amount.
                Kit.Wheel(d, -1.5, -0.65, 1.05, "yellow", detail: true); Kit.Wheel(d, 2.1, -1.1, 0.6, "yellow", detail: true);
                break;
            case 14: // motorcycle: red, two wheels, seat and handlebar
                d.Add(Poly("red", 0.3, V(-2.0, -0.3), V(-0.6, 0.5), V(1.4, 0.5), V(2.2, -0.3), V(0.8, -0.8), V(-1.0, -0.8)).Lit());
                d.Add(Box(-1.9, 0.45, 0.2, 0.85, "ink", 0.18).AsDetail(), Line("steel", 0.16, V(1.6, 0.3), V(2.1, 1.3), V(1.7, 1.5)).AsDetail());
                // Both struts begin at the wheel centres, (-2.3, -1.1) and (2.3, -1.1). The wheels
                // are added afterwards and hide those ends, so just the part beyond the tyre
                // shows.
                d.Add(Line("steel", 0.14, V(-2.3, -1.1), V(-1.2, -0.5)).AsDetail(), Line("steel", 0.14, V(2.3, -1.1), V(1.9, 0.2)).AsDetail());
                Lamp(d, 2.25, 0.85);
                Kit.Wheel(d, -2.3, -1.1, 0.8, "lightgrey", detail: true); Kit.Wheel(d, 2.3, -1.1, 0.8, "lightgrey", detail: true);
                break;
            default: // train: a little engine, funnel and cab
                d.Add(Box(-3.3, -1.0, 3.1, -0.4, "darkgrey", 0.15), Box(-1.0, -0.6, 2.8, 1.0, "green", 0.5).Lit(), Box(-3.2, -0.6, -0.9, 2.1, "red", 0.2).Lit());
                Kit.Window(d, -2.8, 0.7, -1.4, 1.7, 0.15);
                d.Add(Box(-3.45, 2.0, -0.7, 2.4, "darkred", 0.12).AsDetail(), Poly("ink", 0.1, V(1.6, 1.0), V(1.5, 2.0), V(2.5, 2.0), V(2.4, 1.0)).AsDetail());
                d.Add(Box(-0.8, 0.0, 2.8, 0.2, "gold", 0).AsFlat(), Poly("gold", 0.05, V(2.8, -0.4), V(3.4, -1.0), V(2.8, -1.0)).AsDetail());
                Lamp(d, 2.9, 0.4); Wheels(d, 0.62, -2.3, -0.8, 0.7, 2.1);
                break;
        }
        return d;
    }

    // ---- buildings --------------------------------------------------------------------------
    // About 4 wide and 4.4 tall, standing on y = -2.2.

    static Drawing House(string wall, string roof, double top = 1.0)
    {
        var d = new Drawing();
        d.Add(Box(-1.9, -2.2, 1.9, top, wall, 0.15).Lit());
        // The eaves start 0.05 below the wall's top to avoid a gap, reach 0.4 past the wall on
        // each side, and the ridge is 1.3 above the wall. With the default top of 1.0 the eaves
        // are at 0.95 and the ridge at 2.3.
        d.Add(Poly(roof, 0.15, V(-2.3, top - 0.05), V(0, top + 1.3), V(2.3, top - 0.05)));
        return d;
    }

    /// <summary>
    /// w is half the door's width, while h is its full height from the ground. The defaults give a
    /// door 0.9 wide that ends at y = -0.8.
    /// </summary>
    static void Door(Drawing d, string colour = "brown", double w = 0.45, double h = 1.4) => d.Add(Box(-w, -2.2, w, -2.2 + h, colour, 0.2).AsDetail());

    /// <summary>
    /// Places a row of windows, each 0.7 square; y and each x are window centres, not corners.
    /// </summary>
    static void Windows(Drawing d, double y, params double[] xs)
    {
        foreach (var x in xs) Kit.Window(d, x - 0.35, y - 0.35, x + 0.35, y + 0.35, 0.1);
    }

    static void Sign(Drawing d, double y, string colour) => d.Add(Box(-1.3, y - 0.35, 1.3, y + 0.35, colour, 0.15).AsDetail());

    /// <summary>
    /// Draws the place where vehicle n belongs, so the case numbers must follow the order of
    /// Vehicles: 4 is the ambulance there and the hospital here. As in Vehicle, the default branch
    /// serves number 15.
    /// </summary>
    static Drawing Building(int n)
    {
        Drawing d;
        switch (n)
        {
            case 0: // home
                d = House("pink", "red"); Door(d, "purple"); Windows(d, 0.1, -1.1, 1.1);
                d.Add(Poly("red", 0.08, V(0, -0.3), V(-0.35, 0.05), V(-0.25, 0.25), V(0, 0.1), V(0.25, 0.25), V(0.35, 0.05)).AsDetail());
                break;
            case 1: // post office
                d = House("yellow", "red"); Door(d, "red"); Windows(d, -0.9, -1.25, 1.25); Sign(d, 0.5, "white");
                d.Add(Line("red", 0.08, V(-0.5, 0.75), V(0, 0.4), V(0.5, 0.75)).AsFlat(), Box(-0.5, 0.25, 0.5, 0.75, "red", 0.02).AsFlat().WithOpacity(0.25));
                break;
            case 2: // warehouse with a big door and boxes
                d = new Drawing().Add(Box(-2.1, -2.2, 2.1, 1.2, "tan", 0.15).Lit(), Poly("brown", 0.15, V(-2.3, 1.1), V(0, 2.0), V(2.3, 1.1)));
                d.Add(Box(-1.2, -2.2, 1.2, -0.1, "steel", 0.1).AsDetail());
                // Five slats, from y = -1.9 up to -0.5 in steps of 0.35; the limit keeps them
                // below the door's top at -0.1.
                for (double y = -1.9; y < -0.2; y += 0.35) d.Add(Line("darkgrey", 0.05, V(-1.1, y), V(1.1, y)).AsFlat());
                d.Add(Box(1.3, -2.2, 2.0, -1.5, "orange", 0.05).AsDetail(), Box(-2.0, -2.2, -1.3, -1.5, "orange", 0.05).AsDetail());
                break;
            case 3: // school with a bell tower and clock
                d = House("orange", "darkred", 0.6); Door(d, "blue", 0.5); Windows(d, -0.6, -1.3, 1.3); Windows(d, 0.35, -1.3, 1.3);
                // The house's top of 0.6 puts the ridge at 1.9, and the roof's slope is at about y
                // = 1.61 where x is 0.5 either way. The tower's base at 1.6 thus rests on the
                // slopes and covers the ridge.
                d.Add(Box(-0.5, 1.6, 0.5, 2.6, "orange", 0.1).AsDetail(), Poly("darkred", 0.1, V(-0.7, 2.55), V(0, 3.2), V(0.7, 2.55)).AsDetail());
                d.Add(Circle(0, 0.4, 0.42, "white").AsDetail(), Line("ink", 0.06, V(0, 0.65), V(0, 0.4), V(0.2, 0.3)).AsFlat());
                break;
            case 4: // hospital
                d = new Drawing().Add(Box(-2.0, -2.2, 2.0, 1.9, "white", 0.15).Lit());
                Door(d, "sky", 0.55); Windows(d, -0.7, -1.35, 1.35); Windows(d, 0.5, -1.35, 1.35);
                d.Add(Box(-0.22, 0.45, 0.22, 1.6, "red", 0.06).AsFlat(), Box(-0.6, 0.8, 0.6, 1.25, "red", 0.06).AsFlat());
                break;
            case 5: // police station with a star badge
                d = new Drawing().Add(Box(-2.0, -2.2, 2.0, 1.4, "blue", 0.15).Lit(), Box(-2.2, 1.3, 2.2, 1.8, "navy", 0.12));
                Door(d, "navy", 0.5); Windows(d, -0.6, -1.3, 1.3);
                d.Add(Poly("gold", 0.05, Star(0, 0.55, 0.6, 0.45, 5)).AsDetail());
                d.Add(Box(-0.2, 1.8, 0.2, 2.3, "red", 0.1).AsDetail());
                break;
            case 6: // taxi rank: a stand with a roof and a checker band
                d = new Drawing().Add(Box(-2.0, -2.2, 2.0, 0.9, "lemon", 0.15).Lit(), Box(-2.3, 0.8, 2.3, 1.4, "yellow", 0.2));
                // Here the squares are as wide as their step of 0.5, so neighbours touch at their
                // corners on y = 0.4. The eight fill the wall exactly, from x = -2.0 to 2.0.
                for (int i = 0; i < 8; i++) d.Add(Box(-2.0 + i * 0.5, i % 2 == 0 ? 0.4 : 0.15, -1.5 + i * 0.5, i % 2 == 0 ? 0.65 : 0.4, "ink", 0).AsFlat());
                Door(d, "orange", 0.5); Windows(d, -0.6, -1.3, 1.3);
                d.Add(Box(-0.7, 1.4, 0.7, 1.9, "orange", 0.1).AsDetail());
                break;
            case 7: // fire station with two red doors and a bell
                d = House("lightgrey", "red", 0.8);
                d.Add(Box(-1.6, -2.2, -0.15, -0.2, "red", 0.2).AsDetail(), Box(0.15, -2.2, 1.6, -0.2, "red", 0.2).AsDetail());
                for (double y = -1.8; y < -0.4; y += 0.4) { d.Add(Line("darkred", 0.05, V(-1.5, y), V(-0.25, y)).AsFlat(), Line("darkred", 0.05, V(0.25, y), V(1.5, y)).AsFlat()); }
                d.Add(Circle(0, 1.2, 0.35, "gold").AsDetail());
                break;
            case 8: // shop with a striped awning
                d = new Drawing().Add(Box(-2.0, -2.2, 2.0, 1.5, "lime", 0.15).Lit());
                // Eight stripes of 0.55 make 4.4 units, from x = -2.2 to 2.2, so the awning sticks
                // out 0.2 beyond the wall on each side. Even stripes are red and odd ones white. A
                // change to the count or the width moves the right end.
                for (int i = 0; i < 8; i++) d.Add(Poly(i % 2 == 0 ? "red" : "white", 0.05, V(-2.2 + i * 0.55, 0.7), V(-1.65 + i * 0.55, 0.7), V(-1.65 + i * 0.55, 0.2), V(-2.2 + i * 0.55, 0.2)).AsDetail());
                Door(d, "glass", 0.5); Windows(d, -1.1, -1.35, 1.35);
                d.Add(Circle(0, 1.1, 0.28, "orange").AsDetail());
                break;
            case 9: // sailing club: a hut on a pier with a flag
                d = new Drawing().Add(Box(-2.2, -2.2, 2.2, -1.6, "brown", 0.1), Box(-1.5, -1.6, 1.5, 0.8, "sky", 0.15).Lit(), Poly("white", 0.12, V(-1.8, 0.75), V(0, 1.7), V(1.8, 0.75)));
                Windows(d, -0.4, -0.75, 0.75);
                d.Add(Line("steel", 0.1, V(1.9, -1.6), V(1.9, 2.2)).AsDetail(), Poly("pink", 0.05, V(1.95, 2.2), V(2.6, 1.9), V(1.95, 1.6)).AsDetail());
                break;
            case 10: // lighthouse
                d = new Drawing().Add(Poly("white", 0.1, V(-1.0, -2.2), V(1.0, -2.2), V(0.6, 1.5), V(-0.6, 1.5)).Lit());
                // The bands are cut to the tower's taper. Its half-width falls from 1.0 at y =
                // -2.2 to 0.6 at 1.5, which gives about 0.95 at -1.7, 0.87 at -1.0, 0.80 at -0.3
                // and 0.72 at 0.4. If the tower's shape changes, these corners must be worked out
                // again.
                d.Add(Poly("red", 0, V(-0.95, -1.7), V(0.95, -1.7), V(0.87, -1.0), V(-0.87, -1.0)).AsFlat(), Poly("red", 0, V(-0.8, -0.3), V(0.8, -0.3), V(0.72, 0.4), V(-0.72, 0.4)).AsFlat());
                d.Add(Box(-0.75, 1.45, 0.75, 2.3, "lemon", 0.1).AsDetail(), Poly("red", 0.1, V(-0.9, 2.25), V(0, 3.0), V(0.9, 2.25)).AsDetail());
                d.Add(Box(-2.0, -2.2, 2.0, -1.9, "darkgrey", 0.1).AsDetail());
                break;
            case 11: // boat house on the water
                d = House("brown", "darkred", 0.6);
                d.Add(Box(-1.3, -2.2, 1.3, -0.3, "navy", 0.5).AsDetail());
                for (double x = -1.0; x < 1.1; x += 0.5) d.Add(Line("sky", 0.08, V(x, -1.9), V(x + 0.25, -1.7), V(x + 0.5, -1.9)).AsFlat());
                break;
            case 12: // airport control tower
                d = new Drawing().Add(Box(-0.6, -2.2, 0.6, 1.4, "lightgrey", 0.12).Lit(), Poly("glass", 0.15, V(-1.5, 1.3), V(1.5, 1.3), V(1.1, 2.4), V(-1.1, 2.4)).Lit());
                d.Add(Box(-1.3, 2.35, 1.3, 2.7, "blue", 0.12).AsDetail(), Line("steel", 0.08, V(0, 2.7), V(0, 3.3)).AsDetail(), Circle(0, 3.35, 0.12, "red").AsDetail());
                // The terminal is added after the tower and hides its foot, so the tower seems to
                // rise from behind it.
                d.Add(Box(-2.1, -2.2, 2.1, -1.0, "blue", 0.12).AsDetail());
                Windows(d, -1.5, -1.5, 1.5);
                break;
            case 13: // farm barn
                d = new Drawing().Add(Poly("red", 0.15, V(-2.0, -2.2), V(2.0, -2.2), V(2.0, 0.6), V(1.2, 1.6), V(-1.2, 1.6), V(-2.0, 0.6)).Lit());
                d.Add(Box(-0.9, -2.2, 0.9, -0.3, "white", 0.08).AsDetail(), Line("darkred", 0.1, V(-0.8, -2.1), V(0.8, -0.4)).AsFlat(), Line("darkred", 0.1, V(0.8, -2.1), V(-0.8, -0.4)).AsFlat());
                d.Add(Box(-0.45, 0.35, 0.45, 1.0, "white", 0.08).AsDetail());
                break;
            case 14: // motorbike garage with a wrench sign
                d = new Drawing().Add(Box(-2.0, -2.2, 2.0, 1.0, "purple", 0.15).Lit(), Box(-2.2, 0.9, 2.2, 1.5, "pink", 0.2));
                d.Add(Box(-1.4, -2.2, 1.4, -0.3, "steel", 0.1).AsDetail());
                for (double y = -1.9; y < -0.4; y += 0.35) d.Add(Line("darkgrey", 0.05, V(-1.3, y), V(1.3, y)).AsFlat());
                d.Add(Line("lightgrey", 0.2, V(-0.6, 0.05), V(0.6, 0.55)).AsDetail(), Circle(0.65, 0.58, 0.2, "lightgrey").AsDetail());
                break;
            default: // train station with a clock and a canopy
                d = House("cream", "darkgreen", 0.7); Door(d, "darkgreen", 0.5); Windows(d, -0.9, -1.3, 1.3);
                d.Add(Circle(0, 1.2, 0.45, "white").AsDetail(), Line("ink", 0.06, V(0, 1.45), V(0, 1.2), V(0.22, 1.1)).AsFlat());
                d.Add(Box(-2.4, -0.1, 2.4, 0.25, "darkgreen", 0.1).AsDetail());
                break;
        }
        return d;
    }

    /// <summary>
    /// Corners of a star, in order around the centre, for use in Poly. inner is a fraction of r and
    /// not a length: the police badge's 0.6 and 0.45 give an inner radius of 0.27.
    /// </summary>
    static Vec[] Star(double cx, double cy, double r, double inner, int points) =>
        Enumerable.Range(0, points * 2).Select(i =>
        {
            // Starts at 90 degrees, so that a tip points straight up, and turns half a point each
            // time. Five points give ten corners 36 degrees apart, with tips at even i and notches
            // at odd i.
            double a = (90 + i * 180.0 / points) * Math.PI / 180;
            double rr = i % 2 == 0 ? r : r * inner;
            return V(cx + rr * Math.Cos(a), cy + rr * Math.Sin(a));
        }).ToArray();

    // ---- written names: chunky stroke letters ----------------------------------------------

    static Vec[] Oval(double cx, double cy, double rx, double ry, double a0, double a1, int n = 14) =>
        Enumerable.Range(0, n + 1).Select(i => (a0 + (a1 - a0) * i / n) * Math.PI / 180).Select(a => V(cx + rx * Math.Cos(a), cy + ry * Math.Sin(a))).ToArray();

    /// <summary>Letter strokes on a box 1 tall; the width is the letter's advance.</summary>
    static (double Width, Vec[][] Strokes) Letter(char c) => c switch
    {
        'A' => (0.7, [[V(0, 0), V(0.35, 1), V(0.7, 0)], [V(0.15, 0.38), V(0.55, 0.38)]]),
        'B' => (0.62, [[V(0, 0), V(0, 1), V(0.4, 1), V(0.56, 0.88), V(0.56, 0.64), V(0.4, 0.53), V(0, 0.53)], [V(0.4, 0.53), V(0.62, 0.4), V(0.62, 0.13), V(0.45, 0), V(0, 0)]]),
        'C' => (0.65, [Oval(0.36, 0.5, 0.36, 0.5, 50, 310)]),
        'E' => (0.56, [[V(0.56, 1), V(0, 1), V(0, 0), V(0.56, 0)], [V(0, 0.5), V(0.44, 0.5)]]),
        'F' => (0.56, [[V(0.56, 1), V(0, 1), V(0, 0)], [V(0, 0.5), V(0.44, 0.5)]]),
        'G' => (0.7, [Oval(0.36, 0.5, 0.36, 0.5, 50, 330), [V(0.4, 0.42), V(0.68, 0.42), V(0.66, 0.2)]]),
        'H' => (0.64, [[V(0, 0), V(0, 1)], [V(0.64, 0), V(0.64, 1)], [V(0, 0.5), V(0.64, 0.5)]]),
        'I' => (0.1, [[V(0.05, 0), V(0.05, 1)]]),
        'K' => (0.6, [[V(0, 0), V(0, 1)], [V(0.58, 1), V(0, 0.42)], [V(0.2, 0.62), V(0.62, 0)]]),
        'L' => (0.52, [[V(0, 1), V(0, 0), V(0.52, 0)]]),
        'M' => (0.8, [[V(0, 0), V(0, 1), V(0.4, 0.4), V(0.8, 1), V(0.8, 0)]]),
        'N' => (0.64, [[V(0, 0), V(0, 1), V(0.64, 0), V(0.64, 1)]]),
        'O' => (0.74, [Oval(0.37, 0.5, 0.37, 0.5, 0, 360, 20)]),
        'P' => (0.6, [[V(0, 0), V(0, 1), V(0.4, 1), V(0.6, 0.86), V(0.6, 0.62), V(0.4, 0.47), V(0, 0.47)]]),
        'R' => (0.62, [[V(0, 0), V(0, 1), V(0.4, 1), V(0.6, 0.86), V(0.6, 0.62), V(0.4, 0.47), V(0, 0.47)], [V(0.3, 0.47), V(0.62, 0)]]),
        'S' => (0.6, [[V(0.58, 0.86), V(0.44, 1), V(0.16, 1), V(0.02, 0.86), V(0.02, 0.66), V(0.16, 0.54), V(0.44, 0.47), V(0.6, 0.35), V(0.6, 0.14), V(0.44, 0), V(0.14, 0), V(0, 0.14)]]),
        'T' => (0.64, [[V(0, 1), V(0.64, 1)], [V(0.32, 1), V(0.32, 0)]]),
        'U' => (0.64, [[V(0, 1), V(0, 0.3), V(0.12, 0.06), V(0.32, 0), V(0.52, 0.06), V(0.64, 0.3), V(0.64, 1)]]),
        'X' => (0.64, [[V(0, 0), V(0.64, 1)], [V(0, 1), V(0.64, 0)]]),
        'Y' => (0.66, [[V(0, 1), V(0.33, 0.5), V(0.66, 1)], [V(0.33, 0.5), V(0.33, 0)]]),
        ' ' => (0.3, []),
        _ => throw new ArgumentException($"no letter '{c}' in the name font"),
    };

    /// <summary>A word in fat rounded strokes, 0.9 units tall, centred on the origin.</summary>
    static Drawing Word(string text, string colour)
    {
        // Neighbouring letters are 0.3 apart measured between the middles of their strokes. As
        // each stroke takes 0.12 of that on its side, about 0.06 stays clear. A thicker stroke
        // needs a wider gap, or letters will run together.
        const double h = 0.9, gap = 0.3, stroke = 0.24;
        // The width counts a gap between letters but none after the last. For CAR it is (0.65 +
        // 0.7 + 0.62) * 0.9 + 2 * 0.3 = 2.373, so the first letter starts at x = -1.1865. A
        // character missing from the font throws here, before a stroke is added.
        double width = text.Select(c => Letter(c).Width * h).Sum() + gap * (text.Length - 1);
        double x = -width / 2;
        var d = new Drawing();
        foreach (char c in text)
        {
            var (w, strokes) = Letter(c);
            foreach (var s in strokes)
                d.Add(Line(colour, stroke, s.Select(p => V(x + p.X * h, (p.Y - 0.5) * h)).ToArray()));
            // A space has no strokes but still moves x on by its 0.27 and a gap, and that is what
            // separates two words.
            x += w * h + gap;
        }
        return d;
    }

    // ---- scenery ----------------------------------------------------------------------------

    static void Cloud(Drawing d, double x, double y, double k)
    {
        // Four overlapping flat circles in one colour merge into a single cloud with no lines
        // inside. At k = 1 it reaches 1.05 to each side, 0.85 up and 0.6 down from (x, y).
        foreach (var (dx, dy, r) in new[] { (-0.6, 0.0, 0.45), (0.0, 0.25, 0.6), (0.6, 0.0, 0.45), (0.0, -0.15, 0.45) })
            d.Add(Circle(x + dx * k, y + dy * k, r * k, "white").AsFlat());
    }

    static void Waves(Drawing d, double x0, double x1, double y, string colour, double w = 0.1)
    {
        var pts = new List<Vec>();
        // The small tolerance keeps the last point at x1 when repeated adding of 0.1 ends a hair
        // above it; from -2.0 to 2.0 that gives 41 points. The sine depends on x itself and not on
        // the distance from x0, so stacked rows have their crests in line.
        for (double x = x0; x <= x1 + 1e-6; x += 0.1) pts.Add(V(x, y + 0.12 * Math.Sin(x * 3)));
        d.Add(Line(colour, w, pts.ToArray()).AsFlat());
    }

    /// <summary>
    /// (x, y) is the foot of the trunk, so a tree is placed by the ground it stands on; its top is
    /// at y + 1.8k. The crown starts at 0.6k and covers the upper end of the 0.9k trunk.
    /// </summary>
    static void Tree(Drawing d, double x, double y, double k = 1)
    {
        d.Add(Box(x - 0.12 * k, y, x + 0.12 * k, y + 0.9 * k, "brown", 0.05).AsFlat());
        d.Add(Circle(x, y + 1.2 * k, 0.6 * k, "darkgreen").AsFlat(), Circle(x - 0.15 * k, y + 1.35 * k, 0.25 * k, "green").AsFlat());
    }

    static void Scenery(IDictionary<string, string> files)
    {
        // Activity 1: a meadow under the sky; the roads lie on it.
        var meadow = Full().Add(Box(-9.6, -5.4, 9.6, 5.4, "#A9E4FF", 0).AsFlat(), Box(-9.6, -5.4, 9.6, 3.6, "#8BE07A", 0).AsFlat());
        // Both ellipses are centred on the horizon at y = 3.6, so they rise above it by 0.7 and
        // 0.5 as low hills.
        meadow.Add(Ellipse(-5, 3.6, 6, 0.7, "#7ED46A").AsFlat(), Ellipse(5, 3.6, 6, 0.5, "#7ED46A").AsFlat());
        Cloud(meadow, -6.5, 4.6, 0.6); Cloud(meadow, 2.0, 4.8, 0.5); Cloud(meadow, 7.5, 4.5, 0.6);
        foreach (var (x, y) in new[] { (-8.6, -4.6), (-3.5, 3.0), (0.5, -4.9), (8.8, -4.8), (-8.8, 2.2) })
            meadow.Add(Circle(x, y, 0.14, "white").AsFlat(), Circle(x, y, 0.06, "lemon").AsFlat());
        files["learning/bg-meadow.svg"] = meadow.ToSvg();

        // Activities 2 and 4: a soft playroom wall with dots.
        var room = Full().Add(Box(-9.6, -5.4, 9.6, 5.4, "#FFF1DA", 0).AsFlat(), Box(-9.6, -5.4, 9.6, -3.9, "#F4CFA0", 0).AsFlat());
        // Odd rows shift by 1.1, half the column step of 2.2, so the dots are staggered. The
        // colour follows (i + j) % 4, which lines equal colours up on diagonals and keeps
        // neighbours in a row or column different.
        for (int i = 0; i < 9; i++)
            for (int j = 0; j < 5; j++)
                room.Add(Circle(-8.8 + i * 2.2 + (j % 2) * 1.1, -3.0 + j * 1.9, 0.16, new[] { "pink", "sky", "lemon", "lime" }[(i + j) % 4]).AsFlat().WithOpacity(0.55));
        files["learning/bg-room.svg"] = room.ToSvg();

        // Activity 3: a calm day by the sea.
        var shore = Full().Add(Box(-9.6, -5.4, 9.6, 5.4, "#BDEBFF", 0).AsFlat(), Box(-9.6, -5.4, 9.6, -2.6, "#FFE2A8", 0).AsFlat());
        shore.Add(Circle(8.0, 4.3, 0.8, "lemon").AsFlat());
        Cloud(shore, -7.5, 4.6, 0.5); Cloud(shore, -0.8, 4.9, 0.4);
        files["learning/bg-shore.svg"] = shore.ToSvg();

        // The three roads of activity 1, from the vehicle's place (left) to each building (right).
        files["learning/road-1.svg"] = Road(V(-5.6, 0), V(-2.5, 0.4), V(1.5, 2.8), V(5.4, 2.8)).ToSvg();
        // The three roads leave from the same point, (-5.6, 0), and end at x = 5.4 with y = 2.8, 0
        // and -2.8. The first and third mirror each other, so a change to one bend belongs in
        // both.
        files["learning/road-2.svg"] = Road(V(-5.6, 0), V(5.4, 0)).ToSvg();
        files["learning/road-3.svg"] = Road(V(-5.6, 0), V(-2.5, -0.4), V(1.5, -2.8), V(5.4, -2.8)).ToSvg();
        // A bush the third road passes behind.
        var bush = new Drawing().Add(Circle(-0.6, 0, 0.7, "darkgreen"), Circle(0.3, 0.25, 0.85, "green").Lit(), Circle(1.1, -0.05, 0.6, "darkgreen"));
        files["learning/bush.svg"] = bush.ToSvg();

        // Activity 3's cards.
        var sky = Card("#8FDBFF");
        Cloud(sky, -1.0, 0.9, 0.7); Cloud(sky, 1.2, -0.4, 0.55); sky.Add(Circle(1.6, 1.3, 0.5, "lemon").AsFlat());
        files["learning/area-sky.svg"] = sky.ToSvg();
        var sea = Card("#3D8BFF");
        // Five rows, at y = -1.4, -0.7, 0, 0.7 and 1.4. Each runs from x = -2.0 to 2.0, which
        // leaves 0.3 of the card's colour at the sides.
        for (double y = -1.4; y < 1.6; y += 0.7) Waves(sea, -2.0, 2.0, y, "#A8E9FF");
        files["learning/area-sea.svg"] = sea.ToSvg();
        var road = Card("#8BE07A");
        // The tarmac stops at 2.15 and not at the card's edge of 2.3, so the card's rim stays
        // visible. The dashes below lie on its middle, y = -0.2, and the trees stand just above
        // its upper edge.
        road.Add(Box(-2.15, -1.0, 2.15, 0.6, "#6A6F8F", 0).AsFlat());
        for (double x = -1.9; x < 2.0; x += 1.0) road.Add(Box(x, -0.26, x + 0.55, -0.14, "white", 0.05).AsFlat());
        Tree(road, -1.3, 0.7, 0.7); Tree(road, 1.2, 0.7, 0.6);
        files["learning/area-road.svg"] = road.ToSvg();

        files["learning/shelf.svg"] = new Drawing().Add(Box(-8.2, -0.25, 8.2, 0.25, "tan", 0.2).Lit()).ToSvg();

        // Ride scenes: road, sea, sky and rails.
        var rideRoad = Full().Add(Box(-9.6, -5.4, 9.6, 5.4, "#A9E4FF", 0).AsFlat(), Ellipse(-5, -1.8, 8, 2.6, "#8BE07A").AsFlat(), Ellipse(6, -2.0, 7, 2.2, "#7ED46A").AsFlat());
        // The road is painted over the lower part of the two hills, so they show just from y =
        // -2.6 upwards. The trees added next use that same height as their ground.
        rideRoad.Add(Box(-9.6, -5.4, 9.6, -2.6, "#6A6F8F", 0).AsFlat(), Box(-9.6, -2.75, 9.6, -2.6, "white", 0).AsFlat().WithOpacity(0.6));
        for (double x = -9.2; x < 9.6; x += 2.0) rideRoad.Add(Box(x, -3.95, x + 1.1, -3.8, "white", 0.06).AsFlat());
        foreach (var x in new[] { -7.5, -2.0, 4.5 }) Tree(rideRoad, x, -2.6);
        Cloud(rideRoad, -6, 3.8, 0.8); Cloud(rideRoad, 3, 4.2, 0.7);
        files["learning/ride-road.svg"] = rideRoad.ToSvg();
        // A little island on the horizon, half under the sea.
        var rideSea = Full().Add(Box(-9.6, -5.4, 9.6, 5.4, "#A9E4FF", 0).AsFlat(), Ellipse(-6.5, -1.4, 2.2, 0.7, "#FFE2A8").AsFlat());
        Tree(rideSea, -6.7, -0.9, 0.7);
        // The sea must come after the island and its tree: its top at y = -1.4 runs through the
        // middle of the sand ellipse and covers the lower half. The tree's foot at -0.9 stays on
        // the dry part.
        rideSea.Add(Box(-9.6, -5.4, 9.6, -1.4, "#3D8BFF", 0).AsFlat(), Circle(7.0, 3.6, 0.9, "lemon").AsFlat());
        // The highest row is at y = -1.6. With a swing of 0.12 and half the line's width, 0.04,
        // its crests reach -1.44 and stay below the horizon at -1.4.
        for (double y = -4.8; y < -1.4; y += 0.8) Waves(rideSea, -9.6, 9.6, y, "#7FD4FF", 0.08);
        Cloud(rideSea, -4, 3.9, 0.8); Cloud(rideSea, 2.5, 4.4, 0.6);
        files["learning/ride-sea.svg"] = rideSea.ToSvg();
        var rideSky = Full().Add(Box(-9.6, -5.4, 9.6, 5.4, "#8FDBFF", 0).AsFlat(), Box(-9.6, -1.0, 9.6, 5.4, "#A9E4FF", 0).AsFlat());
        foreach (var (x, y, k) in new[] { (-7.0, 3.5, 1.0), (-2.0, 1.0, 0.7), (3.0, 3.8, 1.1), (7.5, 0.5, 0.8), (-5.0, -2.0, 0.6) }) Cloud(rideSky, x, y, k);
        // Treetops or hills along the lower edge: the centres lie on y = -5.4, so just the upper
        // halves are in the frame, and a half-width of 2.4 with a step of 3.2 makes them overlap.
        // The remainder gives uneven but repeatable heights: 1.3, 1.7, 2.1, 1.5, 1.9, 1.3 and 1.7.
        for (int i = 0; i < 7; i++) rideSky.Add(Ellipse(-9.6 + i * 3.2, -5.4, 2.4, 1.3 + (i * 7 % 5) * 0.2, i % 2 == 0 ? "#7ED957" : "#5CCB5F").AsFlat());
        files["learning/ride-sky.svg"] = rideSky.ToSvg();
        var rideRail = Full().Add(Box(-9.6, -5.4, 9.6, 5.4, "#A9E4FF", 0).AsFlat(), Box(-9.6, -5.4, 9.6, -2.2, "#8BE07A", 0).AsFlat());
        rideRail.Add(Box(-9.6, -3.1, 9.6, -2.5, "#C9A27A", 0).AsFlat());
        for (double x = -9.5; x < 9.6; x += 0.7) rideRail.Add(Box(x, -3.15, x + 0.3, -2.45, "brown", 0.04).AsFlat());
        // The rail comes after the sleepers, which come after the gravel strip, so each lies on
        // the one before. The sleepers reach 0.05 past the strip above and below.
        rideRail.Add(Box(-9.6, -2.75, 9.6, -2.62, "steel", 0).AsFlat());
        foreach (var x in new[] { -6.0, 0.5, 6.5 }) Tree(rideRail, x, -2.2, 1.1);
        Cloud(rideRail, -3, 4.0, 0.8); Cloud(rideRail, 5, 3.6, 0.6);
        files["learning/ride-rail.svg"] = rideRail.ToSvg();
    }

    /// <summary>
    /// The blank card of activity 3, 4.6 by 4.0 units. It isn't flat like the scenery on it, so it
    /// keeps its outline; things added to it should stay inside the rim.
    /// </summary>
    static Drawing Card(string fill) => new Drawing().Add(Box(-2.3, -2.0, 2.3, 2.0, fill, 0.4));

    static Drawing Road(params Vec[] pts)
    {
        // One fixed frame for the three roads means that their pictures can be laid at the same
        // spot and their starts coincide. It fits the 1.2 wide tarmac: 0.6 beyond the end points
        // at -5.6 and 5.4 gives -6.2 and 6.0. Longer roads need a larger frame.
        var d = new Drawing { Frame = new Rect(-6.2, -3.6, 6.0, 3.6) };
        d.Add(Line("#6A6F8F", 1.2, pts));
        d.Add(Line("white", 0.1, pts).AsFlat().WithOpacity(0.8));
        return d;
    }

    // ---- icons and the rubbing brush --------------------------------------------------------

    static void Icons(IDictionary<string, string> files)
    {
        // The chooser's pictures: a road to a house, two matching cards, sky over sea and road, a brush.
        var a1 = new Drawing().Add(Box(-1.2, -1.2, 1.2, 1.2, "#8BE07A", 0.4));
        a1.Add(Line("#6A6F8F", 0.4, V(-1.0, -0.6), V(0.4, -0.6), V(0.5, 0.0)).AsFlat(), Box(0.1, 0.0, 0.9, 0.7, "pink", 0.08).AsDetail(), Poly("red", 0.05, V(0.0, 0.65), V(0.5, 1.05), V(1.0, 0.65)).AsDetail());
        files["learning/activity-1.svg"] = a1.ToSvg();
        var a2 = new Drawing().Add(Box(-1.2, -1.2, 1.2, 1.2, "#FFF1DA", 0.4));
        // The two cards are the same size and bear the same red circle at their centres, x = -0.55
        // and 0.55, to show a matching pair.
        a2.Add(Box(-1.0, -0.7, -0.1, 0.7, "sky", 0.15).AsDetail(), Box(0.1, -0.7, 1.0, 0.7, "sky", 0.15).AsDetail(), Circle(-0.55, 0, 0.25, "red").AsDetail(), Circle(0.55, 0, 0.25, "red").AsDetail());
        files["learning/activity-2.svg"] = a2.ToSvg();
        var a3 = new Drawing().Add(Box(-1.2, -1.2, 1.2, 1.2, "#8FDBFF", 0.4));
        // Sea and road kept inside the card's rounded corners.
        a3.Add(Box(-0.95, -0.95, -0.04, -0.3, "blue", 0.15).AsFlat(), Box(0.04, -0.95, 0.95, -0.3, "#6A6F8F", 0.15).AsFlat());
        Cloud(a3, -0.2, 0.5, 0.5);
        files["learning/activity-3.svg"] = a3.ToSvg();
        var a4 = new Drawing().Add(Box(-1.2, -1.2, 1.2, 1.2, "white", 0.4));
        a4.Add(Ellipse(-0.3, -0.3, 0.7, 0.45, "pink").AsFlat(), Ellipse(0.2, 0.2, 0.5, 0.35, "lemon").AsFlat().WithOpacity(0.8));
        // At this place and scale the tip is at about (0.25, -0.37), inside the pink blob, so the
        // brush seems to be painting it.
        Brush(a4, 0.5, 0.1, 0.45);
        files["learning/activity-4.svg"] = a4.ToSvg();

        var brush = new Drawing();
        // Drawn at full size around the origin, so the tip is at about (-0.55, -1.05) and not at
        // the centre. Code that moves the brush by its tip has to allow for that.
        Brush(brush, 0, 0, 1);
        files["learning/rub-brush.svg"] = brush.ToSvg();
        // A mask tile: a soft round blob, so the picture shows through in dabs.
        files["learning/rub-tile.svg"] = new Drawing().Add(Circle(0, 0, 0.42, "white").AsFlat()).ToSvg();
    }

    /// <summary>A fat paintbrush leaning left; its bristles' tip is at (x − 0.55k, y − 1.05k).</summary>
    static void Brush(Drawing d, double x, double y, double k)
    {
        // Maps a point of the brush's own design to the drawing by scaling and then shifting. The
        // line width and corner roundings below are multiplied by k as well, or a small brush
        // would look too thick.
        Vec P(double px, double py) => V(x + px * k, y + py * k);
        d.Add(Line("tan", 0.36 * k, P(0.6, 1.3), P(0.05, 0.1)).AsDetail());
        // The metal band covers the handle's lower end. Its lower edge, from (-0.3, -0.1) to
        // (0.05, -0.3), is also the upper edge of the bristles, so these points must change
        // together.
        d.Add(Poly("steel", 0.06 * k, P(-0.12, 0.25), P(0.25, 0.05), P(0.05, -0.3), P(-0.3, -0.1)).AsDetail());
        d.Add(Poly("purple", 0.2 * k, P(-0.3, -0.1), P(0.05, -0.3), P(-0.4, -1.1), P(-0.7, -0.95)).AsDetail().Lit());
    }
}
