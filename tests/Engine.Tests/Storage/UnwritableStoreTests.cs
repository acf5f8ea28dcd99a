/*
 * Brings about real write failures and watches three things: the values in memory, the messages
 * meant for the player and the logged errors. One test makes the file or its folder read-only and
 * compares the bytes afterwards; the other caps the page count on the store's own connection, then
 * lifts the cap. That second test uses a manual clock, because repeated failures are logged by
 * elapsed time.
 */
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;

namespace Flipside.Engine.Tests.Storage;

/// <summary>
/// A healthy store that cannot be written is played with, never moved aside; a disk that
/// fills while the game runs is said once and saving resumes by itself.
/// </summary>
public sealed class UnwritableStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Unwritables => new() { "read-only file", "read-only folder" };

    [Theory]
    [MemberData(nameof(Unwritables))]
    public void A_store_that_cannot_be_written_keeps_its_values_and_is_never_moved(string what)
    {
        var path = _dir.File("save.db");
        using (var seed = StoreProbe.Open(path)) seed.Store.SetInts(("best", 41), ("coins", 7));
        // Taken after the seeding store is disposed, so the bytes are those of a store nobody has
        // open.
        var before = File.ReadAllBytes(path);

        // Disposal runs in reverse order: the probe closes while the path is still unwritable, and
        // only then is write access restored.
        using (new Unwritable(what == "read-only file" ? path : _dir.Path))
        using (var probe = StoreProbe.Open(path))
        {
            Assert.Equal((41, 7), (probe.Store.GetInt("best"), probe.Store.GetInt("coins")));
            // The last of these writes 50 + 99 = 149, the value memory must hold below.
            for (int i = 0; i < 100; i++) probe.Store.SetInt("best", 50 + i);
            probe.Store.DeleteKey("coins");
            Assert.Equal((149, false), (probe.Store.GetInt("best"), probe.Store.HasKey("coins")));

            Assert.Equal([KeyValueStore.ReadOnlyMessage(_dir.Path)], probe.Resets);
            Assert.Contains("cannot be written", Assert.Single(probe.Errors));
        }

        Assert.Empty(Directory.GetFileSystemEntries(_dir.Path, "*damaged*"));
        Assert.Equal(before, File.ReadAllBytes(path));
        using var again = StoreProbe.Open(path);
        Assert.Equal(41, again.Store.GetInt("best"));
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void A_disk_that_fills_is_logged_once_a_minute_told_once_and_saving_resumes_by_itself()
    {
        var path = _dir.File("save.db");
        var time = new ManualTime();
        using var probe = StoreProbe.Open(path, time: time);
        probe.Store.SetInt("best", 1);
        // No page beyond those the file has: the next row that needs one finds the disk full.
        probe.Store.WithConnection(c => PlainSqlite.Exec(c, "PRAGMA max_page_count = " + PlainSqlite.Scalar(c, "PRAGMA page_count")));

        // Each key is 69 characters long, so the keys alone come to 138,000 bytes, far beyond the
        // free room in the existing pages.
        for (int i = 0; i < 2000; i++) probe.Store.SetInt($"key-{i:D4}-{new string('x', 60)}", i);
        Assert.Equal(1999, probe.Store.GetInt($"key-1999-{new string('x', 60)}"));
        Assert.Contains("full", Assert.Single(probe.Errors));
        Assert.Equal([KeyValueStore.DiskFullMessage], probe.Resets);

        // The clock stood still through all the failures above, so they shared one interval;
        // moving it by exactly one lets the next failure be logged.
        time.Advance(KeyValueStore.FailureLogInterval);
        probe.Store.SetInt("best", 2);
        Assert.Equal(2, probe.Errors.Count);
        Assert.Contains("more writes", probe.Errors[1]);
        Assert.Single(probe.Resets);

        probe.Store.WithConnection(c => PlainSqlite.Exec(c, "PRAGMA max_page_count = 1073741823"));
        probe.Store.SetInt("best", 3);
        Assert.Contains(probe.Sink.Messages(LogLevel.Info), l => l.Contains("works again"));
        // What failed to save while the disk was full is on disk now too.
        var rows = PlainSqlite.Rows(path);
        // 2000 long keys plus "best" make 2001 rows.
        Assert.Equal((2001, 3L, 1999L), (rows.Count, rows["best"], rows[$"key-1999-{new string('x', 60)}"]));
        Assert.Equal(2, probe.Errors.Count);
    }

    private sealed class ManualTime : TimeProvider
    {
        /// <summary>
        /// Moves only through Advance, so the start date has no effect on the outcome.
        /// </summary>
        private DateTimeOffset _now = new(2026, 12, 24, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }
}
