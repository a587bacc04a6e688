namespace BoltBubbles.Engine.Input;

/// <summary>
/// A component whose node is drawn at a sorting order (sprite renderers). Among colliders at the same
/// distance from the camera, the pointer picks the node with the highest order.
/// </summary>
public interface ISortingOrderSource
{
    int SortingOrder { get; }
}
