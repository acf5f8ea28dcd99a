namespace Flipside.Backend.Social;

/// <summary>The read permissions a login can ask for.</summary>
internal static class Permissions
{
    /// <summary>Name and id; always granted.</summary>
    public const string PublicProfile = "public_profile";

    /// <summary>The e-mail address (accounts here have none; granted for the game's sake).</summary>
    public const string Email = "email";

    /// <summary>The friend list.</summary>
    public const string UserFriends = "user_friends";

    /// <summary>All permissions that exist, in the order they are reported.</summary>
    public static IReadOnlyList<string> Known { get; } = [PublicProfile, Email, UserFriends];
}
