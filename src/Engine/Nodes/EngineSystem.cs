
namespace BoltBubbles.Engine.Nodes;

/// <summary>
/// A world-wide service that takes part in the frame (input routing, tweens, physics, audio...).
/// Systems run after the components' own hooks of each moment: the engine's in the world's schedule
/// (World.AddEngineSystems), then any added later by <see cref="Order"/>.
/// </summary>
public abstract class EngineSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Lower runs first within each moment; below 0 runs before the engine's systems, 0 and above after them.</summary>
    public virtual int Order => 0;

    /// <summary>Once, when added to the world.</summary>
    public virtual void OnAdded() { }

    /// <summary>Start of the frame, after the clock advanced, before first-frame hooks and physics.</summary>
    public virtual void EarlyFrame() { }

    /// <summary>Each fixed step, after the components' physics hooks.</summary>
    public virtual void PhysicsStep() { }

    /// <summary>After physics, before the every-frame hooks: pointer and key routing.</summary>
    public virtual void Input() { }

    /// <summary>After the every-frame hooks, before timed sequences resume (tweens advance here).</summary>
    public virtual void Frame() { }

    /// <summary>After the after-every-frame hooks (camera follow, draw preparation).</summary>
    public virtual void AfterFrame() { }

    /// <summary>After drawing, with the end-of-frame waits, before destroys and scene loads.</summary>
    public virtual void EndOfFrame() { }

    /// <summary>A node and its subtree were just destroyed.</summary>
    public virtual void NodeDestroyed(Node node) { }

    /// <summary>The scene is about to be replaced (surviving nodes stay).</summary>
    public virtual void SceneUnloading() { }

    /// <summary>A new scene was built and activated.</summary>
    public virtual void SceneLoaded(string name) { }
}
