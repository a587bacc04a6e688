using System.Globalization;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Workshop;
using L = BoltBubbles.Game.Workshop.WorkshopVehicleLayout;

namespace BoltBubbles.SceneGen;

// The workshop's two prefabs per vehicle: the vehicle on the lift and its parts tray, each child in the
// order WorkshopVehicleLayout gives (the content check proves it).
public static partial class TruckAssemblingScene
{
    /// <summary>The vehicle on the lift: content/prefabs/vehicles/NN-name/workshop.yaml.</summary>
    public const string VehicleUse = "workshop";

    /// <summary>Its parts tray: content/prefabs/vehicles/NN-name/workshop-tray.yaml.</summary>
    public const string TrayUse = "workshop-tray";

    /// <summary>A layout slot's child name (every slot the generator writes has one).</summary>
    static string Name(Engine.Nodes.LayoutSlot slot) =>
        slot.Name ?? throw new InvalidOperationException($"slot {slot.Index} of {slot.Layout.Name} has no name");

    public static string VehiclePrefab(Vehicle v, SeatArt art)
    {
        var w = new SceneWriter(Generator.Rewrite);
        var truck = w.Node("Vehicle").Active(false);
        truck.Component<Animator>().Field(nameof(Animator.Controller), "workshop-vehicle").Enabled(false);

        truck.Child(Name(L.Outline)).Component<SpriteRenderer>()
            .Field(nameof(SpriteRenderer.Sprite), $"{v.Folder}/outline").Field(nameof(SpriteRenderer.SortingOrder), OutlineOrder);

        var parts = truck.Child(Name(L.Parts)).Scale(F(PartsHolderScale));
        foreach (var p in v.Parts)
        {
            var shadow = parts.Child(p.Index.ToString(CultureInfo.InvariantCulture))
                .Position(F(p.X / PartsHolderScale), F(p.Y / PartsHolderScale)).Scale(F(ShadowScale)).Active(false);
            shadow.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), p.Sprite)
                .Field(nameof(SpriteRenderer.Color), ShadowTint).Field(nameof(SpriteRenderer.SortingOrder), PartOrder + p.Index);
            shadow.Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true)
                .Field(nameof(BoxCollider2D.Size), V(Math.Max(p.W, 0.8), Math.Max(p.H, 0.8)));
            shadow.Component<ShadowGlow>();
            // A helicopter's rotors turn once they are on: the tail rotor face on, the main rotor edge on.
            if (v.Helicopter && p.Name is "rotor" or "tail-rotor")
                shadow.Component<RotorSpin>().Field(nameof(RotorSpin.FaceOn), p.Name == "tail-rotor");
        }

        var dirt = truck.Child(Name(L.Dirt)).Active(false);
        dirt.Component<SceneCue>().Field(nameof(SceneCue.FireWhenShown), false);
        for (int i = 0; i < v.Dust.Count; i++)
        {
            var d = dirt.Child($"Dirt{i}").Tag(AssemblyManager.DustTag).Position(F(v.Dust[i].X), F(v.Dust[i].Y)).Scale(0.9f).Rotation(i * 47 % 360);
            d.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), $"fx/dirt-{i % 3}").Field(nameof(SpriteRenderer.SortingOrder), DirtOrder);
            d.Component<CircleCollider2D>().Field(nameof(CircleCollider2D.IsTrigger), true).Field(nameof(CircleCollider2D.Radius), 0.4f);
        }

        // The driver fills the window: head and shoulders as big as the glass allows, the rest hidden below its
        // edge by the window's mask. The art's top meets the glass's top; the head is centred across it.
        double glassW = v.Window.W - SeatInset, glassH = v.Window.H - SeatInset;
        double seatScale = Math.Min(glassH / SeatShown, glassW / HeadWidth);
        double oldScale = Math.Min(glassW / (art.MaxX - art.MinX), glassH / (art.MaxY - art.MinY));
        double dx = v.Window.X - HeadX * seatScale, dy = v.Window.Y + glassH / 2 - art.MaxY * seatScale;
        // The seat comes with the drivers, once the vehicle is built. Seating the first driver fires its cue (the scene says what follows).
        var driver = truck.Child(Name(L.Driver)).Position(F(dx), F(dy)).Active(false);
        driver.Component<SceneCue>().Field(nameof(SceneCue.FireWhenShown), false);
        var seat = driver.Child(Name(L.Seat)).Scale(F(seatScale));
        // The drop area is the window, in the seat's own units.
        seat.Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true)
            .Field(nameof(BoxCollider2D.Offset), V((v.Window.X - dx) / seatScale, (v.Window.Y - dy) / seatScale))
            .Field(nameof(BoxCollider2D.Size), V(SeatBox / seatScale, SeatBox / seatScale));
        seat.Child(Name(L.SeatPicture)).Position(F(art.Middles[0].X), F(art.Middles[0].Y))
            .Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), SeatArt.Pictures[0]).Field(nameof(SpriteRenderer.SortingOrder), SeatOrder)
            .Field(nameof(SpriteRenderer.MaskInteraction), MaskInteraction.VisibleInsideMask);
        for (int k = 0; k < L.SeatDrivers.Repeat; k++)
        {
            var seated = seat.Child(L.SeatDrivers.NameAt(k)!).Position(F(art.Middles[k + 1].X), F(art.Middles[k + 1].Y)).Active(false);
            seated.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), SeatArt.Pictures[k + 1]).Field(nameof(SpriteRenderer.SortingOrder), SeatOrder + 1)
                .Field(nameof(SpriteRenderer.MaskInteraction), MaskInteraction.VisibleInsideMask);
            Lively(seated, SeatArt.Pictures[k + 1]);
            seated.Component<SceneCue>().Field(nameof(SceneCue.Actions), new[] { new Bind("../..", nameof(SceneCue), nameof(SceneCue.Fire)) });
        }
        driver.Child(Name(L.Hands)).Position(F(v.Window.X - dx), F(v.Window.Y - dy - 0.2 * oldScale)).Scale(F(oldScale * 1.2)).Active(false)
            .Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "drivers/seat-hands").Field(nameof(SpriteRenderer.SortingOrder), HandsOrder);
        // The glass (ui/fade is a 19.2 x 10.8 rectangle).
        driver.Child(Name(L.WindowMask)).Position(F(v.Window.X - dx), F(v.Window.Y - dy)).Scale(F(glassW / 19.2), F(glassH / 10.8))
            .Component<SpriteMask>().Field(nameof(SpriteMask.Sprite), "ui/fade");

        var bubbles = truck.Child(Name(L.Bubbles));
        for (int i = 0; i < v.Bubbles.Count; i++)
        {
            var b = bubbles.Child($"Bubble{i}").Tag(AssemblyManager.BubbleTag).Position(F(v.Bubbles[i].X), F(v.Bubbles[i].Y)).Scale(0.85f).Rotation(i * 73 % 360);
            b.Component<SpriteRenderer>().Field(nameof(SpriteRenderer.Sprite), "fx/foam").Field(nameof(SpriteRenderer.SortingOrder), BubbleOrder).Enabled(false);
            b.Component<CircleCollider2D>().Field(nameof(CircleCollider2D.IsTrigger), true).Field(nameof(CircleCollider2D.Radius), 0.42f).Enabled(false);
        }

        truck.Child(Name(L.Tank)).Tag(AssemblyManager.TankTag).Position(F(v.FuelCap.X), F(v.FuelCap.Y))
            .Component<CircleCollider2D>().Field(nameof(CircleCollider2D.IsTrigger), true).Field(nameof(CircleCollider2D.Radius), 0.35f);
        truck.Child(Name(L.NozzleSeat)).Position(F(v.NozzleSeat.X), F(v.NozzleSeat.Y));
        return w.ToPrefabYaml();
    }

    /// <summary>A driver picture that blinks and looks about (the art kit draws each pose in the picture's frame).</summary>
    static void Lively(NodeWriter driver, string picture)
    {
        var look = driver.Component<BlinkAndLook>();
        foreach (var (pose, suffix) in new[] { (nameof(BlinkAndLook.LookLeft), "-left"), (nameof(BlinkAndLook.LookRight), "-right"), (nameof(BlinkAndLook.Blink), "-blink") })
            look.Field(pose, picture + suffix);
    }

    static bool IsWheel(Part p) => p.Name.StartsWith("wheel", StringComparison.Ordinal);

    public static string TrayPrefab(Vehicle v)
    {
        // Every part stays on the shelf, where a small hand can reach it.
        double cell = Math.Min(TrayCell, (TrayWidth - 0.8) / v.Parts.Count);
        double contentWidth = Math.Max(v.Parts.Count * cell + 0.4, TrayWidth - 0.4);

        var w = new SceneWriter(Generator.Rewrite);
        var tray = w.Node("Tray");
        tray.Rect().Field(nameof(RectTransform.SizeDelta), V(TrayWidth, TrayHeight));
        string content = $"{Name(L.Viewport)}/{Name(L.TrayContent)}";
        tray.Component<ScrollRect>()
            .Field(nameof(ScrollRect.Content), new NodePath(content)).Field(nameof(ScrollRect.Viewport), new NodePath(Name(L.Viewport)))
            .Field(nameof(ScrollRect.Vertical), false).Field(nameof(ScrollRect.MovementType), MovementType.Clamped)
            .Field(nameof(ScrollRect.HorizontalScrollbar), new NodePath(Name(L.Scrollbar)));

        var viewport = tray.Child(Name(L.Viewport));
        viewport.Rect().Field(nameof(RectTransform.AnchorMin), V(0, 0)).Field(nameof(RectTransform.AnchorMax), V(1, 1)).Field(nameof(RectTransform.SizeDelta), V(0, 0));
        viewport.Component<Image>().Field(nameof(Image.Sprite), "ui/tray");

        var holder = viewport.Child(Name(L.TrayContent));
        holder.Rect().Field(nameof(RectTransform.SizeDelta), V(contentWidth, TrayHeight - 0.2));
        holder.Component<TrayLayout>().Field(nameof(TrayLayout.Spacing), F(cell));
        // Each part fills its place, but wheels share one scale: a big and a small wheel look big and small.
        double wheelSize = v.Parts.Where(IsWheel).Select(p => Math.Max(p.W, p.H)).DefaultIfEmpty(1).Max();
        foreach (var p in v.Parts)
        {
            double s = Math.Min(TrayPartSize, cell - 0.3) / (IsWheel(p) ? wheelSize : Math.Max(p.W, p.H));
            var part = holder.Child(p.Index.ToString(CultureInfo.InvariantCulture)).Tag(AssemblyManager.TruckPartTag).Scale(F(s));
            part.Rect().Field(nameof(RectTransform.SizeDelta), V(p.W, p.H));
            part.Component<Image>().Field(nameof(Image.Sprite), p.Sprite).Field(nameof(Image.PreserveAspect), true);
            part.Component<BoxCollider2D>().Field(nameof(BoxCollider2D.IsTrigger), true).Field(nameof(BoxCollider2D.Size), V((cell - 0.2) / s, (TrayCell - 0.2) / s));
            part.Component<ItemsDrag>();
        }

        var bar = tray.Child(Name(L.Scrollbar));
        bar.Rect().Field(nameof(RectTransform.AnchorMin), V(0, 0)).Field(nameof(RectTransform.AnchorMax), V(1, 0)).Field(nameof(RectTransform.SizeDelta), V(-1, 0.12));
        bar.Component<Scrollbar>().Field(nameof(Scrollbar.Interactable), false);
        return w.ToPrefabYaml();
    }
}
