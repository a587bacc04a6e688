/*
 * Holds a scene as a tree of nodes in memory and writes it out as YAML text. Callers build
 * SceneNode objects with chained calls and hand the roots to YamlWriter.Scene, which walks them
 * depth first through WriteNode and WriteComponent. Field values pass through Value, which leans
 * on Num for numbers and Scalar for text. Unset properties are left out, so the reader's defaults
 * apply. Lines end in "\n" on every platform and numbers ignore the culture, so the same tree
 * gives the same text.
 */
using System.Globalization;
using System.Text;

namespace BoltBubbles.SceneGen;

/// <summary>A scene node as the scene files write it: only what differs from the defaults.</summary>
public sealed class SceneNode(string name)
{
    public string Name { get; } = name;
    public string? Tag;
    /// <summary>
    /// Only false reaches the file; true and null both write nothing.
    /// </summary>
    public bool? Active;
    public (double X, double Y)? Position;
    /// <summary>
    /// Written as the third number of the position, so it has no effect while Position is null.
    /// </summary>
    public double Z;
    public double? Rotation;
    public (double X, double Y)? Scale;
    public string? Prefab;
    public List<SceneComponent> Components { get; } = [];
    public List<SceneNode> Children { get; } = [];

    /// <summary>
    /// Leaves Z as it was: At(1, 2, -1) followed by At(3, 4) still has Z -1.
    /// </summary>
    public SceneNode At(double x, double y) { Position = (x, y); return this; }

    /// <summary>Nearer the camera (negative z) takes the finger first where colliders overlap.</summary>
    public SceneNode At(double x, double y, double z) { Position = (x, y); Z = z; return this; }
    public SceneNode Scaled(double s) { Scale = (s, s); return this; }
    public SceneNode Scaled(double x, double y) { Scale = (x, y); return this; }
    public SceneNode Turned(double degrees) { Rotation = degrees; return this; }
    public SceneNode Hidden() { Active = false; return this; }
    public SceneNode Tagged(string tag) { Tag = tag; return this; }

    /// <summary>
    /// Fields are written in the order given. Calling it twice with one type adds two components,
    /// with no merging.
    /// </summary>
    public SceneNode With(string type, params (string Key, object Value)[] fields)
    {
        Components.Add(new SceneComponent(type, fields));
        return this;
    }

    /// <summary>
    /// Returns this node, so a chain goes on at the same level, whereas Child returns the new node
    /// and a chain continues one level down.
    /// </summary>
    public SceneNode Add(params SceneNode[] children)
    {
        Children.AddRange(children);
        return this;
    }

    public SceneNode Child(string name)
    {
        var n = new SceneNode(name);
        Children.Add(n);
        return n;
    }
}

public sealed record SceneComponent(string Type, (string Key, object Value)[] Fields);

/// <summary>A node path as a field value ("/Root/Child").</summary>
public sealed record NodeRef(string Path);

/// <summary>A control binding as a field value.</summary>
public sealed record Binding(string Target, string Component, string Operation, object? Argument = null);

/// <summary>Text that goes into the file as it stands (already YAML).</summary>
public sealed record RawYaml(string Text);

/// <summary>Writes scene files in the format the engine reads: block nodes, flow-style values, stable number formatting.</summary>
public static class YamlWriter
{
    /// <summary>
    /// The label goes in unquoted, so it must already be valid plain YAML. Each header line becomes
    /// a comment of its own, which keeps a multi-line header from being read as content.
    /// </summary>
    public static string Scene(string label, string header, IEnumerable<SceneNode> roots)
    {
        var sb = new StringBuilder();
        foreach (var line in header.Split('\n'))
            sb.Append("# ").Append(line).Append('\n');
        sb.Append("scene: ").Append(label).Append('\n');
        sb.Append("nodes:\n");
        foreach (var r in roots)
            WriteNode(sb, r, 1);
        return sb.ToString();
    }

    private static void WriteNode(StringBuilder sb, SceneNode n, int depth)
    {
        string pad = new(' ', depth * 2);
        sb.Append(pad).Append("- name: ").Append(Scalar(n.Name)).Append('\n');
        string inner = pad + "  ";
        // The prefab path is written as it stands, unlike name and tag, which Scalar quotes where
        // needed.
        if (n.Prefab != null)
            sb.Append(inner).Append("prefab: ").Append(n.Prefab).Append('\n');
        if (n.Tag != null)
            sb.Append(inner).Append("tag: ").Append(Scalar(n.Tag)).Append('\n');
        if (n.Active == false)
            sb.Append(inner).Append("active: false\n");
        if (n.Position is { } p)
            sb.Append(inner).Append("position: [").Append(Num(p.X)).Append(", ").Append(Num(p.Y)).Append(n.Z != 0 ? ", " + Num(n.Z) : "").Append("]\n");
        if (n.Rotation is { } r)
            sb.Append(inner).Append("rotation: ").Append(Num(r)).Append('\n');
        // Equal factors shrink to one number: (0.75, 0.75) gives "scale: 0.75", while (1, 0.5)
        // gives "scale: [1, 0.5]".
        if (n.Scale is { } s)
            sb.Append(inner).Append("scale: ").Append(s.X == s.Y ? Num(s.X) : $"[{Num(s.X)}, {Num(s.Y)}]").Append('\n');
        if (n.Components.Count > 0)
        {
            sb.Append(inner).Append("components:\n");
            foreach (var c in n.Components)
                WriteComponent(sb, c, inner);
        }
        if (n.Children.Count > 0)
        {
            // A node at depth 1 is indented by 2 and its keys by 4, so its children's dashes
            // belong at 6, which is depth 3; hence the step of two.
            sb.Append(inner).Append("children:\n");
            foreach (var c in n.Children)
                WriteNode(sb, c, depth + 2);
        }
    }

    /// <summary>Longest line a component or a list is written on in flow style; longer ones go one entry a line.</summary>
    private const int FlowWidth = 140;

    /// <summary>A list of plain values (paths, numbers, names) is read faster on one line than one entry a line.</summary>
    private static bool IsShortList(object v, int room) =>
        v is System.Collections.IList list && list.Cast<object>().All(i => i is not (Binding or RawYaml)) && Value(v).Length <= room;

    /// <summary>
    /// Tries the whole component on one line first and falls back to one field a line. The flow
    /// text must be built in full beforehand, as its length decides.
    /// </summary>
    private static void WriteComponent(StringBuilder sb, SceneComponent c, string pad)
    {
        var flow = new StringBuilder("{ type: ").Append(c.Type);
        foreach (var (k, v) in c.Fields)
            flow.Append(", ").Append(k).Append(": ").Append(Value(v));
        flow.Append(" }");
        // A list holding a Binding or RawYaml forces the long form even when it would fit, so each
        // such entry gets its own line.
        if (flow.Length + pad.Length <= FlowWidth && c.Fields.All(f => f.Value is not System.Collections.IList || IsShortList(f.Value, FlowWidth)))
        {
            sb.Append(pad).Append("  - ").Append(flow).Append('\n');
            return;
        }
        sb.Append(pad).Append("  - type: ").Append(c.Type).Append('\n');
        foreach (var (k, v) in c.Fields)
        {
            // The 6 stands for the four spaces before the key and the ": " after it. With a pad of
            // 4 and a key of 8 characters the list has 140 - 4 - 8 - 6 = 122 left. An empty list
            // takes the other branch and becomes "[]", since a bare key would read as null.
            if (v is System.Collections.IList list && list.Count > 0 && !IsShortList(v, FlowWidth - pad.Length - k.Length - 6))
            {
                sb.Append(pad).Append("    ").Append(k).Append(":\n");
                foreach (var item in list)
                    sb.Append(pad).Append("      - ").Append(Value(item!)).Append('\n');
            }
            else
            {
                sb.Append(pad).Append("    ").Append(k).Append(": ").Append(Value(v)).Append('\n');
            }
        }
    }

    /// <summary>
    /// The first matching arm wins, and bindings and lists recurse for their contents. A pair is
    /// matched only when both items are doubles. Types without an arm, such as enums, are written
    /// as the text of their ToString.
    /// </summary>
    public static string Value(object v) => v switch
    {
        NodeRef r => Scalar(r.Path),
        Binding b => "{ target: " + Scalar(b.Target) + ", component: " + b.Component + ", operation: " + b.Operation
                     + (b.Argument != null ? ", argument: " + Value(b.Argument) : "") + " }",
        RawYaml raw => raw.Text,
        bool f => f ? "true" : "false",
        int i => i.ToString(CultureInfo.InvariantCulture),
        double d => Num(d),
        float f => Num(f),
        (double x, double y) => $"[{Num(x)}, {Num(y)}]",
        System.Collections.IList list => "[" + string.Join(", ", list.Cast<object>().Select(Value)) + "]",
        string s => Scalar(s),
        _ => Scalar(v.ToString() ?? ""),
    };

    public static string Num(double d)
    {
        // Three decimals also drop the tail a float gains when widened: 0.1f arrives as about
        // 0.1000000015 and prints as "0.1".
        double r = Math.Round(d, 3);
        // Looks idle but removes negative zero: -0.0004 rounds to -0, which equals 0, and the
        // assignment makes it positive, so the file says "0" and not "-0".
        if (r == 0)
            r = 0;
        return r.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>Plain when safe, quoted when YAML would read it as something else.</summary>
    public static string Scalar(string s)
    {
        // The length test comes first because s[0] and s[^1] would throw on empty text.
        // "drivers/seat" stays plain; "3 wheels" is quoted for its leading digit, "a: b" for the
        // colon, and "it's" becomes 'it''s' with the quote doubled.
        bool plain = s.Length > 0 && s.All(ch => char.IsLetterOrDigit(ch) || ch is '/' or '-' or '_' or '.' or ' ' or '(' or ')')
                     && !char.IsDigit(s[0]) && s[0] != '-' && s[^1] != ' ' && s is not ("true" or "false" or "null" or "True" or "False" or "yes" or "no");
        return plain ? s : "'" + s.Replace("'", "''") + "'";
    }
}
