using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;

namespace BoltBubbles.Game.Effects;

/// <summary>
/// Scene glue: calls its bindings when its node is shown (or when told to), once unless asked otherwise,
/// and lets a control show or hide its node. The workshop's and the garage's cues are this.
/// </summary>
public abstract class Cue : Component
{
    /// <summary>Fire whenever the node becomes shown; otherwise only through <see cref="Fire"/>.</summary>
    public bool FireWhenShown = true;

    /// <summary>Fire the first time only.</summary>
    public bool Once = true;

    public BindingList Actions = [];

    /// <summary>Game seconds between firing and the actions.</summary>
    public float Delay;

    /// <summary>Set after the first firing.</summary>
    public bool Fired;

    protected override void OnEnabled()
    {
        if (FireWhenShown)
            Fire();
    }

    public void Fire()
    {
        if (Once && Fired)
            return;
        Fired = true;
        if (Delay > 0)
            StartSequence(AfterDelay());
        else
            Actions.InvokeAll();
    }

    private IEnumerator<Wait> AfterDelay()
    {
        yield return Wait.Seconds(Delay);
        Actions.InvokeAll();
    }

    public void Show() => Node.SetActive(true);

    public void Hide() => Node.SetActive(false);
}
