using System.Globalization;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Physics2D;
using BoltBubbles.Game.Driving;

/// <summary>
/// A trace of the physics over whole driving runs on the headless clock: every body's position, angle and velocities
/// after every frame, folded into one hash per run, and the vehicle's place every 500 frames. Two builds (or the two
/// continuous-collision passes of one build, `--package`) drive the same when every line is the same.
/// </summary>
static class DrivingTrace
{
    public static void Run(string[] args)
    {
        bool package = args.Contains("--package");
        int frames = 3000;
        var levels = new[] { "Level 0", "Level 1", "Level 2", "Level 3", "Level 4" };
        // Three vehicles of different shapes: the default truck, a small one and a long one.
        var vehicles = new[] { 0, 5, 12 };
        Console.WriteLine($"driving trace: {frames} frames per run, gas from frame 60, brake in frames 1500-1699{(package ? ", the physics package's own continuous pass" : "")}");
        foreach (var level in levels)
            foreach (int vehicle in vehicles)
                Console.WriteLine(Trace(level, vehicle, frames, package));
    }

    private static string Trace(string level, int vehicle, int frames, bool package)
    {
        var prefs = new PreferenceStore();
        prefs.SetInt("TruckNumber", vehicle);
        var w = BoltBubbles.Game.Program.CreateWorld(prefs, 1);
        w.Scenes.Load(level);
        var physics = Physics2DWorld.For(w);
        physics.PackageContinuousCollision = package;
        ulong hash = 14695981039346656037UL;
        var marks = new List<string>();
        for (int f = 1; f <= frames; f++)
        {
            var input = w.FindComponent<CarInput>();
            if (f == 60 || f == 1700)
                input?.Gas();
            if (f == 1500)
                input?.Brake();
            w.Step(1.0 / 60);
            var bodies = physics.Simulation.BodyList;
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static)
                    continue;
                hash = Fold(hash, b.Position.X);
                hash = Fold(hash, b.Position.Y);
                hash = Fold(hash, b.Rotation);
                hash = Fold(hash, b.LinearVelocity.X);
                hash = Fold(hash, b.LinearVelocity.Y);
                hash = Fold(hash, b.AngularVelocity);
            }
            if (f % 500 == 0 && w.FindComponent<CarController>() is { } car)
                marks.Add(string.Create(CultureInfo.InvariantCulture, $"{car.Node.Position.X:F3},{car.Node.Position.Y:F3}"));
        }
        return $"  {level,-8} vehicle {vehicle,2}: hash {hash:x16}  at {string.Join(" ", marks)}";
    }

    private static ulong Fold(ulong hash, float v)
    {
        hash ^= BitConverter.SingleToUInt32Bits(v);
        return hash * 1099511628211UL;
    }
}
