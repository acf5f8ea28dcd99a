using Flipside.Engine.Logging;

namespace Flipside.Engine.Tests.Storage;

/// <summary>Writes that fail while the game runs are logged and kept in memory; none throws.</summary>
public sealed class WriteFailureTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Sabotage => new() { "a tool drops the table", "a tool holds the write lock" };

    [Theory]
    [MemberData(nameof(Sabotage))]
    public void A_failed_write_is_logged_kept_in_memory_and_later_writes_recover(string sabotage)
    {
        var path = _dir.File("save.db");
        using var probe = StoreProbe.Open(path, busyTimeoutMs: 100);
        probe.Store.SetInt("best", 1);
        using var tool = PlainSqlite.Open(path);
        PlainSqlite.Exec(tool, sabotage == "a tool drops the table" ? "DROP TABLE prefs" : "BEGIN IMMEDIATE");

        probe.Store.SetInt("best", 2);
        probe.Store.DeleteKey("best");
        probe.Store.SetInt("coins", 9);
        probe.Store.DeleteAll();
        probe.Store.SetInt("best", 3);

        Assert.Equal(3, probe.Store.GetInt("best"));
        Assert.False(probe.Store.HasKey("coins"));
        // The first failure is logged; the ones that follow it at once are only counted.
        var error = Assert.Single(probe.Errors);
        Assert.Contains(path, error);
        Assert.Contains("'best'", error);
        Assert.Empty(probe.Resets);

        PlainSqlite.Exec(tool, sabotage == "a tool drops the table"
            ? "CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)"
            : "ROLLBACK");
        probe.Store.SetInt("best", 4);

        Assert.Single(probe.Errors);
        Assert.Contains(probe.Sink.Messages(LogLevel.Info), l => l.Contains("works again"));
        // Everything in memory is saved, the deletes that failed included.
        Assert.Equal(new Dictionary<string, long> { ["best"] = 4 }, PlainSqlite.Rows(tool));
    }

    [Fact]
    public void A_file_removed_while_running_is_written_again_from_memory()
    {
        var path = _dir.File("save.db");
        using var probe = StoreProbe.Open(path);
        probe.Store.SetInt("best", 1);
        probe.Store.SetInt("coins", 2);

        foreach (var f in new[] { path, path + "-wal", path + "-shm" }) File.Delete(f);
        probe.Store.SetInt("best", 3);

        Assert.Equal(new Dictionary<string, long> { ["best"] = 3, ["coins"] = 2 }, PlainSqlite.Rows(path));
        Assert.Contains("removed", Assert.Single(probe.Errors));

        // Later writes go to the new file as usual.
        probe.Store.DeleteKey("coins");
        Assert.Equal(new Dictionary<string, long> { ["best"] = 3 }, PlainSqlite.Rows(path));
        Assert.Single(probe.Errors);
    }

    [Fact]
    public void A_store_left_in_memory_only_never_touches_the_file()
    {
        var path = _dir.File("save.db");
        PlainSqlite.Seed(path, ("best", 41));
        using var tool = PlainSqlite.Open(path);
        // An exclusive lock held through the open: the file is fine, only busy.
        PlainSqlite.Exec(tool, "PRAGMA locking_mode = EXCLUSIVE");
        PlainSqlite.Exec(tool, "BEGIN EXCLUSIVE");

        using (var probe = StoreProbe.Open(path, busyTimeoutMs: 100))
        {
            probe.Store.SetInt("best", 2);
            Assert.Equal(2, probe.Store.GetInt("best"));
            Assert.Single(probe.Resets);
            Assert.Single(probe.Errors);
        }
        PlainSqlite.Exec(tool, "ROLLBACK");

        // A busy file is not a damaged one: it stays where it was, unchanged.
        Assert.Empty(Directory.GetFiles(_dir.Path, "*damaged*"));
        Assert.Equal(41, PlainSqlite.Rows(tool)["best"]);
    }

}
