/*
 * Decodes a PNG file into a flat RGBA array so that tests can look at single pixels or sample a
 * whole picture. Read walks the chunks, joins the compressed data, inflates it and undoes each
 * row's filter with the help of Paeth. The indexer and Sample then work on the finished array,
 * four bytes a pixel, rows from the top down.
 */
using System.IO.Compression;

namespace Darkroom.Desktop.Tests;

/// <summary>Reads 8-bit RGB / RGBA PNG files (what the game's screenshots are) into RGBA pixels.</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public byte[] Rgba { get; private init; } = Array.Empty<byte>();

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { int i = (y * Width + x) * 4; return (Rgba[i], Rgba[i + 1], Rgba[i + 2]); }
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[1] != 'P' || bytes[2] != 'N' || bytes[3] != 'G') throw new InvalidDataException("not a PNG file");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // The IDAT chunks are consecutive parts of one zlib stream, so they are joined before
        // anything is inflated.
        var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            // PNG integers are big-endian, whatever the byte order of the machine.
            int len = (bytes[pos] << 24) | (bytes[pos + 1] << 16) | (bytes[pos + 2] << 8) | bytes[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            int data = pos + 8;
            if (type == "IHDR")
            {
                width = (bytes[data] << 24) | (bytes[data + 1] << 16) | (bytes[data + 2] << 8) | bytes[data + 3];
                height = (bytes[data + 4] << 24) | (bytes[data + 5] << 16) | (bytes[data + 6] << 8) | bytes[data + 7];
                if (bytes[data + 8] != 8) throw new InvalidDataException("only 8-bit PNG files are read");
                colorType = bytes[data + 9];
            }
            else if (type == "IDAT") idat.Write(bytes, data, len);
            else if (type == "IEND") break;
            // Steps over the chunk's data and its 4-byte CRC: a header chunk at 8 has data at 16
            // and length 13, so the next chunk starts at 33.
            pos = data + len + 4;
        }
        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {colorType} is not read") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each inflated row is one filter byte followed by stride bytes of pixels, hence the
            // stride + 1.
            int f = src[y * (stride + 1)];
            Array.Copy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper left neighbours, taken from bytes already decoded; left of
                // the first pixel they count as 0. The distance is a whole pixel, so red is
                // predicted from red.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int add = f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter"),
                };
                // The cast keeps the sum modulo 256, as the format defines it: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels]; rgba[o + 1] = cur[x * channels + 1]; rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png { Width = width, Height = height, Rgba = rgba };
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Every fourth pixel in both directions: how many are brighter than <paramref name="above"/>
    /// (sum of the channels), out of how many, and how many distinct colours (5 bits a channel).
    /// </summary>
    public (int Lit, int Total, int Colours) Sample(int above)
    {
        int lit = 0, total = 0;
        var colours = new HashSet<int>();
        for (int y = 0; y < Height; y += 4)
            for (int x = 0; x < Width; x += 4)
            {
                var (cr, cg, cb) = this[x, y];
                total++;
                if (cr + cg + cb > above) lit++;
                // Dropping the low three bits makes near-equal shades count as one colour, so
                // slight noise does not raise the number.
                colours.Add((cr >> 3) << 10 | (cg >> 3) << 5 | cb >> 3);
            }
        return (lit, total, colours.Count);
    }
}
