/*
 * Turns the contacts of a tool's working zone into calls on the live AssemblyManagerNew, chosen by
 * this node's name and the name or tag of the node it meets. First contacts drive the counted
 * jobs, lasting contacts the rubbing and sweeping ones. Hide and Mark change a bubble before the
 * manager counts it, and its switched-off collider records that it has been counted. This class
 * only switches colliders off, so a bubble can count in a later stage only once its collider has
 * been enabled elsewhere.
 */
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;

namespace BoltBubbles.Game.Garage;

/// <summary>The working zone of a garage tool (towel head, soap, spray, blower nozzle): forwards its contacts.</summary>
public sealed class ToolCollider485 : Component, ITriggerEnter2D, ITriggerStay2D
{
    private static void Hide(Node n)
    {
        // Only the two components go off; the node stays active, so a later stage can show the
        // bubble again.
        if (n.GetComponent<CircleCollider2D>() is { } c)
            c.Enabled = false;
        if (n.GetComponent<SpriteRenderer>() is { } r)
            r.Enabled = false;
    }

    private static void Mark(Node n)
    {
        if (n.GetComponent<SpriteRenderer>() is { } r)
            r.Enabled = true;
        if (n.GetComponent<CircleCollider2D>() is { } c)
            c.Enabled = false;
    }

    /// <summary>
    /// A retired tool's zone (its drag done) flies off across the vehicle, and contacts of the physics step that
    /// ended a stage are still queued: neither may count again.
    /// </summary>
    private bool Ignored(Collider2D other) => !other.Enabled || GetComponentInParent<ToolDragNNew>() is { isDone: true };

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (AssemblyManagerNew.Current is not { } m || Ignored(other))
            return;
        var hit = other.Node;
        switch (Node.Name, hit.Tag)
        {
            case ("blorCollider", "nut"):
                m.BlorCollider(Node, hit);
                break;
            case ("SoapCollider", "soapBubble"):
                Mark(hit);
                m.SoapCounter();
                break;
            case ("SoapCollider", "soapBubble2"):
                Mark(hit);
                m.SoapCounter2();
                break;
            case ("WaterCollider", "soapBubble"):
                Hide(hit);
                m.WaterCounter();
                break;
            // The bubble reaches the manager untouched, with its collider still on, while the
            // WaterBubble2 case switches the collider off before its call.
            case ("WaterCollider", "WaterBubble"):
                m.WaterCounter2(hit);
                break;
            case ("ClothCollider", "WaterBubble"):
                Hide(hit);
                m.WaterCounter3();
                break;
            case ("ClothCollider", "WaterBubble2"):
                Hide(hit);
                m.WaterCounter3N();
                break;
            case ("WaterCollider", "soapBubble2"):
                Hide(hit);
                m.WaterCounterN();
                break;
            case ("WaterCollider", "WaterBubble2"):
                if (hit.GetComponent<CircleCollider2D>() is { } c)
                    c.Enabled = false;
                m.WaterCounter2N(hit);
                break;
        }
    }

    /// <summary>
    /// Unlike the enter handler, this one does not look at the parent tool's isDone; only a
    /// disabled collider or a missing manager stops it. It switches nothing off itself, so the same
    /// pair is reported again for as long as the contact lasts.
    /// </summary>
    public void OnTriggerStay2D(Collider2D other)
    {
        if (AssemblyManagerNew.Current is not { } m || !other.Enabled)
            return;
        var hit = other.Node;
        if (Node.Name == "ClothCollider" && hit.Tag == "dust")
            m.DustCollider(Node, hit);
        else if (Node.Name == "ClothCollider2" && hit.Tag == "Tanki")
            m.DustCollider2(Node, hit);
        else if (Node.Name == "ClothCollider3" && hit.Name == "crack")
            m.CrackCollider(Node, hit);
        else if (Node.Name == "broomCollider" && hit.Tag == "garbage")
            m.BroomCollider(Node, hit);
        else if (Node.Name == "wiperCollider" && hit.Tag == "nut")
            m.wiperCollider(Node, hit);
        else if (Node.Name == "SpiderCollider" && hit.Tag == "steel")
            m.SpiderCollider(Node, hit);
    }
}
