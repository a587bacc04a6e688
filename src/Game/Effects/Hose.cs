using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Effects;

/// <summary>
/// A flexible hose between two points (the pump's outlet and the back of the nozzle), drawn as a
/// sagging curve of links wherever the two are; it shows while both ends are shown. While
/// <see cref="FlowWhile"/> is shown, fuel drops run along it from the pump. It builds its links when
/// the scene starts and allocates nothing after. Put it on a root node: its links are placed in world units.
/// </summary>
public sealed class Hose : Component, ISpriteUser
{
    public Node? From;
    public Node? To;

    /// <summary>While this node is shown, fuel runs through the hose.</summary>
    public Node? FlowWhile;

    public Sprite? Edge;
    public Sprite? Core;
    public Sprite? Fuel;

    public int Links = 20;
    public int Drops = 5;

    /// <summary>How far the middle hangs below the straight line, as a share of the hose's length.</summary>
    public float Sag = 0.25f;

    /// <summary>The edges draw at this order, the rubber one above, the fuel two above.</summary>
    public int SortingOrder = 58;

    /// <summary>Drops' trips along the hose per second.</summary>
    public float FlowSpeed = 0.9f;

    private Node[] _edges = [];
    private Node[] _cores = [];
    private Node[] _drops = [];
    private float _flow;
    private bool _shown = true;

    /// <summary>Shown now (both ends are).</summary>
    public bool IsShown => _shown;

    protected override void OnFirstFrame()
    {
        _edges = Make("Edge", Links, Edge, SortingOrder);
        _cores = Make("Core", Links, Core, SortingOrder + 1);
        _drops = Make("Drop", Drops, Fuel, SortingOrder + 2);
        Refresh();
    }

    private Node[] Make(string name, int count, Sprite? sprite, int order)
    {
        var nodes = new Node[count];
        for (int i = 0; i < count; i++)
        {
            var n = World.CreateNode($"{name}{i}", Node);
            var r = n.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = order;
            nodes[i] = n;
        }
        return nodes;
    }

    protected override void OnAfterFrame() => Refresh();

    private void Refresh()
    {
        bool show = From is { ActiveInHierarchy: true } && To is { ActiveInHierarchy: true };
        if (show != _shown)
        {
            _shown = show;
            foreach (var n in _edges)
                n.SetActive(show);
            foreach (var n in _cores)
                n.SetActive(show);
        }
        bool flowing = show && FlowWhile is { ActiveInHierarchy: true };
        for (int i = 0; i < _drops.Length; i++)
            if (_drops[i].ActiveSelf != flowing)
                _drops[i].SetActive(flowing);
        if (!show)
            return;

        var a = From!.Position;
        var b = To!.Position;
        float length = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var control = (a + b) / 2 - new Vector3(0, Sag * length, 0);
        float linkLength = Edge?.Size.X ?? 0.4f;
        var previous = a;
        for (int i = 0; i < _edges.Length; i++)
        {
            var next = Curve(a, control, b, (i + 1f) / _edges.Length);
            var d = next - previous;
            float angle = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
            float stretch = (MathF.Sqrt(d.X * d.X + d.Y * d.Y) + 0.12f) / linkLength;
            Place(_edges[i], (previous + next) / 2, angle, stretch);
            Place(_cores[i], (previous + next) / 2, angle, stretch);
            previous = next;
        }
        if (!flowing)
            return;
        _flow = (_flow + FlowSpeed * Time.DeltaTime) % 1f;
        for (int i = 0; i < _drops.Length; i++)
        {
            float t = (_flow + i / (float)_drops.Length) % 1f;
            _drops[i].Position = Curve(a, control, b, t);
        }
    }

    private static void Place(Node link, Vector3 at, float angle, float stretch)
    {
        link.Position = at;
        link.LocalEulerAngles = new Vector3(0, 0, angle);
        link.LocalScale = new Vector3(stretch, 1, 1);
    }

    private static Vector3 Curve(Vector3 a, Vector3 c, Vector3 b, float t)
    {
        float u = 1 - t;
        return u * u * a + 2 * u * t * c + t * t * b;
    }

    public void CollectSprites(ICollection<Sprite> into)
    {
        if (Edge != null)
            into.Add(Edge);
        if (Core != null)
            into.Add(Core);
        if (Fuel != null)
            into.Add(Fuel);
    }

    public int SortingOrderHint => SortingOrder;
}
