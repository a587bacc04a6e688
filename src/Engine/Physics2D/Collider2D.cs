using System.Numerics;
using BoltBubbles.Engine.Nodes;
using nkast.Aether.Physics2D.Dynamics;

namespace BoltBubbles.Engine.Physics2D;

/// <summary>
/// A 2D collider on its node. With a <see cref="Rigidbody2D"/> on the node or an ancestor it moves
/// with that body; otherwise it follows its node. Triggers report contacts with every other enabled
/// collider (trigger or solid, moving or not) and never push; solids collide when at least one side
/// is a dynamic rigid body. A disabled collider takes no contacts and no pointer hits, and disabling
/// it ends its contacts.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _bounciness;

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; MarkShapeChanged(); } }
    }

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (_offset != value) { _offset = value; MarkShapeChanged(); } }
    }

    public float Friction
    {
        get => _friction;
        set { if (_friction != value) { _friction = value; MarkShapeChanged(); } }
    }

    /// <summary>
    /// A still solid (no rigid body) every moving body is swept against, so none passes through it in one step
    /// (the default). Off: only bodies with continuous <see cref="Rigidbody2D.CollisionDetection"/> are swept
    /// against it; the others meet it step by step. A long track of ground pieces needs it only for the wheels.
    /// </summary>
    public bool SweptForEveryBody
    {
        get => _sweptForEveryBody;
        set { if (_sweptForEveryBody != value) { _sweptForEveryBody = value; MarkShapeChanged(); } }
    }

    private bool _sweptForEveryBody = true;

    public float Bounciness
    {
        get => _bounciness;
        set { if (_bounciness != value) { _bounciness = value; MarkShapeChanged(); } }
    }

    /// <summary>The rigid body this collider moves with, or null when it follows its node.</summary>
    public Rigidbody2D? AttachedRigidbody => Attached;

    /// <summary>Axis-aligned world bounds as of the last physics sync.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            Physics2DWorld.Of(Node.World)?.SyncTransforms();
            return (Geometry.Min, Geometry.Max);
        }
    }

    /// <summary>True when the world point lies inside the enabled collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (Id == 0)
            return false;
        Physics2DWorld.Of(Node.World)?.SyncTransforms();
        return Geometry.Contains(point);
    }

    /// <summary>True when the two enabled colliders overlap now.</summary>
    public bool IsTouching(Collider2D other)
    {
        if (Id == 0 || other.Id == 0)
            return false;
        Physics2DWorld.Of(Node.World)?.SyncTransforms();
        return ShapeGeometry.Overlap(Geometry, other.Geometry);
    }

    // ---------------------------------------------------------------- engine side

    internal int Id;
    internal Rigidbody2D? Attached;
    internal Fixture? Fixture;
    internal Body? Proxy;
    internal ShapeGeometry Geometry;
    internal ShapeGeometry LocalToBody;
    internal int SyncedVersion = -1;
    internal bool ShapeChanged = true;
    internal readonly List<Collider2D> Touching = [];

    /// <summary>
    /// Makes room to touch this many colliders at once, so a tool swept over many spots (the workshop's sponge over
    /// its vehicle's foam) grows nothing while the child plays. Made with the scene; never shrinks.
    /// </summary>
    public void ReserveTouching(int count) => Touching.EnsureCapacity(count);
    internal ContactTargets Targets;
    internal int MovedStamp, OldStamp, NewStamp;

    private void MarkShapeChanged()
    {
        ShapeChanged = true;
        if (Id != 0)
            Physics2DWorld.Of(Node.World)?.MarkRebuild(this);
    }

    /// <summary>The shape in the node's local space, before scale: kind, centre, half size or radius.</summary>
    internal abstract ShapeGeometry LocalShape();

    protected internal override void OnEnabled()
    {
        Physics2DWorld.For(World).Register(this);
        BoltBubbles.Engine.Input.PointerRouter.For(World); // colliders take presses as soon as they exist
    }

    protected internal override void OnDisabled() => Physics2DWorld.Of(Node.World)?.Unregister(this);
}

/// <summary>An axis-aligned box in the node's space (rotating and scaling with it).</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the node's local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value)
                return;
            _size = value;
            ShapeChanged = true;
            if (Id != 0)
                Physics2DWorld.Of(Node.World)?.MarkRebuild(this);
        }
    }

    internal override ShapeGeometry LocalShape() => ShapeGeometry.Box(Offset, Size * 0.5f, 0);
}

/// <summary>A circle in the node's space; its radius scales with the larger of the node's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value)
                return;
            _radius = value;
            ShapeChanged = true;
            if (Id != 0)
                Physics2DWorld.Of(Node.World)?.MarkRebuild(this);
        }
    }

    internal override ShapeGeometry LocalShape() => ShapeGeometry.Circle(Offset, Radius);
}
