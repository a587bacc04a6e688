using System.Numerics;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Input;

/// <summary>The primary pointer went down on this node (its collider or widget was the topmost hit). Delivered even while the component is disabled.</summary>
public interface IPressHandler
{
    void OnPress();
}

/// <summary>Every frame while the pointer is held after a press on this node.</summary>
public interface IDragHandler
{
    void OnDrag();
}

/// <summary>The pointer was released after a press on this node, wherever it is now.</summary>
public interface IReleaseHandler
{
    void OnRelease();
}

/// <summary>User-interface hit testing, offered by the widget system to the pointer router: widgets take hits before colliders.</summary>
public interface IWidgetHitTester
{
    /// <summary>The topmost widget node that takes hits at this reference screen point, or null.</summary>
    Node? HitTest(Vector2 screen);
}
