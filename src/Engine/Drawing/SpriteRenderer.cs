using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Drawing;

/// <summary>An axis-aligned rectangle in world units (x right, y up).</summary>
public readonly record struct WorldRect(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;

    public Vector2 Size => Max - Min;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public bool Overlaps(WorldRect o) => Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y;

    /// <summary>The bounds of a local rectangle placed by a world matrix, as the orthographic camera sees it.</summary>
    public static WorldRect Of(Vector2 localMin, Vector2 localMax, in Matrix4x4 m)
    {
        var a = Project(localMin.X, localMin.Y, m);
        var b = Project(localMax.X, localMin.Y, m);
        var c = Project(localMax.X, localMax.Y, m);
        var d = Project(localMin.X, localMax.Y, m);
        return new WorldRect(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    private static Vector2 Project(float x, float y, in Matrix4x4 m) => new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);
}

/// <summary>Something that names the sprites it may draw, so a scene's art can be packed before its first frame.</summary>
public interface ISpriteUser
{
    void CollectSprites(ICollection<Sprite> into);

    /// <summary>How much larger than its node's scale it may draw them (particles grow), so they are packed sharp.</summary>
    float MaxSpriteScale => 1f;

    /// <summary>The sorting order they draw at: art of one layer is packed together, so the layer draws in few batches.</summary>
    int SortingOrderHint => 0;
}

/// <summary>Something that shows a sprite that animations can swap (sprite renderers, images).</summary>
public interface ISpriteHolder
{
    Sprite? Sprite { get; set; }
}

/// <summary>Draws a sprite at its node, tinted by <see cref="Color"/> and <see cref="MaterialColor"/>.</summary>
public class SpriteRenderer : Component, IRenderable, IColored, IMaterialColored, ISpriteUser, ISpriteHolder
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint and alpha (straight colour).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied over <see cref="Color"/> (the material's tint).</summary>
    public Color MaterialColor { get; set; } = Color.White;

    /// <summary>Higher draws on top; ties go to the farther sprite first, then hierarchy order.</summary>
    public int SortingOrder { get; set; }

    public MaskInteraction MaskInteraction { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    public void Submit(DrawList list)
    {
        var sprite = Sprite;
        if (sprite == null)
            return;
        var tint = Color * MaterialColor;
        if (tint.A <= 0)
            return;
        ref var item = ref list.AddSprite(sprite, Node.WorldMatrix, tint, SortingOrder, MaskInteraction);
        if (FlipX)
        {
            (item.LocalMin.X, item.LocalMax.X) = (-item.LocalMax.X, -item.LocalMin.X);
            (item.UvMin.X, item.UvMax.X) = (item.UvMax.X, item.UvMin.X);
        }
        if (FlipY)
        {
            (item.LocalMin.Y, item.LocalMax.Y) = (-item.LocalMax.Y, -item.LocalMin.Y);
            (item.UvMin.Y, item.UvMax.Y) = (item.UvMax.Y, item.UvMin.Y);
        }
    }

    /// <summary>The drawn sprite's bounds in world units; a point at the node when there is no sprite.</summary>
    public WorldRect WorldBounds()
    {
        var m = Node.WorldMatrix;
        if (Sprite == null)
        {
            var p = new Vector2(m.M41, m.M42);
            return new WorldRect(p, p);
        }
        var min = Sprite.LocalMin;
        var max = Sprite.LocalMax;
        if (FlipX)
            (min.X, max.X) = (-max.X, -min.X);
        if (FlipY)
            (min.Y, max.Y) = (-max.Y, -min.Y);
        return WorldRect.Of(min, max, m);
    }

    public void CollectSprites(ICollection<Sprite> into)
    {
        if (Sprite != null)
            into.Add(Sprite);
    }

    int ISpriteUser.SortingOrderHint => SortingOrder;
}

/// <summary>
/// Cuts out where <see cref="MaskInteraction.VisibleInsideMask"/> sprites show (and where
/// <see cref="MaskInteraction.VisibleOutsideMask"/> sprites hide): every pixel of its sprite with alpha above
/// <see cref="AlphaCutoff"/>. Masks apply to the whole frame, whatever their order.
/// </summary>
public class SpriteMask : Component, IRenderable, ISpriteUser
{
    public Sprite? Sprite { get; set; }

    public float AlphaCutoff { get; set; } = 0.2f;

    public void Submit(DrawList list)
    {
        if (Sprite == null)
            return;
        ref var item = ref list.AddSprite(Sprite, Node.WorldMatrix, new Color(1, 1, 1, AlphaCutoff), 0);
        item.IsMask = true;
    }

    public WorldRect WorldBounds() => Sprite == null
        ? new WorldRect(new Vector2(Node.Position.X, Node.Position.Y), new Vector2(Node.Position.X, Node.Position.Y))
        : WorldRect.Of(Sprite.LocalMin, Sprite.LocalMax, Node.WorldMatrix);

    public void CollectSprites(ICollection<Sprite> into)
    {
        if (Sprite != null)
            into.Add(Sprite);
    }
}

/// <summary>Text in the world, in the game's rounded font, centred vertically on the node.</summary>
public class TextRenderer : Component, IRenderable, IColored
{
    public string Text { get; set; } = "";

    /// <summary>Em size in sprite pixels (100 per world unit at scale 1).</summary>
    public float FontSize { get; set; } = 48;

    public Color Color { get; set; } = Color.White;

    public TextAlign Alignment { get; set; } = TextAlign.Center;

    public int SortingOrder { get; set; }

    /// <summary>Wraps between words past this width in sprite pixels; 0 never wraps.</summary>
    public float MaxWidth { get; set; }

    /// <summary>Outline width in sprite pixels; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The game's ink colour unless set.</summary>
    public Color OutlineColor { get; set; } = new(0.169f, 0.165f, 0.298f);

    public void Submit(DrawList list)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0)
            return;
        ref var item = ref list.AddText(Text, FontSize / 100f, Node.WorldMatrix, Color, Alignment, SortingOrder, DrawSpace.World);
        item.MaxWidth = MaxWidth / 100f;
        item.OutlineWidth = OutlineWidth / 100f;
        item.OutlineColor = OutlineColor;
    }
}
