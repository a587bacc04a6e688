/*
 * Writes 16-bit mono PCM clips and reads WAV files back as mono floats. The writer emits a fixed
 * 44-byte header followed by the samples, and replaces a file already at the path. The reader
 * loads the whole file, then walks its chunks: the format chunk sets how samples are decoded, and
 * the first data chunk ends the walk and gives the result. A format chunk must therefore come
 * before the data.
 */
using System.Buffers.Binary;

namespace BoltBubbles.Engine.Audio;

/// <summary>RIFF WAVE reading and writing: 16-bit mono for our clips; 16-bit or float, any channel count, when reading a mixer's output.</summary>
public static class WavFile
{
    public static void WriteMono16(string path, ReadOnlySpan<short> samples, int sampleRate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // Counts all that follows this field: 36 more header bytes plus the samples, so 100
        // samples give 236.
        w.Write(36 + bytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (short s in samples)
            w.Write(s);
    }

    /// <summary>
    /// Reads a WAV and mixes its channels down to mono floats. The data chunk is read to the end of the
    /// file whatever its header says: a mixer that is still writing has not filled the sizes in yet.
    /// </summary>
    public static (float[] Samples, int SampleRate) ReadMono(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        if (data.Length < 12 || !data.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path}: not a WAV file");
        int pos = 12, channels = 0, rate = 0, bits = 0;
        bool isFloat = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.AsSpan(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                int format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14));
                // The extensible format keeps its real code in the first two bytes of the
                // sub-format field, 24 bytes into the chunk.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 24));
                isFloat = format == 3;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0 || (bits != 16 && !(isFloat && bits == 32)))
                    throw new InvalidDataException($"{path}: unsupported WAV format ({bits}-bit, {channels} channels)");
                int frameBytes = channels * bits / 8;
                int available = data.Length - body;
                // A size that is positive and fits is used, which keeps later chunks out of the
                // samples; otherwise the rest of the file counts as data.
                if (size > 0 && size <= available)
                    available = size;
                // Whole division drops a cut-off last frame: 10 bytes of 16-bit stereo give 2
                // frames.
                int frames = available / frameBytes;
                var mono = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    double sum = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        int at = body + f * frameBytes + c * bits / 8;
                        sum += isFloat
                            ? BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(at))
                            : BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(at)) / 32768.0;
                    }
                    // Averaging keeps the mix within the channels' own range; a sound in one of
                    // two channels comes out at half strength.
                    mono[f] = (float)(sum / channels);
                }
                return (mono, rate);
            }
            // Chunks start on even offsets, so an odd size is followed by a pad byte.
            pos = body + size + (size & 1);
            if (size < 0)
                break;
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
