using System.Numerics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Learning;

/// <summary>How a learning vehicle moves in its own scene.</summary>
public enum RideKind { Road, Sea, Sky, Rail }

/// <summary>
/// The calm ride of a learning vehicle's own scene: it crosses the screen again and again in its element
/// (bumping gently on the road, rocking on the waves, swooping through the sky, humming along the rails),
/// and a tap on it sounds its horn, siren or bell with a little hop. Every vehicle scene uses this one
/// component; only its fields differ.
/// </summary>
public sealed class VehicleRide : Component, IPressHandler
{
    public RideKind Kind;

    /// <summary>World units per second across the screen.</summary>
    public float Speed = 2.4f;

    /// <summary>The height the vehicle rides at (world y of its centre).</summary>
    public float BaseY = -2;

    /// <summary>Where it comes back in (left) and where it leaves (right), in world x.</summary>
    public float FromX = -12, ToX = 12;

    /// <summary>The tap response: horn, siren or bell.</summary>
    public AudioSource? Horn;

    /// <summary>How many taps it has answered (the dump shows it).</summary>
    public int Honks;

    private float _t;
    private Vector3 _rest = Vector3.One;

    protected override void OnFirstFrame()
    {
        _rest = Node.LocalScale;
        _t = (Node.Position.X - FromX) / MathF.Max(0.01f, Speed);
        Place();
    }

    protected override void OnFrame()
    {
        _t += Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        float span = ToX - FromX;
        float x = FromX + (_t * Speed) % span;
        float y = BaseY;
        float angle = 0;
        switch (Kind)
        {
            case RideKind.Road:
                y += 0.06f * MathF.Abs(MathF.Sin(_t * 5.5f));
                angle = 1.2f * MathF.Sin(_t * 5.5f);
                break;
            case RideKind.Sea:
                y += 0.22f * MathF.Sin(_t * 1.6f);
                angle = 4f * MathF.Sin(_t * 1.6f + 0.9f);
                break;
            case RideKind.Sky:
                y += 0.9f * MathF.Sin(_t * 0.7f);
                // Nose up while climbing, down while sinking.
                angle = 7f * MathF.Cos(_t * 0.7f);
                break;
            case RideKind.Rail:
                y += 0.02f * MathF.Sin(_t * 18f);
                break;
        }
        Node.Position = new Vector3(x, y, Node.Position.Z);
        Node.LocalEulerAngles = new Vector3(0, 0, angle);
    }

    public void OnPress() => Honk();

    /// <summary>The vehicle answers a tap: its sound and a springy hop.</summary>
    public void Honk()
    {
        Honks++;
        Horn?.Play();
        Node.LocalScale = _rest;
        Node.PunchScale(_rest * 0.15f, 0.5f);
    }

    public void BackToLearning() => World.Scenes.Load(Scenes.Learning);

    public void Home() => World.Scenes.Load(Scenes.Selection);
}
