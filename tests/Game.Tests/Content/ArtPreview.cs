/*
 * Draws two kinds of picture from sprites, entirely in memory, and hands back a Texture for the
 * caller to save or show. Sheet lays sprites out in rows and enlarges them as it draws, while
 * Scene composes a small world-space frame through Put and enlarges it afterwards. Both routes end
 * in Over, which clips to the canvas and blends one pixel. Drawing order is depth: a later call
 * covers an earlier one.
 */
using Flipside.Engine.Rendering;

namespace Flipside.Game.Tests.Content;

/// <summary>Pictures for a person to judge the art by: a zoomed contact sheet and a mock run frame.</summary>
internal static class ArtPreview
{
    /// <summary>Every given sprite enlarged, in reading order, on a neutral background.</summary>
    public static Texture Sheet(IEnumerable<Sprite> sprites, int scale, int width = 1600)
    {
        var list = sprites.ToList();
        // Positions are collected before drawing because the texture's height is known only once
        // the last row has been placed.
        var places = new List<(Sprite S, int X, int Y)>();
        int x = 4, y = 4, shelf = 0;
        foreach (var s in list)
        {
            int w = s.Rect.Width * scale, h = s.Rect.Height * scale;
            // A sprite that would cross the 4-pixel right margin starts a new row, 6 pixels below
            // the tallest sprite of the row just ended.
            if (x + w + 4 > width) { x = 4; y += shelf + 6; shelf = 0; }
            places.Add((s, x, y));
            x += w + 6;
            shelf = Math.Max(shelf, h);
        }
        var t = new Texture(width, y + shelf + 4);
        t.Fill(new Rgba(96, 104, 120));
        // Dividing by scale repeats each source pixel as a scale × scale block, without smoothing.
        foreach (var (s, px, py) in places)
            for (int j = 0; j < s.Rect.Height * scale; j++)
                for (int i = 0; i < s.Rect.Width * scale; i++)
                    Over(t, px + i, py + j, s.Texture[s.Rect.X + i / scale, s.Rect.Y + j / scale]);
        return t;
    }

    /// <summary>
    /// A frame of a run as the camera sees it (16 × 9 units about (0, −0.5), 16 px per unit),
    /// enlarged: backdrop, corridor, the runner at x = −5 and a few hazards in both lanes.
    /// </summary>
    public static Texture Scene(Func<string, Sprite> sprite, string backdrop, string runner, int scale)
    {
        var t = new Texture(256, 144);
        Put(t, sprite(backdrop), 0, -0.5f, false);
        // Tile centres run −7, −5 … 7, so eight 2-unit steps span the 16-unit view.
        for (float x = -8; x < 8; x += 2)
        {
            Put(t, sprite("floor-tile"), x + 1, -1.91f - 0.5f, false);
            Put(t, sprite("ceiling-tile"), x + 1, 0.91f + 0.5f, false);
        }
        Put(t, sprite("cloud-1"), 4, 3.2f, false);
        Put(t, sprite("cloud-3"), -3, 3.5f, false);
        Put(t, sprite(runner), -5, -1.01f, false);
        // Shares the runner's centre and must follow it, so that the bubble is blended over the
        // figure.
        Put(t, sprite("whitegirlrunning#0"), -5, -1.01f, false);
        Put(t, sprite(runner), -2, 0.01f, true);
        Put(t, sprite("knife"), -3.5f, -1.2f, false);
        Put(t, sprite("enemy"), 0, -1.5f, false);
        Put(t, sprite("red-enemy"), 3, 0.5f, true);
        Put(t, sprite("spikes"), 5, -1.91f + 0.4f, false);
        Put(t, sprite("crate"), 1.5f, 0.91f - 0.45f, true);
        Put(t, sprite("pipe"), 7, -1.91f + 0.45f, false);
        Put(t, sprite("diamond"), -1, -1.5f, false);
        Put(t, sprite("diamond"), 6, 0.5f, false);
        Put(t, sprite("blood-splash#2"), 2, -1.5f, false);
        // Enlarging comes last, so sprites are placed on the 16-pixels-per-unit grid whatever the
        // scale.
        var big = new Texture(256 * scale, 144 * scale);
        for (int y = 0; y < big.Height; y++)
            for (int x = 0; x < big.Width; x++)
                big[x, y] = t[x / scale, y / scale];
        return big;
    }

    private static void Put(Texture t, Sprite s, float wx, float wy, bool flipY)
    {
        // World y points up and canvas y down: x −8…8 maps to 0…256 and y 4…−5 to 0…144. The
        // runner at (−5, −1.01) gets cx 48, cy 80.16.
        float cx = (wx + 8) * 16, cy = (4 - wy) * 16;
        int left = (int)MathF.Round(cx - s.PivotX * s.Rect.Width);
        // PivotY counts from the sprite's bottom, hence 1 − PivotY. A 20-pixel-high sprite with
        // pivot 0.5 at cy 80.16 has its top at 70.
        int top = (int)MathF.Round(cy - (1 - s.PivotY) * s.Rect.Height);
        for (int j = 0; j < s.Rect.Height; j++)
            for (int i = 0; i < s.Rect.Width; i++)
            {
                // Flipping changes which source row is read, not where the rectangle lies.
                int sy = flipY ? s.Rect.Height - 1 - j : j;
                Over(t, left + i, top + j, s.Texture[s.Rect.X + i, s.Rect.Y + sy]);
            }
    }

    private static void Over(Texture t, int x, int y, Rgba c)
    {
        if (x < 0 || y < 0 || x >= t.Width || y >= t.Height || c.A == 0) return;
        var d = t[x, y];
        float a = c.A / 255f;
        // Treats the canvas as opaque and truncates: (0, 0, 255) at alpha 128 over (96, 104, 120)
        // gives (47, 51, 187).
        t[x, y] = new Rgba((byte)(c.R * a + d.R * (1 - a)), (byte)(c.G * a + d.G * (1 - a)), (byte)(c.B * a + d.B * (1 - a)), 255);
    }
}
