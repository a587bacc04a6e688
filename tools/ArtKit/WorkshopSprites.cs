namespace BoltBubbles.ArtKit;

/// <summary>The workshop's fixtures: the lift, the sponge brush on its rail, the parts tray and the fade layer.</summary>
public static class WorkshopSprites
{
    static Vec V(double x, double y) => new(x, y);

    public static void Generate(IDictionary<string, string> files)
    {
        // The lift platform: a steel slab with hazard stripes; its top edge is at y = 0.
        var lift = new Drawing().Add(Shape.Box(-4.6, -0.5, 4.6, 0, "steel", 0.16).Lit());
        for (double x = -4.2; x < 4.3; x += 0.6)
            lift.Add(Shape.Poly("yellow", 0, V(x, -0.42), V(x + 0.3, -0.42), V(x + 0.45, -0.12), V(x + 0.15, -0.12)).AsFlat());
        lift.Add(Shape.Box(-4.75, -0.2, -4.35, 0.12, "darkgrey", 0.06).AsDetail(), Shape.Box(4.35, -0.2, 4.75, 0.12, "darkgrey", 0.06).AsDetail());
        files["tools/lift.svg"] = lift.ToSvg();
        // The lift's piston, from the platform down into the floor.
        files["tools/lift-piston.svg"] = new Drawing().Add(Shape.Box(-0.35, -3.2, 0.35, 0, "lightgrey", 0.1).Lit(),
            Shape.Box(-0.5, -0.35, 0.5, 0, "darkgrey", 0.08).AsDetail()).ToSvg();

        // The rail the sponge brush slides along, and the brush itself: a trolley with a tall foam roller.
        files["tools/rail.svg"] = new Drawing().Add(Shape.Box(-6.0, -0.14, 6.0, 0.14, "steel", 0.14).Lit(),
            Shape.Circle(-6.0, 0, 0.24, "darkgrey").AsDetail(), Shape.Circle(6.0, 0, 0.24, "darkgrey").AsDetail()).ToSvg();
        var brush = new Drawing().Add(
            Shape.Box(-0.55, -0.05, 0.55, 0.45, "blue", 0.14).Lit(),
            Shape.Circle(-0.3, 0.45, 0.14, "darkgrey").AsDetail(), Shape.Circle(0.3, 0.45, 0.14, "darkgrey").AsDetail(),
            Shape.Line("steel", 0.16, V(0, -0.05), V(0, -0.45)),
            Shape.Box(-0.8, -4.2, 0.8, -0.4, "yellow", 0.4).Lit(),
            Shape.Box(-0.8, -0.85, 0.8, -0.4, "green", 0.2).AsDetail());
        foreach (var (x, y, r) in new[] { (-0.4, -1.4, 0.12), (0.3, -1.9, 0.09), (-0.2, -2.6, 0.1), (0.45, -3.0, 0.12), (-0.45, -3.5, 0.08), (0.1, -3.8, 0.07), (0.35, -1.2, 0.06) })
            brush.Add(Shape.Circle(x, y, r, "orange").AsFlat());
        files["tools/sponge-brush.svg"] = brush.ToSvg();

        // The parts tray: a long cream shelf the parts lie on.
        files["ui/tray.svg"] = new Drawing().Add(Shape.Box(-8.5, -1.25, 8.5, 1.25, "cream", 0.45),
            Shape.Box(-8.2, -1.0, 8.2, -0.7, "tan", 0.12).AsFlat().WithOpacity(0.6)).ToSvg();
        // The full-screen fade between stages, opaque at full alpha.
        files["ui/fade.svg"] = new Drawing { Frame = new Rect(-9.6, -5.4, 9.6, 5.4) }.Add(Shape.Box(-9.6, -5.4, 9.6, 5.4, "ink", 0).AsFlat()).ToSvg();
        // A soft ring that marks the tank opening while the nozzle is on its way.
        files["fx/ring.svg"] = new Drawing().Add(
            Shape.Line("lemon", 0.16, Ring(0.55)).AsFlat(),
            Shape.Line("white", 0.06, Ring(0.42)).AsFlat().WithOpacity(0.8)).ToSvg();
    }

    static Vec[] Ring(double r) => Enumerable.Range(0, 33).Select(i => i * Math.PI * 2 / 32).Select(a => V(r * Math.Cos(a), r * Math.Sin(a))).ToArray();
}
