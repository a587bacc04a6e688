using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.UI;

/// <summary>How far content may travel past the edges of its scroll view.</summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A window (<see cref="Viewport"/>, the scroll view's own node unless set) onto larger <see cref="Content"/>
/// that the finger drags. Let go, the content glides on and slows (inertia), and springs back inside
/// the edges when elastic. Scroll bars show the position and drive it: moving a bar moves the content,
/// scrolling the content moves the bars. Disabling the component stops it at once, under the finger too.
/// Positions are normalised 0 to 1: 0 is the left (horizontal) and the bottom (vertical).
/// </summary>
public class ScrollRect : Component, IPressHandler, IDragHandler, IReleaseHandler
{
    private bool _dragging;
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private bool _hasPrev;
    private Vector2 _lastNormalized = new(float.NaN);
    private Scrollbar? _hookedH, _hookedV;

    public Node? Content { get; set; }

    public Node? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes to spring back inside the edges.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed the content keeps after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public Scrollbar? HorizontalScrollbar { get; set; }

    public Scrollbar? VerticalScrollbar { get; set; }

    /// <summary>Called with the normalised position (Vector2) whenever the content moved.</summary>
    public BindingList OnValueChanged { get; set; } = [];

    /// <summary>Speed of the content in viewport units per second.</summary>
    [NotCopied]
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    private Node View => Viewport ?? Node;

    private bool _reportedNoRect;

    /// <summary>Content to scroll: set, with a rectangle (reported once when it has none).</summary>
    private bool HasContent()
    {
        if (Content == null || Content.IsDestroyed)
            return false;
        if (Content.GetComponent<RectTransform>() != null)
            return true;
        if (!_reportedNoRect)
        {
            _reportedNoRect = true;
            Log.Warn($"scroll view '{Node.Path}': content '{Content.Path}' has no RectTransform; it does not scroll");
        }
        return false;
    }

    // ------------------------------------------------------------------ geometry

    private (Vector2 Min, Vector2 Max) ViewRect() =>
        View.GetComponent<RectTransform>()?.LocalRect ?? (Vector2.Zero, Vector2.Zero);

    /// <summary>The content's rectangle in viewport units.</summary>
    private RectTransform ContentRect => Content!.GetComponent<RectTransform>()!;

    private CanvasRect ContentBounds()
    {
        if (!Matrix4x4.Invert(View.WorldMatrix, out var inv))
            return default;
        var (min, max) = ContentRect.LocalRect;
        return CanvasRect.Bounds(min, max, Content!.WorldMatrix * inv);
    }

    private Vector2 ContentPosition => ContentRect.AnchoredPosition;

    private void SetContentPosition(Vector2 p)
    {
        var now = ContentPosition;
        ContentRect.AnchoredPosition = new Vector2(Horizontal ? p.X : now.X, Vertical ? p.Y : now.Y);
    }

    /// <summary>How far the content must move (viewport units) to sit inside the edges after moving by <paramref name="delta"/>.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted)
            return Vector2.Zero;
        var b = ContentBounds();
        var (vmin, vmax) = ViewRect();
        var min = b.Min + delta;
        var max = b.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            if (max.X - min.X < vmax.X - vmin.X)
                offset.X = vmin.X - min.X; // shorter than the window: sits at the left
            else if (min.X > vmin.X)
                offset.X = vmin.X - min.X;
            else if (max.X < vmax.X)
                offset.X = vmax.X - max.X;
        }
        if (Vertical)
        {
            if (max.Y - min.Y < vmax.Y - vmin.Y)
                offset.Y = vmax.Y - max.Y; // shorter than the window: sits at the top
            else if (max.Y < vmax.Y)
                offset.Y = vmax.Y - max.Y;
            else if (min.Y > vmin.Y)
                offset.Y = vmin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>The scroll position, 0 to 1 on each axis (0 at the left and the bottom).</summary>
    [NotCopied]
    public Vector2 NormalizedPosition
    {
        get => new(Normalized(0), Normalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    [NotCopied]
    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    [NotCopied]
    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    private float Normalized(int axis)
    {
        if (!HasContent())
            return 0;
        var b = ContentBounds();
        var (vmin, vmax) = ViewRect();
        float hidden = Axis(b.Max - b.Min, axis) - Axis(vmax - vmin, axis);
        if (hidden <= 0.001f)
            return Axis(vmin, axis) > Axis(b.Min, axis) ? 1 : 0;
        return (Axis(vmin, axis) - Axis(b.Min, axis)) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (float.IsNaN(value) || !HasContent())
            return;
        var b = ContentBounds();
        var (vmin, vmax) = ViewRect();
        float hidden = Axis(b.Max - b.Min, axis) - Axis(vmax - vmin, axis);
        float wantedMin = Axis(vmin, axis) - value * MathF.Max(0, hidden);
        float delta = wantedMin - Axis(b.Min, axis);
        if (MathF.Abs(delta) < 1e-4f)
            return;
        var p = ContentPosition;
        if (axis == 0)
            p.X += delta;
        else
            p.Y += delta;
        var v = Velocity;
        Velocity = axis == 0 ? v with { X = 0 } : v with { Y = 0 };
        // The axis set here moves even when dragging along it is switched off.
        ContentRect.AnchoredPosition = p;
        _hasPrev = false;
        UpdateBars();
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    // ------------------------------------------------------------------ dragging

    private Vector2? PointerInView() => Canvas.Of(View)?.ScreenToLocal(View, World.Input.PointerScreen);

    void IPressHandler.OnPress()
    {
        if (IsActiveAndEnabled)
            BeginDrag(null);
    }

    void IDragHandler.OnDrag() => Drag();

    void IReleaseHandler.OnRelease() => _dragging = false;

    internal void BeginDragFromChild(Vector2 pressScreen) => BeginDrag(pressScreen);

    internal void DragFromChild() => Drag();

    internal void EndDragFromChild() => _dragging = false;

    private void BeginDrag(Vector2? fromScreen)
    {
        if (!HasContent())
            return;
        var start = fromScreen is { } s ? Canvas.Of(View)?.ScreenToLocal(View, s) : PointerInView();
        if (start == null)
            return;
        _pointerStart = start.Value;
        _contentStart = ContentPosition;
        Velocity = Vector2.Zero;
        _dragging = true;
    }

    private void Drag()
    {
        if (!_dragging || !HasContent())
            return;
        if (!IsActiveAndEnabled)
        {
            _dragging = false;
            return;
        }
        if (PointerInView() is not { } p)
            return;
        var position = _contentStart + (p - _pointerStart);
        var offset = Offset(position - ContentPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var (vmin, vmax) = ViewRect();
            var size = vmax - vmin;
            if (offset.X != 0)
                position.X -= Rubber(offset.X, size.X);
            if (offset.Y != 0)
                position.Y -= Rubber(offset.Y, size.Y);
        }
        SetContentPosition(position);
    }

    /// <summary>How far past the edge a pull shows: less and less the further it goes.</summary>
    private static float Rubber(float over, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    // ------------------------------------------------------------------ frame

    private Action<float>? _onHorizontalBar, _onVerticalBar;

    protected internal override void OnEnabled()
    {
        Hook(ref _hookedH, HorizontalScrollbar, _onHorizontalBar ??= OnHorizontalBar);
        Hook(ref _hookedV, VerticalScrollbar, _onVerticalBar ??= OnVerticalBar);
        _hasPrev = false;
    }

    protected internal override void OnDisabled()
    {
        Hook(ref _hookedH, null, _onHorizontalBar ??= OnHorizontalBar);
        Hook(ref _hookedV, null, _onVerticalBar ??= OnVerticalBar);
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    private static void Hook(ref Scrollbar? hooked, Scrollbar? bar, Action<float> handler)
    {
        if (hooked == bar)
            return;
        if (hooked != null)
            hooked.ValueChanged -= handler;
        hooked = bar;
        if (bar != null)
            bar.ValueChanged += handler;
    }

    private void OnHorizontalBar(float v) => SetNormalized(0, v);

    private void OnVerticalBar(float v) => SetNormalized(1, v);

    /// <summary>After the frame's updates, so a bar moved by game code this frame has already moved the content.</summary>
    protected internal override void OnAfterFrame()
    {
        if (!HasContent())
            return;
        // Bars may have been swapped at run time (the handlers are made once: a method group allocates).
        Hook(ref _hookedH, HorizontalScrollbar, _onHorizontalBar ??= OnHorizontalBar);
        Hook(ref _hookedV, VerticalScrollbar, _onVerticalBar ??= OnVerticalBar);
        float dt = Time.UnscaledDeltaTime;
        var position = ContentPosition;
        if (!_dragging && dt > 0)
        {
            var offset = Offset(Vector2.Zero);
            var v = Velocity;
            var (vmin, vmax) = ViewRect();
            for (int axis = 0; axis < 2; axis++)
            {
                float o = Axis(offset, axis), vel = Axis(v, axis), pos = Axis(position, axis);
                // Slow enough to call it still: a fraction of the window per second, whatever the canvas's units.
                float still = MathF.Max(1e-4f, Axis(vmax - vmin, axis) * 0.002f);
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    pos = SmoothDamp(pos, pos + o, ref vel, MathF.Max(0.01f, Elasticity), dt);
                    if (MathF.Abs(vel) < still)
                        vel = 0;
                }
                else if (Inertia)
                {
                    vel *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), dt);
                    if (MathF.Abs(vel) < still)
                        vel = 0;
                    pos += vel * dt;
                }
                else
                {
                    vel = 0;
                }
                if (axis == 0) { position.X = pos; v.X = vel; } else { position.Y = pos; v.Y = vel; }
            }
            Velocity = v;
            if (Velocity != Vector2.Zero || offset != Vector2.Zero)
            {
                SetContentPosition(position);
                if (MovementType == MovementType.Clamped)
                {
                    var clamp = Offset(Vector2.Zero);
                    if (clamp != Vector2.Zero)
                    {
                        SetContentPosition(ContentPosition + clamp);
                        Velocity = new Vector2(clamp.X != 0 ? 0 : Velocity.X, clamp.Y != 0 ? 0 : Velocity.Y);
                    }
                }
            }
        }
        position = ContentPosition;
        if (_dragging && dt > 0 && _hasPrev)
        {
            var speed = (position - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, speed, Math.Clamp(dt * 10, 0, 1));
        }
        _prevPosition = position;
        _hasPrev = true;
        UpdateBars();
    }

    private void UpdateBars()
    {
        if (!HasContent())
            return;
        var n = NormalizedPosition;
        var b = ContentBounds();
        var (vmin, vmax) = ViewRect();
        var view = vmax - vmin;
        var content = b.Max - b.Min;
        if (HorizontalScrollbar is { } h)
        {
            h.Size = content.X <= 0 ? 1 : Math.Clamp(view.X / content.X, 0, 1);
            h.SetValueWithoutNotify(n.X);
        }
        if (VerticalScrollbar is { } vb)
        {
            vb.Size = content.Y <= 0 ? 1 : Math.Clamp(view.Y / content.Y, 0, 1);
            vb.SetValueWithoutNotify(n.Y);
        }
        if (n != _lastNormalized)
        {
            bool first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = n;
            if (!first && OnValueChanged.Count > 0)
                OnValueChanged.InvokeAll(n);
        }
    }

    /// <summary>Critically damped approach to a target (the spring back at the edges).</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
