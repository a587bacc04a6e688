/*
 * Runs the wash as a chain of stages over groups of bubble and drop nodes. A typical stage pairs a
 * sequence that brings a tool in and switches the group's colliders on with a counter method that
 * adds to Progress, ends a few nodes short of the full group and opens the next step. Outside, the
 * soap and roller stages unlock tool buttons, the rinse starts the towel itself, and the towel
 * leads to MirrorWait. Inside, soap, water and towel start one another directly, and the towel
 * arms the bin items. Both washes share Progress, the counters and the tool nodes.
 */
using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;
using BoltBubbles.Game.Workshop;

namespace BoltBubbles.Game.Garage;

// The outside wash (soap, roller wash, rinse, towel) and the inside wash (soap, water, towel).
public sealed partial class AssemblyManagerNew
{
    public Node? SoapTool;
    public Node? WaterTool;
    public Node? ClothTool;
    /// <summary>
    /// Shared by SoapCounter and SoapCounter2, each of which compares it with the size of its own
    /// bubble group.
    /// </summary>
    public int soapCounter;
    public int waterCounter;
    /// <summary>
    /// Counts drops that the rinse has made visible and later drops that the towel has wiped, so it
    /// must return to 0 between the two.
    /// </summary>
    public int DropCounter;
    /// <summary>
    /// Bubbles faded out by the rollers; five end the roller wash, however many the group holds.
    /// </summary>
    public int dustCounter;
    public Node? SoapBubblesParen2;
    public Node? DustParent2;
    public bool isAir;
    /// <summary>
    /// A separate field from waterPipes, which differs only in case. This one has its MoveHelperGen
    /// switched with the rollers; the other is tweened in and out and has the spray as its first
    /// child.
    /// </summary>
    public Node? WaterPipes;
    public Node? waterPipes;
    public Node? WaterParticles;
    public Node? Roller1;
    public Node? Roller2;
    public Node? RollerButton;
    public bool isAnim;
    public Sprite? sp1;
    public Sprite? sp2;
    public SpriteRenderer? sr1;
    public SpriteRenderer? sr2;
    public float fillValue;
    /// <summary>
    /// Worked out afresh from the touched bubble's own colour on each spongeCollider call, as is
    /// cl, so no fade carries over from one bubble to another.
    /// </summary>
    public float alphaValue;
    public Color cl;

    /// <summary>
    /// A missing or empty group gives 0. The stage thresholds built on it then go negative, so the
    /// first counted contact ends the stage, and the infinite step from 1f / 0 is overwritten when
    /// Progress is zeroed.
    /// </summary>
    private static int Count(Node? group) => group?.ChildCount ?? 0;

    private static void EachChild(Node? group, Action<Node> action)
    {
        if (group == null)
            return;
        // Runs from last to first so that an action which removes the child, such as Destroy in
        // the rinse, cannot shift the ones still to be visited.
        for (int i = group.ChildCount - 1; i >= 0; i--)
            action(group.GetChild(i));
    }

    /// <summary>
    /// Sets whether a bubble or drop can be touched and, separately, whether it is seen; a null
    /// sprite argument leaves its visibility as it was.
    /// </summary>
    private static void Arm(Node n, bool collider, bool? sprite)
    {
        SetCollider<CircleCollider2D>(n, collider);
        if (sprite is bool shown && n.GetComponent<SpriteRenderer>() is { } r)
            r.Enabled = shown;
    }

    // ---------------------------------------------------------------- outside: soap

    public IEnumerator<Wait> ShowSoapTool()
    {
        SoundManager.Play(Sfx.TruckStart);
        SoundManager.Stop(Sfx.nutsound);
        NewTyreHand?.SetActive(false);
        SoapTool?.MoveTo(new Vector3(4.4f, 1.83f, 0), 1, Ease.EaseOutBounce, local: true);
        EachChild(SoapBubblesParen, b => SetCollider<CircleCollider2D>(b, true));
        // Nothing follows this wait; it only keeps the sequence alive for as long as the tool's
        // one-second move.
        yield return Wait.Seconds(1);
    }

    public void SoapCounter()
    {
        soapCounter++;
        ShowSlider(true);
        Progress += 1f / Count(SoapBubblesParen);
        // Three bubbles may be missed: with 20 in the group the 17th call ends the stage, when
        // Progress has reached 0.85 from zero.
        if (soapCounter < Count(SoapBubblesParen) - 3)
            return;
        DustParent3?.SetActive(false);
        Progress = 0;
        var soap = SoundManager.Current?.SoapSound;
        soap?.Play();
        StopSoon(soap);
        // Shows the whole group, including the bubbles that were missed, and turns their colliders
        // off until the water stage needs them.
        EachChild(SoapBubblesParen, b => Arm(b, false, true));
        Retire(SoapTool);
        SoapTool?.MoveTo(new Vector3(20, 1.5f, 0), 0.2f, Ease.Linear, local: true);
        SoundManager.Play(Sfx.DoneSound);
        UnlockToolButton(2);
    }

    // ---------------------------------------------------------------- outside: shower and rollers

    public void StartShower()
    {
        SettlePressedButton();
        // The foam becomes touchable and the counters are zeroed only after this sequence's 2 s
        // wait, well after the 0.5 s moves below have brought the pipes and rollers in.
        StartSequence(ShowWaterTool());
        WaterBubbleParent?.SetActive(true);
        waterPipes?.SetActive(true);
        waterPipes?.MoveTo(new Vector3(0.4f, 3.4f, 0), 0.5f, Ease.Linear, local: true);
        Roller1?.Parent?.MoveTo(new Vector3(-0.47f, 0.43f, 0), 0.5f, Ease.Linear, local: true);
        RollerButton?.SetActive(true);
        PlaceHand(new Vector3(2.27f, -2.7f, 0), -90, local: true);
        SoundManager.Play(Sfx.DoneSound);
    }

    public IEnumerator<Wait> ShowWaterTool()
    {
        yield return Wait.Seconds(2);
        Progress = 0;
        // The bubbles the soap stage left visible but untouchable now become the targets to be
        // washed off.
        EachChild(SoapBubblesParen, b => Arm(b, true, true));
        DropCounter = 0;
        waterCounter = 0;
    }

    public void StartRoller()
    {
        SoundManager.Play(Sfx.RollerSound);
        SetPulse(RollerButton, false);
        if (waterPipes is { ChildCount: > 0 } pipes)
        {
            pipes.GetChild(0).SetActive(true);
            pipes.GetChild(0).GetComponent<ParticleSystem>()?.Play();
        }
        WaterParticles?.SetActive(true);
        PingPongHand?.SetActive(false);
        foreach (var n in (ReadOnlySpan<Node?>)[WaterPipes, Roller1, Roller2])
            if (n?.GetComponent<MoveHelperGen>() is { } mover)
                mover.Enabled = true;
        foreach (var roller in (ReadOnlySpan<Node?>)[Roller1, Roller2])
        {
            SetCollider<BoxCollider2D>(roller, true);
            if (roller is { ChildCount: > 0 })
                roller.GetChild(0).SetActive(true);
        }
        StartSequence(startPip());
        // Shows the first frame at once; the repeat on the next line then swaps it ten times a
        // second.
        RollerAnim();
        InvokeRepeating(nameof(RollerAnim), 0.1f, 0.1f);
        ShowSlider(false);
        nutCounter = 0;
    }

    public IEnumerator<Wait> startPip()
    {
        yield return Wait.Seconds(0.2f);
        if (WaterPipes?.GetComponent<MoveHelperGen>() is { } mover)
            mover.Enabled = true;
    }

    /// <summary>
    /// Flips between two frames on both rollers together. With isAnim false it shows sp1 and sets
    /// the flag, so the next call shows sp2.
    /// </summary>
    public void RollerAnim()
    {
        var frame = isAnim ? sp2 : sp1;
        if (sr1 != null)
            sr1.Sprite = frame;
        if (sr2 != null)
            sr2.Sprite = frame;
        isAnim = !isAnim;
    }

    public void StopRoller()
    {
        SoundManager.Stop(Sfx.RollerSound);
        if (waterPipes is { ChildCount: > 0 } pipes)
            pipes.GetChild(0).SetActive(false);
        SetPulse(RollerButton, true);
        WaterParticles?.SetActive(false);
        foreach (var n in (ReadOnlySpan<Node?>)[WaterPipes, Roller1, Roller2])
            if (n?.GetComponent<MoveHelperGen>() is { } mover)
                mover.Enabled = false;
        foreach (var roller in (ReadOnlySpan<Node?>)[Roller1, Roller2])
        {
            SetCollider<BoxCollider2D>(roller, false);
            if (roller is { ChildCount: > 0 })
                roller.GetChild(0).SetActive(false);
        }
        // Must name the same method as InvokeRepeating in StartRoller, or the frames would go on
        // swapping after the rollers stop.
        CancelInvoke(nameof(RollerAnim));
    }

    /// <summary>Every physics step while a roller rests on a bubble: the foam fades; at 0.4 it counts, once.</summary>
    public void spongeCollider(Node bubble)
    {
        // Contacts queued in the step that ended the roller wash must not end it again.
        if (dustCounter >= 5)
            return;
        Progress += 0.00008f;
        ShowSlider(true);
        if (bubble.GetComponent<SpriteRenderer>() is not { } sprite)
            return;
        var c = sprite.Color;
        // Takes 0.3% off the remaining alpha, so the fade slows as it goes: from 1 it needs about
        // 305 calls to reach 0.4.
        alphaValue = c.A + (0 - c.A) * 0.003f;
        cl = c with { A = alphaValue };
        sprite.Color = cl;
        if (alphaValue > 0.4f)
            return;
        dustCounter++;
        // With its collider off the bubble gives the rollers no further contact, so it cannot be
        // counted twice.
        SetCollider<CircleCollider2D>(bubble, false);
        if (dustCounter < 5)
            return;
        ShowSlider(false);
        SoundManager.Play(Sfx.carSound);
        SoundManager.Stop(Sfx.RollerSound);
        Progress = 0;
        RollerButton?.SetActive(false);
        // Also needed when the wash ends by itself: it stops the movers, the spray and the
        // repeating RollerAnim before the rollers are sent away.
        StopRoller();
        foreach (var roller in (ReadOnlySpan<Node?>)[Roller1, Roller2])
            DisableRollerParts(roller);
        Roller1?.Parent?.MoveTo(new Vector3(-20, 2, 0), 1, Ease.Linear);
        waterPipes?.MoveTo(new Vector3(-20, 2, 0), 1, Ease.Linear);
        var spray = SoundManager.Current?.spraySound;
        spray?.Stop();
        StopSoon(spray);
        if (Sponge != null)
        {
            SetCollider<BoxCollider2D>(Sponge, false);
            Sponge.MoveTo(new Vector3(-10, 2, 0), 0.5f, Ease.Linear);
        }
        spray?.Stop();
        FullScreenParti?.Play();
        SoundManager.Stop(Sfx.RollerSound);
        SoundManager.Play(Sfx.DoneSound);
        EachChild(SoapBubblesParen, b => b.SetActive(false));
        // The foam is hidden and the drops take its place, visible and touchable, ready for the
        // next tool.
        EachChild(WaterBubbleParent, d => Arm(d, true, true));
        UnlockToolButton(3);
    }

    /// <summary>Collider, animation, then drag, in this order; the first one missing ends the step quietly.</summary>
    private static void DisableRollerParts(Node? roller)
    {
        if (roller?.GetComponent<BoxCollider2D>() is not { } box)
            return;
        box.Enabled = false;
        // A roller without a ClipAnimation loses only its collider: the return here leaves its
        // ToolDrag1 enabled and not done.
        if (roller.GetComponent<ClipAnimation>() is not { } anim)
            return;
        anim.Enabled = false;
        if (roller.GetComponent<ToolDrag1>() is not { } drag)
            return;
        drag.Enabled = false;
        drag.isDone = true;
    }

    public void DeActivateSponge() => Sponge?.SetActive(false);

    // ---------------------------------------------------------------- outside: rinse and dry

    public void WaterCounter()
    {
        waterCounter++;
        Progress += 1f / Count(SoapBubblesParen);
        // Two bubbles may be left: with 20 in the group the 18th call ends the rinse. The group
        // size is read here, before the bubbles are destroyed below.
        if (waterCounter < Count(SoapBubblesParen) - 2)
            return;
        SoundManager.Play(Sfx.DoneSound);
        Progress = 0;
        EachChild(SoapBubblesParen, b => Destroy(b));
        var spray = SoundManager.Current?.spraySound;
        spray?.Stop();
        StopSoon(spray);
        Retire(WaterTool);
        WaterTool?.MoveTo(new Vector3(20, 1.5f, 0), 1, Ease.Linear);
        StartSequence(ShowClothTool());
    }

    /// <summary>
    /// Runs beside WaterCounter during the rinse, and both add to the same Progress, so the slider
    /// shows their sum and either one's ending sets it back to 0.
    /// </summary>
    public void WaterCounter2(Node drop)
    {
        DropCounter++;
        // The drop appears where the water touched it, and losing its collider keeps it from being
        // counted again.
        Arm(drop, false, true);
        Progress += 1f / Count(WaterBubbleParent);
        if (DropCounter < Count(WaterBubbleParent) - 3)
            return;
        Progress = 0;
        DropCounter = 0;
        StopSoon(SoundManager.Current?.SoapSound);
        // Shows the drops that were not hit as well, so the towel has the full group to wipe.
        EachChild(WaterBubbleParent, d => Arm(d, false, true));
    }

    public IEnumerator<Wait> ShowClothTool()
    {
        yield return Wait.Seconds(1);
        Progress = 0;
        DropCounter = 0;
        ClothTool?.MoveTo(new Vector3(4.6f, -2.18f, 0), 1, Ease.Linear);
        // WaterCounter2 left the drops without colliders; the towel cannot touch them until they
        // are switched on again here.
        EachChild(WaterBubbleParent, d => Arm(d, true, true));
        Progress = 0;
        DropCounter = 0;
        ShowSlider(false);
        yield return Wait.Seconds(2);
        ShowSlider(false);
    }

    public void WaterCounter3()
    {
        DropCounter++;
        if (!SoundManager.IsPlaying(Sfx.CleaningSound))
            SoundManager.Play(Sfx.CleaningSound);
        Progress += 1f / Count(WaterBubbleParent);
        // With 20 drops the 18th wipe ends the stage, and the two left over are hidden with the
        // rest below.
        if (DropCounter < Count(WaterBubbleParent) - 2)
            return;
        SoundManager.Play(Sfx.DoneSound);
        SoundManager.Stop(Sfx.CleaningSound);
        Progress = 0;
        DropCounter = 0;
        var soap = SoundManager.Current?.SoapSound;
        soap?.Play();
        StopSoon(soap);
        EachChild(WaterBubbleParent, d => Arm(d, false, false));
        Retire(WaterTool);
        Retire(ClothTool);
        Progress = 0;
        ShowSlider(true);
        SoundManager.Stop(Sfx.CleaningSound);
        // Makes the towel usable again straight after Retire: active, collider on, drag enabled
        // and not done. MirroDone then sends it off to the right.
        if (ClothTool != null)
        {
            ClothTool.SetActive(true);
            ClothTool.MoveTo(new Vector3(4.19f, 1.8f, 0), 1, Ease.Linear);
            DropCounter = 0;
            SetCollider<BoxCollider2D>(ClothTool, true);
            if (ClothTool.GetComponent<ToolDragNNew>() is { } drag)
            {
                drag.isDone = false;
                drag.Enabled = true;
            }
        }
        MirroDone();
    }

    public void MirroDone()
    {
        FullScreenParti?.Play();
        ClothTool?.MoveTo(new Vector3(15, 1.8f, 0), 1, Ease.Linear);
        StartSequence(MirrorWait());
    }

    public IEnumerator<Wait> MirrorWait()
    {
        yield return Wait.Seconds(1);
        // Chooses what follows the outside wash: without isAir the next tool button is unlocked
        // and the sequence ends, otherwise the new tyre's sprite is copied to the front tyre and
        // the dent machine is started.
        if (!isAir)
        {
            UnlockToolButton(4);
            yield break;
        }
        Log.Info("Dent Workin");
        if (frontTyre77?.GetComponent<SpriteRenderer>() is { } tyre && NewTyre2?.GetComponent<Image>() is { } fresh)
            tyre.Sprite = fresh.Sprite;
        if (NiailZoomPopUp2 is { ChildCount: > 0 } popUp && popUp.GetChild(0) is { ChildCount: > 0 } inner)
        {
            var piece = inner.GetChild(0);
            piece.MoveTo(new Vector3(257, -270, 0), 0.5f, Ease.Linear, local: true);
            piece.ScaleTo(new Vector3(0.54f, 0.54f, 0.54f), 0.5f);
        }
        StartSequence(ShowDentMachine());
    }

    // ---------------------------------------------------------------- inside

    public IEnumerator<Wait> ShowSoapTool2()
    {
        yield return Wait.Seconds(1);
        SoapTool?.MoveTo(new Vector3(2.33f, -2.18f, 0), 1, Ease.EaseOutBounce, local: true);
        EachChild(SoapBubblesParen2, b => SetCollider<CircleCollider2D>(b, true));
        SetCollider<BoxCollider2D>(SoapTool, true);
        // SoapCounter retires this same tool at the end of the outside soap, so its collider and
        // drag are made ready again for the inside.
        if (SoapTool?.GetComponent<ToolDragNNew>() is { } drag)
            drag.isDone = false;
    }

    public void SoapCounter2()
    {
        soapCounter++;
        Progress += 1f / Count(SoapBubblesParen2);
        // Same allowance of three as outside, but the water stage is started directly instead of
        // through a tool button.
        if (soapCounter < Count(SoapBubblesParen2) - 3)
            return;
        SoundManager.Play(Sfx.DoneSound);
        Progress = 0;
        Retire(SoapTool);
        var soap = SoundManager.Current?.SoapSound;
        soap?.Play();
        StopSoon(soap);
        EachChild(SoapBubblesParen2, b => Arm(b, false, true));
        SoapTool?.MoveTo(new Vector3(20, 1.5f, 0), 0.2f, Ease.Linear, local: true);
        StartSequence(ShowWaterTool2());
        DustParent2?.SetActive(false);
        WaterBubbleParent2?.SetActive(true);
    }

    public IEnumerator<Wait> ShowWaterTool2()
    {
        yield return Wait.Seconds(2);
        WaterTool?.MoveTo(new Vector3(2.33f, -2.18f, 0), 1, Ease.EaseOutBounce, local: true);
        // The soaped bubbles serve a second time, now as targets for the water, so their colliders
        // come back on.
        EachChild(SoapBubblesParen2, b => Arm(b, true, true));
        SetCollider<BoxCollider2D>(WaterTool, true);
        if (WaterTool?.GetComponent<ToolDragNNew>() is { } drag)
            drag.isDone = false;
        DropCounter = 0;
        waterCounter = 0;
    }

    /// <summary>
    /// Counts bubbles rinsed off inside and alone advances Progress in this stage, since
    /// WaterCounter2N only counts drops. At two short of the group it destroys the bubbles and
    /// calls the towel.
    /// </summary>
    public void WaterCounterN()
    {
        waterCounter++;
        Progress += 1f / Count(SoapBubblesParen2);
        if (waterCounter < Count(SoapBubblesParen2) - 2)
            return;
        Progress = 0;
        EachChild(SoapBubblesParen2, b => Destroy(b));
        var spray = SoundManager.Current?.spraySound;
        spray?.Stop();
        StopSoon(spray);
        Retire(WaterTool);
        WaterTool?.MoveTo(new Vector3(20, 1.5f, 0), 1, Ease.Linear);
        ClothTool?.SetActive(true);
        StartSequence(ShowClothTool2());
    }

    public void WaterCounter2N(Node drop)
    {
        DropCounter++;
        Arm(drop, false, true);
        if (DropCounter < Count(WaterBubbleParent2) - 3)
            return;
        Progress = 0;
        DropCounter = 0;
        var soap = SoundManager.Current?.SoapSound;
        soap?.Play();
        StopSoon(soap);
        // Every drop is made visible, hit or not, but stays untouchable until ShowClothTool2 arms
        // the group.
        EachChild(WaterBubbleParent2, d => Arm(d, false, true));
    }

    public void StartTowel()
    {
        SettlePressedButton();
        StartSequence(ShowClothTool2());
    }

    /// <summary>
    /// Reached both from WaterCounterN and from StartTowel, so it sets up the towel completely:
    /// active, drag not done, collider on, drops armed and DropCounter at 0. Without a towel it
    /// stops before touching the drops.
    /// </summary>
    public IEnumerator<Wait> ShowClothTool2()
    {
        yield return Wait.Seconds(1);
        if (ClothTool == null)
            yield break;
        ClothTool.SetActive(true);
        var drag = ClothTool.GetComponent<ToolDragNNew>();
        if (drag != null)
            drag.isDone = false;
        SetPulse(ClothTool, true);
        ClothTool.MoveTo(new Vector3(4.6f, 1.8f, 0), 1, Ease.Linear);
        EachChild(WaterBubbleParent2, d => Arm(d, true, true));
        if (drag != null)
            drag.isDone = false;
        SetCollider<BoxCollider2D>(ClothTool, true);
        DropCounter = 0;
    }

    public void WaterCounter3N()
    {
        if (!SoundManager.IsPlaying(Sfx.CleaningSound))
            SoundManager.Play(Sfx.CleaningSound);
        DropCounter++;
        Progress += 1f / Count(WaterBubbleParent2);
        // With 12 drops the tenth wipe ends the inside wash; the remaining two are hidden along
        // with the others.
        if (DropCounter < Count(WaterBubbleParent2) - 2)
            return;
        SoundManager.Stop(Sfx.CleaningSound);
        SoundManager.Play(Sfx.DoneSound);
        Progress = 0;
        DropCounter = 0;
        ShowSlider(false);
        StopSoon(SoundManager.Current?.SoapSound);
        EachChild(WaterBubbleParent2, d => Arm(d, false, false));
        Retire(WaterTool);
        Retire(ClothTool);
        Progress = 0;
        ShowSlider(true);
        // The bin items become touchable and start to pulse only now, so they cannot be picked up
        // through this step while drops are still being wiped.
        EachChild(BinItemParnt, item =>
        {
            SetCollider<CircleCollider2D>(item, true);
            SetPulse(item, true);
        });
        ClothTool?.SetActive(false);
        SoundManager.Stop(Sfx.CleaningSound);
        ShowSlider(false);
        Log.Info("ehlo");
    }
}
