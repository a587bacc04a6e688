using System.Collections.Concurrent;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Tweening;

/// <summary>
/// What a tween calls when it completes (and, for a free value, at every step): an operation by
/// name on every component of a node that has it, with an optional integer argument, or a plain
/// delegate for engine code. The default value calls nothing.
/// </summary>
public readonly struct TweenCallback : IEquatable<TweenCallback>
{
    // Worlds of parallel tests share this.
    private static readonly ConcurrentDictionary<string, bool> Reported = new();

    public Node? Target { get; }
    public string? Operation { get; }
    public int? Argument { get; }
    public Action? Action { get; }

    private TweenCallback(Node? target, string? operation, int? argument, Action? action)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        Action = action;
    }

    public bool IsSet => Action != null || (Target != null && !string.IsNullOrEmpty(Operation));

    /// <summary>Calls <paramref name="operation"/> on the components of <paramref name="target"/>.</summary>
    public static TweenCallback Call(Node target, string operation) => new(target, operation, null, null);

    /// <summary>Calls <paramref name="operation"/>(<paramref name="argument"/>) on the components of <paramref name="target"/>.</summary>
    public static TweenCallback Call(Node target, string operation, int argument) => new(target, operation, argument, null);

    public static TweenCallback Call(Action action) => new(null, null, null, action);

    public static implicit operator TweenCallback(Action action) => Call(action);

    /// <summary>Calls the operation with the callback's own integer argument (if any).</summary>
    internal void Invoke()
    {
        if (Action != null)
        {
            Action();
            return;
        }
        if (Target == null || string.IsNullOrEmpty(Operation))
            return;
        InvokeOn(Target, Operation, Argument.HasValue ? Argument.Value : null);
    }

    /// <summary>Calls the operation with a step value (free values).</summary>
    internal void InvokeWith(float value)
    {
        if (Target == null || string.IsNullOrEmpty(Operation))
            return;
        InvokeOn(Target, Operation, value);
    }

    private static void InvokeOn(Node target, string operation, object? argument)
    {
        // A target gone with its scene, or hidden, gets nothing: an inactive node receives no calls.
        if (target.IsDestroyed || !target.ActiveInHierarchy)
            return;
        bool found = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !OperationInvoker.Exists(c.GetType(), operation))
                continue;
            found = true;
            OperationInvoker.Call(c, operation, argument);
            if (target.IsDestroyed || components.Count <= i)
                break;
        }
        if (!found && Reported.TryAdd(target.Path + "|" + operation, true))
            Log.Error($"operation not found: {operation} on '{target.Path}' (tween callback; no component of the node has it)");
    }

    public bool Equals(TweenCallback other) =>
        Target == other.Target && Operation == other.Operation && Argument == other.Argument && Action == other.Action;

    public override bool Equals(object? obj) => obj is TweenCallback c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(Target, Operation, Argument, Action);

    public static bool operator ==(TweenCallback a, TweenCallback b) => a.Equals(b);

    public static bool operator !=(TweenCallback a, TweenCallback b) => !a.Equals(b);
}

/// <summary>What a free value calls at every step with the current value.</summary>
public readonly struct TweenValueCallback : IEquatable<TweenValueCallback>
{
    private readonly TweenCallback _operation;

    public Action<float>? Action { get; }

    private TweenValueCallback(TweenCallback operation, Action<float>? action)
    {
        _operation = operation;
        Action = action;
    }

    public bool IsSet => Action != null || _operation.IsSet;

    public Node? Target => _operation.Target;

    public string? Operation => _operation.Operation;

    /// <summary>Calls <paramref name="operation"/>(value) on the components of <paramref name="target"/> at every step.</summary>
    public static TweenValueCallback Call(Node target, string operation) => new(TweenCallback.Call(target, operation), null);

    public static TweenValueCallback Call(Action<float> action) => new(default, action);

    public static implicit operator TweenValueCallback(Action<float> action) => Call(action);

    internal void Invoke(float value)
    {
        if (Action != null)
            Action(value);
        else
            _operation.InvokeWith(value);
    }

    public bool Equals(TweenValueCallback other) => _operation == other._operation && Action == other.Action;

    public override bool Equals(object? obj) => obj is TweenValueCallback c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(_operation, Action);

    public static bool operator ==(TweenValueCallback a, TweenValueCallback b) => a.Equals(b);

    public static bool operator !=(TweenValueCallback a, TweenValueCallback b) => !a.Equals(b);
}
