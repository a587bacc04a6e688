using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Game.Shell;

/// <summary>
/// The dimmer behind the exit panel's card. The panel is parked off to the side rather than hidden, so the
/// dimmer shows (and takes touches away from the scene) only while the panel stands at the centre; each time
/// the panel comes back the card pops in.
/// </summary>
public sealed class ExitShade : Component
{
    /// <summary>The exit panel's panel (its child 0), which moves between the centre and its parking place.</summary>
    public Node? Panel;

    /// <summary>The card that pops in when the panel opens.</summary>
    public Node? Card;

    public float PopSeconds = 0.35f;

    private bool _shown;

    public bool IsShown => _shown;

    protected override void OnEnabled() => _shown = false;

    protected override void OnAfterFrame()
    {
        bool open = Panel is { ActiveInHierarchy: true } && Panel.LocalPosition == Vector3.Zero;
        if (open == _shown)
            return;
        _shown = open;
        if (GetComponent<Image>() is { } dim)
            dim.Enabled = open;
        if (open && Card != null)
        {
            Card.LocalScale = new Vector3(0.6f, 0.6f, 1);
            Card.ScaleTo(Vector3.One, PopSeconds, Ease.EaseOutBack);
        }
    }
}
