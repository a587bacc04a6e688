/*
 * Plays a single garage visit from the street to the end panel and renders a picture at each
 * stage. The stages share one world and follow the order of play, so a step left out or moved
 * would leave the later ones without what they wait for. Apart from the helper's own checks, a run
 * fails here just when a picture is not 1920 wide; the content is left to the viewer.
 */
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Tests.Drawing;

namespace BoltBubbles.Game.Tests.Garage;

/// <summary>Pictures of every stage of a garage service, drawn by the real renderer, for people to look at.</summary>
public class GarageScreenshots
{
    [GlTheory]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(5)]
    public void Every_stage(int vehicle)
    {
        var g = Garage.Open(vehicle);
        var renderer = new Renderer();
        int n = 0;
        // The counter is raised on each call, so file names sort in order of play: vehicle 0
        // begins with garage-00-01-street.
        void Shot(string stage) => Assert.Equal(1920, GlHarness.Render(g.World, renderer, $"garage-{vehicle:00}-{++n:00}-{stage}").Width);

        g.Seconds(1);
        Shot("street");
        g.Seconds(5.5);
        Shot("shutter-open");
        g.Arrive();
        Shot("bay");
        g.Lift();
        g.Seconds(0.6);
        Shot("lifted");
        // Just two spots are rubbed and the finger stays down, so the picture catches the scanner
        // in use. The release and the step after it end this drag before Scan begins its own.
        g.Rub(g.M.XRayTool!, g.M.XRayTool!, Garage.Spots(g.M.DetectionParent!).Take(2), 4, release: false);
        Shot("scanning");
        g.Finger.Release(Garage.Screen(g.M.XRayTool!.Position));
        g.Step();
        g.Scan();
        Shot("plucker");
        // Plucking stops after four so that a half-finished state can be drawn; the call after the
        // picture does the rest.
        g.Pluck(4);
        Shot("plucking");
        g.Pluck();
        Shot("soap");
        g.Soap();
        Shot("soaped");
        g.Press("/Controls/ToolRow/Shower");
        g.Seconds(2.3);
        var roller = g.ControlScreen("/Controls/RollerButton");
        g.Finger.Press(roller);
        // The button is held while the picture is taken, because the rollers are to be seen at
        // work. Hold then presses it again until dustCounter reaches 5.
        g.Seconds(3);
        Shot("rollers");
        g.Finger.Release(roller);
        g.Step();
        g.Hold("/Controls/RollerButton", () => g.M.dustCounter >= 5, 40);
        g.Seconds(1.2);
        Shot("rolled");
        g.Dry();
        Shot("dried");
        g.Press("/Controls/ToolRow/Blower");
        g.Seconds(1.2);
        Shot("blower");
        g.Blow();
        Shot("blown");
        g.Press("/Controls/ToolRow/Inside");
        g.Seconds(6);
        Shot("lift-down");
        g.Until(() => g.M.nextButton!.ActiveSelf, 5);
        g.Press("/Controls/nextButton");
        // The exact comparison comes true when the soap has come to rest at this place, so the
        // picture is not taken during its move.
        g.Until(() => g.M.SoapTool!.LocalPosition == new System.Numerics.Vector3(2.33f, -2.18f, 0), 9);
        Shot("cab");
        g.WashInside();
        Shot("cab-clean");
        g.Tidy();
        Shot("stickers");
        g.Sticker(0, 1, "0");
        g.Sticker(1, 3, "1");
        g.Sticker(3, 2, "4");
        Shot("decorated");
        g.Press("/Controls/MirrorDoneBtn");
        g.Seconds(2);
        Shot("station-arrival");
        g.Until(() => g.M.PricePopUp!.ActiveSelf, 6);
        g.Seconds(0.3);
        Shot("price");
        g.Press("/Controls/PricePopUp/Price2");
        g.Seconds(1.2);
        var pump = g.ControlScreen("/Controls/PetrolButton");
        g.Finger.Press(pump);
        // Held for four seconds to show the filling under way; Fuel finishes it after the release.
        g.Seconds(4);
        Shot("fuelling");
        g.Finger.Release(pump);
        g.Step();
        g.Fuel();
        g.Seconds(1);
        Shot("end-panel");
    }
}
