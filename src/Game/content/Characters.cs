/*
 * Builds the runners' frames from small text grids in which a letter picks a colour from the
 * runner's palette. AddTo goes through Looks and calls Compose for four run frames and a throw
 * pose, then Card for the shop tile. Compose stamps shared legs and arms around the runner's own
 * Upper grid, from back to front, and outlines the result. Two drawn poses make the four-frame
 * cycle, because the second half repeats them with front and back limbs exchanged. A new runner
 * therefore needs an Upper grid, a palette with the limb letters, and its names in ContentNames.
 */
using Flipside.Engine.Rendering;

namespace Flipside.Game.Content;

/// <summary>
/// The five runners. Each has its own head-and-body grid; legs and arms are shared grids
/// whose colours come from the runner's palette, so the run cycle is drawn once and every
/// runner moves the same way. All face right, towards what scrolls in.
/// </summary>
internal static class Characters
{
    /// <summary>Canvas of one frame: a 20 × 27 figure plus a one-pixel outline all round.</summary>
    public const int Width = 22, Height = 29;

    // Limb codes: L/l front/back leg, Z/z shoes, A/a arms, H/h hands; K blade and J grip of a knife.
    private const string BackLimbs = "lzah", FrontLegs = "LZ", FrontArms = "AHKJ";

    /// <summary>
    /// Common to all runners, so the looks leave them out and Compose adds them to the palette it
    /// draws with. Case matters: the capital K is the blade, while a small k is hair in several
    /// looks.
    /// </summary>
    private static readonly Dictionary<char, Rgba> KnifeColours = PixelArt.Palette(('K', "#e8eef6"), ('J', "#6b3f1f"));

    // Stride: front leg reaching forward, back leg pushing off; the hips sit one pixel lower.
    private static readonly string[] LegsStride =
    [
        ".......lllLLL.......",
        "......lll..LLL......",
        ".....lll....LLL.....",
        "....lll......LL.....",
        "...lll.......LLL....",
        "..lll.........LL....",
        ".zll..........LLZ...",
        "zzz...........ZZZZ..",
        "zz............ZZZZZ.",
    ];

    // Passing: front leg straight under the body, back leg folded up behind.
    internal static readonly string[] LegsPassing =
    [
        ".......lllLL........",
        "......lll.LLL.......",
        ".....lll..LLL.......",
        "....zll....LL.......",
        "...zzz.....LL.......",
        "...zz......LL.......",
        "...........LL.......",
        "...........LL.......",
        "..........LLZZ......",
        "..........ZZZZZ.....",
    ];

    /// <summary>
    /// The arms swing against the legs: the front arm goes back while the front leg reaches
    /// forward. Row 0 is blank, so the arms begin one row below the point where Compose places the
    /// grid.
    /// </summary>
    private static readonly string[] ArmsStride =
    [
        "....................",
        "........AA..aa......",
        ".......AA....aa.hh..",
        "......AA......aaah..",
        ".....AA.............",
        "....AAH.............",
        "....HH..............",
    ];

    /// <summary>
    /// Both arms hang near the body, for the moment between two strides. Compose uses the same top
    /// row for all arm grids, so the shoulders must stay in the same grid rows as in the other
    /// poses.
    /// </summary>
    internal static readonly string[] ArmsPassing =
    [
        "....................",
        "........aAA.........",
        "........aAA.........",
        ".......aa.AA........",
        ".......hh.AAH.......",
        "...........HH.......",
    ];

    // The throw: front arm straight out with the knife leaving the hand.
    private static readonly string[] ArmsThrow =
    [
        "....................",
        "........aaAAAAAAHHKK",
        ".......aa.......HJ..",
        "......aa............",
        ".....hh.............",
    ];

    /// <summary>The five looks, in the shop's order: black, fur, girl, dark girl, pink girl.</summary>
    public static IReadOnlyList<CharacterLook> Looks { get; } =
    [
        Black(), Fur(), Girl(), DarkGirl(), PinkGirl(),
    ];

    /// <summary>Queues every runner's still, run cycle, throw pose and shop card.</summary>
    public static void AddTo(AtlasBuilder atlas)
    {
        foreach (var look in Looks)
        {
            // Stride, passing, then the same two with the sides exchanged. The order matters: it
            // makes the legs alternate, and the last frame leads back into the first. At 10 frames
            // a second one cycle takes 0.4 seconds.
            var run = new[]
            {
                Compose(look, LegsStride, ArmsStride, stride: true, swap: false),
                Compose(look, LegsPassing, ArmsPassing, stride: false, swap: false),
                Compose(look, LegsStride, ArmsStride, stride: true, swap: true),
                Compose(look, LegsPassing, ArmsPassing, stride: false, swap: true),
            };
            // The passing frame serves as the still and, below, as the card's figure, since it is
            // the most upright pose.
            atlas.Add(look.SpriteName, run[1]);
            atlas.AddAnimation(look.RunClipName, run, fps: 10f);
            // The throw borrows the stride legs, so it must also pass stride: true to have the
            // body and leg offsets that fit them.
            atlas.Add(look.ThrowName, Compose(look, LegsStride, ArmsThrow, stride: true, swap: false));
            atlas.Add(look.CardName, Card(look, run[1]));
        }
    }

    /// <summary>One frame: limbs and body layered back to front, then outlined.</summary>
    public static PixelImage Compose(CharacterLook look, string[] legs, string[] arms, bool stride, bool swap)
    {
        var img = new PixelImage(Width, Height);
        var pal = PixelArt.With(look.Palette);
        // Added after the look's own colours, so a K or J in a look's palette would be replaced by
        // the knife's.
        foreach (var kv in KnifeColours) pal[kv.Key] = kv.Value;
        Func<char, char>? remap = swap ? SwapSides : null;
        // The body and arms sink one row in a stride, in step with the legs grid that starts one
        // row lower.
        int bob = stride ? 1 : 0;
        // Both leg grids end on the same ground row: 18 + 9 rows for the stride and 17 + 10 for
        // passing give 27. A leg grid of another length needs its own start, or the feet would
        // float or sink.
        int legsTop = stride ? 18 : 17;
        // The 1 in both offsets is the margin for the outline, and 9 is the row where the torso
        // starts under the head. Limbs on the far side go down first so that the body can cover
        // them.
        PixelArt.Stamp(img, arms, pal, 1, 1 + 9 + bob, BackLimbs, remap);
        PixelArt.Stamp(img, legs, pal, 1, 1 + legsTop, BackLimbs, remap);
        // The near legs still come before the body, because the longer Upper grids reach over the
        // tops of the legs and must hide them.
        PixelArt.Stamp(img, legs, pal, 1, 1 + legsTop, FrontLegs, remap);
        PixelArt.Stamp(img, look.Upper, pal, 1, 1 + bob);
        // The near arm, its hand and the knife are stamped last, so they pass in front of the
        // torso.
        PixelArt.Stamp(img, arms, pal, 1, 1 + 9 + bob, FrontArms, remap);
        // Done once on the finished figure, so the line follows the whole silhouette instead of
        // circling each limb. It needs the free pixel left on all sides.
        img.Outline(look.Outline);
        return img;
    }

    /// <summary>
    /// Exchanges the front and back letter of each limb pair, which changes its shade and its
    /// layer. K and J have no partner and pass through, as do other characters. Applying it twice
    /// gives the first letter back.
    /// </summary>
    private static char SwapSides(char c) => c switch
    {
        'L' => 'l', 'l' => 'L', 'Z' => 'z', 'z' => 'Z', 'A' => 'a', 'a' => 'A', 'H' => 'h', 'h' => 'H', _ => c,
    };

    /// <summary>A shop card: the runner standing on a rounded gradient tile of its own colours.</summary>
    private static PixelImage Card(CharacterLook look, PixelImage figure)
    {
        const int w = 32, h = 40;
        var card = UiArt.RoundedPanel(w, h, 4, look.CardTop, look.CardBottom, Rgba.Hex("#1a1426"), Rgba.White.WithAlpha(90));
        // Centred on row 33, where the soles end up: the figure is drawn at y = 40 - 5 - 29 = 6
        // and its feet are in its row 27. It is drawn first so that the shoes stand on the shadow.
        card.FillEllipse(w / 2f, h - 6.5f, 9, 2, Rgba.Black.WithAlpha(70));
        // Centres the 22-pixel frame on the 32-pixel tile, with 5 pixels free on each side.
        card.Draw(figure, (w - figure.Width) / 2, h - 5 - figure.Height);
        return card;
    }

    /// <summary>
    /// The first five arguments are all strings, in the order sprite, run, throw, shield, card, so
    /// two exchanged names would still compile. The head fills nine rows and the shirt starts at
    /// row 9, where the arms are placed. Its 17 rows end exactly where the passing legs begin. L
    /// and A repeat the skin colour s, which makes the arms and legs bare.
    /// </summary>
    private static CharacterLook Black() => new(
        ContentNames.BlackSprite, ContentNames.BlackRun, ContentNames.BlackThrow, ContentNames.BlackShield, ContentNames.BlackCard,
        [
            "......kkkkkk........",
            ".....kgggkkkkk......",
            "....kkkkkkkkkkk.....",
            "....kkkkssssssk.....",
            "....kkksssswpss.....",
            "....kdssssswpsss....",
            ".....dsssssssss.....",
            ".....ddsssssmss.....",
            ".......ddssss.......",
            "......rrrrrrrr......",
            ".....rrrrryyrrr.....",
            ".....Rrrrryyrrr.....",
            ".....Rrrrrrrrrr.....",
            ".....RRrrrrrrrr.....",
            "......RRrrrrrr......",
            "......bbbbbbbb......",
            "......BBbbbbbB......",
        ],
        PixelArt.Palette(
            ('k', "#1d1719"), ('g', "#40363a"), ('s', "#7b4a2b"), ('d', "#55301a"), ('w', "#ffffff"), ('p', "#160c0c"),
            ('m', "#3a1a10"), ('r', "#38c24c"), ('R', "#22883a"), ('y', "#ffffff"), ('b', "#2c55b0"), ('B', "#1d3a7c"),
            ('L', "#7b4a2b"), ('l', "#5a331c"), ('Z', "#f6f6f6"), ('z', "#c4c6d2"), ('A', "#7b4a2b"), ('a', "#5a331c"),
            ('H', "#8d5834"), ('h', "#5a331c")),
        Rgba.Hex("#140c10"), Rgba.Hex("#ffb43a"), Rgba.Hex("#8aea7a"), Rgba.Hex("#2a8a3a"));

    /// <summary>
    /// At 19 rows this grid covers the top two rows of the legs, so they seem to grow out of the
    /// fur. F and G are darker shades towards the back and bottom. The four colours after the
    /// palette are outline, shield tint, card top and card bottom, again told apart by position
    /// alone.
    /// </summary>
    private static CharacterLook Fur() => new(
        ContentNames.FurSprite, ContentNames.FurRun, ContentNames.FurThrow, ContentNames.FurShield, ContentNames.FurCard,
        [
            "....................",
            "......y......y......",
            "......yY....yY......",
            "....f.fiiffffff.f...",
            "...ffiiiiffffffff...",
            "..ffiiffffffwwwfff..",
            "..fiifffffffwwppff..",
            ".ffifffffffwwwppfff.",
            "..ffffffffffwwwfff..",
            ".fffffffffffffffff..",
            "..fffffffffmmmmmff..",
            ".Ffffffffffmttmmfff.",
            "..Fffffffffmmmmfff..",
            ".FFffffffffffffff...",
            "..FFffffffffffffff..",
            ".FFFfffffffffffff...",
            "..FFFffffffffffFF...",
            "...GFFFffffffFFFG...",
            "....GGFFFFFFFFGG....",
        ],
        PixelArt.Palette(
            ('f', "#ff8cc6"), ('F', "#dc5ea0"), ('G', "#b04080"), ('i', "#ffc6e4"), ('y', "#ffe27a"), ('Y', "#d6a53a"),
            ('w', "#ffffff"), ('p', "#2a0f30"), ('m', "#5c0f3a"), ('t', "#ffffff"),
            ('L', "#ef78b6"), ('l', "#c85592"), ('Z', "#a63a78"), ('z', "#8a2c62"), ('A', "#e46aa8"), ('a', "#c04e8c"),
            ('H', "#ff9ccf"), ('h', "#d9609f")),
        Rgba.Hex("#4a1034"), Rgba.Hex("#ff6ac8"), Rgba.Hex("#ffd0ec"), Rgba.Hex("#d86aa6"));

    /// <summary>
    /// The dress also takes 19 rows, and its hem hides the tops of the legs. The hair streams to
    /// the left, behind a runner who faces right. L and H repeat the skin colour, while A is close
    /// to the white of the dress and reads as a sleeve.
    /// </summary>
    private static CharacterLook Girl() => new(
        ContentNames.GirlSprite, ContentNames.GirlRun, ContentNames.GirlThrow, ContentNames.GirlShield, ContentNames.GirlCard,
        [
            ".......yyyyy........",
            ".....yyyyyyyyy......",
            "....yyyyyyyyyyy.....",
            "...yyyyyyyyyyyyy....",
            "..yyYyyyysssyys.....",
            ".yyYYyyysssseps.....",
            "yyYYoyyssssseps.....",
            "yYo..yysssssssss....",
            "Yo...yyyssssmss.....",
            ".....yyy.dssss......",
            "......cwwwwwwc......",
            ".....wwwwwwwwww.....",
            ".....vwwwwwwwww.....",
            ".....vvwwwwwwww.....",
            "......vccccccc......",
            ".....vvwwwwwwwww....",
            "....vvvwwwwwwwwww...",
            "....vvvvwwwwwwwwww..",
            ".....cccccccccccc...",
        ],
        PixelArt.Palette(
            ('y', "#ffe79a"), ('Y', "#e2b65a"), ('o', "#c08f3c"), ('s', "#ffdcc2"), ('d', "#e6b496"), ('e', "#ffffff"),
            ('p', "#2a4a9a"), ('m', "#d05a66"), ('w', "#fafaff"), ('v', "#c9d2ea"), ('c', "#78c6ff"),
            ('L', "#ffdcc2"), ('l', "#e0b092"), ('Z', "#6cb6f2"), ('z', "#4688c4"), ('A', "#f2f4fc"), ('a', "#c4c9dc"),
            ('H', "#ffdcc2"), ('h', "#e0b092")),
        Rgba.Hex("#2a2a48"), Rgba.Hex("#bff0ff"), Rgba.Hex("#e8f6ff"), Rgba.Hex("#8cb8e8"));

    /// <summary>
    /// L and A equal the cloth colour n, and l and a equal its shade N, so limbs and suit read as
    /// one garment; change them together. H stays skin-coloured. The r and R pixels at the left of
    /// the head are the ends of the headband trailing behind.
    /// </summary>
    private static CharacterLook DarkGirl() => new(
        ContentNames.DarkGirlSprite, ContentNames.DarkGirlRun, ContentNames.DarkGirlThrow, ContentNames.DarkGirlShield, ContentNames.DarkGirlCard,
        [
            "......kkkkkk........",
            ".....kkkkkkkkk......",
            "....kkkkkkkkkkk.....",
            "..rrrrrrrrrrrrr.....",
            ".rRrkkkssssepss.....",
            "rR.rkkkssssepss.....",
            "R...kknnnnnnnnnn....",
            "....kkNnnnnnnnn.....",
            ".....NNnnnnnnn......",
            ".......NNnnn........",
            "......nnnnnnnn......",
            ".....nxnnnnnnnn.....",
            ".....Nxnnnnnnnn.....",
            ".....Nrrrrrrrrr.....",
            ".....NNnnnnnnnn.....",
            "......NNnnnnnn......",
            "......NNnnnnnN......",
        ],
        PixelArt.Palette(
            ('k', "#1a1630"), ('n', "#3b3166"), ('N', "#272046"), ('x', "#5a4c92"), ('s', "#e8c2a2"), ('e', "#ffffff"),
            ('p', "#b01830"), ('r', "#e22a3a"), ('R', "#9c1826"),
            ('L', "#3b3166"), ('l', "#272046"), ('Z', "#17132a"), ('z', "#0e0b1c"), ('A', "#3b3166"), ('a', "#272046"),
            ('H', "#e8c2a2"), ('h', "#bf9a7e")),
        Rgba.Hex("#07050e"), Rgba.Hex("#a06bff"), Rgba.Hex("#6a4ab8"), Rgba.Hex("#1e1638"));

    /// <summary>
    /// Eighteen rows, so the skirt overlaps the legs by one row. A and a repeat the top's colours r
    /// and R as sleeves, and H and h repeat the skin colours s and d. The legs have dark colours of
    /// their own, so they stand out from the skirt.
    /// </summary>
    private static CharacterLook PinkGirl() => new(
        ContentNames.PinkGirlSprite, ContentNames.PinkGirlRun, ContentNames.PinkGirlThrow, ContentNames.PinkGirlShield, ContentNames.PinkGirlCard,
        [
            "...kk..kkkkk........",
            "..kgkkkkkkkkkk......",
            "..kkkkkkkkkkkkk.....",
            "...kkkkkkkkkkkkk....",
            "...kkkkkksssskks....",
            "...kkkksssssseps....",
            "...kkkksssssseps....",
            "....kkkssssssssss...",
            "....kk.sssssmmss....",
            ".......ddssss.......",
            "......rrqqrrrr......",
            ".....rrrrrrrrrr.....",
            ".....Rrrrrrrrrr.....",
            ".....RRrrrrrrrr.....",
            "......qqqqqqqqq.....",
            ".....QqqqqqqqqqQ....",
            "....QQqqqqqqqqqqq...",
            "....QQQqqqqqqqqqqq..",
        ],
        PixelArt.Palette(
            ('k', "#de1f66"), ('g', "#ff6aa4"), ('s', "#f6caa8"), ('d', "#d8a080"), ('e', "#ffffff"), ('p', "#3a1020"),
            ('m', "#c41e52"), ('r', "#fff0f6"), ('R', "#f0b8d0"), ('q', "#9a1a5a"), ('Q', "#6e0f40"),
            ('L', "#2e2438"), ('l', "#1c1624"), ('Z', "#ffffff"), ('z', "#c8c0cc"), ('A', "#fff0f6"), ('a', "#f0b8d0"),
            ('H', "#f6caa8"), ('h', "#d8a080")),
        Rgba.Hex("#3a0820"), Rgba.Hex("#ff3a6a"), Rgba.Hex("#ff9ab8"), Rgba.Hex("#a81848"));
}
