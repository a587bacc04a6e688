using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.UI;

/// <summary>An on / off switch: a press flips it; <see cref="Graphic"/> (the tick) shows while on; every change runs <see cref="OnValueChanged"/> with the new state.</summary>
public class Toggle : Selectable
{
    private bool _isOn = true;

    public Graphic? Graphic { get; set; }

    public BindingList OnValueChanged { get; set; } = [];

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (value == _isOn)
        {
            ShowGraphic();
            return;
        }
        _isOn = value;
        ShowGraphic();
        if (!notify)
            return;
        ValueChanged?.Invoke(value);
        OnValueChanged.InvokeAll(value);
    }

    protected internal override void OnCreated() => ShowGraphic();

    protected override void Pressed() => IsOn = !IsOn;

    private void ShowGraphic()
    {
        if (Graphic != null)
            Graphic.Enabled = _isOn;
    }
}
