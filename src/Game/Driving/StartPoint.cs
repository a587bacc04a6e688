using System.Numerics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// Makes the chosen vehicle ("TruckNumber" into <see cref="cars"/>) where the start point stands, ends a run
/// at a finish flag, and sends collected track coins off to the corner.
/// </summary>
public sealed class StartPoint : Component
{
    /// <summary>The start point of the loaded level.</summary>
    public static StartPoint? Instance;

    /// <summary>Where collected track coins fly to.</summary>
    public static readonly Vector3 CoinCorner = new(-5, 5, 0);

    [Layout(typeof(DrivingVehicleLayout), nameof(DrivingVehicleLayout.Vehicle))]
    public List<Node?> cars = [];
    public Node? CurrentTruck;
    public AudioSource? CompletionSound;
    public Node? CompletionPopUp;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void OnFirstFrame()
    {
        if (World.Prefs.GetInt(Keys.Adg) == 0)
            World.Prefs.SetInt(Keys.Adg, 1);
        var template = ChooseTemplate();
        if (template == null)
        {
            Log.Error($"driving level: no vehicle template at all on '{Node.Path}'; the level has no vehicle");
            return;
        }
        CurrentTruck = Instantiate(template, Node.Position, Node.Rotation);
        CurrentTruck.SetActive(true);
    }

    /// <summary>
    /// The template for "TruckNumber". A number with no template (a helicopter, a damaged store, a level made
    /// for fewer vehicles) drives the first vehicle instead, saying so, rather than leaving the child without one.
    /// </summary>
    private Node? ChooseTemplate()
    {
        int n = World.Prefs.GetInt(Keys.TruckNumber);
        if (n >= 0 && n < cars.Count && cars[n] != null)
            return cars[n];
        var first = cars.FirstOrDefault(c => c != null);
        Log.Warn($"driving level: no vehicle for \"{Keys.TruckNumber}\" = {n} ({cars.Count} templates); driving vehicle 0 instead");
        return first;
    }

    public void Completion()
    {
        if (CompletionSound != null)
            CompletionSound.Play();
        CompletionPopUp?.SetActive(true);
        var controller = CurrentTruck != null && CurrentTruck.ChildCount > 0
            ? CurrentTruck.GetChild(0).GetComponent<CarController>()
            : null;
        if (controller != null)
        {
            controller.motorPower = 0;
            controller.maxSpeed = 0;
        }
    }

    public void CollectCoins(Node coin)
    {
        var collider = coin.GetComponent<CircleCollider2D>();
        if (collider != null)
            collider.Enabled = false;
        coin.MoveTo(CoinCorner, 0.5f, Ease.Linear, local: false);
        Destroy(coin, 0.6f);
    }
}
