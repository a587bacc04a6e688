using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Sequencing;

namespace BoltBubbles.Engine.Nodes;

/// <summary>
/// A behaviour attached to a node. Override only the hooks you need: the world keeps one list per
/// hook and a component joins only the lists of the hooks its class overrides.
/// Per frame the order is: created → enabled → first frame → physics steps → every frame →
/// timed sequences resume → after every frame → draw → end-of-frame waits.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal List<Sequence>? SequencesOwned;

    /// <summary>The node this component is attached to.</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>The world of the node; null while the node is detached (a template).</summary>
    public World World => Node.World ?? throw new InvalidOperationException($"'{Node.Name}' is not in a world");

    public Time Time => World.Time;

    /// <summary>Switches per-frame hooks on or off. Pointer and trigger events still arrive while disabled.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            Node.World?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active node.</summary>
    public bool IsActiveAndEnabled => _enabled && Node.ActiveInHierarchy;

    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledHookDone { get; set; }
    internal bool StartQueued { get; set; }
    internal bool DestroyPending { get; set; }
    internal int PhaseSlots;

    /// <summary>Used by the cloner so a copy starts with the original's enabled flag without running hooks.</summary>
    internal void SetEnabledRaw(bool value) => _enabled = value;

    // ---------------------------------------------------------------- lifecycle hooks

    /// <summary>Once, when the node is first active in a world (scene build or instantiation, in file order). Fields are set; other nodes of the scene exist and are created before any is enabled.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Each time the component becomes enabled on an active node. Safe to start sequences.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Each time the component stops being enabled on an active node (disable, deactivate, destroy).</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Once, before the component's first every-frame hook (also for components added during another's first frame).</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Every fixed physics step (0.02 s of game time), before the physics world steps. None while time scale is 0.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Every frame.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Every frame after all every-frame hooks, tweens and timed sequences.</summary>
    protected internal virtual void OnAfterFrame() { }

    /// <summary>Once, when the component or its node is destroyed (end of frame), after OnDisabled.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Copies this component's settings from a template's component; node and component references inside the template are mapped to the copy.</summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) => ComponentFields.CopyPublicMembers(source, this, map);

    // ---------------------------------------------------------------- helpers

    public Node Transform => Node;

    public string Name => Node.Name;

    public string Tag => Node.Tag;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();

    /// <summary>Starts a timed sequence owned by this component; it runs to its first wait at once.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => Node.World == null
        ? SequenceHandle.None
        : Node.World.Sequences.Start(this, routine);

    public void StopSequence(SequenceHandle handle) => handle.Stop();

    public void StopAllSequences() => Node.World?.Sequences.StopAll(this);

    /// <summary>Calls the named operation of this component after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string operation, float delay) => Node.World?.Scheduler.Schedule(this, operation, delay, -1);

    /// <summary>Calls the named operation after <paramref name="delay"/>, then every <paramref name="rate"/> game seconds.</summary>
    public void InvokeRepeating(string operation, float delay, float rate) => Node.World?.Scheduler.Schedule(this, operation, delay, rate);

    public void CancelInvoke(string operation) => Node.World?.Scheduler.Cancel(this, operation);

    public void CancelInvoke() => Node.World?.Scheduler.Cancel(this, null);

    public bool IsInvoking(string operation) => Node.World?.Scheduler.IsScheduled(this, operation) ?? false;

    /// <summary>Destroys a node at the end of this frame, or after a delay in game seconds.</summary>
    public static void Destroy(Node? node, float delay = 0) => node?.World?.Destroy(node, delay);

    /// <summary>Removes a component at the end of this frame.</summary>
    public static void Destroy(Component? component) => component?.Node.World?.DestroyComponent(component);

    public Node Instantiate(Node template, Vector3 position, Quaternion rotation, Node? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    public Node Instantiate(Node template, Node? parent = null) => World.Instantiate(template, parent);

    public override string ToString() => $"{GetType().Name} on {Node?.Path ?? "(detached)"}";
}
