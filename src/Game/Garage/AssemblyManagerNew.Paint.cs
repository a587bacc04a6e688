using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Garage;

// The paint machine rubs the 48 primer masks off the repaired dents; the fuel machine follows.
public sealed partial class AssemblyManagerNew
{
    public Node? paintTool;
    public int maskCounter;

    /// <summary>Primer masks over the four dents.</summary>
    public const int MasksToPaint = 48;

    /// <summary>A mask is gone (the contact has destroyed it and, for the last two of a dent, hidden its marker).</summary>
    public void MaskCollider()
    {
        maskCounter++;
        var paint = SoundManager.Current?.PaintgSound;
        if (paint is { IsPlaying: false })
            paint.Play();
        // Masks rubbed in the same physics step as the last one still arrive: the fuel machine comes once.
        if (maskCounter != MasksToPaint)
            return;
        SoundManager.Stop(Sfx.PaintgSound);
        SoundManager.Play(Sfx.DoneSound);
        if (paintTool?.GetComponent<Drag>() is { } drag)
            drag.isStop = true;
        SetCollider<BoxCollider2D>(paintTool, false);
        paintTool?.MoveTo(new Vector3(20, -2.14f, 0), 1, Ease.Linear);
        EachDent(dent => Child(dent, 0)?.SetActive(false));
        PetrolButton?.SetActive(true);
        Progress = 0;
        ShowSlider(true);
        SoundManager.Stop(Sfx.PaintgSound);
        isMachine = true;
        if (PetrolMach != null && petrolPos != null)
            PetrolMach.MoveTo(petrolPos.Position + new Vector3(-0.1f, -0.5f, 0), 1, Ease.EaseOutBounce, local: true);
        Child(PetrolMach, 2)?.SetActive(true);
        StartSequence(HideButton34());
    }

    /// <summary>The tool-button row shrinks away, one button every half second.</summary>
    public IEnumerator<Wait> HideButton34()
    {
        yield return Wait.Seconds(1);
        foreach (var button in ToolButtons)
        {
            button?.ScaleTo(Vector3.Zero, 0.5f);
            yield return Wait.Seconds(0.5f);
        }
    }
}
