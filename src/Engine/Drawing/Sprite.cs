using System.Numerics;

namespace BoltBubbles.Engine.Drawing;

/// <summary>
/// A picture: a region of a texture with a pivot. Sizes are known without a graphics device (headless
/// runs, hit tests, colliders); the renderer attaches the texture when it first draws the sprite.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int widthPixels, int heightPixels, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Name = name;
        WidthPixels = widthPixels;
        HeightPixels = heightPixels;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Asset name (path under content/sprites without extension).</summary>
    public string Name { get; }

    public int WidthPixels { get; }

    public int HeightPixels { get; }

    /// <summary>Pivot as a fraction of the size, from the bottom left (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(WidthPixels / PixelsPerUnit, HeightPixels / PixelsPerUnit);

    /// <summary>Bottom-left corner relative to the pivot, in world units.</summary>
    public Vector2 LocalMin => -Pivot * Size;

    /// <summary>Top-right corner relative to the pivot, in world units.</summary>
    public Vector2 LocalMax => (Vector2.One - Pivot) * Size;

    /// <summary>Where the pixels come from (the SVG catalogue); null draws a plain white block, tinted by the renderer's colour.</summary>
    public ISpriteSource? Source { get; set; }

    /// <summary>Renderer-owned data (atlas page and region); null until first drawn.</summary>
    public object? RenderData { get; set; }

    public override string ToString() => $"Sprite({Name} {WidthPixels}x{HeightPixels})";
}
