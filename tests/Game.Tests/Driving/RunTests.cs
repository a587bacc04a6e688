using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Driving;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Driving;

/// <summary>The run of a level: fuel, distance marks and records, pickups, the roof sensor, winning and losing.</summary>
public class RunTests
{
    private static string Text(DrivingLevel level, string path) => level.Node(path).GetComponent<Label>()!.Text;

    [Fact]
    public void FuelTicksEveryFuelTimeAndTheTankRunsDryIntoTheLostPanel()
    {
        using var level = new DrivingLevel().Started();
        var m = level.Manager;
        // A tick waits FuelTime of game time, so it comes on the first frame after it: every 11 frames at 60 a second.
        float tick = MathF.Ceiling(m.FuelTime * 60) / 60;
        float before = m.TotalFuel;
        level.Seconds(tick * 20);
        Assert.InRange(before - m.TotalFuel, 19.5f * m.FuelVal, 20.5f * m.FuelVal);

        // Just above empty: the next tick goes below 0, the readout keeps its last number, the gauge bottoms out.
        m.TotalFuel = 0.1f;
        string shown = Text(level, "/HUD/Fuel/Text");
        level.Seconds(tick * 1.5);
        Assert.True(m.fuelFinished);
        Assert.Equal(shown, Text(level, "/HUD/Fuel/Text"));
        Assert.Equal(0, level.Node("/HUD/Fuel/Gauge").GetComponent<Slider>()!.Value);
        level.Seconds(2.6);
        Assert.False(m.Lost);
        m.AddFuel(ScoreItem.FullTank); // a can picked up now does not save the run
        level.Seconds(0.6);
        Assert.True(m.Lost);
        Assert.True(level.Node("/HUD/Lost").ActiveSelf);
        Assert.Equal(0, level.World.Time.TimeScale);
    }

    [Fact]
    public void EachDistanceMarkPaysOnceAndIsRemembered()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.SelectedLevel, 2);
        using (var level = new DrivingLevel(prefs: prefs).Started())
        {
            level.ClearCoins();
            var m = level.Manager;
            int coins = m.Coins;
            level.Teleport(600);
            level.Step(2);
            Assert.Equal(coins + 1000, m.Coins);
            Assert.True(m.c500);
            Assert.Equal(3, prefs.GetInt("c5002"));
            Assert.Equal("Record:500", Text(level, "/HUD/Distance/Record"));
            Assert.True(level.Node("/HUD/Award").ActiveSelf);
            Assert.Equal("1000 Coins Awarded", Text(level, "/HUD/Award/Text"));
            level.Step(30);
            Assert.Equal(coins + 1000, m.Coins); // still in the window: paid once
            Assert.Equal(coins + 1000, prefs.GetInt(Keys.Coins));

            // Jumping past a whole window gives nothing for it, and the chain stops there.
            level.Teleport(1600);
            level.Step(2);
            Assert.False(m.c1000);
            Assert.False(m.c1500);
            Assert.Equal(coins + 1000, m.Coins);
        }

        using (var again = new DrivingLevel(prefs: prefs).Started())
        {
            again.ClearCoins();
            Assert.Equal("Record:500", Text(again, "/HUD/Distance/Record"));
            int coins = again.Manager.Coins;
            again.Teleport(600);
            again.Step(5);
            Assert.Equal(coins, again.Manager.Coins);
            again.Teleport(1100);
            again.Step(2);
            Assert.Equal(coins + 2000, again.Manager.Coins);
            Assert.Equal(3, prefs.GetInt("c10002"));
        }
    }

    [Fact]
    public void TheLastMarkPaysTheWinnerBonusAndTheLevelsLengthWins()
    {
        var prefs = new PreferenceStore();
        foreach (var metres in new[] { 500, 1000, 1500, 2000, 2500, 3000, 3500 })
            prefs.SetInt(Keys.DistanceMark(metres, 0), Keys.Yes);
        using var level = new DrivingLevel(prefs: prefs).Started();
        level.ClearCoins();
        var m = level.Manager;
        Assert.Equal("Record:3500", Text(level, "/HUD/Distance/Record"));
        int coins = m.Coins;
        level.Teleport(3698);
        level.Step(1);
        Assert.False(m.Won);
        level.Teleport(3701);
        level.Step(1);
        Assert.True(m.Won);
        Assert.Equal(coins + 8000 + m.winnerAwardedCoins, m.Coins);
        Assert.True(level.Node("/HUD/Win").ActiveSelf);
        Assert.True(level.Body.IsKinematic);
        Assert.Equal(0, level.World.Time.TimeScale);
        Assert.Equal(3, prefs.GetInt("c40000"));
    }

    [Fact]
    public void TheDistanceReadoutOnlyGrows()
    {
        using var level = new DrivingLevel().Started();
        level.Teleport(120.7f);
        level.Step(1);
        Assert.Equal("120", Text(level, "/HUD/Distance/Text"));
        level.Teleport(80);
        level.Step(3);
        Assert.Equal("120", Text(level, "/HUD/Distance/Text"));
        Assert.InRange(level.Manager.DistanceTemp, 120.5f, 121f);
    }

    [Fact]
    public void CoinsAndFuelCansAreCollectedOnTheTrack()
    {
        using var level = new DrivingLevel().Started();
        var m = level.Manager;
        int coins = m.Coins;
        level.Input.Gas();
        // The first coins wait a little way in: drive through them.
        Assert.True(level.World.StepUntil(() => level.X > 70, 1200), "the vehicle drives on");
        Assert.True(m.Coins >= coins + 300, $"coins {m.Coins}");
        Assert.Equal(0, (m.Coins - coins) % 100);
        Assert.Equal(m.Coins, level.Prefs.GetInt(Keys.Coins));

        // A fuel can fills the tank whatever was left.
        var can = level.World.FindComponents<ScoreItem>().First(i => i.type == ScoreType.Fuel);
        level.Teleport(can.Node.Position.X - 12);
        m.TotalFuel = 30;
        Assert.True(level.World.StepUntil(() => m.TotalFuel > 90, 600), "the can is picked up");
        Assert.True(level.World.StepUntil(() => can.Node.IsDestroyed, 120), "the can floats away");
    }

    [Fact]
    public void ANegativeBalanceShowsAsZeroAndStaysStoredUntilTheChildEarns()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(Keys.Coins, -500);
        using var level = new DrivingLevel(prefs: prefs).Started();
        Assert.Equal("0", Text(level, "/HUD/Coins/Text"));
        Assert.Equal(-500, prefs.GetInt(Keys.Coins));
        level.Manager.AddCoin(100);
        Assert.Equal(100, prefs.GetInt(Keys.Coins));
        Assert.Equal("100", Text(level, "/HUD/Coins/Text"));
    }

    public static TheoryData<float[], bool> RoofTouches => new()
    {
        // (on, off) pairs in seconds from the first touch; whether the run is lost at 3.3 s
        { [0f, 2.9f], false },
        { [0f, 3.3f], true },
        // A touch from 0 to 1 s and another from 2 s on: the first touch's check finds the second's flag.
        { [0f, 1f, 2f, 3.3f], true },
    };

    [Theory]
    [MemberData(nameof(RoofTouches))]
    public void TheRoofMustRestOnTheGroundForThreeSecondsToLose(float[] times, bool lost)
    {
        using var level = new DrivingLevel().Started();
        var roof = level.Car.Node.Find(DrivingVehicleLayout.Roof.Name!)!.GetComponent<DeadTrigger>()!;
        var ground = level.World.FindComponents<BoxCollider2D>().First(c => c.Node.Tag == DeadTrigger.GroundTag);
        double start = level.World.Time.GameTime;
        for (int i = 0; i < times.Length; i++)
        {
            level.World.StepUntil(() => level.World.Time.GameTime - start >= times[i], 400);
            if (i % 2 == 0)
                roof.OnTriggerEnter2D(ground);
            else
                roof.OnTriggerExit2D(ground);
        }
        level.World.StepUntil(() => level.World.Time.GameTime - start >= 3.3, 400);
        Assert.Equal(lost, level.Manager.Lost);
    }

    [Fact]
    public void AVehicleLandingOnItsRoofLosesTheRun()
    {
        using var level = new DrivingLevel().Started();
        // Turn the whole vehicle over where it stands and let it fall onto its roof.
        var root = StartPoint.Instance!.CurrentTruck!;
        var pivot = level.Car.Node.Position;
        var turn = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI);
        foreach (var rb in root.GetComponentsInChildren<Rigidbody2D>())
        {
            var offset = rb.Node.Position - pivot;
            rb.Node.Position = pivot + System.Numerics.Vector3.Transform(offset, turn) + new System.Numerics.Vector3(0, 1.5f, 0);
            rb.Node.Rotation = turn * rb.Node.Rotation;
        }
        Assert.True(level.World.StepUntil(() => level.Manager.isDead, 120), "the roof comes to rest on the ground");
        level.Seconds(2.8);
        Assert.False(level.Manager.Lost);
        level.Seconds(0.4);
        Assert.True(level.Manager.Lost);
        Assert.True(level.Node("/HUD/Lost").ActiveSelf);
    }

    [Fact]
    public void ARunWonInTheFrameItsEmptyTankWouldLoseItStaysWon()
    {
        using var level = new DrivingLevel().Started();
        var m = level.Manager;
        m.fuelFinished = true;
        m.StartFuelFinish();
        double start = level.World.Time.GameTime;
        // To the last frame before the 3 s check, then cross the finish in the frame the check runs.
        level.World.StepUntil(() => level.World.Time.GameTime - start + level.World.Time.DeltaTime >= 3, 400);
        level.Teleport(3702);
        level.Step(1);
        level.Step(3);
        Assert.True(m.Won);
        Assert.False(m.Lost);
        Assert.False(level.Node("/HUD/Win").Parent!.Find("Lost")!.ActiveSelf);
    }
}
