using System.Text.Json.Serialization;

namespace Flipside.Contracts;

/// <summary>The kinds of news the live channel carries (the event type of each message).</summary>
public static class LiveKinds
{
    /// <summary>Someone asked to be your friend.</summary>
    public const string FriendRequest = "friend-request";

    /// <summary>Someone you asked is your friend now.</summary>
    public const string FriendAccepted = "friend-accepted";

    /// <summary>A friend ended the friendship, or took their request back.</summary>
    public const string FriendRemoved = "friend-removed";

    /// <summary>A friend shared a run.</summary>
    public const string Share = "share";

    /// <summary>A friend's new best passed yours.</summary>
    public const string Beaten = "beaten";

    /// <summary>A friend sent you one of their runs to race.</summary>
    public const string Challenge = "challenge";

    /// <summary>A friend raced your challenge.</summary>
    public const string ChallengeResult = "challenge-result";

    /// <summary>A friend came online, started or ended a run, or left.</summary>
    public const string Presence = "presence";

    /// <summary>Sent on a quiet stream so that both ends find a dead connection.</summary>
    public const string Ping = "ping";
}

/// <summary>Where a friend is, as their live connection tells.</summary>
public static class PresenceStates
{
    public const string Online = "online";
    public const string InRun = "run";
    public const string Offline = "offline";
}

/// <summary>
/// One piece of news on the live channel. <c>from</c> is who it is about; the other fields are
/// those its kind uses: <c>value</c> their distance (a new best, a challenge's run, a race's
/// result), <c>yours</c> your distance it is measured against, <c>id</c> the post or challenge,
/// <c>state</c> and <c>since</c> a presence (since when, ISO 8601).
/// </summary>
public sealed record LiveEvent(
    [property: JsonPropertyName("kind")] string Kind,
    [property: JsonPropertyName("from")] GraphProfile From,
    [property: JsonPropertyName("at")] string At,
    [property: JsonPropertyName("playFabId"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? PlayFabId = null,
    [property: JsonPropertyName("value"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Value = null,
    [property: JsonPropertyName("yours"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Yours = null,
    [property: JsonPropertyName("id"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Id = null,
    [property: JsonPropertyName("runId"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? RunId = null,
    [property: JsonPropertyName("message"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Message = null,
    [property: JsonPropertyName("state"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? State = null,
    [property: JsonPropertyName("since"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Since = null);

/// <summary>
/// The first message of a stream (a ping): the stream's id, and how often, in milliseconds,
/// each end must be heard. The server pings that often; a game that asked to beat posts a
/// <see cref="LiveBeatRequest"/> that often, or its stream is dropped as dead.
/// </summary>
public sealed record LiveHello(
    [property: JsonPropertyName("stream")] string? Stream,
    [property: JsonPropertyName("beatMs")] int BeatMs);

/// <summary>A game's word that it still reads the stream it names.</summary>
public sealed record LiveBeatRequest(string? Stream);

/// <summary>The beat, heard.</summary>
public sealed record LiveBeatResult;

/// <summary>Tells the server the player's run has ended (whether or not it posted a value), for their presence.</summary>
public sealed record EndRunRequest;

/// <summary>The run's end, heard.</summary>
public sealed record EndRunResult;

/// <summary>Changes the caller's password: the current one, and the new.</summary>
public sealed record ChangePasswordRequest(
    [property: JsonPropertyName("password")] string? Password,
    [property: JsonPropertyName("newPassword")] string? NewPassword);

/// <summary>Whether the caller now blocks the account.</summary>
public sealed record BlockReply(
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("blocked")] bool Blocked);

/// <summary>Sends a friend one of your runs to race, with a short message.</summary>
public sealed record SendChallengeRequest(string? FriendId, string? RunId, string? Message);

/// <summary>A challenge sent.</summary>
public sealed record SendChallengeResult(string ChallengeId, long Distance);

/// <summary>Reports the race run of a challenge and the distance it reached.</summary>
public sealed record ChallengeRaceRequest(string? ChallengeId, string? RunId, long? Distance);

/// <summary>How a challenge's race ended.</summary>
public sealed record ChallengeRaceResult(string ChallengeId, long Distance, long Against, bool Beaten);
