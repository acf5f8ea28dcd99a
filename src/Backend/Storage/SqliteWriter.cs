using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Flipside.Backend.Storage;

/// <summary>
/// The one writer of a SQLite store. Writes that queue up while one commits run together in
/// the next transaction, each under its own savepoint, so a failing write undoes only itself;
/// none is answered before the commit that holds it. One commit for many writes is what
/// makes concurrent score posts cheap: SQLite allows one writer anyway.
/// </summary>
internal sealed class SqliteWriter : IAsyncDisposable
{
    private const int MaxBatch = 64;

    private readonly Func<CancellationToken, Task<SqliteConnection>> _open;
    private readonly Channel<Item> _queue = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _loop;

    /// <summary>Starts the writer; it opens its connection with <paramref name="open"/> when first needed.</summary>
    public SqliteWriter(Func<CancellationToken, Task<SqliteConnection>> open)
    {
        _open = open;
        _loop = Task.Run(RunAsync);
    }

    /// <summary>Runs <paramref name="work"/> in a transaction; returns once that transaction has committed.</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var item = new Item<T>(work, ct);
        bool queued = _queue.Writer.TryWrite(item);
        ObjectDisposedException.ThrowIf(!queued, this);
        return item.Done.Task;
    }

    private async Task RunAsync()
    {
        SqliteConnection? connection = null;
        var batch = new List<Item>(MaxBatch);
        try
        {
            while (await _queue.Reader.WaitToReadAsync())
            {
                batch.Clear();
                while (batch.Count < MaxBatch && _queue.Reader.TryRead(out var item))
                    batch.Add(item);
                try
                {
                    connection ??= await _open(CancellationToken.None);
                    await RunBatchAsync(connection, batch);
                }
                catch (Exception e)
                {
                    // The commit (or a lone write, or the connection) failed: none of the batch happened.
                    foreach (var item in batch)
                        item.Fail(e);
                    if (connection is not null && connection.State != System.Data.ConnectionState.Open)
                    {
                        await connection.DisposeAsync();
                        connection = null;
                    }
                }
            }
        }
        finally
        {
            if (connection is not null)
                await connection.DisposeAsync();
        }
    }

    private static async Task RunBatchAsync(SqliteConnection connection, List<Item> batch)
    {
        await using var tx = await connection.BeginTransactionAsync();
        // A lone write needs no savepoint: its failure rolls back the whole transaction.
        var alone = batch.Count == 1;
        foreach (var item in batch)
        {
            if (item.Cancelled)
            {
                item.Cancel();
                continue;
            }
            if (!alone)
                await tx.SaveAsync("w");
            try
            {
                await item.RunAsync(connection, tx);
                if (!alone)
                    await tx.ReleaseAsync("w");
            }
            catch (Exception e)
            {
                if (alone)
                    throw;
                await tx.RollbackAsync("w");
                await tx.ReleaseAsync("w");
                item.Fail(e);
            }
        }
        await tx.CommitAsync();
        foreach (var item in batch)
            item.Succeed();
    }

    /// <summary>Stops taking writes and waits for the queued ones.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _loop;
    }

    private abstract class Item
    {
        public abstract bool Cancelled { get; }

        public abstract Task RunAsync(DbConnection c, DbTransaction tx);

        public abstract void Succeed();

        public abstract void Fail(Exception e);

        public abstract void Cancel();
    }

    private sealed class Item<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) : Item
    {
        private T? _result;
        private bool _failed;

        public TaskCompletionSource<T> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override bool Cancelled => ct.IsCancellationRequested;

        public override async Task RunAsync(DbConnection c, DbTransaction tx) => _result = await work(c, tx);

        // Only a write that ran and was not undone reports success, and only after the commit.
        public override void Succeed()
        {
            if (!_failed)
                Done.TrySetResult(_result!);
        }

        public override void Fail(Exception e)
        {
            _failed = true;
            if (e is OperationCanceledException oce)
                Done.TrySetCanceled(oce.CancellationToken);
            else
                Done.TrySetException(e);
        }

        public override void Cancel() => Fail(new OperationCanceledException(ct));
    }
}
