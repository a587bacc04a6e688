/*
 * Plays the four learning activities through LearningGame, which is given a stored activity and
 * vehicle, and checks nodes, the manager's state and the saved preferences. Activity 1 drives a
 * vehicle to its building, 2 matches pictures to targets, 3 sorts a vehicle onto sky, sea or road,
 * and 4 finds the right colour and then rubs the picture free. Tests move things with Drag,
 * DragFrom and the finger, and let game time pass with Step and Seconds before they look.
 * Finishing a vehicle replaces the manager, so game.Manager must be read again after that.
 */
using System.Numerics;
using BoltBubbles.Engine.Audio;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Game.Learning;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Learning;

/// <summary>
/// In activities 1 and 4 the manager's rand is the index of the right choice among three. The tests
/// read it instead of assuming a place, and take (rand + 1) % 3 for a wrong one.
/// </summary>
public class LearningActivityTests
{
    // ---------------------------------------------------------------- the start

    [Theory]
    [InlineData(null, null, "/Canvas/Selection")]      // an empty store: the chooser
    [InlineData(0, 5, "/Canvas/Selection")]
    [InlineData(1, 4, "/FirstWorking")]
    [InlineData(2, 0, "/SecondWorking")]
    [InlineData(3, 10, "/ThirdWorking")]
    [InlineData(4, 7, "/FourthWorking")]
    public void The_stored_activity_opens_and_the_vehicle_is_the_stored_one(int? activity, int? vehicle, string shown)
    {
        using var game = new LearningGame(activity, vehicle);
        game.Seconds(0.1);
        // Exactly one of the five roots may be on; each of the others must be off.
        foreach (var root in new[] { "/Canvas/Selection", "/FirstWorking", "/SecondWorking", "/ThirdWorking", "/FourthWorking" })
            Assert.Equal(root == shown, game.Node(root).ActiveSelf);
        var m = game.Manager;
        // The vehicle is kept even when the chooser opens: the row (0, 5) gives 5, and an empty
        // store gives 0.
        Assert.Equal(vehicle ?? 0, m.CurrentCarNumber);
        Assert.Equal(activity ?? 0, game.Prefs.GetInt(Keys.ActivityNumber));
        Assert.Empty(game.Errors);
        Assert.Empty(game.Warnings);
        // The 4 in these checks is the vehicle of the only row with activity 1.
        if (activity == 1)
        {
            // One building is the vehicle's own and tagged right; the other two show other buildings.
            var right = m.Buildings[m.rand];
            Assert.Equal(m.BuildingImages[4], right.Sprite);
            Assert.Equal("Player", right.Node.Tag);
            Assert.All(m.Buildings.Where(b => b != right), b => Assert.Equal("coin", b.Node.Tag));
            // Takes some building other than the right one: index 1 when rand is 0, otherwise
            // index 0.
            Assert.NotEqual(right.Sprite, m.Buildings[m.rand == 0 ? 1 : 0].Sprite);
            Assert.Equal(m.ColoredCars[4], LearningGame.SpriteOf(game.Node("/FirstWorking/CarSpot/Vehicle/Picture")));
        }
        // Vehicle 7 comes from the only row with activity 4: the shadow and the right choice share
        // its picture, and a wrong choice must not.
        if (activity == 4)
        {
            Assert.Equal(m.ColoredCars[7], m.Shadow!.Sprite);
            Assert.Equal(m.ColoredCars[7], m.FourthCars[m.rand].Sprite);
            Assert.NotEqual(m.ColoredCars[7], m.FourthCars[m.rand == 0 ? 1 : 0].Sprite);
        }
    }

    [Fact]
    public void Every_vehicle_has_its_own_picture_building_and_name_in_the_activities()
    {
        // One set for pictures, buildings and names together, so a name may not come back even as
        // another kind of art.
        var seen = new HashSet<string>();
        for (int v = 0; v < LearningManager.VehicleCount; v++)
        {
            // Each game is disposed before the next one is made; every vehicle is opened once in
            // activity 1 and once in activity 4.
            using (var game = new LearningGame(1, v))
            {
                var m = game.Manager;
                Assert.Equal(m.BuildingImages[v], m.Buildings[m.rand].Sprite);
                Assert.Equal(m.ColoredCars[v], LearningGame.SpriteOf(game.Node("/FirstWorking/CarSpot/Vehicle/Picture")));
                // The single & makes all three Add calls run even when the first fails, so each
                // name still gets into the set.
                Assert.True(seen.Add(m.BuildingImages[v].Name) & seen.Add(m.ColoredCars[v].Name) & seen.Add(m.Names[v].Name),
                    $"vehicle {v} shares art with another");
                Assert.Empty(game.Errors);
            }
            using (var game = new LearningGame(4, v))
            {
                var m = game.Manager;
                Assert.Equal(m.ColoredCars[v], m.Shadow!.Sprite);
                Assert.Equal(m.ColoredCars[v], m.FourthCars[m.rand].Sprite);
                // All three choices must have a picture, not only the right one.
                Assert.Equal(3, m.FourthCars.Select(c => c.Sprite).Count(s => s != null));
                Assert.Empty(game.Errors);
            }
        }
    }

    // A damaged store can name an activity or a vehicle the game does not have: the chooser, one warning.
    [Theory]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    [InlineData(3, 16)]
    [InlineData(4, -2)]
    [InlineData(1, 1000)]
    public void An_activity_or_vehicle_out_of_range_falls_back_to_the_chooser_with_one_warning(int activity, int vehicle)
    {
        using var game = new LearningGame(activity, vehicle);
        // Long enough for a warning repeated on every frame to show up as more than one.
        game.Seconds(2.5);
        Assert.True(game.Node("/Canvas/Selection").ActiveSelf);
        foreach (var root in new[] { "/FirstWorking", "/SecondWorking", "/ThirdWorking", "/FourthWorking" })
            Assert.False(game.Node(root).ActiveSelf);
        Assert.Single(game.Warnings);
        Assert.Empty(game.Errors);
        // A vehicle out of range becomes 0 even when the activity itself exists, as in the row (1,
        // 1000).
        Assert.Equal(0, game.Manager.CurrentCarNumber);
        // The chooser works: activity 3 with the first vehicle.
        game.Press("/Canvas/Selection/3");
        game.Step(2);
        Assert.True(game.Node("/ThirdWorking").ActiveSelf);
        // The choice must leave a valid vehicle in the store, in place of a damaged one such as
        // 1000.
        Assert.Equal(0, game.Prefs.GetInt(Keys.CurrentVehicle));
    }

    // ---------------------------------------------------------------- activity 1

    static Vector3 RoadStart(LearningGame game, int road) => game.Node($"/FirstWorking/Roads/Road{road}").Position;

    /// <summary>
    /// Each row is the vehicle driven, then the vehicle and activity stored afterwards. Vehicle 8
    /// is followed by 13, and 14 by vehicle 0 with activity 0, which is the chooser.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(7, 8, 1)]
    [InlineData(8, 13, 1)]      // the boats and the plane have no building: on with the tractor
    [InlineData(14, 0, 0)]      // after the last road vehicle: the chooser
    public void The_right_road_drives_to_the_own_building_and_the_next_vehicle_follows(int vehicle, int next, int activity)
    {
        using var game = new LearningGame(1, vehicle);
        var m = game.Manager;
        var car = m.CurrentCar!;
        // Roads are named from 1 while rand counts from 0: rand 2 means Road3.
        int road = m.rand + 1;
        game.Drag(car, RoadStart(game, road));
        // These hold straight after the drop, while the vehicle is still on its way: it is stopped
        // for dragging and its collider is off.
        Assert.True(car.GetComponent<Level3Drag>()!.isStop);
        Assert.False(car.GetComponent<BoxCollider2D>()!.Enabled);
        // The drawing order depends on the road: 1 on the third, 11 on the other two.
        Assert.Equal(road == 3 ? 1 : 11, car.GetChild(0).GetComponent<SpriteRenderer>()!.SortingOrder);
        // The drive's length depends on the road, so this waits for the mark instead of a fixed
        // time.
        Assert.True(game.World.StepUntil(() => m.Buildings[m.rand].Node.GetChild(0).ActiveSelf, 300), "the right building never showed its mark");
        var mark = m.Buildings[m.rand].Node.GetChild(0);
        Assert.Equal(m.rightImge, LearningGame.SpriteOf(mark));
        Assert.True(game.Node("/RightSound").GetComponent<AudioSource>()!.IsPlaying, "a right answer is heard");
        Assert.Equal(0, game.Vibrations);
        // The next vehicle comes about a second after the mark.
        game.Seconds(1.1);
        Assert.Equal(next, game.Prefs.GetInt(Keys.CurrentVehicle));
        Assert.Equal(activity, game.Prefs.GetInt(Keys.ActivityNumber));
        // A new manager shows that the scene was built again; m belongs to the old one from here
        // on.
        Assert.NotSame(m, game.Manager);
        Assert.Equal(next, game.Manager.CurrentCarNumber);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_wrong_road_shows_the_wrong_mark_and_the_vehicle_comes_back_to_try_again()
    {
        using var game = new LearningGame(1, 2);
        var m = game.Manager;
        var car = m.CurrentCar!;
        // Never the right index: rand 0 gives 1, and rand 2 wraps round to 0.
        int wrong = (m.rand + 1) % 3;
        var building = m.Buildings[wrong].Node;
        game.Drag(car, RoadStart(game, wrong + 1));
        Assert.True(game.World.StepUntil(() => building.GetChild(0).ActiveSelf, 300));
        Assert.Equal(m.wrongImge, LearningGame.SpriteOf(building.GetChild(0)));
        Assert.True(game.Node("/WrongSound").GetComponent<AudioSource>()!.IsPlaying, "a wrong answer is heard, gently");
        Assert.False(game.Node("/RightSound").GetComponent<AudioSource>()!.IsPlaying);
        // Only a wrong answer vibrates; the test of the right road expects 0.
        Assert.Equal(1, game.Vibrations);
        // After two seconds the mark is gone and everything the drop changed is back: place,
        // dragging and drawing order.
        game.Seconds(2.1);
        Assert.False(building.GetChild(0).ActiveSelf);
        Assert.Equal(Vector3.Zero, car.LocalPosition);
        Assert.False(car.GetComponent<Level3Drag>()!.isStop);
        Assert.Equal(11, car.GetChild(0).GetComponent<SpriteRenderer>()!.SortingOrder);
        // A wrong answer must not move on to another vehicle.
        Assert.Equal(2, game.Prefs.GetInt(Keys.CurrentVehicle));
        // And it drives again, this time to its own building.
        game.Drag(car, RoadStart(game, m.rand + 1));
        // The same m still serves, since a wrong answer does not build the scene again.
        Assert.True(game.World.StepUntil(() => m.Buildings[m.rand].Node.GetChild(0).ActiveSelf, 300));
    }

    [Fact]
    public void Holding_the_vehicle_shows_the_hint_hand_and_letting_go_hides_it_even_when_stopped()
    {
        using var game = new LearningGame(1, 0);
        var m = game.Manager;
        var car = m.CurrentCar!;
        // Set by hand, so that the hint is checked apart from dragging: the hand must show
        // although the vehicle may not move.
        car.GetComponent<Level3Drag>()!.isStop = true;
        var at = car.Position;
        // The finger stays down after the move, so the hand can be seen while the vehicle is held.
        game.DragFrom(at, at + new Vector3(2, 1, 0), release: false);
        Assert.True(m.HandParent!.ActiveSelf);
        Assert.Equal(at, car.Position);
        game.Finger.Release(LearningGame.Screen(at));
        game.Step();
        Assert.False(m.HandParent.ActiveSelf);
        // No glide back may start, because the vehicle never left its place.
        Assert.False(car.GetComponent<Level3Drag>()!.isDone);
    }

    // ---------------------------------------------------------------- activity 2

    [Fact]
    public void A_picture_let_go_anywhere_glides_back_to_where_it_was_picked_up_and_stops_there()
    {
        using var game = new LearningGame(2, 0);
        var piece = game.Node("/SecondWorking/Pairs1/1");
        var drag = piece.GetComponent<Level3Drag>()!;
        // Picked up somewhere else than its place at the start: that is where it goes back to.
        piece.Position += new Vector3(0.5f, -0.3f, 0);
        var home = piece.Position;
        game.Drag(piece, new Vector3(0, 0.3f, 0));
        // isDone is true for as long as the piece glides home, and false again once it has
        // arrived.
        Assert.True(drag.isDone);
        // The length of the way sets the number of frames: 4 units take 4 / 20 * 60 = 12. The test
        // looks after 10, when the piece must still be short of home, and again after 14, when it
        // must be exactly there.
        float distance = Vector3.Distance(piece.Position, home);
        // 20 units a second: not there a frame early, exactly there on time.
        game.Step((int)(distance / 20 * 60) - 2);
        Assert.NotEqual(home, piece.Position);
        game.Step(4);
        Assert.Equal(home, piece.Position);
        Assert.False(drag.isDone);
    }

    [Fact]
    public void The_hint_hand_goes_at_a_touch_comes_back_when_idle_and_stays_away_once_its_piece_is_placed()
    {
        using var game = new LearningGame(2, 0);
        var hint = game.Node("/SecondWorking/Hint").GetComponent<DragHint>()!;
        var piece = game.Node("/SecondWorking/Pairs1/0");
        game.Seconds(0.6);
        Assert.True(hint.Showing);
        // The fingertip travels between the picture and its target.
        var tip = hint.Node.Position + new Vector3(hint.Tip.X, hint.Tip.Y, 0);
        // Y grows upwards and the target lies below the picture, so the tip must be under the one
        // and above the other.
        Assert.True(tip.Y < piece.Position.Y && tip.Y > hint.To!.Position.Y);
        // Let go where no target is: the touch hides the hand, but the piece is not placed, so the
        // hand may come back.
        game.Drag(piece, new Vector3(0, 0.5f, 0));
        Assert.False(hint.Showing);
        game.Seconds(hint.IdleSeconds + 0.2);
        Assert.True(hint.Showing);
        game.Drag(piece, hint.To.Position);
        // The same wait that brought the hand back before must now leave it hidden, as its piece
        // is on its target.
        game.Seconds(hint.IdleSeconds + 0.2);
        Assert.False(hint.Showing);
    }

    [Fact]
    public void A_picture_on_a_target_of_another_name_only_vibrates_and_both_stay()
    {
        using var game = new LearningGame(2, 0);
        var piece = game.Node("/SecondWorking/Pairs1/0");
        var other = game.Node("/SecondWorking/Pairs1/Targets/2");
        // Piece 0 on target 2: a match needs the same name on both.
        game.Drag(piece, other.Position);
        Assert.Equal(1, game.Vibrations);
        Assert.True(other.ActiveSelf);
        Assert.True(piece.GetComponent<BoxCollider2D>()!.Enabled);
        // The piece is not fixed but already gliding home, so isStop is false while isDone is
        // true.
        Assert.False(piece.GetComponent<Level3Drag>()!.isStop);
        Assert.True(piece.GetComponent<Level3Drag>()!.isDone);
        Assert.Equal(0, game.Manager.counter);
    }

    [Fact]
    public void The_shuffle_trades_places_among_the_four_targets()
    {
        var places = new HashSet<(float, float)>();
        // The seeds are fixed, so the outcome is the same on every run.
        for (int seed = 1; seed <= 6; seed++)
        {
            using var game = new LearningGame(2, 0, seed: seed);
            var targets = game.Node("/SecondWorking/Pairs1/Targets");
            Assert.Equal(4, targets.ChildCount);
            // Rounded to three decimals, so that float error does not upset the exact comparison.
            var xs = targets.Children.Select(t => MathF.Round(t.Position.X, 3)).ToList();
            // Still the four places, each taken once.
            Assert.Equal(new[] { -5.7f, -1.9f, 1.9f, 5.7f }, xs.Order());
            // The first two places are enough to tell shuffles apart; one that did nothing would
            // leave a single pair in the set.
            places.Add((xs[0], xs[1]));
        }
        Assert.True(places.Count > 1, "every seed left the targets in the same places");
    }

    [Fact]
    public void Four_matches_bring_the_second_group_and_four_more_open_the_workshop()
    {
        using var game = new LearningGame(2, 0);
        var m = game.Manager;
        var first = game.Node("/SecondWorking/Pairs1");
        var second = game.Node("/SecondWorking/Pairs2");
        MatchAll(game, first);
        // The finished group stays in view for a moment; the change to the second comes within the
        // next 0.55 s.
        Assert.True(first.ActiveSelf);
        game.Seconds(0.55);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
        // Paircounter counts finished groups and counter the matches within one, so counter is
        // back at 0 for the second group.
        Assert.Equal(1, m.Paircounter);
        Assert.Equal(0, m.counter);
        MatchAll(game, second);
        game.Seconds(0.6);
        // The last match leaves the learning scene altogether.
        Assert.Equal(Scenes.TruckAssembling, game.Scene);
    }

    /// <summary>
    /// Drags the pieces named 0 to 3 onto the targets of the same name, wherever the shuffle has
    /// put those. The group must be the active one.
    /// </summary>
    static void MatchAll(LearningGame game, Node group)
    {
        var m = game.Manager;
        int before = m.counter;
        for (int i = 0; i < 4; i++)
        {
            var piece = group.Find(i.ToString())!;
            var target = group.Find("Targets/" + i)!;
            game.Drag(piece, target.Position);
            // The piece is fixed at the drop; the target disappears and the piece settles on its
            // place only during the wait that follows.
            Assert.True(piece.GetComponent<Level3Drag>()!.isStop);
            game.Seconds(0.55);
            Assert.False(target.ActiveSelf);
            Assert.True(Vector3.Distance(piece.Position, target.Position) < 0.01f);
            // From 0 the count goes 1, 2, 3. The fourth match completes the group, which sets the
            // counter back, so it is not checked here.
            if (i < 3)
                Assert.Equal(before + i + 1, m.counter);
        }
    }

    [Fact]
    public void A_drop_is_counted_once_even_when_a_second_contact_of_the_same_step_follows()
    {
        using var game = new LearningGame(2, 0);
        var piece = game.Node("/SecondWorking/Pairs1/0");
        var target = game.Node("/SecondWorking/Pairs1/Targets/0").GetComponent<BoxCollider2D>()!;
        var drag = piece.GetComponent<Level3Drag>()!;
        // The contact is reported by hand, twice with no step in between, which a drag could not
        // be relied on to do.
        drag.OnTriggerEnter2D(target);
        drag.OnTriggerEnter2D(target);
        game.Seconds(0.6);
        Assert.Equal(1, game.Manager.counter);
    }

    // ---------------------------------------------------------------- activity 3

    [Theory]
    [InlineData(0, "road")]
    [InlineData(5, "road")]
    [InlineData(9, "sea")]
    [InlineData(11, "sea")]
    [InlineData(12, "sky")]
    [InlineData(13, "road")]
    public void Each_vehicle_is_right_only_on_its_own_area(int vehicle, string own)
    {
        using var game = new LearningGame(3, vehicle);
        var car = game.Node("/ThirdWorking/SortSpot/Vehicle");
        Assert.Equal(game.Manager.ColoredCars[vehicle], LearningGame.SpriteOf(car));
        // The vehicle's home is its parent's position, and each wrong drop must bring it back
        // there.
        var spot = car.Parent!.Position;
        // Both wrong areas come first, so the right one also proves that the vehicle can still be
        // dragged after two mistakes. For vehicle 9 these are sky and road.
        foreach (var area in new[] { "sky", "sea", "road" }.Where(a => a != own))
        {
            var node = game.Node("/ThirdWorking/" + area);
            game.Drag(car, node.Position);
            Assert.Equal(game.Manager.wrongImge, LearningGame.SpriteOf(node.GetChild(0)));
            Assert.True(node.GetChild(0).ActiveSelf);
            game.Seconds(1.05);
            Assert.False(node.GetChild(0).ActiveSelf);
            Assert.True(Vector3.Distance(spot, car.Position) < 0.01f, $"after {area} the vehicle is back at its place");
            // The collider must be on again and isStop off, or the next drag of this loop would
            // not take hold.
            Assert.True(car.GetComponent<BoxCollider2D>()!.Enabled);
            Assert.False(car.GetComponent<Level3Drag>()!.isStop);
        }
        var right = game.Node("/ThirdWorking/" + own);
        game.Drag(car, right.Position);
        Assert.Equal(game.Manager.rightImge, LearningGame.SpriteOf(right.GetChild(0)));
        game.Seconds(0.6);
        // Vehicles 9 to 11 come to rest 1.5 above the area's centre, the others 0.5.
        float lift = vehicle is 9 or 10 or 11 ? 1.5f : 0.5f;
        Assert.True(Vector3.Distance(right.Position + new Vector3(0, lift, 0), car.Position) < 0.01f);
        // With the 0.6 s before, 2.1 s have passed since the drop, and the next vehicle is there.
        game.Seconds(1.5);
        // Plain addition holds for these rows because none is 14, after which the chooser follows.
        Assert.Equal(vehicle + 1, game.Prefs.GetInt(Keys.CurrentVehicle));
        Assert.Equal(vehicle + 1, game.Manager.CurrentCarNumber);
    }

    [Fact]
    public void The_train_has_no_area_and_goes_straight_to_the_colouring()
    {
        // Vehicle 15 is stored with activity 3, and a single step must turn that into activity 4
        // with the same vehicle.
        using var game = new LearningGame(3, 15);
        game.Step();
        Assert.False(game.Node("/ThirdWorking").ActiveSelf);
        Assert.True(game.Node("/FourthWorking").ActiveSelf);
        Assert.Equal(game.Manager.ColoredCars[15], game.Manager.Shadow!.Sprite);
        // Even dropped on the road it is wrong.
        game.Manager.RoadCollider(game.Node("/ThirdWorking/SortSpot/Vehicle"), game.Node("/ThirdWorking/road"));
        // The areas are hidden by now, so the drop was reported to the manager directly; the
        // mark's picture is set all the same.
        Assert.Equal(game.Manager.wrongImge, LearningGame.SpriteOf(game.Node("/ThirdWorking/road").GetChild(0)));
    }

    [Fact]
    public void After_the_next_to_last_vehicle_the_areas_go_back_to_the_chooser()
    {
        // Vehicle 14 belongs on the road, and its right answer leads to the chooser with the first
        // vehicle, not on to 15.
        using var game = new LearningGame(3, 14);
        game.Drag(game.Node("/ThirdWorking/SortSpot/Vehicle"), game.Node("/ThirdWorking/road").Position);
        game.Seconds(2.1);
        Assert.Equal(0, game.Prefs.GetInt(Keys.ActivityNumber));
        Assert.Equal(0, game.Prefs.GetInt(Keys.CurrentVehicle));
        Assert.True(game.Node("/Canvas/Selection").ActiveSelf);
    }

    // ---------------------------------------------------------------- activity 4

    [Fact]
    public void The_wrong_colour_only_vibrates_and_the_right_one_starts_the_rubbing()
    {
        using var game = new LearningGame(4, 3);
        var m = game.Manager;
        game.Seconds(0.1);
        var shadow = m.Shadow!.Node;
        // Any index but rand is wrong; the remainder keeps it within the three choices.
        var wrong = m.FourthCars[(m.rand + 1) % 3].Node;
        game.Drag(wrong, shadow.Position);
        Assert.Equal(1, game.Vibrations);
        // The shadow's first child is the right or wrong mark; its second is the coloured picture,
        // used further down.
        Assert.Equal(m.wrongImge, LearningGame.SpriteOf(shadow.GetChild(0)));
        game.Seconds(1.1);
        Assert.False(shadow.GetChild(0).ActiveSelf);
        // Either the choice is still gliding home or it has at least left the shadow; where
        // exactly it is does not matter.
        Assert.True(wrong.GetComponent<Level3Drag>()!.isDone || wrong.Position != shadow.Position);

        game.Drag(m.FourthCars[m.rand].Node, shadow.Position);
        Assert.Equal(m.rightImge, LearningGame.SpriteOf(shadow.GetChild(0)));
        // By now the mark has been shown and the moves to the rubbing stage have ended, so the end
        // positions can be compared.
        game.Seconds(1.6);
        Assert.All(m.FourthCars, c => Assert.False(c.Node.ActiveSelf));
        // The shadow's place, its scale and the tool's place are those of the finished move, in
        // local units; 0.01 allows for float error.
        Assert.True(Vector3.Distance(new Vector3(-0.94f, -1.2f, 0), shadow.LocalPosition) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(0.57f, 0.57f, 1), shadow.LocalScale) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(4.28f, -2.12f, 0), m.RubingTool!.LocalPosition) < 0.01f);
        Assert.True(shadow.GetChild(1).ActiveSelf);
        Assert.Equal(m.ColoredCars[3], LearningGame.SpriteOf(shadow.GetChild(1)));
    }

    [Fact]
    public void The_forty_fifth_rubbed_tile_reveals_the_picture_and_the_name_and_a_tile_counts_once()
    {
        using var game = new LearningGame(4, 6);
        var m = game.Manager;
        game.Seconds(0.1);
        // The right colour must be dropped first, as the rubbing starts only after that and its
        // moves take up to 1.6 s.
        game.Drag(m.FourthCars[m.rand].Node, m.Shadow!.Node.Position);
        game.Seconds(1.6);
        var tool = m.RubingTool!;
        var box = tool.GetComponent<BoxCollider2D>()!;
        var scale = tool.LossyScale;
        // The tool rubs with its collider, whose centre lies off the node by the scaled offset.
        // With an offset of (1, 0.5) and a scale of 2 the brush is (2, 1), so Over sends the tool
        // to (1, 2) for a tile at (3, 3).
        var brush = new Vector3(box.Offset.X * scale.X, box.Offset.Y * scale.Y, 0);
        var tiles = m.maskParent!.Children.ToList();
        Assert.True(tiles.Count >= 45);
        // A rubbed tile is known by its switched-off collider, so this count is independent of the
        // manager's own.
        int Rubbed() => tiles.Count(t => !t.GetComponent<BoxCollider2D>()!.Enabled);
        Vector3 Over(Node tile) => tile.Position - brush;
        var away = tool.Position;

        // Takes hold of the tool where it lies and keeps the finger down; RubOver only moves it
        // from here on.
        game.DragFrom(away, away, steps: 1, release: false);
        RubOver(game, Over(tiles[0]));
        int first = m.counter;
        // One stroke may rub several tiles on its way, so the exact number is left open and only
        // compared with the tiles themselves.
        Assert.True(first > 0);
        Assert.Equal(Rubbed(), first);
        // Back over the same tiles: nothing more counts.
        for (int k = 0; k < 3; k++)
        {
            RubOver(game, away);
            RubOver(game, Over(tiles[0]));
        }
        // Three more trips over the same way must add nothing.
        Assert.Equal(first, m.counter);
        foreach (var tile in tiles)
        {
            // The name appears with the reveal, after which no tile is left to rub.
            if (m.Name!.Node.ActiveSelf)
                break;
            // An earlier stroke may have rubbed this tile in passing.
            if (!tile.GetComponent<BoxCollider2D>()!.Enabled)
                continue;
            RubOver(game, Over(tile));
            // The reveal switches off all colliders and sets the counter to 0, so the two numbers
            // agree only before it.
            if (!m.Name.Node.ActiveSelf)
                Assert.Equal(Rubbed(), m.counter);
        }
        Assert.True(m.Name!.Node.ActiveSelf);
        Assert.Equal(0, m.counter);
        Assert.Equal(m.Names[6], m.Name.Sprite);
        // The reveal turns on every mask, including those of tiles that were never rubbed.
        Assert.All(tiles, t => Assert.True(t.GetComponent<SpriteMask>()!.Enabled));
        Assert.All(tiles, t => Assert.False(t.GetComponent<BoxCollider2D>()!.Enabled));
        Assert.False(m.Shadow.Enabled);
        // The tool is stopped while the finger still holds it; only then is the finger lifted.
        Assert.True(tool.GetComponent<Level3Drag>()!.isStop);
        game.Finger.Release(LearningGame.Screen(tool.Position));
        game.Seconds(3.1);
        // The next vehicle follows within 3.1 s, and the activity stays at 4.
        Assert.Equal(7, game.Prefs.GetInt(Keys.CurrentVehicle));
        Assert.Equal(4, game.Prefs.GetInt(Keys.ActivityNumber));
        Assert.Equal(7, game.Manager.CurrentCarNumber);
    }

    /// <summary>
    /// Moves a finger that is already down, so the tool must have been picked up before. Two steps
    /// run before the caller looks at the counter.
    /// </summary>
    static void RubOver(LearningGame game, Vector3 to)
    {
        game.Finger.Move(LearningGame.Screen(to));
        game.Step(2);
    }
}
