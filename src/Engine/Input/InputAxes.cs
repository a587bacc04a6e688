using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Input;

/// <summary>
/// Keyboard axes and named keys. The "Horizontal" axis reads the arrow keys and A / D: it moves
/// towards the pressed direction at <see cref="Sensitivity"/> units per second, falls back to 0 at
/// <see cref="Gravity"/> units per second when released, and snaps to 0 first when the direction
/// reverses. Updated at the start of each frame (before physics steps), on real time, so it
/// works while the game is paused.
/// </summary>
public sealed class InputAxes : EngineSystem
{
    public const string Horizontal = "Horizontal";

    /// <summary>The back key (Android's back button on desktop).</summary>
    public const string BackKey = "Escape";

    /// <summary>Developer key 1: F9, counted only while Ctrl and Shift are held.</summary>
    public const string DeveloperKey1 = "F9";

    /// <summary>Developer key 2: F10, counted only while Ctrl and Shift are held.</summary>
    public const string DeveloperKey2 = "F10";

    private float _horizontal;

    public float Gravity { get; set; } = 3f;

    public float Sensitivity { get; set; } = 3f;

    public static InputAxes For(World world) => world.GetSystem<InputAxes>()!;

    /// <summary>The smoothed axis value in −1..1; unknown axis names read 0.</summary>
    public float GetAxis(string name) => name == Horizontal ? _horizontal : 0;

    /// <summary>−1, 0 or 1 straight from the keys.</summary>
    public float GetAxisRaw(string name) => name == Horizontal ? RawHorizontal() : 0;

    public bool KeyDown(string key) => World.Input.KeyDown(key);

    public bool KeyHeld(string key) => World.Input.KeyHeld(key);

    public bool BackKeyDown => World.Input.KeyDown(BackKey);

    // One of these wipes the saved game: a child mashing the keyboard must not reach it by accident.
    public bool DeveloperKey1Down => World.Input.KeyDown(DeveloperKey1) && ChordHeld();

    public bool DeveloperKey2Down => World.Input.KeyDown(DeveloperKey2) && ChordHeld();

    private bool ChordHeld()
    {
        var input = World.Input;
        return (input.KeyHeld("LeftControl") || input.KeyHeld("RightControl"))
            && (input.KeyHeld("LeftShift") || input.KeyHeld("RightShift"));
    }

    private float RawHorizontal()
    {
        var input = World.Input;
        float v = 0;
        if (input.KeyHeld("Right") || input.KeyHeld("D"))
            v += 1;
        if (input.KeyHeld("Left") || input.KeyHeld("A"))
            v -= 1;
        return v;
    }

    public override void EarlyFrame()
    {
        float dt = (float)World.Time.UnscaledDeltaTime;
        float target = RawHorizontal();
        if (target != 0)
        {
            if (MathF.Sign(_horizontal) == -MathF.Sign(target))
                _horizontal = 0;
            _horizontal = MoveTowards(_horizontal, target, Sensitivity * dt);
        }
        else
        {
            _horizontal = MoveTowards(_horizontal, 0, Gravity * dt);
        }
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    public override void SceneLoaded(string name) => _horizontal = 0;
}
