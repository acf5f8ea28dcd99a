namespace Flipside.Game.Platform;

/// <summary>Log in to the game back end with the social service's access token.</summary>
public sealed record LoginWithFacebookRequest(string? TitleId, string? AccessToken, bool CreateAccount);

public sealed record LoginWithFacebookResult(string PlayFabId, string SessionTicket, bool NewlyCreated);

public sealed record UpdateUserTitleDisplayNameRequest(string? DisplayName);

public sealed record UpdateUserTitleDisplayNameResult(string DisplayName);

/// <summary>One value for one statistic; the version is left unset by the game.</summary>
public sealed record StatisticUpdate(string StatisticName, int Value, uint? Version = null);

public sealed record UpdatePlayerStatisticsRequest(IReadOnlyList<StatisticUpdate> Statistics);

public sealed record UpdatePlayerStatisticsResult;

public sealed record GetLeaderboardRequest(string StatisticName, int? MaxResultsCount, int StartPosition);

public sealed record GetFriendLeaderboardRequest(string StatisticName, int? MaxResultsCount, int StartPosition, bool? IncludeFacebookFriends);

/// <summary>One row of a leaderboard: 0-based position; verified when the server re-played a run that reached the value.</summary>
public sealed record PlayerLeaderboardEntry(string? DisplayName, string PlayFabId, int Position, int StatValue, bool Verified = false);

/// <summary>A run the server issued: the seed to play it with, and when.</summary>
public sealed record StartRunResult(string RunId, ulong Seed, DateTimeOffset IssuedAt);

/// <summary>A replay file for the value just posted to a statistic.</summary>
public sealed record UploadReplayRequest(string RunId, string StatisticName, byte[] Replay);

public sealed record UploadReplayResult(string ReplayId);

public sealed record GetPlayerReplayRequest(string PlayFabId, string StatisticName);

public sealed record GetPlayerReplayResult(byte[] Replay, int Distance, bool Verified);

public sealed record GetLeaderboardResult(IReadOnlyList<PlayerLeaderboardEntry> Leaderboard);

/// <summary>A failure of the game back end: a message and details by key.</summary>
public sealed record GameBackendError(
    int HttpCode,
    string? Error,
    string? ErrorMessage,
    IReadOnlyList<KeyValuePair<string, IReadOnlyList<string>>>? ErrorDetails = null,
    double? RetryAfterSeconds = null);
