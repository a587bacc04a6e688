/*
 * Checks the ways in and out of the learning scene: the race and navigation operations, the
 * chooser, and the ride scenes with their way back. Each case starts a fresh LearningGame with a
 * chosen activity and vehicle, acts through the manager or the finger, steps so that a requested
 * scene can load, then compares the active scene and the stored keys. Those keys are what carries
 * the child's place from one scene to another.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Learning;
using BoltBubbles.Game.Shell;
using BoltBubbles.SceneGen;

namespace BoltBubbles.Game.Tests.Learning;

public class LearningFlowTests
{
    /// <summary>
    /// Numbers 0 to 15 each load their entry in VehicleScenes. 16 is one past the end and must stay
    /// in the learning scene, yet the Fourth key is still set to 1.
    /// </summary>
    [Fact]
    public void Every_vehicle_number_rides_its_own_scene_and_a_number_outside_loads_nothing()
    {
        for (int v = 0; v <= 16; v++)
        {
            using var game = new LearningGame(0, 0);
            game.Manager.CurrentCarNumber = v;
            game.Manager.RacingLevel();
            game.Step();
            Assert.Equal(1, game.Prefs.GetInt(Keys.Fourth));
            Assert.Equal(v < 16 ? Scenes.VehicleScenes[v] : Scenes.Learning, game.Scene);
        }
    }

    /// <summary>
    /// Every row starts from activity 3 and vehicle 5, so the last two values show what the
    /// operation kept: Home keeps both, while GoToSelection resets both to 0.
    /// </summary>
    [Theory]
    [InlineData("Home", "Selection", 3, 5)]
    [InlineData("NNext", "TruckAssembling", 3, 5)]
    [InlineData("StartRace", "GirlCar", 3, 1)]          // kept as it is: vehicle 1 stored, the first vehicle's scene
    [InlineData("GoToSelection", "Learning", 0, 0)]
    public void The_navigation_controls_go_where_they_say(string operation, string scene, int activity, int vehicle)
    {
        using var game = new LearningGame(3, 5);
        // The operation is looked up by name at run time, so renaming one of these methods breaks
        // its row only when the test runs, not at compile time.
        typeof(LearningManager).GetMethod(operation)!.Invoke(game.Manager, null);
        game.Step(2);
        Assert.Equal(scene, game.Scene);
        Assert.Equal(activity, game.Prefs.GetInt(Keys.ActivityNumber));
        Assert.Equal(vehicle, game.Prefs.GetInt(Keys.CurrentVehicle));
        Assert.Equal(operation == "StartRace" ? 1 : 0, game.Prefs.GetInt(Keys.Fourth));
    }

    [Fact]
    public void A_chooser_press_on_a_control_whose_name_is_no_number_stores_and_reloads_nothing()
    {
        using var game = new LearningGame(0, 4);
        var manager = game.Manager;
        // StartFirst takes no argument, so the control it should act on is made the selected one
        // beforehand.
        game.World.GetSystem<EventSystem>()!.SetSelected(game.Node("/Canvas/Selection/Race"));
        manager.StartFirst();
        game.Step(2);
        // The same manager instance after two steps shows that the scene was not loaded again.
        Assert.Same(manager, game.Manager);
        Assert.Equal(0, game.Prefs.GetInt(Keys.ActivityNumber));
    }

    [Fact]
    public void Every_vehicle_scene_rides_answers_a_tap_and_leads_back()
    {
        foreach (var v in LearningVehicles.All)
        {
            // Activity 1 is stored along with the vehicle, which is why the way back must open
            // FirstWorking.
            using var game = new LearningGame(1, v.Number, scene: v.Scene);
            Assert.Empty(game.Errors);
            var vehicle = game.Node("/Vehicle");
            var ride = vehicle.GetComponent<VehicleRide>()!;
            var start = vehicle.Position;
            game.Seconds(0.5);
            Assert.True(vehicle.Position.X > start.X + 0.5f, $"{v.Scene}: the vehicle does not move");
            Assert.True(vehicle.Position.Y > -5 && vehicle.Position.Y < 5);
            game.Finger.Press(LearningGame.Screen(vehicle.Position));
            game.Step();
            // The vehicle moves during the step, so the release point is worked out again to stay
            // on it.
            game.Finger.Release(LearningGame.Screen(vehicle.Position));
            game.Step();
            Assert.Equal(1, ride.Honks);
            game.Press("/Canvas/Back");
            Assert.Equal(Scenes.Learning, game.Scene);
            // Back in the activity it came from, with the same vehicle.
            Assert.True(game.Node("/FirstWorking").ActiveSelf);
            Assert.Equal(v.Number, game.Manager.CurrentCarNumber);
        }
    }

    [Fact]
    public void The_ride_wraps_round_to_come_back_in_from_the_left()
    {
        using var game = new LearningGame(null, null, scene: "Plane");
        var vehicle = game.Node("/Vehicle");
        var ride = vehicle.GetComponent<VehicleRide>()!;
        float maxX = float.MinValue;
        bool cameBack = false;
        // 720 frames, or 12 seconds at 60 frames a second, give the vehicle time to cross and
        // wrap.
        for (int i = 0; i < 60 * 12; i++)
        {
            float x = vehicle.Position.X;
            game.Step();
            // A jump of more than 5 units to the left within one frame tells the wrap from
            // ordinary movement.
            if (vehicle.Position.X < x - 5)
                cameBack = true;
            maxX = MathF.Max(maxX, vehicle.Position.X);
        }
        Assert.True(cameBack);
        Assert.True(maxX <= ride.ToX + 0.01f);
        game.Press("/Canvas/Home");
        Assert.Equal(Scenes.Selection, game.Scene);
    }
}
