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

/// <summary>
/// One row of a leaderboard: 0-based position; the name is null when none was set. Verified:
/// a verifier re-played a run of the player's that reached this value. RunId: the run whose
/// replay backs this value (what Watch and Race fetch); absent when no replay on the server
/// backs it, and from servers that did not send it.
/// </summary>
public sealed record PlayerLeaderboardEntry(
    [property: JsonPropertyOrder(1)] string? DisplayName,
    [property: JsonPropertyOrder(0)] string PlayFabId,
    [property: JsonPropertyOrder(2)] int Position,
    [property: JsonPropertyOrder(3)] int StatValue,
    [property: JsonPropertyOrder(4)] bool Verified = false,
    [property: JsonPropertyOrder(5), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? RunId = null);

/// <summary>
/// Asks for a run; the server picks its seed. A race names the seed of the run it races
/// (0 to 2⁵³ − 1): the run is then marked a race, and its best never counts as verified.
/// </summary>
public sealed record StartRunRequest(
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Seed = null);

/// <summary>
/// A run issued: its id, the seed it is to be played with (53 bits) and when it was issued
/// (ISO 8601); whether it is a race, and whether the title's boards list verified bests only.
/// On a verified-only title, the loadout the run starts with: the account's as the server holds it.
/// </summary>
public sealed record StartRunResult(string RunId, long Seed, string IssuedAt, bool Race = false, bool VerifiedOnly = false,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] RunLoadout? Loadout = null);

/// <summary>
/// The replay of a run: the file in base64, at most 256 KB. A best's replay backs the value
/// just posted; any other run names its own <paramref name="Distance"/>, so that its result
/// applies to the account once a verifier has re-played it.
/// </summary>
public sealed record UploadReplayRequest(string? RunId, string? StatisticName, string? Replay,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Distance = null);

/// <summary>
/// The whole replay of a run played while the server could not be reached (no run was issued
/// for it), sent when it is back, with the distance the run reached. The same file sent again
/// is the same run.
/// </summary>
public sealed record UploadOfflineRunRequest(string? StatisticName, string? Replay, long? Distance);

/// <summary>An offline run filed for the verifiers: the id the server gave it, whose verdict it waits for.</summary>
public sealed record UploadOfflineRunResult(string RunId, string Status);

/// <summary>
/// A note sent every 10 s of a run while it goes: the frame it was taken before, the run's
/// game time then, and a hash of the run's state (16 hex digits) that its re-play must reach
/// at that frame. The server keeps the time it arrived. <c>End</c>: taken where a replay of
/// the run was cut for upload (a new best), outside the 10 s beat.
/// </summary>
public sealed record RunProgressRequest(string? RunId, int? Frame, double? GameTime, string? Hash, bool End = false);

/// <summary>A progress note kept: the run and the frame it was taken before.</summary>
public sealed record RunProgressResult(string RunId, int Frame);

/// <summary>A replay filed for the verifiers.</summary>
public sealed record UploadReplayResult(string ReplayId, string Status);

/// <summary>Asks for the replay behind a player's board row.</summary>
public sealed record GetPlayerReplayRequest(string? PlayFabId, string? StatisticName);

/// <summary>Asks for the replay of one run: one that backs a board row or a shared post.</summary>
public sealed record GetRunReplayRequest(string? RunId, string? StatisticName);

/// <summary>The file in base64, the distance it backs, whether a verifier accepted it, and its run.</summary>
public sealed record GetPlayerReplayResult(string PlayFabId, string Replay, long Distance, bool Verified, string? RunId = null);

/// <summary>The states of an uploaded replay, as <see cref="GetRunVerdictResult.Status"/> and the store name them.</summary>
public static class ReplayStates
{
    public const string Pending = "pending", Verified = "verified", Rejected = "rejected";
}

/// <summary>Asks what became of one of the player's own runs.</summary>
public sealed record GetRunVerdictRequest(string? RunId);

/// <summary>
/// What became of a run's replay: <c>Status</c> "pending", "verified" or "rejected"; the value
/// it was to back; the distance the re-play reached (once played) and why it was turned down.
/// </summary>
public sealed record GetRunVerdictResult(string RunId, string Status, long Value, long? Distance = null, string? Reason = null);

public sealed record GetLeaderboardResult(IReadOnlyList<PlayerLeaderboardEntry> Leaderboard, int Version = 0);

/// <summary>Every game reply wraps its data: <c>{"code":200,"status":"OK","data":…}</c>.</summary>
public sealed record DataReply<T>(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("data")] T Data);
