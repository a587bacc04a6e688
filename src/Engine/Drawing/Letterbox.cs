using System.Numerics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace BoltBubbles.Engine.Drawing;

/// <summary>
/// Maps the 1920 × 1080 reference screen into a window of any size: the largest centred 16:9
/// rectangle, black bars around it. The host uses the same mapping to draw and to read the pointer.
/// </summary>
public static class Letterbox
{
    public const int TargetWidth = 1920;
    public const int TargetHeight = 1080;

    /// <summary>The destination rectangle of the reference screen inside a window of this size.</summary>
    public static Rectangle Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float scale = Math.Min(windowWidth / (float)TargetWidth, windowHeight / (float)TargetHeight);
        int w = Math.Clamp((int)MathF.Round(TargetWidth * scale), 1, windowWidth);
        int h = Math.Clamp((int)MathF.Round(TargetHeight * scale), 1, windowHeight);
        return new Rectangle((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window pixel position to reference screen units (y down). Points on the bars map outside 0..1920 × 0..1080.</summary>
    public static Vector2 WindowToScreen(Vector2 window, Rectangle destination) =>
        new((window.X - destination.X) * TargetWidth / destination.Width, (window.Y - destination.Y) * TargetHeight / destination.Height);

    public static Vector2 WindowToScreen(Vector2 window, int windowWidth, int windowHeight) =>
        WindowToScreen(window, Fit(windowWidth, windowHeight));

    /// <summary>A reference screen position to window pixels.</summary>
    public static Vector2 ScreenToWindow(Vector2 screen, Rectangle destination) =>
        new(destination.X + screen.X * destination.Width / TargetWidth, destination.Y + screen.Y * destination.Height / TargetHeight);

    public static Vector2 ScreenToWindow(Vector2 screen, int windowWidth, int windowHeight) =>
        ScreenToWindow(screen, Fit(windowWidth, windowHeight));
}
