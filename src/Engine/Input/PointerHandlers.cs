using System.Numerics;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Input;

// Pointer events go to every component of the target node that implements the interface, in
// component order, whether the component is enabled or not. Inactive or destroyed nodes get nothing.
// Read the pointer's position during a handler from PointerRouter.For(world).

/// <summary>The primary pointer went down on this node (its collider or widget was the topmost hit). Delivered even while the component is disabled.</summary>
public interface IPressHandler
{
    void OnPress();
}

/// <summary>Every frame while the pointer is held after a press on this node or a widget below it (from the frame after the press, moved or not).</summary>
public interface IDragHandler
{
    void OnDrag();
}

/// <summary>The pointer was released after a press on this node, wherever it is now.</summary>
public interface IReleaseHandler
{
    void OnRelease();
}

/// <summary>
/// User-interface hit testing, offered by the widget system to the pointer router: widgets take
/// hits before colliders. Register with <see cref="PointerRouter.AddWidgetHitTester"/> (an engine
/// system that implements this interface is found without registering).
/// </summary>
public interface IWidgetHitTester
{
    /// <summary>
    /// The topmost widget node that takes hits at this reference screen point (1920 × 1080, origin
    /// top left, y down), or null when no widget takes it. "Topmost" is the one drawn last. Only
    /// widgets on active nodes that take hits count: hit-testing on, and no canvas group above them
    /// that blocks no hits. A widget in a non-interactable group still takes (and so blocks) the hit;
    /// the widget itself decides whether to react. Any returned node stops colliders below from being
    /// hit, even when nothing on it handles pointer events: the router hands each kind of event (press,
    /// drag, release) to the nearest node from the returned one upwards whose components handle that
    /// kind, or to nobody. Called once per press; must not change the scene.
    /// </summary>
    Node? HitTest(Vector2 screen);
}
