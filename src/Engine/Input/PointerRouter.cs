using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;

namespace BoltBubbles.Engine.Input;

/// <summary>
/// The primary pointer and where its presses go. Each frame (after the physics steps, before the
/// every-frame hooks) a press goes to the topmost hit: widgets first (through the registered
/// <see cref="IWidgetHitTester"/>s), then enabled 2D colliders, nearest to the camera first, then
/// highest sorting order, then the one later in the hierarchy. A collider on a node inside the hit
/// widget's subtree counts as drawn over it and takes the hit. The pressed node gets a drag every
/// following frame while the pointer is held and the release wherever the pointer ends. A collider's
/// events go to its rigid body's node when it moves with one, else to its own node; a widget's go,
/// each kind separately, to the nearest node from the hit widget upwards that handles that kind.
/// A tap that goes down and up within one frame is delivered as a press and a release.
/// </summary>
public sealed class PointerRouter : EngineSystem
{
    private readonly List<IWidgetHitTester> _testers = [];
    private readonly List<Collider2D> _hits = [];
    private Node? _pressed, _dragTarget, _releaseTarget;
    private Camera? _camera;
    private long _cameraFrame = -1;

    /// <summary>The world's router (every world has one).</summary>
    public static PointerRouter For(World world) => world.GetSystem<PointerRouter>()!;

    // ---------------------------------------------------------------- pointer state

    public bool Held => World.Input.PointerHeld;

    public bool PressedThisFrame => World.Input.PointerPressedThisFrame;

    public bool ReleasedThisFrame => World.Input.PointerReleasedThisFrame;

    /// <summary>Reference screen units (1920 × 1080, origin top left, y down).</summary>
    public Vector2 ScreenPosition => World.Input.PointerScreen;

    /// <summary>The pointer on the z = 0 plane through the main camera (z is 0).</summary>
    public Vector3 WorldPosition => ScreenToWorld(World.Input.PointerScreen);

    /// <summary>What the current press hit (a widget node, or a collider's node or its body's node), until the release; null when none.</summary>
    public Node? PressedNode => _pressed;

    /// <summary>Where the current or last press went down (reference screen units): widgets measure drags from here.</summary>
    public Vector2 PressScreenPosition { get; private set; }

    /// <summary>Screen to world through the main camera; without a camera, a size-5 view centred on the origin.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var cam = MainCamera();
        if (cam != null)
            return cam.ScreenToWorld(screen);
        const float half = 5f;
        return new Vector3((screen.X / InputState.ScreenWidth - 0.5f) * 2 * half * (InputState.ScreenWidth / InputState.ScreenHeight),
            (0.5f - screen.Y / InputState.ScreenHeight) * 2 * half, 0);
    }

    /// <summary>
    /// The main camera, kept while it stays the tagged, enabled, active main camera (searching the
    /// world for it costs far more than a press); an untagged stand-in is looked up again each frame.
    /// </summary>
    public Camera? MainCamera()
    {
        var cam = _camera;
        if (cam is { IsDestroyed: false, Enabled: true, Node.ActiveInHierarchy: true }
            && (cam.Node.Tag == Camera.MainCameraTag || _cameraFrame == World.Time.FrameCount))
            return cam;
        _camera = Camera.Main(World);
        _cameraFrame = World.Time.FrameCount;
        return _camera;
    }

    // ---------------------------------------------------------------- widgets

    public void AddWidgetHitTester(IWidgetHitTester tester)
    {
        if (!_testers.Contains(tester))
            _testers.Add(tester);
    }

    public void RemoveWidgetHitTester(IWidgetHitTester tester) => _testers.Remove(tester);

    // ---------------------------------------------------------------- hit testing

    /// <summary>What a press at this screen point would hit: the widget or collider node (before handing to an ancestor), or null.</summary>
    public Node? HitTest(Vector2 screen, out Collider2D? collider)
    {
        var widget = HitWidget(screen);
        // A collider on a node inside the hit widget's subtree (a part lying in a scrolling tray) is
        // drawn over that widget, so it takes the hit; any other collider is under the widgets.
        collider = HitCollider(ScreenToWorld(screen), within: widget);
        return collider?.Node ?? widget;
    }

    private Node? HitWidget(Vector2 screen)
    {
        foreach (var t in _testers)
            if (Guarded(t, screen) is { } n)
                return n;
        var systems = World.Systems;
        for (int i = 0; i < systems.Count; i++)
            if (systems[i] is IWidgetHitTester t && !_testers.Contains(t) && Guarded(t, screen) is { } n)
                return n;
        return null;
    }

    private static Node? Guarded(IWidgetHitTester tester, Vector2 screen)
    {
        try
        {
            var n = tester.HitTest(screen);
            return n is { IsDestroyed: false, ActiveInHierarchy: true } ? n : null;
        }
        catch (Exception e)
        {
            World.ReportFailure("widget hit test", tester, e);
            return null;
        }
    }

    /// <summary>The topmost enabled collider at a world point (x, y), or null; only those on nodes below <paramref name="within"/> when given.</summary>
    public Collider2D? HitCollider(Vector3 point, Node? within = null)
    {
        var physics = World.GetSystem<Physics2DWorld>();
        if (physics == null || physics.ColliderCount == 0)
            return null;
        _hits.Clear();
        physics.OverlapPoint(new Vector2(point.X, point.Y), _hits);
        Collider2D? best = null;
        float bestDistance = 0;
        int bestOrder = 0;
        float camZ = MainCamera()?.Node.Position.Z ?? 0;
        foreach (var c in _hits)
        {
            if (!c.Node.ActiveInHierarchy || (within != null && !c.Node.IsChildOf(within)))
                continue;
            float distance = c.Node.Position.Z - camZ;
            int order = SortingOrderOf(c.Node);
            if (best == null || distance < bestDistance
                || (distance == bestDistance && (order > bestOrder || (order == bestOrder && HierarchyCompare(c.Node, best.Node) > 0))))
            {
                best = c;
                bestDistance = distance;
                bestOrder = order;
            }
        }
        _hits.Clear();
        return best;
    }

    /// <summary>The node's own drawn sorting order; failing that, the highest among what is drawn below it (a tool whose picture is a child).</summary>
    private static int SortingOrderOf(Node node) => OwnOrder(node) ?? ChildOrder(node) ?? 0;

    private static int? OwnOrder(Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case ISortingOrderSource s: return s.SortingOrder;
                case SpriteRenderer r: return r.SortingOrder;
                case TextRenderer t: return t.SortingOrder;
            }
        }
        return null;
    }

    private static int? ChildOrder(Node node)
    {
        int? best = null;
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.ActiveInHierarchy)
                continue;
            if ((OwnOrder(c) ?? ChildOrder(c)) is int o && (best == null || o > best))
                best = o;
        }
        return best;
    }

    /// <summary>Positive when <paramref name="a"/> comes after <paramref name="b"/> in a pre-order walk of the world (drawn later).</summary>
    internal static int HierarchyCompare(Node a, Node b)
    {
        if (a == b)
            return 0;
        int da = Depth(a), db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { if (x.Parent == y) return 1; x = x.Parent!; da--; }
        while (db > da) { if (y.Parent == x) return -1; y = y.Parent!; db--; }
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(Node n)
    {
        int d = 0;
        for (var p = n.Parent; p != null; p = p.Parent)
            d++;
        return d;
    }

    // ---------------------------------------------------------------- routing

    public override void Input()
    {
        var input = World.Input;
        if (input.PointerPressedThisFrame)
        {
            if (_pressed != null)
                Release(); // a release we never saw (focus lost mid-press)
            Press(input.PointerScreen);
            if (input.PointerReleasedThisFrame && !input.PointerHeld)
                Release();
        }
        else if (input.PointerReleasedThisFrame)
        {
            Release();
        }
        else if (input.PointerHeld && _dragTarget != null)
        {
            if (Alive(_dragTarget))
                Deliver<IDragHandler>(_dragTarget, static h => h.OnDrag());
        }
    }

    private void Press(Vector2 screen)
    {
        PressScreenPosition = screen;
        var hit = HitTest(screen, out var collider);
        if (hit == null)
            return;
        if (collider != null)
        {
            // Colliders: all three events go to the node itself (its body's node when it moves with one).
            _pressed = _dragTarget = _releaseTarget = collider.AttachedRigidbody?.Node ?? hit;
        }
        else
        {
            // Widgets: each event goes to the nearest node from the hit upwards that handles it, so a
            // button inside a scroll view takes the press and release while the scroll view takes the drags.
            _pressed = hit;
            _dragTarget = Owner<IDragHandler>(hit);
            _releaseTarget = Owner<IReleaseHandler>(hit);
        }
        var pressTarget = collider != null ? _pressed : Owner<IPressHandler>(hit);
        if (pressTarget != null)
            Deliver<IPressHandler>(pressTarget, static h => h.OnPress());
    }

    private void Release()
    {
        var node = _releaseTarget;
        _pressed = _dragTarget = _releaseTarget = null;
        if (node != null && Alive(node))
            Deliver<IReleaseHandler>(node, static h => h.OnRelease());
    }

    private static Node? Owner<T>(Node hit) where T : class
    {
        for (var n = hit; n != null; n = n.Parent)
            foreach (var c in n.Components)
                if (c is T && !c.IsDestroyed)
                    return n;
        return null;
    }

    private static bool Alive(Node n) => !n.IsDestroyed && n.ActiveInHierarchy;

    private readonly List<Component> _deliverBuffer = [];

    private void Deliver<T>(Node node, Action<T> call) where T : class
    {
        // Handlers may add or remove components: walk a copy (kept between frames, so a drag allocates nothing).
        var comps = _deliverBuffer;
        comps.Clear();
        comps.AddRange(node.Components);
        foreach (var c in comps)
        {
            if (c is T h && !c.IsDestroyed && Alive(node))
                Invoke(c, h, call);
        }
        comps.Clear();
    }

    private static void Invoke<T>(Component c, T h, Action<T> call)
    {
        try
        {
            call(h);
        }
        catch (Exception e)
        {
            World.ReportFailure($"pointer {typeof(T).Name}", c, e);
        }
    }

    public override void NodeDestroyed(Node node)
    {
        static bool Gone(Node? n, Node dead) => n != null && (n == dead || n.IsChildOf(dead));
        if (Gone(_pressed, node))
            _pressed = null;
        if (Gone(_dragTarget, node))
            _dragTarget = null;
        if (Gone(_releaseTarget, node))
            _releaseTarget = null;
    }

    public override void SceneUnloading()
    {
        _pressed = _dragTarget = _releaseTarget = null;
        _camera = null;
    }
}
