/*
 * Carries the first wheel pop-up from the hot water to the wash. WaterCollider pours and starts
 * hideWater, which takes the can away, moves the bonnet into place and brings the paint pot. Each
 * PaintCollider call uncovers one painted patch and adds to painCount; at PatchesToPaint it starts
 * waitforpaint, which removes the pot, closes the pop-up and leaves the soap to WashOnce.
 */
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Garage;

// Inside the first wheel pop-up of the oil garage: hot water on the engine, a new bonnet, two painted patches.
public sealed partial class AssemblyManagerNew
{
    public Image? bonut;
    public Sprite? BunotSprite;
    public Node? PaintT;
    public Node? PaintTMask;
    public int painCount;

    /// <summary>Patches the paint pot covers before the wash.</summary>
    public const int PatchesToPaint = 2;

    public void WaterCollider(Node can, Node target)
    {
        NewTyreHand?.SetActive(false);
        can.MoveTo(target.Position + new Vector3(-2, 0, 0), 0.5f, Ease.EaseOutBounce);
        Child(can, 0)?.SetActive(true);
        StartSequence(hideWater(can));
    }

    public IEnumerator<Wait> hideWater(Node can)
    {
        yield return Wait.Seconds(5);
        // The can may have been destroyed during the five seconds; the sequence then stops, and
        // neither bonnet nor paint pot comes in.
        if (can.IsDestroyed)
            yield break;
        Child(can, 0)?.SetActive(false);
        can.MoveTo(new Vector3(5000, 50, 0), 0.5f, Ease.EaseOutBounce, local: true);
        yield return Wait.Seconds(1);
        if (bonut != null)
        {
            // Without a new sprite the bonnet keeps its picture but still moves into place.
            if (BunotSprite != null)
                bonut.Sprite = BunotSprite;
            bonut.Node.MoveTo(new Vector3(-1.4f, 105, 0), 0.5f, Ease.EaseOutBounce, local: true);
        }
        NewTyreHand?.SetActive(true);
        PaintT?.MoveTo(ToolRest, 1, Ease.EaseOutBounce, local: true);
        PaintTMask?.SetActive(true);
    }

    public void PaintCollider(Node patch)
    {
        NewTyreHand?.SetActive(false);
        if (patch.GetComponent<Image>() is { } image)
            image.Enabled = true;
        else if (patch.GetComponent<SpriteRenderer>() is { } sprite)
            sprite.Enabled = true;
        Child(patch, 0)?.SetActive(false);
        painCount++;
        // Equality starts the ending just once: a third contact makes the count 3, which no longer
        // matches.
        if (painCount == PatchesToPaint)
            StartSequence(waitforpaint());
    }

    public IEnumerator<Wait> waitforpaint()
    {
        yield return Wait.Seconds(2);
        // Collider and drag are stopped before the pot moves off, so that it touches no patch on
        // its way out.
        SetCollider<CircleCollider2D>(PaintT, false);
        if (PaintT?.GetComponent<Drag>() is { } drag)
        {
            drag.isDone = false;
            drag.isStop = true;
        }
        PaintT?.MoveTo(new Vector3(5000, -80, 0), 1, Ease.EaseOutBounce, local: true);
        CloseFirstPopUp(spin: false);
        ShowSlider(false);
        SoundManager.Stop(Sfx.nutsound);
        SoundManager.Play(Sfx.DoneSound);
        WashOnce();
    }
}
