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

public sealed record GraphProfile(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name);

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

/// <summary>A link share: an absolute http(s) link, at most 2,000 characters of text.</summary>
public sealed record FeedRequest(
    [property: JsonPropertyName("link")] string? Link,
    [property: JsonPropertyName("message")] string? Message);

public sealed record PostReply([property: JsonPropertyName("id")] string Id);

public sealed record FeedEntry(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("link")] string Link,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("created_time")] string CreatedTime);

public sealed record FeedReply([property: JsonPropertyName("data")] IReadOnlyList<FeedEntry> Data);
