using System.Text.Json.Serialization;

namespace Flipside.Contracts;

/// <summary>A house interstitial: its creative's address and the page a click opens.</summary>
public sealed record InterstitialReply(
    [property: JsonPropertyName("adId")] string AdId,
    [property: JsonPropertyName("adUnit")] string AdUnit,
    [property: JsonPropertyName("creativeId")] string CreativeId,
    [property: JsonPropertyName("imageUrl")] string? ImageUrl,
    [property: JsonPropertyName("width")] int Width,
    [property: JsonPropertyName("height")] int Height,
    [property: JsonPropertyName("clickUrl")] string? ClickUrl);

public sealed record HealthReply(
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("store")] string Store,
    [property: JsonPropertyName("schemaVersion")] int SchemaVersion);

/// <summary>The failure shape every route answers with.</summary>
/// <param name="Code">The HTTP status code.</param>
/// <param name="Status">The status as a word, such as "BadRequest".</param>
/// <param name="Error">A stable error name clients can branch on.</param>
/// <param name="ErrorCode">A stable number for <paramref name="Error"/>.</param>
/// <param name="ErrorMessage">A sentence for people.</param>
/// <param name="ErrorDetails">Per-field problems, or null.</param>
public sealed record ApiError(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("errorCode")] int ErrorCode,
    [property: JsonPropertyName("errorMessage")] string ErrorMessage,
    [property: JsonPropertyName("errorDetails")] IReadOnlyDictionary<string, string[]>? ErrorDetails)
{
    /// <summary>Seconds to wait before trying again; only on 429.</summary>
    [JsonPropertyName("retryAfterSeconds")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? RetryAfterSeconds { get; init; }
}
