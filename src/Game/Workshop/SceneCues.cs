using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Workshop;

/// <summary>
/// Glue for the scene's stage changes: calls its bindings when its node is shown (or when told to),
/// once unless asked otherwise, and lets a control show or hide its node.
/// </summary>
public sealed class SceneCue : Cue
{
}

/// <summary>Keeps its node only for one vehicle (markers and puffs that sit at a vehicle's own tank or exhaust).</summary>
public sealed class VehicleOnly : Component
{
    public int Vehicle;

    protected override void OnCreated()
    {
        int shown = AssemblyManager.Live(World) is { } m ? m.Vehicle : Vehicles.TruckNumber(World.Prefs);
        ShowFor(shown);
    }

    /// <summary>Hides the node unless <paramref name="shown"/> is its vehicle.</summary>
    public void ShowFor(int shown)
    {
        if (shown != Vehicle)
            Node.SetActive(false);
    }
}

/// <summary>Lines the tray's parts up once, in their shuffled order, centred on the holder.</summary>
public sealed class TrayLayout : Component
{
    /// <summary>Distance between the centres of neighbouring parts (local units).</summary>
    public float Spacing = 2.2f;

    protected override void OnFirstFrame()
    {
        int n = Node.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = Node.GetChild(i);
            child.LocalPosition = new Vector3((i - (n - 1) / 2f) * Spacing, child.LocalPosition.Y, child.LocalPosition.Z);
        }
    }
}

/// <summary>For a node whose picture sits on a child: the order at which the finger finds it among overlapping colliders.</summary>
public sealed class TouchOrder : Component, BoltBubbles.Engine.Input.ISortingOrderSource
{
    public int SortingOrder { get; set; }
}

/// <summary>
/// A part's shadow while it waits for its part: it glows, softly pulsing, in its own light colour, so a
/// child reads it as "put it here" (not as dirt). Once the part is placed the shadow shows the part and
/// the glow stops. Allocates nothing.
/// </summary>
public sealed class ShadowGlow : Component
{
    /// <summary>The glow's colour; its alpha is the brightest moment of the pulse.</summary>
    public Color Glow = new(1f, 0.95f, 0.55f, 0.9f);

    /// <summary>Pulses per second.</summary>
    public float Rate = 1.6f;

    /// <summary>How far the alpha dips in a pulse, as a share of <see cref="Glow"/>'s alpha.</summary>
    public float Depth = 0.35f;

    private Engine.Drawing.SpriteRenderer? _sprite;
    private float _time;

    protected override void OnEnabled()
    {
        _sprite ??= GetComponent<Engine.Drawing.SpriteRenderer>();
        _time = 0;
        Apply();
    }

    protected override void OnFrame()
    {
        _time += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (_sprite == null || Node.Tag == AssemblyManager.AssembledPartTag)
            return;
        float wave = 0.5f + 0.5f * MathF.Cos(_time * Rate * 2 * MathF.PI);
        _sprite.Color = Glow with { A = Glow.A * (1 - Depth * (1 - wave)) };
    }
}
