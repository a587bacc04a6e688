using System.Runtime.InteropServices;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Hosting;

/// <summary>
/// Puts rectangles of the canvas straight into the X11 window, bypassing GL's present. Only with Mesa's software
/// rasteriser under X11 (a GLX context on a true-colour visual): there every pixel was drawn by the CPU into memory and a
/// GL present costs a textured quad over the whole window plus the copy to the screen, where this costs one copy of
/// the pixels that changed. With a GPU, under Wayland or EGL, or on other systems it is never available and the window
/// presents as always.
/// </summary>
internal static unsafe class X11Present
{
    private const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401, GlPackRowLength = 0x0D02, GlPackAlignment = 0x0D05;
    private const uint GlRenderer = 0x1F01;

    private static bool _probed;
    private static delegate* unmanaged<IntPtr> _currentDisplay;
    private static delegate* unmanaged<IntPtr> _currentDrawable;
    private static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private static delegate* unmanaged<uint, int, void> _pixelStore;
    private static delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, int, int, int, int, uint, uint, int> _putImage;
    private static delegate* unmanaged<IntPtr, IntPtr, uint, uint, int, byte*, uint, uint, int, int, IntPtr> _createImage;
    private static delegate* unmanaged<IntPtr, IntPtr, ulong, IntPtr, IntPtr> _createGc;
    private static delegate* unmanaged<IntPtr, int> _flush;
    private static delegate* unmanaged<IntPtr, int> _free;
    private static delegate* unmanaged<IntPtr, IntPtr, int> _freeGc;
    private static IntPtr _visual;
    private static IntPtr _gc, _gcDrawable, _image;
    private static byte* _pixels;
    private static int _width, _height;

    /// <summary>Rows of the canvas read and sent at a time: the buffer stays small whatever the window's size.</summary>
    private const int StripRows = 64;

    /// <summary>True once the current GL context is a GLX one on a software rasteriser with a window this can draw into.</summary>
    public static bool Available { get; private set; }

    /// <summary>Looks once, on the thread whose GL context is current (after the device is made).</summary>
    public static bool Probe()
    {
        if (_probed)
            return Available;
        _probed = true;
        try
        {
            Available = ProbeNow(out string why);
            Log.Info(Available ? "window: software GL: changed parts go straight to the window" : $"window: presents through GL ({why})");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or MarshalDirectiveException)
        {
            Available = false;
        }
        return Available;
    }

    private static bool ProbeNow(out string why)
    {
        why = "not X11 GLX";
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return false;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var display)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var drawable)
            || !NativeLibrary.TryGetExport(gl, "glGetString", out var getString)
            || !NativeLibrary.TryGetExport(gl, "glReadPixels", out var readPixels)
            || !NativeLibrary.TryGetExport(gl, "glPixelStorei", out var pixelStore)
            || !NativeLibrary.TryGetExport(x11, "XGetWindowAttributes", out var attributes)
            || !NativeLibrary.TryGetExport(x11, "XPutImage", out var putImage)
            || !NativeLibrary.TryGetExport(x11, "XCreateImage", out var createImage)
            || !NativeLibrary.TryGetExport(x11, "XCreateGC", out var createGc)
            || !NativeLibrary.TryGetExport(x11, "XFlush", out var flush)
            || !NativeLibrary.TryGetExport(x11, "XFreeGC", out var freeGc)
            || !NativeLibrary.TryGetExport(x11, "XFree", out var free))
            return false;
        _currentDisplay = (delegate* unmanaged<IntPtr>)display;
        _currentDrawable = (delegate* unmanaged<IntPtr>)drawable;
        IntPtr dpy = _currentDisplay(), window = _currentDrawable();
        if (dpy == IntPtr.Zero || window == IntPtr.Zero)
            return false;
        // A GPU draws and presents the whole picture for next to nothing: only the CPU's rasteriser.
        string renderer = Marshal.PtrToStringUTF8(((delegate* unmanaged<uint, IntPtr>)getString)(GlRenderer)) ?? "";
        why = $"GL renderer {renderer}";
        if (!renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) && !renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase))
            return false;
        // The window's visual must take the canvas's bytes as they are, once red and blue change places.
        byte* attrs = stackalloc byte[256];
        if (((delegate* unmanaged<IntPtr, IntPtr, byte*, int>)attributes)(dpy, window, attrs) == 0)
            return false;
        int depth = *(int*)(attrs + 20);
        IntPtr visual = *(IntPtr*)(attrs + 24);
        why = $"window visual depth {depth}";
        if (visual == IntPtr.Zero || depth != 24)
            return false;
        ulong red = *(ulong*)(visual + 24), green = *(ulong*)(visual + 32), blue = *(ulong*)(visual + 40);
        why = $"window visual masks {red:X}/{green:X}/{blue:X}";
        if (red != 0xFF0000 || green != 0xFF00 || blue != 0xFF)
            return false;
        _visual = visual;
        _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)readPixels;
        _pixelStore = (delegate* unmanaged<uint, int, void>)pixelStore;
        _putImage = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, int, int, int, int, uint, uint, int>)putImage;
        _createImage = (delegate* unmanaged<IntPtr, IntPtr, uint, uint, int, byte*, uint, uint, int, int, IntPtr>)createImage;
        _createGc = (delegate* unmanaged<IntPtr, IntPtr, ulong, IntPtr, IntPtr>)createGc;
        _flush = (delegate* unmanaged<IntPtr, int>)flush;
        _freeGc = (delegate* unmanaged<IntPtr, IntPtr, int>)freeGc;
        _free = (delegate* unmanaged<IntPtr, int>)free;
        why = "image";
        if (!EnsureImage(dpy, 16, 16))
            return false;
        return true;
    }

    private static bool EnsureImage(IntPtr dpy, int width, int height)
    {
        if (_image != IntPtr.Zero && width == _width && height == _height)
            return true;
        if (_image != IntPtr.Zero)
        {
            // The pixels are ours, not Xlib's: only the image's header is freed.
            *(byte**)(_image + 16) = null;
            _free(_image);
            _image = IntPtr.Zero;
        }
        NativeMemory.Free(_pixels);
        _pixels = (byte*)NativeMemory.Alloc((nuint)width * (nuint)height * 4);
        const int ZPixmap = 2;
        _image = _createImage(dpy, _visual, 24, ZPixmap, 0, _pixels, (uint)width, (uint)height, 32, width * 4);
        if (_image == IntPtr.Zero)
            return false;
        int byteOrder = *(int*)(_image + 24), bitsPerPixel = *(int*)(_image + 48);
        // Little-endian 32-bit pixels: blue, green, red, unused in memory.
        if (byteOrder != 0 || bitsPerPixel != 32)
        {
            Available = false;
            Log.Info($"window: presents through GL (X image byte order {byteOrder}, {bitsPerPixel} bits a pixel)");
            return false;
        }
        _width = width;
        _height = height;
        return true;
    }

    /// <summary>
    /// Copies these rectangles of the canvas (bound as the current framebuffer; canvas pixels from its top left) to the
    /// window at <paramref name="box"/>'s corner. False when it cannot: the caller presents through GL instead.
    /// </summary>
    public static bool Copy(ReadOnlySpan<Microsoft.Xna.Framework.Rectangle> parts, int canvasWidth, int canvasHeight, Microsoft.Xna.Framework.Point at)
    {
        if (!Available)
            return false;
        IntPtr dpy = _currentDisplay(), drawable = _currentDrawable();
        if (dpy == IntPtr.Zero || drawable == IntPtr.Zero || !EnsureImage(dpy, canvasWidth, StripRows))
            return false;
        if (_gc == IntPtr.Zero || _gcDrawable != drawable)
        {
            if (_gc != IntPtr.Zero)
                _freeGc(dpy, _gc);
            _gc = _createGc(dpy, drawable, 0, IntPtr.Zero);
            _gcDrawable = drawable;
            if (_gc == IntPtr.Zero)
                return false;
        }
        _pixelStore(GlPackAlignment, 4);
        _pixelStore(GlPackRowLength, canvasWidth);
        foreach (var r in parts)
        {
            // A strip of rows at a time through a small buffer. The canvas is a render target: its first row in GL is
            // the picture's top row.
            for (int y = r.Y; y < r.Bottom; y += StripRows)
            {
                int rows = Math.Min(StripRows, r.Bottom - y);
                byte* first = _pixels + (long)r.X * 4;
                _readPixels(r.X, y, r.Width, rows, GlRgba, GlUnsignedByte, first);
                for (int row = 0; row < rows; row++)
                    SwapRedBlue(new Span<uint>(first + (long)row * canvasWidth * 4, r.Width));
                _putImage(dpy, drawable, _gc, _image, r.X, 0, at.X + r.X, at.Y + y, (uint)r.Width, (uint)rows);
            }
        }
        _pixelStore(GlPackRowLength, 0);
        _flush(dpy);
        return true;
    }

    // RGBA bytes to the window's BGRX.
    private static void SwapRedBlue(Span<uint> row)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var keep = new System.Numerics.Vector<uint>(0xFF00FF00u);
            var low = new System.Numerics.Vector<uint>(0xFFu);
            var vectors = System.Runtime.InteropServices.MemoryMarshal.Cast<uint, System.Numerics.Vector<uint>>(row);
            for (int v = 0; v < vectors.Length; v++)
            {
                var p = vectors[v];
                vectors[v] = (p & keep) | System.Numerics.Vector.ShiftLeft(p & low, 16) | (System.Numerics.Vector.ShiftRightLogical(p, 16) & low);
            }
            i = vectors.Length * System.Numerics.Vector<uint>.Count;
        }
        for (; i < row.Length; i++)
        {
            uint p = row[i];
            row[i] = (p & 0xFF00FF00u) | ((p & 0xFFu) << 16) | ((p >> 16) & 0xFFu);
        }
    }
}
