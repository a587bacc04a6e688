using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Garage;

// The wheel pop-ups: four nuts turned loose by holding a finger down, the old tyre off, the new one dragged on.
public sealed partial class AssemblyManagerNew
{
    public Node? NiailZoomPopUp;
    public Node? NiailZoomPopUp2;
    public Node? Wrench;
    public Node? Wrench2;
    public Node? NutArrow;
    public Node? NutArrow2;
    public Node? frontTyre;
    public Node? NewTyre;
    public Node? NewTyre2;
    public Node? nailButton2;
    public List<Node> Nuts = [];
    public SpriteRenderer? frontTyre2;
    public Sprite? OkTyre;
    public SpriteRenderer? stair;
    public Sprite? stairpng;
    public int nutCounter;
    public bool isNut;

    /// <summary>A nut's progress bar is full at this value (3 s of holding at 60 frames a second).</summary>
    public const float NutLoose = 0.9f;

    /// <summary>Where a new tyre, the hammer, the can and the paint pot come to rest in a pop-up.</summary>
    public static readonly Vector3 ToolRest = new(-390, -80, 0);

    /// <summary>The nut whose turner called last; it decides which wheel's nuts move on.</summary>
    internal Node? TurningNut { get; set; }

    public void NailButtonClick()
    {
        Progress = 0;
        NiailZoomPopUp?.SetActive(true);
        OpenPopUp(NiailZoomPopUp);
        PingPongHand?.SetActive(false);
        NailButton?.SetActive(false);
        NutArrow?.SetActive(true);
        StartSequence(HideArrow());
    }

    public void NailButtonClick2()
    {
        NiailZoomPopUp2?.SetActive(true);
        OpenPopUp(NiailZoomPopUp2);
        PingPongHand?.SetActive(false);
        nailButton2?.SetActive(false);
    }

    private static void OpenPopUp(Node? popUp)
    {
        if (popUp is not { ChildCount: > 0, IsDestroyed: false })
            return;
        var zoom = popUp.GetChild(0);
        zoom.ScaleTo(new Vector3(0.73f, 0.73f, 0.73f), 0.5f, Ease.EaseOutBounce);
        zoom.RotateTo(Vector3.Zero, 0.5f);
    }

    /// <summary>The nut arrow goes 2 s after it shows (a pooled sequence: one starts at every nut).</summary>
    public IEnumerator<Wait> HideArrow() => AfterWait.Then(Wait.Seconds(2), this, _hideArrow);

    public IEnumerator<Wait> HideArrow2() => AfterWait.Then(Wait.Seconds(2), this, _hideArrow2);

    private readonly Action<AssemblyManagerNew> _hideArrow = static m =>
    {
        if (m.NutArrow is { IsDestroyed: false })
            m.NutArrow.SetActive(false);
    };

    private readonly Action<AssemblyManagerNew> _hideArrow2 = static m =>
    {
        if (m.NutArrow2 is { IsDestroyed: false })
            m.NutArrow2.SetActive(false);
    };

    /// <summary>Once a frame while a finger is held: the current nut loosens a little.</summary>
    public void NutRotate()
    {
        if (NewTyreHand is { IsDestroyed: false })
            NewTyreHand.SetActive(false);
        var nut = SoundManager.Current?.nutsound;
        if (nut is { IsPlaying: false })
            nut.Play();
        ShowSlider(true);
        Progress += 0.005f;
        if (Progress < NutLoose)
            return;
        Progress = 0;
        // Each wheel's nuts move on in their own list: the second list's step would otherwise enable a nut
        // of the other wheel, and two turners would then count every frame twice.
        if (TurningNut != null && Nuts.Contains(TurningNut) && !Nuts2.Contains(TurningNut))
            changeNut();
        else
            changeNut2();
    }

    /// <summary>A nut of the second list is loose: the wrench moves on, and after the fourth the new tyre comes.</summary>
    public void changeNut2()
    {
        if (nutCounter < Nuts2.Count)
        {
            if (Wrench2 != null)
                Wrench2.LocalPosition = Vector3.Zero;
            Loosen(Nuts2[nutCounter], hide: true);
        }
        nutCounter++;
        if (nutCounter <= 3)
        {
            MoveWrench(Nuts2, Wrench2, NutArrow2, showNut: false);
            StartSequence(HideArrow2());
            return;
        }
        ShowSlider(false);
        Wrench2?.SetActive(false);
        switch (SceneName)
        {
            case Scenes.TruckAssembling:
                CloseFirstPopUpAndWash(spin: true);
                break;
            case Scenes.Dump2:
                NewTyre?.MoveTo(ToolRest, 1, Ease.EaseOutBounce, local: true);
                SetCollider<BoxCollider2D>(WheelHolder(NiailZoomPopUp), true);
                NewTyreHand?.SetActive(true);
                break;
            default:
                Log.Info("ghg");
                NewTyre2?.SetActive(true);
                NewTyre2?.MoveTo(ToolRest, 1, Ease.EaseOutBounce, local: true);
                TyreOff(WheelHolder(NiailZoomPopUp2));
                break;
        }
    }

    /// <summary>A nut of the first list is loose (or, once <see cref="isNut"/> is set, fitted back on).</summary>
    public void changeNut()
    {
        if (Wrench != null)
            Wrench.LocalPosition = Vector3.Zero;
        if (nutCounter < Nuts.Count)
            Loosen(Nuts[nutCounter], hide: !isNut);
        nutCounter++;
        if (nutCounter <= 3)
        {
            MoveWrench(Nuts, Wrench, NutArrow, showNut: true);
            StartSequence(HideArrow());
            return;
        }
        StartSequence(ShowAirPumpTool());
        nutCounter = 0;
        ShowSlider(false);
        Wrench?.SetActive(false);
        if (isNut || SceneName == Scenes.TruckAssembling)
        {
            CloseFirstPopUpAndWash(spin: true);
            return;
        }
        NewTyre?.MoveTo(ToolRest, 1, Ease.EaseOutBounce, local: true);
        if (SceneName == Scenes.Dump2)
            SetCollider<BoxCollider2D>(WheelHolder(NiailZoomPopUp), true);
        else
            TyreOff(WheelHolder(NiailZoomPopUp));
        NewTyreHand?.SetActive(true);
        nutCounter = 0;
    }

    private static void Loosen(Node? nut, bool hide)
    {
        if (nut == null)
            return;
        if (nut.GetComponent<DragRotateSlowDown>() is { } turner)
            turner.Enabled = false;
        if (nut.GetComponent<Rotate>() is { } spin)
            spin.Enabled = false;
        if (hide)
            SetPicture(nut, false);
    }

    /// <summary>The wrench and the arrow go onto nut <see cref="nutCounter"/>, which turns next.</summary>
    private void MoveWrench(List<Node> nuts, Node? wrench, Node? arrow, bool showNut)
    {
        if (nutCounter >= nuts.Count || nuts[nutCounter] is not { } next)
        {
            Log.Error($"garage: there is no nut {nutCounter} to turn next (the wheel has {nuts.Count})");
            return;
        }
        if (wrench != null)
        {
            wrench.SetParent(next);
            wrench.LocalPosition = Vector3.Zero;
        }
        if (next.GetComponent<DragRotateSlowDown>() is { } turner)
            turner.Enabled = true;
        if (showNut)
            SetPicture(next, true);
        if (arrow != null)
        {
            arrow.SetActive(true);
            arrow.SetParent(next);
            arrow.LocalPosition = Vector3.Zero;
        }
    }

    /// <summary>Child 0 of child 0 of a pop-up: the wheel (0 the "Tyre" target, 1 the old part).</summary>
    private static Node? WheelHolder(Node? popUp) =>
        popUp is { IsDestroyed: false, ChildCount: > 0 } && popUp.GetChild(0) is { ChildCount: > 0 } zoom ? zoom.GetChild(0) : null;

    private static Node? WheelPart(Node? popUp, int i) => WheelHolder(popUp) is { } holder && holder.ChildCount > i ? holder.GetChild(i) : null;

    /// <summary>The old tyre flies off to the right, spinning; the empty rim takes the new one.</summary>
    private static void TyreOff(Node? holder)
    {
        if (holder == null)
            return;
        if (holder.ChildCount > 1)
        {
            var old = holder.GetChild(1);
            old.MoveTo(new Vector3(1000, -90, 0), 1, Ease.EaseOutBounce, local: true);
            old.RotateTo(new Vector3(0, 0, 430), 0.5f);
        }
        if (holder.ChildCount > 0)
            SetCollider<BoxCollider2D>(holder.GetChild(0), true);
    }

    /// <summary>The first pop-up shrinks away (spinning or not) and is removed.</summary>
    private void CloseFirstPopUp(bool spin)
    {
        if (NiailZoomPopUp is not { IsDestroyed: false } popUp)
            return;
        if (popUp.ChildCount > 0)
        {
            var zoom = popUp.GetChild(0);
            zoom.ScaleTo(Vector3.Zero, 0.5f, Ease.EaseOutBounce);
            if (spin)
                zoom.RotateTo(new Vector3(0, 0, 360), 0.5f);
        }
        Destroy(popUp, 0.7f);
    }

    private void CloseFirstPopUpAndWash(bool spin)
    {
        CloseFirstPopUp(spin);
        ShowSlider(false);
        SoundManager.Stop(Sfx.nutsound);
        SoundManager.Play(Sfx.DoneSound);
        WashOnce();
    }

    /// <summary>
    /// The soap comes, unless this service has soaped already: a wheel fitted after the wash would bring back a
    /// soap that can no longer be used.
    /// </summary>
    private void WashOnce()
    {
        if (SoapTool?.GetComponent<ToolDragNNew>() is { isDone: true })
        {
            Log.Info("garage: the vehicle is washed already; no second soap");
            return;
        }
        StartSequence(ShowSoapTool());
    }

    // ---------------------------------------------------------------- fitting the new tyres

    public void ZoomOut()
    {
        if (SceneName == Scenes.Fire2 && stair != null)
        {
            if (stairpng != null)
                stair.Sprite = stairpng;
            stair.Node.LocalEulerAngles = new Vector3(0, 0, -40);
        }
        NewTyreHand?.SetActive(false);
        NewTyre?.SetActive(false);
        StartSequence(ZoomOutWait());
    }

    public IEnumerator<Wait> ZoomOutWait()
    {
        yield return Wait.Seconds(2);
        FullScreenParti?.Play();
        NewTyre?.SetActive(false);
        string scene = SceneName;
        if (scene == Scenes.Dump2 && (frontTyre ?? frontTyre77) is { } tyre)
        {
            if (tyre.ChildCount > 0)
                tyre.GetChild(0).SetActive(true);
            if (tyre.GetComponent<SpriteRenderer>() is { } look)
                look.Enabled = false;
        }
        if (scene == Scenes.Builder2)
            PartBack(WheelPart(NiailZoomPopUp, 1));
        yield return Wait.Seconds(2);
        switch (scene)
        {
            case Scenes.TruckAssembling:
                WashOnce();
                CloseFirstPopUp(spin: false);
                ShowSlider(false);
                SoundManager.Stop(Sfx.nutsound);
                SoundManager.Play(Sfx.DoneSound);
                break;
            case Scenes.Fire2:
                nailButton2?.SetActive(true);
                PlaceHand(new Vector3(-0.51f, -2.27f, 0), PingPongHand?.LocalEulerAngles.Z ?? 0, local: true);
                PingPongHand?.SetActive(true);
                nutCounter = 0;
                Progress = 0;
                CloseFirstPopUp(spin: false);
                ShowSlider(false);
                SoundManager.Stop(Sfx.nutsound);
                SoundManager.Play(Sfx.DoneSound);
                break;
            case Scenes.Cem2 or Scenes.Oil2:
                Hammer?.MoveTo(ToolRest, 1, Ease.EaseOutBounce, local: true);
                NewTyreHand?.SetActive(false);
                HandsIndications?.SetActive(true);
                ShowSlider(false);
                break;
            case Scenes.Builder2:
                PrepareFirstNuts();
                WheelPart(NiailZoomPopUp, 1)?.MoveTo(new Vector3(5, -90, 0), 1, Ease.EaseOutBounce, local: true);
                isNut = true;
                break;
            case Scenes.Dump2:
                PrepareFirstNuts();
                WheelPart(NiailZoomPopUp, 0)?.MoveTo(Vector3.Zero, 0.5f, Ease.EaseOutBounce, local: true);
                isNut = true;
                break;
        }
    }

    private static void PartBack(Node? part)
    {
        if (part == null)
            return;
        part.MoveTo(new Vector3(5, -90, 0), 1, Ease.EaseOutBounce, local: true);
        part.RotateTo(Vector3.Zero, 0.5f);
    }

    /// <summary>The first wheel's nuts go back on, one by one, from the first.</summary>
    private void PrepareFirstNuts()
    {
        nutCounter = 0;
        if (Nuts.Count == 0 || Nuts[0] is not { } first)
        {
            Log.Error("garage: the first wheel has no nuts to fit back");
            return;
        }
        first.SetActive(true);
        if (Wrench != null)
        {
            Wrench.SetActive(true);
            Wrench.SetParent(first);
            Wrench.LocalPosition = Vector3.Zero;
        }
        if (first.GetComponent<DragRotateSlowDown>() is { } turner)
            turner.Enabled = true;
        SetPicture(first, true);
    }

    public void ZoomOut2()
    {
        if (frontTyre2 != null && OkTyre != null)
            frontTyre2.Sprite = OkTyre;
        if (Nuts2.Count > 0 && Nuts2[0]?.Parent is { } group)
            group.SetActive(false);
        StartSequence(ZoomWait2());
    }

    public IEnumerator<Wait> ZoomWait2()
    {
        yield return Wait.Seconds(0.5f);
        FullScreenParti?.Play();
        NewTyre2?.SetActive(false);
        ShowSlider(false);
        SoundManager.Stop(Sfx.nutsound);
        SoundManager.Play(Sfx.DoneSound);
        StartSequence(ShowAirPumpTool());
        // The second wheel is done: its pop-up shrinks out of the way of the pump (it stays, hidden, for the
        // stages that still reach into it).
        if (NiailZoomPopUp2 is { IsDestroyed: false, ChildCount: > 0 } popUp)
        {
            popUp.GetChild(0).ScaleTo(Vector3.Zero, 0.5f, Ease.EaseOutBounce);
            yield return Wait.Seconds(0.7f);
            if (!popUp.IsDestroyed)
                popUp.SetActive(false);
        }
    }
}
