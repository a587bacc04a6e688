/*
 * Builds the node trees for the views of a garage scene: arrival, lift bay, cab, sticker bench and
 * fuel station. The view methods return a tree that is not yet attached to anything, and nothing
 * reaches a file until GarageNode writes it out. Arrival and DecorationView place a picture for
 * every vehicle and leave the choice to ChosenVehicleOnly, while Bay places an instance of every
 * vehicle's prefab under the lift. Car builds a vehicle's own tree, whose child order matters.
 * Views, groups and components that start hidden or disabled wait for something at play time to
 * switch them on, and cues reach other nodes by absolute path, so node names are part of the
 * contract.
 */
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Garage;
using BoltBubbles.Game.Workshop;

namespace BoltBubbles.SceneGen;

// The views of a garage scene: the street, the bay with the lift and the vehicles, the cab, the sticker bench, the station.
public static partial class GarageScene
{
    /// <summary>
    /// Spelled from the node names that Bay gives its tree (Part2, LiftRoot, Base). Rename one of
    /// them there and this path must follow.
    /// </summary>
    const string BasePath = "/Part2/LiftRoot/Base";

    /// <summary>
    /// Bay names the vehicle's node with this and CarPath looks it up with this, so the two agree
    /// whatever the spelling. The vehicle whose Id is "tractor" gets a fixed name and its Index
    /// plays no part.
    /// </summary>
    static string CarName(GarageVehicle v) => v.Id == "tractor" ? "Tracter" : $"Car{V2(v.Index)}";

    /// <summary>
    /// Holds only while Bay keeps the "Cars" group directly under the platform, with the vehicles
    /// as its direct children.
    /// </summary>
    static string CarPath(GarageVehicle v) => $"{BasePath}/Cars/{CarName(v)}";

    // ---------------------------------------------------------------- arrival

    static GarageNode Arrival(List<GarageVehicle> vehicles)
    {
        var part1 = new GarageNode("Part1");
        part1.Add(new GarageNode("Front").With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "bg/garage-front"), (nameof(SpriteRenderer.SortingOrder), FrontOrder)));
        // The shutter rolls up inside the door's frame only (the mask), 500 local units = 5 world units.
        part1.Add(new GarageNode("DoorMask").At(0, 0.25).With<SpriteMask>((nameof(SpriteMask.Sprite), "tools/shutter")));
        // The frame's 0.01 and the shutter's 100 cancel, so the sprite keeps its natural size
        // while the shutter's own position is counted in hundredths of a unit.
        part1.Add(new GarageNode("ShutterFrame").At(0, 0.25).Scaled(0.01).Add(
            new GarageNode("shutter").Scaled(100).With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/shutter"), (nameof(SpriteRenderer.SortingOrder), ShutterOrder),
                (nameof(SpriteRenderer.MaskInteraction), "VisibleInsideMask"))));
        // The vehicle waits in the street, rumbles twice, then rolls up to the door as it opens.
        var arriving = new GarageNode("Arriving").At(-4.5, -0.55).Scaled(0.75)
            .With<MoveHelperGen>((nameof(MoveHelperGen.FinalScale), (0.0, -0.55)), (nameof(MoveHelperGen.time), 2.5), ("enabled", false));
        // One picture per vehicle, stacked in the same place. The y of -Ground - 2.2 puts the
        // picture's Ground line at -2.2 for every vehicle: with Ground at -1.5 the picture sits at
        // -0.7, and -0.7 - 1.5 = -2.2. That is just above the shadow at -2.25, so tall and low
        // vehicles stand on the same street.
        var pictures = new GarageNode("Pictures");
        foreach (var v in vehicles)
            pictures.Add(new GarageNode($"Picture{V2(v.Index)}").At(0, -v.Ground - 2.2)
                .With<ChosenVehicleOnly>((nameof(ChosenVehicleOnly.Vehicle), v.Index))
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), v.Finished), (nameof(SpriteRenderer.SortingOrder), ArrivalOrder)));
        // These are children of the moving node, so shadow, horn and puffs travel with the picture
        // and share its 0.75 scale. The shadow is the smoke sprite flattened and tinted dark, one
        // order below the picture.
        arriving.Add(pictures,
            new GarageNode("Shadow").At(0, -2.25).Scaled(2.6, 0.35).With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "fx/smoke"), (nameof(SpriteRenderer.Color), "#2B2A4C55"), (nameof(SpriteRenderer.SortingOrder), ArrivalOrder - 1)),
            new GarageNode("Horn"),
            Puff("Puff", -4.3, -1.4, 0.7),
            Puff("Puff2", -4.9, -1.1, 0.5));
        part1.Add(arriving);
        return part1;
    }

    /// <summary>
    /// A smoke puff drawn one order in front of the arriving vehicle. It is visible from the start,
    /// but its Rotate is disabled and has to be switched on before it turns.
    /// </summary>
    static GarageNode Puff(string name, double x, double y, double s) => new GarageNode(name).At(x, y).Scaled(s)
        .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "fx/smoke"), (nameof(SpriteRenderer.Color), "#FFFFFFCC"), (nameof(SpriteRenderer.SortingOrder), ArrivalOrder + 1))
        .With<Rotate>((nameof(Rotate.speed), 4), ("enabled", false));

    // ---------------------------------------------------------------- the bay

    static GarageNode Bay(List<GarageVehicle> vehicles)
    {
        // Shown by the arrival: the tool row and the skip control come with it.
        var part2 = new GarageNode("Part2").Hidden()
            .With<GarageCue>((nameof(GarageCue.Actions), new List<object> { Cue("/Controls/ToolRow", "Show"), Cue("/Controls/Skip", "Show"), Cue("/PingPongHand", "Show") }));
        // The platform must start at world y BaseStartY although its parent is scaled, so the
        // root's height is worked back from the platform's local one. With LiftScale 2, LiftFrom
        // -1 and BaseStartY -3, rootY is -3 + 2 = -1, and the platform lands at -1 + 2 * -1 = -3.
        double baseLocalY = LiftFrom;
        double rootY = BaseStartY - baseLocalY * LiftScale;
        // The 1 / LiftScale undoes the scale of LiftRoot, so what hangs below the platform is
        // measured in world units while the platform's own local y still moves in LiftScale steps.
        // Its sprite starts disabled.
        var platform = new GarageNode("Base").At(0, baseLocalY).Scaled(1 / LiftScale)
            .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/lift"), (nameof(SpriteRenderer.SortingOrder), LiftOrder), ("enabled", false))
            .With<GarageCue>((nameof(GarageCue.FireWhenShown), false))
            .With<LiftRest>();
        // Two orders below the platform, so the piston is drawn behind it. As a child of the
        // platform it rises and sinks with it.
        platform.Add(new GarageNode("Piston").At(0, -0.3).With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/lift-piston"), (nameof(SpriteRenderer.SortingOrder), LiftOrder - 2))
            .With<GarageCue>((nameof(GarageCue.FireWhenShown), false)));
        // The group carries the offset CarsX, CarsY and each vehicle takes it off again. With the
        // lift down a vehicle's origin therefore falls on the world origin: CarsY - CarsY -
        // BaseStartY + BaseStartY = 0. Moving the group shifts all vehicles together; changing the
        // constants alone does not.
        var cars = new GarageNode("Cars").At(CarsX, CarsY);
        foreach (var v in vehicles)
            cars.Add(new GarageNode(CarName(v)) { Prefab = v.Prefab(VehicleUse) }.At(-CarsX, -CarsY - BaseStartY));
        platform.Add(cars);
        // Positions on the platform below are world positions with the lift down (the platform's top at y = -2).
        platform.Add(Detection(), Wood(), Leaves());
        // The bin the plucker fills: it waits below the screen and goes with the bay.
        var bin = new GarageNode("Bin").At(-5.44, -8)
            .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/bin"), (nameof(SpriteRenderer.SortingOrder), 20))
            .With<BoxCollider2D>((nameof(BoxCollider2D.IsTrigger), true), (nameof(BoxCollider2D.Size), (2.0, 1.6)), (nameof(BoxCollider2D.Offset), (0.0, 0.2)))
            .With<GarageCue>((nameof(GarageCue.FireWhenShown), false));
        // The bin sits beside LiftRoot and not under it, so the lift's scale and movement leave it
        // alone and its -5.44, -8 are plain Part2 coordinates.
        return part2.Add(new GarageNode("LiftRoot").At(0, rootY).Scaled(LiftScale).Add(platform), bin);
    }

    /// <summary>
    /// Turns a world position, taken with the lift down, into the platform's local one. Only y
    /// changes because LiftRoot and Base both stand at x = 0, and no scaling is needed because
    /// their scales cancel. If BaseStartY were -3, world y 0.6 would become 3.6.
    /// </summary>
    static (double, double) OnBase(double x, double y) => (x, y - BaseStartY);

    /// <summary>
    /// A garage vehicle: body group (0 front wheel, 1 rear wheel, 2 parts, 3 dents, 4 spare, 5 soap bubbles,
    /// 6 water drops, 7 hidden at creation, 8 dust), then the air valve and the fuel cap.
    /// </summary>
    public static GarageNode Car(GarageVehicle v)
    {
        // The root starts hidden, so a placed vehicle stays out of sight until it is shown by
        // name.
        var car = new GarageNode("Vehicle").Hidden();
        var body = new GarageNode("Body");
        // A vehicle that lacks the part still gets a node of that name, only empty. Leaving the
        // node out would shift the number of every body group after it.
        GarageNode Wheel(string name, string part)
        {
            var w = v.Parts.FirstOrDefault(p => p.Name == part);
            var node = new GarageNode(name);
            return w.Sprite == null ? node : node.At(w.X, w.Y).With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), w.Sprite), (nameof(SpriteRenderer.SortingOrder), WheelOrder))
                .Add(FreshWheel(w.Sprite));
        }
        // The groups are numbered by the order of the body.Add calls from here to the end of the
        // method. Keep that order, and put a new group after the last one, or the numbers in the
        // summary stop being true.
        body.Add(Wheel("FrontWheel", "wheel-front"), Wheel("RearWheel", "wheel-rear"));
        var parts = new GarageNode("Parts");
        // Parts are layered in list order: three plain parts get PartOrder, PartOrder + 1 and
        // PartOrder + 2, the later ones in front. A further part whose name starts with "wheel"
        // takes WheelOrder and uses up no number, since order++ is then not evaluated.
        int order = PartOrder;
        foreach (var p in v.Parts.Where(p => p.Name is not ("wheel-front" or "wheel-rear")))
            parts.Add(new GarageNode(p.Name).At(p.X, p.Y).With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), p.Sprite), (nameof(SpriteRenderer.SortingOrder), p.Name.StartsWith("wheel", StringComparison.Ordinal) ? WheelOrder : order++)));
        body.Add(parts);
        var dents = new GarageNode("Dents");
        for (int i = 0; i < v.Dents.Count; i++)
            dents.Add(Dent(i, v.Dents[i].X, v.Dents[i].Y));
        // "Spare" is an empty node that holds place 4, so the soap bubbles stay at 5.
        body.Add(dents, new GarageNode("Spare"));
        var bubbles = new GarageNode("SoapBubbles");
        // The bubbles' group is active, but sprite and collider start disabled, so a bubble can be
        // neither seen nor touched until both are enabled. The turn only varies the look and
        // repeats the same on every run: bubble 1 has 73 degrees, bubble 5 has 365 % 360 = 5.
        for (int i = 0; i < v.Bubbles.Count; i++)
            bubbles.Add(new GarageNode($"Bubble{i}").Tagged("soapBubble").At(v.Bubbles[i].X, v.Bubbles[i].Y).Scaled(0.85).Turned(i * 73 % 360)
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "fx/foam"), (nameof(SpriteRenderer.SortingOrder), BubbleOrder), ("enabled", false))
                .With<CircleCollider2D>((nameof(CircleCollider2D.IsTrigger), true), (nameof(CircleCollider2D.Radius), 0.42), ("enabled", false)));
        // Drops are held back twice: the group is hidden, and each drop's sprite and collider are
        // disabled. Showing the group alone brings up nothing.
        var drops = new GarageNode("Drops").Hidden();
        for (int i = 0; i < v.Drops.Count; i++)
            drops.Add(new GarageNode($"Drop{i}").Tagged("WaterBubble").At(v.Drops[i].X, v.Drops[i].Y).Scaled(0.8)
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "fx/drop"), (nameof(SpriteRenderer.SortingOrder), DropOrder), ("enabled", false))
                .With<CircleCollider2D>((nameof(CircleCollider2D.IsTrigger), true), (nameof(CircleCollider2D.Radius), 0.38), ("enabled", false)));
        // Here only the group is hidden and the sprites are enabled, so showing the group shows
        // all the dirt at once. The pictures go round fx/dirt-0, 1 and 2, so dirt 4 uses
        // fx/dirt-1.
        var dust = new GarageNode("Dust").Hidden();
        for (int i = 0; i < v.Dust.Count; i++)
            dust.Add(new GarageNode($"Dirt{i}").Tagged("dust").At(v.Dust[i].X, v.Dust[i].Y).Scaled(0.9).Turned(i * 47 % 360)
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), $"fx/dirt-{i % 3}"), (nameof(SpriteRenderer.SortingOrder), DirtOrder)));
        // The order of the arguments gives bubbles 5, drops 6, Shine 7 and dust 8. Shine is placed
        // by the vehicle's size, a quarter of the width and a fifth of the height from the centre:
        // a width of 6 puts it at x = 1.5.
        body.Add(bubbles, drops,
            new GarageNode("Shine").At(v.Width * 0.25, v.Height * 0.2).With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "fx/sparkle"), (nameof(SpriteRenderer.SortingOrder), BubbleOrder + 3)),
            dust);
        // Valve and cap are siblings of the body, at places 1 and 2 of the vehicle. They are bare
        // positions without a picture.
        car.Add(body, new GarageNode("AirValve").At(v.AirValve.X, v.AirValve.Y), new GarageNode("FuelCap").At(v.FuelCap.X, v.FuelCap.Y));
        return car;
    }

    /// <summary>Three things hidden inside the vehicle that only the scanner shows.</summary>
    static GarageNode Detection()
    {
        var group = new GarageNode("DetectionParent");
        (double X, double Y, string Sprite)[] items = [(-2.2, 0.0, "junk/bolt"), (0.3, 0.6, "junk/toy"), (2.2, -0.3, "junk/can")];
        for (int i = 0; i < items.Length; i++)
        {
            var (x, y) = OnBase(items[i].X, items[i].Y);
            // The trigger is on the outer node, which is active, while the picture is in the
            // hidden "Found" child. The spot can thus be hit before anything is seen, and showing
            // "Found" brings up the spot and the item one order above it.
            group.Add(new GarageNode($"Hidden{i}").Tagged("Detection").At(x, y)
                .With<BoxCollider2D>((nameof(BoxCollider2D.IsTrigger), true), (nameof(BoxCollider2D.Size), (1.0, 1.0)))
                .Add(new GarageNode("Found").Hidden().With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "fx/xray-spot"), (nameof(SpriteRenderer.SortingOrder), SpotOrder)).Add(
                    new GarageNode("Item").Scaled(0.9).With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), items[i].Sprite), (nameof(SpriteRenderer.SortingOrder), SpotOrder + 1)))));
        }
        return group;
    }

    /// <summary>Nine bits of junk stuck on the vehicle, for the plucker.</summary>
    static GarageNode Wood()
    {
        // The sprites and positions below are paired by index and the loop runs over the
        // positions, so both lists need the same length. A position without a sprite would stop
        // the generator with an index error.
        var group = new GarageNode("WoodParent");
        string[] sprites = ["junk/stick", "junk/leaf", "junk/can", "junk/paper", "junk/leaf-red", "junk/stick", "junk/bottle", "junk/leaf", "junk/paper"];
        (double X, double Y)[] at = [(-3.0, -0.6), (-2.0, 1.1), (-1.1, -0.9), (-0.2, 0.9), (0.7, -0.5), (1.6, 1.0), (2.6, -0.8), (3.1, 0.4), (-2.6, 0.3)];
        for (int i = 0; i < at.Length; i++)
        {
            var (x, y) = OnBase(at[i].X, at[i].Y);
            group.Add(new GarageNode($"Junk{i}").Tagged("wood").At(x, y).Turned(i * 37 % 360)
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), sprites[i]), (nameof(SpriteRenderer.SortingOrder), JunkOrder))
                .With<BoxCollider2D>((nameof(BoxCollider2D.IsTrigger), true), (nameof(BoxCollider2D.Size), (0.8, 0.8))));
        }
        return group;
    }

    /// <summary>Six loose leaves on the roof, for the blower.</summary>
    static GarageNode Leaves()
    {
        var group = new GarageNode("Leaves");
        for (int i = 0; i < 6; i++)
        {
            // Spreads the leaves from x = -2.6 to -2.6 + 5 * 1.05 = 2.65, with heights going back
            // and forth between 1.55 and 1.85 so that the row looks loose.
            var (x, y) = OnBase(-2.6 + i * 1.05, 1.55 + (i % 2) * 0.3);
            // The tag is "nut" although these are leaves; code that looks them up by tag needs
            // that word. Rotate is attached but disabled, so the leaves lie still at first.
            group.Add(new GarageNode($"Leaf{i}").Tagged("nut").At(x, y).Turned(i * 61 % 360).Scaled(0.8)
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), i % 2 == 0 ? "junk/leaf" : "junk/leaf-red"), (nameof(SpriteRenderer.SortingOrder), LeafOrder))
                .With<BoxCollider2D>((nameof(BoxCollider2D.IsTrigger), true), (nameof(BoxCollider2D.Size), (0.8, 0.6)))
                .With<Rotate>((nameof(Rotate.speed), 9), ("enabled", false)));
        }
        return group;
    }

    // ---------------------------------------------------------------- the cab

    static GarageNode Cab()
    {
        // Entering the cab takes away the tool row and the skip control that the bay's cue
        // brought.
        var part3 = new GarageNode("part3").Hidden()
            .With<GarageCue>((nameof(GarageCue.Actions), new List<object> { Cue("/Controls/ToolRow", "Hide"), Cue("/Controls/Skip", "Hide") }))
            .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "bg/cab"), (nameof(SpriteRenderer.SortingOrder), CabOrder));
        // A second switch inside the view: with part3 shown and this still hidden, only the cab's
        // background is drawn.
        var inside = new GarageNode("InternalWorking").Hidden();
        // Clear of the paths the soap and the towel fly in on, so that only the child's strokes count.
        (double X, double Y)[] foam = [(-5.0, -1.0), (-3.0, -3.1), (-5.6, -3.6), (5.2, -3.6), (5.6, -0.9), (2.0, -0.6), (-1.0, -0.4), (0.6, -2.6)];
        var foamGroup = new GarageNode("CabFoam");
        for (int i = 0; i < foam.Length; i++)
            foamGroup.Add(new GarageNode($"Foam{i}").Tagged("soapBubble2").At(foam[i].X, foam[i].Y).Scaled(1.1).Turned(i * 53 % 360)
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "fx/foam"), (nameof(SpriteRenderer.SortingOrder), CabItemOrder + 5), ("enabled", false))
                .With<CircleCollider2D>((nameof(CircleCollider2D.IsTrigger), true), (nameof(CircleCollider2D.Radius), 0.5), ("enabled", false)));
        // Dirt has no list of its own but follows the foam, shifted by 0.15 and 0.1: foam at -5.0,
        // -1.0 has dirt at -4.85, -0.9. A foam spot added or moved takes its dirt along. Dirt is
        // at order + 2 and foam at + 5, so the foam covers it.
        var dust = new GarageNode("CabDust");
        for (int i = 0; i < foam.Length; i++)
            dust.Add(new GarageNode($"Dirt{i}").At(foam[i].X + 0.15, foam[i].Y + 0.1).Turned(i * 41 % 360)
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), $"fx/dirt-{i % 3}"), (nameof(SpriteRenderer.SortingOrder), CabItemOrder + 2)));
        (double X, double Y)[] wet = [(-6.0, 2.6), (-3.0, 3.6), (0.0, 2.0), (3.0, 3.3), (6.2, 3.6), (-4.5, 1.2), (1.5, 1.1), (4.0, 0.4)];
        // As with the vehicle's drops, both the group and each drop's sprite and collider must be
        // switched on.
        var drops = new GarageNode("CabDrops").Hidden();
        for (int i = 0; i < wet.Length; i++)
            drops.Add(new GarageNode($"Drop{i}").Tagged("WaterBubble2").At(wet[i].X, wet[i].Y)
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "fx/drop"), (nameof(SpriteRenderer.SortingOrder), CabItemOrder + 6), ("enabled", false))
                .With<CircleCollider2D>((nameof(CircleCollider2D.IsTrigger), true), (nameof(CircleCollider2D.Radius), 0.45), ("enabled", false)));
        var junk = new GarageNode("CabJunk");
        (double X, double Y, string Sprite)[] loose = [(-6.3, -2.2, "junk/bottle"), (-3.6, -1.9, "junk/paper"), (4.0, -1.9, "junk/can"), (6.4, -2.6, "junk/apple"), (-1.6, -3.9, "junk/toy")];
        // Loose things are visible from the start, but their collider and their pulsing are
        // disabled until clearing up begins. They are drawn at order + 10, above the bin at + 8,
        // so one held over the bin stays in view.
        for (int i = 0; i < loose.Length; i++)
            junk.Add(new GarageNode($"Loose{i}").Tagged("binItem").At(loose[i].X, loose[i].Y).Scaled(1.3)
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), loose[i].Sprite), (nameof(SpriteRenderer.SortingOrder), CabItemOrder + 10))
                .With<CircleCollider2D>((nameof(CircleCollider2D.IsTrigger), true), (nameof(CircleCollider2D.Radius), 0.45), ("enabled", false))
                .With<Drag>()
                .With<ScaleHelper2>((nameof(ScaleHelper2.FinalScale), (1.5, 1.5)), (nameof(ScaleHelper2.loopType), "PingPong"), (nameof(ScaleHelper2.time), 0.45), ("enabled", false)));
        inside.Add(foamGroup, dust, drops, junk,
            new GarageNode("Bin2").At(1.6, -3.75).With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/bin-cab"), (nameof(SpriteRenderer.SortingOrder), CabItemOrder + 8))
                .With<BoxCollider2D>((nameof(BoxCollider2D.IsTrigger), true), (nameof(BoxCollider2D.Size), (1.8, 1.8))));
        return part3.Add(inside);
    }

    // ---------------------------------------------------------------- stickers

    static readonly string[] GridStickers = ["star", "heart", "flame", "flower", "rim"];

    /// <summary>
    /// The place and size of the vehicle's picture on the sticker bench. The hint uses the same
    /// three values, both for its own frame and to convert its starting point, so the hand keeps
    /// pointing right when they change.
    /// </summary>
    const double DecoX = -1.4, DecoY = 0.2, DecoScale = 0.95;

    static GarageNode DecorationView(List<GarageVehicle> vehicles)
    {
        // Blank names the same sprite that Spot puts on an empty spot, so the two must be changed
        // together.
        var part4 = new GarageNode("Part4").Hidden().With<GarageCue>((nameof(GarageCue.FireWhenShown), false))
            .With<StickerCarrier>((nameof(StickerCarrier.Blank), "stickers/spot"));
        var deco = new GarageNode("Decoration").Hidden().At(DecoX, DecoY).Scaled(DecoScale);
        foreach (var v in vehicles)
        {
            var picture = new GarageNode($"Picture{V2(v.Index)}").With<ChosenVehicleOnly>((nameof(ChosenVehicleOnly.Vehicle), v.Index))
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), v.Finished), (nameof(SpriteRenderer.SortingOrder), DecoOrder));
            // The fourth spot is called "4" and there is no "3". Spots follow the dents: a vehicle
            // with two dents gets "0" and "1", dents after the fourth get none, and with fewer
            // than four there is no spot "4".
            string[] names = ["0", "1", "2", "4"];
            for (int k = 0; k < names.Length && k < v.Dents.Count; k++)
                picture.Add(Spot(names[k], v.Dents[k].X, v.Dents[k].Y));
            // The front wheel gets a larger spot of its own: scale 1.6 makes the trigger radius
            // 0.5 * 1.6 = 0.8 in the picture's units. A vehicle without that part simply has no
            // "Tyre" spot.
            var wheel = v.Parts.FirstOrDefault(p => p.Name == "wheel-front");
            if (wheel.Sprite != null)
                picture.Add(Spot("Tyre", wheel.X, wheel.Y, 1.6));
            deco.Add(picture);
        }
        // A world-space canvas in world units; the grids' holder counts in hundredths so the slides read as the controller asks.
        var canvas = new GarageNode("DecoCanvas").Hidden()
            .With<RectTransform>((nameof(RectTransform.SizeDelta), (17.8, 10.0)))
            .With<Canvas>((nameof(Canvas.RenderMode), "WorldSpace"), (nameof(Canvas.SortingOrder), DecoOrder + 10));
        var holder = new GarageNode("GridHolder").At(7.2, 0.65).Scaled(0.01);
        for (int g = 0; g < GridStickers.Length; g++)
        {
            // Only the first grid starts in view, at x = 7.2 - 0.65 = 6.55. The others wait at 7.2
            // + 5 = 12.2, past the right edge of a canvas 17.8 wide. The 100 undoes the holder's
            // 0.01, so the sizes inside a grid are in world units.
            var grid = new GarageNode($"Grid{g}").At(g == 0 ? -65 : 500, -65).Scaled(100)
                .With<RectTransform>((nameof(RectTransform.SizeDelta), (3.0, 6.6)))
                .With<Image>((nameof(Image.Sprite), "ui/sticker-grid"), (nameof(Image.RaycastTarget), false));
            // Each name in GridStickers needs five pictures, such as stickers/star-0 to
            // stickers/star-4. Items are 1.25 apart with triggers 1.15 high, which leaves a gap of
            // 0.1 so that a touch never meets two of them.
            for (int i = 0; i < 5; i++)
                grid.Add(new GarageNode(N(i)).Tagged("GridItem").At(0, 2.5 - i * 1.25)
                    .With<RectTransform>((nameof(RectTransform.SizeDelta), (1.1, 1.1)))
                    .With<Image>((nameof(Image.Sprite), $"stickers/{GridStickers[g]}-{i}"), (nameof(Image.PreserveAspect), true))
                    .With<BoxCollider2D>((nameof(BoxCollider2D.IsTrigger), true), (nameof(BoxCollider2D.Size), (1.15, 1.15)))
                    .With<Drag>((nameof(Drag.isStop), true), (nameof(Drag.dragged), new NodeRef("/Part4/DecoCanvas/Dummy"))));
            holder.Add(grid);
        }
        canvas.Add(holder);
        var tabs = new GarageNode("Tabs").At(-8.0, 0.3);
        // Tab g bears the same number as Grid g, so both loops must run over GridStickers in the
        // same order. The icon takes sticker g of set g, which makes the second tab show heart-1.
        for (int g = 0; g < GridStickers.Length; g++)
            tabs.Add(new GarageNode(N(g)).At(0, 2.4 - g * 1.2)
                .With<RectTransform>((nameof(RectTransform.SizeDelta), (1.3, 1.0)))
                .With<Image>((nameof(Image.Sprite), "ui/tab"))
                .With<Button>((nameof(Button.PressedScale), 0.9), (nameof(Button.OnPress), new List<object> { new Binding("/Controls/Click", nameof(AudioSource), nameof(AudioSource.Play)), Op("ShowGrid"), Cue("/Part4/StickerHint", "Hide") }))
                .Add(new GarageNode("Icon").With<RectTransform>((nameof(RectTransform.SizeDelta), (0.75, 0.75)))
                    .With<Image>((nameof(Image.Sprite), $"stickers/{GridStickers[g]}-{g}"), (nameof(Image.PreserveAspect), true), (nameof(Image.RaycastTarget), false))));
        canvas.Add(tabs);
        // The node that the grid items name as their dragged target by path, so it must stay
        // directly under DecoCanvas with this name. It waits below the canvas with its image
        // disabled and no sprite set.
        canvas.Add(new GarageNode("Dummy").At(0, -8)
            .With<RectTransform>((nameof(RectTransform.SizeDelta), (1.1, 1.1)))
            .With<Image>((nameof(Image.PreserveAspect), true), (nameof(Image.RaycastTarget), false), ("enabled", false))
            .With<CircleCollider2D>((nameof(CircleCollider2D.IsTrigger), true), (nameof(CircleCollider2D.Radius), 0.3))
            .With<Drag>((nameof(Drag.isStop), true)));
        // A hand shows the move: from the open grid's top sticker to the vehicle's spot "4", the spot that brings
        // the done control. A tab, or the done control appearing, sends it away. It lives in the picture's frame.
        var hint = new GarageNode("StickerHint").At(DecoX, DecoY).Scaled(DecoScale)
            .With<GarageCue>((nameof(GarageCue.FireWhenShown), false));
        (double X, double Y) from = ((6.6 - DecoX) / DecoScale, (2.2 - DecoY) / DecoScale);
        // Dents[3] is the dent that DecorationView turns into spot "4", hence the test for more
        // than three. Vehicles with fewer have no such spot and get no hand.
        foreach (var v in vehicles.Where(v => v.Dents.Count > 3))
        {
            // The glove's fingertip is a unit above its middle; turned to point left it leads by a unit in x.
            var (tx, ty) = (v.Dents[3].X + 1.0, v.Dents[3].Y);
            // FinalScale is the place the hand moves to, despite its name. With the dent at 1.2,
            // 0.4 the hand's middle ends at 2.2, 0.4 and the fingertip on the dent.
            hint.Add(new GarageNode($"Hand{V2(v.Index)}").At(from.X, from.Y).Turned(90)
                .With<ChosenVehicleOnly>((nameof(ChosenVehicleOnly.Vehicle), v.Index))
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/hand"), (nameof(SpriteRenderer.SortingOrder), HintOrder))
                .With<MoveHelperGen>((nameof(MoveHelperGen.FinalScale), (tx, ty)), (nameof(MoveHelperGen.loopType), "Loop"), (nameof(MoveHelperGen.time), 1.6)));
        }
        return part4.Add(deco, canvas, hint);
    }

    /// <summary>
    /// The trigger is enabled from the start, and the scale enlarges picture and trigger together.
    /// It is drawn two orders above the vehicle's picture.
    /// </summary>
    static GarageNode Spot(string name, double x, double y, double scale = 1) => new GarageNode(name).Tagged("decopart").At(x, y).Scaled(scale)
        .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "stickers/spot"), (nameof(SpriteRenderer.SortingOrder), DecoOrder + 2))
        .With<CircleCollider2D>((nameof(CircleCollider2D.IsTrigger), true), (nameof(CircleCollider2D.Radius), 0.5));

    // ---------------------------------------------------------------- station

    static GarageNode Station()
    {
        var station = new GarageNode("Station").At(3.55, 0);
        // The pump starts 20 units to the right of the station's own place, at x = 3.55 + 20 =
        // 23.55, well outside the view. Sliding it to local x = 0 brings it to 3.55.
        var pump = new GarageNode("PetrolMach").At(20, -0.64)
            .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/petrol-pump"), (nameof(SpriteRenderer.SortingOrder), PumpOrder));
        // The pump starts at rest: "Idle" is shown, "Running" and the hose are hidden, and the
        // dial's turning is disabled. The hose is drawn behind the pump, the dial in front of both
        // displays. The dial's FinalScale is an angle per axis, a full turn about z, given as a
        // list and so written as a list of numbers and not as a vector.
        pump.Add(new GarageNode("Pipe").At(-1.4, -0.9).Hidden()
                .With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/hose-0"), (nameof(SpriteRenderer.SortingOrder), PumpOrder - 1))
                .With<Animator>((nameof(Animator.Controller), "fuel-pipe")),
            new GarageNode("Running").Hidden().With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/pump-running"), (nameof(SpriteRenderer.SortingOrder), PumpOrder + 1)),
            new GarageNode("Idle").With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/pump-idle"), (nameof(SpriteRenderer.SortingOrder), PumpOrder + 1)),
            new GarageNode("Dial").At(0, 0.75).With<SpriteRenderer>((nameof(SpriteRenderer.Sprite), "tools/pump-dial"), (nameof(SpriteRenderer.SortingOrder), PumpOrder + 2))
                .With<RotateHelper>((nameof(RotateHelper.FinalScale), new List<object> { 0.0, 0.0, -360.0 }), (nameof(RotateHelper.time), 1.2), (nameof(RotateHelper.loopType), "Loop"), ("enabled", false)));
        return station.Add(pump);
    }
}
