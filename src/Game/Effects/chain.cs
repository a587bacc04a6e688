using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;

namespace BoltBubbles.Game.Effects;

#pragma warning disable CS8981 // the scene files know the component by this name
/// <summary>Blinks between the node's own sprite and its first child's, every 0.1 s of real time, until disabled.</summary>
public sealed class chain : Component
#pragma warning restore CS8981
{
    /// <summary>The blinking is to end (at the start of the next cycle).</summary>
    public bool isStop;

    private bool _reported;

    protected override void OnEnabled()
    {
        isStop = false;
        StartSequence(startChain());
    }

    protected override void OnFirstFrame() => StartSequence(startChain());

    protected override void OnDisabled() => isStop = true;

    public IEnumerator<Wait> startChain()
    {
        if (isStop)
            yield break;
        var own = Node.GetComponent<SpriteRenderer>();
        var other = Node.ChildCount > 0 ? Node.GetChild(0).GetComponent<SpriteRenderer>() : null;
        if (own == null || other == null)
        {
            if (!_reported)
                Log.Warn($"chain on '{Node.Path}': needs a sprite renderer on the node and on its first child; not blinking");
            _reported = true;
            yield break;
        }
        own.Enabled = true;
        other.Enabled = false;
        yield return Wait.RealSeconds(0.1f);
        own.Enabled = false;
        other.Enabled = true;
        yield return Wait.RealSeconds(0.1f);
        StartSequence(startChain());
    }
}
