using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// A background layer that drifts behind the track: it moves with the camera, slipping back by
/// <see cref="Factor"/> of the camera's travel (0 stays with the camera, 1 stays with the world). Its
/// children are tiles <see cref="TileWidth"/> wide side by side, shifted by whole tiles so the view is always covered.
/// </summary>
public sealed class ParallaxLayer : Component
{
    public float Factor = 0.2f;
    public float VerticalFactor = 0.1f;
    public float TileWidth = 40f;
    /// <summary>The layer's height when the camera is at y = 0.</summary>
    public float BaseY;

    private Camera? _camera;

    protected override void OnAfterFrame()
    {
        _camera ??= Camera.Main(World);
        if (_camera == null)
            return;
        var c = _camera.Center;
        float slip = c.X * Factor;
        float wrapped = slip - MathF.Floor(slip / TileWidth) * TileWidth;
        var p = Node.Position;
        Node.Position = new Vector3(c.X - wrapped, BaseY + c.Y * (1 - VerticalFactor), p.Z);
    }
}
