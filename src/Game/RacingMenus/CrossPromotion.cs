using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using BoltBubbles.Engine.Nodes;
using BoltBubbles.Engine.UI;
using BoltBubbles.Game.Shell;

namespace BoltBubbles.Game.RacingMenus;

/// <summary>
/// News lines from the maker: a list of texts and a list of links, downloaded from two addresses (settings
/// "gameNewsUrl" and "gameNewsLinksUrl" unless the scene names them), shown one text after another; a press
/// opens the shown text's link once a grown-up has passed the gate. No address, no network or an empty list:
/// the widget stays hidden.
/// </summary>
public sealed class GameNews : Component
{
    public const string NewsSetting = "gameNewsUrl";
    public const string LinksSetting = "gameNewsLinksUrl";

    public string newsURL = "";
    public string linksURL = "";
    public Label? ShowTXT;

    /// <summary>Shown only once there is something to show.</summary>
    public Node? widget;

    public float secondsPerText = 5f;

    public List<string> texts = [];
    public List<string> links = [];
    public int shown;

    private Task<(List<string>? Texts, List<string>? Links)>? _download;
    private CancellationTokenSource? _cancel;
    private float _next;

    protected override void OnFirstFrame()
    {
        if (newsURL.Length == 0)
            newsURL = World.Device.Settings.Get(NewsSetting);
        if (linksURL.Length == 0)
            linksURL = World.Device.Settings.Get(LinksSetting);
        Reload();
    }

    public void Reload()
    {
        Stop();
        widget?.SetActive(false);
        texts = [];
        links = [];
        if (newsURL.Length == 0)
            return;
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        string news = newsURL, link = linksURL;
        _download = Task.Run(async () =>
        {
            var t = Downloads.LinesFrom(news, "the news texts", token);
            var l = link.Length > 0 ? Downloads.LinesFrom(link, "the news links", token) : Task.FromResult<List<string>?>([]);
            return (await t.ConfigureAwait(false), await l.ConfigureAwait(false));
        }, token);
    }

    /// <summary>Whether a download is still under way (tests and benchmarks).</summary>
    public bool Downloading => _download != null;

    protected override void OnFrame()
    {
        if (_download is { IsCompleted: true } done)
        {
            _download = null;
            var (t, l) = done.IsCompletedSuccessfully ? done.Result : (null, null);
            texts = t ?? [];
            links = l ?? [];
            shown = 0;
            _next = secondsPerText;
            Show();
        }
        if (texts.Count > 1)
        {
            _next -= Time.UnscaledDeltaTime;
            if (_next <= 0)
            {
                _next = secondsPerText;
                shown = (shown + 1) % texts.Count;
                Show();
            }
        }
    }

    private void Show()
    {
        widget?.SetActive(texts.Count > 0);
        if (texts.Count > 0 && ShowTXT != null)
            ShowTXT.Text = texts[shown];
    }

    /// <summary>Opens the link of the shown text (past the parent gate).</summary>
    public void viewAd()
    {
        if (shown < 0 || shown >= links.Count || shown >= texts.Count)
            return;
        ParentGate.OpenLink(World, links[shown]);
    }

    private void Stop()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        _download = null;
    }

    protected override void OnDestroyed() => Stop();
}

/// <summary>
/// Other games of the maker: a list of links and a list of picture addresses (settings "recommendedGamesUrl" and
/// "recommendedGamesImagesUrl"), shown as pictures; a press of picture k opens link k past the parent gate. A
/// picture that is not one, or is too large, is skipped with its link; with nothing to show the widget stays hidden.
/// </summary>
public sealed class RecommendedGames : Component
{
    public const string LinksSetting = "recommendedGamesUrl";
    public const string ImagesSetting = "recommendedGamesImagesUrl";

    public string linksURL = "";
    public string imagesURL = "";
    public List<Image> images = [];
    public Node? widget;

    public List<string> links = [];
    public List<Sprite> pictures = [];

    private Task<List<(string Link, RasterImage Picture)>>? _download;
    private CancellationTokenSource? _cancel;

    public bool Downloading => _download != null;

    protected override void OnFirstFrame()
    {
        if (linksURL.Length == 0)
            linksURL = World.Device.Settings.Get(LinksSetting);
        if (imagesURL.Length == 0)
            imagesURL = World.Device.Settings.Get(ImagesSetting);
        Reload();
    }

    /// <summary>Stops both downloads and starts them again.</summary>
    public void Reload()
    {
        Stop();
        Show([]);
        if (linksURL.Length == 0 || imagesURL.Length == 0)
            return;
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        string linksAt = linksURL, imagesAt = imagesURL;
        int most = images.Count;
        _download = Task.Run(async () =>
        {
            var found = new List<(string, RasterImage)>();
            var l = await Downloads.LinesFrom(linksAt, "the recommended games", token).ConfigureAwait(false);
            var i = await Downloads.LinesFrom(imagesAt, "the recommended games' pictures", token).ConfigureAwait(false);
            if (l == null || i == null)
                return found;
            for (int k = 0; k < Math.Min(l.Count, i.Count) && found.Count < most; k++)
            {
                var picture = Downloads.Picture(await Downloads.Body(i[k], Downloads.MaxImageBytes, token).ConfigureAwait(false), $"picture {k + 1}");
                if (picture != null)
                    found.Add((l[k], picture));
            }
            return found;
        }, token);
    }

    protected override void OnFrame()
    {
        if (_download is not { IsCompleted: true } done)
            return;
        _download = null;
        Show(done.IsCompletedSuccessfully ? done.Result : []);
    }

    private void Show(List<(string Link, RasterImage Picture)> found)
    {
        links = found.Select(f => f.Link).ToList();
        pictures = found.Select((f, k) => Downloads.SpriteOf($"recommended/{k}", f.Picture)).ToList();
        for (int k = 0; k < images.Count; k++)
        {
            if (images[k] == null)
                continue;
            bool has = k < pictures.Count;
            images[k].Node.SetActive(has);
            if (has)
                images[k].Sprite = pictures[k];
        }
        widget?.SetActive(pictures.Count > 0);
    }

    /// <summary>Opens the link of picture <paramref name="index"/> (past the parent gate).</summary>
    public void LoadAd(int index)
    {
        if (index >= 0 && index < links.Count)
            ParentGate.OpenLink(World, links[index]);
    }

    private void Stop()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        _download = null;
    }

    protected override void OnDestroyed() => Stop();
}
