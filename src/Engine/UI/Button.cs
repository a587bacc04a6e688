using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.UI;

/// <summary>
/// A push button. <see cref="OnPress"/> runs the moment an interactable button is pressed (a child's
/// tap answers at once); <see cref="OnRelease"/> runs when that press ends, wherever the finger is, so
/// hold-to-run controls always stop. Inside a scroll view both run on a tap's release instead.
/// The button is the event system's selected node before its bindings run.
/// </summary>
public class Button : Selectable
{
    public BindingList OnPress { get; set; } = [];

    public BindingList OnRelease { get; set; } = [];

    /// <summary>Raised with the press bindings (for engine code that listens without a scene binding).</summary>
    public event Action? Clicked;

    protected override void Pressed()
    {
        OnPress.InvokeAll();
        Clicked?.Invoke();
    }

    protected override void Released() => OnRelease.InvokeAll();
}

/// <summary>
/// Pointer-down and pointer-up bindings for any node that takes touches (an image, a panel, a control):
/// they run while the component is enabled, whether or not a control on the node is interactable.
/// </summary>
public class EventTrigger : Nodes.Component, IPressHandler, IReleaseHandler
{
    private bool _down;

    public BindingList OnPointerDown { get; set; } = [];

    public BindingList OnPointerUp { get; set; } = [];

    void IPressHandler.OnPress()
    {
        if (!IsActiveAndEnabled)
            return;
        _down = true;
        OnPointerDown.InvokeAll();
    }

    void IReleaseHandler.OnRelease()
    {
        // Ups pair with downs even if the trigger was switched off in between, so nothing stays held.
        if (!_down)
            return;
        _down = false;
        OnPointerUp.InvokeAll();
    }
}
