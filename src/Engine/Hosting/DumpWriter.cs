/*
 * Builds a JSON tree from a live world and writes it to disk. ToJson gathers the preferences and
 * root nodes; NodeJson recurses through the children and passes each component member it can read
 * to Value. Value calls List for sequences, which calls back one level deeper, and NameOf for
 * types without a form of their own. Nodes and components met as values become short path strings,
 * so references between them cannot make the walk loop.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Hosting;

/// <summary>
/// Writes the state of a world as JSON: active scene, frame, preferences, and the node tree with names,
/// tags, active flags, world positions and the public fields of components. Output is deterministic,
/// so two runs with the same seed and replay give the same file.
/// </summary>
public static class DumpWriter
{
    public static void Write(World world, string path)
    {
        // Made absolute first because a bare name such as "out.json" has no folder part, and
        // CreateDirectory rejects an empty string.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, ToJson(world).ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    public static JsonObject ToJson(World world)
    {
        var prefs = new JsonObject();
        foreach (var (key, kind, value) in world.Prefs.Snapshot())
        {
            // The kind decides the cast, so it must agree with the stored value; whatever is
            // neither Integer nor Float is read as a string.
            prefs[key] = kind switch
            {
                Persistence.PreferenceKind.Integer => JsonValue.Create((int)value),
                Persistence.PreferenceKind.Float => JsonValue.Create(Round((float)value)),
                _ => JsonValue.Create((string)value),
            };
        }
        var nodes = new JsonArray();
        foreach (var r in world.Roots)
            nodes.Add(NodeJson(r));
        return new JsonObject
        {
            ["scene"] = world.Scenes.ActiveSceneName,
            ["frame"] = world.Time.FrameCount,
            ["prefs"] = prefs,
            ["nodes"] = nodes,
        };
    }

    private static JsonObject NodeJson(Node n)
    {
        var p = n.Position;
        var comps = new JsonArray();
        foreach (var c in n.Components)
        {
            var fields = new JsonObject();
            foreach (var m in ComponentFields.SettableMembers(c.GetType()))
            {
                object? v;
                try
                {
                    v = ComponentFields.Get(m, c);
                }
                catch (TargetInvocationException)
                {
                    // Reflection wraps what a property getter throws in this exception; that one
                    // member is left out and the dump goes on.
                    continue;
                }
                fields[m.Name] = Value(v, 0);
            }
            comps.Add(new JsonObject { ["type"] = c.GetType().Name, ["enabled"] = c.Enabled, ["fields"] = fields });
        }
        var o = new JsonObject
        {
            ["name"] = n.Name,
            ["tag"] = n.Tag,
            ["active"] = n.ActiveSelf,
            ["position"] = new JsonArray(Round(p.X), Round(p.Y), Round(p.Z)),
            ["components"] = comps,
        };
        if (n.ChildCount > 0)
        {
            var kids = new JsonArray();
            foreach (var c in n.Children)
                kids.Add(NodeJson(c));
            o["children"] = kids;
        }
        return o;
    }

    /// <summary>
    /// JSON has no NaN or infinity, so those become 0; 1.23456 gives 1.2346.
    /// </summary>
    private static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 4) : 0;

    /// <summary>
    /// Order matters: a string is also IEnumerable and would otherwise be written as a list of
    /// characters. Depth is 0 for a member, so a list of lists is expanded, but a third level falls
    /// through to NameOf.
    /// </summary>
    private static JsonNode? Value(object? v, int depth) => v switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(Round(f)),
        double d => JsonValue.Create(Math.Round(d, 4)),
        string s => JsonValue.Create(s),
        Enum e => JsonValue.Create(e.ToString()),
        Vector2 v2 => new JsonArray(Round(v2.X), Round(v2.Y)),
        Vector3 v3 => new JsonArray(Round(v3.X), Round(v3.Y), Round(v3.Z)),
        Color c => JsonValue.Create(c.ToHex()),
        Node n => JsonValue.Create(n.IsDestroyed ? "(destroyed)" : n.Path),
        Component c => JsonValue.Create($"{c.GetType().Name}@{c.Node?.Path}"),
        IEnumerable list when depth < 2 => List(list, depth),
        _ => JsonValue.Create(NameOf(v)),
    };

    private static JsonArray List(IEnumerable list, int depth)
    {
        var a = new JsonArray();
        int count = 0;
        foreach (var item in list)
        {
            // Keeps the first 200 items, which also ends an endless sequence; nothing in the array
            // marks the cut.
            if (count++ >= 200)
                break;
            a.Add(Value(item, depth + 1));
        }
        return a;
    }

    /// <summary>
    /// Prefers a non-null public string property called Name, else the value's own text, in
    /// invariant culture so number formats do not vary by machine.
    /// </summary>
    private static string NameOf(object v)
    {
        var prop = v.GetType().GetProperty("Name", BindingFlags.Public | BindingFlags.Instance);
        if (prop?.PropertyType == typeof(string) && prop.GetValue(v) is string s)
            return s;
        return string.Create(CultureInfo.InvariantCulture, $"{v}");
    }
}
