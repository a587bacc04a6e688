using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tweening;

namespace BoltBubbles.Game.Effects;

/// <summary>
/// The shared shape of the three looping tween helpers: on enabling, resume the node's tweens and ask
/// for one more; on disabling, pause them. Nothing of their own is kept between enablings.
/// </summary>
public abstract class LoopingTweenHelper : Component
{
    /// <summary>The tween target: a local position, rotation angles in degrees, or a local scale.</summary>
    public Vector3 FinalScale;

    public Ease easeType = Ease.Linear;

    public LoopType loopType = LoopType.None;

    /// <summary>Seconds per cycle.</summary>
    public float time = 1f;

    protected override void OnEnabled()
    {
        Node.ResumeTweens();
        Request();
    }

    protected override void OnDisabled() => Node.PauseTweens();

    protected abstract void Request();
}

/// <summary>Moves the node to <see cref="LoopingTweenHelper.FinalScale"/> in local space, always linearly.</summary>
public sealed class MoveHelperGen : LoopingTweenHelper
{
    protected override void Request() => Node.MoveTo(FinalScale, time, Ease.Linear, loopType, local: true);
}

/// <summary>Turns the node to <see cref="LoopingTweenHelper.FinalScale"/> degrees (world angles).</summary>
public sealed class RotateHelper : LoopingTweenHelper
{
    protected override void Request() => Node.RotateTo(FinalScale, time, easeType, loopType);
}

/// <summary>Scales the node to <see cref="LoopingTweenHelper.FinalScale"/>.</summary>
public sealed class ScaleHelper2 : LoopingTweenHelper
{
    protected override void Request() => Node.ScaleTo(FinalScale, time, easeType, loopType);
}
