/*
 * Checks the extension methods that the game calls on nodes, lists and arrays: shuffles, ranges,
 * hit tests, tweened moves and scales, canvas groups, images, particles and animators. Tests
 * involving time build a world through NewWorld, start a helper and step the world by hand, so the
 * state halfway and at the end can be worked out exactly. Where a helper calls back by operation
 * name, Stage records the calls in order. Two tests also capture the log, because a missing camera
 * or component is reported there and not thrown.
 */
using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;

namespace BoltBubbles.Game.Tests.Effects;

public class ExtensionMethodsTests
{
    /// <summary>
    /// The helpers receive these methods as strings such as "Next" and "Fill", so renaming one
    /// means changing the strings in the tests as well.
    /// </summary>
    private sealed class Stage : Component
    {
        public readonly List<string> Calls = [];

        public void Next(int n) => Calls.Add($"Next {n}");

        public void Fill(float v) => Calls.Add($"Fill {v:F2}");

        public void Filled() => Calls.Add("Filled");
    }

    private static World NewWorld()
    {
        var world = new World(seed: 11);
        // Raised to one second so that a test can advance a tween by half a second or a full
        // second in a single frame.
        world.Time.MaxDeltaTime = 1;
        return world;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void GenerateRandArrayOfFiveWithZeroGivesEachIndexOnce()
    {
        var random = new Random(5);
        // The random source is static, so the old one is put back in the finally block. The lambda
        // hands out the same seeded instance on each call, which lets the sequence continue
        // instead of restarting.
        var previous = ExtensionMethods.RandomSource;
        ExtensionMethods.RandomSource = () => random;
        try
        {
            Permutes();
        }
        finally
        {
            ExtensionMethods.RandomSource = previous;
        }
    }

    private static void Permutes()
    {
        // A count of 0 stands for the whole list. Sorting before comparing proves that each index
        // occurs once without tying the test to a particular order.
        var list = new int[5];
        list.GenerateRandArray(0);
        Assert.Equal([0, 1, 2, 3, 4], list.Order());

        // With a count of 3 only the first three entries are replaced, by 0 to 2 in some order;
        // the remaining nines must survive.
        var part = new List<int> { 9, 9, 9, 9, 9, 9 };
        part.GenerateRandArray(3);
        Assert.Equal([0, 1, 2], part.Take(3).Order());
        Assert.Equal([9, 9, 9], part.Skip(3));

        var names = new List<string> { "a", "b", "c", "d" };
        Assert.Same(names, names.ShuffleArray());
        Assert.Equal(["a", "b", "c", "d"], names.Order());
    }

    /// <summary>
    /// The fraction is (v - a) / (b - a): 15 in 10 to 20 gives 5 / 10 = 0.5, and the reversed range
    /// 10 to 0 gives -10 / -10 = 1. A range of zero width must give 0, not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0.5f)]
    [InlineData(15f, 10f, 20f, 0.5f)]
    [InlineData(0f, 10f, 0f, 1f)]
    [InlineData(3f, 2f, 2f, 0f)]
    public void SetRangeGivesTheFraction(float v, float a, float b, float expected) =>
        Assert.Equal(expected, new Node().SetRange(v, a, b), 5);

    [Fact]
    public void SetRangeMapsOntoTheSecondRange()
    {
        // 5 lies halfway through 0 to 10, so the result is 100 + 0.5 * 100 = 150. The zero-width
        // range below has fraction 0 and therefore lands on the start of the second range.
        Assert.Equal(150f, new Node().SetRange(5, 0, 10, 100, 200), 4);
        Assert.Equal(100f, new Node().SetRange(5, 5, 5, 100, 200), 4);
    }

    /// <summary>
    /// The 2 and 1 passed to CheckHit are half extents, and touching the edge is not a hit: an
    /// offset of exactly 2 in x or 1 in y fails, while -1.99 passes on the negative side.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, true)]
    [InlineData(2f, 0f, false)]
    [InlineData(-1.99f, 0.5f, true)]
    [InlineData(0f, 1f, false)]
    public void CheckHitIsStrictlyInsideTheBox(float dx, float dy, bool hit)
    {
        var a = new Node { LocalPosition = new Vector3(3, 4, 0) };
        // The depth differs by 7 and must have no influence on the result.
        var b = new Node { LocalPosition = new Vector3(3 + dx, 4 + dy, -7) };
        Assert.Equal(hit, a.CheckHit(b, 2, 1));
    }

    [Fact]
    public void FlagsNamesAndChildren()
    {
        var flags = new bool[4];
        flags.CheckLevels("0110");
        Assert.Equal([false, true, true, false], flags);
        flags.BoolControl(true);
        Assert.All(flags, Assert.True);

        // A name made up of digits passes; a digit at the end of a word is not enough.
        Assert.True(new Node("12").NameCheck());
        Assert.False(new Node("Wheel1").NameCheck());

        var group = new Node("group");
        for (int i = 0; i < 3; i++)
            new Node("c" + i).SetParent(group);
        // Here the array is the receiver and its existing slots are filled in child order; in the
        // list form below, the group is the receiver and the list grows.
        var slots = new Node[3];
        slots.getObjectsFromGroup(group);
        Assert.Equal(["c0", "c1", "c2"], slots.Select(n => n.Name));
        var grown = new List<Node>();
        group.getObjectsFromGroup(grown);
        Assert.Equal(3, grown.Count);
        Assert.Equal(3, group.Length());
        // The distance ignores depth: with z included it would be about 40.4, not 6.
        Assert.Equal(6f, new Node("x").getDistance(new Node { LocalPosition = new Vector3(6, 0, 40) }));
    }

    [Fact]
    public void MoveHelpersStartAtTheStartNodeAndCallBackWithTheirParameter()
    {
        var world = NewWorld();
        var stage = world.CreateNode("stage").AddComponent<Stage>();
        var from = world.CreateNode("from");
        from.LocalPosition = new Vector3(-4, 0, 0);
        var to = world.CreateNode("to");
        to.LocalPosition = new Vector3(4, 2, 0);
        var hand = world.CreateNode("hand");
        // Hidden on purpose, since this form of moveTo has to show the node as well as place it.
        hand.SetActive(false);

        hand.moveTo(from, to, 1, stage.Node, "Next", 7);
        Assert.True(hand.ActiveSelf);
        Near(new Vector3(-4, 0, 0), hand.Position);
        world.Step(0.5);
        // Half of the one-second move gives the midpoint of (-4, 0) and (4, 2), so the default
        // motion is linear.
        Near(new Vector3(0, 1, 0), hand.Position);
        world.Step(0.5);
        Near(new Vector3(4, 2, 0), hand.Position);
        Assert.Equal(["Next 7"], stage.Calls);

        // Home: from the given node back to where it stands now.
        hand.moveFromEffect(from, Ease.Linear, 1);
        // The node jumps to the start at once, but its target is the place where it stood before
        // the call, so that position has to be read before the jump.
        Near(new Vector3(-4, 0, 0), hand.Position);
        world.Step(1.0);
        Near(new Vector3(4, 2, 0), hand.Position);

        // The position form leaves a hidden node hidden.
        hand.SetActive(false);
        hand.moveTo(from, new Vector3(0, 5, 0), 1);
        Assert.False(hand.ActiveSelf);
        Near(new Vector3(-4, 0, 0), hand.Position);
    }

    [Fact]
    public void HintHandLoopsAndHideHandStopsIt()
    {
        var world = NewWorld();
        var from = world.CreateNode("from");
        var to = world.CreateNode("to");
        to.LocalPosition = new Vector3(2, 0, 0);
        var hand = world.CreateNode("hand");
        hand.arrowhandAnim(from, to, 1);
        // Four quarter-second frames complete one loop, which puts the hand back at the start. The
        // next quarter then covers a quarter of the two units, 0.5.
        world.Step(4, 0.25);
        Near(Vector3.Zero, hand.Position);
        world.Step(0.25);
        Near(new Vector3(0.5f, 0, 0), hand.Position);
        hand.HideHand();
        Assert.False(hand.ActiveSelf);
        // A looping tween does not end by itself, so hiding the hand must remove it too.
        Assert.Equal(0, hand.TweenCount());
    }

    [Fact]
    public void PopUpAndDreamShowGrowFromTheirStartScale()
    {
        var world = NewWorld();
        var panel = world.CreateNode("panel");
        panel.SetActive(false);
        panel.popUp(0, 1, 0.5f);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(Vector3.Zero, panel.LocalScale);
        world.Step(0.5);
        Near(Vector3.One, panel.LocalScale);

        var star = world.CreateNode("star");
        // The uneven scale shows which axis is used: DreamShow grows to the x value on all three
        // axes, ending at (2, 2, 2).
        star.LocalScale = new Vector3(2, 3, 1);
        star.DreamShow();
        Assert.Equal(Vector3.Zero, star.LocalScale);
        world.Step(0.5);
        Assert.True(star.LocalScale.X > 2, "easeOutBack overshoots half way");
        world.Step(0.5);
        Near(new Vector3(2, 2, 2), star.LocalScale);
        star.DreamHide();
        world.Step(1.0);
        Near(Vector3.Zero, star.LocalScale);
        // DreamHide only shrinks the node; it stays active at scale zero.
        Assert.True(star.ActiveSelf);
    }

    [Fact]
    public void ValueUpdateFeedsTheUpdateOperationThenTheCompletion()
    {
        var world = NewWorld();
        var stage = world.CreateNode("stage").AddComponent<Stage>();
        var bar = world.CreateNode("bar");
        bar.ValueUpdate(0, 1, 0.5f, stage.Node, "Fill", "Filled");
        world.Step(2, 0.25);
        // The update on the last frame delivers the end value before the completion is called, so
        // a bar is full by the time "Filled" arrives.
        Assert.Equal(["Fill 0.50", "Fill 1.00", "Filled"], stage.Calls);
    }

    [Fact]
    public void RotateToZKeepsTheStartRotationAndTurnsToTheAngle()
    {
        var world = NewWorld();
        var start = world.CreateNode("start");
        start.LocalEulerAngles = new Vector3(0, 0, 30);
        var lever = world.CreateNode("lever");
        lever.RotateToZ(start, 90, 1);
        // The lever takes over the start node's 30 degrees immediately, before any frame has run.
        Assert.Equal(30f, lever.WorldEulerAngles.Z, 3);
        world.Step(1.0);
        // The x and y targets are the start quaternion's components (0 for a turn about z).
        Assert.Equal(90f, lever.WorldEulerAngles.Z, 3);
    }

    [Fact]
    public void PointerPositionUsesTheMainCamera()
    {
        var world = NewWorld();
        var camNode = world.CreateNode("Main Camera");
        camNode.LocalPosition = new Vector3(1, 0, -10);
        camNode.AddComponent<Camera>();
        var dot = world.CreateNode("dot");
        world.Input.MovePointer(new Vector2(960, 540));
        dot.getMousePosition();
        // The pointer sits on the camera's axis, so x and y equal the camera's own. The depth is
        // 100 units in front of it: -10 + 100 = 90.
        Near(new Vector3(1, 0, 90), dot.Position);

        using var log = Log.Capture();
        // With its node inactive the camera no longer counts as the main one, and the helper must
        // log that instead of throwing.
        camNode.SetActive(false);
        dot.getMousePosition();
        Assert.Contains(log.Messages, m => m.Contains("Main Camera"));
    }

    [Fact]
    public void CanvasGroupHelpersAddTheGroupAndSetItsFlags()
    {
        var world = NewWorld();
        var card = world.CreateNode("card");
        var parentGroup = world.CreateNode("row");
        var inRow = world.CreateNode("a", parentGroup);
        var inRow2 = world.CreateNode("b", parentGroup);

        card.VisibleObj(false);
        var g = card.GetComponent<CanvasGroup>()!;
        Assert.Equal((0f, false, false, false), (g.Alpha, g.Interactable, g.BlocksRaycasts, g.IgnoreParentGroups));
        card.VisibleObj(true);
        Assert.Equal((1f, true, true, true), (g.Alpha, g.Interactable, g.BlocksRaycasts, g.IgnoreParentGroups));
        Assert.True(card.ActiveSelf);

        var row = new List<Node> { inRow, inRow2 };
        row.VisibleObj(true);
        // The list form leaves this flag off, whereas the single-node form above turns it on, so
        // pieces in a row still follow their parent's group.
        Assert.False(inRow.GetComponent<CanvasGroup>()!.IgnoreParentGroups);
        row.setAlpha(0.25f);
        // The list's alpha is the sum over its nodes, 0.25 + 0.25 = 0.5, not the average.
        Assert.Equal(0.5f, row.getAlpha(), 5);
        row.EnableDrag(false);
        Assert.False(inRow2.GetComponent<CanvasGroup>()!.BlocksRaycasts);

        // The dragged piece lands on its slot and the slot takes touches again.
        var piece = world.CreateNode("piece");
        var slot = world.CreateNode("slot");
        slot.LocalPosition = new Vector3(3, 1, 0);
        // Switched off first, so that the flag checked at the end must have been restored by
        // SetPositionAndVisible.
        slot.EnableDrag(false);
        piece.SetPositionAndVisible(slot, false);
        Assert.Equal(new Vector3(3, 1, 0), piece.Position);
        Assert.False(piece.ActiveSelf);
        Assert.True(slot.GetComponent<CanvasGroup>()!.Interactable);
    }

    [Fact]
    public void ImageHelpersSetSpriteSizeFillColourAndFadeInRealTime()
    {
        var world = NewWorld();
        var node = world.CreateNode("icon");
        var image = node.AddComponent<Image>();
        var sprite = new Sprite("truck", 200, 100);

        // The sprite's 2:1 shape is kept at the smaller size, the node itself is returned so calls
        // can be chained, and the final false hides it. ChangSprite below goes back to the
        // sprite's full 200 by 100.
        Assert.Same(node, node.SetSprite(sprite, 50, false));
        Assert.Same(sprite, node.GetSprite());
        Assert.Equal(new Vector2(100, 50), image.Rect.Size);
        Assert.False(node.ActiveSelf);
        node.ChangSprite(sprite);
        Assert.Equal(new Vector2(200, 100), image.Rect.Size);

        node.SetFill(0.3f);
        Assert.Equal(0.3f, node.GetFill(), 5);
        node.SetColor(new Color(1, 0, 0, 1));
        Assert.Equal(new Color(1, 0, 0, 1), node.GetColor());

        // The cross-fade runs on real time: it finishes while the game is paused.
        world.Time.TimeScale = 0;
        node.FadeTo(0f, 1f, 0.5f);
        Assert.True(node.ActiveSelf);
        Assert.Equal(0f, image.Color.A);
        world.Step(0.25);
        Assert.Equal(0.5f, image.Color.A, 4);
        world.Step(0.25);
        // The fade may change only alpha: the red set earlier must still be there at the end.
        Assert.Equal(new Color(1, 0, 0, 1), image.Color);

        // On a node without an Image the setter logs its own name and the node's, and the getter
        // returns null; neither throws.
        using var log = Log.Capture();
        var bare = world.CreateNode("bare");
        bare.SetFill(1);
        Assert.Null(bare.GetSprite());
        Assert.Contains(log.Messages, m => m.Contains("SetFill on 'bare'") && m.Contains("Image"));
    }

    [Fact]
    public void AdSpaceHidesAtItsDefaultSpot()
    {
        var world = NewWorld();
        var ad = world.CreateNode("ad");
        var rect = ad.AddComponent<RectTransform>();
        ad.HAdHideAndSetDefaultPos();
        Assert.Equal(new Vector2(-370, -180), rect.AnchoredPosition);
        Assert.False(ad.ActiveSelf);
    }

    [Fact]
    public void RewardParticlesPlayWhereTheNodeIs()
    {
        var world = NewWorld();
        var fx = world.CreateNode("Reward Particle");
        var particles = fx.AddComponent<ParticleSystem>();
        particles.Bursts = [new Vector2(0, 10)];
        var coin = world.CreateNode("coin");
        coin.LocalPosition = new Vector3(2, -1, 0);
        // The coin is given no reference to the effect, so the helper has to find it in the world
        // and move it to the coin.
        coin.PlayRewardParticle();
        Assert.Equal(new Vector3(2, -1, 0), fx.Position);
        Assert.True(particles.IsPlaying);
    }

    [Fact]
    public void PlayShowsTheNodeAndStartsTheAnimatorState()
    {
        var world = NewWorld();
        var dino = world.CreateNode("dino");
        var animator = dino.AddComponent<Animator>();
        var controller = new AnimatorController("dino");
        controller.States.Add(new AnimatorState("Idle", null));
        controller.States.Add(new AnimatorState("Wave", null));
        controller.DefaultState = "Idle";
        animator.Controller = controller;
        var row = new List<Node> { dino };
        // The animator is switched off and the node hidden beforehand, so Play must undo both.
        // "Idle" is the default state, so seeing "Wave" proves that the requested state was
        // started.
        row.EnableAnimation(false);
        dino.SetActive(false);

        dino.Play("Wave", true);
        Assert.True(dino.ActiveSelf);
        Assert.True(animator.Enabled);
        Assert.Equal("Wave", animator.CurrentState);
        dino.EnableAnimation(false);
        Assert.False(animator.Enabled);
    }
}
