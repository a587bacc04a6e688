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
    /// <summary>
    /// Every pixel fully opaque (its frame repeats its edges, so any sample inside the region is too): drawn untinted
    /// it covers what lies below, and needs no blending.
    /// </summary>
    public bool Opaque { get; init; }

    /// <summary>Where the region's pixels have detail, when found as they were made (large art); null: not known.</summary>
    public ArtDetail? Detail { get; init; }
}

/// <summary>
/// Sprite pixels packed into a few large textures, so that a scene draws in few batches. A scene's art is packed
/// up front, tallest first, each sprite where its page needs the fewest rows (<see cref="PagePacker"/>: short art
/// beside tall art, not on a shelf below it); sprites met later are added where there is room.
/// Art of one colour takes a single framed texel, whatever its size.
/// Regions stay for the run; when the pages fill up they are emptied and the current scene repacked.
/// Every page is planned as <see cref="PageSize"/> square, but its texture is only as tall as the art planned for
/// it needs (in steps of <see cref="RowStep"/> rows): a software GL clears and keeps every texel of a texture, so a
/// page's rows, not its art, are what a scene holds. A texture never grows (that reads the whole page back, in the
/// frame that met the art): art met later goes where a page has room, or on a page of its own.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int PageSize = 2048;
    /// <summary>
    /// A wide page's texels across: a scene's art goes on pages this wide where that takes fewer texels (five 800-pixel
    /// cards across instead of two and a gap). Widths stay powers of two, so the u texture coordinate stays exact.
    /// </summary>
    public const int WidePageSize = 2 * PageSize;
    /// <summary>Page textures are as tall as their art needs, rounded up to this many rows.</summary>
    public const int RowStep = 64;
    /// <summary>The shortest page made for art met after its scene was packed: room beside it for more of its kind (foam, drops, dust).</summary>
    public const int LatePageRows = 256;
    /// <summary>The width of a page made for art met later that is no wider than this (a level's start card): half a page's.</summary>
    public const int LatePageSize = PageSize / 2;
    private const int Padding = 2;
    /// <summary>Pages before the atlas empties itself for the current scene: 16 × 16 MB holds the largest scene with room to spare.</summary>
    public const int MaxPages = 16;
    public const float MaxScale = 4f;
    /// <summary>
    /// What a first run's rasterising may allocate before collections resume. A region's whole budget is committed
    /// up front: 256 MB put a first run's peak some 110 MiB above a warm one's, for no faster packing than this.
    /// </summary>
    private const long NoGcBudgetBytes = 32L * 1024 * 1024;

    private readonly GraphicsDevice _device;
    private readonly List<Page> _pages = [];
    // Each page's packer, in the pages' order (what the plan copies and the choice of page reads).
    private readonly List<PagePacker> _packers = [];
    private readonly HashSet<Sprite> _packed = [];
    private Texture2D? _white;

    public SpriteAtlas(GraphicsDevice device) => _device = device;

    public int PageCount => _pages.Count;

    /// <summary>Bytes of page textures in use (4 a pixel), spare pages not counted.</summary>
    public long PageBytes => _pages.Sum(p => (long)p.Texture.Width * p.Texture.Height * 4);

    /// <summary>Heights of the page textures in use, in order.</summary>
    public IReadOnlyList<int> PageHeights => _pages.Select(p => p.Texture.Height).ToList();

    /// <summary>The pages' rows for the log, a wide page marked ("1216+832 wide").</summary>
    public string PageRows => string.Join("+", _pages.Select(p => p.Texture.Width == PageSize ? $"{p.Texture.Height}" : $"{p.Texture.Height} wide"));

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

    /// <summary>Sprites the last <see cref="Pack"/> took from the pixels made beforehand.</summary>
    public int LastMadeCount { get; private set; }

    /// <summary>Milliseconds the last <see cref="Pack"/> took (rasterising and upload).</summary>
    public double LastPackMilliseconds { get; private set; }

    /// <summary>
    /// Packs sprites at their scales (scale = rasterised pixels per sprite pixel); ones already packed at that size
    /// or larger are skipped. Sprites are placed group by group (the renderer groups by sorting order, so a layer's
    /// art shares pages and draws in few batches), tallest first within a group.
    /// </summary>
    /// <param name="made">
    /// Art made beforehand (a prepared scene's), asked for each sprite at its raster scale: used instead of
    /// rasterising it, in the same batch, so it lands where a pack of the whole scene puts it and the pages are
    /// planned for all of it. Null: rasterise.
    /// </param>
    /// <param name="spell">
    /// With <paramref name="made"/> giving only shapes (size and one colour), their pixels, asked for just before each
    /// is placed: one buffer can serve them all in turn.
    /// </param>
    public void Pack(IReadOnlyList<(Sprite Sprite, float Scale)> wanted, Func<Sprite, int>? group = null,
        Func<Sprite, float, RasterImage?>? made = null, Func<Sprite, RasterImage, RasterImage>? spell = null)
    {
        var sw = Stopwatch.StartNew();
        // Art given beforehand leaves nothing to pack: the figure must not be the last scene's.
        LastPackedBytes = 0;
        LastMadeCount = 0;
        var todo = new List<(Sprite Sprite, float Scale)>();
        foreach (var (sprite, scale) in wanted)
        {
            if (sprite.Source == null)
                continue;
            if (Holds(sprite, scale))
                continue;
            todo.Add((sprite, ClampScale(sprite, scale)));
        }
        if (todo.Count == 0)
        {
            LastPackMilliseconds = sw.Elapsed.TotalMilliseconds;
            return;
        }
        var images = new RasterImage?[todo.Count];
        var given = new bool[todo.Count];
        int missing = todo.Count;
        if (made != null)
            for (int i = 0; i < todo.Count; i++)
                if ((images[i] = made(todo[i].Sprite, todo[i].Scale)) != null)
                {
                    given[i] = true;
                    missing--;
                }
        LastMadeCount = todo.Count - missing;
        // Skia surfaces are independent, so the scene's art rasterises on all cores.
        // Parsing SVG allocates a great deal on every core at once; collections in the middle would stall all of
        // them, so the scene's load runs without any (about twice as fast) when the runtime can promise that.
        bool noGc = false;
        try
        {
            // Starting the region costs ~15 ms, worth it only when there is drawing to do (not when the art comes from a cache).
            int toDraw = 0;
            for (int i = 0; i < todo.Count; i++)
                if (images[i] == null && (todo[i].Sprite.Source is not SvgSpriteCatalogue svg || !svg.HasPixelsReady(todo[i].Sprite, todo[i].Scale)))
                    toDraw++;
            noGc = toDraw > 8 && GC.TryStartNoGCRegion(NoGcBudgetBytes);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
        }
        try
        {
            if (missing > 0)
                Parallel.For(0, todo.Count, i => images[i] ??= todo[i].Sprite.Source!.Rasterize(todo[i].Sprite, todo[i].Scale));
        }
        finally
        {
            if (noGc && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
                GC.EndNoGCRegion();
        }
        LastRasterMilliseconds = sw.Elapsed.TotalMilliseconds;
        var order = Enumerable.Range(0, todo.Count).Where(i => images[i] != null)
            .OrderBy(i => group?.Invoke(todo[i].Sprite) ?? 0).ThenByDescending(i => PackedHeight(images[i]!)).ToList();
        int needed = order.Sum(i => Slot(images[i]!).W * Slot(images[i]!).H);
        // Counted from the sizes: art given as a shape has no pixels yet.
        LastPackedBytes = order.Sum(i => images[i]!.Colour != null ? sizeof(uint) : 4L * images[i]!.Width * images[i]!.Height);
        if (_pages.Count >= MaxPages - 1 && FreeArea() < needed)
            Reset();
        var placing = PlanPages(order.ConvertAll(i => images[i]!));
        // Spare pages of other sizes go before new ones are made, so the old scene's pages and the new scene's
        // are never held at once.
        FreeSparesNotOf(_planned);
        foreach (var k in placing)
        {
            int i = order[k];
            Place(todo[i].Sprite, given[i] && spell != null ? spell(todo[i].Sprite, images[i]!) : images[i]!, todo[i].Scale);
        }
        EndPlan();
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
        if (_pages.Count >= MaxPages && FreeArea() < Slot(image).W * Slot(image).H)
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
            _spare.Add(p.Texture);
        _pages.Clear();
        _packers.Clear();
    }

    /// <summary>Frees the pages set aside and not taken again.</summary>
    public void FreeSparePages()
    {
        foreach (var t in _spare)
            Free(t);
        _spare.Clear();
    }

    private readonly List<Texture2D> _spare = [];

    // A page that goes gives its pixels back now, not when MonoGame gets round to deleting it (see TextureStorage).
    private static void Free(Texture2D texture)
    {
        TextureStorage.Release(texture);
        texture.Dispose();
    }

    /// <summary>Forgets every region (textures are kept and reused).</summary>
    public void Reset()
    {
        foreach (var s in _packed)
            if (s.RenderData is AtlasRegion r && r.Atlas == this)
                s.RenderData = null;
        _packed.Clear();
        foreach (var p in _pages)
            p.Packer.Clear();
        Log.Info("sprite atlas: pages emptied for repacking");
    }

    /// <summary>Adds pixels rasterised elsewhere (a background thread) at <paramref name="scale"/>; skipped when already packed as large.</summary>
    /// <remarks>Never empties the atlas: when it is full the sprite is left out and packed when first drawn.</remarks>
    public void Add(Sprite sprite, RasterImage image, float scale)
    {
        if (HeldAt(sprite, scale))
            return;
        if (_pages.Count >= MaxPages && FreeArea() < Slot(image).W * Slot(image).H)
            return;
        Place(sprite, image, scale);
    }

    /// <summary>
    /// Adds many sprites' pixels made elsewhere, in the order given, the pages they need planned first (as
    /// <see cref="Pack"/> does), so a batch never grows a page it made. The same rules as <see cref="Add"/>.
    /// </summary>
    public void AddAll(IReadOnlyList<(Sprite Sprite, RasterImage Image, float Scale)> items) => AddAll(items, i => items[i].Image);

    /// <summary>
    /// As <see cref="AddAll(IReadOnlyList{ValueTuple{Sprite, RasterImage, float}})"/>, the pages planned from each
    /// item's shape (its size and one colour; no pixels needed) and its pixels asked for just before it is placed, so
    /// one buffer can serve every item in turn: the atlas keeps nothing of them once placed.
    /// </summary>
    public void AddAll(IReadOnlyList<(Sprite Sprite, RasterImage Shape, float Scale)> items, Func<int, RasterImage> pixels)
    {
        var todo = Enumerable.Range(0, items.Count)
            .Where(i => !HeldAt(items[i].Sprite, items[i].Scale)).ToList();
        var placing = PlanPages(todo.ConvertAll(i => items[i].Shape));
        FreeSparesNotOf(_planned);
        foreach (int k in placing)
            Add(items[todo[k]].Sprite, pixels(todo[k]), items[todo[k]].Scale);
        EndPlan();
    }

    /// <summary>Whether the sprite is packed at least as large as <paramref name="scale"/> asks.</summary>
    public bool Holds(Sprite sprite, float scale) => HeldAt(sprite, ClampScale(sprite, scale));

    // Packed here at least at this raster scale (one already clamped to the cache's steps).
    private bool HeldAt(Sprite sprite, float rasterScale) =>
        sprite.RenderData is AtlasRegion r && r.Atlas == this && _packed.Contains(sprite) && r.Scale >= rasterScale * 0.99f;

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

    // The sizes of the pages the batch being placed adds, in order, and how wide its new pages are.
    private readonly Queue<(int Width, int Height)> _planned = new();
    private int _planWidth = PageSize;

    /// <summary>
    /// Plans the pages for placing these images: the same packing as <see cref="Place"/> on copies of the pages, the
    /// pages it adds at full height. Plans the order given (a layer's art together, so it draws in few batches), the
    /// tallest first and the largest first, each with pages of both widths, and keeps the plan whose new pages take
    /// the fewest texels, the earlier on a tie. Queues the sizes its pages need, so each is made once as tall as its
    /// art, and returns the order to place the images in (indexes into <paramref name="images"/>).
    /// </summary>
    private List<int> PlanPages(List<RasterImage> images)
    {
        var slots = images.ConvertAll(Slot);
        var given = Enumerable.Range(0, slots.Count).ToList();
        var orders = new[]
        {
            given,
            given.OrderByDescending(i => slots[i].H).ToList(),
            given.OrderByDescending(i => (long)slots[i].W * slots[i].H).ToList(),
        };
        List<int> bestOrder = given;
        List<(int Width, int Height)>? best = null;
        long fewest = long.MaxValue;
        int bestWidth = PageSize;
        foreach (var order in orders)
            foreach (int width in (ReadOnlySpan<int>)[PageSize, WidePageSize])
            {
                var pages = Plan(order, slots, width);
                long texels = pages.Sum(p => (long)p.Width * p.Height);
                if (texels < fewest)
                    (fewest, best, bestOrder, bestWidth) = (texels, pages, order, width);
            }
        _planned.Clear();
        foreach (var p in best!)
            _planned.Enqueue(p);
        _planWidth = bestWidth;
        return bestOrder;
    }

    private List<(int Width, int Height)> Plan(List<int> order, List<(int W, int H)> slots, int width)
    {
        var pages = _packers.Select(p => p.Copy()).ToList();
        int existing = pages.Count;
        foreach (int i in order)
        {
            var (w, h) = slots[i];
            int chosen = Choose(pages, w, h, width, out var at);
            if (chosen < 0)
            {
                pages.Add(new PagePacker(width));
                chosen = pages.Count - 1;
                pages[chosen].TryFind(w, h, out at, out _);
            }
            pages[chosen].Take(at, w, h);
        }
        return pages.Skip(existing).Select(p => (p.Width, HeightFor(p.UsedRows))).ToList();
    }

    /// <summary>Ends a batch: art met later goes on pages of the usual width.</summary>
    private void EndPlan()
    {
        _planned.Clear();
        _planWidth = PageSize;
    }

    /// <summary>
    /// The page a slot goes on and where: the first that holds it without a taller texture; otherwise the one that
    /// needs the fewest texels more, unless a new page <paramref name="newWidth"/> across would take fewer (-1: a new
    /// page, also when none has room).
    /// </summary>
    internal static int Choose(IReadOnlyList<PagePacker> pages, int w, int h, int newWidth, out Point at)
    {
        at = default;
        int best = -1;
        long fewest = long.MaxValue;
        for (int i = 0; i < pages.Count; i++)
        {
            if (!pages[i].TryFind(w, h, out var found, out int rows))
                continue;
            long more = (long)(HeightFor(rows) - HeightFor(pages[i].UsedRows)) * pages[i].Width;
            if (more < fewest)
            {
                best = i;
                fewest = more;
                at = found;
                if (more == 0)
                    break;
            }
        }
        if (best >= 0 && fewest > (long)HeightFor(h) * newWidth && pages.Count < MaxPages)
            return -1;
        return best;
    }

    /// <summary>The texture rows that hold <paramref name="rows"/>: a whole number of <see cref="RowStep"/>, up to <see cref="PageSize"/>.</summary>
    internal static int HeightFor(int rows) => Math.Clamp((rows + RowStep - 1) / RowStep * RowStep, RowStep, PageSize);

    /// <summary>The rows a sprite's pixels take on a page (art of one colour takes one texel), for packing tallest first.</summary>
    public static int PackedHeight(RasterImage image) => image.Colour != null ? 1 : Math.Min(image.Height, PageSize - 2 * Padding);

    /// <summary>The texels a sprite's pixels take on a page, its frame included.</summary>
    private static (int W, int H) Slot(RasterImage image) => image.Colour != null
        ? (1 + 2 * Padding, 1 + 2 * Padding)
        : (Math.Min(image.Width, PageSize - 2 * Padding) + 2 * Padding, Math.Min(image.Height, PageSize - 2 * Padding) + 2 * Padding);

    /// <summary>
    /// Keeps a spare page for each page planned, the shortest of its width at least as tall, and frees the rest. A page
    /// freed is let go of two frames later (the GL back end waits for frames in flight), so a new one made meanwhile
    /// is held beside it: a spare a little too tall costs less than that.
    /// </summary>
    private void FreeSparesNotOf(IEnumerable<(int Width, int Height)> sizes)
    {
        var keep = new HashSet<Texture2D>();
        foreach (var (width, height) in sizes.OrderByDescending(s => s.Height))
        {
            Texture2D? fit = null;
            foreach (var t in _spare)
                if (t.Width == width && t.Height >= height && !keep.Contains(t) && (fit == null || t.Height < fit.Height))
                    fit = t;
            if (fit != null)
                keep.Add(fit);
        }
        for (int i = _spare.Count - 1; i >= 0; i--)
            if (!keep.Contains(_spare[i]))
            {
                Free(_spare[i]);
                _spare.RemoveAt(i);
            }
    }

    private long FreeArea()
    {
        long free = (long)(MaxPages - _pages.Count) * PageSize * PageSize;
        foreach (var p in _pages)
            free += p.Packer.FreeArea;
        return free;
    }

    private void Place(Sprite sprite, RasterImage image, float scale)
    {
        var (slotW, slotH) = Slot(image);
        int w = slotW - 2 * Padding, h = slotH - 2 * Padding;
        Page? page = null;
        int chosen = Choose(_packers, slotW, slotH, _planWidth, out var at);
        if (chosen >= 0)
        {
            page = _pages[chosen];
            page.Packer.Take(at, slotW, slotH);
        }
        else
        {
            long t0 = Stopwatch.GetTimestamp();
            // The size planned for the scene's packing, or, for art met later, the rows it needs and room beside.
            bool late = _planned.Count == 0;
            var (width, height) = late ? (slotW <= LatePageSize ? LatePageSize : PageSize, HeightFor(Math.Max(slotH, LatePageRows))) : _planned.Dequeue();
            // A spare page's old pixels are never sampled: every region is framed by its own padding.
            page = new Page(_pages.Count, TakeSpare(width, height) ?? new Texture2D(_device, width, height, false, SurfaceFormat.Color));
            PageCreationMilliseconds += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            _pages.Add(page);
            _packers.Add(page.Packer);
            if (late)
                Log.Info($"sprite atlas: a page of {width} x {height} for {sprite.Name}, met after its scene was packed");
            if (!page.Packer.TryAllocate(slotW, slotH, out at))
                return;
        }
        if (image.Colour is { } colour)
        {
            PlaceOneColour(sprite, page, at, colour, scale);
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
            U0 = rect.X / (float)page.Texture.Width,
            V0 = rect.Y / (float)page.Texture.Height,
            U1 = rect.Right / (float)page.Texture.Width,
            V1 = rect.Bottom / (float)page.Texture.Height,
            Scale = scale,
            // Known from the look that checked it for one colour, unless cropped to the page.
            Opaque = ReferenceEquals(pixels, image.Pixels) ? image.Opaque : AllOpaque(pixels, w * h),
            Detail = ReferenceEquals(pixels, image.Pixels) ? image.Detail : null,
        };
        _packed.Add(sprite);
    }

    /// <summary>
    /// Art of one colour as one texel framed by the same colour, every corner of the quad at that texel's centre:
    /// whatever the quad's size, each sample reads the colour itself (filtering equal texels gives them back), as
    /// sampling anywhere inside the whole picture did, and it costs a few texels instead of megabytes.
    /// </summary>
    private void PlaceOneColour(Sprite sprite, Page page, Point at, uint colour, float scale)
    {
        const int side = 1 + 2 * Padding;
        if (_frame.Length < side * side * 4)
            _frame = new byte[side * side * 4];
        MemoryMarshal.Cast<byte, uint>(_frame.AsSpan(0, side * side * 4)).Fill(colour);
        page.Texture.SetData(0, new Rectangle(at.X, at.Y, side, side), _frame, 0, side * side * 4);
        // The texel's centre; a sample a little off it still reads the colour (its frame is the same colour).
        float u = (at.X + Padding + 0.5f) / page.Texture.Width, v = (at.Y + Padding + 0.5f) / page.Texture.Height;
        sprite.RenderData = new AtlasRegion
        {
            Atlas = this,
            Texture = page.Texture,
            Page = page.Index,
            U0 = u,
            V0 = v,
            U1 = u,
            V1 = v,
            Scale = scale,
            Opaque = colour >> 24 == 0xFF,
        };
        _packed.Add(sprite);
    }

    /// <summary>The shortest spare page of this width at least this tall (its rows are all the page's).</summary>
    private Texture2D? TakeSpare(int width, int height)
    {
        int best = -1;
        for (int i = 0; i < _spare.Count; i++)
            if (_spare[i].Width == width && _spare[i].Height >= height && (best < 0 || _spare[i].Height < _spare[best].Height))
                best = i;
        if (best < 0)
            return null;
        var t = _spare[best];
        _spare.RemoveAt(best);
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

    /// <summary>Whether the first <paramref name="count"/> RGBA pixels all have alpha 255.</summary>
    internal static bool AllOpaque(ReadOnlySpan<byte> pixels, int count)
    {
        var px = MemoryMarshal.Cast<byte, uint>(pixels[..(count * 4)]);
        // Alpha is the fourth byte: the top one of a little-endian word.
        const uint alpha = 0xFF000000;
        var mask = new System.Numerics.Vector<uint>(alpha);
        int i = 0;
        for (; i + System.Numerics.Vector<uint>.Count <= px.Length; i += System.Numerics.Vector<uint>.Count)
            if ((new System.Numerics.Vector<uint>(px[i..]) & mask) != mask)
                return false;
        for (; i < px.Length; i++)
            if ((px[i] & alpha) != alpha)
                return false;
        return true;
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
        _packers.Clear();
        FreeSparePages();
        _white?.Dispose();
    }

    private sealed class Page(int index, Texture2D texture)
    {
        public int Index { get; } = index;

        /// <summary>The page's pixels: as tall as its art needs.</summary>
        public Texture2D Texture { get; } = texture;

        public PagePacker Packer { get; } = new(texture.Width) { Rows = texture.Height };
    }
}
