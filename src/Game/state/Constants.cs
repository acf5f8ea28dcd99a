namespace Flipside.Game.State;

/// <summary>Fixed names shared by the run and the leaderboard.</summary>
public static class Constants
{
    /// <summary>The leaderboard statistic scores are posted to and read from.</summary>
    public const string LeaderboardName = "Default";
}
