using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Particles;

public enum SimulationSpace { World, Local }

public enum EmitterShape { Point, Circle, Box }

/// <summary>
/// A small particle emitter. One cycle lasts <see cref="Duration"/> seconds of game time; during it the
/// emitter gives <see cref="RateOverTime"/> particles a second and the <see cref="Bursts"/> at their times,
/// and with <see cref="Loop"/> the cycle repeats. Each particle gets a random sprite, colour, lifetime,
/// speed within the spread, scale and spin, then falls under <see cref="Gravity"/>, slows by <see cref="Drag"/>,
/// and follows the over-life scale and colour lists to its end.
/// </summary>
/// <remarks>
/// Ranges are Vector2 (min, max). Scene files set the fields by name; set <see cref="Preset"/> first so
/// the fields after it adjust the preset. <see cref="Play"/> on a playing emitter restarts its cycle (a
/// second burst right after the first still bursts); the particles already flying carry on.
/// </remarks>
public class ParticleSystem : Component, IRenderable, ISpriteUser
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private bool _playing;
    private float _cycleTime, _rateCarry;
    private int _nextBurst;
    private Vector3 _lastEmitterPosition;
    private bool _hasLastPosition;
    private string _preset = "";

    /// <summary>"confetti" or "sparkle" (see <see cref="ParticlePresets"/>): copies that preset's settings.</summary>
    public string Preset
    {
        get => _preset;
        set
        {
            _preset = value ?? "";
            if (_preset.Length > 0 && !ParticlePresets.Apply(this, _preset))
                Log.Warn($"particles: unknown preset \"{_preset}\" on {Node?.Path ?? "a particle system"} (known: {string.Join(", ", ParticlePresets.Names)})");
        }
    }

    /// <summary>Starts playing when the scene starts (first frame).</summary>
    public bool PlayOnAwake;

    public bool Loop;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 1f;

    /// <summary>Particles a second while emitting.</summary>
    public float RateOverTime;

    /// <summary>(time into the cycle in seconds, particle count) pairs.</summary>
    public List<Vector2> Bursts = [];

    public int MaxParticles = 500;

    /// <summary>Seconds each particle lives (min, max).</summary>
    public Vector2 Lifetime = new(1f, 1f);

    /// <summary>Start speed in units a second (min, max).</summary>
    public Vector2 Speed = new(1f, 2f);

    /// <summary>Centre of the emission cone in degrees (0 right, 90 up), turned with the node.</summary>
    public float Direction = 90f;

    /// <summary>Full angle of the emission cone in degrees (360: every way).</summary>
    public float Spread = 360f;

    /// <summary>Scale of the particle's sprite at birth (1: the sprite's own size) (min, max).</summary>
    public Vector2 StartScale = new(1f, 1f);

    /// <summary>Rotation at birth in degrees (min, max).</summary>
    public Vector2 StartRotation = Vector2.Zero;

    /// <summary>Spin in degrees a second (min, max).</summary>
    public Vector2 AngularVelocity = Vector2.Zero;

    /// <summary>Acceleration in world units a second squared.</summary>
    public Vector2 Gravity = Vector2.Zero;

    /// <summary>Fraction of the velocity lost a second (air resistance: falling pieces reach a steady speed).</summary>
    public float Drag;

    /// <summary>Side-to-side flutter in units a second (confetti).</summary>
    public float Sway;

    /// <summary>Scale multipliers spread evenly over each particle's life; empty keeps 1.</summary>
    public List<float> ScaleOverLifetime = [];

    /// <summary>Tints spread evenly over each particle's life, multiplied over its start colour; empty keeps white.</summary>
    public List<Color> ColorOverLifetime = [];

    /// <summary>Start colours, one picked at random per particle; empty is white.</summary>
    public List<Color> StartColors = [];

    /// <summary>Sprites, one picked at random per particle; empty draws small plain squares.</summary>
    public List<Sprite> Sprites = [];

    public EmitterShape Shape = EmitterShape.Point;

    /// <summary>Circle: radius in x. Box: width and height. In the node's local units.</summary>
    public Vector2 ShapeSize = Vector2.One;

    public Vector2 ShapeOffset = Vector2.Zero;

    /// <summary>World: particles stay where they were born when the emitter moves. Local: they move with it.</summary>
    public SimulationSpace Space = SimulationSpace.World;

    /// <summary>Emit across the main camera's top edge, whatever the emitter's position (full-screen effects).</summary>
    public bool FitToCamera;

    public int SortingOrder;

    public MaskInteraction MaskInteraction;

    /// <summary>Emission on or off; off keeps the emitter playing without new particles (the wheel-dust switch).</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Playing: the cycle runs or particles are still alive.</summary>
    public bool IsPlaying => _playing || _count > 0;

    /// <summary>The cycle runs (it may still give nothing while emission is off).</summary>
    public bool IsEmitting => _playing;

    public int ParticleCount => _count;

    /// <summary>Total particles born since the scene started (tests and effects that count).</summary>
    public long Emitted { get; private set; }

    /// <summary>Starts (or restarts) the emission cycle.</summary>
    public void Play()
    {
        _playing = true;
        _cycleTime = 0;
        _rateCarry = 0;
        _nextBurst = 0;
        _hasLastPosition = false;
        if (Node?.World != null)
            EmitDue(0);
    }

    /// <summary>Stops emitting; the particles in flight finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear)
            _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Moves the emitter (its node) to a world position.</summary>
    public void MoveTo(Vector3 world) => Node.Position = world;

    /// <summary>Gives <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        var here = Node.Position;
        for (int i = 0; i < count; i++)
            Spawn(here);
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnAwake && !_playing)
            Play();
    }

    protected internal override void OnDisabled() => _hasLastPosition = false;

    protected internal override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0)
            return;
        Simulate(dt);
        if (_playing)
        {
            _cycleTime += dt;
            EmitDue(dt);
        }
    }

    private void EmitDue(float dt)
    {
        var here = Node.Position;
        var from = _hasLastPosition ? _lastEmitterPosition : here;
        _lastEmitterPosition = here;
        _hasLastPosition = true;

        if (EmissionEnabled)
        {
            while (_nextBurst < Bursts.Count && Bursts[_nextBurst].X <= _cycleTime + 1e-5f)
            {
                int n = Math.Max(0, (int)Bursts[_nextBurst].Y);
                for (int i = 0; i < n; i++)
                    Spawn(here);
                _nextBurst++;
            }
            if (RateOverTime > 0 && dt > 0)
            {
                float span = Math.Min(dt, Math.Max(0, Duration - (_cycleTime - dt)));
                if (Loop)
                    span = dt;
                _rateCarry += RateOverTime * span;
                int n = (int)_rateCarry;
                _rateCarry -= n;
                // Spread this frame's particles along the emitter's path so a moving trail has no clumps.
                for (int i = 0; i < n; i++)
                    Spawn(Vector3.Lerp(from, here, (i + 1f) / n));
            }
        }
        else
        {
            // Bursts whose time passed while emission was off are skipped, not saved up.
            while (_nextBurst < Bursts.Count && Bursts[_nextBurst].X <= _cycleTime + 1e-5f)
                _nextBurst++;
        }

        if (_cycleTime >= Duration)
        {
            if (Loop)
            {
                _cycleTime -= Math.Max(Duration, 0.01f);
                _nextBurst = 0;
                if (_cycleTime > 0)
                    EmitDue(0);
            }
            else
            {
                _playing = false;
            }
        }
    }

    private float Range(Vector2 r)
    {
        float t = (float)World.Random.NextDouble();
        return r.X + (r.Y - r.X) * t;
    }

    private void Spawn(Vector3 emitterWorld)
    {
        if (_count >= MaxParticles)
            return;
        if (_count == _particles.Length)
            Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        var random = World.Random;
        var m = Node.WorldMatrix;

        // Where: a point of the shape, in local units.
        Vector2 local = ShapeOffset;
        switch (Shape)
        {
            case EmitterShape.Circle:
            {
                float a = (float)(random.NextDouble() * MathF.Tau);
                float r = ShapeSize.X * MathF.Sqrt((float)random.NextDouble());
                local += new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
                break;
            }
            case EmitterShape.Box:
                local += new Vector2(((float)random.NextDouble() - 0.5f) * ShapeSize.X, ((float)random.NextDouble() - 0.5f) * ShapeSize.Y);
                break;
        }

        float angle = (Direction + ((float)random.NextDouble() - 0.5f) * Spread) * MathF.PI / 180f;
        var velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Range(Speed);

        Vector2 position;
        if (FitToCamera && Camera.Main(World) is { } cam)
        {
            // Along the top edge, from just above it; local offsets are ignored.
            var c = cam.Center;
            float w = cam.HalfWidth * 2 + 1f, h = ShapeSize.Y;
            position = new Vector2(c.X + ((float)random.NextDouble() - 0.5f) * w, c.Y + cam.HalfHeight + 0.3f + (float)random.NextDouble() * h);
            if (Space == SimulationSpace.Local)
                position = ToLocal(position, m);
        }
        else if (Space == SimulationSpace.World)
        {
            // The shape follows the node's rotation and scale; the spawn point may lag along a moving path.
            var offset = new Vector2(local.X * m.M11 + local.Y * m.M21, local.X * m.M12 + local.Y * m.M22);
            position = new Vector2(emitterWorld.X, emitterWorld.Y) + offset;
            var dir = new Vector2(velocity.X * m.M11 + velocity.Y * m.M21, velocity.X * m.M12 + velocity.Y * m.M22);
            float len = dir.Length();
            float speed = velocity.Length();
            velocity = len > 1e-6f ? dir / len * speed : velocity;
        }
        else
        {
            position = local;
        }

        ref var p = ref _particles[_count++];
        p.Position = position;
        p.Velocity = velocity;
        p.Life = MathF.Max(0.01f, Range(Lifetime));
        p.Age = 0;
        p.Scale = Range(StartScale);
        p.Rotation = Range(StartRotation);
        p.Spin = Range(AngularVelocity);
        p.Phase = (float)(random.NextDouble() * MathF.Tau);
        p.Color = StartColors.Count > 0 ? StartColors[random.Next(StartColors.Count)] : Color.White;
        p.Sprite = Sprites.Count > 0 ? Sprites[random.Next(Sprites.Count)] : null;
        Emitted++;
    }

    private static Vector2 ToLocal(Vector2 world, in Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        var v = Vector3.Transform(new Vector3(world, m.M43), inv);
        return new Vector2(v.X, v.Y);
    }

    private void Simulate(float dt)
    {
        float drag = Drag > 0 ? MathF.Max(0, 1 - Drag * dt) : 1;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // Order does not matter for drawing within one emitter; swap the last one in.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * drag;
            var step = p.Velocity * dt;
            if (Sway != 0)
                step.X += MathF.Sin(p.Age * 5f + p.Phase) * Sway * dt;
            p.Position += step;
            p.Rotation += p.Spin * dt;
        }
    }

    /// <summary>A value of an evenly spaced list at a fraction of life.</summary>
    private static float Along(List<float> keys, float t)
    {
        if (keys.Count == 0)
            return 1;
        if (keys.Count == 1)
            return keys[0];
        float f = Math.Clamp(t, 0, 1) * (keys.Count - 1);
        int i = Math.Min((int)f, keys.Count - 2);
        return keys[i] + (keys[i + 1] - keys[i]) * (f - i);
    }

    private static Color Along(List<Color> keys, float t)
    {
        if (keys.Count == 0)
            return Color.White;
        if (keys.Count == 1)
            return keys[0];
        float f = Math.Clamp(t, 0, 1) * (keys.Count - 1);
        int i = Math.Min((int)f, keys.Count - 2);
        return Color.LerpUnclamped(keys[i], keys[i + 1], f - i);
    }

    public void Submit(DrawList list)
    {
        if (_count == 0)
            return;
        var parent = Node.WorldMatrix;
        float z = parent.M43;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Life;
            var color = p.Color * Along(ColorOverLifetime, t);
            if (color.A <= 0.002f)
                continue;
            float scale = p.Scale * Along(ScaleOverLifetime, t);
            if (scale <= 0)
                continue;
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationZ(p.Rotation * MathF.PI / 180f);
            if (Space == SimulationSpace.Local)
                m = m * Matrix4x4.CreateTranslation(p.Position.X, p.Position.Y, 0) * parent;
            else
                m.Translation = new Vector3(p.Position, z);
            if (p.Sprite != null)
            {
                list.AddSprite(p.Sprite, m, color, SortingOrder, MaskInteraction);
            }
            else
            {
                ref var item = ref list.AddQuad(null, new Vector2(-0.1f), new Vector2(0.1f), m, color, SortingOrder, DrawSpace.World);
                item.Mask = MaskInteraction;
            }
        }
    }

    public float MaxSpriteScale => MathF.Max(StartScale.X, StartScale.Y) * (ScaleOverLifetime.Count == 0 ? 1 : MathF.Max(0, ScaleOverLifetime.Max()));

    int ISpriteUser.SortingOrderHint => SortingOrder;

    public void CollectSprites(ICollection<Sprite> into)
    {
        foreach (var s in Sprites)
            if (s != null)
                into.Add(s);
    }

    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Scale, Rotation, Spin, Phase;
        public Color Color;
        public Sprite? Sprite;
    }
}
