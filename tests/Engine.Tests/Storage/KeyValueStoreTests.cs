/*
 * Checks the integer store in memory and in a file. Tests fed by Kinds run once for each through
 * Make, so both must behave alike. The file tests also read the table through PlainSqlite, which
 * shows what is really on disk and not just what the store says. xUnit makes a new instance for
 * each case, so each has its own TempDirectory, given up in Dispose.
 */
using Flipside.Engine.Storage;

namespace Flipside.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Kinds => new() { "memory", "file" };

    /// <summary>
    /// The file kind returns only the Store of its probe, so the tests that call this dispose the
    /// store itself.
    /// </summary>
    private KeyValueStore Make(string kind) =>
        kind == "memory" ? KeyValueStore.InMemory() : StoreProbe.Open(_dir.File("save.db")).Store;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reads_defaults_for_missing_keys_and_what_was_written(string kind)
    {
        using var store = Make(kind);

        Assert.Equal(0, store.GetInt("best"));
        Assert.Equal(-7, store.GetInt("best", -7));
        Assert.False(store.HasKey("best"));

        store.SetInt("best", 12);
        store.SetInt("best", 30);
        // Differs from the key above only in case, and holds the lowest int, so one write checks
        // exact keys and the end of the range.
        store.SetInt("Best", int.MinValue);
        store.SetInt("", int.MaxValue);
        store.SetInt("héros ✓", -1);

        Assert.Equal(30, store.GetInt("best", -7));
        Assert.True(store.HasKey("best"));
        // Keys are exact: no case folding.
        Assert.Equal(int.MinValue, store.GetInt("Best"));
        Assert.False(store.HasKey("BEST"));
        Assert.Equal(int.MaxValue, store.GetInt(""));
        Assert.Equal(-1, store.GetInt("héros ✓"));
        // A stored 0 is a value, not a missing key.
        store.SetInt("zero", 0);
        Assert.True(store.HasKey("zero"));
        // The default of 5 is there to tell a stored 0 from a fallback.
        Assert.Equal(0, store.GetInt("zero", 5));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Deletes_one_key_or_all(string kind)
    {
        using var store = Make(kind);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);

        store.DeleteKey("b");
        // Deleting a key that was never set does nothing and does not throw.
        store.DeleteKey("never-set");

        Assert.False(store.HasKey("b"));
        Assert.Equal(9, store.GetInt("b", 9));
        Assert.Equal(1, store.GetInt("a"));

        store.DeleteAll();

        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("c"));
        // The store must still take writes after everything was deleted.
        store.SetInt("a", 4);
        Assert.Equal(4, store.GetInt("a"));
    }

    /// <summary>Steps: "set k v", "del k", "clear", "reopen".</summary>
    public static TheoryData<string[], string> Histories => new()
    {
        { ["set a 1", "set b -2"], "a=1 b=-2" },
        { ["set a 1", "set a 2", "reopen", "set a 3"], "a=3" },
        { ["set a 1", "set b 2", "del a"], "b=2" },
        { ["set a 1", "reopen", "del a", "reopen", "set b 5"], "b=5" },
        { ["set a 1", "set b 2", "clear"], "" },
        { ["set a 1", "reopen", "clear", "reopen"], "" },
        { ["set a 1", "clear", "set c 7", "reopen", "set d 2147483647", "set e -2147483648"], "c=7 d=2147483647 e=-2147483648" },
    };

    /// <summary>
    /// Each history is checked after a final close and open, even if it has no "reopen" step of its
    /// own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Histories))]
    public void Writes_and_deletes_persist_across_reopen(string[] steps, string expected)
    {
        var path = _dir.File("save.db");
        var probe = StoreProbe.Open(path);
        // Collects each key ever set and keeps deleted ones, so that a key which wrongly survived
        // is noticed. For "set a 1", "set b 2", "del a" it holds a and b, and HasKey must leave
        // only b=2.
        var keys = new HashSet<string>();
        foreach (var step in steps)
        {
            // Splitting at spaces means that keys in a history cannot contain any. "clear" and
            // "reopen" have one part, so p[1] is read only for set and del.
            var p = step.Split(' ');
            switch (p[0])
            {
                case "set": probe.Store.SetInt(p[1], int.Parse(p[2])); keys.Add(p[1]); break;
                case "del": probe.Store.DeleteKey(p[1]); break;
                case "clear": probe.Store.DeleteAll(); break;
                // The old store is closed first, so the new one has only the file to read from.
                // The variable is reassigned, which a using declaration would not allow.
                case "reopen": probe.Dispose(); probe = StoreProbe.Open(path); break;
            }
        }
        probe.Dispose();

        using var reopened = StoreProbe.Open(path);
        // Ordinal order on both sides makes the text independent of the machine's culture.
        var fromStore = keys.Where(reopened.Store.HasKey).Order(StringComparer.Ordinal)
            .Select(k => $"{k}={reopened.Store.GetInt(k)}");
        var fromFile = PlainSqlite.Rows(path).OrderBy(r => r.Key, StringComparer.Ordinal)
            .Select(r => $"{r.Key}={r.Value}");
        Assert.Equal(expected, string.Join(" ", fromStore));
        // Lists all rows in the table, whether or not the store would report them.
        Assert.Equal(expected, string.Join(" ", fromFile));
        Assert.Empty(reopened.Errors);
        Assert.Empty(reopened.Resets);
    }

    [Fact]
    public void Each_write_is_in_the_file_before_it_returns()
    {
        var path = _dir.File("save.db");
        using var probe = StoreProbe.Open(path);
        // A second connection sees only committed data, so this fails if a write were
        // held back in an open transaction or a buffer.
        using var tool = PlainSqlite.Open(path);

        probe.Store.SetInt("coins", 5);
        // Compares the whole table, so a stray extra row fails as well as a missing one.
        Assert.Equal(new Dictionary<string, long> { ["coins"] = 5 }, PlainSqlite.Rows(tool));

        probe.Store.SetInt("coins", 6);
        probe.Store.SetInt("lives", 3);
        Assert.Equal(new Dictionary<string, long> { ["coins"] = 6, ["lives"] = 3 }, PlainSqlite.Rows(tool));

        probe.Store.DeleteKey("coins");
        Assert.Equal(new Dictionary<string, long> { ["lives"] = 3 }, PlainSqlite.Rows(tool));

        probe.Store.DeleteAll();
        Assert.Empty(PlainSqlite.Rows(tool));
        // The WAL setting is kept in the database file, so another connection can see it. It also
        // lets this reader stay open while the store writes.
        Assert.Equal("wal", PlainSqlite.Scalar(tool, "PRAGMA journal_mode"));
    }

    [Theory]
    [InlineData("missing folder")]
    [InlineData("zero-length file")]
    public void Starts_a_new_store_without_complaint(string situation)
    {
        // Neither "data" nor "nested" exists yet; in the missing folder case the store has to
        // create both.
        var path = Path.Combine(_dir.Path, "data", "nested", "save.db");
        if (situation == "zero-length file")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // SQLite takes an empty file for a new database, so this is not damage.
            File.WriteAllBytes(path, []);
        }

        using (var probe = StoreProbe.Open(path))
        {
            // Path is reported in its full, absolute form.
            Assert.Equal(Path.GetFullPath(path), probe.Store.Path);
            Assert.Empty(probe.Errors);
            Assert.Empty(probe.Resets);
            probe.Store.SetInt("a", 1);
        }

        Assert.Equal(new Dictionary<string, long> { ["a"] = 1 }, PlainSqlite.Rows(path));
        // Nothing may have been moved aside, not even the empty file.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*damaged*"));
    }

    [Fact]
    public void In_memory_store_has_no_path_and_keeps_nothing_between_instances()
    {
        using (var a = KeyValueStore.InMemory())
        {
            Assert.Null(a.Path);
            a.SetInt("k", 1);
        }
        // Opened after the first store is disposed, so a key found here would have outlived its
        // store.
        using var b = KeyValueStore.InMemory();
        Assert.False(b.HasKey("k"));
    }
}
