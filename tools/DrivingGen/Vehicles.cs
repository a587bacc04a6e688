/*
 * Parses vehicles.json into typed records through KitVehicle.Load, which copies the values out of
 * the JSON, while wheels and body parts are told apart later by part name alone.
 */
using System.Numerics;
using System.Text.Json;

namespace BoltBubbles.DrivingGen;

/// <summary>One vehicle of content/vehicles/vehicles.json, as far as driving needs it.</summary>
public sealed record KitVehicle(int Index, string Id, string Kind, Vector2 Size, float Ground, List<KitPart> Parts)
{
    public bool IsGround => Kind == "ground";

    /// <summary>
    /// Pads the index to two digits, so 3 gives "vehicles/03".
    /// </summary>
    public string Folder => $"vehicles/{Index:D2}";

    public IEnumerable<KitPart> Wheels => Parts.Where(p => p.IsWheel);

    public IEnumerable<KitPart> BodyParts => Parts.Where(p => !p.IsWheel);

    public static List<KitVehicle> Load(string contentRoot)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentRoot, "vehicles", "vehicles.json")));
        var list = new List<KitVehicle>();
        foreach (var v in doc.RootElement.GetProperty("vehicles").EnumerateArray())
        {
            // ToList runs the query now, while the JSON document is still open; a missing property
            // throws and stops the whole load.
            var parts = v.GetProperty("parts").EnumerateArray().Select(p => new KitPart(
                p.GetProperty("name").GetString()!, p.GetProperty("index").GetInt32(), p.GetProperty("sprite").GetString()!,
                Vec(p.GetProperty("position")), Vec(p.GetProperty("size")))).ToList();
            list.Add(new KitVehicle(v.GetProperty("index").GetInt32(), v.GetProperty("id").GetString()!, v.GetProperty("kind").GetString()!,
                Vec(v.GetProperty("size")), v.GetProperty("ground").GetSingle(), parts));
        }
        return list;
    }

    /// <summary>
    /// Takes a JSON array of at least two numbers, x first; further elements are ignored.
    /// </summary>
    private static Vector2 Vec(JsonElement e) => new(e[0].GetSingle(), e[1].GetSingle());
}

public sealed record KitPart(string Name, int Index, string Sprite, Vector2 Position, Vector2 Size)
{
    /// <summary>
    /// Case-sensitive prefix test: "wheel2" counts, "Wheel" becomes a body part.
    /// </summary>
    public bool IsWheel => Name.StartsWith("wheel", StringComparison.Ordinal);

    /// <summary>
    /// Half the shorter side, so 80 by 100 gives 40.
    /// </summary>
    public float Radius => MathF.Min(Size.X, Size.Y) * 0.5f;
}
