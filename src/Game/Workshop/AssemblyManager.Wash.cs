using System.Numerics;
using BoltBubbles.Engine.Animation;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Workshop;

// The wash (soap, sponge, water), the fuel stop and the workshop's navigation.
public sealed partial class AssemblyManager
{
    public const string BubbleTag = "soapBubble";
    public const string DustTag = "dust";
    public const string TankTag = "Tanki";
    public const string DriveParameter = "1";
    public const string PipeFlowState = "PipFlow";

    /// <summary>Bubbles on the chosen vehicle, counted at the first frame.</summary>
    public float WaterLength;

    public int soapCounter;
    public int waterCounter;
    public int dustCounter;

    public float alphaValue;
    public Color cl;

    public Slider? StatusSlider;
    public Node? BlackLayer;
    public Node? Smoke;
    public Node? Sponge;
    public Node? SoapTool;
    public Node? WaterTool;
    public Node? PetrolTool;
    public Node? NextBtn2;
    public Node? Next3;
    public Node? PetrolMachine;
    public Node? MachinePos;
    public Node? TankiMask;
    public Node? Pipe;
    public Node? Needle;
    public Node? HandSign;

    /// <summary>Where the nozzle hangs on the fuel machine until it is taken (a child of the machine); it comes in with the machine.</summary>
    public Node? NozzleRest;

    /// <summary>Shown while the machine takes no presses: a press there answers "not yet" instead of nothing.</summary>
    public Node? MachineRest;
    public AudioSource? FuelAdded;

    /// <summary>Presses on the fuel machine so far.</summary>
    public int counter;

    /// <summary>Where the nozzle seats on the tank of vehicles 0 to 5 (local to the nozzle's parent).</summary>
    public static readonly Vector3[] NozzleSeats =
    [
        new(-5.351f, 1.317f, 0), new(-2.649f, -0.577f, 0), new(-2.322f, -0.576f, 0),
        new(-2.32f, -0.72f, 0), new(-2.648f, -0.236f, 0), new(-2.315f, -0.412f, 0),
    ];

    /// <summary>Gauge angle (degrees about z) before the first press; each press turns it towards full at −60.</summary>
    public float NeedleEmptyAngle = 60f;

    private float Progress
    {
        get => StatusSlider?.Value ?? 0;
        set
        {
            if (StatusSlider != null)
                StatusSlider.Value = value;
        }
    }

    private Node? Bubbles => ChosenTruck is { } t ? BubbleGroup(t) : null;

    private int BubbleCount => Bubbles?.ChildCount ?? 0;

    // ---------------------------------------------------------------- soap

    /// <summary>The soap touched a bubble that was not soaped yet.</summary>
    public void SoapCounter()
    {
        soapCounter++;
        Progress += 1 / WaterLength;
        if (soapCounter < BubbleCount - 2)
            return;
        Progress = 0;
        var soap = SoundManager.Current?.SoapSound;
        soap?.Play();
        StopSoon(soap);
        SetBubbles(alpha: null);
        if (SoapTool != null)
        {
            Retire(SoapTool);
            if (SoapTool.GetComponent<ToolDrag>() is { } drag)
            {
                drag.isDone = true;
                drag.Enabled = false;
            }
        }
        if (Sponge != null)
        {
            if (Sponge.GetComponent<ClipAnimation>() is { } anim)
            {
                anim.Enabled = true;
                anim.Play();
            }
            if (Sponge.GetComponent<BoxCollider2D>() is { } box)
                box.Enabled = true;
            Sponge.MoveTo(new Vector3(ToolDrag1.RailLeft, ToolDrag1.RailY, 0), 0.5f, Ease.Linear, local: true);
        }
        SoapTool?.MoveTo(new Vector3(10, 1.5f, 0), 0.2f, Ease.Linear, local: true);
    }

    // ---------------------------------------------------------------- sponge

    /// <summary>Alpha at which a rubbed bubble counts as scrubbed.</summary>
    public const float ScrubbedAlpha = 0.3f;

    /// <summary>
    /// Every physics step while the sponge rubs a bubble: the foam fades; at 0.3 it
    /// counts as scrubbed. The bar follows the rubbing as it happens: each bubble adds its share
    /// (1 / <see cref="WaterLength"/>) bit by bit on its way to 0.3, so the bar reaches the same
    /// value when it counts as it would with the whole share added then.
    /// </summary>
    public void spongeCollider(Node bubble)
    {
        if (bubble.GetComponent<SpriteRenderer>() is not { } sprite)
            return;
        var c = sprite.Color;
        alphaValue = c.A + (0 - c.A) * 0.005f;
        cl = c with { A = alphaValue };
        sprite.Color = cl;
        float before = Rubbed(c.A), after = Rubbed(alphaValue);
        if (after > before)
            Progress += (after - before) / WaterLength;
        if (alphaValue > ScrubbedAlpha)
            return;
        dustCounter++;
        if (bubble.GetComponent<CircleCollider2D>() is { } circle)
            circle.Enabled = false;
        if (dustCounter < BubbleCount - 2)
            return;

        Progress = 0;
        Invoke(nameof(DeActivateSponge), 0.7f);
        if (Sponge != null)
        {
            // A finger still on the sponge must not hold it back from sliding away, nor keep its foam
            // going: the release never reaches it once it is hidden.
            if (Sponge.GetComponent<ToolDrag1>() is { } drag)
            {
                drag.isDone = true;
                drag.spongeParticles?.Stop();
            }
            DisableSpongeParts(Sponge);
            Sponge.StopTweens();
            Sponge.MoveTo(new Vector3(-10, 2, 0), 0.3f, Ease.Linear);
            StopNowAndSoon(SoundManager.Current?.spraySound);
            if (Sponge.GetComponent<BoxCollider2D>() is { } box)
                box.Enabled = false;
            Sponge.MoveTo(new Vector3(-10, 2, 0), 0.5f, Ease.Linear);
        }
        SetBubbles(alpha: 0.3f);
        WaterTool?.MoveTo(new Vector3(4.4f, 2.5f, 0), 1, Ease.Linear, local: true);
        SoundManager.Stop(Sfx.spraySound);
    }

    /// <summary>Collider, animation, then drag, in this order; the first one missing ends the step.</summary>
    private static void DisableSpongeParts(Node sponge)
    {
        if (sponge.GetComponent<BoxCollider2D>() is not { } box)
            return;
        box.Enabled = false;
        if (sponge.GetComponent<ClipAnimation>() is not { } anim)
            return;
        anim.Enabled = false;
        if (sponge.GetComponent<ToolDrag1>() is not { } drag)
            return;
        drag.Enabled = false;
    }

    /// <summary>How far a bubble of this alpha is rubbed: 0 at full foam, 1 at <see cref="ScrubbedAlpha"/>.</summary>
    private static float Rubbed(float alpha) => Math.Clamp((1 - alpha) / (1 - ScrubbedAlpha), 0, 1);

    public void DeActivateSponge() => Sponge?.SetActive(false);

    // ---------------------------------------------------------------- water

    /// <summary>The water washed a bubble away; the dirt fades with the progress, and the last bubbles start the engine.</summary>
    public void WaterCounter()
    {
        waterCounter++;
        Progress += 1 / WaterLength;
        var truck = ChosenTruck;
        SetDirt(truck, 1 - Progress);
        if (waterCounter < WaterLength - 1)
            return;
        Progress = 0;
        SetDirt(truck, 0);
        StopNowAndSoon(SoundManager.Current?.spraySound);
        if (Bubbles is { } bubbles)
            for (int i = bubbles.ChildCount - 1; i >= 0; i--)
                Destroy(bubbles.GetChild(i));
        if (WaterTool != null)
        {
            Retire(WaterTool);
            if (WaterTool.GetComponent<ToolDrag>() is { } drag)
            {
                drag.isDone = true;
                drag.Enabled = false;
            }
            WaterTool.MoveTo(new Vector3(10, 1.5f, 0), 1, Ease.Linear);
        }
        Smoke?.SetActive(true);
        SoundManager.Play(Sfx.TruckStart);
        Drive(truck);
        SoundManager.Play(Sfx.TruckStart);
        NextBtn2?.SetActive(true);
    }

    private static void SetDirt(Node? truck, float alpha)
    {
        if (truck == null)
            return;
        foreach (var child in truck.Children)
            foreach (var grandchild in child.Children)
                if (grandchild.Tag == DustTag && grandchild.GetComponent<SpriteRenderer>() is { } sprite)
                    sprite.Alpha = alpha;
    }

    /// <summary>Every bubble shown and touchable again (and faded to <paramref name="alpha"/> when given).</summary>
    private void SetBubbles(float? alpha)
    {
        if (Bubbles is not { } bubbles)
            return;
        foreach (var bubble in bubbles.Children)
        {
            if (bubble.GetComponent<SpriteRenderer>() is { } sprite)
            {
                sprite.Enabled = true;
                if (alpha is float a)
                    sprite.Alpha = a;
            }
            if (bubble.GetComponent<CircleCollider2D>() is { } circle)
                circle.Enabled = true;
        }
    }

    /// <summary>A finished tool stops taking touches, its working tip included (else the tip re-runs the stage's ending as it flies off).</summary>
    private static void Retire(Node tool)
    {
        foreach (var collider in tool.GetComponentsInChildren<Collider2D>(includeInactive: true))
            collider.Enabled = false;
    }

    /// <summary>The drive animation plays once: its flag goes up now and down after two seconds.</summary>
    private void Drive(Node? truck)
    {
        if (truck?.GetComponent<Animator>() is not { } animator)
            return;
        animator.Enabled = true;
        animator.SetBool(DriveParameter, true);
        StartSequence(setBool());
    }

    public IEnumerator<Wait> setBool()
    {
        yield return Wait.Seconds(2);
        ChosenTruck?.GetComponent<Animator>()?.SetBool(DriveParameter, false);
    }

    private void StopNowAndSoon(AudioSource? source)
    {
        source?.Stop();
        StopSoon(source);
    }

    private void StopSoon(AudioSource? source)
    {
        if (source != null)
            StartSequence(stopSound(source));
    }

    /// <summary>Three times: wait a tenth of a second, stop the source, empty the progress bar.</summary>
    public IEnumerator<Wait> stopSound(AudioSource source)
    {
        for (int i = 0; i < 3; i++)
        {
            yield return Wait.Seconds(0.1f);
            source?.Stop();
            Progress = 0;
        }
    }

    // ---------------------------------------------------------------- fuel

    /// <summary>From the wash to the fuel station.</summary>
    public void ClickNext2()
    {
        SoundManager.Stop(Sfx.TruckStart);
        StartSequence(NextScene2());
    }

    public IEnumerator<Wait> NextScene2()
    {
        FadeLayer(1);
        yield return Wait.Seconds(2);
        Sponge?.SetActive(false);
        FadeLayer(0);
        yield return Wait.Seconds(1);
        if (PetrolMachine != null && MachinePos != null)
        {
            // The nozzle hangs on the machine and comes in with it, in plain sight and in reach.
            if (PetrolTool != null && NozzleRest != null && MachinePos.Parent != null)
            {
                var arrival = Vector3.Transform(MachinePos.LocalPosition, MachinePos.Parent.WorldMatrix);
                PetrolTool.MoveTo(arrival + (NozzleRest.Position - PetrolMachine.Position), 1, Ease.EaseOutBounce);
            }
            PetrolMachine.MoveTo(MachinePos.LocalPosition, 1, Ease.EaseOutBounce, local: true);
        }
        TankiMask?.SetActive(true);
        yield return Wait.Seconds(1);
        PetrolMachine?.RotateTo(new Vector3(0, 0, 8), 0.5f);
        if (NozzleRest == null)
            PetrolTool?.MoveTo(new Vector3(0, 8, 0), 1, Ease.EaseOutBounce, local: true);
    }

    /// <summary>The nozzle reached the tank: it seats, the hint points at the machine and the machine takes presses.</summary>
    public void PetrolCollider()
    {
        if (PetrolTool != null && Vehicle < NozzleSeats.Length)
            PetrolTool.MoveTo(NozzleSeats[Vehicle], 0.5f, Ease.Linear, local: true);
        // Every other vehicle has its seat from the vehicle kit, at its fuel cap.
        else if (PetrolTool != null && ChosenTruck is { } truck && WorkshopVehicleLayout.NozzleSeat.From(truck) is { } seat)
            PetrolTool.MoveTo(seat.Position, 0.5f, Ease.Linear);
        HandSign?.SetActive(true);
        SetMachineTakesPresses(true);
        Progress = 0;
    }

    private void SetMachineTakesPresses(bool on)
    {
        if (PetrolMachine?.GetComponent<Image>() is { } image)
            image.RaycastTarget = on;
        MachineRest?.SetActive(!on);
    }

    /// <summary>One press on the fuel machine: fuel flows, the gauge turns; the tenth press fills the tank.</summary>
    public void MachineClick()
    {
        FuelAdded?.Play();
        HandSign?.SetActive(false);
        SetMachineTakesPresses(false);
        if (Pipe != null)
        {
            Pipe.SetActive(true);
            Pipe.GetComponent<Animator>()?.Play(PipeFlowState);
        }
        StartSequence(ActiveMacine());
        counter++;
        Progress += 0.1f;
        if (counter > 9)
        {
            Next3?.SetActive(true);
            HandSign?.SetActive(false);
            SetMachineTakesPresses(false);
            if (Needle != null)
                Needle.LocalEulerAngles = new Vector3(0, 0, -60);
            FuelAdded?.Stop();
            Drive(ChosenTruck);
            SoundManager.Play(Sfx.TruckStart);
            PetrolTool?.MoveTo(new Vector3(10, 0, 0), 0.5f, Ease.Linear, local: true);
        }
        TurnNeedle();
    }

    /// <summary>Each press turns the gauge a visible step further; the tenth leaves it at −60.</summary>
    private void TurnNeedle()
    {
        if (Needle == null)
            return;
        float target = NeedleEmptyAngle + (-60 - NeedleEmptyAngle) * Math.Min(counter, 10) / 10f;
        Needle.RotateTo(new Vector3(0, 0, target), 0.4f, Ease.EaseOutBack, local: true);
    }

    /// <summary>The machine stays locked for 1.5 real seconds after a press.</summary>
    public IEnumerator<Wait> ActiveMacine()
    {
        yield return Wait.RealSeconds(1.5f);
        if (counter > 9)
            yield break;
        SetMachineTakesPresses(true);
        Pipe?.SetActive(false);
        HandSign?.SetActive(true);
    }

    /// <summary>Ends the fuelling by itself after six real seconds.</summary>
    public IEnumerator<Wait> PetrolBack()
    {
        yield return Wait.RealSeconds(6);
        FuelAdded?.Stop();
        Drive(ChosenTruck);
        SoundManager.Play(Sfx.TruckStart);
        PetrolTool?.MoveTo(new Vector3(10, 0, 0), 0.5f, Ease.Linear, local: true);
        Next3?.SetActive(true);
    }

    // ---------------------------------------------------------------- navigation

    public void Home()
    {
        World.Prefs.SetInt(Keys.Home, 1);
        World.Scenes.Load(Shell.Scenes.MainMenu);
    }

    public void ClickNext1()
    {
        SoundManager.Stop(Sfx.TruckStart);
        LoadOrNotYet(Shell.Scenes.Cem2);
    }

    /// <summary>
    /// Off to drive what was built: a ground vehicle to its driving level, a helicopter (13 and above) to the
    /// helicopter levels, since no driving level has a helicopter and it would turn into the first truck.
    /// </summary>
    public void LoadNextLevel() => LoadOrNotYet(World.Prefs.GetInt(Keys.TruckNumber) > 12
        ? Shell.Scenes.Selection3
        : Shell.Scenes.Level(World.Prefs.GetInt(Keys.LevelNumber)));

    /// <summary>A scene not in the build yet: the pressed control says "not yet" and the workshop stays.</summary>
    private void LoadOrNotYet(string scene)
    {
        if (!World.Scenes.Load(scene))
            Effects.NotYet.Answer(PressedControl.Of(World));
    }
}
