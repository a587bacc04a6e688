/*
 * Holds a scene or prefab as a tree in memory and turns it into YAML text. The chained calls only
 * record what they are given; Scene or ToPrefab then walks the tree with Emit, parent before
 * children, and hands every node to the scene writer. Convert changes the plain values of the
 * builder code into the engine's types on the way. A tree can therefore still be searched, pruned
 * or extended until one of those two is called.
 */
using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Scenes;

namespace BoltBubbles.SceneGen;

/// <summary>A node of a garage scene or prefab, built up and then written through <see cref="SceneWriter"/>.</summary>
public sealed class GarageNode(string name)
{
    /// <summary>
    /// Find and Remove look nodes up by this name. Add does not check for duplicates among
    /// siblings, and Find then takes the first.
    /// </summary>
    public string Name { get; } = name;
    /// <summary>
    /// Null means a plain node. Otherwise the node is written as an instance of this prefab, with
    /// its position, components and overrides added to it.
    /// </summary>
    public string? Prefab;
    private string? _tag;
    private bool _hidden;
    /// <summary>
    /// Null here, as for rotation and scale, means never set: Emit then writes nothing, which
    /// differs from writing zero.
    /// </summary>
    private (double X, double Y)? _position;
    private double? _rotation;
    private (double X, double Y)? _scale;
    private readonly List<(string Type, (string Key, object Value)[] Fields)> _components = [];
    private readonly List<(string Key, object? Value)> _overrides = [];
    private readonly List<GarageNode> _children = [];

    /// <summary>
    /// Position, scale, turn and tag keep the last value given, whereas With, Override and Add
    /// append.
    /// </summary>
    public GarageNode At(double x, double y) { _position = (x, y); return this; }
    public GarageNode Scaled(double s) { _scale = (s, s); return this; }
    public GarageNode Scaled(double x, double y) { _scale = (x, y); return this; }
    public GarageNode Turned(double degrees) { _rotation = degrees; return this; }
    public GarageNode Hidden() { _hidden = true; return this; }
    public GarageNode Tagged(string tag) { _tag = tag; return this; }

    /// <summary>A component by its class; fields by their names (use nameof), "enabled" for the enabled flag.</summary>
    public GarageNode With<T>(params (string Key, object Value)[] fields) where T : Component => With(typeof(T).Name, fields);

    private GarageNode With(string type, (string Key, object Value)[] fields)
    {
        _components.Add((type, fields));
        return this;
    }

    /// <summary>For a prefab instance: "Component.Field", "Child/Component.Field" or "Child/active".</summary>
    public GarageNode Override(string key, object? value)
    {
        _overrides.Add((key, value));
        return this;
    }

    /// <summary>A descendant by a path of child names ("LiftRoot/Base").</summary>
    public GarageNode Find(string path) => path.Split('/').Aggregate(this, (n, name) => n._children.First(c => c.Name == name));

    /// <summary>
    /// Looks only at direct children and removes all that bear the name. An unknown name is no
    /// error, unlike in Find, which throws.
    /// </summary>
    public GarageNode Remove(string child)
    {
        _children.RemoveAll(c => c.Name == child);
        return this;
    }

    public GarageNode Add(params GarageNode[] children)
    {
        _children.AddRange(children);
        return this;
    }

    public static string Scene(string label, IEnumerable<GarageNode> roots)
    {
        var w = new SceneWriter(Generator.Rewrite).Label(label);
        foreach (var r in roots)
            r.Emit(r.Prefab != null ? w.Instance(r.Prefab, r.Name) : w.Node(r.Name));
        return w.ToYaml();
    }

    public string ToPrefab()
    {
        var w = new SceneWriter(Generator.Rewrite);
        // The root is always written as a plain node here, so a Prefab set on it has no effect;
        // its children may still be instances.
        Emit(w.Node(Name));
        return w.ToPrefabYaml();
    }

    private void Emit(NodeWriter n)
    {
        if (_tag != null)
            n.Tag(_tag);
        if (_hidden)
            n.Active(false);
        if (_position is { } p)
            n.Position((float)p.X, (float)p.Y);
        if (_rotation is { } r)
            n.Rotation((float)r);
        if (_scale is { } s)
        {
            // Scaled(s) stores the same number twice, so the exact comparison is sound, and equal
            // factors are written as a single one.
            if (s.X == s.Y)
                n.Scale((float)s.X);
            else
                n.Scale((float)s.X, (float)s.Y);
        }
        foreach (var (type, fields) in _components)
        {
            // RectTransform has its own call on the writer; other components are added by class
            // name.
            var c = type == "RectTransform" ? n.Rect() : n.Component(type);
            foreach (var (key, value) in fields)
            {
                // The key "enabled" is a switch and not a field, and its value must be a bool or
                // the cast throws.
                if (key == "enabled")
                    c.Enabled((bool)value);
                else
                    c.Field(key, Convert(value));
            }
        }
        foreach (var (key, value) in _overrides)
            n.Override(key, Convert(value));
        // Children are written in the order they were added, which is what numbered groups such as
        // a vehicle's body depend on.
        foreach (var child in _children)
            child.Emit(child.Prefab != null ? n.ChildInstance(child.Prefab, child.Name) : n.Child(child.Name));
    }

    /// <summary>
    /// Only tuples of doubles become vectors: (1.0, 1.0) turns into a Vector2, but (1, 1) is a
    /// tuple of ints and would pass through unchanged. The arm for lists of bindings must stand
    /// before the general one; an empty or mixed list falls to the latter and is converted item by
    /// item. Strings are kept out of both, since they too are enumerable.
    /// </summary>
    private static object? Convert(object? value) => value switch
    {
        null => null,
        double d => (float)d,
        ValueTuple<double, double> v => new Vector2((float)v.Item1, (float)v.Item2),
        ValueTuple<double, double, double> v => new Vector3((float)v.Item1, (float)v.Item2, (float)v.Item3),
        NodeRef r => new NodePath(r.Path),
        Binding b => new Bind(b.Target, b.Component, b.Operation, Convert(b.Argument)),
        System.Collections.IEnumerable list and not string when list.Cast<object?>().All(i => i is Binding) && list.Cast<object?>().Any() =>
            list.Cast<Binding>().Select(b => new Bind(b.Target, b.Component, b.Operation, Convert(b.Argument))).ToList(),
        System.Collections.IEnumerable list and not string => list.Cast<object?>().Select(Convert).ToList(),
        _ => value,
    };
}

/// <summary>A node reference as a field value.</summary>
public sealed record NodeRef(string Path);

/// <summary>A control binding as a field value: target node, component, operation and an optional argument.</summary>
public sealed record Binding(string Target, string Component, string Operation, object? Argument = null);
