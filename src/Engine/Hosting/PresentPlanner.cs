using Microsoft.Xna.Framework;

namespace BoltBubbles.Engine.Hosting;

/// <summary>What a frame hands to the window.</summary>
public enum PresentKind
{
    /// <summary>The window already shows this picture.</summary>
    None,

    /// <summary>Only the rectangles drawn again (all of the picture when all of it was) go to the screen, without GL's present; the rest of the screen stays as it was.</summary>
    Parts,

    /// <summary>The whole picture, swapped as always.</summary>
    Whole,
}

/// <summary>What the window host knows about a frame when it chooses what to present.</summary>
public readonly record struct PresentFrame
{
    /// <summary>Real seconds (the host's clock).</summary>
    public double Now { get; init; }

    /// <summary>Where the picture sits in the window (the letterbox), in window pixels.</summary>
    public Rectangle Box { get; init; }

    public bool Focused { get; init; }

    /// <summary>The canvas was made this frame (first frame, resize): nothing of it is on the screen yet.</summary>
    public bool CanvasNew { get; init; }

    /// <summary>The old scene's last frame is fading off the new one: drawn over the whole picture.</summary>
    public bool Fading { get; init; }

    /// <summary>A touch, a key or a pointer move this frame.</summary>
    public bool Touched { get; init; }

    /// <summary>A frame limit or a replay: every frame is presented whole, as it always was.</summary>
    public bool Scripted { get; init; }

    /// <summary>The world was not drawn in parts into a kept canvas (another renderer, or the canvas not kept).</summary>
    public bool NotIncremental { get; init; }

    /// <summary>Share of the canvas drawn again (0: nothing, 1: all of it).</summary>
    public float RedrawFraction { get; init; }
}

/// <summary>
/// Chooses, frame by frame, what the window host presents: nothing when the picture did not change, only the changed
/// rectangles where the window system can copy parts, and the whole picture whenever the screen may not hold the last
/// one (a new or resized canvas, a focus change, a fade, the keep-alive), the child is touching, or the run is scripted.
/// </summary>
public sealed class PresentPlanner
{
    private readonly Rectangle[] _parts = new Rectangle[32];
    private int _partCount;
    private Rectangle _lastBox;
    private bool _lastFocused;
    private double _lastWholeAt = double.NegativeInfinity;
    private double _settledAt = double.NegativeInfinity;

    /// <summary>
    /// Seconds of whole presents after the canvas is made or the window changes size, place or focus: the window system
    /// may still be resizing the window after the frame that saw it, and a part put into a window not yet at its size
    /// would leave the rest of it unpainted.
    /// </summary>
    public const double SettleSeconds = 0.5;

    /// <summary>The window system can copy rectangles of the back buffer to the screen.</summary>
    public bool PartsSupported { get; set; }

    /// <summary>
    /// Seconds after which the whole picture is presented again all the same. The window system does not tell the game
    /// when a covered part of the window is shown again (no expose events reach it), so a window that stopped presenting
    /// could show another window's leftovers there: this bounds how long.
    /// </summary>
    public double KeepAliveSeconds { get; set; } = 0.25;

    /// <summary>The rectangles of the last <see cref="PresentKind.Parts"/> plan, in canvas pixels from its top left (the box's corner in the window).</summary>
    public ReadOnlySpan<Rectangle> Parts => _parts.AsSpan(0, _partCount);

    /// <param name="frame">This frame's facts.</param>
    /// <param name="redrawn">The canvas rectangles drawn again, in canvas pixels (empty when all or nothing was).</param>
    public PresentKind Plan(in PresentFrame frame, ReadOnlySpan<Rectangle> redrawn)
    {
        _partCount = 0;
        if (frame.Box != _lastBox || frame.Focused != _lastFocused || frame.CanvasNew)
            _settledAt = frame.Now + SettleSeconds;
        _lastBox = frame.Box;
        _lastFocused = frame.Focused;
        bool whole = frame.Now < _settledAt || frame.CanvasNew || frame.Fading || frame.Touched || frame.Scripted || frame.NotIncremental
            || frame.Now - _lastWholeAt >= KeepAliveSeconds;
        if (!whole && frame.RedrawFraction <= 0)
            return PresentKind.None;
        if (!whole && PartsSupported && redrawn.Length <= _parts.Length)
        {
            var canvas = new Rectangle(0, 0, frame.Box.Width, frame.Box.Height);
            if (frame.RedrawFraction >= 1 || redrawn.Length == 0)
            {
                _parts[_partCount++] = canvas;
                return PresentKind.Parts;
            }
            foreach (var r in redrawn)
            {
                var inCanvas = Rectangle.Intersect(r, canvas);
                if (inCanvas.Width > 0 && inCanvas.Height > 0)
                    _parts[_partCount++] = inCanvas;
            }
            return _partCount > 0 ? PresentKind.Parts : PresentKind.None;
        }
        _lastWholeAt = frame.Now;
        return PresentKind.Whole;
    }

    /// <summary>The next frame presents the whole picture (a copy of parts failed, so the screen may lack them).</summary>
    public void PresentWholeNext() => _lastWholeAt = double.NegativeInfinity;
}
