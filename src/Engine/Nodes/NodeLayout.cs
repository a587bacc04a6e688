using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Nodes;

/// <summary>
/// The children a controller expects under each node it lists (a vehicle, a tray): which child holds
/// what, by position, with its name and components. Code reaches the pieces through the slots instead
/// of bare child indices, the generator writes the children in the slots' order, and the content check
/// proves every listed node matches (see <see cref="LayoutAttribute"/>).
/// </summary>
/// <example>
/// <code>
/// public static class WorkshopVehicleLayout
/// {
///     public static readonly NodeLayout Vehicle = new("workshop vehicle");
///     public static readonly LayoutSlot Outline = Vehicle.Child("Outline", typeof(SpriteRenderer));
///     public static readonly LayoutSlot Bubbles = Vehicle.Child("Bubbles");
/// }
/// // the controller:  [Layout(typeof(WorkshopVehicleLayout), nameof(WorkshopVehicleLayout.Vehicle))] public List&lt;Node&gt; AssembledTruck = [];
/// // the code:        Node? bubbles = WorkshopVehicleLayout.Bubbles.From(truck);
/// </code>
/// </example>
public sealed class NodeLayout
{
    /// <param name="name">What a listed node is, as faults say it ("workshop vehicle").</param>
    /// <param name="components">Components the listed node itself must have.</param>
    public NodeLayout(string name, params Type[] components)
    {
        Name = name;
        Root = new LayoutSlot(this, null, -1, null, components);
    }

    public string Name { get; }

    /// <summary>The listed node itself.</summary>
    public LayoutSlot Root { get; }

    /// <summary>The next child of the listed node (after the ones declared so far).</summary>
    public LayoutSlot Child(string? name, params Type[] components) => Root.Child(name, components);

    /// <summary>The listed node's child at <paramref name="index"/>; children between declared slots may be anything.</summary>
    public LayoutSlot Child(int index, string? name, params Type[] components) => Root.Child(index, name, components);

    /// <summary>Allow children after the last declared one (by default they are a fault).</summary>
    public NodeLayout Open()
    {
        Root.Open();
        return this;
    }

    /// <summary>Everything about <paramref name="node"/> that does not match, child by child.</summary>
    public List<LayoutFault> Check(Node node)
    {
        var faults = new List<LayoutFault>();
        foreach (var t in Root.Components)
            if (node.GetComponent(t) == null)
                faults.Add(new LayoutFault(node, $"has no {t.Name}"));
        Root.CheckChildren(node, faults);
        return faults;
    }
}

/// <summary>One child of a <see cref="NodeLayout"/> (or of another slot), at a fixed position among its siblings.</summary>
public sealed class LayoutSlot
{
    private readonly List<LayoutSlot> _children = [];
    private bool _open;

    internal LayoutSlot(NodeLayout layout, LayoutSlot? parent, int index, string? name, Type[] components, int repeat = 1)
    {
        Layout = layout;
        Parent = parent;
        Index = index;
        Name = name;
        Components = components;
        Repeat = repeat;
    }

    public NodeLayout Layout { get; }
    public LayoutSlot? Parent { get; }

    /// <summary>Position among its siblings (the first of a repeated run).</summary>
    public int Index { get; }

    /// <summary>The child's name (for a repeated run: the prefix of "Driver0", "Driver1"…); null: any name.</summary>
    public string? Name { get; }

    public IReadOnlyList<Type> Components { get; }

    /// <summary>How many siblings in a row this slot stands for (1 unless made by <see cref="Children"/>).</summary>
    public int Repeat { get; }

    public IReadOnlyList<LayoutSlot> Slots => _children;

    /// <summary>The next child of this one.</summary>
    public LayoutSlot Child(string? name, params Type[] components) => Child(NextIndex, name, components);

    public LayoutSlot Child(int index, string? name, params Type[] components) => Add(new LayoutSlot(Layout, this, index, name, components));

    /// <summary>A run of <paramref name="count"/> children named prefix + 0, 1… after the ones declared so far.</summary>
    public LayoutSlot Children(string prefix, int count, params Type[] components) =>
        Add(new LayoutSlot(Layout, this, NextIndex, prefix, components, count));

    /// <summary>Allow children after the last declared one.</summary>
    public LayoutSlot Open()
    {
        _open = true;
        return this;
    }

    /// <summary>The expected name of child <paramref name="k"/> of this run.</summary>
    public string? NameAt(int k) => Name == null ? null : Repeat == 1 ? Name : Name + k.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The slot's path below the listed node, by name ("Driver/Dinos").</summary>
    public string PathName => Parent == null || Parent.Parent == null ? Label : Parent.PathName + "/" + Label;

    private string Label => Name ?? $"child {Index}";

    private int NextIndex => _children.Count == 0 ? 0 : _children[^1].Index + _children[^1].Repeat;

    private LayoutSlot Add(LayoutSlot slot)
    {
        if (slot.Index < NextIndex)
            throw new ArgumentException($"layout '{Layout.Name}': slot {slot.Index} '{slot.Name}' comes before the slots already declared");
        _children.Add(slot);
        return slot;
    }

    /// <summary>This slot's node below the listed node <paramref name="listed"/> (for a run: its first), or null with a log line.</summary>
    public Node? From(Node listed) => From(listed, 0);

    /// <summary>Child <paramref name="k"/> of this run below the listed node, or null with a log line.</summary>
    public Node? From(Node listed, int k)
    {
        if (Parent == null)
            return listed;
        return Parent.From(listed) is { } parent ? Of(parent, k) : null;
    }

    /// <summary>This slot's child of <paramref name="parent"/> (the node of the parent slot), or null with a log line.</summary>
    public Node? Of(Node parent, int k = 0)
    {
        int i = Index + k;
        if (k >= 0 && k < Repeat && i < parent.ChildCount)
            return parent.GetChild(i);
        Log.Error($"{Layout.Name} '{parent.Path}': no {(Repeat > 1 ? NameAt(k) : Label)} (child {i}; it has {parent.ChildCount})");
        return null;
    }

    /// <summary>How many of this run <paramref name="parent"/> holds.</summary>
    public int CountIn(Node parent) => Math.Clamp(parent.ChildCount - Index, 0, Repeat);

    internal void CheckChildren(Node node, List<LayoutFault> faults)
    {
        if (_children.Count == 0)
            return; // free: any children
        string where = Parent == null ? "" : PathName + " ";
        foreach (var slot in _children)
        {
            for (int k = 0; k < slot.Repeat; k++)
            {
                int i = slot.Index + k;
                string? name = slot.NameAt(k);
                string expected = name != null ? $"'{name}'" : "a node";
                if (i >= node.ChildCount)
                {
                    faults.Add(new LayoutFault(node, $"{where}has no child {i} ({expected}; it has {node.ChildCount})"));
                    continue;
                }
                var child = node.GetChild(i);
                if (name != null && child.Name != name)
                {
                    int elsewhere = IndexOfName(node, name);
                    faults.Add(new LayoutFault(child, $"{where}child {i} should be {expected}, found '{child.Name}'"
                        + (elsewhere >= 0 ? $" ('{name}' is child {elsewhere})" : "")));
                    continue;
                }
                foreach (var t in slot.Components)
                    if (child.GetComponent(t) == null)
                        faults.Add(new LayoutFault(child, $"{where}child {i} '{child.Name}' has no {t.Name}"));
                slot.CheckChildren(child, faults);
            }
        }
        int count = NextIndex;
        if (!_open)
            for (int i = count; i < node.ChildCount; i++)
                faults.Add(new LayoutFault(node.GetChild(i), $"{where}child {i} '{node.GetChild(i).Name}' is one too many (the layout has {count})"));
    }

    private static int IndexOfName(Node node, string name)
    {
        for (int i = 0; i < node.ChildCount; i++)
            if (node.GetChild(i).Name == name)
                return i;
        return -1;
    }
}

/// <summary>What does not match a layout, and the node it is about (the child, or the parent when a child is missing).</summary>
public readonly record struct LayoutFault(Node At, string Message);

/// <summary>
/// On a controller's field that lists nodes (a node, a component, or a list of either): every node listed
/// must match the named layout, and the content check says which one does not.
/// </summary>
/// <param name="holder">The class that declares the layout.</param>
/// <param name="layout">Its public static <see cref="NodeLayout"/> field or property (use nameof).</param>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LayoutAttribute(Type holder, string layout) : Attribute
{
    public Type Holder { get; } = holder;
    public string LayoutName { get; } = layout;

    /// <summary>The layout, or null when <see cref="Holder"/> has no such static member.</summary>
    public NodeLayout? Resolve()
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static;
        return Holder.GetField(LayoutName, flags)?.GetValue(null) as NodeLayout
               ?? Holder.GetProperty(LayoutName, flags)?.GetValue(null) as NodeLayout;
    }
}
