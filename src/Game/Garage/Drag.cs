/*
 * Moves a pressed item with the finger and turns its collider contacts into garage steps, chosen
 * by the names and tags of the two nodes. Two flags carry the movement: isDone means the item is
 * gliding to startPos in OnFrame, and isStop blocks dragging and keeps a release from starting
 * that glide. OnTriggerEnter2D changes colliders and flags itself and calls the current
 * AssemblyManagerNew for the garage's share; with no live controller the local changes still
 * happen and the calls are skipped. The dent machine frees itself again through ResetDentMachine.
 */
using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Garage;

/// <summary>
/// A loose garage item the child drags (bin items, stickers, the sticker copy, tyres, hammer, machines).
/// Let go where nothing happens, it glides back to where the press began; a contact with its partner
/// calls the garage controller. A follower node (the sticker copy) sits under the finger while it is held.
/// </summary>
public sealed class Drag : Component, IPressHandler, IDragHandler, IReleaseHandler, ITriggerEnter2D
{
    /// <summary>Glide-back speed, units per second.</summary>
    public const float ReturnSpeed = 7f;

    public bool isStop;
    /// <summary>
    /// True while the item is on its way back, not when its job is finished.
    /// </summary>
    public bool isDone;
    public Vector3 startPos;
    public Node? dragged;
    public int order;
    public int itemOrder;
    public Node? temp;
    public Node? TempParent;
    public Sprite? tempSprite;

    private static AssemblyManagerNew? Manager => AssemblyManagerNew.Current;

    /// <summary>
    /// Gives the glide a valid target before the first press; each press then overwrites it.
    /// </summary>
    protected override void OnCreated() => startPos = Node.Position;

    protected override void OnFrame()
    {
        if (isDone)
        {
            var to = startPos - Node.Position;
            float step = ReturnSpeed * Time.DeltaTime;
            // Snapping within one step prevents overshoot and keeps a zero vector out of
            // Normalize, which would give NaN. At 0.02 s a frame the step is 7 * 0.02 = 0.14
            // units, so an item 0.1 away lands exactly.
            if (to.Length() <= step)
            {
                Node.Position = startPos;
                isDone = false;
            }
            else
                Node.Position += Vector3.Normalize(to) * step;
        }
        if (dragged == null)
            return;
        var pointer = PointerRouter.For(World);
        if (pointer.Held)
        {
            var p = pointer.WorldPosition;
            dragged.Position = new Vector3(p.X, p.Y, 0);
        }
        // Only the follower's image is switched off; its node stays active and moves again at the
        // next hold.
        if (pointer.ReleasedThisFrame && dragged.GetComponent<Image>() is { } image)
            image.Enabled = false;
    }

    public void OnPress()
    {
        isDone = false;
        if (GetComponent<ScaleHelper2>() is { } pulse)
            pulse.Enabled = false;
        // Taken at every press, so an item caught in mid-glide has that point as its new home.
        startPos = Node.Position;
        if (Node.Tag == "GridItem")
            Manager?.GridClick(Node);
        if (Node.Name is "paint" or "Hammer")
            Manager?.NewTyreHand?.SetActive(false);
    }

    public void OnDrag()
    {
        isDone = false;
        if (isStop)
            return;
        DraggedPiece.FollowFinger(this, stopPulse: true);
    }

    public void OnRelease()
    {
        if (!isStop)
            isDone = true;
    }

    private void Own<T>(bool on) where T : Collider2D
    {
        if (GetComponent<T>() is { } c)
            c.Enabled = on;
    }

    private static void Other<T>(Node n, bool on) where T : Collider2D
    {
        if (n.GetComponent<T>() is { } c)
            c.Enabled = on;
    }

    /// <summary>
    /// The cases are separate ifs matched on exact, case-sensitive names and tags, so renaming or
    /// retagging a node in the scene silently disables its case.
    /// </summary>
    public void OnTriggerEnter2D(Collider2D other)
    {
        var m = Manager;
        var hit = other.Node;
        string own = Node.Name;
        if (own == "HotWater" && hit.Name == "waterCollider")
        {
            Own<CircleCollider2D>(false);
            isStop = true;
            isDone = false;
            m?.NewTyreHand?.SetActive(false);
            m?.WaterCollider(Node, hit);
        }
        if (own == "paint" && hit.Tag == "box")
        {
            Other<BoxCollider2D>(hit, false);
            m?.PaintCollider(hit);
        }
        if (Node.Tag == "coin" && hit.Tag == "box")
        {
            isStop = true;
            isDone = false;
            Own<BoxCollider2D>(false);
            Node.Tag = "box";
            // Removes this component alone: the node stays where it landed, now tagged as a box.
            // The return keeps the later cases from running on a destroyed component.
            Destroy(this);
            return;
        }
        // An item whose circle collider is missing or already off does not count as binned.
        if (Node.Tag == "binItem" && hit.Name == "Bin2" && GetComponent<CircleCollider2D>() is { Enabled: true })
            m?.BinCollider(Node, hit);
        if (own == "DentMachine" && hit.Tag == "dent")
        {
            isStop = true;
            SoundManager.Play(Sfx.PlaceSound);
            Other<CircleCollider2D>(hit, false);
            Own<BoxCollider2D>(false);
            Node.MoveTo(hit.Position, 1, Ease.Linear);
            if (Node.ChildCount > 0)
                Node.GetChild(0).SetActive(true);
            if (hit.ChildCount > 0)
                hit.GetChild(0).SetActive(false);
            if (GetComponent<ScaleHelper2>() is { } pulse)
                pulse.Enabled = true;
            m?.DentTouch(hit);
            StartSequence(ResetDentMachine());
        }
        if (own == "DentPaintMachine" && hit.Tag == "mask")
        {
            // Tested before the mask is destroyed, so the count still includes it: with 2 children
            // one other is left and the group's first child is hidden now, with 3 it stays.
            if (hit.Parent is { } parent && parent.ChildCount <= 2 && parent.Parent is { ChildCount: > 0 } grand)
                grand.GetChild(0).SetActive(false);
            Destroy(hit);
            m?.MaskCollider();
        }
        if (own == "Dummy" && hit.Tag == "decopart")
            m?.ChangeDeco(hit);
        if (own is "NewTyre" or "NewTyre2" && hit.Name == "Tyre")
        {
            if (hit.GetComponent<Image>() is { } wheel)
            {
                wheel.Sprite = GetComponent<Image>()?.Sprite;
                wheel.Color = Engine.Core.Color.White;
            }
            // The wheel stops taking contacts after NewTyre, but keeps its collider after
            // NewTyre2.
            if (own == "NewTyre")
                Other<BoxCollider2D>(hit, false);
            Own<CircleCollider2D>(false);
            if ((own == "NewTyre" ? m?.NewTyre : m?.NewTyre2)?.GetComponent<Image>() is { } shown)
                shown.Enabled = false;
            if (m?.PartEffect is { } burst)
            {
                burst.Node.LocalPosition = hit.LocalPosition;
                burst.Play();
            }
            if (own == "NewTyre")
                m?.ZoomOut();
            else
                m?.ZoomOut2();
            m?.NewTyreHand?.SetActive(false);
        }
        if (own == "Hammer" && hit.Tag == "nut")
        {
            // Both colliders go off before the controller is told, so one blow cannot register
            // twice.
            Other<BoxCollider2D>(hit, false);
            Own<CircleCollider2D>(false);
            m?.HammerCollider(hit);
            m?.NewTyreHand?.SetActive(false);
        }
    }

    /// <summary>
    /// Timed from the contact: 1 s gliding to the dent, 3 s standing there, then 1 s flying home.
    /// Dragging is allowed again at 4 s, pressing dents only at 5 s.
    /// </summary>
    public IEnumerator<Wait> ResetDentMachine()
    {
        yield return Wait.Seconds(4);
        isStop = false;
        SoundManager.Play(Sfx.DoneSound);
        Node.MoveTo(new Vector3(3.84f, 1.26f, 0), 1, Ease.Linear);
        if (Node.ChildCount > 0)
            Node.GetChild(0).SetActive(false);
        if (GetComponent<ScaleHelper2>() is { } pulse)
            pulse.Enabled = true;
        // Home first: flying back across the vehicle it would press every dent on its way by itself.
        yield return Wait.Seconds(1);
        Own<BoxCollider2D>(true);
    }
}
