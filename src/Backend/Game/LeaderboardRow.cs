namespace Flipside.Backend.Game;

/// <summary>One line of a leaderboard as the game receives it.</summary>
/// <param name="PlayFabId">The player id.</param>
/// <param name="DisplayName">The player's display name, or null when none was set.</param>
/// <param name="Position">0-based rank within the board asked for.</param>
/// <param name="StatValue">The statistic value.</param>
/// <param name="Verified">A verifier re-played a run of the player's that reached this value.</param>
public sealed record LeaderboardRow(string PlayFabId, string? DisplayName, int Position, int StatValue, bool Verified = false);
