/*
 * Measures what sprites cost the renderer, once per frame and once per scene load. Frame draws one
 * synthetic crowd of sprites in two sorting layouts and times collecting, building, submitting and
 * rasterising separately. ArtLoading takes the sprite names LargestScene picks, then runs Load
 * with one renderer: empty, cold and warm, in that order. Both share the graphics device that
 * Device creates on first use, and Load hands its page creation time back through _pagesAtLoad,
 * which each call overwrites.
 */
using System.Diagnostics;
using System.Numerics;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Scenes;
using Microsoft.Xna.Framework.Graphics;

/// <summary>Sprite drawing and art loading figures. Both need a GL display (Xvfb is fine).</summary>
static class DrawingBench
{
    /// <summary>
    /// Kept in a static field so both benchmarks draw on one device and its hidden game object
    /// stays alive between them.
    /// </summary>
    private static GlDevice? _gl;
    /// <summary>
    /// Set by Load straight after its first draw, before the background packing is finished, so it
    /// covers the pages made for that draw. Read it before the next Load.
    /// </summary>
    private static double _pagesAtLoad;

    /// <summary>
    /// Looks only at whether DISPLAY is set and does not try to open it. Callers must ask before
    /// calling Device, which creates a window.
    /// </summary>
    private static bool HaveDisplay(string what)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return true;
        Console.WriteLine($"{what}: needs a display; run under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
        return false;
    }

    private static GraphicsDevice Device() => (_gl ??= GlDevice.Start()).GraphicsDevice;

    // ------------------------------------------------------------------ frame

    public static void Frame()
    {
        if (!HaveDisplay("sprite frame"))
            return;
        var device = Device();
        using var target = new RenderTarget2D(device, Letterbox.TargetWidth, Letterbox.TargetHeight, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
        // Each layout gets a new world and renderer, so no atlas page or sorting order carries
        // over from the first pass to the second.
        foreach (bool interleaved in new[] { false, true })
        {
            var world = new World(seed: 7);
            var camNode = world.CreateNode("Main Camera");
            camNode.Tag = Camera.MainCameraTag;
            camNode.LocalPosition = new Vector3(0, 0, -10);
            var cam = camNode.AddComponent<Camera>();
            var source = new SolidSource();
            // 300 different 200 × 200 sprites: four 2048 atlas pages at the size they are shown.
            var sprites = Enumerable.Range(0, 300).Select(i => new Sprite($"bench/{i}", 200, 200) { Source = source }).ToArray();
            // The fixed seed is set again for each layout, so both draw the same sprites at the
            // same places and angles, and the figures differ only by sorting order.
            var random = new Random(3);
            using (world.BatchActivation())
            {
                for (int i = 0; i < 2000; i++)
                {
                    var n = world.CreateNode("s" + i);
                    n.LocalPosition = new Vector3((float)(random.NextDouble() * 17 - 8.5), (float)(random.NextDouble() * 9 - 4.5), 0);
                    n.LocalEulerAngles = new Vector3(0, 0, (float)(random.NextDouble() * 360));
                    n.LocalScale = new Vector3(0.5f, 0.5f, 1);
                    var r = n.AddComponent<SpriteRenderer>();
                    r.Sprite = sprites[random.Next(sprites.Length)];
                    r.Color = new Color(1, 1, 1, 0.9f);
                }
            }
            // One step and one draw must come before the sorting orders are set: the draw packs
            // the atlas, and only then does a sprite's RenderData hold the region whose page
            // number the layered case uses.
            world.Step();
            var renderer = new Renderer();
            device.SetRenderTarget(target);
            renderer.Draw(world, device);
            var pages = renderer.Atlas!.PageCount;
            // Layered: each sorting order holds the sprites of one atlas page (how scenes are built: background,
            // vehicle, tools, interface). Interleaved: one order, pages mixed in hierarchy order (the worst case).
            foreach (var r in world.FindComponents<SpriteRenderer>())
                r.SortingOrder = interleaved ? 0 : ((AtlasRegion)r.Sprite!.RenderData!).Page;

            const int frames = 300;
            var engine = new double[frames];
            var draw = new double[frames];
            var build = new double[frames];
            var raster = new double[frames];
            var probe = new byte[4];
            long bytes = 0;
            // The 30 negative frames do the full work but are not stored, which leaves JIT
            // compilation and first-time buffer growth out of the samples.
            for (int i = -30; i < frames; i++)
            {
                world.Step();
                long t0 = Stopwatch.GetTimestamp();
                // Collect is timed by itself to show the share of walking and sorting. The draws
                // below do that work again, so this time is part of the engine figure and must not
                // be added to it.
                renderer.Collect(world, cam);
                double collect = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // The engine's part alone: walk, sort, vertices and batches, with the device calls left out.
                renderer.SkipDeviceCalls = true;
                t0 = Stopwatch.GetTimestamp();
                renderer.Draw(world, device);
                double own = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Device calls must be back on before the next draw, or the pixel read below would
                // have no new frame to wait for.
                renderer.SkipDeviceCalls = false;
                // The allocation count brackets only the real draw; the world step, the separate
                // collect and the pixel read stay outside it.
                long before = GC.GetAllocatedBytesForCurrentThread();
                t0 = Stopwatch.GetTimestamp();
                renderer.Draw(world, device);
                double d = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long after = GC.GetAllocatedBytesForCurrentThread();
                // Reading a pixel back waits until the software rasteriser has finished the frame.
                t0 = Stopwatch.GetTimestamp();
                target.GetData(0, new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1), probe, 0, 4);
                double f = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // Warm-up frames leave here, before the arrays are indexed with a negative number
                // and before their bytes join the total that is divided by 300.
                if (i < 0)
                    continue;
                build[i] = collect;
                engine[i] = own;
                draw[i] = d;
                raster[i] = f;
                bytes += after - before;
            }
            // The target is unbound here because the report needs no drawing, and because it must
            // not be bound when the using declaration disposes it at the end of the method.
            device.SetRenderTarget(null);
            Console.WriteLine($"sprite frame ({(interleaved ? "interleaved atlases, worst case" : "layered by atlas")}): 2000 sprites from {pages} atlas pages, {renderer.BatchCount} draw calls: " +
                $"engine CPU to build and submit the frame median {Median(engine):F3} ms (p95 {P95(engine):F3}; walk and sort {Median(build):F3}) (target <= 2 ms); " +
                $"with the GL calls (llvmpipe shades vertices inside them) {Median(draw):F3} ms; llvmpipe rasterisation after submit {Median(raster):F2} ms; " +
                $"{bytes / (double)frames:F0} bytes allocated per frame");
            renderer.Dispose();
        }
    }

    // ------------------------------------------------------------------ art

    public static void ArtLoading()
    {
        if (!HaveDisplay("art loading"))
            return;
        var device = Device();
        var (label, shown, hidden) = LargestScene();
        // LargestScene returns names, not sprites, so the art is looked up afresh in this
        // catalogue and not in the shared one that the scenes were loaded with.
        var catalogue = new SvgSpriteCatalogue();
        // OfType drops names for which the catalogue gives null, so the printed counts cover only
        // sprites that were found.
        var now = shown.Select(catalogue.Get).OfType<Sprite>().ToList();
        var later = hidden.Select(catalogue.Get).OfType<Sprite>().ToList();
        // Counts pixels with both sides enlarged by 1.08: a 200 × 200 sprite counts as 216 × 216,
        // or 46,656 pixels.
        static double Mp(List<Sprite> l) => l.Sum(s => s.WidthPixels * 1.08 * s.HeightPixels * 1.08) / 1e6;

        // In the game the renderer is made before the window opens (which takes longer than the SVG code's
        // warm-up), and its shaders are made at the first frame, whatever the scene.
        var renderer = new Renderer();
        // An empty scene goes through the renderer first, so the work of a first draw that does
        // not depend on the art is not charged to the cold load.
        Load(device, [], [], renderer, out _);
        Thread.Sleep(1000);
        var cold = Load(device, now, later, renderer, out double all);
        // These parts must be copied before the warm load, which goes through the same atlas and
        // overwrites _pagesAtLoad.
        double raster = renderer.Atlas!.LastRasterMilliseconds, pack = renderer.Atlas.LastPackMilliseconds, pagesMs = _pagesAtLoad;
        // The same renderer and the same sprite objects are used in a new world, which is what
        // makes this load warm: the art was packed by the load before.
        var warm = Load(device, now, later, renderer, out _);
        // The parts are found by subtraction: uploads are packing less rasterising and page
        // creation, and first draw is the cold time less packing. With cold 250, pack 200, raster
        // 120 and pages 30 ms, uploads are 50 ms and first draw is 50 ms.
        Console.WriteLine($"art loading ({label}): {now.Count} sprites shown at load ({Mp(now):F1} million pixels) + {later.Count} on inactive nodes ({Mp(later):F1} million), " +
            $"{renderer.Atlas!.PageCount} atlas pages: cold load {cold:F0} ms (target <= 300 ms), the inactive nodes' art packed in the background {all:F0} ms after the load began; " +
            $"warm second load {warm:F2} ms (target <= 20 ms). Cold load in parts: rasterising {raster:F0} ms, page textures {pagesMs:F0} ms and uploads {pack - raster - pagesMs:F0} ms (both mostly llvmpipe), first draw {cold - pack:F0} ms");
        renderer.Dispose();
    }

    /// <summary>
    /// Builds a world with one node per sprite and times its first draw. The return value stops at
    /// the end of that draw; allPacked runs from the same start until background packing is
    /// finished, so it includes the returned time. Building the world is not timed.
    /// </summary>
    private static double Load(GraphicsDevice device, List<Sprite> shown, List<Sprite> hidden, Renderer renderer, out double allPacked)
    {
        var world = new World(seed: 1);
        var camNode = world.CreateNode("Main Camera");
        camNode.Tag = Camera.MainCameraTag;
        camNode.AddComponent<Camera>();
        using (world.BatchActivation())
        {
            foreach (var s in shown)
                world.CreateNode(s.Name).AddComponent<SpriteRenderer>().Sprite = s;
            foreach (var s in hidden)
            {
                var n = world.CreateNode(s.Name);
                n.AddComponent<SpriteRenderer>().Sprite = s;
                // The sprite is assigned before the node is switched off, and both happen inside
                // the batch, so hidden art reaches the renderer only as art of an inactive node.
                n.SetActive(false);
            }
        }
        // A tiny target keeps pixel filling small beside the packing that is being measured.
        using var target = new RenderTarget2D(device, 16, 16);
        device.SetRenderTarget(target);
        long t0 = Stopwatch.GetTimestamp();
        renderer.Draw(world, device); // the first draw of a scene packs its art
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        _pagesAtLoad = renderer.Atlas!.PageCreationMilliseconds;
        // Waiting here also keeps background work of this load from running on into the next one
        // and spoiling its time.
        renderer.FinishBackgroundPacking();
        allPacked = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        device.SetRenderTarget(null);
        return ms;
    }

    /// <summary>The scene file whose sprites cover the most pixels (those of active and of inactive nodes); without scene files, what the workshop holds.</summary>
    private static (string Label, List<string> Shown, List<string> Hidden) LargestScene()
    {
        SvgSpriteCatalogue.Shared.Register();
        var best = ("", new List<string>(), new List<string>());
        // Starts below zero so that even a scene without sprites is taken as a candidate; the test
        // for more than zero after the loop then turns such a result down and the workshop set is
        // used.
        long bestArea = -1;
        try
        {
            var source = new FileSceneSource(ContentPaths.Root);
            foreach (var scene in source.SceneNames)
            {
                var world = new World(seed: 1);
                world.Scenes.AddSource(source);
                if (!world.Scenes.Load(scene))
                    continue;
                // One step runs before sprites are gathered, so that nodes and sprites set up
                // during the first frame are counted too.
                world.Step();
                var shown = new List<Sprite>();
                var hidden = new List<Sprite>();
                foreach (var root in world.Roots)
                    foreach (var node in root.SelfAndDescendants())
                        foreach (var c in node.Components)
                            if (c is ISpriteUser u)
                                u.CollectSprites(node.ActiveInHierarchy ? shown : hidden);
                var now = shown.Distinct().ToList();
                // A sprite used by both active and inactive nodes counts as shown only, because
                // the first draw already needs it. Its area is therefore added once.
                var later = hidden.Distinct().Except(now).ToList();
                // The cast to long comes before the multiplication, so large sprites cannot
                // overflow an int.
                long area = now.Concat(later).Sum(s => (long)s.WidthPixels * s.HeightPixels);
                if (area > bestArea)
                {
                    bestArea = area;
                    best = ($"scene {scene}", now.Select(s => s.Name).ToList(), later.Select(s => s.Name).ToList());
                }
            }
        }
        catch (Exception e)
        {
            Console.WriteLine($"art loading: scenes not read ({e.GetType().Name}: {e.Message}); using the workshop set");
        }
        if (bestArea > 0)
            return best;
        // The workshop builds any of the vehicles, so it holds every vehicle's parts, shadows and outline; one is shown.
        var names = SvgSpriteCatalogue.Shared.Names.Where(n => !n.StartsWith("bg/", StringComparison.Ordinal) || n == "bg/workshop").ToList();
        // Other vehicles' parts become the hidden art, while vehicle 0 and everything that is not
        // a vehicle stay in the shown list.
        var others = names.Where(n => n.StartsWith("vehicles/", StringComparison.Ordinal) && !n.StartsWith("vehicles/00/", StringComparison.Ordinal)).ToList();
        return ("no scene files yet: a workshop with vehicle 0 shown and the other 17 on inactive nodes, tools, drivers, effects, interface, background",
            names.Except(others).ToList(), others);
    }

    private static double Median(double[] v)
    {
        // Sorts a copy, so the caller's samples stay in frame order.
        var c = (double[])v.Clone();
        Array.Sort(c);
        return c[c.Length / 2];
    }

    private static double P95(double[] v)
    {
        var c = (double[])v.Clone();
        Array.Sort(c);
        // Integer arithmetic picks the index: 300 samples give 285, so 14 samples lie above it.
        return c[c.Length * 95 / 100];
    }

    /// <summary>Flat colour pixels of the sprite's size, so the frame figure measures drawing, not Skia.</summary>
    private sealed class SolidSource : ISpriteSource
    {
        public RasterImage? Rasterize(Sprite sprite, float scale)
        {
            // Sizes round up, so a part pixel still gets a whole one: 25 pixels at scale 0.5
            // become 13.
            int w = (int)MathF.Ceiling(sprite.WidthPixels * scale), h = (int)MathF.Ceiling(sprite.HeightPixels * scale);
            var px = new byte[w * h * 4];
            // String hashes differ from one process to the next in .NET, so the colours change
            // between runs; the amount of work does not.
            int seed = sprite.Name.GetHashCode();
            byte r = (byte)(seed & 0xFF), g = (byte)((seed >> 8) & 0xFF), b = (byte)((seed >> 16) & 0xFF);
            for (int i = 0; i < px.Length; i += 4)
            {
                px[i] = r;
                px[i + 1] = g;
                px[i + 2] = b;
                px[i + 3] = 255;
            }
            return new RasterImage(w, h, px);
        }
    }

    private sealed class GlDevice : Microsoft.Xna.Framework.Game
    {
        private GlDevice()
        {
            // The manager registers itself with the game in its constructor, so the reference can
            // be dropped.
            _ = new Microsoft.Xna.Framework.GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = 320,
                PreferredBackBufferHeight = 180,
                PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
                GraphicsProfile = GraphicsProfile.HiDef,
                SynchronizeWithVerticalRetrace = false,
            };
        }

        public static GlDevice Start()
        {
            var game = new GlDevice();
            // Running one frame makes MonoGame initialise and create the graphics device without
            // entering the blocking game loop.
            game.RunOneFrame();
            return game;
        }
    }
}
