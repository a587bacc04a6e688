using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Engine.Nodes;

/// <summary>
/// Everything that lives while the game runs: the root nodes of the current scene (and the nodes
/// that survive loads), the clock, the sequence runner, the scheduler, the scene manager, the
/// preference store and the engine systems. Hosts call <see cref="Update"/> and <see cref="EndFrame"/>
/// once per frame, drawing in between.
/// </summary>
public sealed class World
{
    private readonly List<Node> _roots = [];
    private readonly PhaseList _physics = new();
    private readonly PhaseList _frame = new();
    private readonly PhaseList _afterFrame = new();
    private readonly Queue<Component> _startQueue = new();
    private readonly List<Node> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<(Node Node, double Due)> _delayedDestroys = [];
    private readonly List<EngineSystem> _systems = [];
    // Hooks walk this copy: a system added inside another system's hook joins from the next moment instead of breaking the walk.
    private EngineSystem[] _systemOrder = [];
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private List<Node>? _batch;
    private int _batchDepth;

    private static readonly Action<Component> CallPhysics = static c => c.OnPhysicsStep();
    private static readonly Action<Component> CallFrame = static c => c.OnFrame();
    private static readonly Action<Component> CallAfterFrame = static c => c.OnAfterFrame();

    // Node lists lent to activation and destroy walks (they nest when a hook shows, hides or destroys nodes):
    // a collected coin or a track chunk coming into view would otherwise make new lists each time.
    private readonly Stack<List<Node>> _spareLists = new();
    private readonly Stack<List<Component>> _spareComponentLists = new();

    public World(PreferenceStore? prefs = null, int? seed = null)
    {
        Prefs = prefs ?? new PreferenceStore();
        Random = seed.HasValue ? new Random(seed.Value) : new Random();
        Sequences = new SequenceRunner(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Device = new Device(this);
        AddEngineSystems();
    }

    /// <summary>
    /// The frame's schedule: the engine's systems, made with the world, in the order they run within each
    /// moment. A moment runs the components' own hooks first, then these (see <see cref="Update"/>):
    /// early frame → first-frame hooks → physics steps → input → every frame → sequences and scheduled
    /// operations → after every frame → (draw) → end of frame.
    /// </summary>
    private void AddEngineSystems()
    {
        AddSystem(new InputAxes());                          // early frame: the horizontal axis eases towards the held keys; back and developer keys are read
        AddSystem(new PointerRouter());                      // input: press, drag and release go to the topmost widget or collider
        AddSystem(new Physics2DWorld());                     // physics step: bodies move and trigger contacts begin, stay and end, before any later system's step work
        AddSystem(new EventSystem());                        // input: stale canvases re-laid-out; after frame: every canvas laid out for drawing
        AddSystem(new Tweener());                            // every frame: tweens advance, after the components' every-frame hooks
        AddSystem(new Animation.AnimationSystem());          // every frame: animators and clip animations advance, after the tweens
    }

    public Time Time { get; } = new();

    public SequenceRunner Sequences { get; }

    public Scheduler Scheduler { get; }

    public SceneManager Scenes { get; }

    public PreferenceStore Prefs { get; }

    public Device Device { get; }

    /// <summary>Every random draw of the game comes from here, so a seeded run repeats.</summary>
    public Random Random { get; set; }

    /// <summary>Set when the game asked to quit; hosts stop after the current frame.</summary>
    public bool QuitRequested { get; internal set; }

    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>This frame's raw pointer and key state.</summary>
    public InputState Input { get; } = new();

    /// <summary>Where input comes from (devices, a replay, a test); sampled at the start of each frame.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>True while the frame's hooks are running (between Update's start and EndFrame's end).</summary>
    public bool InFrame { get; private set; }

    // ---------------------------------------------------------------- systems

    /// <summary>Adds a system of the game's (or a test's): it runs by <see cref="EngineSystem.Order"/>, after the engine's own at the default 0.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.World = this;
        // Stable: systems of equal order keep the order they were added in, run after run.
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > system.Order)
            at--;
        _systems.Insert(at, system);
        _systemOrder = _systems.ToArray();
        system.OnAdded();
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
            if (s is T t)
                return t;
        return null;
    }

    public IReadOnlyList<EngineSystem> Systems => _systemOrder;

    /// <summary>Runs an action on the main thread at the start of the next frame (safe from any thread).</summary>
    public void PostToMainThread(Action action) => _mainThreadQueue.Enqueue(action);

    // ---------------------------------------------------------------- frame loop

    /// <summary>Runs one frame's hooks up to and including the after-frame hooks. Drawing comes next, then <see cref="EndFrame"/>.</summary>
    public void Update(double realSeconds)
    {
        InFrame = true;
        Time.BeginFrame(realSeconds);
        Input.BeginFrame();
        InputSource?.Sample(Time.FrameCount, Input);
        while (_mainThreadQueue.TryDequeue(out var action))
            Guard("main-thread action", null, action);

        foreach (var s in _systemOrder)
            Guard("early frame", s, static s => s.EarlyFrame());
        RunPendingStarts();

        if (Time.TimeScale > 0)
        {
            Time.FixedAccumulator += Time.DeltaTime;
            int steps = 0;
            while (Time.FixedAccumulator >= Time.FixedDeltaTime - 1e-6)
            {
                Time.FixedAccumulator -= Time.FixedDeltaTime;
                if (steps++ >= Time.MaxFixedStepsPerFrame)
                {
                    Time.FixedAccumulator = 0;
                    break;
                }
                _physics.Walk("physics step", CallPhysics);
                foreach (var s in _systemOrder)
                    Guard("physics step", s, static s => s.PhysicsStep());
                RunPendingStarts();
            }
        }

        foreach (var s in _systemOrder)
            Guard("input", s, static s => s.Input());
        RunPendingStarts();

        _frame.Walk("every frame", CallFrame);
        foreach (var s in _systemOrder)
            Guard("frame", s, static s => s.Frame());
        Sequences.ResumeFrame();
        Scheduler.Run();

        _afterFrame.Walk("after every frame", CallAfterFrame);
        foreach (var s in _systemOrder)
            Guard("after frame", s, static s => s.AfterFrame());
    }

    /// <summary>Finishes the frame: end-of-frame waits, destroys, a pending scene load and the preference save.</summary>
    public void EndFrame()
    {
        Sequences.ResumeEndOfFrame();
        foreach (var s in _systemOrder)
            Guard("end of frame", s, static s => s.EndOfFrame());
        RunDelayedDestroys();
        FlushDestroys();
        Scenes.ApplyPendingLoad();
        FlushDestroys();
        Prefs.SaveIfChanged();
        InFrame = false;
    }

    /// <summary>One whole frame without drawing (tests and the headless host).</summary>
    public void Step(double realSeconds = 1.0 / 60)
    {
        Update(realSeconds);
        EndFrame();
    }

    public void Step(int frames, double realSeconds = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
            Step(realSeconds);
    }

    /// <summary>Steps until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000, double realSeconds = 1.0 / 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step(realSeconds);
        }
        return condition();
    }

    internal void RunPendingStarts()
    {
        while (_startQueue.Count > 0)
        {
            var c = _startQueue.Dequeue();
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started || !c.EnabledHookDone)
                continue;
            c.Started = true;
            var hooks = HookSet.Of(c.GetType());
            if (hooks.FirstFrame)
                Guard("first frame", c, static c => c.OnFirstFrame());
            if (c.EnabledHookDone)
                RegisterPhases(c);
        }
    }

    // ---------------------------------------------------------------- nodes in the world

    /// <summary>Creates an empty node in this world (a root unless a parent is given).</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(name);
        Add(node, parent);
        return node;
    }

    /// <summary>Adds a detached node (and its subtree) to the world; its components are created and enabled.</summary>
    public Node Add(Node node, Node? parent = null)
    {
        if (node.World != null && node.World != this)
            throw new InvalidOperationException($"'{node.Name}' belongs to another world");
        if (parent != null)
        {
            node.SetParent(parent, keepWorldTransform: false);
        }
        else
        {
            node.World = this;
            foreach (var d in node.SelfAndDescendants())
                d.World = this;
            if (!_roots.Contains(node))
                _roots.Add(node);
            RefreshActivation(node);
        }
        return node;
    }

    internal bool IsRoot(Node node) => _roots.Contains(node);

    internal int RootIndexOf(Node node) => _roots.IndexOf(node);

    internal void SetRootIndex(Node node, int index)
    {
        if (!_roots.Remove(node))
            return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), node);
    }

    internal void RemoveRoot(Node node) => _roots.Remove(node);

    internal void AddRootInternal(Node node)
    {
        if (!_roots.Contains(node))
            _roots.Add(node);
    }

    /// <summary>Creates a copy of a template (a detached tree or a node of the scene) at a world position and rotation.</summary>
    public Node Instantiate(Node template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var copy = NodeCloner.Clone(template, template.Name + "(Clone)");
        if (parent != null)
        {
            Matrix4x4.Invert(parent.WorldMatrix, out var inv);
            copy.LocalPosition = Vector3.Transform(position, inv);
            copy.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(parent.Rotation)));
        }
        else
        {
            copy.LocalPosition = position;
            copy.LocalRotation = rotation;
        }
        using (BatchActivation())
            Add(copy, parent);
        return copy;
    }

    /// <summary>Creates a copy of a template keeping its own local transform, under <paramref name="parent"/> or as a root.</summary>
    public Node Instantiate(Node template, Node? parent = null)
    {
        var copy = NodeCloner.Clone(template, template.Name + "(Clone)");
        using (BatchActivation())
            Add(copy, parent);
        return copy;
    }

    /// <summary>While the scope lives, activated nodes wait; at its end all their components are created, then all enabled, in order.</summary>
    public IDisposable BatchActivation()
    {
        _batchDepth++;
        _batch ??= [];
        return new BatchScope(this);
    }

    private sealed class BatchScope(World world) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done)
                return;
            _done = true;
            world.EndBatch();
        }
    }

    private void EndBatch()
    {
        if (--_batchDepth > 0 || _batch == null)
            return;
        var nodes = _batch;
        _batch = null;
        ActivateComponents(nodes);
    }

    /// <summary>Brings the activation state of a subtree in line with its flags, running enable / disable hooks.</summary>
    internal void RefreshActivation(Node top)
    {
        var subtree = RentList();
        top.CollectSubtree(subtree);
        List<Node>? activated = null, deactivated = null;
        foreach (var n in subtree)
        {
            bool should = n.ShouldBeActive;
            if (should == n.ActivatedInWorld)
                continue;
            n.ActivatedInWorld = should;
            (should ? activated ??= RentList() : deactivated ??= RentList()).Add(n);
        }
        ReturnList(subtree);
        if (deactivated != null)
        {
            DeactivateComponents(deactivated);
            ReturnList(deactivated);
        }
        if (activated != null)
        {
            if (_batch != null)
                _batch.AddRange(activated);
            else
                ActivateComponents(activated);
            ReturnList(activated);
        }
    }

    private List<Node> RentList() => _spareLists.TryPop(out var list) ? list : [];

    private void ReturnList(List<Node> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    private void ActivateComponents(List<Node> nodes)
    {
        foreach (var n in nodes)
        {
            for (int i = 0; i < n.Components.Count; i++)
            {
                var c = n.Components[i];
                if (c.Created || c.IsDestroyed || !n.ActiveInHierarchy)
                    continue;
                c.Created = true;
                Guard("created", c, static c => c.OnCreated());
            }
        }
        foreach (var n in nodes)
            for (int i = 0; i < n.Components.Count; i++)
                GoLive(n.Components[i]);
    }

    private void DeactivateComponents(List<Node> nodes)
    {
        foreach (var n in nodes)
        {
            for (int i = 0; i < n.Components.Count; i++)
            {
                var c = n.Components[i];
                Sequences.StopAll(c);
                LeaveLive(c);
            }
        }
    }

    private void GoLive(Component c)
    {
        if (c.EnabledHookDone || !c.Created || c.IsDestroyed || !c.IsActiveAndEnabled)
            return;
        c.EnabledHookDone = true;
        Guard("enabled", c, static c => c.OnEnabled());
        if (!c.EnabledHookDone)
            return;
        if (c.Started)
        {
            RegisterPhases(c);
        }
        else if (!c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Enqueue(c);
        }
    }

    private void LeaveLive(Component c)
    {
        if (!c.EnabledHookDone)
            return;
        c.EnabledHookDone = false;
        UnregisterPhases(c);
        Guard("disabled", c, static c => c.OnDisabled());
    }

    private void RegisterPhases(Component c)
    {
        var hooks = HookSet.Of(c.GetType());
        if (hooks.Physics)
            _physics.Add(c);
        if (hooks.Frame)
            _frame.Add(c);
        if (hooks.AfterFrame)
            _afterFrame.Add(c);
    }

    private void UnregisterPhases(Component c)
    {
        var hooks = HookSet.Of(c.GetType());
        if (hooks.Physics)
            _physics.Remove(c);
        if (hooks.Frame)
            _frame.Remove(c);
        if (hooks.AfterFrame)
            _afterFrame.Remove(c);
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.Node.ActiveInHierarchy)
            return;
        if (_batch != null)
        {
            if (!_batch.Contains(c.Node))
                _batch.Add(c.Node);
            return;
        }
        c.Created = true;
        Guard("created", c, static c => c.OnCreated());
        GoLive(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Node.ActiveInHierarchy || !c.Created)
            return;
        if (c.Enabled)
            GoLive(c);
        else
            LeaveLive(c);
    }

    // ---------------------------------------------------------------- destroy

    /// <summary>Destroys a node and its subtree at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(Node node, float delay = 0)
    {
        if (node.IsDestroyed)
            return;
        if (delay > 0)
        {
            _delayedDestroys.Add((node, Time.GameTime + delay));
            return;
        }
        if (node.IsDestroyPending)
            return;
        node.IsDestroyPending = true;
        _destroyQueue.Add(node);
        if (!InFrame)
            FlushDestroys();
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c.DestroyPending)
            return;
        c.DestroyPending = true;
        _componentDestroyQueue.Add(c);
        if (!InFrame)
            FlushDestroys();
    }

    /// <summary>Destroys at once, skipping the end-of-frame wait (scene unloads and tests).</summary>
    internal void DestroyNow(Node node)
    {
        if (node.IsDestroyed)
            return;
        var subtree = RentList();
        node.CollectSubtree(subtree);
        foreach (var n in subtree)
            n.IsDestroyed = true;
        RefreshActivation(node);
        foreach (var n in subtree)
        {
            for (int i = 0; i < n.Components.Count; i++)
            {
                var c = n.Components[i];
                KillComponent(c);
            }
        }
        ReturnList(subtree);
        if (node.Parent != null)
            node.SetParentForDestroy();
        else
            _roots.Remove(node);
        foreach (var s in _systemOrder)
            Guard("node destroyed", s, node, static (s, node) => s.NodeDestroyed(node));
    }

    private void KillComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        LeaveLive(c);
        Sequences.StopAll(c);
        Scheduler.Cancel(c, null);
        if (c.Created)
            Guard("destroyed", c, static c => c.OnDestroyed());
        c.IsDestroyed = true;
    }

    private void RunDelayedDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (node, due) = _delayedDestroys[i];
            if (node.IsDestroyed)
            {
                _delayedDestroys.RemoveAt(i);
            }
            else if (Time.GameTime >= due)
            {
                _delayedDestroys.RemoveAt(i);
                Destroy(node);
            }
        }
    }

    private void FlushDestroys()
    {
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            // Each batch is copied out of its queue into a lent list (a hook may destroy more, and outside a frame flush them at once).
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _spareComponentLists.TryPop(out var spare) ? spare : [];
                comps.AddRange(_componentDestroyQueue);
                _componentDestroyQueue.Clear();
                foreach (var c in comps)
                {
                    KillComponent(c);
                    c.Node.RemoveComponentInternal(c);
                }
                comps.Clear();
                _spareComponentLists.Push(comps);
            }
            if (_destroyQueue.Count > 0)
            {
                var nodes = RentList();
                nodes.AddRange(_destroyQueue);
                _destroyQueue.Clear();
                foreach (var n in nodes)
                    DestroyNow(n);
                ReturnList(nodes);
            }
        }
    }

    /// <summary>Destroys every root that does not survive loads (scene change).</summary>
    internal void DestroySceneRoots()
    {
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoads)
                DestroyNow(root);
        _delayedDestroys.RemoveAll(d => d.Node.IsDestroyed);
    }

    // ---------------------------------------------------------------- finding

    /// <summary>The first active node with this name (or slash path from a root), searching roots depth-first.</summary>
    public Node? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            string path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var r in _roots)
            {
                if (r.Name != rootName)
                    continue;
                var hit = slash < 0 ? r : r.Find(path[(slash + 1)..]);
                if (hit is { ActiveInHierarchy: true })
                    return hit;
            }
            return null;
        }
        foreach (var r in _roots)
        {
            var hit = r.FindDeep(nameOrPath, includeInactive: false);
            if (hit != null)
                return hit;
        }
        return null;
    }

    /// <summary>Any node with this name, active or not.</summary>
    public Node? FindIncludingInactive(string name)
    {
        foreach (var r in _roots)
        {
            var hit = r.FindDeep(name, includeInactive: true);
            if (hit != null)
                return hit;
        }
        return null;
    }

    // The finders walk the tree by hand: AllNodes' nested iterators allocate one object per node, and coins,
    // pause checks and cameras look things up while a level runs.
    public Node? FindWithTag(string tag)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var hit = _roots[i].FindWithTagInSubtree(tag);
            if (hit != null)
                return hit;
        }
        return null;
    }

    public List<Node> FindAllWithTag(string tag) => AllNodes().Where(n => n.Tag == tag && n.ActiveInHierarchy).ToList();

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var hit = _roots[i].FindComponentInSubtree<T>(includeInactive);
            if (hit != null)
                return hit;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var n in AllNodes())
            if (includeInactive || n.ActiveInHierarchy)
                list.AddRange(n.GetComponents<T>());
        return list;
    }

    /// <summary>Every node of the world, pre-order, roots in order.</summary>
    public IEnumerable<Node> AllNodes()
    {
        foreach (var r in _roots.ToArray())
            foreach (var n in r.SelfAndDescendants())
                yield return n;
    }

    // ---------------------------------------------------------------- failures

    // Static lambdas over the system: a method group would allocate a delegate every frame.
    private static void Guard(string hook, EngineSystem system, Action<EngineSystem> call)
    {
        try
        {
            call(system);
        }
        catch (Exception e)
        {
            ReportFailure(hook, system, e);
        }
    }

    // Component hooks through static lambdas, for the same reason: a coin collected or a panel shown runs several per node.
    private static void Guard(string hook, Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportFailure(hook, c, e);
        }
    }

    private static void Guard<T>(string hook, EngineSystem system, T arg, Action<EngineSystem, T> call)
    {
        try
        {
            call(system, arg);
        }
        catch (Exception e)
        {
            ReportFailure(hook, system, e);
        }
    }

    private void Guard(string hook, object? who, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportFailure(hook, who, e);
        }
    }

    /// <summary>A failing hook ends only itself: the frame goes on and the log says where.</summary>
    internal static void ReportFailure(string hook, object? who, Exception e)
    {
        if (e is TargetInvocationException { InnerException: not null } tie)
            e = tie.InnerException!;
        Log.Error($"{hook} failed in {who}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}

/// <summary>Which per-frame hooks a component class overrides (so the world only calls what exists).</summary>
internal readonly record struct HookSet(bool FirstFrame, bool Physics, bool Frame, bool AfterFrame)
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public static HookSet Of(Type t) => Cache.GetOrAdd(t, static type => new HookSet(
        Overrides(type, nameof(Component.OnFirstFrame)),
        Overrides(type, nameof(Component.OnPhysicsStep)),
        Overrides(type, nameof(Component.OnFrame)),
        Overrides(type, nameof(Component.OnAfterFrame))));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
