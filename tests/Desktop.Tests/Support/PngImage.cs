/*
 * Decodes a PNG file into packed pixels and offers its size, single pixels and number of colours.
 * Load walks the chunks, gathers the header fields and compressed data, and inflates that data in
 * one go. It then undoes the row filters from the top down, because a row can depend on the one
 * above. Other bit depths, colour types and interlaced files raise InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Flipside.Desktop.Tests.Support;

/// <summary>Just enough of a PNG reader for 8-bit RGB and RGBA files: size and pixels.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels as 0xRRGGBBAA, row-major from the top.</summary>
    public uint[] Pixels { get; }

    public uint this[int x, int y] => Pixels[y * Width + x];

    /// <summary>
    /// Counted anew on each read. Alpha is part of the value, so one RGB colour with two alphas
    /// counts as two.
    /// </summary>
    public int DistinctColours => Pixels.Distinct().Count();

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colourType = -1;
        // The IDAT chunks together form one zlib stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8) throw new InvalidDataException($"bit depth {body[8]} not supported");
                colourType = body[9];
                if (colourType is not (2 or 6)) throw new InvalidDataException($"colour type {colourType} not supported");
                if (body[12] != 0) throw new InvalidDataException("interlaced PNG not supported");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // 12 is the length, type and checksum fields, 4 bytes each, around the body.
            at += 12 + length;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException("no IHDR chunk");

        int bpp = colourType == 6 ? 4 : 3, stride = width * bpp;
        // Each row starts with a filter byte: a 2-pixel RGB row takes 1 + 6 = 7 bytes. ReadExactly
        // throws if the data ends early.
        var raw = new byte[height * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var pixels = new uint[width * height];
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(line);
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes, one whole pixel back, already decoded. They
                // are 0 before the first pixel.
                int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                // The casts wrap modulo 256, as the filters need: 200 + 100 gives 44.
                line[i] = filter switch
                {
                    0 => line[i],
                    1 => (byte)(line[i] + a),
                    2 => (byte)(line[i] + b),
                    3 => (byte)(line[i] + (a + b) / 2),
                    4 => (byte)(line[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"bad filter {filter} on row {y}"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = x * bpp;
                uint alpha = bpp == 4 ? line[o + 3] : 255u;
                pixels[y * width + x] = (uint)line[o] << 24 | (uint)line[o + 1] << 16 | (uint)line[o + 2] << 8 | alpha;
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 12
        // the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
