/*
 * Copies a node tree in two passes: the first builds nodes and bare components and records each
 * original with its copy in a map, the second has each component copy its settings with that map
 * complete.
 */
namespace BoltBubbles.Engine.Nodes;

/// <summary>Deep copies of node trees (for templates): structure, names, tags, flags, transforms and component settings.</summary>
public static class NodeCloner
{
    /// <summary>Returns a detached copy of <paramref name="source"/> and its subtree.</summary>
    public static Node Clone(Node source, string? name = null)
    {
        var map = new CloneMap();
        var pairs = new List<(Component Original, Component Copy)>();
        var copy = CopyStructure(source, map, pairs);
        if (name != null)
            copy.Name = name;
        foreach (var (original, c) in pairs)
            c.CopyFrom(original, map);
        return copy;
    }

    private static Node CopyStructure(Node source, CloneMap map, List<(Component, Component)> pairs)
    {
        var copy = new Node(source.Name)
        {
            Tag = source.Tag,
            LocalPosition = source.LocalPosition,
            LocalRotation = source.LocalRotation,
            LocalScale = source.LocalScale,
        };
        // With no world yet, this only sets the flag and triggers no activation.
        if (!source.ActiveSelf)
            copy.SetActive(false);
        map.Add(source, copy);
        foreach (var c in source.Components)
        {
            // Skipped components and children get no map entry.
            if (c.IsDestroyed)
                continue;
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            cc.SetEnabledRaw(c.Enabled);
            copy.AddComponent(cc);
            map.Add(c, cc);
            pairs.Add((c, cc));
        }
        foreach (var child in source.Children)
        {
            if (child.IsDestroyed)
                continue;
            // Keeps the copied local values; keeping world placement would turn a child at local x
            // 2 under a parent at x 10 into local x -8.
            CopyStructure(child, map, pairs).SetParent(copy, keepWorldTransform: false);
        }
        return copy;
    }
}
