using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// Builds a level's track from a short description when the scene is made: rolling hills (a sum of waves,
/// flat at the start and at the end), the solid ground tagged "Ground", coins in little arcs, fuel cans,
/// a distance sign every 500 units and the finish flag. The same description always gives the same track.
/// Only the stretch of ground near the camera is drawn.
/// </summary>
public sealed class TrackBuilder : Component
{
    public const string GroundTag = DeadTrigger.GroundTag;

    /// <summary>Where the ground begins and ends (world x).</summary>
    public float StartX = -60f;
    public float EndX = 3800f;

    /// <summary>Flat ground for this far after <see cref="FlatUntil"/> before the hills grow to full size.</summary>
    public float FlatUntil = 30f;
    public float RampLength = 120f;

    /// <summary>Where the ground turns flat again before the end (the finish straight).</summary>
    public float FlatFrom = 3660f;

    /// <summary>Waves added together: amplitude (units) and wavelength (units) each.</summary>
    public List<Vector2> Waves = [new(2.5f, 90f), new(1f, 33f)];

    /// <summary>Chooses the waves' phases; the same seed gives the same hills.</summary>
    public int Seed = 1;

    /// <summary>Amplitudes grow by this factor from the start to the end (later hills are bigger).</summary>
    public float Growth = 1.2f;

    /// <summary>The surface is sampled this often and straight runs are joined.</summary>
    public float Step = 2f;

    /// <summary>How far below the surface the ground reaches.</summary>
    public float Depth = 14f;

    public float Friction = 1f;

    public Sprite? BlockSprite;
    public Sprite? GrassSprite;
    public Color GroundColor = new(0.72f, 0.44f, 0.24f, 1f);
    public Color DeepColor = new(0.6f, 0.35f, 0.2f, 1f);
    public int GroundOrder = 5;

    public Node? CoinTemplate;
    /// <summary>A group of coins every this many units (0: none).</summary>
    public float CoinEvery = 45f;
    public int CoinsPerGroup = 5;
    public float CoinSpacing = 1.4f;
    public float CoinHeight = 1.6f;

    public Node? FuelTemplate;
    public float FuelEvery = 400f;
    public float FuelHeight = 1.2f;

    public Node? SignTemplate;
    public float SignEvery = 500f;
    public float SignUntil = 4000f;

    /// <summary>How high a sign's node stands above the ground (its post reaches down to it).</summary>
    public float SignHeight = 1.9f;

    public Node? FlagTemplate;

    /// <summary>How high the flag's node stands above the ground (its pole reaches down to it).</summary>
    public float FlagHeight = 1.95f;
    public float FinishX = 3700f;

    /// <summary>Width of the drawn pieces grouped for showing and hiding.</summary>
    public float ChunkWidth = 40f;

    private readonly List<(float MinX, float MaxX, Node Node)> _chunks = [];
    private float[] _phases = [];
    private Camera? _camera;

    /// <summary>The surface points after joining straight runs (world x, y).</summary>
    public IReadOnlyList<Vector2> Surface => _surface;
    private readonly List<Vector2> _surface = [];

    /// <summary>How long the last track took to build (the benchmark reports it).</summary>
    public static double LastBuildMilliseconds { get; private set; }

    protected override void OnCreated()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Build();
        LastBuildMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>The surface height at x.</summary>
    public float HeightAt(float x)
    {
        if (_phases.Length != Waves.Count)
            MakePhases();
        float ramp = x <= FlatUntil ? 0 : x >= FlatUntil + RampLength ? 1 : Smooth((x - FlatUntil) / RampLength);
        float tail = x >= FlatFrom + RampLength * 0.5f ? 0 : x <= FlatFrom ? 1 : 1 - Smooth((x - FlatFrom) / (RampLength * 0.5f));
        float grow = 1 + (Growth - 1) * Math.Clamp((x - StartX) / MathF.Max(1, EndX - StartX), 0, 1);
        float y = 0;
        for (int i = 0; i < Waves.Count; i++)
        {
            var w = Waves[i];
            // Each wave starts from 0 at the end of the flat start, so the ramp meets the hills smoothly.
            y += w.X * MathF.Sin(2 * MathF.PI * (x - FlatUntil) / MathF.Max(1, w.Y) + _phases[i]) - w.X * MathF.Sin(_phases[i]);
        }
        return y * ramp * tail * grow;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private void MakePhases()
    {
        var random = new Random(Seed);
        _phases = new float[Waves.Count];
        for (int i = 0; i < _phases.Length; i++)
            _phases[i] = (float)(random.NextDouble() * Math.PI * 2);
    }

    private void Build()
    {
        MakePhases();
        SampleSurface();
        var root = World.CreateNode("Ground", Node);
        var solids = World.CreateNode("Solid", root);
        Node? chunk = null;
        float chunkStart = float.NegativeInfinity, chunkMin = 0;
        for (int i = 0; i + 1 < _surface.Count; i++)
        {
            var a = _surface[i];
            var b = _surface[i + 1];
            var d = b - a;
            float length = d.Length();
            float angle = MathF.Atan2(d.Y, d.X);
            var down = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * (Depth * 0.5f);
            var centre = (a + b) * 0.5f + down;
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);

            var solid = World.CreateNode("Piece", solids);
            solid.Tag = GroundTag;
            solid.Position = new Vector3(centre, 0);
            solid.Rotation = rotation;
            var box = solid.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(length, Depth);
            box.Friction = Friction;
            // Swept for the wheels only (they ask for it): a body's box that merely nears a piece costs no sweep.
            box.SweptForEveryBody = false;

            if (chunk == null || a.X >= chunkStart + ChunkWidth)
            {
                if (chunk != null)
                    AddDeepFill(chunk, chunkStart, a.X, chunkMin);
                chunk = World.CreateNode("Drawn", root);
                // Built hidden: only the chunks near the camera are shown, after every frame.
                chunk.SetActive(false);
                chunkStart = a.X;
                chunkMin = a.Y;
                _chunks.Add((a.X, a.X, chunk));
            }
            chunkMin = MathF.Min(chunkMin, MathF.Min(a.Y, b.Y));
            var last = _chunks[^1];
            _chunks[^1] = (last.MinX, b.X, chunk);

            // Drawn pieces reach a little past their ends so the joins between them never show a gap.
            float overlap = MathF.Min(0.6f, length * 0.5f);
            var piece = World.CreateNode("Earth", chunk);
            piece.Position = new Vector3(centre, 0);
            piece.Rotation = rotation;
            piece.LocalScale = new Vector3(length + 2 * overlap, Depth, 1);
            var earth = piece.AddComponent<SpriteRenderer>();
            earth.Sprite = BlockSprite;
            earth.Color = GroundColor;
            earth.SortingOrder = GroundOrder;
            var grass = World.CreateNode("Grass", chunk);
            grass.Position = new Vector3((a + b) * 0.5f, 0);
            grass.Rotation = rotation;
            grass.LocalScale = new Vector3(length + 2 * overlap, 1, 1);
            var top = grass.AddComponent<SpriteRenderer>();
            top.Sprite = GrassSprite;
            top.SortingOrder = GroundOrder + 1;
        }
        if (chunk != null)
            AddDeepFill(chunk, chunkStart, _surface[^1].X, chunkMin);

        AddWall(solids, StartX);
        AddWall(solids, EndX);
        PlacePickups();
    }

    /// <summary>Below the pieces of a chunk: one plain block down to well under anything the camera shows.</summary>
    private void AddDeepFill(Node chunk, float fromX, float toX, float minY)
    {
        const float below = 60f;
        var fill = World.CreateNode("Deep", chunk);
        float top = minY - Depth * 0.6f;
        fill.Position = new Vector3((fromX + toX) * 0.5f, top - below * 0.5f, 0);
        fill.LocalScale = new Vector3(toX - fromX + 1.5f, below, 1);
        var r = fill.AddComponent<SpriteRenderer>();
        r.Sprite = BlockSprite;
        r.Color = DeepColor;
        r.SortingOrder = GroundOrder - 1;
    }

    /// <summary>An invisible wall at each end: the vehicle cannot leave the track.</summary>
    private void AddWall(Node parent, float x)
    {
        var wall = World.CreateNode("Wall", parent);
        wall.Position = new Vector3(x, HeightAt(x) + 15f, 0);
        var box = wall.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2f, 40f);
    }

    /// <summary>
    /// Samples the surface: steps of at most <see cref="Step"/> on bends (shorter where the ground curves
    /// sharply, so no join turns by more than a few degrees), up to 24 units on straight runs.
    /// </summary>
    private void SampleSurface()
    {
        _surface.Clear();
        const float maxTurn = 0.06f; // radians between neighbouring pieces
        const float longest = 24f;
        float x = StartX;
        _surface.Add(new Vector2(x, HeightAt(x)));
        while (x < EndX)
        {
            float step = MathF.Max(0.25f, Step);
            float slope = Slope(x);
            // Grow the piece while the ground along it keeps within the allowed turn.
            float length = step;
            while (length < longest && x + length < EndX && MathF.Abs(MathF.Atan(Slope(x + length)) - MathF.Atan(slope)) < maxTurn)
                length += step;
            if (length > step)
                length -= step * 0.5f;
            float next = MathF.Min(EndX, x + MathF.Max(0.5f, MathF.Min(length, TurnLimitedLength(x, slope, maxTurn, step))));
            _surface.Add(new Vector2(next, HeightAt(next)));
            x = next;
        }
    }

    private float Slope(float x) => (HeightAt(x + 0.05f) - HeightAt(x - 0.05f)) / 0.1f;

    /// <summary>The longest piece from x, no longer than one sampling step, over which the slope turns less than the limit.</summary>
    private float TurnLimitedLength(float x, float slope, float maxTurn, float step)
    {
        float a0 = MathF.Atan(slope);
        float l = step;
        while (l > 0.5f && MathF.Abs(MathF.Atan(Slope(x + l)) - a0) >= maxTurn)
            l *= 0.7f;
        return l < step ? l : float.MaxValue;
    }

    private void PlacePickups()
    {
        var items = World.CreateNode("Pickups", Node);
        if (CoinTemplate != null && CoinEvery > 0)
        {
            int group = 0;
            for (float x = FlatUntil + 25f; x < FinishX - 20f; x += CoinEvery, group++)
            {
                // Signs stay readable: no coins in front of them.
                float end = x + CoinsPerGroup * CoinSpacing;
                if (SignEvery > 0 && MathF.Floor((end + 4f) / SignEvery) > MathF.Floor((x - 4f) / SignEvery))
                    continue;
                // Every few groups an arc instead of a line, riding over a crest.
                bool arc = group % 3 == 1;
                for (int k = 0; k < CoinsPerGroup; k++)
                {
                    float cx = x + k * CoinSpacing;
                    float lift = arc ? MathF.Sin(MathF.PI * k / MathF.Max(1, CoinsPerGroup - 1)) * 1.2f : 0;
                    Place(CoinTemplate, items, cx, HeightAt(cx) + CoinHeight + lift);
                }
            }
        }
        if (FuelTemplate != null && FuelEvery > 0)
            for (float x = FuelEvery; x < FinishX - 40f; x += FuelEvery)
                Place(FuelTemplate, items, x + 12f, HeightAt(x + 12f) + FuelHeight);
        if (SignTemplate != null && SignEvery > 0)
            for (float x = SignEvery; x <= SignUntil && x < EndX; x += SignEvery)
            {
                var sign = Place(SignTemplate, items, x, HeightAt(x) + SignHeight);
                var label = sign.GetComponentInChildren<Label>(includeInactive: true);
                if (label != null)
                    label.Text = NumberText.Of((int)x);
            }
        if (FlagTemplate != null)
            Place(FlagTemplate, items, FinishX + 3f, HeightAt(FinishX + 3f) + FlagHeight);
    }

    private Node Place(Node template, Node parent, float x, float y) =>
        Instantiate(template, new Vector3(x, y, 0), Quaternion.Identity, parent);

    /// <summary>Shows only the drawn ground near the camera.</summary>
    protected override void OnAfterFrame()
    {
        _camera ??= Camera.Main(World);
        if (_camera == null)
            return;
        float cx = _camera.Center.X, half = _camera.HalfWidth + 4f;
        foreach (var (minX, maxX, chunk) in _chunks)
        {
            bool near = maxX + 1f >= cx - half && minX - 1f <= cx + half;
            if (chunk.ActiveSelf != near)
                chunk.SetActive(near);
        }
    }
}
