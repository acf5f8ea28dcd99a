namespace Flipside.Backend.Social;

/// <summary>A link shared to an account's feed.</summary>
/// <param name="Id">Post id, "{userId}_{postId}".</param>
/// <param name="Link">The shared address.</param>
/// <param name="Picture">The address of the picture shown with it, possibly empty.</param>
/// <param name="Message">The text that came with it, possibly empty.</param>
/// <param name="CreatedAt">When it was posted.</param>
internal sealed record FeedPost(string Id, string Link, string Picture, string Message, DateTimeOffset CreatedAt);
