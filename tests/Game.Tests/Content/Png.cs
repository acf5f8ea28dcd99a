using System.IO.Compression;
using Flipside.Engine.Rendering;

namespace Flipside.Game.Tests.Content;

/// <summary>A minimal PNG writer (8-bit RGBA, no filtering) so the art can be looked at, and the odd PNGs the picture tests need.</summary>
internal static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Encodes row-major pixels, row 0 at the top.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Rgba> pixels) =>
        Raw(width, height, bitDepth: 8, colourType: 6, interlaced: false, Scanlines(width, height, pixels));

    /// <summary>
    /// A PNG of the given header around already filtered (and, when interlaced, already
    /// split into passes) image data; with no data, a header alone.
    /// </summary>
    public static byte[] Raw(int width, int height, byte bitDepth, byte colourType, bool interlaced, byte[]? raw)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBigEndian(ihdr, 0, (uint)width);
        WriteBigEndian(ihdr, 4, (uint)height);
        ihdr[8] = bitDepth;
        ihdr[9] = colourType;
        ihdr[12] = interlaced ? (byte)1 : (byte)0;
        Chunk(ms, "IHDR", ihdr);
        if (raw is not null) Chunk(ms, "IDAT", Compress(raw));
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>The filter-0 scanlines a PNG's image data inflates to.</summary>
    public static byte[] Scanlines(int width, int height, ReadOnlySpan<Rgba> pixels)
    {
        var raw = new byte[height * (1 + width * 4)];
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            raw[o++] = 0;
            for (int x = 0; x < width; x++)
            {
                var p = pixels[y * width + x];
                raw[o++] = p.R; raw[o++] = p.G; raw[o++] = p.B; raw[o++] = p.A;
            }
        }
        return raw;
    }

    /// <summary>Writes a texture as a PNG file.</summary>
    public static void Save(string path, Texture t) => File.WriteAllBytes(path, Encode(t.Width, t.Height, t.Pixels));

    /// <summary>The CRC-32 (IEEE) that PNG chunks carry.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0)
    {
        crc ^= 0xFFFFFFFFu;
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static byte[] Compress(byte[] raw)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32(data, Crc32(head.AsSpan(4, 4)));
        var tail = new byte[4];
        WriteBigEndian(tail, 0, crc);
        s.Write(tail);
    }

    private static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
