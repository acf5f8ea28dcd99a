namespace Flipside.Engine.Tests.Storage;

/// <summary>Files made or changed by other tools with plain SQLite.</summary>
public sealed class SeededFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Reads_rows_seeded_by_plain_sqlite()
    {
        var path = _dir.File("save.db");
        PlainSqlite.Seed(path, ("best", 41), ("coins", -3), ("big", int.MaxValue), ("small", int.MinValue));

        using var probe = StoreProbe.Open(path);

        Assert.Equal(41, probe.Store.GetInt("best"));
        Assert.Equal(-3, probe.Store.GetInt("coins"));
        Assert.Equal(int.MaxValue, probe.Store.GetInt("big"));
        Assert.Equal(int.MinValue, probe.Store.GetInt("small"));
        Assert.Empty(probe.Errors);
        Assert.Empty(probe.Resets);
    }

    [Fact]
    public void Reads_rows_still_in_the_write_ahead_log_of_a_tool_that_is_running()
    {
        var path = _dir.File("save.db");
        using var tool = PlainSqlite.Open(path);
        PlainSqlite.Exec(tool, "PRAGMA journal_mode = WAL");
        PlainSqlite.Exec(tool, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)");
        PlainSqlite.Exec(tool, "INSERT INTO prefs VALUES ('best', 9)");

        using var probe = StoreProbe.Open(path);

        Assert.True(File.Exists(path + "-wal"));
        Assert.Equal(9, probe.Store.GetInt("best"));
        Assert.Empty(probe.Resets);
    }

    /// <summary>A row that cannot be an int, and the key it would have set.</summary>
    public static TheoryData<string, string> BadRows => new()
    {
        { "INSERT INTO prefs VALUES ('bad', 'eleven')", "bad" },
        { "INSERT INTO prefs VALUES ('bad', 1.5)", "bad" },
        { "INSERT INTO prefs VALUES ('bad', x'0102')", "bad" },
        { "INSERT INTO prefs VALUES ('bad', 2147483648)", "bad" },
        { "INSERT INTO prefs VALUES ('bad', -2147483649)", "bad" },
        { "INSERT INTO prefs VALUES (NULL, 5)", "without a key" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_row_that_is_not_an_int_is_skipped_and_logged_and_the_rest_is_read(string insert, string named)
    {
        var path = _dir.File("save.db");
        PlainSqlite.Seed(path, ("best", 41), ("coins", 7));
        PlainSqlite.Exec(path, insert);

        using (var probe = StoreProbe.Open(path))
        {
            Assert.Equal(41, probe.Store.GetInt("best"));
            Assert.Equal(7, probe.Store.GetInt("coins"));
            Assert.False(probe.Store.HasKey("bad"));
            Assert.Equal(-1, probe.Store.GetInt("bad", -1));
            var error = Assert.Single(probe.Errors);
            Assert.Contains(named, error);
            Assert.Contains(path, error);
            // Damage to one row is not damage to the file.
            Assert.Empty(probe.Resets);
            Assert.Empty(Directory.GetFiles(_dir.Path, "*damaged*"));

            // Writing the key replaces the bad row (a keyless row has nothing to replace).
            probe.Store.SetInt("bad", 3);
        }
        using var reopened = StoreProbe.Open(path);
        Assert.Equal(3, reopened.Store.GetInt("bad"));
        Assert.Equal(named == "bad" ? 0 : 1, reopened.Errors.Count);
    }

    [Fact]
    public void Other_tools_can_read_and_write_while_the_store_is_open()
    {
        var path = _dir.File("save.db");
        using var probe = StoreProbe.Open(path);
        probe.Store.SetInt("best", 1);
        // A short timeout: if the store held a lock, these would fail rather than wait.
        using var tool = PlainSqlite.Open(path, timeoutSeconds: 1);

        PlainSqlite.Exec(tool, "INSERT INTO prefs VALUES ('seeded', 4)");
        Assert.Equal(new Dictionary<string, long> { ["best"] = 1, ["seeded"] = 4 }, PlainSqlite.Rows(tool));

        // A tool in the middle of a long read does not block the game's writes.
        PlainSqlite.Exec(tool, "BEGIN");
        Assert.Equal(2, PlainSqlite.Rows(tool).Count);
        probe.Store.SetInt("best", 2);
        PlainSqlite.Exec(tool, "ROLLBACK");

        Assert.Empty(probe.Errors);
        Assert.Equal(2, PlainSqlite.Rows(tool)["best"]);
        // The store reads from memory: a row seeded after open shows from the next open on.
        Assert.False(probe.Store.HasKey("seeded"));
        probe.Dispose();
        using var reopened = StoreProbe.Open(path);
        Assert.Equal(4, reopened.Store.GetInt("seeded"));
    }
}
