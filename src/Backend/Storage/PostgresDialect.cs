namespace Flipside.Backend.Storage;

/// <summary>SQL for the PostgreSQL store.</summary>
internal sealed class PostgresDialect : SqlDialect
{
    /// <inheritdoc />
    public override string Name => "postgres";

    // Concurrent writers each draw their own number; a sequence never hands one out twice.
    /// <inheritdoc />
    public override string NextReachedSequence => "nextval('statistic_reached_seq')";

    /// <inheritdoc />
    public override string NextVerifiedSequence => "nextval('statistic_reached_seq')";

    /// <inheritdoc />
    public override string SkipLocked => "FOR UPDATE SKIP LOCKED";

    /// <inheritdoc />
    public override string BytesType => "BYTEA";

    /// <inheritdoc />
    public override string Least => "LEAST";

    /// <inheritdoc />
    public override string Greatest => "GREATEST";

    // A lock of the transaction, released at its end; the number only has to be ours.
    /// <inheritdoc />
    public override string? SchemaLock => "SELECT pg_advisory_xact_lock(4672011)";

    /// <inheritdoc />
    public override IReadOnlyList<string> SchemaExtras => ["CREATE SEQUENCE IF NOT EXISTS statistic_reached_seq"];

    // Only numbered rows are indexed: those of stores made before the numbers are not followed.
    // The board-order index stays: a server that has not yet built its boards (ten million
    // rows take seconds) is to read them from the store in that order.
    /// <inheritdoc />
    public override IReadOnlyList<string> OwnStatements(string standIn) => standIn == ChangeFeed
        ?
        [
            $"CREATE SEQUENCE IF NOT EXISTS {Database.ChangeSequence}",
            "ALTER TABLE statistic_values ADD COLUMN change_seq BIGINT NULL",
            "CREATE INDEX statistic_values_change ON statistic_values (change_seq) WHERE change_seq IS NOT NULL",
        ]
        : [];

    // Several servers may share one PostgreSQL database.
    /// <inheritdoc />
    public override bool Notifies => true;

    /// <inheritdoc />
    public override bool Lateral => true;
}
