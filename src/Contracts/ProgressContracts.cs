namespace Flipside.Contracts;

// The account's progress on a server: what the shop sells and the run spends, held by the
// server and changed only by purchases it prices and runs a verifier has re-played.

/// <summary>The ids of what the shop sells and what can be selected, as the wire names them.</summary>
public static class ShopItemIds
{
    public const string Life = "extra-life", Potion = "extra-potion", Shield = "extra-shield";

    /// <summary>The five characters in the shop's order; the first is free.</summary>
    public static readonly string[] Characters = ["character1", "character2", "character3", "character4", "character5"];

    /// <summary>The five backdrops in the shop's order; the first is free.</summary>
    public static readonly string[] Backdrops = ["backdrop1", "backdrop2", "backdrop3", "backdrop4", "backdrop5"];
}

/// <summary>
/// The account's progress: diamonds, counts, owned and selected looks (ids of
/// <see cref="ShopItemIds"/>), the best distance; <paramref name="Version"/> counts every
/// change (0: the account never held anything).
/// </summary>
public sealed record UserProgress(
    long Diamonds,
    long Lives,
    long Potions,
    long Shields,
    IReadOnlyList<string> Owned,
    string Character,
    string Backdrop,
    long BestDistance,
    long Version);

/// <summary>Asks for the caller's progress.</summary>
public sealed record GetUserInventoryRequest;

/// <summary>
/// The caller's progress; what the server's operator allows (bringing a computer's progress
/// along, the hidden grant); the runs not applied since the last read, each with its reason
/// (said once); and the runs whose whole replay waits for its verdict (not in the progress yet).
/// </summary>
public sealed record GetUserInventoryResult(UserProgress Progress, bool ImportsAllowed, bool GrantsAllowed, IReadOnlyList<string> NotApplied,
    IReadOnlyList<string>? PendingRuns = null);

/// <summary>
/// Buys one item at the server's price. <paramref name="PurchaseId"/> (the game's own, 1–64
/// characters) makes a repeat of the same purchase answer as the first did, never charging twice.
/// </summary>
public sealed record PurchaseItemRequest(string? ItemId, string? PurchaseId = null);

/// <summary>The progress after the purchase; <paramref name="Repeated"/> when this purchase id was made before.</summary>
public sealed record PurchaseItemResult(UserProgress Progress, bool Repeated = false);

/// <summary>Selects an owned character or backdrop.</summary>
public sealed record SelectItemRequest(string? ItemId);

public sealed record SelectItemResult(UserProgress Progress);

/// <summary>
/// Brings a computer's progress to an account that holds nothing, where the server allows it;
/// owned and selected looks as ids.
/// </summary>
public sealed record ImportProgressRequest(long? Diamonds, long? Lives, long? Potions, long? Shields, IReadOnlyList<string>? Owned, string? Character, string? Backdrop, long? BestDistance);

public sealed record ImportProgressResult(UserProgress Progress);

/// <summary>The hidden grant, where the server allows it; <paramref name="GrantId"/> makes a repeat harmless.</summary>
public sealed record GrantDiamondsRequest(string? GrantId = null);

public sealed record GrantDiamondsResult(UserProgress Progress, bool Repeated = false);

/// <summary>What a run starts with, as the server issued it from the account's progress.</summary>
public sealed record RunLoadout(long Lives, long Shields, long Potions, string Character);
