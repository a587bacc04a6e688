/*
 * Plays one unbroken visit in a single LearningGame, from a press on the main menu to the workshop
 * scene, so what one activity stores is carried into the next. Activities 1, 3 and 4 end when the
 * stored current vehicle becomes 1. Activity 2 ends in a change of scene. Each wait has a frame
 * limit, so a stuck activity fails with its own message instead of hanging.
 */
using System.Numerics;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Learning;

public class LearningEndToEndTests
{
    // A child's whole visit: a vehicle on the main menu, then every activity from the chooser, each played
    // to its end, with only taps and drags.
    [Fact]
    public void From_the_menu_vehicle_through_all_four_activities_to_the_workshop()
    {
        // Both nulls leave the activity and vehicle keys unset, as on a first visit.
        using var game = new LearningGame(null, null, scene: Scenes.MainMenu);
        game.Press("/Canvas/TruckSelection/3");
        game.Step();
        Assert.Equal(Scenes.Learning, game.Scene);
        Assert.True(game.Node("/Canvas/Selection").ActiveSelf);

        // 1: the vehicle down its own road.
        game.Press("/Canvas/Selection/1");
        game.Step();
        var m = game.Manager;
        // rand counts from 0 while the road nodes count from 1, so rand 2 means Road3.
        game.Drag(m.CurrentCar!, game.Node($"/FirstWorking/Roads/Road{m.rand + 1}").Position);
        Assert.True(game.World.StepUntil(() => game.Prefs.GetInt(Keys.CurrentVehicle) == 1, 400), "activity 1 never moved on");
        game.Step(2);
        Assert.True(game.Node("/FirstWorking").ActiveSelf);

        // 3: the vehicle onto the road card.
        game.Press("/Canvas/Chooser");
        game.Press("/Canvas/Selection/3");
        game.Step();
        game.Drag(game.Node("/ThirdWorking/SortSpot/Vehicle"), game.Node("/ThirdWorking/road").Position);
        Assert.True(game.World.StepUntil(() => game.Prefs.GetInt(Keys.CurrentVehicle) == 1, 300), "activity 3 never moved on");

        // 4: the right colour, then rub until the picture shows.
        game.Press("/Canvas/Chooser");
        game.Press("/Canvas/Selection/4");
        game.Step();
        // The manager is read again because the scene may have been loaded anew since activity 1.
        m = game.Manager;
        game.Drag(m.FourthCars[m.rand].Node, m.Shadow!.Node.Position);
        game.Seconds(1.6);
        var tool = m.RubingTool!;
        var box = tool.GetComponent<BoxCollider2D>()!;
        // The collider's offset, scaled to world units. Subtracting it from a tile's position
        // brings the collider, not the tool's origin, onto the tile.
        var brush = new Vector3(box.Offset.X * tool.LossyScale.X, box.Offset.Y * tool.LossyScale.Y, 0);
        // Pressing and moving to the same point picks the tool up without shifting it, and the
        // finger stays down for the rubbing.
        game.DragFrom(tool.Position, tool.Position, steps: 1, release: false);
        // ToList fixes the set of tiles first, so a change to the children during a step can't
        // break the loop.
        foreach (var tile in m.maskParent!.Children.ToList())
        {
            game.Finger.Move(LearningGame.Screen(tile.Position - brush));
            game.Step(2);
        }
        game.Finger.Release(LearningGame.Screen(tool.Position));
        Assert.True(game.World.StepUntil(() => game.Prefs.GetInt(Keys.CurrentVehicle) == 1, 300), "activity 4 never moved on");

        // 2: both pair groups, which lead on to the workshop.
        game.Press("/Canvas/Chooser");
        game.Press("/Canvas/Selection/2");
        game.Step();
        foreach (var group in new[] { "/SecondWorking/Pairs1", "/SecondWorking/Pairs2" })
        {
            for (int i = 0; i < 4; i++)
            {
                game.Drag(game.Node($"{group}/{i}"), game.Node($"{group}/Targets/{i}").Position);
                game.Seconds(0.6);
            }
            game.Seconds(0.5);
        }
        game.Step(2);
        Assert.Equal(Scenes.TruckAssembling, game.Scene);
        // The 3 comes from the menu control pressed at the start and must outlast all four
        // activities.
        Assert.Equal(3, game.Prefs.GetInt(Keys.TruckNumber));
        Assert.Empty(game.Errors);
    }
}
