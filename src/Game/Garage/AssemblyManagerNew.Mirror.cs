using System.Numerics;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;

namespace BoltBubbles.Game.Garage;

// The mirror chain after the towel: four dust spots, two spots in the mirror pop-up, then the crack (or, with
// isAir, the end of drying).
public sealed partial class AssemblyManagerNew
{
    public const string DecoPartTag = "decopart";

    public Node? MirrorPopUp;
    public Node? Cloth2;
    public Node? ShinerTool;
    public Node? StickerGrid;

    /// <summary>Dust spots the towel wipes, and spots the second cloth wipes in the mirror.</summary>
    public const int DustSpots = 4, MirrorSpots = 2;

    private static readonly Vector3 InView = new(5.15f, 1.8f, 0);

    public void DustCollider(Node zone, Node dust)
    {
        if (IsRetired(ClothTool) || !Fade(dust, WipeStep, image: false) || DropCounter < DustSpots)
            return;
        EndRub(ClothTool);
        MirrorPopUp?.SetActive(true);
        ClothTool?.SetActive(true);
        ClothTool?.MoveTo(OffScreen, 1, Ease.Linear);
        Cloth2?.MoveTo(InView, 1, Ease.Linear);
    }

    public void DustCollider2(Node zone, Node spot)
    {
        // With isAir the spots are image widgets: a spot without one is not ours to fade.
        if (isAir && spot.GetComponent<Image>() == null)
            return;
        if (IsRetired(Cloth2) || !Fade(spot, WipeStep, image: isAir) || DropCounter < MirrorSpots)
            return;
        EndRub(Cloth2);
        if (isAir)
        {
            Cloth2?.SetActive(false);
            if (Child(WheelHolder(NiailZoomPopUp2), 0) is { } wheel)
                wheel.Tag = DecoPartTag;
            FullScreenParti?.Play();
            MirroDone();
            return;
        }
        MirrorPopUp?.SetActive(true);
        ClothTool?.SetActive(true);
        Cloth2?.MoveTo(OffScreen, 1, Ease.Linear);
        ShinerTool?.MoveTo(InView, 1, Ease.Linear);
        Child(MirrorPopUp, 1)?.SetActive(false);
    }

    public void CrackCollider(Node zone, Node crack)
    {
        if (!Fade(crack, WipeStep, image: false))
            return;
        EndRub(Cloth2);
        MirrorPopUp?.SetActive(true);
        ClothTool?.SetActive(true);
        Cloth2?.MoveTo(OffScreen, 1, Ease.Linear);
        ShinerTool?.MoveTo(OffScreen, 1, Ease.Linear);
        StickerGrid?.SetActive(true);
        FullScreenParti?.Play();
        Child(Child(Child(MirrorPopUp, 0), 0), 1)?.SetActive(true);
        if (ShinerTool != null)
            Destroy(ShinerTool, 1.2f);
    }
}
