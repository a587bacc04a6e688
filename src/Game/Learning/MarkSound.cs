using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Learning;

/// <summary>
/// Lets a right / wrong mark be heard as well as seen: when the mark node is shown it plays the happy
/// sound if it shows <see cref="RightSprite"/> (or always, without one), else the gentle "uh-oh".
/// </summary>
public sealed class MarkSound : Component
{
    public AudioSource? Right;
    public AudioSource? Wrong;
    public Sprite? RightSprite;

    protected override void OnEnabled()
    {
        var shown = GetComponent<SpriteRenderer>()?.Sprite;
        bool right = RightSprite == null || shown == RightSprite;
        (right ? Right : Wrong)?.Play();
    }
}
