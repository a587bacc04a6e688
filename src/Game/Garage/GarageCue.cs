using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;

namespace BoltBubbles.Game.Garage;

/// <summary>
/// Scene glue of the garage: runs its bindings when its node is shown (or when told to), once unless asked
/// otherwise, and lets a control show or hide its node or its picture.
/// </summary>
public sealed class GarageCue : Component
{
    public bool FireWhenShown = true;
    public bool Once = true;
    public float Delay;
    public BindingList Actions = [];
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

    public void ShowPicture() => AssemblyManagerNew.SetPicture(Node, true);

    public void HidePicture() => AssemblyManagerNew.SetPicture(Node, false);

    /// <summary>The vehicle the garage services is shown again (after the cab and the sticker bench).</summary>
    public void ShowChosenVehicle() => AssemblyManagerNew.Current?.DentedCar?.SetActive(true);
}

/// <summary>Keeps its node only for the vehicle the garage shows (pictures of the arrival, interior and decoration).</summary>
public sealed class ChosenVehicleOnly : Component
{
    public int Vehicle;

    protected override void OnCreated()
    {
        if (AssemblyManagerNew.Current is { } m && m.Vehicle != Vehicle)
            Node.SetActive(false);
    }
}
