using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Tests.Drawing;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.Tests.Garage;

/// <summary>Pictures of every wheel, pump, hammer, engine, dent, paint, cleaning and mirror stage, for people to look at.</summary>
public class ServiceScreenshots
{
    [GlTheory]
    [InlineData(Scenes.Dump2, 1)]
    [InlineData(Scenes.Builder2, 2)]
    [InlineData(Scenes.Fire2, 3)]
    [InlineData(Scenes.Oil2, 4)]
    public void Every_new_stage(string scene, int vehicle)
    {
        var renderer = new Renderer();
        int n = 0;
        ServiceStages.Shot = (g, stage) => Assert.Equal(1920, GlHarness.Render(g.World, renderer, $"{scene}-{vehicle:00}-{++n:00}-{stage}").Width);
        try
        {
            ServiceGarageTests.PlayToEnd(scene, vehicle);
        }
        finally
        {
            ServiceStages.Shot = null;
        }
    }
}
