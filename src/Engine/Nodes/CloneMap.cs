using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace BoltBubbles.Engine.Nodes;

/// <summary>Maps nodes and components of a template to their copies, so references inside the template point into the copy.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy of a node or component of the template, or the value itself when it lies outside.</summary>
    public T Map<T>(T value)
    {
        if (value is null)
            return value;
        return _map.TryGetValue(value, out var copy) ? (T)copy : value;
    }

    public object? MapValue(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case Node or Component:
                return _map.TryGetValue(value, out var copy) ? copy : value;
            case OperationBinding b:
                return new OperationBinding(Map(b.Target), b.ComponentType, b.Operation, MapValue(b.Argument));
            case BindingList bindings:
            {
                // Each copy gets its own bindings, aimed at the copy's nodes when they point inside the template.
                var result = new BindingList();
                foreach (var b in bindings)
                    result.Add((OperationBinding)MapValue(b)!);
                return result;
            }
            case Array array when IsReferenceCollection(array.GetType().GetElementType()!):
            {
                var result = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++)
                    result.SetValue(MapValue(array.GetValue(i)), i);
                return result;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var result = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    result.Add(MapValue(item));
                return result;
            }
            default:
                return value;
        }
    }

    private static bool IsReferenceCollection(Type element) =>
        typeof(Node).IsAssignableFrom(element) || typeof(Component).IsAssignableFrom(element) || element == typeof(object) || !element.IsValueType;
}

/// <summary>Reflection over the settable members of component classes, cached per type.</summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> Cache = new();

    /// <summary>Public instance fields and public read-write properties declared below <see cref="Component"/>.</summary>
    public static MemberInfo[] SettableMembers(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<MemberInfo>();
        for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral)
                    list.Add(f);
            foreach (var p in k.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic && p.GetCustomAttribute<NotCopiedAttribute>() == null)
                    list.Add(p);
        }
        return list.ToArray();
    });

    public static MemberInfo? Find(Type type, string name)
    {
        foreach (var m in SettableMembers(type))
            if (m.Name == name)
                return m;
        return null;
    }

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static object? Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f)
            f.SetValue(target, value);
        else
            ((PropertyInfo)m).SetValue(target, value);
    }

    public static void CopyPublicMembers(Component source, Component target, CloneMap map)
    {
        foreach (var m in SettableMembers(source.GetType()))
            Set(m, target, map.MapValue(Get(m, source)));
    }
}

/// <summary>Marks a public read-write property that is runtime state, not a setting: copies of a template do not take it.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NotCopiedAttribute : Attribute;
