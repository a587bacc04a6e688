using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Game.Shell;

/// <summary>The control the child pressed last (the event system's selected node) and its button.</summary>
public static class PressedControl
{
    public static Node? Of(World world) => world.GetSystem<EventSystem>()?.CurrentSelected;

    /// <summary>Switches the node's button on or off; a node without a button is a fault of the scene.</summary>
    public static void SetInteractable(Node node, bool interactable)
    {
        var button = node.GetComponent<Selectable>() ?? throw new InvalidOperationException($"'{node.Path}' has no button");
        button.Interactable = interactable;
    }
}
