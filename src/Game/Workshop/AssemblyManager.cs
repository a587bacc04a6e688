using System.Globalization;
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Workshop;

/// <summary>
/// The workshop controller of "TruckAssembling": builds the chosen vehicle from its parts, seats a
/// driver, then runs the wash (soap, sponge, water) and the fuel stop. Every per-vehicle list is
/// indexed by "TruckNumber". This file holds the assembly; AssemblyManager.Wash.cs the rest.
/// </summary>
public sealed partial class AssemblyManager : Component
{
    public const string TruckPartTag = "TruckPart";
    public const string DriverTag = "steel";
    public const string AssembledPartTag = "AssembledPart";
    public const string SeatName = "Dinos";

    /// <summary>The controller created last; drag pieces reach it through <see cref="Live"/>.</summary>
    public static AssemblyManager? Instance;

    /// <summary>The live controller of <paramref name="world"/>'s scene, or null.</summary>
    public static AssemblyManager? Live(World? world) => SingleInstance.Live(Instance, world);

    public List<Node> ShaddedParts1 = [];
    public List<Node> ShaddedParts2 = [];
    public List<Node> ShaddedParts3 = [];
    public List<Node> ShaddedParts4 = [];
    public List<Node> ShaddedParts5 = [];
    public List<Node> ShaddedParts6 = [];
    public List<Node> ShaddedParts7 = [];
    public List<Node> ShaddedParts8 = [];
    public List<Node> ShaddedParts9 = [];
    public List<Node> ShaddedParts10 = [];
    public List<Node> ShaddedParts11 = [];
    public List<Node> ShaddedParts12 = [];
    public List<Node> ShaddedParts13 = [];
    public List<Node> ShaddedParts14 = [];
    public List<Node> ShaddedParts15 = [];
    public List<Node> ShaddedParts16 = [];
    public List<Node> ShaddedParts17 = [];
    public List<Node> ShaddedParts18 = [];

    /// <summary>The chosen vehicle's shadows; entry i is the shadow of the part named i.</summary>
    public List<Node> ShaddedParts = [];

    public int PartCounter;

    public List<Node> TruckLooks = [];
    public Node? TruckLook;

    [Layout(typeof(WorkshopVehicleLayout), nameof(WorkshopVehicleLayout.Tray))]
    public List<ScrollRect> PartsScrollers = [];
    public ScrollRect? PartsScroller;

    public Scrollbar? sb;
    public float lerpTime;

    public ParticleSystem? PartEffect;

    [Layout(typeof(WorkshopVehicleLayout), nameof(WorkshopVehicleLayout.Vehicle))]
    public List<Node> AssembledTruck = [];

    public Node? DinoGrid;
    public Node? BottomPos;

    public List<Node> DinoHands = [];

    public Node? Base;
    public Node? nextButton;

    /// <summary>
    /// The camera's half height during the wash and the fuel stop (0 keeps the assembly's): closer in, so
    /// the vehicle fills the screen instead of the floor. Set while the screen is black.
    /// </summary>
    public float WashViewSize;

    /// <summary>Where the camera looks during the wash and the fuel stop (x, y).</summary>
    public Vector3 WashViewCentre;

    /// <summary>The vehicle shown: "TruckNumber" when it names one, else vehicle 0.</summary>
    public int Vehicle { get; private set; }

    private List<Node> ShadowList(int truckNumber) => truckNumber switch
    {
        0 => ShaddedParts1,
        1 => ShaddedParts2,
        2 => ShaddedParts3,
        3 => ShaddedParts4,
        4 => ShaddedParts5,
        5 => ShaddedParts6,
        6 => ShaddedParts7,
        7 => ShaddedParts8,
        8 => ShaddedParts9,
        9 => ShaddedParts10,
        10 => ShaddedParts11,
        11 => ShaddedParts12,
        12 => ShaddedParts13,
        13 => ShaddedParts14,
        14 => ShaddedParts15,
        15 => ShaddedParts16,
        16 => ShaddedParts17,
        17 => ShaddedParts18,
        _ => ShaddedParts,
    };

    /// <summary>How many vehicles have a ShaddedPartsN list.</summary>
    private const int ShadowListCount = 18;

    private static int PartNumber(Node shadow) =>
        int.TryParse(shadow.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : int.MaxValue;

    /// <summary>How many vehicles the per-vehicle lists of the scene cover (the shortest list decides).</summary>
    private int VehicleCount
    {
        get
        {
            int n = int.MaxValue;
            foreach (int c in (ReadOnlySpan<int>)[TruckLooks.Count, PartsScrollers.Count, AssembledTruck.Count, DinoHands.Count])
                if (c > 0)
                    n = Math.Min(n, c);
            return n == int.MaxValue ? 0 : n;
        }
    }

    protected override void OnCreated()
    {
        SingleInstance.LatestWins(ref Instance, this);
        int stored = World.Prefs.GetInt(Keys.TruckNumber);
        ShaddedParts = ShadowList(stored);
        // A damaged or old store may name no vehicle; the workshop then shows vehicle 0, as an empty store does.
        int count = VehicleCount;
        if (count == 0)
        {
            Log.Error($"workshop '{Node.Path}': the scene gives no vehicles; nothing to build");
            return;
        }
        Vehicle = Vehicles.TruckNumber(World.Prefs, count);
        // The wash's dirt, foam and bar: their pixels read ahead, so the scrub's first frames only upload them.
        if (ChosenTruck is { } chosen)
        {
            if (BubbleGroup(chosen) is { } bubbles)
                bubbles.ArtAhead = true;
            if (WorkshopVehicleLayout.Dirt.From(chosen) is { } dirt)
                dirt.ArtAhead = true;
            // The sponge can cover all of the vehicle's foam and dirt at once.
            Sponge?.GetComponent<BoxCollider2D>()?.ReserveTouching(
                (BubbleGroup(chosen)?.ChildCount ?? 0) + (WorkshopVehicleLayout.Dirt.From(chosen)?.ChildCount ?? 0) + 8);
        }
        if (StatusSlider != null)
            StatusSlider.Node.ArtAhead = true;
        if (!ShowVehicle() || PartsScroller == null)
            return;

        var trayNode = PartsScroller.Node;
        sb = WorkshopVehicleLayout.Scrollbar.From(trayNode)?.GetComponent<Scrollbar>();
        if (sb != null)
            sb.Value = 0;
        if (WorkshopVehicleLayout.TrayContent.From(trayNode) is { } content)
            Shuffle(content);
    }

    /// <summary>Shows <see cref="Vehicle"/>'s outline and tray and hides the others'; false when it has no tray. Touches only this scene's nodes.</summary>
    private bool ShowVehicle()
    {
        // A vehicle past the eighteen shadow lists (one added to the kit since) takes its shadows from its own layout.
        if (Vehicle >= ShadowListCount && At(AssembledTruck, Vehicle) is { } added && WorkshopVehicleLayout.Parts.From(added) is { } shadows)
            ShaddedParts = shadows.Children.OrderBy(PartNumber).ToList();

        foreach (var look in TruckLooks)
            look?.SetActive(false);
        TruckLook = At(TruckLooks, Vehicle);
        TruckLook?.SetActive(true);

        foreach (var tray in PartsScrollers)
            tray?.Node.SetActive(false);
        PartsScroller = At(PartsScrollers, Vehicle);
        if (PartsScroller == null)
            return false;
        PartsScroller.Node.SetActive(true);
        return true;
    }

    /// <summary>
    /// Shows on the workshop's nodes, built outside the world while the child is still on the carousel, what the
    /// workshop's creation and first frame show for <paramref name="vehicle"/> (its outline, its tray, the vehicle,
    /// the markers that belong to it), so the art the first frame draws can be made ready and the nodes adopted by
    /// the load. Touches nothing but the given nodes (it runs on a worker thread); creation does the same again.
    /// </summary>
    public static void ShowBeforeLoad(IReadOnlyList<Node> roots, int vehicle)
    {
        AssemblyManager? manager = null;
        var markers = new List<VehicleOnly>();
        foreach (var root in roots)
            foreach (var node in root.SelfAndDescendants())
                foreach (var c in node.Components)
                {
                    if (c is AssemblyManager m)
                        manager ??= m;
                    else if (c is VehicleOnly v)
                        markers.Add(v);
                }
        if (manager == null)
            return;
        int count = manager.VehicleCount;
        if (count == 0)
            return;
        manager.Vehicle = vehicle >= 0 && vehicle < count ? vehicle : 0;
        manager.ShaddedParts = manager.ShadowList(vehicle);
        if (!manager.ShowVehicle())
            return;
        // Markers are created (and hide themselves) when first shown: those shown at creation, after the vehicle's choice.
        foreach (var marker in markers)
            if (ShownOutsideWorld(marker.Node))
                marker.ShowFor(manager.Vehicle);
        manager.ChosenTruck?.SetActive(true);
    }

    private static bool ShownOutsideWorld(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (!n.ActiveSelf)
                return false;
        return true;
    }

    protected override void OnFirstFrame()
    {
        var truck = ChosenTruck;
        if (truck == null)
            return;
        var bubbles = BubbleGroup(truck);
        WaterLength = bubbles?.ChildCount ?? 0;
        truck.SetActive(true);
    }

    /// <summary>The tray glides by itself towards its end, slowly at first and faster later.</summary>
    protected override void OnAfterFrame()
    {
        if (sb == null || sb.Value > 1)
            return;
        lerpTime += Time.DeltaTime * 0.25f;
        float t = Math.Clamp(lerpTime * 0.2f, 0, 1);
        sb.Value += (1 - sb.Value) * t;
    }

    /// <summary>The finished vehicle of the chosen index (washed and fuelled later).</summary>
    public Node? ChosenTruck => At(AssembledTruck, Vehicle);

    /// <summary>The bubble group of a finished vehicle.</summary>
    public static Node? BubbleGroup(Node truck) => WorkshopVehicleLayout.Bubbles.From(truck);

    private static T? At<T>(List<T> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;

    // ---------------------------------------------------------------- tray

    /// <summary>
    /// Three passes over the first four places: each child there moves to a random place. A tray
    /// with fewer than four parts shuffles the places it has.
    /// </summary>
    public void Shuffle(Node holder)
    {
        int count = holder.ChildCount;
        if (count < 2)
            return;
        int places = Math.Min(4, count);
        for (int pass = 0; pass < 3; pass++)
        {
            for (int place = 0; place < places; place++)
            {
                int r = World.Random.Next(count);
                holder.GetChild(place).SiblingIndex = r;
            }
        }
    }

    // ---------------------------------------------------------------- parts

    /// <summary>
    /// Lights the shadow of the pressed part, and the free shadows of parts that look just like it (two
    /// equal wheels: either fits either place); every other unplaced shadow hides.
    /// </summary>
    public void HighLightPart(int index)
    {
        HidePart();
        if (index < 0 || index >= ShaddedParts.Count)
        {
            Log.Error($"workshop: part {index} has no shadow (the vehicle has {ShaddedParts.Count})");
            return;
        }
        ShaddedParts[index]?.SetActive(true);
        for (int i = 0; i < ShaddedParts.Count; i++)
            if (i != index && ShaddedParts[i] is { } twin && twin.Tag != AssembledPartTag && LookAlike(index, i))
                twin.SetActive(true);
    }

    /// <summary>Whether the parts of two shadows show the same picture (the art kit gives look-alike parts one sprite).</summary>
    public bool LookAlike(int a, int b)
    {
        if (a < 0 || b < 0 || a >= ShaddedParts.Count || b >= ShaddedParts.Count)
            return false;
        var sa = ShaddedParts[a]?.GetComponent<SpriteRenderer>()?.Sprite;
        var sb = ShaddedParts[b]?.GetComponent<SpriteRenderer>()?.Sprite;
        return sa != null && sb != null && (sa == sb || sa.Name == sb.Name);
    }

    /// <summary>
    /// Whether a held part may land on this shadow: its own, or a free one of a look-alike part. A child
    /// sees two equal wheels; either wheel must fit either place.
    /// </summary>
    public bool Fits(Node part, Node shadow)
    {
        if (part.Name == shadow.Name)
            return true;
        if (shadow.Tag == AssembledPartTag || !int.TryParse(part.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int a)
            || !int.TryParse(shadow.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int b))
            return false;
        return b < ShaddedParts.Count && ShaddedParts[b] == shadow && LookAlike(a, b);
    }

    /// <summary>Hides every shadow that is not placed yet.</summary>
    public void HidePart()
    {
        foreach (var shadow in ShaddedParts)
            if (shadow != null && shadow.Tag != AssembledPartTag)
                shadow.SetActive(false);
    }

    /// <summary>
    /// A part touched its shadow: lock it and let it fly into place. A look-alike part landing on another's
    /// shadow takes that part's number, and the other part (still in the tray) takes its number, so each
    /// part's own shadow stays the free one.
    /// </summary>
    public void PartMatch(Node part, Node shadow)
    {
        if (part.Name != shadow.Name)
            SwapIdentity(part, shadow.Name);
        if (part.GetComponent<BoxCollider2D>() is { } box)
            box.Enabled = false;
        if (part.GetComponent<ItemsDrag>() is { } drag)
            drag.isStop = true;
        Burst(shadow.Position);
        SoundManager.Play(Sfx.AssembledSound);
        shadow.Tag = AssembledPartTag;
        part.MoveTo(shadow.Position, 0.5f, Ease.Linear);
        part.ScaleTo(shadow.LocalScale + new Vector3(-1.2f, -1.2f, -0.4f), 0.5f, Ease.Linear);
        StartSequence(AssignSprite(part, shadow));
    }

    private void SwapIdentity(Node part, string taken)
    {
        var holder = part.Parent;
        if (holder != null)
            foreach (var other in holder.Children)
                if (other != part && other.Name == taken && other.Tag == TruckPartTag)
                {
                    other.Name = part.Name;
                    break;
                }
        part.Name = taken;
    }

    /// <summary>After the snap, the shadow shows the finished part and the part goes; the last one ends the assembly.</summary>
    public IEnumerator<Wait> AssignSprite(Node part, Node shadow)
    {
        yield return Wait.RealSeconds(0.51f);
        if (shadow.GetComponent<SpriteRenderer>() is { } sprite)
            sprite.Color = Color.White;
        else
            Log.Error($"workshop: shadow '{shadow.Path}' has no sprite to colour");
        Destroy(part);
        PartCounter++;
        if (PartCounter < ShaddedParts.Count)
            yield break;
        SoundManager.Play(Sfx.TruckStart);
        if (PartsScrollers.Count > 0 && PartsScrollers[0]?.Node.Parent is { } trays)
            trays.MoveTo(trays.Position + new Vector3(0, -20, 0), 0.5f, Ease.Linear);
        if (DinoGrid != null)
        {
            DinoGrid.SetActive(true);
            if (BottomPos != null)
                DinoGrid.MoveTo(BottomPos.LocalPosition, 0.5f, Ease.Linear, local: true);
        }
    }

    // ---------------------------------------------------------------- drivers

    public void HandsOn()
    {
        HandsOff();
        At(DinoHands, Vehicle)?.SetActive(true);
    }

    public void HandsOff()
    {
        foreach (var hands in DinoHands)
            hands?.SetActive(false);
    }

    /// <summary>A driver figure reached the seat: that driver sits in the vehicle, replacing any other.</summary>
    public void ChangeDino(Node figure, Node seat)
    {
        HandsOff();
        var drivers = WorkshopVehicleLayout.SeatDrivers;
        int seated = drivers.CountIn(seat);
        for (int k = 0; k < seated; k++)
            drivers.Of(seat, k)?.SetActive(false);
        if (int.TryParse(figure.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int driver) && driver >= 0 && driver < seated)
            drivers.Of(seat, driver)?.SetActive(true);
        else
            Log.Error($"workshop: seat '{seat.Path}' has no picture for the driver named '{figure.Name}'");
        Burst(seat.Position);
        SoundManager.Play(Sfx.AssembledSound);
    }

    private void Burst(Vector3 at)
    {
        if (PartEffect == null)
            return;
        PartEffect.Node.Position = at;
        PartEffect.Play();
    }

    // ---------------------------------------------------------------- hand-over to the wash

    /// <summary>The lift comes down to the floor and the next control appears.</summary>
    public IEnumerator<Wait> BaseLower()
    {
        yield return Wait.Seconds(2);
        Base?.MoveTo(new Vector3(0, -2, 0), 2, Ease.Linear);
        yield return Wait.Seconds(2.1f);
        nextButton?.SetActive(true);
    }

    /// <summary>Fades out of the assembly and into the wash: bubbles armed, sponge shown, soap brought in.</summary>
    public IEnumerator<Wait> NextScene()
    {
        FadeLayer(1);
        yield return Wait.Seconds(2);
        Smoke?.SetActive(false);
        if (WashViewSize > 0 && Camera.Main(World) is { } camera)
        {
            camera.OrthographicSize = WashViewSize;
            camera.Node.Position = new Vector3(WashViewCentre.X, WashViewCentre.Y, camera.Node.Position.Z);
        }
        Sponge?.SetActive(true);
        StatusSlider?.Node.SetActive(true);
        foreach (var truck in AssembledTruck)
            if (truck != null)
                truck.LocalPosition = new Vector3(-0.5f, 0, 0);
        if (PartsScrollers.Count > 0)
            PartsScrollers[0]?.Node.Parent?.SetActive(false);
        if (ChosenTruck is { } t && BubbleGroup(t) is { } bubbles)
            foreach (var bubble in bubbles.Children)
                if (bubble.GetComponent<CircleCollider2D>() is { } circle)
                    circle.Enabled = true;
        FadeLayer(0);
        yield return Wait.Seconds(1);
        SoapTool?.MoveTo(new Vector3(4.4f, 2.5f, 0), 1, Ease.Linear, local: true);
    }

    private void FadeLayer(float alpha)
    {
        if (BlackLayer == null)
            return;
        BlackLayer.StopTweens();
        BlackLayer.FadeTo(alpha, 1);
    }
}
