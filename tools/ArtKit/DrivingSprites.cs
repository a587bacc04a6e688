namespace BoltBubbles.ArtKit;

/// <summary>
/// The driving levels: the track's ground pieces, pickups, distance signs, the finish flag, the big pedals,
/// and the layered landscapes behind each level (sky, far hills, near hills), one theme per level.
/// </summary>
public static class DrivingSprites
{
    static Vec V(double x, double y) => new(x, y);

    /// <summary>Level themes: sky, horizon haze, far hills, near hills, accent (flowers, rocks).</summary>
    public static readonly (string Name, string Sky, string Haze, string Far, string Near, string Accent)[] Themes =
    [
        ("meadow", "#8FDBFF", "#C9F0FF", "#9BE07A", "#5CCB5F", "#FF7DB8"),
        ("desert", "#FFD9A0", "#FFF0CC", "#F2B36B", "#E09148", "#3CC46A"),
        ("snow", "#A9D8FF", "#E8F6FF", "#D7E9F7", "#BFD8EE", "#3D8BFF"),
        ("autumn", "#FFC8A8", "#FFE7D1", "#E8925A", "#C96A3A", "#FFC83A"),
        ("evening", "#9A8CF2", "#F4B8D8", "#7A68C9", "#5A4BA6", "#FFE766"),
    ];

    public static void Generate(IDictionary<string, string> files)
    {
        // A plain white square: tinted by the scene for the ground below the grass.
        files["driving/block.svg"] = new Drawing { Frame = new Rect(-0.5, -0.5, 0.5, 0.5) }.Add(Shape.Box(-0.5, -0.5, 0.5, 0.5, "white", 0).AsFlat()).ToSvg();
        // The grass edge of the track: one unit long, its top at y = 0, stretched along each piece.
        // Grass on the green landscapes, sand in the desert, snow on the snowy hills.
        foreach (var (name, deep, mid, top) in new[]
        {
            ("grass", "#2E9E52", "#3CC46A", "#8BE04E"),
            ("sand", "#D9A65E", "#EDC47E", "#FBE3A8"),
            ("snow", "#B9CDE6", "#E3EEFA", "#FFFFFF"),
        })
            files[$"driving/{name}.svg"] = new Drawing { Frame = new Rect(-0.5, -0.45, 0.5, 0.05) }.Add(
                Shape.Box(-0.5, -0.45, 0.5, 0.05, deep, 0).AsFlat(),
                Shape.Box(-0.5, -0.3, 0.5, 0.05, mid, 0).AsFlat(),
                Shape.Box(-0.5, -0.05, 0.5, 0.05, top, 0).AsFlat()).ToSvg();

        // Pickups.
        var can = new Drawing().Add(
            Shape.Box(-0.42, -0.55, 0.42, 0.42, "red", 0.14).Lit(),
            Shape.Box(-0.2, 0.38, 0.08, 0.6, "darkgrey", 0.06),
            Shape.Line("darkred", 0.1, V(-0.3, 0.15), V(0.3, -0.35)).AsFlat(),
            Shape.Line("darkred", 0.1, V(-0.3, -0.35), V(0.3, 0.15)).AsFlat(),
            Shape.Box(0.12, 0.42, 0.36, 0.56, "yellow", 0.05).AsDetail());
        files["driving/fuel-can.svg"] = can.ToSvg();

        // A distance sign: a post and a board the number is written on.
        files["driving/sign.svg"] = new Drawing().Add(
            Shape.Box(-0.1, -1.6, 0.1, 0.4, "brown", 0.05),
            Shape.Box(-0.95, 0.0, 0.95, 0.95, "cream", 0.2).Lit(),
            Shape.Box(-0.8, 0.08, 0.8, 0.16, "orange", 0.04).AsFlat()).ToSvg();

        var flag = FinishFlag();
        files["driving/finish-flag.svg"] = flag.ToSvg();

        // The big pedals: gas (green, arrow right) and brake (red, bars).
        files["ui/pedal-gas.svg"] = Pedal("green", Shape.Poly("white", 0.08, V(-0.35, 0.55), V(0.5, 0), V(-0.35, -0.55)).AsDetail());
        files["ui/pedal-brake.svg"] = Pedal("red", Shape.Poly("white", 0.08, V(0.35, 0.55), V(-0.5, 0), V(0.35, -0.55)).AsDetail());
        // Gauge icons.
        files["ui/icon-fuel.svg"] = new Drawing().Add(
            Shape.Box(-0.32, -0.4, 0.32, 0.3, "red", 0.1).Lit(),
            Shape.Box(-0.14, 0.26, 0.06, 0.42, "darkgrey", 0.04)).ToSvg();
        files["ui/icon-flag.svg"] = new Drawing().Add(
            Shape.Box(-0.36, -0.45, -0.26, 0.45, "steel", 0.03),
            Shape.Box(-0.26, -0.05, 0.4, 0.45, "white", 0.05),
            Shape.Box(-0.26, 0.2, 0.07, 0.45, "ink", 0).AsFlat(),
            Shape.Box(0.07, -0.05, 0.4, 0.2, "ink", 0).AsFlat()).ToSvg();

        files["driving/sun.svg"] = new Drawing().Add(Shape.Circle(0, 0, 1.9, "lemon").AsFlat().WithOpacity(0.35), Shape.Circle(0, 0, 1.4, "lemon").AsFlat()).ToSvg();

        foreach (var theme in Themes)
            Landscape(files, theme, flag);
    }

    /// <summary>The finish flag: a tall pole with a chequered flag.</summary>
    static Drawing FinishFlag()
    {
        var flag = new Drawing().Add(Shape.Box(-0.09, -3.2, 0.09, 0.6, "steel", 0.06), Shape.Circle(0, 0.62, 0.16, "gold"));
        flag.Add(Shape.Box(0.09, -0.9, 2.3, 0.45, "white", 0.08));
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 5; col++)
                if ((row + col) % 2 == 0)
                    flag.Add(Shape.Box(0.15 + col * 0.42, -0.85 + row * 0.42, 0.15 + (col + 1) * 0.42, -0.85 + (row + 1) * 0.42, "ink", 0).AsFlat());
        return flag;
    }

    /// <summary>How the level carousels' cards show their levels: the window, and what is seen through it.</summary>
    public static class Card
    {
        /// <summary>The window's size in units (the card's picture, centred on the card).</summary>
        public const double Width = 8.4, Height = 5;

        /// <summary>The landscape's scale in the window, and where its far and near hills' centres sit in the landscape's units (the sky's is the window's).</summary>
        public const double View = 0.42, FarY = -5.2, NearY = -7.4;

        /// <summary>The finish flag's centre and scale on the card.</summary>
        public const double FlagX = 3, FlagY = -0.6, FlagScale = 0.6;

        /// <summary>A helicopter level's card: where the sky tile's centre sits, and how it is stretched.</summary>
        public const double CopterSkyY = 0.12, CopterSkyScaleX = 0.3, CopterSkyScaleY = 0.48;
    }

    /// <summary>
    /// A level's card picture: its sky, far and near hills at the card's scale with the finish flag, cut to the
    /// card's window. One picture of the window's size instead of three whole landscapes shown small inside a mask:
    /// the carousel holds about a seventh of the pixels, and draws no mask.
    /// </summary>
    static string CardPicture(Drawing sky, Drawing far, Drawing near, Drawing flag)
    {
        var frame = new Rect(-Card.Width / 2, -Card.Height / 2, Card.Width / 2, Card.Height / 2);
        return Drawing.Document(frame, sb =>
        {
            // Each layer's centre (its pivot in the game) placed where the card puts it; SVG y runs down.
            foreach (var (layer, y) in new[] { (sky, 0.0), (far, Card.FarY), (near, Card.NearY) })
                Placed(sb, layer, 0, y * Card.View, Card.View);
            Placed(sb, flag, Card.FlagX, Card.FlagY, Card.FlagScale);
        });
    }

    /// <summary>
    /// A drawing as the game shows its sprite: its own document (so cut to its frame, as its sprite is) with its
    /// centre at (<paramref name="x"/>, <paramref name="y"/>) units, scaled.
    /// </summary>
    internal static void Placed(System.Text.StringBuilder sb, Drawing d, double x, double y, double scale) => Placed(sb, d, x, y, scale, scale);

    /// <summary>As above, stretched by <paramref name="sx"/> across and <paramref name="sy"/> up.</summary>
    internal static void Placed(System.Text.StringBuilder sb, Drawing d, double x, double y, double sx, double sy)
    {
        // The drawing's own viewBox, pixel-rounded as its file's; the game pivots its sprite at that box's centre.
        var b = d.Bounds;
        double vx = Math.Round(b.X0 * 100), vy = Math.Round(-b.Y1 * 100), vw = Math.Round(b.Width * 100), vh = Math.Round(b.Height * 100);
        double w = vw * sx, h = vh * sy;
        // Adding 0 turns a negative zero into "0".
        double left = x * 100 - w / 2 + 0.0, top = -y * 100 - h / 2 + 0.0;
        sb.Append(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"<svg x=\"{left:0.###}\" y=\"{top:0.###}\" width=\"{w:0.###}\" height=\"{h:0.###}\" viewBox=\"{vx} {vy} {vw} {vh}\" preserveAspectRatio=\"none\">\n"));
        d.Emit(sb);
        sb.Append("</svg>\n");
    }

    static string Pedal(string colour, params Shape[] mark)
    {
        var d = new Drawing().Add(Shape.Box(-0.9, -1.2, 0.9, 1.2, colour, 0.4).Lit(), Shape.Box(-0.7, -1.0, 0.7, -0.75, "white", 0.1).AsFlat().WithOpacity(0.35),
            Shape.Box(-0.7, 0.75, 0.7, 1.0, "white", 0.1).AsFlat().WithOpacity(0.35));
        d.Add(mark);
        return d.ToSvg();
    }

    /// <summary>
    /// Three layers 20 units wide that repeat side by side: the sky (with sun and clouds), far hills and near
    /// hills. Their edges meet at the same height so the tiles join without a seam.
    /// </summary>
    static void Landscape(IDictionary<string, string> files, (string Name, string Sky, string Haze, string Far, string Near, string Accent) t, Drawing flag)
    {
        const double W = 10;
        var sky = new Drawing { Frame = new Rect(-W, -9, W, 9) }.Add(
            Shape.Box(-W, -9, W, 9, t.Sky, 0).AsFlat(),
            Shape.Box(-W, -9, W, -1.5, t.Haze, 0).AsFlat().WithOpacity(0.8));
        foreach (var (x, y, k) in new[] { (-7.0, 5.0, 1.3), (-1.0, 6.8, 0.9), (8.2, 3.6, 0.8) })
            foreach (var (dx, dy, r) in new[] { (-0.6, 0.0, 0.45), (0.0, 0.25, 0.6), (0.6, 0.0, 0.45), (0.0, -0.15, 0.45) })
                sky.Add(Shape.Circle(x + dx * k, y + dy * k, r * k, "white").AsFlat().WithOpacity(0.95));
        files[$"bg/drive-{t.Name}-sky.svg"] = sky.ToSvg();

        var far = Hills(W, t.Far, 2.2, 2, 0.0, t.Name == "snow" ? "white" : null);
        files[$"bg/drive-{t.Name}-far.svg"] = far.ToSvg();
        var near = Hills(W, t.Near, 1.6, 2, 1.3, null);
        // A few trees, cacti or rocks on the near hills.
        for (int i = 0; i < 2; i++)
        {
            double x = -W + 4 + i * 9.1;
            double y = HillY(x, W, 1.6, 2, 1.3) - 0.1;
            if (t.Name == "desert")
                near.Add(Shape.Box(x - 0.22, y, x + 0.22, y + 2.0, t.Accent, 0.2), Shape.Box(x - 0.8, y + 0.8, x - 0.4, y + 1.6, t.Accent, 0.18), Shape.Box(x - 0.8, y + 0.8, x, y + 1.1, t.Accent, 0.1));
            else if (t.Name == "snow")
                near.Add(Shape.Poly("#23975A", 0.1, V(x - 1.0, y + 0.4), V(x + 1.0, y + 0.4), V(x, y + 2.8)), Shape.Poly("white", 0.05, V(x - 0.45, y + 1.8), V(x + 0.45, y + 1.8), V(x, y + 2.8)).AsDetail());
            else
                near.Add(Shape.Box(x - 0.15, y, x + 0.15, y + 1.4, "brown", 0.05), Shape.Circle(x, y + 1.9, 0.85, t.Name == "autumn" ? "orange" : t.Name == "evening" ? "#3A2F7A" : "darkgreen"),
                    Shape.Circle(x - 0.25, y + 2.15, 0.3, t.Accent).AsFlat().WithOpacity(0.6));
        }
        files[$"bg/drive-{t.Name}-near.svg"] = near.ToSvg();
        files[$"bg/drive-{t.Name}-card.svg"] = CardPicture(sky, far, near, flag);
    }

    /// <summary>The hills' top line: whole waves across the tile, so its two ends meet.</summary>
    static double HillY(double x, double w, double amp, int waves, double phase) =>
        amp * Math.Sin((x + w) / (2 * w) * waves * 2 * Math.PI + phase) * 0.6 + amp * 0.4 * Math.Sin((x + w) / (2 * w) * waves * 4 * Math.PI);

    static Drawing Hills(double w, string fill, double amp, int waves, double phase, string? caps)
    {
        var pts = new List<Vec> { V(-w, -12) };
        for (int i = 0; i <= 80; i++)
        {
            double x = -w + i * (2 * w / 80);
            pts.Add(V(x, HillY(x, w, amp, waves, phase)));
        }
        pts.Add(V(w, -12));
        var d = new Drawing { Frame = new Rect(-w, -12, w, 3) }.Add(Shape.Poly(fill, 0, pts.ToArray()).AsFlat());
        if (caps != null)
            for (int i = 0; i < waves; i++)
            {
                double x = -w + (i + 0.18) * (2 * w / waves);
                double y = HillY(x, w, amp, waves, phase);
                d.Add(Shape.Ellipse(x, y - 0.15, 1.1, 0.4, caps).AsFlat().WithOpacity(0.9));
            }
        return d;
    }
}
