using System.Numerics;
using BoltBubbles.Engine.Nodes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace BoltBubbles.Engine.Physics2D;

public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity, joints and contacts.</summary>
    Dynamic,
    /// <summary>Moved by its velocity or its node; pushes dynamic bodies, is not pushed.</summary>
    Kinematic,
    /// <summary>Never moves by itself; follows its node.</summary>
    Static,
}

/// <summary>
/// A simulated body on its node. Colliders on the node and its descendants (down to the next rigid
/// body) move with it. After each physics step the body's position and rotation are written to the
/// node (x, y and rotation about z; the node keeps its z); a node moved by other code is pushed to
/// the body before the next step. Angles are degrees; the world works in metres (keep bodies 0.1 to 10 units).
/// </summary>
public enum CollisionDetectionMode2D { Discrete, Continuous }

public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private float _gravityScale = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private Vector2? _centerOfMass;
    private Vector2 _pendingVelocity;
    private float _pendingAngularVelocity;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value)
                return;
            _bodyType = value;
            if (Body != null)
            {
                Body.BodyType = ToAether(value);
                ApplyMass();
            }
        }
    }

    /// <summary>Kinematic when true, dynamic when set back to false.</summary>
    public bool IsKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set
        {
            // Clearing the flag on a static body leaves it static (copies set both members, in this order).
            if (value)
                BodyType = RigidbodyType2D.Kinematic;
            else if (_bodyType == RigidbodyType2D.Kinematic)
                BodyType = RigidbodyType2D.Dynamic;
        }
    }

    /// <summary>Total mass (kilograms); spread over the solid colliders by area.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(0.0001f, value); ApplyMass(); }
    }

    /// <summary>Multiplies the world's gravity for this body.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (Body != null)
                Body.IgnoreGravity = value != 1f;
        }
    }

    public float LinearDrag
    {
        get => _linearDrag;
        set { _linearDrag = value; if (Body != null) Body.LinearDamping = value; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = value; if (Body != null) Body.AngularDamping = value; }
    }

    /// <summary>
    /// Continuous: swept against every solid it may pass through in a step, also against colliders that are swept
    /// only for such bodies (<see cref="Collider2D.SweptForEveryBody"/> off). Discrete (the default): swept only
    /// against still solids that ask for it (the default for every collider).
    /// </summary>
    public CollisionDetectionMode2D CollisionDetection
    {
        get => _collisionDetection;
        set
        {
            _collisionDetection = value;
            if (Body != null)
                Body.IsBullet = value == CollisionDetectionMode2D.Continuous;
        }
    }

    private CollisionDetectionMode2D _collisionDetection;

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (Body != null) Body.FixedRotation = value; }
    }

    /// <summary>Centre of mass in the node's local space (unscaled); by default the colliders' centroid.</summary>
    [NotCopied]
    public Vector2 CenterOfMass
    {
        get => _centerOfMass ?? (Body != null ? From(Body.LocalCenter) : Vector2.Zero);
        set
        {
            _centerOfMass = value;
            ApplyMass();
        }
    }

    /// <summary>Centre of mass in world units.</summary>
    public Vector2 WorldCenterOfMass => Body != null ? From(Body.WorldCenter) : new Vector2(Node.Position.X, Node.Position.Y);

    /// <summary>World units per second.</summary>
    [NotCopied]
    public Vector2 Velocity
    {
        get => Body != null ? From(Body.LinearVelocity) : _pendingVelocity;
        set
        {
            _pendingVelocity = value;
            if (Body != null)
                Body.LinearVelocity = To(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    [NotCopied]
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * (180f / MathF.PI) : _pendingAngularVelocity;
        set
        {
            _pendingAngularVelocity = value;
            if (Body != null)
                Body.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>Body position as last simulated (world units).</summary>
    public Vector2 Position => Body != null ? From(Body.Position) : new Vector2(Node.Position.X, Node.Position.Y);

    /// <summary>Body rotation as last simulated, degrees counter-clockwise.</summary>
    public float Rotation => Body != null ? Body.Rotation * (180f / MathF.PI) : 0;

    /// <summary>A force (newtons) for the next physics step, at the centre of mass.</summary>
    public void AddForce(Vector2 force)
    {
        if (Body != null && _bodyType == RigidbodyType2D.Dynamic)
            Body.ApplyForce(To(force));
    }

    /// <summary>A force for the next physics step at a world point.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 point)
    {
        if (Body != null && _bodyType == RigidbodyType2D.Dynamic)
            Body.ApplyForce(To(force), To(point));
    }

    /// <summary>A torque (newton metres, counter-clockwise positive) for the next physics step.</summary>
    public void AddTorque(float torque)
    {
        if (Body != null && _bodyType == RigidbodyType2D.Dynamic)
            Body.ApplyTorque(torque);
    }

    /// <summary>An instant change of momentum at the centre of mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        if (Body != null && _bodyType == RigidbodyType2D.Dynamic)
            Body.ApplyLinearImpulse(To(impulse));
    }

    /// <summary>Puts the body (and its node) at a world position now.</summary>
    public void MovePosition(Vector2 position)
    {
        var p = Node.Position;
        Node.Position = new Vector3(position.X, position.Y, p.Z);
    }

    public bool IsAwake => Body?.Awake ?? false;

    public void WakeUp()
    {
        if (Body != null)
            Body.Awake = true;
    }

    // ---------------------------------------------------------------- engine side

    internal Body? Body;
    internal int SyncedVersion = -1;
    internal (Vector2 Linear, float Angular, Vector2 Centre) PreStep;

    protected internal override void OnEnabled() => Physics2DWorld.For(World).Register(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _centerOfMass = ((Rigidbody2D)source)._centerOfMass;
    }

    protected internal override void OnDisabled() => Physics2DWorld.Of(Node.World)?.Unregister(this);

    internal void OnBodyCreated()
    {
        Body!.BodyType = ToAether(_bodyType);
        Body.IgnoreGravity = _gravityScale != 1f;
        Body.LinearDamping = _linearDrag;
        Body.AngularDamping = _angularDrag;
        Body.FixedRotation = _freezeRotation;
        Body.IsBullet = _collisionDetection == CollisionDetectionMode2D.Continuous;
        Body.LinearVelocity = To(_pendingVelocity);
        Body.AngularVelocity = _pendingAngularVelocity * (MathF.PI / 180f);
    }

    /// <summary>Spreads the mass over the solid fixtures by area, then places the centre of mass.</summary>
    internal void ApplyMass()
    {
        if (Body == null)
            return;
        float area = 0;
        foreach (var f in Body.FixtureList)
            if (!f.IsSensor)
                area += AreaOf(f);
        foreach (var f in Body.FixtureList)
            f.Shape.Density = f.IsSensor || area <= 0 ? 0 : _mass / area;
        Body.ResetMassData();
        if (_bodyType == RigidbodyType2D.Dynamic)
        {
            if (area <= 0)
                Body.Mass = _mass;
            if (_centerOfMass is { } com)
                Body.LocalCenter = To(com);
        }
    }

    private static float AreaOf(Fixture f) => f.Shape switch
    {
        nkast.Aether.Physics2D.Collision.Shapes.CircleShape c => MathF.PI * c.Radius * c.Radius,
        nkast.Aether.Physics2D.Collision.Shapes.PolygonShape p => PolygonArea(p),
        _ => 0,
    };

    private static float PolygonArea(nkast.Aether.Physics2D.Collision.Shapes.PolygonShape p)
    {
        float a = 0;
        var v = p.Vertices;
        for (int i = 0; i < v.Count; i++)
        {
            var p1 = v[i];
            var p2 = v[(i + 1) % v.Count];
            a += p1.X * p2.Y - p2.X * p1.Y;
        }
        return MathF.Abs(a) * 0.5f;
    }

    internal static nkast.Aether.Physics2D.Dynamics.BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    internal static AVector2 To(Vector2 v) => new(v.X, v.Y);

    internal static Vector2 From(AVector2 v) => new(v.X, v.Y);
}
