using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;

namespace BoltBubbles.Game.Driving;

/// <summary>A finish sensor for box triggers: a node tagged "Player" entering it shows the finish menu.</summary>
public sealed class FinishTrigger : Component, ITriggerEnter
{
    public Node? finishMenu;

    public void OnTriggerEnter(Node other)
    {
        if (other.Tag == GameManager.PlayerTag)
            finishMenu?.SetActive(true);
    }
}
