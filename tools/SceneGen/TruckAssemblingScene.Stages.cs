using System.Text.Json;
using System.Text.RegularExpressions;

namespace BoltBubbles.SceneGen;

// The wash bay, the fuel station, the controls, the controller's fields and the data they are made from.
public static partial class TruckAssemblingScene
{
    /// <summary>A hand that bobs beside a newly arrived tool until the tool is first taken (its child 0 shows then).</summary>
    static SceneNode ToolHint(double x, double y, double scaleX = 1) =>
        new SceneNode("Hint").At(x, y).Scaled(scaleX, 1)
            .With("SpriteRenderer", ("Sprite", "tools/hand"), ("SortingOrder", HintOrder))
            .With("MoveHelperGen", ("FinalScale", (x - 0.15 * scaleX, y + 0.3)), ("loopType", "PingPong"), ("time", 0.55))
            .With("SceneCue", ("FireWhenShown", false));

    static Binding HideHint(string toolPath) => new(toolPath + "/Hint", "SceneCue", "Hide");

    static SceneNode WashTools()
    {
        var tools = new SceneNode("Tools");
        // The rail and dirt appear with the sponge, in the dark between assembly and wash; the driver grid goes.
        tools.Add(new SceneNode("Rail").At(-0.95, 2.5).Hidden()
            .With("SpriteRenderer", ("Sprite", "tools/rail"), ("SortingOrder", ToolOrder - 2))
            .With("SceneCue", ("FireWhenShown", false)));

        var soap = new SceneNode(ToolNames.Soap).At(11, 2.5)
            .With("SpriteRenderer", ("Sprite", "tools/soap"), ("SortingOrder", ToolOrder))
            .With("BoxCollider2D", ("IsTrigger", true), ("Size", (1.4, 2.2)))
            .With("ToolDrag");
        soap.Add(new SceneNode("Foam").At(0, -0.85).Scaled(0.7).Hidden()
                .With("SpriteRenderer", ("Sprite", "fx/foam"), ("SortingOrder", ToolOrder + 1))
                .With("ScaleHelper2", ("FinalScale", (0.85, 0.85)), ("loopType", "PingPong"), ("time", 0.25))
                .With("SceneCue", ("Actions", new List<object> { HideHint("/Tools/" + ToolNames.Soap) })),
            new SceneNode("SoapCollider").At(0, -0.8)
                .With("CircleCollider2D", ("IsTrigger", true), ("Radius", 0.55))
                .With("ToolCollider"),
            ToolHint(0.75, -1.75));

        // The sprayer points left, at the vehicle: its spray (child 0) carries the water's working tip.
        // The sponge's rail goes once the water is first used (it would stay across the vehicle to the end).
        var water = new SceneNode(ToolNames.Water).At(11, 2.5).Scaled(-1, 1)
            .With("SpriteRenderer", ("Sprite", "tools/water-sprayer"), ("SortingOrder", ToolOrder))
            .With("BoxCollider2D", ("IsTrigger", true), ("Size", (2.4, 1.7)))
            .With("ToolDrag");
        water.Add(new SceneNode("Spray").At(1.25, 0.3).Scaled(1.5).Hidden()
            .With("SpriteRenderer", ("Sprite", "tools/water-spray"), ("SortingOrder", ToolOrder - 1))
            .With("ScaleHelper2", ("FinalScale", (1.08, 1.15)), ("loopType", "PingPong"), ("time", 0.15))
            .With("SceneCue", ("Actions", new List<object> { HideHint("/Tools/" + ToolNames.Water), new Binding("/Tools/Rail", "SceneCue", "Hide") }))
            .Add(new SceneNode("WaterCollider").At(0.9, 0)
                .With("CircleCollider2D", ("IsTrigger", true), ("Radius", 0.85))
                .With("ToolCollider")),
            ToolHint(-0.2, -1.55, -1));

        var sponge = new SceneNode(ToolNames.Sponge).At(-5.64, 2).Hidden()
            .With("BoxCollider2D", ("IsTrigger", true), ("Offset", (0.0, -1.9)), ("Size", (1.7, 4.6)), ("enabled", false))
            .With("ClipAnimation", ("Clip", "sponge-wobble"), ("PlayAutomatically", false), ("enabled", false))
            .With("ToolDrag1", ("spongeParticles", new NodeRef("/Tools/SpongeFoam")))
            .With("TouchOrder", ("SortingOrder", ToolOrder))
            .With("SceneCue", ("Actions", new List<object>
            {
                new Binding("/Tools/Rail", "SceneCue", "Show"),
                new Binding("/DinoGrid", "SceneCue", "Hide"),
            }.Concat(Enumerable.Range(0, 18).Select(i => (object)new Binding(VehiclePath(i) + "/Dirt", "SceneCue", "Show"))).ToList()));
        sponge.Add(new SceneNode("Brush").At(0, -1.9)
            .With("SpriteRenderer", ("Sprite", "tools/sponge-brush"), ("SortingOrder", ToolOrder)));
        tools.Add(soap, water, sponge,
            new SceneNode("SpongeFoam").With("ParticleSystem", ("Loop", true), ("RateOverTime", 16), ("Lifetime", (0.6, 1.3)),
                ("Speed", (0.4, 1.4)), ("Direction", 90), ("Spread", 120), ("StartScale", (0.25, 0.6)), ("Gravity", (0.0, 0.6)),
                ("ScaleOverLifetime", new List<object> { 0.6, 1.0, 1.2 }), ("ColorOverLifetime", new List<object> { "#FFFFFFFF", "#FFFFFFFF", "#FFFFFF00" }),
                ("Sprites", new List<object> { "fx/bubble", "fx/foam" }), ("Shape", "Box"), ("ShapeSize", (1.4, 3.4)), ("ShapeOffset", (0.0, -2.0)),
                ("SortingOrder", ToolOrder + 2)));
        return tools;
    }

    static SceneNode FuelStation(List<Vehicle> vehicles, NozzleFit fit)
    {
        var station = new SceneNode("FuelStation");
        // The machine is a picture that takes presses only while fuelling is possible (its hit-testing is switched).
        var booth = new SceneNode("Booth")
            .With("RectTransform", ("SizeDelta", (17.8, 10.0)))
            .With("Canvas", ("RenderMode", "WorldSpace"), ("SortingOrder", MachineOrder));
        var machine = new SceneNode("PetrolMachine").At(12.5, -0.4)
            .With("RectTransform", ("SizeDelta", (2.4, 4.1)))
            .With("Image", ("Sprite", "tools/fuel-machine"), ("RaycastTarget", false))
            .With("Button", ("PressedScale", 0.94), ("OnPress", new List<object> { new Binding(Manager, "AssemblyManager", "MachineClick") }));
        machine.Add(
            new SceneNode("Needle").At(0, 0.75).Scaled(0.72).Turned(60)
                .With("SpriteRenderer", ("Sprite", "tools/gauge-needle"), ("SortingOrder", MachineOrder + 2)),
            new SceneNode("Pipe").At(-2.1, -1.2).Hidden()
                .With("SpriteRenderer", ("Sprite", "tools/hose-0"), ("SortingOrder", MachineOrder - 1))
                .With("Animator", ("Controller", "fuel-pipe"))
                .With("SceneCue", ("FireWhenShown", false)));
        booth.Add(machine, new SceneNode("MachinePos").At(6.4, -0.4));
        station.Add(booth);

        // The nozzle's frame is placed so that the seats of vehicles 0 to 5 land on their tanks (see NozzleFit).
        var frame = new SceneNode("NozzleFrame").At(fit.FrameX, fit.FrameY).Turned(fit.FrameAngle).Scaled(fit.FrameScale);
        var nozzle = new SceneNode(ToolNames.Petrol).At(0, 16).Turned(-fit.FrameAngle).Scaled(1 / fit.FrameScale)
            .With("BoxCollider2D", ("IsTrigger", true), ("Offset", (0.65, 0.05)), ("Size", (1.7, 1.1)))
            .With("ToolDrag")
            .With("TouchOrder", ("SortingOrder", ToolOrder))
            .With("SceneCue", ("FireWhenShown", false));
        // The spout's tip is the nozzle's origin, so it stays on the tank as the nozzle tilts.
        const string nozzlePath = "/FuelStation/NozzleFrame/" + ToolNames.Petrol;
        nozzle.Add(new SceneNode("Glow").At(1.1, 0.05).Scaled(1.6).Hidden()
                .With("SpriteRenderer", ("Sprite", "fx/sparkle"), ("SortingOrder", ToolOrder - 1))
                .With("SceneCue", ("Actions", new List<object> { HideHint(nozzlePath) })),
            new SceneNode("Nozzle").At(1.28, -0.18)
                .With("SpriteRenderer", ("Sprite", "tools/fuel-nozzle"), ("SortingOrder", ToolOrder + 1)),
            ToolHint(1.5, -1.25));
        frame.Add(nozzle);
        station.Add(frame);

        var rings = new SceneNode("TankiMask").Hidden().With("SceneCue", ("FireWhenShown", false));
        foreach (var v in vehicles)
        {
            var (x, y) = fit.WashTank(v);
            rings.Add(new SceneNode($"Ring{V2(v.Index)}").At(x, y)
                .With("VehicleOnly", ("Vehicle", v.Index))
                .With("SpriteRenderer", ("Sprite", "fx/ring"), ("SortingOrder", RingOrder))
                .With("ScaleHelper2", ("FinalScale", (1.35, 1.35)), ("loopType", "PingPong"), ("time", 0.5)));
        }
        station.Add(rings);
        // The ring has done its work once the nozzle is in: the hand takes over.
        station.Add(new SceneNode("HandSign").At(7.3, -2.7).Hidden()
            .With("SpriteRenderer", ("Sprite", "tools/hand"), ("SortingOrder", HintOrder))
            .With("SceneCue", ("Actions", new List<object> { new Binding("/FuelStation/TankiMask", "SceneCue", "Hide") }))
            .With("MoveHelperGen", ("FinalScale", (7.0, -2.3)), ("loopType", "PingPong"), ("time", 0.6)));
        station.Add(new SceneNode("FuelAdded").With("AudioSource", ("Clip", "fuel-loop"), ("Loop", true), ("Volume", 0.8)));
        return station;
    }

    static SceneNode SmokeNode(List<Vehicle> vehicles, NozzleFit fit)
    {
        var smoke = new SceneNode("Smoke").Hidden();
        foreach (var v in vehicles)
        {
            double x = fit.WashShift(v.Index) + WashX - v.Width / 2 - 0.1;
            double y = v.Helicopter ? LiftDown + v.Height * 0.75 : LiftDown + 0.55;
            smoke.Add(new SceneNode($"Puff{V2(v.Index)}").At(x, y)
                .With("VehicleOnly", ("Vehicle", v.Index))
                .With("ParticleSystem", ("PlayOnAwake", true), ("Duration", 3.5), ("RateOverTime", 7), ("Lifetime", (1.0, 1.7)),
                    ("Speed", (0.8, 1.5)), ("Direction", 165), ("Spread", 35), ("StartScale", (0.45, 0.75)), ("Gravity", (0.0, 0.5)),
                    ("ScaleOverLifetime", new List<object> { 0.7, 1.4, 2.0 }), ("ColorOverLifetime", new List<object> { "#FFFFFFE6", "#FFFFFF99", "#FFFFFF00" }),
                    ("Sprites", new List<object> { "fx/smoke" }), ("SortingOrder", SmokeOrder)));
        }
        return smoke;
    }

    // ---------------------------------------------------------------- controls

    static IEnumerable<SceneNode> Controls()
    {
        static Binding Op(string operation) => new(Manager, "AssemblyManager", operation);
        static Binding HideSelf(string path) => new(path, "SceneCue", "Hide");

        // Reference screen units (1920 x 1080, origin in the middle, y up). A next control that appears
        // cheers the stage just finished: confetti and the done jingle.
        SceneNode Button(string name, string sprite, double x, double y, bool next, Binding[] onShow, params Binding[] onPress) =>
            DelayedButton(name, sprite, x, y, next, 0, onShow, onPress);

        SceneNode DelayedButton(string name, string sprite, double x, double y, bool next, double delay, Binding[] onShow, params Binding[] onPress)
        {
            var b = new SceneNode(name).At(x, y)
                .With("RectTransform", ("SizeDelta", (190.0, 190.0)))
                .With("Image", ("Sprite", sprite), ("PreserveAspect", true))
                .With("Button", ("PressedScale", 0.9), ("OnPress", onPress.Prepend(new Binding("/Controls/Click", "AudioSource", "Play")).Cast<object>().ToList()));
            if (!next)
                return b;
            var cheer = new List<object> { new Binding("/SoundManager/DoneSound", "AudioSource", "Play"), new Binding("/Confetti", "ParticleSystem", "Play") };
            return b.With("SceneCue", ("Delay", delay), ("Actions", cheer.Concat(onShow).ToList()))
                .With("HeartBeatAnimationEffect", ("intensity", 1.15), ("delay", 0.35))
                .Hidden();
        }

        yield return new SceneNode("Controls")
            .With("RectTransform")
            .With("Canvas", ("SortingOrder", 10))
            .Add(
                new SceneNode("Click").With("AudioSource", ("Clip", "select"), ("Volume", 0.8)),
                Button("Home", "ui/button-home", -830, 410, false, [], Op("Home")),
                Button("NextButton", "ui/button-next", 820, -390, true, [], Op("NextScene"), HideSelf("/Controls/NextButton")),
                Button("NextBtn2", "ui/button-next", 820, -390, true, [], Op("ClickNext2"), HideSelf("/Controls/NextBtn2")),
                // Once the tank is full the nozzle is hung back up out of sight and the hose rests.
                // PetrolBack stays unstarted: it would end the fuelling after six seconds whatever the child did; the tenth press ends it.
                // LoadNextLevel has no control yet: the driving levels are not built.
                DelayedButton("Next3", "ui/button-next", 820, -390, true, 0.5,
                    [new Binding("/FuelStation/NozzleFrame/" + ToolNames.Petrol, "SceneCue", "Hide"), new Binding("/FuelStation/Booth/PetrolMachine/Pipe", "SceneCue", "Hide")],
                    Op("ClickNext1")),
                new SceneNode("StatusSlider").At(0, 455).Hidden()
                    .With("RectTransform", ("SizeDelta", (720.0, 84.0)))
                    .With("Image", ("Sprite", "ui/progress-bar"), ("RaycastTarget", false))
                    // Shown, not touched: its pictures take no hits (a non-interactable slider would be drawn greyed).
                    .With("Slider", ("FillRect", new NodeRef("Fill")))
                    .Add(new SceneNode("Fill")
                        .With("RectTransform", ("AnchorMin", (0.0, 0.0)), ("AnchorMax", (1.0, 1.0)), ("SizeDelta", (-48.0, -42.0)))
                        .With("Image", ("Sprite", "ui/progress-fill"), ("Type", "Filled"), ("RaycastTarget", false))));
    }

    // ---------------------------------------------------------------- the controller

    static SceneNode ManagerNode(List<Vehicle> vehicles)
    {
        List<object> Each(Func<Vehicle, string> path) => vehicles.Select(v => (object)new NodeRef(path(v))).ToList();
        List<object> Shadows(Vehicle v) => v.Parts.OrderBy(p => p.Index).Select(p => (object)new NodeRef($"{VehiclePath(v.Index)}/Parts/{p.Index}")).ToList();

        var fields = new List<(string, object)>();
        foreach (var v in vehicles)
            fields.Add(($"ShaddedParts{v.Index + 1}", Shadows(v)));
        fields.AddRange(
        [
            ("ShaddedParts", Shadows(vehicles[0])),
            ("TruckLooks", Each(v => VehiclePath(v.Index) + "/Outline")),
            ("PartsScrollers", Each(v => TrayPath(v.Index))),
            ("PartEffect", new NodeRef("/PartEffect")),
            ("AssembledTruck", Each(v => VehiclePath(v.Index))),
            ("DinoGrid", new NodeRef("/DinoGrid")),
            ("BottomPos", new NodeRef("/BottomPos")),
            ("DinoHands", Each(v => VehiclePath(v.Index) + "/Driver/Hands")),
            ("Base", new NodeRef("/Lift")),
            ("nextButton", new NodeRef("/Controls/NextButton")),
            ("StatusSlider", new NodeRef("/Controls/StatusSlider")),
            ("BlackLayer", new NodeRef("/BlackLayer")),
            ("Smoke", new NodeRef("/Smoke")),
            ("Sponge", new NodeRef("/Tools/" + ToolNames.Sponge)),
            ("SoapTool", new NodeRef("/Tools/" + ToolNames.Soap)),
            ("WaterTool", new NodeRef("/Tools/" + ToolNames.Water)),
            ("PetrolTool", new NodeRef("/FuelStation/NozzleFrame/" + ToolNames.Petrol)),
            ("NextBtn2", new NodeRef("/Controls/NextBtn2")),
            ("Next3", new NodeRef("/Controls/Next3")),
            ("PetrolMachine", new NodeRef("/FuelStation/Booth/PetrolMachine")),
            ("MachinePos", new NodeRef("/FuelStation/Booth/MachinePos")),
            ("TankiMask", new NodeRef("/FuelStation/TankiMask")),
            ("Pipe", new NodeRef("/FuelStation/Booth/PetrolMachine/Pipe")),
            ("Needle", new NodeRef("/FuelStation/Booth/PetrolMachine/Needle")),
            ("HandSign", new NodeRef("/FuelStation/HandSign")),
            ("FuelAdded", new NodeRef("/FuelStation/FuelAdded")),
        ]);
        return new SceneNode("AssemblyManager").With("AssemblyManager", fields.ToArray());
    }

    static class ToolNames
    {
        public const string Soap = "soapTool";
        public const string Water = "WaterTool";
        public const string Sponge = "sponge";
        public const string Petrol = "PetrolTool";
    }

    // ---------------------------------------------------------------- data

    public static List<Vehicle> LoadVehicles(string contentRoot)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentRoot, "vehicles", "vehicles.json")));
        var kits = Directory.GetFiles(Path.Combine(contentRoot, "vehicles", "kit"), "*.json").Order(StringComparer.Ordinal).ToList();
        var list = new List<Vehicle>();
        foreach (var v in doc.RootElement.GetProperty("vehicles").EnumerateArray())
        {
            int index = v.GetProperty("index").GetInt32();
            var size = Pair(v.GetProperty("size"));
            var parts = v.GetProperty("parts").EnumerateArray().Select(p =>
            {
                var pos = Pair(p.GetProperty("position"));
                var sz = Pair(p.GetProperty("size"));
                return new Part(p.GetProperty("name").GetString()!, p.GetProperty("index").GetInt32(), p.GetProperty("sprite").GetString()!,
                    pos.X, pos.Y, sz.X, sz.Y);
            }).ToList();
            var anchors = v.GetProperty("anchors");
            string kitFile = kits.First(f => Path.GetFileName(f).StartsWith($"{index:00}-", StringComparison.Ordinal));
            list.Add(new Vehicle(index, v.GetProperty("id").GetString()!, v.GetProperty("kind").GetString() == "helicopter",
                size.X, size.Y, v.GetProperty("ground").GetDouble(), parts,
                anchors.GetProperty("bubbles").EnumerateArray().Select(Pair).ToList(),
                anchors.GetProperty("dust").EnumerateArray().Select(Pair).ToList(),
                Pair(anchors.GetProperty("fuelCap")),
                DriverWindow(contentRoot, kitFile, parts)));
        }
        return list.OrderBy(v => v.Index).ToList();
    }

    static (double X, double Y) Pair(JsonElement e) => (e[0].GetDouble(), e[1].GetDouble());

    /// <summary>
    /// The window the driver looks out of, centred like vehicles.json: the cab's (or cabin's) window,
    /// else the frontmost one. The kit draws in its own origin; a part's sprite frame tells the shift.
    /// </summary>
    static (double X, double Y, double W, double H) DriverWindow(string contentRoot, string kitFile, List<Part> parts)
    {
        using var kit = JsonDocument.Parse(File.ReadAllText(kitFile));
        var windows = new List<(string Part, double X0, double Y0, double X1, double Y1)>();
        foreach (var p in kit.RootElement.GetProperty("parts").EnumerateArray())
            foreach (var s in p.GetProperty("shapes").EnumerateArray())
                if (s.TryGetProperty("window", out var w))
                    windows.Add((p.GetProperty("name").GetString()!, w[0].GetDouble(), w[1].GetDouble(), w[2].GetDouble(), w[3].GetDouble()));
        var chosen = windows.FirstOrDefault(w => w.Part is "cab" or "cabin");
        if (chosen.Part == null)
            chosen = windows.OrderByDescending(w => w.X1).First();
        var part = parts.First(p => p.Name == chosen.Part);
        var (rawX, rawY) = RawCentre(contentRoot, part.Sprite);
        double dx = part.X - rawX, dy = part.Y - rawY;
        return ((chosen.X0 + chosen.X1) / 2 + dx, (chosen.Y0 + chosen.Y1) / 2 + dy, chosen.X1 - chosen.X0, chosen.Y1 - chosen.Y0);
    }

    /// <summary>The centre of a sprite's frame in the kit's own coordinates (the SVG view box, y flipped).</summary>
    static (double X, double Y) RawCentre(string contentRoot, string sprite)
    {
        var (x0, y0, x1, y1) = RawBox(contentRoot, sprite);
        return ((x0 + x1) / 2, (y0 + y1) / 2);
    }

    /// <summary>A sprite's frame in its own drawing coordinates (the SVG view box in world units, y up).</summary>
    internal static (double X0, double Y0, double X1, double Y1) RawBox(string contentRoot, string sprite)
    {
        string head = File.ReadAllText(Path.Combine(contentRoot, "sprites", sprite + ".svg"));
        var m = ViewBox().Match(head);
        double x = double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        double y = double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        double w = double.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
        double h = double.Parse(m.Groups[4].Value, System.Globalization.CultureInfo.InvariantCulture);
        return (x / 100, -(y + h) / 100, (x + w) / 100, -y / 100);
    }

    [GeneratedRegex("viewBox=\"(-?[0-9.]+) (-?[0-9.]+) ([0-9.]+) ([0-9.]+)\"")]
    private static partial Regex ViewBox();
}

/// <summary>
/// The fuel nozzle seats at fixed places for vehicles 0 to 5 (AssemblyManager.NozzleSeats, local to the
/// nozzle's parent). This places that parent, and shifts those six vehicles sideways in the wash, so each
/// seat lands on its vehicle's tank: heights by a least-squares fit of the frame, sideways by the shift.
/// </summary>
public sealed class NozzleFit
{
    static readonly (double X, double Y)[] Seats =
    [
        (-5.351, 1.317), (-2.649, -0.577), (-2.322, -0.576), (-2.32, -0.72), (-2.648, -0.236), (-2.315, -0.412),
    ];

    const double LiftDown = -2, WashX = -0.5;

    /// <summary>Every vehicle stands this far left of the middle in the wash, so the tools reach its front.</summary>
    public const double BayShift = -0.5;

    private readonly double[] _shift = Enumerable.Repeat(BayShift, 64).ToArray();

    public double FrameX, FrameY, FrameAngle, FrameScale;

    /// <summary>How far vehicle <paramref name="index"/> stands from the middle of the wash bay.</summary>
    public double WashShift(int index) => index < _shift.Length ? _shift[index] : BayShift;

    /// <summary>Where the vehicle's tank is in the wash (world).</summary>
    public (double X, double Y) WashTank(Vehicle v) => (WashShift(v.Index) + WashX + v.FuelCap.X, LiftDown - v.Ground + v.FuelCap.Y);

    public static NozzleFit Solve(List<Vehicle> vehicles)
    {
        int n = Math.Min(Seats.Length, vehicles.Count);
        // a·x + b·y + c = tank height, a = s·sinθ, b = s·cosθ, c = frame y.
        var m = new double[3, 4];
        for (int i = 0; i < n; i++)
        {
            var v = vehicles[i];
            double[] row = [Seats[i].X, Seats[i].Y, 1];
            double h = LiftDown - v.Ground + v.FuelCap.Y;
            for (int r = 0; r < 3; r++)
            {
                for (int c = 0; c < 3; c++)
                    m[r, c] += row[r] * row[c];
                m[r, 3] += row[r] * h;
            }
        }
        var (a, b, cy) = Solve3(m);
        double s = Math.Sqrt(a * a + b * b);
        double sin = a / s, cos = b / s;
        var fit = new NozzleFit { FrameScale = s, FrameAngle = Math.Atan2(a, b) * 180 / Math.PI, FrameY = cy };
        var raw = new double[n];
        for (int i = 0; i < n; i++)
            raw[i] = s * (cos * Seats[i].X - sin * Seats[i].Y) - WashX - vehicles[i].FuelCap.X;
        // The frame's x centres the six shifts on the bay's own place.
        fit.FrameX = BayShift - (raw.Min() + raw.Max()) / 2;
        for (int i = 0; i < n; i++)
            fit._shift[i] = raw[i] + fit.FrameX;
        return fit;
    }

    static (double, double, double) Solve3(double[,] m)
    {
        for (int i = 0; i < 3; i++)
        {
            double p = m[i, i];
            for (int j = i; j < 4; j++)
                m[i, j] /= p;
            for (int r = 0; r < 3; r++)
            {
                if (r == i)
                    continue;
                double f = m[r, i];
                for (int j = i; j < 4; j++)
                    m[r, j] -= f * m[i, j];
            }
        }
        return (m[0, 3], m[1, 3], m[2, 3]);
    }
}

/// <summary>
/// The driver seat and the six seated drivers. Each picture is drawn around its own middle but all share
/// one drawing origin, so each sits at its middle's offset from that origin; the box covers all of them.
/// </summary>
public sealed record SeatArt(List<(double X, double Y)> Middles, double MinX, double MinY, double MaxX, double MaxY)
{
    public static readonly string[] Pictures = ["drivers/seat", .. Enumerable.Range(0, 6).Select(k => $"drivers/seat-dino-{k}")];

    public static SeatArt Load(string contentRoot)
    {
        var boxes = Pictures.Select(p => TruckAssemblingScene.RawBox(contentRoot, p)).ToList();
        return new SeatArt(boxes.Select(b => ((b.X0 + b.X1) / 2, (b.Y0 + b.Y1) / 2)).ToList(),
            boxes.Min(b => b.X0), boxes.Min(b => b.Y0), boxes.Max(b => b.X1), boxes.Max(b => b.Y1));
    }
}
