/*
 * Drives one level at full gas and writes the vehicle's state to the test output until the run is
 * won, lost or out of turns; PROBE_TRUCK, PROBE_SCENE and PROBE_EVERY choose the vehicle, the
 * scene and how often a line is written.
 */
using Xunit.Abstractions;
namespace BoltBubbles.Game.Tests.Driving;

public class DriveProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        int truck = int.Parse(Environment.GetEnvironmentVariable("PROBE_TRUCK") ?? "0");
        string scene = Environment.GetEnvironmentVariable("PROBE_SCENE") ?? "Level0";
        using var level = new DrivingLevel(scene, truck: truck).Started();
        level.Input.Gas();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 400; i++)
        {
            // Set on each turn, so a change made by the game lasts 30 frames at most. The 400
            // turns come to 12,000 frames.
            level.World.Time.TimeScale = 6;
            level.Step(30);
            var c = level.Car;
            if (i % int.Parse(Environment.GetEnvironmentVariable("PROBE_EVERY") ?? "10") == 0)
                output.WriteLine($"t={level.World.Time.GameTime:F0} x={level.X:F1} y={c.Node.Position.Y:F1} rot={c.Node.LocalEulerAngles.Z:F0} v={c.speed:F1} grounded={c.isGrounded} fuel={level.Manager.TotalFuel:F0} coins={level.Manager.Coins} won={level.Manager.Won} lost={level.Manager.Lost} dead={level.Manager.isDead}");
            if (level.Manager.Won || level.Manager.Lost) break;
        }
        output.WriteLine($"end t={level.World.Time.GameTime:F0} x={level.X:F1} won={level.Manager.Won} lost={level.Manager.Lost} real={sw.Elapsed.TotalSeconds:F1}s steps");
    }
}
