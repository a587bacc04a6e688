namespace BoltBubbles.Engine.Animation;

/// <summary>A state of an animator graph: a clip (or none: the pose is held) played at a speed.</summary>
/// <param name="Loop">Overrides the clip's own wrap when set.</param>
public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1, bool? Loop = null);

/// <summary>
/// From a state (null: any state other than the target) to another when every condition holds and, with an
/// exit time, once the state's normalised time reaches it; <paramref name="Duration"/> seconds of cross-fade.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, IReadOnlyList<(string Parameter, bool Value)> Conditions, float? ExitTime, float Duration);

/// <summary>An animator graph: boolean parameters and triggers, states and transitions. Loaded from content/animation/animators/NAME.yaml.</summary>
public sealed class AnimatorController(string name)
{
    public string Name { get; } = name;

    /// <summary>Boolean parameters and their values when the animator starts.</summary>
    public Dictionary<string, bool> Parameters { get; } = new(StringComparer.Ordinal);

    /// <summary>Parameters that are set by a trigger and cleared when a transition uses them.</summary>
    public HashSet<string> Triggers { get; } = new(StringComparer.Ordinal);

    public List<AnimatorState> States { get; } = [];

    public List<AnimatorTransition> Transitions { get; } = [];

    public string? DefaultState { get; set; }

    public AnimatorState? State(string name)
    {
        foreach (var s in States)
            if (s.Name == name)
                return s;
        return null;
    }

    public override string ToString() => $"AnimatorController({Name})";
}
