using System.Collections.Concurrent;
using System.Reflection;
using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Nodes;

/// <summary>
/// Calls an operation of a component by name, as controls, schedules and tween callbacks do.
/// The operation takes no argument or one (integer, float, string, bool, node); a missing operation
/// logs one clear line and nothing else happens.
/// </summary>
public static class OperationInvoker
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<(Type, string), bool> Reported = new();

    public static MethodInfo[] Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
        key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
            .OrderBy(m => m.GetParameters().Length)
            .ToArray());

    public static bool Exists(Type type, string name) => Find(type, name).Length > 0;

    /// <summary>True when the operation exists and can take <paramref name="argument"/> (or none).</summary>
    public static bool Accepts(Type type, string name, Type? argumentType)
    {
        foreach (var m in Find(type, name))
        {
            var ps = m.GetParameters();
            if (argumentType == null && ps.Length == 0)
                return true;
            if (argumentType != null && ps.Length == 1 && CanConvert(argumentType, ps[0].ParameterType))
                return true;
        }
        return false;
    }

    /// <summary>Calls the operation; returns false (after logging once per type and name) when it does not exist.</summary>
    public static bool Call(Component target, string name, object? argument = null)
    {
        var methods = Find(target.GetType(), name);
        MethodInfo? chosen = null;
        object?[]? args = null;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0 && argument == null)
            {
                chosen = m;
                args = null;
                break;
            }
            if (ps.Length == 1 && TryConvert(argument, ps[0].ParameterType, out var converted))
            {
                chosen = m;
                args = [converted];
                if (argument != null)
                    break;
            }
        }
        if (chosen == null && methods.Length > 0 && argument != null)
        {
            // An argument the operation does not take: call the plain form, as a control without an argument would.
            chosen = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
            args = null;
        }
        if (chosen == null)
        {
            if (Reported.TryAdd((target.GetType(), name), true))
                Log.Error($"operation not found: {target.GetType().Name}.{name} (on '{target.Node?.Path}')");
            return false;
        }
        try
        {
            var result = chosen.Invoke(target, args);
            if (result is IEnumerator<Sequencing.Wait> routine)
                target.StartSequence(routine);
        }
        catch (TargetInvocationException e)
        {
            World.ReportFailure($"operation {name}", target, e.InnerException ?? e);
        }
        return true;
    }

    private static bool CanConvert(Type from, Type to) =>
        to.IsAssignableFrom(from) || (IsNumber(from) && IsNumber(to)) || (from == typeof(string) && (IsNumber(to) || to == typeof(bool)));

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);

    private static bool TryConvert(object? value, Type to, out object? converted)
    {
        converted = null;
        if (value == null)
        {
            if (!to.IsValueType)
                return true;
            converted = Activator.CreateInstance(to);
            return true;
        }
        if (to.IsInstanceOfType(value))
        {
            converted = value;
            return true;
        }
        try
        {
            if (IsNumber(to) && (IsNumber(value.GetType()) || value is string))
            {
                converted = Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            if (to == typeof(bool) && value is string s && bool.TryParse(s, out var b))
            {
                converted = b;
                return true;
            }
        }
        catch (FormatException)
        {
        }
        return false;
    }
}
