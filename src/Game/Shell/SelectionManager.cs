using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Sequencing;
using BoltBubbles.Engine.Tweening;
using BoltBubbles.Game.Effects;
using BoltBubbles.Game.Workshop;

namespace BoltBubbles.Game.Shell;

/// <summary>
/// A horizontal carousel: the centred item slides out 15 units sideways and the next one comes in to the
/// centre. Used for vehicles ("Selection"), driving levels ("Selection2") and helicopter levels ("Selection3").
/// It does not wrap; the pressed arrow rests for half a second so a step cannot restart before it ends.
/// </summary>
public sealed class SelectionManager : Component
{
    /// <summary>How far the outgoing item slides, from where it stands.</summary>
    public const float SlideDistance = 15f;

    /// <summary>Seconds a step takes; the pressed arrow is not interactable meanwhile.</summary>
    public const float StepSeconds = 0.5f;

    /// <summary>The carousel's items in display order.</summary>
    public List<Node> Trucks = [];

    /// <summary>The centred item's index.</summary>
    public int counter;

    /// <summary>
    /// The scene the centred item leads to ("" for none): made ready while the child looks at the item, so the
    /// press only has to show it. Once an item has stood centred for a step's time; a step lets the last one go.
    /// </summary>
    public string PrepareScene = "";

    /// <summary>The item the scene was last prepared for (-1: none).</summary>
    public int PreparedFor { get; private set; } = -1;

    private double _preparableAt;

    protected override void OnFirstFrame()
    {
        World.Prefs.SetInt(Keys.Adg, 0);
        // The carousel's own art settles first.
        _preparableAt = World.Time.GameTime + StepSeconds;
    }

    protected override void OnFrame()
    {
        if (PrepareScene.Length == 0 || counter == PreparedFor || World.Time.GameTime < _preparableAt)
            return;
        Prepare();
    }

    // Apart from OnFrame: the closure's captured vehicle would otherwise be allocated on every frame, returning or not.
    private void Prepare()
    {
        PreparedFor = counter;
        int vehicle = counter;
        Action<IReadOnlyList<Node>>? shape = PrepareScene == Scenes.TruckAssembling ? roots => AssemblyManager.ShowBeforeLoad(roots, vehicle) : null;
        World.Scenes.Prepare(PrepareScene, vehicle, shape);
    }

    protected override void OnDestroyed()
    {
        if (PreparedFor >= 0 && World.Scenes.Preparation?.SceneName == PrepareScene)
            World.Scenes.DropPreparation();
    }

    /// <summary>The centred item changed: the preparation for the last one goes; the new one's starts once it has settled.</summary>
    private void Moved(int before)
    {
        if (counter == before || PrepareScene.Length == 0)
            return;
        _preparableAt = World.Time.GameTime + StepSeconds;
        if (PreparedFor >= 0)
        {
            World.Scenes.DropPreparation();
            PreparedFor = -1;
        }
    }

    public void Right()
    {
        try
        {
            StepRight(RestPressedArrow());
        }
        catch (Exception e)
        {
            // A step without a pressed arrow or items leaves the carousel as it was.
            StepSkipped(e);
        }
    }

    public void Left()
    {
        try
        {
            StepLeft(RestPressedArrow());
        }
        catch (Exception e)
        {
            StepSkipped(e);
        }
    }

    /// <summary>
    /// A swipe across the stage: one item, by the arrows' rules (a finger moving right steps as
    /// <see cref="Right"/> does). Like a pressed arrow, the swipe rests until the step has ended.
    /// Returns false when the swipe came during that rest.
    /// </summary>
    public bool Swipe(int direction, Node? stage)
    {
        if (World.Time.GameTime < _swipeRestUntil)
            return false;
        _swipeRestUntil = World.Time.GameTime + StepSeconds;
        try
        {
            if (direction > 0)
                StepRight(stage);
            else
                StepLeft(stage);
        }
        catch (Exception e)
        {
            StepSkipped(e);
        }
        return true;
    }

    private double _swipeRestUntil = double.NegativeInfinity;

    private void StepRight(Node? control)
    {
        int before = counter;
        try
        {
            StepRightNow(control);
        }
        finally
        {
            Moved(before);
        }
    }

    private void StepLeft(Node? control)
    {
        int before = counter;
        try
        {
            StepLeftNow(control);
        }
        finally
        {
            Moved(before);
        }
    }

    private void StepRightNow(Node? control)
    {
        if (counter < Trucks.Count - 1)
        {
            SlideBy(Trucks[counter], SlideDistance);
            counter++;
        }
        else
            NotYet.Answer(control);
        if (counter < Trucks.Count)
            Centre(Trucks[counter]);
    }

    private void StepLeftNow(Node? control)
    {
        if (counter > 0)
        {
            SlideBy(Trucks[counter], -SlideDistance);
            counter--;
        }
        else
            NotYet.Answer(control);
        if (counter >= 0 && counter < Trucks.Count)
            Centre(Trucks[counter]);
    }

    public void LoadNext()
    {
        // Nodes prepared for another item must not become this one's scene.
        if (World.Scenes.Preparation is { Key: int prepared } && prepared != counter)
            World.Scenes.DropPreparation();
        World.Prefs.SetInt(Keys.TruckNumber, counter);
        if (Vehicles.IsHelicopter(counter))
            World.Prefs.SetInt(Keys.CopterNumber, counter - Vehicles.FirstHelicopter);
        LoadOrNotYet(Scenes.TruckAssembling);
    }

    public void LoadNext2() => LoadOrNotYet(Scenes.LevelWithSpace(counter));

    public void LoadNext3() => LoadOrNotYet(Scenes.CopterLevel(counter));

    /// <summary>A scene not in the build yet: the pressed control says "not yet" and the carousel stays.</summary>
    private void LoadOrNotYet(string scene)
    {
        if (!World.Scenes.Load(scene))
            NotYet.Answer(PressedControl.Of(World));
    }

    public void Home() => World.Scenes.Load(Scenes.Selection);

    public void Home2() => World.Scenes.Load(Scenes.MainMenu);

    /// <summary>Makes the button of <paramref name="node"/> interactable again after the step.</summary>
    public IEnumerator<Wait> ennable(Node node)
    {
        yield return Wait.Seconds(StepSeconds);
        PressedControl.SetInteractable(node, true);
    }

    private void StepSkipped(Exception e) =>
        Log.Warn($"carousel on '{Node.Path}': step skipped, still at item {counter} ({e.Message})");

    private Node RestPressedArrow()
    {
        var arrow = PressedControl.Of(World) ?? throw new InvalidOperationException("no control is selected");
        PressedControl.SetInteractable(arrow, false);
        StartSequence(ennable(arrow));
        return arrow;
    }

    private static void SlideBy(Node item, float dx) =>
        item.MoveTo(item.LocalPosition + new Vector3(dx, 0, 0), StepSeconds, Ease.Linear, local: true);

    private static void Centre(Node item) =>
        item.MoveTo(new Vector3(0, item.LocalPosition.Y, 0), StepSeconds, Ease.Linear, local: true);
}
