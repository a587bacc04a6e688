using System.Numerics;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Effects;

/// <summary>Spins the node about its own z axis by a fixed amount every physics step.</summary>
public sealed class Rotate : Component
{
    /// <summary>Degrees per physics step (positive turns anticlockwise).</summary>
    public float speed = 1f;

    protected override void OnPhysicsStep() => Node.Rotate(new Vector3(0, 0, speed));
}
