/*
 * Checks the helicopter levels by stepping a headless world, 60 frames to a second, and reading
 * node positions and the manager's counters and flags. Fly builds a fresh world, loads a scene and
 * returns a Flight, which pairs that world with a scripted finger; each test starts there. Input
 * goes in through Hold, which presses a button at its screen point, or through direct calls on
 * CopterManager and Pause. CopterManager.Instance is static and outlives a world, so Fly clears it
 * before making the next one.
 */
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Driving;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Driving;

/// <summary>The helicopter levels on the headless clock: heights, race, coins, the stored helicopter and a long flight.</summary>
public class CopterTests
{
    private sealed class Flight
    {
        public required World World;
        public required ScriptedInput Finger;
        /// <summary>
        /// Looked up again on each use, so it follows the world through a scene change, and a scene
        /// with no manager fails with a clear message instead of a null reference.
        /// </summary>
        public CopterManager M => CopterManager.Live(World) ?? throw new Xunit.Sdk.XunitException("no CopterManager");
        public Node Copter => M.CurrentCopter!;
        public List<Node> Tiles => World.Find("/Sky")!.Children.Where(c => c.Name == bgMove.TileName).ToList();
        /// <summary>
        /// Rounds to the nearest whole frame: 0.25 s is 15 frames, 0.05 s is 3.
        /// </summary>
        public void Seconds(double s) => World.Step((int)Math.Round(s * 60));
        public int Nodes => World.Roots.Sum(r => r.SelfAndDescendants().Count());

        /// <summary>
        /// The screen point is taken once, before the press, so the release lands where the press
        /// did even if the node moves or goes away meanwhile. The last single frame lets the world
        /// handle the release before the caller looks at the result.
        /// </summary>
        public void Hold(string path, double seconds)
        {
            var at = Shell.ShellGame.ScreenOf(World.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path}"));
            Finger.Press(at);
            Seconds(seconds);
            Finger.Release(at);
            World.Step(1);
        }
    }

    private static Flight Fly(string scene = "CopterLevel0", int? copter = null)
    {
        CopterManager.Instance = null;
        var prefs = new PreferenceStore();
        // A null copter leaves the key unset, which is a different case from a stored 0.
        if (copter is int c)
            prefs.SetInt(Keys.CopterNumber, c);
        var world = Program.CreateWorld(prefs, 7);
        var finger = new ScriptedInput();
        world.InputSource = finger;
        Assert.True(world.Scenes.Load(scene), scene);
        // These two frames count towards later timings: a test that then steps 55 frames stands at
        // frame 57.
        world.Step(2);
        return new Flight { World = world, Finger = finger };
    }

    /// <summary>
    /// With five helicopters the valid numbers are 0 to 4, so 4 is the last good one, while 9 and
    /// -2 fall outside on either side and must show the first.
    /// </summary>
    public static TheoryData<int?, int, bool> StoredHelicopters => new()
    {
        // "CopterNumber" as stored, the helicopter shown, whether a warning is logged
        { null, 0, false },
        { 3, 3, false },
        { 4, 4, false },
        { 9, 0, true },
        { -2, 0, true },
    };

    [Theory]
    [MemberData(nameof(StoredHelicopters))]
    public void The_stored_helicopter_flies_and_one_that_names_none_is_the_first(int? stored, int shown, bool warned)
    {
        // Capture has to begin before Fly, because the warning is looked for among the lines
        // logged while the scene loads.
        using var log = Log.Capture();
        var f = Fly(copter: stored);
        var helis = f.M.HeliCopters;
        Assert.Equal(5, helis.Count);
        Assert.Same(helis[shown], f.Copter);
        // Exactly one helicopter may be active; a second one left on would be drawn and flown over
        // the chosen one.
        for (int i = 0; i < helis.Count; i++)
            Assert.Equal(i == shown, helis[i].ActiveSelf);
        Assert.Equal(warned, log.Contains("names no helicopter"));
        // The bad number is replaced only for the flight, not in the store: a stored 9 still reads
        // 9 afterwards. An unset key reads 0.
        Assert.Equal(stored ?? 0, f.World.Prefs.GetInt(Keys.CopterNumber));
        Assert.Equal(1, f.World.Prefs.GetInt(Keys.Adg));
    }

    /// <summary>
    /// A quarter of a second covers about half the climb, with 5% of slack either way for the
    /// frames around press and release. The height must then hold still for half a second, which
    /// shows that movement stops on release and does not run on to the top.
    /// </summary>
    [Fact]
    public void Holding_up_then_letting_go_stops_halfway_and_down_goes_on_from_there()
    {
        var f = Fly();
        float start = f.Copter.Position.Y;
        f.Hold("/HUD/Up", 0.25);
        float half = f.Copter.Position.Y;
        Assert.InRange(half, start + (CopterManager.TopY - start) * 0.45f, start + (CopterManager.TopY - start) * 0.55f);
        f.Seconds(0.5);
        Assert.Equal(half, f.Copter.Position.Y, 3);
        Assert.True(f.M.isUp && !f.M.isDown);

        f.Hold("/HUD/Down", 0.6);
        // The flags do not mean that the helicopter is moving: after the down button is let go
        // they read up, not down, just as they did after the up button.
        Assert.True(f.M.isUp && !f.M.isDown, "letting go leaves the flags as after up");
        Assert.Equal(CopterManager.BottomY, f.Copter.Position.Y, 2);
        Assert.Equal(CopterManager.HoverX, f.Copter.Position.X, 2);
    }

    /// <summary>
    /// Speeds are measured as the shift over one frame, so a change must take effect on the very
    /// next frame. The opening 1.2 s let the first coin, due at about one second, leave its parking
    /// place and scroll along with the sky.
    /// </summary>
    [Fact]
    public void Race_doubles_every_scroll_at_once_and_a_time_scale_other_than_one_stops_it()
    {
        var f = Fly();
        f.Seconds(1.2);
        var coin = f.World.Find("/Coins")!.Children[0];
        var tile = f.Tiles[0];
        // Old x minus new x, so scrolling to the left gives a positive number.
        float Step(Node n)
        {
            float x = n.Position.X;
            f.World.Step(1);
            return x - n.Position.X;
        }
        Assert.Equal(bgMove.Step, Step(tile), 4);
        Assert.Equal(bgMove.Step, Step(coin), 4);
        f.M.Race();
        Assert.Equal(2 * bgMove.Step, Step(tile), 4);
        Assert.Equal(2 * bgMove.Step, Step(coin), 4);
        f.M.ButtonLeave2();
        Assert.Equal(bgMove.Step, Step(tile), 4);

        // Half speed gives no movement at all, not half a step: scrolling runs only at a scale of
        // exactly one.
        foreach (var scale in new[] { 0.5f, 0f })
        {
            f.World.Time.TimeScale = scale;
            Assert.Equal(0, Step(tile), 4);
            Assert.Equal(0, Step(coin), 4);
        }
        f.World.Time.TimeScale = 1;
    }

    /// <summary>
    /// Fly has already stepped 2 frames, so the checks fall at frames 57, 67 and 127. With coins
    /// due at about 60, 90 and 120, that gives none, one and three.
    /// </summary>
    [Fact]
    public void Coins_come_one_second_in_then_twice_a_second_and_each_is_counted_once()
    {
        var f = Fly();
        var coins = f.World.Find("/Coins")!;
        // The level's stock of coins waits parked; the ones the generator sends are the sky's.
        List<Node> Flying() => coins.Children.Where(c => c.GetComponent<bgMove>() is { Parked: false }).ToList();
        // Coins are drawn from a fixed stock made with the level, so the child count must stay the
        // same while coins fly; only the parked state tells them apart.
        Assert.Equal(CopterManager.StockCoins, coins.Children.Count);
        Assert.All(coins.Children, c => Assert.Equal(CopterManager.Parking, c.Position));
        f.World.Step(55);
        Assert.Empty(Flying());
        f.World.Step(10);
        Assert.Single(Flying());
        f.Seconds(1.0);
        Assert.Equal(3, Flying().Count);
        Assert.Equal(3, f.M.CoinCount);
        // Sent in the order they were made, from the first; no coin was made in flight.
        Assert.Equal(coins.Children.Take(3), Flying());
        Assert.Equal(CopterManager.StockCoins, coins.Children.Count);
        Assert.All(coins.Children, c => Assert.Equal(bgMove.CoinName, c.Name));

        // One coin straight onto the helicopter.
        var coin = Flying()[^1];
        var label = f.M.CointsText!;
        coin.Position = f.Copter.Position;
        f.World.Step(2);
        Assert.Equal(1, f.M.TotalCoints);
        Assert.Equal("1", label.Text);
        Assert.True(coin.GetComponent<bgMove>()!.Parked, "the collected coin is gone from the sky");
        // The ten extra frames would show a coin that is counted again while it still overlaps the
        // helicopter.
        f.World.Step(10);
        Assert.Equal(1, f.M.TotalCoints);
    }

    /// <summary>
    /// Requires exactly zero bytes, so whatever runs inside the measured loop, the test's own code
    /// included, must not allocate.
    /// </summary>
    [Theory]
    [InlineData("CopterLevel0")]
    [InlineData("CopterLevel1")]
    public void A_flight_that_collects_coins_makes_no_garbage_after_its_first_frames(string scene)
    {
        var f = Fly(scene);
        var coins = f.World.Find("/Coins")!;
        // The load's own first seconds and the generator's first calls (made through reflection) go first; a coin
        // takes till about 3.4 s to come back round from the left edge.
        f.World.Step(120);
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Five seconds: the last coins before any comes back, the first ones back, one in four collected.
        for (int frame = 0; frame < 300; frame++)
        {
            // True at frames 39, 79 and so on to 279, seven times in all, of which at least four
            // must end in a collected coin. Indexed loops stand in for LINQ here, since its
            // delegates and iterators would show up as garbage.
            if (frame % 40 == 39)
                for (int i = 0; i < coins.Children.Count; i++)
                    if (coins.Children[i].GetComponent<bgMove>() is { Parked: false })
                    {
                        coins.Children[i].Position = f.Copter.Position;
                        break;
                    }
            f.World.Step(1);
        }
        // Read before the assertions, whose interpolated messages allocate.
        long garbage = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(f.M.TotalCoints >= 4, $"{f.M.TotalCoints} coins collected");
        Assert.True(garbage == 0, $"{garbage} B in the flight, {coins.Children.Count} coins made");
    }

    /// <summary>
    /// Ten seconds of racing come first, so the baseline node count is taken from a level already
    /// in full flow.
    /// </summary>
    [Fact]
    public void Ten_minutes_of_racing_keep_the_scene_the_same_size_and_the_sky_seamless()
    {
        var f = Fly("CopterLevel1");
        f.M.Race();
        f.Seconds(10);
        int nodes = f.Nodes;
        int most = 0;
        for (int minute = 0; minute < 10; minute++)
        {
            for (int s = 0; s < 60; s++)
            {
                f.Seconds(1);
                most = Math.Max(most, f.M.CoinCount);
                // Sorted because the tiles trade places each time one wraps round; the gap must be
                // one tile width at each of the 600 checks, or a seam would show.
                var xs = f.Tiles.Select(t => t.Position.X).Order().ToList();
                Assert.Equal(bgMove.WrapWidth, xs[1] - xs[0], 3);
            }
            Assert.InRange(f.Nodes, nodes - 20, nodes + 20);
        }
        Assert.InRange(most, 1, 12);
        Assert.All(f.Tiles, t => Assert.Equal(bgMove.TileY, t.Position.Y, 3));
    }

    /// <summary>
    /// Goes through the pause twice: first by calling Pause directly to compare positions, then by
    /// the on-screen buttons to follow the way out.
    /// </summary>
    [Fact]
    public void The_pause_menu_freezes_the_flight_and_its_way_out_is_the_helicopter_carousel()
    {
        var f = Fly("CopterLevel2");
        var pause = f.World.FindComponent<Pause>()!;
        f.Seconds(2);
        pause.Pausing();
        var tile = f.Tiles[0];
        float x = tile.Position.X;
        int coins = f.World.Find("/Coins")!.Children.Count;
        f.Seconds(2);
        // Compared without tolerance, since a frozen tile must not drift even slightly over 120
        // frames.
        Assert.Equal(x, tile.Position.X);
        Assert.Equal(coins, f.World.Find("/Coins")!.Children.Count);
        pause.Resume();
        f.Seconds(0.5);
        Assert.NotEqual(x, tile.Position.X);

        f.Hold("/HUD/PauseMenu/PauseButton", 0.05);
        Assert.Equal(0, f.World.Time.TimeScale);
        f.Hold("/HUD/PauseMenu/Menu/Board/Exit", 0.05);
        f.World.Step(2);
        Assert.Equal(Scenes.Selection3, f.World.Scenes.ActiveSceneName);
        // Leaving must put the time scale back to one, or the carousel would open with its clock
        // stopped.
        Assert.Equal(1, f.World.Time.TimeScale);
    }

    /// <summary>
    /// One press of Right moves the choice from level 0 to level 1, and the second's wait lets the
    /// carousel settle before Next is pressed.
    /// </summary>
    [Fact]
    public void The_helicopter_carousel_opens_each_level_and_goes_home()
    {
        var f = Fly(Scenes.Selection3);
        f.Hold("/Canvas/Right", 0.05);
        f.Seconds(1);
        f.Hold("/Canvas/Next", 0.05);
        f.World.Step(2);
        Assert.Equal("CopterLevel1", f.World.Scenes.ActiveSceneName);

        Assert.True(f.World.Scenes.Load(Scenes.Selection3));
        f.World.Step(2);
        f.Hold("/Canvas/Home", 0.05);
        f.World.Step(2);
        Assert.Equal(Scenes.MainMenu, f.World.Scenes.ActiveSceneName);
    }
}
