using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>
/// The flag that stands where another runner's run ended: a pole the height of the corridor
/// with a chequered pennant. Drawn white where it is tinted, so the friends' small flags can
/// take their own colour.
/// </summary>
internal static class RaceFlag
{
    /// <summary>Size in pixels: under 1 × 2.6 units, standing on its foot.</summary>
    public const int Width = 14, Height = 42;

    public static void AddTo(AtlasBuilder atlas) => atlas.Add(ContentNames.RaceFlag, Draw(), pivotX: 1f / Width, pivotY: 0);

    private static PixelImage Draw()
    {
        var img = new PixelImage(Width, Height);
        Rgba pole = Rgba.Hex("#e8e8f0"), poleDark = Rgba.Hex("#9094a8"), light = Rgba.White, dark = Rgba.Hex("#23233a");
        img.FillRect(0, 0, 2, Height, pole);
        img.FillRect(1, 0, 1, Height, poleDark);
        img.FillRect(0, Height - 2, 4, 2, poleDark);
        // A chequered pennant, 4 × 3 squares of 3 pixels, with a darker rim.
        for (int y = 0; y < 9; y++)
            for (int x = 0; x < 12; x++)
                img[2 + x, 1 + y] = (x / 3 + y / 3) % 2 == 0 ? light : dark;
        return img;
    }
}
