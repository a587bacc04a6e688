using System.Numerics;

namespace BoltBubbles.SceneGen;

/// <summary>One vehicle of the kit, as far as driving needs it.</summary>
public sealed record KitVehicle(int Index, string Id, string Kind, Vector2 Size, float Ground, List<KitPart> Parts, (double X, double Y, double W, double H) Window)
{
    public bool IsGround => Kind == "ground";

    public string Folder => $"vehicles/{Index:D2}";

    public IEnumerable<KitPart> Wheels => Parts.Where(p => p.IsWheel);

    public IEnumerable<KitPart> BodyParts => Parts.Where(p => !p.IsWheel);

    /// <summary>The kit's vehicle in the single-precision units the driving prefabs are written in.</summary>
    public static KitVehicle From(Vehicle v) => new(v.Index, v.Id, v.Helicopter ? "helicopter" : "ground",
        new Vector2((float)v.Width, (float)v.Height), (float)v.Ground,
        v.Parts.Select(p => new KitPart(p.Name, p.Index, p.Sprite, new Vector2((float)p.X, (float)p.Y), new Vector2((float)p.W, (float)p.H))).ToList(),
        v.Window);
}

public sealed record KitPart(string Name, int Index, string Sprite, Vector2 Position, Vector2 Size)
{
    public bool IsWheel => Name.StartsWith("wheel", StringComparison.Ordinal);

    public float Radius => MathF.Min(Size.X, Size.Y) * 0.5f;
}
