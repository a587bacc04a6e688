using BoltBubbles.Engine.Core;

namespace BoltBubbles.Engine.Nodes;

/// <summary>
/// A control's binding: when the control fires, call <see cref="Operation"/> on the component of type
/// <see cref="ComponentType"/> (simple or full class name) on <see cref="Target"/>, with an optional argument
/// (integer, float, string, bool or node).
/// </summary>
public sealed class OperationBinding
{
    public Node? Target;
    public string ComponentType = "";
    public string Operation = "";
    public object? Argument;

    public OperationBinding()
    {
    }

    public OperationBinding(Node? target, string componentType, string operation, object? argument = null)
    {
        Target = target;
        ComponentType = componentType;
        Operation = operation;
        Argument = argument;
    }

    /// <summary>The bound component on the target, or null.</summary>
    public Component? ResolveComponent()
    {
        if (Target == null)
            return null;
        foreach (var c in Target.Components)
        {
            var t = c.GetType();
            if (!c.IsDestroyed && (t.Name == ComponentType || t.FullName == ComponentType))
                return c;
        }
        return null;
    }

    /// <summary>Calls the operation; a missing target, component or operation is logged and nothing else happens.</summary>
    public bool Invoke()
    {
        if (Target == null || Target.IsDestroyed)
        {
            Log.Error($"binding: target node missing for {ComponentType}.{Operation}");
            return false;
        }
        var component = ResolveComponent();
        if (component == null)
        {
            Log.Error($"binding: no {ComponentType} on '{Target.Path}' for {Operation}");
            return false;
        }
        return OperationInvoker.Call(component, Operation, Argument);
    }

    public override string ToString() => $"{Target?.Path ?? "?"}:{ComponentType}.{Operation}({Argument})";
}

/// <summary>The bindings of one control event (press, release, value changed, submit...), called in order.</summary>
public sealed class BindingList : List<OperationBinding>
{
    /// <summary>Calls every binding in order; a value-changed event passes its value to bindings without an argument of their own.</summary>
    public void InvokeAll(object? eventValue = null)
    {
        foreach (var b in ToArray())
        {
            if (b.Argument == null && eventValue != null)
            {
                var c = b.ResolveComponent();
                if (c != null && OperationInvoker.Accepts(c.GetType(), b.Operation, eventValue.GetType()))
                {
                    OperationInvoker.Call(c, b.Operation, eventValue);
                    continue;
                }
            }
            b.Invoke();
        }
    }
}
