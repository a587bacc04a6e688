using System.Globalization;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Game.Effects;

namespace BoltBubbles.Game.Shell;

/// <summary>
/// The main menu. Vehicle and level buttons are named "0", "1", "2"…: the pressed button's name is the
/// vehicle or level chosen.
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>The menu page (kept for the scene; the operations do not use it).</summary>
    public Node? Menu;

    /// <summary>The vehicle page, hidden when a level is chosen.</summary>
    public Node? TruckSelection;

    /// <summary>The level page (kept for the scene; the operations do not use it).</summary>
    public Node? LevelSelection;

    public void SelectTruck()
    {
        int truck = PressedNumber();
        World.Prefs.SetInt(Keys.TruckNumber, truck);
        if (!World.Scenes.Load(Scenes.Learning))
            NotYet.Answer(PressedControl.Of(World));
    }

    public void SelectLevel()
    {
        int level = PressedNumber();
        World.Prefs.SetInt(Keys.LevelNumber, level);
        TruckSelection?.SetActive(false);
        // A level missing from the build leaves the menu up: it must not stay without its vehicles.
        if (!World.Scenes.Load(Scenes.Level(World.Prefs.GetInt(Keys.LevelNumber))))
        {
            TruckSelection?.SetActive(true);
            NotYet.Answer(PressedControl.Of(World));
        }
    }

    public void Home() => World.Scenes.Load(Scenes.MainMenu);

    public void Selection() => World.Scenes.Load(Scenes.Selection);

    /// <summary>The pressed control's name as a decimal integer; anything else fails the operation before it writes or loads.</summary>
    private int PressedNumber()
    {
        string name = PressedControl.Of(World)?.Name
            ?? throw new InvalidOperationException("no control is selected");
        return int.Parse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }
}
