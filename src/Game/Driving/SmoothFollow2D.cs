/*
 * Shifts the camera's node each frame by the gap between the target and the world point now under
 * the chosen viewport point. The target is looked up once, after the first frame's end; without
 * one the camera stays put.
 */
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;

namespace BoltBubbles.Game.Driving;

/// <summary>The camera follower: holds the node tagged <see cref="targetTag"/> at the viewport point <see cref="position"/>.</summary>
public sealed class SmoothFollow2D : Component
{
    public Vector3 velocity;
    public Node? target;
    public float startDelay = 0.03f;
    public string targetTag = GameManager.PlayerTag;
    public Vector2 position = new(0.3f, 0.5f);

    private Camera? _camera;

    protected override void OnFirstFrame()
    {
        _camera = GetComponent<Camera>();
        StartSequence(FindTarget());
    }

    private IEnumerator<Wait> FindTarget()
    {
        // StartPoint makes the vehicle in its own first-frame step, so searching at the frame's
        // end does not depend on which runs first.
        yield return Wait.EndOfFrame;
        target = World.FindWithTag(targetTag);
    }

    protected override void OnFrame()
    {
        if (target == null || target.IsDestroyed || _camera == null)
            return;
        var targetPosition = target.Position;
        var held = _camera.ViewportToWorld(position);
        var d = targetPosition - new Vector3(held.X, held.Y, targetPosition.Z);
        var current = Node.Position;
        // A target at x 10 with the held point at x 7 moves the camera 3 right; its Z stays.
        var destination = current + new Vector3(d.X, d.Y, 0);
        Node.Position = Smoothing.SmoothDamp(current, destination, ref velocity, 0f, Time.DeltaTime);
    }
}
