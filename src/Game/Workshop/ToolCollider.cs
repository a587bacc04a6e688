using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;

namespace BoltBubbles.Game.Workshop;

/// <summary>The working tip of the soap ("SoapCollider") or the water spray ("WaterCollider").</summary>
public sealed class ToolCollider : Component, ITriggerEnter2D
{
    public const string SoapColliderName = "SoapCollider";
    public const string WaterColliderName = "WaterCollider";

    public void OnTriggerEnter2D(Collider2D other)
    {
        // Contacts of the same physics step still arrive after the stage's ending retired the tool.
        if (GetComponentInParent<ToolDrag>() is { isDone: true })
            return;
        var manager = AssemblyManager.Live(World);
        var hit = other.Node;
        switch (Node.Name)
        {
            case SoapColliderName when hit.Tag == AssemblyManager.BubbleTag:
                if (hit.GetComponent<SpriteRenderer>() is { } sprite)
                    sprite.Enabled = true;
                if (hit.GetComponent<CircleCollider2D>() is { } circle)
                    circle.Enabled = false;
                manager?.SoapCounter();
                break;
            case WaterColliderName when hit.Tag == AssemblyManager.BubbleTag:
                Destroy(hit);
                manager?.WaterCounter();
                break;
            case WaterColliderName when hit.Tag == AssemblyManager.DustTag:
                Destroy(hit);
                break;
        }
    }
}
