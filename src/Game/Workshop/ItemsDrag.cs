using System.Globalization;
using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Workshop;

/// <summary>
/// A part in the tray (tag "TruckPart") or a driver figure (tag "steel"): follows the finger, snaps
/// onto its shadow the moment it touches it, and otherwise flies back to where it was picked up.
/// </summary>
public sealed class ItemsDrag : Component, IPressHandler, IDragHandler, IReleaseHandler, ITriggerEnter2D
{
    /// <summary>Fly-back speed in world units per second.</summary>
    public const float ReturnSpeed = 30f;

    /// <summary>Placed: the piece no longer follows the finger.</summary>
    public bool isStop;

    /// <summary>Flying back to <see cref="startPos"/>.</summary>
    public bool isDone;

    public Vector3 startPos;
    public Vector3 tempScale;
    public int childNumber;

    /// <summary>The piece found its shadow.</summary>
    public bool collide;

    private AssemblyManager? Manager => AssemblyManager.Live(World);

    private bool IsPart => Node.Tag == AssemblyManager.TruckPartTag;

    private bool IsDriver => Node.Tag == AssemblyManager.DriverTag;

    protected override void OnFrame()
    {
        if (!isDone)
            return;
        var pos = Node.Position;
        var to = startPos - pos;
        float step = Time.DeltaTime * ReturnSpeed;
        float distance = to.Length();
        Node.Position = distance <= step || distance == 0 ? startPos : pos + to / distance * step;
        if (Node.Position == startPos)
            isDone = false;
    }

    public void OnPress()
    {
        isDone = false;
        startPos = Node.Position;
        var manager = Manager;
        if (IsPart)
        {
            SoundManager.Play(Sfx.PickSound);
            childNumber = Node.SiblingIndex;
            Node.SetAsLastSibling();
            tempScale = Node.LocalScale;
            if (manager?.PartsScroller is { } tray)
                tray.Enabled = false;
            if (int.TryParse(Node.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
                manager?.HighLightPart(index);
            Node.ScaleTo(tempScale + new Vector3(0.3f), 0.5f, Ease.Linear);
        }
        if (IsDriver)
            manager?.HandsOn();
    }

    public void OnDrag()
    {
        isDone = false;
        if (isStop)
            return;
        DraggedPiece.FollowFinger(this, stopPulse: false);
    }

    public void OnRelease()
    {
        var manager = Manager;
        if (!collide)
        {
            isDone = true;
            if (IsPart)
            {
                Node.SiblingIndex = childNumber;
                Node.ScaleTo(tempScale, 0.5f, Ease.EaseOutBounce);
            }
        }
        manager?.HidePart();
        if (manager?.PartsScroller is { } tray)
            tray.Enabled = true;
        if (IsDriver)
            manager?.HandsOff();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var manager = Manager;
        // A part already placed ignores the rest of the step's contacts (it may touch two look-alike shadows at once).
        if (!IsDriver && !collide && (Node.Name == other.Node.Name || (manager != null && IsPart && manager.Fits(Node, other.Node))))
        {
            collide = true;
            if (GetComponent<BoxCollider2D>() is { } box)
                box.Enabled = false;
            if (manager?.PartsScroller is { } tray)
                tray.Enabled = true;
            manager?.PartMatch(Node, other.Node);
        }
        else if (IsDriver && other.Node.Name == AssemblyManager.SeatName)
        {
            manager?.ChangeDino(Node, other.Node);
        }
    }
}
