namespace Flipside.Backend.Replays;

/// <summary>What the verifier found: the distance the replay reached, and a reason when it was turned down.</summary>
public readonly record struct Verdict(bool Accepted, int Distance, string? Reason)
{
    public static Verdict Accept(int distance) => new(true, distance, null);

    public static Verdict Reject(string reason, int distance = -1) => new(false, distance, reason);
}
