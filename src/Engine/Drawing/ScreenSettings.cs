using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Drawing;

/// <summary>
/// The screen resolution and full-screen setting. On the desktop the resolution is the window's size and
/// full screen happens only when asked; the window host applies <see cref="Changed"/> between frames.
/// </summary>
public static class ScreenSettings
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    public static bool FullScreen { get; private set; }

    /// <summary>Raised after a request; the host resizes its window (never from inside a resize callback).</summary>
    public static event Action? Changed;

    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width < 320 || height < 180 || width > 16384 || height > 16384)
        {
            Log.Warn($"screen resolution refused: {width}x{height}");
            return;
        }
        Width = width;
        Height = height;
        FullScreen = fullScreen;
        Changed?.Invoke();
    }

    /// <summary>The quality level the settings ask for (0 lowest … 5 highest). The desktop draws alike at every level; it is kept so the menu reads back what it set.</summary>
    public static int QualityLevel { get; private set; } = 5;

    public static void SetQualityLevel(int level)
    {
        if (level is < 0 or > 5)
            Log.Warn($"quality level {level} is outside 0..5; using {Math.Clamp(level, 0, 5)}");
        QualityLevel = Math.Clamp(level, 0, 5);
    }

    /// <summary>Records the size the window already has (after a user resize), without asking for a change.</summary>
    public static void Report(int width, int height, bool fullScreen)
    {
        Width = width;
        Height = height;
        FullScreen = fullScreen;
    }
}
