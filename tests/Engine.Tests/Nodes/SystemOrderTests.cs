/*
 * Checks that a World runs its systems by ascending Order, and equal orders in the order of
 * adding, by letting each system append its name to a shared log during one Step.
 */
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Tests.Nodes;

public class SystemOrderTests
{
    private sealed class Named(string name, int order, List<string> log) : EngineSystem
    {
        public override int Order => order;

        public override void Frame() => log.Add(name);
    }

    [Fact]
    public void SystemsRunByOrderAndEqualOrdersKeepTheOrderTheyWereAddedIn()
    {
        var world = new World();
        var log = new List<string>();
        var expected = new List<string> { "early" };
        // Enough systems that a plain sort would no longer keep equal orders in place.
        for (int i = 0; i < 24; i++)
        {
            world.AddSystem(new Named("s" + i, 0, log));
            expected.Add("s" + i);
            // Added after s10, so their places at the two ends can only come from Order.
            if (i == 10)
            {
                world.AddSystem(new Named("early", -5, log));
                world.AddSystem(new Named("late", 5, log));
            }
        }
        expected.Add("late");
        world.Step();
        Assert.Equal(expected, log);
    }
}
