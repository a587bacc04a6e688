using BoltBubbles.Engine.Nodes;
using BoltBubbles.Game.Effects;

namespace BoltBubbles.Game.Garage;

/// <summary>
/// Scene glue of the garage: a cue that can also show or hide its node's picture and bring the serviced
/// vehicle back.
/// </summary>
public sealed class GarageCue : Cue
{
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
