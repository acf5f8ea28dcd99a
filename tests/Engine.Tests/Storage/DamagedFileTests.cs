/*
 * Puts something unusable where the save file belongs, opens a store on it, and checks what the
 * player and the log are told, where the old content went and that the new store works. Make
 * builds each kind of damage by name, and Snapshot captures the content before and after the move.
 * Most tests write a value and open the path a second time, because only a second open shows that
 * the replacement reached the disk. The last test covers a path where nothing can be created, so
 * the store has to live in memory.
 */
using Flipside.Engine.Storage;

namespace Flipside.Engine.Tests.Storage;

/// <summary>A save file that cannot be trusted is moved aside and the game starts from defaults.</summary>
public sealed class DamagedFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each name is also a case label in Make, so the two lists must change together.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "random bytes",
        "a text file",
        "a store cut inside its header",
        "a store cut in the middle",
        "a store with garbage over a table page",
        "a store whose free-page count is wrong",
        "prefs with text values",
        "prefs whose value may be null",
        "prefs with an extra column",
        "prefs whose key is not the primary key",
        "another program's database",
        "a folder in its place",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Is_moved_aside_logged_and_replaced_by_a_fresh_store(string damage)
    {
        var path = _dir.File("save.db");
        Make(damage, path);
        // Taken before the open, because opening moves the content away from this path.
        var before = Snapshot(path);

        // The braces close this store before the path is opened again, so the second open has to
        // read the file.
        using (var probe = StoreProbe.Open(path))
        {
            // Many of the cases hold best = 41, so a missing key shows that nothing was carried
            // over from the damaged content.
            Assert.False(probe.Store.HasKey("best"));
            Assert.Equal(-1, probe.Store.GetInt("best", -1));
            Assert.Equal([KeyValueStore.ResetMessage], probe.Resets);

            // Looks for folders as well as files, since one case puts a folder at the path and it
            // is moved as a folder.
            var moved = Assert.Single(Directory.GetFileSystemEntries(_dir.Path, "save.db.damaged-*"));
            Assert.Equal(before, Snapshot(moved));
            var error = Assert.Single(probe.Errors);
            Assert.Contains(path, error);
            Assert.Contains(moved, error);

            probe.Store.SetInt("best", 5);
        }

        using var reopened = StoreProbe.Open(path);
        Assert.Equal(5, reopened.Store.GetInt("best"));
        Assert.Empty(reopened.Errors);
        Assert.Empty(reopened.Resets);
    }

    [Fact]
    public async Task A_named_pipe_in_its_place_is_moved_aside_instead_of_hanging_the_start()
    {
        var path = _dir.File("save.db");
        // Needs the mkfifo command, which Unix-like systems have.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) await mkfifo.WaitForExitAsync();
        Assert.True(File.Exists(path));

        // The open is synchronous and could block for good, so it gets a long-running task and the
        // test can time it from outside.
        var open = Task.Factory.StartNew(() => StoreProbe.Open(path), TaskCreationOptions.LongRunning);
        // Only decides a failure: a store that waits on the pipe would never finish.
        if (await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(30))) != open)
        {
            // A writer lets the waiting open go, so the test process is not left hanging.
            await using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
            Assert.Fail("opening the store waited on the named pipe");
        }
        using (var probe = await open)
        {
            Assert.Equal([KeyValueStore.ResetMessage], probe.Resets);
            var moved = Assert.Single(Directory.GetFileSystemEntries(_dir.Path, "save.db.damaged-*"));
            var error = Assert.Single(probe.Errors);
            Assert.Equal($"Store: {path} is not a regular file; moved it to {moved} and started a fresh store.", error);
            probe.Store.SetInt("best", 5);
        }
        using var reopened = StoreProbe.Open(path);
        Assert.Equal(5, reopened.Store.GetInt("best"));
        Assert.Empty(reopened.Errors);
    }

    [Fact]
    public void Damage_found_twice_keeps_both_old_files()
    {
        var path = _dir.File("save.db");
        File.WriteAllText(path, "first");
        StoreProbe.Open(path).Dispose();
        // Overwrites the fresh store that the first open left, so the second open meets damage
        // again and must choose another name for the old file.
        File.WriteAllText(path, "second");
        StoreProbe.Open(path).Dispose();

        // Sorted, because a folder listing promises no order.
        var moved = Directory.GetFiles(_dir.Path, "save.db.damaged-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], moved);
    }

    [Fact]
    public void A_place_where_no_file_can_be_made_runs_from_memory_without_crashing()
    {
        // A regular file where the data folder should be: nothing can be created under it.
        var blocker = _dir.File("data");
        File.WriteAllText(blocker, "not a folder");

        using var probe = StoreProbe.Open(Path.Combine(blocker, "save.db"));
        probe.Store.SetInt("best", 3);
        // Deleting a key that was never set must not fail either; the single error checked below
        // shows that neither call logged another.
        probe.Store.DeleteKey("none");

        Assert.Equal(3, probe.Store.GetInt("best"));
        Assert.Equal([KeyValueStore.MemoryOnlyMessage], probe.Resets);
        Assert.Contains(blocker, Assert.Single(probe.Errors));
        Assert.Equal("not a folder", File.ReadAllText(blocker));
    }

    private static void Make(string damage, string path)
    {
        // A fixed seed, so the random cases hold the same bytes on every run.
        var random = new Random(1234);
        switch (damage)
        {
            case "random bytes":
                File.WriteAllBytes(path, Bytes(random, 4096));
                break;
            case "a text file":
                File.WriteAllText(path, "best=41\n");
                break;
            case "a store cut inside its header":
                BigStore(path);
                // An SQLite header is 100 bytes long, so 60 leaves it incomplete.
                Truncate(path, 60);
                break;
            case "a store cut in the middle":
                BigStore(path);
                // The header survives, but the file is shorter than the page count it records.
                Truncate(path, new FileInfo(path).Length / 2);
                break;
            case "a store with garbage over a table page":
                {
                    BigStore(path);
                    using var f = new FileStream(path, FileMode.Open);
                    // With pages of 4096 bytes this is the start of the fourth page, so the header
                    // on page one stays intact.
                    f.Position = 4096 * 3;
                    f.Write(Bytes(random, 4096));
                    break;
                }
            case "a store whose free-page count is wrong":
                {
                    // Every row still reads; only the integrity check sees this.
                    BigStore(path);
                    using var f = new FileStream(path, FileMode.Open);
                    // SQLite keeps the number of free pages at byte 36 as a big-endian 32-bit
                    // value, so the four bytes below claim nine.
                    f.Position = 36;
                    f.Write([0, 0, 0, 9]);
                    break;
                }
            case "prefs with text values":
                // The table and column names are right here and in the next three cases; only the
                // declaration differs, so checking for the table's name would not be enough.
                Schema(path, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value TEXT NOT NULL)");
                break;
            case "prefs whose value may be null":
                Schema(path, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER)");
                break;
            case "prefs with an extra column":
                Schema(path, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL, note TEXT)");
                break;
            case "prefs whose key is not the primary key":
                Schema(path, "CREATE TABLE prefs(key TEXT, value INTEGER NOT NULL)");
                break;
            case "another program's database":
                PlainSqlite.Exec(path, "CREATE TABLE scores(name TEXT, points INTEGER)");
                break;
            case "a folder in its place":
                Directory.CreateDirectory(path);
                // Snapshot reads this very file to show that the folder was moved with its
                // content.
                File.WriteAllText(Path.Combine(path, "inside.txt"), "keep me");
                break;
            default:
                // A name added to Cases without a branch here fails at once instead of testing an
                // undamaged path.
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    private static byte[] Bytes(Random random, int count)
    {
        var b = new byte[count];
        random.NextBytes(b);
        return b;
    }

    /// <summary>A real store of several pages, closed so that everything is in the main file.</summary>
    private static void BigStore(string path)
    {
        // The 400 keys of 49 characters are only there for bulk; best is the row the tests ask
        // for.
        PlainSqlite.Seed(path, Enumerable.Range(0, 400).Select(i => ($"key-{i:D4}-{new string('x', 40)}", (long)i)).Append(("best", 41)).ToArray());
        // The damage relies on this size: the garbage covers bytes 12288 to 16383, which must lie
        // inside the file, or the write would merely extend it.
        Assert.True(new FileInfo(path).Length >= 4096 * 6);
    }

    private static void Truncate(string path, long length)
    {
        using var f = new FileStream(path, FileMode.Open);
        f.SetLength(length);
    }

    private static void Schema(string path, string create)
    {
        PlainSqlite.Exec(path, create);
        // Naming the columns lets one insert fit each prefs layout above; an extra column is left
        // null.
        PlainSqlite.Exec(path, "INSERT INTO prefs(key, value) VALUES ('best', 41)");
    }

    /// <summary>What is at a path, to show it was moved unchanged.</summary>
    private static string Snapshot(string path) =>
        Directory.Exists(path)
            ? "folder: " + File.ReadAllText(Path.Combine(path, "inside.txt"))
            : Convert.ToHexString(File.ReadAllBytes(path));
}
