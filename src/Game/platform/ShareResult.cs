namespace Flipside.Game.Platform;

/// <summary>The reply to a link share; on success its dictionary holds "postId".</summary>
public sealed class ShareResult(string? error, bool cancelled, IReadOnlyDictionary<string, object?>? result)
    : SocialResult(error, cancelled, result);
