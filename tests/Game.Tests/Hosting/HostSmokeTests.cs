/*
 * Runs the built game as a process, in a window and headless, and judges it by exit code, error
 * output, JSON dumps and screenshots. Input is scripted in replay files, one JSON event per line,
 * each tied to a frame number. Where a test compares several runs, each run gets its own prefs
 * folder, so a choice saved by one cannot change the next. Tests that open a window are skipped
 * when there is no display.
 */
using SkiaSharp;

namespace BoltBubbles.Game.Tests.Hosting;

public class HostSmokeTests
{
    [SkippableFact]
    public void WindowHostDrawsAndSavesAScreenshot()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no DISPLAY: run the tests under xvfb-run (tools/test.sh does)");
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "shot.png");
        var r = GameProcess.Run(["--frames", "10", "--prefs", dir, "--screenshot", shot]);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.Contains("start-up: first frame presented", r.Errors);
        using var bitmap = SKBitmap.Decode(shot);
        Assert.Equal((1920, 1080), (bitmap.Width, bitmap.Height));
        // Not blank: not black and not transparent anywhere we look.
        var centre = bitmap.GetPixel(960, 540);
        // The three channels must add up to more than 60: a grey of (20, 20, 20) fails and (21,
        // 20, 20) passes.
        Assert.True(centre.Alpha == 255 && centre.Red + centre.Green + centre.Blue > 60, $"centre pixel {centre}");
    }

    [Fact]
    public void SameSeedAndReplayGiveTheSameDump()
    {
        string dir = GameProcess.TempDir();
        string replay = Path.Combine(dir, "input.jsonl");
        File.WriteAllLines(replay, [
            "{\"frame\":5,\"event\":\"press\",\"x\":960,\"y\":540}",
            "{\"frame\":9,\"event\":\"move\",\"x\":1000,\"y\":500}",
            "{\"frame\":12,\"event\":\"release\",\"x\":1000,\"y\":500}",
            "{\"frame\":20,\"event\":\"keydown\",\"key\":\"Escape\"}",
        ]);
        var dumps = new List<string>();
        // Both runs share the seed and the replay; only the prefs and dump paths differ.
        for (int run = 0; run < 2; run++)
        {
            string prefs = Path.Combine(dir, $"prefs{run}");
            string dump = Path.Combine(dir, $"dump{run}.json");
            var r = GameProcess.Run(["--headless", "--seed", "42", "--frames", "90", "--prefs", prefs, "--replay", replay, "--dump", dump]);
            Assert.True(r.ExitCode == 0, r.Errors);
            dumps.Add(File.ReadAllText(dump));
        }
        // Compared as whole text, so anything in the dump that varies from run to run, such as a
        // time or a path, would break this.
        Assert.Equal(dumps[0], dumps[1]);
        // The press at the centre lands on the main menu's play button.
        Assert.Contains("\"scene\": \"Selection\"", dumps[0]);
        Assert.Contains("\"frame\": 90", dumps[0]);
    }

    [SkippableFact]
    public void AReplayInTheWindowPlaysTheSameFramesAsHeadless()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no DISPLAY: run the tests under xvfb-run (tools/test.sh does)");
        string dir = GameProcess.TempDir();
        string replay = Path.Combine(dir, "input.jsonl");
        // Play, then two right-arrow taps 40 frames apart (the arrow rests 0.5 s after a step), then next:
        // on the window's own clock the second tap can land inside the rest and choose another vehicle.
        File.WriteAllLines(replay, [
            "{\"frame\":5,\"event\":\"press\",\"x\":960,\"y\":480}",
            "{\"frame\":8,\"event\":\"release\",\"x\":960,\"y\":480}",
            "{\"frame\":60,\"event\":\"press\",\"x\":1749,\"y\":559}",
            "{\"frame\":63,\"event\":\"release\",\"x\":1749,\"y\":559}",
            "{\"frame\":100,\"event\":\"press\",\"x\":1749,\"y\":559}",
            "{\"frame\":103,\"event\":\"release\",\"x\":1749,\"y\":559}",
            "{\"frame\":140,\"event\":\"press\",\"x\":1749,\"y\":919}",
            "{\"frame\":143,\"event\":\"release\",\"x\":1749,\"y\":919}",
        ]);
        var outcomes = new List<string>();
        // The window is the default host and has no flag, so an empty string stands for it.
        // Headless runs first, which makes outcomes[0] the reference for outcomes[1].
        foreach (var host in new[] { "--headless", "" })
        {
            string prefs = Path.Combine(dir, $"prefs{outcomes.Count}");
            string dump = Path.Combine(dir, $"dump{outcomes.Count}.json");
            var args = new List<string> { "--seed", "3", "--frames", "200", "--prefs", prefs, "--replay", replay, "--dump", dump };
            if (host != "")
                args.Insert(0, host);
            var r = GameProcess.Run(args);
            Assert.True(r.ExitCode == 0, r.Errors);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
            // Only the scene and the saved prefs are compared, not the whole dump.
            outcomes.Add($"{doc.RootElement.GetProperty("scene")} {doc.RootElement.GetProperty("prefs")}");
        }
        Assert.Contains("TruckAssembling", outcomes[0]);
        // Spaces are removed so the dump's layout does not matter. Two arrow taps give 2; if the
        // second tap were lost, the number would stay at 1.
        Assert.Contains("\"TruckNumber\":2", outcomes[0].Replace(" ", ""));
        Assert.Equal(outcomes[0], outcomes[1]);
    }

    /// <summary>
    /// Very short runs show an off-by-one most plainly: with 4 asked for, both dumps must say frame
    /// 4, and a host that stops one early or late gives 3 or 5.
    /// </summary>
    [SkippableTheory]
    [InlineData(1)]
    [InlineData(4)]
    public void BothHostsStopOnTheSameFrame(int frames)
    {
        Skip.IfNot(GameProcess.HasDisplay, "no DISPLAY: run the tests under xvfb-run (tools/test.sh does)");
        string dir = GameProcess.TempDir();
        var ended = new List<long>();
        foreach (bool headless in new[] { true, false })
        {
            string dump = Path.Combine(dir, $"dump-{headless}.json");
            var args = new List<string> { "--frames", $"{frames}", "--prefs", Path.Combine(dir, $"prefs-{headless}"), "--dump", dump };
            if (headless)
                args.Insert(0, "--headless");
            var r = GameProcess.Run(args);
            Assert.True(r.ExitCode == 0, r.Errors);
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump));
            ended.Add(doc.RootElement.GetProperty("frame").GetInt64());
        }
        Assert.Equal([frames, frames], ended);
    }

    [SkippableFact]
    public void ASceneLoadFadesTheOldSceneOffTheNewOne()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no DISPLAY: run the tests under xvfb-run (tools/test.sh does)");
        string dir = GameProcess.TempDir();
        string replay = Path.Combine(dir, "input.jsonl");
        // Play is pressed in frame 3; the carousel is the scene from frame 4 on.
        File.WriteAllLines(replay, [
            "{\"frame\":3,\"event\":\"press\",\"x\":960,\"y\":480}",
            "{\"frame\":4,\"event\":\"release\",\"x\":960,\"y\":480}",
        ]);
        var shots = new Dictionary<int, SKBitmap>();
        // The same replay is run to four lengths, each ending in a picture: 2 is the menu before
        // the press, 4 the first frame of the new scene, 13 is nine frames later (9 / 60 = 0.15 s)
        // and 60 is the carousel with the fade over.
        foreach (int frame in new[] { 2, 4, 13, 60 })
        {
            string shot = Path.Combine(dir, $"f{frame}.png");
            var r = GameProcess.Run(["--seed", "1", "--frames", $"{frame}", "--prefs", Path.Combine(dir, $"p{frame}"), "--replay", replay, "--screenshot", shot]);
            Assert.True(r.ExitCode == 0, r.Errors);
            shots[frame] = SKBitmap.Decode(shot);
        }
        // Mean distance over a grid of pixels, as a share of the distance between the two scenes.
        double Distance(Func<int, int, double> f)
        {
            // Samples 48 columns by 27 rows, 1296 points in all, instead of reading every pixel.
            double sum = 0;
            for (int y = 20; y < 1080; y += 40)
                for (int x = 20; x < 1920; x += 40)
                    sum += f(x, y);
            return sum;
        }
        double Channel(SKBitmap b, int x, int y) => b.GetPixel(x, y).Red + b.GetPixel(x, y).Green + b.GetPixel(x, y).Blue;
        // The scale for the two shares below. If the menu and the carousel looked the same it
        // would be 0, and the divisions would give NaN or infinity, so both checks would fail
        // instead of passing by accident.
        double between = Distance((x, y) => Math.Abs(Channel(shots[2], x, y) - Channel(shots[60], x, y)));
        double atCut = Distance((x, y) => Math.Abs(Channel(shots[4], x, y) - Channel(shots[2], x, y))) / between;
        // Measures how far frame 13 is from the even mix of both scenes. Where the channel sums
        // are 100 and 500 the mix is 300, so a sum of 340 counts 40 against 400, or 0.1. A picture
        // still showing only the old scene, or already only the new one, would score 0.5, well
        // over the limit of 0.25.
        double halfway = Distance((x, y) => Math.Abs(Channel(shots[13], x, y) - (Channel(shots[2], x, y) + Channel(shots[60], x, y)) / 2)) / between;
        Assert.True(atCut < 0.1, $"the first frame after the load should still show the menu (distance {atCut:F2})");
        Assert.True(halfway < 0.25, $"0.15 s after the load both scenes should show half each (distance {halfway:F2})");
        foreach (var b in shots.Values)
            b.Dispose();
    }

    /// <summary>
    /// Started without --headless and with no display check, so the option has to be refused before
    /// a window is needed.
    /// </summary>
    [Fact]
    public void UnknownOptionsAreRefusedWithUsage()
    {
        var r = GameProcess.Run(["--fly-away"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown option '--fly-away'", r.Errors);
        Assert.Contains("usage:", r.Errors);
    }
}
