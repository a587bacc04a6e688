using System.Globalization;
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Particles;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Learning;

/// <summary>
/// The controller of "Learning": four short activities around one vehicle number ("CurrentVehicle").
/// Drag pieces (<see cref="Level3Drag"/>) report their contacts here; this decides right or wrong, shows
/// the mark, and moves on by storing the next vehicle and reloading the scene. This file holds the start,
/// the chooser and the navigation; one partial file per activity holds the rest.
/// </summary>
public sealed partial class LearningManager : Component
{
    /// <summary>Vehicle numbers run 0 to 15 (girl's car … train).</summary>
    public const int VehicleCount = 16;

    /// <summary>The activity chooser is 0; the four activities are 1 to 4.</summary>
    public const int LastActivity = 4;

    public const string RightBuildingTag = "Player";

    /// <summary>The controller of the loaded scene; drag pieces reach it here.</summary>
    public static LearningManager? Instance;

    public Node? rightPos;
    public List<Sprite> BuildingImages = [];
    [Layout(typeof(LearningLayout), nameof(LearningLayout.Building))]
    public List<SpriteRenderer> Buildings = [];
    public int rand;
    [Layout(typeof(LearningLayout), nameof(LearningLayout.RoadVehicle))]
    public Node? CurrentCar;
    public List<Sprite> ColoredCars = [];
    public int CurrentCarNumber;
    public Node? Selection;
    public ParticleSystem? fullScreenEffect;
    public Sprite? rightImge;
    public Sprite? wrongImge;
    public Node? HandParent;
    public Image? bg;
    public Sprite? SecondBg;
    public Sprite? firstBg;
    public Node? FirstWorking;
    public Node? SecondWorking;
    public Node? hitEffect;
    public int counter;
    public int Paircounter;
    [Layout(typeof(LearningLayout), nameof(LearningLayout.PairGroup))]
    public List<Node> Pairs = [];
    public Node? ThirdWorking;
    public Sprite? ThirdbgImage;
    public Node? FourthWorking;
    public List<SpriteRenderer> FourthCars = [];
    [Layout(typeof(LearningLayout), nameof(LearningLayout.Outline))]
    public SpriteRenderer? Shadow;
    public Node? RubingTool;
    public List<Sprite> Names = [];
    public new SpriteRenderer? Name;
    [Layout(typeof(LearningLayout), nameof(LearningLayout.Tiles))]
    public Node? maskParent;

    /// <summary>The live controller of the current scene, or null.</summary>
    public static LearningManager? Current => Instance is { IsDestroyed: false, Node.IsDestroyed: false } m ? m : null;

    protected override void OnCreated()
    {
        SingleInstance.LatestWins(ref Instance, this);
        if (At(Pairs, 0) is { } first && rightPos != null)
        {
            first.Position = rightPos.Position;
            ShuffleGroup(first);
        }
        else
            Log.Error($"learning '{Node.Path}': no first pair group or no place for it");
    }

    protected override void OnFirstFrame()
    {
        var prefs = World.Prefs;
        int activity = prefs.GetInt(Keys.ActivityNumber);
        int vehicle = prefs.GetInt(Keys.CurrentVehicle);
        // A damaged or old store may name no activity or no vehicle: the chooser, never a blank scene.
        if (activity is < 0 or > LastActivity || vehicle is < 0 or >= VehicleCount)
        {
            Log.Warn($"learning: stored \"{Keys.ActivityNumber}\" = {activity}, \"{Keys.CurrentVehicle}\" = {vehicle} name no activity (0 to {LastActivity}) " +
                $"and vehicle (0 to {VehicleCount - 1}); showing the activity chooser");
            CurrentCarNumber = 0;
            ShowChooser();
            return;
        }
        // Read before the activities start: activity 3 hands the train over by this number, and read after
        // them it would still be 0 there, leaving the train on three wrong areas.
        CurrentCarNumber = vehicle;
        if (activity == 0)
            ShowChooser();
        if (prefs.GetInt(Keys.ActivityNumber) == 1)
            SetUpFirstActivity(vehicle);
        if (prefs.GetInt(Keys.ActivityNumber) == 2)
            startSecondActivity();
        if (prefs.GetInt(Keys.ActivityNumber) == 3)
            StartThirdActivity();
        if (prefs.GetInt(Keys.ActivityNumber) == 4)
            StartSequence(StartFourthActivity());
        CurrentCarNumber = prefs.GetInt(Keys.CurrentVehicle);
    }

    private void ShowChooser()
    {
        FirstWorking?.SetActive(false);
        SecondWorking?.SetActive(false);
        ThirdWorking?.SetActive(false);
        FourthWorking?.SetActive(false);
        Selection?.SetActive(true);
    }

    // ---------------------------------------------------------------- navigation

    public void Home() => World.Scenes.Load(Scenes.Selection);

    public void NNext() => World.Scenes.Load(Scenes.TruckAssembling);

    /// <summary>A chooser button named "1" to "4": that activity, from the first vehicle.</summary>
    public void StartFirst()
    {
        string? name = PressedControl.Of(World)?.Name;
        if (!int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int activity))
        {
            Log.Warn($"learning: the pressed control '{name}' names no activity; staying");
            return;
        }
        World.Prefs.SetInt(Keys.ActivityNumber, activity);
        World.Prefs.SetInt(Keys.CurrentVehicle, 0);
        World.Scenes.Reload();
    }

    public void GoToSelection()
    {
        World.Prefs.SetInt(Keys.ActivityNumber, 0);
        World.Prefs.SetInt(Keys.CurrentVehicle, 0);
        World.Scenes.Reload();
    }

    /// <summary>Kept as it is: stores vehicle 1 but always rides the first vehicle's scene.</summary>
    public void StartRace()
    {
        World.Prefs.SetInt(Keys.CurrentVehicle, 1);
        World.Prefs.SetInt(Keys.Fourth, 1);
        World.Scenes.Load(Scenes.GirlCar);
    }

    /// <summary>The current vehicle's own scene; a number outside the table loads nothing.</summary>
    public void RacingLevel()
    {
        World.Prefs.SetInt(Keys.Fourth, 1);
        if (CurrentCarNumber >= 0 && CurrentCarNumber < Scenes.VehicleScenes.Count)
            World.Scenes.Load(Scenes.VehicleScenes[CurrentCarNumber]);
        else
            Log.Warn($"learning: vehicle {CurrentCarNumber} has no scene of its own");
    }

    // ---------------------------------------------------------------- shared steps

    /// <summary>Three passes over the first four children: each swaps places (world positions) with a random child, itself included.</summary>
    public void Shuffle(Node node)
    {
        int count = node.ChildCount;
        if (count == 0)
            return;
        for (int pass = 0; pass < 3; pass++)
            for (int i = 0; i < 4 && i < count; i++)
            {
                int j = World.Random.Next(count);
                var a = node.GetChild(i);
                var b = node.GetChild(j);
                (a.Position, b.Position) = (b.Position, a.Position);
            }
    }

    private void ShuffleGroup(Node group)
    {
        if (LearningLayout.Targets.Of(group) is { } targets)
            Shuffle(targets);
    }

    /// <summary>The vehicle advance after activities 3 and 4: the next number, or the chooser after the last.</summary>
    private void NextVehicle(int next)
    {
        if (next == VehicleCount - 1)
        {
            GoToSelection();
            return;
        }
        World.Prefs.SetInt(Keys.CurrentVehicle, next);
        World.Scenes.Reload();
    }

    /// <summary>Every building, area and the outline carries its right / wrong mark as its first child.</summary>
    private void ShowMark(Node target, Sprite? mark)
    {
        if (target.ChildCount == 0)
        {
            Log.Error($"learning: '{target.Path}' has no mark node");
            return;
        }
        var node = target.GetChild(0);
        if (node.GetComponent<SpriteRenderer>() is { } renderer)
            renderer.Sprite = mark;
        node.SetActive(true);
    }

    private static void HideMark(Node target)
    {
        if (target.ChildCount > 0)
            target.GetChild(0).SetActive(false);
    }

    private void SetBackground(Sprite? sprite)
    {
        if (bg != null)
            bg.Sprite = sprite;
    }

    private void PlayFullScreen() => fullScreenEffect?.Play();

    private void Vibrate() => World.Device.Vibrate();

    private static void SetStop(Node piece, bool stop)
    {
        if (piece.GetComponent<Level3Drag>() is { } drag)
            drag.isStop = stop;
    }

    private static void SetBox(Node node, bool enabled)
    {
        if (node.GetComponent<Engine.Physics2D.BoxCollider2D>() is { } box)
            box.Enabled = enabled;
    }

    private static T? At<T>(List<T> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;

    private Sprite? RandomFrom(List<Sprite> sprites) => sprites.Count == 0 ? null : sprites[World.Random.Next(sprites.Count)];

    /// <summary>
    /// The two wrong choices' pictures around the right one at <paramref name="index"/>: the first always differs
    /// from the right picture, the second is redrawn at most twice when it equals it.
    /// </summary>
    private void AssignWrongPictures(List<SpriteRenderer> slots, List<Sprite> pictures, int index)
    {
        if (slots.Count < 3 || pictures.Count == 0 || At(slots, index) is not { } right)
            return;
        var shown = right.Sprite;
        int a;
        int guard = 0;
        do
        {
            a = World.Random.Next(pictures.Count);
        }
        while (pictures[a] == shown && ++guard < 1000);
        var (first, second) = index switch
        {
            0 => (slots[1], slots[2]),
            1 => (slots[0], slots[2]),
            _ => (slots[1], slots[0]),
        };
        first.Sprite = pictures[a];
        second.Sprite = RandomFrom(pictures);
        for (int i = 0; i < 2; i++)
            if (second.Sprite == right.Sprite)
                second.Sprite = RandomFrom(pictures);
    }

    public void AssignRandom(int index) => AssignWrongPictures(Buildings, BuildingImages, index);

    public void AssignRandomZ(int index) => AssignWrongPictures(FourthCars, ColoredCars, index);
}
