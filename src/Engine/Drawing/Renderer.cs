using System.Collections.Concurrent;
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace BoltBubbles.Engine.Drawing;

/// <summary>
/// The main renderer. Each frame it walks the active nodes in hierarchy order, asks every enabled
/// <see cref="IRenderable"/> for its items, sorts world items (through the main camera) and then
/// screen items over them by sorting order, distance (farther first) and hierarchy order, and draws
/// them in as few batches as the atlas allows. Sprite masks write the stencil before anything else.
/// All colour is premultiplied; the blend is <see cref="BlendState.AlphaBlend"/>.
/// </summary>
public sealed partial class Renderer : IFrameRenderer, IDisposable
{
    private const int MaxQuads = 4096;
    private const float Width = Letterbox.TargetWidth, Height = Letterbox.TargetHeight;

    private readonly DrawList _list = new();
    private SortKey[] _world = new SortKey[256], _screen = new SortKey[256];
    private int _worldCount, _screenCount;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] _indices = new short[MaxQuads * 6];
    private readonly List<(Sprite, float)> _prepareList = [];
    private readonly Dictionary<Sprite, float> _prepareScales = [];
    private readonly Dictionary<Sprite, int> _prepareLayers = [];
    private readonly Dictionary<Sprite, float> _plannedLater = [];
    private readonly TextSink _textSink;
    private readonly GlyphSink _glyphSink;

    private GraphicsDevice? _device;
    private SpriteAtlas? _atlas;
    private BasicEffect? _effect;
    private AlphaTestEffect? _maskEffect;
    private DepthStencilState? _maskWrite, _inside, _outside, _stencilZero;
    private RasterizerState? _scissored;
    private BlendState? _noColor;
    private FontSystem? _fonts;
    private bool _fontFailed, _noCameraReported;
    private int _preparedLoad = -1;
    private World? _preparedWorld;
    private (World?, string, float) _preparedShown;

    private int _quadCount;
    private Texture2D? _batchTexture;
    private Mode _batchMode;
    private float _batchCutoff;

    // The mapping of the frame being drawn: world → reference screen.
    private float _camX, _camY, _pxPerUnitX, _pxPerUnitY;

    public Renderer(SvgSpriteCatalogue? catalogue = null)
    {
        Catalogue = catalogue;
        // With a disk cache the art is mostly read, not drawn: the catalogue warms the rasteriser up only when
        // the cache lacks what the first frame needs.
        if ((catalogue ?? SvgSpriteCatalogue.Shared).DiskCache == null)
            SvgSpriteCatalogue.WarmUpInBackground();
        for (int i = 0, v = 0; i < MaxQuads; i++, v += 4)
        {
            _indices[i * 6] = (short)v;
            _indices[i * 6 + 1] = (short)(v + 1);
            _indices[i * 6 + 2] = (short)(v + 2);
            _indices[i * 6 + 3] = (short)v;
            _indices[i * 6 + 4] = (short)(v + 2);
            _indices[i * 6 + 5] = (short)(v + 3);
        }
        _textSink = new TextSink(this);
        _glyphSink = new GlyphSink(this);
    }

    public SvgSpriteCatalogue? Catalogue { get; }

    /// <summary>The font file (<see cref="TextLayout.FontPath"/> unless set before the first text is drawn).</summary>
    public string FontPath { get; set; } = TextLayout.FontPath;

    /// <summary>Clears the target to the main camera's background first (the window host clears too; harmless).</summary>
    public bool ClearTarget { get; set; } = true;

    /// <summary>
    /// Whether the target drawn into has a stencil. Only masks need one: the window host's canvas has none until a
    /// frame draws masks (a window-sized buffer less, and simpler shaders for a software GL).
    /// </summary>
    public bool TargetHasStencil { get; set; } = true;

    /// <summary>
    /// Called when a frame draws masks or masked sprites (<see cref="HasMasks"/>) and <see cref="TargetHasStencil"/> is false: it binds a target of the same
    /// size that has a stencil (and sets <see cref="TargetHasStencil"/>); the frame is then drawn whole into it.
    /// </summary>
    public Action<GraphicsDevice>? StencilNeeded { get; set; }

    /// <summary>Whether the last frame collected a mask or a sprite shown only inside one.</summary>
    public bool HasMasks { get; private set; }

    public SpriteAtlas? Atlas => _atlas;

    /// <summary>Draw calls of the last frame.</summary>
    public int BatchCount { get; private set; }

    /// <summary>Items collected in the last frame (masks, quads and text lines).</summary>
    public int ItemCount => _list.Count;

    public DrawList LastFrame => _list;

    public void Draw(World world, GraphicsDevice device)
    {
        EnsureDevice(device);
        var camera = Camera.Main(world);
        _artScale = ArtFollowsViewport ? Math.Clamp(device.Viewport.Height / Height, 0.1f, 1f) : 1f;
        if (world != _preparedWorld || world.Scenes.LoadCount != _preparedLoad)
            Prepare(world, camera);
        WatchPreparation(world);
        PackReady(BackgroundBudgetMilliseconds);
        Settle(world);
        Collect(world, camera);
        if (HasMasks && !TargetHasStencil && StencilNeeded != null)
        {
            StencilNeeded(device);
            Invalidate();
        }
        Submit(camera);
    }

    /// <summary>
    /// Frees the atlas when a new scene is prepared and, where art is kept on disk, packs hidden nodes' art only
    /// when first drawn (the window host; tests and tools keep everything packed).
    /// </summary>
    public bool ReleaseArtBetweenScenes { get; set; }

    /// <summary>
    /// Art is rasterised for the viewport it is drawn into (at most the 1920 × 1080 target's size) rather than
    /// for the target: a 720-line window holds less than half the pixels. The window host, except for screenshots.
    /// </summary>
    public bool ArtFollowsViewport { get; set; }

    private float _artScale = 1f;

    /// <summary>Milliseconds a frame may spend putting art rasterised in the background into the atlas.</summary>
    public double BackgroundBudgetMilliseconds { get; set; } = 3;

    /// <summary>Sprites of the scene still being rasterised in the background (or waiting to be packed).</summary>
    public int PendingSprites => _backgroundWork is { } w ? Volatile.Read(ref w.Pending) : 0;

    /// <summary>One scene's background art: its own queue and count, so a newer scene's never mix with it.</summary>
    private sealed class BackgroundArt
    {
        public readonly ConcurrentQueue<(Sprite Sprite, float Scale, RasterImage Image)> Ready = new();
        public readonly CancellationTokenSource Cancel = new();
        public int Pending;
    }

    /// <summary>Seconds after a scene's load before what loading it left behind is given back (see <see cref="Settle"/>).</summary>
    public const double SettleSeconds = 2.5;

    // When the last load's leftovers are collected; NaN once done, or where art is not released between scenes.
    private double _settleAt = double.NaN;

    /// <summary>
    /// Once per scene, when its background art is in place and <see cref="SettleSeconds"/> have passed: one compacting
    /// collection gives back what drawing, reading and building it left behind (and the start's own work, such as
    /// parsing every scene), so the process does not keep the peak of every load. Scenes without hidden art wait for
    /// it too: the main menu kept some 40 MB of such garbage committed.
    /// </summary>
    private void Settle(World world)
    {
        if (double.IsNaN(_settleAt) || world.Time.RealTime < _settleAt)
            return;
        if (_backgroundWork is { } work && (!work.Ready.IsEmpty || Volatile.Read(ref work.Pending) > 0))
            return;
        _settleAt = double.NaN;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private BackgroundArt? _backgroundWork;

    /// <summary>
    /// Packs the art of a newly loaded scene at the size it is drawn at: the sprites of active nodes at
    /// once, so the first frame is complete; those of inactive nodes (the other vehicles, later stages) are
    /// rasterised on worker threads and packed a few per frame. One drawn before its turn is rasterised then.
    /// </summary>
    public void Prepare(World world, Camera? camera)
    {
        bool newScene = _preparedWorld != null;
        // The same scene loaded again into the same window (a driving level restarts itself once on every entry) keeps
        // its packed art: letting it go read all of it back from the disk cache at once, that first second's peak.
        var shown = (world, world.Scenes.ActiveSceneName, _artScale);
        bool again = newScene && shown.ActiveSceneName.Length > 0 && shown == _preparedShown;
        _preparedShown = shown;
        _preparedWorld = world;
        _preparedLoad = world.Scenes.LoadCount;
        if (_atlas == null)
            return;
        if (ReleaseArtBetweenScenes)
            _settleAt = world.Time.RealTime + SettleSeconds;
        // The last scene's art goes with it; what the new one shares comes back from the disk cache.
        if (newScene && ReleaseArtBetweenScenes)
        {
            if (!again)
                _atlas.KeepPagesForReuse();
            ReleaseGlyphs();
        }
        _plannedLater.Clear();
        _backgroundWork?.Cancel.Cancel();
        _backgroundWork = null;
        _prepareScales.Clear();
        _prepareLayers.Clear();
        var later = new Dictionary<Sprite, float>();
        var soon = new Dictionary<Sprite, float>();
        DropSoonArt();
        float basis = (camera?.ScreenUnitsPerWorldUnit ?? Height / 10f) * _artScale;
        ListArt(world.Roots, basis, detached: false, _prepareScales, later, _prepareLayers, soon);
        // Loaded again showing art the pages do not hold (a learning step's next vehicle): afresh, as any other scene.
        if (again && ReleaseArtBetweenScenes && _prepareScales.Any(kv => !_atlas.Holds(kv.Key, kv.Value)))
            _atlas.KeepPagesForReuse();
        _prepareList.Clear();
        foreach (var kv in _prepareScales)
            _prepareList.Add((kv.Key, kv.Value));
        double pagesBefore = _atlas.PageCreationMilliseconds;
        long packStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var prepared = TakePreparedArt();
        _atlas.Pack(_prepareList, s => _prepareLayers.GetValueOrDefault(s), prepared == null ? null : prepared.Shape, prepared == null ? null : prepared.Spell);
        int given = _atlas.LastMadeCount;
        prepared?.Clear();
        _atlas.FreeSparePages();
        // The pixels just uploaded are large-object garbage that only a full collection frees: collected at once on a
        // worker (starting it costs the caller some 5 ms; the drawing thread goes on in the driver meanwhile), so the
        // scene's later art and the next preparation reuse that memory instead of adding to it. The collection also
        // gives the emptied memory back: a full one that keeps it committed left the start's and the load's garbage
        // (20-30 MB) resident through the first frame, which then peaked with its pages, canvas and shaders on top.
        if (ReleaseArtBetweenScenes)
        {
            _ = Task.Run(static () => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true));
            Log.Info($"sprite atlas: {world.Scenes.ActiveSceneName}: {_atlas.SpriteCount} sprites on {_atlas.PageCount} pages of {_atlas.PageRows} rows, {_atlas.PageBytes >> 20} MB ({_atlas.LastPackedBytes >> 20} MB of pixels) in {System.Diagnostics.Stopwatch.GetElapsedTime(packStart).TotalMilliseconds:F0} ms ({_atlas.PageCreationMilliseconds - pagesBefore:F0} ms making pages; {given} prepared beforehand)");
        }

        var rest = later.Where(kv => !_prepareScales.ContainsKey(kv.Key) && kv.Key.Source != null && !_atlas.Holds(kv.Key, kv.Value))
            .Select(kv => (kv.Key, SpriteAtlas.PlanScale(kv.Key, kv.Value))).ToList();
        if (rest.Count == 0)
            return;
        // With a disk cache, art of hidden nodes (other vehicles, later stages) is only made ready on disk and
        // packed when first shown, so the atlas holds what the child can see, not every vehicle of the scene.
        bool packLater = ReleaseArtBetweenScenes && rest.TrueForAll(r => r.Item1.Source is SvgSpriteCatalogue { DiskCache: not null });
        if (packLater)
            foreach (var (sprite, scale) in rest)
                _plannedLater[sprite] = scale;
        var work = _backgroundWork = new BackgroundArt { Pending = rest.Count };
        _ = Task.Run(() =>
        {
            try
            {
                // Half the cores: the game's own frames keep theirs meanwhile.
                var options = new ParallelOptions { CancellationToken = work.Cancel.Token, MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
                Parallel.ForEach(rest, options, item =>
                {
                    if (packLater)
                    {
                        if (((SvgSpriteCatalogue)item.Item1.Source!).WarmDiskCache(item.Item1, item.Item2))
                            ReadSoonArt(item.Item1, item.Item2, soon, work.Cancel.Token);
                        Interlocked.Decrement(ref work.Pending);
                        return;
                    }
                    var image = item.Item1.Source!.Rasterize(item.Item1, item.Item2);
                    if (image != null)
                        work.Ready.Enqueue((item.Item1, item.Item2, image));
                    else
                        Interlocked.Decrement(ref work.Pending);
                });
            }
            catch (OperationCanceledException)
            {
                // A newer scene took over.
            }
            catch (Exception e)
            {
                Log.Error($"sprite atlas: background rasterising stopped: {e.GetType().Name}: {e.Message}");
                Volatile.Write(ref work.Pending, work.Ready.Count);
            }
        });
    }

    /// <summary>Pixels above which art shown small is rasterised at the size shown: a quarter of an atlas page.</summary>
    private const float BigArtPixels = 1 << 20;

    /// <summary>
    /// The raster scale for art on a node drawn at <paramref name="shown"/> times its size. Art is never made smaller
    /// than its own size on this screen, so what pops in from small is sharp once full size; but a big picture shown
    /// at half its size or less (a level's landscapes in a carousel's cards) is made at half: at full size such
    /// cards filled every page of the atlas with pixels no one sees.
    /// </summary>
    private static float PlannedScale(Sprite sprite, float basis, float shown)
    {
        float atOne = basis / sprite.PixelsPerUnit;
        bool big = (float)sprite.WidthPixels * sprite.HeightPixels * atOne * atOne > BigArtPixels;
        float floor = big && shown <= 0.5f ? 0.5f : 1f;
        return atOne * MathF.Max(floor, shown);
    }

    private void PackReady(double budgetMilliseconds)
    {
        var work = _backgroundWork;
        if (work == null || _atlas == null)
            return;
        if (work.Ready.IsEmpty)
            return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (work.Ready.TryDequeue(out var item))
        {
            _atlas.Add(item.Sprite, item.Image, item.Scale);
            Interlocked.Decrement(ref work.Pending);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMilliseconds)
                break;
        }
    }

    /// <summary>Packs everything still waiting from the background now (tests and benchmarks); on the drawing thread, like every GL call.</summary>
    public void FinishBackgroundPacking(int timeoutMilliseconds = 30000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(timeoutMilliseconds);
        while (PendingSprites > 0 && DateTime.UtcNow < until)
        {
            PackReady(double.MaxValue);
            if (PendingSprites > 0)
                Thread.Sleep(1);
        }
    }

    /// <summary>Walks the world and fills the sorted item lists (no device needed; the benchmark times this).</summary>
    public void Collect(World world, Camera? camera)
    {
        _list.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
            Walk(roots[i]);
        _worldCount = _screenCount = 0;
        var items = _list.Items;
        float camZ = camera != null ? camera.Node.Position.Z : 0;
        bool masks = false;
        for (int i = 0; i < items.Length; i++)
        {
            ref var it = ref items[i];
            // A sprite shown only inside a mask stays hidden without one: that needs the stencil too.
            masks |= it.IsMask || it.Mask == MaskInteraction.VisibleInsideMask;
            var key = new SortKey(it.SortingOrder, it.Space == DrawSpace.World ? it.Depth - camZ : it.Depth, it.Sequence, i, it.IsMask);
            if (it.Space == DrawSpace.World)
                Append(ref _world, ref _worldCount, key);
            else
                Append(ref _screen, ref _screenCount, key);
        }
        _world.AsSpan(0, _worldCount).Sort(ByKey);
        _screen.AsSpan(0, _screenCount).Sort(ByKey);
        HasMasks = masks;
    }

    // A cached delegate: sorting with a comparer struct boxes it and makes a new delegate every frame.
    private static readonly Comparison<SortKey> ByKey = static (a, b) => default(SortKeyComparer).Compare(a, b);

    private static void Append(ref SortKey[] array, ref int count, in SortKey key)
    {
        if (count == array.Length)
            Array.Resize(ref array, array.Length * 2);
        array[count++] = key;
    }

    private void Walk(Node node)
    {
        if (!node.ActiveSelf)
            return;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Enabled && !c.IsDestroyed && c is IRenderable r)
            {
                try
                {
                    r.Submit(_list);
                }
                catch (Exception e)
                {
                    Log.Error($"draw: {c}: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        for (int i = 0; i < node.ChildCount; i++)
            Walk(node.GetChild(i));
    }

    private void Submit(Camera? camera)
    {
        var device = _device!;
        BatchCount = 0;
        var items = _list.Items;
        if (camera != null)
        {
            var c = camera.Center;
            _camX = c.X;
            _camY = c.Y;
            _pxPerUnitX = Width / (2 * camera.HalfWidth);
            _pxPerUnitY = Height / (2 * camera.HalfHeight);
        }
        else if (_worldCount > 0 && !_noCameraReported)
        {
            _noCameraReported = true;
            Log.Warn("draw: no enabled camera; world sprites are not drawn");
        }
        var bg = camera?.BackgroundColor ?? new Color(0.1f, 0.1f, 0.15f);
        var viewport = device.Viewport.Bounds;
        int dirty = Incremental ? FindChanges(items, camera != null, viewport) : -1;
        _redrawnCount = 0;
        LastRedrawFraction = dirty < 0 ? 1 : 0;
        if (dirty == 0)
            return;
        if (dirty < 0)
        {
            ClearAll(device, bg);
            device.RasterizerState = RasterizerState.CullNone;
            DrawPasses(device, items, camera != null);
        }
        else
        {
            // Only the parts that changed: each is cleared and drawn again with everything that reaches into it.
            float sx = viewport.Width / Width, sy = viewport.Height / Height;
            long area = 0;
            for (int r = 0; r < _dirtyCount; r++)
            {
                var d = _dirty[r];
                int x0 = Math.Max(viewport.X, viewport.X + (int)MathF.Floor(d.MinX * sx) - 2);
                int y0 = Math.Max(viewport.Y, viewport.Y + (int)MathF.Floor(d.MinY * sy) - 2);
                int x1 = Math.Min(viewport.Right, viewport.X + (int)MathF.Ceiling(d.MaxX * sx) + 2);
                int y1 = Math.Min(viewport.Bottom, viewport.Y + (int)MathF.Ceiling(d.MaxY * sy) + 2);
                if (x1 <= x0 || y1 <= y0)
                    continue;
                area += (long)(x1 - x0) * (y1 - y0);
                _redrawn[_redrawnCount++] = new Microsoft.Xna.Framework.Rectangle(x0 - viewport.X, y0 - viewport.Y, x1 - x0, y1 - y0);
                device.ScissorRectangle = new Microsoft.Xna.Framework.Rectangle(x0, y0, x1 - x0, y1 - y0);
                device.RasterizerState = _scissored!;
                // What lies wholly outside this part cannot reach its pixels: not even handed to the device.
                _clip = new DirtyRect { MinX = (x0 - viewport.X) / sx, MinY = (y0 - viewport.Y) / sy, MaxX = (x1 - viewport.X) / sx, MaxY = (y1 - viewport.Y) / sy };
                if (!CoveredOpaquely(items, _clip, camera != null))
                    ClearInside(device, bg);
                _clipping = true;
                DrawPasses(device, items, camera != null);
                _clipping = false;
            }
            LastRedrawFraction = area / (float)Math.Max(1, viewport.Width * viewport.Height);
            device.RasterizerState = RasterizerState.CullNone;
        }
        MakeAskedGlyphs();
        device.DepthStencilState = DepthStencilState.Default;
        device.BlendState = BlendState.AlphaBlend;
    }

    private void ClearAll(GraphicsDevice device, Color bg)
    {
        if (ClearTarget)
            device.Clear(Microsoft.Xna.Framework.Graphics.ClearOptions.Target | Microsoft.Xna.Framework.Graphics.ClearOptions.Stencil | Microsoft.Xna.Framework.Graphics.ClearOptions.DepthBuffer,
                new XnaColor(bg.R, bg.G, bg.B, 1f), 1f, 0);
        else
            device.Clear(Microsoft.Xna.Framework.Graphics.ClearOptions.Stencil, XnaColor.Transparent, 1f, 0);
    }

    // A clear that keeps to the scissor: an opaque quad of the background over the whole target (the scissor cuts it
    // to the part) that also zeroes the stencil.
    private void ClearInside(GraphicsDevice device, Color bg)
    {
        if (SkipDeviceCalls)
            return;
        Flush();
        var color = new XnaColor(bg.R, bg.G, bg.B, 1f);
        _vertices[0] = new VertexPositionColorTexture(new XnaVector3(-1, -1, 0), color, XnaVector2.Zero);
        _vertices[1] = new VertexPositionColorTexture(new XnaVector3(Width + 1, -1, 0), color, XnaVector2.Zero);
        _vertices[2] = new VertexPositionColorTexture(new XnaVector3(Width + 1, Height + 1, 0), color, XnaVector2.Zero);
        _vertices[3] = new VertexPositionColorTexture(new XnaVector3(-1, Height + 1, 0), color, XnaVector2.Zero);
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = _stencilZero;
        device.Textures[0] = _atlas!.White;
        _effect!.Texture = _atlas.White;
        _effect.CurrentTechnique.Passes[0].Apply();
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, 4, _indices, 0, 2);
    }

    private void DrawPasses(GraphicsDevice device, Span<DrawItem> items, bool hasCamera)
    {
        device.SamplerStates[0] = SamplerState.LinearClamp;
        if (hasCamera)
            DrawPass(items, _world.AsSpan(0, _worldCount), DrawSpace.World);
        if (_screenCount > 0)
        {
            bool screenMasks = false;
            foreach (var k in _screen.AsSpan(0, _screenCount))
                screenMasks |= k.IsMask;
            if (screenMasks)
            {
                if (device.RasterizerState == _scissored)
                    ClearStencilInside(device);
                else
                    device.Clear(Microsoft.Xna.Framework.Graphics.ClearOptions.Stencil, XnaColor.Transparent, 1f, 0);
            }
            DrawPass(items, _screen.AsSpan(0, _screenCount), DrawSpace.Screen);
        }
    }

    private void ClearStencilInside(GraphicsDevice device)
    {
        if (SkipDeviceCalls)
            return;
        Flush();
        var r = device.ScissorRectangle;
        var vp = device.Viewport.Bounds;
        // The scissor is in target pixels; the quad in reference units.
        float ux = Width / vp.Width, uy = Height / vp.Height;
        float x0 = (r.X - vp.X) * ux, y0 = (r.Y - vp.Y) * uy, x1 = (r.Right - vp.X) * ux, y1 = (r.Bottom - vp.Y) * uy;
        var none = XnaColor.Transparent;
        _vertices[0] = new VertexPositionColorTexture(new XnaVector3(x0, y0, 0), none, XnaVector2.Zero);
        _vertices[1] = new VertexPositionColorTexture(new XnaVector3(x1, y0, 0), none, XnaVector2.Zero);
        _vertices[2] = new VertexPositionColorTexture(new XnaVector3(x1, y1, 0), none, XnaVector2.Zero);
        _vertices[3] = new VertexPositionColorTexture(new XnaVector3(x0, y1, 0), none, XnaVector2.Zero);
        device.BlendState = _noColor;
        device.DepthStencilState = _stencilZero;
        _effect!.Texture = _atlas!.White;
        _effect.CurrentTechnique.Passes[0].Apply();
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, 4, _indices, 0, 2);
    }

    // ------------------------------------------------------------------ what changed since the last frame

    /// <summary>
    /// Draws only the parts of the frame that changed since the last one. The target must keep its pixels
    /// between frames and be drawn by nothing else (the window host's canvas); call <see cref="Invalidate"/>
    /// when it is new or was drawn over.
    /// </summary>
    public bool Incremental { get; set; }

    /// <summary>The next frame is drawn whole.</summary>
    public void Invalidate() => _lastValid = false;

    /// <summary>Share of the target drawn in the last frame (0: nothing changed, 1: all of it).</summary>
    public float LastRedrawFraction { get; private set; } = 1;

    /// <summary>
    /// The rectangles drawn again in the last frame, in pixels of the target from its viewport's corner; empty when
    /// nothing or everything was drawn (see <see cref="LastRedrawFraction"/>). They may overlap.
    /// </summary>
    public ReadOnlySpan<Microsoft.Xna.Framework.Rectangle> LastRedrawnParts => _redrawn.AsSpan(0, _redrawnCount);

    private readonly Microsoft.Xna.Framework.Rectangle[] _redrawn = new Microsoft.Xna.Framework.Rectangle[MaxDirtyRects + 1];
    private int _redrawnCount;

    /// <summary>Past this share of the screen, the frame is drawn whole: cheaper than many clipped passes.</summary>
    private const float WholeFrameArea = 0.5f;
    private const int MaxDirtyRects = 24;

    /// <summary>Parts closer than this (reference pixels) are drawn as one: each part costs a pass over the items.</summary>
    private const float MergeGap = 16;

    private struct DirtyRect
    {
        public float MinX, MinY, MaxX, MaxY;

        public readonly bool Near(in DirtyRect o, float gap) =>
            MinX - gap <= o.MaxX && o.MinX - gap <= MaxX && MinY - gap <= o.MaxY && o.MinY - gap <= MaxY;

        public void Add(in DirtyRect o)
        {
            MinX = MathF.Min(MinX, o.MinX);
            MinY = MathF.Min(MinY, o.MinY);
            MaxX = MathF.Max(MaxX, o.MaxX);
            MaxY = MathF.Max(MaxY, o.MaxY);
        }

        public readonly float Area => MathF.Max(0, MaxX - MinX) * MathF.Max(0, MaxY - MinY);

        /// <summary>
        /// Near and joined at little cost: one pass over the items instead of two, for not much more drawn. A long
        /// thin part (a band of a sliding sky) does not swallow whatever comes near it, and then the rest of the screen.
        /// </summary>
        public readonly bool WorthJoining(in DirtyRect o)
        {
            if (!Near(o, MergeGap))
                return false;
            var joined = this;
            joined.Add(o);
            float overlap = MathF.Max(0, MathF.Min(MaxX, o.MaxX) - MathF.Max(MinX, o.MinX)) * MathF.Max(0, MathF.Min(MaxY, o.MaxY) - MathF.Max(MinY, o.MinY));
            float added = joined.Area - Area - o.Area + overlap;
            return added <= 0.5f * (Area + o.Area) + 4 * MergeGap * MergeGap;
        }
    }

    private int[] _sig = new int[256], _lastSig = new int[256], _slide = new int[256], _lastSlide = new int[256];
    private DirtyRect[] _bounds = new DirtyRect[256], _lastBounds = new DirtyRect[256];
    private int _lastCount;
    private bool _lastValid;
    private Microsoft.Xna.Framework.Rectangle _lastViewport;
    private readonly DirtyRect[] _dirty = new DirtyRect[MaxDirtyRects + 1];
    private int _dirtyCount;

    /// <summary>-1: draw everything; 0: nothing changed; n: the rectangles in <see cref="_dirty"/>.</summary>
    private int FindChanges(Span<DrawItem> items, bool hasCamera, Microsoft.Xna.Framework.Rectangle viewport)
    {
        int n = items.Length;
        if (_sig.Length < n)
        {
            Array.Resize(ref _sig, Math.Max(n, _sig.Length * 2));
            Array.Resize(ref _slide, _sig.Length);
            Array.Resize(ref _bounds, _sig.Length);
        }
        _frameNumber++;
        for (int i = 0; i < n; i++)
            Describe(ref items[i], hasCamera, out _sig[i], out _slide[i], out _bounds[i]);
        bool whole = !_lastValid || n != _lastCount || viewport != _lastViewport;
        _dirtyCount = 0;
        if (!whole)
        {
            for (int i = 0; i < n && !whole; i++)
            {
                if (_sig[i] == _lastSig[i])
                    continue;
                if (items[i].IsMask)
                {
                    whole = true;
                    break;
                }
                if (_slide[i] == _lastSlide[i] && AddSlid(ref items[i], i))
                    continue;
                // Merged after each: two new parts at once would not fit.
                AddDirty(_lastBounds[i]);
                if (_dirtyCount > MaxDirtyRects)
                    MergeCheapest();
                AddDirty(_bounds[i]);
                if (_dirtyCount > MaxDirtyRects)
                    MergeCheapest();
            }
            if (!whole)
            {
                float area = 0;
                for (int r = 0; r < _dirtyCount; r++)
                    area += _dirty[r].Area;
                whole = area > WholeFrameArea * Width * Height;
            }
        }
        (_sig, _lastSig) = (_lastSig, _sig);
        (_slide, _lastSlide) = (_lastSlide, _slide);
        (_bounds, _lastBounds) = (_lastBounds, _bounds);
        if (_lastSig.Length < _sig.Length)
        {
            Array.Resize(ref _lastSig, _sig.Length);
            Array.Resize(ref _lastSlide, _sig.Length);
            Array.Resize(ref _lastBounds, _sig.Length);
        }
        _lastCount = n;
        _lastValid = true;
        _lastViewport = viewport;
        return whole ? -1 : _dirtyCount;
    }

    private void AddDirty(in DirtyRect r)
    {
        if (r.MaxX <= r.MinX || r.MaxY <= r.MinY || r.MaxX < 0 || r.MinX > Width || r.MaxY < 0 || r.MinY > Height)
            return;
        for (int i = 0; i < _dirtyCount; i++)
        {
            if (!_dirty[i].WorthJoining(r))
                continue;
            _dirty[i].Add(r);
            // The grown rectangle may now reach others.
            for (int j = _dirtyCount - 1; j >= 0; j--)
                if (j != i && _dirty[i].WorthJoining(_dirty[j]))
                {
                    _dirty[i].Add(_dirty[j]);
                    _dirty[j] = _dirty[--_dirtyCount];
                    if (i == _dirtyCount)
                        i = j;
                }
            return;
        }
        _dirty[_dirtyCount++] = r;
    }

    // One part too many: the two whose joined box adds the least area become one (not all into one box: six bobbing
    // vehicles along a road would become the whole road and the sky above it).
    private void MergeCheapest()
    {
        int bestA = 0, bestB = 1;
        float best = float.MaxValue;
        for (int a = 0; a < _dirtyCount; a++)
            for (int b = a + 1; b < _dirtyCount; b++)
            {
                var joined = _dirty[a];
                joined.Add(_dirty[b]);
                float grows = joined.Area - _dirty[a].Area - _dirty[b].Area;
                if (grows < best)
                    (best, bestA, bestB) = (grows, a, b);
            }
        _dirty[bestA].Add(_dirty[bestB]);
        _dirty[bestB] = _dirty[--_dirtyCount];
        // The joined box may now reach others.
        for (int j = _dirtyCount - 1; j >= 0; j--)
        {
            if (j == bestA || !_dirty[bestA].WorthJoining(_dirty[j]))
                continue;
            _dirty[bestA].Add(_dirty[j]);
            _dirty[j] = _dirty[--_dirtyCount];
            if (bestA == _dirtyCount)
                bestA = j;
        }
    }

    // Everything that decides an item's pixels, and the box it covers in reference units.
    private void Describe(ref DrawItem it, bool hasCamera, out int sig, out int slide, out DirtyRect box)
    {
        var h = new HashCode();
        var space = it.Space;
        Vector2 a, b, c, d;
        if (space == DrawSpace.World && !hasCamera)
        {
            a = b = c = d = default;
        }
        else if (it.Text != null)
        {
            var size = TextLayout.Measure(it.Text, it.FontSize, it.MaxWidth);
            // Wide enough for any alignment, plus the outline.
            float w = size.X + it.OutlineWidth * 2 + it.FontSize, hh = size.Y * 0.5f + it.OutlineWidth * 2 + it.FontSize * 0.5f;
            var m = it.Transform;
            a = ToTarget(-w, -hh, m, space);
            b = ToTarget(w, -hh, m, space);
            c = ToTarget(w, hh, m, space);
            d = ToTarget(-w, hh, m, space);
            h.Add(it.Text);
            h.Add(it.FontSize);
            h.Add(it.Align);
            h.Add(it.MaxWidth);
            h.Add(it.OutlineWidth);
            h.Add(it.OutlineColor);
        }
        else
        {
            var m = it.Transform;
            a = ToTarget(it.LocalMin.X, it.LocalMin.Y, m, space);
            b = ToTarget(it.LocalMax.X, it.LocalMin.Y, m, space);
            c = ToTarget(it.LocalMax.X, it.LocalMax.Y, m, space);
            d = ToTarget(it.LocalMin.X, it.LocalMax.Y, m, space);
            h.Add(it.UvMin);
            h.Add(it.UvMax);
        }
        h.Add(it.Sprite is { } s ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(s) : 0);
        h.Add(it.Sprite?.RenderData is { } rd ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(rd) : 0);
        h.Add(it.Color);
        h.Add(it.SortingOrder);
        h.Add(it.Depth);
        h.Add(it.Mask);
        h.Add(it.IsMask);
        h.Add(space);
        // The same but for where it is along x (its width is compared by its box: float corners moved by the same
        // step round differently): equal when the item only slid sideways, unless it was mirrored.
        var sideways = h;
        sideways.Add(MathF.Sign(b.X - a.X));
        sideways.Add(MathF.Sign(c.X - a.X));
        sideways.Add(MathF.Sign(d.X - a.X));
        sideways.Add(a.Y);
        sideways.Add(b.Y);
        sideways.Add(c.Y);
        sideways.Add(d.Y);
        slide = sideways.ToHashCode();
        h.Add(a);
        h.Add(b);
        h.Add(c);
        h.Add(d);
        sig = h.ToHashCode();
        box = new DirtyRect
        {
            MinX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) - 2,
            MaxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) + 2,
            MinY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) - 2,
            MaxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) + 2,
        };
    }

    // The part of the frame being drawn again, in reference units (the boxes of this frame's items are in _lastBounds).
    private DirtyRect _clip;
    private bool _clipping;

    private bool OutsideClip(int index) => _clipping && !_lastBounds[index].Near(_clip, 0);

    private void DrawPass(Span<DrawItem> items, Span<SortKey> order, DrawSpace space)
    {
        // Masks first: they cut the whole frame, whatever their order.
        foreach (var k in order)
            if (k.IsMask && !OutsideClip(k.Index))
                DrawQuadItem(ref items[k.Index], space, Mode.Mask);
        foreach (var k in order)
        {
            if (k.IsMask || OutsideClip(k.Index))
                continue;
            ref var it = ref items[k.Index];
            var mode = it.Mask switch
            {
                MaskInteraction.VisibleInsideMask => Mode.Inside,
                MaskInteraction.VisibleOutsideMask => Mode.Outside,
                _ => Mode.Normal,
            };
            if (it.Text != null)
                DrawTextItem(ref it, space, mode);
            else
                DrawQuadItem(ref it, space, mode);
        }
        Flush();
    }

    private void DrawQuadItem(ref DrawItem it, DrawSpace space, Mode mode)
    {
        Texture2D texture;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        var sprite = it.Sprite;
        // Corners, orthographically projected: z is dropped, so x/y rotations foreshorten and negative scales mirror.
        var m = it.Transform;
        var a = ToTarget(it.LocalMin.X, it.LocalMin.Y, m, space);
        var b = ToTarget(it.LocalMax.X, it.LocalMin.Y, m, space);
        var c = ToTarget(it.LocalMax.X, it.LocalMax.Y, m, space);
        var d = ToTarget(it.LocalMin.X, it.LocalMax.Y, m, space);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        if (maxX < 0 || minX > Width || maxY < 0 || minY > Height)
            return;

        if (sprite != null && sprite.Source != null)
        {
            float localW = MathF.Max(1e-5f, (it.LocalMax.X - it.LocalMin.X) * sprite.PixelsPerUnit);
            float localH = MathF.Max(1e-5f, (it.LocalMax.Y - it.LocalMin.Y) * sprite.PixelsPerUnit);
            float needed = MathF.Max(Vector2.Distance(a, b) / localW, Vector2.Distance(a, d) / localH) * _artScale;
            // A region of another renderer's atlas (tests draw with several) counts as not packed here.
            var region = sprite.RenderData is AtlasRegion r && r.Atlas == _atlas ? r : null;
            if (region == null || (needed > region.Scale * 1.2f && region.Scale < SpriteAtlas.MaxScale))
            {
                // Met while drawing, or drawn much larger than packed: rasterise now at the size shown.
                Flush();
                // A hidden node's art packed when first shown: at least at the size planned for it, not at the size of the
                // moment it appears (a panel popping in from small would stay blurry once full size).
                float planned = _plannedLater.TryGetValue(sprite, out var p) ? p : 0;
                float want = MathF.Max(MathF.Max(needed, planned), region?.Scale ?? 0);
                if (!PlaceSoonArt(sprite, want))
                    _atlas!.Ensure(sprite, want);
                region = sprite.RenderData is AtlasRegion packed && packed.Atlas == _atlas ? packed : null;
            }
            if (region == null)
                return;
            texture = region.Texture;
            // Sprite fractions run from the bottom left; texture rows run from the top.
            u0 = region.U0 + it.UvMin.X * (region.U1 - region.U0);
            u1 = region.U0 + it.UvMax.X * (region.U1 - region.U0);
            v0 = region.V1 - it.UvMin.Y * (region.V1 - region.V0);
            v1 = region.V1 - it.UvMax.Y * (region.V1 - region.V0);
        }
        else
        {
            texture = _atlas!.White;
        }

        if (mode == Mode.Normal && DrawnOpaque(ref it, texture))
            mode = Mode.Opaque;
        SetBatch(texture, mode, mode == Mode.Mask ? it.Color.A : 0);
        var color = Premultiplied(mode == Mode.Mask ? Color.White : it.Color);
        int v = _quadCount * 4;
        _vertices[v] = new VertexPositionColorTexture(new XnaVector3(a.X, a.Y, 0), color, new XnaVector2(u0, v0));
        _vertices[v + 1] = new VertexPositionColorTexture(new XnaVector3(b.X, b.Y, 0), color, new XnaVector2(u1, v0));
        _vertices[v + 2] = new VertexPositionColorTexture(new XnaVector3(c.X, c.Y, 0), color, new XnaVector2(u1, v1));
        _vertices[v + 3] = new VertexPositionColorTexture(new XnaVector3(d.X, d.Y, 0), color, new XnaVector2(u0, v1));
        if (++_quadCount == MaxQuads)
            Flush();
    }

    /// <summary>
    /// Opaque art at full alpha gives the same pixels without reading what is below; on a software GL that is a
    /// good part of a whole-screen sky's cost, and a covered tile's earlier work (its clear) is dropped.
    /// Only within the region: coordinates past its frame would sample a neighbour. (Unmasked items only.)
    /// </summary>
    private bool DrawnOpaque(ref DrawItem it, Texture2D texture) =>
        it.Color.A >= 1f && (texture == _atlas!.White || (it.Sprite?.RenderData is AtlasRegion { Opaque: true } o && o.Texture == texture
            && it.UvMin.X >= 0 && it.UvMin.Y >= 0 && it.UvMax.X <= 1 && it.UvMax.Y <= 1));

    /// <summary>
    /// Whether an unmasked, unturned item drawn opaque covers the whole part (in reference units) with room to spare:
    /// its pixels are then all written over, and clearing the part first would be work thrown away.
    /// </summary>
    private bool CoveredOpaquely(Span<DrawItem> items, in DirtyRect part, bool hasCamera)
    {
        if (HasMasks)
            return false;
        return Covers(items, hasCamera ? _world.AsSpan(0, _worldCount) : default, part) || Covers(items, _screen.AsSpan(0, _screenCount), part);
    }

    private bool Covers(Span<DrawItem> items, Span<SortKey> order, in DirtyRect part)
    {
        foreach (var k in order)
        {
            ref var it = ref items[k.Index];
            if (it.IsMask || it.Text != null || it.Mask != MaskInteraction.None || it.Transform.M12 != 0 || it.Transform.M21 != 0)
                continue;
            // The box has 2 units around the quad; 2 more keep every pixel centre of the part well inside.
            var b = _lastBounds[k.Index];
            if (b.MinX + 4 > part.MinX || b.MinY + 4 > part.MinY || b.MaxX - 4 < part.MaxX || b.MaxY - 4 < part.MaxY)
                continue;
            Texture2D? texture = it.Sprite is not { Source: not null } ? _atlas!.White
                : it.Sprite.RenderData is AtlasRegion r && r.Atlas == _atlas ? r.Texture : null;
            if (texture != null && DrawnOpaque(ref it, texture))
                return true;
        }
        return false;
    }

    private Vector2 ToTarget(float x, float y, in Matrix4x4 m, DrawSpace space)
    {
        float wx = x * m.M11 + y * m.M21 + m.M41;
        float wy = x * m.M12 + y * m.M22 + m.M42;
        return space == DrawSpace.World
            ? new Vector2((wx - _camX) * _pxPerUnitX + Width * 0.5f, Height * 0.5f - (wy - _camY) * _pxPerUnitY)
            : new Vector2(wx, wy);
    }

    private static XnaColor Premultiplied(Color c)
    {
        float a = Math.Clamp(c.A, 0, 1);
        return new XnaColor(Math.Clamp(c.R, 0, 1) * a, Math.Clamp(c.G, 0, 1) * a, Math.Clamp(c.B, 0, 1) * a, a);
    }

    // ------------------------------------------------------------------ text

    private DrawItem _textItem;
    private DrawSpace _textSpace;
    private Mode _textMode;
    private float _textScale;
    private XnaColor _textColor;

    private static readonly (float X, float Y)[] OutlineDirections =
    [
        (1, 0), (0.7071f, 0.7071f), (0, 1), (-0.7071f, 0.7071f), (-1, 0), (-0.7071f, -0.7071f), (0, -1), (0.7071f, -0.7071f),
    ];

    private void DrawTextItem(ref DrawItem it, DrawSpace space, Mode mode)
    {
        var fonts = Fonts();
        if (fonts == null || it.FontSize <= 0 || string.IsNullOrEmpty(it.Text))
            return;
        var m = it.Transform;
        float spaceToPx = space == DrawSpace.World ? _pxPerUnitY : 1f;
        float yScale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float shown = it.FontSize * spaceToPx * yScale;
        if (shown < 1)
            return;
        // Glyphs are rasterised at the size shown, in steps of 2 pixels to keep the cache small.
        int px = GlyphPixels(shown);
        if (it.Glyphs != null && it.GlyphScales != null && !_glyphsMade.Contains((it.Glyphs, it.FontSize, _artScale, it.GlyphScales)))
            _glyphsToMake.Add((it.Glyphs, it.FontSize, shown, it.GlyphScales));
        var font = fonts.GetFont(px);
        // A one-line text (a readout's new number) is drawn from its width alone: no lines are made for it.
        bool oneLine = TextLayout.IsOneLine(it.Text, it.FontSize, it.MaxWidth, out float oneWidth);
        var layout = oneLine ? null : TextLayout.Layout(it.Text, it.FontSize, it.MaxWidth);
        int lineCount = layout?.Lines.Count ?? 1;
        float lineHeight = layout?.LineHeight ?? it.FontSize;
        _textItem = it;
        _textSpace = space;
        _textMode = mode;
        _textScale = it.FontSize / px;
        float top = -(lineCount * lineHeight) * 0.5f / _textScale;
        bool outline = it.OutlineWidth > 0 && it.OutlineColor.A > 0;
        // Outline first (the letters drawn around in the outline colour), then the letters over it.
        for (int pass = outline ? 0 : 1; pass < 2; pass++)
        {
            _textColor = Premultiplied(pass == 0 ? it.OutlineColor with { A = it.OutlineColor.A * it.Color.A } : it.Color);
            int copies = pass == 0 ? OutlineDirections.Length : 1;
            for (int c = 0; c < copies; c++)
            {
                float dx = pass == 0 ? OutlineDirections[c].X * it.OutlineWidth / _textScale : 0;
                float dy = pass == 0 ? OutlineDirections[c].Y * it.OutlineWidth / _textScale : 0;
                for (int i = 0; i < lineCount; i++)
                {
                    string line = layout?.Lines[i] ?? it.Text;
                    if (line.Length == 0)
                        continue;
                    float w = (layout?.Widths[i] ?? oneWidth) / _textScale;
                    float ox = it.Align switch { TextAlign.Left => 0, TextAlign.Right => -w, _ => -w / 2 };
                    font.DrawText(_textSink, line, new XnaVector2(ox + dx, top + i * lineHeight / _textScale + dy), XnaColor.White);
                }
            }
        }
    }

    private static int GlyphPixels(float shown) => Math.Clamp((int)MathF.Ceiling(shown / 2) * 2, 6, 400);

    // Labels whose later letters are made, by size and scales (and the scale art is drawn at: made again when the window changes it).
    private readonly HashSet<(string Glyphs, float FontSize, float ArtScale, float[] Scales)> _glyphsMade = [];

    // Asked for while drawing, made once the frame's text is drawn: letters on screen keep their places in the font's
    // atlas, and the ones made ahead go after them.
    private readonly List<(string Glyphs, float FontSize, float Shown, float[] Scales)> _glyphsToMake = [];

    /// <summary>
    /// The first time a label that names its later letters is drawn (its scene's first frame): those letters at every
    /// glyph size it may be drawn at, so a counter's new number or punch in play rasterises nothing.
    /// </summary>
    private void MakeAskedGlyphs()
    {
        if (_glyphsToMake.Count == 0 || Fonts() is not { } fonts)
            return;
        foreach (var (glyphs, fontSize, shown, scales) in _glyphsToMake)
            PrepareGlyphs(fonts, glyphs, fontSize, shown, scales);
        _glyphsToMake.Clear();
    }

    private void PrepareGlyphs(FontSystem fonts, string glyphs, float fontSize, float shown, float[] scales)
    {
        if (!_glyphsMade.Add((glyphs, fontSize, _artScale, scales)))
            return;
        // Every pair of the letters too: the font keeps the spacing of each pair it meets, per size.
        var pairs = new System.Text.StringBuilder(glyphs.Length * glyphs.Length * 2);
        foreach (char a in glyphs)
            foreach (char b in glyphs)
                pairs.Append(a).Append(b);
        string text = pairs.ToString();
        TextLayout.Measure(text, fontSize);
        var sizes = new HashSet<int> { GlyphPixels(shown) };
        foreach (float scale in scales)
            if (scale > 0 && sizes.Add(GlyphPixels(shown * scale)))
                fonts.GetFont(GlyphPixels(shown * scale)).DrawText(_glyphSink, text, XnaVector2.Zero, XnaColor.White);
        fonts.GetFont(GlyphPixels(shown)).DrawText(_glyphSink, text, XnaVector2.Zero, XnaColor.White);
    }

    private void TextQuad(Texture2D texture, ref VertexPositionColorTexture tl, ref VertexPositionColorTexture tr, ref VertexPositionColorTexture bl, ref VertexPositionColorTexture br)
    {
        SetBatch(texture, _textMode, 0);
        int v = _quadCount * 4;
        _vertices[v] = TextVertex(tl);
        _vertices[v + 1] = TextVertex(tr);
        _vertices[v + 2] = TextVertex(br);
        _vertices[v + 3] = TextVertex(bl);
        if (++_quadCount == MaxQuads)
            Flush();
    }

    private VertexPositionColorTexture TextVertex(in VertexPositionColorTexture g)
    {
        // Layout runs y down; world space runs y up.
        float lx = g.Position.X * _textScale;
        float ly = g.Position.Y * _textScale;
        if (_textSpace == DrawSpace.World)
            ly = -ly;
        var p = ToTarget(lx, ly, _textItem.Transform, _textSpace);
        return new VertexPositionColorTexture(new XnaVector3(p.X, p.Y, 0), _textColor, g.TextureCoordinate);
    }

    /// <summary>Pixels of one page of the font's letters (the font's default width, a quarter of its height).</summary>
    public const int GlyphAtlasWidth = 1024, GlyphAtlasHeight = 256;

    /// <summary>Pages of letters the font holds now (each <see cref="GlyphAtlasWidth"/> × <see cref="GlyphAtlasHeight"/>).</summary>
    public int GlyphPages => _fonts?.Atlases.Count ?? 0;

    // The letters of the last scene go with it, as its art does: a scene without text (the workshop, the garages)
    // holds no page of letters, and one with text holds only its own. They are made again when next drawn.
    private void ReleaseGlyphs()
    {
        if (_fonts == null)
            return;
        foreach (var atlas in _fonts.Atlases)
            atlas.Texture?.Dispose();
        _fonts.Reset();
        _glyphsMade.Clear();
    }

    private FontSystem? Fonts()
    {
        if (_fonts != null || _fontFailed)
            return _fonts;
        try
        {
            // As wide as the font's default atlas (so letters keep the places and texture coordinates they had) but a
            // quarter as tall: a scene's letters fill 22 (a ride) to 240 (a driving level) of its 256 rows; the
            // helicopter levels' counter at every punch size (up to 390 rows) starts a second page.
            _fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, TextureWidth = GlyphAtlasWidth, TextureHeight = GlyphAtlasHeight });
            _fonts.AddFont(File.ReadAllBytes(FontPath));
        }
        catch (Exception e)
        {
            _fontFailed = true;
            _fonts = null;
            Log.Error($"font not loaded: {FontPath}: {e.Message}; text is not drawn");
        }
        return _fonts;
    }

    /// <summary>Takes the quads of letters made ahead and draws nothing.</summary>
    private sealed class GlyphSink(Renderer owner) : IFontStashRenderer2
    {
        public GraphicsDevice GraphicsDevice => owner._device!;

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
        {
        }
    }

    private sealed class TextSink(Renderer owner) : IFontStashRenderer2
    {
        public GraphicsDevice GraphicsDevice => owner._device!;

        public void DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
            ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight) =>
            owner.TextQuad(texture, ref topLeft, ref topRight, ref bottomLeft, ref bottomRight);
    }

    // ------------------------------------------------------------------ batches

    private enum Mode { Normal, Inside, Outside, Mask, Opaque }

    private void SetBatch(Texture2D texture, Mode mode, float cutoff)
    {
        if (_quadCount > 0 && (texture != _batchTexture || mode != _batchMode || (mode == Mode.Mask && cutoff != _batchCutoff)))
            Flush();
        _batchTexture = texture;
        _batchMode = mode;
        _batchCutoff = cutoff;
    }

    /// <summary>Does everything but hand the batches to the device (benchmarks: the engine's own cost, without the driver's).</summary>
    public bool SkipDeviceCalls { get; set; }

    private void Flush()
    {
        if (_quadCount == 0)
            return;
        if (SkipDeviceCalls)
        {
            BatchCount++;
            _quadCount = 0;
            return;
        }
        var device = _device!;
        // Uploading glyphs or art binds their texture behind the device's back; without this the batch could be
        // drawn with that texture instead of its own when the device thinks its own is still bound.
        device.Textures[0] = null;
        device.Textures[0] = _batchTexture;
        switch (_batchMode)
        {
            case Mode.Mask:
                device.BlendState = _noColor;
                device.DepthStencilState = _maskWrite;
                _maskEffect!.Texture = _batchTexture;
                _maskEffect.ReferenceAlpha = Math.Clamp((int)(_batchCutoff * 255), 0, 254);
                _maskEffect.CurrentTechnique.Passes[0].Apply();
                break;
            case Mode.Opaque:
                device.BlendState = BlendState.Opaque;
                device.DepthStencilState = DepthStencilState.None;
                _effect!.Texture = _batchTexture;
                _effect.CurrentTechnique.Passes[0].Apply();
                break;
            default:
                device.BlendState = BlendState.AlphaBlend;
                device.DepthStencilState = _batchMode switch { Mode.Inside => _inside, Mode.Outside => _outside, _ => DepthStencilState.None };
                _effect!.Texture = _batchTexture;
                _effect.CurrentTechnique.Passes[0].Apply();
                break;
        }
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quadCount * 4, _indices, 0, _quadCount * 2);
        BatchCount++;
        _quadCount = 0;
    }

    private void EnsureDevice(GraphicsDevice device)
    {
        if (_device == device)
            return;
        DisposeDeviceObjects();
        _device = device;
        _atlas = new SpriteAtlas(device);
        var projection = XnaMatrix.CreateOrthographicOffCenter(0, Width, Height, 0, 0, -1);
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false, Projection = projection, View = XnaMatrix.Identity, World = XnaMatrix.Identity };
        _maskEffect = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.Greater, Projection = projection, View = XnaMatrix.Identity, World = XnaMatrix.Identity };
        _noColor = new BlendState { ColorWriteChannels = ColorWriteChannels.None, Name = "mask" };
        _maskWrite = new DepthStencilState
        {
            DepthBufferEnable = false,
            DepthBufferWriteEnable = false,
            StencilEnable = true,
            StencilFunction = CompareFunction.Always,
            StencilPass = StencilOperation.Replace,
            ReferenceStencil = 1,
        };
        _inside = new DepthStencilState
        {
            DepthBufferEnable = false,
            DepthBufferWriteEnable = false,
            StencilEnable = true,
            StencilFunction = CompareFunction.Equal,
            StencilPass = StencilOperation.Keep,
            ReferenceStencil = 1,
        };
        _outside = new DepthStencilState
        {
            DepthBufferEnable = false,
            DepthBufferWriteEnable = false,
            StencilEnable = true,
            StencilFunction = CompareFunction.NotEqual,
            StencilPass = StencilOperation.Keep,
            ReferenceStencil = 1,
        };
        _stencilZero = new DepthStencilState
        {
            DepthBufferEnable = false,
            DepthBufferWriteEnable = false,
            StencilEnable = true,
            StencilFunction = CompareFunction.Always,
            StencilPass = StencilOperation.Replace,
            ReferenceStencil = 0,
        };
        _scissored = new RasterizerState { CullMode = CullMode.None, ScissorTestEnable = true };
        _lastValid = false;
        _preparedWorld = null;
    }

    private void DisposeDeviceObjects()
    {
        _atlas?.Dispose();
        _effect?.Dispose();
        _maskEffect?.Dispose();
        _noColor?.Dispose();
        _maskWrite?.Dispose();
        _inside?.Dispose();
        _outside?.Dispose();
        _stencilZero?.Dispose();
        _scissored?.Dispose();
        // The font system lets go of its pages without disposing their textures.
        ReleaseGlyphs();
        _fonts?.Dispose();
        _fonts = null;
        _fontFailed = false;
    }

    public void Dispose()
    {
        _backgroundWork?.Cancel.Cancel();
        DisposeDeviceObjects();
    }

    private readonly record struct SortKey(int Order, float Depth, int Sequence, int Index, bool IsMask);

    private readonly struct SortKeyComparer : IComparer<SortKey>
    {
        public int Compare(SortKey x, SortKey y)
        {
            if (x.Order != y.Order)
                return x.Order < y.Order ? -1 : 1;
            // Farther (larger distance along the view) first.
            if (x.Depth != y.Depth)
                return x.Depth > y.Depth ? -1 : 1;
            return x.Sequence.CompareTo(y.Sequence);
        }
    }
}
