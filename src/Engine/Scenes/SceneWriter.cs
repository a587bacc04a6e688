using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Scenes;

/// <summary>
/// Writes scene (or prefab) files for generators in tools/: repetitive layouts are code, their output a
/// committed file the loader and the content check read like any other. The output is stable (same
/// input, same text), so a test can compare it with the committed file (<see cref="GeneratedFiles"/>).
/// </summary>
public sealed class SceneWriter
{
    private readonly string _generatedBy;
    private readonly List<NodeWriter> _roots = [];
    private string? _label;

    /// <param name="generatedBy">How to rewrite the file ("dotnet run --project tools/WorkshopLayout"); written into its header.</param>
    public SceneWriter(string generatedBy) => _generatedBy = generatedBy;

    public SceneWriter Label(string scene)
    {
        _label = scene;
        return this;
    }

    /// <summary>A root node, created in the order added.</summary>
    public NodeWriter Node(string name)
    {
        var n = new NodeWriter(name, null);
        _roots.Add(n);
        return n;
    }

    /// <summary>A root prefab instance.</summary>
    public NodeWriter Instance(string prefab, string? name = null)
    {
        var n = new NodeWriter(name, prefab);
        _roots.Add(n);
        return n;
    }

    /// <summary>The scene file's text.</summary>
    public string ToYaml()
    {
        var sb = new StringBuilder();
        Header(sb);
        if (_label != null)
            sb.Append("scene: ").Append(Yaml.Scalar(_label)).Append('\n');
        sb.Append("nodes:\n");
        foreach (var r in _roots)
            r.Write(sb, 2);
        return sb.ToString();
    }

    /// <summary>A prefab file: its one root node, written at the top level.</summary>
    public string ToPrefabYaml()
    {
        if (_roots.Count != 1)
            throw new InvalidOperationException("a prefab file holds exactly one root node");
        var sb = new StringBuilder();
        Header(sb);
        _roots[0].WriteBody(sb, 0);
        return sb.ToString();
    }

    private void Header(StringBuilder sb) =>
        sb.Append("# Generated: do not edit by hand. Rewrite with: ").Append(_generatedBy).Append('\n');
}

public sealed class NodeWriter
{
    private readonly string? _name;
    private readonly string? _prefab;
    private readonly List<(string Key, string Value)> _properties = [];
    private readonly List<ComponentWriter> _components = [];
    private readonly List<(string Key, object? Value)> _overrides = [];
    private readonly List<NodeWriter> _children = [];
    private ComponentWriter? _rect;

    internal NodeWriter(string? name, string? prefab)
    {
        _name = name;
        _prefab = prefab;
    }

    public NodeWriter Tag(string tag) => Property("tag", Yaml.Scalar(tag));

    public NodeWriter Active(bool active) => Property("active", Yaml.Value(active));

    public NodeWriter Position(float x, float y, float z = 0) =>
        Property("position", z == 0 ? Yaml.Value(new Vector2(x, y)) : Yaml.Value(new Vector3(x, y, z)));

    /// <summary>Degrees about z.</summary>
    public NodeWriter Rotation(float degrees) => Property("rotation", Yaml.Value(degrees));

    public NodeWriter Scale(float uniform) => Property("scale", Yaml.Value(uniform));

    public NodeWriter Scale(float x, float y) => Property("scale", Yaml.Value(new Vector2(x, y)));

    /// <summary>The node's user-interface rectangle (RectTransform fields).</summary>
    public ComponentWriter Rect() => _rect ??= new ComponentWriter("RectTransform");

    /// <summary>A component by its class's simple name (a rename breaks the generator's build, not the scene).</summary>
    public ComponentWriter Component<T>() where T : BoltBubbles.Engine.Nodes.Component => Component(typeof(T).Name);

    public ComponentWriter Component(string type)
    {
        var c = new ComponentWriter(type);
        _components.Add(c);
        return c;
    }

    public NodeWriter Child(string name)
    {
        var n = new NodeWriter(name, null);
        _children.Add(n);
        return n;
    }

    public NodeWriter ChildInstance(string prefab, string? name = null)
    {
        var n = new NodeWriter(name, prefab);
        _children.Add(n);
        return n;
    }

    /// <summary>For an instance: "Component.Field", "Child/Component.Field" or "Child/active".</summary>
    public NodeWriter Override(string key, object? value)
    {
        if (_prefab == null)
            throw new InvalidOperationException("overrides belong to prefab instances");
        _overrides.Add((key, value));
        return this;
    }

    private NodeWriter Property(string key, string value)
    {
        _properties.RemoveAll(p => p.Key == key);
        _properties.Add((key, value));
        return this;
    }

    internal void Write(StringBuilder sb, int indent)
    {
        sb.Append(' ', indent).Append("- ");
        WriteBody(sb, indent + 2, firstLineIndented: true);
    }

    internal void WriteBody(StringBuilder sb, int indent, bool firstLineIndented = false)
    {
        bool first = firstLineIndented;
        void Key(string key)
        {
            if (!first)
                sb.Append(' ', indent);
            first = false;
            sb.Append(key).Append(':');
        }
        if (_name != null)
        {
            Key("name");
            sb.Append(' ').Append(Yaml.Scalar(_name)).Append('\n');
        }
        if (_prefab != null)
        {
            Key("prefab");
            sb.Append(' ').Append(Yaml.Scalar(_prefab)).Append('\n');
        }
        foreach (var (k, v) in _properties)
        {
            Key(k);
            sb.Append(' ').Append(v).Append('\n');
        }
        if (_rect != null)
        {
            Key("rect");
            sb.Append(' ').Append(_rect.FlowFields()).Append('\n');
        }
        if (_components.Count > 0)
        {
            Key("components");
            sb.Append('\n');
            foreach (var c in _components)
                c.Write(sb, indent + 2);
        }
        if (_overrides.Count > 0)
        {
            Key("overrides");
            sb.Append('\n');
            foreach (var (k, v) in _overrides)
                sb.Append(' ', indent + 2).Append(Yaml.Quoted(k)).Append(": ").Append(Yaml.Value(v)).Append('\n');
        }
        if (_children.Count > 0)
        {
            Key("children");
            sb.Append('\n');
            foreach (var c in _children)
                c.Write(sb, indent + 2);
        }
        if (first)
            sb.Append("{}\n"); // an empty node still needs a map
    }
}

public sealed class ComponentWriter
{
    private readonly string _type;
    private readonly List<(string Name, string Value)> _fields = [];

    internal ComponentWriter(string type) => _type = type;

    /// <summary>A field: numbers, texts, flags, vectors, colours, enums, lists, <see cref="NodePath"/>s, asset names (texts),
    /// and for a binding-list field a list of <see cref="Bind"/> (written one binding a line).</summary>
    public ComponentWriter Field(string name, object? value)
    {
        if (value is IEnumerable<Bind> bindings)
        {
            Set(name, "[]");
            foreach (var b in bindings)
                Binding(name, b.Target, b.Component, b.Operation, b.Argument);
            return this;
        }
        return Set(name, Yaml.Value(value));
    }

    public ComponentWriter Enabled(bool enabled) => Set("enabled", Yaml.Value(enabled));

    /// <summary>Adds a control binding to a binding-list field (OnPress, OnRelease, OnValueChanged...).</summary>
    public ComponentWriter Binding(string field, string target, string component, string operation, object? argument = null)
    {
        string b = Yaml.Value(new Bind(target, component, operation, argument));
        int i = _fields.FindIndex(f => f.Name == field);
        if (i < 0)
            _fields.Add((field, "\n" + b));
        else if (_fields[i].Value == "[]")
            _fields[i] = (field, "\n" + b);
        else
            _fields[i] = (field, _fields[i].Value + "\n" + b);
        return this;
    }

    private ComponentWriter Set(string name, string value)
    {
        _fields.RemoveAll(f => f.Name == name);
        _fields.Add((name, value));
        return this;
    }

    internal string FlowFields() => "{ " + string.Join(", ", _fields.Select(f => $"{f.Name}: {f.Value}")) + (_fields.Count == 0 ? "}" : " }");

    internal void Write(StringBuilder sb, int indent)
    {
        sb.Append(' ', indent).Append("- type: ").Append(Yaml.Scalar(_type)).Append('\n');
        foreach (var (name, value) in _fields)
        {
            sb.Append(' ', indent + 2).Append(name).Append(':');
            if (value.StartsWith('\n'))
            {
                // A binding list, one binding per line.
                foreach (var line in value.Split('\n', StringSplitOptions.RemoveEmptyEntries))
                    sb.Append('\n').Append(' ', indent + 4).Append("- ").Append(line);
                sb.Append('\n');
            }
            else
            {
                sb.Append(' ').Append(value).Append('\n');
            }
        }
    }
}

/// <summary>A node reference for <see cref="ComponentWriter.Field"/> and binding arguments.</summary>
public readonly record struct NodePath(string Path);

/// <summary>A control binding as a value: in a binding-list field, or in an instance's override of one.</summary>
/// <param name="Argument">Optional: a number, a text, a flag or a <see cref="NodePath"/>.</param>
public readonly record struct Bind(string Target, string Component, string Operation, object? Argument = null);

internal static partial class Yaml
{
    [GeneratedRegex(@"^[A-Za-z_/.][A-Za-z0-9 _./()-]*$")]
    private static partial Regex PlainSafe();

    public static string Value(object? value) => value switch
    {
        null => "~",
        bool b => b ? "true" : "false",
        string s => Scalar(s),
        NodePath p => Scalar(p.Path),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable n when value.GetType().IsPrimitive => n.ToString(null, CultureInfo.InvariantCulture),
        Enum e => e.ToString(),
        Vector2 v => $"[{Value(v.X)}, {Value(v.Y)}]",
        Vector3 v => $"[{Value(v.X)}, {Value(v.Y)}, {Value(v.Z)}]",
        Vector4 v => $"[{Value(v.X)}, {Value(v.Y)}, {Value(v.Z)}, {Value(v.W)}]",
        Color c => Quoted(c.ToHex()),
        Bind b => "{ target: " + Scalar(b.Target) + ", component: " + Scalar(b.Component) + ", operation: " + Scalar(b.Operation)
                  + (b.Argument == null ? "" : ", argument: " + (b.Argument is NodePath p ? $"{{ node: {Scalar(p.Path)} }}" : Value(b.Argument))) + " }",
        IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(Value)) + "]",
        _ => throw new ArgumentException($"a scene file cannot hold a {value.GetType().Name}"),
    };

    /// <summary>Text as a plain scalar when it reads back as the same text, else quoted.</summary>
    public static string Scalar(string s) =>
        PlainSafe().IsMatch(s) && !s.EndsWith(' ') && !double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _) && s is not ("true" or "false" or "True" or "False" or "null" or "~" or "yes" or "no")
            ? s
            : Quoted(s);

    public static string Quoted(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c))
                        sb.Append($"\\u{(int)c:X4}");
                    else
                        sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}

/// <summary>Generated files are committed; a test keeps them in step with their generator.</summary>
public static class GeneratedFiles
{
    /// <summary>Writes the file when its text differs; returns whether it changed.</summary>
    public static bool Write(string path, string text)
    {
        if (File.Exists(path) && Normalize(File.ReadAllText(path)) == Normalize(text))
            return false;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, Normalize(text));
        return true;
    }

    /// <summary>Whether the committed file holds exactly what the generator writes now; otherwise says what to run.</summary>
    public static bool IsUpToDate(string path, string text, string rewriteWith, out string message)
    {
        if (!File.Exists(path))
        {
            message = $"{path} is missing: run {rewriteWith}";
            return false;
        }
        string[] have = Normalize(File.ReadAllText(path)).Split('\n');
        string[] want = Normalize(text).Split('\n');
        for (int i = 0; i < Math.Max(have.Length, want.Length); i++)
        {
            string h = i < have.Length ? have[i] : "(end of file)";
            string w = i < want.Length ? want[i] : "(end of file)";
            if (h != w)
            {
                message = $"{path}:{i + 1} is out of date (has \"{h}\", the generator writes \"{w}\"): run {rewriteWith}";
                return false;
            }
        }
        message = "";
        return true;
    }

    private static string Normalize(string text) => text.ReplaceLineEndings("\n");
}
