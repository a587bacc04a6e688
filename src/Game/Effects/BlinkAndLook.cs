using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Effects;

/// <summary>
/// A driver who is alive: every few seconds it blinks, now and then it looks to one side and back.
/// It swaps the picture of the sprite on its node for pose pictures drawn in the same frame (the art
/// kit's "-left", "-right" and "-blink" drivers). Each driver keeps its own rhythm; the rhythm comes
/// from the node's name, so runs repeat exactly. Allocates nothing once running.
/// </summary>
public sealed class BlinkAndLook : Component, ISpriteUser
{
    public Sprite? LookLeft;
    public Sprite? LookRight;
    public Sprite? Blink;

    /// <summary>Seconds a blink lasts.</summary>
    public float BlinkSeconds = 0.14f;

    private ISpriteHolder? _holder;
    private Sprite? _ahead;
    private uint _seed;
    private float _nextBlink, _nextLook, _poseEnds;
    private Sprite? _pose;

    /// <summary>The pose showing now (null: looking ahead).</summary>
    public Sprite? Pose => _pose;

    protected override void OnFirstFrame()
    {
        _holder = GetComponent<ISpriteHolder>();
        _ahead = _holder?.Sprite;
        _seed = 2166136261;
        foreach (char c in (Node.Parent?.Name ?? "") + Node.Name)
            _seed = (_seed ^ c) * 16777619;
        _nextBlink = 1 + Next() * 3;
        _nextLook = 2.5f + Next() * 3;
    }

    protected override void OnFrame()
    {
        if (_holder == null || _ahead == null)
            return;
        float dt = Time.DeltaTime;
        _nextBlink -= dt;
        _nextLook -= dt;
        if (_pose != null)
        {
            _poseEnds -= dt;
            if (_poseEnds <= 0)
                Show(null, 0);
            return;
        }
        if (_nextBlink <= 0)
        {
            _nextBlink = 2.2f + Next() * 3;
            Show(Blink, BlinkSeconds);
        }
        else if (_nextLook <= 0)
        {
            _nextLook = 3 + Next() * 4;
            Show(Next() < 0.5f ? LookLeft : LookRight, 0.7f + Next() * 0.8f);
        }
    }

    protected override void OnDisabled()
    {
        if (_pose != null)
            Show(null, 0);
    }

    private void Show(Sprite? pose, float seconds)
    {
        if (_holder == null)
            return;
        // The picture may have been changed from outside (another driver seated): that becomes the rest pose.
        if (_pose == null)
            _ahead = _holder.Sprite ?? _ahead;
        _pose = pose;
        _poseEnds = seconds;
        _holder.Sprite = pose ?? _ahead;
    }

    /// <summary>0 to 1, from the node's own sequence.</summary>
    private float Next()
    {
        _seed = _seed * 1664525 + 1013904223;
        return (_seed >> 8) / (float)(1 << 24);
    }

    /// <summary>Packed with the driver's own layer, so swapping poses adds no draw batch.</summary>
    public int SortingOrderHint => GetComponent<SpriteRenderer>()?.SortingOrder ?? 0;

    public void CollectSprites(ICollection<Sprite> into)
    {
        if (LookLeft != null)
            into.Add(LookLeft);
        if (LookRight != null)
            into.Add(LookRight);
        if (Blink != null)
            into.Add(Blink);
    }
}
