using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;

// Minimal stand-ins for engine parts that are still being built (widgets, particles, animators).
// They go as soon as the real ones are merged.
namespace BoltBubbles.Game.Workshop.Pending;

public sealed class ScrollView : Component { }

public sealed class Scrollbar : Component
{
    public float Value { get; set; }
}

public sealed class Slider : Component
{
    private float _value;

    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(value, 0, 1);
    }
}

public sealed class Image : Component
{
    public bool RaycastTarget { get; set; } = true;
}

public sealed class ParticleSystem : Component
{
    public string Preset { get; set; } = "";

    public bool IsPlaying { get; private set; }

    public int PlayCount { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;
}

public sealed class Animator : Component
{
    public string Controller { get; set; } = "";

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    public string State { get; private set; } = "";

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void Play(string state) => State = state;
}

public sealed class ClipAnimation : Component
{
    public string Clip { get; set; } = "";

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;
}

/// <summary>A pressable control: its bindings run on release, while it is interactable (and its image takes hits).</summary>
public sealed class Button : Component, IPressHandler, IReleaseHandler
{
    public bool Interactable { get; set; } = true;

    public BindingList OnClick { get; set; } = [];

    private bool _pressed;

    private bool TakesHits => Interactable && GetComponent<Image>() is not { RaycastTarget: false };

    public void OnPress() => _pressed = TakesHits;

    public void OnRelease()
    {
        if (!_pressed || !TakesHits)
            return;
        _pressed = false;
        OnClick.InvokeAll();
    }
}
