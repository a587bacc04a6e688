using System.Numerics;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Physics2D;

// Contact events go to every component of both nodes (and of the rigid body's node when the collider
// sits on a child of it) that implements the interface, enabled or not. Inactive or destroyed nodes
// receive nothing. They arrive after the physics step, exits first, then begins, then continues,
// each in the order the colliders were enabled.

/// <summary>A trigger contact began this physics step.</summary>
public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>A trigger contact that began in an earlier step is still touching (every physics step).</summary>
public interface ITriggerStay2D
{
    void OnTriggerStay2D(Collider2D other);
}

/// <summary>A trigger contact ended: the colliders parted, or one was disabled, destroyed or deactivated.</summary>
public interface ITriggerExit2D
{
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>Two solid colliders started touching (at least one on a dynamic rigid body).</summary>
public interface ICollisionEnter2D
{
    void OnCollisionEnter2D(Collision2D collision);
}

/// <summary>Two solid colliders are still touching (every physics step).</summary>
public interface ICollisionStay2D
{
    void OnCollisionStay2D(Collision2D collision);
}

/// <summary>Two solid colliders stopped touching.</summary>
public interface ICollisionExit2D
{
    void OnCollisionExit2D(Collision2D collision);
}

/// <summary>A solid contact as seen from one side.</summary>
public sealed class Collision2D
{
    /// <summary>The receiver's own collider.</summary>
    public Collider2D OtherCollider { get; internal set; } = null!;

    /// <summary>The collider that was touched.</summary>
    public Collider2D Collider { get; internal set; } = null!;

    public Node Node => Collider.Node;

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>A contact point in world units (zero once the colliders parted).</summary>
    public Vector2 Point { get; internal set; }

    /// <summary>Velocity of the other side relative to the receiver, world units per second.</summary>
    public Vector2 RelativeVelocity { get; internal set; }
}

/// <summary>A node entered a <see cref="BoxTrigger3D"/>. The trigger's node hears of the entering node, the entering node of the trigger's node.</summary>
public interface ITriggerEnter
{
    void OnTriggerEnter(Node other);
}

/// <summary>A node left a <see cref="BoxTrigger3D"/> (or was deactivated inside it).</summary>
public interface ITriggerExit
{
    void OnTriggerExit(Node other);
}
