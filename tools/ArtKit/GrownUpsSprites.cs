namespace BoltBubbles.ArtKit;

/// <summary>The grown-ups' pieces: the corner's button and icons, the gate's keys, the house adverts' strip and badge.</summary>
public static class GrownUpsSprites
{
    static Vec V(double x, double y) => new(x, y);

    static Vec[] Arc(double cx, double cy, double r, double a0, double a1, int n = 12) =>
        Enumerable.Range(0, n + 1).Select(i => a0 + (a1 - a0) * i / n)
            .Select(a => V(cx + r * Math.Cos(a * Math.PI / 180), cy + r * Math.Sin(a * Math.PI / 180))).ToArray();

    static Drawing Round(string colour, params Shape[] icon)
    {
        var d = new Drawing().Add(Shape.Circle(0, 0, 0.8, colour).Lit(), Shape.Line("ink", 0.1, Arc(0, 0, 0.7, 200, 340, 12)).AsFlat().WithOpacity(0.18));
        foreach (var s in icon) d.Add(s.AsFlat());
        return d;
    }

    public static void Generate(IDictionary<string, string> files)
    {
        const string W = "white";
        // A padlock: the grown-ups' corner is locked for little fingers.
        files["ui/button-grown-ups.svg"] = Round("steel",
            Shape.Line(W, 0.14, Arc(0, 0.08, 0.24, 0, 180, 10)), Shape.Box(-0.38, -0.45, 0.38, 0.1, W, 0.1),
            Shape.Circle(0, -0.15, 0.08, "steel"), Shape.Box(-0.03, -0.34, 0.03, -0.16, "steel", 0.02)).ToSvg();
        // A blank key of the gate's keypad; its number is written on it.
        files["ui/key.svg"] = new Drawing().Add(Shape.Circle(0, 0, 0.7, "sky").Lit()).ToSvg();
        // A white dot, tinted by the code (the gate's progress).
        files["ui/dot.svg"] = new Drawing().Add(Shape.Circle(0, 0, 0.3, "white")).ToSvg();
        // A small round handle for the volume sliders.
        files["ui/knob.svg"] = new Drawing().Add(Shape.Circle(0, 0, 0.4, "yellow").Lit()).ToSvg();
        // A shield with a tick: the consent questions.
        files["ui/button-consent.svg"] = Round("teal",
            Shape.Poly(W, 0.06, V(-0.38, 0.38), V(0, 0.5), V(0.38, 0.38), V(0.32, -0.1), V(0, -0.48), V(-0.32, -0.1)),
            Shape.Line("teal", 0.12, V(-0.17, 0.02), V(-0.03, -0.13), V(0.2, 0.17))).ToSvg();
        // A magnifying glass: the ads inspector.
        files["ui/button-ad-viewer.svg"] = Round("purple",
            Shape.Line(W, 0.12, Arc(-0.08, 0.08, 0.26, 0, 360, 20)), Shape.Line(W, 0.16, V(0.12, -0.12), V(0.4, -0.4))).ToSvg();
        // The banner: a thin cream strip with rounded ends and a yellow line, across the middle of the top edge.
        files["ui/banner.svg"] = new Drawing { Frame = new Rect(-5.6, -0.2, 5.6, 0.2) }.Add(
            Shape.Box(-5.6, -0.2, 5.6, 0.2, "cream", 0.2).AsFlat(), Shape.Line("yellow", 0.04, V(-5.35, -0.17), V(5.35, -0.17)).AsFlat()).ToSvg();
        // The "advert" badge of the house cards.
        files["ui/ad-badge.svg"] = new Drawing().Add(Shape.Box(-3.6, -0.55, 3.6, 0.55, "yellow", 0.55)).ToSvg();
        // A wide answer button of the consent form.
        files["ui/pill.svg"] = new Drawing().Add(Shape.Box(-4.1, -0.65, 4.1, 0.65, "yellow", 0.65).Lit()).ToSvg();
        // A big card for the house adverts and the grown-ups' screens.
        files["ui/card.svg"] = Card(14, 9.1);
        // The parent gate's card, taller for its keypad.
        files["ui/card-tall.svg"] = Card(10, 9.6);
    }

    static string Card(double w, double h)
    {
        double x = w / 2, y = h / 2;
        return new Drawing().Add(Shape.Box(-x, -y, x, y, "cream", 0.5),
            Shape.Box(-x + 0.3, -y + 0.3, x - 0.3, y - 0.3, "white", 0.35).AsFlat().WithOpacity(0.55)).ToSvg();
    }
}
