/*
 * Plays one run through its stages and renders a named picture at each, jumping along the track
 * with Teleport instead of driving the whole way. Only a few checks guard the pictures: two pixels
 * must not be black and the win panel must be active. A second level supplies the lost picture,
 * because the first has already been won.
 */
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Tests.Drawing;
using BoltBubbles.Game.Driving;

namespace BoltBubbles.Game.Tests.Driving;

/// <summary>Pictures of a run drawn by the real renderer, for people to look at: start, driving, pause, award, win, lost.</summary>
public class DrivingScreenshots
{
    [GlTheory]
    [InlineData("Level0", 0)]
    [InlineData("Level4", 10)]
    public void ARunFromStartToItsEnds(string scene, int truck)
    {
        var renderer = new Renderer();
        using var level = new DrivingLevel(scene, truck: truck);
        Pixels Shot(string name) => GlHarness.Render(level.World, renderer, $"driving-{scene}-{truck:00}-{name}");

        level.Seconds(1);
        var start = Shot("start");
        // The sky is drawn behind the vehicle: the screen is not blank.
        Assert.False(start.IsNear(960, 100, 0, 0, 0));
        level.Started();
        level.Input.Gas();
        level.Seconds(9);
        Shot("driving");
        // Just before a group of coins.
        level.Teleport(level.World.FindComponents<ScoreItem>().Where(i => i.type == ScoreType.Coin).Select(i => i.Node.Position.X).Where(x => x > level.X + 20).Min() - 6);
        level.Seconds(0.3);
        Shot("coins");
        level.Pause.Pausing();
        level.Step();
        Shot("pause");
        level.Pause.Resume();
        level.Teleport(492);
        level.Step(2);
        Shot("sign");
        level.Teleport(505);
        level.Seconds(0.6);
        Shot("award");
        level.Teleport(3688);
        level.Step(2);
        Shot("flag");
        level.Teleport(3690);
        Assert.True(level.World.StepUntil(() => level.Manager.Won, 300));
        // Gives the win panel 40 frames to come up after the flag turns true.
        level.Step(40);
        var win = Shot("win");
        Assert.True(level.Node("/HUD/Win").ActiveSelf);
        Assert.False(win.IsNear(960, 540, 0, 0, 0));

        // Made last on purpose: its constructor clears the static StartPoint.Instance that
        // Teleport reads, so the first level can no longer be moved reliably.
        using var lost = new DrivingLevel(scene, truck: truck).Started();
        // Nearly empties the tank, so the loss comes within 400 frames.
        lost.Manager.TotalFuel = 0.05f;
        Assert.True(lost.World.StepUntil(() => lost.Manager.Lost, 400));
        lost.Step(40);
        GlHarness.Render(lost.World, renderer, $"driving-{scene}-{truck:00}-lost");
    }
}
