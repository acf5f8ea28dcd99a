namespace Flipside.Backend.Game;

/// <summary>Body of POST /Client/GetLeaderboard and /Client/GetFriendLeaderboard.</summary>
internal sealed class LeaderboardRequest
{
    /// <summary>Statistic name.</summary>
    public string? StatisticName { get; init; }

    /// <summary>Page size, 1–100, 10 when absent.</summary>
    public long? MaxResultsCount { get; init; }

    /// <summary>First position of the page, 0 or more, 0 when absent.</summary>
    public long? StartPosition { get; init; }

    /// <summary>Friends board only: include social friends (true when absent).</summary>
    public bool? IncludeFacebookFriends { get; init; }
}
