namespace BoltBubbles.Engine.Core;

/// <summary>
/// The one clock of a world. The host advances it once per frame; sequences, tweens and physics
/// all read it, so a test can step a frame exactly.
/// </summary>
public sealed class Time
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start: advances by DeltaTime, so it stands still at time scale 0.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; private set; }

    /// <summary>Fixed physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Physics steps allowed per frame; the remainder is dropped so a slow frame never snowballs.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Frames started so far (the first frame is 1).</summary>
    public long FrameCount { get; private set; }

    /// <summary>Largest real frame time honoured; longer pauses (a debugger, a dragged window) count as this.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : 0f;
    }

    /// <summary>Game time accumulated but not yet consumed by physics steps.</summary>
    internal double FixedAccumulator { get; set; }

    /// <summary>Start a new frame that lasted <paramref name="realSeconds"/>.</summary>
    public void BeginFrame(double realSeconds)
    {
        float real = (float)Math.Clamp(realSeconds, 0, MaxDeltaTime);
        UnscaledDeltaTime = real;
        DeltaTime = real * _timeScale;
        RealTime += real;
        GameTime += DeltaTime;
        FrameCount++;
    }
}
