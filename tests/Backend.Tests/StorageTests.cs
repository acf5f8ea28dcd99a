/*
 * Tests the database layer directly, without going through the API. One test races 300 writes on a
 * temporary SQLite file, a third of them failing, and checks each outcome and the rows left; the
 * other makes a pooled PostgreSQL connection read-only and checks that only one write suffers from
 * it.
 */
using Flipside.Backend.Storage;

namespace Flipside.Backend.Tests;

/// <summary>The SQLite store's batched writes: each write stands or falls alone, and is committed before it returns.</summary>
public sealed class StorageTests
{
    [Fact]
    public async Task Concurrent_writes_that_fail_undo_only_themselves_and_the_rest_are_readable_on_return()
    {
        var folder = Directory.CreateTempSubdirectory("flipside-storage-").FullName;
        try
        {
            // The database has its own block inside the try so that it is closed before the
            // finally deletes its folder; an open file can block the deletion on some systems.
            await using (var db = Database.Open(Path.Combine(folder, "s.db")))
            {
                await db.PrepareAsync(CancellationToken.None);
                await db.WriteAsync((c, tx) => c.ExecuteAsync(tx, "CREATE TABLE t (id BIGINT PRIMARY KEY)", CancellationToken.None), CancellationToken.None);

                // Every third write inserts its row and then fails, so its row must vanish while
                // the writes batched with it keep theirs.
                var writes = Enumerable.Range(0, 300).Select(i => Task.Run(async () =>
                {
                    try
                    {
                        await db.WriteAsync(async (c, tx) =>
                        {
                            await c.ExecuteAsync(tx, "INSERT INTO t (id) VALUES (@i)", CancellationToken.None, ("@i", (long)i));
                            if (i % 3 == 0)
                                throw new InvalidOperationException("write " + i);
                        }, CancellationToken.None);
                    }
                    catch (InvalidOperationException e)
                    {
                        // The message carries the write's own number, so a failure handed to the
                        // wrong caller of a batch is caught here.
                        Assert.Equal("write " + i, e.Message);
                        return (i, Failed: true, Seen: false);
                    }
                    // Read at once after the write returns, while other writes are still running:
                    // a write that returned before its commit could be missed here.
                    var seen = await db.ReadAsync(c => c.ScalarAsync(null, "SELECT 1 FROM t WHERE id = @i", CancellationToken.None, ("@i", (long)i)), CancellationToken.None);
                    return (i, Failed: false, Seen: seen is not null);
                })).ToList();
                var results = await Task.WhenAll(writes);

                Assert.All(results, r => Assert.Equal(r.i % 3 == 0, r.Failed));
                Assert.All(results.Where(r => !r.Failed), r => Assert.True(r.Seen, $"write {r.i} was not readable when it returned"));
                var ids = await db.ReadAsync(c => c.QueryAsync(null, "SELECT id FROM t ORDER BY id", r => r.Int64(0), CancellationToken.None), CancellationToken.None);
                // Numbers 0, 3, ... 297 fail, so exactly the other 200 rows must remain, in order.
                Assert.Equal(Enumerable.Range(0, 300).Where(i => i % 3 != 0).Select(i => (long)i), ids);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string> PostgresOnly => new([Stores.Postgres]);

    [StoreTheory, MemberData(nameof(PostgresOnly))]
    public async Task A_pooled_connection_that_turned_read_only_is_dropped_not_handed_out_again(string store)
    {
        await using var server = await Support.TestServer.StartAsync(store);
        await using var db = Database.Open(server.Options.Database!);
        var ct = CancellationToken.None;
        // The pool's connection becomes read-only for its session, as one to a failed-over primary does.
        await db.ReadAsync(c => c.ExecuteAsync(null, "SET SESSION CHARACTERISTICS AS TRANSACTION READ ONLY", ct), ct);
        // Setting the column to itself changes no value but still needs a writable transaction.
        Task Write() => db.WriteAsync((c, tx) => c.ExecuteAsync(tx, "UPDATE titles SET verified_only = verified_only", ct), ct);
        var refused = await Assert.ThrowsAsync<Npgsql.PostgresException>(Write);
        // SQLSTATE 25006 is PostgreSQL's refusal of a write in a read-only transaction, which
        // shows that this write really got the altered connection.
        Assert.Equal("25006", refused.SqlState);
        // The same write passes only on another connection, since the read-only setting lasts as
        // long as its session; an exception here fails the test.
        await Write();
    }
}
