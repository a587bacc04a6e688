using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// Scrolls a helicopter level's sky tile or coin to the left by a fixed step every frame (twice as far while
/// racing), only while time runs at normal speed. A sky tile reaching the left edge goes round to the right
/// end; a coin reaching it goes; a coin touching the helicopter is collected.
/// </summary>
public sealed class bgMove : Component, ITriggerEnter2D
{
    public const string TileName = "bg1", CoinName = "coins", EdgeName = "StartCollider", CoinTag = "dust", PlayerTag = "Player";

    /// <summary>World units per frame at speed 1 (12 a second at 60 frames).</summary>
    public const float Step = 0.2f;

    /// <summary>How far apart the sky tiles repeat, and the height they scroll at.</summary>
    public const float WrapWidth = 33f, TileY = 0.98f;

    /// <summary>A coin that somehow misses the edge still goes once this far left.</summary>
    public const float LostCoinX = -80f;

    /// <summary>A coin put away by the level, waiting to come round again.</summary>
    public bool Parked;

    protected override void OnFrame()
    {
        if (Time.TimeScale != 1 || Parked)
            return;
        var manager = CopterManager.Live(World);
        float speed = manager?.speed ?? 1;
        // Along the node's own x axis.
        Node.Translate(Node.Right * (-Step * speed));
        if (Node.Name == CoinName && Node.Position.X < LostCoinX)
            Clear(Node);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var node = Node;
        if (node.IsDestroyed || Parked || other.Node == null)
            return;
        if (node.Name == TileName && other.Node.Name == EdgeName)
            WrapToRightEnd();
        if (node.Name == CoinName && other.Node.Name == EdgeName)
            Clear(node);
        // A coin already gone (this step's other contact) is not counted again.
        if (node.Tag == CoinTag && other.Node.Tag == PlayerTag && !Parked && !node.IsDestroyPending)
        {
            CopterManager.Live(World)?.CoinsUpdate();
            Clear(node);
        }
    }

    // The level's own coins are put away for reuse; anything else goes.
    private void Clear(Node node)
    {
        if (CopterManager.Live(World)?.PutAway(node) != true)
            Destroy(node);
    }

    // Behind the tile furthest right, exactly one width on: put at a fixed x, the jump would land wherever
    // the contact happened in its frame, and gaps would open between the tiles.
    private void WrapToRightEnd()
    {
        var node = Node;
        float x = float.NegativeInfinity;
        var siblings = node.Parent?.Children;
        // By index: a foreach over the read-only list would box its enumerator at every wrap.
        if (siblings != null)
            for (int i = 0; i < siblings.Count; i++)
            {
                var s = siblings[i];
                if (s != node && s.Name == TileName && !s.IsDestroyed)
                    x = MathF.Max(x, s.Position.X);
            }
        float target = float.IsNegativeInfinity(x) ? node.Position.X + WrapWidth : x + WrapWidth;
        node.Position = new Vector3(target, TileY, node.Position.Z);
    }
}
