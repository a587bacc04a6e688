/*
 * Turns the generated SVG art into PNG pictures for looking over by eye. ContactSheet.Render
 * generates the art in memory, rasterises it through Raster, gathers the bitmaps into titled rows
 * and hands them to Page, which lays out and writes one sheet. RenderOne takes a shorter path and
 * writes a single sprite or one rebuilt vehicle. Bitmaps have one owner at a time: whoever asks
 * for one must dispose it, and Page does so for the items it is given.
 */
using System.Text.Json;
using SkiaSharp;
using Svg.Skia;

namespace BoltBubbles.ArtKit;

/// <summary>Rasterises SVG sprites the way the game does (Svg.Skia at 100 px per unit).</summary>
public static class Raster
{
    public static SKBitmap Render(string svgText, double scale = 1)
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText) ?? throw new InvalidDataException("SVG did not parse");
        var size = picture.CullRect;
        // Rounding up keeps a partly covered last pixel: 120.4 wide at scale 1 gives 121. The
        // floor of 1 avoids an empty bitmap for art without extent.
        int w = Math.Max(1, (int)Math.Ceiling(size.Width * scale));
        int h = Math.Max(1, (int)Math.Ceiling(size.Height * scale));
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        // The later call acts on the art first, so its top-left corner moves to the origin and is
        // then scaled. Swapped, the offset would stay unscaled and the art would be misplaced at
        // scales other than 1.
        canvas.Scale((float)scale);
        canvas.Translate(-size.Left, -size.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bmp;
    }
}

public static class ContactSheet
{
    /// <summary>
    /// Cell sizes are in pixels. Eight columns of 300 and 40 of margin make an ordinary sheet 2440
    /// wide.
    /// </summary>
    const int Columns = 8, Cell = 300, CellH = 250;
    static readonly SKColor PageColour = new(0xFF, 0xF8, 0xEC), CellColour = new(0xDC, 0xE8, 0xF5), TextColour = new(0x2B, 0x2A, 0x4C);

    /// <summary>
    /// A picture and the label under it. Page disposes the bitmap after drawing it, so an item can
    /// be shown only once.
    /// </summary>
    sealed record Item(string Name, SKBitmap Bitmap);

    /// <summary>
    /// Does its work at once, not as the result is enumerated, and returns the paths in the order
    /// the sheets were written.
    /// </summary>
    public static IEnumerable<string> Render(string root, string outDir)
    {
        Directory.CreateDirectory(outDir);
        // Sheets from an earlier run would otherwise linger when there are now fewer pages. This
        // removes every PNG directly in the folder, so it should hold nothing else of value.
        foreach (var old in Directory.GetFiles(outDir, "*.png")) File.Delete(old);
        using var typeface = SKTypeface.FromFile(Path.Combine(root, "content/fonts/Quicksand-Bold.ttf"));
        var files = Generator.Generate(root);
        // The keys lose the sprites folder and the extension, leaving names such as
        // "ui/icon-flag", the form in which the vehicle data refers to its sprites.
        var sprites = files.Where(f => f.Key.StartsWith(Generator.SpritesDir + "/") && f.Key.EndsWith(".svg"))
            .ToDictionary(f => f.Key[(Generator.SpritesDir.Length + 1)..^4], f => f.Value);
        // Read from the same generation as the sprites, so the names and positions agree with the
        // art.
        var data = JsonSerializer.Deserialize<VehicleFile>(files[Generator.DataFile], VehicleGenerator.Json)!;

        var pages = new List<string>();
        // Vehicles: three per page, each as finished / guide / reassembled, then parts, then shadows.
        for (int start = 0; start < data.Vehicles.Length; start += 3)
        {
            var rows = new List<(string Title, List<Item> Items)>();
            foreach (var v in data.Vehicles.Skip(start).Take(3))
            {
                // Five pictures, which is the most Page will spread over the full width of a row.
                rows.Add(($"{v.Index:00}  {v.Name}", [
                    new(v.Finished, Raster.Render(sprites[v.Finished])),
                    new(v.Outline, Raster.Render(sprites[v.Outline])),
                    new("assembled from parts", Assemble(v, sprites, withGuide: false)),
                    new("shadows on the outline", Assemble(v, sprites, withGuide: true)),
                    new("anchors", Anchors(v, sprites))]));
                // Part and shadow rows have no title, so they sit directly under their vehicle.
                // They are not split, so a row has room for eight at the normal cell width.
                rows.Add(("", v.Parts.Select(p => new Item(p.Sprite, Raster.Render(sprites[p.Sprite]))).ToList()));
                rows.Add(("", v.Parts.Select(p => new Item(p.Shadow, Raster.Render(sprites[p.Shadow]))).ToList()));
            }
            pages.Add(Page(outDir, $"vehicles-{start / 3 + 1}.png", rows, typeface, wide: v => v < 4 && true));
        }
        foreach (var group in new[] { "drivers", "tools", "fx", "ui", "learning" })
        {
            var items = sprites.Where(s => s.Key.StartsWith(group + "/")).Select(s => new Item(s.Key, Raster.Render(s.Value))).ToList();
            // Only a group's first row carries its name: 20 sprites give rows of 8, 8 and 4 under
            // one heading.
            var rows = items.Chunk(Columns).Select((c, i) => (i == 0 ? group : "", c.ToList())).ToList();
            // Six rows to a sheet, so 50 sprites make seven rows and a second sheet with one row.
            // A group without sprites writes no sheet.
            for (int p = 0; p * 6 < rows.Count; p++)
                pages.Add(Page(outDir, $"{group}-{p + 1}.png", rows.Skip(p * 6).Take(6).ToList(), typeface, wide: null));
        }
        var bgs = sprites.Where(s => s.Key.StartsWith("bg/")).Select(s => new Item(s.Key, Raster.Render(s.Value))).ToList();
        pages.Add(Page(outDir, "backgrounds.png", bgs.Chunk(2).Select((c, i) => (i == 0 ? "bg" : "", c.ToList())).ToList(), typeface, wide: null, columns: 2, cellScale: 4));
        return pages;
    }

    /// <summary>The finished vehicle with its anchors: bubbles white, drops blue, dust brown, dents red, valve green, fuel cap yellow.</summary>
    static SKBitmap Anchors(VehicleData v, Dictionary<string, string> sprites)
    {
        var bmp = Raster.Render(sprites[v.Finished]);
        using var canvas = new SKCanvas(bmp);
        // SrcATop keeps the alpha of what is beneath, so the veil pales the vehicle without
        // filling the transparent area around it.
        using var veil = new SKPaint { Color = new SKColor(255, 255, 255, 120), BlendMode = SKBlendMode.SrcATop };
        canvas.DrawRect(0, 0, bmp.Width, bmp.Height, veil);
        void Dots(double[][] pts, SKColor c, float r)
        {
            using var fill = new SKPaint { Color = c, IsAntialias = true };
            using var ring = new SKPaint { Color = new SKColor(0x2B, 0x2A, 0x4C), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
            foreach (var p in pts)
            {
                // Anchors are in units from the vehicle's centre with y up, pixels run from the
                // top left with y down. On a 6 by 4 vehicle the anchor (1, 0.5) lands at ((3 + 1)
                // * 100, (2 - 0.5) * 100) = (400, 150).
                float x = (float)((v.Size[0] / 2 + p[0]) * 100), y = (float)((v.Size[1] / 2 - p[1]) * 100);
                canvas.DrawCircle(x, y, r, fill);
                canvas.DrawCircle(x, y, r, ring);
            }
        }
        // Later dots cover earlier ones where anchors coincide, so the two single points, drawn
        // last, stay visible.
        Dots(v.Anchors.Bubbles, SKColors.White, 16);
        Dots(v.Anchors.Drops, new SKColor(0x3D, 0x8B, 0xFF), 11);
        Dots(v.Anchors.Dust, new SKColor(0xB8, 0x70, 0x3E), 9);
        Dots(v.Anchors.Dents, new SKColor(0xFF, 0x4B, 0x4B), 12);
        Dots([v.Anchors.AirValve], new SKColor(0x3C, 0xC4, 0x6A), 14);
        Dots([v.Anchors.FuelCap], new SKColor(0xFF, 0xC8, 0x3A), 14);
        return bmp;
    }

    /// <summary>A vehicle rebuilt from its part sprites at their data positions.</summary>
    static SKBitmap Assemble(VehicleData v, Dictionary<string, string> sprites, bool withGuide)
    {
        int w = (int)Math.Round(v.Size[0] * 100), h = (int)Math.Round(v.Size[1] * 100);
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        if (withGuide)
        {
            using var guide = Raster.Render(sprites[v.Outline]);
            Blit(canvas, guide, 0, 0, null);
        }
        // Only the alpha of this paint affects an image. At 110 of 255 the guide shows through the
        // shadows, so a misplaced one can be seen.
        using var paint = new SKPaint { Color = new SKColor(255, 255, 255, withGuide ? (byte)110 : (byte)255) };
        // Parts are drawn in data order, so a later part covers an earlier one.
        foreach (var p in v.Parts)
        {
            using var part = Raster.Render(sprites[withGuide ? p.Shadow : p.Sprite]);
            // A position is the part's centre, so half its size is taken off to reach the corner.
            // On a 6 by 4 vehicle a 2 by 1 part at (1, 0.5) gets left (3 + 1 - 1) * 100 = 300 and
            // top (2 - 0.5 - 0.5) * 100 = 100.
            float left = (float)((v.Size[0] / 2 + p.Position[0] - p.Size[0] / 2) * 100);
            float top = (float)((v.Size[1] / 2 - p.Position[1] - p.Size[1] / 2) * 100);
            Blit(canvas, part, (float)Math.Round(left), (float)Math.Round(top), paint);
        }
        return bmp;
    }

    /// <summary>
    /// Copies pixel for pixel without smoothing, which is why Assemble rounds its positions to
    /// whole pixels. The bitmap stays the caller's.
    /// </summary>
    static void Blit(SKCanvas canvas, SKBitmap bmp, float x, float y, SKPaint? paint)
    {
        using var img = SKImage.FromBitmap(bmp);
        canvas.DrawImage(img, x, y, new SKSamplingOptions(SKFilterMode.Nearest), paint);
    }

    public static SKBitmap AssembleForTest(VehicleData v, Dictionary<string, string> sprites) => Assemble(v, sprites, false);

    /// <summary>
    /// Draws the rows from top to bottom and saves them as one PNG. A non-null wide lets rows of up
    /// to five items share the full width; otherwise each item gets one fixed cell.
    /// </summary>
    static string Page(string outDir, string name, List<(string Title, List<Item> Items)> rows, SKTypeface typeface,
        Func<int, bool>? wide, int columns = Columns, int cellScale = 1)
    {
        int cw = Cell * cellScale / (cellScale > 1 ? 1 : 1), ch = CellH * cellScale;
        // Any scale above 1 selects the same large cell, so the factor itself does not change the
        // size.
        if (cellScale > 1) { cw = 1180; ch = 720; }
        int titleH = 44;
        // Must add up the same steps as the drawing loop, or the last row is cut off. Two rows,
        // one of them titled, need 30 + 294 + 250 + 20 = 594.
        int height = 30 + rows.Sum(r => ch + (r.Title.Length > 0 ? titleH : 0)) + 20;
        int width = columns * cw + 40;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(PageColour);
        using var titleFont = new SKFont(typeface, 30);
        using var labelFont = new SKFont(typeface, 15);
        using var textPaint = new SKPaint { Color = TextColour, IsAntialias = true };
        using var cellPaint = new SKPaint { Color = CellColour, IsAntialias = true };
        using var imgPaint = new SKPaint { IsAntialias = true };
        float y = 20;
        foreach (var (title, items) in rows)
        {
            if (title.Length > 0)
            {
                canvas.DrawText(title, 24, y + 32, SKTextAlign.Left, titleFont, textPaint);
                y += titleH;
            }
            // On vehicle rows the first few cells hold big pictures: share the row between them.
            int n = items.Count;
            // Five items across 2400 pixels get 480 each. The Max keeps an empty row from dividing
            // by zero.
            float slot = wide != null && n <= 5 ? (columns * cw) / (float)Math.Max(n, 1) : cw;
            for (int i = 0; i < n; i++)
            {
                float x = 20 + i * slot;
                var cell = new SKRect(x + 6, y + 6, x + slot - 6, y + ch - 6);
                canvas.DrawRoundRect(cell, 14, 14, cellPaint);
                var bmp = items[i].Bitmap;
                float maxW = cell.Width - 16, maxH = cell.Height - 40;
                // Fits the picture in both directions with its proportions kept, enlarging at most
                // 1.5 times. In a 300 by 250 cell the room is 272 by 198, so a 100 by 100 sprite
                // could grow 1.98 times but is drawn at 150.
                float k = Math.Min(1.5f, Math.Min(maxW / bmp.Width, maxH / bmp.Height));
                float dw = bmp.Width * k, dh = bmp.Height * k;
                // Centred in the space above the label, for which the 40 taken off the height
                // leaves room.
                var dest = new SKRect(cell.MidX - dw / 2, cell.Top + 8 + (maxH - dh) / 2, cell.MidX + dw / 2, cell.Top + 8 + (maxH + dh) / 2);
                using var img = SKImage.FromBitmap(bmp);
                canvas.DrawImage(img, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), imgPaint);
                canvas.DrawText(items[i].Name, cell.MidX, cell.Bottom - 12, SKTextAlign.Center, labelFont, textPaint);
                bmp.Dispose();
            }
            y += ch;
        }
        var path = Path.Combine(outDir, name);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 90);
        using var fs = File.Create(path);
        png.SaveTo(fs);
        return path;
    }

    /// <summary>
    /// Accepts a sprite name such as "ui/icon-flag", or "assembled:" followed by a position in the
    /// vehicle array, counted from 0. The scale applies only to a plain sprite; a rebuilt vehicle
    /// keeps 100 pixels per unit.
    /// </summary>
    public static void RenderOne(string root, string name, string outPng, double scale)
    {
        var files = Generator.Generate(root);
        SKBitmap bmp;
        if (name.StartsWith("assembled:"))
        {
            var data = JsonSerializer.Deserialize<VehicleFile>(files[Generator.DataFile], VehicleGenerator.Json)!;
            // The prefix is cut by length alone, so this relies on each SVG key lying under the
            // sprites folder.
            var sprites = files.Where(f => f.Key.EndsWith(".svg")).ToDictionary(f => f.Key[(Generator.SpritesDir.Length + 1)..^4], f => f.Value);
            bmp = Assemble(data.Vehicles[int.Parse(name[10..])], sprites, false);
        }
        else bmp = Raster.Render(files[$"{Generator.SpritesDir}/{name}.svg"], scale);
        using var surface = SKSurface.Create(new SKImageInfo(bmp.Width, bmp.Height));
        // Puts the sprite on the sheets' cell colour, so pale art and soft edges look as they do
        // there.
        surface.Canvas.Clear(CellColour);
        Blit(surface.Canvas, bmp, 0, 0, null);
        using var image = surface.Snapshot();
        using var png = image.Encode(SKEncodedImageFormat.Png, 90);
        using var fs = File.Create(outPng);
        png.SaveTo(fs);
        bmp.Dispose();
    }
}
