using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using World = BoltBubbles.Engine.Nodes.World;

namespace BoltBubbles.Engine.Physics2D;

/// <summary>
/// The 2D physics of a world, over Aether. Each fixed step (0.02 s) it pushes node moves to the
/// bodies, steps the simulation, writes bodies back to their nodes, then works out which colliders
/// touch and delivers contact events. Trigger contacts are computed here rather than by Aether, so
/// two colliders without rigid bodies (a dragged tool over a sprite) still report each other; only
/// colliders that moved are tested again. Structural changes (enable, disable, destroy, new shapes)
/// may happen anywhere, including inside contact callbacks: events are delivered from a list made
/// after the step, and bodies are rebuilt at the start of the next sync.
/// </summary>
public sealed class Physics2DWorld : EngineSystem
{
    private readonly AWorld _aether;
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<WheelJoint2D> _joints = [];
    private readonly List<Collider2D> _rebuild = [];
    private readonly List<Rigidbody2D> _bodyChanges = [];
    private readonly List<WheelJoint2D> _jointRebuild = [];
    private readonly List<Rigidbody2D> _massDirty = [];
    private readonly List<Collider2D> _moved = [];
    private readonly List<Collider2D> _found = [];
    // Trigger pairs touching now, their keys in order, and what changed since the last events went out.
    private readonly Dictionary<long, (Collider2D A, Collider2D B)> _pairs = [];
    private readonly List<long> _pairOrder = [];
    private readonly HashSet<long> _entered = [];
    private readonly Dictionary<long, (Collider2D A, Collider2D B)> _exited = [];
    private Dictionary<long, SolidContact> _solid = [];
    private Dictionary<long, SolidContact> _prevSolid = [];
    private readonly List<long> _solidKeys = [];
    private List<Event> _events = [];
    private readonly QueryReportFixtureDelegate _queryOverlap;
    private Collider2D? _queryCollider;
    private int _nextId;
    private int _stamp;
    private Body? _ground;

    private enum Kind : byte { TriggerExit, TriggerEnter, TriggerStay, CollisionExit, CollisionEnter, CollisionStay }

    private readonly record struct Event(Kind Kind, Collider2D A, Collider2D B, Vector2 Point, Vector2 RelativeVelocity);

    private struct SolidContact
    {
        public Collider2D A, B;
        public Vector2 Point, RelativeVelocity;
    }

    public Physics2DWorld()
    {
        ContinuousCollision.Install();
        _aether = new AWorld(new AVector2(0, -9.81f));
        _queryOverlap = CollectOverlap;
        // Sized for a driving level (its coins, pickups and track pieces against the vehicle), so the first coin or
        // newly met piece in play grows nothing: the tables keep their size from scene to scene.
        _pairs.EnsureCapacity(512);
        _pairOrder.Capacity = 512;
        _entered.EnsureCapacity(64);
        _exited.EnsureCapacity(64);
        _solid.EnsureCapacity(64);
        _prevSolid.EnsureCapacity(64);
        _solidKeys.Capacity = 64;
        _events.Capacity = 128;
        _delivering.Capacity = 128;
        _keys.Capacity = 128;
        _found.Capacity = 64;
        _moved.Capacity = 64;
        ContactPool.Fill(_aether, 64);
    }

    /// <summary>The world's physics (every world has one).</summary>
    public static Physics2DWorld For(World world) => world.GetSystem<Physics2DWorld>()!;

    internal static Physics2DWorld? Of(World? world) => world?.GetSystem<Physics2DWorld>();

    public Vector2 Gravity
    {
        get => new(_aether.Gravity.X, _aether.Gravity.Y);
        set => _aether.Gravity = new AVector2(value.X, value.Y);
    }

    /// <summary>
    /// Runs the physics package's own continuous collision pass after each step instead of the engine's copy of it
    /// (the same results; the package's makes two vertex arrays per measured contact every step): for comparisons.
    /// </summary>
    public bool PackageContinuousCollision { get; set; }

    /// <summary>The underlying simulation (for diagnostics; do not add or remove bodies here).</summary>
    public AWorld Simulation => _aether;

    public int ColliderCount => _colliders.Count;

    /// <summary>Trigger pairs touching after the last step or sync.</summary>
    public int TriggerPairCount => _pairs.Count;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    // ---------------------------------------------------------------- registration

    internal void Register(Collider2D c)
    {
        if (c.Id != 0)
            return;
        c.Id = ++_nextId;
        c.ShapeChanged = true;
        _colliders.Add(c);
        MarkRebuild(c);
    }

    internal void Unregister(Collider2D c)
    {
        if (c.Id == 0)
            return;
        for (int i = c.Touching.Count - 1; i >= 0; i--)
            RemovePair(c, c.Touching[i]);
        DropFixture(c);
        _colliders.Remove(c);
        c.Id = 0;
        c.Attached = null;
    }

    internal void MarkRebuild(Collider2D c)
    {
        if (!_rebuild.Contains(c))
            _rebuild.Add(c);
    }

    internal void Register(Rigidbody2D rb)
    {
        if (!_bodies.Contains(rb))
            _bodies.Add(rb);
        if (!_bodyChanges.Contains(rb))
            _bodyChanges.Add(rb);
    }

    internal void Unregister(Rigidbody2D rb)
    {
        if (!_bodies.Remove(rb))
            return;
        if (!_bodyChanges.Contains(rb))
            _bodyChanges.Add(rb);
    }

    internal void Register(WheelJoint2D j)
    {
        if (!_joints.Contains(j))
            _joints.Add(j);
        MarkJointRebuild(j);
    }

    internal void Unregister(WheelJoint2D j)
    {
        _joints.Remove(j);
        DropJoint(j);
    }

    internal void MarkJointRebuild(WheelJoint2D j)
    {
        if (_joints.Contains(j) && !_jointRebuild.Contains(j))
            _jointRebuild.Add(j);
    }

    // ---------------------------------------------------------------- sync

    /// <summary>
    /// Brings the simulation in line with the nodes: applies pending enables, disables and shape
    /// changes, and moves bodies and colliders whose nodes moved. Cheap when nothing changed; ray
    /// casts and the pointer router call it so they see this frame's positions.
    /// </summary>
    public void SyncTransforms()
    {
        if (_bodyChanges.Count > 0)
            ApplyBodyChanges();
        if (_rebuild.Count > 0)
        {
            var list = _rebuild.ToArray();
            _rebuild.Clear();
            foreach (var c in list)
                if (c.Id != 0)
                    BuildFixture(c);
        }
        if (_jointRebuild.Count > 0)
        {
            var list = _jointRebuild.ToArray();
            _jointRebuild.Clear();
            foreach (var j in list)
                BuildJoint(j);
        }

        foreach (var rb in _bodies)
        {
            if (rb.Body == null || rb.Node.TransformVersion == rb.SyncedVersion)
                continue;
            var (pos, angle) = PoseOf(rb.Node);
            rb.Body.SetTransform(new AVector2(pos.X, pos.Y), angle);
            rb.Body.Awake = true;
            rb.SyncedVersion = rb.Node.TransformVersion;
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Fixture == null || c.Node.TransformVersion == c.SyncedVersion)
                continue;
            c.SyncedVersion = c.Node.TransformVersion;
            var g = c.LocalShape().ToWorld(c.Node.WorldMatrix);
            if (c.Attached?.Body is { } body)
            {
                var rel = g.RelativeTo(new Vector2(body.Position.X, body.Position.Y), body.Rotation);
                if (!SameShape(rel, c.LocalToBody, placement: true, Reach(body.Position)))
                    BuildFixture(c);
                else
                {
                    c.Geometry = c.LocalToBody.Placed(new Vector2(body.Position.X, body.Position.Y), body.Rotation);
                    MarkMoved(c); // a static body moved by its node is not re-placed by the step
                }
            }
            else if (!SameShape(g, c.Geometry, placement: false))
            {
                BuildFixture(c);
            }
            else
            {
                c.Geometry = g;
                c.Proxy!.SetTransform(new AVector2(g.Center.X, g.Center.Y), g.Angle);
                MarkMoved(c);
            }
        }

        if (_massDirty.Count > 0)
        {
            foreach (var rb in _massDirty)
                rb.ApplyMass();
            _massDirty.Clear();
        }
        if (_moved.Count > 0)
            UpdateOverlaps();
    }

    private void ApplyBodyChanges()
    {
        var list = _bodyChanges.ToArray();
        _bodyChanges.Clear();
        foreach (var rb in list)
        {
            bool live = _bodies.Contains(rb);
            if (live && rb.Body == null)
            {
                var (pos, angle) = PoseOf(rb.Node);
                rb.Body = _aether.CreateBody(new AVector2(pos.X, pos.Y), angle, Rigidbody2D.ToAether(rb.BodyType));
                rb.Body.Tag = rb;
                rb.OnBodyCreated();
                rb.SyncedVersion = rb.Node.TransformVersion;
            }
            else if (!live && rb.Body != null)
            {
                foreach (var c in _colliders)
                    if (c.Attached == rb)
                        DropFixture(c);
                _aether.Remove(rb.Body);
                rb.Body = null;
            }
            // Colliders below re-attach: to this body, or to a body further up, or as followers of their node.
            foreach (var c in rb.Node.GetComponentsInChildren<Collider2D>(includeInactive: false))
                if (c.Id != 0)
                    MarkRebuild(c);
            foreach (var j in _joints)
                MarkJointRebuild(j);
        }
    }

    private void BuildFixture(Collider2D c)
    {
        DropFixture(c);
        c.ShapeChanged = false;
        c.SyncedVersion = c.Node.TransformVersion;
        var g = c.LocalShape().ToWorld(c.Node.WorldMatrix);
        var rb = FindBody(c.Node);
        c.Attached = rb;
        Body body;
        ShapeGeometry local;
        if (rb != null)
        {
            body = rb.Body!;
            local = g.RelativeTo(new Vector2(body.Position.X, body.Position.Y), body.Rotation);
            c.LocalToBody = local;
            c.Geometry = local.Placed(new Vector2(body.Position.X, body.Position.Y), body.Rotation);
            if (!_massDirty.Contains(rb))
                _massDirty.Add(rb);
        }
        else
        {
            body = _aether.CreateBody(new AVector2(g.Center.X, g.Center.Y), g.Angle, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            body.Tag = c;
            body.IgnoreCCD = !c.SweptForEveryBody;
            c.Proxy = body;
            local = g.IsCircle ? ShapeGeometry.Circle(Vector2.Zero, g.Radius) : ShapeGeometry.Box(Vector2.Zero, g.Half, 0);
            c.LocalToBody = local;
            c.Geometry = g;
        }
        Shape shape = local.IsCircle
            ? new CircleShape(MathF.Max(local.Radius, 0.001f), 1f) { Position = new AVector2(local.Center.X, local.Center.Y) }
            : new PolygonShape(PolygonTools.CreateRectangle(MathF.Max(local.Half.X, 0.001f), MathF.Max(local.Half.Y, 0.001f),
                new AVector2(local.Center.X, local.Center.Y), local.Angle), 1f);
        var f = body.CreateFixture(shape);
        f.Tag = c;
        // What it will touch in play, listed without growing the list then: a coin meets the vehicle, the vehicle
        // meets coins and pickups.
        c.Touching.EnsureCapacity(c.IsTrigger ? 4 : rb != null ? 8 : 0);
        _ = ContactTargets.Of(c);
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        if (c.IsTrigger)
            f.CollidesWith = Category.None; // trigger overlaps are worked out here, not by the solver
        c.Fixture = f;
        MarkMoved(c);
    }

    private void DropFixture(Collider2D c)
    {
        if (c.Proxy != null)
        {
            _aether.Remove(c.Proxy);
            c.Proxy = null;
        }
        else if (c.Fixture?.Body is { } body)
        {
            body.Remove(c.Fixture);
            if (body.Tag is Rigidbody2D rb && !_massDirty.Contains(rb))
                _massDirty.Add(rb);
        }
        c.Fixture = null;
    }

    private static Rigidbody2D? FindBody(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            foreach (var comp in n.Components)
                if (comp is Rigidbody2D { Body: not null, IsDestroyed: false } rb)
                    return rb;
        return null;
    }

    private void BuildJoint(WheelJoint2D j)
    {
        DropJoint(j);
        if (!_joints.Contains(j))
            return;
        var a = j.Node.GetComponent<Rigidbody2D>()?.Body;
        if (a == null)
            return;
        Body b;
        Vector2 worldAnchor = Flat(j.Node.TransformPoint(new Vector3(j.Anchor, 0)));
        if (j.ConnectedBody is { Body: not null } connected)
        {
            b = connected.Body;
        }
        else if (j.ConnectedBody != null)
        {
            return; // the wheel's body is not simulated yet; rebuilt when it is
        }
        else
        {
            _ground ??= _aether.CreateBody(AVector2.Zero, 0, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            b = _ground;
        }
        float axisAngle = j.Suspension.Angle * (MathF.PI / 180f) + a.Rotation;
        var axis = new AVector2(MathF.Cos(axisAngle), MathF.Sin(axisAngle));
        var joint = new WheelJoint(a, b, new AVector2(worldAnchor.X, worldAnchor.Y), axis, useWorldCoordinates: true);
        if (!j.AutoConfigureConnectedAnchor && j.ConnectedBody != null)
        {
            var wp = Flat(j.ConnectedBody.Node.TransformPoint(new Vector3(j.ConnectedAnchor, 0)));
            joint.LocalAnchorB = b.GetLocalPoint(new AVector2(wp.X, wp.Y));
        }
        else if (j.ConnectedBody != null)
        {
            var lb = joint.LocalAnchorB;
            var conn = j.ConnectedBody.Node.InverseTransformPoint(new Vector3(worldAnchor, j.ConnectedBody.Node.Position.Z));
            j.ConnectedAnchor = new Vector2(conn.X, conn.Y);
            joint.LocalAnchorB = lb;
        }
        _aether.Add(joint);
        j.Joint = joint;
        j.JointBodyA = a;
        j.JointBodyB = b;
        j.Configure();
    }

    private void DropJoint(WheelJoint2D j)
    {
        if (j.Joint != null && _aether.JointList.Contains(j.Joint))
            _aether.Remove(j.Joint);
        j.Joint = null;
        j.JointBodyA = j.JointBodyB = null;
    }

    // ---------------------------------------------------------------- step

    public override void PhysicsStep()
    {
        float dt = World.Time.FixedDeltaTime;
        SyncTransforms();
        var gravity = _aether.Gravity;
        foreach (var rb in _bodies)
            if (rb.Body is { BodyType: nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic } b && rb.GravityScale != 1f)
                b.ApplyForce(gravity * (rb.GravityScale * b.Mass));
        foreach (var rb in _bodies)
            if (rb.Body is { } b)
                rb.PreStep = (new Vector2(b.LinearVelocity.X, b.LinearVelocity.Y), b.AngularVelocity, new Vector2(b.WorldCenter.X, b.WorldCenter.Y));
        _aether.Step(dt);
        // The package's own pass is switched off (it allocates); the same pass runs here.
        if (PackageContinuousCollision)
            ContinuousCollision.SolveWithPackage(_aether, dt);
        else
            ContinuousCollision.Solve(_aether, dt);
        _aether.ClearForces();
        StepCount++;

        // Parents first: a body's write moves the nodes under it, so a wheel under its chassis is written after it.
        SortByDepth(_bodies);
        foreach (var rb in _bodies)
        {
            var b = rb.Body;
            if (b == null || b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static || !b.Awake)
                continue;
            var node = rb.Node;
            var p = node.Position;
            var pos = new Vector2(b.Position.X, b.Position.Y);
            node.Position = new Vector3(pos, p.Z);
            node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, b.Rotation);
            rb.SyncedVersion = node.TransformVersion;
        }
        foreach (var c in _colliders)
        {
            if (c.Attached?.Body is not { } body || body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static || !body.Awake)
                continue;
            c.Geometry = c.LocalToBody.Placed(new Vector2(body.Position.X, body.Position.Y), body.Rotation);
            MarkMoved(c);
        }

        SyncTransforms();
        CollectSolidContacts();
        BuildEvents();
        Deliver();
    }

    // ---------------------------------------------------------------- trigger overlaps

    private void MarkMoved(Collider2D c)
    {
        if (c.MovedStamp == _stamp + 1)
            return;
        c.MovedStamp = _stamp + 1;
        _moved.Add(c);
    }

    private void UpdateOverlaps()
    {
        _stamp++;
        foreach (var c in _moved)
        {
            if (c.Id == 0 || c.Fixture == null)
                continue;
            int s = ++_queryStamp;
            foreach (var o in c.Touching)
                o.OldStamp = s;
            _found.Clear();
            _queryCollider = c;
            var aabb = new AABB(new AVector2(c.Geometry.Min.X, c.Geometry.Min.Y), new AVector2(c.Geometry.Max.X, c.Geometry.Max.Y));
            _aether.QueryAABB(_queryOverlap, ref aabb);
            _queryCollider = null;
            foreach (var o in _found)
                o.NewStamp = s;
            for (int i = c.Touching.Count - 1; i >= 0; i--)
                if (c.Touching[i].NewStamp != s)
                    RemovePair(c, c.Touching[i]);
            foreach (var o in _found)
                if (o.OldStamp != s)
                    AddPair(c, o);
        }
        _moved.Clear();
    }

    private int _queryStamp;

    private bool CollectOverlap(Fixture fixture)
    {
        var c = _queryCollider!;
        if (fixture.Tag is not Collider2D o || o == c || o.Id == 0 || o.NewStamp == _queryStamp)
            return true;
        if (!c.IsTrigger && !o.IsTrigger)
            return true;
        if (c.Attached != null && c.Attached == o.Attached)
            return true;
        if (ShapeGeometry.Overlap(c.Geometry, o.Geometry))
        {
            o.NewStamp = _queryStamp; // one entry per collider even when the tree reports it twice
            _found.Add(o);
        }
        return true;
    }

    private static long Key(Collider2D a, Collider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void AddPair(Collider2D a, Collider2D b)
    {
        a.Touching.Add(b);
        b.Touching.Add(a);
        long key = Key(a, b);
        _pairs[key] = a.Id < b.Id ? (a, b) : (b, a);
        int at = _pairOrder.BinarySearch(key);
        if (at < 0)
            _pairOrder.Insert(~at, key);
        if (!_exited.Remove(key)) // parted and touching again before anyone heard: it simply continues
            _entered.Add(key);
    }

    private void RemovePair(Collider2D a, Collider2D b)
    {
        a.Touching.Remove(b);
        b.Touching.Remove(a);
        long key = Key(a, b);
        if (!_pairs.Remove(key, out var pair))
            return;
        int at = _pairOrder.BinarySearch(key);
        if (at >= 0)
            _pairOrder.RemoveAt(at);
        if (!_entered.Remove(key)) // began and ended unheard: nothing to tell
            _exited[key] = pair;
    }

    // ---------------------------------------------------------------- solid contacts

    private void CollectSolidContacts()
    {
        (_prevSolid, _solid) = (_solid, _prevSolid);
        _solid.Clear();
        // The list is a ring: walking it by hand spares the enumerator its allocation every step.
        var head = _aether.ContactList;
        for (var contact = head.Next; contact != null && contact != head; contact = contact.Next)
        {
            if (!contact.IsTouching || !contact.Enabled)
                continue;
            if (contact.FixtureA?.Tag is not Collider2D a || contact.FixtureB?.Tag is not Collider2D b || a.IsTrigger || b.IsTrigger)
                continue;
            contact.GetWorldManifold(out _, out var points);
            var pt = new Vector2(points[0].X, points[0].Y);
            // A new contact reports how fast they met: the velocities before the step resolved the impact.
            bool begun = !_prevSolid.ContainsKey(Key(a, b));
            var rel = VelocityAt(b, pt, begun) - VelocityAt(a, pt, begun);
            var sc = a.Id < b.Id
                ? new SolidContact { A = a, B = b, Point = pt, RelativeVelocity = rel }
                : new SolidContact { A = b, B = a, Point = pt, RelativeVelocity = -rel };
            _solid[Key(a, b)] = sc;
        }
    }

    private static Vector2 VelocityAt(Collider2D c, Vector2 point, bool beforeStep)
    {
        if (c.Attached is not { Body: { } body } rb)
            return Vector2.Zero;
        var (v, w, centre) = beforeStep
            ? rb.PreStep
            : (new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y), body.AngularVelocity, new Vector2(body.WorldCenter.X, body.WorldCenter.Y));
        var r = point - centre;
        return v + new Vector2(-w * r.Y, w * r.X);
    }

    // ---------------------------------------------------------------- events

    private readonly List<long> _keys = [];

    private void BuildEvents()
    {
        _events.Clear();
        if (_exited.Count > 0)
        {
            _keys.Clear();
            _keys.AddRange(_exited.Keys);
            _keys.Sort();
            foreach (var k in _keys)
            {
                var (a, b) = _exited[k];
                _events.Add(new Event(Kind.TriggerExit, a, b, default, default));
            }
            _exited.Clear();
        }
        if (_entered.Count > 0)
        {
            _keys.Clear();
            _keys.AddRange(_entered);
            _keys.Sort();
            foreach (var k in _keys)
            {
                var (a, b) = _pairs[k];
                _events.Add(new Event(Kind.TriggerEnter, a, b, default, default));
            }
        }
        foreach (var k in _pairOrder)
        {
            if (_entered.Count > 0 && _entered.Contains(k))
                continue;
            var (a, b) = _pairs[k];
            if (HasTriggerStayTargets(a) || HasTriggerStayTargets(b))
                _events.Add(new Event(Kind.TriggerStay, a, b, default, default));
        }
        _entered.Clear();

        if (_solid.Count > 0 || _prevSolid.Count > 0)
        {
            _keys.Clear();
            _keys.AddRange(_prevSolid.Keys);
            _keys.Sort();
            foreach (var k in _keys)
                if (!_solid.ContainsKey(k))
                {
                    var s = _prevSolid[k];
                    _events.Add(new Event(Kind.CollisionExit, s.A, s.B, default, default));
                }
            _keys.Clear();
            _keys.AddRange(_solid.Keys);
            _keys.Sort();
            foreach (var k in _keys)
            {
                var s = _solid[k];
                _events.Add(new Event(_prevSolid.ContainsKey(k) ? Kind.CollisionStay : Kind.CollisionEnter, s.A, s.B, s.Point, s.RelativeVelocity));
            }
        }
    }

    private static bool HasTriggerStayTargets(Collider2D c) => ContactTargets.Of(c).Length > 0;

    private void Deliver()
    {
        if (_events.Count == 0)
            return;
        // Callbacks may change colliders (which only queues work) but never reach this list.
        (_delivering, _events) = (_events, _delivering);
        foreach (var e in _delivering)
        {
            DeliverTo(e, e.A, e.B, e.RelativeVelocity);
            DeliverTo(e, e.B, e.A, -e.RelativeVelocity);
        }
        _delivering.Clear();
    }

    private List<Event> _delivering = [];

    private static void DeliverTo(in Event e, Collider2D self, Collider2D other, Vector2 relativeVelocity)
    {
        var targets = ContactTargets.Of(self);
        if (targets.Length == 0)
            return;
        // Made for the first target that takes it: a node whose components only listen to triggers (the vehicle)
        // gets no object per contact.
        Collision2D? collision = null;
        foreach (var comp in targets)
        {
            var node = comp.Node;
            if (comp.IsDestroyed || node.IsDestroyed || !node.ActiveInHierarchy)
                continue;
            try
            {
                switch (e.Kind)
                {
                    case Kind.TriggerEnter when comp is ITriggerEnter2D h: h.OnTriggerEnter2D(other); break;
                    case Kind.TriggerStay when comp is ITriggerStay2D h: h.OnTriggerStay2D(other); break;
                    case Kind.TriggerExit when comp is ITriggerExit2D h: h.OnTriggerExit2D(other); break;
                    case Kind.CollisionEnter when comp is ICollisionEnter2D h: h.OnCollisionEnter2D(collision ??= Collision(e, self, other, relativeVelocity)); break;
                    case Kind.CollisionStay when comp is ICollisionStay2D h: h.OnCollisionStay2D(collision ??= Collision(e, self, other, relativeVelocity)); break;
                    case Kind.CollisionExit when comp is ICollisionExit2D h: h.OnCollisionExit2D(collision ??= Collision(e, self, other, relativeVelocity)); break;
                }
            }
            catch (Exception ex)
            {
                World.ReportFailure($"contact {e.Kind}", comp, ex);
            }
        }
    }

    private static Collision2D Collision(in Event e, Collider2D self, Collider2D other, Vector2 relativeVelocity) =>
        new() { OtherCollider = self, Collider = other, Point = e.Point, RelativeVelocity = relativeVelocity };

    // ---------------------------------------------------------------- queries

    /// <summary>Enabled colliders containing the world point, in the order they were enabled.</summary>
    public void OverlapPoint(Vector2 point, List<Collider2D> results)
    {
        SyncTransforms();
        _pointResults = results;
        _point = point;
        var aabb = new AABB(new AVector2(point.X - 0.001f, point.Y - 0.001f), new AVector2(point.X + 0.001f, point.Y + 0.001f));
        _aether.QueryAABB(_pointQuery ??= PointCallback, ref aabb);
        _pointResults = null;
    }

    private List<Collider2D>? _pointResults;
    private Vector2 _point;
    private QueryReportFixtureDelegate? _pointQuery;

    private bool PointCallback(Fixture f)
    {
        if (f.Tag is Collider2D c && c.Id != 0 && c.Geometry.Contains(_point) && !_pointResults!.Contains(c))
            _pointResults.Add(c);
        return true;
    }

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, RaycastFilter? filter)
    {
        SyncTransforms();
        if (direction.LengthSquared() < 1e-12f)
            return default;
        direction = Vector2.Normalize(direction);
        if (float.IsInfinity(distance) || distance > 1e5f)
            distance = 1e5f;
        if (distance <= 0)
            return default;
        var end = origin + direction * distance;
        // The callback is made once and reads the cast's state from fields: a probe every frame allocates nothing.
        _rayFilter = filter;
        _rayDistance = distance;
        _rayBest = default;
        _rayBestFraction = 2;
        _rayCallback ??= RayHit;
        _aether.RayCast(_rayCallback, new AVector2(origin.X, origin.Y), new AVector2(end.X, end.Y));
        var best = _rayBest;
        _rayFilter = null;
        _rayBest = default;
        return best;
    }

    private RayCastReportFixtureDelegate? _rayCallback;
    private RaycastFilter? _rayFilter;
    private float _rayDistance, _rayBestFraction;
    private RaycastHit2D _rayBest;

    private float RayHit(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        if (f.Tag is not Collider2D c || c.Id == 0)
            return -1;
        if (c.IsTrigger && !(_rayFilter?.HitTriggers ?? false))
            return -1;
        if (_rayFilter != null && _rayFilter.Ignores(c))
            return -1;
        if (fraction < _rayBestFraction)
        {
            _rayBestFraction = fraction;
            _rayBest = new RaycastHit2D(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction * _rayDistance, fraction);
        }
        return fraction;
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>A node's world position in the plane and its rotation about z (radians), read from its world matrix.</summary>
    internal static (Vector2 Position, float Angle) PoseOf(Node node)
    {
        var m = node.WorldMatrix;
        return (new Vector2(m.M41, m.M42), MathF.Atan2(m.M12, m.M11));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Stable insertion sort by hierarchy depth (few bodies, nearly always sorted already).</summary>
    private static void SortByDepth(List<Rigidbody2D> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int d = Depth(item.Node);
            int j = i - 1;
            while (j >= 0 && Depth(list[j].Node) > d)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static int Depth(Node n)
    {
        int d = 0;
        for (var p = n.Parent; p != null; p = p.Parent)
            d++;
        return d;
    }

    /// <param name="reach">How far from the origin the body is: a body-relative offset worked out there carries
    /// float rounding of a few steps of that size (about 0.5 mm 4 km out), which is not a change of shape; without
    /// this a vehicle far along a track rebuilt its colliders every frame.</param>
    private static bool SameShape(in ShapeGeometry a, in ShapeGeometry b, bool placement, float reach = 0)
    {
        const float eps = 1e-4f;
        if (a.IsCircle != b.IsCircle)
            return false;
        bool size = a.IsCircle ? MathF.Abs(a.Radius - b.Radius) < eps : Vector2.DistanceSquared(a.Half, b.Half) < eps * eps;
        if (!size || !placement)
            return size;
        float near = MathF.Max(eps, reach * 5e-7f);
        return Vector2.DistanceSquared(a.Center, b.Center) < near * near && MathF.Abs(AngleDiff(a.Angle, b.Angle)) < eps;
    }

    private static float Reach(AVector2 p) => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));

    private static float AngleDiff(float a, float b)
    {
        float d = (a - b) % (2 * MathF.PI);
        if (d > MathF.PI) d -= 2 * MathF.PI;
        if (d < -MathF.PI) d += 2 * MathF.PI;
        return d;
    }

    public override void SceneUnloading()
    {
        // Nodes going away disable their components, which unregisters them; nothing else to drop.
    }
}

/// <summary>The components of a collider's node (and its rigid body's node) that want contact events, cached until either node's components change.</summary>
internal struct ContactTargets
{
    private Component[]? _targets;
    private Node? _node, _bodyNode;
    private int _nodeVersion, _bodyVersion;

    public static Component[] Of(Collider2D c)
    {
        var node = c.Node;
        var rbNode = c.Attached?.Node;
        if (rbNode == node)
            rbNode = null;
        ref var t = ref c.Targets;
        if (t._targets != null && t._node == node && t._nodeVersion == node.ComponentsVersion
            && t._bodyNode == rbNode && (rbNode == null || t._bodyVersion == rbNode.ComponentsVersion))
            return t._targets;
        // Counted, then copied: no list in between (a collider's first contact in play makes at most its array).
        int n = Collect(node, null, 0);
        if (rbNode != null)
            n = Collect(rbNode, null, n);
        var targets = n == 0 ? [] : new Component[n];
        if (n > 0)
        {
            int at = Collect(node, targets, 0);
            if (rbNode != null)
                Collect(rbNode, targets, at);
        }
        t._targets = targets;
        t._node = node;
        t._nodeVersion = node.ComponentsVersion;
        t._bodyNode = rbNode;
        t._bodyVersion = rbNode?.ComponentsVersion ?? 0;
        return t._targets;
    }

    private static int Collect(Node n, Component[]? into, int at)
    {
        var components = n.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is var comp and (ITriggerEnter2D or ITriggerStay2D or ITriggerExit2D or ICollisionEnter2D or ICollisionStay2D or ICollisionExit2D))
            {
                if (into != null)
                    into[at] = comp;
                at++;
            }
        return at;
    }
}
