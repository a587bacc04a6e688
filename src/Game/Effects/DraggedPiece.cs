using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Effects;

/// <summary>A piece under the finger: it follows the pointer at its own depth, and its own motions stop while it is held.</summary>
public static class DraggedPiece
{
    /// <param name="stopPulse">Also quiets the piece's pulse (a looping scale helper) for as long as it is held.</param>
    public static void FollowFinger(Component piece, bool stopPulse)
    {
        var node = piece.Node;
        var p = PointerRouter.For(piece.World).WorldPosition;
        node.Position = new Vector3(p.X, p.Y, node.Position.Z);
        piece.GetComponent<ClipAnimation>()?.Stop();
        if (piece.GetComponent<Animator>() is { } animator)
            animator.Enabled = false;
        if (stopPulse && piece.GetComponent<ScaleHelper2>() is { } pulse)
            pulse.Enabled = false;
    }
}
