/*
 * Walks the file's chunks, taking the size and channel count from IHDR and joining the IDAT
 * bodies, then inflates the result and undoes each row's filter to get plain pixels. Rows must be
 * decoded top to bottom, since a filter may refer to the row above. Alpha is read to keep the byte
 * positions right but dropped from the pixels, and a format it does not handle fails the test or
 * throws.
 */
using System.IO.Compression;

namespace Lanebeat.Tests;

/// <summary>Just enough PNG to read back a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    public readonly record struct Pixel(byte R, byte G, byte B);

    private readonly Pixel[] pixels;

    private Png(int width, int height, Pixel[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public int DistinctColours() => pixels.Distinct().Count();
    public int Count(Func<Pixel, bool> which) => pixels.Count(which);
    /// <summary>The pixel at a column and a row, rows from the top.</summary>
    public Pixel this[int x, int y] => pixels[y * Width + x];

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        Assert.True(data.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG");
        int width = 0, height = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks, so the bodies are joined before
        // any inflating.
        using var idat = new MemoryStream();
        for (var pos = 8; pos + 8 <= data.Length;)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(body);
                height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                channels = body[9] switch { 2 => 3, 6 => 4, var t => throw new NotSupportedException($"colour type {t}") };
                Assert.Equal(0, body[12]);
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Besides its body, a chunk has 4 bytes of length, 4 of type and 4 of CRC, which is
            // not checked: a 13-byte IHDR at 8 leads to 33.
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        // The buffer can be longer than the data, so positions come from the stride and not from
        // its length.
        var bytes = raw.GetBuffer();
        var stride = width * channels;
        var previous = new byte[stride];
        var line = new byte[stride];
        var pixels = new Pixel[width * height];
        for (var y = 0; y < height; y++)
        {
            // A filter byte precedes each row: at 10 RGB pixels the stride is 30 and row 2 starts
            // at 62.
            var at = y * (stride + 1);
            var filter = bytes[at];
            for (var x = 0; x < stride; x++)
            {
                // The same channel's byte to the left, above, and above left; 0 outside the image.
                int a = x >= channels ? line[x - channels] : 0, b = previous[x], c = x >= channels ? previous[x - channels] : 0;
                var v = bytes[at + 1 + x];
                // Sums wrap at 256: 250 + 10 gives 4.
                line[x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new NotSupportedException($"filter {filter}"),
                });
            }
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = new Pixel(line[x * channels], line[x * channels + 1], line[x * channels + 2]);
            (previous, line) = (line, previous);
        }
        return new Png(width, height, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b: 10, 20 and 15 give
        // 15, so c.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
