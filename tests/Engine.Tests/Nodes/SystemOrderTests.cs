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
        foreach (var (name, order) in new[] { ("a", 0), ("b", 0), ("early", -5), ("c", 0), ("d", 0), ("late", 5), ("e", 0) })
            world.AddSystem(new Named(name, order, log));
        world.Step();
        Assert.Equal(["early", "a", "b", "c", "d", "e", "late"], log);
    }
}
