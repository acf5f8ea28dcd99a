using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>
/// The floor and ceiling of the corridor: brick strips with a bright running edge on the side
/// the runner touches. Each tiles seamlessly left to right (bricks repeat every 16 pixels).
/// </summary>
internal static class Corridor
{
    /// <summary>Strip size in pixels: 2 × 1 units.</summary>
    public const int Width = 32, Height = 16;

    /// <summary>Queues the two edge strips and the two plain fills used further from the edge.</summary>
    public static void AddTo(AtlasBuilder atlas)
    {
        atlas.Add(ContentNames.FloorTile, Strip(Floor, edge: true));
        atlas.Add(ContentNames.FloorFill, Strip(Floor, edge: false));
        atlas.Add(ContentNames.CeilingTile, Strip(Ceiling, edge: true).FlipY());
        atlas.Add(ContentNames.CeilingFill, Strip(Ceiling, edge: false).FlipY());
    }

    private static readonly (string Cap, string CapLit, string CapDark, string Brick, string BrickLit, string Mortar, string Deep) Floor =
        ("#6ad04a", "#b4f47a", "#2e8a2e", "#9a6a4a", "#b88462", "#5a3a2a", "#4a2e20");

    private static readonly (string Cap, string CapLit, string CapDark, string Brick, string BrickLit, string Mortar, string Deep) Ceiling =
        ("#8a92b0", "#c8d0e8", "#4a5070", "#5a5a7a", "#70709a", "#2e2e46", "#22223a");

    /// <summary>Draws with the touching edge at the top; the ceiling is this flipped.</summary>
    private static PixelImage Strip((string Cap, string CapLit, string CapDark, string Brick, string BrickLit, string Mortar, string Deep) c, bool edge)
    {
        var img = new PixelImage(Width, Height);
        Rgba brick = Rgba.Hex(c.Brick), lit = Rgba.Hex(c.BrickLit), mortar = Rgba.Hex(c.Mortar), deep = Rgba.Hex(c.Deep);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int row = y / 5, inRow = y % 5;
                int shift = row % 2 == 0 ? 0 : 8;
                int inBrick = Noise.Mod(x + shift, 16);
                Rgba p = inRow == 4 || inBrick == 15 ? mortar : inRow == 0 || inBrick == 0 ? lit : brick;
                // Darken with depth so the strip reads as a thick slab, and speckle the bricks.
                p = p.Lerp(deep, y / (float)Height * 0.5f);
                if (p == brick.Lerp(deep, y / (float)Height * 0.5f) && Noise.Value(x % 32, y, 5) > 0.86f)
                    p = p.Lerp(mortar, 0.5f);
                img[x, y] = p;
            }
        if (!edge) return img;
        Rgba cap = Rgba.Hex(c.Cap), capLit = Rgba.Hex(c.CapLit), capDark = Rgba.Hex(c.CapDark);
        for (int x = 0; x < Width; x++)
        {
            img[x, 0] = capLit;
            img[x, 1] = cap;
            img[x, 2] = cap;
            img[x, 3] = capDark;
            // Tufts hanging over the edge of the slab.
            if (Noise.Value(x, 0, 9) > 0.55f) img[x, 4] = capDark;
            if (x % 8 == 3) img[x, 1] = capLit;
        }
        return img;
    }
}
