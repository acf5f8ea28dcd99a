namespace Flipside.Backend.Storage;

/// <summary>The few places where SQLite and PostgreSQL need different SQL.</summary>
internal abstract class SqlDialect
{
    /// <summary>Short name for logs: "sqlite" or "postgres".</summary>
    public abstract string Name { get; }

    /// <summary>An expression giving the next number of the order in which statistic values were reached.</summary>
    public abstract string NextReachedSequence { get; }

    /// <summary>An expression giving the next number of the order in which verified values were reached.</summary>
    public abstract string NextVerifiedSequence { get; }

    /// <summary>What ends a query that takes rows another transaction may be taking too ("FOR UPDATE SKIP LOCKED"), or "".</summary>
    public abstract string SkipLocked { get; }

    /// <summary>The n-ary minimum function (MIN in SQLite, LEAST in PostgreSQL).</summary>
    public abstract string Least { get; }

    /// <summary>The n-ary maximum function (MAX in SQLite, GREATEST in PostgreSQL).</summary>
    public abstract string Greatest { get; }

    /// <summary>A statement that makes schema transactions of several servers starting at once wait for each other, or null.</summary>
    public abstract string? SchemaLock { get; }

    /// <summary>True when commits can tell other servers of the store what changed (PostgreSQL's NOTIFY).</summary>
    public abstract bool Notifies { get; }

    /// <summary>The column type of raw bytes (BLOB in SQLite, BYTEA in PostgreSQL).</summary>
    public abstract string BytesType { get; }

    /// <summary>True when a join may run a subquery per row of what it joins (PostgreSQL's LATERAL).</summary>
    public abstract bool Lateral { get; }

    /// <summary>Stands in a schema step for the statements that number changed board rows for the servers that follow them.</summary>
    public const string ChangeFeed = "%CHANGE_FEED%";

    /// <summary>Stands in a schema step for the statements that keep or drop the index of the boards' order.</summary>
    public const string BoardOrder = "%BOARD_ORDER%";

    /// <summary>This store's statements for a schema step's stand-in (<see cref="ChangeFeed"/>, <see cref="BoardOrder"/>); none when it needs none.</summary>
    public abstract IReadOnlyList<string> OwnStatements(string standIn);

    /// <summary>Statements run once, before the versioned schema, that only this store needs.</summary>
    public abstract IReadOnlyList<string> SchemaExtras { get; }
}
