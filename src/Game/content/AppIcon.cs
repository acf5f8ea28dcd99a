using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>The program's icon: the first runner on a tile of its shop card's colours, drawn by code like the rest.</summary>
public static class AppIcon
{
    /// <summary>Side of the icon in pixels.</summary>
    public const int Size = 64;

    /// <summary>Draws the icon; the same pixels every time.</summary>
    public static Texture Build()
    {
        const int tile = Size / 2;
        var look = Characters.Looks[0];
        var small = UiArt.RoundedPanel(tile, tile, 5, look.CardTop, look.CardBottom, Rgba.Hex("#1a1426"), Rgba.White.WithAlpha(90));
        // Ceiling and floor strips: the corridor the runner flips across.
        small.FillRect(3, 2, tile - 6, 1, Rgba.White.WithAlpha(110));
        small.FillRect(3, tile - 3, tile - 6, 1, Rgba.White.WithAlpha(110));
        var figure = Characters.Compose(look, Characters.LegsPassing, Characters.ArmsPassing, stride: false, swap: false);
        small.Draw(figure, (tile - figure.Width) / 2, tile - 3 - figure.Height);

        // Doubled without smoothing, so the pixels stay crisp at the size desktops show.
        var icon = new Texture(Size, Size, "icon");
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                icon.Pixels[y * Size + x] = small[x / 2, y / 2];
        return icon;
    }
}
