/*
 * Paints the buttons, panels and icons in code and queues them in an atlas under their content
 * names. AddTo drives it all: it walks the button colour table, paints the panels and the dimming
 * block, then turns each text grid of the icon table into an image. Panels and buttons work pixel
 * by pixel: CornerDistance tells how far a pixel lies from the core of the rounded shape, and that
 * number decides between blank, outline and body. Icons go from characters through a palette to
 * pixels, then get an outline. The only shared state is the read-only tables and colours.
 */
using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>Buttons, panels and the icons of the controls.</summary>
internal static class UiArt
{
    /// <summary>
    /// Shared outline colour of the buttons, the icons and the dark panels; the light panel passes
    /// its own brown border instead, so a change here does not reach it.
    /// </summary>
    private static readonly Rgba Ink = Rgba.Hex("#1b1428");

    /// <summary>
    /// Case matters in these keys: an upper-case letter is the darker partner of the same
    /// lower-case one, as in r and R, and the grids use it for shade. A character drawn in a grid
    /// needs an entry here, apart from the dot, which marks an empty cell.
    /// </summary>
    private static readonly Dictionary<char, Rgba> IconColours = PixelArt.Palette(
        ('w', "#ffffff"), ('g', "#c9d4e6"), ('G', "#8a98b4"), ('r', "#ff4a5a"), ('R', "#c2223a"), ('c', "#5ff0ff"),
        ('C', "#1aa6d8"), ('p', "#c45cff"), ('P', "#7d2ccc"), ('b', "#4a8cff"), ('B', "#2a58c0"), ('y', "#ffd84a"),
        ('Y', "#d49a1a"), ('n', "#8a5a2e"), ('x', "#ff3040"));

    /// <summary>Button colours: the wide and the round button's names, light top, base, dark lip.</summary>
    private static readonly (string Name, string Round, string Top, string Base, string Lip)[] ButtonColours =
    [
        (ContentNames.ButtonGreen, ContentNames.RoundButtonGreen, "#7ef07a", "#36c24a", "#1f7a32"),
        (ContentNames.ButtonBlue, ContentNames.RoundButtonBlue, "#7ac8ff", "#3a86f0", "#204ea0"),
        (ContentNames.ButtonRed, ContentNames.RoundButtonRed, "#ff8a7a", "#e8443c", "#9a2226"),
        (ContentNames.ButtonYellow, ContentNames.RoundButtonYellow, "#ffe78a", "#ffbe2e", "#b47814"),
        (ContentNames.ButtonPurple, ContentNames.RoundButtonPurple, "#d49aff", "#9a52ea", "#5e2ca0"),
        (ContentNames.ButtonGrey, ContentNames.RoundButtonGrey, "#d8dce6", "#9aa2b4", "#5c6274"),
    ];

    /// <summary>Queues buttons, panels and icons.</summary>
    public static void AddTo(AtlasBuilder atlas)
    {
        // Each row yields two images from the same three colours, so a new button colour needs one
        // table row with both names and no change here.
        for (int i = 0; i < ButtonColours.Length; i++)
        {
            // The middle colour is called bas because base is a C# keyword.
            var (name, round, top, bas, lip) = ButtonColours[i];
            // With height 16 the rows split into outline at 0 and 15, light top at 1 and 2,
            // gradient from 3 to 12 and lip at 13 and 14.
            atlas.Add(name, Button(48, 16, 5, Rgba.Hex(top), Rgba.Hex(bas), Rgba.Hex(lip)));
            // Radius 9 on a side of 20 leaves a straight run of only two pixels (9 and 10) per
            // side, which makes it look round. The radius may not pass half a side: 11 would give
            // Math.Clamp a minimum of 11 and a maximum of 9, and it throws. The glint starts at x
            // = 9 / 2 + 2 = 6 and is max(2, 20 / 6) = 3 pixels wide.
            atlas.Add(round, Button(20, 20, 9, Rgba.Hex(top), Rgba.Hex(bas), Rgba.Hex(lip)));
        }
        // The radius of 6 is also the width of the corner zone: whoever stretches this image as a
        // nine-slice must keep at least 6 pixels fixed at each side, or the arcs bend.
        atlas.Add(ContentNames.Panel, RoundedPanel(96, 64, 6, Rgba.Hex("#3a2f5c"), Rgba.Hex("#241c3c"), Ink, Rgba.Hex("#8a7ad0")));
        // A light fill with the dark ink border would look harsher than the rest of its palette,
        // so border and highlight are both given separately here.
        atlas.Add(ContentNames.PanelLight, RoundedPanel(96, 64, 6, Rgba.Hex("#fff6e0"), Rgba.Hex("#f0d8a8"), Rgba.Hex("#6a4a2a"), Rgba.White));
        // The smaller radius of 4 means the fixed corner zone is 4 pixels here, not 6 as for the
        // two panels above.
        atlas.Add(ContentNames.Card, RoundedPanel(32, 40, 4, Rgba.Hex("#5a4a8c"), Rgba.Hex("#3a2f64"), Ink, Rgba.Hex("#a898e8")));
        // One even colour shows no distortion when stretched, so a tiny block is enough; its alpha
        // lets what lies behind show through.
        atlas.Add(ContentNames.Dim, Solid(4, 4, Rgba.Black.WithAlpha(150)));
        // The grids become images only now, on each call; the table itself holds nothing but text.
        foreach (var (name, rows) in Icons) atlas.Add(name, Icon(rows));
    }

    /// <summary>A one-colour block (overlays, bars).</summary>
    public static PixelImage Solid(int w, int h, Rgba c)
    {
        // Both sides count in pixels, and the fill below covers the full area, with no border or
        // rounding.
        var img = new PixelImage(w, h);
        // Overwrites each pixel instead of blending, so a translucent colour keeps exactly the
        // alpha it was given.
        Array.Fill(img.Pixels, c);
        return img;
    }

    /// <summary>
    /// A rounded rectangle with a vertical gradient, a one-pixel border and a highlight line
    /// under the top edge. Corners are at most <paramref name="radius"/> wide, so the middle can
    /// be stretched (nine-slice) without bending them.
    /// </summary>
    public static PixelImage RoundedPanel(int w, int h, int radius, Rgba top, Rgba bottom, Rgba border, Rgba highlight)
    {
        // Pixels outside the rounded corners are never written, so they keep the new image's
        // initial value; the highlight pass below relies on that value having zero alpha.
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Zero in the core, growing towards the rim. For the 96 by 64 panel with radius 6,
                // pixel (0, 0) gives about 7.78, (2, 1) about 5.70 and (2, 2) about 4.95: blank,
                // border and fill in turn.
                float d = CornerDistance(x, y, w, h, radius);
                // Skipping, rather than writing a colour, is what cuts the corner off.
                if (d > radius) continue;
                // The border is the ring where the distance lies between radius - 1 and radius. On
                // a straight side the outermost pixel is at radius - 0.5 and its neighbour at
                // radius - 1.5, so the line is one pixel thick there and meets the arc without a
                // gap. The radius must be at least 1: with 0 the limit becomes -1 and the whole
                // image turns into border. The gradient divides by h - 1, so it would reach the
                // bottom colour exactly on the last row, which the border covers.
                var c = d > radius - 1 || x == 0 || y == 0 || x == w - 1 || y == h - 1
                    ? border
                    : top.Lerp(bottom, y / (float)(h - 1));
                // Written directly, so a translucent fill or border colour stays translucent in
                // the image.
                img[x, y] = c;
            }
        // Runs after the fill because it looks at the finished row 1, the first one below the top
        // border. Blank corner pixels and border pixels are left out: on the radius 6 panel the
        // arc still holds x = 3 in this row, so the highlight starts at x = 4. The border is
        // recognised by colour, so a fill equal to the border colour would get no highlight.
        for (int x = 0; x < w; x++)
            if (img[x, 1].A != 0 && img[x, 1] != border) img.Blend(x, 1, highlight);
        // The caller owns the new image; nothing here keeps a reference to it.
        return img;
    }

    /// <summary>A raised button: light top, base body, a dark lip below for depth.</summary>
    private static PixelImage Button(int w, int h, int radius, Rgba top, Rgba bas, Rgba lip)
    {
        // As in RoundedPanel, the cut-off corners are simply never written. The height should be
        // above 6, which leaves room for outline, top and lip with a gradient between them.
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // For the wide button with radius 5, pixel (0, 0) gives about 6.36 and stays
                // blank, (1, 1) gives about 4.95 and becomes outline, and (2, 2) gives about 3.54
                // and becomes body.
                float d = CornerDistance(x, y, w, h, radius);
                if (d > radius) continue;
                Rgba c;
                // The order of the tests matters: the outline comes first, so lip and top never
                // paint over it. The gradient picks up where the top band ends: with height 16,
                // row 3 is (3 - 2) / 10 = 0.1 of the way to the base colour and row 12, the last
                // above the lip, is exactly 1. The lip is then a hard step, not a blend, and that
                // edge gives the depth.
                if (d > radius - 1 || x == 0 || y == 0 || x == w - 1 || y == h - 1) c = Ink;
                else if (y >= h - 3) c = lip;
                else if (y <= 2) c = top;
                else c = top.Lerp(bas, (y - 2) / (float)(h - 6));
                // Reached only inside the rounded shape, so c has been set by one of the four
                // cases.
                img[x, y] = c;
            }
        // A glint on the upper left reads as a glossy surface.
        img.FillRect(radius / 2 + 2, 2, Math.Max(2, w / 6), 1, Rgba.White.WithAlpha(200));
        return img;
    }

    /// <summary>
    /// Distance from the centre of pixel (x, y) to the nearest point of the inner rectangle that
    /// lies r pixels in from each side. It is 0 inside that rectangle, the plain inset along a
    /// straight side, and a true radius in a corner, so one comparison with r describes the whole
    /// rounded outline.
    /// </summary>
    private static float CornerDistance(int x, int y, int w, int h, int r)
    {
        // Clamping finds the nearest core point without telling the four corners apart. It
        // requires r to be at most half of w and of h, since Math.Clamp throws when the minimum
        // exceeds the maximum.
        float cx = Math.Clamp(x + 0.5f, r, w - r), cy = Math.Clamp(y + 0.5f, r, h - r);
        // The half pixel measures from pixel centres, which keeps left and right, and top and
        // bottom, symmetric: with w = 20 and r = 9, x = 0 gives -8.5 and x = 19 gives 8.5.
        float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
        // Along a straight side one of the two terms is 0, so the root is just the other offset.
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Turns one grid into an image: one character is one pixel, and the first string is the top
    /// row.
    /// </summary>
    private static PixelImage Icon(string[] rows)
    {
        // Parsing has to come first, since the outline follows the shape that the coloured pixels
        // form.
        var img = PixelArt.Parse(rows, IconColours);
        img.Outline(Ink);
        // A new image per call, so the atlas never shares pixels between two icons.
        return img;
    }

    /// <summary>
    /// Each grid is 16 strings of 16 characters; keep that size when editing, so that the icons
    /// match one another. The names must be the ones the content lookup uses, while the order of
    /// entries only sets the order of queuing.
    /// </summary>
    private static readonly (string Name, string[] Rows)[] Icons =
    [
        (ContentNames.IconHeart,
        [
            "................",
            "................",
            "...rrr....rrr...",
            "..rwwrr..rrrrr..",
            "..rwrrrrrrrrrr..",
            "..rrrrrrrrrrrr..",
            "..rrrrrrrrrrrR..",
            "...rrrrrrrrrR...",
            "....rrrrrrrR....",
            ".....rrrrrR.....",
            "......rrrR......",
            ".......rR.......",
            "................",
            "................",
            "................",
            "................",
        ]),
        (ContentNames.IconDiamond,
        [
            "................",
            "................",
            "....cccccccc....",
            "...cwwcCCccCc...",
            "..cwwcCCCCccCc..",
            ".cccccccccccccc.",
            "..CcwcccccccCC..",
            "...CcwcccccCC...",
            "....CcccccCC....",
            ".....CcccCC.....",
            "......CcCC......",
            ".......CC.......",
            "................",
            "................",
            "................",
            "................",
        ]),
        (ContentNames.IconPotion,
        [
            "................",
            "......nnnn......",
            "......gwwg......",
            ".......ww.......",
            "......gwwg......",
            "....ggwwwwgg....",
            "...gwwppppwwg...",
            "..gwppppppppwg..",
            "..gpwwppppppPg..",
            "..gpwppppppPPg..",
            "..gppppppppPPg..",
            "...gppppppPPg...",
            "....ggPPPPgg....",
            "......gggg......",
            "................",
            "................",
        ]),
        (ContentNames.IconShield,
        [
            "................",
            "..bbbbbbbbbbbb..",
            "..bwwbbbbbbbBb..",
            "..bwbbbbbbbbBb..",
            "..bbbbbyybbbBb..",
            "..bbbbyyyybbBb..",
            "..bbbyyyyyybBb..",
            "..bbbbyyyybbBb..",
            "...bbbybbybBb...",
            "...bbbbbbbbBb...",
            "....bbbbbbBb....",
            ".....bbbbBb.....",
            "......bbBb......",
            ".......bB.......",
            "................",
            "................",
        ]),
        (ContentNames.IconKnife,
        [
            "................",
            "............ww..",
            "...........wwg..",
            "..........wwg...",
            ".........wwg....",
            "........wwg.....",
            ".......wwg......",
            "......wwg.......",
            "...y.wwg........",
            "....yyg.........",
            "...nnyy.........",
            "..nnn..y........",
            ".nnn............",
            ".nn.............",
            "................",
            "................",
        ]),
        (ContentNames.IconFlip,
        [
            "................",
            "....w...........",
            "...www..........",
            "..wwwww.........",
            ".wwwwwww........",
            "...www....www...",
            "...www....www...",
            "...www....www...",
            "...www....www...",
            "...www....www...",
            "........wwwwwww.",
            ".........wwwww..",
            "..........www...",
            "...........w....",
            "................",
            "................",
        ]),
        (ContentNames.IconPause,
        [
            "................",
            "................",
            "...wwww..wwww...",
            "...wwwg..wwwg...",
            "...wwwg..wwwg...",
            "...wwwg..wwwg...",
            "...wwwg..wwwg...",
            "...wwwg..wwwg...",
            "...wwwg..wwwg...",
            "...wwwg..wwwg...",
            "...wwwg..wwwg...",
            "...wwwg..wwwg...",
            "...wwgg..wwgg...",
            "................",
            "................",
            "................",
        ]),
        (ContentNames.IconPlay,
        [
            "................",
            "................",
            "....ww..........",
            "....wwww........",
            "....wwwwww......",
            "....wwwwwwww....",
            "....wwwwwwwwww..",
            "....wwwwwwwwww..",
            "....wwwwwwwwg...",
            "....wwwwwwgg....",
            "....wwwwgg......",
            "....wwgg........",
            "....gg..........",
            "................",
            "................",
            "................",
        ]),
        (ContentNames.IconHome,
        [
            "................",
            ".......ww.......",
            "......wwww.gg...",
            ".....wwwwwwgg...",
            "....wwwwwwwwg...",
            "...wwwwwwwwwww..",
            "..wwwwwwwwwwwww.",
            "...wwwwwwwwwww..",
            "...wwwwwwwwwww..",
            "...wwwnnwwwwww..",
            "...wwwnnwwggww..",
            "...wwwnnwwggww..",
            "...wwwnnwwwwww..",
            "...gggnnggggggg.",
            "................",
            "................",
        ]),
        (ContentNames.IconRestart,
        [
            "................",
            "......wwwww.....",
            "....wwwwwwwww.w.",
            "...www.....wwww.",
            "..www.......www.",
            "..ww.......wwww.",
            "..ww............",
            "..ww............",
            "..ww.........ww.",
            "..www.......www.",
            "...www.....www..",
            "....wwwwwwwww...",
            "......wwwww.....",
            "................",
            "................",
            "................",
        ]),
        (ContentNames.IconSound,
        [
            "................",
            "................",
            "......w.....w...",
            ".....ww...w..w..",
            "....www....w..w.",
            ".wwwwww..w..w.w.",
            ".wwwwww...w.w.w.",
            ".wwwwww...w.w.w.",
            ".wwwwww..w..w.w.",
            "....www....w..w.",
            ".....ww...w..w..",
            "......w.....w...",
            "................",
            "................",
            "................",
            "................",
        ]),
        (ContentNames.IconSoundOff,
        [
            "................",
            "................",
            "......w.........",
            ".....ww.........",
            "....www..x...x..",
            ".wwwwww...x.x...",
            ".wwwwww....x....",
            ".wwwwww...x.x...",
            ".wwwwww..x...x..",
            "....www.........",
            ".....ww.........",
            "......w.........",
            "................",
            "................",
            "................",
            "................",
        ]),
        (ContentNames.IconMusic,
        [
            "................",
            ".....wwwwwwwww..",
            ".....wwwwwwwww..",
            ".....w.......w..",
            ".....w.......w..",
            ".....w.......w..",
            ".....w.......w..",
            ".....w.......w..",
            "..wwww....wwww..",
            ".wwwww...wwwww..",
            ".wwwww...wwwww..",
            "..www.....www...",
            "................",
            "................",
            "................",
            "................",
        ]),
        (ContentNames.IconMusicOff,
        [
            "..x.............",
            "...xwwwwwwwww...",
            ".....xwwwwwww...",
            ".....wx......w..",
            ".....w.x.....w..",
            ".....w..x....w..",
            ".....w...x...w..",
            ".....w....x..w..",
            "..wwww.....xww..",
            ".wwwww...wwwxw..",
            ".wwwww...wwwwx..",
            "..www.....www.x.",
            "................",
            "................",
            "................",
            "................",
        ]),
        (ContentNames.IconLayout,
        [
            "................",
            ".wwwwwwwwwwwwww.",
            ".wGGGGGGGGGGGGw.",
            ".wGyyGGGGGGbbGw.",
            ".wGyyGGGGGGbbGw.",
            ".wGGGGGGGGGGGGw.",
            ".wwwwwwwwwwwwww.",
            "................",
            "...w........w...",
            "..ww........ww..",
            ".wwwwwwwwwwwwww.",
            "..ww........ww..",
            "...w........w...",
            "................",
            "................",
            "................",
        ]),
        (ContentNames.IconClose,
        [
            "................",
            "................",
            "..ww.......ww...",
            "..www.....www...",
            "...www...www....",
            "....www.www.....",
            ".....wwwww......",
            "......www.......",
            ".....wwwww......",
            "....www.www.....",
            "...www...www....",
            "..www.....www...",
            "..ww.......ww...",
            "................",
            "................",
            "................",
        ]),
        (ContentNames.IconCheck,
        [
            "................",
            "................",
            "............ww..",
            "...........www..",
            "..........www...",
            ".........www....",
            "..ww....www.....",
            "..www..www......",
            "...wwwwww.......",
            "....wwww........",
            ".....ww.........",
            "................",
            "................",
            "................",
            "................",
            "................",
        ]),
        (ContentNames.IconLock,
        [
            "................",
            ".....gggggg.....",
            "....gg....gg....",
            "....g......g....",
            "....g......g....",
            "...yyyyyyyyyy...",
            "...yyyyyyyyyY...",
            "...yyyynnyyyY...",
            "...yyyynnyyyY...",
            "...yyyyynyyyY...",
            "...yyyyyyyyyY...",
            "...YYYYYYYYYY...",
            "................",
            "................",
            "................",
            "................",
        ]),
        (ContentNames.IconTrophy,
        [
            "................",
            "..yyyyyyyyyyyy..",
            ".yyyyyyyyyyyyyy.",
            ".y.ywyyyyyyyY.y.",
            ".y.ywyyyyyyyY.y.",
            "..yywyyyyyyYyy..",
            "....yyyyyyYY....",
            ".....yyyyYY.....",
            ".......yY.......",
            ".......yY.......",
            ".....yyyyYY.....",
            "....nnnnnnnn....",
            "....nnnnnnnn....",
            "................",
            "................",
            "................",
        ]),
    ];
}
