namespace Flipside.Backend.Storage;

/// <summary>SQL for the SQLite file store.</summary>
internal sealed class SqliteDialect : SqlDialect
{
    /// <inheritdoc />
    public override string Name => "sqlite";

    // SQLite runs one writer at a time, so reading the maximum inside the write is race-free;
    // the index on reached_seq makes it a lookup.
    /// <inheritdoc />
    public override string NextReachedSequence => "(SELECT COALESCE(MAX(reached_seq), 0) + 1 FROM statistic_values)";

    /// <inheritdoc />
    public override string NextVerifiedSequence => "(SELECT COALESCE(MAX(verified_seq), 0) + 1 FROM statistic_values)";

    // One writer at a time: nothing to skip.
    /// <inheritdoc />
    public override string SkipLocked => "";

    /// <inheritdoc />
    public override string BytesType => "BLOB";

    /// <inheritdoc />
    public override string Least => "MIN";

    /// <inheritdoc />
    public override string Greatest => "MAX";

    // One process holds the file's write lock for the whole step anyway.
    /// <inheritdoc />
    public override string? SchemaLock => null;

    /// <inheritdoc />
    public override IReadOnlyList<string> SchemaExtras => [];

    // One server, which applies its own changes, reads its boards from the store in row order
    // and holds them in memory from then on: nothing reads in board order, and every score
    // post updated that index.
    /// <inheritdoc />
    public override IReadOnlyList<string> OwnStatements(string standIn) =>
        standIn == BoardOrder ? ["DROP INDEX statistic_values_rank"] : [];

    // One process serves a SQLite file: nobody else needs telling.
    /// <inheritdoc />
    public override bool Notifies => false;

    /// <inheritdoc />
    public override bool Lateral => false;
}
