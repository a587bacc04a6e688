/*
 * Checks node transforms, template copying, the finders and delayed destruction, with a new World
 * in each test that needs one. Computed rotations and positions are compared within a tolerance
 * because they pass through float arithmetic. Copies are checked by identity: a reference to a
 * node inside the template must lead into the copy, while one to an outside node stays as it is.
 * The finder tests switch nodes off step by step to show which hit comes next.
 */
using System.Numerics;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Tests.Nodes;

public class TransformAndTemplateTests
{
    private sealed class Link : Component
    {
        public Node? Other;
        public List<Node> Items = [];
        public int Value;
        /// <summary>
        /// Instantiate carries this delegate over to the copy, which is how the copy's hooks reach
        /// the test's log.
        /// </summary>
        public Action<string> Report = null!;

        protected internal override void OnCreated() => Report("created " + Node.Name);
        protected internal override void OnEnabled() => Report("enabled " + Node.Name);
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(0, 0, 270)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 180, 15)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var n = new Node { LocalEulerAngles = new Vector3(x, y, z) };
        var back = n.LocalEulerAngles;
        // Different angle triples can describe the same rotation, so the comparison is made on
        // quaternions.
        var q1 = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var q2 = EulerAngles.ToQuaternion(back);
        // q and -q are the same rotation, hence Abs. A dot product of 0.9999 allows about 1.6
        // degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{back}");
    }

    [Fact]
    public void ZRotationTurnsCounterClockwiseAndChildrenFollowTheirParent()
    {
        var world = new World();
        var parent = world.CreateNode("p");
        parent.LocalPosition = new Vector3(2, 1, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = world.CreateNode("c", parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        // The child's (1, 0, 0) is scaled to (2, 0, 0), turned to (0, 2, 0) and moved by (2, 1,
        // 0), which gives (2, 3, 0).
        AssertNear(new Vector3(2, 3, 0), child.Position);
        Assert.Equal(90f, child.WorldEulerAngles.Z, 3);

        // Reparenting keeps the world pose, so the local values must change: the child takes over
        // the parent's scale here and gets its old local position back when reattached.
        child.SetParent(null);
        AssertNear(new Vector3(2, 3, 0), child.Position);
        AssertNear(new Vector3(2, 2, 1), child.LocalScale);
        child.SetParent(parent);
        AssertNear(new Vector3(1, 0, 0), child.LocalPosition);
        // The setter has to convert through the parent: world zero is local (-0.5, 1, 0) here.
        child.Position = new Vector3(0, 0, 0);
        AssertNear(Vector3.Zero, child.Position);
    }

    [Fact]
    public void InstantiatedCopiesRemapInnerReferencesAndRunHooksInOrder()
    {
        var world = new World();
        var log = new List<string>();
        var outside = world.CreateNode("outside");
        // Built with new rather than CreateNode, so it belongs to no world and its own hooks do
        // not run.
        var template = new Node("Bubble");
        var inner = new Node("inner");
        inner.SetParent(template);
        var link = template.AddComponent<Link>();
        link.Other = inner;
        // One node from inside the template and one from outside, so remapping is checked per
        // element.
        link.Items = [inner, outside];
        link.Value = 5;
        link.Report = log.Add;
        inner.AddComponent(new Link { Other = outside, Report = log.Add });

        var copy = world.Instantiate(template, new Vector3(3, 4, 0), Quaternion.Identity);
        Assert.Equal("Bubble(Clone)", copy.Name);
        Assert.Equal(new Vector3(3, 4, 0), copy.Position);
        var cl = copy.GetComponent<Link>()!;
        Assert.Same(copy.Find("inner"), cl.Other);
        Assert.Same(copy.Find("inner"), cl.Items[0]);
        Assert.Same(outside, cl.Items[1]);
        Assert.NotSame(link.Items, cl.Items); // lists are settings: each copy owns its own
        Assert.Equal(5, cl.Value);
        // Creation covers the whole copied tree, parent first, before anything is enabled. The
        // template's own name is absent.
        Assert.Equal(["created Bubble(Clone)", "created inner", "enabled Bubble(Clone)", "enabled inner"], log);
        Assert.Null(template.World); // the template stays detached
    }

    [Fact]
    public void FindSeesOnlyActiveNodesButChildPathsSeeAll()
    {
        var world = new World();
        var root = world.CreateNode("Root");
        var panel = world.CreateNode("Panel", root);
        world.CreateNode("Button", panel).Tag = "Player";
        panel.SetActive(false);
        // Button itself was not switched off; its inactive parent is enough to hide it from the
        // world's finders.
        Assert.Null(world.Find("Button"));
        Assert.Null(world.FindWithTag("Player"));
        Assert.NotNull(root.Find("Panel/Button"));
        Assert.NotNull(world.FindIncludingInactive("Button"));
        panel.SetActive(true);
        Assert.NotNull(world.Find("Root/Panel/Button"));
        Assert.NotNull(world.FindWithTag("Player"));
        // SiblingIndex counts from zero, and Panel is Root's first child.
        Assert.Equal(1, world.Find("Panel")!.SiblingIndex + 1);
    }

    private sealed class Marker : Component
    {
    }

    [Fact]
    public void FindersWalkEveryRootInTreeOrderAndPassOverInactiveNodes()
    {
        // The finders walk the tree by hand; the first hit in pre-order, roots in order, is the one returned.
        var world = new World();
        // The tree is First > (Hidden > Deep, Sibling > Leaf > Late), then Second as another root.
        // Deep, Late and Second carry both the marker and the tag, so they are the possible hits,
        // in that order.
        var first = world.CreateNode("First");
        var hidden = world.CreateNode("Hidden", first);
        var deep = world.CreateNode("Deep", hidden);
        deep.AddComponent<Marker>();
        deep.Tag = "T";
        var sibling = world.CreateNode("Sibling", first);
        var late = world.CreateNode("Late", world.CreateNode("Leaf", sibling));
        late.AddComponent<Marker>();
        late.Tag = "T";
        var second = world.CreateNode("Second");
        second.AddComponent<Marker>();
        second.Tag = "T";

        Assert.Same(deep, world.FindComponent<Marker>()!.Node);
        Assert.Same(deep, world.FindWithTag("T"));
        hidden.SetActive(false);
        // Late lies deeper than Second but still wins, because the first root is searched to its
        // end before the next one.
        Assert.Same(late, world.FindComponent<Marker>()!.Node);
        Assert.Same(late, world.FindWithTag("T"));
        Assert.Same(deep, world.FindComponent<Marker>(includeInactive: true)!.Node);
        sibling.SetActive(false);
        Assert.Same(second, world.FindComponent<Marker>()!.Node);
        Assert.Same(second, world.FindWithTag("T"));
        second.SetActive(false);
        Assert.Null(world.FindComponent<Marker>());
        Assert.Null(world.FindWithTag("T"));
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        var world = new World();
        var n = world.CreateNode("n");
        world.Destroy(n, 0.5f);
        // At 1/60 s a frame, 29 frames make 0.483 s and 31 make 0.517 s; keeping off frame 30
        // avoids depending on float rounding at exactly 0.5 s.
        world.Step(29);
        Assert.False(n.IsDestroyed);
        world.Step(2);
        Assert.True(n.IsDestroyed);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
