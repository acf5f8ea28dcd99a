using Flipside.Engine.Rendering;
using Flipside.Game.Platform;
using Flipside.Game.Tests.Content;
using StbImageWriteSharp;

namespace Flipside.Game.Tests.Platform;

/// <summary>Pictures as profile and ad services serve them, and files that must be refused.</summary>
public class PictureDecoderTests
{
    private static readonly Rgba Red = new(255, 0, 0), Half = new(0, 128, 255, 128), White = new(255, 255, 255), Black = new(0, 0, 0);

    public static TheoryData<string, byte[], int, Rgba[]> Pictures() => new()
    {
        // 8-bit RGBA, as our own server writes them.
        { "rgba", Png.Encode(2, 2, [Red, Half, White, Black]), 2, [Red, Half, White, Black] },
        // 16 bits a channel, grey: 0x0000 and 0xFFFF.
        { "16-bit grey", Png.Raw(2, 1, bitDepth: 16, colourType: 0, interlaced: false, [0, 0x00, 0x00, 0xFF, 0xFF]), 2, [Black, White] },
        // Adam7 on 2x2: pass 1 holds (0,0), pass 6 holds (1,0), pass 7 the second row; RGB.
        { "interlaced", Png.Raw(2, 2, bitDepth: 8, colourType: 2, interlaced: true,
            [0, 255, 0, 0, /**/ 0, 255, 255, 255, /**/ 0, 0, 0, 0, 255, 0, 0]), 2, [Red, White, Black, Red] },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Reads_every_kind_of_png_to_the_exact_pixels(string kind, byte[] file, int width, Rgba[] pixels)
    {
        var t = PictureDecoder.Decode(file, kind);
        Assert.Equal((width, pixels.Length / width), (t.Width, t.Height));
        Assert.Equal(pixels, t.Pixels);
        Assert.True(t.Smooth);
    }

    [Fact]
    public void Reads_a_jpeg_close_to_its_colours()
    {
        var rgb = new byte[16 * 16 * 3];
        for (int i = 0; i < rgb.Length; i += 3) (rgb[i], rgb[i + 1], rgb[i + 2]) = (200, 40, 90);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, 16, 16, ColorComponents.RedGreenBlue, ms, 95);
        var t = PictureDecoder.Decode(ms.ToArray(), "jpeg");
        Assert.Equal((16, 16), (t.Width, t.Height));
        var p = t[8, 8];
        Assert.True(Math.Abs(p.R - 200) <= 4 && Math.Abs(p.G - 40) <= 4 && Math.Abs(p.B - 90) <= 4 && p.A == 255, p.ToString());
    }

    [Theory]
    [InlineData("not a picture", "Picture is not an image the game reads")]
    [InlineData("too wide", "Picture size 5000x1 refused")]
    [InlineData("too tall", "Picture size 1x4097 refused")]
    [InlineData("cut short", "Picture could not be read")]
    public void Refuses_damaged_unknown_and_oversized_files(string kind, string message)
    {
        byte[] file = kind switch
        {
            "not a picture" => "<html>hello</html>"u8.ToArray(),
            // Only the header: a real one of this size would be read in full first.
            "too wide" => Png.Raw(5000, 1, 8, 6, false, null),
            "too tall" => Png.Raw(1, 4097, 8, 6, false, null),
            _ => Png.Encode(4, 4, new Rgba[16])[..60],
        };
        var e = Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(file));
        Assert.StartsWith(message, e.Message);
    }
}
