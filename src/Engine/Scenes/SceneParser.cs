/*
 * Turns the YAML text of a scene or prefab into a SceneDocument by walking down from nodes to
 * components, fields and values. ParseScene and ParsePrefab set the current document, which the
 * helpers below them write faults and used prefabs into, so one parser works on one file at a
 * time. A helper that returns null has nothing to add and its caller leaves the item out, which
 * lets the rest of the file still be checked. Prefabs come from the PrefabLibrary, which is handed
 * the chain of prefabs being parsed so that a cycle is caught. Node paths, assets and bindings are
 * kept as descriptions, since finding their targets needs a built scene.
 */
using System.Reflection;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using YamlDotNet.Core;

namespace BoltBubbles.Engine.Scenes;

/// <summary>
/// Reads scene and prefab files (YAML) into <see cref="SceneDocument"/>s, resolving component types,
/// field names and plain values on the way. Touches no world, so it may run on a background thread.
/// Every problem becomes a <see cref="ContentFault"/>; only unreadable YAML stops the file.
/// </summary>
internal sealed class SceneParser
{
    /// <summary>
    /// Only the unknown-key message uses this list; what is accepted is decided by the switch in
    /// ParseNode, so a new key has to be added in both places.
    /// </summary>
    private static readonly string[] NodeKeys = ["name", "tag", "active", "position", "rotation", "scale", "rect", "components", "children", "prefab", "overrides"];

    /// <summary>The component a node's "rect:" stands for (the user-interface rectangle).</summary>
    public const string RectComponent = "RectTransform";

    private readonly PrefabLibrary _prefabs;
    /// <summary>
    /// Read by UsePrefab before it asks the library for a prefab, and passed on with that request
    /// so a nested parse can make the same test.
    /// </summary>
    private readonly IReadOnlyList<string> _chain;
    /// <summary>
    /// Null until ParseScene or ParsePrefab sets it; the parsing methods rely on that having
    /// happened first. The two pools below are not reset with it and last as long as the parser.
    /// </summary>
    private SceneDocument _doc = null!;

    // A parsed file is kept while its scene can be loaded next: the same key, name or value written a thousand times
    // is kept once, and lists are trimmed to what they hold.
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the boxed value. SameConstant decides what counts as the same, because the default
    /// comparison would merge -0 with 0.
    /// </summary>
    private readonly Dictionary<object, ConstValue> _constants = new(SameConstant.Instance);

    /// <param name="chain">Prefabs being parsed around this file, outermost first (to catch cycles).</param>
    public SceneParser(PrefabLibrary prefabs, IReadOnlyList<string> chain)
    {
        _prefabs = prefabs;
        _chain = chain;
    }

    /// <summary>
    /// Returns a document even when it has faults, so the caller must look at Faults; only a syntax
    /// error leaves by exception, from Load.
    /// </summary>
    public SceneDocument ParseScene(string text, string file)
    {
        _doc = new SceneDocument(file);
        var root = Load(text);
        if (root == null)
            return _doc;
        // Load has already reported an empty file, so this is for a root that is a list or a
        // single value.
        if (root is not YamlMappingNode map)
        {
            Fault(root, "(file)", "expected a map with 'scene' and 'nodes'");
            return _doc;
        }
        foreach (var (k, v) in map.Children)
        {
            string key = Key(k);
            switch (key)
            {
                case "scene":
                    _doc.Label = (v as YamlScalarNode)?.Value;
                    break;
                case "nodes":
                    if (v is YamlSequenceNode seq)
                    {
                        // The empty parent path makes each root's path start with its own name. A
                        // node that fails to parse is skipped and its siblings are kept.
                        foreach (var item in seq.Children)
                            if (ParseNode(item, "") is { } entry)
                                _doc.Roots.Add(entry);
                    }
                    else if (!ValueKinds.IsNull(v))
                    {
                        Fault(v, "nodes", $"expected a list of nodes, got {ValueKinds.Shown(v)}");
                    }
                    break;
                default:
                    Fault(k, key, $"unknown key '{key}' (a scene has 'scene' and 'nodes')");
                    break;
            }
        }
        return _doc;
    }

    /// <summary>A prefab file is one node (with children).</summary>
    public SceneDocument ParsePrefab(string text, string file, string prefabName)
    {
        // The document ends with one root, or with none when the file is empty or its top is not a
        // map. NodeEntry.PrefabRoot tests for exactly one root for that reason.
        _doc = new SceneDocument(file) { PrefabName = prefabName };
        var root = Load(text);
        if (root == null)
            return _doc;
        if (ParseNode(root, "") is { } entry)
            _doc.Roots.Add(entry);
        return _doc;
    }

    /// <summary>
    /// Turns a syntax error into a SceneFileException carrying a fault, which ends the parse. An
    /// empty file is milder: the fault goes into the document and null tells the caller to stop
    /// there.
    /// </summary>
    private YamlNode? Load(string text)
    {
        YamlNode? root;
        try
        {
            root = YamlNode.Read(text);
        }
        catch (YamlException e)
        {
            // When the exception wraps another YAML exception, the inner message is the one shown,
            // while the line still comes from the outer one.
            string message = e.InnerException is YamlException inner ? inner.Message : e.Message;
            throw new SceneFileException(new ContentFault(_doc.File, (int)Math.Max(1, e.Start.Line), "(syntax)", "not valid YAML: " + message));
        }
        if (root == null)
            _doc.Faults.Add(new ContentFault(_doc.File, 1, "(file)", "the file is empty"));
        return root;
    }

    /// <summary>
    /// A key that is not plain text becomes "", which matches no known key and so ends up as an
    /// unknown key or field fault.
    /// </summary>
    private static string Key(YamlNode k) => (k as YamlScalarNode)?.Value ?? "";

    private static int LineOf(YamlNode n) => (int)Math.Max(1, n.Start.Line);

    private void Fault(YamlNode at, string field, string message) => _doc.Faults.Add(new ContentFault(_doc.File, LineOf(at), field, message));

    private Location Where(YamlNode at, string field) => new(_doc.File, LineOf(at), field);

    /// <summary>
    /// Join("", "Menu") gives "Menu" and Join("Menu", "Play") gives "Menu/Play", so a path has no
    /// leading slash.
    /// </summary>
    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    /// <summary>
    /// Goes over the map twice: first for the name and prefab, then for everything else, so the
    /// order of keys in the file does not matter. Children come back through here with this node's
    /// path as their parent.
    /// </summary>
    private NodeEntry? ParseNode(YamlNode yaml, string parentPath)
    {
        if (yaml is not YamlMappingNode map)
        {
            Fault(yaml, parentPath.Length == 0 ? "(node)" : parentPath, $"expected a node (a map with 'name'), got {ValueKinds.Shown(yaml)}");
            return null;
        }
        var entry = new NodeEntry { Line = LineOf(yaml) };
        // Name and prefab first: every later message names the node's path.
        foreach (var (k, v) in map.Children)
        {
            if (Key(k) == "name")
            {
                entry.Name = Pooled((v as YamlScalarNode)?.Value ?? "Node");
                entry.NameGiven = true;
            }
        }
        // Without a "prefab" key FirstOrDefault gives an empty pair whose Value is null; the
        // "overrides" case below uses that to tell an instance from a plain node.
        YamlNode? prefabValue = map.Children.FirstOrDefault(p => Key(p.Key) == "prefab").Value;
        if (prefabValue != null)
            ParseInstance(entry, prefabValue, Join(parentPath, entry.Name));
        // Worked out after ParseInstance because an unnamed instance takes its prefab root's name.
        // Under "Menu", an instance of a prefab rooted at "RoundButton" gets the path
        // "Menu/RoundButton", while faults about the prefab itself, raised earlier, say
        // "Menu/Node".
        string path = Join(parentPath, entry.EffectiveName);
        ComponentEntry? rect = null;
        var components = new List<ComponentEntry>();
        var children = new List<NodeEntry>();
        var changes = new List<OverrideEntry>();

        foreach (var (k, v) in map.Children)
        {
            string key = Key(k);
            switch (key)
            {
                case "name" or "prefab":
                    break;
                case "tag" or "active" or "position" or "rotation" or "scale":
                    ParseNodeProperty(entry, key, v, path);
                    break;
                case "components":
                    if (v is YamlSequenceNode comps)
                    {
                        // The index counts faulty entries too, so "components[2]" in a fault is
                        // the third entry as written.
                        for (int i = 0; i < comps.Children.Count; i++)
                            if (ParseComponent(comps.Children[i], path, i) is { } c)
                                components.Add(c);
                    }
                    else if (!ValueKinds.IsNull(v))
                    {
                        Fault(v, $"{path}:components", $"expected a list of components, got {ValueKinds.Shown(v)}");
                    }
                    break;
                case "rect":
                    rect = ParseRect(k, v, path);
                    // Put in front whether "rect" stands before or after "components" in the file,
                    // so the rectangle stays the first of the node's own components.
                    if (rect != null)
                        components.Insert(0, rect);
                    break;
                case "children":
                    if (v is YamlSequenceNode kids)
                    {
                        foreach (var item in kids.Children)
                            if (ParseNode(item, path) is { } child)
                                children.Add(child);
                    }
                    else if (!ValueKinds.IsNull(v))
                    {
                        Fault(v, $"{path}:children", $"expected a list of nodes, got {ValueKinds.Shown(v)}");
                    }
                    break;
                case "overrides":
                    // Tests whether a prefab was written, not whether it was found: with a missing
                    // prefab the overrides are skipped quietly in ParseOverrides, as that fault is
                    // already recorded.
                    if (prefabValue == null)
                        Fault(k, $"{path}:overrides", "overrides need a 'prefab'");
                    else if (v is YamlMappingNode overrides)
                        ParseOverrides(entry, changes, overrides, path);
                    else if (!ValueKinds.IsNull(v))
                        Fault(v, $"{path}:overrides", $"expected a map of \"Component.Field\": value, got {ValueKinds.Shown(v)}");
                    break;
                default:
                    Fault(k, $"{path}:{key}", $"unknown key '{key}' (a node has {string.Join(", ", NodeKeys)})");
                    break;
            }
        }
        // Has to wait for the end of the loop, since "position" may be written after "rect". A
        // node with its own position gets no default.
        if (rect != null && entry.Position == null)
            DefaultAnchoredPosition(rect, map);
        entry.Components = [.. components];
        entry.Children = [.. children];
        entry.Overrides = [.. changes];
        return entry;
    }

    /// <summary>
    /// Returns the first instance seen of an equal text; the dictionary maps each text to itself
    /// because a set lookup by value is all that is needed.
    /// </summary>
    private string Pooled(string text)
    {
        if (_strings.TryGetValue(text, out var kept))
            return kept;
        _strings.Add(text, text);
        return text;
    }

    /// <summary>One value entry per constant: flags, whole numbers, numbers (to the bit), texts and enum values are never changed by a build.</summary>
    private ConstValue Constant(object? value)
    {
        // Null is handled apart because a dictionary cannot hold a null key.
        if (value == null)
            return NullConstant;
        // Values of other types, such as vectors, get an entry of their own and are not shared.
        if (value is not (bool or int or float or string or Enum))
            return new ConstValue(value);
        if (value is string text)
            value = Pooled(text);
        if (!_constants.TryGetValue(value, out var kept))
            _constants.Add(value, kept = new ConstValue(value));
        return kept;
    }

    /// <summary>
    /// Stands for a null that was written in the file. The parsing methods use a plain C# null for
    /// "failed", so the two must not be mixed up.
    /// </summary>
    private static readonly ConstValue NullConstant = new(null);

    /// <summary>
    /// Compares type as well as value, so the whole number 1 and the float 1 keep separate entries.
    /// The default float comparison calls -0 and 0 equal, and whichever came first would then
    /// replace the other.
    /// </summary>
    private sealed class SameConstant : IEqualityComparer<object>
    {
        public static readonly SameConstant Instance = new();

        // Numbers to the bit, so -0 and 0 stay apart.
        public new bool Equals(object? a, object? b) => a is float x && b is float y
            ? BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y)
            : a != null && b != null && a.GetType() == b.GetType() && a.Equals(b);

        /// <summary>
        /// Must agree with Equals: floats are compared by bits, so they are hashed by bits. A whole
        /// number with the same hash as a float is harmless, because Equals still tells them apart.
        /// </summary>
        public int GetHashCode(object value) => value is float f ? BitConverter.SingleToInt32Bits(f) : value.GetHashCode();
    }

    /// <summary>
    /// A rectangle without a position sits at its anchors, as written. Without this the rectangle would
    /// take the node's local position (the parent's centre) as its place, whatever its anchors say.
    /// </summary>
    private static void DefaultAnchoredPosition(ComponentEntry rect, YamlMappingNode node)
    {
        const string name = "AnchoredPosition";
        // A written AnchoredPosition wins. The default is also skipped when the component has no
        // settable member of that name or it is not a Vector2.
        if (rect.Fields.Any(f => f.Member.Name == name) || ComponentFields.Find(rect.Type!, name) is not { } member
            || ComponentFields.MemberType(member) != typeof(System.Numerics.Vector2))
            return;
        // Placed ahead of the written fields, with the node's line as its location because no line
        // in the file spells it out.
        rect.Fields = [new FieldEntry(member, new ConstValue(System.Numerics.Vector2.Zero), new Location("", LineOf(node), name)), .. rect.Fields];
    }

    /// <summary>
    /// Used for a node's own keys and for overrides, which pass in a blank entry. On a fault the
    /// property stays null, the same as when it was not written.
    /// </summary>
    private void ParseNodeProperty(NodeEntry entry, string key, YamlNode v, string path)
    {
        switch (key)
        {
            case "tag":
                if (v is YamlScalarNode { Value: { } tag })
                    entry.Tag = Pooled(tag);
                else
                    Fault(v, $"{path}:{key}", $"expected a text, got {ValueKinds.Shown(v)}");
                break;
            case "active":
                if (ValueKinds.Plain(v, typeof(bool), out var err) is bool b)
                    entry.Active = b;
                else
                    Fault(v, $"{path}:{key}", err!);
                break;
            case "position":
                if (ValueKinds.Plain(v, typeof(System.Numerics.Vector3), out err) is System.Numerics.Vector3 p)
                    entry.Position = p;
                else
                    Fault(v, $"{path}:{key}", err!);
                break;
            case "rotation":
                if (ValueKinds.Rotation(v) is { } q)
                    entry.Rotation = q;
                else
                    Fault(v, $"{path}:{key}", $"expected an angle or a list of 3 angles, got {ValueKinds.Shown(v)}");
                break;
            case "scale":
                // A single number scales all axes, so 2 gives (2, 2, 2). A list of two leaves
                // depth alone: [2, 3] gives (2, 3, 1).
                if (ValueKinds.TryNumber(v, out var s))
                    entry.Scale = new System.Numerics.Vector3((float)s);
                else if (ValueKinds.TryNumbers(v, 2, 3, out var sv))
                    entry.Scale = new System.Numerics.Vector3(sv[0], sv[1], sv.Length > 2 ? sv[2] : 1);
                else
                    Fault(v, $"{path}:{key}", $"expected a number or a list of 2 or 3 numbers, got {ValueKinds.Shown(v)}");
                break;
        }
    }

    /// <summary>
    /// Fills in PrefabName and Prefab. After a fault Prefab stays null, and the node is then
    /// treated as a plain one with only its own components and children.
    /// </summary>
    private void ParseInstance(NodeEntry entry, YamlNode value, string path)
    {
        if (value is not YamlScalarNode { Value: { Length: > 0 } name })
        {
            Fault(value, $"{path}:prefab", $"expected a prefab name, got {ValueKinds.Shown(value)}");
            return;
        }
        entry.PrefabName = Pooled(name);
        entry.Prefab = UsePrefab(name, value, $"{path}:prefab");
        // A prefab without a single root has nothing to copy. No fault is added here because the
        // prefab's own document holds the reason.
        if (entry.Prefab is { Roots.Count: not 1 })
            entry.Prefab = null;
    }

    /// <summary>The parsed prefab, or null after a fault (missing, or it would contain itself).</summary>
    private SceneDocument? UsePrefab(string name, YamlNode at, string field)
    {
        // Checked before the library is asked, since parsing a prefab that is already being parsed
        // would not end. With the chain a, b, c and the name b, the part before b is dropped and
        // the message reads "b -> c -> b".
        if (_chain.Contains(name))
        {
            var cycle = _chain.SkipWhile(n => n != name).Append(name);
            Fault(at, field, $"prefab cycle: {string.Join(" -> ", cycle)}");
            return null;
        }
        var doc = _prefabs.Get(name, _chain);
        // Recorded even if the prefab turns out to be unusable, so PrefabsCurrent notices when the
        // library later holds another document for that name.
        if (doc != null)
            _doc.UsedPrefabs[name] = doc;
        if (doc == null)
            Fault(at, field, $"prefab not found: {name}");
        return doc;
    }

    private ComponentEntry? ParseComponent(YamlNode yaml, string path, int index)
    {
        if (yaml is not YamlMappingNode map)
        {
            Fault(yaml, $"{path}:components[{index}]", $"expected a component (a map with 'type'), got {ValueKinds.Shown(yaml)}");
            return null;
        }
        // Looked up ahead of the other keys because fields can only be resolved against a known
        // type; "type" may therefore stand anywhere in the map.
        var typeNode = map.Children.FirstOrDefault(p => Key(p.Key) == "type").Value;
        if (typeNode is not YamlScalarNode { Value: { Length: > 0 } typeName })
        {
            Fault(yaml, $"{path}:components[{index}]", "a component needs a 'type'");
            return null;
        }
        var type = ComponentTypes.Resolve(typeName, out var error);
        if (type == null)
        {
            Fault(typeNode, $"{path}:components[{index}]", error!);
            return null;
        }
        return ParseComponentBody(type, typeName, map, path, LineOf(yaml));
    }

    /// <summary>"rect: { AnchorMin: ..., SizeDelta: ... }" is the node's RectTransform, created before its other components.</summary>
    private ComponentEntry? ParseRect(YamlNode key, YamlNode value, string path)
    {
        if (value is not YamlMappingNode map)
        {
            Fault(value, $"{path}:rect", $"expected a map of {RectComponent} fields, got {ValueKinds.Shown(value)}");
            return null;
        }
        // Resolved by name like any other component, so an unknown type becomes a fault on the
        // "rect" key rather than an exception.
        var type = ComponentTypes.Resolve(RectComponent, out var error);
        if (type == null)
        {
            Fault(key, $"{path}:rect", error!);
            return null;
        }
        return ParseComponentBody(type, RectComponent, map, path, LineOf(key));
    }

    private ComponentEntry ParseComponentBody(Type type, string typeName, YamlMappingNode map, string path, int line)
    {
        // The type name is kept as written, next to the resolved type, because ParseOverrides
        // accepts either spelling when it looks for the component.
        var entry = new ComponentEntry { Line = line, Type = type, TypeName = Pooled(typeName) };
        var fields = new List<FieldEntry>();
        foreach (var (k, v) in map.Children)
        {
            string key = Key(k);
            if (key == "type")
                continue;
            // Taken before the field lookup, so "enabled" sets the entry's own flag and does not
            // go through ParseField.
            if (key == "enabled")
            {
                if (ValueKinds.Plain(v, typeof(bool), out var err) is bool b)
                    entry.Enabled = b;
                else
                    Fault(v, $"{path}:{type.Name}.{key}", err!);
                continue;
            }
            // A field that fails is left out and the component keeps the others. The location
            // starts at the key's line; ParseField moves it to the value's line for faults in the
            // value.
            if (ParseField(type, key, v, new Location(_doc.File, LineOf(k), path, Component: type.Name, Member: Pooled(key))) is { } f)
                fields.Add(f);
        }
        entry.Fields = [.. fields];
        return entry;
    }

    /// <summary>
    /// Shared by components and overrides. Finds the member by name, then lets the member's type
    /// decide how the value is read.
    /// </summary>
    private FieldEntry? ParseField(Type componentType, string name, YamlNode value, Location where)
    {
        var member = ComponentFields.Find(componentType, name);
        if (member == null)
        {
            // Only chooses the message: a public property that can be read but was not found as
            // settable is explained as such, and other names get a suggestion from the settable
            // members.
            bool readOnly = componentType.GetProperty(name) is { } p && p.GetMethod?.IsStatic == false;
            _doc.Faults.Add(where.Fault(readOnly
                ? $"{componentType.Name}.{name} is worked out by the component and cannot be set"
                : $"{componentType.Name} has no field '{name}'" + Suggestions.For(name, ComponentFields.SettableMembers(componentType).Select(m => m.Name))));
            return null;
        }
        // A null here means the fault is already recorded. A value written as null arrives as
        // NullConstant and still makes a field entry.
        var v = ParseValue(value, ComponentFields.MemberType(member), where with { Line = LineOf(value) });
        return v == null ? null : new FieldEntry(member, v, where);
    }

    /// <summary>The value for a field of type <paramref name="t"/>, or null after a fault.</summary>
    private ValueEntry? ParseValue(YamlNode node, Type t, Location where)
    {
        // The order of these tests matters: lists, nodes and components are picked out before the
        // asset test, which would otherwise take any class.
        if (ValueKinds.IsPlain(t))
        {
            var plain = ValueKinds.Plain(node, t, out var error);
            // The error, not the value, tells success from failure, so a null without an error is
            // accepted and becomes NullConstant.
            if (error != null)
            {
                _doc.Faults.Add(where.Fault(error));
                return null;
            }
            return Constant(plain);
        }
        // Comes before the list, node and asset tests so that a null can be written for any
        // reference type.
        if (!t.IsValueType && ValueKinds.IsNull(node))
            return NullConstant;
        if (t == typeof(OperationBinding))
            return ParseBinding(node, where);
        if (ValueKinds.ElementType(t) is { } element)
        {
            if (node is not YamlSequenceNode seq)
            {
                _doc.Faults.Add(where.Fault($"expected a list, got {ValueKinds.Shown(node)}"));
                return null;
            }
            // An array needs no constructor, but another list type must have a public one without
            // parameters. An interface has none and is refused here.
            if (!t.IsArray && t.GetConstructor(Type.EmptyTypes) == null)
            {
                _doc.Faults.Add(where.Fault($"fields of type {t.Name} cannot be set from a scene file"));
                return null;
            }
            var items = new List<(ValueEntry, int)>();
            for (int i = 0; i < seq.Children.Count; i++)
            {
                var item = seq.Children[i];
                // Calls itself for each item, so lists of lists work. A faulty item is left out
                // and the later ones move up, while the index in a fault still counts items as
                // written: if the second of three fails, the list holds two.
                if (ParseValue(item, element, where.Item(i, LineOf(item))) is { } v)
                    items.Add((v, LineOf(item)));
            }
            items.TrimExcess();
            return new ListValue(t, element, items);
        }
        // The text is either a prefab to use as a template or a path to a node. A path is stored
        // unresolved, because the nodes it points at do not exist until a build.
        if (typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
        {
            if (node is not YamlScalarNode { Value: { } text })
            {
                _doc.Faults.Add(where.Fault($"expected a node path, got {ValueKinds.Shown(node)}"));
                return null;
            }
            if (text.StartsWith(ValueKinds.PrefabPrefix, StringComparison.Ordinal))
            {
                if (t != typeof(Node))
                {
                    _doc.Faults.Add(where.Fault($"a prefab can only fill a Node field, not {t.Name}"));
                    return null;
                }
                var prefab = UsePrefab(text[ValueKinds.PrefabPrefix.Length..], node, where.Label);
                // Null also when the prefab lacks a single root; that reason is in the prefab's
                // own document, and the field is left out.
                return prefab is { Roots.Count: 1 } ? new TemplateValue(prefab) : null;
            }
            return new NodeRefValue(Pooled(text), t);
        }
        // The field gives no type to aim for, so the type is inferred from how the value is
        // written.
        if (t == typeof(object))
        {
            if (node is YamlScalarNode s)
                return Constant(ValueKinds.Infer(s));
            _doc.Faults.Add(where.Fault($"expected a single value, got {ValueKinds.Shown(node)}"));
            return null;
        }
        // Any class that got this far is taken to be an asset, kept by name without checking that
        // it exists. Delegates are kept out and fall through to the last fault.
        if (t.IsClass && !typeof(Delegate).IsAssignableFrom(t))
        {
            if (node is YamlScalarNode { Value: { Length: > 0 } assetName })
                return new AssetValue(t, Pooled(assetName));
            _doc.Faults.Add(where.Fault($"expected the name of a {t.Name}, got {ValueKinds.Shown(node)}"));
            return null;
        }
        _doc.Faults.Add(where.Fault($"fields of type {t.Name} cannot be set from a scene file"));
        return null;
    }

    /// <summary>
    /// Reads the whole map before giving up, so several mistakes in one binding are reported
    /// together; "ok" remembers that one was found.
    /// </summary>
    private ValueEntry? ParseBinding(YamlNode node, Location where)
    {
        if (node is not YamlMappingNode map)
        {
            _doc.Faults.Add(where.Fault($"expected a binding {{ target, component, operation, argument }}, got {ValueKinds.Shown(node)}"));
            return null;
        }
        // Used when the binding names no target.
        string target = ".";
        string? component = null, operation = null;
        ValueEntry? argument = null;
        bool ok = true;
        foreach (var (k, v) in map.Children)
        {
            string key = Key(k);
            string? text = (v as YamlScalarNode)?.Value;
            switch (key)
            {
                case "target" when text != null:
                    target = text;
                    break;
                case "component" when text != null:
                    component = text;
                    break;
                case "operation" when text != null:
                    operation = text;
                    break;
                case "argument":
                    // A single value becomes a constant of an inferred type. A map with the one
                    // key "node", as in { node: Panel/Title }, becomes a reference to that node
                    // instead.
                    if (v is YamlScalarNode s)
                        argument = Constant(ValueKinds.Infer(s));
                    else if (v is YamlMappingNode { Children.Count: 1 } m && Key(m.Children.First().Key) == "node"
                             && m.Children.First().Value is YamlScalarNode { Value: { } argPath })
                        argument = new NodeRefValue(Pooled(argPath), typeof(Node));
                    else
                    {
                        _doc.Faults.Add(where.Fault($"argument: expected a number, text, flag or {{ node: path }}, got {ValueKinds.Shown(v)}"));
                        ok = false;
                    }
                    break;
                // Reached only when the value is not plain text, because the guarded cases above
                // take the rest.
                case "target" or "component" or "operation":
                    _doc.Faults.Add(where.Fault($"{key}: expected a text, got {ValueKinds.Shown(v)}"));
                    ok = false;
                    break;
                default:
                    _doc.Faults.Add(where.Fault($"unknown key '{key}' (a binding has target, component, operation, argument)"));
                    ok = false;
                    break;
            }
        }
        if (component == null || operation == null)
        {
            _doc.Faults.Add(where.Fault("a binding needs a 'component' and an 'operation'"));
            return null;
        }
        // Resolved even after an earlier fault, so an unknown component is reported in the same
        // run.
        var type = ComponentTypes.Resolve(component, out var error);
        if (type == null)
        {
            _doc.Faults.Add(where.Fault(error!));
            return null;
        }
        // The binding matches components by simple or full name at run time.
        string name = component == type.Name || component == type.FullName ? component : type.FullName!;
        // The operation is kept as text and not looked up on the component here.
        return ok ? new BindingValue(Pooled(target), Pooled(name), type, Pooled(operation), argument) : null;
    }

    /// <summary>
    /// Checks each change against the parsed prefab, so a wrong path, component or field is found
    /// now rather than at build time. Valid changes are added to the list in file order, and a bad
    /// one does not stop the others.
    /// </summary>
    private void ParseOverrides(NodeEntry instance, List<OverrideEntry> changes, YamlMappingNode overrides, string path)
    {
        var root = instance.PrefabRoot;
        if (root == null)
            return; // the missing prefab is already reported
        foreach (var (k, v) in overrides.Children)
        {
            string key = Key(k);
            // Splits at the last slash, then at the first dot after it. "Panel/Title/Label.Text"
            // gives the node path "Panel/Title", the component "Label" and the field "Text";
            // "Label.Text" alone has an empty path and means the instance root. A dot in a node's
            // name before the slash does no harm.
            int slash = key.LastIndexOf('/');
            string nodePath = slash < 0 ? "" : key[..slash];
            string last = key[(slash + 1)..];
            string targetLabel = nodePath.Length == 0 ? path : path + "/" + nodePath;
            // Searches from the prefab's root, so children the instance itself adds cannot be
            // reached by an override.
            var target = FindInPrefab(root, nodePath);
            if (target == null)
            {
                Fault(k, $"{path}:{key}", $"no node '{nodePath}' in prefab {instance.PrefabName}");
                continue;
            }
            int dot = last.IndexOf('.');
            if (dot < 0)
            {
                if (last is "tag" or "active" or "position" or "rotation" or "scale")
                {
                    // A blank entry that holds just the one property; the others stay null and so
                    // read as unchanged.
                    var props = new NodeEntry();
                    // ParseNodeProperty returns nothing, so an unchanged fault count is how
                    // success is recognised.
                    int before = _doc.Faults.Count;
                    ParseNodeProperty(props, last, v, targetLabel);
                    if (_doc.Faults.Count == before)
                        changes.Add(new OverrideEntry { Where = Where(k, $"{targetLabel}:{last}"), NodePath = nodePath, NodeProperties = props });
                }
                else
                {
                    Fault(k, $"{path}:{key}", $"unknown override '{key}' (write \"Component.Field\", \"Child/Component.Field\" or \"Child/active\")");
                }
                continue;
            }
            string compName = last[..dot], fieldName = last[(dot + 1)..];
            // Includes components that come from prefabs nested inside this one. When several
            // match, the first one's type is used to resolve the field.
            var comp = target.EffectiveComponents.FirstOrDefault(c => c.Type != null && (c.Type.Name == compName || c.Type.FullName == compName || c.TypeName == compName));
            if (comp?.Type == null)
            {
                Fault(k, $"{path}:{key}", $"no {compName} on '{(nodePath.Length == 0 ? root.EffectiveName : nodePath)}' in prefab {instance.PrefabName}");
                continue;
            }
            // Located in this file under the instance's path, so a fault points at the override
            // and not into the prefab.
            var field = ParseField(comp.Type, fieldName, v, new Location(_doc.File, LineOf(k), targetLabel, Component: comp.Type.Name, Member: Pooled(fieldName)));
            if (field != null)
                changes.Add(new OverrideEntry { Where = field.Where, NodePath = nodePath, ComponentType = comp.Type, Field = field });
        }
    }

    /// <summary>
    /// Follows effective names and children, so an unnamed nested instance is found under its
    /// prefab root's name and its contents can be reached too. An empty path gives the root, and
    /// the first of several children with the same name wins.
    /// </summary>
    private static NodeEntry? FindInPrefab(NodeEntry root, string path)
    {
        var current = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.EffectiveChildren.FirstOrDefault(c => c.EffectiveName == part);
            if (current == null)
                return null;
        }
        return current;
    }
}
