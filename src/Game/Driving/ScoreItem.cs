using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;

namespace BoltBubbles.Game.Driving;

public enum ScoreType
{
    Coin = 0,
    Fuel = 1,
}

/// <summary>A coin or a fuel can on the track: the vehicle's pickup sensor collects it, and it floats up and fades away.</summary>
public sealed class ScoreItem : Component, ITriggerEnter2D
{
    /// <summary>Tag of the vehicle's pickup sensor.</summary>
    public const string PickupTag = "CoinTrigger";

    /// <summary>What a fuel can fills the tank to.</summary>
    public const float FullTank = 100f;

    public int Score = 100;
    public GameManager? man;
    public SpriteRenderer? sprite;
    public Vector3 Up__Vector3 = new(0, 7, 0);
    public float speed = 2.3f;
    public float FadeSpeed = 2.3f;
    public ScoreType type;
    public Node? trans;
    public bool Fade;
    public bool canCompute;

    /// <summary>The same as <see cref="type"/>, for scene files (where "type" names the component).</summary>
    public ScoreType Kind
    {
        get => type;
        set => type = value;
    }

    protected override void OnFirstFrame()
    {
        trans = Node;
        man = World.FindComponent<GameManager>();
        sprite = GetComponent<SpriteRenderer>();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Node.Tag != PickupTag)
            return;
        if (type == ScoreType.Coin)
            man?.AddCoin(Score);
        else if (type == ScoreType.Fuel)
            man?.AddFuel(FullTank);
        Fade = true;
        canCompute = true;
    }

    protected override void OnFrame()
    {
        if (!Fade || !canCompute || trans == null)
            return;
        float dt = Time.DeltaTime;
        trans.Position += Vector3.Transform(Up__Vector3 * (dt * speed), trans.Rotation);
        if (sprite == null)
            return;
        float alpha = sprite.MaterialColor.A;
        if (alpha > 0)
            sprite.MaterialColor = new Color(1, 1, 1, alpha - FadeSpeed * dt);
        else
            Destroy(Node);
    }
}
