using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;

namespace BoltBubbles.Game.Learning;

/// <summary>
/// How the pieces of "Learning" that the controller reaches by position are put together: tools/SceneGen
/// writes them in this order, the controller finds their children here, and --check-content proves every
/// node <see cref="LearningManager"/> lists.
/// </summary>
public static class LearningLayout
{
    /// <summary>The activity-1 vehicle: dragged onto a road, driven by the road's clip.</summary>
    public static readonly NodeLayout RoadVehicle = new("learning road vehicle", typeof(Level3Drag), typeof(BoxCollider2D), typeof(ClipAnimation));

    /// <summary>Its picture, whose sorting order puts it in front of or behind the scenery.</summary>
    public static readonly LayoutSlot Picture = RoadVehicle.Child("Picture", typeof(SpriteRenderer));

    /// <summary>A building: its picture, its drop area and the right / wrong mark above it.</summary>
    public static readonly NodeLayout Building = new("learning building", typeof(BoxCollider2D));

    public static readonly LayoutSlot BuildingMark = Building.Child("Mark", typeof(SpriteRenderer));

    /// <summary>A pair group: four pictures named "0" to "3", then their four targets of the same names.</summary>
    public static readonly NodeLayout PairGroup = new("learning pair group");

    public static readonly LayoutSlot Pictures = PairGroup.Root.Children("", 4, typeof(Level3Drag), typeof(BoxCollider2D), typeof(SpriteRenderer));

    public static readonly LayoutSlot Targets = PairGroup.Child("Targets");

    public static readonly LayoutSlot TargetPictures = Targets.Children("", 4, typeof(BoxCollider2D), typeof(SpriteRenderer));

    /// <summary>The outline of activity 4: the drop target of the colours, then the picture rubbed into view.</summary>
    public static readonly NodeLayout Outline = new("learning outline", typeof(BoxCollider2D));

    public static readonly LayoutSlot OutlineMark = Outline.Child("Mark", typeof(SpriteRenderer));

    public static readonly LayoutSlot Colour = Outline.Child("Colour", typeof(SpriteRenderer));

    /// <summary>The rubbing tiles: at least as many as reveal the picture, each a mask with its own drop area.</summary>
    public static readonly NodeLayout Tiles = new NodeLayout("learning rubbing tiles").Open();

    public static readonly LayoutSlot Tile = Tiles.Root.Children("Tile", LearningManager.TilesToReveal, typeof(SpriteMask), typeof(BoxCollider2D));
}
