/*
 * Checks keyframed clips and state-graph animators from their YAML text through to node positions,
 * sprites and drawn pixels. AnimationFixture writes the YAML into a temporary folder. Its library
 * turns those files into clips and controllers, which ClipAnimation and Animator components play
 * on nodes of a World. Files must be written before the library is asked for them, and a component
 * shows its result as the world is stepped, where 60 frames make one second. Expected values are
 * therefore worked out from frame counts: Step(30) is half a second of a clip.
 */
using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tests.Drawing;

namespace BoltBubbles.Engine.Tests.Animation;

/// <summary>Clip and animator files written into a temporary content folder.</summary>
internal sealed class AnimationFixture : IDisposable
{
    /// <summary>
    /// One sprite catalogue shared by the fixtures, so sprite names such as shapes/square resolve
    /// without being loaded again for each test.
    /// </summary>
    public static readonly SvgSpriteCatalogue Art = new(GlHarness.FixtureSprites());

    /// <summary>
    /// The random folder name keeps tests that run at the same time out of each other's files. The
    /// library is created while both subfolders are still empty, so it can only find what Clip and
    /// Graph write later.
    /// </summary>
    public AnimationFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "bb-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "clips"));
        Directory.CreateDirectory(Path.Combine(Folder, "animators"));
        Library = new AnimationLibrary(Folder) { Sprites = Art.Get };
    }

    public string Folder { get; }

    public AnimationLibrary Library { get; }

    /// <summary>
    /// Writes the file at once and returns the fixture, so calls can be chained in front of the
    /// first GetClip. A second call with the same name overwrites the first file.
    /// </summary>
    public AnimationFixture Clip(string name, string yaml)
    {
        File.WriteAllText(Path.Combine(Folder, "clips", name + ".yaml"), yaml);
        return this;
    }

    public AnimationFixture Graph(string name, string yaml)
    {
        File.WriteAllText(Path.Combine(Folder, "animators", name + ".yaml"), yaml);
        return this;
    }

    public void Dispose()
    {
        // An IOException, such as a file still being open, leaves the folder behind instead of
        // failing a test whose assertions have passed. Exceptions of other kinds still surface.
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}

public class ClipFileTests
{
    public static TheoryData<string, string, int, string> BadClips => new()
    {
        // case, file, line of the fault, part of the message
        { "unknown property", "curves:\n  - property: wobble\n    keys: [[0, 1]]\n", 2, "curve property 'wobble'" },
        { "keys out of order", "curves:\n  - property: alpha\n    keys:\n      - [1, 0]\n      - [0.5, 1]\n", 5, "keys go in time order" },
        { "missing sprite", "curves:\n  - property: sprite\n    keys:\n      - [0, shapes/square]\n      - [1, shapes/nothing]\n", 5, "sprite not found: shapes/nothing" },
        { "bad wrap", "wrap: sometimes\ncurves: []\n", 1, "wrap 'sometimes'" },
        { "mixed widths", "curves:\n  - property: position\n    keys:\n      - [0, [0, 0]]\n      - [1, [1, 2, 3]]\n", 5, "the curve's first key had 2" },
        { "not YAML", "curves: [\n", 2, "not readable YAML" },
        { "bad event", "events:\n  - [soon, Zoom]\n", 2, "event time: expected a number" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_bad_clip_line_is_named_and_the_rest_still_loads(string @case, string yaml, int line, string message)
    {
        // The path only labels the faults, because the text is handed to ReadClip directly and no
        // such file has to exist.
        var reader = new AnimationFileReader("animation/clips/x.yaml", AnimationFixture.Art.Get, _ => null);
        using var log = Log.Capture();
        // The length line goes after the faulty part, so reading a Length of 3 proves that the
        // reader carried on past the fault. Text that is not YAML gets no such line, since nothing
        // after the break could be read.
        var clip = reader.ReadClip(yaml + (@case == "not YAML" ? "" : "length: 3\n"), "x");
        Assert.Contains(reader.Faults, f => f.StartsWith($"animation/clips/x.yaml:{line}: ", StringComparison.Ordinal) && f.Contains(message));
        if (@case != "not YAML")
            Assert.Equal(3, clip!.Length);
    }

    /// <summary>
    /// Runs over the real content folder, so a mistake in a shipped clip or animator fails here.
    /// The lines after CheckAll pin down names and frame counts, which would otherwise change
    /// without any fault being reported.
    /// </summary>
    [Fact]
    public void Shipped_clips_and_animators_read_without_a_fault()
    {
        var library = new AnimationLibrary(Path.Combine(ContentPaths.Root, "animation")) { Sprites = SvgSpriteCatalogue.Shared.Get };
        Assert.Empty(library.CheckAll());
        var drive = library.GetController("vehicle-drive")!;
        Assert.Equal("Idle", drive.DefaultState);
        Assert.NotNull(drive.State("DriveOff")!.Clip);
        // The frames of a state are reached as the sprites of its clip's first curve.
        Assert.Equal(4, library.GetController("fuel-pipe")!.State("PipFlow")!.Clip!.Curves[0].Sprites.Length);
    }

    [Fact]
    public void Missing_clip_names_its_file_and_gives_nothing()
    {
        using var fx = new AnimationFixture();
        using var log = Log.Capture();
        Assert.Null(fx.Library.GetClip("Road9Anim"));
        Assert.True(log.Contains("clip not found: Road9Anim (animation/clips/Road9Anim.yaml)"));
        Assert.False(fx.Library.ClipAssets.Exists("../secrets"));
    }
}

public class ClipAnimationTests
{
    /// <summary>
    /// Automatic play is switched off before the first step, so nothing moves until a test calls
    /// Play. The node starts at (1, 1, 5), away from zero, so that a clip's absolute values, its
    /// relative offsets and an untouched z can be told apart.
    /// </summary>
    private static (World, Node, ClipAnimation) Setup(AnimationFixture fx, params string[] clips)
    {
        var world = new World(seed: 1);
        var node = world.CreateNode("truck");
        node.LocalPosition = new Vector3(1, 1, 5);
        var anim = node.AddComponent<ClipAnimation>();
        anim.PlayAutomatically = false;
        anim.Clips = clips.Select(c => fx.Library.GetClip(c)!).ToList();
        anim.Clip = anim.Clips[0];
        world.Step();
        return (world, node, anim);
    }

    [Fact]
    public void A_clip_moves_the_node_through_its_keyframes_and_stops_at_the_end()
    {
        // Short key values fill only some axes: two numbers for position leave z alone, one number
        // for rotation turns about z, and one number for scale sets x and y while z stays 1.
        using var fx = new AnimationFixture().Clip("move", """
            curves:
              - property: position
                keys: [[0, [0, 0]], [1, [4, 2]], [2, [4, -2]]]
              - property: rotation
                keys: [[0, 0], [2, 90]]
              - property: scale
                keys: [[0, 1], [2, 3]]
            """);
        var (world, node, anim) = Setup(fx, "move");
        anim.Play();
        Assert.Equal(new Vector3(0, 0, 5), node.LocalPosition); // shown at once; [x, y] keeps z
        // Half a second in, halfway between the first two position keys: (0, 0) to (4, 2) gives
        // (2, 1).
        world.Step(30);
        AssertNear(new Vector3(2, 1, 5), node.LocalPosition);
        world.Step(30);
        AssertNear(new Vector3(4, 2, 5), node.LocalPosition);
        // One second is half of the two-second rotation curve, so 90 degrees has reached 45,
        // although the position curve is already at its second key.
        AssertNear(new Vector3(0, 0, 45), node.LocalEulerAngles);
        Assert.True(anim.IsPlaying);
        // Brings the total to 130 frames, about 2.17 s and past the 2 s end. The last key is held,
        // not extrapolated.
        world.Step(70);
        AssertNear(new Vector3(4, -2, 5), node.LocalPosition);
        AssertNear(new Vector3(3, 3, 1), node.LocalScale);
        Assert.False(anim.IsPlaying);

        anim.Stop();
        node.LocalPosition = Vector3.Zero;
        world.Step(30);
        Assert.Equal(Vector3.Zero, node.LocalPosition); // stopped: the node is free again
    }

    /// <summary>
    /// After 1.75 s a looping clip is 0.75 into its second pass, so x is 7.5. The pingpong clip has
    /// gone up for 1 s and back for 0.75 s, so x is 10 - 7.5 = 2.5.
    /// </summary>
    [Fact]
    public void Loop_and_pingpong_wrap_and_events_fire_once_per_pass()
    {
        using var fx = new AnimationFixture()
            .Clip("loop", "wrap: loop\ncurves:\n  - property: position.x\n    keys: [[0, 0], [1, 10]]\nevents:\n  - [0, Hit, 1]\n  - [0.5, Hit, 2]\n")
            .Clip("pong", "wrap: pingpong\ncurves:\n  - property: position.x\n    keys: [[0, 0], [1, 10]]\n");
        var (world, node, anim) = Setup(fx, "loop", "pong");
        // Clip events call a method by name on the node's components, so the counter must sit on
        // the node that plays. The third event value arrives as the argument of Hit.
        var hits = node.AddComponent<HitCounter>();
        anim.Play();
        world.Step(60 + 45); // 1.75 s
        AssertNear(7.5f, node.LocalPosition.X);
        // Events at 0 and 0.5 s fall due at 0, 0.5, 1 and 1.5 s of playing time.
        Assert.Equal([1, 2, 1, 2], hits.Args);

        Assert.True(anim.Play("pong"));
        world.Step(60 + 45);
        AssertNear(2.5f, node.LocalPosition.X);
        Assert.Equal("pong", anim.Clip!.Name);

        using var log = Log.Capture();
        // An unknown name is refused with false and a log line, and the clip that was playing
        // carries on.
        Assert.False(anim.Play("Road4Anim"));
        Assert.True(log.Contains("no clip \"Road4Anim\""));
        Assert.True(anim.IsPlaying);
    }

    /// <summary>
    /// Relative keys are added to where the node stood when the clip began, so one clip can serve
    /// both nodes. Half a second of hop adds 1 to y: 1 becomes 2 on one node and -5 becomes -4 on
    /// the other.
    /// </summary>
    [Fact]
    public void Relative_clips_serve_nodes_placed_anywhere_and_a_disabled_animation_freezes()
    {
        using var fx = new AnimationFixture().Clip("hop", "wrap: loop\ncurves:\n  - property: position\n    relative: true\n    keys: [[0, [0, 0]], [1, [0, 2]]]\n");
        var (world, node, anim) = Setup(fx, "hop");
        var other = world.CreateNode("other");
        other.LocalPosition = new Vector3(-5, -5, 0);
        var otherAnim = other.AddComponent<ClipAnimation>();
        otherAnim.Clip = fx.Library.GetClip("hop");
        anim.Play();
        world.Step(30); // other plays automatically from its first frame
        AssertNear(new Vector3(1, 2, 5), node.LocalPosition);
        // The wider tolerance allows for a one-frame difference in when automatic play starts: at
        // 2 units a second a frame is 0.033, more than the default 0.02.
        AssertNear(new Vector3(-5, -4, 0), other.LocalPosition, 0.05f);

        anim.Enabled = false;
        world.Step(15);
        AssertNear(new Vector3(1, 2, 5), node.LocalPosition);
        // Clip time stood still while disabled, so 15 more frames lead to 0.75 s and y = 1 + 1.5.
        // Had time run on, the clip would have reached its wrap at 1 s.
        anim.Enabled = true;
        world.Step(15);
        AssertNear(new Vector3(1, 2.5f, 5), node.LocalPosition);
    }

    /// <summary>
    /// The default tolerance is below one frame of movement in the "move" clip (4 / 60 = 0.067), so
    /// being a single frame early or late fails there.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.02f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    internal static void AssertNear(float expected, float actual, float tolerance = 0.02f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>
/// Receives the clip events named Hit and keeps their arguments in order of arrival, which shows
/// repeats and omissions alike.
/// </summary>
public sealed class HitCounter : Component
{
    public List<int> Args = [];

    public void Hit(int n) => Args.Add(n);
}

public class AnimatorTests
{
    /// <summary>
    /// Parameter "1" starts false, and the transition from any state leads back to Idle while it is
    /// false. A test must set it to true before it can stay anywhere else. Flow leaves on the
    /// trigger Go, and Pop leaves by itself after one full length, fading into Right over half a
    /// second.
    /// </summary>
    private const string Graph = """
        parameters:
          "1": false
          Go: trigger
        default: Idle
        states:
          - name: Idle
            frames: { fps: 1, sprites: [shapes/square] }
          - name: Flow
            frames: { fps: 10, sprites: [shapes/circle, shapes/green-top] }
          - name: Left
            clip: left
          - name: Right
            clip: right
          - name: Pop
            clip: pop
        transitions:
          - { from: Idle, to: Flow, when: { "1": true } }
          - { from: any, to: Idle, when: { "1": false }, exitTime: 0 }
          - { from: Flow, to: Pop, when: { Go: true } }
          - { from: Pop, to: Right, exitTime: 1, duration: 0.5 }
        """;

    /// <summary>
    /// The clips are written before the controller is fetched because its states refer to them by
    /// name. The one step lets the animator enter Idle, so tests begin with a state already
    /// showing.
    /// </summary>
    private static (World, Node, Animator, SpriteRenderer) Setup(AnimationFixture fx)
    {
        fx.Clip("left", "curves:\n  - property: position.x\n    keys: [[0, -4]]\n")
          .Clip("right", "curves:\n  - property: position.x\n    keys: [[0, 4]]\n")
          .Clip("pop", "curves:\n  - property: scale\n    keys: [[0, 0], [0.25, 2]]\n")
          .Graph("g", Graph);
        var world = new World(seed: 1);
        var node = world.CreateNode("Pipe");
        var sr = node.AddComponent<SpriteRenderer>();
        var animator = node.AddComponent<Animator>();
        animator.Controller = fx.Library.GetController("g");
        world.Step();
        return (world, node, animator, sr);
    }

    [Fact]
    public void A_boolean_parameter_takes_its_transition_and_the_state_shows_its_frames()
    {
        using var fx = new AnimationFixture();
        var (world, _, animator, sr) = Setup(fx);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal("shapes/square", sr.Sprite?.Name);

        animator.SetBool("1", true);
        world.Step();
        Assert.Equal("Flow", animator.CurrentState);
        Assert.Equal("shapes/circle", sr.Sprite?.Name);
        // Six frames are 0.1 s, exactly one sprite at 10 fps, so the second sprite of Flow is due.
        world.Step(6); // 0.1 s a frame at 10 fps
        Assert.Equal("shapes/green-top", sr.Sprite?.Name);

        animator.SetBool("1", false);
        world.Step();
        Assert.Equal("Idle", animator.CurrentState);
        Assert.False(animator.GetBool("1"));

        using var log = Log.Capture();
        // Unknown parameters and states are only logged. Nothing is thrown and the current state
        // does not change.
        animator.SetBool("Award", true);
        animator.Play("Flying");
        Assert.True(log.Contains("parameter \"Award\" does not exist"));
        Assert.True(log.Contains("state \"Flying\" does not exist in g"));
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void Triggers_are_used_once_and_exit_time_transitions_cross_fade()
    {
        using var fx = new AnimationFixture();
        var (world, node, animator, _) = Setup(fx);
        // Go is only listened to in Flow, so the animator has to get there first.
        animator.SetBool("1", true);
        world.Step();
        animator.SetTrigger("Go");
        world.Step();
        Assert.Equal("Pop", animator.CurrentState);
        // Taking the transition consumes the trigger, which GetBool reads like a boolean. Left
        // set, it would fire again on the next visit to Flow.
        Assert.False(animator.GetBool("Go"));
        world.Step(14); // through the pop (0.25 s)
        // 14 of the pop's 15 frames give a scale of about 1.87, hence the loose tolerance around
        // 2.
        ClipAnimationTests.AssertNear(2, node.LocalScale.X, 0.2f);
        world.Step(2);
        Assert.Equal("Right", animator.CurrentState);
        // CurrentState names the target as soon as the fade starts, so only IsInTransition tells
        // whether the blend is still going on.
        Assert.True(animator.IsInTransition);
        world.Step(14); // about halfway through the half-second fade: x moves from 0 toward 4
        Assert.InRange(node.LocalPosition.X, 1.2f, 2.8f);
        world.Step(30);
        Assert.False(animator.IsInTransition);
        ClipAnimationTests.AssertNear(4, node.LocalPosition.X);
    }

    [Fact]
    public void Play_cross_fade_and_enable_do_what_the_game_asks()
    {
        using var fx = new AnimationFixture();
        var (world, node, animator, _) = Setup(fx);
        animator.SetBool("1", true); // keeps the any-state way back to Idle shut
        animator.Play("Left");
        // Checked without a step in between: Play applies the new state's first values itself.
        Assert.Equal(-4, node.LocalPosition.X); // at once

        animator.CrossFadeInFixedTime("Right", 1f);
        world.Step(30);
        // Halfway through a one-second fade from -4 to 4, x should be near 0.
        Assert.InRange(node.LocalPosition.X, -1f, 1f);
        animator.Enabled = false; // frozen mid-fade
        float frozen = node.LocalPosition.X;
        world.Step(30);
        Assert.Equal(frozen, node.LocalPosition.X);
        animator.Enabled = true;
        // The fade had 30 of its 60 frames behind it when frozen. These 40 finish it only because
        // it resumes; a fade begun afresh would still be short of 4.
        world.Step(40);
        ClipAnimationTests.AssertNear(4, node.LocalPosition.X);

        // A tiny normalised cross-fade (the selector's 0.003) is practically a switch.
        animator.CrossFade("Left", 0.003f);
        world.Step(2);
        ClipAnimationTests.AssertNear(-4, node.LocalPosition.X);
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, so this class never draws at the same
/// time as others in "gl".
/// </summary>
[Collection("gl")]
public class AnimationDrawingTests
{
    [GlFact]
    public void An_animator_state_change_shows_its_sprite_and_a_clip_moves_the_sprite_on_screen()
    {
        using var fx = new AnimationFixture()
            .Clip("slide", "curves:\n  - property: position\n    keys: [[0, [-6, 2]], [1, [6, 2]]]\n  - property: color\n    keys: [[0, \"#FF0000\"], [1, \"#0000FF\"]]\n")
            .Graph("pipe", "default: Idle\nstates:\n  - name: Idle\n  - name: PipFlow\n    frames: { fps: 4, sprites: [shapes/circle, shapes/green-top] }\n");
        var world = GlHarness.NewWorld(out var cam);
        var pipe = world.CreateNode("Pipe");
        pipe.LocalPosition = new Vector3(0, -2, 0);
        pipe.LocalScale = new Vector3(2, 2, 1);
        var sr = pipe.AddComponent<SpriteRenderer>();
        sr.Sprite = AnimationFixture.Art.Get("shapes/square");
        sr.Color = new Color(1, 0, 1);
        var animator = pipe.AddComponent<Animator>();
        // Idle has neither clip nor frames, so the sprite and colour set by hand stay visible
        // until PipFlow is played.
        animator.Controller = fx.Library.GetController("pipe");

        var mover = world.CreateNode("mover");
        var msr = mover.AddComponent<SpriteRenderer>();
        msr.Sprite = AnimationFixture.Art.Get("shapes/square");
        var anim = mover.AddComponent<ClipAnimation>();
        anim.Clip = fx.Library.GetClip("slide");
        world.Step();
        var renderer = new Renderer();

        // Before: a magenta square (its corner is magenta too).
        var corner = cam.WorldToScreen(new Vector3(0.9f, -1.1f, 0));
        var px = GlHarness.Render(world, renderer);
        Assert.True(px.IsNear((int)corner.X, (int)corner.Y, 255, 0, 255), px.Describe((int)corner.X, (int)corner.Y));

        animator.Play("PipFlow");
        world.Step(20); // a third of a second at 4 fps: the second frame, green over yellow, standing on its pivot
        px = GlHarness.Render(world, renderer, "animator-and-clip");
        // Both sample points lie above the node's own y of -2, one in the upper half of the sprite
        // and one in the lower.
        var top = cam.WorldToScreen(new Vector3(0, -0.5f, 0));
        var bottom = cam.WorldToScreen(new Vector3(0, -1.5f, 0));
        // Straight colour times the magenta tint: green → black, yellow → red.
        Assert.True(px.IsNear((int)top.X, (int)top.Y, 0, 0, 0), px.Describe((int)top.X, (int)top.Y));
        Assert.True(px.IsNear((int)bottom.X, (int)bottom.Y, 255, 0, 0), px.Describe((int)bottom.X, (int)bottom.Y));

        // A third through the clip: the square at (-2, 2), two thirds red.
        var mid = cam.WorldToScreen(new Vector3(-2, 2, 0));
        var start = cam.WorldToScreen(new Vector3(-6, 2, 0));
        // After 20 frames x is -6 + 12 / 3 = -2, and the colour is 2/3 red and 1/3 blue: 170 and
        // 85 of 255. The starting point must be black again, which shows that the square moved and
        // was not drawn twice.
        Assert.True(px.IsNear((int)mid.X, (int)mid.Y, 170, 0, 85, 8), px.Describe((int)mid.X, (int)mid.Y));
        Assert.True(px.IsNear((int)start.X, (int)start.Y, 0, 0, 0), px.Describe((int)start.X, (int)start.Y));
    }
}

/// <summary>
/// Covers an animation that is added while the world is in the middle of running its systems,
/// rather than between steps.
/// </summary>
public class AnimationSystemTests
{
    /// <summary>What a tween callback does: enables an animation while the world's systems are being walked.</summary>
    private sealed class EnablesLater(Node node) : EngineSystem
    {
        /// <summary>
        /// Limits the work to the first frame, so one component is added however long the world
        /// runs, and lets the test confirm that it happened.
        /// </summary>
        public bool Done;

        public override void Frame()
        {
            if (Done)
                return;
            Done = true;
            // The component is attached before it has a clip and gets one straight after, so
            // playing must not depend on a clip being present at the moment of attaching.
            node.AddComponent<ClipAnimation>().Clip = node.World!.GetSystem<Holder>()!.Clip;
        }
    }

    /// <summary>
    /// Does nothing per frame. It only carries the clip to where EnablesLater can fetch it, so it
    /// must be in the same world.
    /// </summary>
    private sealed class Holder(AnimationClip clip) : EngineSystem
    {
        public AnimationClip Clip { get; } = clip;
    }

    [Fact]
    public void The_first_animation_may_start_from_inside_another_system_and_plays_from_the_next_frame()
    {
        using var fx = new AnimationFixture().Clip("rise", "curves:\n  - property: position.y\n    keys: [[0, 0], [1, 6]]\n");
        var world = new World(seed: 1);
        var node = world.CreateNode("late");
        world.AddSystem(new Holder(fx.Library.GetClip("rise")!));
        var trigger = world.AddSystem(new EnablesLater(node));
        world.Step();
        Assert.True(trigger.Done);
        // The clip climbs 0.1 a frame, so 30 or 31 played frames give 3.0 or 3.1. The tolerance of
        // 0.15 accepts either but not a start several frames late.
        world.Step(31);
        ClipAnimationTests.AssertNear(3, node.LocalPosition.Y, 0.15f);
    }
}
