namespace Flipside.Backend.Progress;

/// <summary>
/// What a re-played run did to the items it started with: what it started with (from its
/// replay's header), the diamonds it brought, the lives its continues spent and the shields
/// and potions it used. <paramref name="Character"/> is 0-based in the shop's order.
/// <paramref name="PlayedMs"/> is the real time the replay says it took, held frames too, and
/// <paramref name="Seed"/> the seed it was played with: an offline run is counted by them.
/// </summary>
public sealed record RunOutcome(
    long Distance,
    long DiamondsGained,
    long LivesUsed,
    long ShieldsUsed,
    long PotionsUsed,
    long StartLives,
    long StartShields,
    long StartPotions,
    int Character,
    long PlayedMs = 0,
    long Seed = 0);
