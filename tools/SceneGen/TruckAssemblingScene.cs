using System.Globalization;
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Workshop;
using L = BoltBubbles.Game.Workshop.WorkshopVehicleLayout;

namespace BoltBubbles.SceneGen;

/// <summary>
/// Builds content/scenes/TruckAssembling.yaml: the workshop with an instance of every vehicle's workshop
/// prefab and tray prefab, the drivers, the wash and the fuel station. Run the generator after changing the
/// vehicle kit; a test fails while a committed file is stale.
/// </summary>
public static partial class TruckAssemblingScene
{
    public const string SceneName = "TruckAssembling";
    public const string FileName = "scenes/TruckAssembling.yaml";

    // ---- layout (world units; the camera shows 17.8 x 10 around the origin) ----
    const double LiftUp = -0.6;            // the lift while the vehicle is built on it
    const double LiftDown = -2;            // where BaseLower brings it (the floor)
    const double TrayY = -3.75;            // parts tray and, later, the driver grid
    const double TrayCell = 2.2;           // one part's place in the tray (less when many parts must fit the shelf)
    const double TrayWidth = 16.6, TrayHeight = 2.5;
    const double TrayPartSize = 1.9;       // a part's longest side in the tray
    const double WashX = -0.5;             // the vehicle's x in the wash (AssemblyManager puts it there)
    const double ShadowScale = 2.2;        // a shadow's own scale; a snapped part ends at this minus 1.2 (see PartMatch)
    const double PartsHolderScale = 1 / ShadowScale;
    const double SeatBox = 1.8;            // the driver seat's drop area
    const double SeatInset = 0.1;          // the window's frame and a little air around the seat
    const double SeatShown = 1.35;         // how much of the seat picture's height (from its top) the window shows
    const double HeadWidth = 1.3;          // a driver's head, a little air included (seat picture units)
    const double HeadX = 0.25;             // the head's middle across the seat picture (its drawing origin is the body's)
    // A waiting shadow glows (ShadowGlow pulses it); this is its colour until the scene starts.
    const string ShadowTint = "#FFF28CE6";

    // Sorting orders, back to front.
    const int BackgroundOrder = -100, PistonOrder = -8, LiftOrder = -6, OutlineOrder = 0, PartOrder = 10, SeatOrder = 20,
        HandsOrder = 22, DirtOrder = 29, BubbleOrder = 30, SmokeOrder = 34, RingOrder = 36, TrayOrder = 40, TrayPartOrder = 45,
        DriverGridOrder = 50, MachineOrder = 55, HoseOrder = 57, ToolOrder = 60, HintOrder = 70, EffectOrder = 80,
        ControlsCanvasOrder = 10, FadeCanvasOrder = 90;

    const string Manager = "/AssemblyManager";

    // The driver hint: where its hand starts (above the figures' heads, local to the grid) and how far
    // its finger tip reaches above its centre.
    const double HintLow = 1.85, HandReach = 0.65;

    /// <summary>The workshop scene and both prefabs of every vehicle, by file below the content folder.</summary>
    public static IEnumerable<(string File, string Text)> Files(VehicleKit kit)
    {
        var art = SeatArt.Load(kit.ContentRoot);
        foreach (var v in kit.Vehicles)
        {
            yield return ($"prefabs/{v.Prefab(VehicleUse)}.yaml", VehiclePrefab(v, art));
            yield return ($"prefabs/{v.Prefab(TrayUse)}.yaml", TrayPrefab(v));
        }
        yield return (FileName, Generate(kit));
    }

    public static string Generate(string contentRoot) => Generate(VehicleKit.Load(contentRoot));

    public static List<Vehicle> LoadVehicles(string contentRoot) => VehicleKit.LoadVehicles(contentRoot);

    public static string Generate(VehicleKit kit)
    {
        var vehicles = kit.Vehicles;
        var fit = NozzleFit.Solve(vehicles);
        var w = new SceneWriter(Generator.Rewrite).Label(SceneName);
        ManagerNode(w, vehicles);
        w.Instance("shell/sound-manager", "SoundManager");
        w.Node("Main Camera").Tag("MainCamera").Position(0, 0).Component<Camera>();
        w.Node("Background").Component<SpriteRenderer>()
            .Field(nameof(SpriteRenderer.Sprite), "bg/workshop").Field(nameof(SpriteRenderer.SortingOrder), BackgroundOrder);
        // The floor hides the lift's piston: the piston shows outside this mask (the floor) and the cab windows' masks.
        w.Node("FloorMask").Position(0, F(-2.3 - 5.4)).Component<SpriteMask>().Field(nameof(SpriteMask.Sprite), "ui/fade");
        LiftNode(w, vehicles, fit);
        TraysNode(w, vehicles);
        w.Node("BottomPos").Position(0, F(TrayY));
        DriverGrid(w, vehicles);
        WashTools(w, vehicles);
        FuelStation(w, vehicles, fit);
        SmokeNode(w, vehicles, fit);
        w.Node("PartEffect").Component<Engine.Particles.ParticleSystem>()
            .Field(nameof(Engine.Particles.ParticleSystem.Preset), "sparkle").Field(nameof(Engine.Particles.ParticleSystem.SortingOrder), EffectOrder);
        w.Node("Confetti").Component<Engine.Particles.ParticleSystem>().Field(nameof(Engine.Particles.ParticleSystem.Preset), "confetti");
        w.Node("Cues").Child("Lift").Component<SceneCue>().Field(nameof(SceneCue.FireWhenShown), false)
            .Field(nameof(SceneCue.Actions), new[] { Op(nameof(AssemblyManager.BaseLower)) });
        Controls(w);
        // The fade through black covers everything (controls and confetti too) but the exit panel, whose canvas is above.
        var fade = w.Node("Fade");
        fade.Rect();
        fade.Component<Canvas>().Field(nameof(Canvas.SortingOrder), FadeCanvasOrder);
        var black = fade.Child("BlackLayer");
        black.Rect().Field(nameof(RectTransform.AnchorMin), V(0, 0)).Field(nameof(RectTransform.AnchorMax), V(1, 1)).Field(nameof(RectTransform.SizeDelta), V(0, 0));
        black.Component<Image>().Field(nameof(Image.Sprite), "ui/fade").Field(nameof(Image.Color), "#2B2A4C00").Field(nameof(Image.RaycastTarget), false);
        return w.ToYaml();
    }

    // ---------------------------------------------------------------- values

    /// <summary>Three decimals are plenty for a scene and keep the file stable across machines.</summary>
    static float F(double d)
    {
        float r = (float)Math.Round(d, 3);
        return r == 0 ? 0 : r;
    }

    static Vector2 V(double x, double y) => new(F(x), F(y));

    static string V2(int i) => i.ToString("00", CultureInfo.InvariantCulture);

    static Bind Op(string operation) => new(Manager, nameof(AssemblyManager), operation);

    static Bind Cue(string path, string operation) => new(path, nameof(SceneCue), operation);

    // ---------------------------------------------------------------- vehicles

    static string VehiclePath(int i) => $"/Lift/Slot{V2(i)}/Vehicle{V2(i)}";

    static string VehiclePath(int i, Engine.Nodes.LayoutSlot slot) => $"{VehiclePath(i)}/{slot.PathName}";

    static void LiftNode(SceneWriter w, List<Vehicle> vehicles, NozzleFit fit)
    {
        var lift = w.Node("Lift").Position(0, F(LiftUp));
        lift.Child("Piston").Position(0, -0.3f).Component<SpriteRenderer>()
            .Field(nameof(SpriteRenderer.Sprite), "tools/lift-piston").Field(nameof(SpriteRenderer.SortingOrder), PistonOrder)
            .Field(nameof(SpriteRenderer.MaskInteraction), MaskInteraction.VisibleOutsideMask);
        lift.Child("Platform").Position(0, -0.2f).Component<SpriteRenderer>()
            .Field(nameof(SpriteRenderer.Sprite), "tools/lift").Field(nameof(SpriteRenderer.SortingOrder), LiftOrder);
        foreach (var v in vehicles)
        {
            double slotX = fit.WashShift(v.Index);
            // The vehicle stands in the middle while it is built; the slot places it in the wash.
            lift.Child($"Slot{V2(v.Index)}").Position(F(slotX), F(-v.Ground))
                .ChildInstance(v.Prefab(VehicleUse), $"Vehicle{V2(v.Index)}").Position(F(-slotX), 0)
                .Override($"{L.Driver.PathName}/{nameof(SceneCue)}.{nameof(SceneCue.Actions)}",
                    new[] { Cue("/Cues/Lift", nameof(SceneCue.Fire)), Cue("/DinoGrid/Hint", nameof(SceneCue.Hide)) });
        }
    }

    // ---------------------------------------------------------------- tray

    static string TrayPath(int i) => $"/Trays/Tray{V2(i)}";

    static void TraysNode(SceneWriter w, List<Vehicle> vehicles)
    {
        // A world-space canvas in world units: parts are images that take the finger, the shelf scrolls.
        var trays = w.Node("Trays").Position(0, F(TrayY));
        trays.Rect().Field(nameof(RectTransform.SizeDelta), V(TrayWidth, TrayHeight));
        trays.Component<Canvas>().Field(nameof(Canvas.RenderMode), RenderMode.WorldSpace).Field(nameof(Canvas.SortingOrder), TrayOrder);
        foreach (var v in vehicles)
            trays.ChildInstance(v.Prefab(TrayUse), $"Tray{V2(v.Index)}");
    }

    // ---------------------------------------------------------------- drivers

    static void DriverGrid(SceneWriter w, List<Vehicle> vehicles)
    {
        var grid = w.Node("DinoGrid").Position(0, F(TrayY - 8)).Active(false);
        grid.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "ui/tray").Field(nameof(SpriteRenderer.SortingOrder), DriverGridOrder);
        grid.Component<SceneCue>().Field(nameof(SceneCue.Actions), vehicles.Select(v => Cue(VehiclePath(v.Index, L.Driver), nameof(SceneCue.Show))));
        for (int k = 0; k < L.SeatDrivers.Repeat; k++)
        {
            var figure = grid.Child(k.ToString(CultureInfo.InvariantCulture)).Tag(AssemblyManager.DriverTag).Position(F((k - 2.5) * 2.3 - 0.7), 0.1f).Scale(0.82f);
            figure.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), $"drivers/dino-{k}").Field(nameof(SpriteRenderer.SortingOrder), DriverGridOrder + 1);
            Lively(figure, $"drivers/dino-{k}");
            figure.Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true).Field(nameof(BoxCollider2D.Size), V(2.2, 2.4));
            figure.Component<ItemsDrag>();
        }
        // A hand shows the way from the drivers up to the cab window, above the figures' heads: one per vehicle,
        // the chosen vehicle's stays. Its finger tip is at the top of the picture.
        var hint = grid.Child("Hint");
        hint.Component<SceneCue>().Field(nameof(SceneCue.FireWhenShown), false);
        foreach (var v in vehicles)
        {
            double x = v.Window.X + 0.35, top = LiftUp - v.Ground + v.Window.Y - v.Window.H / 2 - TrayY;
            var hand = hint.Child($"Hand{V2(v.Index)}").Position(F(x), F(HintLow));
            hand.Component<VehicleOnly>().Field(nameof(VehicleOnly.Vehicle), v.Index);
            hand.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "tools/hand").Field(nameof(SpriteRenderer.SortingOrder), HintOrder);
            hand.Component<MoveHelperGen>().Field(nameof(MoveHelperGen.FinalScale), V(x, Math.Max(HintLow + 0.5, top - HandReach)))
                .Field(nameof(MoveHelperGen.loopType), LoopType.PingPong).Field(nameof(MoveHelperGen.time), 0.9f);
        }
    }
}
