using System.Numerics;

namespace BoltBubbles.Engine.Input;

/// <summary>
/// The raw input of one frame: the primary pointer and the keys. Positions are in screen units of
/// the 1920 × 1080 reference screen (origin top left, y down), whatever the window's size.
/// Key names are MonoGame key names ("Escape", "Left", "A", "F11").
/// </summary>
public sealed class InputState
{
    public const float ScreenWidth = 1920f;
    public const float ScreenHeight = 1080f;

    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly List<string> _down = [];
    private readonly List<string> _up = [];
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 PointerScreen { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    public IReadOnlyCollection<string> KeysHeld => _held;

    public IReadOnlyList<string> KeysDownThisFrame => _down;

    public IReadOnlyList<string> KeysUpThisFrame => _up;

    /// <summary>Characters typed this frame (text input fields).</summary>
    public string TypedText => _typed.ToString();

    public void AddTypedCharacter(char c) => _typed.Append(c);

    public bool KeyHeld(string key) => _held.Contains(key);

    public bool KeyDown(string key) => _down.Contains(key);

    /// <summary>Clears the per-frame edges; held state carries over.</summary>
    public void BeginFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        _down.Clear();
        _up.Clear();
        _typed.Clear();
    }

    public void MovePointer(Vector2 screen) => PointerScreen = screen;

    public void SetPointer(Vector2 screen, bool held)
    {
        PointerScreen = screen;
        if (held && !PointerHeld)
            PointerPressedThisFrame = true;
        if (!held && PointerHeld)
            PointerReleasedThisFrame = true;
        PointerHeld = held;
    }

    public void SetKey(string key, bool held)
    {
        if (held && _held.Add(key))
            _down.Add(key);
        else if (!held && _held.Remove(key))
            _up.Add(key);
    }
}

/// <summary>Fills the input of a frame from a device, a replay file or a test.</summary>
public interface IInputSource
{
    /// <summary>Called once at the start of frame <paramref name="frame"/> (1-based), after <see cref="InputState.BeginFrame"/>.</summary>
    void Sample(long frame, InputState state);
}

/// <summary>Input set by hand (tests): calls made between frames land in the next frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Action<InputState>> _next = [];

    public void Press(Vector2 screen) => _next.Add(s => s.SetPointer(screen, true));

    public void Move(Vector2 screen) => _next.Add(s => s.SetPointer(screen, s.PointerHeld));

    public void Release(Vector2 screen) => _next.Add(s => s.SetPointer(screen, false));

    public void KeyDown(string key) => _next.Add(s => s.SetKey(key, true));

    /// <summary>Characters typed in the next frame (text input fields).</summary>
    public void Type(string text) => _next.Add(s =>
    {
        foreach (char c in text)
            s.AddTypedCharacter(c);
    });

    public void KeyUp(string key) => _next.Add(s => s.SetKey(key, false));

    public void Sample(long frame, InputState state)
    {
        foreach (var a in _next)
            a(state);
        _next.Clear();
    }
}
