using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using BoltBubbles.Engine.Core;
using SkiaSharp;
using Svg.Skia;

namespace BoltBubbles.Engine.Drawing;

/// <summary>Premultiplied RGBA pixels, top row first.</summary>
public sealed class RasterImage
{
    private byte[]? _pixels;

    public RasterImage(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    private RasterImage(int width, int height, uint colour)
    {
        Width = width;
        Height = height;
        Colour = colour;
    }

    /// <summary>
    /// Art whose every pixel is <paramref name="colour"/> (its RGBA bytes read as one little-endian word), held as
    /// that one value: a full-screen fade is 8 MB of the same four bytes.
    /// </summary>
    public static RasterImage OfOneColour(int width, int height, uint colour) => new(width, height, colour);

    /// <summary>
    /// The same image held as its one colour when every pixel has it; otherwise this image, which then also knows
    /// whether it is <see cref="Opaque"/> (one look at the pixels finds both, on the thread that read or drew them)
    /// and, when large, its <see cref="Detail"/>.
    /// </summary>
    public RasterImage Compact()
    {
        if (Colour != null || _pixels is not { } px)
            return this;
        if (Look(px, out bool opaque) is { } c)
            return new(Width, Height, c);
        _opacity = opaque ? Opacity.Opaque : Opacity.SeeThrough;
        if ((long)Width * Height >= ArtDetail.FoundWithPixelsFrom && Width <= short.MaxValue && Height <= short.MaxValue)
            Detail = ArtDetail.Of(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(px.AsSpan(0, Width * Height * 4)), Width, Height);
        return this;
    }

    /// <summary>Where large art has detail (see <see cref="ArtDetail"/>), found when it was compacted; null for smaller art or when not looked for.</summary>
    public ArtDetail? Detail { get; private set; }

    private enum Opacity { Unknown, Opaque, SeeThrough }

    private Opacity _opacity;

    /// <summary>Whether every pixel has alpha 255: known once compacted, else looked for on the first ask.</summary>
    public bool Opaque
    {
        get
        {
            if (_opacity == Opacity.Unknown)
                _opacity = (Colour is { } c ? c >> 24 == 0xFF : SpriteAtlas.AllOpaque(Pixels, Width * Height)) ? Opacity.Opaque : Opacity.SeeThrough;
            return _opacity == Opacity.Opaque;
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The colour of every pixel when it is one colour (see <see cref="OfOneColour"/>), else null.</summary>
    public uint? Colour { get; }

    /// <summary>The pixels; art of one colour spells them out on the first ask (the atlas never asks).</summary>
    public byte[] Pixels
    {
        get
        {
            if (_pixels is { } px)
                return px;
            var made = GC.AllocateUninitializedArray<byte>(Width * Height * 4);
            System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(made.AsSpan()).Fill(Colour!.Value);
            return Interlocked.CompareExchange(ref _pixels, made, null) ?? made;
        }
    }

    /// <summary>Bytes of pixels this image holds.</summary>
    public long Bytes => _pixels?.Length ?? sizeof(uint);

    /// <summary>
    /// In one pass over RGBA pixels: their one colour (null when two differ, or when there are none) and, in
    /// <paramref name="opaque"/>, whether every alpha is 255. The look ends as soon as both are settled: most art has a see-through corner and another colour
    /// within the first few pixels.
    /// </summary>
    public static uint? Look(ReadOnlySpan<byte> rgba, out bool opaque)
    {
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        opaque = true;
        if (px.Length == 0)
            return null;
        // Alpha is the fourth byte: the top one of a little-endian word.
        const uint alpha = 0xFF000000;
        uint first = px[0];
        bool same = true;
        var all = new Vector<uint>(first);
        var mask = new Vector<uint>(alpha);
        int i = 0;
        for (; i + Vector<uint>.Count <= px.Length && (same || opaque); i += Vector<uint>.Count)
        {
            var v = new Vector<uint>(px[i..]);
            same &= v == all;
            opaque &= (v & mask) == mask;
        }
        for (; i < px.Length && (same || opaque); i++)
        {
            same &= px[i] == first;
            opaque &= (px[i] & alpha) == alpha;
        }
        return same ? first : null;
    }
}

/// <summary>Turns a sprite into pixels at a scale of its own pixel size.</summary>
public interface ISpriteSource
{
    /// <summary>Null when the art cannot be drawn (logged once by the source).</summary>
    RasterImage? Rasterize(Sprite sprite, float scale);
}

/// <summary>
/// The sprite catalogue: every SVG under content/sprites, named by its path without ".svg"
/// ("vehicles/03/part-cab"). Sizes come from the SVG header, so headless runs never rasterise;
/// pixels are made on demand at the scale they are drawn at and cached for the run.
/// </summary>
public sealed partial class SvgSpriteCatalogue : IAssetProvider, ISpriteSource
{
    private readonly ConcurrentDictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string Name, int Scale), RasterImage?> _rasters = new();
    private readonly ConcurrentDictionary<string, byte> _reported = new(StringComparer.Ordinal);

    public SvgSpriteCatalogue(string? root = null)
    {
        Root = Path.GetFullPath(root ?? Path.Combine(ContentPaths.Root, "sprites"));
    }

    private static SvgSpriteCatalogue? _shared;

    /// <summary>The catalogue of the game's content/sprites folder.</summary>
    public static SvgSpriteCatalogue Shared
    {
        get => _shared ??= new SvgSpriteCatalogue();
        set => _shared = value;
    }

    /// <summary>A sprite by name from the registered sprite catalogue (the shared one when none is registered); null when missing (logged).</summary>
    public static Sprite? Lookup(string name) =>
        Assets.ProviderFor(typeof(Sprite)) != null ? Assets.Load<Sprite>(name) : Shared.Get(name);

    public string Root { get; }

    public Type AssetType => typeof(Sprite);

    /// <summary>Makes this catalogue the one <see cref="Assets"/> asks for sprites.</summary>
    public SvgSpriteCatalogue Register()
    {
        Assets.AddProvider(this);
        return this;
    }

    public string PathOf(string name) => Path.Combine(Root, name + ".svg");

    public bool Exists(string name) => IsValidName(name) && File.Exists(PathOf(name));

    public IEnumerable<string> Names => Directory.Exists(Root)
        ? Directory.EnumerateFiles(Root, "*.svg", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f)[..^4].Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
        : [];

    public object? Load(string name) => Get(name);

    /// <summary>The sprite of this name, or null (with one clear log line) when it is missing or broken.</summary>
    public Sprite? Get(string name) => _sprites.GetOrAdd(name, ReadSprite);

    private static bool IsValidName(string name) =>
        name.Length > 0 && !name.Contains('\\') && !name.StartsWith('/') && !name.EndsWith(".svg", StringComparison.Ordinal) && !name.Split('/').Contains("..");

    private Sprite? ReadSprite(string name)
    {
        if (!IsValidName(name))
        {
            Log.Error($"sprite name not valid: \"{name}\" (a path under content/sprites without .svg, forward slashes)");
            return null;
        }
        var path = PathOf(name);
        if (!File.Exists(path))
        {
            Log.Error($"sprite not found: {name} ({path})");
            return null;
        }
        try
        {
            var header = SvgHeader.Read(path);
            return new Sprite(name, header.Width, header.Height, header.Pivot) { Source = this };
        }
        catch (Exception e)
        {
            Log.Error($"sprite unreadable: {name} ({path}): {e.Message}");
            return null;
        }
    }

    private static int _warmedUp, _rasteriserUsed;

    /// <summary>
    /// Whether this process has started the SVG rasteriser (to warm it up or to draw): a run whose art all comes from
    /// the disk cache never does, and so never loads its libraries.
    /// </summary>
    public static bool RasteriserUsed => Volatile.Read(ref _rasteriserUsed) != 0;

    /// <summary>
    /// Loads and runs the SVG and Skia code once on a worker thread (a tiny drawing), so the first scene's
    /// art does not also pay for their start-up. Called while the window opens: when the renderer is made without a
    /// disk cache, or when the cache lacks art the first frame draws (a run that only reads never loads the rasteriser).
    /// </summary>
    public static void WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref _warmedUp, 1) == 1)
            return;
        Volatile.Write(ref _rasteriserUsed, 1);
        _ = Task.Run(() =>
        {
            try
            {
                const string svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"><path d=\"M1,1L7,1Q7,7 1,7Z\" fill=\"#FF8A1F\" stroke=\"#2B2A4C\" stroke-width=\"1\" stroke-linejoin=\"round\"/><circle cx=\"4\" cy=\"4\" r=\"2\" opacity=\"0.5\"/><ellipse cx=\"4\" cy=\"4\" rx=\"2\" ry=\"1\"/><polyline points=\"0,0 8,8\" fill=\"none\" stroke=\"#FFFFFF\"/><rect x=\"1\" y=\"1\" width=\"2\" height=\"2\" rx=\"1\"/></svg>";
                using var sk = new SKSvg();
                using var picture = sk.FromSvg(svg);
                if (picture == null)
                    return;
                using var surface = SKSurface.Create(new SKImageInfo(8, 8, SKColorType.Rgba8888, SKAlphaType.Premul));
                surface.Canvas.DrawPicture(picture);
                surface.Canvas.Flush();
            }
            catch (Exception e)
            {
                Log.Warn($"sprite warm-up failed: {e.Message}");
            }
        });
    }

    /// <summary>Steps of raster scale: a sprite drawn at several sizes is rasterised a few times at most, never much larger than shown.</summary>
    public const int ScaleSteps = 20;

    /// <summary>The cache step at or above <paramref name="scale"/> (1.08, the 1080p screen, is step 22: 1.1).</summary>
    public static int QuantizeScale(float scale) => Math.Clamp((int)MathF.Ceiling(scale * ScaleSteps - 0.01f), 1, 8 * ScaleSteps);

    public RasterImage? Rasterize(Sprite sprite, float scale)
    {
        int q = QuantizeScale(scale);
        // With a disk cache the pixels live there: once uploaded they are dropped, not kept for the whole run.
        if (DiskCache != null)
            return _rasters.TryGetValue((sprite.Name, q), out var kept) ? kept : TakeReadAhead(sprite.Name, q) ?? RasterizeNow(sprite, q / (float)ScaleSteps);
        return _rasters.GetOrAdd((sprite.Name, q), key => RasterizeNow(sprite, key.Scale / (float)ScaleSteps));
    }

    /// <summary>Makes sure the disk cache holds this sprite at this size (drawn now if it does not); keeps no pixels.</summary>
    /// <returns>False when there is no disk cache or the art cannot be drawn.</returns>
    public bool WarmDiskCache(Sprite sprite, float scale)
    {
        if (DiskCache == null)
            return false;
        if (HasPixelsReady(sprite, scale))
            return true;
        return RasterizeNow(sprite, QuantizeScale(scale) / (float)ScaleSteps) != null;
    }

    /// <summary>Rasterised art kept between runs (null: none; the window host sets one, tests and tools use their own).</summary>
    public RasterCache? DiskCache { get; set; }

    /// <summary>True when pixels for this size are already at hand (made this run, or in the disk cache): nothing to draw.</summary>
    public bool HasPixelsReady(Sprite sprite, float scale)
    {
        int q = QuantizeScale(scale);
        if (_rasters.ContainsKey((sprite.Name, q)))
            return true;
        if (DiskCache is not { } cache)
            return false;
        var (w, h) = RasterSize(sprite, q / (float)ScaleSteps);
        return cache.Holds(sprite.Name, w, h);
    }

    private static (int Width, int Height) RasterSize(Sprite sprite, float scale) =>
        (Math.Max(1, (int)MathF.Ceiling(sprite.WidthPixels * scale)), Math.Max(1, (int)MathF.Ceiling(sprite.HeightPixels * scale)));

    private RasterImage? RasterizeNow(Sprite sprite, float scale)
    {
        var path = PathOf(sprite.Name);
        try
        {
            var (w, h) = RasterSize(sprite, scale);
            var cache = DiskCache;
            byte[]? key = null;
            if (cache != null)
            {
                key = RasterCache.ContentKey(File.ReadAllBytes(path));
                if (cache.TryReadOneColour(sprite.Name, key, w, h) is { } plain)
                    return plain;
                if (cache.TryRead(sprite.Name, key, w, h) is { } cached)
                {
                    // An entry written before one-colour art was noted: noted now, so the next run skips reading it.
                    var compact = cached.Compact();
                    cache.NoteOneColour(sprite.Name, key, compact);
                    return compact;
                }
            }
            var image = new RasterImage(w, h, Draw(path, w, h, scale));
            if (cache == null)
                return image.Compact();
            // The entry is written in full all the same: it is what any build reading the folder understands.
            cache.Store(sprite.Name, key!, image);
            var drawn = image.Compact();
            cache.NoteOneColour(sprite.Name, key!, drawn);
            return drawn;
        }
        catch (Exception e)
        {
            if (_reported.TryAdd(sprite.Name, 0))
                Log.Error($"sprite unreadable: {sprite.Name} ({path}): {e.Message}");
            return null;
        }
    }

    /// <summary>The largest side a sprite may have, in its own pixels (the widest scrolling background is 3300).</summary>
    public const int MaxSidePixels = 8192;

    /// <summary>The most pixels a sprite may have: sixteen times a 1080p screen, so a typing slip cannot ask for gigabytes.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>The side the content check draws each sprite within: big enough to see that it draws, quick for hundreds.</summary>
    private const int CheckSide = 256;

    /// <summary>
    /// What is wrong with one SVG file as the game would meet it: unreadable, no usable &lt;svg&gt; header, larger
    /// than a sprite may be (refused at load the same way), failing to draw, or drawing nothing. Null when it draws.
    /// </summary>
    public static string? Problem(string path)
    {
        SvgHeader header;
        try
        {
            if (new FileInfo(path).Length == 0)
                return "the file is empty";
            header = SvgHeader.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return e.Message;
        }
        float scale = Math.Min(1f, CheckSide / (float)Math.Max(header.Width, header.Height));
        var sprite = new Sprite("check", header.Width, header.Height, header.Pivot);
        var (w, h) = RasterSize(sprite, scale);
        byte[] pixels;
        try
        {
            pixels = Draw(path, w, h, scale);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return $"cannot be drawn: {e.Message}";
        }
        for (int i = 3; i < pixels.Length; i += 4)
            if (pixels[i] != 0)
                return null;
        return "draws nothing: every pixel is transparent";
    }

    /// <summary>The SVG drawn into <paramref name="w"/> × <paramref name="h"/> premultiplied RGBA pixels; throws when it cannot be.</summary>
    private static byte[] Draw(string path, int w, int h, float scale)
    {
        Volatile.Write(ref _rasteriserUsed, 1);
        using var svg = new SKSvg();
        var picture = svg.Load(path) ?? throw new InvalidDataException("no drawable content");
        var cull = picture.CullRect;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[w * h * 4];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, w * 4) ?? throw new InvalidOperationException("no raster surface");
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                float sx = cull.Width > 0 ? w / cull.Width : scale;
                float sy = cull.Height > 0 ? h / cull.Height : scale;
                canvas.Scale(sx, sy);
                canvas.Translate(-cull.Left, -cull.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
        }
        return pixels;
    }

    /// <summary>Width, height and optional pivot from the root element, without rasterising.</summary>
    public readonly partial record struct SvgHeader(int Width, int Height, Vector2? Pivot)
    {
        public static SvgHeader Read(string path)
        {
            string head;
            using (var reader = new StreamReader(path))
            {
                var buf = new char[8192];
                int n = reader.ReadBlock(buf, 0, buf.Length);
                head = new string(buf, 0, n);
            }
            return Parse(head);
        }

        public static SvgHeader Parse(string text)
        {
            var m = RootTag().Match(text);
            if (!m.Success)
                throw new InvalidDataException("no <svg> element");
            var tag = m.Value;
            float? w = Length(Attribute(tag, "width"));
            float? h = Length(Attribute(tag, "height"));
            var viewBox = Attribute(tag, "viewBox");
            if ((w == null || h == null) && viewBox != null)
            {
                var parts = viewBox.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 4 && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var vw)
                    && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var vh))
                {
                    w ??= vw;
                    h ??= vh;
                }
            }
            if (w is not > 0 || h is not > 0)
                throw new InvalidDataException("the <svg> element has no usable width and height or viewBox");
            if (w > MaxSidePixels || h > MaxSidePixels || (double)w * h > MaxPixels)
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                    $"the sprite is {w} × {h} px, larger than a sprite may be ({MaxSidePixels} px a side, {MaxPixels / 1_000_000} million px in all)"));
            Vector2? pivot = null;
            var pv = Attribute(tag, "data-pivot");
            if (pv != null)
            {
                var parts = pv.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 2 && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var px)
                    && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var py))
                    pivot = new Vector2(px, py);
            }
            return new SvgHeader((int)MathF.Round(w.Value), (int)MathF.Round(h.Value), pivot);
        }

        private static string? Attribute(string tag, string name)
        {
            var m = Regex.Match(tag, @"\s" + Regex.Escape(name) + @"\s*=\s*(""([^""]*)""|'([^']*)')");
            return m.Success ? (m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value) : null;
        }

        private static float? Length(string? v)
        {
            if (v == null)
                return null;
            v = v.Trim();
            if (v.EndsWith('%'))
                return null;
            if (v.EndsWith("px", StringComparison.Ordinal))
                v = v[..^2];
            return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null;
        }

        [GeneratedRegex(@"<svg\b[^>]*>", RegexOptions.Singleline)]
        private static partial Regex RootTag();
    }
}
