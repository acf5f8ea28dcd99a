namespace Flipside.Backend.Social;

/// <summary>Who a valid access token speaks for, and what it may do.</summary>
/// <param name="UserId">The account id.</param>
/// <param name="TokenHash">The stored hash of the token (to revoke it).</param>
/// <param name="Permissions">The granted permissions.</param>
/// <param name="AppId">The title the token was issued for, or empty for any title.</param>
internal sealed record SocialIdentity(string UserId, string TokenHash, IReadOnlyList<string> Permissions, string AppId);
