using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Driving;

/// <summary>
/// The pause menu of the driving and helicopter levels, and the way out of their win and lost panels. Every
/// way out restores the game's time first.
/// </summary>
public sealed class Pause : Component
{
    public bool isShown;
    public Node? PauseMen;
    public string menuLevelName = Scenes.MainMenu;
    public Label? loadingText;

    protected override void OnFirstFrame() => isShown = false;

    public void Pausing()
    {
        Time.TimeScale = 0;
        PauseMen?.SetActive(true);
    }

    public void Resume()
    {
        Time.TimeScale = 1;
        PauseMen?.SetActive(false);
    }

    public void Retry()
    {
        Time.TimeScale = 1;
        World.Scenes.Reload();
    }

    public void Exit()
    {
        Time.TimeScale = 1;
        World.Scenes.Load(Scenes.Selection2);
    }

    public void Exit2()
    {
        Time.TimeScale = 1;
        World.Scenes.Load(Scenes.Selection3);
    }
}
