using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// The roof sensor. Resting on the ground for the run manager's delay loses the run; rolling back onto the
/// wheels in time clears it. It also meets finish flags ("nut") and track coins ("dust").
/// </summary>
public sealed class DeadTrigger : Component, ITriggerEnter2D, ITriggerExit2D
{
    public const string GroundTag = "Ground";
    public const string FinishFlagTag = "nut";

    public GameManager? manager;
    public bool enter;

    protected override void OnFirstFrame() => manager = World.FindComponent<GameManager>();

    public void OnTriggerEnter2D(Collider2D other)
    {
        string tag = other.Node.Tag;
        if (tag == GroundTag && manager != null)
        {
            manager.isDead = true;
            manager.StartDead();
            enter = true;
        }
        if (tag == FinishFlagTag)
            StartPoint.Instance?.Completion();
        if (tag == CarController.TrackCoinTag)
            StartPoint.Instance?.CollectCoins(other.Node);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (other.Node.Tag != GroundTag)
            return;
        if (manager != null)
            manager.isDead = false;
        enter = false;
    }
}
