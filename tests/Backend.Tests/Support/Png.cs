using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Flipside.Backend.Tests.Support;

/// <summary>Just enough PNG reading to check a generated picture: its size and that its pixel data is whole.</summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Width, height and the inflated scanlines (filter byte + RGB per row) of an 8-bit RGB PNG.</summary>
    public static (int Width, int Height, byte[] Scanlines) Read(byte[] png)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual(Signature), "PNG signature");
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = Encoding.ASCII.GetString(png, at + 4, 4);
            var data = png.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]); // bit depth
                Assert.Equal(2, data[9]); // RGB
            }
            else if (type == "IDAT")
                idat.Write(data);
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.CopyTo(inflated);
        var scanlines = inflated.ToArray();
        Assert.Equal(height * (1 + width * 3), scanlines.Length);
        return (width, height, scanlines);
    }
}
