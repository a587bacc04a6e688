using System.Numerics;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Game.Effects;

namespace BoltBubbles.Game.Garage;

/// <summary>
/// The nut the wrench is on: while a finger is held anywhere on the screen it spins and loosens (the garage
/// fills the progress bar). Only the current nut has this enabled; the garage moves it on from nut to nut.
/// </summary>
public sealed class DragRotateSlowDown : Component
{
    public float speed;
    public Vector2 pos;
    public int rounds;
    public bool isMoving;

    protected override void OnCreated() => speed = 100;

    protected override void OnFrame()
    {
        var spin = GetComponent<Rotate>();
        if (PointerRouter.For(World).Held)
        {
            if (spin != null)
                spin.Enabled = true;
            if (AssemblyManagerNew.Current is { } m)
            {
                m.TurningNut = Node;
                m.NutRotate();
            }
        }
        else if (spin != null)
            spin.Enabled = false;
    }
}
