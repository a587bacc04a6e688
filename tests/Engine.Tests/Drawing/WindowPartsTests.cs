using System.Runtime.InteropServices;
using BoltBubbles.Engine.Hosting;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace BoltBubbles.Engine.Tests.Drawing;

/// <summary>
/// With software GL under X11 the window host puts the changed rectangles of its canvas straight into the window. The
/// screen must then show exactly the canvas's pixels there (right way up, red and blue in their places, at the letterbox's
/// corner) and keep what it showed everywhere else.
/// </summary>
[Collection("gl")]
public class WindowPartsTests
{
    [GlFact]
    public void Parts_put_into_the_window_show_exactly_the_canvas_and_nothing_else_changes()
    {
        var result = GlHarness.OnGl<(bool Copied, XnaColor[]? Window, int WindowW, int WindowH, Rectangle Box, Rectangle[] Parts, XnaColor[] Pattern)?>(device =>
        {
            if (!X11Present.Probe())
                return null;
            var pp = device.PresentationParameters;
            int windowW = pp.BackBufferWidth, windowH = pp.BackBufferHeight;
            var box = new Rectangle(10, 6, windowW - 20, windowH - 12);
            // The harness keeps its window unmapped; an unmapped window keeps no pixels.
            IntPtr dpy = glXGetCurrentDisplay(), drawable = glXGetCurrentDrawable();
            XMapWindow(dpy, drawable);
            XSync(dpy, 0);
            // The screen shows magenta. A window just mapped on a busy X server may drop the first present: wait until
            // the screen really shows it, so only the copy below decides what the test sees.
            device.SetRenderTarget(null);
            for (int attempt = 0; attempt < 50; attempt++)
            {
                device.Clear(XnaColor.Magenta);
                device.Present();
                var shown = ReadWindow(windowW, windowH);
                if (shown != null && shown[0] == XnaColor.Magenta && shown[^1] == XnaColor.Magenta)
                    break;
                Thread.Sleep(20);
            }

            // A canvas where every pixel differs from its neighbours, drawn as the renderer draws: into a render target.
            var pattern = new XnaColor[box.Width * box.Height];
            for (int y = 0; y < box.Height; y++)
                for (int x = 0; x < box.Width; x++)
                    pattern[y * box.Width + x] = new XnaColor(x & 255, y & 255, (x * 7 + y * 3) & 255, 255);
            using var texture = new Texture2D(device, box.Width, box.Height);
            texture.SetData(pattern);
            using var canvas = new RenderTarget2D(device, box.Width, box.Height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            using var batch = new SpriteBatch(device);
            device.SetRenderTarget(canvas);
            batch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp);
            batch.Draw(texture, Vector2.Zero, XnaColor.White);
            batch.End();
            // Small ones, one in the far corner, and a tall one (sent in strips of rows).
            Rectangle[] parts = [new(3, 4, 50, 30), new(box.Width - 70, box.Height - 40, 70, 40), new(100, 5, 60, box.Height - 10)];
            bool copied = X11Present.Copy(parts, box.Width, box.Height, box.Location);
            device.SetRenderTarget(null);
            var seen = ReadWindow(windowW, windowH);
            XUnmapWindow(dpy, drawable);
            XSync(dpy, 0);
            return (Copied: copied, Window: seen, WindowW: windowW, WindowH: windowH, Box: box, Parts: parts, Pattern: pattern);
        });
        if (result == null)
            return; // Not software GL under X11: the window presents through GL, as tested elsewhere.
        var (copied, window, w, h, box, parts, canvas) = result.Value;
        Assert.True(copied);
        Assert.NotNull(window);
        int wrong = 0;
        string first = "";
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var inCanvas = new Point(x - box.X, y - box.Y);
                bool inPart = Array.Exists(parts, p => p.Contains(inCanvas));
                var expected = inPart ? canvas[inCanvas.Y * box.Width + inCanvas.X] : XnaColor.Magenta;
                var seen = window![y * w + x];
                if (seen.R != expected.R || seen.G != expected.G || seen.B != expected.B)
                {
                    if (wrong++ == 0)
                        first = $"({x},{y}) shows {seen} where {expected} belongs";
                }
            }
        Assert.True(wrong == 0, $"{wrong} window pixels wrong, first {first}");
    }

    private static XnaColor[]? ReadWindow(int width, int height)
    {
        IntPtr dpy = glXGetCurrentDisplay(), drawable = glXGetCurrentDrawable();
        // A refused request must fail this test, not end the test run (Xlib's own handler exits).
        var previous = XSetErrorHandler(IgnoreErrorPointer);
        XSync(dpy, 0);
        IntPtr image = XGetImage(dpy, drawable, 0, 0, (uint)width, (uint)height, ulong.MaxValue, 2);
        XSync(dpy, 0);
        XSetErrorHandler(previous);
        if (image == IntPtr.Zero)
        {
            var attrs = new byte[256];
            XGetWindowAttributes(dpy, drawable, attrs);
            throw new InvalidOperationException($"no image: window {BitConverter.ToInt32(attrs, 8)}x{BitConverter.ToInt32(attrs, 12)} map state {BitConverter.ToInt32(attrs, 92)}");
        }
        // XImage: the pixels' address at byte 16, the bytes of a row at 44; 32-bit pixels blue, green, red, unused.
        IntPtr data = Marshal.ReadIntPtr(image, 16);
        int bytesPerLine = Marshal.ReadInt32(image, 44);
        var row = new byte[bytesPerLine];
        var pixels = new XnaColor[width * height];
        for (int y = 0; y < height; y++)
        {
            Marshal.Copy(data + y * bytesPerLine, row, 0, bytesPerLine);
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = new XnaColor(row[x * 4 + 2], row[x * 4 + 1], row[x * 4], (byte)255);
        }
        XFree(data);
        XFree(image);
        return pixels;
    }

    private delegate int ErrorHandler(IntPtr display, IntPtr error);

    private static readonly ErrorHandler IgnoreError = (_, _) => 0;
    private static readonly IntPtr IgnoreErrorPointer = Marshal.GetFunctionPointerForDelegate(IgnoreError);

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDisplay();

    [DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDrawable();

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(IntPtr handler);

    [DllImport("libX11.so.6")]
    private static extern int XGetWindowAttributes(IntPtr display, IntPtr window, byte[] attributes);

    [DllImport("libX11.so.6")]
    private static extern int XMapWindow(IntPtr display, IntPtr window);

    [DllImport("libX11.so.6")]
    private static extern int XUnmapWindow(IntPtr display, IntPtr window);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);
}
