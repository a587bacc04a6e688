using System.Numerics;
using BoltBubbles.Engine.Drawing;

namespace BoltBubbles.Engine.UI;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A sprite (or, without one, a plain block of <see cref="Graphic.Color"/>) stretched over the node's
/// rectangle. A filled image shows only <see cref="FillAmount"/> of itself from its fill origin (progress bars).
/// </summary>
public class Image : Graphic, ISpriteUser
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>The shown part of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null)
            Rect.SetSize(new Vector2(Sprite.WidthPixels, Sprite.HeightPixels));
    }

    protected override RectTransform DefaultRect() => Sprite == null
        ? new RectTransform()
        : new RectTransform { SizeDelta = new Vector2(Sprite.WidthPixels, Sprite.HeightPixels) };

    /// <summary>The drawn rectangle in local units before filling (the sprite fitted when keeping its aspect).</summary>
    public (Vector2 Min, Vector2 Max) DrawnRect()
    {
        var (min, max) = DrawRect;
        if (!PreserveAspect || Sprite == null || Sprite.WidthPixels <= 0 || Sprite.HeightPixels <= 0)
            return (min, max);
        var size = max - min;
        float aspect = Sprite.WidthPixels / (float)Sprite.HeightPixels;
        var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        var pivot = Rect.Pivot;
        var origin = min + (size - fitted) * pivot;
        return (origin, origin + fitted);
    }

    protected internal override void Populate(ref UiDrawContext ctx)
    {
        var (min, max) = DrawnRect();
        Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
        if (Type == ImageType.Filled)
        {
            float f = _fillAmount;
            if (f <= 0)
                return;
            int axis = FillMethod == FillMethod.Horizontal ? 0 : 1;
            float lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
            float cut = FillOrigin == 0 ? lo + (hi - lo) * f : hi - (hi - lo) * f;
            float uvCut = FillOrigin == 0 ? f : 1 - f;
            if (axis == 0)
            {
                if (FillOrigin == 0) { max.X = cut; uvMax.X = uvCut; }
                else { min.X = cut; uvMin.X = uvCut; }
            }
            else
            {
                if (FillOrigin == 0) { max.Y = cut; uvMax.Y = uvCut; }
                else { min.Y = cut; uvMin.Y = uvCut; }
            }
        }
        ctx.AddQuad(Sprite, min, max, uvMin, uvMax, DrawColor);
    }

    /// <summary>A picture kept in proportion takes touches only where it is drawn.</summary>
    public override bool Contains(Vector2 local)
    {
        var (min, max) = DrawnRect();
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }

    public void CollectSprites(ICollection<Sprite> into)
    {
        if (Sprite != null)
            into.Add(Sprite);
    }
}
