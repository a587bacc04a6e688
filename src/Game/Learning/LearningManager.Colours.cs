/*
 * Runs the colouring activity as a chain: StartFourthActivity deals the pictures, Match2 judges a
 * dropped choice, StartRubbing clears the choices and brings the tool, and MaskCollider counts
 * rubbed tiles until Loadnext moves on. The field counter is shared with the pairs activity and
 * rand with the buildings activity, so each is set again before use here. The steps rely on
 * switched-off boxes and isStop to keep a finished piece, tile or tool from acting twice.
 */
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Learning;

/// <summary>Activity 4: pick the vehicle's coloured picture among three, then rub its outline until the picture shows.</summary>
public sealed partial class LearningManager
{
    /// <summary>Rubbed tiles that reveal the whole picture.</summary>
    public const int TilesToReveal = 45;

    public IEnumerator<Wait> StartFourthActivity()
    {
        SetBackground(SecondBg);
        FirstWorking?.SetActive(false);
        ThirdWorking?.SetActive(false);
        SecondWorking?.SetActive(false);
        FourthWorking?.SetActive(true);
        // Reads the stored number, not CurrentCarNumber. A number without a picture is logged and
        // the activity still opens.
        int v = World.Prefs.GetInt(Keys.CurrentVehicle);
        var picture = v >= 0 && v < ColoredCars.Count ? ColoredCars[v] : null;
        if (picture == null)
            Engine.Core.Log.Error($"learning: no coloured picture for vehicle {v}");
        if (Shadow != null)
        {
            Shadow.Sprite = picture;
            if (LearningLayout.Colour.Of(Shadow.Node)?.GetComponent<SpriteRenderer>() is { } inside)
                inside.Sprite = picture;
        }
        // Math.Max keeps the bound at 1 or more; with an empty list rand becomes 0 and At returns
        // null.
        rand = World.Random.Next(Math.Max(1, FourthCars.Count));
        if (At(FourthCars, rand) is { } right)
            right.Sprite = picture;
        // Must come after the right choice has its picture, because the wrong ones are drawn by
        // comparing with the sprite already in that slot.
        AssignRandomZ(rand);
        yield return Wait.Seconds(2);
    }

    public void Match2(Node piece, Node outline)
    {
        var a = piece.GetComponent<SpriteRenderer>();
        var b = outline.GetComponent<SpriteRenderer>();
        // Right means showing the same sprite as the outline, not being slot rand, so a wrong
        // choice that happened to draw the same picture counts too.
        if (a != null && b != null && a.Sprite == b.Sprite)
        {
            SetBox(piece, false);
            SetBox(outline, false);
            SetStop(piece, true);
            if (hitEffect != null)
            {
                hitEffect.Position = outline.Position;
                hitEffect.GetComponent<ParticleSystem>()?.Play();
            }
            // The goal is the outline's local position, so both nodes need parents that share one
            // coordinate space.
            piece.MoveTo(outline.LocalPosition, 0.5f, Ease.EaseOutBounce, local: true);
            ShowMark(outline, rightImge);
            StartSequence(hideTick(outline));
            StartSequence(StartRubbing());
            return;
        }
        Vibrate();
        ShowMark(outline, wrongImge);
        // The piece keeps its box and its freedom here; only the mark goes, one second later.
        StartSequence(hideTick(outline));
    }

    public IEnumerator<Wait> hideTick(Node outline)
    {
        yield return Wait.Seconds(1);
        HideMark(outline);
    }

    /// <summary>The choices go, the outline settles smaller at the left and the rubbing tool comes in.</summary>
    public IEnumerator<Wait> StartRubbing()
    {
        PlayFullScreen();
        // The same second that hideTick waits, so the mark goes at about the time the choices
        // vanish and the outline moves.
        yield return Wait.Seconds(1);
        foreach (var car in FourthCars)
            car?.Node.SetActive(false);
        if (Shadow != null)
        {
            var shadow = Shadow.Node;
            shadow.MoveTo(new Vector3(-0.94f, -1.2f, 0), 0.5f, Ease.Linear, local: true);
            shadow.ScaleTo(new Vector3(0.57f, 0.57f, 1), 0.5f, Ease.EaseOutBounce, LoopType.None);
            LearningLayout.Colour.Of(shadow)?.SetActive(true);
        }
        RubingTool?.MoveTo(new Vector3(4.28f, -2.12f, 0), 0.5f, Ease.Linear, local: true);
        counter = 0;
    }

    public void MaskCollider(Node tool, Node tile)
    {
        var box = tile.GetComponent<BoxCollider2D>();
        // Each tile counts once, even when a contact of the same step arrives after it was rubbed.
        if (box is { Enabled: false })
            return;
        if (box != null)
            box.Enabled = false;
        if (tile.GetComponent<SpriteMask>() is { } mask)
            mask.Enabled = true;
        counter++;
        // With 45 tiles needed, the 44th leaves counter at 44 and returns; the 45th falls through
        // and ends the activity.
        if (counter < TilesToReveal)
            return;
        counter = 0;
        PlayFullScreen();
        SetBox(tool, false);
        SetStop(tool, true);
        tool.MoveTo(new Vector3(4.28f, -20, 0), 0.5f, Ease.Linear, local: true);
        if (Name != null)
        {
            if (CurrentCarNumber >= 0 && CurrentCarNumber < Names.Count)
                Name.Sprite = Names[CurrentCarNumber];
            Name.Node.SetActive(true);
        }
        // Opens the masks that were not rubbed, so the picture is whole even when there are more
        // than 45 tiles, and switches off their boxes so that none can count again.
        if (maskParent != null)
            foreach (var child in maskParent.Children)
            {
                if (child.GetComponent<SpriteMask>() is { } m)
                    m.Enabled = true;
                if (child.GetComponent<BoxCollider2D>() is { } b)
                    b.Enabled = false;
            }
        // Only the outline's own renderer goes off; its node stays active, so the coloured child
        // remains in view.
        if (Shadow != null)
            Shadow.Enabled = false;
        StartSequence(Loadnext());
    }

    public IEnumerator<Wait> Loadnext()
    {
        yield return Wait.Seconds(3);
        // The stored activity stays 4, so the reload opens the colouring again: vehicle 3 leads to
        // 4. From 14 the next number is 15, which NextVehicle turns into the chooser.
        NextVehicle(World.Prefs.GetInt(Keys.CurrentVehicle) + 1);
    }
}
