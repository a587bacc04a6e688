/*
 * Steps a headless world through the selection carousel and checks when a scene preparation
 * starts, finishes, is adopted by a load or is dropped. Most tests share one path: Carousel.Open
 * loads the scene, CentreOn swipes until the wanted vehicle rests, ReadyPreparation blocks until
 * the worker is done, then LoadNext and one World.Step change the scene. World frames pass when a
 * test steps them, while the worker runs in real time, so stepping and waiting are separate. The
 * last two tests skip the carousel and call the scene loader and the renderer directly.
 */
using System.Text.Json;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Hosting;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Engine.Scenes;
using BoltBubbles.Game.Shell;
using BoltBubbles.Game.Workshop;
using BoltBubbles.SceneGen;

namespace BoltBubbles.Game.Tests.Shell;

/// <summary>
/// While a vehicle stands centred on the carousel, the workshop is made ready for it (nodes built outside the
/// world, the first frame's art listed); the press then adopts those nodes. Headless: the art is checked as
/// lists, the renderer's upload needs a window.
/// </summary>
public class CarouselPreparationTests
{
    // The preparation runs on a worker thread; the frames of the test do not wait for it, a child's eyes do.
    private static bool WaitFor(ScenePreparation prep) => SpinWait.SpinUntil(() => prep.Ready.IsCompleted, TimeSpan.FromSeconds(60));

    /// <summary>
    /// One row per vehicle index, counted from the content itself, so a vehicle added there is
    /// tested without a change here.
    /// </summary>
    public static TheoryData<int> All => new(Enumerable.Range(0, VehicleKit.LoadVehicles(ContentPaths.Root).Count));

    private sealed class Carousel
    {
        public required World World { get; init; }
        public required SelectionManager Manager { get; init; }

        public static Carousel Open(int seed = 7, bool prepare = true, Action<ScenePreparation, IReadOnlyList<Node>>? step = null)
        {
            var world = Program.CreateWorld(new PreferenceStore(), seed);
            // Registered before the load, so even the preparation of the vehicle that is centred
            // at the start runs the step.
            if (step != null)
                world.Scenes.AddPreparationStep(step);
            Assert.True(world.Scenes.Load(Scenes.Selection));
            var manager = world.FindComponent<SelectionManager>()!;
            // The manager exists once the scene is loaded, and no frame has run yet, so a run
            // without preparation is set up before the carousel first updates.
            if (!prepare)
                manager.PrepareScene = "";
            world.Step();
            return new Carousel { World = world, Manager = manager };
        }

        /// <summary>Swipes to <paramref name="vehicle"/>, letting each step end, then waits as a child looking at it would.</summary>
        public void CentreOn(int vehicle)
        {
            // One swipe per place: from 0 to 2 it swipes right twice, 31 frames each. A refused
            // swipe fails the assert instead of looping for ever.
            while (Manager.counter != vehicle)
            {
                Assert.True(Manager.Swipe(Manager.counter < vehicle ? 1 : -1, null));
                World.Step(31);
            }
            // Runs even when no swipe was needed, as for vehicle 0, because the preparation starts
            // after the vehicle has stood still for a while.
            World.Step(40);
        }

        /// <summary>
        /// Separates three failures: nothing was started, the worker did not finish in time, or it
        /// finished without a usable result. Completion alone is not success, so IsReady is checked
        /// after the wait.
        /// </summary>
        public ScenePreparation ReadyPreparation()
        {
            var prep = World.Scenes.Preparation;
            Assert.NotNull(prep);
            Assert.True(WaitFor(prep!), "the preparation never finished");
            Assert.True(prep.IsReady, "the preparation failed");
            return prep;
        }
    }

    [Theory]
    [MemberData(nameof(All))]
    public void The_prepared_workshop_is_the_one_pressed_and_its_art_is_all_its_first_frame_draws(int vehicle)
    {
        // Keyed by preparation because vehicles centred earlier may have had one too. The step
        // writes from a worker thread, hence the lock; the entry is read once that preparation is
        // ready, after its step has run.
        var art = new Dictionary<ScenePreparation, Renderer.PreparedArt>();
        var c = Carousel.Open(step: (p, roots) =>
        {
            lock (art)
                art[p] = Renderer.FirstFrameArt(roots);
        });
        c.CentreOn(vehicle);
        var prep = c.ReadyPreparation();
        Assert.Equal(vehicle, prep.Key);
        var listed = art[prep];
        // Must come before the load: it adds art from the live world, which the prepared roots do
        // not contain but the first frame will also show.
        Renderer.AddSurvivors(listed, c.World);

        // Captured from here on, so messages logged while swiping do not count against the load.
        using var log = Log.Capture();
        c.Manager.LoadNext();
        c.World.Step();

        Assert.True(prep.IsAdopted, "the load built the workshop again instead of taking the prepared one");
        Assert.Equal(Scenes.TruckAssembling, c.World.Scenes.ActiveSceneName);
        var manager = AssemblyManager.Live(c.World)!;
        Assert.Equal(vehicle, manager.Vehicle);
        Assert.True(manager.ChosenTruck!.ActiveInHierarchy);
        Assert.True(manager.PartsScroller!.Node.ActiveInHierarchy);
        Assert.DoesNotContain(log.Messages, m => m.Contains("error", StringComparison.OrdinalIgnoreCase));

        // Exactly the sprites, at the raster sizes, that the renderer packs for this first frame: nothing left to read then.
        var shown = Renderer.ShownArt(c.World).Select(kv => $"{kv.Key.Name} @{kv.Value}").Order().ToList();
        // The name and the scale form one entry, so a sprite at two sizes counts twice, while one
        // listed in both the plan and the survivors counts once. Sorting makes the comparison
        // independent of order.
        var prepared = listed.Plan.Concat(listed.Survivors).Select(p => $"{p.Sprite.Name} @{p.Scale}").Distinct().Order().ToList();
        Assert.Equal(shown, prepared);
    }

    /// <summary>The adopted scene plays exactly as a freshly built one: same nodes, same state, frame after frame.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(13)]
    [InlineData(17)]
    public void An_adopted_workshop_plays_as_a_built_one(int vehicle)
    {
        // Both runs use the same seed and the same number of frames, since waiting for the worker
        // steps none. For vehicle 6 that is 1 + 6 × 31 + 40 + 45 = 272 frames, so a difference in
        // the dumps comes from the adoption.
        string Play(bool prepare)
        {
            var c = Carousel.Open(seed: 3, prepare: prepare);
            c.CentreOn(vehicle);
            if (prepare)
                c.ReadyPreparation();
            c.Manager.LoadNext();
            c.World.Step(45);
            var json = DumpWriter.ToJson(c.World);
            return json.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        }
        string built = Play(prepare: false);
        string adopted = Play(prepare: true);
        Assert.Equal(built, adopted);
    }

    [Fact]
    public void A_new_centred_vehicle_lets_the_last_preparation_go_and_prepares_its_own()
    {
        var c = Carousel.Open();
        c.CentreOn(2);
        var first = c.ReadyPreparation();
        Assert.Equal(2, first.Key);

        // No frame runs between this swipe and the asserts below: the swipe itself drops the
        // preparation and cancels its token, without waiting for the slide to end.
        Assert.True(c.Manager.Swipe(1, null));
        Assert.True(first.IsDropped);
        Assert.Null(c.World.Scenes.Preparation);
        Assert.True(first.Token.IsCancellationRequested, "work on the old vehicle's art goes on");

        // The same 31 + 40 frames that CentreOn spends on one move, here for the swipe made by
        // hand.
        c.World.Step(31 + 40);
        var second = c.ReadyPreparation();
        Assert.Equal(3, second.Key);
        Assert.False(second.IsDropped);

        // Leaving the carousel for another scene lets it go too.
        c.Manager.Home2();
        c.World.Step();
        Assert.Equal(Scenes.MainMenu, c.World.Scenes.ActiveSceneName);
        Assert.True(second.IsDropped);
        Assert.False(second.IsAdopted);
        Assert.Null(c.World.Scenes.Preparation);
    }

    /// <summary>A child swiping through every vehicle leaves one preparation alive: the others' nodes and art can be collected.</summary>
    [Fact]
    public void Swiping_through_every_vehicle_keeps_only_the_last_preparation()
    {
        var c = Carousel.Open();
        var dropped = PrepareEach(c, VehicleKit.LoadVehicles(ContentPaths.Root).Count);
        // The second collection takes objects that were kept until their finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(VehicleKit.LoadVehicles(ContentPaths.Root).Count - 1, dropped.Count);
        Assert.All(dropped, w => Assert.False(w.IsAlive, "a dropped preparation is still held"));
        // Using the world here keeps it reachable through the collections above, so the weak
        // references die because the world let go of the preparations, not because it was
        // collected with them.
        Assert.NotNull(c.World.Scenes.Preparation);
    }

    /// <summary>
    /// Kept out of line so that its local references to the preparations end with its stack frame;
    /// inlined, they could still hold one during the caller's collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference> PrepareEach(Carousel c, int vehicles)
    {
        // Weak references, so the list does not itself keep alive what the test expects to be
        // collected. The last vehicle's preparation is left out because the world still holds it.
        var dropped = new List<WeakReference>();
        for (int v = 0; v < vehicles; v++)
        {
            c.CentreOn(v);
            var prep = c.ReadyPreparation();
            Assert.Equal(v, prep.Key);
            if (v < vehicles - 1)
                dropped.Add(new WeakReference(prep));
        }
        return dropped;
    }

    [Fact]
    public void A_press_before_the_preparation_is_ready_builds_the_pressed_vehicle()
    {
        // Blocks the worker inside the preparation step until Set, which makes "not ready yet"
        // certain rather than a matter of timing. The limit of 60 seconds ends the wait if the
        // test fails before Set.
        using var hold = new ManualResetEventSlim(false);
        var c = Carousel.Open(step: (_, _) => hold.Wait(TimeSpan.FromSeconds(60)));
        c.CentreOn(5);
        var prep = c.World.Scenes.Preparation;
        Assert.NotNull(prep);
        Assert.False(prep!.IsReady);

        c.Manager.LoadNext();
        c.World.Step();
        // Released after the load has taken place, so the preparation was unfinished during the
        // whole press.
        hold.Set();

        Assert.Equal(Scenes.TruckAssembling, c.World.Scenes.ActiveSceneName);
        Assert.False(prep.IsAdopted);
        Assert.True(prep.IsDropped);
        var manager = AssemblyManager.Live(c.World)!;
        Assert.Equal(5, manager.Vehicle);
        Assert.True(manager.ChosenTruck!.ActiveInHierarchy);
        // Only the pressed vehicle's slot shows.
        Assert.Single(manager.AssembledTruck, t => t.ActiveInHierarchy);
    }

    [Fact]
    public void A_scene_that_cannot_be_prepared_is_logged_and_its_load_still_builds_it()
    {
        var world = new World(new PreferenceStore(), 1);
        bool built = false;
        world.Scenes.AddSource(new CodeSceneSource().Add("Coded", w =>
        {
            built = true;
            w.CreateNode("Only");
        }));
        using var log = Log.Capture();
        // Prepare still returns an object for this scene; the failure shows up later, as a
        // completed wait with IsReady false and a log line that names the scene.
        var prep = world.Scenes.Prepare("Coded", 1);
        Assert.NotNull(prep);
        Assert.True(WaitFor(prep!));
        Assert.False(prep.IsReady);
        Assert.Contains(log.Messages, m => m.StartsWith("scene preparation: Coded:", StringComparison.Ordinal));

        Assert.True(world.Scenes.Load("Coded"));
        // Set by the scene's own build code, so it shows that the load ran that code in spite of
        // the failed preparation.
        Assert.True(built);
        Assert.Equal("Coded", world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_sprite_that_cannot_be_drawn_is_logged_and_the_rest_is_read()
    {
        // A fresh name for each run keeps parallel runs out of each other's files; the finally
        // block deletes the directory even when an assert fails.
        string dir = Path.Combine(Path.GetTempPath(), "bb-prep-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "good.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\"><rect width=\"40\" height=\"20\" fill=\"#FF8A1F\"/></svg>");
            // A header that reads, a body that does not draw.
            File.WriteAllText(Path.Combine(dir, "broken.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"40\" height=\"20\"><rect width=");
            var catalogue = new SvgSpriteCatalogue(dir);
            var root = new Node("Root");
            var camera = new Node("Main Camera") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>();
            camera.SetParent(root);
            foreach (var name in new[] { "good", "broken" })
            {
                var n = new Node(name);
                n.AddComponent<SpriteRenderer>().Sprite = catalogue.Get(name);
                n.SetParent(root);
            }
            // Listing does not draw, so the broken sprite is in the plan beside the good one. The
            // fault appears when the art is read: one of the two becomes ready, and the other is
            // logged instead of thrown.
            var art = Renderer.FirstFrameArt([root]);
            Assert.Equal(["broken", "good"], art.Plan.Select(p => p.Sprite.Name).Order());

            using var log = Log.Capture();
            Renderer.ReadPreparedArt(art, art.Plan, CancellationToken.None);
            Assert.Equal(1, art.ReadyCount);
            Assert.Contains(log.Messages, m => m.Contains("sprite unreadable: broken", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
