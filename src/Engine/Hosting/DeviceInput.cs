using System.Numerics;
using BoltBubbles.Engine.Input;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace BoltBubbles.Engine.Hosting;

/// <summary>
/// Reads the pointer (mouse or first touch) and the keyboard, mapping window points to the reference
/// screen. The pointer comes from SDL's events as they arrive, so quick taps and drags are never
/// missed; if those cannot be had, from the polled mouse and touch state. Keys are polled, with key
/// events filling in taps that went down and up between two frames.
/// </summary>
internal sealed class DeviceInput : IInputSource, IDisposable
{
    private readonly Func<Vector2, Vector2> _windowToScreen;
    private readonly Func<Vector2> _windowSize;
    private readonly PointerEventQueue _pointer = new();
    private readonly SdlPointerWatch? _watch;
    private readonly Queue<char> _typed = new();
    private readonly HashSet<Keys> _held = [];
    private readonly HashSet<Keys> _wentDown = [];
    private static readonly Keys[] AllKeys = Enum.GetValues<Keys>().Distinct().ToArray();

    /// <param name="windowToScreen">Window pixels to reference screen units.</param>
    /// <param name="windowSize">The window's client size in pixels (touch positions come as 0..1 of it).</param>
    public DeviceInput(Func<Vector2, Vector2> windowToScreen, Func<Vector2> windowSize)
    {
        _windowToScreen = windowToScreen;
        _windowSize = windowSize;
        _watch = SdlPointerWatch.TryInstall(_pointer);
    }

    /// <summary>Whether the window has focus; without it, buttons read as released.</summary>
    public bool Active { get; set; } = true;

    public void OnTextInput(char c)
    {
        if (!char.IsControl(c))
            lock (_typed)
                _typed.Enqueue(c);
    }

    /// <summary>A key went down (the window's key event), so a tap between two frames still counts.</summary>
    public void OnKeyDown(Keys key)
    {
        lock (_wentDown)
            _wentDown.Add(key);
    }

    public void Sample(long frame, InputState state)
    {
        if (_watch != null)
        {
            // Until the first event, the polled position says where the pointer starts.
            if (!_pointer.HasPosition)
            {
                var m = Mouse.GetState();
                state.MovePointer(_windowToScreen(new Vector2(m.X, m.Y)));
            }
            _pointer.Apply(state, Active, _windowSize(), _windowToScreen);
        }
        else
            PollPointer(state);

        var keyboard = Keyboard.GetState();
        Keys[] tapped;
        lock (_wentDown)
        {
            tapped = [.. _wentDown];
            _wentDown.Clear();
        }
        foreach (var k in AllKeys)
        {
            if (k == Keys.None)
                continue;
            // A key already up again reads as down for this frame and up in the next.
            bool down = Active && (keyboard.IsKeyDown(k) || Array.IndexOf(tapped, k) >= 0);
            if (down && _held.Add(k))
                state.SetKey(k.ToString(), true);
            else if (!down && _held.Remove(k))
                state.SetKey(k.ToString(), false);
        }
        lock (_typed)
            while (_typed.Count > 0)
                state.AddTypedCharacter(_typed.Dequeue());
    }

    private void PollPointer(InputState state)
    {
        var mouse = Mouse.GetState();
        bool held = Active && mouse.LeftButton == ButtonState.Pressed;
        var pos = new Vector2(mouse.X, mouse.Y);
        try
        {
            var touches = TouchPanel.GetState();
            if (touches.Count > 0)
            {
                var t = touches[0];
                pos = new Vector2(t.Position.X, t.Position.Y);
                held = t.State is TouchLocationState.Pressed or TouchLocationState.Moved;
            }
        }
        catch (InvalidOperationException)
        {
            // No touch device: the mouse is the pointer.
        }
        state.SetPointer(_windowToScreen(pos), held);
    }

    public void Dispose() => _watch?.Dispose();
}
