using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>
/// Turns readable text grids into pixels: one character per pixel, looked up in a palette;
/// '.' and ' ' are clear.
/// </summary>
internal static class PixelArt
{
    /// <summary>Makes an image as wide as the longest row.</summary>
    public static PixelImage Parse(string[] rows, IReadOnlyDictionary<char, Rgba> palette)
    {
        int w = 0;
        foreach (var row in rows) w = Math.Max(w, row.Length);
        var img = new PixelImage(w, rows.Length);
        Stamp(img, rows, palette, 0, 0);
        return img;
    }

    /// <summary>
    /// Paints a grid onto <paramref name="target"/> at (x, y). When <paramref name="only"/> is
    /// given, only those characters are painted (layering parts of one grid).
    /// <paramref name="remap"/> swaps characters before lookup (e.g. front and back limbs).
    /// </summary>
    public static void Stamp(PixelImage target, string[] rows, IReadOnlyDictionary<char, Rgba> palette, int x, int y,
        string? only = null, Func<char, char>? remap = null)
    {
        for (int j = 0; j < rows.Length; j++)
        {
            string row = rows[j];
            for (int i = 0; i < row.Length; i++)
            {
                char ch = row[i];
                if (ch == '.' || ch == ' ') continue;
                if (remap != null) ch = remap(ch);
                if (only != null && only.IndexOf(ch) < 0) continue;
                if (!palette.TryGetValue(ch, out var c))
                    throw new KeyNotFoundException($"no colour for '{ch}' at row {j}, column {i}");
                target.Blend(x + i, y + j, c);
            }
        }
    }

    /// <summary>Shorthand for a palette: pairs of a character and a "#RRGGBB[AA]" colour.</summary>
    public static Dictionary<char, Rgba> Palette(params (char Key, string Hex)[] entries)
    {
        var d = new Dictionary<char, Rgba>();
        foreach (var (k, h) in entries) d[k] = Rgba.Hex(h);
        return d;
    }

    /// <summary>A palette extended (or overridden) by more entries.</summary>
    public static Dictionary<char, Rgba> With(IReadOnlyDictionary<char, Rgba> basePalette, params (char Key, string Hex)[] entries)
    {
        var d = new Dictionary<char, Rgba>(basePalette);
        foreach (var (k, h) in entries) d[k] = Rgba.Hex(h);
        return d;
    }
}
