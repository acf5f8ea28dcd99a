namespace Flipside.TestSupport;

/// <summary>The stores every API test runs against: SQLite always, PostgreSQL when FLIPSIDE_TEST_PG is set.</summary>
public static class Stores
{
    /// <summary>The variable holding a PostgreSQL connection string for the tests.</summary>
    public const string PostgresVariable = "FLIPSIDE_TEST_PG";

    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>True when the PostgreSQL cases can run.</summary>
    public static bool PostgresConfigured => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresVariable));

    /// <summary>Every store, PostgreSQL included whether or not it is configured.</summary>
    public static IReadOnlyList<string> Names { get; } = [Sqlite, Postgres];

    /// <summary>The store names, as theory data; a <see cref="StoreTheoryAttribute"/> skips the PostgreSQL rows when it is not configured.</summary>
    public static TheoryData<string> All => new(Names);
}
