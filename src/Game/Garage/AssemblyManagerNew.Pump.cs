using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Garage;

// The air pump: it comes to the vehicle's valve, and the tyre fills while its control is held.
public sealed partial class AssemblyManagerNew
{
    public Node? AirPump;
    public Node? AirPumpButton;
    public Node? PumpTool;
    public bool isPumping;

    /// <summary>Optional: the pump gauge's needle, turned from left to right as the tyre fills.</summary>
    public Node? AirGaugeNeedle;

    /// <summary>The tyre is full at this slider value (12.5 s of holding at 60 frames a second).</summary>
    public const float TyreFull = 0.6f;

    /// <summary>Per frame while the pump control is held.</summary>
    public const float PumpStep = 0.0008f;

    /// <summary>Set once the tyre is full: the pump's stage is over and does not come back.</summary>
    public bool TyreDone { get; private set; }

    public void StartPump()
    {
        SettlePressedButton();
        StartSequence(ShowAirPumpTool());
    }

    public IEnumerator<Wait> ShowAirPumpTool()
    {
        yield return Wait.Seconds(0.5f);
        // Several wheel endings call the pump; once the tyre is full a later call must not bring it back.
        if (TyreDone)
            yield break;
        SoundManager.Stop(Sfx.CleaningSound);
        EachChild(WaterBubbleParent, d =>
        {
            SetCollider<CircleCollider2D>(d, false);
            if (d.GetComponent<SpriteRenderer>() is { } r)
                r.Enabled = false;
        });
        ClothTool?.MoveTo(new Vector3(20, -2.18f, 0), 1, Ease.Linear);
        AirPumpButton?.SetActive(true);
        PingPongHand?.SetActive(false);
        PlaceHand(new Vector3(3.2f, -3, 0), 0, local: true);
        pumpReposition();
    }

    public void pumpReposition()
    {
        if (AirPump != null && AirFillPos != null)
            AirPump.MoveTo(AirFillPos.Position + new Vector3(1.2f, -0.5f, 0), 1, Ease.Linear);
    }

    public void PumpIn()
    {
        if (PumpTool?.GetComponent<Animator>() is { } pumping)
            pumping.Enabled = true;
        isPumping = true;
        PingPongHand?.SetActive(false);
        var air = SoundManager.Current?.airfillSound;
        if (air is { IsPlaying: false })
            air.Play();
    }

    public void PumpOut()
    {
        if (PumpTool?.GetComponent<Animator>() is { } pumping)
            pumping.Enabled = false;
        isPumping = false;
        SoundManager.Stop(Sfx.airfillSound);
    }

    private void PumpFill()
    {
        if (!isPumping || Progress > 1)
            return;
        Progress += PumpStep;
        ShowSlider(true);
        if (AirGaugeNeedle != null)
            AirGaugeNeedle.LocalEulerAngles = new Vector3(0, 0, 60 - 120 * Math.Min(1, Progress / TyreFull));
        if (Progress < TyreFull)
            return;
        SoundManager.Stop(Sfx.airfillSound);
        Progress = 0;
        isPumping = false;
        TyreDone = true;
        if (PumpTool?.GetComponent<Animator>() is { } pumping)
            pumping.Enabled = false;
        AirPump?.MoveTo(new Vector3(2.33f, -8, 0), 1, Ease.Linear);
        AirPumpButton?.SetActive(false);
        ShowSlider(false);
        PingPongHand?.SetActive(false);
        UnlockToolButton(5);
    }
}
