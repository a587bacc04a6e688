using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Scenes;

public enum BuildMode
{
    /// <summary>Build into the world: assets are loaded, nodes become the scene.</summary>
    Load,

    /// <summary>Build detached trees only to find faults: no component is created, assets are only looked up.</summary>
    Check,

    /// <summary>
    /// Build the scene's nodes, components and fields as a load does, but outside any world (safe off the main
    /// thread): no lifecycle hook runs until the roots are added to a world.
    /// </summary>
    Detached,
}

/// <summary>
/// Builds parsed documents into nodes. Nodes and components come first, in file order, then every
/// field is set in the order written (prefab contents, then the instance's overrides, so overrides win).
/// References resolve last, once every node they may name exists. A bad value is reported and skipped.
/// </summary>
public sealed class SceneBuilder
{
    private readonly World? _world;
    private readonly List<(Component Component, FieldEntry Field, ResolveContext Context)> _assignments = [];
    private readonly Stack<SceneDocument> _building = new();
    private readonly HashSet<Type> _missingProviders = [];
    private readonly Dictionary<Node, (string File, int Line)> _origins = [];

    public SceneBuilder(BuildMode mode, World? world = null)
    {
        if (mode == BuildMode.Load && world == null)
            throw new ArgumentNullException(nameof(world), "loading needs a world");
        Mode = mode;
        _world = world;
    }

    public BuildMode Mode { get; }

    public List<ContentFault> Faults { get; } = [];

    internal void Report(ContentFault fault) => Faults.Add(fault);

    /// <summary>When checking: the file and line that wrote a built node (an instance's root: the instance's own line).</summary>
    internal (string File, int Line) OriginOf(Node node) => _origins.TryGetValue(node, out var o) ? o : (_building.Count > 0 ? _building.Peek().File : "", 1);

    internal void ReportMissingProvider(Type assetType, Location where)
    {
        if (_missingProviders.Add(assetType))
            Report(where.Fault($"no asset provider for {assetType.Name}"));
    }

    /// <summary>Builds the document's root nodes (added to the world when loading) and returns them.</summary>
    public IReadOnlyList<Node> Build(SceneDocument doc)
    {
        IDisposable? batch = _world != null && Mode == BuildMode.Load ? _world.BatchActivation() : null;
        try
        {
            var scope = new Scope();
            var roots = new List<Node>(doc.Roots.Count);
            _building.Push(doc);
            foreach (var entry in doc.Roots)
            {
                var node = BuildNode(entry, scope);
                scope.Roots.Add((entry.EffectiveName, node));
                roots.Add(node);
            }
            _building.Pop();
            // In the world before fields are set, so setters that look at the world find it; creation waits for the batch.
            if (Mode == BuildMode.Load)
                foreach (var r in roots)
                    _world!.Add(r);
            RunAssignments();
            return roots;
        }
        finally
        {
            batch?.Dispose();
        }
    }

    /// <summary>A detached copy of a prefab for a template field.</summary>
    internal Node? BuildTemplate(SceneDocument prefab)
    {
        var root = prefab.Roots[0];
        var scope = new Scope();
        _building.Push(prefab);
        var node = BuildNode(root, scope);
        _building.Pop();
        scope.Roots.Add((root.EffectiveName, node));
        return node;
    }

    private void RunAssignments()
    {
        // Template fields append their own assignments while this runs.
        for (int i = 0; i < _assignments.Count; i++)
        {
            var (component, field, ctx) = _assignments[i];
            if (!field.Value.TryResolve(ctx, field.Where, out var value))
                continue;
            if (Mode == BuildMode.Check && value == null && field.Value is AssetValue)
                continue;
            try
            {
                ComponentFields.Set(field.Member, component, value);
            }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                Report(field.Where.Fault($"could not set the value: {inner.Message}"));
            }
        }
        _assignments.Clear();
    }

    private Node BuildNode(NodeEntry entry, Scope scope)
    {
        Node node;
        if (entry.PrefabRoot is { } prefabRoot && !_building.Contains(entry.Prefab!))
        {
            var inner = new Scope();
            _building.Push(entry.Prefab!);
            node = BuildNode(prefabRoot, inner);
            _building.Pop();
            inner.Roots.Add((prefabRoot.EffectiveName, node));
            if (entry.NameGiven)
                node.Name = entry.Name;
        }
        else
        {
            node = new Node(entry.Name);
        }
        ApplyProperties(node, entry);
        if (Mode == BuildMode.Check)
            _origins[node] = (_building.Peek().File, entry.Line);

        foreach (var c in entry.Components)
        {
            Component component;
            try
            {
                component = (Component)Activator.CreateInstance(c.Type!)!;
            }
            catch (Exception e)
            {
                Report(new ContentFault(_building.Peek().File, c.Line, $"{node.Name}:{c.Type!.Name}", $"could not create {c.Type.Name}: {(e.InnerException ?? e).Message}"));
                continue;
            }
            if (c.Enabled == false)
                component.SetEnabledRaw(false);
            node.AddComponent(component);
            foreach (var f in c.Fields)
                _assignments.Add((component, f, new ResolveContext(this, node, scope)));
        }

        foreach (var childEntry in entry.Children)
            BuildNode(childEntry, scope).SetParent(node, keepWorldTransform: false);

        foreach (var o in entry.Overrides)
        {
            var target = o.NodePath.Length == 0 ? node : node.Find(o.NodePath);
            if (target == null)
            {
                Report(o.Where.Fault($"node not found in the instance: {o.NodePath}"));
                continue;
            }
            if (o.NodeProperties != null)
            {
                ApplyProperties(target, o.NodeProperties);
                continue;
            }
            var component = target.GetComponent(o.ComponentType!);
            if (component == null)
            {
                Report(o.Where.Fault($"no {o.ComponentType!.Name} on the instance's node '{target.Name}'"));
                continue;
            }
            _assignments.Add((component, o.Field!, new ResolveContext(this, target, scope)));
        }
        return node;
    }

    private static void ApplyProperties(Node node, NodeEntry entry)
    {
        if (entry.Tag != null)
            node.Tag = entry.Tag;
        if (entry.Position is { } p)
            node.LocalPosition = p;
        if (entry.Rotation is { } r)
            node.LocalRotation = r;
        if (entry.Scale is { } s)
            node.LocalScale = s;
        if (entry.Active is { } a)
            node.SetActive(a);
    }
}
