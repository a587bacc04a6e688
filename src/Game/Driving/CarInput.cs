using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// The on-screen gas and brake buttons. The vehicle is made by the start point at its first frame, so the
/// controller is looked up a moment after the scene starts; presses before then do nothing.
/// </summary>
public sealed class CarInput : Component
{
    /// <summary>Game seconds before the vehicle is looked up.</summary>
    public const float FindDelay = 0.3f;

    public CarController? carController;

    protected override void OnFirstFrame() => StartSequence(FindVehicle());

    private IEnumerator<Wait> FindVehicle()
    {
        yield return Wait.Seconds(FindDelay);
        carController = World.FindComponent<CarController>();
    }

    public void Gas()
    {
        if (carController != null)
            carController.HoriTemp = 1;
    }

    public void Brake()
    {
        if (carController != null)
            carController.HoriTemp = -1;
    }

    public void ReleaseGasBrake()
    {
        if (carController != null)
            carController.HoriTemp = 0;
    }
}
