namespace Flipside.Backend.Game;

/// <summary>The player and title behind a valid session ticket.</summary>
/// <param name="PlayerId">The player id.</param>
/// <param name="TitleId">The title the ticket was issued for.</param>
internal sealed record PlayerSession(string PlayerId, string TitleId);
