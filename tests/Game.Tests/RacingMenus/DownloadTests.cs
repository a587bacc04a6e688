/*
 * Runs the racing menu's news strip and recommended-games row against a real HTTP server on
 * 127.0.0.1. A test registers replies by path with Add, hands the returned URLs to a widget, calls
 * Reload and lets Settle step frames until the downloads end. Replies are sent from pool tasks
 * while the game steps on the test's thread, so the routes sit behind a lock and the request count
 * is raised atomically. The constructor changes static Downloads settings for the length of a
 * test, and Dispose puts them back and stops the server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BoltBubbles.Game.RacingMenus;
using BoltBubbles.Game.Shell;
using BoltBubbles.Game.Tests.Shell;
using SkiaSharp;

namespace BoltBubbles.Game.Tests.RacingMenus;

/// <summary>A small web server on 127.0.0.1 for the test that starts it: path to a reply (status, body, delay).</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Keys are paths without a leading slash, matched with exact case. The dictionary is its own
    /// lock, because tests add routes while request tasks read them.
    /// </summary>
    private readonly Dictionary<string, (int Status, byte[] Body, int DelayMs)> _routes = new(StringComparer.Ordinal);
    public readonly string Root;
    /// <summary>
    /// Raised before the route is looked up, so requests answered with 404 count too.
    /// </summary>
    public int Requests;

    public LoopbackServer()
    {
        // Port 0 makes the system choose a free port. The listener's prefix needs a real number,
        // so the probe reads it and lets go of the port before the listener takes it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Root);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// Root already ends in a slash, so the path must not start with one. Adding a path again
    /// replaces its reply.
    /// </summary>
    public string Add(string path, byte[] body, int status = 200, int delayMs = 0)
    {
        lock (_routes)
            _routes[path] = (status, body, delayMs);
        return Root + path;
    }

    public string Add(string path, string text) => Add(path, Encoding.UTF8.GetBytes(text));

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                // Stopping the listener makes the pending wait throw, which is how the loop ends
                // on Dispose.
                return;
            }
            // Each request gets its own task, so a delayed reply does not hold up the next
            // request.
            _ = Task.Run(async () =>
            {
                Interlocked.Increment(ref Requests);
                (int Status, byte[] Body, int DelayMs) reply;
                // An unregistered path gets a 404 with no body; the "gone.png" picture relies on
                // this.
                lock (_routes)
                    reply = _routes.TryGetValue(context.Request.Url!.AbsolutePath.TrimStart('/'), out var r) ? r : (404, [], 0);
                try
                {
                    if (reply.DelayMs > 0)
                        await Task.Delay(reply.DelayMs);
                    context.Response.StatusCode = reply.Status;
                    context.Response.ContentLength64 = reply.Body.Length;
                    await context.Response.OutputStream.WriteAsync(reply.Body);
                    context.Response.Close();
                }
                catch (Exception)
                {
                    // The client gave up first (a timeout or a size cap).
                }
            });
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
    }
}

/// <summary>
/// Tests of one collection do not run in parallel with each other, which the static Downloads
/// settings need.
/// </summary>
[Collection("downloads")]
public class DownloadTests : IDisposable
{
    private readonly LoopbackServer _server = new();

    public DownloadTests()
    {
        Downloads.AllowLoopbackHttp = true;
        // Shorter than the slow route's 2000 ms delay, so that download ends by timeout, well
        // inside Settle's ten seconds.
        Downloads.Timeout = TimeSpan.FromMilliseconds(700);
    }

    public void Dispose()
    {
        Downloads.AllowLoopbackHttp = false;
        Downloads.Timeout = TimeSpan.FromSeconds(5);
        _server.Dispose();
    }

    private static byte[] Png(int w, int h)
    {
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(SKColors.Orange);
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    /// <summary>Steps frames until the widget's downloads are over (bounded in real time, so a hang fails).</summary>
    private static void Settle(ShellGame game, Func<bool> downloading)
    {
        var clock = Stopwatch.StartNew();
        game.World.Step();
        while (downloading() && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // The sleep gives the sockets real time; stepping alone would only race through game
            // frames.
            Thread.Sleep(5);
            game.World.Step();
        }
        Assert.False(downloading(), "the download ended");
        game.World.Step();
    }

    [Fact]
    public void NewsShowsGoodListsOnlyAndTheShippedSettingsDownloadNothing()
    {
        using var game = RacingMenu.Open(RacingMenu.OldStore());
        var news = game.Any<GameNews>("Canvas/News");
        Assert.False(news.Downloading);
        Assert.Equal(0, _server.Requests);
        Assert.False(game.Any("Canvas/News/Strip").ActiveSelf);

        string links = _server.Add("links.txt", "https://example.org/a\n# a note\nhttps://example.org/b\n");
        // The first list drops its byte order mark, blank lines and lines starting with // or #,
        // leaving two texts. The "huge" body is one byte over the cap, and 0xE9 followed by a
        // newline is not valid UTF-8. The last two are refused even with loopback HTTP allowed:
        // one is plain HTTP to another host, the other is not HTTP.
        var cases = new (string Url, string[] Shown)[]
        {
            (_server.Add("news.txt", "\uFEFF// comment\nNew road!\r\n\n  # hidden\nThe red truck is here\n"), ["New road!", "The red truck is here"]),
            (_server.Add("missing", [], status: 404), []),
            (_server.Add("huge", new byte[Downloads.MaxTextBytes + 1]), []),
            (_server.Add("slow", Encoding.UTF8.GetBytes("Late news"), delayMs: 2000), []),
            (_server.Add("latin1", [0x43, 0x61, 0x66, 0xE9, 0x0A]), []),
            (_server.Add("empty", "\n\n// nothing\n"), []),
            ("http://example.org/news.txt", []),
            ("ftp://127.0.0.1/news.txt", []),
        };
        foreach (var (url, shown) in cases)
        {
            news.newsURL = url;
            news.linksURL = links;
            news.Reload();
            game.World.Step();
            // Reload must hide the strip at once: the second case begins with the first case's
            // news still on show.
            Assert.False(game.Any("Canvas/News/Strip").ActiveSelf);
            Settle(game, () => news.Downloading);
            Assert.Equal(shown, news.texts);
            Assert.Equal(shown.Length > 0, game.Any("Canvas/News/Strip").ActiveSelf);
            if (shown.Length > 0)
                Assert.Equal(shown[0], game.Any<BoltBubbles.Engine.UI.Label>("Canvas/News/Strip/Text").Text);
        }
    }

    [Fact]
    public void TheNewsLinkAndTheGamesLinksOpenPastTheGate()
    {
        using var game = RacingMenu.Open(RacingMenu.OldStore());
        var news = game.Any<GameNews>("Canvas/News");
        news.newsURL = _server.Add("n", "One\nTwo\n");
        news.linksURL = _server.Add("l", "https://example.org/one\nhttps://example.org/two\n");
        // Waiting 0.6 s passes one change of text but not a second, so "Two" is showing and the
        // tap must open the second link.
        news.secondsPerText = 0.5f;
        news.Reload();
        Settle(game, () => news.Downloading);
        game.Wait(0.6f);
        Assert.Equal("Two", game.Any<BoltBubbles.Engine.UI.Label>("Canvas/News/Strip/Text").Text);
        game.Tap("Canvas/News/Strip");
        Assert.Empty(game.OpenedLinks);
        foreach (int d in ParentGate.Current!.Answer.ToArray())
            ParentGate.Current.Key(d);
        Assert.Equal(["https://example.org/two"], game.OpenedLinks);

        // Pictures: one good, one that is not a picture, one too large, one missing: only the good one shows, with its own link.
        var games = game.Any<RecommendedGames>("Canvas/Games");
        games.linksURL = _server.Add("gl", "https://example.org/g0\nhttps://example.org/g1\nhttps://example.org/g2\nhttps://example.org/g3\n");
        games.imagesURL = _server.Add("gi", string.Join("\n",
            _server.Add("bad.png", Encoding.UTF8.GetBytes("<html>not a picture</html>")),
            _server.Add("big.png", Png(Downloads.MaxImageSide + 1, 8)),
            _server.Add("good.png", Png(64, 48)),
            _server.Root + "gone.png"));
        games.Reload();
        Settle(game, () => games.Downloading);
        // Links and pictures pair by position. Only the third picture is accepted, so its link g2
        // moves with it to index 0 and fills the first card.
        Assert.Equal(["https://example.org/g2"], games.links);
        Assert.Equal((64, 48), (games.pictures[0].WidthPixels, games.pictures[0].HeightPixels));
        Assert.True(game.Any("Canvas/Games/Row/0").ActiveSelf);
        Assert.False(game.Any("Canvas/Games/Row/1").ActiveSelf);
        // The news link opened earlier is still in the list and would spoil the comparison below.
        game.OpenedLinks.Clear();
        game.Tap("Canvas/Games/Row/0");
        foreach (int d in ParentGate.Current!.Answer.ToArray())
            ParentGate.Current.Key(d);
        Assert.Equal(["https://example.org/g2"], game.OpenedLinks);
    }
}
