namespace Flipside.Backend.Tests.Support;

/// <summary>A social account logged in to the game back end.</summary>
/// <param name="Name">Account name.</param>
/// <param name="UserId">Social account id.</param>
/// <param name="AccessToken">Social access token.</param>
/// <param name="PlayFabId">Player id in the title.</param>
/// <param name="Ticket">Session ticket.</param>
public sealed record Player(string Name, string UserId, string AccessToken, string PlayFabId, string Ticket);
