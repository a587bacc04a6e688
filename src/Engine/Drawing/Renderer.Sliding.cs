using System.Buffers;
using System.Runtime.CompilerServices;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Drawing;

public sealed partial class Renderer
{
    /// <summary>Art covering at least this share of the screen whose detail is not known is read back once to learn it (see <see cref="ArtDetail"/>).</summary>
    private const float DetailReadShare = 0.125f;

    private const int DetailStripRows = 8;

    // Per packed region whose detail was not found with its pixels (smaller art shown large, art from other sources):
    // where its detail is, read back from its page; Unknown where it could not be read. A region is never drawn into
    // again (a grown or repacked page makes new regions), so what was read stays true.
    private readonly ConditionalWeakTable<AtlasRegion, ArtDetail> _details = new();
    private static readonly ArtDetail Unknown = new([(0f, 0f, 1f, 1f)]);

    /// <summary>Regions whose detail was read back from their page, not known from their pixels (tests).</summary>
    public int DetailReads { get; private set; }

    /// <summary>
    /// An item that only slid sideways (same size, rows and art): only its places with detail, swept from where they
    /// were to where they are, and its left and right edges are drawn again. Elsewhere each pixel filters a block of
    /// one colour, before and after. False when that cannot be known: the item's whole boxes are drawn again.
    /// </summary>
    private bool AddSlid(ref DrawItem it, int i)
    {
        if (it.Text != null || it.IsMask || it.Sprite?.RenderData is not AtlasRegion region || region.Atlas != _atlas)
            return false;
        var m = it.Transform;
        // Turned art's rows are not the screen's rows.
        if (m.M12 != 0 || m.M21 != 0)
            return false;
        float uw = it.UvMax.X - it.UvMin.X, vh = it.UvMax.Y - it.UvMin.Y;
        // Only samples inside the region were looked at (its frame repeats its edges; past that lie its neighbours).
        if (uw == 0 || vh == 0 || MathF.Min(it.UvMin.X, it.UvMax.X) < 0 || MathF.Max(it.UvMin.X, it.UvMax.X) > 1
            || MathF.Min(it.UvMin.Y, it.UvMax.Y) < 0 || MathF.Max(it.UvMin.Y, it.UvMax.Y) > 1)
            return false;
        var now = _bounds[i];
        var was = _lastBounds[i];
        float dx = now.MinX - was.MinX;
        if (dx == 0 || MathF.Abs(now.MaxX - was.MaxX - dx) > 0.01f)
            return false;
        var detail = DetailOf(it.Sprite, region, now);
        if (detail == null)
            return false;
        var space = it.Space;
        float lw = it.LocalMax.X - it.LocalMin.X, lh = it.LocalMax.Y - it.LocalMin.Y;
        // A span, walked by index: a foreach over a list interface would box its enumerator every frame.
        var boxes = detail.Boxes;
        for (int b = 0; b < boxes.Length; b++)
        {
            var (fx0, fy0, fx1, fy1) = boxes[b];
            // Art fractions (top-left origin) to the sprite's (bottom-left), then to the item's corners.
            float x0 = it.LocalMin.X + (fx0 - it.UvMin.X) / uw * lw, x1 = it.LocalMin.X + (fx1 - it.UvMin.X) / uw * lw;
            float y0 = it.LocalMin.Y + (1 - fy1 - it.UvMin.Y) / vh * lh, y1 = it.LocalMin.Y + (1 - fy0 - it.UvMin.Y) / vh * lh;
            var p = ToTarget(x0, y0, m, space);
            var q = ToTarget(x1, y1, m, space);
            float minX = MathF.Min(p.X, q.X) - 2, maxX = MathF.Max(p.X, q.X) + 2;
            AddClamped(new DirtyRect
            {
                // Swept: every pixel the detail passed over changed.
                MinX = MathF.Min(minX, minX - dx),
                MaxX = MathF.Max(maxX, maxX - dx),
                MinY = MathF.Min(p.Y, q.Y) - 2,
                MaxY = MathF.Max(p.Y, q.Y) + 2,
            });
        }
        // The edges: pixels the art came to cover or left.
        AddClamped(new DirtyRect { MinX = MathF.Min(now.MinX, was.MinX) - 2, MaxX = MathF.Max(now.MinX, was.MinX) + 2, MinY = now.MinY, MaxY = now.MaxY });
        AddClamped(new DirtyRect { MinX = MathF.Min(now.MaxX, was.MaxX) - 2, MaxX = MathF.Max(now.MaxX, was.MaxX) + 2, MinY = now.MinY, MaxY = now.MaxY });
        return true;
    }

    // Parts beyond the screen have no pixels: cut to it, so a tall sky's edges count only what is seen.
    private void AddClamped(DirtyRect r)
    {
        r.MinX = MathF.Max(r.MinX, 0);
        r.MinY = MathF.Max(r.MinY, 0);
        r.MaxX = MathF.Min(r.MaxX, Width);
        r.MaxY = MathF.Min(r.MaxY, Height);
        AddDirty(r);
        if (_dirtyCount > MaxDirtyRects)
            MergeCheapest();
    }

    private ArtDetail? DetailOf(Sprite sprite, AtlasRegion region, in DirtyRect box)
    {
        // Large art's detail is found with its pixels, on the thread that read them: nothing to read back.
        if (region.Detail is { } found)
            return found;
        if (_details.TryGetValue(region, out var known))
            return ReferenceEquals(known, Unknown) ? null : known;
        // Small art costs little to draw whole; reading it back is not worth a frame's time.
        float seen = MathF.Max(0, MathF.Min(box.MaxX, Width) - MathF.Max(box.MinX, 0)) * MathF.Max(0, MathF.Min(box.MaxY, Height) - MathF.Max(box.MinY, 0));
        if (seen < DetailReadShare * Width * Height || SkipDeviceCalls)
            return null;
        if (_reading == null)
        {
            _reading = StartRead(sprite, region);
            if (_reading == null)
            {
                _details.AddOrUpdate(region, Unknown);
                return null;
            }
        }
        ContinueRead();
        return _details.TryGetValue(region, out known) && !ReferenceEquals(known, Unknown) ? known : null;
    }

    /// <summary>Pixels of art read back per frame: some rows at a time, so a big sky costs no frame more than about a millisecond.</summary>
    public const int DetailPixelsPerFrame = 1 << 18;

    private sealed class DetailRead(Sprite sprite, AtlasRegion region, int x, int y, int w, int h)
    {
        public readonly Sprite Sprite = sprite;
        public readonly AtlasRegion Region = region;
        public readonly int X = x, Y = y, W = w, H = h;
        public readonly ArtDetail.Finder Finder = new(w, h);
        public int Row, Frames;
        public long LastFrame = -1;
        public double Milliseconds;
    }

    // The one region being read back, a few rows each frame until it is known.
    private DetailRead? _reading;
    private long _frameNumber;

    private static DetailRead? StartRead(Sprite sprite, AtlasRegion region)
    {
        var texture = region.Texture;
        int x = (int)MathF.Round(region.U0 * texture.Width), y = (int)MathF.Round(region.V0 * texture.Height);
        int w = (int)MathF.Round(region.U1 * texture.Width) - x, h = (int)MathF.Round(region.V1 * texture.Height) - y;
        if (w <= 0 || h <= 0 || x + w > texture.Width || y + h > texture.Height || w > short.MaxValue || h > short.MaxValue || !TextureTexels.Available)
            return null;
        return new DetailRead(sprite, region, x, y, w, h);
    }

    // This frame's rows of the region being read; once all are in, what it found is kept for the region.
    private void ContinueRead()
    {
        var read = _reading;
        if (read == null || read.LastFrame == _frameNumber)
            return;
        read.LastFrame = _frameNumber;
        read.Frames++;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int w = read.W;
        var strip = ArrayPool<uint>.Shared.Rent(w * DetailStripRows);
        bool failed = false;
        try
        {
            int until = Math.Min(read.H, read.Row + Math.Max(DetailStripRows, DetailPixelsPerFrame / w));
            while (read.Row < until && !failed)
            {
                int rows = Math.Min(DetailStripRows, read.H - read.Row);
                failed = !TextureTexels.TryRead(read.Region.Texture, read.X, read.Y + read.Row, w, rows, strip);
                for (int r = 0; r < rows && !failed; r++)
                    read.Finder.AddRow(strip.AsSpan(r * w, w));
                read.Row += rows;
            }
        }
        finally
        {
            ArrayPool<uint>.Shared.Return(strip);
        }
        read.Milliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (failed)
        {
            _reading = null;
            _details.AddOrUpdate(read.Region, Unknown);
            return;
        }
        if (read.Row < read.H)
            return;
        _reading = null;
        var detail = read.Finder.Finish();
        _details.AddOrUpdate(read.Region, detail);
        DetailReads++;
        float share = 0;
        foreach (var (x0, y0, x1, y1) in detail.Boxes)
            share += (x1 - x0) * (y1 - y0);
        Log.Info($"draw: {read.Sprite.Name} ({w} x {read.H}) slides sideways: {detail.Boxes.Length} places with detail ({share:P0} of it), read in {read.Milliseconds:F1} ms over {read.Frames} frame{(read.Frames == 1 ? "" : "s")}");
    }
}
