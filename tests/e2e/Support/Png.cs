/*
 * Decodes a PNG into plain RGB bytes and measures how much of the picture has a given colour or a
 * single flat one. Read walks the chunks, takes the size and pixel layout from the header, joins
 * the compressed data, inflates it and undoes the row filters from the top down. The two share
 * methods work only on the size and bytes that Read leaves in the instance.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace MallowDash.EndToEnd.Tests.Support;

/// <summary>A small reader of the PNGs the game writes (8-bit RGB or RGBA, not interlaced), for checking screenshots.</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }

    /// <summary>RGB triples, row by row from the top.</summary>
    public byte[] Rgb { get; private init; } = [];

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException($"{path} is not a PNG");
        int pos = 8, width = 0, height = 0, bpp = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var chunk = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(chunk);
                height = BinaryPrimitives.ReadInt32BigEndian(chunk[4..]);
                if (chunk[8] != 8 || chunk[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read");
                bpp = chunk[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {chunk[9]} is not read") };
            }
            else if (type == "IDAT") idat.Write(chunk);
            else if (type == "IEND") break;
            // Length counts the data alone; the other 12 bytes are the length field, the type and
            // a checksum, 4 each, and the checksum is not verified.
            pos += 12 + length;
        }
        // The data chunks are pieces of one zlib stream, so they are inflated together, from the
        // start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * bpp;
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgb = new byte[width * height * 3];
        // Stays all zero for the first row, which has none above it; after that the buffers swap,
        // so it holds the row just decoded.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (int x = 0; x < stride; x++)
            {
                // Left, above and above left, bpp bytes apart so that a channel is predicted from
                // the same channel.
                int a = x >= bpp ? line[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                int add = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256, as the filters require: 250 + 10 gives 4.
                line[x] = (byte)(line[x] + add);
            }
            for (int x = 0; x < width; x++)
            {
                rgb[(y * width + x) * 3] = line[x * bpp];
                rgb[(y * width + x) * 3 + 1] = line[x * bpp + 1];
                rgb[(y * width + x) * 3 + 2] = line[x * bpp + 2];
            }
            (prev, line) = (line, prev);
        }
        return new Png { Width = width, Height = height, Rgb = rgb };

        static int Paeth(int a, int b, int c)
        {
            // With a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is
            // taken. Ties go to a, then b.
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }

    /// <summary>The share of pixels within <paramref name="tolerance"/> (per channel) of a colour given as "#rrggbb".</summary>
    public double ShareOf(string hex, int tolerance = 24)
    {
        int r = Convert.ToInt32(hex[1..3], 16), g = Convert.ToInt32(hex[3..5], 16), b = Convert.ToInt32(hex[5..7], 16);
        int hits = 0, n = Width * Height;
        for (int i = 0; i < n; i++)
            if (Math.Abs(Rgb[i * 3] - r) <= tolerance && Math.Abs(Rgb[i * 3 + 1] - g) <= tolerance && Math.Abs(Rgb[i * 3 + 2] - b) <= tolerance) hits++;
        return (double)hits / n;
    }

    /// <summary>The share of the most common colour (to 4 bits a channel): near 1 for a blank or flat picture.</summary>
    public double LargestFlatShare()
    {
        var counts = new Dictionary<int, int>();
        int n = Width * Height;
        for (int i = 0; i < n; i++)
        {
            // Packs the top four bits of each channel, so 200 and 207 count as one shade but 208
            // as the next.
            int key = (Rgb[i * 3] >> 4) << 8 | (Rgb[i * 3 + 1] >> 4) << 4 | Rgb[i * 3 + 2] >> 4;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return (double)counts.Values.Max() / n;
    }
}
