using System.Collections;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Scenes;

/// <summary>A field value as written, ready to become a C# value once the nodes exist.</summary>
internal abstract class ValueEntry
{
    /// <summary>The value, or false after reporting a fault through the context.</summary>
    public abstract bool TryResolve(ResolveContext ctx, Location where, out object? value);
}

/// <summary>Where a value is being resolved: the node that holds the field, and the file's roots for absolute paths.</summary>
internal sealed class ResolveContext(SceneBuilder builder, Node holder, Scope scope)
{
    public SceneBuilder Builder { get; } = builder;
    public Node Holder { get; } = holder;
    public Scope Scope { get; } = scope;
}

/// <summary>The roots of one file's nodes as that file names them; absolute paths ("/Root/Child") start here.</summary>
internal sealed class Scope
{
    public readonly List<(string Name, Node Node)> Roots = [];

    /// <summary>Absolute paths start at this file's roots; other paths start at <paramref name="from"/> ("..", "." allowed).</summary>
    public Node? Find(string path, Node from)
    {
        Node? current;
        IEnumerable<string> parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (path.StartsWith('/'))
        {
            string? first = parts.FirstOrDefault();
            if (first == null)
                return null;
            current = Roots.FirstOrDefault(r => r.Name == first).Node;
            parts = parts.Skip(1);
        }
        else
        {
            current = from;
        }
        foreach (var part in parts)
        {
            if (current == null)
                return null;
            current = part switch
            {
                "." => current,
                ".." => current.Parent,
                _ => current.Find(part),
            };
        }
        return current;
    }
}

internal sealed class ConstValue(object? value) : ValueEntry
{
    public object? Value { get; } = value;

    public override bool TryResolve(ResolveContext ctx, Location where, out object? value)
    {
        value = Value;
        return true;
    }
}

/// <summary>A list or array field; a fresh collection per build, since components may change theirs.</summary>
internal sealed class ListValue(Type collectionType, Type elementType, List<(ValueEntry Value, int Line)> items) : ValueEntry
{
    public IReadOnlyList<(ValueEntry Value, int Line)> Items => items;

    public override bool TryResolve(ResolveContext ctx, Location where, out object? value)
    {
        var resolved = new List<object?>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            // A bad item is left out; the rest of the list still loads.
            if (items[i].Value.TryResolve(ctx, where.Item(i, items[i].Line), out var v))
                resolved.Add(v);
        }
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, resolved.Count);
            for (int i = 0; i < resolved.Count; i++)
                array.SetValue(resolved[i], i);
            value = array;
        }
        else
        {
            var list = (IList)Activator.CreateInstance(collectionType)!;
            foreach (var v in resolved)
                list.Add(v);
            value = list;
        }
        return true;
    }
}

/// <summary>A node path; for a component-typed field, the component of that type on the node.</summary>
internal sealed class NodeRefValue(string path, Type targetType) : ValueEntry
{
    public string Path { get; } = path;

    public override bool TryResolve(ResolveContext ctx, Location where, out object? value)
    {
        value = null;
        var node = ctx.Scope.Find(Path, ctx.Holder);
        if (node == null)
        {
            ctx.Builder.Report(where.Fault($"node not found: {Path}"));
            return false;
        }
        if (targetType == typeof(Node) || targetType == typeof(object))
        {
            value = node;
            return true;
        }
        var component = node.GetComponent(targetType);
        if (component == null)
        {
            ctx.Builder.Report(where.Fault($"no {targetType.Name} on node {Path}"));
            return false;
        }
        value = component;
        return true;
    }
}

/// <summary>An asset by name (sprite, sound clip, animation clip...), through the asset catalogue.</summary>
internal sealed class AssetValue(Type assetType, string name) : ValueEntry
{
    public Type AssetType => assetType;

    public string Name => name;

    public override bool TryResolve(ResolveContext ctx, Location where, out object? value)
    {
        value = null;
        if (Assets.ProviderFor(assetType) == null)
        {
            ctx.Builder.ReportMissingProvider(assetType, where);
            return false;
        }
        if (ctx.Builder.Mode == BuildMode.Check)
        {
            if (Assets.Exists(assetType, name))
                return true;
        }
        else
        {
            value = Assets.Load(assetType, name);
            if (value != null)
                return true;
        }
        ctx.Builder.Report(where.Fault($"asset not found: {assetType.Name} '{name}'"));
        return false;
    }
}

/// <summary>A template field naming a prefab ("prefab:ui/star"): a detached copy of the prefab, never part of the scene.</summary>
internal sealed class TemplateValue(SceneDocument prefab) : ValueEntry
{
    public SceneDocument Prefab => prefab;

    public override bool TryResolve(ResolveContext ctx, Location where, out object? value)
    {
        value = ctx.Builder.BuildTemplate(prefab);
        return value != null;
    }
}

/// <summary>A control binding: target node, component type, operation and optional argument.</summary>
internal sealed class BindingValue(string targetPath, string componentName, Type componentType, string operation, ValueEntry? argument) : ValueEntry
{
    public override bool TryResolve(ResolveContext ctx, Location where, out object? value)
    {
        value = null;
        var target = ctx.Scope.Find(targetPath, ctx.Holder);
        if (target == null)
        {
            ctx.Builder.Report(where.Fault($"node not found: {targetPath}"));
            return false;
        }
        if (target.GetComponent(componentType) == null)
        {
            ctx.Builder.Report(where.Fault($"no {componentName} on node {targetPath}"));
            return false;
        }
        object? arg = null;
        if (argument != null && !argument.TryResolve(ctx, where, out arg))
            return false;
        if (!OperationInvoker.Exists(componentType, operation))
        {
            ctx.Builder.Report(where.Fault($"operation not found: {componentType.Name}.{operation}"));
            return false;
        }
        if (arg != null && !OperationInvoker.Accepts(componentType, operation, arg.GetType()))
        {
            ctx.Builder.Report(where.Fault($"{componentType.Name}.{operation} does not take {ValueKinds.Describe(arg.GetType())} argument"));
            return false;
        }
        value = new OperationBinding(target, componentName, operation, arg);
        return true;
    }
}
