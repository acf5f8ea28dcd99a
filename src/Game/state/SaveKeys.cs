namespace Flipside.Game.State;

/// <summary>Every key of the saved data, with its default.</summary>
public static class SaveKeys
{
    public const string Apple = "Player's Apple";
    public const string HighScore = "Player's HighScore";
    public const string Life = "life";
    public const string Shield = "sheilddd";
    public const string Potion = "potion";
    public const string Sound = "sound";
    public const string GameSound = "gamesound";
    public const string ControlState = "controlstate";
    public const string BuyPink = "buypink";
    public const string BuyGirl = "buygirl";
    public const string BuyDarkGirl = "buydarkgirl";
    public const string BuyPinkGirl = "buypinkgirl";
    public const string BuyBg2 = "buybg2";
    public const string BuyBg3 = "buybg3";
    public const string BuyBg4 = "buybg4";
    public const string BuyBg5 = "buybg5";
    public const string Player1 = "player1";
    public const string Player2 = "player2";
    public const string Player3 = "player3";
    public const string SelectPinkGirl = "selectpinkgirl";
    public const string SelectDarkGirl = "selectdarkgirl";
    public const string Bg1 = "bg1";
    public const string Bg2 = "bg2";
    public const string Bg3 = "bg3";
    public const string Bg4 = "bg4";
    public const string Bg5 = "bg5";

    /// <summary>A best distance scored while logged out of the back end, posted at the next back-end login; absent when none waits.</summary>
    public const string UnpostedBest = "unpostedbest";

    /// <summary>The server chosen in Settings, as text (<see cref="Platform.ServerChoice.ToText"/>); absent means this computer.</summary>
    public const string Server = "server";

    /// <summary>
    /// The random id the ad service paces this game's interstitials by (a text, the game's own):
    /// it names no account and is sent to nothing else.
    /// </summary>
    public const string AdViewer = "adviewer";

    /// <summary>
    /// How far the player is with the run's lessons: four bits a lesson, the times it was acted
    /// on when told, 12 once learnt (see <see cref="Run.Lessons"/>; the game's own, default 0).
    /// Settings can set it back to 0.
    /// </summary>
    public const string Lessons = "lessons";

    /// <summary>1 once the welcome gift was given (see <see cref="Shop.WelcomeGift"/>; the game's own, default 0).</summary>
    public const string WelcomeGift = "welcomegift";

    /// <summary>1 once the first run has shown the controls hint (not one of the 26: the game's own, default 0).</summary>
    public const string ControlsHint = "controlshint";

    /// <summary>
    /// The shared runs the player has seen in the Friends panel (the game's own, a text, see
    /// <see cref="Social.SharedSeen"/>; an older save held an integer of whole seconds since
    /// <see cref="Social.SharedSeen.OldEpoch"/>); the menu's Friends control shows a dot for
    /// anything not covered.
    /// </summary>
    public const string SharedSeen = "sharedseen";

    /// <summary>
    /// 1 once this computer offered to bring its progress to the account of a server's player
    /// (the game's own, not one of the 26): the offer is made once.
    /// </summary>
    public static string ImportOffered(string playerId) => "importoffered " + playerId;

    /// <summary>All 26 keys in table order with their defaults: only "player1" and "bg1" default to 1.</summary>
    public static readonly IReadOnlyList<(string Key, int Default)> All = new[]
    {
        (Apple, 0), (HighScore, 0), (Life, 0), (Shield, 0), (Potion, 0),
        (Sound, 0), (GameSound, 0), (ControlState, 0),
        (BuyPink, 0), (BuyGirl, 0), (BuyDarkGirl, 0), (BuyPinkGirl, 0),
        (BuyBg2, 0), (BuyBg3, 0), (BuyBg4, 0), (BuyBg5, 0),
        (Player1, 1), (Player2, 0), (Player3, 0), (SelectPinkGirl, 0), (SelectDarkGirl, 0),
        (Bg1, 1), (Bg2, 0), (Bg3, 0), (Bg4, 0), (Bg5, 0),
    };

    /// <summary>The saved values a run reads, which its replay carries: the table's, then the lessons.</summary>
    public static readonly IReadOnlyList<(string Key, int Default)> RunReads = [.. All, (Lessons, 0)];

    /// <summary>The default of a key of the table (0 for any other key).</summary>
    public static int DefaultOf(string key) => key is Player1 or Bg1 ? 1 : 0;
}
