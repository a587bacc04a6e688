/*
 * Drives each activity through its telling moments, the wrong and right answers among them, and
 * each ride scene for a short while, rendering a picture at each stop. The poses come from the
 * same drags and waits a player would make, so every shot depends on the steps before it. One
 * renderer serves all the games of a test, while each activity gets its own game. Apart from the
 * picture's width nothing is asserted about the images, which are meant for the eye.
 */
using System.Numerics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.Tests.Drawing;
using BoltBubbles.SceneGen;

namespace BoltBubbles.Game.Tests.Learning;

/// <summary>Pictures of every learning activity at its moments and of every ride scene, drawn by the real renderer, to look at.</summary>
public class LearningScreenshots
{
    /// <summary>
    /// Renders the world as it stands without stepping it, so callers must first step to the moment
    /// they want. The name is prefixed with "learning-".
    /// </summary>
    static void Shot(LearningGame game, Renderer renderer, string name)
    {
        var pixels = GlHarness.Render(game.World, renderer, "learning-" + name);
        Assert.Equal(1920, pixels.Width);
    }

    [GlFact]
    public void Every_activity()
    {
        var renderer = new Renderer();
        using (var game = new LearningGame(0, 0))
        {
            game.Seconds(0.5);
            Shot(game, renderer, "0-chooser");
        }
        using (var game = new LearningGame(1, 5))
        {
            var m = game.Manager;
            game.Seconds(0.5);
            Shot(game, renderer, "1-roads");
            // Adding 1 modulo 3 gives a choice that is never the right one: rand 0 gives 1, and
            // rand 2 wraps to 0, which is Road1.
            int wrong = (m.rand + 1) % 3;
            game.Drag(m.CurrentCar!, game.Node($"/FirstWorking/Roads/Road{wrong + 1}").Position);
            game.Seconds(1);
            Shot(game, renderer, "1-driving");
            // Steps until the building's first child is shown, for 300 frames at most, so the shot
            // follows the arrival and not a fixed time.
            game.World.StepUntil(() => m.Buildings[wrong].Node.GetChild(0).ActiveSelf, 300);
            Shot(game, renderer, "1-wrong-building");
            // Lets the wrong answer play out before the vehicle is dragged a second time.
            game.Seconds(2.2);
            game.Drag(m.CurrentCar!, game.Node($"/FirstWorking/Roads/Road{m.rand + 1}").Position);
            game.World.StepUntil(() => m.Buildings[m.rand].Node.GetChild(0).ActiveSelf, 300);
            game.Step(10);
            Shot(game, renderer, "1-right-building");
        }
        using (var game = new LearningGame(2, 0))
        {
            game.Seconds(0.5);
            Shot(game, renderer, "2-pairs");
            game.Drag(game.Node("/SecondWorking/Pairs1/0"), game.Node("/SecondWorking/Pairs1/Targets/0").Position);
            // Held 1.5 units above its target with the finger still down, so the picture shows one
            // pair matched and one in the hand.
            game.Drag(game.Node("/SecondWorking/Pairs1/1"), game.Node("/SecondWorking/Pairs1/Targets/1").Position + new Vector3(0, 1.5f, 0), release: false);
            Shot(game, renderer, "2-one-matched-one-held");
            // Lets go at the world's origin, screen point (960, 540). The loop then starts at 1
            // because pair 0 is already matched.
            game.Finger.Release(LearningGame.Screen(Vector3.Zero));
            for (int i = 1; i < 4; i++)
            {
                game.Drag(game.Node($"/SecondWorking/Pairs1/{i}"), game.Node($"/SecondWorking/Pairs1/Targets/{i}").Position);
                game.Seconds(0.6);
            }
            game.Seconds(0.6);
            Shot(game, renderer, "2-second-group");
        }
        using (var game = new LearningGame(3, 10))
        {
            game.Seconds(1.5);
            Shot(game, renderer, "3-areas");
            var car = game.Node("/ThirdWorking/SortSpot/Vehicle");
            // Vehicle 10 belongs to the sea, so the road serves as the wrong area here.
            game.Drag(car, game.Node("/ThirdWorking/road").Position);
            game.Step(20);
            Shot(game, renderer, "3-wrong-area");
            game.Seconds(1.2);
            game.Drag(car, game.Node("/ThirdWorking/sea").Position);
            game.Seconds(0.8);
            Shot(game, renderer, "3-right-area");
        }
        using (var game = new LearningGame(4, 14))
        {
            var m = game.Manager;
            game.Seconds(0.5);
            Shot(game, renderer, "4-choices");
            game.Drag(m.FourthCars[(m.rand + 1) % 3].Node, m.Shadow!.Node.Position);
            game.Step(10);
            Shot(game, renderer, "4-wrong-colour");
            game.Seconds(1.5);
            game.Drag(m.FourthCars[m.rand].Node, m.Shadow.Node.Position);
            game.Seconds(1.7);
            Shot(game, renderer, "4-rubbing-ready");
            var tool = m.RubingTool!;
            var box = tool.GetComponent<BoxCollider2D>()!;
            // Distance from the tool's origin to its collider in world units. With an offset of 1
            // and a scale of 0.5 it is 0.5, so the tool is moved to 0.5 short of the tile.
            var brush = new Vector3(box.Offset.X * tool.LossyScale.X, box.Offset.Y * tool.LossyScale.Y, 0);
            // The finger stays down through both rubbing loops and the half-rubbed shot, and is
            // lifted only after the last tile.
            game.DragFrom(tool.Position, tool.Position, steps: 1, release: false);
            foreach (var tile in m.maskParent!.Children.Take(8).ToList())
            {
                game.Finger.Move(LearningGame.Screen(tile.Position - brush));
                game.Step(2);
            }
            Shot(game, renderer, "4-half-rubbed");
            // Skip counts over the parent's children afresh, so this covers the rest only while
            // the first eight tiles are still among them.
            foreach (var tile in m.maskParent.Children.Skip(8).ToList())
            {
                game.Finger.Move(LearningGame.Screen(tile.Position - brush));
                game.Step(2);
            }
            game.Finger.Release(LearningGame.Screen(tool.Position));
            game.Seconds(1);
            Shot(game, renderer, "4-revealed");
        }
        renderer.Dispose();
    }

    [GlFact]
    public void Every_ride()
    {
        var renderer = new Renderer();
        foreach (var v in LearningVehicles.All)
        {
            using var game = new LearningGame(1, v.Number, scene: v.Scene);
            game.Seconds(1.5);
            // The number is padded to two digits, so vehicle 3 gives "ride-03-" and the pictures
            // sort in vehicle order.
            Shot(game, renderer, $"ride-{v.Number:00}-{v.Scene}");
        }
        renderer.Dispose();
    }
}
