using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tests.Drawing;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Engine.Tests.UI;

/// <summary>Records the operations controls call, with their arguments.</summary>
public sealed class UiRecorder : Component
{
    public readonly List<string> Calls = [];

    public void Hit() => Calls.Add("Hit");

    public void HitWith(int n) => Calls.Add($"HitWith({n})");

    public void Volume(float v) => Calls.Add(FormattableString.Invariant($"Volume({v:0.##})"));

    public void Switched(bool on) => Calls.Add($"Switched({on})");

    public void Named(string s) => Calls.Add($"Named({s})");

    public void Selected() => Calls.Add("Selected(" + (EventSystem.For(World).CurrentSelected?.Name ?? "none") + ")");

    public void Lock() => EventSystem.For(World).CurrentSelected!.GetComponent<Button>()!.Interactable = false;
}

public static class NodeExtensions
{
    /// <summary>Adds a configured component and hands it back typed.</summary>
    public static T Add<T>(this Node node, T component) where T : Component => (T)node.AddComponent(component);
}

/// <summary>A world with a camera, a camera-space canvas and a scripted pointer; widgets are placed in canvas units (origin at the screen centre, y up).</summary>
public sealed class UiRig
{
    public readonly World World = GlHarness.NewWorld(out _);
    public readonly ScriptedInput Input = new();
    public readonly Node CanvasNode;
    public readonly Canvas Canvas;
    public readonly UiRecorder UiRecorder;

    public UiRig()
    {
        World.InputSource = Input;
        CanvasNode = World.CreateNode("Canvas");
        CanvasNode.AddComponent<RectTransform>();
        Canvas = CanvasNode.AddComponent<Canvas>();
        UiRecorder = World.CreateNode("Game").AddComponent<UiRecorder>();
    }

    public EventSystem Events => EventSystem.For(World);

    /// <summary>A node with a rectangle centred at <paramref name="at"/> (canvas units) under <paramref name="parent"/> (the canvas by default).</summary>
    public Node Rect(string name, Vector2 at, Vector2 size, Node? parent = null)
    {
        var n = World.CreateNode(name, parent ?? CanvasNode);
        var rt = n.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return n;
    }

    public Image Image(string name, Vector2 at, Vector2 size, Node? parent = null) =>
        Rect(name, at, size, parent).AddComponent<Image>();

    public Button Button(string name, Vector2 at, Vector2 size, Node? parent = null)
    {
        var n = Rect(name, at, size, parent);
        n.AddComponent<Image>();
        return n.AddComponent<Button>();
    }

    public OperationBinding Bind(string operation, object? argument = null) => new(UiRecorder.Node, nameof(UiRecorder), operation, argument);

    public List<string> Calls => UiRecorder.Calls;

    /// <summary>Reference screen point of a canvas point.</summary>
    public static Vector2 Screen(Vector2 canvas) => new(960 + canvas.X, 540 - canvas.Y);

    public void Press(Vector2 canvas)
    {
        Input.Press(Screen(canvas));
        World.Step();
    }

    public void Move(Vector2 canvas)
    {
        Input.Move(Screen(canvas));
        World.Step();
    }

    public void Release(Vector2 canvas)
    {
        Input.Release(Screen(canvas));
        World.Step();
    }

    public void Tap(Vector2 canvas)
    {
        Press(canvas);
        Release(canvas);
    }

    /// <summary>Press, move in <paramref name="steps"/> frames to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++)
            Move(Vector2.Lerp(from, to, i / (float)steps));
        if (release)
            Release(to);
    }

    public Node? HitAt(Vector2 canvas)
    {
        World.Step();
        return Events.HitTest(Screen(canvas));
    }

    /// <summary>What the renderer collects this frame (no graphics device needed).</summary>
    public List<DrawItem> Draw()
    {
        World.Step();
        var renderer = new Renderer();
        renderer.Collect(World, Camera.Main(World));
        return renderer.LastFrame.Items.ToArray().ToList();
    }
}
