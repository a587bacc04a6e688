using System.Diagnostics;
using System.Runtime.InteropServices;
using BoltBubbles.Engine.Core;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace BoltBubbles.Engine.Drawing;

/// <summary>Where a sprite's pixels sit in an atlas page (texture coordinates, top-left origin).</summary>
public sealed class AtlasRegion
{
    public required SpriteAtlas Atlas { get; init; }
    public required Texture2D Texture { get; init; }
    public required int Page { get; init; }
    public float U0 { get; init; }
    public float V0 { get; init; }
    public float U1 { get; init; }
    public float V1 { get; init; }
    /// <summary>Rasterised size over the sprite's own pixel size.</summary>
    public float Scale { get; init; }
}

/// <summary>
/// Sprite pixels packed into a few large textures (shelf packing), so that a scene draws in few batches.
/// A scene's art is packed up front, tallest first; sprites met later are added where there is room.
/// Regions stay for the run; when the pages fill up they are emptied and the current scene repacked.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 2048;
    private const int Padding = 2;
    /// <summary>Pages before the atlas empties itself for the current scene: 16 × 16 MB holds the largest scene with room to spare.</summary>
    public const int MaxPages = 16;
    public const float MaxScale = 4f;
    private const long NoGcBudgetBytes = 256L * 1024 * 1024;

    private readonly GraphicsDevice _device;
    private readonly List<Page> _pages = [];
    private readonly HashSet<Sprite> _packed = [];
    private Texture2D? _white;

    public SpriteAtlas(GraphicsDevice device) => _device = device;

    public int PageCount => _pages.Count;

    public int SpriteCount => _packed.Count;

    /// <summary>A 1 × 1 white texture for sprites without art and plain quads.</summary>
    public Texture2D White
    {
        get
        {
            if (_white == null)
            {
                _white = new Texture2D(_device, 1, 1, false, SurfaceFormat.Color);
                _white.SetData(new[] { Microsoft.Xna.Framework.Color.White });
            }
            return _white;
        }
    }

    /// <summary>Milliseconds spent making page textures so far (a software GL clears 16 MB for each).</summary>
    public double PageCreationMilliseconds { get; private set; }

    /// <summary>Milliseconds the last <see cref="Pack"/> spent rasterising (the rest is pages and upload).</summary>
    public double LastRasterMilliseconds { get; private set; }

    /// <summary>Bytes of pixels the last <see cref="Pack"/> uploaded.</summary>
    public long LastPackedBytes { get; private set; }

    /// <summary>Milliseconds the last <see cref="Pack"/> took (rasterising and upload).</summary>
    public double LastPackMilliseconds { get; private set; }

    /// <summary>
    /// Packs sprites at their scales (scale = rasterised pixels per sprite pixel); ones already packed at that size
    /// or larger are skipped. Sprites are placed group by group (the renderer groups by sorting order, so a layer's
    /// art shares pages and draws in few batches), tallest first within a group.
    /// </summary>
    public void Pack(IReadOnlyList<(Sprite Sprite, float Scale)> wanted, Func<Sprite, int>? group = null)
    {
        var sw = Stopwatch.StartNew();
        var todo = new List<(Sprite Sprite, float Scale)>();
        foreach (var (sprite, scale) in wanted)
        {
            if (sprite.Source == null)
                continue;
            if (sprite.RenderData is AtlasRegion r && r.Atlas == this && _packed.Contains(sprite) && r.Scale >= ClampScale(sprite, scale) * 0.99f)
                continue;
            todo.Add((sprite, ClampScale(sprite, scale)));
        }
        if (todo.Count == 0)
        {
            LastPackMilliseconds = sw.Elapsed.TotalMilliseconds;
            return;
        }
        var images = new RasterImage?[todo.Count];
        // Skia surfaces are independent, so the scene's art rasterises on all cores.
        // Parsing SVG allocates a great deal on every core at once; collections in the middle would stall all of
        // them, so the scene's load runs without any (about twice as fast) when the runtime can promise that.
        bool noGc = false;
        try
        {
            // Starting the region costs ~15 ms, worth it only when there is drawing to do (not when the art comes from a cache).
            int toDraw = todo.Count(t => t.Sprite.Source is not SvgSpriteCatalogue svg || !svg.HasPixelsReady(t.Sprite, t.Scale));
            noGc = toDraw > 8 && GC.TryStartNoGCRegion(NoGcBudgetBytes);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
        }
        try
        {
            Parallel.For(0, todo.Count, i => images[i] = todo[i].Sprite.Source!.Rasterize(todo[i].Sprite, todo[i].Scale));
        }
        finally
        {
            if (noGc && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
                GC.EndNoGCRegion();
        }
        LastRasterMilliseconds = sw.Elapsed.TotalMilliseconds;
        var order = Enumerable.Range(0, todo.Count).Where(i => images[i] != null)
            .OrderBy(i => group?.Invoke(todo[i].Sprite) ?? 0).ThenByDescending(i => images[i]!.Height).ToList();
        int needed = order.Sum(i => (images[i]!.Width + Padding) * (images[i]!.Height + Padding));
        LastPackedBytes = order.Sum(i => (long)images[i]!.Pixels.Length);
        if (_pages.Count >= MaxPages - 1 && FreeArea() < needed)
            Reset();
        foreach (var i in order)
            Place(todo[i].Sprite, images[i]!, todo[i].Scale);
        LastPackMilliseconds = sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Packs one sprite now (met while drawing); false when it has no art.</summary>
    public bool Ensure(Sprite sprite, float scale)
    {
        if (sprite.Source == null)
            return false;
        scale = ClampScale(sprite, scale);
        var image = sprite.Source.Rasterize(sprite, scale);
        if (image == null)
            return false;
        if (_pages.Count >= MaxPages && FreeArea() < (image.Width + Padding) * (image.Height + Padding))
            Reset();
        Place(sprite, image, scale);
        return true;
    }

    /// <summary>Forgets every region and frees every page (a scene that went takes its art with it).</summary>
    public void Release()
    {
        KeepPagesForReuse();
        FreeSparePages();
    }

    /// <summary>
    /// Forgets every region and sets the pages aside for the next scene's art: making a page costs a software GL
    /// a 16 MB clear, in the frame a child waits for. <see cref="FreeSparePages"/> frees those the next scene did not take.
    /// </summary>
    public void KeepPagesForReuse()
    {
        foreach (var s in _packed)
            if (s.RenderData is AtlasRegion r && r.Atlas == this)
                s.RenderData = null;
        _packed.Clear();
        foreach (var p in _pages)
        {
            p.Clear();
            _spare.Add(p.Texture);
        }
        _pages.Clear();
    }

    /// <summary>Frees the pages set aside and not taken again.</summary>
    public void FreeSparePages()
    {
        foreach (var t in _spare)
            t.Dispose();
        _spare.Clear();
    }

    private readonly List<Texture2D> _spare = [];

    /// <summary>Forgets every region (textures are kept and reused).</summary>
    public void Reset()
    {
        foreach (var s in _packed)
            if (s.RenderData is AtlasRegion r && r.Atlas == this)
                s.RenderData = null;
        _packed.Clear();
        foreach (var p in _pages)
            p.Clear();
        Log.Info("sprite atlas: pages emptied for repacking");
    }

    /// <summary>Adds pixels rasterised elsewhere (a background thread) at <paramref name="scale"/>; skipped when already packed as large.</summary>
    /// <remarks>Never empties the atlas: when it is full the sprite is left out and packed when first drawn.</remarks>
    public void Add(Sprite sprite, RasterImage image, float scale)
    {
        if (sprite.RenderData is AtlasRegion r && r.Atlas == this && _packed.Contains(sprite) && r.Scale >= scale * 0.99f)
            return;
        if (_pages.Count >= MaxPages && FreeArea() < (image.Width + 2 * Padding) * (image.Height + 2 * Padding))
            return;
        Place(sprite, image, scale);
    }

    /// <summary>Whether the sprite is packed at least as large as <paramref name="scale"/> asks.</summary>
    public bool Holds(Sprite sprite, float scale) =>
        sprite.RenderData is AtlasRegion r && r.Atlas == this && _packed.Contains(sprite) && r.Scale >= ClampScale(sprite, scale) * 0.99f;

    /// <summary>The raster scale the atlas uses for a sprite wanted at <paramref name="scale"/> (cache steps, capped to fit a page).</summary>
    public static float PlanScale(Sprite sprite, float scale) => ClampScale(sprite, scale);

    private static float ClampScale(Sprite sprite, float scale)
    {
        scale = SvgSpriteCatalogue.QuantizeScale(Math.Clamp(scale, 0.25f, MaxScale)) / (float)SvgSpriteCatalogue.ScaleSteps;
        // Rounded down to the rasteriser's steps: a fit that it rounds up would be cropped to the page.
        const float steps = SvgSpriteCatalogue.ScaleSteps;
        float fit = MathF.Floor((PageSize - 2 * Padding) * steps / Math.Max(sprite.WidthPixels, sprite.HeightPixels)) / steps;
        return Math.Min(scale, Math.Max(1 / steps, fit));
    }

    private long FreeArea()
    {
        long free = (long)(MaxPages - _pages.Count) * PageSize * PageSize;
        foreach (var p in _pages)
            free += p.FreeArea;
        return free;
    }

    private void Place(Sprite sprite, RasterImage image, float scale)
    {
        int w = Math.Min(image.Width, PageSize - 2 * Padding), h = Math.Min(image.Height, PageSize - 2 * Padding);
        Page? page = null;
        Point at = default;
        foreach (var p in _pages)
        {
            if (p.TryAllocate(w + 2 * Padding, h + 2 * Padding, out at))
            {
                page = p;
                break;
            }
        }
        if (page == null)
        {
            long t0 = Stopwatch.GetTimestamp();
            // A spare page's old pixels are never sampled: every region is framed by its own padding.
            page = new Page(_device, _pages.Count, TakeSpare());
            PageCreationMilliseconds += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            _pages.Add(page);
            if (!page.TryAllocate(w + 2 * Padding, h + 2 * Padding, out at))
                return;
        }
        var rect = new Rectangle(at.X + Padding, at.Y + Padding, w, h);
        byte[] pixels = w == image.Width && h == image.Height ? image.Pixels : Crop(image, w, h);
        page.Texture.SetData(0, rect, pixels, 0, w * h * 4);
        FrameRegion(page.Texture, at, pixels, w, h);
        sprite.RenderData = new AtlasRegion
        {
            Atlas = this,
            Texture = page.Texture,
            Page = page.Index,
            U0 = rect.X / (float)PageSize,
            V0 = rect.Y / (float)PageSize,
            U1 = rect.Right / (float)PageSize,
            V1 = rect.Bottom / (float)PageSize,
            Scale = scale,
        };
        _packed.Add(sprite);
    }

    private Texture2D? TakeSpare()
    {
        if (_spare.Count == 0)
            return null;
        var t = _spare[^1];
        _spare.RemoveAt(_spare.Count - 1);
        return t;
    }

    private byte[] _frame = [];

    /// <summary>
    /// The padding around a region repeats the region's own edge pixels, so filtering at an edge reads the edge
    /// itself and never a neighbour: tiles laid side by side (skies, hills) meet without a pale seam, and a
    /// transparent edge stays transparent. It also means the rest of the page never needs clearing.
    /// </summary>
    private void FrameRegion(Texture2D texture, Point at, byte[] pixels, int w, int h)
    {
        int rowBytes = (w + 2 * Padding) * 4;
        int size = Math.Max(rowBytes * Padding, Padding * h * 4);
        if (_frame.Length < size)
            _frame = new byte[size];
        var px = MemoryMarshal.Cast<byte, uint>(pixels);
        var frame = MemoryMarshal.Cast<byte, uint>(_frame.AsSpan());
        // Above and below: the first and last rows, stretched over the corners.
        foreach (var (row, y) in new[] { (0, at.Y), (h - 1, at.Y + Padding + h) })
        {
            for (int r = 0; r < Padding; r++)
                for (int x = 0; x < w + 2 * Padding; x++)
                    frame[r * (w + 2 * Padding) + x] = px[row * w + Math.Clamp(x - Padding, 0, w - 1)];
            texture.SetData(0, new Rectangle(at.X, y, w + 2 * Padding, Padding), _frame, 0, rowBytes * Padding);
        }
        // Left and right: the first and last columns.
        foreach (var (column, x0) in new[] { (0, at.X), (w - 1, at.X + Padding + w) })
        {
            for (int y = 0; y < h; y++)
                for (int c = 0; c < Padding; c++)
                    frame[y * Padding + c] = px[y * w + column];
            texture.SetData(0, new Rectangle(x0, at.Y + Padding, Padding, h), _frame, 0, Padding * h * 4);
        }
    }

    private static byte[] Crop(RasterImage image, int w, int h)
    {
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(image.Pixels, y * image.Width * 4, data, y * w * 4, w * 4);
        return data;
    }

    public void Dispose()
    {
        foreach (var p in _pages)
            p.Texture.Dispose();
        _pages.Clear();
        FreeSparePages();
        _white?.Dispose();
    }

    private sealed class Page
    {
        private int _shelfY, _shelfHeight, _cursorX;

        public Page(GraphicsDevice device, int index, Texture2D? reuse)
        {
            Index = index;
            Texture = reuse ?? new Texture2D(device, PageSize, PageSize, false, SurfaceFormat.Color);
        }

        public int Index { get; }

        public Texture2D Texture { get; }

        public long FreeArea => (long)PageSize * (PageSize - _shelfY - _shelfHeight) + (long)(PageSize - _cursorX) * _shelfHeight;

        public void Clear() => _shelfY = _shelfHeight = _cursorX = 0;

        public bool TryAllocate(int w, int h, out Point at)
        {
            at = default;
            if (w > PageSize || h > PageSize)
                return false;
            if (_cursorX + w > PageSize)
            {
                _shelfY += _shelfHeight;
                _shelfHeight = 0;
                _cursorX = 0;
            }
            if (_shelfY + Math.Max(h, _shelfHeight) > PageSize)
                return false;
            at = new Point(_cursorX, _shelfY);
            _cursorX += w;
            _shelfHeight = Math.Max(_shelfHeight, h);
            return true;
        }
    }
}
