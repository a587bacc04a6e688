/*
 * Drives buttons, an event trigger, sliders, a toggle and input fields the way a player would,
 * then checks what they report. A fresh UiRig per test supplies the world, a simulated pointer and
 * keyboard, and a recorder whose bound operations append text such as "HitWith(7)" to rig.Calls.
 * Comparing that list checks both which operations ran and in what order. Widgets are centred on
 * the canvas origin, so a 100-unit button reaches 50 units each way and a press at Vector2.Zero
 * lands on it. Eased colours, typed text and layout are checked after World.Step has run.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// The Selected binding has no argument of its own, yet records 3, the number in the button's
    /// name. That works only if the button is selected before its press bindings run, so the order
    /// of those two steps matters.
    /// </summary>
    [Fact]
    public void PressingAButtonSelectsItThenCallsItsBindingsAndReleaseCallsItsOwnWherever()
    {
        var rig = new UiRig();
        var button = rig.Button("3", Vector2.Zero, new Vector2(100, 100));
        button.OnPress.Add(rig.Bind(nameof(UiRecorder.Selected)));
        button.OnPress.Add(rig.Bind(nameof(UiRecorder.HitWith), 7));
        button.OnRelease.Add(rig.Bind(nameof(UiRecorder.Hit)));

        rig.Press(Vector2.Zero);
        Assert.Equal(["Selected(3)", "HitWith(7)"], rig.Calls);
        Assert.True(button.IsPressed);
        Assert.Equal(3, rig.Events.SelectedIndex());

        // The pointer goes far past the button's 50-unit half-width before it lifts. The release
        // still belongs to the button that was pressed, and the button stays selected.
        rig.Move(new Vector2(600, 300));
        rig.Release(new Vector2(600, 300));
        Assert.Equal(["Selected(3)", "HitWith(7)", "Hit"], rig.Calls);
        Assert.False(button.IsPressed);
        Assert.Equal(button.Node, rig.Events.CurrentSelected);
    }

    public static TheoryData<string> Refusals =>
    [
        "not interactable",
        "component disabled",
        "inside a non-interactable group",
    ];

    /// <summary>
    /// A tap covers both press and release, and both events have a binding, so an empty call list
    /// shows that neither got through. The refused button must not become the selection either.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void AButtonThatCannotActIgnoresTheTouchAndIsNotSelected(string why)
    {
        var rig = new UiRig();
        var parent = rig.Rect("panel", Vector2.Zero, new Vector2(300, 300));
        var button = rig.Button("b", Vector2.Zero, new Vector2(100, 100), parent);
        button.OnPress.Add(rig.Bind(nameof(UiRecorder.Hit)));
        button.OnRelease.Add(rig.Bind(nameof(UiRecorder.Hit)));
        // The labels must match the strings in Refusals exactly. There is no default branch, so a
        // mistyped reason would leave the button working and the test would fail on the recorded
        // calls.
        switch (why)
        {
            case "not interactable": button.Interactable = false; break;
            case "component disabled": button.Enabled = false; break;
            case "inside a non-interactable group": parent.AddComponent<CanvasGroup>().Interactable = false; break;
        }
        rig.Tap(Vector2.Zero);
        Assert.Empty(rig.Calls);
        Assert.Null(rig.Events.CurrentSelected);
    }

    /// <summary>
    /// The outer group turns interaction off for what lies under it, but the inner group sets
    /// IgnoreParentGroups, which cuts off that inheritance. The button obeys the nearer group and
    /// still reports its press.
    /// </summary>
    [Fact]
    public void AGroupThatIgnoresItsParentsKeepsItsButtonsWorking()
    {
        var rig = new UiRig();
        var outer = rig.Rect("outer", Vector2.Zero, new Vector2(300, 300));
        outer.Add(new CanvasGroup { Interactable = false, Alpha = 0.5f });
        var inner = rig.Rect("inner", Vector2.Zero, new Vector2(300, 300), outer);
        inner.Add(new CanvasGroup { IgnoreParentGroups = true });
        var button = rig.Button("b", Vector2.Zero, new Vector2(100, 100), inner);
        button.OnPress.Add(rig.Bind(nameof(UiRecorder.Hit)));
        rig.Tap(Vector2.Zero);
        Assert.Equal(["Hit"], rig.Calls);
    }

    /// <summary>
    /// Lock runs during the press and leaves Interactable false while the finger is still down. The
    /// release is owed to the press that was already accepted, so Hit is still recorded once.
    /// </summary>
    [Fact]
    public void ABindingThatLocksItsOwnButtonStillGetsTheReleaseAndTheButtonTurnsGrey()
    {
        var rig = new UiRig();
        var button = rig.Button("arrow", Vector2.Zero, new Vector2(100, 100));
        button.OnPress.Add(rig.Bind(nameof(UiRecorder.Lock)));
        button.OnRelease.Add(rig.Bind(nameof(UiRecorder.Hit)));
        rig.Tap(Vector2.Zero);
        Assert.False(button.Interactable);
        Assert.Equal(["Hit"], rig.Calls);
        // The tint eases towards DisabledColor, so a few steps must pass before the two colours
        // can be compared for equality.
        rig.World.Step(10);
        Assert.Equal(button.DisabledColor, button.GetComponent<Image>()!.StateTint);

        // A new press on the locked button is refused, so the list stays at the single Hit from
        // the first tap.
        rig.Tap(Vector2.Zero);
        Assert.Equal(["Hit"], rig.Calls);
    }

    /// <summary>
    /// Pressing and letting go differ in timing: the pressed look is checked straight after the
    /// press, while the return to white and to scale 1 is given 20 steps to finish.
    /// </summary>
    [Fact]
    public void APressedButtonTintsAndShrinksAtOnceAndEasesBack()
    {
        var rig = new UiRig();
        var button = rig.Button("b", Vector2.Zero, new Vector2(100, 100));
        var image = button.GetComponent<Image>()!;
        rig.Press(Vector2.Zero);
        Assert.Equal(button.PressedColor, image.StateTint);
        Assert.Equal(button.PressedScale, button.PressScaleNow);
        // The drawing shrinks, the node does not (tweens and effects own its scale).
        Assert.Equal(Vector3.One, button.Node.LocalScale);

        rig.Release(Vector2.Zero);
        rig.World.Step(20);
        Assert.Equal(Color.White, image.StateTint);
        Assert.Equal(1f, button.PressScaleNow);
    }

    /// <summary>
    /// The trigger sits on a plain image with no button. Three steps of holding add no second
    /// "down", and the "up" arrives although the pointer lifts at x 700, far outside the image.
    /// </summary>
    [Fact]
    public void EventTriggerRunsDownAndUpOnAPlainImage()
    {
        var rig = new UiRig();
        var image = rig.Image("roller", Vector2.Zero, new Vector2(100, 100));
        var trigger = image.Node.AddComponent<EventTrigger>();
        trigger.OnPointerDown.Add(rig.Bind(nameof(UiRecorder.Named), "down"));
        trigger.OnPointerUp.Add(rig.Bind(nameof(UiRecorder.Named), "up"));
        rig.Press(Vector2.Zero);
        rig.World.Step(3);
        Assert.Equal(["Named(down)"], rig.Calls);
        rig.Release(new Vector2(700, 0));
        Assert.Equal(["Named(down)", "Named(up)"], rig.Calls);
    }

    /// <summary>
    /// The slider is 400 wide and centred, so it spans x -200 to 200 and a press at -100 gives
    /// (-100 + 200) / 400 = 0.25. Positions past the end clamp to 1.
    /// </summary>
    [Fact]
    public void SliderFollowsTheFingerWithinItsRangeAndReportsEachChange()
    {
        var rig = new UiRig();
        var node = rig.Rect("volume", Vector2.Zero, new Vector2(400, 40));
        var fill = rig.Rect("fill", Vector2.Zero, Vector2.Zero, node);
        var slider = node.AddComponent<Slider>();
        node.AddComponent<Image>();
        slider.FillRect = fill;
        // This binding carries no argument, so the operation receives the slider's new value, as
        // "Volume(0.25)" shows.
        slider.OnValueChanged.Add(new OperationBinding(rig.UiRecorder.Node, nameof(UiRecorder), nameof(UiRecorder.Volume)));

        rig.Press(new Vector2(-100, 0));
        Assert.Equal(0.25f, slider.Value, 3);
        // At y 30 the finger is already outside the 40-high slider, which ends at 20. The slider
        // keeps following it because the press began inside.
        rig.Move(new Vector2(100, 30));
        Assert.Equal(0.75f, slider.Value, 3);
        rig.Move(new Vector2(900, 0));
        // Releasing where the last move ended leaves the value at 1, so no fourth call is
        // recorded.
        rig.Release(new Vector2(900, 0));
        Assert.Equal(1f, slider.Value);
        Assert.Equal(["Volume(0.25)", "Volume(0.75)", "Volume(1)"], rig.Calls);

        // The fill spans the value.
        slider.Value = 0.5f;
        Assert.Equal(new Vector2(0.5f, 1), fill.GetComponent<RectTransform>()!.AnchorMax);
        // The anchor changes as soon as the value is set, but the fill's size is read after a
        // layout step: half of 400 is 200. The fill has a zero SizeDelta, so its size comes from
        // the anchors alone.
        rig.World.Step();
        Assert.Equal(new Vector2(200, 40), fill.GetComponent<RectTransform>()!.Size);

        // Code may set out-of-range and NaN values: they are clamped, never stored as given.
        slider.Value = 5;
        Assert.Equal(1f, slider.Value);
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }

    /// <summary>
    /// With a Filled image the value shows as FillAmount, here 4 / 10 = 0.4. A working slider would
    /// jump to 8.75 for a tap at x 150, so staying at 4 shows that the touch is refused while code
    /// can still set the value.
    /// </summary>
    [Fact]
    public void SliderWithAFilledImageShowsItsValueAsFillAmountAndAProgressBarIgnoresFingers()
    {
        var rig = new UiRig();
        var node = rig.Rect("StatusSlider", Vector2.Zero, new Vector2(400, 40));
        var fillImage = rig.Image("fill", Vector2.Zero, new Vector2(400, 40), node);
        fillImage.Type = ImageType.Filled;
        // MaxValue has to be raised before the value is set, because values are clamped to the
        // range and 4 would not fit under the default top of 1.
        var slider = node.Add(new Slider { FillRect = fillImage.Node, Interactable = false, MaxValue = 10 });
        slider.Value += 4;
        Assert.Equal(0.4f, fillImage.FillAmount, 3);
        rig.Tap(new Vector2(150, 0));
        Assert.Equal(4f, slider.Value);
    }

    /// <summary>
    /// The toggle starts on, which is why the first tap reports False. Its Graphic is enabled and
    /// disabled together with the state.
    /// </summary>
    [Fact]
    public void ToggleFlipsOnPressAndShowsItsTick()
    {
        var rig = new UiRig();
        var node = rig.Rect("toggle", Vector2.Zero, new Vector2(80, 80));
        node.AddComponent<Image>();
        var tick = rig.Image("tick", Vector2.Zero, new Vector2(60, 60), node);
        // The tick covers the centre of the toggle, right where the taps land. With hit-testing
        // off, the press goes to the toggle's own image beneath it.
        tick.RaycastTarget = false;
        var toggle = node.Add(new Toggle { Graphic = tick });
        toggle.OnValueChanged.Add(new OperationBinding(rig.UiRecorder.Node, nameof(UiRecorder), nameof(UiRecorder.Switched)));

        rig.Tap(Vector2.Zero);
        Assert.False(toggle.IsOn);
        Assert.False(tick.Enabled);
        rig.Tap(Vector2.Zero);
        Assert.True(toggle.IsOn);
        Assert.True(tick.Enabled);
        // This changes the state without running OnValueChanged, so the list below still holds
        // just the two taps.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(["Switched(False)", "Switched(True)"], rig.Calls);
        Assert.Equal(toggle.Node, rig.Events.CurrentSelected);
    }

    /// <summary>
    /// Follows one field through focus, typing, deleting, submitting and losing focus. Text is
    /// taken only while the field is focused, and OnSubmit receives the finished text as its
    /// argument.
    /// </summary>
    [Fact]
    public void InputFieldTypesEditsAndSubmits()
    {
        var rig = new UiRig();
        var node = rig.Rect("name", Vector2.Zero, new Vector2(400, 60));
        node.AddComponent<Image>();
        var label = rig.Rect("text", Vector2.Zero, new Vector2(400, 60), node).AddComponent<Label>();
        var placeholder = rig.Rect("hint", Vector2.Zero, new Vector2(400, 60), node).Add(new Label { Text = "Your name" });
        var field = node.Add(new InputField { TextComponent = label, Placeholder = placeholder, CharacterLimit = 5 });
        field.OnSubmit.Add(new OperationBinding(rig.UiRecorder.Node, nameof(UiRecorder), nameof(UiRecorder.Named)));

        // Typing before the field has the keyboard goes nowhere.
        Type(rig, "zz");
        Assert.Equal("", field.Text);
        Assert.True(placeholder.Enabled);

        rig.Tap(Vector2.Zero);
        Assert.True(field.IsFocused);
        Assert.False(placeholder.Enabled);
        // The escape takes exactly four hex digits, so this is "Bo", a control character, "b", a
        // backspace and "x". The control character is dropped and the backspace removes the "b",
        // leaving "Box".
        Type(rig, "Bo\u0007b\bx");
        Assert.Equal("Box", field.Text);
        Assert.Equal("Box", label.Text);
        // With a limit of 5 and "Box" already there, two characters fit and the rest are dropped.
        Type(rig, "123456");
        Assert.Equal("Box12", field.Text);
        // Backspace and Enter may come as keys alone.
        rig.Input.KeyDown("Back");
        // The key is held across a step so that the field can see it. Back turns "Box12" into
        // "Box1", and the 2 typed next restores it.
        rig.World.Step();
        rig.Input.KeyUp("Back");
        Type(rig, "2");
        Assert.Equal("Box12", field.Text);
        rig.Input.KeyDown("Enter");
        rig.World.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["Named(Box12)"], rig.Calls);

        // A press elsewhere lets go of the keyboard without submitting.
        rig.Tap(Vector2.Zero);
        Type(rig, "\b");
        rig.Tap(new Vector2(700, 400));
        Type(rig, "q");
        Assert.Equal("Box1", field.Text);
        Assert.False(field.IsFocused);
        Assert.Single(rig.Calls);
    }

    /// <summary>
    /// A minus counts only at the front: "-1a2-3." loses the letter, the second minus and the
    /// point, leaving "-123". Text assigned from code passes through the same filter, so "4x5"
    /// becomes "45".
    /// </summary>
    [Fact]
    public void NumberFieldKeepsOnlyANumber()
    {
        var rig = new UiRig();
        var node = rig.Rect("coins", Vector2.Zero, new Vector2(400, 60));
        node.AddComponent<Image>();
        var field = node.Add(new InputField { ContentType = ContentType.IntegerNumber });
        rig.Tap(Vector2.Zero);
        Type(rig, "-1a2-3.");
        Assert.Equal("-123", field.Text);
        field.Text = "4x5";
        Assert.Equal("45", field.Text);
    }

    /// <summary>
    /// Queues the characters and runs one step so that a focused field takes them in. Asserting
    /// without the step would look at the field before it had read its input.
    /// </summary>
    private static void Type(UiRig rig, string text)
    {
        rig.Input.Type(text);
        rig.World.Step();
    }
}
