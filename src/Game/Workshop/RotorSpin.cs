using System.Numerics;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Workshop;

/// <summary>
/// A helicopter's rotor, turning once it is in place: slowly while the helicopter is being built, fast
/// once every part is on. A tail rotor is seen face on and turns about its hub; the main rotor is seen
/// edge on, so its blades sweep towards and away from us (its width swings). Allocates nothing.
/// </summary>
public sealed class RotorSpin : Component
{
    /// <summary>Seen face on (a tail rotor): turns; otherwise edge on (a main rotor): sweeps.</summary>
    public bool FaceOn;

    /// <summary>Turns per second while the helicopter is still being built.</summary>
    public float SlowTurns = 0.35f;

    /// <summary>Turns per second once it is built.</summary>
    public float FastTurns = 3f;

    /// <summary>Seconds to get from one speed to the other.</summary>
    public float SpinUpSeconds = 1.2f;

    /// <summary>The narrowest the main rotor gets, as a share of its length (the hub never vanishes).</summary>
    public float EdgeWidth = 0.12f;

    /// <summary>Turns per second right now.</summary>
    public float Speed { get; private set; }

    private float _angle;
    private Vector3 _restScale;
    private float _restAngle;
    private bool _placed;

    protected override void OnFirstFrame()
    {
        _restScale = Node.LocalScale;
        _restAngle = Node.LocalEulerAngles.Z;
        Speed = SlowTurns;
    }

    protected override void OnFrame()
    {
        // A rotor still waiting as a shadow stays still; it turns from the moment its part lands.
        if (!_placed)
        {
            if (Node.Tag != AssemblyManager.AssembledPartTag)
                return;
            _placed = true;
            // The snap scales the shadow; what it ends with is the rotor's size.
            _restScale = Node.LocalScale;
        }
        var manager = AssemblyManager.Instance;
        bool built = manager is { IsDestroyed: false } m && m.ShaddedParts.Count > 0 && m.PartCounter >= m.ShaddedParts.Count;
        float target = built ? FastTurns : SlowTurns;
        float step = (FastTurns - SlowTurns) / Math.Max(0.01f, SpinUpSeconds) * Time.DeltaTime;
        Speed = Speed < target ? Math.Min(target, Speed + step) : Math.Max(target, Speed - step);
        _angle = (_angle + Speed * 360 * Time.DeltaTime) % 360;
        if (FaceOn)
        {
            Node.LocalEulerAngles = new Vector3(0, 0, _restAngle - _angle);
            return;
        }
        float width = EdgeWidth + (1 - EdgeWidth) * MathF.Abs(MathF.Cos(_angle * MathF.PI / 180));
        Node.LocalScale = new Vector3(_restScale.X * width, _restScale.Y, _restScale.Z);
    }
}
