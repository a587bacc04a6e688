/*
 * Turns the vehicle kit and the level table into a map from relative path to YAML text, leaving
 * the writing to the caller. Files is the way in: it converts the ground vehicles, then calls one
 * builder per prefab or scene, and each builder fills a SceneWriter through nested nodes and
 * returns its text. The pieces find each other only through strings, either "prefab:" names that
 * match the keys in Files or node paths that match names given elsewhere, so a rename has to be
 * made on both sides. Widget, Text, Hex and the carousel helpers are internal because the
 * helicopter scenes use them too.
 */
using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Driving;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.SceneGen;

/// <summary>
/// Everything the driving levels are made of, from the vehicle kit and a short list of level descriptions:
/// one prefab per ground vehicle, the pickups, signs, flag, music and interface prefabs, the five levels and
/// the level carousel.
/// </summary>
public static class DrivingScenes
{
    /// <summary>A level: its landscape, how hilly it is and how often fuel waits on the track.</summary>
    public sealed record LevelPlan(int Number, string Theme, Vector2[] Waves, int Seed, float Growth, float FuelEvery, float CoinEvery);

    /// <summary>Rising difficulty: gentle rolling meadows first, steep evening hills last.</summary>
    public static readonly LevelPlan[] Levels =
    [
        new(0, "meadow", [new(2.0f, 110f), new(0.7f, 45f)], 11, 1.2f, 380f, 40f),
        new(1, "desert", [new(2.8f, 105f), new(1.0f, 42f)], 23, 1.25f, 400f, 42f),
        new(2, "snow", [new(3.0f, 100f), new(1.1f, 40f)], 37, 1.25f, 420f, 44f),
        new(3, "autumn", [new(3.6f, 96f), new(1.2f, 38f), new(0.15f, 14f)], 41, 1.2f, 430f, 46f),
        new(4, "evening", [new(4.2f, 92f), new(1.3f, 36f), new(0.2f, 13f)], 53, 1.2f, 440f, 48f),
    ];

    /// <summary>
    /// Bad colour text throws instead of falling back to some default, so a typing slip stops the
    /// generator. Ink and White below are parsed during type initialisation, so a slip there
    /// surfaces as a TypeInitializationException.
    /// </summary>
    internal static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new ArgumentException(text);

    /// <summary>
    /// The path is relative to the scenes folder; Files puts "scenes/" in front of it.
    /// </summary>
    public static string LevelFile(int n) => $"levels/level-{n}.yaml";

    // Motor, speed, tilt and fuel time per upgrade level (the shop's levels 0 to 5).
    public static readonly float[] EngineValues = [1400, 1550, 1700, 1850, 2000, 2150];
    /// <summary>
    /// The position in these four arrays is the upgrade level, so they need equal lengths: adding a
    /// seventh level means adding an entry to each. VehiclePrefab writes the same arrays into every
    /// ground vehicle, so vehicles do not differ in what an upgrade gives.
    /// </summary>
    public static readonly float[] SpeedValues = [14, 15, 16, 17, 18, 19];
    public static readonly float[] RotateValues = [140, 150, 160, 170, 180, 190];
    /// <summary>
    /// The steps are not even: 0.03 up to the fourth entry, then 0.04 and 0.05.
    /// </summary>
    public static readonly float[] FuelValues = [0.17f, 0.2f, 0.23f, 0.26f, 0.3f, 0.35f];

    /// <summary>
    /// The keys are paths with forward slashes and the values are finished YAML. Two vehicles with
    /// the same prefab path would overwrite each other silently, because entries are set through
    /// the indexer.
    /// </summary>
    public static SortedDictionary<string, string> Files(VehicleKit kit)
    {
        // Sorting by Index fixes the order in which StartPoint.cars lists the vehicles in each
        // level, whatever order the kit holds them in.
        var vehicles = kit.Vehicles.Where(v => !v.Helicopter).Select(KitVehicle.From).OrderBy(v => v.Index).ToList();
        var seat = SeatArt.Load(kit.ContentRoot);
        // Ordinal comparison makes the order of the files independent of the machine's culture.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var v in vehicles)
            files[$"prefabs/{DrivingVehicleLayout.Prefab(v.Index, v.Id)}.yaml"] = VehiclePrefab(v, seat);
        // The radius is the collider's, chosen per picture. The file names here are what
        // TrackBuilder's templates in Level refer to: "prefab:driving/coin" stands for
        // "prefabs/driving/coin.yaml".
        files["prefabs/driving/coin.yaml"] = Pickup("Coin", "fx/coin", ScoreType.Coin, 0.42f);
        files["prefabs/driving/fuel-can.yaml"] = Pickup("FuelCan", "driving/fuel-can", ScoreType.Fuel, 0.6f);
        files["prefabs/driving/sign.yaml"] = Sign();
        files["prefabs/driving/finish-flag.yaml"] = Flag();
        files["prefabs/driving/level-music.yaml"] = Music();
        files["prefabs/driving/pause-menu.yaml"] = PauseMenu();
        files["prefabs/driving/hud.yaml"] = Hud();
        foreach (var plan in Levels)
            files["scenes/" + LevelFile(plan.Number)] = Level(plan, vehicles);
        files["scenes/Selection2.yaml"] = LevelCarousel();
        return files;
    }

    // ---------------------------------------------------------------- vehicles

    private const float BodyMass = 20f;
    /// <summary>
    /// A tenth of the body's mass, for each wheel.
    /// </summary>
    private const float WheelMass = 2f;

    /// <summary>
    /// Builds a root with the body, the dust and the wheels as siblings, so the wheels are separate
    /// rigid bodies held to the body only by joints. Measurements are taken in the vehicle's own
    /// frame, with its origin at the middle of its height.
    /// </summary>
    private static string VehiclePrefab(KitVehicle v, SeatArt seat)
    {
        var w = new SceneWriter(Generator.Rewrite);
        var root = w.Node(v.Id);
        // Left to right, so index 0 is the leftmost wheel: the one that gets the motor and the
        // dust. The joint loop and the wheel loop below both use this list, and the shared index
        // is what pairs a joint with its wheel node.
        var wheels = v.Wheels.OrderBy(p => p.Position.X).ToList();
        // A ground vehicle needs at least one part whose name starts with "wheel": Average throws
        // on an empty list, and wheels[0] is read further down.
        float wheelY = wheels.Average(p => p.Position.Y);
        float top = v.Size.Y * 0.5f;
        float half = v.Size.X * 0.5f;

        root.Component<UpgradeLoader>()
            .Field(nameof(UpgradeLoader.carID), v.Index)
            .Field(nameof(UpgradeLoader.carController), new NodePath(DrivingVehicleLayout.Body.Name!))
            .Field(nameof(UpgradeLoader.engineUpgrade), EngineValues)
            .Field(nameof(UpgradeLoader.speedUpgrade), SpeedValues)
            .Field(nameof(UpgradeLoader.rotateUpgrade), RotateValues)
            .Field(nameof(UpgradeLoader.fuelUpgrade), FuelValues);

        var body = root.Child(DrivingVehicleLayout.Body.Name!).Tag(GameManager.PlayerTag);
        body.Component<Rigidbody2D>().Field(nameof(Rigidbody2D.Mass), BodyMass).Field(nameof(Rigidbody2D.AngularDrag), 0.6f);
        // The body's solid part: from the axles up to below the roof, so the roof sensor stands out above it.
        float bodyBottom = wheelY + 0.05f, bodyTop = top - 0.45f;
        // Size and offset are worked out from the two edges. With a height of 4 and axles at -1.2,
        // the edges are -1.15 and 1.55, which gives a box 2.7 high centred at 0.2. The axles must
        // lie more than 0.5 below the vehicle's top, or the height would not be positive.
        body.Component<BoxCollider2D>()
            .Field(nameof(BoxCollider2D.Size), new Vector2(v.Size.X * 0.94f, bodyTop - bodyBottom))
            .Field(nameof(BoxCollider2D.Offset), new Vector2(0, (bodyTop + bodyBottom) * 0.5f))
            .Field(nameof(BoxCollider2D.Friction), 0.3f);
        for (int i = 0; i < wheels.Count; i++)
        {
            // The path climbs out of the body with "../" because wheels are its siblings. The body
            // is given no position of its own, so a wheel's position in the vehicle's frame serves
            // both as the anchor here and as the position of the wheel node below; the two must
            // stay equal for the joint to start at rest.
            var joint = body.Component<WheelJoint2D>()
                .Field(nameof(WheelJoint2D.ConnectedBody), new NodePath("../" + DrivingVehicleLayout.Wheel(i)))
                .Field(nameof(WheelJoint2D.Anchor), wheels[i].Position)
                .Field(nameof(WheelJoint2D.SuspensionFrequency), 4.5f)
                .Field(nameof(WheelJoint2D.SuspensionDampingRatio), 0.7f);
            // Only the leftmost wheel is driven; the others roll freely on their suspension.
            if (i == 0)
                joint.Field(nameof(WheelJoint2D.UseMotor), true).Field(nameof(WheelJoint2D.MaxMotorTorque), 170f);
        }
        body.Component<AudioSource>()
            .Field(nameof(AudioSource.Clip), "engine-loop")
            .Field(nameof(AudioSource.Loop), true)
            .Field(nameof(AudioSource.PlayOnAwake), true)
            .Field(nameof(AudioSource.Volume), DrivingSettings.FirstRunEngineVolume);
        // These paths start from the body: "." is the body itself, where the joints are, the
        // centre of mass and the dust point are its children, and the dust emitter is its sibling.
        // The ground distance flips the sign of Ground and adds a margin, so a Ground of -1.8
        // gives 2.4.
        body.Component<CarController>()
            .Field(nameof(CarController.centerOfMass), new NodePath(DrivingVehicleLayout.CenterOfMass.Name!))
            .Field(nameof(CarController.motorWheel), new NodePath("."))
            .Field(nameof(CarController.groundDistance), -v.Ground + 0.6f)
            .Field(nameof(CarController.isMobile), true)
            .Field(nameof(CarController.wheelParticle), new NodePath("../" + DrivingVehicleLayout.Dust.Name!))
            .Field(nameof(CarController.particlePosition), new NodePath(DrivingVehicleLayout.DustPoint.Name!));

        // Parts are drawn at 20 plus their index and the driver at a fixed 30, so parts with an
        // index below 10 lie behind the driver and those above 10 in front. Changing either number
        // can hide the driver or put it outside the cab.
        var art = body.Child(DrivingVehicleLayout.Art.Name!);
        foreach (var part in v.BodyParts)
            art.Child(part.Name).Position(part.Position.X, part.Position.Y)
                .Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), part.Sprite).Field(nameof(SpriteRenderer.SortingOrder), 20 + part.Index);
        // A dinosaur at the wheel, looking out of the cab's window (the same seat pictures as the workshop's).
        int dino = v.Index % 6;
        // One scale for both directions, the smaller of the two ratios, so the picture keeps its
        // shape and fits the window with 0.05 to spare on each side. A window of 1.5 by 1.1 and
        // seat extents of 2.0 by 2.5 give 0.7 and 0.4, so 0.4 is used. A window of 0.1 or less
        // either way would make the scale zero or negative.
        double fit = Math.Min((v.Window.W - 0.1) / (seat.MaxX - seat.MinX), (v.Window.H - 0.1) / (seat.MaxY - seat.MinY));
        // Entry 0 is passed over: the remainder runs from 0 to 5, so entries 1 to 6 are used, and
        // vehicle 7 gets entry 2. Middles and Pictures have to keep the same order.
        var (mx, my) = seat.Middles[dino + 1];
        // The seat extents are centred on the window, and the picture keeps its own offset within
        // them, scaled. With the window at x 0.5, the extents centred on 1.0, a picture middle of
        // 1.5 and a fit of 0.4, the driver sits at x 0.7.
        art.Child("Driver")
            .Position((float)(v.Window.X + (mx - (seat.MinX + seat.MaxX) / 2) * fit), (float)(v.Window.Y + (my - (seat.MinY + seat.MaxY) / 2) * fit))
            .Scale((float)fit)
            .Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), SeatArt.Pictures[dino + 1]).Field(nameof(SpriteRenderer.SortingOrder), 30);
        // A low centre of mass keeps the vehicle on its wheels on the hills.
        body.Child(DrivingVehicleLayout.CenterOfMass.Name!).Position(0, wheelY + 0.35f);
        // Low on the left side of the leftmost wheel. The factors 0.6 and 0.8 form a 3-4-5
        // triangle, so for a wheel at the average axle height the point lies right on the rim: a
        // radius of 0.5 puts it 0.3 left and 0.4 down.
        body.Child(DrivingVehicleLayout.DustPoint.Name!).Position(wheels[0].Position.X - wheels[0].Radius * 0.6f, wheelY - wheels[0].Radius * 0.8f);
        // The sensor is 0.5 high and centred 0.3 below the top, so it reaches from 0.55 to 0.05
        // below it. The solid box ends at 0.45 below, which leaves 0.4 of the sensor standing
        // clear. Raising the solid box or lowering the sensor would bury it.
        var roof = body.Child(DrivingVehicleLayout.Roof.Name!).Position(0, top - 0.3f);
        roof.Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true).Field(nameof(BoxCollider2D.Size), new Vector2(v.Size.X * 0.55f, 0.5f));
        roof.Component<DeadTrigger>();
        // The box is as high as the vehicle but moved up by 0.5, so a vehicle 4 high is covered
        // from -1.5 to 2.5. That shift is what lifts it off the ground; the tag is how it is told
        // apart from the body.
        var pickup = body.Child(DrivingVehicleLayout.Pickup.Name!).Tag(ScoreItem.PickupTag);
        // Around the whole vehicle but clear of the ground under the wheels: it only ever meets pickups.
        pickup.Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true)
            .Field(nameof(BoxCollider2D.Size), new Vector2(v.Size.X + 0.4f, v.Size.Y))
            .Field(nameof(BoxCollider2D.Offset), new Vector2(0, 0.5f));

        // The emitter hangs under the root, not the body, so it does not tilt with the body, and
        // it starts at the bottom of the leftmost wheel. At 18 particles a second living at most
        // 0.9 seconds, about 16 are alive at once, well below the cap of 60. Sorting order 19 puts
        // the dust behind the vehicle's parts, which start at 20.
        root.Child(DrivingVehicleLayout.Dust.Name!).Position(wheels[0].Position.X, wheelY - wheels[0].Radius)
            .Component<ParticleSystem>()
            .Field(nameof(ParticleSystem.Loop), true)
            .Field(nameof(ParticleSystem.PlayOnAwake), true)
            .Field(nameof(ParticleSystem.RateOverTime), 18f)
            .Field(nameof(ParticleSystem.MaxParticles), 60)
            .Field(nameof(ParticleSystem.Lifetime), new Vector2(0.5f, 0.9f))
            .Field(nameof(ParticleSystem.Speed), new Vector2(1f, 2.5f))
            .Field(nameof(ParticleSystem.Direction), 150f)
            .Field(nameof(ParticleSystem.Spread), 50f)
            .Field(nameof(ParticleSystem.StartScale), new Vector2(0.5f, 0.9f))
            .Field(nameof(ParticleSystem.Gravity), new Vector2(0, 1.5f))
            .Field(nameof(ParticleSystem.ScaleOverLifetime), new[] { 0.6f, 1.2f, 1.6f })
            .Field(nameof(ParticleSystem.ColorOverLifetime), new[] { new Color(0.91f, 0.72f, 0.48f, 0.85f), new Color(0.91f, 0.72f, 0.48f, 0f) })
            .Field(nameof(ParticleSystem.Sprites), new[] { "fx/smoke" })
            .Field(nameof(ParticleSystem.SortingOrder), 19);
        // Node names come from the same Wheel(i) call as the joints' ConnectedBody paths, so both
        // loops must run over the same list in the same order.
        for (int i = 0; i < wheels.Count; i++)
        {
            var p = wheels[i];
            var wheel = root.Child(DrivingVehicleLayout.Wheel(i)).Position(p.Position.X, p.Position.Y);
            wheel.Component<Rigidbody2D>().Field(nameof(Rigidbody2D.Mass), WheelMass).Field(nameof(Rigidbody2D.AngularDrag), 0.2f);
            // Neighbouring tyres must not touch: a driven tyre rubbing on the next would turn it backwards.
            float gap = float.MaxValue;
            // Finds the room left before this wheel would reach the full drawn radius of its
            // nearest neighbour. The drawn radii are used, not the reduced ones, so the result
            // does not depend on the order of the wheels.
            for (int k = 0; k < wheels.Count; k++)
                if (k != i)
                    gap = MathF.Min(gap, Vector2.Distance(p.Position, wheels[k].Position) - wheels[k].Radius);
            // Takes the drawn radius or the free room, whichever is less, minus a small clearance.
            // Two wheels of radius 0.6 placed 1.0 apart have 0.4 of room and get 0.38 each, so
            // they stay 0.24 apart. A lone wheel has no neighbour, so its own radius decides. Only
            // the collider shrinks; the sprite keeps its size.
            float radius = MathF.Min(p.Radius, gap) - 0.02f;
            // The tyres grip far harder than the body box, which has a friction of 0.3, so the
            // wheels drive while a scraping body slides.
            wheel.Component<CircleCollider2D>().Field(nameof(CircleCollider2D.Radius), radius).Field(nameof(CircleCollider2D.Friction), 1.4f);
            // The wheel's sprite is drawn in the vehicle's frame: centred on the wheel once moved by its position.
            wheel.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), p.Sprite).Field(nameof(SpriteRenderer.SortingOrder), 20 + p.Index);
        }
        return w.ToPrefabYaml();
    }

    // ---------------------------------------------------------------- track pieces

    private static string Pickup(string name, string sprite, ScoreType type, float radius)
    {
        var w = new SceneWriter(Generator.Rewrite);
        // Big enough to see coming and to want.
        var n = w.Node(name).Scale(1.35f);
        n.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), sprite).Field(nameof(SpriteRenderer.SortingOrder), 12);
        n.Component<CircleCollider2D>().Field(nameof(CircleCollider2D.IsTrigger), true).Field(nameof(CircleCollider2D.Radius), radius);
        // Kind is written for both pickups but Score for coins only; a fuel can keeps whatever
        // ScoreItem has as its default.
        var item = n.Component<ScoreItem>().Field(nameof(ScoreItem.Kind), type);
        if (type == ScoreType.Coin)
            item.Field(nameof(ScoreItem.Score), 100);
        return w.ToPrefabYaml();
    }

    private static string Sign()
    {
        var w = new SceneWriter(Generator.Rewrite);
        var n = w.Node("Sign").Scale(1.5f);
        n.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "driving/sign").Field(nameof(SpriteRenderer.SortingOrder), 3);
        // The number is written on the board: a small canvas in the world.
        var board = n.Child("Board").Position(0, 0.56f).Scale(0.01f);
        // At a scale of 0.01 the 180 by 90 canvas measures 1.8 by 0.9 within the sign, and 2.7 by
        // 1.35 in the world once the sign's own scale of 1.5 is applied. The canvas sorts at 4,
        // just above the sign's picture at 3.
        board.Rect().Field(nameof(RectTransform.SizeDelta), new Vector2(180, 90));
        board.Component<Canvas>().Field(nameof(Canvas.RenderMode), RenderMode.WorldSpace).Field(nameof(Canvas.SortingOrder), 4);
        var text = board.Child("Distance");
        text.Rect().Field(nameof(RectTransform.SizeDelta), new Vector2(180, 90));
        // ShrinkToFit keeps a longer number on the board, whose size is fixed.
        text.Component<Label>().Field(nameof(Label.Text), "500").Field(nameof(Label.FontSize), 64f).Field(nameof(Label.Color), Ink).Field(nameof(Label.ShrinkToFit), true);
        return w.ToPrefabYaml();
    }

    /// <summary>
    /// A picture only: the prefab has no collider or script, so nothing on the flag itself notices
    /// a vehicle arriving.
    /// </summary>
    private static string Flag()
    {
        var w = new SceneWriter(Generator.Rewrite);
        w.Node("FinishFlag").Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "driving/finish-flag").Field(nameof(SpriteRenderer.SortingOrder), 3);
        return w.ToPrefabYaml();
    }

    /// <summary>
    /// A prefab of its own because the interface does not contain it: SettingsLoader in Hud refers
    /// to it as "prefab:driving/level-music".
    /// </summary>
    private static string Music()
    {
        var w = new SceneWriter(Generator.Rewrite);
        w.Node("LevelMusic").Component<AudioSource>()
            .Field(nameof(AudioSource.Clip), "music-level").Field(nameof(AudioSource.Loop), true)
            .Field(nameof(AudioSource.PlayOnAwake), true).Field(nameof(AudioSource.Volume), 1f);
        return w.ToPrefabYaml();
    }

    // ---------------------------------------------------------------- interface

    internal static readonly Color Ink = Hex("#2B2A4C");
    internal static readonly Color White = Hex("#FFFFFF");

    /// <summary>
    /// Position and size are relative to the parent, and the new node is returned so that
    /// components and children can be added. Nested widgets therefore move with their parent: the
    /// coin icon at -150 inside a widget at -700 lies at -850 on the canvas.
    /// </summary>
    internal static NodeWriter Widget(NodeWriter parent, string name, float x, float y, float width, float height)
    {
        var n = parent.Child(name).Position(x, y);
        n.Rect().Field(nameof(RectTransform.SizeDelta), new Vector2(width, height));
        return n;
    }

    internal static void Text(NodeWriter n, string text, float size, Color colour, TextAlign align = TextAlign.Center)
    {
        // The outline is chosen to contrast with the text: Ink text gets a White outline, and
        // other colours get an Ink one.
        var l = n.Component<Label>().Field(nameof(Label.Text), text).Field(nameof(Label.FontSize), size).Field(nameof(Label.Color), colour)
            .Field(nameof(Label.OutlineWidth), 6f).Field(nameof(Label.OutlineColor), colour == Ink ? White : Ink);
        // A centred label leaves the field out and relies on Label's own default, so a change of
        // that default would move those labels.
        if (align != TextAlign.Center)
            l.Field(nameof(Label.Alignment), align);
    }

    /// <summary>
    /// Both target and click are node paths, the first to the node that holds the component, the
    /// second to an AudioSource. The click is bound before the operation, so an operation that
    /// leaves the scene does not come ahead of the sound.
    /// </summary>
    internal static NodeWriter RoundButton(NodeWriter parent, string name, string sprite, float x, float y, float size, string target, string component, string operation, string click)
    {
        var b = Widget(parent, name, x, y, size, size);
        b.Component<Image>().Field(nameof(Image.Sprite), sprite);
        b.Component<Button>().Field(nameof(Button.PressedScale), 0.9f)
            .Binding(nameof(Button.OnPress), click, nameof(AudioSource), nameof(AudioSource.Play))
            .Binding(nameof(Button.OnPress), target, component, operation);
        return b;
    }

    /// <summary>A gauge: a bar with a fill, and the slider that moves it.</summary>
    private static NodeWriter Gauge(NodeWriter parent, string name, float x, float y, float width, float max)
    {
        // The gauge starts full, with its value at the maximum. It is a display only: the slider
        // is not interactive and neither image takes touches. The slider finds its fill by the
        // child name "Fill".
        var g = Widget(parent, name, x, y, width, 64);
        g.Component<Image>().Field(nameof(Image.Sprite), "ui/progress-bar").Field(nameof(Image.RaycastTarget), false);
        g.Component<Slider>().Field(nameof(Slider.MinValue), 0f).Field(nameof(Slider.MaxValue), max).Field(nameof(Slider.Value), max).Field(nameof(Slider.Interactable), false).Field(nameof(Slider.FillRect), new NodePath("Fill"));
        var fill = g.Child("Fill");
        // Anchors from corner to corner with no extra size make the fill cover its parent whatever
        // width the gauge has.
        fill.Rect().Field(nameof(RectTransform.AnchorMin), new Vector2(0, 0)).Field(nameof(RectTransform.AnchorMax), new Vector2(1, 1)).Field(nameof(RectTransform.SizeDelta), new Vector2(0, 0));
        fill.Component<Image>().Field(nameof(Image.Sprite), "ui/progress-fill").Field(nameof(Image.RaycastTarget), false);
        return g;
    }

    /// <summary>A full-screen shade under a panel: it takes the touches that miss the panel's buttons.</summary>
    private static NodeWriter Panel(NodeWriter parent, string name, string title, Color titleColour)
    {
        // The panel starts hidden, and the node with the given name is the shade, so switching
        // that node on shows the shade and the board together. The board is what is returned, so
        // callers place their buttons relative to the board and not to the screen.
        var p = parent.Child(name).Active(false);
        p.Rect().Field(nameof(RectTransform.AnchorMin), new Vector2(0, 0)).Field(nameof(RectTransform.AnchorMax), new Vector2(1, 1)).Field(nameof(RectTransform.SizeDelta), new Vector2(0, 0));
        p.Component<Image>().Field(nameof(Image.Sprite), "ui/dim");
        var board = Widget(p, "Board", 0, 20, 1000, 650);
        board.Component<Image>().Field(nameof(Image.Sprite), "ui/panel");
        Text(Widget(board, "Title", 0, 190, 900, 150), title, 110, titleColour);
        return board;
    }

    /// <summary>The pause button and menu, shared by the driving levels (the helicopter levels can use it with Exit2).</summary>
    private static string PauseMenu()
    {
        // Pause and the click sound sit on the root side, outside the hidden "Menu" panel, so they
        // are there before the menu opens. Paths in this prefab start at its own root,
        // "/PauseMenu", while the buttons of the HUD reach the same component through
        // "/HUD/PauseMenu".
        var w = new SceneWriter(Generator.Rewrite);
        var root = w.Node("PauseMenu");
        // Stretched over its parent, so its shade covers the whole screen inside another canvas too.
        root.Rect().Field(nameof(RectTransform.AnchorMin), new Vector2(0, 0)).Field(nameof(RectTransform.AnchorMax), new Vector2(1, 1)).Field(nameof(RectTransform.SizeDelta), new Vector2(0, 0));
        // Above the HUD's own canvas, which sorts at 10.
        root.Component<Canvas>().Field(nameof(Canvas.SortingOrder), 20);
        root.Component<Pause>().Field(nameof(Pause.PauseMen), new NodePath("Menu"));
        root.Child("Click").Component<AudioSource>().Field(nameof(AudioSource.Clip), "select").Field(nameof(AudioSource.Volume), 0.8f);
        RoundButton(root, "PauseButton", "ui/button-pause", 830, 445, 170, "/PauseMenu", nameof(Pause), nameof(Pause.Pausing), "/PauseMenu/Click");
        var board = Panel(root, "Menu", "Pause", Hex("#9A62F2"));
        RoundButton(board, "Exit", "ui/button-home", -290, -110, 220, "/PauseMenu", nameof(Pause), nameof(Pause.Exit), "/PauseMenu/Click");
        RoundButton(board, "Retry", "ui/button-retry", 0, -110, 220, "/PauseMenu", nameof(Pause), nameof(Pause.Retry), "/PauseMenu/Click");
        RoundButton(board, "Resume", "ui/button-play", 290, -110, 260, "/PauseMenu", nameof(Pause), nameof(Pause.Resume), "/PauseMenu/Click")
            .Component<HeartBeatAnimationEffect>().Field(nameof(HeartBeatAnimationEffect.intensity), 1.08f).Field(nameof(HeartBeatAnimationEffect.animSpeed), 0.9f);
        return w.ToPrefabYaml();
    }

    /// <summary>The run's readouts, pedals, award pop-up, win and lost panels, and the components that run the level.</summary>
    private static string Hud()
    {
        // Components come first and the nodes they refer to are added afterwards; this works
        // because the references are written as paths, not as objects. The order of the children
        // does matter, since later ones are drawn over earlier ones.
        var w = new SceneWriter(Generator.Rewrite);
        var root = w.Node("HUD");
        root.Rect();
        root.Component<Canvas>().Field(nameof(Canvas.SortingOrder), 10);
        // Paths without a leading slash start at the HUD, the others at the top of the scene.
        // coinAwardedBox and awardAnimator name the same node, one for the box and one for the
        // Animator on it, so moving the Animator to a child would need a new path.
        root.Component<GameManager>()
            .Field(nameof(GameManager.DistanceTXT), new NodePath("Distance/Text"))
            .Field(nameof(GameManager.CoinTXT), new NodePath("Coins/Text"))
            .Field(nameof(GameManager.FuelTXT), new NodePath("Fuel/Text"))
            .Field(nameof(GameManager.LastRecord), new NodePath("Distance/Record"))
            .Field(nameof(GameManager.FuelSlider), new NodePath("Fuel/Gauge"))
            .Field(nameof(GameManager.DitanceSlider), new NodePath("Distance/Gauge"))
            .Field(nameof(GameManager.coinSound), new NodePath("/HUD/Sounds/Coin"))
            .Field(nameof(GameManager.coinAwardedBox), new NodePath("Award"))
            .Field(nameof(GameManager.awardedText), new NodePath("Award/Text"))
            .Field(nameof(GameManager.awardAnimator), new NodePath("Award"))
            .Field(nameof(GameManager.youWinMenu), new NodePath("Win"))
            .Field(nameof(GameManager.youLostMenu), new NodePath("Lost"));
        // Has to be on the HUD root, because the pedals bind to the CarInput found at "/HUD".
        root.Component<CarInput>();
        // distanceSlider points at the whole Distance widget, with its icon, gauge and texts, not
        // at the gauge inside it.
        root.Component<SettingsLoader>()
            .Field(nameof(SettingsLoader.distanceSlider), new NodePath("Distance"))
            .Field(nameof(SettingsLoader.coinAudio), new NodePath("/HUD/Sounds/Coin"))
            .Field(nameof(SettingsLoader.LevelMusic), "prefab:driving/level-music");

        var sounds = root.Child("Sounds");
        sounds.Child("Click").Component<AudioSource>().Field(nameof(AudioSource.Clip), "select").Field(nameof(AudioSource.Volume), 0.8f);
        sounds.Child("Coin").Component<AudioSource>().Field(nameof(AudioSource.Clip), "coin").Field(nameof(AudioSource.Volume), 1f);
        sounds.Child("Complete").Component<AudioSource>().Field(nameof(AudioSource.Clip), "complete");

        var coins = Widget(root, "Coins", -700, 470, 420, 110);
        Widget(coins, "Icon", -150, 0, 100, 100).Component<Image>().Field(nameof(Image.Sprite), "fx/coin");
        Text(Widget(coins, "Text", 70, 0, 300, 100), "0", 76, Hex("#FFD23F"), TextAlign.Left);

        var fuel = Widget(root, "Fuel", -700, 350, 420, 90);
        Widget(fuel, "Icon", -150, 0, 90, 90).Component<Image>().Field(nameof(Image.Sprite), "ui/icon-fuel");
        Gauge(fuel, "Gauge", 70, 0, 300, 100);
        Text(Widget(fuel, "Text", 70, 0, 300, 80), "100", 48, White);

        // Below the top edge's banner strip.
        var distance = Widget(root, "Distance", 60, 440, 760, 200);
        Widget(distance, "Icon", -330, 0, 90, 90).Component<Image>().Field(nameof(Image.Sprite), "ui/icon-flag");
        // The width of the bar and its range are separate: 600 is its size on screen and 3700 the
        // slider's maximum.
        Gauge(distance, "Gauge", 40, 0, 600, 3700);
        Text(Widget(distance, "Text", 40, -70, 300, 70), "0", 56, White);
        Text(Widget(distance, "Record", 40, -125, 400, 50), "", 38, Hex("#FFE766"));

        // Big pedals in the bottom corners, where a child's thumbs rest.
        Pedal(root, "Brake", "ui/pedal-brake", -740, -310, nameof(CarInput.Brake));
        Pedal(root, "Gas", "ui/pedal-gas", 740, -310, nameof(CarInput.Gas));

        // Hidden until it is switched on. The animator runs on unscaled time, so it plays at the
        // same pace when game time is slowed or stopped.
        var award = Widget(root, "Award", 0, 250, 760, 170).Active(false);
        award.Component<Image>().Field(nameof(Image.Sprite), "ui/panel");
        award.Component<Animator>().Field(nameof(Animator.Controller), "award").Field(nameof(Animator.UnscaledTime), true);
        Widget(award, "Coin", -300, 0, 110, 110).Component<Image>().Field(nameof(Image.Sprite), "fx/coin");
        Text(Widget(award, "Text", 60, 0, 560, 110), "1000 Coins Awarded", 56, Hex("#FF8A1F"));

        // Over the readouts and pedals; under the end panels, whose shade then covers the pause button too.
        root.ChildInstance("driving/pause-menu", "PauseMenu");

        // The GameManager's youWinMenu and the StartPoint's CompletionPopUp in Level both refer to
        // this panel by its name, "Win".
        var win = Panel(root, "Win", "Hooray!", Hex("#3CC46A"));
        foreach (var (x, y, s) in new[] { (-200f, 60f, 110f), (0f, 85f, 140f), (200f, 60f, 110f) })
            Widget(win, "Star", x, y, s, s).Component<Image>().Field(nameof(Image.Sprite), "fx/star");
        // The end panels have no Pause of their own and call the one in the pause menu instance,
        // so that instance must keep the name "PauseMenu" and stay a child of the HUD.
        RoundButton(win, "Retry", "ui/button-retry", -180, -160, 210, "/HUD/PauseMenu", nameof(Pause), nameof(Pause.Retry), "/HUD/Sounds/Click");
        // Next is bound to Pause.Exit, the same operation as the home button of the lost panel;
        // only its picture and its heartbeat differ.
        RoundButton(win, "Next", "ui/button-next", 180, -160, 250, "/HUD/PauseMenu", nameof(Pause), nameof(Pause.Exit), "/HUD/Sounds/Click")
            .Component<HeartBeatAnimationEffect>().Field(nameof(HeartBeatAnimationEffect.intensity), 1.1f).Field(nameof(HeartBeatAnimationEffect.animSpeed), 0.9f);

        // Retry is the larger, beating button here, while Next is the one in the win panel. The
        // stars' colour ends in an alpha of hexadecimal 55, which is 85 of 255, or one third
        // opaque.
        var lost = Panel(root, "Lost", "Oops!", Hex("#FF8A1F"));
        // Stars still to win: pale, waiting for the next go.
        foreach (var (x, y, size) in new[] { (-200f, 60f, 110f), (0f, 85f, 140f), (200f, 60f, 110f) })
            Widget(lost, "Star", x, y, size, size).Component<Image>().Field(nameof(Image.Sprite), "fx/star").Field(nameof(Image.Color), Hex("#FFFFFF55"));
        RoundButton(lost, "Exit", "ui/button-home", -180, -140, 210, "/HUD/PauseMenu", nameof(Pause), nameof(Pause.Exit), "/HUD/Sounds/Click");
        RoundButton(lost, "Retry", "ui/button-retry", 180, -140, 250, "/HUD/PauseMenu", nameof(Pause), nameof(Pause.Retry), "/HUD/Sounds/Click")
            .Component<HeartBeatAnimationEffect>().Field(nameof(HeartBeatAnimationEffect.intensity), 1.1f).Field(nameof(HeartBeatAnimationEffect.animSpeed), 0.9f);
        return w.ToPrefabYaml();
    }

    /// <summary>
    /// Works only while held: pressing calls the given operation and lifting calls ReleaseGasBrake,
    /// which both pedals share. There is no click sound, unlike the round buttons.
    /// </summary>
    private static void Pedal(NodeWriter root, string name, string sprite, float x, float y, string press)
    {
        var p = Widget(root, name, x, y, 300, 400);
        p.Component<Image>().Field(nameof(Image.Sprite), sprite);
        p.Component<Button>().Field(nameof(Button.PressedScale), 0.92f)
            .Binding(nameof(Button.OnPress), "/HUD", nameof(CarInput), press)
            .Binding(nameof(Button.OnRelease), "/HUD", nameof(CarInput), nameof(CarInput.ReleaseGasBrake));
    }

    // ---------------------------------------------------------------- levels

    private const float StartHeight = 2.7f;

    /// <summary>
    /// Puts one level's scene together from its plan. The ground itself is not written out: the
    /// scene holds only the settings that TrackBuilder gets, so the shape of the track is not to be
    /// found in the YAML.
    /// </summary>
    private static string Level(LevelPlan plan, List<KitVehicle> vehicles)
    {
        var w = new SceneWriter(Generator.Rewrite).Label("Level" + plan.Number);
        var cam = w.Node("Main Camera").Tag("MainCamera").Position(0, 2, -10);
        // The haze colour fills whatever the background layers leave uncovered, so it should suit
        // the theme's sky.
        cam.Component<Camera>().Field(nameof(Camera.OrthographicSize), 8f).Field(nameof(Camera.BackgroundColor), Hex(DrivingThemes.Haze(plan.Theme)));
        cam.Component<SmoothFollow2D>();

        // Sprite names are made from the theme, so a new theme needs sky, far and near pictures
        // here and a card picture for the carousel. The factors grow from 0.02 to 0.12 to 0.3 and
        // the sorting orders from -100 to -80 as the layers come nearer.
        Layer(w, "Sky", $"bg/drive-{plan.Theme}-sky", 0.02f, 0f, 0f, -100);
        // One sun, staying with the camera (the sky's clouds repeat, the sun must not).
        var sun = w.Node("Sun");
        sun.Component<ParallaxLayer>().Field(nameof(ParallaxLayer.Factor), 0f).Field(nameof(ParallaxLayer.VerticalFactor), 0f).Field(nameof(ParallaxLayer.TileWidth), 1000f);
        // Order -99 puts the sun just over the sky at -100 and behind both rows of hills. The
        // offset is on the child, which leaves the parent's position to the ParallaxLayer.
        sun.Child("Disc").Position(9.5f, 5.2f).Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "driving/sun").Field(nameof(SpriteRenderer.SortingOrder), -99);
        Layer(w, "FarHills", $"bg/drive-{plan.Theme}-far", 0.12f, 0.1f, -2.3f, -90);
        Layer(w, "NearHills", $"bg/drive-{plan.Theme}-near", 0.3f, 0.2f, -3.6f, -80);

        var track = w.Node("Track").Component<TrackBuilder>()
            .Field(nameof(TrackBuilder.Waves), plan.Waves)
            .Field(nameof(TrackBuilder.Seed), plan.Seed)
            .Field(nameof(TrackBuilder.Growth), plan.Growth)
            .Field(nameof(TrackBuilder.GroundColor), Hex(DrivingThemes.Earth(plan.Theme)))
            .Field(nameof(TrackBuilder.DeepColor), Hex(DrivingThemes.Deep(plan.Theme)))
            .Field(nameof(TrackBuilder.BlockSprite), "driving/block")
            .Field(nameof(TrackBuilder.GrassSprite), $"driving/{DrivingThemes.Edge(plan.Theme)}")
            .Field(nameof(TrackBuilder.CoinTemplate), "prefab:driving/coin")
            .Field(nameof(TrackBuilder.CoinEvery), plan.CoinEvery)
            .Field(nameof(TrackBuilder.FuelTemplate), "prefab:driving/fuel-can")
            .Field(nameof(TrackBuilder.FuelEvery), plan.FuelEvery)
            .Field(nameof(TrackBuilder.SignTemplate), "prefab:driving/sign")
            .Field(nameof(TrackBuilder.FlagTemplate), "prefab:driving/finish-flag");
        _ = track;

        // Lists every ground vehicle, so each level can start with any of them. The sound and the
        // pop-up lie inside the HUD instance that is added next.
        w.Node("StartPoint").Position(0, StartHeight).Component<StartPoint>()
            .Field(nameof(StartPoint.cars), vehicles.Select(v => "prefab:" + DrivingVehicleLayout.Prefab(v.Index, v.Id)).ToArray())
            .Field(nameof(StartPoint.CompletionSound), new NodePath("/HUD/Sounds/Complete"))
            .Field(nameof(StartPoint.CompletionPopUp), new NodePath("/HUD/Win"));

        // The instance name has to be "HUD", since StartPoint above and the bindings inside the
        // prefab use paths that begin with "/HUD".
        w.Instance("driving/hud", "HUD");
        w.Instance("shell/exit-panel");
        return w.ToYaml();
    }

    /// <summary>A background layer of three tiles side by side.</summary>
    private static void Layer(SceneWriter w, string name, string sprite, float factor, float vertical, float baseY, int order)
    {
        var layer = w.Node(name);
        layer.Component<ParallaxLayer>().Field(nameof(ParallaxLayer.Factor), factor)
            .Field(nameof(ParallaxLayer.VerticalFactor), vertical).Field(nameof(ParallaxLayer.BaseY), baseY)
            .Field(nameof(ParallaxLayer.TileWidth), 20f);
        // Lays out Tile0 to Tile3 at x -20, 0, 20 and 40. The spacing must equal the TileWidth
        // written above, or the tiles would overlap or leave gaps when the layer repeats.
        foreach (int k in new[] { -1, 0, 1, 2 })
            layer.Child("Tile" + (k + 1)).Position(k * 20f, 0)
                .Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), sprite).Field(nameof(SpriteRenderer.SortingOrder), order);
    }

    // ---------------------------------------------------------------- the level carousel

    private static string LevelCarousel()
    {
        // The card count makes the manager expect Level0 to Level4, so the plans must be numbered
        // from 0 without gaps. The first card starts in the middle and the others wait together at
        // x -15, to the left.
        var (w, carousel) = CarouselStart("Selection2", Levels.Length);
        foreach (var plan in Levels)
        {
            // A card: a framed window onto the level's landscape with its finish flag (one picture the size of the
            // window, drawn by the art kit from the level's own layers), and its number below.
            var card = carousel.Child($"Level{plan.Number}").Position(plan.Number == 0 ? 0 : -15, 0.3f);
            // The frame is enlarged and drawn one step behind the view, so only its border shows
            // around the picture.
            card.Child("Frame").Scale(1.15f).Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "ui/panel").Field(nameof(SpriteRenderer.SortingOrder), 9);
            card.Child("View").Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), $"bg/drive-{plan.Theme}-card").Field(nameof(SpriteRenderer.SortingOrder), 10);
            CardNumber(card, plan.Number, -4f);
        }

        var canvas = CarouselControls(w, nameof(SelectionManager.LoadNext2));
        // The racing menu: spend the coins of the levels on cars, upgrades and more levels.
        var racing = Widget(canvas, "Racing", 820, 400, 170, 170);
        racing.Component<Image>().Field(nameof(Image.Sprite), "racing/button-racing");
        // The "." target is the button's own node, so RacingMenuDoor, added just below, has to
        // stay on this node.
        racing.Component<Button>().Field(nameof(Button.PressedScale), 0.9f)
            .Binding(nameof(Button.OnPress), "/Sounds/Click", nameof(AudioSource), nameof(AudioSource.Play))
            .Binding(nameof(Button.OnPress), ".", nameof(Game.RacingMenus.RacingMenuDoor), nameof(Game.RacingMenus.RacingMenuDoor.Open));
        racing.Component<Game.RacingMenus.RacingMenuDoor>();
        var coin = Widget(racing, "Coin", 62, -62, 76, 76);
        // Takes no touches, so a tap on the coin still reaches the button under it.
        coin.Component<Image>().Field(nameof(Image.Sprite), "racing/coin").Field(nameof(Image.RaycastTarget), false);
        w.Instance("shell/exit-panel");
        return w.ToYaml();
    }

    /// <summary>A level carousel's camera, background, sounds and manager over cards "/Carousel/Level0"…; the cards go under the returned node.</summary>
    internal static (SceneWriter Writer, NodeWriter Carousel) CarouselStart(string label, int cards)
    {
        // Returns the writer unfinished: the caller adds the cards and the controls, and only then
        // turns it into text.
        var w = new SceneWriter(Generator.Rewrite).Label(label);
        w.Node("Main Camera").Tag("MainCamera").Position(0, 0, -10).Component<Camera>();
        w.Node("Background").Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "bg/carousel").Field(nameof(SpriteRenderer.SortingOrder), -100);
        var sounds = w.Node("Sounds");
        sounds.Component<LevelMusicOff>();
        sounds.Child("Music").Component<AudioSource>().Field(nameof(AudioSource.Clip), "music-menu").Field(nameof(AudioSource.Loop), true)
            .Field(nameof(AudioSource.PlayOnAwake), true).Field(nameof(AudioSource.Volume), 0.45f);
        sounds.Child("Click").Component<AudioSource>().Field(nameof(AudioSource.Clip), "select").Field(nameof(AudioSource.Volume), 0.8f);
        sounds.Child("Whoosh").Component<AudioSource>().Field(nameof(AudioSource.Clip), "PickSound").Field(nameof(AudioSource.Volume), 0.6f);
        // The manager is given its cards by path before they exist. Three cards give
        // "/Carousel/Level0" to "/Carousel/Level2", and the caller must add children with just
        // those names under the returned node.
        w.Node("SelectionManager").Component<SelectionManager>()
            .Field(nameof(SelectionManager.Trucks), Enumerable.Range(0, cards).Select(n => new NodePath($"/Carousel/Level{n}")).ToArray());
        return (w, w.Node("Carousel"));
    }

    /// <summary>The level's number under its card, counted from 1.</summary>
    internal static void CardNumber(NodeWriter card, int level, float y)
    {
        // At a scale of 0.01 the 300 by 160 canvas becomes 3 by 1.6 world units. Order 14 lies
        // above the other pictures of a card, which go up to 13 on the helicopter cards.
        var number = card.Child("Number").Position(0, y).Scale(0.01f);
        number.Rect().Field(nameof(RectTransform.SizeDelta), new Vector2(300, 160));
        number.Component<Canvas>().Field(nameof(Canvas.RenderMode), RenderMode.WorldSpace).Field(nameof(Canvas.SortingOrder), 14);
        var label = number.Child("Text");
        label.Rect().Field(nameof(RectTransform.SizeDelta), new Vector2(300, 160));
        Text(label, (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 140, White);
    }

    /// <summary>A level carousel's canvas: the tap-to-choose stage, the arrows, home and next (calling <paramref name="load"/>).</summary>
    internal static NodeWriter CarouselControls(SceneWriter w, string load)
    {
        var canvas = w.Node("Canvas");
        canvas.Rect();
        canvas.Component<Canvas>();
        // Added first, so the buttons that follow lie over it and get their own touches.
        var stage = Widget(canvas, "Stage", 0, 20, 1100, 640);
        // An alpha of 00 makes the image invisible, yet it is still there to catch taps on the
        // card shown behind the canvas.
        stage.Component<Image>().Field(nameof(Image.Color), Hex("#FFFFFF00"));
        stage.Component<Button>()
            .Binding(nameof(Button.OnPress), "/Sounds/Click", nameof(AudioSource), nameof(AudioSource.Play))
            .Binding(nameof(Button.OnPress), "/SelectionManager", nameof(SelectionManager), load);
        // Each row gives a button's name, sprite, place, size, operation and sound. Next uses the
        // load operation passed in, the same as a tap on the stage, so the two ways of choosing a
        // level cannot drift apart; the arrows whoosh and the others click.
        foreach (var (name, sprite, x, y, size, op, sound) in new[]
        {
            ("Left", "ui/button-left", -790f, -20f, 200f, nameof(SelectionManager.Left), "/Sounds/Whoosh"),
            ("Right", "ui/button-right", 790f, -20f, 200f, nameof(SelectionManager.Right), "/Sounds/Whoosh"),
            ("Home", "ui/button-home", -820f, 400f, 170f, nameof(SelectionManager.Home2), "/Sounds/Click"),
            ("Next", "ui/button-next", 790f, -380f, 230f, load, "/Sounds/Click"),
        })
        {
            var b = Widget(canvas, name, x, y, size, size);
            b.Component<Image>().Field(nameof(Image.Sprite), sprite);
            b.Component<Button>().Field(nameof(Button.PressedScale), 0.9f)
                .Binding(nameof(Button.OnPress), sound, nameof(AudioSource), nameof(AudioSource.Play))
                .Binding(nameof(Button.OnPress), "/SelectionManager", nameof(SelectionManager), op);
            if (name == "Next")
                b.Component<HeartBeatAnimationEffect>().Field(nameof(HeartBeatAnimationEffect.intensity), 1.1f).Field(nameof(HeartBeatAnimationEffect.animSpeed), 0.9f).Field(nameof(HeartBeatAnimationEffect.delay), 0.4f);
        }
        // Returned so that a caller can add buttons of its own, as LevelCarousel does with the
        // racing menu.
        return canvas;
    }
}

/// <summary>Ground colours per landscape theme (the art kit draws the landscapes themselves).</summary>
public static class DrivingThemes
{
    /// <summary>
    /// Haze is the camera's background colour; Earth and Deep go to the TrackBuilder as its ground
    /// and deep colours. The keys must cover each Theme used in DrivingScenes.Levels.
    /// </summary>
    private static readonly Dictionary<string, (string Haze, string Earth, string Deep)> Colours = new()
    {
        ["meadow"] = ("#C9F0FF", "#B8703E", "#9A5A30"),
        ["desert"] = ("#FFF0CC", "#E9B77A", "#CF9858"),
        ["snow"] = ("#E8F6FF", "#8C7A99", "#73647F"),
        ["autumn"] = ("#FFE7D1", "#A8623A", "#8A4E2C"),
        ["evening"] = ("#F4B8D8", "#6A4E8A", "#574072"),
    };

    /// <summary>
    /// A theme without a row throws KeyNotFoundException in these three lookups, while Edge falls
    /// back to grass.
    /// </summary>
    public static string Haze(string theme) => Colours[theme].Haze;
    public static string Earth(string theme) => Colours[theme].Earth;
    public static string Deep(string theme) => Colours[theme].Deep;

    /// <summary>The sprite along the top of the ground.</summary>
    public static string Edge(string theme) => theme switch { "desert" => "sand", "snow" => "snow", _ => "grass" };
}
