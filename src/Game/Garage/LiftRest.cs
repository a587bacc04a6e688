using System.Numerics;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Garage;

/// <summary>Scene glue on the lift platform: it can be put back at its resting height at once (before the drive to the station).</summary>
public sealed class LiftRest : Component
{
    private Vector3 _rest;

    protected override void OnCreated() => _rest = Node.LocalPosition;

    public void Lower() => Node.LocalPosition = _rest;
}
