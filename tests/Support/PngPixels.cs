/*
 * Decodes a PNG file into a flat array of RGBA bytes, so that a test can ask for the colour at a
 * pixel. Read walks the chunks for the size, the colour type and the compressed data, inflates
 * that data, then undoes the row filters from top to bottom, since a row may build on the one
 * above it. The private constructor makes Read the way to get an instance, and the indexer only
 * looks up the finished array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tests.Support;

/// <summary>The pixels of a screenshot: 8-bit greyscale, RGB or RGBA PNG files, not interlaced.</summary>
public sealed class PngPixels
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] rgba;

    private PngPixels(int width, int height, byte[] rgba) => (Width, Height, this.rgba) = (width, height, rgba);

    /// <summary>The colour at (x, y), top-left origin.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    public static PngPixels Read(string path)
    {
        var file = File.ReadAllBytes(path);
        int at = 8, width = 0, height = 0, channels = 0;
        // A picture's IDAT bodies form one zlib stream, so they are joined before inflating.
        using var data = new MemoryStream();
        while (at + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new NotSupportedException("only 8-bit, non-interlaced pictures are read");
                channels = body[9] switch { 0 => 1, 2 => 3, 6 => 4, _ => throw new NotSupportedException($"colour type {body[9]}") };
            }
            else if (type == "IDAT") data.Write(body);
            else if (type == "IEND") break;
            // The 12 covers the length, type and CRC fields: a 13-byte IHDR at 8 puts the next
            // chunk at 33.
            at += 12 + length;
        }
        data.Position = 0;
        using var z = new ZLibStream(data, CompressionMode.Decompress);
        int stride = width * channels;
        // The extra byte per row holds its filter type.
        var raw = new byte[height * (stride + 1)];
        z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        var prev = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left, stepping back a whole pixel; neighbours outside the
                // picture count as 0.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int v = raw[y * (stride + 1) + 1 + i];
                // The cast wraps sums modulo 256: 250 + 10 gives 4.
                row[i] = (byte)(filter switch
                {
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => v,
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4, s = x * channels;
                if (channels == 1) rgba[o] = rgba[o + 1] = rgba[o + 2] = row[s];
                else { rgba[o] = row[s]; rgba[o + 1] = row[s + 1]; rgba[o + 2] = row[s + 2]; }
                rgba[o + 3] = channels == 4 ? row[s + 3] : (byte)255;
            }
            (prev, row) = (row, prev);
        }
        return new PngPixels(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // For a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b wins; ties
        // prefer a, then b.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
