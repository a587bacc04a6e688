/*
 * Walks built node trees parent first and adds a fault for each mismatch between a marked member's
 * nodes and its layout. Marked members are found by reflection and kept per component type. Run it
 * after the builder's Build returns, because fields are assigned at its end, and pass that same
 * builder in Check mode, the only mode that records each node's file and line.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Scenes;

/// <summary>
/// The content check's layout rule: every node a controller lists in a field marked <see cref="LayoutAttribute"/>
/// matches that layout. A fault names the file and line of the node that is wrong (the parent when a child is
/// missing), the controller's field and entry, the listed node and the child.
/// </summary>
internal static class LayoutCheck
{
    /// <summary>
    /// Shared by concurrent checks: two threads may both run Find for a new type, but their results
    /// are equal.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (MemberInfo Member, LayoutAttribute Layout)[]> Members = new();

    public static void Run(IReadOnlyList<Node> roots, SceneBuilder builder, List<ContentFault> faults)
    {
        foreach (var root in roots)
            Walk(root, builder, faults);
    }

    private static void Walk(Node node, SceneBuilder builder, List<ContentFault> faults)
    {
        foreach (var component in node.Components)
            foreach (var (member, attribute) in Members.GetOrAdd(component.GetType(), Find))
                CheckField(component, member, attribute, builder, faults);
        foreach (var child in node.Children)
            Walk(child, builder, faults);
    }

    private static void CheckField(Component component, MemberInfo member, LayoutAttribute attribute, SceneBuilder builder, List<ContentFault> faults)
    {
        string field = $"{component.GetType().Name}.{member.Name}";
        var layout = attribute.Resolve();
        if (layout == null)
        {
            // An unresolved layout is reported at the component's own node, and the member's value
            // is not read.
            var (file, line) = builder.OriginOf(component.Node);
            faults.Add(new ContentFault(file, line, field, $"no layout '{attribute.LayoutName}' in {attribute.Holder.Name}"));
            return;
        }
        object? value = member is FieldInfo f ? f.GetValue(component) : ((PropertyInfo)member).GetValue(component);
        // A string is also enumerable, so it is kept out of the list branch. A null value matches
        // neither branch and gives no fault.
        if (value is IEnumerable list and not string)
        {
            int i = 0;
            foreach (var item in list)
            {
                if (NodeOf(item) is { } listed)
                    Report(layout, listed, $"{field}[{i}]", $"{layout.Name} {i}", builder, faults);
                // Counts skipped entries too: in a list of node, null, node the last is reported
                // as [2].
                i++;
            }
        }
        else if (NodeOf(value) is { } single)
        {
            Report(layout, single, field, layout.Name, builder, faults);
        }
    }

    private static void Report(NodeLayout layout, Node listed, string field, string what, SceneBuilder builder, List<ContentFault> faults)
    {
        foreach (var fault in layout.Check(listed))
        {
            var (file, line) = builder.OriginOf(fault.At);
            faults.Add(new ContentFault(file, line, field, $"{what} '{listed.Name}': {fault.Message}"));
        }
    }

    private static Node? NodeOf(object? value) => value switch
    {
        Node n => n,
        Component c => c.Node,
        _ => null,
    };

    /// <summary>
    /// Inherited public members count; a marked private field or write-only property is passed
    /// over.
    /// </summary>
    private static (MemberInfo, LayoutAttribute)[] Find(Type type) =>
        type.GetMembers(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m is FieldInfo or PropertyInfo { CanRead: true })
            .Select(m => (Member: m, Layout: m.GetCustomAttribute<LayoutAttribute>()))
            .Where(p => p.Layout != null)
            .Select(p => (p.Member, p.Layout!))
            .ToArray();
}
