using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Tests.Drawing;

namespace BoltBubbles.Game.Tests.Workshop;

/// <summary>Pictures of every stage of a service, drawn by the real renderer, for people to look at.</summary>
public class StageScreenshots
{
    [GlTheory]
    [InlineData(0)]
    [InlineData(13)]
    [InlineData(8)]
    [InlineData(10)]
    public void Every_stage(int vehicle)
    {
        var w = Workshop.Open(vehicle);
        var renderer = new Renderer();
        int n = 0;
        void Shot(string stage)
        {
            var pixels = GlHarness.Render(w.World, renderer, $"workshop-{vehicle:00}-{++n:00}-{stage}");
            Assert.True(pixels.Width == 1920);
        }

        w.Step(30);
        Shot("tray");
        var first = w.Content.GetChild(2);
        w.Drag(first, w.Manager.ShaddedParts[int.Parse(first.Name)].Position + new System.Numerics.Vector3(0, 2.5f, 0), release: false);
        Shot("part-held");
        w.Finger.Release(Workshop.Screen(first.Position));
        w.Seconds(1);
        foreach (var part in w.Content.Children.Take(3).ToList())
            w.Place(part);
        Shot("half-built");
        w.BuildAll();
        Shot("drivers");
        w.Drag(w.Manager.DinoGrid!.Find("4")!, w.Seat.Position, release: false);
        Shot("driver-held");
        w.Finger.Release(Workshop.Screen(w.Seat.Position));
        w.Seconds(7);
        Shot("lift-down");
        w.ToWash();
        Shot("wash");
        w.Soap();
        Shot("soaped");
        w.Scrub(6, release: false);
        Shot("scrubbing");
        w.Finger.Release(Workshop.Screen(w.Manager.Sponge!.Position));
        w.Step();
        w.Scrub();
        w.Seconds(1);
        Shot("water-tool");
        w.Rinse();
        Shot("rinsed");
        w.ToFuel();
        Shot("nozzle-plugged");
        w.Tap(w.Manager.PetrolMachine!);
        w.Step(20);
        Shot("fuelling");
        w.Seconds(1.6);
        w.Fill(9);
        w.Seconds(1);
        Shot("full");
    }
}

/// <summary>The wash and the fuel station of every vehicle, for people to look at (written to screenshots/).</summary>
public class WashAndFuelScreenshots
{
    [GlTheory]
    [MemberData(nameof(EveryVehicleTests.All), MemberType = typeof(EveryVehicleTests))]
    public void Wash_and_fuel_station(int vehicle)
    {
        var w = Workshop.Open(vehicle);
        var renderer = new Renderer();
        w.BuildAll();
        w.SeatDriver(2);
        w.ToWash();
        w.Soap();
        w.Scrub(4, release: false);
        Assert.Equal(1920, GlHarness.Render(w.World, renderer, $"wash-{vehicle:00}").Width);
        w.Finger.Release(Workshop.Screen(w.Manager.Sponge!.Position));
        w.Step();
        w.Scrub();
        w.Seconds(1);
        w.Rinse();
        w.ToFuel();
        w.Tap(w.Manager.PetrolMachine!);
        w.Step(20);
        Assert.Equal(1920, GlHarness.Render(w.World, renderer, $"fuel-{vehicle:00}").Width);
    }
}
