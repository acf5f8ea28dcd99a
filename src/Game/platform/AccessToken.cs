namespace Flipside.Game.Platform;

/// <summary>The social login's current access token.</summary>
public sealed record AccessToken(string TokenString, string UserId, DateTimeOffset ExpiresAt, IReadOnlyList<string> Permissions)
{
    // The token is a secret: never print it.
    public override string ToString() => $"AccessToken(user {UserId}, expires {ExpiresAt:u})";
}
