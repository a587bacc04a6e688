/*
 * Checks which node receives a press, its drags and its release when colliders and screen widgets
 * overlap. A Rig holds a world, scripted input, a main camera and a widget hit tester, and its
 * handler components write to one shared list, so the order of calls can be compared as text.
 * Input is queued first and takes effect when the world steps; the router finds the hit and calls
 * the handlers during that step. Later tests replace the scripted input with a replay or move the
 * camera.
 */
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;

namespace BoltBubbles.Engine.Tests.Input;

public class PointerRoutingTests
{
    /// <summary>
    /// Takes all three pointer calls and records them under its node's name. Log must be set when
    /// the component is created, since the first call writes to it.
    /// </summary>
    private sealed class Hands : Component, IPressHandler, IDragHandler, IReleaseHandler
    {
        public List<string> Log = null!;
        public Action<Hands>? OnPressed;

        public void OnPress()
        {
            // Logged before the callback runs, so a press that destroys its node or throws still
            // leaves its entry.
            Log.Add(Name + ".press");
            OnPressed?.Invoke(this);
        }

        public void OnDrag() => Log.Add(Name + ".drag");

        public void OnRelease() => Log.Add(Name + ".release");
    }

    /// <summary>Screen rectangles standing in for widgets; the last added is on top.</summary>
    private sealed class FakeWidgets : IWidgetHitTester
    {
        public readonly List<(Vector2 Min, Vector2 Max, Node Node)> Rects = [];

        public Node? HitTest(Vector2 screen)
        {
            // Walks backwards so that the rectangle added last wins. Inactive nodes are skipped,
            // and the edges count as inside.
            for (int i = Rects.Count - 1; i >= 0; i--)
            {
                var (min, max, node) = Rects[i];
                if (node.ActiveInHierarchy && screen.X >= min.X && screen.X <= max.X && screen.Y >= min.Y && screen.Y <= max.Y)
                    return node;
            }
            return null;
        }
    }

    private sealed class Rig
    {
        public readonly World World = new();
        public readonly ScriptedInput Input = new();
        public readonly List<string> Log = [];
        public readonly FakeWidgets Widgets = new();
        public readonly Camera Camera;

        public Rig()
        {
            World.InputSource = Input;
            var cam = World.CreateNode("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            // The camera sits at z -10, so a smaller z in these tests is nearer to it.
            cam.Position = new Vector3(0, 0, -10);
            Camera = cam.AddComponent<Camera>();
            PointerRouter.For(World).AddWidgetHitTester(Widgets);
        }

        /// <summary>
        /// Makes a box 2 units wide and high, centred on the given point, so it reaches 1 unit each
        /// way. Pass handlers: false for a node that can be hit but has nothing to call.
        /// </summary>
        public Node Box(string name, Vector2 at, float z = 0, int order = 0, bool handlers = true, Node? parent = null)
        {
            var n = World.CreateNode(name, parent);
            n.Position = new Vector3(at, z);
            n.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
            n.AddComponent(new SpriteRenderer { SortingOrder = order });
            if (handlers)
                n.AddComponent(new Hands { Log = Log });
            return n;
        }

        /// <summary>
        /// Registers a square reaching 50 screen units each way from its centre. Unlike Box, the
        /// place is given in screen units, and the node gets no collider.
        /// </summary>
        public Node Widget(string name, Vector2 screenCentre, bool handlers = true, Node? parent = null)
        {
            var n = World.CreateNode(name, parent);
            if (handlers)
                n.AddComponent(new Hands { Log = Log });
            Widgets.Rects.Add((screenCentre - new Vector2(50), screenCentre + new Vector2(50), n));
            return n;
        }

        public Vector2 Screen(Vector2 world) => Camera.WorldToScreen(new Vector3(world, 0));

        /// <summary>
        /// Press and release fall in two successive frames. The release frame sends no drag, so a
        /// tap logs just a press and a release.
        /// </summary>
        public void Tap(Vector2 world)
        {
            Input.Press(Screen(world));
            World.Step();
            Input.Release(Screen(world));
            World.Step();
        }
    }

    public static TheoryData<string> Cases =>
    [
        "higher sorting order wins at the same depth",
        "nearer to the camera wins over a higher sorting order",
        "a node drawn by a child counts at the child's sorting order",
        "same depth and order: the later node in the hierarchy wins",
        "a widget wins over a collider under it",
        "a widget without handlers blocks colliders and hands the press to its parent",
        "a widget with no handler anywhere blocks and nobody is pressed",
        "a collider lying inside a widget (a part in a tray) is over it and takes the press",
        "a disabled component still gets the press",
        "a disabled collider is passed through",
        "a collider on an inactive node is passed through",
        "a collider moving with a rigid body presses the body's node",
        "a miss presses nothing",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void PressGoesToTheTopmostHit(string name)
    {
        var rig = new Rig();
        var p = Vector2.Zero;
        string[] expected;
        switch (name)
        {
            case "higher sorting order wins at the same depth":
                // The expected winner is added first, so being later in the hierarchy cannot be
                // what decides.
                rig.Box("high", p, order: 5);
                rig.Box("low", p, order: 1);
                expected = ["high.press", "high.release"];
                break;
            case "nearer to the camera wins over a higher sorting order":
                // At z -1 the near box is 9 from the camera and the far one 10, which outweighs
                // sorting orders 0 against 10.
                rig.Box("near", p, z: -1, order: 0);
                rig.Box("far", p, z: 0, order: 10);
                expected = ["near.press", "near.release"];
                break;
            case "a node drawn by a child counts at the child's sorting order":
            {
                // The tool has no renderer of its own. Its child's order of 9 must count for it,
                // or the body at 4 would win.
                var tool = rig.World.CreateNode("tool");
                tool.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
                tool.AddComponent(new Hands { Log = rig.Log });
                rig.World.CreateNode("picture", tool).AddComponent(new SpriteRenderer { SortingOrder = 9 });
                rig.Box("body", p, order: 4);
                expected = ["tool.press", "tool.release"];
                break;
            }
            case "same depth and order: the later node in the hierarchy wins":
            {
                var parent = rig.World.CreateNode("group");
                rig.Box("first", p, parent: parent);
                rig.Box("second", p, parent: parent);
                // Created last but moved to the front of the roots, this box shows that place in
                // the hierarchy counts and not the time of creation.
                rig.Box("root-before", p).SiblingIndex = 0;
                expected = ["second.press", "second.release"];
                break;
            }
            case "a widget wins over a collider under it":
                // Neither being nearer nor a high sorting order lifts a collider above a widget it
                // does not belong to.
                rig.Box("tool", p, z: -5, order: 100);
                rig.Widget("button", rig.Screen(p));
                expected = ["button.press", "button.release"];
                break;
            case "a widget without handlers blocks colliders and hands the press to its parent":
            {
                rig.Box("tool", p);
                var button = rig.World.CreateNode("button");
                button.AddComponent(new Hands { Log = rig.Log });
                // The label is what gets hit. It has no handler, so the press climbs to its
                // parent, while the tool beneath stays blocked.
                rig.Widget("label", rig.Screen(p), handlers: false, parent: button);
                expected = ["button.press", "button.release"];
                break;
            }
            case "a widget with no handler anywhere blocks and nobody is pressed":
                rig.Box("tool", p);
                rig.Widget("panel", rig.Screen(p), handlers: false);
                expected = [];
                break;
            case "a collider lying inside a widget (a part in a tray) is over it and takes the press":
            {
                // The tool is nearer and sorted higher than the part, yet loses: the part is a
                // descendant of the tray, here through a content node, and the tool is not.
                rig.Box("tool", p, z: -5, order: 100);
                var tray = rig.Widget("tray", rig.Screen(p));
                var content = rig.World.CreateNode("content", tray);
                rig.Box("part", p, parent: content);
                expected = ["part.press", "part.release"];
                break;
            }
            case "a disabled component still gets the press":
                rig.Box("tool", p).GetComponent<Hands>()!.Enabled = false;
                expected = ["tool.press", "tool.release"];
                break;
            case "a disabled collider is passed through":
                rig.Box("under", p, order: 1);
                rig.Box("over", p, order: 2).GetComponent<BoxCollider2D>()!.Enabled = false;
                expected = ["under.press", "under.release"];
                break;
            case "a collider on an inactive node is passed through":
                rig.Box("under", p, order: 1);
                rig.Box("over", p, order: 2).SetActive(false);
                expected = ["under.press", "under.release"];
                break;
            case "a collider moving with a rigid body presses the body's node":
            {
                var body = rig.World.CreateNode("truck");
                body.AddComponent(new Rigidbody2D { BodyType = RigidbodyType2D.Kinematic });
                body.AddComponent(new Hands { Log = rig.Log });
                // The door has handlers of its own, yet the press goes to the node that holds the
                // rigid body.
                rig.Box("door", p, parent: body);
                expected = ["truck.press", "truck.release"];
                break;
            }
            case "a miss presses nothing":
                // This box covers x 4 to 6 and y 2 to 4, well away from the tap at the origin.
                rig.Box("tool", new Vector2(5, 3));
                expected = [];
                break;
            // A case name without a setup fails here instead of passing with nothing tested.
            default:
                throw new ArgumentException(name);
        }
        rig.World.Step();
        rig.Tap(p);
        Assert.Equal(expected, rig.Log);
    }

    [Fact]
    public void DragEveryHeldFrameAndReleaseOffTheNodeGoesToThePressedNode()
    {
        var rig = new Rig();
        rig.Box("tool", Vector2.Zero);
        rig.Box("other", new Vector2(5, 0));
        var router = PointerRouter.For(rig.World);
        rig.World.Step();

        rig.Input.Press(rig.Screen(Vector2.Zero));
        rig.World.Step();
        // The frame of the press sends no drag; drags begin with the next held frame.
        Assert.Equal(["tool.press"], rig.Log);
        Assert.True(router.PressedThisFrame);
        Assert.Equal("tool", router.PressedNode?.Name);

        rig.World.Step(); // held without moving still drags
        rig.Input.Move(rig.Screen(new Vector2(5, 0)));
        rig.World.Step();
        Assert.Equal(5, router.WorldPosition.X, 3);
        rig.World.Step();
        // Three held frames give three drags. All go to the tool, though the pointer is over the
        // other box from the second one on.
        Assert.Equal(["tool.press", "tool.drag", "tool.drag", "tool.drag"], rig.Log);

        rig.Input.Release(rig.Screen(new Vector2(5, 0)));
        rig.World.Step();
        Assert.True(router.ReleasedThisFrame);
        // The pressed node is already cleared once the release frame has run.
        Assert.Null(router.PressedNode);
        // Extra frames after the release show that no late drag or second release follows.
        rig.World.Step(3);
        Assert.Equal(["tool.press", "tool.drag", "tool.drag", "tool.drag", "tool.release"], rig.Log);
    }

    /// <summary>
    /// Has no drag handler, so drags have to look further up the hierarchy for a taker.
    /// </summary>
    private sealed class Clicks : Component, IPressHandler, IReleaseHandler
    {
        public List<string> Log = null!;

        public void OnPress() => Log.Add(Name + ".press");

        public void OnRelease() => Log.Add(Name + ".release");
    }

    private sealed class Scrolls : Component, IDragHandler
    {
        public List<string> Log = null!;

        public void OnDrag() => Log.Add(Name + ".drag");
    }

    [Fact]
    public void AButtonInAScrollViewTakesPressAndReleaseWhileTheScrollViewTakesTheDrags()
    {
        var rig = new Rig();
        var scroll = rig.World.CreateNode("scroll");
        scroll.AddComponent(new Scrolls { Log = rig.Log });
        var button = rig.World.CreateNode("button", scroll);
        button.AddComponent(new Clicks { Log = rig.Log });
        var at = new Vector2(600, 500);
        // The hierarchy is scroll, button, label, and only the label can be hit. Each kind of call
        // climbs from there to the nearest node that handles it.
        rig.Widget("label", at, handlers: false, parent: button);
        rig.Input.Press(at);
        rig.World.Step(3);
        // PressedNode names the node that was hit, not the button that took the press.
        Assert.Equal("label", PointerRouter.For(rig.World).PressedNode?.Name);
        Assert.Equal(at, PointerRouter.For(rig.World).PressScreenPosition);
        // This lies 300 to the right of a square that reaches 50, so the button gets its release
        // even with the pointer outside.
        rig.Input.Release(at + new Vector2(300, 0));
        rig.World.Step();
        Assert.Equal(["button.press", "scroll.drag", "scroll.drag", "button.release"], rig.Log);
    }

    [Fact]
    public void AQuickTapWithinOneFrameIsAPressAndARelease()
    {
        var rig = new Rig();
        rig.Box("tool", Vector2.Zero);
        rig.World.Step();
        // Both are queued before a frame runs, so the pointer is already up again by then. The
        // press must still be delivered, followed by its release.
        rig.Input.Press(rig.Screen(Vector2.Zero));
        rig.Input.Release(rig.Screen(Vector2.Zero));
        rig.World.Step(2);
        Assert.Equal(["tool.press", "tool.release"], rig.Log);
    }

    [Fact]
    public void APressedNodeThatGoesAwayGetsNothingMoreAndAFailingHandlerHurtsNoOne()
    {
        var rig = new Rig();
        var gone = rig.Box("gone", new Vector2(-4, 0));
        // Destroying or hiding the node from within its own press must end the sequence there: no
        // drag, no release.
        gone.GetComponent<Hands>()!.OnPressed = h => Component.Destroy(h.Node);
        var hidden = rig.Box("hidden", new Vector2(0, 0));
        hidden.GetComponent<Hands>()!.OnPressed = h => h.Node.SetActive(false);
        var failing = rig.Box("failing", new Vector2(4, 0));
        // This is a second handler beside the one from Box, so the node logs every call twice. Its
        // exception must not stop the frame or the later calls.
        failing.AddComponent(new Hands { Log = rig.Log, OnPressed = _ => throw new InvalidOperationException("boom") });
        rig.World.Step();

        foreach (var x in new[] { -4f, 0f, 4f })
        {
            rig.Input.Press(rig.Screen(new Vector2(x, 0)));
            // Three frames are one press and two drags. With two handlers that makes two presses,
            // four drags and then two releases for the failing node.
            rig.World.Step(3);
            rig.Input.Release(rig.Screen(new Vector2(x, 0)));
            rig.World.Step();
        }
        Assert.True(gone.IsDestroyed);
        Assert.Equal(["gone.press", "hidden.press",
            "failing.press", "failing.press", "failing.drag", "failing.drag", "failing.drag", "failing.drag",
            "failing.release", "failing.release"], rig.Log);
    }

    /// <summary>A part that follows the finger and notes which shadow it touched, as the workshop's parts do.</summary>
    private sealed class FollowsFinger : Component, IDragHandler, ITriggerEnter2D
    {
        public string Touched = "";

        public void OnDrag()
        {
            var p = PointerRouter.For(World).WorldPosition;
            // Keeps the part's own z, so dragging moves it across the scene but not in depth.
            Node.Position = new Vector3(p.X, p.Y, Node.Position.Z);
        }

        public void OnTriggerEnter2D(Collider2D other) => Touched = other.Name;
    }

    [Fact]
    public void ARecordedDragCarriesAPartOntoItsShadow()
    {
        var rig = new Rig();
        var part = rig.Box("wheel", new Vector2(-6, -2), z: 1, handlers: false);
        // Both boxes are triggers, so their overlap is reported through OnTriggerEnter2D.
        part.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var follow = (FollowsFinger)part.AddComponent(new FollowsFinger());
        follow.Enabled = false; // a disabled part still follows the finger
        rig.Box("shadow", new Vector2(4, 2), handlers: false).GetComponent<BoxCollider2D>()!.IsTrigger = true;
        var from = rig.Screen(new Vector2(-6, -2));
        var to = rig.Screen(new Vector2(4, 2));
        // The drag goes through Format and back through Parse, so the test also covers coordinates
        // surviving as text.
        var lines = new List<string> { ReplayInput.Format(new(2, "press", from.X, from.Y, "")) };
        for (int f = 1; f <= 10; f++)
        {
            // Each move covers a tenth of the way, 1 unit right and 0.4 up. At f = 9 the part is
            // at (3, 1.6), where its box already overlaps the shadow's; at f = 10 it reaches (4,
            // 2).
            var p = Vector2.Lerp(from, to, f / 10f);
            lines.Add(ReplayInput.Format(new(2 + f, "move", p.X, p.Y, "")));
        }
        lines.Add(ReplayInput.Format(new(14, "release", to.X, to.Y, "")));
        rig.World.InputSource = ReplayInput.Parse(lines);
        // Twenty frames run past the release in frame 14, so the part must also stay where it was
        // dropped.
        rig.World.Step(20);
        Assert.Equal(4, part.Position.X, 3);
        Assert.Equal(2, part.Position.Y, 3);
        Assert.Equal(1, part.Position.Z);
        Assert.Equal("shadow", follow.Touched);
    }

    [Fact]
    public void WorldPositionFollowsTheMainCamera()
    {
        var rig = new Rig();
        rig.Camera.Node.Position = new Vector3(3, 1, -10);
        // The screen is 1920 by 1080 reference units, so this is its centre and maps to the
        // camera's own position.
        rig.Input.Move(new Vector2(960, 540));
        rig.World.Step();
        var w = PointerRouter.For(rig.World).WorldPosition;
        Assert.Equal(3, w.X, 4);
        Assert.Equal(1, w.Y, 4);
        rig.Input.Move(new Vector2(1920, 0));
        rig.World.Step();
        w = PointerRouter.For(rig.World).WorldPosition;
        // The top right corner lies half a view from the camera: 5 up and 5 × 16 / 9, about 8.89,
        // to the right. That gives (11.89, 6), with screen y running down and world y up.
        Assert.Equal(3 + 5 * 16f / 9f, w.X, 3);
        Assert.Equal(6, w.Y, 3);

        // Another camera takes over when the first goes off.
        var second = rig.World.CreateNode("Level Camera");
        second.Tag = Camera.MainCameraTag;
        second.Position = new Vector3(-20, 0, -10);
        second.AddComponent<Camera>().OrthographicSize = 10;
        // Both cameras carry the main camera tag, so switching the first off leaves the second to
        // be used from the next step.
        rig.Camera.Node.SetActive(false);
        rig.Input.Move(new Vector2(960, 0));
        rig.World.Step();
        w = PointerRouter.For(rig.World).WorldPosition;
        Assert.Equal(-20, w.X, 3);
        // The top centre of the screen is one orthographic size above the camera, here 0 + 10, and
        // x stays at -20.
        Assert.Equal(10, w.Y, 3);
    }
}
