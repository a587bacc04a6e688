using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.UI;

/// <summary>
/// A control the child can press (button, toggle, slider, scroll bar, input field). Pressing an
/// interactable control makes it the event system's selected node; while held its target graphic
/// takes the pressed tint and the control shrinks a little, so every touch shows at once.
/// A disabled control component, or one not interactable (itself or through a canvas group), ignores touches.
/// Inside a scroll view a press that turns into a drag scrolls the view instead and does not act.
/// </summary>
public abstract class Selectable : Component, IPressHandler, IDragHandler, IReleaseHandler
{
    /// <summary>How far (reference screen units) a finger may wander before a press inside a scroll view becomes a scroll.</summary>
    public const float DragThreshold = 18f;

    private bool _held;
    private bool _handedOff;
    private ScrollRect? _scroll;
    private Vector2 _pressScreen;
    private float _scaleNow = 1f;
    private Color _tintNow = Color.White;
    private bool _visualsKnown;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the visual states; the graphic on the control's own node when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.82f, 0.82f, 0.82f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.55f);

    /// <summary>Scale of the control's drawing while held (1 for none).</summary>
    public float PressedScale { get; set; } = 0.93f;

    /// <summary>Seconds (real time) a change of visual state takes.</summary>
    public float FadeDuration { get; set; } = 0.08f;

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed => _held && !_handedOff;

    internal float PressScaleNow => _scaleNow;

    /// <summary>Interactable, and no canvas group above says otherwise.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.Effective(Node).Interactable;

    protected Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    protected EventSystem? Events => Node.World?.GetSystem<EventSystem>();

    /// <summary>The pointer in reference screen units.</summary>
    protected Vector2 PointerScreen => World.Input.PointerScreen;

    /// <summary>The pointer in this node's local units, when it can be mapped.</summary>
    protected Vector2? PointerLocal() => Canvas.Of(Node)?.ScreenToLocal(Node, PointerScreen);

    protected bool PointerInside() => PointerLocal() is { } p && RectContains(Node, p);

    internal static bool RectContains(Node node, Vector2 local)
    {
        var rt = node.GetComponent<RectTransform>();
        if (rt == null)
            return false;
        var (min, max) = rt.LocalRect;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }

    // ------------------------------------------------------------------ pointer

    void IPressHandler.OnPress()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
            return;
        _held = true;
        _handedOff = false;
        _pressScreen = PointerScreen;
        _scroll = YieldsDragsToScrollView ? ScrollParent() : null;
        EventSystem.For(World).SetSelected(Node);
        UpdateVisuals(instant: false);
        if (_scroll == null)
            Pressed();
    }

    void IDragHandler.OnDrag()
    {
        if (!_held)
            return;
        if (_handedOff)
        {
            _scroll!.DragFromChild();
            return;
        }
        if (_scroll != null)
        {
            if (Vector2.Distance(PointerScreen, _pressScreen) > DragThreshold && _scroll.IsActiveAndEnabled)
            {
                _handedOff = true;
                _scroll.BeginDragFromChild(_pressScreen);
                _scroll.DragFromChild();
                UpdateVisuals(instant: false);
            }
            return;
        }
        Dragged();
    }

    void IReleaseHandler.OnRelease()
    {
        if (!_held)
            return;
        _held = false;
        UpdateVisuals(instant: false);
        if (_handedOff)
        {
            _handedOff = false;
            _scroll?.EndDragFromChild();
            return;
        }
        if (_scroll != null)
        {
            // A tap inside a scroll view acts on the way up, once the finger has shown it is not scrolling.
            if (!PointerInside())
                return;
            Pressed();
        }
        Released();
    }

    private ScrollRect? ScrollParent()
    {
        for (var n = Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<ScrollRect>() is { } s)
                return s.IsActiveAndEnabled ? s : null;
        return null;
    }

    /// <summary>Inside a scroll view, a press that turns into a drag scrolls the view; controls that are dragged themselves (sliders, scroll bars) keep it.</summary>
    protected virtual bool YieldsDragsToScrollView => true;

    /// <summary>The press was accepted: the control acts (a button's press bindings, a toggle flips, a slider jumps).</summary>
    protected virtual void Pressed() { }

    /// <summary>Every frame while held after a press (not inside a scroll view).</summary>
    protected virtual void Dragged() { }

    /// <summary>The finger lifted after an accepted press, wherever it is.</summary>
    protected virtual void Released() { }

    // ------------------------------------------------------------------ visual states

    protected internal override void OnFrame() => UpdateVisuals(instant: false);

    protected internal override void OnEnabled() => UpdateVisuals(instant: true);

    protected internal override void OnDisabled()
    {
        _held = false;
        _handedOff = false;
        _scaleNow = 1;
        if (Target is { } g)
            g.StateTint = Color.White;
    }

    private static bool Close(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A) < 0.004f;

    private void UpdateVisuals(bool instant)
    {
        bool interactable = IsInteractable();
        var tint = !interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        float scale = IsPressed ? PressedScale : 1f;
        float dt = Node.World == null ? 0 : World.Time.UnscaledDeltaTime;
        if (instant || !_visualsKnown || FadeDuration <= 0)
        {
            _tintNow = tint;
            _scaleNow = scale;
            _visualsKnown = true;
        }
        else
        {
            float t = Math.Clamp(dt / FadeDuration, 0, 1);
            // A press shows at once; letting go eases back.
            _tintNow = IsPressed ? tint : Color.Lerp(_tintNow, tint, t);
            _scaleNow = IsPressed ? scale : _scaleNow + (scale - _scaleNow) * t;
            if (MathF.Abs(_scaleNow - scale) < 0.002f)
                _scaleNow = scale;
            if (Close(_tintNow, tint))
                _tintNow = tint;
        }
        if (Target is { } g)
            g.StateTint = _tintNow;
    }
}
