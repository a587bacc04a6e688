/*
 * Runs the garage's find-and-remove stages: scanning for junk, then carrying it to a bin with the
 * plucker and, in the Dump2 scene, with a steel tool as well. XRayIn brings the scanner, and the
 * third DetectItem starts HideXray, which swaps it for the plucker and the bin. WoodTouch and
 * WoodTouch2 pick items up through Pick; BinTouch and BinTouch2 drop them through DropInBin. These
 * stages share detectCounter, so each has to leave it at zero for the next. BinCollider is a
 * separate stage with its own binCounter.
 */
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Garage;

// The X-ray scanner, the plucker, the steel plucker and the bins.
public sealed partial class AssemblyManagerNew
{
    public const string PluckerTag = "plucker";
    public const string BusyTag = "busy";

    public Node? XRayTool;
    public Node? DetectionParent;
    public Node? Plucker;
    public Node? Bin;
    public Node? steelTool;
    public Node? WoodParent;
    public Node? NailButton;
    public Node? BinItemParnt;
    public List<Node> Nuts2 = [];
    /// <summary>
    /// Counts finds (to 3), plucker drops (to 9) and steel tool drops (to 2) in turn. If the three
    /// finds were not cleared, the plucker stage would end after six drops, since 3 + 6 = 9.
    /// </summary>
    public int detectCounter;
    public int binCounter;

    /// <summary>The lift is at the top: the scanner comes in.</summary>
    public void XRayIn()
    {
        SoundManager.Play(Sfx.DoneSound);
        SetCanvasMode(RenderMode.CameraSpace);
        Part1?.SetActive(false);
        Part2?.SetActive(true);
        PartsScrollers?.Node.Parent?.SetActive(false);
        SetPicture(Base, true);
        BaseButton?.SetActive(false);
        DentedCar?.SetActive(true);
        if (AssembledTruck.Count > 0)
            AssembledTruck[0]?.SetActive(false);
        if (DentedCar != null && SceneName is Scenes.TruckAssembling or Scenes.Dump2)
            DentedCar.Position = Vector3.Zero;
        XRayTool?.MoveTo(new Vector3(3.85f, 0.86f, 0), 0.5f, Ease.EaseOutBounce, local: true);
        SoundManager.Stop(Sfx.baseupsound);
    }

    public void DetectItem()
    {
        detectCounter++;
        if (XRayTool != null)
        {
            XRayTool.PunchPosition(new Vector3(0.05f, 0.05f, 0), 1);
            XRayTool.ShakeRotation(new Vector3(0, 0, 0.2f), 0.7f);
        }
        World.Device.Vibrate();
        SoundManager.Play(Sfx.DetectSound);
        if (detectCounter < 3)
            return;
        // The first two finds have returned above; the third clears the count before the delayed
        // swap, so the first bin drop starts from zero.
        detectCounter = 0;
        StartSequence(HideXray());
    }

    public IEnumerator<Wait> HideXray()
    {
        yield return Wait.Seconds(3);
        SoundManager.Play(Sfx.DoneSound);
        DetectionParent?.SetActive(false);
        PutAway(XRayTool);
        XRayTool?.MoveTo(new Vector3(20, 1.5f, 0), 0.5f, Ease.EaseOutBounce, local: true);
        // The scanner's half-second move is over by the time the plucker and the bin slide in.
        yield return Wait.Seconds(2);
        Plucker?.MoveTo(new Vector3(3, -2, 0), 0.5f, Ease.EaseOutBounce, local: true);
        Bin?.MoveTo(new Vector3(-5.44f, -2.25f, 0), 0.5f, Ease.EaseOutBounce, local: true);
    }

    public void WoodTouch(Node item) => Pick(Plucker, item, new Vector3(-7.22f, -1.92f, 0), 0.2f, fromImage: false);

    public void WoodTouch2(Node item) => Pick(steelTool, item, new Vector3(-5.72f, -1.92f, 0), 0.3f, fromImage: true);

    /// <summary>
    /// Takes an item by its picture, not by moving it: the item's sprite is put on the picture
    /// under the jaw (child 0 of the tool's child 0), that picture is shown and the item is hidden.
    /// fromImage tells which component holds the item's sprite. A tool that is null or has no
    /// children ends the pick before anything changes, so the item stays in view.
    /// </summary>
    private void Pick(Node? tool, Node item, Vector3 hand, float shake, bool fromImage)
    {
        if (tool is not { ChildCount: > 0 })
            return;
        var jaw = tool.GetChild(0);
        jaw.Tag = BusyTag;
        PlaceHand(hand, -90, local: true);
        PingPongHand?.SetActive(true);
        tool.PunchPosition(new Vector3(0.05f, 0.05f, 0), 1);
        tool.ShakeRotation(new Vector3(0, 0, shake), 0.7f);
        World.Device.Vibrate();
        if (jaw.ChildCount > 0)
        {
            var held = jaw.GetChild(0);
            var sprite = fromImage ? item.GetComponent<Image>()?.Sprite : item.GetComponent<SpriteRenderer>()?.Sprite;
            SetPictureSprite(held, sprite);
            held.SetActive(true);
        }
        item.SetActive(false);
        SoundManager.Play(Sfx.DetectSound);
    }

    /// <summary>Puts a copy of the held picture into the bin; the jaw is empty again.</summary>
    private void DropInBin(Node? tool, int order, float lifetime)
    {
        PingPongHand?.SetActive(false);
        SoundManager.Play(Sfx.PlaceSound);
        if (Bin != null)
            Burst(Bin.Position);
        // Counted before the checks below, so a drop still advances the stage when the tool has no
        // jaw or picture, or the bin is missing. BinTouch and BinTouch2 compare the count straight
        // after this call.
        detectCounter++;
        if (tool is not { ChildCount: > 0 } || tool.GetChild(0) is not { ChildCount: > 0 } jaw || Bin == null)
            return;
        var held = jaw.GetChild(0);
        // Only a copy goes into the bin; the original picture stays under the jaw, hidden, for the
        // next Pick to reuse.
        var copy = Instantiate(held, jaw.Position, Quaternion.Identity);
        copy.SetParent(Bin);
        if (copy.GetComponent<SpriteRenderer>() is { } r)
            r.SortingOrder = order;
        copy.MoveTo(Bin.Position + new Vector3(0, 0.4f, 0), 1, Ease.EaseOutBounce);
        // A lifetime of 0 keeps the copy: the plucker's copies stay under the bin, where ClearBin
        // can hide them, while the steel tool's are destroyed after 3 seconds.
        if (lifetime > 0)
            Destroy(copy, lifetime);
        held.SetActive(false);
    }

    /// <summary>
    /// Handles one plucker drop. Drops 1 to 8 only fill the bin; the ninth sends the plucker away,
    /// and the scene decides whether the nail button, the steel tool or the soap follows. A scene
    /// the switch does not name gets no further step here.
    /// </summary>
    public void BinTouch()
    {
        DropInBin(Plucker, 23, 0);
        if (detectCounter < 9)
            return;
        detectCounter = 0;
        PutAway(Plucker);
        Plucker?.MoveTo(new Vector3(20, 1.5f, 0), 0.5f, Ease.EaseOutBounce, local: true);
        FullScreenParti?.Play();
        switch (SceneName)
        {
            case Scenes.TruckAssembling or Scenes.Oil2:
                NailButton?.SetActive(true);
                PingPongHand?.SetActive(true);
                PlaceHand(SceneName == Scenes.Oil2 ? new Vector3(1.15f, -1, 0) : new Vector3(0.74f, -1.92f, 0), 0, local: false);
                ClearBin();
                break;
            // The bin is not cleared in this scene because the steel tool still drops into it;
            // BinTouch2 sends it away later.
            case Scenes.Dump2:
                if (PingPongHand != null)
                    PingPongHand.Position = new Vector3(1.21f, -1.92f, 0);
                StartSequence(ShowSteelTool());
                break;
            case Scenes.Builder2 or Scenes.Fire2 or Scenes.Cem2:
                detectCounter = 0;
                PutAway(steelTool);
                steelTool?.MoveTo(new Vector3(20, 1.5f, 0), 0.5f, Ease.EaseOutBounce, local: true);
                FullScreenParti?.Play();
                if (PingPongHand != null)
                    PingPongHand.LocalEulerAngles = Vector3.Zero;
                ClearBin();
                if (PingPongHand != null)
                    PingPongHand.Position = SceneName switch
                    {
                        Scenes.Builder2 => new Vector3(-3.1f, -1.3f, 0),
                        Scenes.Fire2 => new Vector3(-5.27f, 0.43f, 0),
                        _ => new Vector3(1.34f, -0.55f, 0),
                    };
                PingPongHand?.SetActive(false);
                StartSequence(ShowSoapTool());
                break;
        }
    }

    /// <summary>The bin goes down out of the way and the junk is gone.</summary>
    private void ClearBin()
    {
        Bin?.MoveTo(new Vector3(-5.44f, -5, 0), 0.5f, Ease.EaseOutBounce, local: true);
        WoodParent?.SetActive(false);
        // The dropped copies are children of the bin, so this hides them while the bin itself only
        // moves down.
        EachChild(Bin, c => c.SetActive(false));
    }

    public IEnumerator<Wait> ShowSteelTool()
    {
        yield return Wait.Seconds(1);
        steelTool?.MoveTo(new Vector3(3, -2, 0), 0.5f, Ease.EaseOutBounce, local: true);
        detectCounter = 0;
    }

    /// <summary>
    /// Handles one steel tool drop; the second retires the tool and the bin and shows the nuts of
    /// Nuts2.
    /// </summary>
    public void BinTouch2()
    {
        DropInBin(steelTool, 22, 3);
        if (detectCounter < 2)
            return;
        SetCollider<BoxCollider2D>(steelTool, false);
        steelTool?.MoveTo(new Vector3(3, -20, 0), 0.5f, Ease.EaseOutBounce, local: true);
        Bin?.MoveTo(new Vector3(-5.44f, -25, 0), 0.5f, Ease.EaseOutBounce, local: true);
        if (Bin?.GetComponent<SpriteRenderer>() is { } r)
            r.SortingOrder = 220;
        foreach (var nut in Nuts2)
            nut?.SetActive(true);
        detectCounter = 0;
        if (steelTool?.GetComponent<ToolDragNNew>() is { } drag)
        {
            drag.isDone = true;
            drag.Enabled = false;
            Destroy(drag);
        }
        steelTool?.SetActive(false);
        FullScreenParti?.Play();
    }

    /// <summary>A loose item from the cab dropped into the second bin; the fourth brings the decoration.</summary>
    public void BinCollider(Node item, Node bin)
    {
        SoundManager.Play(Sfx.PlaceSound);
        // With this collider off, the dropped item makes no more contacts through it that could
        // add to binCounter again.
        SetCollider<CircleCollider2D>(item, false);
        if (item.GetComponent<SpriteRenderer>() is { } r)
            r.SortingOrder = 8;
        if (item.GetComponent<Drag>() is { } drag)
            drag.isStop = true;
        Burst(bin.Position);
        item.MoveTo(bin.Position + new Vector3(0, 0.5f, 0), 1, Ease.Linear);
        binCounter++;
        if (binCounter < 4)
            return;
        FullScreenParti?.Play();
        SoundManager.Play(Sfx.DoneSound);
        StartSequence(ShowDecoR());
        internalButtons?.SetActive(false);
    }
}
