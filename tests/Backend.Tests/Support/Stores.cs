namespace Flipside.Backend.Tests.Support;

/// <summary>The stores every API test runs against: SQLite always, PostgreSQL when FLIPSIDE_TEST_PG is set.</summary>
public static class Stores
{
    /// <summary>The variable holding a PostgreSQL connection string for the tests.</summary>
    public const string PostgresVariable = "FLIPSIDE_TEST_PG";

    /// <summary>The store names, as theory data.</summary>
    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (!string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresVariable)))
                data.Add("postgres");
            return data;
        }
    }
}
