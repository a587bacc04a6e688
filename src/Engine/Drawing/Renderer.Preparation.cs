using System.Collections.Concurrent;
using System.Diagnostics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Scenes;

namespace BoltBubbles.Engine.Drawing;

/// <summary>
/// The next scene's art, made ready while the current scene plays: when the scene manager prepares a scene (the
/// carousel's chosen vehicle), the renderer lists the art that scene's first frame draws, from its nodes built
/// outside the world, and reads those pixels from the disk cache (or draws them) on worker threads. The first
/// frame after the press then only uploads them. No GL work happens before the switch.
/// </summary>
public sealed partial class Renderer
{
    /// <summary>The key of the art list in <see cref="ScenePreparation.Findings"/>.</summary>
    public const string ArtFinding = "art";

    /// <summary>Threads that read the next scene's art: few, so the scene on screen keeps its cores.</summary>
    private const int PreparationThreads = 2;

    private World? _followed;
    private ScenePreparation? _watched;
    private float _preparationArtScale = 1f;

    // Frames of the scene on screen, start to start: the longest while the next scene is being prepared, and the
    // longest otherwise (after the scene's first frames, which pack its art), so a preparation that makes a frame stutter shows.
    private long _lastDrawTicks;
    private int _framesThisScene;
    private double _longestPreparingMs, _longestOtherMs;
    private int _framesPreparing;

    /// <summary>One prepared scene's first-frame art: what it draws, and the pixels read so far.</summary>
    public sealed class PreparedArt
    {
        internal PreparedArt(List<(Sprite Sprite, float Scale, int Layer)> plan, float basis)
        {
            Plan = plan;
            Basis = basis;
        }

        /// <summary>The sprites the scene's own nodes draw on its first frame, at the raster scale the atlas will ask for.</summary>
        public IReadOnlyList<(Sprite Sprite, float Scale, int Layer)> Plan { get; }

        /// <summary>The art of nodes that survive the load (the ad banner), listed on the main thread once the scene's is read.</summary>
        public IReadOnlyList<(Sprite Sprite, float Scale, int Layer)> Survivors { get; internal set; } = [];

        internal bool SurvivorsListed;

        /// <summary>Screen pixels per world unit the scene's camera and the viewport give (what raster scales follow).</summary>
        internal float Basis { get; }

        // Held as runs until the press (a child may look at the carousel for minutes): some eight times smaller,
        // and spelled out one by one into a single buffer as the atlas places them.
        internal readonly ConcurrentDictionary<Sprite, (float Scale, RunLengthPixels Packed)> Pixels = new();

        /// <summary>Sprites whose pixels are ready.</summary>
        public int ReadyCount => Pixels.Count;

        /// <summary>Bytes of pixels the ready sprites upload once spelled out.</summary>
        public long Bytes => Interlocked.Read(ref _bytes);

        /// <summary>Bytes held meanwhile.</summary>
        public long HeldBytes => Interlocked.Read(ref _heldBytes);

        internal long _bytes, _heldBytes;

        /// <summary>Milliseconds the listing and reading took.</summary>
        public double Milliseconds { get; internal set; }
    }

    /// <summary>
    /// Lists the sprites that nodes would draw and their largest raster scale: the sprites of shown nodes in
    /// <paramref name="now"/>, of hidden ones in <paramref name="later"/>. <paramref name="detached"/>: the nodes are
    /// not in a world (a prepared scene), so whether one shows is read from its own and its parents' flags.
    /// </summary>
    /// <remarks>
    /// <paramref name="soon"/> (optional) also gets the hidden sprites under a node marked <see cref="Node.ArtAhead"/>
    /// (the foam and bubbles a tool will show on the chosen vehicle, its bar): what the scene shows next.
    /// </remarks>
    internal static void ListArt(IReadOnlyList<Node> roots, float basis, bool detached,
        Dictionary<Sprite, float> now, Dictionary<Sprite, float>? later, Dictionary<Sprite, int> layers,
        Dictionary<Sprite, float>? soon = null)
    {
        var found = new List<Sprite>();
        foreach (var root in roots)
            foreach (var node in root.SelfAndDescendants())
            {
                bool shown = detached ? ShownDetached(node) : node.ActiveInHierarchy;
                if (!shown && later == null)
                    continue;
                float nodeScale = MathF.Max(MathF.Abs(node.LossyScale.X), MathF.Abs(node.LossyScale.Y));
                foreach (var c in node.Components)
                {
                    if (c is not ISpriteUser user)
                        continue;
                    found.Clear();
                    user.CollectSprites(found);
                    var into = shown ? now : later!;
                    var next = !shown && soon != null && !detached && MarkedArtAhead(node) ? soon : null;
                    float grow = MathF.Max(1f, user.MaxSpriteScale);
                    int layer = user.SortingOrderHint;
                    foreach (var s in found)
                    {
                        layers[s] = layers.TryGetValue(s, out var l) ? Math.Min(l, layer) : layer;
                        float scale = PlannedScale(s, basis, nodeScale * grow);
                        into[s] = into.TryGetValue(s, out var had) ? MathF.Max(had, scale) : scale;
                        if (next != null)
                            next[s] = into[s];
                    }
                }
            }
    }

    /// <summary>Pixels of small art the scene shows next, read on a worker after the scene's load and placed when first drawn.</summary>
    private readonly ConcurrentDictionary<Sprite, (float Scale, RasterImage Image)> _soonPixels = new();
    private long _soonBytes;

    /// <summary>The largest sprite read ahead (a foam blob, a bar; not a picture), and what a scene may hold at once.</summary>
    internal const int SoonArtMaxBytes = 96 * 1024, SoonArtBudgetBytes = 1 << 20;

    /// <summary>
    /// On a worker, after the disk cache holds the sprite: reads the pixels of art the scene shows next if small and
    /// within the scene's budget, so its first frame on screen only uploads them (no read and inflate on the frame).
    /// </summary>
    private void ReadSoonArt(Sprite sprite, float scale, Dictionary<Sprite, float> soon, CancellationToken token)
    {
        if (token.IsCancellationRequested || !soon.ContainsKey(sprite) || sprite.Source is not { } source)
            return;
        long bytes = 4L * (long)MathF.Ceiling(sprite.WidthPixels * scale) * (long)MathF.Ceiling(sprite.HeightPixels * scale);
        if (bytes > SoonArtMaxBytes || Interlocked.Add(ref _soonBytes, bytes) > SoonArtBudgetBytes)
            return;
        if (source.Rasterize(sprite, scale) is { } image && !token.IsCancellationRequested)
            _soonPixels[sprite] = (scale, image);
    }

    /// <summary>Places art read ahead for this sprite if it was read at the scale wanted now; false: pack it the usual way.</summary>
    private bool PlaceSoonArt(Sprite sprite, float scale)
    {
        if (_soonPixels.IsEmpty || !_soonPixels.TryRemove(sprite, out var ready) || ready.Scale != SpriteAtlas.PlanScale(sprite, scale))
            return false;
        _atlas!.Add(sprite, ready.Image, ready.Scale);
        return sprite.RenderData is AtlasRegion r && r.Atlas == _atlas && r.Scale == ready.Scale;
    }

    /// <summary>A new scene: what the last one read ahead goes.</summary>
    private void DropSoonArt()
    {
        _soonPixels.Clear();
        Interlocked.Exchange(ref _soonBytes, 0);
    }

    private static bool MarkedArtAhead(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.ArtAhead)
                return true;
        return false;
    }

    private static bool ShownDetached(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (!n.ActiveSelf)
                return false;
        return true;
    }

    /// <summary>The main camera among detached roots, as <see cref="Camera.Main"/> picks one in a world.</summary>
    private static Camera? MainCameraOf(IReadOnlyList<Node> roots)
    {
        Camera? first = null;
        foreach (var root in roots)
            foreach (var node in root.SelfAndDescendants())
            {
                if (!ShownDetached(node) || node.GetComponent<Camera>() is not { Enabled: true } c)
                    continue;
                if (node.Tag == Camera.MainCameraTag)
                    return c;
                first ??= c;
            }
        return first;
    }

    /// <summary>
    /// The art a scene's first frame draws, from its detached nodes, at the raster scales the atlas will use
    /// for a viewport of <paramref name="artScale"/> (the viewport's lines over the target's).
    /// </summary>
    public static PreparedArt FirstFrameArt(IReadOnlyList<Node> roots, float artScale = 1f)
    {
        float basis = (MainCameraOf(roots)?.ScreenUnitsPerWorldUnit ?? Height / 10f) * artScale;
        return new PreparedArt(Planned(roots, basis, detached: true), basis);
    }

    private static List<(Sprite Sprite, float Scale, int Layer)> Planned(IReadOnlyList<Node> roots, float basis, bool detached)
    {
        var now = new Dictionary<Sprite, float>();
        var layers = new Dictionary<Sprite, int>();
        ListArt(roots, basis, detached, now, null, layers);
        var plan = new List<(Sprite, float, int)>(now.Count);
        foreach (var (sprite, scale) in now)
            if (sprite.Source != null)
                plan.Add((sprite, SpriteAtlas.PlanScale(sprite, scale), layers.GetValueOrDefault(sprite)));
        return plan;
    }

    /// <summary>Adds the art that the world's surviving nodes (kept across loads) will draw in the prepared scene.</summary>
    public static void AddSurvivors(PreparedArt art, World world)
    {
        var survivors = new List<Node>();
        foreach (var root in world.Roots)
            if (root.SurvivesSceneLoads)
                survivors.Add(root);
        art.Survivors = Planned(survivors, art.Basis, detached: false);
        art.SurvivorsListed = true;
    }

    /// <summary>
    /// The art a world's scene draws now, as <see cref="Prepare"/> packs it (the sprites of shown nodes at their
    /// raster scales); for checking a preparation against the scene it was made for. Needs no device.
    /// </summary>
    public static Dictionary<Sprite, float> ShownArt(World world, float artScale = 1f)
    {
        var now = new Dictionary<Sprite, float>();
        var layers = new Dictionary<Sprite, int>();
        float basis = (Camera.Main(world)?.ScreenUnitsPerWorldUnit ?? Height / 10f) * artScale;
        ListArt(world.Roots, basis, detached: false, now, null, layers);
        var planned = new Dictionary<Sprite, float>(now.Count);
        foreach (var (sprite, scale) in now)
            if (sprite.Source != null)
                planned[sprite] = SpriteAtlas.PlanScale(sprite, scale);
        return planned;
    }

    /// <summary>
    /// Runs on the preparing thread, before the scene can be adopted: lists the first frame's art and reads its
    /// pixels, a couple of sprites at a time, until done or the preparation is dropped.
    /// </summary>
    private void ListPreparedArt(ScenePreparation prep, IReadOnlyList<Node> roots)
    {
        var sw = Stopwatch.StartNew();
        var art = FirstFrameArt(roots, Volatile.Read(ref _preparationArtScale));
        prep.Findings[ArtFinding] = art;
        ReadPreparedArt(art, art.Plan, prep.Token);
        art.Milliseconds = sw.Elapsed.TotalMilliseconds;
        if (!prep.IsDropped)
        {
            var (collections, paused) = prep.CollectionsSinceStart;
            Log.Info($"scene preparation: {prep.SceneName} ({prep.Key}): {art.ReadyCount} of {art.Plan.Count} sprites of its first frame ready ({art.Bytes >> 20} MB of pixels, held in {art.HeldBytes >> 10} KB) in {art.Milliseconds:F0} ms, {prep.ElapsedMilliseconds:F0} ms after it was asked for; {collections} collections meanwhile held every thread for {paused:F1} ms in all");
        }
    }

    /// <summary>Reads the pixels of <paramref name="items"/> not read yet, a couple at a time, until done or cancelled.</summary>
    public static void ReadPreparedArt(PreparedArt art, IReadOnlyList<(Sprite Sprite, float Scale, int Layer)> items, CancellationToken token)
    {
        try
        {
            var options = new ParallelOptions { CancellationToken = token, MaxDegreeOfParallelism = PreparationThreads };
            Parallel.ForEach(items, options, item =>
            {
                if (art.Pixels.TryGetValue(item.Sprite, out var had) && had.Scale == item.Scale)
                    return;
                // A sprite that cannot be drawn is logged by its source; the first frame then draws without it, as it would have.
                if (item.Sprite.Source!.Rasterize(item.Sprite, item.Scale) is { } image)
                {
                    var packed = RunLengthPixels.Of(image);
                    art.Pixels[item.Sprite] = (item.Scale, packed);
                    Interlocked.Add(ref art._bytes, image.Bytes);
                    Interlocked.Add(ref art._heldBytes, packed.Bytes);
                }
            });
        }
        catch (OperationCanceledException)
        {
            // Dropped (another vehicle) or adopted before every sprite was read: the rest is packed as always.
        }
    }

    /// <summary>Follows the world's scene preparation: lists the art of every one it makes; keeps the latest until the next scene is packed.</summary>
    private void WatchPreparation(World world)
    {
        Volatile.Write(ref _preparationArtScale, _artScale);
        long nowTicks = Stopwatch.GetTimestamp();
        if (_lastDrawTicks != 0 && _framesThisScene++ > 10)
        {
            double gap = Stopwatch.GetElapsedTime(_lastDrawTicks, nowTicks).TotalMilliseconds;
            var current = world.Scenes.Preparation;
            bool preparing = current != null && (!current.Ready.IsCompleted || (current.Findings.TryGetValue(ArtFinding, out var a) && a is PreparedArt { SurvivorsListed: false }));
            if (preparing)
            {
                _framesPreparing++;
                _longestPreparingMs = Math.Max(_longestPreparingMs, gap);
            }
            else
                _longestOtherMs = Math.Max(_longestOtherMs, gap);
        }
        _lastDrawTicks = nowTicks;
        if (_followed != world)
        {
            _followed = world;
            world.Scenes.AddPreparationStep(ListPreparedArt);
            world.Scenes.SceneAhead += ReadSurvivorsArtAgain;
        }
        if (world.Scenes.Preparation is { } prep)
        {
            _watched = prep;
            ReadSurvivorsArt(prep, world);
        }
        else if (_watched is { IsAdopted: false })
            _watched = null;
    }

    private void ReadSurvivorsArt(ScenePreparation prep, World world)
    {
        // The banner and other nodes kept across the load draw in the next scene too: their art is read as well.
        if (prep.IsReady && prep.Findings.TryGetValue(ArtFinding, out var found) && found is PreparedArt { SurvivorsListed: false } art)
        {
            AddSurvivors(art, world);
            if (art.Survivors.Count > 0)
                StartReading(art, prep.Token);
        }
    }

    /// <summary>
    /// In the frame of the press on a prepared scene: the nodes kept across the load are listed again, since what they
    /// show may have changed since the preparation listed them (the ad banner appears once its ad loads), and what is
    /// new is read on the preparation's threads during the rest of that frame, so the new scene's first frame has
    /// nothing left to read.
    /// </summary>
    private void ReadSurvivorsArtAgain(string scene, bool prepared)
    {
        if (prepared || _followed is not { } world || _watched is not { IsReady: true } prep || prep.SceneName != scene
            || !prep.Findings.TryGetValue(ArtFinding, out var found) || found is not PreparedArt { SurvivorsListed: true } art)
            return;
        AddSurvivors(art, world);
        // Not the preparation's token: the load adopts it (and so ends it) at the end of this very frame.
        if (art.Survivors.Count > 0)
            StartReading(art, CancellationToken.None);
    }

    // In a method of its own: a closure's captures are allocated when the method that makes it starts, and the
    // methods above run every frame.
    private void StartReading(PreparedArt art, CancellationToken token) => _ = Task.Run(() => ReadPreparedArt(art, art.Survivors, token));

    /// <summary>The pixels of held art in <paramref name="buffer"/> (at least its size), or its shape when it is of one colour.</summary>
    private static RasterImage Spelled(RunLengthPixels packed, RasterImage shape, byte[] buffer) =>
        packed.ExpandInto(buffer) ? new RasterImage(packed.Width, packed.Height, buffer) : shape;

    /// <summary>
    /// Lets go of the preparation and gives its pixels to the new scene's pack (null when it has none): the pack takes
    /// those held at the scale it wants instead of reading them and reads the rest, all in one batch, so the pages
    /// are planned for the whole first frame (art the preparation could not know, such as an ad banner shown since,
    /// would otherwise land below the planned rows and grow a page by reading it back).
    /// </summary>
    private PreparedPixels? TakePreparedArt()
    {
        var prep = _watched;
        _watched = null;
        if (prep != null)
            Log.Info($"scene preparation: frames of the scene before: longest {_longestPreparingMs:F1} ms while preparing ({_framesPreparing} frames), longest {_longestOtherMs:F1} ms otherwise");
        _framesThisScene = 0;
        _framesPreparing = 0;
        _longestPreparingMs = _longestOtherMs = 0;
        if (prep == null || !prep.Findings.TryGetValue(ArtFinding, out var found) || found is not PreparedArt art || _atlas == null)
            return null;
        return new PreparedPixels(art);
    }

    /// <summary>
    /// A preparation's held art as the pack asks for it: the shape of each sprite it holds at the scale wanted (the
    /// pages are planned from those), then its pixels just before it is placed, spelled out into one buffer as
    /// large as the largest: new arrays for all of them (7 MB for the workshop) made the collector run in the frame
    /// of the press.
    /// </summary>
    private sealed class PreparedPixels(PreparedArt art)
    {
        private readonly Dictionary<Sprite, RunLengthPixels> _given = [];
        private byte[] _buffer = [];
        private int _largest;

        public RasterImage? Shape(Sprite sprite, float scale)
        {
            if (!art.Pixels.TryGetValue(sprite, out var ready) || ready.Scale != scale)
                return null;
            _given[sprite] = ready.Packed;
            if (ready.Packed.Colour == null)
                _largest = Math.Max(_largest, ready.Packed.Width * ready.Packed.Height * 4);
            return ready.Packed.Shape();
        }

        public RasterImage Spell(Sprite sprite, RasterImage shape)
        {
            if (!_given.TryGetValue(sprite, out var packed))
                return shape;
            if (_buffer.Length < _largest)
                _buffer = GC.AllocateUninitializedArray<byte>(_largest);
            return Spelled(packed, shape, _buffer);
        }

        /// <summary>Lets go of what the preparation held.</summary>
        public void Clear()
        {
            art.Pixels.Clear();
            _given.Clear();
            _buffer = [];
        }
    }
}
