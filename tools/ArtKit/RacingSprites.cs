namespace BoltBubbles.ArtKit;

/// <summary>The racing menu's pieces: lock, coin, price tag, upgrade segments, toggles, the track icons and the level pictures.</summary>
public static class RacingSprites
{
    static Vec V(double x, double y) => new(x, y);

    static Vec[] Arc(double cx, double cy, double r, double a0, double a1, int n = 12) =>
        Enumerable.Range(0, n + 1).Select(i => a0 + (a1 - a0) * i / n)
            .Select(a => V(cx + r * Math.Cos(a * Math.PI / 180), cy + r * Math.Sin(a * Math.PI / 180))).ToArray();

    static Vec[] Star(double cx, double cy, double r, double inner = 0.45, int points = 5) =>
        Enumerable.Range(0, points * 2).Select(i =>
        {
            double a = (90 + i * 180.0 / points) * Math.PI / 180;
            double rr = i % 2 == 0 ? r : r * inner;
            return V(cx + rr * Math.Cos(a), cy + rr * Math.Sin(a));
        }).ToArray();

    /// <summary>A round button in a colour with a white icon on it.</summary>
    static string Round(string colour, params Shape[] icon)
    {
        var d = new Drawing().Add(Shape.Circle(0, 0, 0.8, colour).Lit(), Shape.Line("ink", 0.1, Arc(0, 0, 0.7, 200, 340, 12)).AsFlat().WithOpacity(0.18));
        foreach (var s in icon) d.Add(s.AsFlat());
        return d.ToSvg();
    }

    public static void Generate(IDictionary<string, string> files)
    {
        const string W = "white";
        // A fat golden padlock over what is not bought yet.
        files["racing/lock.svg"] = new Drawing().Add(
            Shape.Line("steel", 0.2, Arc(0, 0.12, 0.34, 0, 180, 12).Prepend(V(0.34, -0.1)).Append(V(-0.34, -0.1)).ToArray()),
            Shape.Box(-0.55, -0.7, 0.55, 0.1, "gold", 0.16).Lit(),
            Shape.Circle(0, -0.25, 0.11, "brown").AsFlat(), Shape.Box(-0.045, -0.52, 0.045, -0.28, "brown", 0.03).AsFlat()).ToSvg();
        // A coin with a star, for balances and prices.
        files["racing/coin.svg"] = new Drawing().Add(Shape.Circle(0, 0, 0.5, "gold").Lit(),
            Shape.Circle(0, 0, 0.36, "yellow").AsFlat(), Shape.Poly("gold", 0.02, Star(0, -0.01, 0.25)).AsFlat()).ToSvg();
        // The price tag under a locked item: a cream pill with room for a coin and a number.
        files["racing/price-tag.svg"] = new Drawing().Add(Shape.Box(-1.4, -0.38, 1.4, 0.38, "cream", 0.38)).ToSvg();
        // The balance's plate at the top of every page.
        files["racing/coin-plate.svg"] = new Drawing().Add(Shape.Box(-2, -0.45, 2, 0.45, "navy", 0.45).Lit()).ToSvg();
        // One segment of an upgrade bar (white; the page tints it).
        files["racing/bar-segment.svg"] = new Drawing().Add(Shape.Box(-0.3, -0.22, 0.3, 0.22, W, 0.12).AsFlat()).ToSvg();
        // The card that holds a car or a level.
        files["racing/item-card.svg"] = new Drawing().Add(Shape.Box(-1.8, -1.5, 1.8, 1.5, "cream", 0.35),
            Shape.Box(-1.6, -1.3, 1.6, 1.3, W, 0.25).AsFlat().WithOpacity(0.6)).ToSvg();
        // The shade over a card whose item is locked.
        files["racing/card-shade.svg"] = new Drawing().Add(Shape.Box(-1.8, -1.5, 1.8, 1.5, "ink", 0.35).AsFlat().WithOpacity(0.45)).ToSvg();
        // A wide row of the upgrade and settings pages.
        files["racing/row.svg"] = new Drawing().Add(Shape.Box(-6, -0.6, 6, 0.6, "cream", 0.6),
            Shape.Box(-5.85, -0.45, 5.85, 0.45, W, 0.45).AsFlat().WithOpacity(0.5)).ToSvg();
        // Toggles: off is a grey pill with the knob left, on a green pill with the knob right (drawn over off).
        files["racing/toggle-off.svg"] = new Drawing().Add(Shape.Box(-0.9, -0.45, 0.9, 0.45, "grey", 0.45), Shape.Circle(-0.45, 0, 0.34, W).Lit()).ToSvg();
        files["racing/toggle-on.svg"] = new Drawing().Add(Shape.Box(-0.9, -0.45, 0.9, 0.45, "green", 0.45), Shape.Circle(0.45, 0, 0.34, W).Lit()).ToSvg();
        // A choice button of the settings (resolution, quality): a small pill.
        files["racing/choice.svg"] = new Drawing().Add(Shape.Box(-1.1, -0.45, 1.1, 0.45, "sky", 0.45).Lit()).ToSvg();
        // The ring around the choice the store holds.
        files["racing/choice-ring.svg"] = new Drawing().Add(Shape.Box(-1.25, -0.6, 1.25, 0.6, "gold", 0.6).AsFlat(),
            Shape.Box(-1.1, -0.45, 1.1, 0.45, "cream", 0.45).AsFlat()).ToSvg();
        // The buy button of a track: a green pill with a plus.
        files["racing/button-buy.svg"] = new Drawing().Add(Shape.Box(-1.3, -0.5, 1.3, 0.5, "green", 0.5).Lit()).ToSvg();

        // Track icons.
        files["racing/icon-engine.svg"] = Round("red",
            Shape.Box(-0.38, -0.28, 0.38, 0.22, W, 0.06), Shape.Box(-0.2, 0.22, 0.2, 0.4, W, 0.04), Shape.Box(-0.5, -0.1, -0.38, 0.08, W, 0.02),
            Shape.Box(0.38, -0.16, 0.5, 0.1, W, 0.02), Shape.Circle(0, -0.03, 0.1, "red"));
        files["racing/icon-suspension.svg"] = Round("purple",
            Shape.Line(W, 0.1, V(-0.25, 0.42), V(0.25, 0.3), V(-0.25, 0.15), V(0.25, 0), V(-0.25, -0.15), V(0.25, -0.3)),
            Shape.Box(-0.35, -0.46, 0.35, -0.34, W, 0.05));
        files["racing/icon-fuel.svg"] = Round("orange",
            Shape.Box(-0.3, -0.42, 0.26, 0.3, W, 0.08), Shape.Poly(W, 0.02, V(0.05, 0.3), V(0.26, 0.3), V(0.26, 0.45), V(0.12, 0.45)),
            Shape.Box(-0.16, -0.1, 0.12, 0.12, "orange", 0.04));
        files["racing/icon-speed.svg"] = Round("blue",
            Shape.Line(W, 0.12, Arc(0, -0.12, 0.42, 0, 180, 14)), Shape.Line(W, 0.1, V(0, -0.12), V(0.26, 0.18)), Shape.Circle(0, -0.12, 0.1, W));
        files["racing/icon-helper.svg"] = Round("teal",
            Shape.Line(W, 0.1, Arc(0, 0, 0.36, 0, 360, 20)), Shape.Circle(0, 0, 0.12, W),
            Shape.Line(W, 0.08, V(0, 0.12), V(0, 0.36)), Shape.Line(W, 0.08, V(-0.1, -0.06), V(-0.3, -0.2)), Shape.Line(W, 0.08, V(0.1, -0.06), V(0.3, -0.2)));
        // Settings icons.
        files["racing/icon-music.svg"] = Round("pink",
            Shape.Circle(-0.2, -0.28, 0.14, W), Shape.Circle(0.24, -0.18, 0.14, W),
            Shape.Line(W, 0.08, V(-0.08, -0.28), V(-0.08, 0.36), V(0.36, 0.46), V(0.36, -0.18)));
        files["racing/icon-distance.svg"] = Round("green",
            Shape.Line(W, 0.08, V(-0.3, -0.45), V(-0.3, 0.42)),
            Shape.Poly(W, 0.02, V(-0.26, 0.42), V(0.36, 0.42), V(0.36, 0), V(-0.26, 0)),
            Shape.Box(-0.11, 0.21, 0.05, 0.42, "green", 0), Shape.Box(0.05, 0, 0.21, 0.21, "green", 0), Shape.Box(-0.26, 0, -0.11, 0.21, "green", 0));
        files["racing/icon-coin-sound.svg"] = Round("yellow",
            Shape.Circle(-0.14, 0, 0.26, W), Shape.Circle(-0.14, 0, 0.15, "yellow"),
            Shape.Line(W, 0.07, Arc(0.05, 0, 0.36, -40, 40, 6)), Shape.Line(W, 0.07, Arc(0.05, 0, 0.52, -35, 35, 6)));
        files["racing/icon-screen.svg"] = Round("navy",
            Shape.Box(-0.45, -0.18, 0.45, 0.38, W, 0.06), Shape.Box(-0.36, -0.1, 0.36, 0.3, "sky", 0.03), Shape.Box(-0.2, -0.38, 0.2, -0.3, W, 0.03),
            Shape.Box(-0.05, -0.32, 0.05, -0.16, W, 0));
        files["racing/icon-quality.svg"] = Round("gold", Shape.Poly(W, 0.04, Star(0, -0.02, 0.44)));
        // Buttons of the pages.
        files["racing/button-settings.svg"] = Round("steel", Gear(W, 0.44, 0.3), Shape.Circle(0, 0, 0.13, "steel"));
        files["racing/button-video.svg"] = Round("red",
            Shape.Box(-0.45, -0.3, 0.45, 0.32, W, 0.1), Shape.Poly("red", 0.02, V(-0.12, -0.16), V(-0.12, 0.18), V(0.18, 0.01)));
        files["racing/button-racing.svg"] = Round("red",
            Shape.Line(W, 0.08, V(-0.34, -0.48), V(-0.34, 0.44)),
            Shape.Poly(W, 0.02, V(-0.3, 0.44), V(0.42, 0.44), V(0.42, -0.04), V(-0.3, -0.04)),
            Shape.Box(-0.12, 0.2, 0.06, 0.44, "ink", 0), Shape.Box(0.24, 0.2, 0.42, 0.44, "ink", 0),
            Shape.Box(0.06, -0.04, 0.24, 0.2, "ink", 0), Shape.Box(-0.3, -0.04, -0.12, 0.2, "ink", 0));
        files["racing/button-upgrade.svg"] = Round("orange",
            Shape.Line(W, 0.16, V(-0.3, -0.3), V(0.18, 0.18)), Shape.Line(W, 0.12, Arc(0.22, 0.22, 0.2, -60, 200, 10)));

        // Level pictures: a hill road under its own sky, with the level's colours.
        (string Sky, string Hill, string Far, string Sun)[] levels =
        [
            ("sky", "green", "lime", "yellow"),
            ("lemon", "tan", "orange", "orange"),
            ("lightgrey", "white", "sky", "yellow"),
            ("sky", "orange", "brown", "yellow"),
            ("purple", "navy", "blue", "pink"),
        ];
        for (int n = 0; n < levels.Length; n++)
        {
            var (sky, hill, far, sun) = levels[n];
            files[$"racing/level-{n}.svg"] = new Drawing { Frame = new Rect(-1.6, -1.1, 1.6, 1.1) }.Add(
                Shape.Box(-1.6, -1.1, 1.6, 1.1, sky, 0.25).AsFlat(),
                Shape.Circle(0.9, 0.55, 0.28, sun).AsFlat(),
                Shape.Ellipse(-0.8, -0.7, 1.3, 0.9, far).AsFlat(),
                Shape.Ellipse(0.9, -0.9, 1.4, 0.8, hill).AsFlat(),
                Shape.Line("darkgrey", 0.12, V(-1.5, -0.75), V(-0.8, -0.45), V(-0.1, -0.62), V(0.6, -0.35), V(1.5, -0.55)).AsFlat(),
                Shape.Line("white", 0.025, V(-1.5, -0.75), V(-0.8, -0.45), V(-0.1, -0.62), V(0.6, -0.35), V(1.5, -0.55)).AsFlat().WithOpacity(0.8)).ToSvg();
        }
    }

    static Shape Gear(string fill, double outer, double inner, int teeth = 8)
    {
        var pts = new List<Vec>();
        for (int i = 0; i < teeth * 2; i++)
        {
            double a0 = i * Math.PI / teeth, a1 = (i + 1) * Math.PI / teeth;
            double r = i % 2 == 0 ? outer : inner;
            pts.Add(V(r * Math.Cos(a0), r * Math.Sin(a0)));
            pts.Add(V(r * Math.Cos(a1), r * Math.Sin(a1)));
        }
        return Shape.Poly(fill, 0.02, pts.ToArray());
    }
}
