/*
 * Exercises scene switching in a World: replacement at the end of the frame, components that
 * outlive a switch, refused loads, reloads and loads parsed in the background. Most tests build a
 * world over two small code scenes, open a frame with Update, ask for a change, then call EndFrame
 * and look at what remains. Step stands in where the moment within the frame does not matter. The
 * two helper components keep their current instance in static fields, which all worlds and tests
 * here share.
 */
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Scenes;

namespace BoltBubbles.Engine.Tests.Scenes;

public class SceneManagerTests
{
    private sealed class Keeper : Component
    {
        public static Keeper? Instance;
        public int CreatedCount;

        protected internal override void OnCreated()
        {
            CreatedCount++;
            SingleInstance.FirstWinsAndSurvives(ref Instance, this);
        }
    }

    /// <summary>
    /// Counterpart of Keeper: each newly created one takes over the static field, so after a scene
    /// switch it must refer to the new scene's component.
    /// </summary>
    private sealed class Newest : Component
    {
        public static Newest? Instance;

        protected internal override void OnCreated() => SingleInstance.LatestWins(ref Instance, this);
    }

    /// <summary>
    /// The scene delegates run only when a scene is loaded. Only A creates a keeper, so one found
    /// after switching to B must have survived from A.
    /// </summary>
    private static World MakeWorld(Func<string, Task>? parseGate = null)
    {
        var world = new World();
        var source = new CodeSceneSource()
            .Add("A", w =>
            {
                w.CreateNode("a-root").AddComponent<Newest>();
                w.CreateNode("keeper").AddComponent<Keeper>();
            })
            .Add("B", w => w.CreateNode("b-root").AddComponent<Newest>());
        world.Scenes.AddSource(source);
        return world;
    }

    [Fact]
    public void LoadReplacesTheSceneAtTheEndOfTheFrameAndSurvivorsStay()
    {
        // The static field outlives a test, and another test also loads A, so a keeper from a
        // different world could still be held here.
        Keeper.Instance = null;
        var world = MakeWorld();
        // No frame is open yet, so this load takes effect at once; the load of B below comes after
        // Update and has to wait for EndFrame.
        world.Scenes.Load("A");
        Assert.Equal("A", world.Scenes.ActiveSceneName);
        var keeper = Keeper.Instance!;
        var firstNewest = Newest.Instance;

        world.Update(1.0 / 60);
        Assert.True(world.Scenes.Load("B"));
        Assert.NotNull(world.Find("a-root")); // still there until the frame ends
        world.EndFrame();
        Assert.Equal("B", world.Scenes.ActiveSceneName);
        Assert.Null(world.Find("a-root"));
        Assert.NotNull(world.Find("b-root"));
        Assert.Same(keeper, Keeper.Instance);
        Assert.False(keeper.Node.IsDestroyed);
        Assert.NotSame(firstNewest, Newest.Instance);

        // Coming back to A makes a second keeper, which destroys itself: the first one wins.
        world.Scenes.Load("A");
        world.Step();
        Assert.Same(keeper, Keeper.Instance);
        // Building A again adds a second root named keeper, so a single match shows that the
        // duplicate was gone by the end of the step.
        Assert.Single(world.Roots, r => r.Name == "keeper");
    }

    [Fact]
    public void TheLiveInstanceIsTheOneOfTheCurrentSceneOrNone()
    {
        var world = MakeWorld();
        world.Scenes.Load("B");
        var inB = Newest.Instance!;
        Assert.Same(inB, SingleInstance.Live(Newest.Instance, world));

        // A test or a second window with its own world: the first world's instance is not this one's.
        var other = new World();
        Assert.Null(SingleInstance.Live(Newest.Instance, other));

        // Asked to go: no longer live, though it lasts to the end of the frame.
        world.Update(1.0 / 60);
        Component.Destroy(inB.Node);
        Assert.Null(SingleInstance.Live(Newest.Instance, world));
        world.EndFrame();
        Assert.Null(SingleInstance.Live(Newest.Instance, world));
        // The type argument is spelled out because a bare null gives the compiler nothing to infer
        // it from.
        Assert.Null(SingleInstance.Live<Newest>(null, world));
    }

    [Fact]
    public void UnknownSceneIsLoggedAndTheCurrentSceneStays()
    {
        var world = MakeWorld();
        world.Scenes.Load("A");
        using var log = Log.Capture();
        // Opening a frame first means a switch queued by mistake would show up after EndFrame.
        world.Update(1.0 / 60);
        Assert.False(world.Scenes.Load("Learning"));
        world.EndFrame();
        Assert.Equal("A", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.Find("a-root"));
        Assert.True(log.Contains("scene not found: Learning"));
    }

    [Fact]
    public void ReloadBuildsTheActiveSceneAfresh()
    {
        var world = MakeWorld();
        world.Scenes.Load("B");
        var before = world.Find("b-root");
        // Read after the first load, so the difference of one counts the reload alone.
        int loads = world.Scenes.LoadCount;
        world.Update(1.0 / 60);
        world.Scenes.Reload();
        world.EndFrame();
        Assert.Equal(loads + 1, world.Scenes.LoadCount);
        // The old reference is kept because the rebuilt node has the same name, and a lookup by
        // name could not tell them apart.
        Assert.True(before!.IsDestroyed);
        Assert.NotSame(before, world.Find("b-root"));
    }

    [Fact]
    public void BackgroundLoadParsesOffThreadAndActivatesOnTheMainThread()
    {
        var world = new World();
        int mainThread = Environment.CurrentManagedThreadId;
        int parseThread = -1, buildThread = -1;
        var gate = new ManualResetEventSlim();
        world.Scenes.AddSource(new SlowSource(gate, t => parseThread = t, t => buildThread = t));
        var load = world.Scenes.LoadInBackground("Slow");
        // Parse is blocked on the gate, so five frames must pass without the load completing or a
        // scene becoming active.
        world.Step(5);
        Assert.False(load.IsDone);
        Assert.Equal("", world.Scenes.ActiveSceneName);
        gate.Set();
        // The parse runs on the thread pool, which other tests may keep busy: give it real time.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Stepping inside the loop matters: Build has to run on this thread, so sleeping alone
        // would not let the load finish. The loop also ends at the deadline, which is why IsDone
        // is asserted afterwards.
        while (!load.IsDone && DateTime.UtcNow < deadline) { world.Step(1); Thread.Sleep(1); }
        Assert.True(load.IsDone);
        Assert.Equal("Slow", world.Scenes.ActiveSceneName);
        Assert.NotEqual(mainThread, parseThread);
        Assert.Equal(mainThread, buildThread);
        Assert.Equal(1f, load.Progress);
    }

    private sealed class SlowSource(ManualResetEventSlim gate, Action<int> parsed, Action<int> built) : ISceneSource
    {
        public bool Contains(string sceneName) => sceneName == "Slow";
        public IEnumerable<string> SceneNames => ["Slow"];

        public object Parse(string sceneName)
        {
            parsed(Environment.CurrentManagedThreadId);
            // The wait gives up after 10 seconds, within the test's 20, so a gate left closed
            // cannot hold the pool thread forever.
            gate.Wait(10000);
            return "plan";
        }

        public void Build(object plan, World world)
        {
            built(Environment.CurrentManagedThreadId);
            world.CreateNode("slow-root");
        }
    }
}
