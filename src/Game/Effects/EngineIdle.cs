using System.Numerics;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Effects;

/// <summary>
/// An engine ticking over: the node bobs a little on its springs and rocks nose to tail, so a vehicle
/// standing still still looks alive. Put it on a child that carries the picture, not on a node that
/// something else moves. Allocates nothing.
/// </summary>
public sealed class EngineIdle : Component
{
    /// <summary>Height of a bob (local units).</summary>
    public float Lift = 0.035f;

    /// <summary>Bobs per second.</summary>
    public float Rate = 2.2f;

    /// <summary>Largest rock, degrees about z (at half the bob rate).</summary>
    public float Tilt = 0.5f;

    private Vector3 _rest;
    private float _restAngle;
    private float _time;

    protected override void OnFirstFrame()
    {
        _rest = Node.LocalPosition;
        _restAngle = Node.LocalEulerAngles.Z;
        // Neighbours do not bob in step; the offset comes from the names, so runs repeat exactly.
        uint h = 2166136261;
        foreach (char c in (Node.Parent?.Name ?? "") + Node.Name)
            h = (h ^ c) * 16777619;
        _time = (h & 1023) / 1023f;
    }

    protected override void OnFrame()
    {
        _time += Time.DeltaTime;
        float phase = _time * Rate * 2 * MathF.PI;
        Node.LocalPosition = _rest + new Vector3(0, Lift * 0.5f * (1 - MathF.Cos(phase)), 0);
        Node.LocalEulerAngles = new Vector3(0, 0, _restAngle + Tilt * MathF.Sin(phase * 0.5f));
    }

    protected override void OnDisabled()
    {
        Node.LocalPosition = _rest;
        Node.LocalEulerAngles = new Vector3(0, 0, _restAngle);
    }
}
