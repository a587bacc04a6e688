using System.Numerics;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Workshop;

/// <summary>Whoever takes the sponge's scrubbing in a scene other than the workshop (the garage controller).</summary>
public interface ISpongeReceiver
{
    void spongeCollider(Node bubble);
}

/// <summary>The sponge: slides along its rail and scrubs every bubble it rests on, every physics step.</summary>
public sealed class ToolDrag1 : Component, IPressHandler, IDragHandler, IReleaseHandler, ITriggerEnter2D, ITriggerStay2D
{
    /// <summary>The rail's left end, where the sponge waits: clear of the back of every vehicle in the wash.</summary>
    public const float RailLeft = -6.7f;
    public const float RailRight = 3.75f;
    public const float RailY = 2f;

    /// <summary>The garage controller of "Cem2" registers here; there the sponge reports to it alone.</summary>
    public static ISpongeReceiver? Garage;

    public bool isDone;

    /// <summary>Foam that follows the sponge while it is held (optional).</summary>
    public ParticleSystem? spongeParticles;

    /// <summary>Working position of the last drag.</summary>
    public Vector3 pos;

    public void OnPress()
    {
        spongeParticles?.Play();
        SoundManager.Play(Sfx.spraySound);
    }

    public void OnDrag()
    {
        if (isDone)
            return;
        var pointer = PointerRouter.For(World).WorldPosition;
        pos = new Vector3(Math.Clamp(pointer.X, RailLeft, RailRight), RailY, Node.Position.Z);
        Node.Position = pos;
        if (spongeParticles != null)
            spongeParticles.Node.Position = Node.Position;
    }

    public void OnRelease()
    {
        spongeParticles?.Stop();
        SoundManager.Stop(Sfx.spraySound);
        if (GetComponent<BoxCollider2D>() is { IsActiveAndEnabled: true } && Node.Name == ToolDrag.SpongeName)
            Node.MoveTo(new Vector3(RailLeft, RailY, 0), 0.5f, Ease.Linear, local: true);
    }

    public void OnTriggerEnter2D(Collider2D other) => Scrub(other);

    public void OnTriggerStay2D(Collider2D other) => Scrub(other);

    private void Scrub(Collider2D other)
    {
        // Done: contacts still queued from the step that finished the scrubbing must not finish it again.
        if (isDone || other.Node.Tag != AssemblyManager.BubbleTag || Node.Name != ToolDrag.SpongeName)
            return;
        // Every garage's roller wash reports to its garage (not only the first garage's).
        if (Shell.Scenes.GarageScenes.Contains(World.Scenes.ActiveSceneName))
        {
            // The garage that registered may have gone with an earlier scene.
            if (Garage is Component { IsDestroyed: true })
                Garage = null;
            Garage?.spongeCollider(other.Node);
        }
        else if (AssemblyManager.Live(World) is { } manager)
            manager.spongeCollider(other.Node);
    }
}
