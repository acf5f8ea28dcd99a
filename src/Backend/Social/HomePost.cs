namespace Flipside.Backend.Social;

/// <summary>A friend's post in the home feed, with who posted it.</summary>
/// <param name="Post">The post.</param>
/// <param name="UserId">The poster's social id.</param>
/// <param name="Name">The poster's account name.</param>
/// <param name="PlayFabId">The poster's player on the title asked for, or null when they have none there.</param>
internal sealed record HomePost(FeedPost Post, string UserId, string Name, string? PlayFabId);
