using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Garage;

/// <summary>
/// How a garage vehicle is put together: the garage controller finds the vehicle's pieces by these child
/// indices, tools/SceneGen writes the garage prefabs in this order, and --check-content proves that every
/// vehicle <see cref="AssemblyManagerNew.Cars"/> lists matches.
/// </summary>
public static class GarageVehicleLayout
{
    public const string SoapBubbleTag = "soapBubble";
    public const string WaterDropTag = "WaterBubble";
    public const string DustTag = "dust";
    public const string DentTag = "dent";

    /// <summary>One vehicle of the garage (AssemblyManagerNew.Cars): hidden until it is the one chosen.</summary>
    public static readonly NodeLayout Vehicle = new("garage vehicle");

    /// <summary>The body group, whose children the stages reach by index.</summary>
    public static readonly LayoutSlot Body = Vehicle.Child("Body");

    /// <summary>The front wheel's picture (a helicopter's is an empty node: it has no wheel to turn or decorate).</summary>
    public static readonly LayoutSlot FrontWheel = Body.Child("FrontWheel");

    public static readonly LayoutSlot RearWheel = Body.Child("RearWheel");

    /// <summary>The other parts' pictures.</summary>
    public static readonly LayoutSlot Parts = Body.Child("Parts");

    public static readonly LayoutSlot Dents = Body.Child("Dents");

    public static readonly LayoutSlot Spare = Body.Child(null);

    /// <summary>The soap bubbles of the outside wash.</summary>
    public static readonly LayoutSlot SoapBubbles = Body.Child("SoapBubbles");

    /// <summary>The water drops the towel dries.</summary>
    public static readonly LayoutSlot WaterDrops = Body.Child("Drops");

    /// <summary>A node the garage hides when it starts.</summary>
    public static readonly LayoutSlot HiddenAtStart = Body.Child(null);

    /// <summary>The dust, shown from the start and gone when the soaping ends.</summary>
    public static readonly LayoutSlot Dust = Body.Child("Dust");

    /// <summary>Where the air pump fits.</summary>
    public static readonly LayoutSlot AirValve = Vehicle.Child("AirValve");

    /// <summary>Where the fuel goes in.</summary>
    public static readonly LayoutSlot FuelCap = Vehicle.Child("FuelCap");

    /// <summary>Whether <paramref name="car"/> has every child the garage reaches for; if not, what is missing.</summary>
    public static bool Follows(Node car, out string fault)
    {
        var faults = Vehicle.Check(car);
        fault = faults.Count == 0 ? "" : string.Join("; ", faults.Select(f => $"'{f.At.Path}': {f.Message}"));
        return faults.Count == 0;
    }
}
