namespace Flipside.Game.Content;

/// <summary>
/// Every name that <see cref="GameContent.RegisterAll"/> registers. The runners' sprite and
/// animation names and three of the shield animations are fixed by the game's rules and kept
/// exactly as they are spelled there; all other names are ours. Sprites are cut from one
/// atlas at 16 pixels per world unit; each frame of an animation is also registered as a
/// sprite under <see cref="Frame"/>.
/// </summary>
public static class ContentNames
{
    /// <summary>The one texture every sprite is cut from.</summary>
    public const string Atlas = "atlas";

    /// <summary>Name of frame <paramref name="index"/> of the animation <paramref name="clip"/>, as a sprite.</summary>
    public static string Frame(string clip, int index) => $"{clip}#{index}";

    // Runners: still sprites (fixed names).

    /// <summary>The black runner's still sprite.</summary>
    public const string BlackSprite = "black-character";
    /// <summary>The pink furry creature's still sprite.</summary>
    public const string FurSprite = "character-Furr";
    /// <summary>The girl in white, still.</summary>
    public const string GirlSprite = "symbal1";
    /// <summary>The pink girl, still.</summary>
    public const string PinkGirlSprite = "symbal2";
    /// <summary>The dark girl, still.</summary>
    public const string DarkGirlSprite = "symbal3";

    // Runners: run cycles (fixed animation-state names).

    /// <summary>The black runner's run cycle.</summary>
    public const string BlackRun = "Black";
    /// <summary>The fur creature's run cycle.</summary>
    public const string FurRun = "fur";
    /// <summary>The girl's run cycle.</summary>
    public const string GirlRun = "symbalwhitegirl";
    /// <summary>The pink girl's run cycle.</summary>
    public const string PinkGirlRun = "symbalpinkgirl";
    /// <summary>The dark girl's run cycle.</summary>
    public const string DarkGirlRun = "symbaldarkgirl";

    // Runners: throwing poses (a whole figure, drawn at the runner's place for the throw).

    /// <summary>The black runner throwing.</summary>
    public const string BlackThrow = "black-character-throw";
    /// <summary>The fur creature throwing.</summary>
    public const string FurThrow = "character-Furr-throw";
    /// <summary>The girl throwing.</summary>
    public const string GirlThrow = "symbal1-throw";
    /// <summary>The pink girl throwing.</summary>
    public const string PinkGirlThrow = "symbal2-throw";
    /// <summary>The dark girl throwing.</summary>
    public const string DarkGirlThrow = "symbal3-throw";

    // Shield bubbles, one animation per runner; the three girls' names are fixed.

    /// <summary>Shield animation for the girl.</summary>
    public const string GirlShield = "whitegirlrunning";
    /// <summary>Shield animation for the pink girl.</summary>
    public const string PinkGirlShield = "crimsongirl";
    /// <summary>Shield animation for the dark girl.</summary>
    public const string DarkGirlShield = "darkninja";
    /// <summary>Shield animation for the black runner (the scene's default state).</summary>
    public const string BlackShield = "shield-black";
    /// <summary>Shield animation for the fur creature.</summary>
    public const string FurShield = "shield-fur";
    /// <summary>A plain blue shield bubble, still.</summary>
    public const string ShieldBubble = "shield-bubble";

    // Shop cards of the runners (32 × 40 px).

    /// <summary>Shop card of the black runner.</summary>
    public const string BlackCard = "black-character-card";
    /// <summary>Shop card of the fur creature.</summary>
    public const string FurCard = "character-Furr-card";
    /// <summary>Shop card of the girl.</summary>
    public const string GirlCard = "symbal1-card";
    /// <summary>Shop card of the pink girl.</summary>
    public const string PinkGirlCard = "symbal2-card";
    /// <summary>Shop card of the dark girl.</summary>
    public const string DarkGirlCard = "symbal3-card";

    /// <summary>The runners' still sprites in the shop's order (black, pink fur, girl, dark girl, pink girl).</summary>
    public static IReadOnlyList<string> CharacterSprites { get; } = [BlackSprite, FurSprite, GirlSprite, DarkGirlSprite, PinkGirlSprite];

    /// <summary>The runners' shop cards, in the same order.</summary>
    public static IReadOnlyList<string> CharacterCards { get; } = [BlackCard, FurCard, GirlCard, DarkGirlCard, PinkGirlCard];

    // World.

    /// <summary>Enemy, still (faces left).</summary>
    public const string Enemy = "enemy";
    /// <summary>Enemy walk cycle.</summary>
    public const string EnemyWalk = "enemy-walk";
    /// <summary>Red enemy, still.</summary>
    public const string RedEnemy = "red-enemy";
    /// <summary>Red enemy walk cycle.</summary>
    public const string RedEnemyWalk = "red-enemy-walk";
    /// <summary>Obstacle: a row of spikes (drawn standing on the floor).</summary>
    public const string Spikes = "spikes";
    /// <summary>Obstacle: a wooden crate.</summary>
    public const string Crate = "crate";
    /// <summary>Obstacle: a green pipe.</summary>
    public const string Pipe = "pipe";
    /// <summary>Medium cloud.</summary>
    public const string Cloud1 = "cloud-1";
    /// <summary>Small cloud.</summary>
    public const string Cloud2 = "cloud-2";
    /// <summary>Long cloud.</summary>
    public const string Cloud3 = "cloud-3";
    /// <summary>Diamond pickup, still.</summary>
    public const string Diamond = "diamond";
    /// <summary>Diamond with a glint travelling over it.</summary>
    public const string DiamondSparkle = "diamond-sparkle";
    /// <summary>Thrown knife, pointing right.</summary>
    public const string Knife = "knife";
    /// <summary>Thrown knife with a flickering motion streak.</summary>
    public const string KnifeFly = "knife-fly";
    /// <summary>Burst of glints where a diamond is picked up, played once.</summary>
    public const string DiamondPickup = "diamond-pickup";
    /// <summary>Blood splash, one middle frame.</summary>
    public const string Blood = "blood";
    /// <summary>Blood splash, played once.</summary>
    public const string BloodSplash = "blood-splash";

    /// <summary>Floor strip with its running edge on top (32 × 16 px, tiles left to right).</summary>
    public const string FloorTile = "floor-tile";
    /// <summary>Plain floor, for below the strip.</summary>
    public const string FloorFill = "floor-fill";
    /// <summary>Ceiling strip with its running edge underneath.</summary>
    public const string CeilingTile = "ceiling-tile";
    /// <summary>Plain ceiling, for above the strip.</summary>
    public const string CeilingFill = "ceiling-fill";

    /// <summary>The flag where another runner's run ended (a race's, and the friends' bests), standing on its foot.</summary>
    public const string RaceFlag = "race-flag";

    /// <summary>The five backdrops, 256 × 144 px (the whole 16 × 9 view), in the order of the backdrop flags.</summary>
    public static IReadOnlyList<string> Backdrops { get; } = ["backdrop-1", "backdrop-2", "backdrop-3", "backdrop-4", "backdrop-5"];

    /// <summary>Shop cards of the five backdrops, in the same order.</summary>
    public static IReadOnlyList<string> BackdropCards { get; } =
        ["backdrop-1-card", "backdrop-2-card", "backdrop-3-card", "backdrop-4-card", "backdrop-5-card"];

    // UI: 48 × 16 buttons and 20 × 20 round buttons with 5 px corners (stretch the middle).

    /// <summary>Green button.</summary>
    public const string ButtonGreen = "button-green";
    /// <summary>Blue button.</summary>
    public const string ButtonBlue = "button-blue";
    /// <summary>Red button.</summary>
    public const string ButtonRed = "button-red";
    /// <summary>Yellow button.</summary>
    public const string ButtonYellow = "button-yellow";
    /// <summary>Purple button.</summary>
    public const string ButtonPurple = "button-purple";
    /// <summary>Grey (disabled) button.</summary>
    public const string ButtonGrey = "button-grey";
    /// <summary>Round green button.</summary>
    public const string RoundButtonGreen = "round-button-green";
    /// <summary>Round blue button.</summary>
    public const string RoundButtonBlue = "round-button-blue";
    /// <summary>Round red button.</summary>
    public const string RoundButtonRed = "round-button-red";
    /// <summary>Round yellow button.</summary>
    public const string RoundButtonYellow = "round-button-yellow";
    /// <summary>Round purple button.</summary>
    public const string RoundButtonPurple = "round-button-purple";
    /// <summary>Round grey button.</summary>
    public const string RoundButtonGrey = "round-button-grey";
    /// <summary>Dark panel, 96 × 64 px with 6 px corners.</summary>
    public const string Panel = "panel";
    /// <summary>Light parchment panel.</summary>
    public const string PanelLight = "panel-light";
    /// <summary>Empty shop card, 32 × 40 px.</summary>
    public const string Card = "card";
    /// <summary>Half-black block to dim the screen behind a panel (stretch it).</summary>
    public const string Dim = "dim";

    // Icons, 16 × 16 px, outlined so they sit on any button.

    /// <summary>Heart (lives).</summary>
    public const string IconHeart = "icon-heart";
    /// <summary>Diamond (balance labels).</summary>
    public const string IconDiamond = "icon-diamond";
    /// <summary>Potion.</summary>
    public const string IconPotion = "icon-potion";
    /// <summary>Shield.</summary>
    public const string IconShield = "icon-shield";
    /// <summary>Knife.</summary>
    public const string IconKnife = "icon-knife";
    /// <summary>Flip (up and down arrows).</summary>
    public const string IconFlip = "icon-flip";
    /// <summary>Pause.</summary>
    public const string IconPause = "icon-pause";
    /// <summary>Play / resume.</summary>
    public const string IconPlay = "icon-play";
    /// <summary>Home.</summary>
    public const string IconHome = "icon-home";
    /// <summary>Restart.</summary>
    public const string IconRestart = "icon-restart";
    /// <summary>Sound on.</summary>
    public const string IconSound = "icon-sound";
    /// <summary>Sound off.</summary>
    public const string IconSoundOff = "icon-sound-off";
    /// <summary>Music on.</summary>
    public const string IconMusic = "icon-music";
    /// <summary>Music off.</summary>
    public const string IconMusicOff = "icon-music-off";
    /// <summary>Control layout switch.</summary>
    public const string IconLayout = "icon-layout";
    /// <summary>Close.</summary>
    public const string IconClose = "icon-close";
    /// <summary>Tick (selected).</summary>
    public const string IconCheck = "icon-check";
    /// <summary>Padlock (not bought).</summary>
    public const string IconLock = "icon-lock";
    /// <summary>Trophy (leaderboard).</summary>
    public const string IconTrophy = "icon-trophy";

    // Sounds, 44100 Hz mono.

    /// <summary>Diamond pick-up chime.</summary>
    public const string SfxDiamond = "sfx-diamond";
    /// <summary>Knife whoosh.</summary>
    public const string SfxKnife = "sfx-knife";
    /// <summary>Hit and death.</summary>
    public const string SfxHit = "sfx-hit";
    /// <summary>Button click.</summary>
    public const string SfxClick = "sfx-click";
    /// <summary>Shield going up.</summary>
    public const string SfxShield = "sfx-shield";
    /// <summary>Potion drunk.</summary>
    public const string SfxPotion = "sfx-potion";
    /// <summary>Purchase made.</summary>
    public const string SfxPurchase = "sfx-purchase";
    /// <summary>Gravity flip.</summary>
    public const string SfxFlip = "sfx-flip";
    /// <summary>Short falling jingle at the end of a run.</summary>
    public const string SfxGameOver = "sfx-game-over";
    /// <summary>The music loop (loops seamlessly).</summary>
    public const string MusicLoop = "music-loop";

    /// <summary>Every sound name.</summary>
    public static IReadOnlyList<string> Sounds { get; } =
        [SfxDiamond, SfxKnife, SfxHit, SfxClick, SfxShield, SfxPotion, SfxPurchase, SfxFlip, SfxGameOver, MusicLoop];
}
