using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Game.Workshop;

/// <summary>
/// How a vehicle and its parts tray are put together in the workshop: the controller finds their pieces
/// here, tools/SceneGen writes the vehicle prefabs in this order, and --check-content proves every vehicle
/// <see cref="AssemblyManager"/> lists matches.
/// </summary>
public static class WorkshopVehicleLayout
{
    /// <summary>A vehicle on the lift (AssemblyManager.AssembledTruck): hidden until chosen, built part by part, then washed and fuelled.</summary>
    public static readonly NodeLayout Vehicle = new("workshop vehicle", typeof(Animator));

    /// <summary>The whole vehicle's line drawing, shown while its parts are missing.</summary>
    public static readonly LayoutSlot Outline = Vehicle.Child("Outline", typeof(SpriteRenderer));

    /// <summary>One shadow per part, named by the part's number; each is where its part snaps.</summary>
    public static readonly LayoutSlot Parts = Vehicle.Child("Parts");

    /// <summary>The dust the sponge scrubs off, shown with the sponge.</summary>
    public static readonly LayoutSlot Dirt = Vehicle.Child("Dirt", typeof(SceneCue));

    /// <summary>The driver's seat and the hands that show where to drop a driver; shown once the vehicle is built.</summary>
    public static readonly LayoutSlot Driver = Vehicle.Child("Driver", typeof(SceneCue));

    /// <summary>The seat: the drop area for a driver figure.</summary>
    public static readonly LayoutSlot Seat = Driver.Child(AssemblyManager.SeatName, typeof(BoxCollider2D));

    /// <summary>The empty seat's picture.</summary>
    public static readonly LayoutSlot SeatPicture = Seat.Child("Seat", typeof(SpriteRenderer));

    /// <summary>The six seated drivers, in the order of the driver grid's figures ("0" to "5"); one shows at a time.</summary>
    public static readonly LayoutSlot SeatDrivers = Seat.Children("Driver", 6, typeof(SpriteRenderer), typeof(SceneCue));

    public static readonly LayoutSlot Hands = Driver.Child("Hands", typeof(SpriteRenderer));

    /// <summary>The cab window's glass: the seated driver shows inside it only (head and shoulders, as big as the window allows).</summary>
    public static readonly LayoutSlot WindowMask = Driver.Child("WindowMask", typeof(SpriteMask));

    /// <summary>The soap bubbles of the wash, one node each.</summary>
    public static readonly LayoutSlot Bubbles = Vehicle.Child("Bubbles");

    /// <summary>Where the fuel nozzle goes in.</summary>
    public static readonly LayoutSlot Tank = Vehicle.Child("Tank", typeof(CircleCollider2D));

    /// <summary>Where the fuel nozzle's spout rests while fuelling (the vehicle kit's nozzle seat, at its fuel cap).</summary>
    public static readonly LayoutSlot NozzleSeat = Vehicle.Child("NozzleSeat");

    /// <summary>A vehicle's parts tray (AssemblyManager.PartsScrollers): a scrolling shelf of the parts to drag up.</summary>
    public static readonly NodeLayout Tray = new("workshop tray", typeof(ScrollRect));

    public static readonly LayoutSlot Viewport = Tray.Child("Viewport", typeof(Image));

    /// <summary>The parts, shuffled at the start and lined up by TrayLayout.</summary>
    public static readonly LayoutSlot TrayContent = Viewport.Child("Content", typeof(TrayLayout));

    /// <summary>Glides the shelf along by itself.</summary>
    public static readonly LayoutSlot Scrollbar = Tray.Child("Scrollbar", typeof(Scrollbar));
}
