namespace Flipside.Game.State;

/// <summary>The names the game's scenes are registered and loaded by (the game's own spellings).</summary>
public static class SceneNames
{
    /// <summary>The menu, build index 0.</summary>
    public const string Menu = "mennnnu";
    public const string Run = "GamePlay";
    public const string Leaderboard = "02_LeaderboardMenu";

    /// <summary>The registered name for a plain one ("menu", "run", "leaderboard"); any other name as given.</summary>
    public static string Resolve(string name) => name switch
    {
        "menu" => Menu,
        "run" => Run,
        "leaderboard" => Leaderboard,
        _ => name,
    };
}
