namespace Flipside.Game.Platform;

/// <summary>A failure of the game back end: a message and details by key.</summary>
public sealed record GameBackendError(
    int HttpCode,
    string? Error,
    string? ErrorMessage,
    IReadOnlyList<KeyValuePair<string, IReadOnlyList<string>>>? ErrorDetails = null,
    double? RetryAfterSeconds = null);
