/*
 * Measures the racing menu in three situations and prints the figures: loading it, leaving it at
 * rest on each page, and downloading into its widgets. Run drives all three with one shared
 * Renderer, while the worlds are made anew by Menu for each load and by Opened for each page and
 * for the downloads. A sample is the Stopwatch time around the world's work and Renderer.Collect,
 * so building the draw list counts. The download part serves its own content over loopback HTTP
 * and needs Downloads.AllowLoopbackHttp on while it runs.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.RacingMenus;
using static SceneTiming;

/// <summary>
/// The racing menu: load to the first frame (warm), a frame (update and draw list) on each page at rest, what an
/// idle frame allocates, and the longest frame while both cross-promotion widgets download from a local server.
/// </summary>
static class MenusBench
{
    private const string Scene = "RacingMenu";

    public static void Run()
    {
        var renderer = new Renderer();
        const int loads = 40;
        var load = new double[loads];
        // Passes -5 to -1 do the same work unrecorded, so that JIT compilation and first-use costs
        // stay out of the 40 samples.
        for (int i = -5; i < loads; i++)
        {
            // The world is created before the clock starts, so only the scene load, one step and
            // the draw list are timed.
            var world = Menu();
            long t0 = Stopwatch.GetTimestamp();
            world.Scenes.Load(Scene);
            world.Step(1.0 / 60);
            renderer.Collect(world, Camera.Main(world));
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 0)
                load[i] = ms;
        }
        Console.WriteLine($"racing menu load to first frame (warm): median {Median(load):F1} ms, p95 {P95(load):F1} ms (target <= 150 ms)");
        foreach (var page in new[] { "Cars", "Upgrade", "Levels", "Settings", "Shop" })
        {
            var (frame, bytes) = Frames(renderer, page);
            Console.WriteLine($"racing menu idle frame, {page}: median {Median(frame):F3} ms, p95 {P95(frame):F3} ms (target <= 2 ms); {bytes:F1} bytes allocated per frame (target 0)");
        }
        Downloading(renderer);
        renderer.Dispose();
    }

    /// <summary>
    /// Fills a new store before CreateWorld receives it, so each measurement starts from the same
    /// coins, car and flags.
    /// </summary>
    private static World Menu()
    {
        var prefs = new PreferenceStore();
        prefs.SetString("FirstRun", "True");
        prefs.SetString("Update", "True");
        prefs.SetInt("Coins", 12345);
        prefs.SetInt("Car0", 3);
        return BoltBubbles.Game.Program.CreateWorld(prefs, 1);
    }

    /// <summary>
    /// Loads the scene and steps it once before switching pages. The page must name a node that
    /// canvas.Find returns, because a null result would throw at SetActive.
    /// </summary>
    private static World Opened(string page)
    {
        var world = Menu();
        world.Scenes.Load(Scene);
        world.Step(1.0 / 60);
        var canvas = world.Find("Canvas")!;
        // Upgrade and Levels take the place of Cars, so Cars is switched off first. Settings and
        // Shop are switched on with Cars left active, and Cars itself needs no change.
        if (page is "Upgrade" or "Levels")
        {
            canvas.Find("Cars")!.SetActive(false);
            canvas.Find(page)!.SetActive(true);
        }
        else if (page != "Cars")
        {
            canvas.Find(page)!.SetActive(true);
        }
        return world;
    }

    private static (double[] Samples, double BytesPerFrame) Frames(Renderer renderer, string page)
    {
        var world = Opened(page);
        var cam = Camera.Main(world);
        // These 120 frames, two seconds of game time, are not recorded, so work done on opening
        // the page does not count as idle cost.
        for (int i = 0; i < 120; i++)
        {
            world.Step(1.0 / 60);
            renderer.Collect(world, cam);
        }
        // The class name is required here: the Frames method of this class hides the one brought
        // in by the static using.
        return SceneTiming.Frames(world, renderer, cam, 600);
    }

    /// <summary>Frames while the news and the games' pictures arrive from 127.0.0.1 (slowly, so many frames overlap them).</summary>
    private static void Downloading(Renderer renderer)
    {
        // Binding to port 0 makes the system pick a free port, which HttpListener needs spelled
        // out in its prefix. The probe has to stop before the listener can bind the same port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        string root = $"http://127.0.0.1:{port}/";
        using var listener = new HttpListener();
        listener.Prefixes.Add(root);
        listener.Start();
        byte[] picture = Picture();
        // Keys are request paths without the leading slash. The images list points back to this
        // server, so loading it leads to three more requests, p0.png to p2.png.
        var bodies = new Dictionary<string, byte[]>
        {
            ["news"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 40).Select(i => $"News line {i}\n"))),
            ["links"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 40).Select(i => $"https://example.org/{i}\n"))),
            ["images"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3).Select(i => $"{root}p{i}.png\n"))),
            ["p0.png"] = picture,
            ["p1.png"] = picture,
            ["p2.png"] = picture,
        };
        // Each request is answered on its own task, so the 150 ms delays overlap instead of
        // queueing. Stopping the listener makes the pending GetContextAsync throw, and the catch
        // ends the loop.
        _ = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                try
                {
                    var c = await listener.GetContextAsync();
                    _ = Task.Run(async () =>
                    {
                        await Task.Delay(150);
                        // An unknown path gets an empty body with length 0, not an error status.
                        var body = bodies.GetValueOrDefault(c.Request.Url!.AbsolutePath.TrimStart('/')) ?? [];
                        c.Response.ContentLength64 = body.Length;
                        await c.Response.OutputStream.WriteAsync(body);
                        c.Response.Close();
                    });
                }
                catch (Exception)
                {
                    return;
                }
            }
        });
        Downloads.AllowLoopbackHttp = true;
        var world = Opened("Cars");
        var cam = Camera.Main(world);
        var news = world.FindComponent<GameNews>()!;
        var games = world.FindComponent<RecommendedGames>()!;
        var worst = new List<double>();
        var median = new List<double>();
        for (int round = 0; round < 10; round++)
        {
            news.newsURL = root + "news";
            news.linksURL = root + "links";
            games.linksURL = root + "links";
            games.imagesURL = root + "images";
            news.Reload();
            games.Reload();
            var samples = new List<double>();
            var clock = Stopwatch.StartNew();
            // Frames run until both widgets have finished, or for ten seconds at most if a
            // download hangs.
            while ((news.Downloading || games.Downloading) && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Update(1.0 / 60);
                world.EndFrame();
                renderer.Collect(world, cam);
                samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // The pause comes after the sample is taken, so it is not counted. It limits the
                // loop to about 75 frames in each 150 ms server delay.
                Thread.Sleep(2);
            }
            // Ascending order puts the longest frame last and the median in the middle. At least
            // one frame must have run, since samples[^1] throws on an empty list.
            samples.Sort();
            worst.Add(samples[^1]);
            median.Add(samples[samples.Count / 2]);
        }
        Downloads.AllowLoopbackHttp = false;
        listener.Stop();
        Console.WriteLine($"racing menu frame while downloading news and 3 pictures (10 rounds): median {Median(median.ToArray()):F3} ms, worst frame median {Median(worst.ToArray()):F3} ms, worst of all {worst.Max():F3} ms (target: never more than 1 ms above an idle frame); shown: {news.texts.Count} texts, {games.pictures.Count} pictures");
    }

    /// <summary>
    /// Encodes a plain 256 by 256 PNG once; the three picture entries share the resulting array.
    /// </summary>
    private static byte[] Picture()
    {
        using var bitmap = new SkiaSharp.SKBitmap(256, 256);
        bitmap.Erase(SkiaSharp.SKColors.SkyBlue);
        using var image = SkiaSharp.SKImage.FromBitmap(bitmap);
        return image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100).ToArray();
    }

}
