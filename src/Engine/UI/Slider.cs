using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.UI;

/// <summary>The way a slider or scroll bar grows.</summary>
public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill (anchors of
/// <see cref="FillRect"/>, or the fill amount when the fill is a filled image) and a handle. Pressing and
/// dragging sets the value from the finger; every change of value runs <see cref="OnValueChanged"/> with it.
/// Progress bars are sliders that are not interactable.
/// </summary>
public class Slider : Selectable, ILayoutDriven
{
    private float _value, _requested;
    private float _min, _max = 1;

    public float MinValue
    {
        get => _min;
        set => SetRange(value, _max);
    }

    public float MaxValue
    {
        get => _max;
        set => SetRange(_min, value);
    }

    private void SetRange(float min, float max)
    {
        (_min, _max) = (min, max);
        Value = Created ? _value : _requested;
        UpdateFill();
    }

    public bool WholeNumbers { get; set; }

    public Direction Direction { get; set; } = Direction.LeftToRight;

    /// <summary>The fill: its anchors span the value, or, for a filled image, its fill amount is the value.</summary>
    public Node? FillRect { get; set; }

    public Node? HandleRect { get; set; }

    /// <summary>Called with the new value (float) at every change.</summary>
    public BindingList OnValueChanged { get; set; } = [];

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    [NotCopied]
    public float NormalizedValue
    {
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        // A scene file may give the value before the range.
        if (!Created)
            _requested = value;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        value = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (WholeNumbers)
            value = MathF.Round(value);
        if (value == _value)
            return;
        _value = value;
        UpdateFill();
        if (!notify)
            return;
        ValueChanged?.Invoke(value);
        // A bar moved every frame (a progress bar) with nothing bound to it must not box its value each time.
        if (OnValueChanged.Count > 0)
            OnValueChanged.InvokeAll(value);
    }

    protected internal override void OnCreated() => UpdateFill();

    protected override bool YieldsDragsToScrollView => false;

    protected override void Pressed() => SetFromPointer();

    protected override void Dragged() => SetFromPointer();

    private void SetFromPointer()
    {
        var area = HandleRect?.Parent ?? FillRect?.Parent ?? Node;
        var rt = area.GetComponent<RectTransform>();
        if (rt == null || Canvas.Of(area)?.ScreenToLocal(area, PointerScreen) is not { } p)
            return;
        var (min, max) = rt.LocalRect;
        float t = Direction is Direction.LeftToRight or Direction.RightToLeft
            ? (p.X - min.X) / MathF.Max(1e-3f, max.X - min.X)
            : (p.Y - min.Y) / MathF.Max(1e-3f, max.Y - min.Y);
        if (Direction is Direction.RightToLeft or Direction.TopToBottom)
            t = 1 - t;
        NormalizedValue = Math.Clamp(t, 0, 1);
    }

    void ILayoutDriven.LayoutChanged() => UpdateFill();

    private void UpdateFill()
    {
        float n = NormalizedValue;
        if (FillRect != null)
        {
            if (FillRect.GetComponent<Image>() is { Type: ImageType.Filled } filled)
                filled.FillAmount = n;
            else if (FillRect.GetComponent<RectTransform>() is { } fill)
                (fill.AnchorMin, fill.AnchorMax) = Span(Direction, 0, n);
        }
        if (HandleRect?.GetComponent<RectTransform>() is { } handle)
            (handle.AnchorMin, handle.AnchorMax) = Span(Direction, n, n);
    }

    /// <summary>Anchors covering the fraction <paramref name="from"/>..<paramref name="to"/> along the direction, the full cross axis.</summary>
    internal static (Vector2, Vector2) Span(Direction d, float from, float to) => d switch
    {
        Direction.LeftToRight => (new Vector2(from, 0), new Vector2(to, 1)),
        Direction.RightToLeft => (new Vector2(1 - to, 0), new Vector2(1 - from, 1)),
        Direction.BottomToTop => (new Vector2(0, from), new Vector2(1, to)),
        _ => (new Vector2(0, 1 - to), new Vector2(1, 1 - from)),
    };
}
