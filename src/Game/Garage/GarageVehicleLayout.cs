using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Garage;

/// <summary>
/// How a garage vehicle node is laid out: the garage controller finds the vehicle's pieces by these
/// child indices, and the content check proves every vehicle of every garage scene follows them.
/// </summary>
public static class GarageVehicleLayout
{
    /// <summary>Children of the vehicle node.</summary>
    public const int Body = 0, AirValve = 1, FuelCap = 2;

    /// <summary>Children of the body group.</summary>
    public const int FrontWheel = 0, RearWheel = 1, Dents = 3, SoapBubbles = 5, WaterDrops = 6, HiddenAtStart = 7, Dust = 8;

    public const string SoapBubbleTag = "soapBubble";
    public const string WaterDropTag = "WaterBubble";

    /// <summary>Whether <paramref name="car"/> has every child the garage reaches for; if not, what is missing.</summary>
    public static bool Follows(Node car, out string fault)
    {
        if (car.ChildCount <= FuelCap)
        {
            fault = $"has {car.ChildCount} children; a garage vehicle needs the body group, the air valve and the fuel cap (3)";
            return false;
        }
        var body = car.GetChild(Body);
        if (body.ChildCount <= Dust)
        {
            fault = $"has a body group '{body.Name}' of {body.ChildCount} children; it needs 9 (wheels, dents, bubbles, drops, hidden node, dust)";
            return false;
        }
        foreach (var bubble in body.GetChild(SoapBubbles).Children)
            if (bubble.Tag != SoapBubbleTag)
            {
                fault = $"has '{bubble.Path}' in its soap-bubble group tagged \"{bubble.Tag}\", not \"{SoapBubbleTag}\"";
                return false;
            }
        fault = "";
        return true;
    }
}
