/*
 * Turns the bytes of a PNG into a texture in three stages. Decode first walks the chunks, keeping
 * the header fields, the palette and the joined image data. It then inflates that data into one
 * buffer of rows, which Unfilter restores in place, and last converts each pixel to RGBA by colour
 * type. The order matters, since the buffer size comes from the header and pixel bytes mean
 * nothing until their row is unfiltered.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Flipside.Engine.Rendering;

namespace Flipside.Game.Platform;

/// <summary>
/// Reads the PNGs the back end serves (8-bit grey, RGB, palette, grey-alpha or RGBA, not
/// interlaced) into textures. Anything else, or a damaged file, is refused with an
/// <see cref="InvalidDataException"/>; sizes are bounded so a hostile file cannot eat memory.
/// </summary>
internal static class PngDecoder
{
    public const int MaxSide = 4096;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static Texture Decode(ReadOnlySpan<byte> png, string name = "")
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw Bad("not a PNG");
        // The colour type starts at -1 to mark that no header has been seen, which is checked
        // after the loop.
        int pos = 8, width = 0, height = 0, colourType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var compressed = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // A chunk takes 12 bytes besides its data: four each for the length, the type and a
            // trailing checksum, which is stepped over.
            if (pos + 12 > png.Length) throw Bad("cut short");
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // The sum is done in 64 bits, because a length near the int limit would overflow and
            // slip past the check.
            if (length < 0 || pos + 12L + length > png.Length) throw Bad("cut short");
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, length);
            pos += 12 + length;
            // Chunk types without a case are skipped, as the position has already moved on.
            switch (System.Text.Encoding.ASCII.GetString(type))
            {
                case "IHDR":
                    if (length != 13) throw Bad("bad header");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colourType = data[9];
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw Bad($"size {width}x{height} refused");
                    if (data[8] != 8) throw Bad("only 8-bit channels are read");
                    if (data[10] != 0 || data[11] != 0) throw Bad("unknown compression or filter method");
                    if (data[12] != 0) throw Bad("interlaced images are not read");
                    if (colourType is not (0 or 2 or 3 or 4 or 6)) throw Bad("unknown colour type");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": paletteAlpha = data.ToArray(); break;
                // The image data may be split over several chunks that form one zlib stream, so
                // they are joined before inflating.
                case "IDAT": compressed.Write(data); break;
                case "IEND": ended = true; break;
            }
        }
        if (colourType < 0) throw Bad("no header");
        if (colourType == 3 && palette is null) throw Bad("palette missing");
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row has a filter byte before its pixels. At the largest size with four channels
        // this is 16385 * 4096 = 67,112,960 bytes, which fits an int.
        var raw = new byte[(stride + 1) * height];
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            int got = 0;
            while (got < raw.Length)
            {
                // A read may return fewer bytes than asked for, hence the loop; zero means the
                // stream ended before the rows were full.
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) throw Bad("image data cut short");
                got += n;
            }
        }
        Unfilter(raw, stride, height, channels);
        var texture = new Texture(width, height, name);
        for (int y = 0; y < height; y++)
        {
            // The extra 1 skips the filter byte. For RGB two pixels wide, the stride is 6, so row
            // 1 starts at byte 8 and its second pixel at 11.
            int row = y * (stride + 1) + 1;
            for (int x = 0; x < width; x++)
            {
                int i = row + x * channels;
                texture[x, y] = colourType switch
                {
                    0 => new Rgba(raw[i], raw[i], raw[i]),
                    2 => new Rgba(raw[i], raw[i + 1], raw[i + 2]),
                    3 => PaletteColour(palette!, paletteAlpha, raw[i]),
                    4 => new Rgba(raw[i], raw[i], raw[i], raw[i + 1]),
                    _ => new Rgba(raw[i], raw[i + 1], raw[i + 2], raw[i + 3]),
                };
            }
        }
        texture.Smooth = true;
        return texture;
    }

    private static Rgba PaletteColour(byte[] palette, byte[]? alpha, int index)
    {
        // Entries are three bytes each: a 6-byte palette accepts index 1 (last byte 5) and refuses
        // index 2 (last byte 8).
        if (index * 3 + 2 >= palette.Length) throw Bad("palette index out of range");
        // The alpha table may be shorter than the palette; entries beyond its end are opaque.
        byte a = alpha is not null && index < alpha.Length ? alpha[index] : (byte)255;
        return new Rgba(palette[index * 3], palette[index * 3 + 1], palette[index * 3 + 2], a);
    }

    /// <summary>
    /// Works top to bottom and left to right, because each byte is rebuilt from neighbours already
    /// restored: a to the left, b above, c above left. Neighbours outside the image count as 0. The
    /// byte casts keep the low eight bits, so 250 + 10 gives 4.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1), prev = row - (stride + 1);
            byte filter = raw[row];
            for (int x = 1; x <= stride; x++)
            {
                int a = x > bpp ? raw[row + x - bpp] : 0;
                int b = y > 0 ? raw[prev + x] : 0;
                int c = y > 0 && x > bpp ? raw[prev + x - bpp] : 0;
                raw[row + x] = filter switch
                {
                    0 => raw[row + x],
                    1 => (byte)(raw[row + x] + a),
                    2 => (byte)(raw[row + x] + b),
                    3 => (byte)(raw[row + x] + ((a + b) >> 1)),
                    4 => (byte)(raw[row + x] + Paeth(a, b, c)),
                    _ => throw Bad("unknown row filter"),
                };
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static InvalidDataException Bad(string why) => new($"PNG {why}");
}
