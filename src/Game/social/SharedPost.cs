namespace Flipside.Game.Social;

/// <summary>A friend's post from the home feed: who shared it, the run it tells of, and when.</summary>
/// <param name="Id">The post's id.</param>
/// <param name="Name">The poster's name.</param>
/// <param name="PlayFabId">The poster's player on this title, null when they have none.</param>
/// <param name="Distance">The shared run's distance; null for a plain link.</param>
/// <param name="RunId">The shared run's id on the server, when its replay is there.</param>
/// <param name="Posted">When it was posted, in Unix milliseconds.</param>
public sealed record SharedPost(string Id, string Name, string? PlayFabId, int? Distance, string? RunId, long Posted);
