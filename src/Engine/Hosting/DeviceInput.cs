using System.Numerics;
using BoltBubbles.Engine.Input;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace BoltBubbles.Engine.Hosting;

/// <summary>Reads the mouse, the first touch and the keyboard, mapping window points to the reference screen.</summary>
internal sealed class DeviceInput : IInputSource
{
    private readonly Func<Vector2, Vector2> _windowToScreen;
    private readonly Queue<char> _typed = new();
    private readonly HashSet<Keys> _held = [];
    private static readonly Keys[] AllKeys = Enum.GetValues<Keys>().Distinct().ToArray();

    public DeviceInput(Func<Vector2, Vector2> windowToScreen) => _windowToScreen = windowToScreen;

    /// <summary>Whether the window has focus; without it, buttons read as released.</summary>
    public bool Active { get; set; } = true;

    public void OnTextInput(char c)
    {
        if (!char.IsControl(c))
            lock (_typed)
                _typed.Enqueue(c);
    }

    public void Sample(long frame, InputState state)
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

        var keyboard = Keyboard.GetState();
        foreach (var k in AllKeys)
        {
            if (k == Keys.None)
                continue;
            bool down = Active && keyboard.IsKeyDown(k);
            if (down && _held.Add(k))
                state.SetKey(k.ToString(), true);
            else if (!down && _held.Remove(k))
                state.SetKey(k.ToString(), false);
        }
        lock (_typed)
            while (_typed.Count > 0)
                state.AddTypedCharacter(_typed.Dequeue());
    }
}
