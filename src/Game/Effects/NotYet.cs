using System.Numerics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Game.Effects;

/// <summary>
/// The answer to a touch that has nothing to do yet (a scene not built, a tool whose turn has not
/// come, a carousel at its end): the node wiggles about its own centre and a soft "not yet" sounds.
/// A child never meets silence. Any control can use it through <see cref="Answer"/>; a scene may also
/// place it with its own sound.
/// </summary>
public sealed class NotYet : Component
{
    /// <summary>The clip played when no <see cref="Sound"/> is given.</summary>
    public const string DefaultClip = "not-yet";

    /// <summary>Largest turn of the wiggle (degrees about z).</summary>
    public float Degrees = 10f;

    /// <summary>Real seconds the wiggle lasts.</summary>
    public float Seconds = 0.4f;

    /// <summary>Back-and-forth swings within <see cref="Seconds"/>.</summary>
    public float Swings = 2.5f;

    /// <summary>The sound to play; when unset, a source with <see cref="DefaultClip"/> is made on the node.</summary>
    public AudioSource? Sound;

    /// <summary>Answers given so far (tests and logs read it).</summary>
    public int Answers;

    private float _time = -1;
    private float _restAngle;

    /// <summary>Wiggling right now.</summary>
    public bool IsWiggling => _time >= 0;

    /// <summary>Gives the "not yet" answer on <paramref name="node"/>, adding the component the first time.</summary>
    public static NotYet? Answer(Node? node)
    {
        if (node is not { IsDestroyed: false })
            return null;
        var notYet = node.GetComponent<NotYet>() ?? node.AddComponent<NotYet>();
        notYet.Play();
        return notYet;
    }

    /// <summary>Wiggle and sound; a second answer during the wiggle starts it again from the rest angle.</summary>
    public void Play()
    {
        Answers++;
        if (_time < 0)
            _restAngle = Node.LocalEulerAngles.Z;
        _time = 0;
        if (Sound == null)
        {
            Sound = Node.AddComponent<AudioSource>();
            Sound.Clip = SoundLibrary.Shared.Get(DefaultClip);
            Sound.Volume = 0.8f;
        }
        Sound.Play();
    }

    protected override void OnFrame()
    {
        if (_time < 0)
            return;
        _time += Time.UnscaledDeltaTime;
        var angles = Node.LocalEulerAngles;
        if (_time >= Seconds)
        {
            _time = -1;
            Node.LocalEulerAngles = angles with { Z = _restAngle };
            return;
        }
        float t = _time / Seconds;
        float swing = MathF.Sin(t * Swings * 2 * MathF.PI) * (1 - t);
        Node.LocalEulerAngles = angles with { Z = _restAngle + Degrees * swing };
    }

    protected override void OnDisabled()
    {
        if (_time < 0)
            return;
        _time = -1;
        Node.LocalEulerAngles = Node.LocalEulerAngles with { Z = _restAngle };
    }
}

/// <summary>
/// A press catcher for a control that is not ready yet: a touch on it answers "not yet" on
/// <see cref="Target"/> (its own node when unset). Placed under a control that takes touches only
/// later (a tool whose turn has not come, a machine resting between presses), it hears the touches
/// that control does not take.
/// </summary>
public sealed class NotYetTouch : Component, IPressHandler
{
    public Node? Target;

    public void OnPress() => NotYet.Answer(Target ?? Node);
}
