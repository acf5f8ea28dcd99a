using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>The program's icon: the first runner on a tile of its shop card's colours, drawn by code like the rest.</summary>
public static class AppIcon
{
    /// <summary>Side of the window's icon in pixels.</summary>
    public const int Size = 64;

    /// <summary>The sides a desktop's icon theme takes (its hicolor folders), each drawn for itself.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    /// <summary>Draws the icon at <see cref="Size"/>; the same pixels every time.</summary>
    public static Texture Build() => Build(Size);

    /// <summary>
    /// Draws the icon <paramref name="size"/> pixels a side: the 32-pixel tile itself, or each of
    /// its pixels as a square block (so larger ones stay crisp), or at 16 each 2×2 block averaged.
    /// </summary>
    public static Texture Build(int size)
    {
        if (size is < 16 or > 512) throw new ArgumentOutOfRangeException(nameof(size), size, "16 to 512 pixels");
        var small = Tile();
        const int tile = 32;
        var icon = new Texture(size, size, "icon");
        if (size < tile)
        {
            int k = tile / size;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                    icon.Pixels[y * size + x] = Average(small, x * k, y * k, k);
            return icon;
        }
        // Doubled (or more) without smoothing, so the pixels stay crisp at the size desktops show.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                icon.Pixels[y * size + x] = small[x * tile / size, y * tile / size];
        return icon;
    }

    private static Rgba Average(PixelImage image, int x0, int y0, int k)
    {
        int r = 0, g = 0, b = 0, a = 0;
        for (int y = y0; y < y0 + k; y++)
            for (int x = x0; x < x0 + k; x++)
            {
                var p = image[x, y];
                // Weighted by alpha, so a clear corner does not darken the edge.
                r += p.R * p.A;
                g += p.G * p.A;
                b += p.B * p.A;
                a += p.A;
            }
        return a == 0 ? default : new Rgba((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(a / (k * k)));
    }

    private static PixelImage Tile()
    {
        const int tile = 32;
        var look = Characters.Looks[0];
        var small = UiArt.RoundedPanel(tile, tile, 5, look.CardTop, look.CardBottom, Rgba.Hex("#1a1426"), Rgba.White.WithAlpha(90));
        // Ceiling and floor strips: the corridor the runner flips across.
        small.FillRect(3, 2, tile - 6, 1, Rgba.White.WithAlpha(110));
        small.FillRect(3, tile - 3, tile - 6, 1, Rgba.White.WithAlpha(110));
        var figure = Characters.Compose(look, Characters.LegsPassing, Characters.ArmsPassing, stride: false, swap: false);
        small.Draw(figure, (tile - figure.Width) / 2, tile - 3 - figure.Height);
        return small;
    }
}
