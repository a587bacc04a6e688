/*
 * Fits dragged parts onto the shadows of a vehicle. HighLightPart shows the shadow that is wanted,
 * PartMatch tags it as assembled and flies the part over it, and AssignSprite then whitens the
 * shadow, shows its dust and destroys the part, so the shadow node itself stays as the fitted
 * part. PartCounter counts landings, and the one that reaches the ShaddedParts count brings in the
 * pipes and rollers for the wash.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Garage;

// Part matching in a garage: placed parts come out dirty, and the last one brings the roller wash.
public sealed partial class AssemblyManagerNew
{
    public const string AssembledPartTag = "AssembledPart";
    public const string DustTag = "dust";

    public ScrollRect? PartsScroller;
    public ScrollRect? PartsScrollers;
    public List<Node> ShaddedParts = [];
    public int PartCounter;
    public Node? TruckLook;
    public List<Node> AssembledTruck = [];

    public void HighLightPart(int index)
    {
        // Clears the previous hint first, so a bad index leaves no unplaced shadow showing.
        HidePart();
        if (index < 0 || index >= ShaddedParts.Count)
        {
            Log.Error($"garage: part {index} has no shadow (there are {ShaddedParts.Count})");
            return;
        }
        ShaddedParts[index]?.SetActive(true);
    }

    public void HidePart()
    {
        foreach (var shadow in ShaddedParts)
            if (shadow != null && shadow.Tag != AssembledPartTag)
                shadow.SetActive(false);
    }

    /// <summary>The part flies onto its shadow; the calling drag piece has locked it already.</summary>
    public void PartMatch(Node part, Node shadow)
    {
        Burst(shadow.Position);
        SoundManager.Play(Sfx.AssembledSound);
        // Tagged before the flight starts, because HidePart skips tagged shadows and would
        // otherwise switch this one off at the next highlight.
        shadow.Tag = AssembledPartTag;
        StartSequence(AssignSprite(part, shadow));
        part.MoveTo(shadow.Position, 0.5f, Ease.Linear);
        part.ScaleTo(shadow.LocalScale, 0.5f, Ease.EaseOutBounce);
    }

    public IEnumerator<Wait> AssignSprite(Node part, Node shadow)
    {
        // Slightly longer than the 0.5 s tweens in PartMatch, so the part is destroyed after it
        // lands.
        yield return Wait.RealSeconds(0.51f);
        // A shadow without a sprite is only logged: the count below must still advance, or the
        // wash would never come.
        try
        {
            var renderer = shadow.GetComponent<Engine.Drawing.SpriteRenderer>()
                ?? throw new InvalidOperationException($"shadow '{shadow.Path}' has no sprite");
            renderer.Color = Color.White;
            foreach (var child in shadow.Children)
                if (child.Tag == DustTag)
                    child.SetActive(true);
        }
        catch (Exception e)
        {
            Log.Error($"garage: {e.Message}");
        }
        Destroy(part);
        PartCounter++;
        if (PartCounter < ShaddedParts.Count)
            yield break;
        TruckLook?.SetActive(false);
        waterPipes?.SetActive(true);
        if (PartsScrollers?.Node.Parent is { } tray)
            tray.MoveTo(tray.Position + new Vector3(-10, 0, 0), 0.5f, Ease.Linear);
        waterPipes?.MoveTo(new Vector3(0.4f, 3.44f, 0), 0.5f, Ease.Linear, local: true);
        Roller1?.Parent?.MoveTo(new Vector3(0, -1.7f, 0), 0.5f, Ease.Linear, local: true);
        RollerButton?.SetActive(true);
        PlaceHand(new Vector3(2.27f, -2.7f, 0), -90, local: true);
        SoundManager.Play(Sfx.DoneSound);
    }
}
