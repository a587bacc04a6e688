/*
 * Moves a hand tool with the finger and switches its sound, working picture and pulse as it is
 * pressed and released. What a tool does depends on its node's name, so one class serves them all.
 * Contacts of the scanner and the two pluckers go to the live AssemblyManagerNew, while the wiping
 * and spraying zones report through ToolCollider485. A plucker keeps its state in its node's tag:
 * PluckerTag lets it take a piece, BusyTag lets it empty into the bin.
 */
using System.Numerics;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Garage;

/// <summary>
/// A garage hand tool: follows the finger, sounds while held, shows its working picture, and reports the
/// scanner's and pluckers' contacts. Disabled, it still takes presses and contacts; <see cref="isDone"/>
/// alone stops the following.
/// </summary>
public sealed class ToolDragNNew : Component, IPressHandler, IDragHandler, IReleaseHandler, ITriggerEnter2D
{
    /// <summary>
    /// These names and tags are compared exactly, case included, with those of the scene's nodes; a
    /// renamed node silently loses its sound or its contacts.
    /// </summary>
    public const string SpongeName = "sponge";
    public const string WaterToolName = "WaterTool";
    public const string SoapToolName = "soapTool";
    public const string ShinerName = "shinerTool";
    public const string BlowerName = "blorTool";
    public const string XRayName = "XRay";
    public const string PluckerName = "Plucker";
    public const string SteelPluckerName = "steelPlucker";
    public const string BinName = "Bin";
    public const string DetectionTag = "Detection";
    public const string WoodTag = "wood";
    public const string SteelTag = "steel";

    /// <summary>
    /// Set from outside this class. It stops OnDrag here and also makes a ToolCollider485 below
    /// this node ignore new contacts.
    /// </summary>
    public bool isDone;
    public Vector3 TempPos;

    private static AssemblyManagerNew? Manager => AssemblyManagerNew.Current;

    public void OnPress()
    {
        if (Node.ChildCount > 0)
            Node.GetChild(0).SetActive(true);
        if (Node.Name is SpongeName or WaterToolName)
            SoundManager.Play(Sfx.spraySound);
        if (Node.Name == SoapToolName)
            SoundManager.Play(Sfx.SoapSound);
        if (Node.Name == ShinerName && Node.ChildCount > 0)
            Node.GetChild(0).SetActive(true);
        // The pulse would go on scaling the tool in the child's hand. OnRelease starts it again
        // for the soap tool only.
        if (GetComponent<ScaleHelper2>() is { } pulse)
            pulse.Enabled = false;
        if (Node.Name == BlowerName)
        {
            SoundManager.Play(Sfx.MachineSound);
            if (Node.ChildCount > 0)
                Node.GetChild(0).SetActive(true);
        }
    }

    public void OnDrag()
    {
        if (isDone)
            return;
        var p = PointerRouter.For(World).WorldPosition;
        // Only X and Y follow the finger; Z is kept so that the tool stays at its own depth.
        Node.Position = new Vector3(p.X, p.Y, Node.Position.Z);
    }

    /// <summary>
    /// Sounds are stopped by the same names that started them in OnPress, so a new sounding tool
    /// needs a line in both. Only the blower and the shiner hide their working picture here.
    /// </summary>
    public void OnRelease()
    {
        if (Node.Name == BlowerName)
        {
            SoundManager.Stop(Sfx.MachineSound);
            if (Node.ChildCount > 0)
                Node.GetChild(0).SetActive(false);
        }
        if (Node.Name == ShinerName && Node.ChildCount > 0)
            Node.GetChild(0).SetActive(false);
        if (Node.Name is SpongeName or WaterToolName)
            SoundManager.Stop(Sfx.spraySound);
        if (Node.Name == SoapToolName)
            SoundManager.Stop(Sfx.SoapSound);
        // Only a tool whose own box is still on glides back to its resting place; one whose box is
        // off or missing stays where it was let go.
        bool live = GetComponent<BoxCollider2D>() is { IsActiveAndEnabled: true };
        if (live && Node.Name == SoapToolName)
        {
            Node.MoveTo(new Vector3(4.24f, 1.42f, 0), 0.5f, Ease.Linear, local: true);
            if (GetComponent<ScaleHelper2>() is { } pulse)
                pulse.Enabled = true;
        }
        if (live && Node.Name == WaterToolName)
            Node.MoveTo(new Vector3(2.33f, -2.18f, 0), 0.5f, Ease.Linear, local: true);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        // A collider switched off earlier in this physics step has been counted already.
        if (!other.Enabled)
            return;
        var hit = other.Node;
        var m = Manager;
        if (Node.Name == XRayName && hit.Tag == DetectionTag)
        {
            // The box goes off before the report, so a second contact with it is dropped by the
            // check at the top and the item is detected once.
            if (hit.GetComponent<BoxCollider2D>() is { } box)
                box.Enabled = false;
            m?.DetectItem();
            if (hit.ChildCount > 0)
                hit.GetChild(0).SetActive(true);
        }
        // The tag check keeps a plucker that already holds a piece from taking another. This class
        // never sets BusyTag.
        if (Node.Name == PluckerName && hit.Tag == WoodTag && Node.Tag == AssemblyManagerNew.PluckerTag)
        {
            if (hit.GetComponent<BoxCollider2D>() is { } box)
                box.Enabled = false;
            m?.WoodTouch(hit);
        }
        if (Node.Name == SteelPluckerName && hit.Tag == SteelTag && Node.Tag == AssemblyManagerNew.PluckerTag)
        {
            if (hit.GetComponent<BoxCollider2D>() is { } box)
                box.Enabled = false;
            m?.WoodTouch2(hit);
        }
        if (Node.Name == PluckerName && hit.Name == BinName && Node.Tag == AssemblyManagerNew.BusyTag)
        {
            // The tag is put back before the call, so the plucker is already free when BinTouch
            // runs, and it becomes free even with no manager.
            Node.Tag = AssemblyManagerNew.PluckerTag;
            m?.BinTouch();
        }
        if (Node.Name == SteelPluckerName && hit.Name == BinName && Node.Tag == AssemblyManagerNew.BusyTag)
        {
            Node.Tag = AssemblyManagerNew.PluckerTag;
            m?.BinTouch2();
        }
    }
}
