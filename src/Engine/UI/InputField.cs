using System.Text;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.UI;

/// <summary>What an input field accepts.</summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// A one-line text box. A press gives it the keyboard; typed characters (the frame's typed text) go in,
/// Backspace takes the last one out, Enter submits (<see cref="OnSubmit"/> with the text) and lets go of
/// the keyboard, as does a press anywhere else. <see cref="TextComponent"/> shows the text with a blinking
/// caret while editing; <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public class InputField : Selectable
{
    private string _text = "";
    private long _pressedFrame = -1;
    private double _focusTime;

    public Label? TextComponent { get; set; }

    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters kept (0 for no limit).</summary>
    public int CharacterLimit { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>Called with the text (string) at every change.</summary>
    public BindingList OnValueChanged { get; set; } = [];

    /// <summary>Called with the text (string) when Enter is pressed while editing.</summary>
    public BindingList OnSubmit { get; set; } = [];

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    private void Set(string? value, bool notify)
    {
        value = Filter(value ?? "");
        if (value == _text)
        {
            Show();
            return;
        }
        _text = value;
        Show();
        if (notify)
            OnValueChanged.InvokeAll(_text);
    }

    /// <summary>Keeps the characters the content type allows, up to the limit.</summary>
    private string Filter(string input)
    {
        var sb = new StringBuilder(input.Length);
        foreach (char c in input)
        {
            if (CharacterLimit > 0 && sb.Length >= CharacterLimit)
                break;
            if (Accepts(c, sb.ToString()))
                sb.Append(c);
        }
        return sb.ToString();
    }

    private bool Accepts(char c, string before)
    {
        if (char.IsControl(c))
            return false;
        return ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && before.Length == 0) || (c == '.' && !before.Contains('.')),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    public void Focus()
    {
        if (IsFocused)
            return;
        var events = EventSystem.For(World);
        if (events.Focused is { } other && other != this)
            other.EndEdit();
        events.Focused = this;
        IsFocused = true;
        _focusTime = Time.RealTime;
        Show();
    }

    /// <summary>Lets go of the keyboard without submitting.</summary>
    public void EndEdit()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        if (Node.World?.GetSystem<EventSystem>() is { } events && events.Focused == this)
            events.Focused = null;
        Show();
    }

    protected override void Pressed()
    {
        _pressedFrame = Time.FrameCount;
        Focus();
    }

    protected internal override void OnCreated() => Show();

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        EndEdit();
    }

    protected internal override void OnFrame()
    {
        base.OnFrame();
        if (!IsFocused)
            return;
        var input = World.Input;
        if (input.PointerPressedThisFrame && _pressedFrame != Time.FrameCount)
        {
            EndEdit();
            return;
        }
        if (!IsInteractable())
        {
            EndEdit();
            return;
        }
        string typed = input.TypedText;
        bool sawBackspace = false, sawEnter = false;
        var text = new StringBuilder(_text);
        foreach (char c in typed)
        {
            if (c == '\b')
            {
                sawBackspace = true;
                if (text.Length > 0)
                    text.Length--;
            }
            else if (c is '\r' or '\n')
            {
                sawEnter = true;
                break;
            }
            else if ((CharacterLimit <= 0 || text.Length < CharacterLimit) && Accepts(c, text.ToString()))
            {
                text.Append(c);
            }
        }
        // Some platforms report editing keys only as keys, not as typed characters.
        if (!sawBackspace && input.KeyDown("Back") && text.Length > 0)
            text.Length--;
        sawEnter |= input.KeyDown("Enter");
        if (text.ToString() != _text)
        {
            _text = text.ToString();
            OnValueChanged.InvokeAll(_text);
        }
        if (sawEnter)
        {
            EndEdit();
            OnSubmit.InvokeAll(_text);
            return;
        }
        Show();
    }

    private void Show()
    {
        if (Node == null)
            return;
        if (TextComponent != null)
        {
            TextComponent.Text = _text;
            bool caretOn = IsFocused && Node.World != null && ((long)((Time.RealTime - _focusTime) / 0.5) % 2 == 0);
            TextComponent.Caret = caretOn ? "|" : null;
        }
        if (Placeholder != null)
            Placeholder.Enabled = _text.Length == 0 && !IsFocused;
    }
}
