using Flipside.Backend.Security;

namespace Flipside.Backend.Social;

/// <summary>A social account as stored.</summary>
/// <param name="Id">The account id.</param>
/// <param name="Name">The account (display) name.</param>
/// <param name="Password">The password hash.</param>
internal sealed record SocialUser(string Id, string Name, PasswordHash Password);
