using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Drawing;

/// <summary>
/// An orthographic camera looking down -z at its node's x, y. Orthographic size is half the visible
/// height in world units (5 shows 10 units high, 17.78 wide at 16:9). Screen coordinates are reference
/// screen units (1920 × 1080, origin top left, y down); viewport coordinates run 0..1 from bottom left.
/// </summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float OrthographicSize = 5f;

    /// <summary>Width over height; the reference screen is 16:9.</summary>
    public float Aspect = InputState.ScreenWidth / InputState.ScreenHeight;

    /// <summary>Clear colour (straight RGBA 0..1).</summary>
    public Color BackgroundColor = new(0.53f, 0.81f, 0.98f, 1f);

    /// <summary>Cameras draw in ascending depth; the main camera is the first tagged "MainCamera", else the first.</summary>
    public float Depth;

    /// <summary>Extra offset added while drawing (shakes); not part of the node's position.</summary>
    public Vector3 ShakeOffset;

    public float HalfHeight => OrthographicSize;

    public float HalfWidth => OrthographicSize * Aspect;

    /// <summary>The camera's centre as drawn (node position plus shake).</summary>
    public Vector2 Center
    {
        get
        {
            var p = Node.Position + ShakeOffset;
            return new Vector2(p.X, p.Y);
        }
    }

    // Enabled cameras per world, so finding the main one each frame does not walk the scene.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<Camera>> EnabledCameras = new();

    public static Camera? Main(World world)
    {
        if (!EnabledCameras.TryGetValue(world, out var cameras))
            return null;
        Camera? first = null;
        foreach (var c in cameras)
        {
            if (!c.Enabled || c.IsDestroyed || !c.Node.ActiveInHierarchy)
                continue;
            if (c.Node.Tag == MainCameraTag)
                return c;
            first ??= c;
        }
        return first;
    }

    public Vector2 WorldToViewport(Vector3 world)
    {
        var c = Center;
        return new Vector2((world.X - c.X) / (2 * HalfWidth) + 0.5f, (world.Y - c.Y) / (2 * HalfHeight) + 0.5f);
    }

    public Vector3 ViewportToWorld(Vector2 viewport)
    {
        var c = Center;
        return new Vector3(c.X + (viewport.X - 0.5f) * 2 * HalfWidth, c.Y + (viewport.Y - 0.5f) * 2 * HalfHeight, 0);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        return new Vector2(v.X * InputState.ScreenWidth, (1 - v.Y) * InputState.ScreenHeight);
    }

    public Vector3 ScreenToWorld(Vector2 screen) =>
        ViewportToWorld(new Vector2(screen.X / InputState.ScreenWidth, 1 - screen.Y / InputState.ScreenHeight));

    /// <summary>World units per reference screen unit.</summary>
    public float WorldUnitsPerScreenUnit => 2 * HalfHeight / InputState.ScreenHeight;

    /// <summary>Reference screen units per world unit (108 at size 5).</summary>
    public float ScreenUnitsPerWorldUnit => InputState.ScreenHeight / (2 * HalfHeight);

    /// <summary>Length of the shake a device vibration gives, in real seconds.</summary>
    public float ShakeDuration = 0.3f;

    /// <summary>Largest shake offset in world units.</summary>
    public float ShakeMagnitude = 0.12f;

    private float _shakeLeft;

    /// <summary>Whether a shake is running.</summary>
    public bool IsShaking => _shakeLeft > 0;

    /// <summary>Starts a short shake (what a vibration looks like on the desktop).</summary>
    public void Shake(float duration = -1, float magnitude = -1)
    {
        if (duration > 0)
            ShakeDuration = duration;
        if (magnitude >= 0)
            ShakeMagnitude = magnitude;
        _shakeLeft = ShakeDuration;
    }

    private void OnVibrated()
    {
        if (Camera.Main(World) == this)
            Shake();
    }

    protected internal override void OnEnabled()
    {
        if (Node.World == null)
            return;
        Node.World.Device.Vibrated += OnVibrated;
        var cameras = EnabledCameras.GetOrCreateValue(Node.World);
        if (!cameras.Contains(this))
            cameras.Add(this);
    }

    protected internal override void OnDisabled()
    {
        if (Node.World != null)
        {
            Node.World.Device.Vibrated -= OnVibrated;
            if (EnabledCameras.TryGetValue(Node.World, out var cameras))
                cameras.Remove(this);
        }
        _shakeLeft = 0;
        ShakeOffset = Vector3.Zero;
    }

    protected internal override void OnDestroyed()
    {
        if (Node.World != null)
            Node.World.Device.Vibrated -= OnVibrated;
    }

    protected internal override void OnAfterFrame()
    {
        if (_shakeLeft <= 0)
            return;
        // Real time, so a shake still settles while the game is paused.
        _shakeLeft -= (float)Time.UnscaledDeltaTime;
        if (_shakeLeft <= 0)
        {
            _shakeLeft = 0;
            ShakeOffset = Vector3.Zero;
            return;
        }
        float fall = _shakeLeft / MathF.Max(0.0001f, ShakeDuration);
        var r = World.Random;
        ShakeOffset = new Vector3((float)(r.NextDouble() * 2 - 1), (float)(r.NextDouble() * 2 - 1), 0) * (ShakeMagnitude * fall);
    }
}
