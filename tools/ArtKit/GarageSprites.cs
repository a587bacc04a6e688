/*
 * Builds the garage scenes, fixtures, tools, junk, stickers and interface pieces as vector
 * drawings and stores each one's SVG text in the caller's dictionary under a path-like name.
 * Generate runs one method per theme; these compose shapes through thin helpers, and Put does the
 * conversion and storing. Backgrounds share one fixed frame, while the other sprites are drawn
 * round their own origin and set no frame. Shapes stack in the order they are added, so scenes are
 * painted from back to front. Several sprites are made to lie on one another, and their matching
 * sizes have to be changed together.
 */
namespace BoltBubbles.ArtKit;

/// <summary>The garage: its bay, shutter and front, the service tools, junk, stickers, price tags, the cab inside and the petrol station.</summary>
public static class GarageSprites
{
    static Vec V(double x, double y) => new(x, y);
    /// <summary>
    /// These helpers pass sizes on unchanged; unlike their namesakes in GarageServiceSprites they
    /// apply no scale.
    /// </summary>
    static Shape Box(double x0, double y0, double x1, double y1, string f, double r = 0.12) => Shape.Box(x0, y0, x1, y1, f, r);
    static Shape Circle(double x, double y, double r, string f) => Shape.Circle(x, y, r, f);
    static Shape Ellipse(double x, double y, double rx, double ry, string f) => Shape.Ellipse(x, y, rx, ry, f);
    static Shape Poly(string f, double r, params Vec[] p) => Shape.Poly(f, r, p);
    static Shape Line(string f, double w, params Vec[] p) => Shape.Line(f, w, p);
    /// <summary>
    /// Converts at once, so a drawing must be complete before this call. The dictionary entry is
    /// replaced if the name already exists, which means a repeated name silently loses the earlier
    /// picture.
    /// </summary>
    static void Put(IDictionary<string, string> files, string name, Drawing d) => files[name + ".svg"] = d.ToSvg();
    /// <summary>
    /// Gives the scenes one size of 19.2 by 10.8 units, centred on the origin. It is set by hand
    /// because some shapes run past the edge: the first hill of the petrol station reaches x =
    /// -11.8.
    /// </summary>
    static Drawing Full() => new() { Frame = new Rect(-9.6, -5.4, 9.6, 5.4) };

    /// <summary>
    /// Returns n + 1 points with both ends included, angles in degrees. From 0 to 360 the last
    /// point falls on the first, which closes the ring for a line.
    /// </summary>
    static Vec[] Arc(double cx, double cy, double r, double a0, double a1, int n = 12) =>
        Enumerable.Range(0, n + 1).Select(i => a0 + (a1 - a0) * i / n)
            .Select(a => V(cx + r * Math.Cos(a * Math.PI / 180), cy + r * Math.Sin(a * Math.PI / 180))).ToArray();

    /// <summary>
    /// Makes two corners per point, switching between the full radius and the dents. Here inner is
    /// a fraction of r, not a radius: Star(0, 0, 0.6, 0.45, 5) has its first tip at 0.6 straight
    /// up, then a dent at 0.27, 36 degrees further on. The default turn of 90 is what sets one tip
    /// upright.
    /// </summary>
    static Vec[] Star(double cx, double cy, double r, double inner, int points, double rot = 90) =>
        Enumerable.Range(0, points * 2).Select(i =>
        {
            double a = (rot + i * 180.0 / points) * Math.PI / 180;
            double rr = i % 2 == 0 ? r : r * inner;
            return V(cx + rr * Math.Cos(a), cy + rr * Math.Sin(a));
        }).ToArray();

    /// <summary>
    /// Samples the well-known heart curve at 40 steps of 9 degrees. Dividing by 17 makes the lower
    /// tip lie exactly s below the centre: at half a turn the bracket is -13 - 5 + 2 - 1 = -17. The
    /// sideways reach is 16 / 17 of s, so the heart is not quite as wide as 2 * s.
    /// </summary>
    static Vec[] Heart(double cx, double cy, double s) =>
        Enumerable.Range(0, 40).Select(i => i * Math.PI * 2 / 40)
            .Select(t => V(cx + s * 16 * Math.Pow(Math.Sin(t), 3) / 17, cy + s * (13 * Math.Cos(t) - 5 * Math.Cos(2 * t) - 2 * Math.Cos(3 * t) - Math.Cos(4 * t)) / 17)).ToArray();

    /// <summary>
    /// The methods share no state and write different names, so their order doesn't matter.
    /// </summary>
    public static void Generate(IDictionary<string, string> files)
    {
        Backgrounds(files);
        Fixtures(files);
        Tools(files);
        Junk(files);
        Stickers(files);
        Interface(files);
    }

    // ---- backgrounds ---------------------------------------------------------------------------

    static void Backgrounds(IDictionary<string, string> files)
    {
        // Inside the bay: a warm wall with a pegboard of tools, two lamps and a tiled floor.
        var bay = Full().Add(Box(-9.6, -5.4, 9.6, 5.4, "#FFE2B8", 0).AsFlat());
        // The strips start at -2.4, the line where wall and floor meet; the floor is added later
        // and has its top edge on the same height.
        for (double x = -9.6; x < 9.6; x += 2.4) bay.Add(Box(x, -2.4, x + 0.08, 5.4, "#F6CF9A", 0).AsFlat());
        bay.Add(Box(-7.0, -0.6, -3.6, 2.6, "tan", 0.25).AsFlat());
        // The holes keep 0.3 away from the board's left and lower edges. They go in before the
        // tools, which then cover the ones behind them.
        for (double x = -6.7; x < -3.7; x += 0.45) for (double y = -0.3; y < 2.4; y += 0.45) bay.Add(Circle(x, y, 0.05, "brown").AsFlat());
        bay.Add(Line("red", 0.16, V(-6.3, 2.2), V(-6.3, 0.8)).AsFlat(), Circle(-6.3, 0.7, 0.28, "red").AsFlat());
        bay.Add(Line("steel", 0.16, V(-5.3, 2.2), V(-5.3, 0.5)).AsFlat(), Poly("steel", 0.05, V(-5.65, 0.6), V(-4.95, 0.6), V(-5.3, 0.1)).AsFlat());
        bay.Add(Line("blue", 0.2, V(-4.3, 2.2), V(-4.3, 1.0)).AsFlat(), Box(-4.7, 0.6, -3.9, 1.1, "blue", 0.1).AsFlat());
        bay.Add(Box(3.4, 0.6, 6.8, 3.6, "white", 0.3).AsFlat(), Box(3.65, 0.85, 6.55, 3.35, "#8FDBFF", 0.2).AsFlat());
        // The bars cross at (5.1, 2.1), the middle of the white window frame; if the window moves,
        // these numbers have to move too.
        bay.Add(Box(5.06, 0.85, 5.14, 3.35, "white", 0).AsFlat(), Box(3.65, 2.06, 6.55, 2.14, "white", 0).AsFlat());
        foreach (var x in new[] { -2.8, 2.8 })
        {
            // The cord ends at 4.6, just below the shade's top at 4.65, and is added first so that
            // the shade hides its end.
            bay.Add(Line("darkgrey", 0.06, V(x, 5.4), V(x, 4.6)).AsFlat());
            bay.Add(Poly("yellow", 0.08, V(x - 0.7, 4.0), V(x + 0.7, 4.0), V(x + 0.35, 4.65), V(x - 0.35, 4.65)).AsFlat());
            bay.Add(Ellipse(x, 3.9, 0.4, 0.16, "lemon").AsFlat().WithOpacity(0.9));
        }
        bay.Add(Box(-9.6, -5.4, 9.6, -2.4, "#B9C2DA", 0).AsFlat(), Box(-9.6, -2.6, 9.6, -2.4, "#9AA3BF", 0).AsFlat());
        // The joints lean 1.2 to the left on their way down, which gives the flat floor some
        // depth. The first one leaves the picture at the left side.
        for (double x = -9.6; x < 9.6; x += 1.6) bay.Add(Line("#A7B0CB", 0.05, V(x, -2.6), V(x - 1.2, -5.4)).AsFlat());
        // A warning stripe along the floor's edge: 0.6 of yellow in each step of 1.2 leaves gaps
        // as wide as the marks. The top edge is shifted 0.3 to the left to make them slant.
        for (double x = -9.6; x < 9.6; x += 1.2) bay.Add(Poly("yellow", 0, V(x, -2.6), V(x + 0.6, -2.6), V(x + 0.3, -2.4), V(x - 0.3, -2.4)).AsFlat());
        Put(files, "bg/garage", bay);

        // The garage from the street: a big door in a brick-red front, a sign, the road in front.
        var front = Full().Add(Box(-9.6, -5.4, 9.6, 5.4, "#A9E4FF", 0).AsFlat());
        // The clouds come after the sky and before the building, so the roof covers the part of
        // the right cloud that reaches behind it.
        Cloud(front, -7.5, 4.3, 0.8); Cloud(front, 6.8, 4.0, 1.0);
        front.Add(Box(-7.2, -2.4, 7.2, 3.6, "#FF8F6B", 0.3).AsFlat());
        // Joints every 0.6, starting 0.4 above the ground; the last at 3.4 is where the roof's
        // lower edge begins.
        for (double y = -2.0; y < 3.6; y += 0.6) front.Add(Box(-7.2, y, 7.2, y + 0.05, "#F07A58", 0).AsFlat());
        front.Add(Poly("red", 0.2, V(-7.8, 3.4), V(7.8, 3.4), V(6.8, 4.6), V(-6.8, 4.6)).AsFlat());
        front.Add(Box(-2.6, 3.7, 2.6, 4.5, "cream", 0.25).AsFlat());
        front.Add(Poly("orange", 0.05, Star(-1.9, 4.1, 0.3, 0.45, 5)).AsFlat(), Poly("orange", 0.05, Star(1.9, 4.1, 0.3, 0.45, 5)).AsFlat());
        front.Add(Circle(-0.6, 4.1, 0.22, "teal").AsFlat(), Circle(0.0, 4.1, 0.22, "blue").AsFlat(), Circle(0.6, 4.1, 0.22, "teal").AsFlat());
        // The dark doorway is 10.8 wide and 5.3 high, exactly the size of the shutter sprite. Its
        // centre is at (0, 0.25), so a closed shutter belongs there; a change of size here needs
        // the same change in Fixtures.
        front.Add(Box(-5.4, -2.4, 5.4, 2.9, "#4A4870", 0.15).AsFlat());
        // The road has its top at -2.4, level with the foot of the wall and the doorway.
        front.Add(Box(-9.6, -5.4, 9.6, -2.4, "#8E97B3", 0).AsFlat());
        for (double x = -9.0; x < 9.6; x += 2.4) front.Add(Box(x, -4.0, x + 1.2, -3.8, "white", 0.05).AsFlat());
        Put(files, "bg/garage-front", front);

        // The petrol station: a canopy on posts, a price board and the forecourt.
        var station = Full().Add(Box(-9.6, -5.4, 9.6, 5.4, "#A9E4FF", 0).AsFlat());
        Cloud(station, -6.0, 3.0, 0.9); Cloud(station, 3.0, 2.2, 0.7);
        // The remainder varies the hills without chance, so each run gives the same picture: i =
        // 0, 1, 2 yields 0, 2, 1 and heights of 1.1, 1.7 and 1.4, then the pattern repeats. The
        // ellipses are centred on the ground line, and the forecourt added further down hides
        // their lower halves.
        for (int i = 0; i < 7; i++) station.Add(Ellipse(-9.6 + i * 3.2, -2.4, 2.2, 1.1 + (i * 5 % 3) * 0.3, i % 2 == 0 ? "#7ED957" : "#5CCB5F").AsFlat());
        station.Add(Box(-9.0, 3.6, 9.0, 4.6, "red", 0.2).AsFlat(), Box(-9.0, 3.6, 9.0, 3.85, "white", 0.05).AsFlat());
        // The posts run from the ground line to the canopy's lower edge at 3.6, so their top has
        // to follow the canopy.
        foreach (var x in new[] { -7.6, 7.6 }) station.Add(Box(x - 0.25, -2.4, x + 0.25, 3.6, "lightgrey", 0.08).AsFlat());
        station.Add(Box(5.2, 0.4, 7.0, 3.0, "navy", 0.2).AsFlat());
        // Rows are 0.7 apart and 0.4 high, counted from the bottom: lime lowest, then yellow, and
        // orange on top.
        for (int i = 0; i < 3; i++) station.Add(Box(5.5, 0.7 + i * 0.7, 6.7, 1.1 + i * 0.7, i == 0 ? "lime" : i == 1 ? "yellow" : "orange", 0.1).AsFlat());
        station.Add(Box(-9.6, -5.4, 9.6, -2.4, "#AEB8CC", 0).AsFlat());
        for (double x = -9.0; x < 9.6; x += 2.4) station.Add(Box(x, -3.9, x + 1.2, -3.7, "yellow", 0.05).AsFlat());
        Put(files, "bg/petrol-station", station);

        // Inside a cab: the windscreen, the dashboard with its wheel and dials, and two seats.
        var cab = Full().Add(Box(-9.6, -5.4, 9.6, 5.4, "#FFB36B", 0).AsFlat());
        // The same box twice: a solid sky colour, then a thin layer of glass over it to tint the
        // view.
        cab.Add(Box(-8.6, 0.4, 8.6, 4.8, "#8FDBFF", 0.8).AsFlat(), Box(-8.6, 0.4, 8.6, 4.8, "glass", 0.8).AsFlat().WithOpacity(0.35));
        cab.Add(Poly("white", 0, V(-6.5, 4.4), V(-5.4, 4.4), V(-7.4, 1.0), V(-8.0, 1.0)).AsFlat().WithOpacity(0.5));
        Cloud(cab, 3.5, 3.4, 0.7);
        // The dashboard has to follow the windscreen, the streak and the cloud, because its top at
        // 0.8 covers the windscreen's lower edge at 0.4.
        cab.Add(Box(-9.6, -1.6, 9.6, 0.8, "#E07A3E", 0.4).AsFlat(), Box(-9.6, 0.5, 9.6, 0.8, "#C9652F", 0.1).AsFlat());
        foreach (var x in new[] { -2.8, -1.6 }) cab.Add(Circle(x, -0.35, 0.45, "white").AsFlat(), Line("ink", 0.07, V(x, -0.35), V(x + 0.3, -0.1)).AsFlat());
        cab.Add(Box(0.8, -0.8, 2.6, 0.1, "navy", 0.15).AsFlat(), Box(1.0, -0.6, 2.4, -0.1, "lime", 0.1).AsFlat().WithOpacity(0.8));
        // The floor also hides the dashboard's rounded lower corners, except for the part above
        // -1.6.
        cab.Add(Box(-9.6, -5.4, 9.6, -1.6, "#6A5C8E", 0).AsFlat());
        foreach (var x in new[] { -5.0, 5.0 })
        {
            // The backrest overlaps the cushion by 0.4 and the headrest overlaps the backrest in
            // turn, so the three pieces read as one seat.
            cab.Add(Box(x - 2.0, -5.4, x + 2.0, -2.4, "purple", 0.5).AsFlat(), Box(x - 1.6, -2.8, x + 1.6, 0.2, "#B084F5", 0.6).AsFlat());
            cab.Add(Box(x - 1.0, -0.2, x + 1.0, 0.6, "#C7A3FA", 0.35).AsFlat());
        }
        // The steering wheel shares its x of -5.0 with the left seat and is added last, since it
        // stands in front of that seat. Thirty-two steps keep the big ring round where the default
        // of 12 would show corners.
        cab.Add(Line("ink", 0.3, Arc(-5.0, -0.9, 1.3, 0, 360, 32)).AsFlat(), Line("ink", 0.18, V(-6.2, -0.9), V(-3.8, -0.9)).AsFlat(), Circle(-5.0, -0.9, 0.3, "red").AsFlat());
        Put(files, "bg/cab", cab);
    }

    /// <summary>
    /// Adds three overlapping white shapes to the caller's drawing. The factor k scales the cloud
    /// round (x, y) but doesn't move it, and the caller decides by the place of the call what the
    /// cloud is in front of. It spans 1.1 * k to either side and reaches 0.9 * k above y.
    /// </summary>
    static void Cloud(Drawing d, double x, double y, double k)
    {
        d.Add(Ellipse(x, y, 1.1 * k, 0.5 * k, "white").AsFlat(), Circle(x - 0.5 * k, y + 0.25 * k, 0.45 * k, "white").AsFlat(),
            Circle(x + 0.35 * k, y + 0.35 * k, 0.55 * k, "white").AsFlat());
    }

    // ---- fixtures -------------------------------------------------------------------------------

    static void Fixtures(IDictionary<string, string> files)
    {
        // The roll-up shutter: steel slats with a handle, as wide as the door in the garage front.
        var shutter = new Drawing().Add(Box(-5.4, -2.65, 5.4, 2.65, "lightgrey", 0.1));
        for (double y = -2.4; y < 2.6; y += 0.5) shutter.Add(Box(-5.3, y, 5.3, y + 0.08, "grey", 0.03).AsFlat());
        // The handle sits close to the lower edge, where a shutter is gripped to roll it up, and
        // lies over the slat lines because it is added after them.
        shutter.Add(Box(-0.7, -2.35, 0.7, -2.05, "steel", 0.12).AsDetail());
        Put(files, "tools/shutter", shutter);
        // A hint ring under the finger's next target, and a glow where the scanner found something.
        Put(files, "fx/xray-spot", new Drawing().Add(Circle(0, 0, 0.5, "lime").WithOpacity(0.55).AsFlat(),
            Line("white", 0.1, Arc(0, 0, 0.36, 0, 360, 24)).AsFlat(), Poly("white", 0.04, Star(0, 0, 0.22, 0.45, 4)).AsFlat()));
        // The bin the junk goes into, and its sibling in the cab.
        Put(files, "tools/bin", new Drawing().Add(
            Poly("green", 0.2, V(-1.0, 0.9), V(1.0, 0.9), V(0.8, -1.0), V(-0.8, -1.0)).Lit(),
            Box(-1.15, 0.8, 1.15, 1.15, "darkgreen", 0.15),
            Line("white", 0.12, V(-0.35, 0.5), V(-0.3, -0.6)).AsFlat().WithOpacity(0.6), Line("white", 0.12, V(0.35, 0.5), V(0.3, -0.6)).AsFlat().WithOpacity(0.6)));
        // The same build as the green bin but about a tenth narrower, with a star in place of the
        // two stripes to tell them apart.
        Put(files, "tools/bin-cab", new Drawing().Add(
            Poly("blue", 0.2, V(-0.9, 0.8), V(0.9, 0.8), V(0.7, -0.9), V(-0.7, -0.9)).Lit(),
            Box(-1.0, 0.7, 1.0, 1.0, "navy", 0.14), Poly("white", 0.04, Star(0, -0.05, 0.3, 0.45, 5)).AsFlat()));
        // The end panel and the price pop-up's board.
        Put(files, "ui/end-panel", new Drawing().Add(Box(-4.2, -2.6, 4.2, 2.6, "cream", 0.5), Box(-3.9, -2.3, 3.9, 2.3, "white", 0.35).AsFlat().WithOpacity(0.55),
            Poly("gold", 0.08, Star(0, 2.55, 0.8, 0.45, 5)).Lit()));
    }

    // ---- tools -------------------------------------------------------------------------------

    static void Tools(IDictionary<string, string> files)
    {
        // The X-ray scanner: a handle and a round window; its working picture is the green glow.
        Put(files, "tools/xray", new Drawing().Add(
            Box(-0.18, -1.5, 0.18, -0.5, "navy", 0.1),
            Circle(0, 0, 0.75, "purple").Lit(), Circle(0, 0, 0.52, "ink").AsDetail(),
            Line("lime", 0.06, V(-0.35, 0), V(-0.15, 0), V(-0.05, 0.25), V(0.08, -0.25), V(0.18, 0), V(0.35, 0)).AsFlat()));
        // The radius of 0.52 equals the dark window of the scanner, so at the same position the
        // glow fills the window and stays inside the purple rim. Being half transparent, it lets
        // the zigzag line show through.
        Put(files, "tools/xray-glow", new Drawing().Add(Circle(0, 0, 0.52, "lime").AsFlat().WithOpacity(0.45),
            Line("white", 0.05, Arc(0, 0, 0.4, 20, 160, 8)).AsFlat().WithOpacity(0.7)));
        // The plucker's two arms; its jaw is the tip that grips.
        Put(files, "tools/plucker", new Drawing().Add(
            Line("steel", 0.2, V(-0.15, 1.4), V(-0.05, -0.6)), Line("steel", 0.2, V(0.15, 1.4), V(0.05, -0.6)),
            Box(-0.35, 1.1, 0.35, 1.7, "orange", 0.2).Lit()));
        // Two mirrored fingers round x = 0 with a gap between them, kept apart from the arms as a
        // sprite of its own.
        Put(files, "tools/plucker-jaw", new Drawing().Add(
            Poly("darkgrey", 0.06, V(-0.25, 0.1), V(-0.05, 0.1), V(-0.02, -0.35), V(-0.18, -0.35)),
            Poly("darkgrey", 0.06, V(0.25, 0.1), V(0.05, 0.1), V(0.02, -0.35), V(0.18, -0.35))));
        // The arms and the grip use the same points as the plain plucker, so a jaw placed for one
        // fits the other; the line is just a little thicker.
        Put(files, "tools/steel-plucker", new Drawing().Add(
            Line("darkgrey", 0.22, V(-0.15, 1.4), V(-0.05, -0.6)), Line("darkgrey", 0.22, V(0.15, 1.4), V(0.05, -0.6)),
            Box(-0.35, 1.1, 0.35, 1.7, "red", 0.2).Lit(), Circle(0, 0.6, 0.16, "lemon").AsDetail()));
        // The roller brush in two frames: its bristles turn.
        for (int f = 0; f < 2; f++)
        {
            // The body swaps its two blues with the bristles between the frames, so the change is
            // visible even where the lines lie close together.
            var roller = new Drawing().Add(Box(-0.14, 2.0, 0.14, 2.5, "darkgrey", 0.05), Box(-0.75, -2.1, 0.75, 2.1, f == 0 ? "blue" : "sky", 0.4).Lit());
            for (int i = 0; i < 7; i++)
            {
                // The second frame moves the bristles by 0.3, half of their spacing, so switching
                // between the frames looks like turning.
                double y = -1.8 + i * 0.6 + f * 0.3;
                // Frame 0 draws seven lines, up to y = 1.8. In frame 1 the seventh would start at
                // 2.1, the very top of the roller, and rise beyond it, so it is left out and six
                // remain.
                if (y < 1.9) roller.Add(Line(f == 0 ? "sky" : "blue", 0.14, V(-0.65, y), V(0.65, y + 0.2)).AsFlat());
            }
            Put(files, $"tools/roller-{f}", roller);
        }
        // The spray bar that rides over the vehicle during the roller wash, with its nozzles.
        var bar = new Drawing().Add(Box(-4.6, -0.2, 4.6, 0.2, "steel", 0.18).Lit());
        // The 0.01 of slack keeps the last nozzle at 4.0 from being lost to rounding; nine nozzles
        // from -4 to 4 result. They reach 0.05 into the bar so that no gap shows.
        for (double x = -4.0; x <= 4.01; x += 1.0) bar.Add(Poly("darkgrey", 0.04, V(x - 0.15, -0.15), V(x + 0.15, -0.15), V(x + 0.08, -0.45), V(x - 0.08, -0.45)).AsDetail());
        bar.Add(Box(-0.3, 0.15, 0.3, 1.2, "lightgrey", 0.08));
        Put(files, "tools/spray-bar", bar);
        // Towels: a fluffy cloth in two colours (outside and inside).
        foreach (var (name, colour, stripe) in new[] { ("towel", "pink", "white"), ("towel-cab", "lime", "white") })
        {
            var towel = new Drawing().Add(Box(-0.8, -0.6, 0.8, 0.6, colour, 0.3).Lit());
            // Three stripes, at -0.5, 0 and 0.5. The limit of 0.6 lies well between the last one
            // and the next step at 1.0.
            for (double x = -0.5; x < 0.6; x += 0.5) towel.Add(Line(stripe, 0.1, V(x, -0.5), V(x, 0.5)).AsFlat().WithOpacity(0.7));
            Put(files, $"tools/{name}", towel);
        }
        // The blower: a fan housing with a nozzle; its working picture is the puff of air.
        Put(files, "tools/blower", new Drawing().Add(
            Line("darkgrey", 0.2, V(-0.3, -0.15), V(-0.75, -0.3)),
            Circle(0.2, 0, 0.6, "yellow").Lit(), Circle(0.2, 0, 0.32, "orange").AsDetail(),
            Box(0.1, -1.2, 0.4, -0.5, "navy", 0.1)));
        // The puffs lie to the left of the origin, from -1.6 outwards, so that air and blower can
        // share one position: the blower's nozzle ends at x = -0.75.
        var air = new Drawing();
        foreach (var (x, y, r) in new[] { (-1.8, -0.4, 0.18), (-2.3, -0.2, 0.22), (-2.2, -0.7, 0.15), (-2.8, -0.45, 0.26) })
            air.Add(Circle(x, y, r, "white").AsFlat().WithOpacity(0.8));
        air.Add(Line("white", 0.08, V(-1.6, -0.1), V(-3.0, 0.1)).AsFlat().WithOpacity(0.7), Line("white", 0.08, V(-1.6, -0.7), V(-3.0, -0.9)).AsFlat().WithOpacity(0.7));
        Put(files, "tools/blower-air", air);
        // The garage's petrol pump: idle and running faces, and its dial.
        Put(files, "tools/petrol-pump", new Drawing().Add(
            Box(-0.9, -2.0, 0.9, 1.8, "blue", 0.3).Lit(),
            Box(-1.05, -2.15, 1.05, -1.75, "navy", 0.12).AsDetail(),
            Box(-0.6, 0.55, 0.6, 1.45, "white", 0.14).AsDetail(),
            Box(0.9, -0.4, 1.2, 0.4, "darkgrey", 0.08),
            Poly("lemon", 0.08, Star(0, -1.15, 0.35, 0.45, 5)).AsDetail()));
        // This face and the running one use the same box, so swapping them doesn't shift the
        // display. The box centre lies at y = -0.15 and the pump's white window is centred on 1.0,
        // so a face placed 1.15 above the pump's centre fits with a margin of 0.05 all round.
        Put(files, "tools/pump-idle", new Drawing().Add(Box(-0.55, -0.55, 0.55, 0.25, "glass", 0.12).AsDetail(), Circle(0, -0.15, 0.15, "red").AsFlat()));
        Put(files, "tools/pump-running", new Drawing().Add(Box(-0.55, -0.55, 0.55, 0.25, "lime", 0.12).AsDetail(),
            Poly("white", 0.04, V(-0.15, -0.4), V(0.2, -0.15), V(-0.15, 0.1)).AsFlat()));
        // The needle starts at the origin and points up, so turning the sprite round its origin
        // swings it about the hub.
        Put(files, "tools/pump-dial", new Drawing().Add(Line("ink", 0.08, V(0, 0), V(0, 0.38)).AsFlat(), Circle(0, 0, 0.08, "ink").AsFlat()));
    }

    // ---- junk -------------------------------------------------------------------------------

    static void Junk(IDictionary<string, string> files)
    {
        Put(files, "junk/leaf", new Drawing().Add(Poly("lime", 0.15, V(-0.45, 0), V(0, 0.3), V(0.45, 0), V(0, -0.3)).Lit(), Line("darkgreen", 0.05, V(-0.45, 0), V(0.4, 0)).AsFlat()));
        // Has the green leaf's outline with other colours; a new leaf shape has to be entered in
        // both lines.
        Put(files, "junk/leaf-red", new Drawing().Add(Poly("orange", 0.15, V(-0.45, 0), V(0, 0.3), V(0.45, 0), V(0, -0.3)).Lit(), Line("darkred", 0.05, V(-0.45, 0), V(0.4, 0)).AsFlat()));
        Put(files, "junk/stick", new Drawing().Add(Line("brown", 0.16, V(-0.55, -0.1), V(0.5, 0.12)), Line("brown", 0.1, V(0.05, 0.02), V(0.25, 0.3))));
        Put(files, "junk/can", new Drawing().Add(Box(-0.22, -0.35, 0.22, 0.35, "red", 0.1).Lit(), Box(-0.22, -0.05, 0.22, 0.1, "white", 0.02).AsFlat()));
        Put(files, "junk/bottle", new Drawing().Add(Box(-0.18, -0.42, 0.18, 0.18, "teal", 0.12).Lit(), Box(-0.08, 0.15, 0.08, 0.42, "teal", 0.05), Box(-0.1, 0.38, 0.1, 0.48, "yellow", 0.03).AsDetail()));
        Put(files, "junk/paper", new Drawing().Add(Poly("white", 0.08, V(-0.35, -0.3), V(0.3, -0.35), V(0.38, 0.28), V(-0.3, 0.32)).Lit(),
            Line("grey", 0.05, V(-0.2, 0.1), V(0.2, 0.08)).AsFlat(), Line("grey", 0.05, V(-0.2, -0.1), V(0.15, -0.12)).AsFlat()));
        // A star with three points and shallow dents gives six corners, 60 degrees apart, at radii
        // of 0.22 and about 0.19. That is close to a hexagon and makes the bolt's head.
        Put(files, "junk/bolt", new Drawing().Add(Poly("grey", 0.05, Star(0, 0.2, 0.22, 0.87, 3, 0)).Lit(), Box(-0.07, -0.4, 0.07, 0.1, "steel", 0.03)));
        Put(files, "junk/toy", new Drawing().Add(Circle(0, 0, 0.3, "yellow").Lit(), Poly("red", 0.05, Star(0, 0, 0.18, 0.45, 5)).AsFlat()));
        Put(files, "junk/apple", new Drawing().Add(Circle(0, -0.02, 0.3, "red").Lit(), Line("brown", 0.06, V(0, 0.25), V(0.05, 0.4)).AsFlat(), Ellipse(0.14, 0.36, 0.1, 0.05, "green").AsFlat()));
    }

    // ---- stickers -------------------------------------------------------------------------------

    /// <summary>Five sets of five: stars, hearts, flames, flowers, and rims for the wheel.</summary>
    public static readonly string[] StickerColours = ["red", "orange", "yellow", "teal", "purple"];

    /// <summary>
    /// The index in a file name is the place in StickerColours, so reordering that list recolours
    /// stickers under their old names. The loop runs to a fixed 5: a shorter list would throw, and
    /// a sixth colour would be ignored until this count is raised.
    /// </summary>
    static void Stickers(IDictionary<string, string> files)
    {
        for (int i = 0; i < 5; i++)
        {
            string c = StickerColours[i];
            Put(files, $"stickers/star-{i}", new Drawing().Add(Poly(c, 0.08, Star(0, 0, 0.6, 0.45, 5)).Lit()));
            // The centre is lifted by 0.05, which puts the lower tip at 0.05 - 0.55 = -0.5.
            Put(files, $"stickers/heart-{i}", new Drawing().Add(Poly(c, 0.02, Heart(0, 0.05, 0.55)).Lit()));
            Put(files, $"stickers/flame-{i}", new Drawing().Add(
                Poly(c, 0.1, V(-0.6, -0.35), V(0.5, -0.35), V(0.7, 0.0), V(0.3, -0.05), V(0.45, 0.35), V(0.0, 0.05), V(-0.1, 0.45), V(-0.35, 0.0)).Lit(),
                Poly("lemon", 0.06, V(-0.35, -0.25), V(0.3, -0.25), V(0.1, 0.0)).AsFlat()));
            var flower = new Drawing();
            // Six petals stand 60 degrees apart at distance 0.33, so neighbouring centres are also
            // 0.33 apart. With a radius of 0.24 the petals overlap and leave no gaps.
            for (int k = 0; k < 6; k++) { double a = k * Math.PI / 3; flower.Add(Circle(0.33 * Math.Cos(a), 0.33 * Math.Sin(a), 0.24, c)); }
            // Comes after the petals to cover the middle, where their inner edges stop 0.09 short
            // of the centre.
            flower.Add(Circle(0, 0, 0.22, "lemon").AsDetail());
            Put(files, $"stickers/flower-{i}", flower);
            var rim = new Drawing().Add(Circle(0, 0, 0.8, "tyre"), Circle(0, 0, 0.5, c).Lit());
            // The added quarter turn sets the first of the five spokes upright. They end at 0.42,
            // inside the coloured rim of 0.5.
            for (int k = 0; k < 5; k++) { double a = k * Math.PI * 2 / 5 + Math.PI / 2; rim.Add(Line("white", 0.08, V(0, 0), V(0.42 * Math.Cos(a), 0.42 * Math.Sin(a))).AsFlat()); }
            rim.Add(Circle(0, 0, 0.14, "lightgrey").AsDetail());
            Put(files, $"stickers/rim-{i}", rim);
        }
        // An empty sticker spot: a dashed ring that says "something goes here".
        var spot = new Drawing();
        // Twelve dashes of 18 degrees in steps of 30 leave gaps of 12. Three steps per dash are
        // enough for such a short curve.
        for (int k = 0; k < 12; k++) spot.Add(Line("white", 0.08, Arc(0, 0, 0.5, k * 30, k * 30 + 18, 3)).AsFlat().WithOpacity(0.9));
        Put(files, "stickers/spot", spot);
    }

    // ---- interface -------------------------------------------------------------------------------

    static Drawing Button(string colour, params Shape[] icon)
    {
        // The faint arc from 200 to 340 degrees shades the lower edge of the disc. It lies beneath
        // the icon because the icon is added after it.
        var d = new Drawing().Add(Circle(0, 0, 0.8, colour).Lit(), Line("ink", 0.1, Arc(0, 0, 0.7, 200, 340, 12)).AsFlat().WithOpacity(0.18));
        foreach (var s in icon) d.Add(s.AsFlat());
        return d;
    }

    static void Interface(IDictionary<string, string> files)
    {
        const string W = "white";
        Put(files, "ui/button-lift", Button("orange", Poly(W, 0.08, V(-0.4, -0.05), V(0, 0.42), V(0.4, -0.05)), Box(-0.45, -0.4, 0.45, -0.2, W, 0.06)));
        // The lift icon turned upside down and then raised by 0.1: the tip at 0.42 becomes -0.42 +
        // 0.1 = -0.32. A change to one arrow needs the same sum for the other.
        Put(files, "ui/button-lift-down", Button("orange", Poly(W, 0.08, V(-0.4, 0.15), V(0, -0.32), V(0.4, 0.15)), Box(-0.45, 0.3, 0.45, 0.5, W, 0.06)));
        Put(files, "ui/button-skip", Button("purple", Poly(W, 0.06, V(-0.4, 0.32), V(0.1, 0), V(-0.4, -0.32)), Box(0.18, -0.32, 0.38, 0.32, W, 0.05)));
        Put(files, "ui/button-shower", Button("blue", Box(-0.4, 0.25, 0.4, 0.45, W, 0.08), Circle(-0.25, -0.05, 0.08, W), Circle(0.0, -0.15, 0.08, W), Circle(0.25, -0.05, 0.08, W), Circle(-0.12, -0.35, 0.07, W), Circle(0.12, -0.35, 0.07, W)));
        // The stripes take the disc's pink so that they look cut out of the white towel; the
        // window of the inside button and the fuel button's display work the same way, so the
        // colour is given twice.
        Put(files, "ui/button-towel", Button("pink", Box(-0.4, -0.3, 0.4, 0.3, W, 0.12), Line("pink", 0.08, V(-0.15, -0.25), V(-0.15, 0.25)), Line("pink", 0.08, V(0.15, -0.25), V(0.15, 0.25))));
        Put(files, "ui/button-blower", Button("yellow", Circle(0.1, 0, 0.3, W), Line(W, 0.14, V(-0.15, 0), V(-0.5, -0.1)), Circle(0.1, 0, 0.12, "yellow")));
        Put(files, "ui/button-pump", Button("teal", Circle(0, 0.05, 0.32, W), Box(-0.08, -0.45, 0.08, -0.2, W, 0.04)));
        Put(files, "ui/button-dent", Button("red", Box(-0.35, 0.05, 0.35, 0.35, W, 0.08), Box(-0.07, -0.45, 0.07, 0.1, W, 0.04)));
        Put(files, "ui/button-inside", Button("green", Box(-0.45, -0.3, 0.45, 0.3, W, 0.1), Box(-0.32, -0.05, 0.32, 0.2, "green", 0.06), Circle(-0.22, -0.3, 0.1, W), Circle(0.22, -0.3, 0.1, W)));
        Put(files, "ui/button-fuel", Button("red", Box(-0.3, -0.4, 0.2, 0.35, W, 0.08), Box(-0.2, 0.05, 0.1, 0.25, "red", 0.04), Line(W, 0.09, V(0.2, 0.2), V(0.4, 0.05), V(0.4, -0.3))));
        // One line through three points makes the tick, with its corner at the lowest one, (-0.1,
        // -0.25).
        Put(files, "ui/button-done", Button("green", Line(W, 0.2, V(-0.35, 0.02), V(-0.1, -0.25), V(0.38, 0.28))));
        Put(files, "ui/button-learn", Button("purple", Poly(W, 0.04, Star(0, 0, 0.42, 0.45, 5))));
        Put(files, "ui/tab", new Drawing().Add(Box(-0.7, -0.5, 0.7, 0.5, "cream", 0.3), Box(-0.55, -0.35, 0.55, 0.35, "white", 0.2).AsFlat().WithOpacity(0.6)));
        Put(files, "ui/sticker-grid", new Drawing().Add(Box(-1.5, -3.3, 1.5, 3.3, "cream", 0.4), Box(-1.3, -3.1, 1.3, 3.1, "white", 0.3).AsFlat().WithOpacity(0.6)));
        // Price tags: one, two and three coins.
        for (int n = 1; n <= 3; n++)
        {
            // The right side runs to a point at 1.25, and the small white circle near it is the
            // hole for a string.
            var tag = new Drawing().Add(Poly("yellow", 0.2, V(-1.2, 0.55), V(0.8, 0.55), V(1.25, 0), V(0.8, -0.55), V(-1.2, -0.55)).Lit(), Circle(0.85, 0, 0.1, "white").AsDetail());
            // Coins fill up from the left at -0.75, -0.25 and 0.25, so the first stays in place
            // whatever the price. Their radius of 0.22 leaves a gap of 0.06. A fourth would land
            // at 0.75, on top of the hole at 0.85, so higher prices need a longer tag.
            for (int k = 0; k < n; k++)
                tag.Add(Circle(-0.75 + k * 0.5, 0, 0.22, "orange").AsDetail(), Poly("lemon", 0.02, Star(-0.75 + k * 0.5, 0, 0.13, 0.45, 5)).AsFlat());
            Put(files, $"ui/price-tag-{n}", tag);
        }
    }
}
