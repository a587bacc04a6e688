using System.Runtime.InteropServices;

namespace BoltBubbles.Engine.Drawing;

/// <summary>
/// Pixels held as runs of equal RGBA words: the flat fills and clear margins of this game's art shrink about eight
/// times, and spelling them out again is a fill or a copy per run (a few milliseconds for a whole scene's art, on
/// several cores far less), unlike inflating a cache entry. For pixels kept a while before they are uploaded.
/// </summary>
/// <remarks>
/// Each block starts with a word: the top bit set, a run of the next word repeated (count in the low bits);
/// clear, that many words copied as they are.
/// </remarks>
public sealed class RunLengthPixels
{
    private const uint RunFlag = 0x8000_0000;
    private const int ShortestRun = 3;

    private readonly uint[] _words;

    private RunLengthPixels(int width, int height, uint[] words)
    {
        Width = width;
        Height = height;
        _words = words;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Bytes this form holds.</summary>
    public long Bytes => _words.LongLength * sizeof(uint);

    /// <summary>The image's pixels as runs (art of one colour keeps its one-colour form: see <see cref="Expand"/>).</summary>
    public static RunLengthPixels Of(RasterImage image)
    {
        if (image.Colour is { } colour)
            return new RunLengthPixels(image.Width, image.Height, [RunFlag | 0, colour]);
        var px = MemoryMarshal.Cast<byte, uint>(image.Pixels.AsSpan(0, image.Width * image.Height * 4));
        // Counted first, then written: no growing list of words to throw away.
        var words = new uint[Encode(px, [])];
        Encode(px, words);
        return new RunLengthPixels(image.Width, image.Height, words);
    }

    /// <summary>Writes the blocks into <paramref name="into"/> when it is not empty; returns the words they take.</summary>
    private static int Encode(ReadOnlySpan<uint> px, Span<uint> into)
    {
        bool write = !into.IsEmpty;
        int n = 0, literalStart = 0, i = 0;
        while (i < px.Length)
        {
            int end = i + 1;
            while (end < px.Length && px[end] == px[i])
                end++;
            if (end - i >= ShortestRun)
            {
                n = Literals(px[literalStart..i], into, n, write);
                if (write)
                {
                    into[n] = RunFlag | (uint)(end - i);
                    into[n + 1] = px[i];
                }
                n += 2;
                literalStart = end;
            }
            i = end;
        }
        return Literals(px[literalStart..], into, n, write);
    }

    private static int Literals(ReadOnlySpan<uint> literals, Span<uint> into, int n, bool write)
    {
        if (literals.IsEmpty)
            return n;
        if (write)
        {
            into[n] = (uint)literals.Length;
            literals.CopyTo(into[(n + 1)..]);
        }
        return n + 1 + literals.Length;
    }

    /// <summary>Whether every pixel is one colour (held as that colour).</summary>
    public uint? Colour => _words.Length == 2 && _words[0] == RunFlag ? _words[1] : null;

    /// <summary>The image's size and colour without its pixels: what the atlas plans its pages by.</summary>
    public RasterImage Shape() => Colour is { } c ? RasterImage.OfOneColour(Width, Height, c) : new RasterImage(Width, Height, []);

    /// <summary>The pixels spelled out again: the same bytes as the image they were made from (one colour stays one colour).</summary>
    public RasterImage Expand()
    {
        if (Colour is { } c)
            return RasterImage.OfOneColour(Width, Height, c);
        var pixels = GC.AllocateUninitializedArray<byte>(Width * Height * 4);
        ExpandInto(pixels);
        return new RasterImage(Width, Height, pixels);
    }

    /// <summary>
    /// Spells the pixels out into the first <see cref="Width"/> × <see cref="Height"/> × 4 bytes of
    /// <paramref name="buffer"/> (one buffer can serve image after image); false for art of one colour, which has none.
    /// </summary>
    public bool ExpandInto(byte[] buffer)
    {
        if (Colour != null)
            return false;
        var words = _words.AsSpan();
        var px = MemoryMarshal.Cast<byte, uint>(buffer.AsSpan(0, Width * Height * 4));
        int at = 0;
        for (int i = 0; i < words.Length;)
        {
            uint head = words[i];
            int count = (int)(head & ~RunFlag);
            if ((head & RunFlag) != 0)
            {
                px.Slice(at, count).Fill(words[i + 1]);
                i += 2;
            }
            else
            {
                words.Slice(i + 1, count).CopyTo(px[at..]);
                i += 1 + count;
            }
            at += count;
        }
        return true;
    }
}
