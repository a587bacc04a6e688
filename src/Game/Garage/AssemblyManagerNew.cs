using System.Numerics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Shell;
using BoltBubbles.Game.Workshop;

namespace BoltBubbles.Game.Garage;

/// <summary>
/// The garage controller: one per garage scene (and beside the workshop in "TruckAssembling"). It owns
/// the service's shared state; each stage lives in its own file (AssemblyManagerNew.Stage.cs). There is
/// no stage variable: which tools are live, the counters and a few flags carry the progress.
/// This file holds creation, the first frame, the lift, the arrival and interior views, the tool-button
/// row, skip and the small shared helpers.
/// </summary>
public sealed partial class AssemblyManagerNew : Component, ISpongeReceiver
{
    /// <summary>The controller created last; tools and drag pieces reach it here.</summary>
    public static AssemblyManagerNew? Instance;

    /// <summary>The live controller of the current scene, or null.</summary>
    public static AssemblyManagerNew? Current => Instance is { IsDestroyed: false, Node.IsDestroyed: false } m ? m : null;

    // ---------------------------------------------------------------- vehicle

    [Layout(typeof(GarageVehicleLayout), nameof(GarageVehicleLayout.Vehicle))]
    public List<Node> Cars = [];
    public Node? DentedCar;
    public Node? SoapBubblesParen;
    public Node? WaterBubbleParent;
    public Node? WaterBubbleParent2;
    public Node? DentParent;
    public Node? DustParent3;
    public Node? frontTyre77;
    public Node? AirFillPos;
    public Node? petrolPos;

    /// <summary>The vehicle shown: "TruckNumber" when it names one of <see cref="Cars"/>, else vehicle 0.</summary>
    public int Vehicle { get; private set; }

    // ---------------------------------------------------------------- shared feedback and controls

    public Slider? StatusSlider;
    public ParticleSystem? FullScreenParti;
    public ParticleSystem? PartEffect;
    public Node? PingPongHand;
    public Node? NewTyreHand;
    public Node? HandsIndications;
    public Node? HandSign;
    public List<Node> ToolButtons = [];
    public Node? BlackLayer;
    public Node? CameraCanvas;
    public Node? Bg;
    public Sprite? PeterolBg;
    public Node? home;
    public Node? nex;
    public Node? NewBUtton;

    // ---------------------------------------------------------------- views and lift

    public Node? Part1;
    public Node? Part2;
    public Node? part3;
    public Node? Part4;
    public Node? InternalWorking;
    public Node? internalButtons;
    public Node? shutter;
    public Node? TruckLooks;
    public Node? Base;
    public Node? BaseButton;
    public bool isBase;
    public Node? nextButton;
    public Scrollbar? sb;
    public float lerpTime;

    /// <summary>The platform's local height at the top of the lift.</summary>
    public const float LiftTop = -90f;

    // ---------------------------------------------------------------- creation and first frame

    protected override void OnCreated()
    {
        Instance = this;
        ToolDrag1.Garage = this;
        foreach (var car in Cars)
            car?.SetActive(false);
        nutCounter = 0;
        if (Cars.Count == 0)
        {
            Log.Error($"garage '{Node.Path}': the scene gives no vehicles; nothing to service");
            return;
        }
        // A damaged or old store may name no vehicle; the garage then shows vehicle 0, as the workshop does.
        Vehicle = Vehicles.TruckNumber(World.Prefs, Cars.Count);
        DentedCar = Cars[Vehicle];
        if (DentedCar == null)
            return;
        DentedCar.SetActive(true);
        if (!GarageVehicleLayout.Follows(DentedCar, out string fault))
        {
            Log.Error($"garage: vehicle '{DentedCar.Path}' {fault}");
            return;
        }
        var body = DentedCar.GetChild(GarageVehicleLayout.Body.Index);
        SoapBubblesParen = body.GetChild(GarageVehicleLayout.SoapBubbles.Index);
        WaterBubbleParent = body.GetChild(GarageVehicleLayout.WaterDrops.Index);
        // The inside drops are the outside group unless the scene gives the interior its own: the interior
        // is shown with the vehicle hidden, so drops inside the vehicle could never be dried there.
        WaterBubbleParent2 ??= WaterBubbleParent;
        DentParent = body.GetChild(GarageVehicleLayout.Dents.Index);
        body.GetChild(GarageVehicleLayout.HiddenAtStart.Index).SetActive(false);
        DustParent3 = body.GetChild(GarageVehicleLayout.Dust.Index);
        DustParent3.SetActive(true);
        frontTyre77 = body.GetChild(GarageVehicleLayout.FrontWheel.Index);
        AirFillPos = DentedCar.GetChild(GarageVehicleLayout.AirValve.Index);
        petrolPos = DentedCar.GetChild(GarageVehicleLayout.FuelCap.Index);
        // What the tools show on this vehicle (foam, drops, dust, dents) and the bar they fill: their pixels read
        // ahead, so a tool's first frames only upload them.
        foreach (var group in new[] { SoapBubblesParen, WaterBubbleParent, WaterBubbleParent2, DentParent, DustParent3, StatusSlider?.Node })
            if (group != null)
                group.ArtAhead = true;
        // The wrench and the arrow move from nut to nut as each comes loose.
        foreach (var nuts in new[] { Nuts, Nuts2 })
            foreach (var nut in nuts)
                nut?.ReserveChildren(nut.ChildCount + 2);
    }

    protected override void OnFirstFrame()
    {
        DentedCar?.SetActive(true);
        Time.TimeScale = 1;
        // The nut arrows' hiding, made now rather than at the first nut.
        AfterWait.Prepare<AssemblyManagerNew>(2);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
        if (ToolDrag1.Garage == this)
            ToolDrag1.Garage = null;
    }

    protected override void OnFrame()
    {
        PumpFill();
        FuelFill();
    }

    /// <summary>The tray's scroll bar glides to its end; the lift rises while its control is held.</summary>
    protected override void OnAfterFrame()
    {
        if (sb != null && sb.Value <= 1)
        {
            lerpTime += Time.DeltaTime * 0.25f;
            float t = Math.Clamp(lerpTime * 0.2f, 0, 1);
            sb.Value += (1 - sb.Value) * t;
        }
        if (!isBase)
            return;
        var lift = SoundManager.Current?.baseupsound;
        if (lift is { IsPlaying: false })
            lift.Play();
        if (Base != null)
            Base.LocalPosition += new Vector3(0, 0.07f, 0);
        if (DentedCar != null)
            DentedCar.LocalPosition += new Vector3(0, 0.0005f, 0);
        if (Base == null || Base.LocalPosition.Y < LiftTop)
            return;
        lift?.Stop();
        isBase = false;
        BaseButton?.SetActive(false);
        Base.LocalPosition = new Vector3(Base.LocalPosition.X, LiftTop, 0);
        string scene = SceneName;
        if (DentedCar != null)
        {
            if (scene is Scenes.TruckAssembling or Scenes.Dump2)
                DentedCar.LocalPosition = new Vector3(DentedCar.LocalPosition.X, 0.74f, 0);
            else if (scene == Scenes.Oil2)
                DentedCar.LocalPosition = new Vector3(DentedCar.LocalPosition.X, 0.6f, 0);
        }
        XRayIn();
    }

    private string SceneName => World.Scenes.ActiveSceneName;

    // ---------------------------------------------------------------- lift

    public void BaseUp()
    {
        isBase = true;
        PingPongHand?.SetActive(false);
        SetPulse(BaseButton, false);
    }

    public void BaseDown()
    {
        isBase = false;
        SetPulse(BaseButton, true);
    }

    public IEnumerator<Wait> BaseLower()
    {
        yield return Wait.Seconds(5);
        Base?.MoveTo(new Vector3(0, -2, 0), 2, Ease.Linear);
        yield return Wait.Seconds(2.1f);
        nextButton?.SetActive(true);
    }

    // ---------------------------------------------------------------- arrival and interior

    /// <summary>The vehicle idles at the door, drives in as the shutter opens, and stands in the bay by the lift.</summary>
    public IEnumerator<Wait> Zoom()
    {
        yield return Wait.Seconds(2);
        var arriving = AssembledTruck.Count > 0 ? AssembledTruck[0] : null;
        Rumble(arriving);
        yield return Wait.Seconds(1);
        Rumble(arriving);
        StatusSlider?.Node.SetActive(false);
        yield return Wait.Seconds(1);
        if (arriving != null)
        {
            if (arriving.GetComponent<MoveHelperGen>() is { } mover)
                mover.Enabled = true;
            for (int i = 3; i <= 5; i++)
                if (i < arriving.ChildCount && arriving.GetChild(i).GetComponent<Rotate>() is { } spin)
                    spin.Enabled = true;
        }
        yield return Wait.Seconds(2);
        shutter?.MoveTo(shutter.LocalPosition + new Vector3(0, 500, 0), 1, Ease.Linear, local: true);
        SetCanvasMode(RenderMode.WorldSpace);
        yield return Wait.Seconds(1);
        SoundManager.Stop(Sfx.carSound);
        yield return Wait.Seconds(3);
        Part1?.SetActive(false);
        Part2?.SetActive(true);
        SetPicture(Base, true);
        BaseButton?.SetActive(true);
        if (DentedCar != null)
        {
            DentedCar.SetActive(true);
            DentedCar.Position = Vector3.Zero;
        }
        arriving?.SetActive(false);
        yield return Wait.Seconds(3);
        SetCanvasMode(RenderMode.CameraSpace);
        PlaceHand(new Vector3(2.27f, -2.7f, 0), -90, local: true);
    }

    private static void Rumble(Node? truck)
    {
        if (truck == null)
            return;
        foreach (var child in truck.Children)
        {
            child.PunchPosition(new Vector3(0.01f, 0.07f, 0), 1);
            child.ShakeRotation(new Vector3(0, 0, 0.4f), 0.7f);
        }
    }

    /// <summary>From the outside service into the cab: the interior wash begins.</summary>
    public IEnumerator<Wait> Zoom2()
    {
        yield return Wait.Seconds(3);
        Part1?.SetActive(false);
        Part2?.SetActive(false);
        PartsScroller?.Node.Parent?.SetActive(false);
        DentedCar?.SetActive(false);
        TruckLooks?.SetActive(false);
        part3?.SetActive(true);
        InternalWorking?.SetActive(true);
        // Each name in turn: a missing one ends this step, and the interior wash still follows.
        if (World.Find("Next") is { } next)
        {
            next.SetActive(false);
            if (World.Find("Home (1)") is { } homeAgain)
            {
                homeAgain.SetActive(false);
                internalButtons?.SetActive(true);
            }
            else
                Log.Info("garage: no \"Home (1)\" to hide; the interior buttons stay hidden");
        }
        else
            Log.Info("garage: no \"Next\" to hide; the interior buttons stay hidden");
        soapCounter = 0;
        Progress = 0;
        waterCounter = 0;
        DropCounter = 0;
        yield return Wait.Seconds(3);
        StartSequence(ShowSoapTool2());
    }

    private void SetCanvasMode(RenderMode mode)
    {
        if (CameraCanvas?.GetComponent<Canvas>() is { } canvas)
            canvas.RenderMode = mode;
    }

    // ---------------------------------------------------------------- tool-button row

    /// <summary>The button can be pressed, and pulses to say so.</summary>
    public void UnlockToolButton(int k)
    {
        if (k < 0 || k >= ToolButtons.Count || ToolButtons[k] == null)
        {
            Log.Error($"garage: there is no tool button {k} to unlock (the row has {ToolButtons.Count})");
            return;
        }
        if (ToolButtons[k].GetComponent<Image>() is { } image)
            image.RaycastTarget = true;
        if (ToolButtons[k].GetComponent<HeartBeatAnimationEffect>() is { } beat)
            beat.Enabled = true;
    }

    /// <summary>The control just pressed stops pulsing and rests at its own size.</summary>
    public void SettlePressedButton()
    {
        if (PressedControl.Of(World) is not { } pressed)
            return;
        if (pressed.GetComponent<HeartBeatAnimationEffect>() is { } beat)
            beat.Enabled = false;
        pressed.LocalScale = Vector3.One;
    }

    /// <summary>Skips the removal: in "Cem2" the wash begins at once; elsewhere only the celebration plays.</summary>
    public void skip()
    {
        SettlePressedButton();
        detectCounter = 0;
        FullScreenParti?.Play();
        if (SceneName != Scenes.Cem2)
            return;
        detectCounter = 0;
        FullScreenParti?.Play();
        PlaceHand(new Vector3(1.34f, -0.55f, 0), 0, local: false);
        PingPongHand?.SetActive(false);
        StartSequence(ShowSoapTool());
    }

    // ---------------------------------------------------------------- shared helpers

    /// <summary>Three stops of the source, a tenth of a second apart (it may have been restarted meanwhile).</summary>
    public IEnumerator<Wait> stopSound(AudioSource source)
    {
        for (int i = 0; i < 3; i++)
        {
            yield return Wait.Seconds(0.1f);
            source?.Stop();
        }
    }

    private void StopSoon(AudioSource? source)
    {
        if (source != null)
            StartSequence(stopSound(source));
    }

    /// <summary>A zoom effect hands its value to the camera.</summary>
    public void tweenOnUpdateCallBack1(float size)
    {
        if (Camera.Main(World) is { } camera)
            camera.OrthographicSize = size;
    }

    private float Progress
    {
        get => StatusSlider?.Value ?? 0;
        set
        {
            if (StatusSlider != null)
                StatusSlider.Value = value;
        }
    }

    private void ShowSlider(bool shown) => StatusSlider?.Node.SetActive(shown);

    private void PlaceHand(Vector3 at, float angle, bool local)
    {
        if (PingPongHand == null)
            return;
        if (local)
            PingPongHand.LocalPosition = at;
        else
            PingPongHand.Position = at;
        PingPongHand.LocalEulerAngles = new Vector3(0, 0, angle);
    }

    private void Burst(Vector3 at)
    {
        if (PartEffect == null)
            return;
        PartEffect.Node.Position = at;
        PartEffect.Play();
    }

    private static void SetPulse(Node? node, bool on)
    {
        if (node?.GetComponent<ScaleHelper2>() is { } pulse)
            pulse.Enabled = on;
    }

    /// <summary>The node's picture: its image on a canvas, or its sprite in the world.</summary>
    internal static void SetPicture(Node? node, bool shown)
    {
        if (node == null)
            return;
        if (node.GetComponent<Image>() is { } image)
            image.Enabled = shown;
        else if (node.GetComponent<SpriteRenderer>() is { } sprite)
            sprite.Enabled = shown;
    }

    internal static Sprite? PictureOf(Node? node) =>
        node?.GetComponent<Image>()?.Sprite ?? node?.GetComponent<SpriteRenderer>()?.Sprite;

    internal static void SetPictureSprite(Node? node, Sprite? sprite)
    {
        if (node?.GetComponent<Image>() is { } image)
            image.Sprite = sprite;
        else if (node?.GetComponent<SpriteRenderer>() is { } renderer)
            renderer.Sprite = sprite;
    }

    private static void SetCollider<T>(Node? node, bool on) where T : Engine.Physics2D.Collider2D
    {
        if (node?.GetComponent<T>() is { } c)
            c.Enabled = on;
    }

    /// <summary>A finished tool: its box collider off, its drag stopped (<c>isDone</c>) and switched off.</summary>
    private static void Retire(Node? tool)
    {
        if (tool == null)
            return;
        SetCollider<Engine.Physics2D.BoxCollider2D>(tool, false);
        if (tool.GetComponent<ToolDragNNew>() is { } drag)
        {
            drag.isDone = true;
            drag.Enabled = false;
        }
    }

    /// <summary>A tool put away for good: box collider off, drag cleared, switched off and removed.</summary>
    private static void PutAway(Node? tool)
    {
        if (tool == null)
            return;
        SetCollider<Engine.Physics2D.BoxCollider2D>(tool, false);
        if (tool.GetComponent<ToolDragNNew>() is { } drag)
        {
            drag.isDone = false;
            drag.Enabled = false;
            Destroy(drag);
        }
    }
}
