// Follows World.SolveTOI of Aether.Physics2D 2.2.0 (Copyright © Kastellanos Nikolaos 2015-2024, Copyright Ian Qvist
// © 2013, Copyright © 2009 Brandon Furtwangler, Nathan Furtwangler), under the Microsoft Public License: this file
// is under that licence too; see ContinuousCollision.LICENSE.txt beside it.

using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace BoltBubbles.Engine.Physics2D;

/// <summary>
/// The continuous collision pass of a physics step (time of impact of swept bodies, then a sub-step at the first
/// impact), run after the package's step with its own pass switched off. It is the package's pass
/// (Aether.Physics2D 2.2.0, <c>World.SolveTOI</c>) operation for operation, so bodies end every step exactly where
/// the package would put them; the difference is that the two distance proxies of each measured contact reuse
/// vertex arrays here, where the package makes two new ones per contact per step (every step a wheel rolls on
/// the track). The package's internals are reached through unsafe accessors; a package update must check this
/// file against its new pass (the engine test comparing both passes fails when they drift apart).
/// </summary>
internal static class ContinuousCollision
{
    /// <summary>The package's own limit on sub-steps of one contact in a step.</summary>
    private const int MaxSubSteps = 8;

    // One vertex array per vertex count and proxy; polygons have at most Settings.MaxPolygonVertices.
    [ThreadStatic] private static AVector2[][]? _verticesA, _verticesB;
    [ThreadStatic] private static TOIInput? _input;

    static ContinuousCollision()
    {
        // The package's pass is global; every world of this engine steps through Physics2DWorld, which runs
        // this pass (or, when a comparison asks for it, the package's) after each step.
        Settings.ContinuousPhysics = false;
    }

    /// <summary>Switches the package's own pass off (the static constructor does it once).</summary>
    public static void Install() => RuntimeHelpers.RunClassConstructor(typeof(ContinuousCollision).TypeHandle);

    /// <summary>The pass for a step of <paramref name="dt"/> seconds just taken by <paramref name="world"/>.</summary>
    public static void Solve(AWorld world, float dt)
    {
        if (dt <= 0f)
            return;
        SetLocked(world, true);
        try
        {
            SolveTimeOfImpact(world, dt);
        }
        finally
        {
            SetLocked(world, false);
        }
    }

    /// <summary>The package's own pass, for comparisons (it allocates two vertex arrays per measured contact).</summary>
    public static void SolveWithPackage(AWorld world, float dt)
    {
        if (dt <= 0f)
            return;
        SetLocked(world, true);
        try
        {
            var iterations = Iterations();
            PackagePass(world, dt, ref iterations);
        }
        finally
        {
            SetLocked(world, false);
        }
    }

    private static SolverIterations Iterations() => new()
    {
        PositionIterations = Settings.PositionIterations,
        VelocityIterations = Settings.VelocityIterations,
        TOIPositionIterations = Settings.TOIPositionIterations,
        TOIVelocityIterations = Settings.TOIVelocityIterations,
        AutoClearForces = true,
    };

    private static void SolveTimeOfImpact(AWorld world, float dt)
    {
        var island = world.Island;
        var contacts = world.ContactManager;
        var head = contacts.ContactList;
        var bodies = world.BodyList;
        island.Reset(64, 32, 0, contacts);
        // The package's step is always complete (it has no sub-stepping), so every pass starts afresh.
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            InIsland(b) = false;
            SweepOf(b).Alpha0 = 0f;
        }
        for (var c = head.Next; c != head; c = c.Next)
        {
            SetIslandFlag(c, false);
            SetToiFlag(c, false);
            ToiCount(c) = 0;
            Toi(c) = 1f;
        }
        var input = _input ??= new TOIInput();
        while (true)
        {
            Contact? minContact = null;
            float minAlpha = 1f;
            for (var c = head.Next; c != head; c = c.Next)
            {
                if (!c.Enabled || ToiCount(c) > MaxSubSteps)
                    continue;
                float alpha;
                if (GetToiFlag(c))
                {
                    alpha = Toi(c);
                }
                else
                {
                    var fA = c.FixtureA;
                    var fB = c.FixtureB;
                    if (fA.IsSensor || fB.IsSensor)
                        continue;
                    var bA = fA.Body;
                    var bB = fB.Body;
                    var typeA = bA.BodyType;
                    var typeB = bB.BodyType;
                    bool activeA = bA.Awake && typeA != BodyType.Static;
                    bool activeB = bB.Awake && typeB != BodyType.Static;
                    if (!activeA && !activeB)
                        continue;
                    bool collideA = (bA.IsBullet || typeA != BodyType.Dynamic) && !bA.IgnoreCCD;
                    bool collideB = (bB.IsBullet || typeB != BodyType.Dynamic) && !bB.IgnoreCCD;
                    if (!collideA && !collideB)
                        continue;
                    // Both sweeps to the same moment before measuring.
                    float alpha0 = SweepOf(bA).Alpha0;
                    if (SweepOf(bA).Alpha0 < SweepOf(bB).Alpha0)
                    {
                        alpha0 = SweepOf(bB).Alpha0;
                        SweepOf(bA).Advance(alpha0);
                    }
                    else if (SweepOf(bB).Alpha0 < SweepOf(bA).Alpha0)
                    {
                        alpha0 = SweepOf(bA).Alpha0;
                        SweepOf(bB).Advance(alpha0);
                    }
                    input.ProxyA = Proxy(fA.Shape, c.ChildIndexA, ref _verticesA);
                    input.ProxyB = Proxy(fB.Shape, c.ChildIndexB, ref _verticesB);
                    input.SweepA = SweepOf(bA);
                    input.SweepB = SweepOf(bB);
                    input.TMax = 1f;
                    TimeOfImpact.CalculateTimeOfImpact(out var output, ref input);
                    float beta = output.T;
                    alpha = Toi(c) = output.State != TOIOutputState.Touching ? 1f : Math.Min(alpha0 + (1f - alpha0) * beta, 1f);
                    SetToiFlag(c, true);
                }
                if (alpha < minAlpha)
                {
                    minContact = c;
                    minAlpha = alpha;
                }
            }
            // 1 - 10 epsilon, as the package writes it.
            if (minContact == null || 0.9999988f < minAlpha)
                break;

            var fixtureA = minContact.FixtureA;
            var fixtureB = minContact.FixtureB;
            var bodyA = fixtureA.Body;
            var bodyB = fixtureB.Body;
            var backupA = SweepOf(bodyA);
            var backupB = SweepOf(bodyB);
            Advance(bodyA, minAlpha);
            Advance(bodyB, minAlpha);
            Update(minContact, contacts);
            SetToiFlag(minContact, false);
            ToiCount(minContact)++;
            if (!minContact.Enabled || !minContact.IsTouching)
            {
                // Missed (the shapes only came close): restore the sweeps and look again.
                minContact.Enabled = false;
                SweepOf(bodyA) = backupA;
                SweepOf(bodyB) = backupB;
                SynchronizeTransform(bodyA);
                SynchronizeTransform(bodyB);
                continue;
            }
            bodyA.Awake = true;
            bodyB.Awake = true;
            island.Clear();
            island.Add(bodyA);
            island.Add(bodyB);
            island.Add(minContact);
            InIsland(bodyA) = true;
            InIsland(bodyB) = true;
            SetIslandFlag(minContact, true);
            GatherTouching(island, contacts, bodyA, minAlpha);
            GatherTouching(island, contacts, bodyB, minAlpha);
            float subDt = (1f - minAlpha) * dt;
            // The package marks the island index obsolete for callers, but its own pass uses it.
#pragma warning disable CS0612
            SolveIsland(island, subDt, 1f / subDt, Settings.TOIPositionIterations, Settings.TOIVelocityIterations, bodyA.IslandIndex, bodyB.IslandIndex);
#pragma warning restore CS0612
            for (int k = 0; k < island.BodyCount; k++)
            {
                var body = island.Bodies[k];
                InIsland(body) = false;
                if (body.BodyType != BodyType.Dynamic)
                    continue;
                SynchronizeFixtures(body);
                for (var edge = body.ContactList; edge != null; edge = edge.Next)
                {
                    SetToiFlag(edge.Contact, false);
                    SetIslandFlag(edge.Contact, false);
                }
            }
            FindNewContacts(contacts);
        }
    }

    /// <summary>The contacts of a dynamic body at the impact that touch something it must not pass (the package's inner loop).</summary>
    private static void GatherTouching(Island island, ContactManager contacts, Body body, float minAlpha)
    {
        if (body.BodyType != BodyType.Dynamic)
            return;
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (island.BodyCount == island.BodyCapacity || island.ContactCount == island.ContactCapacity)
                break;
            if (GetIslandFlag(contact))
                continue;
            var other = edge.Other;
            if ((other.BodyType == BodyType.Dynamic && !body.IsBullet && !other.IsBullet) || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor)
                continue;
            var backup = SweepOf(other);
            if (!InIsland(other))
                Advance(other, minAlpha);
            Update(contact, contacts);
            if (!contact.Enabled || !contact.IsTouching)
            {
                SweepOf(other) = backup;
                SynchronizeTransform(other);
                continue;
            }
            SetIslandFlag(contact, true);
            island.Add(contact);
            if (InIsland(other))
                continue;
            InIsland(other) = true;
            if (other.BodyType != BodyType.Static)
                other.Awake = true;
            island.Add(other);
        }
    }

    /// <summary>The package's distance proxy of a shape, its vertices in an array kept for this proxy and vertex count.</summary>
    private static DistanceProxy Proxy(Shape shape, int index, ref AVector2[][]? arrays)
    {
        arrays ??= new AVector2[Math.Max(Settings.MaxPolygonVertices, 2) + 1][];
        var proxy = default(DistanceProxy);
        AVector2[] v;
        switch (shape.ShapeType)
        {
            case ShapeType.Circle:
                var circle = (CircleShape)shape;
                v = Vertices(arrays, 1);
                v[0] = circle.Position;
                ProxyRadius(ref proxy) = circle.Radius;
                break;
            case ShapeType.Polygon:
                var polygon = (PolygonShape)shape;
                v = Vertices(arrays, polygon.Vertices.Count);
                for (int i = 0; i < v.Length; i++)
                    v[i] = polygon.Vertices[i];
                ProxyRadius(ref proxy) = polygon.Radius;
                break;
            case ShapeType.Chain:
                var chain = (ChainShape)shape;
                v = Vertices(arrays, 2);
                v[0] = chain.Vertices[index];
                v[1] = index + 1 < chain.Vertices.Count ? chain.Vertices[index + 1] : chain.Vertices[0];
                ProxyRadius(ref proxy) = chain.Radius;
                break;
            case ShapeType.Edge:
                var edge = (EdgeShape)shape;
                v = Vertices(arrays, 2);
                v[0] = edge.Vertex1;
                v[1] = edge.Vertex2;
                ProxyRadius(ref proxy) = edge.Radius;
                break;
            default:
                v = [];
                break;
        }
        ProxyVertices(ref proxy) = v;
        return proxy;
    }

    private static AVector2[] Vertices(AVector2[][] arrays, int count)
    {
        if (count >= arrays.Length)
            return new AVector2[count];
        return arrays[count] ??= new AVector2[count];
    }

    // ------------------------------------------------------------ the package's internals

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref Sweep SweepOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_island")]
    private static extern ref bool InIsland(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Advance")]
    private static extern void Advance(Body body, float alpha);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeTransform")]
    private static extern void SynchronizeTransform(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeFixtures")]
    private static extern void SynchronizeFixtures(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toiCount")]
    private static extern ref int ToiCount(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_toi")]
    private static extern ref float Toi(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_TOIFlag")]
    private static extern bool GetToiFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_TOIFlag")]
    private static extern void SetToiFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")]
    private static extern bool GetIslandFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    private static extern void SetIslandFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    private static extern void Update(Contact contact, ContactManager contactManager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    private static extern void FindNewContacts(ContactManager contactManager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IsLocked")]
    private static extern void SetLocked(AWorld world, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    private static extern ref AVector2[] ProxyVertices(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    private static extern ref float ProxyRadius(ref DistanceProxy proxy);

    // Island.SolveTOI and World.SolveTOI take the package's internal TimeStep struct, which an accessor cannot name:
    // two small methods emitted once make the struct and call them.
    private delegate void IslandSolve(Island island, float dt, float invDt, int positionIterations, int velocityIterations, int toiIndexA, int toiIndexB);

    private delegate void WorldPass(AWorld world, float dt, ref SolverIterations iterations);

    private static readonly IslandSolve SolveIsland = EmitIslandSolve();
    private static WorldPass? _packagePass;

    private static void PackagePass(AWorld world, float dt, ref SolverIterations iterations) => (_packagePass ??= EmitWorldPass())(world, dt, ref iterations);

    private static Type TimeStepType => typeof(AWorld).Assembly.GetType("nkast.Aether.Physics2D.Dynamics.TimeStep", throwOnError: true)!;

    private static FieldInfo StepField(string name) => TimeStepType.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new MissingFieldException(TimeStepType.FullName, name);

    private static IslandSolve EmitIslandSolve()
    {
        var step = TimeStepType;
        var solve = typeof(Island).GetMethod("SolveTOI", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new MissingMethodException(nameof(Island), "SolveTOI");
        var m = new DynamicMethod("IslandSolveTOI", null,
            [typeof(Island), typeof(float), typeof(float), typeof(int), typeof(int), typeof(int), typeof(int)], typeof(Island).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        var s = il.DeclareLocal(step);
        il.Emit(OpCodes.Ldloca, s);
        il.Emit(OpCodes.Initobj, step);
        // As the package's pass fills it: the sub-step's time, ratio 1, the TOI iterations, no warm start.
        StoreField(il, s, "dt", OpCodes.Ldarg_1);
        StoreField(il, s, "inv_dt", OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldloca, s);
        il.Emit(OpCodes.Ldc_R4, 1f);
        il.Emit(OpCodes.Stfld, StepField("dtRatio"));
        StoreField(il, s, "positionIterations", OpCodes.Ldarg_3);
        il.Emit(OpCodes.Ldloca, s);
        il.Emit(OpCodes.Ldarg_S, (byte)4);
        il.Emit(OpCodes.Stfld, StepField("velocityIterations"));
        il.Emit(OpCodes.Ldloca, s);
        il.Emit(OpCodes.Ldc_I4_0);
        il.Emit(OpCodes.Stfld, StepField("warmStarting"));
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloca, s);
        il.Emit(OpCodes.Ldarg_S, (byte)5);
        il.Emit(OpCodes.Ldarg_S, (byte)6);
        il.Emit(OpCodes.Call, solve);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<IslandSolve>();
    }

    private static void StoreField(ILGenerator il, LocalBuilder s, string field, OpCode load)
    {
        il.Emit(OpCodes.Ldloca, s);
        il.Emit(load);
        il.Emit(OpCodes.Stfld, StepField(field));
    }

    private static WorldPass EmitWorldPass()
    {
        var step = TimeStepType;
        var pass = typeof(AWorld).GetMethod("SolveTOI", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new MissingMethodException(nameof(AWorld), "SolveTOI");
        var m = new DynamicMethod("WorldSolveTOI", null, [typeof(AWorld), typeof(float), typeof(SolverIterations).MakeByRefType()], typeof(AWorld).Module, skipVisibility: true);
        var il = m.GetILGenerator();
        var s = il.DeclareLocal(step);
        il.Emit(OpCodes.Ldloca, s);
        il.Emit(OpCodes.Initobj, step);
        // Only dt is read by the pass; the rest as the package's step fills it.
        StoreField(il, s, "dt", OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldloca, s);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Call, pass);
        il.Emit(OpCodes.Ret);
        return m.CreateDelegate<WorldPass>();
    }
}
