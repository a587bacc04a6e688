/*
 * Runs the main menu without pause between frames and prints what the ads cost. It first compares
 * frames with the banner showing and hidden, then shows and closes interstitials repeatedly,
 * subtracting the banner-on median from each timing. The steps share one world and one ad
 * controller, so their order matters: the banner must be back before the rounds start, or that
 * median would be the wrong baseline.
 */
using System.Diagnostics;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.Persistence;
using BoltBubbles.Game.Ads;

/// <summary>
/// The ad controller over the stand-in service on the main menu: what a frame costs while the banner shows
/// (and what it allocates), and how much more the frame costs in which a full-screen card is shown, opens or is closed.
/// </summary>
static class AdsBench
{
    public static void Run()
    {
        var renderer = new Renderer();
        var world = BoltBubbles.Game.Program.CreateWorld(new PreferenceStore(), 1);
        world.Device.Settings.Set(AdsSettings.LoadDelayKey, "0");
        world.Device.Settings.Set(AdsSettings.CloseAfterKey, "0");
        // The instance is static. Clearing it before the scene loads keeps a controller left by an
        // earlier world from being measured.
        GoogleAdMobController.Instance = null;
        world.Scenes.Load("MainMenu");
        var cam = Camera.Main(world);
        void Frame()
        {
            world.Update(1.0 / 60);
            world.EndFrame();
            renderer.Collect(world, cam);
        }
        // Two simulated seconds for the menu to settle and the banner to appear, outside the
        // measurements.
        for (int i = 0; i < 120; i++)
            Frame();
        var ads = GoogleAdMobController.Instance!;
        if (ads.bannerView is not { IsVisible: true })
        {
            Console.WriteLine("ads: the banner did not show; nothing measured");
            return;
        }

        const int frames = 600;
        (double Median, double P95, double Bytes) Measure()
        {
            var samples = new double[frames];
            long bytes = 0;
            for (int i = 0; i < frames; i++)
            {
                // The byte count is read outside the timed span, and samples is allocated before
                // the loop, so neither distorts the figures. Only allocations on this thread are
                // counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Frame();
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Array.Sort(samples);
            // With 600 sorted samples the median is at index 300 and p95 at index 570.
            return (samples[frames / 2], samples[frames * 95 / 100], bytes / (double)frames);
        }
        var with = Measure();
        ads.RemoveBannerAd();
        var without = Measure();
        ads.ShowBannerAd();
        Frame();
        double median = with.Median;
        Console.WriteLine($"ads: main-menu frame with the banner showing: median {with.Median:F3} ms, p95 {with.P95:F3} ms, {with.Bytes:F1} bytes allocated per frame; " +
            $"with it hidden: median {without.Median:F3} ms, {without.Bytes:F1} bytes (target: the banner adds 0 bytes)");

        // Each round: a fresh interstitial, then the frame that shows it, the frame its opening arrives in, and the frame that closes it.
        const int rounds = 40, warm = 5;
        var show = new List<double>();
        var hide = new List<double>();
        for (int r = 0; r < rounds + warm; r++)
        {
            ads.CancelInvoke();
            ads.RequestAndLoadInterstitialAd();
            // Waits at most six frames for the ad to become ready, leaving loading out of the
            // timing.
            for (int i = 0; i < 6 && ads.interstitialAd?.CanShowAd() != true; i++)
                Frame();
            long t0 = Stopwatch.GetTimestamp();
            ads.ShowInterstitialAd();
            Frame();
            double shown = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            Frame();
            double opened = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Frame();
            var card = world.FindComponent<HouseAdCard>();
            t0 = Stopwatch.GetTimestamp();
            card?.CloseCard();
            Frame();
            Frame();
            // Closing is spread over two frames, so their average is compared with the median of
            // one.
            double closed = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 2;
            if (r >= warm)
            {
                // The dearer of the two opening frames counts. The first five rounds are dropped
                // as warm-up, leaving 40 samples; a difference can be negative when a frame beats
                // the median.
                show.Add(Math.Max(shown, opened) - median);
                hide.Add(closed - median);
            }
        }
        show.Sort();
        hide.Sort();
        Console.WriteLine($"ads: showing a full-screen card costs its frame {show[show.Count / 2]:F3} ms more (median), {show[^1]:F3} ms at most; " +
            $"closing it {hide[hide.Count / 2]:F3} ms (median), {hide[^1]:F3} ms at most (target <= 1 ms)");
        renderer.Dispose();
    }
}
