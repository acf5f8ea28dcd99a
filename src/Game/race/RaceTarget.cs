namespace Flipside.Game.Race;

/// <summary>
/// A run to race: whose it is, the distance it reached, and its run id on the server when a
/// shared post or a board row named one (null races that player's best); a challenge's race
/// names the challenge. <paramref name="FromRow"/>: raced from a board row, whose value the
/// fetched run must reach when the server named no run.
/// </summary>
public sealed record RaceTarget(string PlayFabId, string Name, int Distance, string? RunId, string? ChallengeId = null, bool FromRow = false);
