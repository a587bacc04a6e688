/*
 * Plays services through Workshop and renders chosen moments with GlHarness, which names each
 * picture by vehicle and stage. The stages must run in playing order, since each helper starts
 * from the state the previous one left. Some pictures need a tool or part in mid-drag, so the drag
 * is left unreleased, the picture taken and the finger lifted afterwards. The picture tests check
 * only the width, while FadeTests also reads pixels to prove that the black covers the controls.
 */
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
    [InlineData(5)]
    public void Every_stage(int vehicle)
    {
        var w = Workshop.Open(vehicle);
        var renderer = new Renderer();
        int n = 0;
        // The counter rises with each call, so the file names sort in the order the stages were
        // played.
        void Shot(string stage)
        {
            var pixels = GlHarness.Render(w.World, renderer, $"workshop-{vehicle:00}-{++n:00}-{stage}");
            Assert.True(pixels.Width == 1920);
        }

        w.Step(30);
        Shot("tray");
        var first = w.Content.GetChild(2);
        // Holds the part 2.5 units above its shadow with the finger still down, so the picture
        // shows both the part and the place it belongs.
        w.Drag(first, w.Manager.ShaddedParts[int.Parse(first.Name)].Position + new System.Numerics.Vector3(0, 2.5f, 0), release: false);
        Shot("part-held");
        w.Finger.Release(Workshop.Screen(first.Position));
        w.Seconds(1);
        // The three parts are copied to a list first, because placing them changes the tray being
        // read.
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
        // Stops after six seconds with the finger down, leaving the foam partly scrubbed for the
        // picture.
        w.Scrub(6, release: false);
        Shot("scrubbing");
        w.Finger.Release(Workshop.Screen(w.Manager.Sponge!.Position));
        // Lets the world see the release before the next Scrub presses again; that call carries on
        // from the foam that is left.
        w.Step();
        w.Scrub();
        w.Seconds(1);
        Shot("water-tool");
        w.Rinse();
        Shot("rinsed");
        w.ToFuel();
        Shot("nozzle-plugged");
        w.Tap(w.Manager.PetrolMachine!);
        // Twenty frames are a third of a second, well inside the machine's rest, so the fuelling
        // is still showing.
        w.Step(20);
        Shot("fuelling");
        w.Seconds(1.6);
        // Nine more presses and the single tap above make the ten that fill the tank.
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

public class FadeTests
{
    // The two fades through black: every control and the confetti go under it; only the exit panel is above.
    [GlTheory]
    [InlineData("assembly-to-wash")]
    [InlineData("wash-to-fuel")]
    public void The_fade_through_black_covers_the_controls(string fade)
    {
        var w = Workshop.Open(3);
        var renderer = new Renderer();
        w.BuildAll();
        w.SeatDriver(1);
        Assert.True(w.World.StepUntil(() => w.Manager.nextButton!.ActiveInHierarchy, 600));
        // ToWash presses NextButton itself and waits the fade out, so the first case presses the
        // control directly to be caught in the middle of it.
        if (fade == "assembly-to-wash")
            w.PressControl("/Controls/NextButton");
        else
        {
            w.ToWash();
            w.Soap();
            w.Scrub();
            w.Rinse();
            Assert.True(w.World.StepUntil(() => w.Manager.NextBtn2!.ActiveInHierarchy, 300));
            w.PressControl("/Controls/NextBtn2");
        }
        // Started on purpose, so that there is confetti on screen for the black to cover.
        w.Confetti().Play();
        // Black from one second in until two.
        w.Seconds(1.4);
        var pixels = GlHarness.Render(w.World, renderer, $"fade-{fade}");
        var black = pixels.At(960, 540);
        // The three channels are summed, so the limit of 150 means an average below 50 out of 255.
        Assert.True(black.R + black.G + black.B < 150, $"the middle is {black}, not dark");
        // The home control (top left) and the corner where the next control and confetti were.
        foreach (var (x, y) in new[] { (130, 130), (1780, 930), (1700, 120), (300, 900) })
            Assert.True(pixels.IsNear(x, y, black.R, black.G, black.B, 6), $"({x}, {y}) is {pixels.At(x, y)}: something draws over the fade");
    }
}
