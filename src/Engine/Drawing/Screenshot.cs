/*
 * Turns a render target into a PNG file: Save runs ReadPixels, which copies the pixels back and
 * divides alpha out in place, then SavePng, which encodes them. That order matters, because
 * SavePng labels its bytes unpremultiplied and converts nothing itself.
 */
using BoltBubbles.Engine.Core;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace BoltBubbles.Engine.Drawing;

/// <summary>Reads a render target back and writes it as a PNG with straight alpha.</summary>
public static class Screenshot
{
    /// <summary>Saves the target; a failure is logged, never thrown.</summary>
    public static bool Save(RenderTarget2D target, string path)
    {
        try
        {
            var pixels = ReadPixels(target);
            SavePng(pixels, target.Width, target.Height, path);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"screenshot failed: {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The target's pixels as straight (un-premultiplied) RGBA bytes, top row first.</summary>
    public static byte[] ReadPixels(RenderTarget2D target)
    {
        var data = new byte[target.Width * target.Height * 4];
        target.GetData(data);
        Unpremultiply(data);
        return data;
    }

    public static void Unpremultiply(Span<byte> rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            // Dividing by 255 would change nothing, and zero alpha cannot be divided by.
            if (a == 255 || a == 0)
                continue;
            // Adding a / 2 rounds to nearest: 64 at alpha 128 gives 16384 / 128 = 128. The cap
            // handles a channel above its alpha: 200 at 100 gives 510, which the cast would wrap
            // to 254.
            rgba[i] = (byte)Math.Min(255, (rgba[i] * 255 + a / 2) / a);
            rgba[i + 1] = (byte)Math.Min(255, (rgba[i + 1] * 255 + a / 2) / a);
            rgba[i + 2] = (byte)Math.Min(255, (rgba[i + 2] * 255 + a / 2) / a);
        }
    }

    public static void SavePng(byte[] straightRgba, int width, int height, string path)
    {
        var full = Path.GetFullPath(path);
        // File.Create makes no missing folders; the full path gives even a bare file name a
        // directory.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(straightRgba, 0, bitmap.GetPixels(), straightRgba.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        using var fs = File.Create(full);
        png.SaveTo(fs);
    }
}
