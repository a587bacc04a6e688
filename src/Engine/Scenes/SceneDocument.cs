using System.Numerics;
using System.Reflection;

namespace BoltBubbles.Engine.Scenes;

/// <summary>
/// A parsed scene or prefab file: node descriptions with their types, fields and values already
/// resolved as far as can be done without a world. Built into nodes by <see cref="SceneBuilder"/>;
/// one document can be built many times.
/// </summary>
public sealed class SceneDocument
{
    internal SceneDocument(string file) => File = file;

    /// <summary>Path relative to the content folder.</summary>
    public string File { get; }

    /// <summary>The optional "scene:" label of a scene file.</summary>
    public string? Label { get; internal set; }

    /// <summary>Prefab name ("ui/round-button") for prefab files, null for scenes.</summary>
    public string? PrefabName { get; internal set; }

    internal List<NodeEntry> Roots { get; } = [];

    /// <summary>Faults found while parsing this file (not those of prefabs it uses: they belong to their own files).</summary>
    public List<ContentFault> Faults { get; } = [];

    /// <summary>The prefab documents this file was parsed against, by name (a cached parse is stale once one changes).</summary>
    internal Dictionary<string, SceneDocument> UsedPrefabs { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether every prefab this file uses (and they use) is still the one it was parsed against.</summary>
    internal bool PrefabsCurrent(PrefabLibrary prefabs) =>
        UsedPrefabs.All(p => ReferenceEquals(prefabs.Get(p.Key), p.Value) && p.Value.PrefabsCurrent(prefabs));

    /// <summary>How many nodes a build creates, prefab contents included.</summary>
    public int NodeCount => Roots.Sum(r => r.CountNodes());

    /// <summary>
    /// The names of the assets of this type a build of the file asks for, prefabs and templates included (a
    /// prefab's value that an instance replaces is listed too): what can be made ready before the build needs it.
    /// </summary>
    public IReadOnlyCollection<string> AssetNames(Type assetType)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var root in Roots)
            Collect(root, assetType, names, seen);
        return names;
    }

    private static void Collect(NodeEntry node, Type assetType, HashSet<string> names, HashSet<object> seen)
    {
        if (!seen.Add(node))
            return;
        foreach (var component in node.EffectiveComponents)
            foreach (var field in component.Fields)
                Collect(field.Value, assetType, names, seen);
        foreach (var change in node.Overrides)
            if (change.Field != null)
                Collect(change.Field.Value, assetType, names, seen);
        foreach (var child in node.EffectiveChildren)
            Collect(child, assetType, names, seen);
    }

    private static void Collect(ValueEntry value, Type assetType, HashSet<string> names, HashSet<object> seen)
    {
        switch (value)
        {
            case AssetValue asset when asset.AssetType == assetType:
                names.Add(asset.Name);
                break;
            case ListValue list:
                foreach (var (item, _) in list.Items)
                    Collect(item, assetType, names, seen);
                break;
            case TemplateValue template when seen.Add(template.Prefab):
                foreach (var root in template.Prefab.Roots)
                    Collect(root, assetType, names, seen);
                break;
        }
    }
}

internal sealed class NodeEntry
{
    public int Line;
    public string Name = "Node";
    public bool NameGiven;
    public string? Tag;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    // Arrays, not lists: a parsed file is kept while its scene can be loaded next, and most nodes have no children or changes.
    public ComponentEntry[] Components = [];
    public NodeEntry[] Children = [];

    /// <summary>For a prefab instance: the prefab's document (null when it is missing or part of a cycle).</summary>
    public string? PrefabName;
    public SceneDocument? Prefab;
    public OverrideEntry[] Overrides = [];

    /// <summary>The root description of the prefab this instance copies.</summary>
    public NodeEntry? PrefabRoot => Prefab is { Roots.Count: 1 } p ? p.Roots[0] : null;

    /// <summary>The name the node gets when built.</summary>
    public string EffectiveName => PrefabRoot is { } root && !NameGiven ? root.EffectiveName : Name;

    public IEnumerable<NodeEntry> EffectiveChildren => PrefabRoot is { } root ? root.EffectiveChildren.Concat(Children) : Children;

    public IEnumerable<ComponentEntry> EffectiveComponents => PrefabRoot is { } root ? root.EffectiveComponents.Concat(Components) : Components;

    public int CountNodes() => 1 + EffectiveChildren.Sum(c => c.CountNodes());
}

internal sealed class ComponentEntry
{
    public int Line;
    public Type? Type;
    public string TypeName = "";
    public bool? Enabled;
    public FieldEntry[] Fields = [];
}

internal sealed class FieldEntry(MemberInfo member, ValueEntry value, Location where)
{
    public MemberInfo Member { get; } = member;
    public ValueEntry Value { get; } = value;
    public Location Where { get; } = where;
}

/// <summary>An instance's change to something inside its prefab: a component field or a node property, by path.</summary>
internal sealed class OverrideEntry
{
    public Location Where;

    /// <summary>Child path inside the instance ("" for the instance root).</summary>
    public string NodePath = "";

    /// <summary>Set for a component field override.</summary>
    public Type? ComponentType;
    public FieldEntry? Field;

    /// <summary>Set for a node property override (active, tag, position, rotation, scale).</summary>
    public NodeEntry? NodeProperties;
}
