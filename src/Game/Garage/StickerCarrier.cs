using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Garage;

/// <summary>
/// Puts the stickers the child placed on the sticker bench's picture onto the serviced vehicle itself, so
/// they ride along to the petrol station. Spots share the vehicle's own coordinates; a spot still showing
/// its blank picture carries nothing.
/// </summary>
public sealed class StickerCarrier : Component
{
    /// <summary>The empty spot's picture.</summary>
    public Sprite? Blank;

    /// <summary>Drawn above the vehicle's parts.</summary>
    public int SortingOrder = 26;

    public const string DecoPartTag = "decopart";

    public void Carry()
    {
        if (AssemblyManagerNew.Current is not { DentedCar: { } car, Decoration: { } bench })
            return;
        var picture = bench.Children.FirstOrDefault(c => c.ActiveSelf);
        if (picture == null || car.ChildCount <= GarageVehicleLayout.Body.Index)
            return;
        var body = car.GetChild(GarageVehicleLayout.Body.Index);
        foreach (var spot in picture.Children)
        {
            // The wheel took its rim already, as the sticker was placed.
            if (spot.Tag != DecoPartTag || spot.Name == AssemblyManagerNew.TyreSpot || spot.GetComponent<SpriteRenderer>() is not { Sprite: { } sprite } || sprite == Blank)
                continue;
            var sticker = World.CreateNode("Sticker" + spot.Name, body);
            sticker.LocalPosition = spot.LocalPosition;
            sticker.LocalScale = spot.LocalScale;
            var r = sticker.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = SortingOrder;
        }
    }
}
