using System.Numerics;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Learning;

/// <summary>
/// A pointing hand that shows, without words, what to drag: its fingertip glides from <see cref="From"/>
/// towards <see cref="To"/> and back again. It goes as soon as the child touches the screen and comes
/// back after a while without a touch, as long as the piece it points at is still there to be moved.
/// </summary>
public sealed class DragHint : Component
{
    public Node? From;
    public Node? To;

    /// <summary>Seconds for one glide there (and as long back).</summary>
    public float Seconds = 1.2f;

    /// <summary>Seconds without a touch before the hand comes back.</summary>
    public float IdleSeconds = 6;

    /// <summary>Where the fingertip is on the hand's picture, from the node's position.</summary>
    public Vector2 Tip = new(-0.15f, 1.05f);

    public bool Showing { get; private set; } = true;

    private float _t;
    private float _idle;
    private Engine.Drawing.SpriteRenderer? _picture;

    protected override void OnFirstFrame()
    {
        _picture = GetComponent<Engine.Drawing.SpriteRenderer>();
        Place();
    }

    protected override void OnFrame()
    {
        var pointer = PointerRouter.For(World);
        if (pointer.PressedThisFrame || pointer.Held)
        {
            _idle = 0;
            Show(false);
            return;
        }
        _idle += Time.DeltaTime;
        if (!Showing && _idle >= IdleSeconds && PieceWaiting)
        {
            _t = 0;
            Show(true);
        }
        if (Showing && !PieceWaiting)
            Show(false);
        if (!Showing)
            return;
        _t += Time.DeltaTime;
        Place();
    }

    /// <summary>The piece is in view and free to move.</summary>
    private bool PieceWaiting => From is { ActiveInHierarchy: true } from && from.GetComponent<Level3Drag>() is not { isStop: true }
        && MathF.Abs(from.Position.X) < 9 && MathF.Abs(from.Position.Y) < 5;

    private void Place()
    {
        if (From == null || To == null)
            return;
        float phase = (_t / MathF.Max(0.1f, Seconds)) % 2;
        float k = phase < 1 ? phase : 2 - phase;
        k = k * k * (3 - 2 * k);
        var at = Vector3.Lerp(From.Position, To.Position, k);
        Node.Position = new Vector3(at.X - Tip.X, at.Y - Tip.Y, Node.Position.Z);
    }

    private void Show(bool show)
    {
        Showing = show;
        if (_picture != null)
            _picture.Enabled = show;
    }
}
