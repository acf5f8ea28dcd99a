using System.Text.Json.Serialization;

namespace Flipside.Contracts;

// The game routes' bodies, property names as written (PascalCase). The server reads numbers
// wide and every field as optional, so that a bad value gets a 400 that names its field.

/// <summary>Log in to the game back end with the social service's access token.</summary>
public sealed record LoginWithFacebookRequest(string? TitleId, string? AccessToken, bool? CreateAccount);

public sealed record LoginWithFacebookResult(string PlayFabId, string SessionTicket, bool NewlyCreated, string? TicketExpiresAt = null);

public sealed record UpdateUserTitleDisplayNameRequest(string? DisplayName);

public sealed record UpdateUserTitleDisplayNameResult(string DisplayName);

/// <summary>One value for one statistic.</summary>
public sealed record StatisticUpdate(string? StatisticName, long? Value);

/// <summary>1 to 25 values in one call.</summary>
public sealed record UpdatePlayerStatisticsRequest(IReadOnlyList<StatisticUpdate> Statistics);

public sealed record UpdatePlayerStatisticsResult;

/// <summary>A page of a board: 1–100 rows (10 when absent) from a 0-based position.</summary>
public sealed record GetLeaderboardRequest(
    string? StatisticName,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? MaxResultsCount,
    long? StartPosition);

/// <summary>A page of the friends' board; social friends are included when the flag is absent.</summary>
public sealed record GetFriendLeaderboardRequest(
    string? StatisticName,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? MaxResultsCount,
    long? StartPosition,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] bool? IncludeFacebookFriends);

/// <summary>One row of a leaderboard: 0-based position; the name is null when none was set.</summary>
public sealed record PlayerLeaderboardEntry(
    [property: JsonPropertyOrder(1)] string? DisplayName,
    [property: JsonPropertyOrder(0)] string PlayFabId,
    [property: JsonPropertyOrder(2)] int Position,
    [property: JsonPropertyOrder(3)] int StatValue);

public sealed record GetLeaderboardResult(IReadOnlyList<PlayerLeaderboardEntry> Leaderboard, int Version = 0);

/// <summary>Every game reply wraps its data: <c>{"code":200,"status":"OK","data":…}</c>.</summary>
public sealed record DataReply<T>(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("data")] T Data);
