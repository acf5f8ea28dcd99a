namespace Flipside.Backend.Boards;

/// <summary>
/// The notices a commit on a shared PostgreSQL store sends every server that follows it
/// (delivered at commit). The servers and the verifiers (through <see cref="Replays.VerifierStore"/>) send them.
/// </summary>
internal static class StoreNotices
{
    /// <summary>The channel every server listens on.</summary>
    public const string Channel = "flipside_changes";

    /// <summary>
    /// Run in a verdict's transaction after its verified value is stored: tells the servers the
    /// player's verified value and its order (<c>v</c>, title, statistic, player, value, seq).
    /// </summary>
    public const string VerifiedValueSql =
        $"""
        SELECT pg_notify('{Channel}', concat_ws(chr(31), 'v', title_id, statistic, player_id, verified_value, verified_seq)) IS NULL
        FROM statistic_values
        WHERE title_id = @t AND statistic = @s AND player_id = @p AND verified_value IS NOT NULL
        """;
}
