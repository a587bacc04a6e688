using System.Reflection;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Scenes;

/// <summary>
/// Finds component classes by the name a scene file uses: the simple class name, or the full name when
/// two assemblies (or namespaces) share one. Looks in the engine and every loaded assembly that builds on it.
/// </summary>
public static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? _bySimpleName;
    private static Dictionary<string, Type>? _byFullName;

    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
    {
        lock (Gate)
            _bySimpleName = null;
    };

    /// <summary>The component type for <paramref name="name"/>, or null with a message saying why.</summary>
    public static Type? Resolve(string name, out string? error)
    {
        error = null;
        var (simple, full) = Index();
        if (full.TryGetValue(name, out var exact))
            return exact;
        if (simple.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
                return list[0];
            error = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => FullName(t)).Order(StringComparer.Ordinal))}): write the full name";
            return null;
        }
        error = $"unknown component type '{name}'" + Suggestions.For(name, simple.Keys);
        return null;
    }

    private static string FullName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static (Dictionary<string, List<Type>>, Dictionary<string, Type>) Index()
    {
        lock (Gate)
        {
            if (_bySimpleName != null)
                return (_bySimpleName, _byFullName!);
            var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            var full = new Dictionary<string, Type>(StringComparer.Ordinal);
            foreach (var asm in CandidateAssemblies())
            {
                Type?[] types;
                try
                {
                    types = asm.GetTypes();
                }
                catch (ReflectionTypeLoadException e)
                {
                    types = e.Types;
                }
                foreach (var t in types)
                {
                    if (t == null || t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)
                        || t.GetConstructor(Type.EmptyTypes) == null)
                        continue;
                    if (!simple.TryGetValue(t.Name, out var list))
                        simple[t.Name] = list = [];
                    list.Add(t);
                    full[FullName(t)] = t;
                    if (t.FullName != null)
                        full[t.FullName] = t;
                }
            }
            _byFullName = full;
            _bySimpleName = simple;
            return (simple, full);
        }
    }

    /// <summary>
    /// The engine and the assemblies that reference it, including ones referenced by those but not yet loaded (the game,
    /// from a test).
    /// </summary>
    private static IEnumerable<Assembly> CandidateAssemblies()
    {
        var engine = typeof(Component).Assembly;
        string engineName = engine.GetName().Name!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        if (Assembly.GetEntryAssembly() is { } entry)
            queue.Enqueue(entry);
        var result = new List<Assembly>();
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            string? name = asm.GetName().Name;
            if (name == null || asm.IsDynamic || !seen.Add(name) || IsFramework(name))
                continue;
            var refs = asm.GetReferencedAssemblies();
            if (asm != engine && !refs.Any(r => r.Name == engineName))
                continue;
            result.Add(asm);
            // Only the engine's users lead to more of them: what the engine itself uses cannot build on it, and a
            // library is not loaded just to read its references (the font library's image readers stayed mapped).
            if (asm == engine)
                continue;
            foreach (var r in refs)
            {
                if (r.Name == null || IsFramework(r.Name) || seen.Contains(r.Name))
                    continue;
                try
                {
                    queue.Enqueue(Assembly.Load(r));
                }
                catch (Exception)
                {
                    // A reference that cannot load holds no components we could build anyway.
                }
            }
        }
        return result;
    }

    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" || name.StartsWith("xunit", StringComparison.Ordinal)
        || name.StartsWith("MonoGame", StringComparison.Ordinal) || name.StartsWith("YamlDotNet", StringComparison.Ordinal)
        || name.StartsWith("SkiaSharp", StringComparison.Ordinal) || name.StartsWith("Svg", StringComparison.Ordinal);
}
