/*
 * Pins down how PixelArt turns rows of characters into pixels: the palette, short rows, unknown
 * characters and the outline step. The tests share one small palette and parse tiny grids whose
 * pixels can be checked by hand.
 */
using Flipside.Engine.Rendering;
using Flipside.Game.Content;

namespace Flipside.Game.Tests.Content;

/// <summary>The text-grid reader that all the sprites go through.</summary>
public class PixelArtTests
{
    /// <summary>
    /// Eight hex digits carry alpha last, so 80 becomes 128; six digits mean opaque. The dot needs
    /// no entry.
    /// </summary>
    private static readonly Dictionary<char, Rgba> Pal = PixelArt.Palette(('r', "#ff0000"), ('b', "#0000ff80"));

    [Fact]
    public void Grid_rows_become_pixel_rows_with_clear_dots_and_palette_colours()
    {
        // The last row is one character short, and its missing pixel must come out clear.
        var img = PixelArt.Parse(["r.", ".b", "r"], Pal);
        Assert.Equal((2, 3), (img.Width, img.Height));
        Assert.Equal(new Rgba(255, 0, 0), img[0, 0]);
        Assert.Equal(Rgba.Clear, img[1, 0]);
        Assert.Equal(new Rgba(0, 0, 255, 128), img[1, 1]);
        Assert.Equal(Rgba.Clear, img[1, 2]);
    }

    [Fact]
    public void A_character_missing_from_the_palette_is_reported_with_its_place()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => PixelArt.Parse(["r.", ".x"], Pal));
        // Rows and columns count from zero, so the second character of the second row is 1, 1.
        Assert.Contains("'x' at row 1, column 1", e.Message);
    }

    [Fact]
    public void Outline_rims_the_shape_and_leaves_its_inside_alone()
    {
        // The empty margin gives the outline room. It is drawn into the same image and reaches the
        // four direct neighbours, leaving the corner at (0, 0) clear.
        var img = PixelArt.Parse(["...", ".r.", "..."], Pal);
        img.Outline(Rgba.Black);
        Assert.Equal(new Rgba(255, 0, 0), img[1, 1]);
        Assert.Equal(Rgba.Black, img[1, 0]);
        Assert.Equal(Rgba.Black, img[0, 1]);
        Assert.Equal(Rgba.Clear, img[0, 0]);
    }
}
