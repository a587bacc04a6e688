using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.UI;

/// <summary>
/// A bar whose handle covers <see cref="Size"/> of its track at position <see cref="Value"/> (0 to 1).
/// Dragging the handle (or pressing the track, which brings the handle under the finger) sets the value;
/// a scroll view moves its content to follow and sets the value back as the content scrolls.
/// </summary>
public class Scrollbar : Selectable, ILayoutDriven
{
    private float _value;
    private float _size = 0.2f;
    private float _grabOffset;

    public Node? HandleRect { get; set; }

    public Direction Direction { get; set; } = Direction.LeftToRight;

    /// <summary>Called with the new value (float) at every change.</summary>
    public BindingList OnValueChanged { get; set; } = [];

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            UpdateHandle();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
        if (value == _value)
            return;
        _value = value;
        UpdateHandle();
        if (!notify)
            return;
        ValueChanged?.Invoke(value);
        // A bar moved every frame (a gliding tray) must not box its value for no listener.
        if (OnValueChanged.Count > 0)
            OnValueChanged.InvokeAll(value);
    }

    private bool IsHorizontal => Direction is Direction.LeftToRight or Direction.RightToLeft;

    private bool IsReversed => Direction is Direction.RightToLeft or Direction.TopToBottom;

    protected internal override void OnCreated() => UpdateHandle();

    protected override bool YieldsDragsToScrollView => false;

    protected override void Pressed()
    {
        _grabOffset = 0;
        if (Track() is not { } t || PointerIn(t.Area) is not { } p)
            return;
        float along = IsHorizontal ? p.X : p.Y;
        float centre = HandleCentre(t.Min, t.Length);
        float half = t.Length * _size / 2;
        // Grabbing the handle keeps it where the finger took it; pressing the track brings it under the finger.
        if (MathF.Abs(along - centre) <= half)
            _grabOffset = along - centre;
        SetFromPointer(t, along);
    }

    protected override void Dragged()
    {
        if (Track() is { } t && PointerIn(t.Area) is { } p)
            SetFromPointer(t, IsHorizontal ? p.X : p.Y);
    }

    private void SetFromPointer((Node Area, float Min, float Length) t, float along)
    {
        float free = t.Length * (1 - _size);
        if (free <= 0)
            return;
        float start = along - _grabOffset - t.Length * _size / 2 - t.Min;
        float v = Math.Clamp(start / free, 0, 1);
        Value = IsReversed ? 1 - v : v;
    }

    private float HandleCentre(float min, float length)
    {
        float v = IsReversed ? 1 - _value : _value;
        return min + length * (v * (1 - _size) + _size / 2);
    }

    /// <summary>The handle's sliding area (the handle's parent, or the bar itself): its node, start and length along the bar.</summary>
    private (Node Area, float Min, float Length)? Track()
    {
        var area = HandleRect?.Parent ?? Node;
        if (area.GetComponent<RectTransform>() is not { } rt)
            return null;
        var (min, max) = rt.LocalRect;
        return IsHorizontal ? (area, min.X, max.X - min.X) : (area, min.Y, max.Y - min.Y);
    }

    private Vector2? PointerIn(Node area) => Canvas.Of(area)?.ScreenToLocal(area, PointerScreen);

    void ILayoutDriven.LayoutChanged() => UpdateHandle();

    private void UpdateHandle()
    {
        if (HandleRect?.GetComponent<RectTransform>() is not { } handle)
            return;
        float from = _value * (1 - _size);
        (handle.AnchorMin, handle.AnchorMax) = Slider.Span(Direction, from, from + _size);
    }
}
