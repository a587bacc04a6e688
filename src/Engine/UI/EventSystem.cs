using System.Globalization;
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.UI;

/// <summary>
/// The world's user-interface service: it knows the canvases, lays them out before input and after the
/// frame's updates, finds the widget under the pointer for the pointer router (widgets take touches
/// before colliders) and remembers the control last pressed (<see cref="CurrentSelected"/>).
/// </summary>
public sealed class EventSystem : EngineSystem, IWidgetHitTester
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _order = [];
    private long _laidOutFrame = -1;

    public static EventSystem For(World world) => world.GetSystem<EventSystem>()!;

    /// <summary>The control last pressed (its name is an index for several game operations), or null.</summary>
    public Node? CurrentSelected { get; private set; }

    /// <summary>The text field taking the keyboard, or null.</summary>
    public InputField? Focused { get; internal set; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void SetSelected(Node? node) => CurrentSelected = node;

    /// <summary>The selected node's name read as a decimal integer (buttons named "0", "1"...); -1 with a warning when there is none or it is not a number.</summary>
    public int SelectedIndex()
    {
        var node = CurrentSelected;
        if (node == null)
        {
            Log.Warn("ui: no control is selected; index -1");
            return -1;
        }
        if (int.TryParse(node.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
            return index;
        Log.Warn($"ui: selected control '{node.Path}' is not named by a number; index -1");
        return -1;
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
        _laidOutFrame = -1;
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    // ------------------------------------------------------------------ frame

    public override void Input() => LayoutIfStale();

    public override void AfterFrame() => LayoutAll();

    public override void NodeDestroyed(Node node)
    {
        if (CurrentSelected != null && (CurrentSelected == node || CurrentSelected.IsDestroyed))
            CurrentSelected = null;
        if (Focused is { IsDestroyed: true })
            Focused = null;
    }

    /// <summary>Lays out every canvas now (rectangles follow anchors and parents).</summary>
    public void LayoutAll()
    {
        // Layout runs no game code, so the list cannot change while it is walked.
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i] is { IsDestroyed: false, IsRoot: true } c)
                c.Layout();
        _laidOutFrame = World.Time.FrameCount;
    }

    private void LayoutIfStale()
    {
        if (_laidOutFrame != World.Time.FrameCount)
            LayoutAll();
    }

    // ------------------------------------------------------------------ hits

    /// <summary>The topmost widget under a reference screen point that takes touches (or the control it belongs to), or null.</summary>
    public Node? HitTest(Vector2 screen)
    {
        LayoutIfStale();
        _order.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.IsRoot)
                _order.Add(c);
        if (_order.Count == 0)
            return null;
        if (_order.Count > 1)
            _order.Sort(CompareTopFirst);
        foreach (var c in _order)
        {
            var hit = c.Raycast(screen);
            if (hit != null)
                return hit;
        }
        return null;
    }

    /// <summary>Camera-space canvases over world-space ones; then higher sorting order, nearer, later in the hierarchy.</summary>
    private int CompareTopFirst(Canvas a, Canvas b)
    {
        if (a.RenderMode != b.RenderMode)
            return a.RenderMode == RenderMode.CameraSpace ? -1 : 1;
        if (a.SortingOrder != b.SortingOrder)
            return b.SortingOrder.CompareTo(a.SortingOrder);
        if (a.RenderMode == RenderMode.WorldSpace)
        {
            float za = a.Node.Position.Z, zb = b.Node.Position.Z;
            if (za != zb)
                return za.CompareTo(zb);
        }
        return -CompareHierarchy(a.Node, b.Node);
    }

    /// <summary>Drawing order of two nodes: negative when <paramref name="a"/> comes first.</summary>
    private int CompareHierarchy(Node a, Node b)
    {
        var pa = PathOf(a);
        var pb = PathOf(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i])
                return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    private List<int> PathOf(Node node)
    {
        var path = new List<int>();
        for (var n = node; n != null; n = n.Parent)
            path.Add(n.Parent == null ? World.RootIndexOf(n) : n.SiblingIndex);
        path.Reverse();
        return path;
    }
}
