namespace BoltBubbles.ArtKit;

/// <summary>Drivers, tools, effects, interface kit and backgrounds.</summary>
public static partial class Sprites
{
    public static void Generate(IDictionary<string, string> files)
    {
    }
}
