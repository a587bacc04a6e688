using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Animation;

/// <summary>Something the animation system advances each frame.</summary>
internal interface IAnimated
{
    bool UsesUnscaledTime { get; }

    void Tick(float dt);
}

/// <summary>
/// Advances every enabled animator and clip animation once a frame, after the every-frame hooks and the
/// tweens, so what game code asks for this frame shows this frame and an animation wins over a tween of
/// the same property (as on the engines the game was designed for).
/// </summary>
internal sealed class AnimationSystem : EngineSystem
{
    private readonly List<IAnimated?> _items = [];
    private bool _walking, _holes;

    /// <summary>The world's animation system (every world has one).</summary>
    public static AnimationSystem For(World world) => world.GetSystem<AnimationSystem>()!;

    public void Add(IAnimated item)
    {
        if (!_items.Contains(item))
            _items.Add(item);
    }

    public void Remove(IAnimated item)
    {
        int i = _items.IndexOf(item);
        if (i < 0)
            return;
        if (_walking)
        {
            _items[i] = null;
            _holes = true;
        }
        else
        {
            _items.RemoveAt(i);
        }
    }

    public override void Frame()
    {
        float scaled = World.Time.DeltaTime, unscaled = World.Time.UnscaledDeltaTime;
        _walking = true;
        try
        {
            // Items added while walking (an event enabling another animator) start next frame.
            int count = _items.Count;
            for (int i = 0; i < count; i++)
            {
                var item = _items[i];
                if (item == null)
                    continue;
                try
                {
                    item.Tick(item.UsesUnscaledTime ? unscaled : scaled);
                }
                catch (Exception e)
                {
                    Log.Error($"animation: {item}: {e.GetType().Name}: {e.Message}");
                }
            }
        }
        finally
        {
            _walking = false;
            if (_holes)
            {
                _items.RemoveAll(x => x == null);
                _holes = false;
            }
        }
    }
}
