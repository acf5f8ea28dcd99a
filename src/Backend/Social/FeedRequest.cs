namespace Flipside.Backend.Social;

/// <summary>Body of POST /graph/me/feed: a link share.</summary>
internal sealed class FeedRequest
{
    /// <summary>The absolute http(s) address shared.</summary>
    public string? Link { get; init; }

    /// <summary>Optional absolute http(s) address of the picture shown with the link.</summary>
    public string? Picture { get; init; }

    /// <summary>Optional text, at most 2,000 characters.</summary>
    public string? Message { get; init; }
}
