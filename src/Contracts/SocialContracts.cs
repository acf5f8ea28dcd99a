using System.Text.Json.Serialization;

namespace Flipside.Contracts;

// The social routes' bodies, in camelCase (the graph replies keep their snake_case counts).

/// <summary>Name 1–64 characters, password 6–128.</summary>
public sealed record CreateAccountRequest(
    [property: JsonPropertyName("name")] string? Name,
    [property: JsonPropertyName("password")] string? Password);

public sealed record CreateAccountReply([property: JsonPropertyName("userId")] string UserId);

/// <summary>"public_profile" is always granted; a token with an app id is refused by other titles.</summary>
public sealed record LoginRequest(
    [property: JsonPropertyName("name")] string? Name,
    [property: JsonPropertyName("password")] string? Password,
    [property: JsonPropertyName("permissions")] IReadOnlyList<string>? Permissions,
    [property: JsonPropertyName("appId"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? AppId = null);

/// <summary>The access token; its expiry is a round-trip ("O") time.</summary>
public sealed record LoginReply(
    [property: JsonPropertyName("accessToken")] string AccessToken,
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("expiresAt")] string ExpiresAt,
    [property: JsonPropertyName("permissions")] IReadOnlyList<string>? Permissions,
    [property: JsonPropertyName("appId")] string AppId);

public sealed record LogoutReply([property: JsonPropertyName("success")] bool Success);

public sealed record FriendRequestReply(
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("friends")] bool Friends);

/// <summary>A player's profile; the friend code comes with a profile read, not in lists.</summary>
public sealed record GraphProfile(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("code"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Code = null);

/// <summary>A new display name; null or empty goes back to the account name.</summary>
public sealed record NameRequest([property: JsonPropertyName("name")] string? Name);

/// <summary>A player found by account name or friend code.</summary>
public sealed record PlayerReply(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("code")] string? Code);

/// <summary>Friend requests still open: sent to the caller, and sent by it.</summary>
public sealed record FriendRequestsReply(
    [property: JsonPropertyName("incoming")] IReadOnlyList<GraphProfile> Incoming,
    [property: JsonPropertyName("outgoing")] IReadOnlyList<GraphProfile> Outgoing);

public sealed record DeclineReply(
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("declined")] bool Declined);

/// <summary>A request taken back, or (<see cref="Ended"/>) a friendship ended.</summary>
public sealed record RemoveFriendReply(
    [property: JsonPropertyName("userId")] string UserId,
    [property: JsonPropertyName("friends")] bool Friends,
    [property: JsonPropertyName("ended")] bool Ended);

public sealed record PictureAddress(
    [property: JsonPropertyName("url")] string Url,
    [property: JsonPropertyName("width")] int Width,
    [property: JsonPropertyName("height")] int Height);

/// <summary>The answer to a picture request with redirect=false.</summary>
public sealed record PictureAddressReply([property: JsonPropertyName("data")] PictureAddress Data);

public sealed record FriendSummary([property: JsonPropertyName("total_count")] int TotalCount);

public sealed record FriendListReply(
    [property: JsonPropertyName("data")] IReadOnlyList<GraphProfile> Data,
    [property: JsonPropertyName("summary")] FriendSummary Summary);

/// <summary>
/// A link share: an absolute http(s) link and picture address, at most 2,000 characters of text;
/// a shared run adds its distance and, when its replay is on the server, its run id (one of the
/// poster's own runs). Clients that send neither share a plain link.
/// </summary>
public sealed record FeedRequest(
    [property: JsonPropertyName("link")] string? Link,
    [property: JsonPropertyName("message")] string? Message,
    [property: JsonPropertyName("picture"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Picture = null,
    [property: JsonPropertyName("distance"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Distance = null,
    [property: JsonPropertyName("runId"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? RunId = null);

public sealed record PostReply([property: JsonPropertyName("id")] string Id);

public sealed record FeedEntry(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("link")] string Link,
    [property: JsonPropertyName("picture")] string Picture,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("created_time")] string CreatedTime,
    [property: JsonPropertyName("distance"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Distance = null,
    [property: JsonPropertyName("runId"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? RunId = null);

public sealed record FeedReply([property: JsonPropertyName("data")] IReadOnlyList<FeedEntry> Data);

/// <summary>
/// A friend's post in the player's home feed: who posted it (social id, name, and their player
/// id on the title asked for, null when they have none there), what it links, and the shared
/// run's distance and run id when it carried them.
/// </summary>
public sealed record HomeEntry(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("from")] GraphProfile From,
    [property: JsonPropertyName("playFabId")] string? PlayFabId,
    [property: JsonPropertyName("link")] string Link,
    [property: JsonPropertyName("picture")] string Picture,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("distance")] long? Distance,
    [property: JsonPropertyName("runId")] string? RunId,
    [property: JsonPropertyName("created_time")] string CreatedTime);

/// <summary>Where the next page starts: pass <see cref="After"/> back as <c>after</c>; null on the last page.</summary>
public sealed record HomePaging([property: JsonPropertyName("after")] string? After);

/// <summary>A page of the home feed, newest first.</summary>
public sealed record HomeReply(
    [property: JsonPropertyName("data")] IReadOnlyList<HomeEntry> Data,
    [property: JsonPropertyName("paging")] HomePaging Paging);
