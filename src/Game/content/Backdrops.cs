/*
 * Paints five fixed scenes with plain loops and queues each one, with a framed thumbnail, on the
 * sprite atlas. AddTo asks PaintAll for the finished images, and PaintAll runs one painter method
 * per scene in parallel. A painter starts with Sky and then draws from far to near, since later
 * layers simply cover earlier ones, so the order of calls inside it is the depth of the scene. The
 * shapes vary through Noise calls with constant seeds, and the painters share no mutable state.
 * Row 0 is the top, so a smaller y means higher up.
 */
using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>
/// The five backdrops of a run, painted by code at 256 × 144 (16 × 9 units, the whole view),
/// each with a smooth gradient sky and layered scenery, plus a small card of each for the shop.
/// </summary>
internal static class Backdrops
{
    /// <summary>Backdrop size in pixels.</summary>
    public const int Width = 256, Height = 144;

    /// <summary>Queues the five backdrops and their cards.</summary>
    public static void AddTo(AtlasBuilder atlas)
    {
        // Painting is finished before the atlas is touched, so the atlas is filled from this one
        // thread.
        var all = PaintAll();
        for (int i = 0; i < all.Length; i++)
        {
            // Names and images are paired by index alone, so ContentNames.Backdrops and
            // BackdropCards must list the scenes in the order of the painters array in PaintAll.
            atlas.Add(ContentNames.Backdrops[i], all[i]);
            atlas.Add(ContentNames.BackdropCards[i], Card(all[i]));
        }
    }

    /// <summary>All five, painted afresh; each is painted on its own thread (they share nothing).</summary>
    public static PixelImage[] PaintAll()
    {
        var painters = new Func<PixelImage>[] { CityDusk, Forest, Desert, SnowPeaks, NeonNight };
        var all = new PixelImage[painters.Length];
        // Each iteration writes just its own slot, so no lock is needed and the order holds
        // whichever painter finishes first. Parallel.For returns when all have run; an exception
        // in a painter comes out wrapped in an AggregateException.
        Parallel.For(0, painters.Length, i => all[i] = painters[i]());
        return all;
    }

    /// <summary>
    /// Frames a quarter-size copy: 256 × 144 shrinks to 64 × 36, and two pixels of border on each
    /// side make the card 68 × 40.
    /// </summary>
    private static PixelImage Card(PixelImage backdrop)
    {
        var small = backdrop.Downscale(4);
        var card = new PixelImage(small.Width + 4, small.Height + 4);
        var frame = UiArt.RoundedPanel(card.Width, card.Height, 3, Rgba.Hex("#fff4d6"), Rgba.Hex("#e0b868"), Rgba.Hex("#2a1a10"), Rgba.White);
        // The panel goes down first because the picture then covers its middle and leaves the
        // two-pixel border showing.
        card.Draw(frame, 0, 0);
        card.Draw(small, 2, 2);
        return card;
    }

    /// <summary>Fills the canvas with a vertical blend through the given stops (fraction, colour).</summary>
    private static void Sky(PixelImage img, params (float At, string Hex)[] stops)
    {
        for (int y = 0; y < img.Height; y++)
        {
            // Dividing by Height - 1 makes the last row reach exactly 1, the final stop's colour.
            float t = y / (float)(img.Height - 1);
            // k is the stop above this row. The search ends at the last pair, so k + 1 stays in
            // range, which takes at least two stops in rising order. In the forest, row 100 has t
            // = 0.70, passes the stop at 0.55 and blends from there with f = 0.15 / 0.45 = 0.33.
            int k = 0;
            while (k < stops.Length - 2 && t > stops[k + 1].At) k++;
            float f = (t - stops[k].At) / (stops[k + 1].At - stops[k].At);
            var c = Rgba.Hex(stops[k].Hex).Lerp(Rgba.Hex(stops[k + 1].Hex), f);
            for (int x = 0; x < img.Width; x++) img[x, y] = c;
        }
    }

    /// <summary>Fills below a height line; the first row of it gets a lighter rim.</summary>
    private static void Ridge(PixelImage img, Func<int, float> top, Rgba fill, Rgba? rim = null)
    {
        for (int x = 0; x < img.Width; x++)
        {
            // Rounded once per column, so the comparison with y below can hit the rim row exactly.
            int t = (int)MathF.Round(top(x));
            // A top above the image starts at row 0 and gets no rim, since y never equals a
            // negative t. The fill runs to the bottom edge, which is why nearer ridges must be
            // drawn later.
            for (int y = Math.Max(0, t); y < img.Height; y++)
                img[x, y] = y == t && rim is { } r ? r : fill;
        }
    }

    /// <summary>
    /// Adds a fine ripple to a broad swell: a third of the scale at 0.35 of the height, with the
    /// next seed so the two differ. With scale 64 and amp 34 the ripple has scale 21.3 and weight
    /// 11.9.
    /// </summary>
    private static float Waves(int x, int seed, float scale, float amp) =>
        Noise.Smooth1D(x, scale, Width, seed) * amp + Noise.Smooth1D(x, scale / 3, Width, seed + 1) * amp * 0.35f;

    /// <summary>
    /// Blends a soft disc whose strength falls with the square of the distance left to the rim:
    /// halfway out, a is 0.5 × 0.5 = 0.25, so an alpha of 150 becomes 37.
    /// </summary>
    private static void Glow(PixelImage img, float cx, float cy, float r, Rgba c)
    {
        // The box round the disc is clipped to the image here, so a glow may hang over an edge.
        int y0 = Math.Max(0, (int)(cy - r)), y1 = Math.Min(img.Height - 1, (int)(cy + r));
        int x0 = Math.Max(0, (int)(cx - r)), x1 = Math.Min(img.Width - 1, (int)(cx + r));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                // The corners of the box lie outside the circle; without this skip the squared
                // falloff would grow again beyond the rim.
                if (d >= 1) continue;
                float a = (1 - d) * (1 - d);
                img.Blend(x, y, c.WithAlpha((byte)(c.A * a)));
            }
    }

    /// <summary>Buildings side by side: widths and heights from the hash, windows lit at random.</summary>
    private static void Skyline(PixelImage img, int seed, int baseY, int minH, int maxH, Rgba wall, Rgba? window, Rgba? windowOff)
    {
        int x = 0, i = 0;
        while (x < Width)
        {
            // i, not x, feeds the hash, so a building's width, height and mast come from its place
            // in the row. Values from 0 up to 1 give widths of 10 to 25.
            int w = 10 + (int)(Noise.Value(i, 0, seed) * 16);
            // A leftover strip under 8 pixels joins the last building, and one that would overrun
            // is cut back. At x = 230 with w = 20, 6 pixels would remain, so w becomes 26. This
            // also ends the loop exactly at Width.
            if (Width - (x + w) < 8) w = Width - x;
            int h = minH + (int)(Noise.Value(i, 1, seed) * (maxH - minH));
            int top = baseY - h;
            // One column less than w leaves a gap where the layer behind shows through. The wall
            // runs to the bottom of the image rather than to baseY, so the caller has to paint the
            // ground afterwards.
            img.FillRect(x, top, w - 1, img.Height - top, wall);
            if (Noise.Value(i, 2, seed) > 0.6f) img.FillRect(x + w / 2 - 1, top - 4, 1, 4, wall);
            if (window is { } on)
                for (int wy = top + 3; wy < baseY - 2; wy += 4)
                    for (int wx = x + 2; wx < x + w - 3; wx += 3)
                    {
                        // Hashed by pixel position under a shifted seed, so the lit pattern does
                        // not reuse the numbers that shaped the buildings.
                        var lit = Noise.Value(wx, wy, seed + 9) > 0.55f;
                        img.FillRect(wx, wy, 2, 2, lit ? on : windowOff ?? wall);
                    }
            x += w;
            i++;
        }
    }

    private static PixelImage CityDusk()
    {
        var img = new PixelImage(Width, Height);
        Sky(img, (0f, "#1c1440"), (0.35f, "#5a2a78"), (0.6f, "#e0588a"), (0.78f, "#ffb070"), (1f, "#ffd49a"));
        for (int s = 0; s < 40; s++)
        {
            int sx = (int)(Noise.Value(s, 0, 11) * Width), sy = (int)(Noise.Value(s, 1, 11) * 40);
            // Blended rather than set, so the dusk sky tints the stars. Their alpha runs from 90
            // to 210.
            img.Blend(sx, sy, Rgba.White.WithAlpha((byte)(90 + Noise.Value(s, 2, 11) * 120)));
        }
        Glow(img, 186, 92, 60, Rgba.Hex("#ffd080").WithAlpha(150));
        // The paler disc is two pixels larger than the one drawn over it, which leaves a thin
        // bright ring round the sun.
        img.FillEllipse(186, 92, 17, 17, Rgba.Hex("#fff0b0"));
        img.FillEllipse(186, 92, 15, 15, Rgba.Hex("#ffe07a"));
        // The far row has no windows and stands on a higher base line than the near row; both come
        // after the sun so that roofs can cut into it.
        Skyline(img, 21, 112, 22, 60, Rgba.Hex("#7a3a7e"), null, null);
        Skyline(img, 22, 124, 18, 52, Rgba.Hex("#3c1c4e"), Rgba.Hex("#ffd27a"), Rgba.Hex("#4a2a5e"));
        // A constant height makes a flat street, which hides the walls that Skyline ran down to
        // the image's bottom.
        Ridge(img, _ => 128, Rgba.Hex("#1e1028"), Rgba.Hex("#5a3060"));
        // Dashes of 12 pixels every 24; the last starts at 244 and ends on the right edge.
        for (int x = 0; x < Width; x += 24) img.FillRect(x + 4, 134, 12, 1, Rgba.Hex("#ffd27a").WithAlpha(120));
        return img;
    }

    private static PixelImage Forest()
    {
        var img = new PixelImage(Width, Height);
        Sky(img, (0f, "#4aa6e8"), (0.55f, "#a8dcf4"), (1f, "#e6f8e0"));
        Glow(img, 60, 34, 40, Rgba.Hex("#fffbe0").WithAlpha(200));
        img.FillEllipse(60, 34, 9, 9, Rgba.Hex("#fffbe6"));
        // The ridges start at 58, 84, 112 and 128 while their waves shrink from 34 to 4, so the
        // near ground is lower and flatter than the far hills.
        Ridge(img, x => 58 + Waves(x, 31, 64, 34), Rgba.Hex("#8ab2cc"), Rgba.Hex("#c8e0ee"));
        Ridge(img, x => 84 + Waves(x, 32, 48, 22), Rgba.Hex("#5e9a78"), Rgba.Hex("#86c09a"));
        Pines(img, 41, 108, 22, 34, 10, Rgba.Hex("#2e7048"), Rgba.Hex("#3e8a58"));
        Ridge(img, x => 112 + Waves(x, 33, 40, 6), Rgba.Hex("#2e6e3a"));
        Pines(img, 42, 130, 26, 44, 16, Rgba.Hex("#1a4a2c"), Rgba.Hex("#2a623c"));
        // Drawn after the big pines, so where this ground rises above row 130 it covers their
        // feet.
        Ridge(img, x => 128 + Waves(x, 34, 32, 4), Rgba.Hex("#3a8a3a"), Rgba.Hex("#6ac45a"));
        for (int f = 0; f < 30; f++)
        {
            // Rows 134 to 142 lie below the front ridge's crest, which the waves push down to
            // about 133 at most, so the flowers stay on grass.
            int fx = (int)(Noise.Value(f, 0, 35) * Width), fy = 134 + (int)(Noise.Value(f, 1, 35) * 9);
            img[fx, fy] = Noise.Value(f, 2, 35) > 0.5f ? Rgba.Hex("#fff27a") : Rgba.Hex("#ff8ab0");
        }
        return img;
    }

    /// <summary>A row of pine trees standing on <paramref name="baseY"/>.</summary>
    private static void Pines(PixelImage img, int seed, int baseY, int minH, int maxH, int spacing, Rgba dark, Rgba light, Rgba? snow = null)
    {
        // Runs one spacing past the right edge; branches that stick out there are wrapped to the
        // left side by the Mod below.
        for (int i = 0, x = 0; x < Width + spacing; i++, x += spacing)
        {
            int cx = x + (int)(Noise.Value(i, 0, seed) * spacing * 0.6f);
            int h = minH + (int)(Noise.Value(i, 1, seed) * (maxH - minH));
            int top = baseY - h;
            for (int y = top; y < baseY; y++)
            {
                float t = (y - top) / (float)h;
                // Three tiers of branches: the width jumps back a little at each tier.
                float tier = (t * 3) % 1f;
                // The width grows down the tree but drops to 0.6 of its spread at the start of a
                // tier. For h = 30, row 9 (t = 0.3, tier 0.9) gives half = 3, while row 11 (tier
                // 0.1) gives 2. The leading 1 keeps the tip three pixels wide.
                int half = (int)(1 + t * h * 0.28f * (0.6f + 0.4f * tier));
                for (int dx = -half; dx <= half; dx++)
                    img[Noise.Mod(cx + dx, Width), y] = snow is { } white && tier < 0.3f ? white : dx < 0 ? light : dark;
            }
            img.FillRect(cx - 1, baseY - 2, 2, 3, Rgba.Hex("#4a2e1a"));
        }
    }

    private static PixelImage Desert()
    {
        var img = new PixelImage(Width, Height);
        Sky(img, (0f, "#2a8ae0"), (0.5f, "#8ad0f0"), (0.75f, "#ffe6b0"), (1f, "#ffd08a"));
        Glow(img, 200, 18, 56, Rgba.Hex("#ffffff").WithAlpha(170));
        img.FillEllipse(200, 18, 11, 11, Rgba.Hex("#fffef0"));
        // Mesas: flat-topped rocks far off.
        Ridge(img, x =>
        {
            float n = Noise.Smooth1D(x, 40, Width, 51);
            // The jump at 0.55 makes the cliffs: just below it the top is near row 98, just above
            // it near row 85. Within either branch the height changes gently, which gives the flat
            // tops.
            return n > 0.55f ? 76 + (1 - n) * 20 : 104 - n * 10;
        }, Rgba.Hex("#c8744e"), Rgba.Hex("#e89a6a"));
        // The sine periods of the three dunes, 128, 85.333 and 64, fit 2, 3 and 4 times into 256,
        // so their curves meet at the left and right edges.
        Ridge(img, x => 100 + 10 * MathF.Sin(x * MathF.Tau / 128f) + Waves(x, 52, 64, 6), Rgba.Hex("#f0c070"), Rgba.Hex("#fff0b8"));
        Ridge(img, x => 114 + 8 * MathF.Sin(x * MathF.Tau / 85.333f + 1f) + Waves(x, 53, 42, 5), Rgba.Hex("#e0a050"), Rgba.Hex("#ffd890"));
        // Planted before the front dune, whose crest swings between rows 121 and 131 and buries
        // some of the feet.
        Cacti(img, 54, 126);
        Ridge(img, x => 126 + 5 * MathF.Sin(x * MathF.Tau / 64f + 2f), Rgba.Hex("#c88038"), Rgba.Hex("#f0b060"));
        for (int r = 0; r < 24; r++)
        {
            int rx = (int)(Noise.Value(r, 0, 55) * Width), ry = 132 + (int)(Noise.Value(r, 1, 55) * 10);
            img.FillRect(rx, ry, 2, 1, Rgba.Hex("#a86428"));
        }
        return img;
    }

    private static void Cacti(PixelImage img, int seed, int baseY)
    {
        var green = Rgba.Hex("#3c8a3a");
        var light = Rgba.Hex("#6ac05a");
        for (int i = 0; i < 5; i++)
        {
            // Slots 52 apart with up to 19 pixels of shift keep the five plants separate, and
            // their arms stay between columns 16 and 254.
            int cx = 20 + i * 52 + (int)(Noise.Value(i, 0, seed) * 20);
            int h = 16 + (int)(Noise.Value(i, 1, seed) * 14);
            img.FillRect(cx, baseY - h, 4, h, green);
            img.FillRect(cx, baseY - h, 1, h, light);
            // Arms: one left low, one right high.
            int la = baseY - h / 2, ra = baseY - h * 3 / 4;
            img.FillRect(cx - 4, la, 4, 2, green);
            // The upright part ends on the elbow's top row, so the arm has no gap. The right arm
            // is built the same way, higher up.
            img.FillRect(cx - 4, la - 6, 2, 7, green);
            img.FillRect(cx + 4, ra, 4, 2, green);
            img.FillRect(cx + 6, ra - 5, 2, 6, green);
            img.FillRect(cx + 1, baseY - h - 1, 2, 1, green);
        }
    }

    private static PixelImage SnowPeaks()
    {
        var img = new PixelImage(Width, Height);
        Sky(img, (0f, "#14306a"), (0.5f, "#5a8ad0"), (1f, "#cfe6fa"));
        Glow(img, 70, 30, 50, Rgba.Hex("#d8f0ff").WithAlpha(90));
        img.FillEllipse(70, 30, 8, 8, Rgba.Hex("#f4faff"));
        // Cuts the moon to a crescent by covering it with an offset disc. Its colour is a fixed
        // blend close to the sky there, so a change to the sky stops needs a matching change here.
        img.FillEllipse(73, 28, 7, 7, Rgba.Hex("#3a66b0").Lerp(Rgba.Hex("#5a8ad0"), 0.4f));
        Mountains(img, 61, 6, 104, 66, Rgba.Hex("#6a7eae"), Rgba.Hex("#8ea2cc"), Rgba.Hex("#f4f8ff"), Rgba.Hex("#c4d2ee"));
        Mountains(img, 62, 5, 124, 84, Rgba.Hex("#44547e"), Rgba.Hex("#62729e"), Rgba.Hex("#ffffff"), Rgba.Hex("#d2def4"));
        Pines(img, 63, 132, 18, 30, 13, Rgba.Hex("#1e4a44"), Rgba.Hex("#2e6a5a"), Rgba.Hex("#f4f8ff"));
        Ridge(img, x => 128 + Waves(x, 64, 48, 4), Rgba.Hex("#e4eefa"), Rgba.White);
        // The flakes come last so that they fall in front of the trees and mountains too.
        for (int f = 0; f < 90; f++)
        {
            int fx = (int)(Noise.Value(f, 0, 65) * Width), fy = (int)(Noise.Value(f, 1, 65) * 128);
            img.Blend(fx, fy, Rgba.White.WithAlpha((byte)(120 + Noise.Value(f, 2, 65) * 135)));
        }
        return img;
    }

    /// <summary>
    /// A range of peaks of hashed place, height and width; snow lies above one altitude, so only
    /// the tall peaks wear caps. The sunlit flank is the one facing left.
    /// </summary>
    private static void Mountains(PixelImage img, int seed, int count, int baseY, int snowLine, Rgba rock, Rgba rockLit, Rgba snow, Rgba snowShade)
    {
        // Peak i lies within the first 0.8 of its own slot, Width / count wide, so peaks spread
        // over the whole range. Summits rise 24 to 76 rows above baseY.
        var peaks = new (float X, float Top, float Slope)[count];
        for (int i = 0; i < count; i++)
            peaks[i] = ((i + Noise.Value(i, 0, seed) * 0.8f) * Width / count, baseY - 24 - Noise.Value(i, 1, seed) * 52,
                0.9f + Noise.Value(i, 2, seed) * 0.6f);
        // Finds the mountain outline in one column: the highest of all the flanks, or baseY where
        // none rises above it. lit tells which side of the winning peak the column is on.
        float Top(int x, out bool lit)
        {
            float best = baseY;
            lit = false;
            foreach (var (px, top, slope) in peaks)
                for (int wrap = -1; wrap <= 1; wrap++)
                {
                    // Each peak is also tried one width to the left and right, so a flank cut off
                    // at one edge carries on at the other.
                    float dx = x + 0.5f - (px + wrap * Width);
                    float y = top + MathF.Abs(dx) * slope;
                    if (y < best) { best = y; lit = dx < 0; }
                }
            // Up to 0.75 of a row of jitter roughens the edge. The 7 keeps these hashes apart from
            // the 0, 1 and 2 used for the peaks.
            return best + (Noise.Value(x, 7, seed) - 0.5f) * 1.5f;
        }
        for (int x = 0; x < Width; x++)
        {
            int t = (int)Top(x, out bool lit);
            // The snow line wavers by up to four rows, which avoids a ruler-straight edge. With a
            // line at 66, a summit at row 40 has about 26 rows of snow and one at row 75 has none.
            float line = snowLine + (Noise.Smooth1D(x, 8, Width, seed + 3) - 0.5f) * 8;
            for (int y = Math.Max(0, t); y < img.Height; y++)
                img[x, y] = y < line ? (lit ? snow : snowShade) : (lit ? rockLit : rock);
        }
    }

    private static PixelImage NeonNight()
    {
        var img = new PixelImage(Width, Height);
        // Shared by sun, city and floor. The sky's pink stop at 0.63 also falls on row 90 (0.63 ×
        // 143), so moving the horizon means moving that stop.
        const int horizon = 90;
        Sky(img, (0f, "#07021a"), (0.4f, "#220a4a"), (0.56f, "#6a1a7a"), (0.63f, "#ff4aa8"), (1f, "#120428"));
        for (int s = 0; s < 70; s++)
        {
            int sx = (int)(Noise.Value(s, 0, 71) * Width), sy = (int)(Noise.Value(s, 1, 71) * 70);
            var c = Noise.Value(s, 2, 71) > 0.8f ? Rgba.Hex("#7af4ff") : Rgba.White;
            img.Blend(sx, sy, c.WithAlpha((byte)(100 + Noise.Value(s, 3, 71) * 155)));
        }
        // A striped sun sinking behind the grid.
        Glow(img, 128, 64, 70, Rgba.Hex("#ff3ab0").WithAlpha(110));
        Rgba sunTop = Rgba.Hex("#ffe85a"), sunBottom = Rgba.Hex("#ff2a8a");
        // Stopping at the horizon cuts off the bottom of a circle of radius 30 centred on row 64.
        for (int y = 34; y < horizon; y++)
            for (int x = 96; x < 160; x++)
            {
                float dx = x + 0.5f - 128, dy = y + 0.5f - 64;
                if (dx * dx + dy * dy > 30 * 30) continue;
                float t = (y - 34) / 56f;
                // Gaps start every six rows below the centre and widen downwards by integer
                // division: one row at 70, two at 76, three at 82. Skipped pixels leave the glow
                // visible.
                bool gap = y > 64 && (y - 64) % 6 < 1 + (y - 64) / 8;
                if (!gap) img[x, y] = sunTop.Lerp(sunBottom, t);
            }
        // Neon city blocks on the horizon with cyan and pink edges.
        Skyline(img, 72, horizon, 8, 30, Rgba.Hex("#140630"), Rgba.Hex("#3af0ff"), Rgba.Hex("#2a0e4a"));
        // Must equal the wall colour given to Skyline, because the roofs are found by comparing
        // pixels with it.
        Rgba block = Rgba.Hex("#140630"), rim = Rgba.Hex("#ff4ad0");
        for (int x = 0; x < Width; x++)
            for (int y = 1; y < horizon; y++)
                if (img[x, y] == block && img[x, y - 1] != block)
                {
                    img[x, y] = rim;
                    // Stops at the topmost wall pixel; without it, wall under the windows would be
                    // edged as well.
                    break;
                }
        // The grid floor: perspective lines to the vanishing point.
        for (int y = horizon; y < Height; y++)
        {
            float depth = (y - horizon + 1) / (float)(Height - horizon);
            var floor = Rgba.Hex("#1a0638").Lerp(Rgba.Hex("#0a0218"), depth);
            // Overwrites the sky and the building walls below the horizon, so it has to follow the
            // roof search and precede the grid lines.
            for (int x = 0; x < Width; x++) img[x, y] = floor;
        }
        var line = Rgba.Hex("#ff3ad0");
        for (int k = 1; k < 12; k++)
        {
            // Squaring k spreads the lines towards the viewer: k = 2, 6 and 11 land 1, 15 and 50
            // rows below the horizon.
            int y = horizon + (int)(k * k * 0.42f);
            if (y >= Height) break;
            for (int x = 0; x < Width; x++) img.Blend(x, y, line.WithAlpha((byte)Math.Min(255, 120 + k * 12)));
        }
        for (int k = -12; k <= 12; k++)
            for (int y = horizon; y < Height; y++)
            {
                // The lines fan out from a point two rows above the horizon. They are 4 pixels
                // apart at row 90 and 110 apart at row 143, so many points fall outside the image
                // and are left to Blend.
                float x = 128 + k * 6 * (y - horizon + 2) / 3f;
                img.Blend((int)x, y, line.WithAlpha(200));
            }
        for (int x = 0; x < Width; x++) img[x, horizon] = Rgba.Hex("#ff9ae8");
        return img;
    }
}
