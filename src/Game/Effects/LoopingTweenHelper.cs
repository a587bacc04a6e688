using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tweening;

namespace BoltBubbles.Game.Effects;

/// <summary>
/// The shared shape of the three looping tween helpers: on enabling, resume the node's tweens and ask
/// for one more (unless the helper's own earlier request is still running unchanged); on disabling, pause them.
/// </summary>
public abstract class LoopingTweenHelper : Component
{
    /// <summary>The tween target: a local position, rotation angles in degrees, or a local scale.</summary>
    public Vector3 FinalScale;

    public Ease easeType = Ease.Linear;

    public LoopType loopType = LoopType.None;

    /// <summary>Seconds per cycle.</summary>
    public float time = 1f;

    // The last request and what it asked for: asking again for the same while it still runs would
    // restart it from wherever the pause caught it, and a pulse would shrink with every press.
    private TweenHandle _running;
    private (Vector3, Ease, LoopType, float) _asked;

    protected override void OnEnabled()
    {
        Node.ResumeTweens();
        var asking = (FinalScale, easeType, loopType, time);
        if (_running.IsActive && _asked == asking)
            return;
        _asked = asking;
        _running = Request();
    }

    protected override void OnDisabled() => Node.PauseTweens();

    protected abstract TweenHandle Request();
}

/// <summary>Moves the node to <see cref="LoopingTweenHelper.FinalScale"/> in local space, always linearly.</summary>
public sealed class MoveHelperGen : LoopingTweenHelper
{
    protected override TweenHandle Request() => Node.MoveTo(FinalScale, time, Ease.Linear, loopType, local: true);
}

/// <summary>Turns the node to <see cref="LoopingTweenHelper.FinalScale"/> degrees (world angles).</summary>
public sealed class RotateHelper : LoopingTweenHelper
{
    protected override TweenHandle Request() => Node.RotateTo(FinalScale, time, easeType, loopType);
}

/// <summary>Scales the node to <see cref="LoopingTweenHelper.FinalScale"/>.</summary>
public sealed class ScaleHelper2 : LoopingTweenHelper
{
    protected override TweenHandle Request() => Node.ScaleTo(FinalScale, time, easeType, loopType);
}
