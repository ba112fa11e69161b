/*
 * Decodes a PNG into a flat, top-down RGBA byte array so that a test can look at single pixels.
 * Read walks the chunks, takes size and format from IHDR and joins the IDAT payloads, which
 * together form one zlib stream. It inflates that stream, undoes each row's filter with the help
 * of the row above, and widens every pixel to four bytes. Chunk checksums are stepped over and
 * other chunk types ignored; a format it does not handle throws InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Grimhold.Game.Tests.Desktop;

/// <summary>Reads 8-bit RGB/RGBA (and grey) non-interlaced PNGs, enough to check the screenshots the app saves.</summary>
internal static class PngReader
{
    public sealed record Picture(int Width, int Height, byte[] Rgba)
    {
        public (byte r, byte g, byte b) Pixel(int x, int y)
        {
            // Rows lie end to end at four bytes a pixel: with Width 10, pixel (3, 2) starts at (2
            // * 10 + 3) * 4 = 92. Keep x below Width, because a larger x lands in the next row
            // instead of failing.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static Picture Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> sig = new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(sig)) throw new InvalidDataException($"{path} is not a PNG");
        int pos = 8, width = 0, height = 0, colorType = 0, depth = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= bytes.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                colorType = data[9];
                if (data[12] != 0) throw new InvalidDataException("interlaced PNGs are not read here");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 covers the length, type and checksum fields, four bytes each, around the
            // payload.
            pos += 12 + len;
        }
        if (depth != 8) throw new InvalidDataException($"bit depth {depth} is not read here");
        int channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} is not read here") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        int stride = width * channels;
        var cur = new byte[stride];
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Each row is preceded by one filter byte, hence stride + 1: for RGB two pixels wide
            // the stride is 6 and row 1 starts at 7.
            int row = y * (stride + 1);
            byte filter = src[row];
            for (int i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, b the one above and c the one above left.
                // Neighbours outside the image count as 0, which prev already holds for the first
                // row.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int x = src[row + 1 + i];
                // Filters work modulo 256 and the cast keeps the low byte, so 200 + 100 gives 44.
                // The sums stay in int until then, so the average in filter 3 keeps its carry.
                cur[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad filter {filter}"),
                });
            }
            for (int px = 0; px < width; px++)
            {
                int o = (y * width + px) * 4, s = px * channels;
                if (channels >= 3) { rgba[o] = cur[s]; rgba[o + 1] = cur[s + 1]; rgba[o + 2] = cur[s + 2]; }
                else { rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s]; }
                rgba[o + 3] = channels == 4 ? cur[s + 3] : channels == 2 ? cur[s + 1] : (byte)255;
            }
            (cur, prev) = (prev, cur);
        }
        return new Picture(width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. With a 10, b 20, c
        // 12, p is 18 and the distances are 8, 2 and 6, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
