using Microsoft.Xna.Framework;

namespace BoltBubbles.Engine.Drawing;

/// <summary>
/// Where slots go on one atlas page: its free space is kept as every largest empty rectangle (they overlap), so a
/// short sprite can sit beside a tall one instead of opening a shelf below it. A slot goes where the page's
/// texture needs the fewest rows (see <see cref="SpriteAtlas.HeightFor"/>), and among those where it leaves the
/// least free room beside it. The same slots in the same order always land in the same places, so a copy can plan
/// a scene's pages before any is made. Once a page's texture is made, <see cref="Rows"/> keeps slots above its
/// bottom: a texture never grows (that reads the whole page back).
/// </summary>
internal sealed class PagePacker
{
    public const int Side = SpriteAtlas.PageSize;

    private readonly List<Rectangle> _free;
    private readonly List<Rectangle> _parts = [];

    /// <param name="width">Texels across: <see cref="Side"/>, or a wide page's twice that.</param>
    public PagePacker(int width = Side)
    {
        Width = width;
        _free = [new Rectangle(0, 0, width, Side)];
    }

    public int Width { get; }

    /// <summary>Rows down to the bottom of the lowest slot.</summary>
    public int UsedRows { get; private set; }

    /// <summary>Texels taken by slots.</summary>
    public long UsedArea { get; private set; }

    /// <summary>
    /// The rows slots may reach down to: the whole page while it is planned, its texture's height once that is made.
    /// Free rectangles still run to the page's foot, so a page planned at full height and then limited to the rows
    /// its plan used places the planned slots exactly where the plan did.
    /// </summary>
    public int Rows { get; set; } = Side;

    public long FreeArea => (long)Width * Rows - UsedArea;

    public PagePacker Copy()
    {
        var copy = new PagePacker(Width) { UsedRows = UsedRows, UsedArea = UsedArea, Rows = Rows };
        copy._free.Clear();
        copy._free.AddRange(_free);
        return copy;
    }

    /// <summary>Empties the page; its <see cref="Rows"/> stay (the texture is kept).</summary>
    public void Clear()
    {
        _free.Clear();
        _free.Add(new Rectangle(0, 0, Width, Side));
        UsedRows = 0;
        UsedArea = 0;
    }

    /// <summary>The place a <paramref name="w"/> × <paramref name="h"/> slot would take, and the rows in use after it; false when none is free.</summary>
    public bool TryFind(int w, int h, out Point at, out int rowsAfter)
    {
        at = default;
        rowsAfter = 0;
        int bestHeight = int.MaxValue, bestFit = int.MaxValue, bestBottom = int.MaxValue, bestX = int.MaxValue;
        foreach (var f in _free)
        {
            if (f.Width < w || f.Height < h || f.Y + h > Rows)
                continue;
            int bottom = f.Y + h;
            int height = SpriteAtlas.HeightFor(Math.Max(UsedRows, bottom));
            // The shorter side left over: a slot fitted snugly leaves the larger rectangles for later art.
            int fit = Math.Min(f.Width - w, f.Height - h);
            if (height < bestHeight || (height == bestHeight && (fit < bestFit || (fit == bestFit && (bottom < bestBottom || (bottom == bestBottom && f.X < bestX))))))
            {
                bestHeight = height;
                bestFit = fit;
                bestBottom = bottom;
                bestX = f.X;
                at = new Point(f.X, f.Y);
            }
        }
        if (bestHeight == int.MaxValue)
            return false;
        rowsAfter = Math.Max(UsedRows, bestBottom);
        return true;
    }

    /// <summary>Takes the slot at <paramref name="at"/> (found by <see cref="TryFind"/>).</summary>
    public void Take(Point at, int w, int h)
    {
        var used = new Rectangle(at.X, at.Y, w, h);
        _parts.Clear();
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var f = _free[i];
            if (!f.Intersects(used))
                continue;
            _free.RemoveAt(i);
            if (used.X > f.X)
                _parts.Add(new Rectangle(f.X, f.Y, used.X - f.X, f.Height));
            if (used.Right < f.Right)
                _parts.Add(new Rectangle(used.Right, f.Y, f.Right - used.Right, f.Height));
            if (used.Y > f.Y)
                _parts.Add(new Rectangle(f.X, f.Y, f.Width, used.Y - f.Y));
            if (used.Bottom < f.Bottom)
                _parts.Add(new Rectangle(f.X, used.Bottom, f.Width, f.Bottom - used.Bottom));
        }
        // The rectangles left were largest already; only the new parts can lie inside another one.
        int kept = _free.Count;
        for (int i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            bool inside = false;
            for (int j = 0; j < kept && !inside; j++)
                inside = _free[j].Contains(p);
            for (int j = 0; j < _parts.Count && !inside; j++)
                inside = j != i && _parts[j].Contains(p) && (_parts[j] != p || j < i);
            if (!inside)
                _free.Add(p);
        }
        UsedRows = Math.Max(UsedRows, at.Y + h);
        UsedArea += (long)w * h;
    }

    /// <summary>Finds and takes a place for the slot; false when the page has none.</summary>
    public bool TryAllocate(int w, int h, out Point at)
    {
        if (!TryFind(w, h, out at, out _))
            return false;
        Take(at, w, h);
        return true;
    }
}
