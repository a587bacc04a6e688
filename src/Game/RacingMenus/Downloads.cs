using System.Net;
using System.Text;
using BoltBubbles.Engine.Core;
using BoltBubbles.Engine.Drawing;
using SkiaSharp;

namespace BoltBubbles.Game.RacingMenus;

/// <summary>
/// Downloads for the cross-promotion widgets, off the main thread: https only (no redirects), a short timeout,
/// a size cap on every body, text as strict UTF-8 and images decoded within a size limit. Every failure is one
/// log line and a null; nothing here throws.
/// </summary>
public static class Downloads
{
    public const int MaxTextBytes = 64 * 1024;
    public const int MaxImageBytes = 1024 * 1024;
    public const int MaxImageSide = 1024;
    public const int MaxLines = 40;
    public const int MaxLineLength = 300;
    /// <summary>Longest a download may take, connection included (tests shorten it).</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Lets plain http through to 127.0.0.1 (tests serve from there); https otherwise.</summary>
    public static bool AllowLoopbackHttp;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(5),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each download has its own deadline (Timeout, read at its start); this one only bounds a stuck pool.
        Timeout = TimeSpan.FromSeconds(30),
        MaxResponseContentBufferSize = MaxImageBytes,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static Uri? Address(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
            return null;
        if (uri.Scheme == Uri.UriSchemeHttps)
            return uri;
        if (AllowLoopbackHttp && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)
            return uri;
        return null;
    }

    /// <summary>The body, at most <paramref name="cap"/> bytes, or null.</summary>
    public static async Task<byte[]?> Body(string url, int cap, CancellationToken cancel)
    {
        var uri = Address(url);
        if (uri == null)
        {
            Log.Warn($"download refused (only https addresses): {url}");
            return null;
        }
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(Timeout);
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                Log.Warn($"download failed: {uri}: {(int)response.StatusCode} {response.ReasonPhrase}");
                return null;
            }
            if (response.Content.Headers.ContentLength is long length && length > cap)
            {
                Log.Warn($"download refused: {uri}: {length} bytes is more than {cap}");
                return null;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, timeout.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > cap)
                {
                    Log.Warn($"download refused: {uri}: more than {cap} bytes");
                    return null;
                }
                buffer.Write(chunk, 0, read);
            }
            return buffer.ToArray();
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return null;
        }
        catch (Exception e)
        {
            Log.Warn($"download failed: {uri}: {(e is OperationCanceledException ? "timed out" : e.Message)}");
            return null;
        }
    }

    /// <summary>The lines of a text list: strict UTF-8, blank lines and lines starting with "//" or "#" dropped.</summary>
    public static List<string>? Lines(byte[]? body, string what)
    {
        if (body == null)
            return null;
        string text;
        try
        {
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            Log.Warn($"download: {what} is not UTF-8 text; ignored");
            return null;
        }
        var lines = new List<string>();
        foreach (var raw in text.TrimStart('\uFEFF').Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith('#'))
                continue;
            if (line.Length > MaxLineLength || line.Any(char.IsControl))
            {
                Log.Warn($"download: a line of {what} is too long or holds control characters; skipped");
                continue;
            }
            lines.Add(line);
            if (lines.Count == MaxLines)
                break;
        }
        return lines;
    }

    public static async Task<List<string>?> LinesFrom(string url, string what, CancellationToken cancel) =>
        Lines(await Body(url, MaxTextBytes, cancel).ConfigureAwait(false), what);

    /// <summary>A picture as premultiplied RGBA, or null (logged) when it is not a picture or is too large.</summary>
    public static RasterImage? Picture(byte[]? body, string what)
    {
        if (body == null)
            return null;
        try
        {
            using var data = SKData.CreateCopy(body);
            using var codec = SKCodec.Create(data);
            if (codec == null)
            {
                Log.Warn($"download: {what} is not a picture; skipped");
                return null;
            }
            var size = codec.Info;
            if (size.Width <= 0 || size.Height <= 0 || size.Width > MaxImageSide || size.Height > MaxImageSide)
            {
                Log.Warn($"download: {what} is {size.Width} x {size.Height}; pictures up to {MaxImageSide} a side are shown");
                return null;
            }
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            var result = codec.GetPixels(info, bitmap.GetPixels());
            if (result != SKCodecResult.Success)
            {
                Log.Warn($"download: {what} could not be decoded ({result}); skipped");
                return null;
            }
            var pixels = bitmap.Bytes;
            return new RasterImage(size.Width, size.Height, pixels);
        }
        catch (Exception e)
        {
            Log.Warn($"download: {what} could not be decoded: {e.Message}; skipped");
            return null;
        }
    }

    /// <summary>A sprite over pixels already decoded: drawn at whatever scale it is shown.</summary>
    public static Sprite SpriteOf(string name, RasterImage image) =>
        new(name, image.Width, image.Height) { Source = new Fixed(image) };

    private sealed class Fixed(RasterImage image) : ISpriteSource
    {
        public RasterImage? Rasterize(Sprite sprite, float scale) => image;
    }
}
