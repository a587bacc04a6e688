using SkiaSharp;

namespace BoltBubbles.Game.Tests.Shell;

/// <summary>The shell's scenes drawn in a real window under Xvfb: backgrounds whole, the exit panel dimming the scene.</summary>
public class ShellScreenshotTests
{
    private static SKBitmap Shot(string scene, string? replay = null)
    {
        string dir = GameProcess.TempDir();
        string shot = Path.Combine(dir, "shot.png");
        var args = new List<string> { "--scene", scene, "--frames", "50", "--prefs", dir, "--screenshot", shot };
        if (replay != null)
        {
            File.WriteAllText(Path.Combine(dir, "input.jsonl"), replay);
            args.AddRange(["--replay", Path.Combine(dir, "input.jsonl")]);
        }
        var r = GameProcess.Run(args);
        Assert.True(r.ExitCode == 0, r.Errors);
        Assert.DoesNotContain("[error]", r.Errors);
        return SKBitmap.Decode(shot);
    }

    private static void Near(SKColor expected, SKColor actual, int tolerance = 12) =>
        Assert.True(Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance, $"expected about {expected}, got {actual}");

    [SkippableFact]
    public void TheCarouselStageIsWholeAndTheExitPanelDimsIt()
    {
        Skip.IfNot(GameProcess.HasDisplay, "no DISPLAY: run the tests under xvfb-run (tools/test.sh does)");
        using var plain = Shot("Selection");
        // The platform's rim at its left tip and its top below the vehicle: the background is drawn whole, at its own size.
        Near(SKColor.Parse("#FF7F50"), plain.GetPixel(430, 821));
        Near(SKColor.Parse("#FFB27A"), plain.GetPixel(960, 845));
        using var asked = Shot("Selection", "{\"frame\":5,\"event\":\"keydown\",\"key\":\"Escape\"}\n{\"frame\":6,\"event\":\"keyup\",\"key\":\"Escape\"}\n");
        // Beside the panel's card the floor shows through the dimmer.
        Near(SKColor.Parse("#FF9E5E"), plain.GetPixel(200, 1000));
        var dimmed = asked.GetPixel(200, 1000);
        Assert.True(dimmed.Red < 0xFF * 0.7, $"not dimmed: {dimmed}");
    }
}
