/*
 * Paints text on a canvas as filled squares: each character is looked up in a table of text grids,
 * and each '#' there becomes one square of scale × scale canvas pixels. Measure gives the width
 * that Draw covers, so a caller can place a line before painting it. Both rest on the same step of
 * GlyphWidth + 1 font pixels per character, so a change to the spacing must be made in both.
 */
namespace Flipside.Backend.Imaging;

/// <summary>A 5 × 7 capital-letter font for the house ads, drawn as text grids.</summary>
internal static class PixelFont
{
    /// <summary>Glyph width in font pixels.</summary>
    public const int GlyphWidth = 5;

    /// <summary>Glyph height in font pixels.</summary>
    public const int GlyphHeight = 7;

    /// <summary>
    /// Rows run top to bottom, and only '#' puts down ink. Draw indexes every grid up to
    /// GlyphHeight and GlyphWidth with no bounds check, so a new entry needs seven strings of five
    /// characters or drawing it throws. Keys must be capitals, because Draw upper-cases a character
    /// before the lookup.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".####", "#....", "#....", "#....", "#....", "#....", ".####"],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".####", "#....", "#....", "#.###", "#...#", "#...#", ".###."],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>Width in canvas pixels of <paramref name="text"/> at <paramref name="scale"/>, one pixel of gap between letters.</summary>
    public static int Measure(string text, int scale) => text.Length == 0 ? 0 : (text.Length * (GlyphWidth + 1) - 1) * scale;

    /// <summary>Draws <paramref name="text"/> with its top-left at (<paramref name="x"/>, <paramref name="y"/>); unknown characters draw as blanks.</summary>
    public static void Draw(Canvas canvas, string text, int x, int y, int scale, Rgb colour)
    {
        // For "AB" at scale 2 the letters start at x and x + 12 and the ink ends at x + 22, which
        // is Measure's (2 * 6 - 1) * 2.
        foreach (var ch in text)
        {
            // Invariant upper-casing gives the same glyph whatever the machine's culture, for
            // example for 'i' under Turkish settings.
            if (Glyphs.TryGetValue(char.ToUpperInvariant(ch), out var rows))
                for (var row = 0; row < GlyphHeight; row++)
                    for (var col = 0; col < GlyphWidth; col++)
                        if (rows[row][col] == '#')
                            canvas.Fill(x + col * scale, y + row * scale, scale, scale, colour);
            // Outside the lookup, so a character with no glyph still takes a full step and the
            // line keeps the width Measure gave.
            x += (GlyphWidth + 1) * scale;
        }
    }
}
