namespace Flipside.Backend.Live;

/// <summary>A mutual friend as the live channel needs them: their account, name, player on the title and when last seen.</summary>
internal sealed record LiveFriend(string UserId, string Name, string? PlayerId, long? LastSeenAt);
