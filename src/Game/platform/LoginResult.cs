namespace Flipside.Game.Platform;

/// <summary>The reply to a social login; on success its dictionary holds "user_id".</summary>
public sealed class LoginResult(string? error, bool cancelled, IReadOnlyDictionary<string, object?>? result, AccessToken? token = null)
    : SocialResult(error, cancelled, result)
{
    public AccessToken? AccessToken { get; } = token;
}
