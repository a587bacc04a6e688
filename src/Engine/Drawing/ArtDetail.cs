using System.Runtime.InteropServices;

namespace BoltBubbles.Engine.Drawing;

/// <summary>
/// Where a piece of art has detail: boxes (fractions of its width and height, top-left origin) outside which every
/// 2 × 2 block of its pixels is one colour. Filtering such a block gives that colour whatever the sample position,
/// so art that slides sideways changes no pixel of the screen there: a sky of flat bands with a few clouds needs only
/// its clouds, band edges and hills drawn again, not the whole window.
/// </summary>
public sealed class ArtDetail
{
    /// <summary>Pixels per side of the cells detail is grouped by (boxes are then cut to the exact pixels).</summary>
    public const int Cell = 16;

    /// <summary>Past this many separate places the art is treated as detailed all over (one box).</summary>
    public const int MaxBoxes = 16;

    /// <summary>Pixels added around each box: a sample reads the block around its position.</summary>
    public const int Margin = 2;

    /// <summary>
    /// Art of at least this many pixels has its detail found when its pixels are read or drawn, on that thread (the
    /// skies that slide are 0.7-1.3 million), so the renderer need not read it back from its page.
    /// </summary>
    public const int FoundWithPixelsFrom = 1 << 17;

    private readonly (float X0, float Y0, float X1, float Y1)[] _boxes;

    public ArtDetail((float X0, float Y0, float X1, float Y1)[] boxes) => _boxes = boxes;

    /// <summary>In fractions of the art, top-left origin; empty when the art is one colour. (A span: walked every frame without an enumerator.)</summary>
    public ReadOnlySpan<(float X0, float Y0, float X1, float Y1)> Boxes => _boxes;

    /// <summary>Finds the detail of straight RGBA pixels (any byte order: only equality counts), <paramref name="width"/> × <paramref name="height"/>, top row first.</summary>
    public static ArtDetail Of(ReadOnlySpan<uint> pixels, int width, int height)
    {
        var finder = new Finder(width, height);
        for (int y = 0; y < height; y++)
            finder.AddRow(pixels.Slice(y * width, width));
        return finder.Finish();
    }

    /// <summary>Takes the art row by row, so a large picture is read through a small buffer.</summary>
    public sealed class Finder
    {
        private readonly int _width, _height, _cellsX, _cellsY;
        // Per cell, the exact extent of the pixels that differ from their left or upper neighbour (MinX > MaxX: none).
        private readonly short[] _minX, _maxX, _minY, _maxY;
        private readonly uint[] _previous;
        private int _row;

        public Finder(int width, int height)
        {
            if (width <= 0 || height <= 0 || width > short.MaxValue || height > short.MaxValue)
                throw new ArgumentOutOfRangeException(nameof(width), $"art of {width} x {height}");
            _width = width;
            _height = height;
            _cellsX = (width + Cell - 1) / Cell;
            _cellsY = (height + Cell - 1) / Cell;
            int cells = _cellsX * _cellsY;
            _minX = new short[cells];
            _maxX = new short[cells];
            _minY = new short[cells];
            _maxY = new short[cells];
            Array.Fill(_minX, short.MaxValue);
            Array.Fill(_maxX, (short)-1);
            _previous = new uint[width];
        }

        public void AddRow(ReadOnlySpan<uint> row)
        {
            if (row.Length != _width || _row >= _height)
                throw new ArgumentException($"row {_row} of {row.Length} pixels for art of {_width} x {_height}");
            int y = _row, cy = y / Cell;
            for (int cx = 0; cx < _cellsX; cx++)
            {
                int x0 = cx * Cell, x1 = Math.Min(_width, x0 + Cell);
                // Most cells of flat art repeat both the row above and their left neighbours: checked a span at a time.
                bool sameAbove = y == 0 || row[x0..x1].SequenceEqual(_previous.AsSpan(x0, x1 - x0));
                bool sameLeft = x0 == 0 ? row[1..x1].SequenceEqual(row[..(x1 - 1)]) : row[x0..x1].SequenceEqual(row[(x0 - 1)..(x1 - 1)]);
                if (sameAbove && sameLeft)
                    continue;
                for (int x = x0; x < x1; x++)
                {
                    bool differs = (x > 0 && row[x] != row[x - 1]) || (y > 0 && row[x] != _previous[x]);
                    if (differs)
                        Mark(cx + cy * _cellsX, x, y);
                }
            }
            row.CopyTo(_previous);
            _row++;
        }

        private void Mark(int cell, int x, int y)
        {
            if (_maxX[cell] < 0)
            {
                _minX[cell] = _maxX[cell] = (short)x;
                _minY[cell] = _maxY[cell] = (short)y;
                return;
            }
            _minX[cell] = Math.Min(_minX[cell], (short)x);
            _maxX[cell] = Math.Max(_maxX[cell], (short)x);
            _minY[cell] = Math.Min(_minY[cell], (short)y);
            _maxY[cell] = Math.Max(_maxY[cell], (short)y);
        }

        public ArtDetail Finish()
        {
            if (_row != _height)
                throw new InvalidOperationException($"art of {_height} rows given {_row}");
            // Cells with detail that touch (corners too) are one place; each place's box is its pixels' exact extent.
            var label = new int[_cellsX * _cellsY];
            var boxes = new List<(int X0, int Y0, int X1, int Y1)>();
            var stack = new Stack<int>();
            for (int start = 0; start < label.Length; start++)
            {
                if (_maxX[start] < 0 || label[start] != 0)
                    continue;
                int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
                label[start] = boxes.Count + 1;
                stack.Push(start);
                while (stack.Count > 0)
                {
                    int c = stack.Pop();
                    x0 = Math.Min(x0, _minX[c]);
                    x1 = Math.Max(x1, _maxX[c]);
                    y0 = Math.Min(y0, _minY[c]);
                    y1 = Math.Max(y1, _maxY[c]);
                    int cx = c % _cellsX, cy = c / _cellsX;
                    for (int ny = Math.Max(0, cy - 1); ny <= Math.Min(_cellsY - 1, cy + 1); ny++)
                        for (int nx = Math.Max(0, cx - 1); nx <= Math.Min(_cellsX - 1, cx + 1); nx++)
                        {
                            int n = nx + ny * _cellsX;
                            if (_maxX[n] >= 0 && label[n] == 0)
                            {
                                label[n] = boxes.Count + 1;
                                stack.Push(n);
                            }
                        }
                }
                boxes.Add((x0, y0, x1, y1));
                if (boxes.Count > 4 * MaxBoxes)
                    return Everywhere();
            }
            while (boxes.Count > MaxBoxes)
                MergeCheapest(boxes);
            var result = new (float, float, float, float)[boxes.Count];
            for (int i = 0; i < boxes.Count; i++)
            {
                var (x0, y0, x1, y1) = boxes[i];
                // A pixel that differs from its left or upper neighbour: the blocks reaching it start one before it.
                result[i] = (Math.Max(0, x0 - 1 - Margin) / (float)_width, Math.Max(0, y0 - 1 - Margin) / (float)_height,
                    Math.Min(_width, x1 + 1 + Margin) / (float)_width, Math.Min(_height, y1 + 1 + Margin) / (float)_height);
            }
            return new ArtDetail(result);
        }

        private static ArtDetail Everywhere() => new([(0f, 0f, 1f, 1f)]);

        // The two boxes whose joined box adds the least area become one.
        private static void MergeCheapest(List<(int X0, int Y0, int X1, int Y1)> boxes)
        {
            static long Area((int X0, int Y0, int X1, int Y1) b) => (long)(b.X1 - b.X0 + 1) * (b.Y1 - b.Y0 + 1);
            int bestA = 0, bestB = 1;
            long best = long.MaxValue;
            for (int a = 0; a < boxes.Count; a++)
                for (int b = a + 1; b < boxes.Count; b++)
                {
                    var j = (Math.Min(boxes[a].X0, boxes[b].X0), Math.Min(boxes[a].Y0, boxes[b].Y0), Math.Max(boxes[a].X1, boxes[b].X1), Math.Max(boxes[a].Y1, boxes[b].Y1));
                    long grows = Area(j) - Area(boxes[a]) - Area(boxes[b]);
                    if (grows < best)
                        (best, bestA, bestB) = (grows, a, b);
                }
            var (p, q) = (boxes[bestA], boxes[bestB]);
            boxes[bestA] = (Math.Min(p.X0, q.X0), Math.Min(p.Y0, q.Y0), Math.Max(p.X1, q.X1), Math.Max(p.Y1, q.Y1));
            boxes.RemoveAt(bestB);
        }
    }
}

/// <summary>Reads pixels of a texture back through GL without binding anything (direct state access, GL 4.5).</summary>
internal static unsafe class TextureTexels
{
    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401, GlPackAlignment = 0x0D05, GlPackRowLength = 0x0D02;
    private const uint GlVersion = 0x1F02;

    private static bool _probed, _available;
    private static delegate* unmanaged<uint, int, int, int, int, int, int, int, uint, uint, int, void*, void> _getTextureSubImage;
    private static delegate* unmanaged<uint> _getError;
    private static delegate* unmanaged<uint, int, void> _pixelStore;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "glTexture")]
    private static extern ref int GlName(Microsoft.Xna.Framework.Graphics.Texture texture);

    /// <summary>On the GL thread: whether <see cref="TryRead"/> can work with the current context.</summary>
    public static bool Available
    {
        get
        {
            if (!_probed)
            {
                _probed = true;
                try
                {
                    _available = Probe();
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MissingFieldException or MarshalDirectiveException)
                {
                    _available = false;
                }
            }
            return _available;
        }
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)
            || !NativeLibrary.TryGetExport(gl, "glGetString", out var getString)
            || !NativeLibrary.TryGetExport(gl, "glGetError", out var getError)
            || !NativeLibrary.TryGetExport(gl, "glPixelStorei", out var pixelStore))
            return false;
        // Direct state access is core from GL 4.5: "4.5 (Compatibility Profile) Mesa ..." and the like.
        string version = Marshal.PtrToStringUTF8(((delegate* unmanaged<uint, IntPtr>)getString)(GlVersion)) ?? "";
        int dot = version.IndexOf('.');
        if (dot < 1 || !int.TryParse(version[..dot], out int major) || dot + 1 >= version.Length || !char.IsAsciiDigit(version[dot + 1]))
            return false;
        int minor = version[dot + 1] - '0';
        if (major < 4 || (major == 4 && minor < 5))
            return false;
        IntPtr function;
        fixed (byte* name = "glGetTextureSubImage\0"u8)
            function = ((delegate* unmanaged<byte*, IntPtr>)getProc)(name);
        if (function == IntPtr.Zero)
            return false;
        _getTextureSubImage = (delegate* unmanaged<uint, int, int, int, int, int, int, int, uint, uint, int, void*, void>)function;
        _getError = (delegate* unmanaged<uint>)getError;
        _pixelStore = (delegate* unmanaged<uint, int, void>)pixelStore;
        return true;
    }

    /// <summary>Reads a rectangle of level 0 as RGBA into <paramref name="into"/> (width × rows); false when GL cannot or reports an error.</summary>
    public static bool TryRead(Microsoft.Xna.Framework.Graphics.Texture2D texture, int x, int y, int width, int rows, Span<uint> into)
    {
        if (!Available || into.Length < width * rows)
            return false;
        int name = GlName(texture);
        if (name <= 0)
            return false;
        // An earlier call's error is not ours to report: cleared, so that ours shows.
        for (int i = 0; i < 8 && _getError() != 0; i++)
        {
        }
        _pixelStore(GlPackAlignment, 4);
        _pixelStore(GlPackRowLength, 0);
        fixed (uint* p = into)
            _getTextureSubImage((uint)name, 0, x, y, 0, width, rows, 1, GlRgba, GlUnsignedByte, width * rows * 4, p);
        return _getError() == 0;
    }
}
