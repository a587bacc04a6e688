namespace BoltBubbles.SceneGen;

// The views of a garage scene: the street, the bay with the lift and the vehicles, the cab, the sticker bench, the station.
public static partial class GarageScene
{
    const string BasePath = "/Part2/LiftRoot/Base";

    static string CarName(GarageVehicle v) => v.Id == "tractor" ? "Tracter" : $"Car{V2(v.Index)}";

    static string CarPath(GarageVehicle v) => $"{BasePath}/Cars/{CarName(v)}";

    // ---------------------------------------------------------------- arrival

    static SceneNode Arrival(List<GarageVehicle> vehicles)
    {
        var part1 = new SceneNode("Part1");
        part1.Add(new SceneNode("Front").With("SpriteRenderer", ("Sprite", "bg/garage-front"), ("SortingOrder", FrontOrder)));
        // The shutter rolls up inside the door's frame only (the mask), 500 local units = 5 world units.
        part1.Add(new SceneNode("DoorMask").At(0, 0.25).With("SpriteMask", ("Sprite", "tools/shutter")));
        part1.Add(new SceneNode("ShutterFrame").At(0, 0.25).Scaled(0.01).Add(
            new SceneNode("shutter").Scaled(100).With("SpriteRenderer", ("Sprite", "tools/shutter"), ("SortingOrder", ShutterOrder),
                ("MaskInteraction", "VisibleInsideMask"))));
        // The vehicle waits in the street, rumbles twice, then rolls up to the door as it opens.
        var arriving = new SceneNode("Arriving").At(-4.5, -0.55).Scaled(0.75)
            .With("MoveHelperGen", ("FinalScale", (0.0, -0.55)), ("time", 2.5), ("enabled", false));
        var pictures = new SceneNode("Pictures");
        foreach (var v in vehicles)
            pictures.Add(new SceneNode($"Picture{V2(v.Index)}").At(0, -v.Ground - 2.2)
                .With("ChosenVehicleOnly", ("Vehicle", v.Index))
                .With("SpriteRenderer", ("Sprite", v.Finished), ("SortingOrder", ArrivalOrder)));
        arriving.Add(pictures,
            new SceneNode("Shadow").At(0, -2.25).Scaled(2.6, 0.35).With("SpriteRenderer", ("Sprite", "fx/smoke"), ("Color", "#2B2A4C55"), ("SortingOrder", ArrivalOrder - 1)),
            new SceneNode("Horn"),
            Puff("Puff", -4.3, -1.4, 0.7),
            Puff("Puff2", -4.9, -1.1, 0.5));
        part1.Add(arriving);
        return part1;
    }

    static SceneNode Puff(string name, double x, double y, double s) => new SceneNode(name).At(x, y).Scaled(s)
        .With("SpriteRenderer", ("Sprite", "fx/smoke"), ("Color", "#FFFFFFCC"), ("SortingOrder", ArrivalOrder + 1))
        .With("Rotate", ("speed", 4), ("enabled", false));

    // ---------------------------------------------------------------- the bay

    static SceneNode Bay(List<GarageVehicle> vehicles)
    {
        // Shown by the arrival: the tool row and the skip control come with it.
        var part2 = new SceneNode("Part2").Hidden()
            .With("GarageCue", ("Actions", new List<object> { Cue("/Controls/ToolRow", "Show"), Cue("/Controls/Skip", "Show"), Cue("/PingPongHand", "Show") }));
        double baseLocalY = LiftFrom;
        double rootY = BaseStartY - baseLocalY * LiftScale;
        var platform = new SceneNode("Base").At(0, baseLocalY).Scaled(1 / LiftScale)
            .With("SpriteRenderer", ("Sprite", "tools/lift"), ("SortingOrder", LiftOrder), ("enabled", false))
            .With("GarageCue", ("FireWhenShown", false));
        platform.Add(new SceneNode("Piston").At(0, -0.3).With("SpriteRenderer", ("Sprite", "tools/lift-piston"), ("SortingOrder", LiftOrder - 2))
            .With("GarageCue", ("FireWhenShown", false)));
        var cars = new SceneNode("Cars").At(CarsX, CarsY);
        foreach (var v in vehicles)
            cars.Add(Car(v));
        platform.Add(cars);
        // Positions on the platform below are world positions with the lift down (the platform's top at y = -2).
        platform.Add(Detection(), Wood(), Leaves());
        // The bin the plucker fills: it waits below the screen and goes with the bay.
        var bin = new SceneNode("Bin").At(-5.44, -8)
            .With("SpriteRenderer", ("Sprite", "tools/bin"), ("SortingOrder", 20))
            .With("BoxCollider2D", ("IsTrigger", true), ("Size", (2.0, 1.6)), ("Offset", (0.0, 0.2)))
            .With("GarageCue", ("FireWhenShown", false));
        return part2.Add(new SceneNode("LiftRoot").At(0, rootY).Scaled(LiftScale).Add(platform), bin);
    }

    static (double, double) OnBase(double x, double y) => (x, y - BaseStartY);

    /// <summary>
    /// A garage vehicle: body group (0 front wheel, 1 rear wheel, 2 parts, 3 dents, 4 spare, 5 soap bubbles,
    /// 6 water drops, 7 hidden at creation, 8 dust), then the air valve and the fuel cap.
    /// </summary>
    static SceneNode Car(GarageVehicle v)
    {
        var car = new SceneNode(CarName(v)).At(-CarsX, -CarsY - BaseStartY).Hidden();
        var body = new SceneNode("Body");
        SceneNode Wheel(string name, string part)
        {
            var w = v.Parts.FirstOrDefault(p => p.Name == part);
            var node = new SceneNode(name);
            return w.Sprite == null ? node : node.At(w.X, w.Y).With("SpriteRenderer", ("Sprite", w.Sprite), ("SortingOrder", WheelOrder));
        }
        body.Add(Wheel("FrontWheel", "wheel-front"), Wheel("RearWheel", "wheel-rear"));
        var parts = new SceneNode("Parts");
        int order = PartOrder;
        foreach (var p in v.Parts.Where(p => p.Name is not ("wheel-front" or "wheel-rear")))
            parts.Add(new SceneNode(p.Name).At(p.X, p.Y).With("SpriteRenderer", ("Sprite", p.Sprite), ("SortingOrder", p.Name.StartsWith("wheel", StringComparison.Ordinal) ? WheelOrder : order++)));
        body.Add(parts);
        var dents = new SceneNode("Dents");
        for (int i = 0; i < v.Dents.Count; i++)
            dents.Add(new SceneNode($"Dent{i}").Tagged("dent").At(v.Dents[i].X, v.Dents[i].Y).Hidden());
        body.Add(dents, new SceneNode("Spare"));
        var bubbles = new SceneNode("SoapBubbles");
        for (int i = 0; i < v.Bubbles.Count; i++)
            bubbles.Add(new SceneNode($"Bubble{i}").Tagged("soapBubble").At(v.Bubbles[i].X, v.Bubbles[i].Y).Scaled(0.85).Turned(i * 73 % 360)
                .With("SpriteRenderer", ("Sprite", "fx/foam"), ("SortingOrder", BubbleOrder), ("enabled", false))
                .With("CircleCollider2D", ("IsTrigger", true), ("Radius", 0.42), ("enabled", false)));
        var drops = new SceneNode("Drops").Hidden();
        for (int i = 0; i < v.Drops.Count; i++)
            drops.Add(new SceneNode($"Drop{i}").Tagged("WaterBubble").At(v.Drops[i].X, v.Drops[i].Y).Scaled(0.8)
                .With("SpriteRenderer", ("Sprite", "fx/drop"), ("SortingOrder", DropOrder), ("enabled", false))
                .With("CircleCollider2D", ("IsTrigger", true), ("Radius", 0.38), ("enabled", false)));
        var dust = new SceneNode("Dust").Hidden();
        for (int i = 0; i < v.Dust.Count; i++)
            dust.Add(new SceneNode($"Dirt{i}").Tagged("dust").At(v.Dust[i].X, v.Dust[i].Y).Scaled(0.9).Turned(i * 47 % 360)
                .With("SpriteRenderer", ("Sprite", $"fx/dirt-{i % 3}"), ("SortingOrder", DirtOrder)));
        body.Add(bubbles, drops,
            new SceneNode("Shine").At(v.Width * 0.25, v.Height * 0.2).With("SpriteRenderer", ("Sprite", "fx/sparkle"), ("SortingOrder", BubbleOrder + 3)),
            dust);
        car.Add(body, new SceneNode("AirValve").At(v.AirValve.X, v.AirValve.Y), new SceneNode("FuelCap").At(v.FuelCap.X, v.FuelCap.Y));
        return car;
    }

    /// <summary>Three things hidden inside the vehicle that only the scanner shows.</summary>
    static SceneNode Detection()
    {
        var group = new SceneNode("DetectionParent");
        (double X, double Y, string Sprite)[] items = [(-2.2, 0.0, "junk/bolt"), (0.3, 0.6, "junk/toy"), (2.2, -0.3, "junk/can")];
        for (int i = 0; i < items.Length; i++)
        {
            var (x, y) = OnBase(items[i].X, items[i].Y);
            group.Add(new SceneNode($"Hidden{i}").Tagged("Detection").At(x, y)
                .With("BoxCollider2D", ("IsTrigger", true), ("Size", (1.0, 1.0)))
                .Add(new SceneNode("Found").Hidden().With("SpriteRenderer", ("Sprite", "fx/xray-spot"), ("SortingOrder", SpotOrder)).Add(
                    new SceneNode("Item").Scaled(0.9).With("SpriteRenderer", ("Sprite", items[i].Sprite), ("SortingOrder", SpotOrder + 1)))));
        }
        return group;
    }

    /// <summary>Nine bits of junk stuck on the vehicle, for the plucker.</summary>
    static SceneNode Wood()
    {
        var group = new SceneNode("WoodParent");
        string[] sprites = ["junk/stick", "junk/leaf", "junk/can", "junk/paper", "junk/leaf-red", "junk/stick", "junk/bottle", "junk/leaf", "junk/paper"];
        (double X, double Y)[] at = [(-3.0, -0.6), (-2.0, 1.1), (-1.1, -0.9), (-0.2, 0.9), (0.7, -0.5), (1.6, 1.0), (2.6, -0.8), (3.1, 0.4), (-2.6, 0.3)];
        for (int i = 0; i < at.Length; i++)
        {
            var (x, y) = OnBase(at[i].X, at[i].Y);
            group.Add(new SceneNode($"Junk{i}").Tagged("wood").At(x, y).Turned(i * 37 % 360)
                .With("SpriteRenderer", ("Sprite", sprites[i]), ("SortingOrder", JunkOrder))
                .With("BoxCollider2D", ("IsTrigger", true), ("Size", (0.8, 0.8))));
        }
        return group;
    }

    /// <summary>Six loose leaves on the roof, for the blower.</summary>
    static SceneNode Leaves()
    {
        var group = new SceneNode("Leaves");
        for (int i = 0; i < 6; i++)
        {
            var (x, y) = OnBase(-2.6 + i * 1.05, 1.55 + (i % 2) * 0.3);
            group.Add(new SceneNode($"Leaf{i}").Tagged("nut").At(x, y).Turned(i * 61 % 360).Scaled(0.8)
                .With("SpriteRenderer", ("Sprite", i % 2 == 0 ? "junk/leaf" : "junk/leaf-red"), ("SortingOrder", LeafOrder))
                .With("BoxCollider2D", ("IsTrigger", true), ("Size", (0.8, 0.6)))
                .With("Rotate", ("speed", 9), ("enabled", false)));
        }
        return group;
    }

    // ---------------------------------------------------------------- the cab

    static SceneNode Cab()
    {
        var part3 = new SceneNode("part3").Hidden()
            .With("GarageCue", ("Actions", new List<object> { Cue("/Controls/ToolRow", "Hide"), Cue("/Controls/Skip", "Hide") }))
            .With("SpriteRenderer", ("Sprite", "bg/cab"), ("SortingOrder", CabOrder));
        var inside = new SceneNode("InternalWorking").Hidden();
        // Clear of the paths the soap and the towel fly in on, so that only the child's strokes count.
        (double X, double Y)[] foam = [(-5.0, -1.0), (-3.0, -3.1), (-5.6, -3.6), (5.2, -3.6), (5.6, -0.9), (2.0, -0.6), (-1.0, -0.4), (0.6, -2.6)];
        var foamGroup = new SceneNode("CabFoam");
        for (int i = 0; i < foam.Length; i++)
            foamGroup.Add(new SceneNode($"Foam{i}").Tagged("soapBubble2").At(foam[i].X, foam[i].Y).Scaled(1.1).Turned(i * 53 % 360)
                .With("SpriteRenderer", ("Sprite", "fx/foam"), ("SortingOrder", CabItemOrder + 5), ("enabled", false))
                .With("CircleCollider2D", ("IsTrigger", true), ("Radius", 0.5), ("enabled", false)));
        var dust = new SceneNode("CabDust");
        for (int i = 0; i < foam.Length; i++)
            dust.Add(new SceneNode($"Dirt{i}").At(foam[i].X + 0.15, foam[i].Y + 0.1).Turned(i * 41 % 360)
                .With("SpriteRenderer", ("Sprite", $"fx/dirt-{i % 3}"), ("SortingOrder", CabItemOrder + 2)));
        (double X, double Y)[] wet = [(-6.0, 2.6), (-3.0, 3.6), (0.0, 2.0), (3.0, 3.3), (6.2, 3.6), (-4.5, 1.2), (1.5, 1.1), (4.0, 0.4)];
        var drops = new SceneNode("CabDrops").Hidden();
        for (int i = 0; i < wet.Length; i++)
            drops.Add(new SceneNode($"Drop{i}").Tagged("WaterBubble2").At(wet[i].X, wet[i].Y)
                .With("SpriteRenderer", ("Sprite", "fx/drop"), ("SortingOrder", CabItemOrder + 6), ("enabled", false))
                .With("CircleCollider2D", ("IsTrigger", true), ("Radius", 0.45), ("enabled", false)));
        var junk = new SceneNode("CabJunk");
        (double X, double Y, string Sprite)[] loose = [(-6.3, -2.2, "junk/bottle"), (-3.6, -1.9, "junk/paper"), (4.0, -1.9, "junk/can"), (6.4, -2.6, "junk/apple"), (-1.6, -3.9, "junk/toy")];
        for (int i = 0; i < loose.Length; i++)
            junk.Add(new SceneNode($"Loose{i}").Tagged("binItem").At(loose[i].X, loose[i].Y).Scaled(1.3)
                .With("SpriteRenderer", ("Sprite", loose[i].Sprite), ("SortingOrder", CabItemOrder + 10))
                .With("CircleCollider2D", ("IsTrigger", true), ("Radius", 0.45), ("enabled", false))
                .With("Drag")
                .With("ScaleHelper2", ("FinalScale", (1.5, 1.5)), ("loopType", "PingPong"), ("time", 0.45), ("enabled", false)));
        inside.Add(foamGroup, dust, drops, junk,
            new SceneNode("Bin2").At(1.6, -3.75).With("SpriteRenderer", ("Sprite", "tools/bin-cab"), ("SortingOrder", CabItemOrder + 8))
                .With("BoxCollider2D", ("IsTrigger", true), ("Size", (1.8, 1.8))));
        return part3.Add(inside);
    }

    // ---------------------------------------------------------------- stickers

    static readonly string[] GridStickers = ["star", "heart", "flame", "flower", "rim"];

    static SceneNode DecorationView(List<GarageVehicle> vehicles)
    {
        var part4 = new SceneNode("Part4").Hidden().With("GarageCue", ("FireWhenShown", false));
        var deco = new SceneNode("Decoration").Hidden().At(-1.4, 0.2).Scaled(0.95);
        foreach (var v in vehicles)
        {
            var picture = new SceneNode($"Picture{V2(v.Index)}").With("ChosenVehicleOnly", ("Vehicle", v.Index))
                .With("SpriteRenderer", ("Sprite", v.Finished), ("SortingOrder", DecoOrder));
            string[] names = ["0", "1", "2", "4"];
            for (int k = 0; k < names.Length && k < v.Dents.Count; k++)
                picture.Add(Spot(names[k], v.Dents[k].X, v.Dents[k].Y));
            var wheel = v.Parts.FirstOrDefault(p => p.Name == "wheel-front");
            if (wheel.Sprite != null)
                picture.Add(Spot("Tyre", wheel.X, wheel.Y, 1.6));
            deco.Add(picture);
        }
        // A world-space canvas in world units; the grids' holder counts in hundredths so the slides read as the controller asks.
        var canvas = new SceneNode("DecoCanvas").Hidden()
            .With("RectTransform", ("SizeDelta", (17.8, 10.0)))
            .With("Canvas", ("RenderMode", "WorldSpace"), ("SortingOrder", DecoOrder + 10));
        var holder = new SceneNode("GridHolder").At(7.2, 0.65).Scaled(0.01);
        for (int g = 0; g < GridStickers.Length; g++)
        {
            var grid = new SceneNode($"Grid{g}").At(g == 0 ? -65 : 500, -65).Scaled(100)
                .With("RectTransform", ("SizeDelta", (3.0, 6.6)))
                .With("Image", ("Sprite", "ui/sticker-grid"), ("RaycastTarget", false));
            for (int i = 0; i < 5; i++)
                grid.Add(new SceneNode(N(i)).Tagged("GridItem").At(0, 2.5 - i * 1.25)
                    .With("RectTransform", ("SizeDelta", (1.1, 1.1)))
                    .With("Image", ("Sprite", $"stickers/{GridStickers[g]}-{i}"), ("PreserveAspect", true))
                    .With("BoxCollider2D", ("IsTrigger", true), ("Size", (1.15, 1.15)))
                    .With("Drag", ("isStop", true), ("dragged", new NodeRef("/Part4/DecoCanvas/Dummy"))));
            holder.Add(grid);
        }
        canvas.Add(holder);
        var tabs = new SceneNode("Tabs").At(-8.0, 0.3);
        for (int g = 0; g < GridStickers.Length; g++)
            tabs.Add(new SceneNode(N(g)).At(0, 2.4 - g * 1.2)
                .With("RectTransform", ("SizeDelta", (1.3, 1.0)))
                .With("Image", ("Sprite", "ui/tab"))
                .With("Button", ("PressedScale", 0.9), ("OnPress", new List<object> { new Binding("/Controls/Click", "AudioSource", "Play"), Op("ShowGrid") }))
                .Add(new SceneNode("Icon").With("RectTransform", ("SizeDelta", (0.75, 0.75)))
                    .With("Image", ("Sprite", $"stickers/{GridStickers[g]}-{g}"), ("PreserveAspect", true), ("RaycastTarget", false))));
        canvas.Add(tabs);
        canvas.Add(new SceneNode("Dummy").At(0, -8)
            .With("RectTransform", ("SizeDelta", (1.1, 1.1)))
            .With("Image", ("PreserveAspect", true), ("RaycastTarget", false), ("enabled", false))
            .With("CircleCollider2D", ("IsTrigger", true), ("Radius", 0.3))
            .With("Drag", ("isStop", true)));
        return part4.Add(deco, canvas);
    }

    static SceneNode Spot(string name, double x, double y, double scale = 1) => new SceneNode(name).Tagged("decopart").At(x, y).Scaled(scale)
        .With("SpriteRenderer", ("Sprite", "stickers/spot"), ("SortingOrder", DecoOrder + 2))
        .With("CircleCollider2D", ("IsTrigger", true), ("Radius", 0.5));

    // ---------------------------------------------------------------- station

    static SceneNode Station()
    {
        var station = new SceneNode("Station").At(3.55, 0);
        var pump = new SceneNode("PetrolMach").At(20, -0.64)
            .With("SpriteRenderer", ("Sprite", "tools/petrol-pump"), ("SortingOrder", PumpOrder));
        pump.Add(new SceneNode("Pipe").At(-1.4, -0.9).Hidden()
                .With("SpriteRenderer", ("Sprite", "tools/hose-0"), ("SortingOrder", PumpOrder - 1))
                .With("Animator", ("Controller", "fuel-pipe")),
            new SceneNode("Running").Hidden().With("SpriteRenderer", ("Sprite", "tools/pump-running"), ("SortingOrder", PumpOrder + 1)),
            new SceneNode("Idle").With("SpriteRenderer", ("Sprite", "tools/pump-idle"), ("SortingOrder", PumpOrder + 1)),
            new SceneNode("Dial").At(0, 0.75).With("SpriteRenderer", ("Sprite", "tools/pump-dial"), ("SortingOrder", PumpOrder + 2))
                .With("RotateHelper", ("FinalScale", new List<object> { 0.0, 0.0, -360.0 }), ("time", 1.2), ("loopType", "Loop"), ("enabled", false)));
        return station.Add(pump);
    }
}
