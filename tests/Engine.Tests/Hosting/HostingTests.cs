/*
 * Checks what the engine does with text from outside: links to open, command-line options and
 * recorded input lines. Refusals are observed through a captured log or a returned error string,
 * so the wording of those messages is part of what is tested. The last test also feeds the parsed
 * events into a world and reads its input state after each step.
 */
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Hosting;
using BoltBubbles.Engine.Input;
using BoltBubbles.Engine.Nodes;

namespace BoltBubbles.Engine.Tests.Hosting;

public class HostingTests
{
    [Theory]
    [InlineData("https://example.org/details?id=com.boltbubbles.workshop", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf ~", false)]
    [InlineData("", false)]
    public void OnlyHttpAndHttpsLinksAreOpened(string url, bool opened)
    {
        var world = new World();
        var seen = new List<Uri>();
        // This opener only records the link and reports success, so no browser starts and a false
        // result has to come from the check made before it.
        world.Device.UrlOpener = u =>
        {
            seen.Add(u);
            return true;
        };
        using var log = Log.Capture();
        Assert.Equal(opened, world.Device.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
        // Checked in both directions: an accepted link must not log a refusal either.
        Assert.Equal(!opened, log.Contains("open url refused"));
    }

    [Theory]
    [InlineData(new[] { "--headless", "--frames", "30", "--seed", "7", "--scene", "Level 3" }, null)]
    [InlineData(new[] { "--frames", "zero" }, "--frames needs a positive whole number, not 'zero'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--seed", "-3" }, null)]
    public void CommandLineIsParsedOrRejectedClearly(string[] args, string? error)
    {
        // A null error must come with an options object. The "--seed -3" case shows that a value
        // may itself begin with a dash and that a seed may be negative.
        var o = CommandLineOptions.Parse(args, out string? err);
        Assert.Equal(error, err);
        if (error == null)
            Assert.NotNull(o);
        if (args.Contains("Level 3"))
            Assert.Equal(("Level 3", true, 30L, 7), (o!.Scene, o.Headless, o.Frames!.Value, o.Seed!.Value));
    }

    [Theory]
    [InlineData("{\"frame\":3,\"frame\":2,\"event\":\"press\",\"x\":1,\"y\":1}", "the key 'frame' is repeated")]
    [InlineData("{\"frame\":3,\"event\":\"press\",\"x\":1,\"x\":2}", "the key 'x' is repeated")]
    [InlineData("{\"frame\":9223372036854775807,\"event\":\"press\"}", "frame 9223372036854775807 is outside 1..5184000")]
    [InlineData("{\"frame\":4000000000,\"event\":\"press\"}", "frame 4000000000 is outside 1..5184000")]
    [InlineData("{\"frame\":0,\"event\":\"press\"}", "frame 0 is outside 1..5184000")]
    [InlineData("{\"frame\":2.5,\"event\":\"press\"}", "'frame' must be a whole number")]
    [InlineData("{\"frame\":3,\"event\":\"press\",\"x\":1e300}", "'x' must be a number of screen units")]
    [InlineData("{\"frame\":3,\"event\":7}", "'event' must be text")]
    [InlineData("[1,2]", "not an object")]
    public void ABadReplayLineIsSkippedWithItsReason(string line, string reason)
    {
        using var log = Log.Capture();
        var replay = ReplayInput.Parse(["{\"frame\":2,\"event\":\"press\",\"x\":100,\"y\":200}", line], "r.jsonl");
        Assert.Equal(2, Assert.Single(replay.Events).Frame);
        Assert.True(log.Contains($"r.jsonl:2: bad replay line skipped: {reason}"), string.Join("\n", log.Messages));
    }

    [Fact]
    public void ReplayLinesDriveThePointerAndKeysAndBadLinesAreSkipped()
    {
        using var log = Log.Capture();
        var replay = ReplayInput.Parse([
            "# a comment",
            "{\"frame\":2,\"event\":\"press\",\"x\":100,\"y\":200}",
            "{\"frame\":3,\"event\":\"move\",\"x\":150,\"y\":200}",
            "not json",
            "{\"frame\":4,\"event\":\"release\",\"x\":150,\"y\":210}",
            "{\"frame\":4,\"event\":\"keydown\",\"key\":\"Escape\"}",
        ]);
        Assert.Equal(4, replay.Events.Count);
        Assert.True(log.Contains("replay:4: bad replay line skipped"));
        var world = new World { InputSource = replay };
        var seen = new List<string>();
        // Replay frames count from 1, so the first step has no event and shows the pointer at
        // rest.
        for (int f = 1; f <= 4; f++)
        {
            world.Step();
            var s = world.Input;
            seen.Add($"{s.PointerScreen.X},{s.PointerHeld},{s.PointerPressedThisFrame},{s.PointerReleasedThisFrame},{s.KeyDown("Escape")}");
        }
        // Both events of frame 4 land in the same step: the pointer is released and Escape is
        // down.
        Assert.Equal(["0,False,False,False,False", "100,True,True,False,False", "150,True,False,False,False", "150,False,False,True,True"], seen);
    }
}
