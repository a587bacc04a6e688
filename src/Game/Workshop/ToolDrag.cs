/*
 * Handles one held tool, telling soap, water, sponge and nozzle apart by node name. Press shows
 * the first child and starts the tool's sound, drag moves the node, and release undoes the press.
 * When the nozzle touches the tank it reports to the live AssemblyManager and sets isDone, which
 * ends dragging and which ToolCollider also reads to ignore late contacts.
 */
using System.Numerics;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Workshop;

/// <summary>The soap tool, the water tool and the fuel nozzle: held, they follow the finger inside the wash bay.</summary>
public sealed class ToolDrag : Component, IPressHandler, IDragHandler, IReleaseHandler, ITriggerEnter2D
{
    public const string SoapToolName = "soapTool";
    public const string WaterToolName = "WaterTool";
    public const string SpongeName = "sponge";
    public const string PetrolToolName = "PetrolTool";

    /// <summary>Where soap and water tools wait between uses (local).</summary>
    public static readonly Vector3 RestPosition = new(4.4f, 2.5f, 0);

    /// <summary>The tool no longer follows the finger.</summary>
    public bool isDone;

    /// <summary>Working position of the last drag.</summary>
    public Vector3 pos;

    private bool Sprays => Node.Name is SpongeName or WaterToolName;

    public void OnPress()
    {
        if (Node.ChildCount > 0)
            Node.GetChild(0).SetActive(true);
        if (Sprays)
            SoundManager.Play(Sfx.spraySound);
        else if (Node.Name == SoapToolName)
            SoundManager.Play(Sfx.SoapSound);
    }

    public void OnDrag()
    {
        if (isDone)
            return;
        var pointer = PointerRouter.For(World).WorldPosition;
        // Limits are in world units and depth is kept: a finger at (6, -3) puts the tool at (4.4,
        // -2).
        pos = new Vector3(Math.Clamp(pointer.X, -4f, 4.4f), Math.Clamp(pointer.Y, -2f, 2.9f), Node.Position.Z);
        Node.Position = pos;
    }

    public void OnRelease()
    {
        if (Node.ChildCount > 0)
            Node.GetChild(0).SetActive(false);
        if (Sprays)
            SoundManager.Stop(Sfx.spraySound);
        else if (Node.Name == SoapToolName)
            SoundManager.Stop(Sfx.SoapSound);
        // A tool whose box collider is off stays where it was let go. RestPosition is relative to
        // the parent, hence the local move, although dragging sets a world position.
        if (GetComponent<BoxCollider2D>() is { IsActiveAndEnabled: true } && Node.Name is SoapToolName or WaterToolName)
            Node.MoveTo(RestPosition, 0.5f, Ease.Linear, local: true);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Node.Tag != AssemblyManager.TankTag || Node.Name != PetrolToolName)
            return;
        // Tweens are stopped before the tilt starts, so that the stop cannot cancel the tilt as
        // well.
        Node.StopTweens();
        Node.RotateTo(new Vector3(0, 0, 22), 0.5f);
        if (AssemblyManager.Live(World) is { } manager)
            manager.PetrolCollider();
        // The flag stops the drag still in progress; the disabled collider prevents further
        // contacts.
        isDone = true;
        if (GetComponent<BoxCollider2D>() is { } box)
            box.Enabled = false;
    }
}
