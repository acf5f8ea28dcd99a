namespace Flipside.Backend.Boards;

/// <summary>A player's place on one board: the value, when it was reached, and the player.</summary>
/// <param name="Value">The statistic value.</param>
/// <param name="ReachedSeq">The store's order of reaching values: smaller came first.</param>
/// <param name="Card">The player.</param>
internal readonly record struct BoardEntry(int Value, long ReachedSeq, PlayerCard Card)
{
    /// <summary>The board's order: value high to low, then who reached it first, then the player id.</summary>
    public static int Compare(in BoardEntry a, in BoardEntry b)
    {
        if (a.Value != b.Value)
            return a.Value > b.Value ? -1 : 1;
        if (a.ReachedSeq != b.ReachedSeq)
            return a.ReachedSeq < b.ReachedSeq ? -1 : 1;
        return string.CompareOrdinal(a.Card.PlayerId, b.Card.PlayerId);
    }
}
