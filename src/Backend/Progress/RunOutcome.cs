namespace Flipside.Backend.Progress;

/// <summary>
/// What a re-played run did to the items it started with: what it started with (from its
/// replay's header), the diamonds it brought, the lives its continues spent and the shields
/// and potions it used. <paramref name="Character"/> is 0-based in the shop's order.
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
    int Character);
