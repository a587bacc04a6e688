/*
 * Steps ParticleSystem components through a World and checks how many particles they emit, when
 * they end and where they appear. ParticleTests reads the counters, or submits to a DrawList and
 * takes positions from the item transforms. ParticleDrawingTests renders a whole frame through
 * GlHarness and samples its pixels on a grid, so its thresholds count samples and not particles. A
 * frame is 1/60 s throughout, so Step(30) is half a second.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Tests.Drawing;

namespace BoltBubbles.Engine.Tests.Particles;

public class ParticleTests
{
    /// <summary>
    /// Applies the settings after the component is on its node and leaves Play to the test.
    /// </summary>
    private static ParticleSystem Emitter(World world, Action<ParticleSystem> setup, string name = "fx")
    {
        var node = world.CreateNode(name);
        var ps = node.AddComponent<ParticleSystem>();
        setup(ps);
        return ps;
    }

    [Fact]
    public void Bursts_and_rate_emit_what_they_say_then_the_effect_ends()
    {
        var world = new World(seed: 3);
        var ps = Emitter(world, p =>
        {
            p.Duration = 1f;
            // Each burst is a time in seconds and a particle count: 10 at the start, 5 more at
            // half a second.
            p.Bursts = [new Vector2(0, 10), new Vector2(0.5f, 5)];
            p.RateOverTime = 30;
            p.Lifetime = new Vector2(0.5f, 0.5f);
        });
        // A step without Play shows that adding the component does not start it.
        world.Step();
        Assert.False(ps.IsPlaying);

        ps.Play();
        Assert.Equal(10, ps.ParticleCount); // the first burst shows the frame Play is called
        world.Step(30); // half a second
        // Both bursts plus 30 a second for half a second, about 15, with one either way for
        // rounding at frame edges.
        Assert.InRange(ps.Emitted, 10 + 5 + 14, 10 + 5 + 16);
        world.Step(40);
        Assert.InRange(ps.Emitted, 10 + 5 + 29, 10 + 5 + 31); // the rate stops with the cycle
        Assert.False(ps.IsEmitting);
        // The last particle appears by 1 s and lives 0.5 s, so all are gone by frame 90; this step
        // ends at frame 110.
        world.Step(40);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Stop_emission_off_and_replay_behave_as_a_child_would_expect()
    {
        var world = new World(seed: 3);
        var ps = Emitter(world, p =>
        {
            p.Loop = true;
            p.RateOverTime = 60;
            p.Lifetime = new Vector2(1, 1);
        });
        ps.Play();
        world.Step(30);
        long before = ps.Emitted;
        Assert.InRange(before, 28, 31);

        ps.EmissionEnabled = false; // the wheel-dust switch: still playing, nothing new
        world.Step(30);
        Assert.Equal(before, ps.Emitted);
        // Switching emission off does not end the cycle, which is why it can be switched on again
        // without another Play.
        Assert.True(ps.IsEmitting);
        ps.EmissionEnabled = true;
        world.Step(10);
        Assert.True(ps.Emitted > before);

        ps.Stop(); // particles in flight finish
        long stoppedAt = ps.Emitted;
        Assert.True(ps.ParticleCount > 0);
        // 70 frames outlast the one-second lifetime of the youngest particle.
        world.Step(70);
        Assert.Equal(stoppedAt, ps.Emitted);
        Assert.Equal(0, ps.ParticleCount);

        // A burst played twice in quick succession bursts twice.
        var burst = Emitter(world, p => p.Bursts = [new Vector2(0, 8)], "burst");
        burst.Play();
        world.Step(2);
        burst.Play();
        // The second Play adds to the running total, 8 + 8, and does not reset it.
        Assert.Equal(16, burst.Emitted);
        burst.Stop(clear: true);
        Assert.Equal(0, burst.ParticleCount);
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_travel_with_it()
    {
        var world = new World(seed: 5);
        ParticleSystem Make(SimulationSpace space) => Emitter(world, p =>
        {
            p.Space = space;
            // Without speed of its own, a particle can only be displaced by the emitter's move.
            p.Speed = Vector2.Zero;
            p.Bursts = [new Vector2(0, 1)];
            p.Lifetime = new Vector2(5, 5);
        }, space.ToString());
        var inWorld = Make(SimulationSpace.World);
        var inLocal = Make(SimulationSpace.Local);
        inWorld.Play();
        inLocal.Play();
        // Lets both particles exist at the origin before the emitters move.
        world.Step();
        inWorld.MoveTo(new Vector3(4, 2, 0));
        inLocal.MoveTo(new Vector3(4, 2, 0));
        world.Step();

        Vector2 DrawnAt(ParticleSystem p)
        {
            var list = new DrawList();
            p.Submit(list);
            // In a System.Numerics matrix the translation is in M41 and M42; each emitter has one
            // particle, so item 0 is the one wanted.
            var m = list.Items[0].Transform;
            return new Vector2(m.M41, m.M42);
        }
        Assert.Equal(Vector2.Zero, DrawnAt(inWorld));
        Assert.Equal(new Vector2(4, 2), DrawnAt(inLocal));
    }

    [Fact]
    public void A_rate_trail_is_spread_along_the_path_the_emitter_moved()
    {
        var world = new World(seed: 1);
        var ps = Emitter(world, p =>
        {
            p.Loop = true;
            p.RateOverTime = 600; // 10 a frame
            p.Speed = Vector2.Zero;
            p.Lifetime = new Vector2(5, 5);
        });
        ps.Play();
        world.Step();
        // Drops the particles emitted while standing still, leaving just those from the frame with
        // the move.
        ps.Clear();
        ps.MoveTo(new Vector3(10, 0, 0));
        world.Step();
        var list = new DrawList();
        ps.Submit(list);
        var xs = list.Items.ToArray().Select(i => i.Transform.M41).Order().ToList();
        Assert.Equal(10, xs.Count);
        // Ten particles over a path of ten units lie about one unit apart, from near the start to
        // the end. Had they all appeared at the new position, the smallest x would be 10.
        Assert.True(xs[0] < 2 && xs[^1] > 9.9f, string.Join(", ", xs));
    }

    [Fact]
    public void Presets_set_up_by_name_and_an_unknown_name_is_reported()
    {
        var world = new World(seed: 1);
        var confetti = Emitter(world, p => p.Preset = "confetti");
        Assert.True(confetti.FitToCamera);
        Assert.Equal(13, confetti.Sprites.Count);
        var sparkle = Emitter(world, p => p.Preset = "sparkle");
        Assert.Equal(EmitterShape.Circle, sparkle.Shape);

        // Capture has to begin before the preset is set; the unknown name is logged and does not
        // throw.
        using var log = Log.Capture();
        Emitter(world, p => p.Preset = "fireworks");
        Assert.True(log.Contains("unknown preset \"fireworks\""));
    }
}

/// <summary>
/// xUnit does not run test classes of the same collection in parallel with each other.
/// </summary>
[Collection("gl")]
public class ParticleDrawingTests
{
    /// <summary>
    /// Samples every third pixel both ways by default, so a full 1920 by 1080 screen gives 640 by
    /// 360 samples.
    /// </summary>
    private static int Count(Pixels px, Func<(int R, int G, int B, int A), bool> match, int y0 = 0, int y1 = 1080, int step = 3)
    {
        int n = 0;
        for (int y = y0; y < y1; y += step)
            for (int x = 0; x < 1920; x += step)
                if (match(px.At(x, y)))
                    n++;
        return n;
    }

    /// <summary>
    /// Relies on a background darker than a channel sum of 40.
    /// </summary>
    private static bool NotBackground((int R, int G, int B, int A) p) => p.R + p.G + p.B > 40;

    [GlFact]
    public void Confetti_covers_the_screen_while_it_plays_and_is_gone_after()
    {
        var world = GlHarness.NewWorld(out var cam);
        cam.Node.LocalPosition = new Vector3(30, -4, -10); // the preset follows the camera, wherever it is
        var fx = world.CreateNode("FullScreenParti").AddComponent<ParticleSystem>();
        fx.Preset = ParticlePresets.Confetti;
        world.Step();
        fx.Play();
        world.Step(100);
        var renderer = new Renderer();
        var px = GlHarness.Render(world, renderer, "confetti");

        // Pieces over the whole width, in the upper and the lower half of the screen.
        for (int band = 0; band < 4; band++)
        {
            int n = 0;
            for (int y = 60; y < 1000; y += 4)
                for (int x = band * 480; x < (band + 1) * 480; x += 4)
                    if (NotBackground(px.At(x, y)))
                        n++;
            Assert.True(n > 100, $"band {band}: {n} confetti samples");
        }
        Assert.True(Count(px, NotBackground, 0, 540) > 300);
        Assert.True(Count(px, NotBackground, 540, 1080) > 300);
        // Read after Render, which is what draws the batches.
        Assert.True(renderer.BatchCount <= 3, $"{renderer.BatchCount} batches for one emitter");

        // Five more seconds let the effect run out, and the second render must then show bare
        // background.
        world.Step(60 * 5);
        Assert.False(fx.IsPlaying);
        px = GlHarness.Render(world, renderer);
        Assert.Equal(0, Count(px, NotBackground));
    }

    [GlFact]
    public void Sparkle_bursts_around_its_spot()
    {
        var world = GlHarness.NewWorld(out var cam);
        var fx = world.CreateNode("PartEffect").AddComponent<ParticleSystem>();
        fx.Preset = ParticlePresets.Sparkle;
        world.Step();
        fx.MoveTo(new Vector3(-4, 1, 0));
        fx.Play();
        // 0.2 s after Play, while the burst is still near its origin.
        world.Step(12);
        var px = GlHarness.Render(world, new Renderer(), "sparkle");

        var spot = cam.WorldToScreen(new Vector3(-4, 1, 0));
        int near = 0, far = 0;
        for (int y = 0; y < 1080; y += 2)
            for (int x = 0; x < 1920; x += 2)
            {
                var p = px.At(x, y);
                // Counts only bright pixels strong in both red and green, and skips dim ones.
                if (!(p.R > 150 && p.G > 120))
                    continue;
                if (Vector2.Distance(new Vector2(x, y), spot) < 260)
                    near++;
                else
                    far++;
            }
        Assert.True(near > 200, $"{near} sparkle samples near the spot");
        // No bright sample may lie 260 pixels or more from the spot, so particles left at the
        // node's old position would fail here.
        Assert.Equal(0, far);
    }
}
