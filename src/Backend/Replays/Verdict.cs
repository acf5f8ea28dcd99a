namespace Flipside.Backend.Replays;

/// <summary>What the verifier found: the distance the replay reached, and a reason when it was turned down.</summary>
public readonly record struct Verdict(bool Accepted, int Distance, string? Reason)
{
    /// <summary>What the re-played run did to the items it started with; null when it was not played.</summary>
    public Progress.RunOutcome? Outcome { get; init; }

    public static Verdict Accept(int distance) => new(true, distance, null);

    public static Verdict Reject(string reason, int distance = -1) => new(false, distance, reason);
}
