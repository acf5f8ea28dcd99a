/*
 * Draws the moving world art pixel by pixel and queues it in an AtlasBuilder under the names in
 * ContentNames. AddTo is the single entry: it turns letter grids and palettes into outlined
 * images, calls a frame maker for each animation, and hands stills and frames to the atlas, which
 * packs them later. Enemies, obstacles, the gem and the knife come from the letter grids, while
 * clouds, pickup glints and blood are computed from shapes. Nothing here changes after type
 * initialisation, and variation comes from noise called with fixed arguments, so the order of the
 * calls in AddTo does not alter a picture.
 */
using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>
/// Everything that scrolls in from the right: enemies, obstacles, clouds, diamonds, and what
/// the player throws and spills. Hazards and diamonds are at most 13 pixels (0.81 units)
/// tall, so one centred on its lane rests on the floor; obstacles are drawn standing on the floor.
/// </summary>
internal static class Hazards
{
    private static readonly Rgba Ink = Rgba.Hex("#1a0f1e");

    /// <summary>Queues every world sprite and animation.</summary>
    public static void AddTo(AtlasBuilder atlas)
    {
        // The still is the walk's first frame, so both have the same size and the figure does not
        // jump when one replaces the other.
        var enemy = Walker(EnemyBody, EnemyFeet, EnemyColours);
        atlas.Add(ContentNames.Enemy, enemy[0]);
        atlas.AddAnimation(ContentNames.EnemyWalk, enemy, fps: 8f);

        var red = Walker(RedBody, RedFeet, RedColours);
        atlas.Add(ContentNames.RedEnemy, red[0]);
        atlas.AddAnimation(ContentNames.RedEnemyWalk, red, fps: 8f);

        atlas.Add(ContentNames.Spikes, Outlined(Spikes, ObstacleColours));
        atlas.Add(ContentNames.Crate, Outlined(Crate, ObstacleColours));
        atlas.Add(ContentNames.Pipe, Outlined(Pipe, ObstacleColours));

        // Each puff is centre x, centre y and radius in pixels, y counted downwards. The last
        // argument seeds only the ragged shadow line, not the outline of the cloud.
        atlas.Add(ContentNames.Cloud1, Cloud(40, 18, [(9, 11, 7), (19, 8, 8), (29, 10, 7), (34, 13, 5)], 1));
        atlas.Add(ContentNames.Cloud2, Cloud(30, 15, [(8, 9, 6), (16, 7, 6), (23, 10, 5)], 2));
        atlas.Add(ContentNames.Cloud3, Cloud(52, 20, [(8, 13, 6), (17, 10, 8), (28, 8, 9), (39, 11, 7), (46, 14, 5)], 3));

        // This image is queued as the still and is also the base of the sparkle frames, so
        // Sparkles must copy it and not draw on it.
        var gem = Outlined(Diamond, DiamondColours);
        atlas.Add(ContentNames.Diamond, gem);
        atlas.AddAnimation(ContentNames.DiamondSparkle, Sparkles(gem), fps: 10f);

        // Five frames at 14 a second last about 0.36 seconds; loop is off because the burst ends
        // faded out and would jump back to full strength.
        atlas.AddAnimation(ContentNames.DiamondPickup, PickupFrames(), fps: 14f, loop: false);

        var knife = Outlined(Knife, KnifeColours);
        atlas.Add(ContentNames.Knife, knife);
        atlas.AddAnimation(ContentNames.KnifeFly, [KnifeStreak(knife, 0), KnifeStreak(knife, 1)], fps: 16f);

        var blood = BloodFrames();
        // Frame 1 serves as the still because its core is the widest (5 pixels) and it is still
        // fully opaque.
        atlas.Add(ContentNames.Blood, blood[1]);
        atlas.AddAnimation(ContentNames.BloodSplash, blood, fps: 12f, loop: false);
    }

    /// <summary>
    /// The outline goes on after parsing because it follows the painted pixels; every letter used
    /// in the rows needs an entry in the palette.
    /// </summary>
    private static PixelImage Outlined(string[] rows, Dictionary<char, Rgba> palette)
    {
        var img = PixelArt.Parse(rows, palette);
        img.Outline(Ink);
        return img;
    }

    /// <summary>Walk frames: the body bobs a pixel while the feet alternate.</summary>
    private static PixelImage[] Walker(string[] body, string[][] feet, Dictionary<char, Rgba> palette)
    {
        var frames = new PixelImage[feet.Length];
        for (int i = 0; i < feet.Length; i++)
        {
            // The extra 2 leaves one free pixel on each side for the outline. The enemy's 14 by 9
            // body with 2 rows of feet gives 16 by 13, exactly the height limit stated for this
            // class, so another row in body or feet would break it.
            int w = body[0].Length + 2, h = body.Length + feet[i].Length + 2;
            var img = new PixelImage(w, h);
            // Odd frames lower the body by one pixel, while the feet stay put so that the figure
            // keeps its footing on the floor.
            int bob = i % 2 == 1 ? 1 : 0;
            PixelArt.Stamp(img, feet[i], palette, 1, 1 + body.Length);
            // The body is stamped after the feet because on odd frames its last row lands on the
            // first row of the feet (row 10 for the enemy) and has to cover it.
            PixelArt.Stamp(img, body, palette, 1, 1 + bob);
            img.Outline(Ink);
            frames[i] = img;
        }
        return frames;
    }

    // The enemy: a purple horned imp with one big eye and a toothy grin, facing left.
    private static readonly string[] EnemyBody =
    [
        "..hh......hh..",
        "...hpppppph...",
        "..pqqppppppp..",
        ".pqwwwwpppppP.",
        ".pqwwwkwppppP.",
        ".ppwwkkwpppPP.",
        ".pmmmmmmpppPP.",
        ".pmtmtmtpppPP.",
        "..PPPPPPPPPP..",
    ];

    /// <summary>
    /// One entry per frame, so the number of entries sets the length of the walk. Feet are wide
    /// apart in frames 0 and 2 and close together in 1 and 3, which are the frames where Walker
    /// lowers the body.
    /// </summary>
    private static readonly string[][] EnemyFeet =
    [
        ["..ff.....ff...", ".fff....fff..."],
        ["....ff.ff.....", "...fff.fff...."],
        ["...ff.....ff..", "..fff....fff.."],
        [".....ff.ff....", "....fff.fff..."],
    ];

    private static readonly Dictionary<char, Rgba> EnemyColours = PixelArt.Palette(
        ('p', "#8a4ad8"), ('P', "#5a2a9c"), ('q', "#b68af0"), ('h', "#f2e6c8"), ('w', "#ffffff"), ('k', "#1a0a20"),
        ('m', "#3a0a2a"), ('t', "#ffffff"), ('f', "#3e1c6c"));

    // The red enemy: bigger, armoured and spiked, with angry brows: clearly the tougher one.
    private static readonly string[] RedBody =
    [
        ".hh..h....h..hh.",
        "..hrrrrrrrrrrh..",
        ".rrssssssssssrr.",
        "rrBBBrrrrrBBBrrR",
        "rryykBrrrBkyyrRR",
        "rrrrrrrrrrrrrrRR",
        "rsmmmmmmmmmmsrRR",
        "rrmtmtmtmtmtrrRR",
        ".aaaaaaaaaaaaaa.",
    ];

    private static readonly string[][] RedFeet =
    [
        ["..ff.......ff...", ".fff......fff...."],
        [".....ff.ff......", "....fff.fff....."],
        ["...ff.......ff..", "..fff......fff.."],
        ["......ff.ff.....", ".....fff.fff...."],
    ];

    private static readonly Dictionary<char, Rgba> RedColours = PixelArt.Palette(
        ('r', "#e8302c"), ('R', "#a01818"), ('s', "#ff7a5a"), ('h', "#fff0c8"), ('B', "#3a0a0a"), ('y', "#ffe23a"),
        ('k', "#1a0000"), ('m', "#2a0606"), ('t', "#ffffff"), ('a', "#6a6e7e"), ('f', "#4a0c0c"));

    private static readonly string[] Spikes =
    [
        "..w.....w.....w...",
        "..ww...ww....ww...",
        ".wwg...wwg...wwg..",
        ".wwg..wwwg..wwwg..",
        ".wwgg.wwgg..wwgg..",
        "wwwgg.wwgg.wwwgg..",
        "wwwggwwwgggwwwggg.",
        "aaaaaaaaaaaaaaaaaa",
        "bbbbbbbbbbbbbbbbbb",
        "bAbbbbAbbbbbAbbbbb",
        "cccccccccccccccccc",
    ];

    private static readonly string[] Crate =
    [
        "oooooooooooo",
        "oyyyyyyyyyyo",
        "oyOnnnnnnOyo",
        "oynOnnnnOnyo",
        "oynnOnnOnnyo",
        "oynnnOOnnnyo",
        "oynnOnnOnnyo",
        "oynOnnnnOnyo",
        "oyOnnnnnnOyo",
        "oyyyyyyyyyyo",
        "oooooooooooo",
    ];

    private static readonly string[] Pipe =
    [
        "GGGGGGGGGGGGGG",
        "GeeLqqqqqqddDG",
        "GeeLqqqqqqddDG",
        "GGGGGGGGGGGGGG",
        ".GeLqqqqqdddG.",
        ".GeLqqqqqdddG.",
        ".GeLqqqqqdddG.",
        ".GeLqqqqqdddG.",
        ".GeLqqqqqdddG.",
        ".GeLqqqqqdddG.",
        ".GeLqqqqqdddG.",
    ];

    /// <summary>
    /// One palette serves spikes, crate and pipe, so letters must stay distinct across all three
    /// grids. Case matters: 'g' is the grey of the spikes and 'G' the dark green of the pipe.
    /// </summary>
    private static readonly Dictionary<char, Rgba> ObstacleColours = PixelArt.Palette(
        ('w', "#eef2f8"), ('g', "#9aa4b8"), ('a', "#5a6278"), ('b', "#3c4256"), ('A', "#ffcc3a"), ('c', "#262a38"),
        ('o', "#5a3414"), ('y', "#d89a4a"), ('n', "#b0702e"), ('O', "#7a4a1e"),
        ('G', "#0e5a24"), ('e', "#c8ffb0"), ('L', "#6ee860"), ('q', "#2ebe44"), ('d', "#1e8a34"), ('D', "#136628"));

    private static readonly string[] Diamond =
    [
        "...cccccc...",
        "..cwwcCCcc..",
        ".cwwcCCCCcc.",
        "cccccccccccC",
        ".CcwccccccC.",
        "..CcwcccCC..",
        "...CcccCC...",
        "....CccC....",
        ".....CC.....",
    ];

    private static readonly Dictionary<char, Rgba> DiamondColours = PixelArt.Palette(
        ('c', "#5ff0ff"), ('C', "#1aa0d8"), ('w', "#ffffff"));

    /// <summary>The gem with a four-point glint travelling across it, then resting.</summary>
    private static PixelImage[] Sparkles(PixelImage gem)
    {
        // Glints stay inside the gem's own box so every frame is the still's size.
        (int X, int Y, int R)[] glints = [(4, 3, 2), (7, 4, 2), (10, 5, 1), (0, 0, 0)];
        var frames = new PixelImage[glints.Length];
        for (int i = 0; i < glints.Length; i++)
        {
            var img = new PixelImage(gem.Width, gem.Height);
            img.Draw(gem, 0, 0);
            var (x, y, r) = glints[i];
            // A radius of 0 skips the loop and leaves the plain gem, which is the resting frame.
            // With radius 2, k runs from -2 to 2 and the two ends of each arm are
            // half-transparent.
            for (int k = -r; k <= r && r > 0; k++)
            {
                var c = Math.Abs(k) == r ? Rgba.White.WithAlpha(160) : Rgba.White;
                img.Blend(x + k, y, c);
                img.Blend(x, y + k, c);
            }
            frames[i] = img;
        }
        return frames;
    }

    private static readonly string[] Knife =
    [
        "............",
        "nnnnyBwwwww.",
        "nNnNyBggggww",
        "nnnnyBGGGg..",
    ];

    private static readonly Dictionary<char, Rgba> KnifeColours = PixelArt.Palette(
        ('n', "#7a4620"), ('N', "#4a2810"), ('y', "#ffd24a"), ('B', "#8a6a2a"), ('w', "#ffffff"), ('g', "#c4ccda"),
        ('G', "#8a94a8"));

    /// <summary>The knife with a faint motion streak trailing it, long or short by frame.</summary>
    private static PixelImage KnifeStreak(PixelImage knife, int frame)
    {
        const int tail = 6;
        var img = new PixelImage(knife.Width + tail, knife.Height);
        // The streak always ends next to the knife: the long one fills columns 0 to 5, the short
        // one columns 3 to 5. Both frames keep the full width, so the knife stays in place while
        // the streak flickers.
        int len = frame == 0 ? tail : tail / 2;
        for (int i = 0; i < len; i++)
        {
            // Opacity grows towards the knife, from 50 to 200 over six pixels. A streak longer
            // than seven pixels would pass 255 and no longer fit the byte.
            byte a = (byte)(50 + 30 * i);
            img.Blend(tail - len + i, 2, Rgba.White.WithAlpha(a));
            if (frame == 0 && i % 2 == 0) img.Blend(tail - len + i, 3, Rgba.White.WithAlpha((byte)(a / 2)));
        }
        img.Draw(knife, tail, 0);
        return img;
    }

    /// <summary>Four-point glints flying out of the picked-up gem, shrinking and fading.</summary>
    private static PixelImage[] PickupFrames()
    {
        const int size = 24;
        var cyan = Rgba.Hex("#5ff0ff");
        // These three arrays run in parallel, one entry per frame, and reach sets the frame count;
        // change their lengths together. Reach and arm are bounded by the image: in the last two
        // frames the glints touch column 23, the last of 24.
        float[] reach = [2f, 4.5f, 7f, 9f, 10.5f];
        int[] arm = [3, 3, 2, 2, 1];
        byte[] alpha = [255, 255, 230, 170, 100];
        var frames = new PixelImage[reach.Length];
        for (int f = 0; f < reach.Length; f++)
        {
            var img = new PixelImage(size, size);
            for (int d = 0; d < 6; d++)
            {
                // Six directions 60 degrees apart, turned by 0.3 radians so that no glint flies
                // exactly along an axis.
                float ang = d * MathF.PI / 3 + 0.3f;
                int x = (int)MathF.Round(size / 2f + MathF.Cos(ang) * reach[f]);
                int y = (int)MathF.Round(size / 2f + MathF.Sin(ang) * reach[f]);
                var c = (d % 2 == 0 ? Rgba.White : cyan).WithAlpha(alpha[f]);
                for (int k = -arm[f]; k <= arm[f]; k++)
                {
                    var ck = Math.Abs(k) == arm[f] ? c.WithAlpha((byte)(alpha[f] / 2)) : c;
                    img.Blend(x + k, y, ck);
                    // The centre was already painted by the horizontal arm. Blending it again
                    // would make it more opaque than the rest once the burst fades.
                    if (k != 0) img.Blend(x, y + k, ck);
                }
            }
            frames[f] = img;
        }
        return frames;
    }

    /// <summary>A splash that bursts, throws droplets outwards and fades.</summary>
    private static PixelImage[] BloodFrames()
    {
        var dark = Rgba.Hex("#7a0010");
        var mid = Rgba.Hex("#c8101e");
        var light = Rgba.Hex("#ff4a4a");
        const int size = 20;
        // Core radius, droplet distance and opacity per frame, indexed together. The core swells
        // once and shrinks while the droplets keep moving out. Core must stay above 0.5, since the
        // middle ellipse subtracts that from its height.
        float[] core = [3.5f, 5f, 4f, 2.5f, 1.5f];
        float[] spread = [3f, 5.5f, 7.5f, 8.5f, 9f];
        byte[] alpha = [255, 255, 255, 200, 110];
        var frames = new PixelImage[core.Length];
        for (int f = 0; f < core.Length; f++)
        {
            var img = new PixelImage(size, size);
            var a = alpha[f];
            img.FillEllipse(size / 2f, size / 2f, core[f] + 1, core[f] + 0.5f, dark.WithAlpha(a));
            img.FillEllipse(size / 2f, size / 2f - 0.5f, core[f], core[f] - 0.5f, mid.WithAlpha(a));
            img.FillEllipse(size / 2f - 1, size / 2f - 1.5f, core[f] * 0.4f, core[f] * 0.35f, light.WithAlpha(a));
            for (int d = 0; d < 8; d++)
            {
                // Fixed directions with slight hashed jitter keep each burst the same every run.
                float ang = d * MathF.PI / 4 + (Noise.Value(d, 0, 7) - 0.5f) * 0.6f;
                // The noise arguments leave out the frame, so a droplet keeps its direction and
                // its share of the spread from frame to frame and flies in a straight line apart
                // from the fall. For noise from 0 to 1 the share is 0.75 to 1.1.
                float dist = spread[f] * (0.75f + 0.35f * Noise.Value(d, 1, 7));
                // Even droplets are larger, and all shrink by 12% of their first size per frame:
                // 1.3 becomes about 0.68 in the fifth.
                float r = (d % 2 == 0 ? 1.3f : 0.9f) * (1f - f * 0.12f);
                // Droplets fall a little as they fly.
                float x = size / 2f + MathF.Cos(ang) * dist, y = size / 2f + MathF.Sin(ang) * dist + f * 0.6f;
                img.FillEllipse(x, y, r + 0.4f, r + 0.4f, dark.WithAlpha(a));
                img.FillEllipse(x, y, r, r, mid.WithAlpha(a));
            }
            frames[f] = img;
        }
        return frames;
    }

    /// <summary>A puffy cloud: a union of discs, lit from above, shadowed below, softly outlined.</summary>
    private static PixelImage Cloud(int w, int h, (float X, float Y, float R)[] puffs, int seed)
    {
        var img = new PixelImage(w, h);
        var lit = Rgba.Hex("#ffffff");
        var body = Rgba.Hex("#eef4ff");
        var shade = Rgba.Hex("#c4d2ec");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float best = float.MaxValue;
                bool inside = false;
                foreach (var (px, py, pr) in puffs)
                {
                    float dx = x + 0.5f - px, dy = y + 0.5f - py;
                    // Distance to the disc's edge, negative inside. Keeping the smallest over all
                    // puffs measures depth in the union, so where puffs overlap their hidden edges
                    // get no highlight.
                    float d = MathF.Sqrt(dx * dx + dy * dy) - pr;
                    if (d <= 0) inside = true;
                    best = Math.Min(best, d);
                }
                // Flat base: clouds sit on a level underside.
                if (!inside || y > h - 3) continue;
                // The shadow starts at h - 6 or one row lower, chosen per three-pixel column for a
                // ragged edge. With h = 18 the last filled row is 15, so the shadow is four or
                // three rows deep.
                float shadeLine = h - 6 + (Noise.Value(x / 3, 0, seed) > 0.5f ? 1 : 0);
                // Shadow wins over highlight. The highlight is a rim less than 1.6 pixels deep, in
                // the upper half only.
                img[x, y] = y >= shadeLine ? shade : best > -1.6f && y < h / 2 ? lit : body;
            }
        img.Outline(Rgba.Hex("#9aaed6").WithAlpha(180));
        return img;
    }
}
