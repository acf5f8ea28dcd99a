/*
 * Sends 300 concurrent single-row inserts through one `GroupedWriter`, whose delegate hands each
 * group of ids to `db.WriteEachAsync`. Each task then reads its own row back and reports a tuple,
 * and the assertions run after all tasks have finished. A row inserted beforehand makes a known
 * share of the inserts fail on the primary key.
 */
using Flipside.Backend.Storage;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Writes that commit in groups: each stands or falls alone, gets its own result, and is committed when it returns.</summary>
public sealed class GroupedWriterTests
{
    [StoreTheory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Concurrent_items_get_their_own_results_and_a_failing_one_fails_alone(string store)
    {
        var (folder, path, admin, database) = await TestServer.NewStoreAsync(store);
        try
        {
            // A null `admin` means `path` is a file name to join to the folder; otherwise `path`
            // is passed to `Open` as it stands.
            await using var db = Database.Open(admin is null ? Path.Combine(folder, path) : path);
            await db.PrepareAsync(CancellationToken.None);
            await db.WriteAsync(async (c, tx) =>
            {
                await c.ExecuteAsync(tx, "CREATE TABLE t (id BIGINT PRIMARY KEY, twice BIGINT NOT NULL)", CancellationToken.None);
                await c.ExecuteAsync(tx, "INSERT INTO t (id, twice) VALUES (-1, -2)", CancellationToken.None);
            }, CancellationToken.None);

            // Every item is one row that returns twice its id; every seventh collides with the
            // row already there, so its statement fails and its whole group is written again.
            var writer = new GroupedWriter<long, long>(async (ids, ct) =>
            {
                // Item 3 inserts (3, 6) and returns 6; item 7 inserts id -1 and hits the existing
                // key.
                var rows = await db.WriteEachAsync(
                    ids.Select(i => ("INSERT INTO t (id, twice) VALUES (@i, @t) RETURNING twice", new (string, object)[] { ("@i", i % 7 == 0 ? -1L : i), ("@t", i * 2) })).ToList(),
                    r => r.Int64(0), ct);
                return rows.Select(r => r.Single()).ToArray();
            });
            var writes = Enumerable.Range(1, 300).Select(i => Task.Run(async () =>
            {
                try
                {
                    var twice = await writer.WriteAsync(i, CancellationToken.None);
                    // Reading straight after the write returns shows that the row was already
                    // committed by then.
                    var seen = await db.ReadAsync(c => c.ScalarAsync(null, "SELECT twice FROM t WHERE id = @i", CancellationToken.None, ("@i", (long)i)), CancellationToken.None);
                    return (i, Failed: false, Twice: twice, Seen: seen is null ? (long?)null : Convert.ToInt64(seen, System.Globalization.CultureInfo.InvariantCulture));
                }
                catch (StatementFailedException)
                {
                    // Another kind of exception is not caught here, so it surfaces through
                    // `Task.WhenAll` and fails the test.
                    return (i, Failed: true, Twice: 0L, Seen: null);
                }
            })).ToList();
            var results = await Task.WhenAll(writes);

            Assert.All(results, r => Assert.Equal(r.i % 7 == 0, r.Failed));
            Assert.All(results.Where(r => !r.Failed), r => Assert.Equal((r.i * 2L, (long?)(r.i * 2L)), (r.Twice, r.Seen)));
            // `id > 0` leaves out the row inserted during setup. The multiples of 7 up to 300
            // number 42, so 258 ids remain.
            var ids = await db.ReadAsync(c => c.QueryAsync(null, "SELECT id FROM t WHERE id > 0 ORDER BY id", r => r.Int64(0), CancellationToken.None), CancellationToken.None);
            Assert.Equal(Enumerable.Range(1, 300).Where(i => i % 7 != 0).Select(i => (long)i), ids);
        }
        finally
        {
            await TestServer.DropStoreAsync(folder, admin, database);
        }
    }
}
