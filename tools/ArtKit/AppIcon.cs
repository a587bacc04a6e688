using SkiaSharp;

namespace BoltBubbles.ArtKit;

/// <summary>
/// The game's icon, drawn from its own art: the fire engine on a rounded sky tile with soap bubbles, in the kit's
/// outline and highlight style. Each size is drawn from the vectors (not scaled from a big picture), so small
/// icons stay crisp.
/// </summary>
public static class AppIcon
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The size embedded in the game for its window (the windowing layer reads Icon.bmp).</summary>
    public const int WindowSize = 128;

    const string Vehicle = "vehicles/03/finished";

    static SKColor C(string name) => SKColor.Parse(Style.Palette[name]);

    /// <summary>Writes OUT/hicolor/NxN/apps/bolt-bubbles.png for every size, and the window's Icon.bmp; returns the files.</summary>
    public static IEnumerable<string> Write(string root, string outDir, string bmpPath)
    {
        string svg = File.ReadAllText(Path.Combine(root, Generator.SpritesDir, Vehicle + ".svg"));
        foreach (int size in Sizes)
        {
            using var bmp = Draw(svg, size);
            string dir = Path.Combine(outDir, "hicolor", $"{size}x{size}", "apps");
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, "bolt-bubbles.png");
            using (var data = bmp.Encode(SKEncodedImageFormat.Png, 100))
            using (var fs = File.Create(file))
                data.SaveTo(fs);
            yield return file;
        }
        using (var window = Draw(svg, WindowSize))
            File.WriteAllBytes(bmpPath, Bmp32(window));
        yield return bmpPath;
    }

    public static SKBitmap Draw(string vehicleSvg, int size)
    {
        var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        float s = size / 256f;
        float ink = Math.Max(1f, 10 * s);
        var tile = new SKRoundRect(new SKRect(ink / 2, ink / 2, size - ink / 2, size - ink / 2), 56 * s);
        using (var fill = new SKPaint { IsAntialias = true, Color = C("sky") })
            canvas.DrawRoundRect(tile, fill);
        // The kit's one soft highlight: a white band across the upper part.
        using (var band = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(97) })
            canvas.DrawRoundRect(new SKRect(34 * s, 22 * s, size - 34 * s, 44 * s), 11 * s, 11 * s, band);
        using (var ground = new SKPaint { IsAntialias = true, Color = C("green") })
        {
            canvas.Save();
            canvas.ClipRoundRect(tile, antialias: true);
            canvas.DrawRect(new SKRect(0, 196 * s, size, size), ground);
            canvas.Restore();
        }
        if (size >= 24)
        {
            Bubble(canvas, 196 * s, 70 * s, 30 * s, ink * 0.7f);
            Bubble(canvas, 150 * s, 52 * s, 18 * s, ink * 0.6f);
            if (size >= 48)
                Bubble(canvas, 222 * s, 124 * s, 13 * s, ink * 0.5f);
        }
        using (var svg = new Svg.Skia.SKSvg())
        {
            var picture = svg.FromSvg(vehicleSvg) ?? throw new InvalidDataException("vehicle art did not parse");
            var r = picture.CullRect;
            float fit = 226 * s / r.Width;
            canvas.Save();
            canvas.Translate(size / 2f - r.Width * fit / 2, 214 * s - r.Height * fit);
            canvas.Scale(fit);
            canvas.Translate(-r.Left, -r.Top);
            canvas.DrawPicture(picture);
            canvas.Restore();
        }
        using (var outline = new SKPaint { IsAntialias = true, Color = C("ink"), Style = SKPaintStyle.Stroke, StrokeWidth = ink })
            canvas.DrawRoundRect(tile, outline);
        canvas.Flush();
        return bmp;
    }

    static void Bubble(SKCanvas canvas, float x, float y, float r, float line)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(150) };
        using var edge = new SKPaint { IsAntialias = true, Color = C("blue"), Style = SKPaintStyle.Stroke, StrokeWidth = line };
        using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawCircle(x, y, r, fill);
        canvas.DrawCircle(x, y, r, edge);
        canvas.DrawOval(x - r * 0.38f, y - r * 0.4f, r * 0.26f, r * 0.17f, shine);
    }

    /// <summary>A bottom-up 32-bit BMP with an alpha mask (straight alpha), the form the window's icon loader reads.</summary>
    static byte[] Bmp32(SKBitmap premul)
    {
        using var straight = new SKBitmap(new SKImageInfo(premul.Width, premul.Height, SKColorType.Bgra8888, SKAlphaType.Unpremul));
        premul.CopyTo(straight, SKColorType.Bgra8888);
        int w = straight.Width, h = straight.Height, pixels = w * h * 4;
        const int header = 14 + 108;
        using var ms = new MemoryStream();
        using var bw = new BinaryWriter(ms);
        bw.Write((byte)'B'); bw.Write((byte)'M');
        bw.Write(header + pixels); bw.Write(0); bw.Write(header);
        bw.Write(108); bw.Write(w); bw.Write(h); bw.Write((short)1); bw.Write((short)32);
        bw.Write(3); bw.Write(pixels); bw.Write(2835); bw.Write(2835); bw.Write(0); bw.Write(0);
        bw.Write(0x00FF0000); bw.Write(0x0000FF00); bw.Write(0x000000FF); bw.Write(unchecked((int)0xFF000000));
        bw.Write(0x73524742); // sRGB
        bw.Write(new byte[36 + 12]);
        var src = straight.Bytes;
        for (int row = h - 1; row >= 0; row--)
            bw.Write(src, row * w * 4, w * 4);
        bw.Flush();
        return ms.ToArray();
    }
}
