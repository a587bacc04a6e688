using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;

namespace BoltBubbles.Engine.Particles;

/// <summary>
/// Ready-made emitters. "confetti": a full-screen celebration that rains from the camera's top edge.
/// "sparkle": a small burst of stars and sparkles where something lands.
/// </summary>
public static class ParticlePresets
{
    public const string Confetti = "confetti";
    public const string Sparkle = "sparkle";

    public static IReadOnlyList<string> Names { get; } = [Confetti, Sparkle];

    /// <summary>Copies the preset's settings onto <paramref name="system"/>; false for an unknown name.</summary>
    public static bool Apply(ParticleSystem system, string name)
    {
        switch (name)
        {
            case Confetti:
                ApplyConfetti(system);
                return true;
            case Sparkle:
                ApplySparkle(system);
                return true;
            default:
                return false;
        }
    }

    private static void ApplyConfetti(ParticleSystem s)
    {
        s.Loop = false;
        s.Duration = 0.8f;
        s.RateOverTime = 0;
        // A big pop, then a second wave so the screen stays full while the first falls.
        s.Bursts = [new Vector2(0, 130), new Vector2(0.45f, 90)];
        s.MaxParticles = 400;
        s.Lifetime = new Vector2(3f, 4.5f);
        // Shot in fast, then air resistance slows them to a gentle flutter of about 3 units a second.
        s.Speed = new Vector2(5f, 14f);
        s.Direction = -90;
        s.Spread = 60;
        s.StartScale = new Vector2(0.8f, 1.3f);
        s.StartRotation = new Vector2(0, 360);
        s.AngularVelocity = new Vector2(-420, 420);
        s.Gravity = new Vector2(0, -6.5f);
        s.Drag = 2.2f;
        s.Sway = 2.2f;
        s.ScaleOverLifetime = [];
        s.ColorOverLifetime = [Color.White, Color.White, Color.White, Color.White, new Color(1, 1, 1, 0)];
        s.StartColors = [];
        // Mostly paper pieces, now and then a star.
        s.Sprites = Load("fx/confetti-0", "fx/confetti-1", "fx/confetti-2", "fx/confetti-3", "fx/confetti-4", "fx/confetti-5",
            "fx/confetti-0", "fx/confetti-1", "fx/confetti-2", "fx/confetti-3", "fx/confetti-4", "fx/confetti-5", "fx/star");
        s.Shape = EmitterShape.Box;
        s.ShapeSize = new Vector2(20f, 2.5f);
        s.Space = SimulationSpace.World;
        s.FitToCamera = true;
        s.SortingOrder = 1000;
    }

    private static void ApplySparkle(ParticleSystem s)
    {
        s.Loop = false;
        s.Duration = 0.3f;
        s.RateOverTime = 0;
        s.Bursts = [new Vector2(0, 16)];
        s.MaxParticles = 80;
        s.Lifetime = new Vector2(0.45f, 0.85f);
        s.Speed = new Vector2(3f, 7f);
        s.Direction = 90;
        s.Spread = 360;
        s.StartScale = new Vector2(0.35f, 0.75f);
        s.StartRotation = new Vector2(0, 360);
        s.AngularVelocity = new Vector2(-240, 240);
        s.Gravity = new Vector2(0, -2f);
        s.Drag = 3.5f;
        s.Sway = 0;
        // Pops up, holds, then shrinks away.
        s.ScaleOverLifetime = [0.3f, 1.2f, 1f, 0f];
        s.ColorOverLifetime = [Color.White, Color.White, new Color(1, 1, 1, 0.6f)];
        s.StartColors = [Color.White, new Color(1f, 0.906f, 0.4f), new Color(1f, 0.824f, 0.247f)];
        s.Sprites = Load("fx/sparkle", "fx/star", "fx/sparkle");
        s.Shape = EmitterShape.Circle;
        s.ShapeSize = new Vector2(0.25f, 0.25f);
        s.Space = SimulationSpace.World;
        s.FitToCamera = false;
        s.SortingOrder = 200;
    }

    private static List<Sprite> Load(params string[] names)
    {
        var list = new List<Sprite>(names.Length);
        foreach (var n in names)
        {
            if (SvgSpriteCatalogue.Lookup(n) is { } sprite)
                list.Add(sprite);
        }
        return list;
    }
}
