using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Animation;

/// <summary>
/// Runs an animator graph (<see cref="Controller"/>) on its node: one current state playing its clip,
/// transitions taken when their boolean parameters (and exit times) say so, cross-fades that blend the
/// old state's pose into the new one. Disabling the animator freezes the pose; enabling it again carries
/// on in the same state with the same parameters.
/// </summary>
public class Animator : Component, IAnimated, ISpriteUser
{
    private ClipPlayer? _current, _previous;
    private AnimatorState? _state;
    private float _fade, _fadeDuration;
    private Dictionary<string, bool>? _parameters;
    private HashSet<string>? _reported;
    private readonly Dictionary<(Node, ClipProperty), System.Numerics.Vector3> _bases = [];

    /// <summary>The graph (an asset from content/animation/animators).</summary>
    public AnimatorController? Controller;

    public float Speed = 1;

    /// <summary>Keeps moving while the game is paused (time scale 0).</summary>
    public bool UnscaledTime;

    bool IAnimated.UsesUnscaledTime => UnscaledTime;

    /// <summary>The current state's name (null before a graph is set).</summary>
    public string? CurrentState
    {
        get
        {
            EnsureStarted();
            return _state?.Name;
        }
    }

    public bool IsInTransition => _previous != null;

    /// <summary>Time in the current state over its clip's length (1 at the end of the first pass).</summary>
    public float NormalizedTime => _current?.NormalizedTime ?? 0;

    public bool HasState(string state) => Controller?.State(state) != null;

    /// <summary>Plays <paramref name="state"/> from <paramref name="normalizedTime"/> (0: its start) at once. Only layer 0 exists.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0)
    {
        EnsureStarted();
        var s = Find(state);
        if (s == null)
            return;
        _previous = null;
        Enter(s, normalizedTime);
        _current!.Apply(1);
    }

    /// <summary>Blends into <paramref name="state"/> over a fraction of the current state's length.</summary>
    public void CrossFade(string state, float normalizedTransitionDuration, int layer = 0)
    {
        EnsureStarted();
        float length = _current?.Length is > 0 and var l ? l : Find(state)?.Clip?.Length ?? 0;
        CrossFadeInFixedTime(state, Math.Max(0, normalizedTransitionDuration) * length, layer);
    }

    /// <summary>Blends into <paramref name="state"/> over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string state, float seconds, int layer = 0)
    {
        EnsureStarted();
        var s = Find(state);
        if (s == null)
            return;
        StartTransition(s, seconds);
    }

    /// <summary>The sprites its states show, so a scene's art is packed before they first appear.</summary>
    public void CollectSprites(ICollection<Sprite> into)
    {
        if (Controller == null)
            return;
        foreach (var s in Controller.States)
            s.Clip?.CollectSprites(into);
    }

    int ISpriteUser.SortingOrderHint => Node.GetComponent<SpriteRenderer>()?.SortingOrder ?? 0;

    public void SetBool(string name, bool value)
    {
        EnsureStarted();
        if (_parameters == null)
            return;
        if (!_parameters.ContainsKey(name) && !(Controller?.Triggers.Contains(name) ?? false))
        {
            Report($"parameter \"{name}\" does not exist");
            return;
        }
        _parameters[name] = value;
    }

    public bool GetBool(string name)
    {
        EnsureStarted();
        return _parameters != null && _parameters.TryGetValue(name, out var v) && v;
    }

    /// <summary>Sets a trigger: true until a transition uses it.</summary>
    public void SetTrigger(string name) => SetBool(name, true);

    public void ResetTrigger(string name) => SetBool(name, false);

    protected internal override void OnEnabled()
    {
        // The node may have been moved while the animator was off: relative clips start from where it is now.
        _bases.Clear();
        _current?.Rebind();
        _previous?.Rebind();
        AnimationSystem.For(World).Add(this);
    }

    protected internal override void OnDisabled() => Node.World?.GetSystem<AnimationSystem>()?.Remove(this);

    protected internal override void OnCreated() => EnsureStarted();

    private AnimatorController? _startedWith;

    private void EnsureStarted()
    {
        if (Controller == null || (_parameters != null && _startedWith == Controller))
            return;
        // A new graph (set by code after the scene built the animator) starts over in its default state.
        _startedWith = Controller;
        _previous = null;
        _current = null;
        _state = null;
        _parameters = new Dictionary<string, bool>(Controller.Parameters, StringComparer.Ordinal);
        foreach (var t in Controller.Triggers)
            _parameters[t] = false;
        if (Controller.DefaultState != null && Controller.State(Controller.DefaultState) is { } start)
            Enter(start, 0);
    }

    private AnimatorState? Find(string state)
    {
        if (Controller == null)
        {
            Report("has no animator graph");
            return null;
        }
        var s = Controller.State(state);
        if (s == null)
            Report($"state \"{state}\" does not exist in {Controller.Name}");
        return s;
    }

    private void Report(string what)
    {
        _reported ??= [];
        if (_reported.Add(what))
            Log.Warn($"animator on {Node.Path}: {what}");
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        _current = new ClipPlayer(Node, _bases);
        WrapMode? wrap = state.Loop switch { true => WrapMode.Loop, false => WrapMode.ClampForever, null => state.Clip?.Wrap == WrapMode.Once ? WrapMode.ClampForever : null };
        _current.Start(state.Clip, normalizedTime * (state.Clip?.Length ?? 0), wrap);
        _current.Speed = state.Speed;
    }

    private void StartTransition(AnimatorState to, float seconds)
    {
        var from = _current;
        Enter(to, 0);
        if (seconds > 0 && from != null)
        {
            _previous = from;
            _fade = 0;
            _fadeDuration = seconds;
        }
        else
        {
            _previous = null;
        }
    }

    private void TakeTransitions()
    {
        var graph = Controller;
        if (graph == null || _state == null || _previous != null)
            return;
        foreach (var t in graph.Transitions)
        {
            if (t.From == null ? t.To == _state.Name : t.From != _state.Name)
                continue;
            if (t.ExitTime is float exit && (_current == null || _current.NormalizedTime < exit))
                continue;
            // By index: a foreach over the read-only list boxes an enumerator, every frame for every animator waiting on a condition.
            var conditions = t.Conditions;
            bool ok = true;
            for (int i = 0; i < conditions.Count; i++)
                if (GetBool(conditions[i].Parameter) != conditions[i].Value)
                {
                    ok = false;
                    break;
                }
            if (!ok)
                continue;
            for (int i = 0; i < conditions.Count; i++)
                if (graph.Triggers.Contains(conditions[i].Parameter))
                    _parameters![conditions[i].Parameter] = false;
            StartTransition(graph.State(t.To)!, t.Duration);
            return;
        }
    }

    void IAnimated.Tick(float dt)
    {
        EnsureStarted();
        if (_current == null || dt <= 0)
            return;
        TakeTransitions();
        float step = dt * Speed;
        _previous?.Advance(step, fireEvents: false);
        var current = _current;
        current.Advance(step, fireEvents: true);
        // An event may have played another state.
        if (current != _current)
            return;
        if (_previous != null)
        {
            _fade += step;
            float w = _fadeDuration > 0 ? Math.Clamp(_fade / _fadeDuration, 0, 1) : 1;
            _previous.Apply(1);
            _current.Apply(w, _previous);
            if (w >= 1)
                _previous = null;
        }
        else
        {
            _current.Apply(1);
        }
    }
}
