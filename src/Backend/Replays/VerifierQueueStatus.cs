namespace Flipside.Backend.Replays;

/// <summary>The verifiers' queue as one build sees it.</summary>
/// <param name="Waiting">Jobs this build may take (its own, and those no verifier has looked at yet).</param>
/// <param name="Leased">Of those, the ones a verifier is playing now.</param>
/// <param name="OtherBuilds">Jobs left for a verifier of another build, by build.</param>
public sealed record VerifierQueueStatus(long Waiting, long Leased, IReadOnlyList<(string Build, long Jobs)> OtherBuilds);
