namespace Flipside.Backend.Social;

/// <summary>A link shared to an account's feed.</summary>
/// <param name="Id">Post id, "{userId}_{postId}".</param>
/// <param name="Link">The shared address.</param>
/// <param name="Picture">The address of the picture shown with it, possibly empty.</param>
/// <param name="Message">The text that came with it, possibly empty.</param>
/// <param name="CreatedAt">When it was posted.</param>
/// <param name="Distance">The shared run's distance, when a run was shared.</param>
/// <param name="RunId">The shared run's id, when its replay was on the server.</param>
internal sealed record FeedPost(string Id, string Link, string Picture, string Message, DateTimeOffset CreatedAt, long? Distance = null, string? RunId = null);
