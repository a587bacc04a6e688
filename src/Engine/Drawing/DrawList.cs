using System.Numerics;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Drawing;

public enum MaskInteraction { None, VisibleInsideMask, VisibleOutsideMask }

/// <summary>World: drawn through the camera. Screen: reference screen units (1920 × 1080, y down), over the world.</summary>
public enum DrawSpace { World, Screen }

public enum TextAlign { Left, Center, Right }

/// <summary>A component that draws. The renderer walks the active nodes in hierarchy order each frame and asks each enabled one to submit.</summary>
public interface IRenderable
{
    void Submit(DrawList list);
}

/// <summary>One quad, mask or text line of a frame.</summary>
public struct DrawItem
{
    public Sprite? Sprite;
    /// <summary>Quad corners in local units (bottom-left and top-right), mapped by Transform.</summary>
    public Vector2 LocalMin, LocalMax;
    /// <summary>Texture coordinates of the quad as fractions of the sprite (0,0 bottom-left .. 1,1 top-right).</summary>
    public Vector2 UvMin, UvMax;
    public Matrix4x4 Transform;
    public Color Color;
    public int SortingOrder;
    /// <summary>Distance to the camera along z (farther draws first among equal sorting orders).</summary>
    public float Depth;
    /// <summary>Submission order (hierarchy order), the last tie-breaker.</summary>
    public int Sequence;
    public MaskInteraction Mask;
    /// <summary>True for a sprite mask: writes the stencil instead of colour.</summary>
    public bool IsMask;
    public DrawSpace Space;
    public string? Text;
    /// <summary>Em size of the text in the units of its space (screen units, or world units).</summary>
    public float FontSize;
    public TextAlign Align;
    /// <summary>Wraps between words where a line would be wider than this (same units as the font size); 0 never wraps.</summary>
    public float MaxWidth;
    /// <summary>An outline around the letters, this wide (same units as the font size); 0 draws none.</summary>
    public float OutlineWidth;
    public Color OutlineColor;
    /// <summary>Letters the text may show later (a counter's digits), made ready when it is first drawn, at its size
    /// then and at each of <see cref="GlyphScales"/> times that size.</summary>
    public string? Glyphs;
    public float[]? GlyphScales;
}

/// <summary>
/// What a frame draws: collected from every renderable, then sorted and drawn by the renderer.
/// </summary>
/// <remarks>
/// How a widget draws: implement <see cref="IRenderable"/> on a component (or on the canvas that walks its
/// widgets) and, in <see cref="IRenderable.Submit"/>, add items in <see cref="DrawSpace.Screen"/>:
/// <see cref="AddQuad"/> for an image (a sprite, or null for a plain colour, stretched over a rectangle;
/// set <see cref="DrawItem.UvMin"/>/<see cref="DrawItem.UvMax"/> on the returned item to show part of it, as a
/// filled bar does) and <see cref="AddText"/> for a label. Screen units are the 1920 × 1080 reference screen,
/// origin top left, y down; the transform maps the item's local corners to it. Screen items draw over every
/// world item, ordered among themselves by sorting order, then submission order. Colours are straight
/// (not premultiplied). Sprites come from the catalogue by name (<see cref="SvgSpriteCatalogue.Lookup"/>).
/// </remarks>
public sealed class DrawList
{
    private DrawItem[] _items = new DrawItem[256];
    private int _count;

    public int Count => _count;

    public Span<DrawItem> Items => _items.AsSpan(0, _count);

    public void Clear() => _count = 0;

    public ref DrawItem Add()
    {
        if (_count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        ref var item = ref _items[_count];
        item = default;
        item.Sequence = _count;
        item.UvMax = Vector2.One;
        item.Color = Color.White;
        _count++;
        return ref item;
    }

    /// <summary>A sprite around its pivot, sized by its pixels per unit, placed by <paramref name="transform"/>.</summary>
    public ref DrawItem AddSprite(Sprite sprite, in Matrix4x4 transform, Color color, int sortingOrder, MaskInteraction mask = MaskInteraction.None, DrawSpace space = DrawSpace.World)
    {
        ref var item = ref Add();
        item.Sprite = sprite;
        item.LocalMin = sprite.LocalMin;
        item.LocalMax = sprite.LocalMax;
        item.Transform = transform;
        item.Color = color;
        item.SortingOrder = sortingOrder;
        item.Mask = mask;
        item.Space = space;
        item.Depth = transform.M43;
        return ref item;
    }

    /// <summary>A sprite (or a plain colour when null) stretched over a local rectangle.</summary>
    public ref DrawItem AddQuad(Sprite? sprite, Vector2 localMin, Vector2 localMax, in Matrix4x4 transform, Color color, int sortingOrder, DrawSpace space)
    {
        ref var item = ref Add();
        item.Sprite = sprite;
        item.LocalMin = localMin;
        item.LocalMax = localMax;
        item.Transform = transform;
        item.Color = color;
        item.SortingOrder = sortingOrder;
        item.Space = space;
        item.Depth = transform.M43;
        return ref item;
    }

    /// <summary>
    /// Text (one line, or several split at "\n" and at <see cref="DrawItem.MaxWidth"/>). <paramref name="transform"/> places the
    /// anchor: the vertical middle of the block, at its left edge, centre or right edge as <paramref name="align"/> says; each line
    /// is aligned on its own. Set <see cref="DrawItem.MaxWidth"/> and the outline on the returned item.
    /// </summary>
    public ref DrawItem AddText(string text, float fontSize, in Matrix4x4 transform, Color color, TextAlign align, int sortingOrder, DrawSpace space)
    {
        ref var item = ref Add();
        item.Text = text;
        item.FontSize = fontSize;
        item.Transform = transform;
        item.Color = color;
        item.Align = align;
        item.SortingOrder = sortingOrder;
        item.Space = space;
        item.Depth = transform.M43;
        return ref item;
    }
}
