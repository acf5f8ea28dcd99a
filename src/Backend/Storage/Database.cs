using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Flipside.Backend.Storage;

/// <summary>
/// The one database behind the back end: a SQLite file or a PostgreSQL server. Hands out
/// connections for reads and runs writes in transactions.
/// </summary>
internal sealed class Database : IAsyncDisposable
{
    private readonly string? _sqliteConnectionString;
    private readonly NpgsqlDataSource? _postgres;

    // SQLite allows one writer; queueing writes to one writer avoids busy retries inside the engine.
    private readonly SqliteWriter? _writer;

    // Open SQLite connections kept for reuse: the per-connection settings are made once, when
    // one is opened, not on every request.
    private readonly ConcurrentQueue<SqliteConnection> _idle = new();
    private const int MaxIdle = 64;
    private volatile bool _disposed;

    // Following PostgreSQL's change notices and its numbered changes: the loops, and what stops them.
    private readonly CancellationTokenSource _stopFollowing = new();
    private Task? _following;
    private Task? _polling;

    // A resync and a poll of the numbered changes never overlap: a poll applied to boards
    // that a resync then replaces would be lost.
    private readonly SemaphoreSlim _changesGate = new(1, 1);
    private long _changesFrom;

    private Database(SqlDialect dialect, string? sqlite, NpgsqlDataSource? postgres, string description)
    {
        Dialect = dialect;
        _sqliteConnectionString = sqlite;
        _postgres = postgres;
        Description = description;
        if (sqlite is not null)
            _writer = new SqliteWriter(ct => OpenSqliteAsync(writer: true, ct));
    }

    /// <summary>The SQL differences of this store.</summary>
    public SqlDialect Dialect { get; }

    /// <summary>What the store is, for the start-up log (never includes a password).</summary>
    public string Description { get; }

    /// <summary>True when this is a PostgreSQL connection string rather than a file path.</summary>
    public static bool IsPostgres(string db) =>
        db.Contains('=') && db.Contains("host", StringComparison.OrdinalIgnoreCase);

    /// <summary>Opens the store named by <paramref name="db"/>: a connection string or a file path.</summary>
    public static Database Open(string db)
    {
        if (IsPostgres(db))
        {
            var builder = new NpgsqlConnectionStringBuilder(db);
            // Statements run often are prepared on each physical connection after a few uses, so
            // the server parses and plans them once; nothing here changes session state, so
            // a connection handed back needs no reset.
            if (builder.MaxAutoPrepare == 0)
                builder.MaxAutoPrepare = 64;
            builder.NoResetOnClose = true;
            var source = NpgsqlDataSource.Create(builder.ConnectionString);
            return new Database(new PostgresDialect(), null, source, $"postgres {builder.Host}:{builder.Port}/{builder.Database}");
        }

        var full = Path.GetFullPath(db);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // This class keeps its own open connections (see _idle).
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
        return new Database(new SqliteDialect(), cs, null, $"sqlite {full}");
    }

    /// <summary>Store-wide settings that cannot be made inside a transaction (SQLite's WAL journal).</summary>
    public async Task PrepareAsync(CancellationToken ct)
    {
        if (_postgres is not null)
            return;
        await using var connection = await OpenAsync(ct);
        await connection.ExecuteAsync(null, "PRAGMA journal_mode = WAL", ct);
    }

    /// <summary>Runs <paramref name="work"/> on an open connection without a transaction.</summary>
    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        var connection = await OpenAsync(ct);
        try
        {
            return await work(connection);
        }
        catch (PostgresException e) when (e.SqlState == ReadOnlyTransaction)
        {
            DropReadOnly();
            throw;
        }
        finally
        {
            await ReleaseAsync(connection);
        }
    }

    // "cannot execute … in a read-only transaction": the server behind the pool became a
    // standby (a fail-over), or the session was set read-only. The pool's connections are
    // dropped, so the next ones are opened afresh (to the new primary) instead of failing again.
    private const string ReadOnlyTransaction = "25006";

    private void DropReadOnly() => _postgres?.Clear();

    /// <summary>Runs <paramref name="work"/> in a transaction that commits when it returns.</summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) =>
        // On SQLite the write runs on the writer's connection, batched with others.
        _writer is not null
            ? _writer.WriteAsync(work, ct)
            : ReadAsync(async c =>
            {
                await using var tx = await c.BeginTransactionAsync(ct);
                var result = await work(c, tx);
                await tx.CommitAsync(ct);
                return result;
            }, ct);

    /// <summary>Runs <paramref name="work"/> in a transaction that commits when it returns.</summary>
    public Task WriteAsync(Func<DbConnection, DbTransaction, Task> work, CancellationToken ct) =>
        WriteAsync(async (c, t) => { await work(c, t); return 0; }, ct);

    /// <summary>
    /// Runs <paramref name="queries"/> in order in one transaction of their own and returns the
    /// rows of each once it has committed. On PostgreSQL they go as one batch in its own
    /// implicit transaction: one round trip for the statements and the commit. A
    /// <see cref="StatementFailedException"/> says the store refused them, so nothing was
    /// written; any other error (a lost connection) leaves it unknown.
    /// </summary>
    public async Task<List<List<T>>> WriteEachAsync<T>(IReadOnlyList<(string Sql, (string Name, object Value)[] Ps)> queries, Func<DbDataReader, T> map, CancellationToken ct)
    {
        if (_postgres is null)
            return await WriteAsync(async (c, tx) =>
            {
                try
                {
                    return await c.QueryEachAsync(tx, queries, map, ct);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    throw new StatementFailedException(e);
                }
            }, ct);

        await using var connection = await _postgres.OpenConnectionAsync(ct);
        try
        {
            // No transaction of ours: the batch ends in one sync, so it commits or fails whole.
            return await connection.QueryEachAsync(null, queries, map, ct);
        }
        catch (PostgresException e)
        {
            if (e.SqlState == ReadOnlyTransaction)
                DropReadOnly();
            // The server's error aborts the implicit transaction, at a statement or at its commit.
            throw new StatementFailedException(e);
        }
    }

    /// <summary>
    /// Keeps what a server holds in memory current with the store: runs <paramref name="resync"/>
    /// (read everything afresh) now, then, on PostgreSQL, hands every notice of
    /// <paramref name="channel"/> to <paramref name="onNotice"/> as its commit happens, on one
    /// thread in commit order, and every few milliseconds the numbered changes committed since
    /// the last look to <paramref name="onChanges"/> (see <see cref="ChangeLockSql"/>). Listening
    /// starts before the first read, so no commit falls between them; if the listening
    /// connection is lost it is opened again and <paramref name="resync"/> runs again, as notices
    /// may have been missed meanwhile.
    /// </summary>
    public async Task FollowAsync(string channel, Action<string> onNotice, Func<CancellationToken, Task> resync,
        Func<long, long, CancellationToken, Task> onChanges, Action<Exception> onLost, CancellationToken ct)
    {
        if (_postgres is null)
        {
            await resync(ct);
            return;
        }
        // The changes numbered up to the mark taken before a read are in it (or applied again
        // after it, which changes nothing): the polls go on from that mark.
        Func<CancellationToken, Task> marked = async c =>
        {
            await _changesGate.WaitAsync(c);
            try
            {
                var mark = await ChangeMarkAsync(c);
                await resync(c);
                _changesFrom = mark;
            }
            finally
            {
                _changesGate.Release();
            }
        };
        var connection = await ListenAsync(channel, onNotice, marked, ct);
        // The loops outlive the start's token: they follow until the database is disposed.
        _following = Task.Run(() => FollowLoopAsync(connection, channel, onNotice, marked, onLost), CancellationToken.None);
        _polling = Task.Run(() => PollChangesAsync(onChanges, onLost), CancellationToken.None);
    }

    /// <summary>How often a server looks for changes other servers numbered.</summary>
    public static readonly TimeSpan ChangePollInterval = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// The first statement of every write that numbers its changes from <see cref="ChangeSequence"/>
    /// on PostgreSQL (a score post), instead of sending a notice at its commit, which queues for a
    /// database-wide lock. It holds this database's change lock shared until the write ends; a
    /// follower takes it alone for a moment (<see cref="ChangeMarkAsync"/>), so every number handed
    /// out by then belongs to a write that has ended, and none is read before its commit.
    /// </summary>
    public const string ChangeLockSql = "SELECT pg_advisory_xact_lock_shared(4672012) IS NULL";

    /// <summary>The sequence that numbers changed rows on PostgreSQL.</summary>
    public const string ChangeSequence = "statistic_change_seq";

    // The highest change number of which every write has ended: the lock taken alone waits for
    // the writes holding it and is let go at once (both statements in one implicit transaction).
    private async Task<long> ChangeMarkAsync(CancellationToken ct)
    {
        await using var connection = await _postgres!.OpenConnectionAsync(ct);
        var rows = await connection.QueryEachAsync(null,
            [("SELECT pg_advisory_xact_lock(4672012) IS NULL", []), ($"SELECT COALESCE(pg_sequence_last_value('{ChangeSequence}'), 0)", [])],
            r => r.GetValue(0), ct);
        return Convert.ToInt64(rows[1][0], System.Globalization.CultureInfo.InvariantCulture);
    }

    private async Task PollChangesAsync(Func<long, long, CancellationToken, Task> onChanges, Action<Exception> onLost)
    {
        var stop = _stopFollowing.Token;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(ChangePollInterval, stop);
                await _changesGate.WaitAsync(stop);
                try
                {
                    var mark = await ChangeMarkAsync(stop);
                    if (mark > _changesFrom)
                    {
                        await onChanges(_changesFrom, mark, stop);
                        _changesFrom = mark;
                    }
                }
                finally
                {
                    _changesGate.Release();
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                // The same changes are asked for again at the next poll.
                onLost(e);
            }
        }
    }

    private async Task<NpgsqlConnection> ListenAsync(string channel, Action<string> onNotice, Func<CancellationToken, Task> resync, CancellationToken ct)
    {
        var connection = await _postgres!.OpenConnectionAsync(ct);
        try
        {
            connection.Notification += (_, e) => onNotice(e.Payload);
            await connection.ExecuteAsync(null, $"LISTEN {channel}", ct);
            await resync(ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    private async Task FollowLoopAsync(NpgsqlConnection connection, string channel, Action<string> onNotice, Func<CancellationToken, Task> resync, Action<Exception> onLost)
    {
        var stop = _stopFollowing.Token;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // A quiet spell ends with a round trip, so a dead connection is found out.
                if (!await connection.WaitAsync(TimeSpan.FromSeconds(30), stop))
                    await connection.ExecuteAsync(null, "SELECT 1", stop);
                continue;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                onLost(e);
            }
            await connection.DisposeAsync();
            while (true)
            {
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), stop);
                    connection = await ListenAsync(channel, onNotice, resync, stop);
                    break;
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e)
                {
                    onLost(e);
                }
            }
        }
        await connection.DisposeAsync();
    }

    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (_postgres is not null)
            return await _postgres.OpenConnectionAsync(ct);
        if (_idle.TryDequeue(out var idle))
            return idle;
        return await OpenSqliteAsync(writer: false, ct);
    }

    private async Task<SqliteConnection> OpenSqliteAsync(bool writer, CancellationToken ct)
    {
        var connection = writer ? new SqliteWriterConnection(_sqliteConnectionString!) : new SqliteConnection(_sqliteConnectionString);
        try
        {
            await connection.OpenAsync(ct);
            // Per connection: these settings are not stored in the file.
            await connection.ExecuteAsync(null, "PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL;", ct);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        return connection;
    }

    private async ValueTask ReleaseAsync(DbConnection connection)
    {
        // Reads leave no transaction behind (writes run on the writer), so an open one can go back.
        if (connection is SqliteConnection sqlite && !_disposed && sqlite.State == ConnectionState.Open && _idle.Count < MaxIdle)
        {
            _idle.Enqueue(sqlite);
            if (!_disposed)
                return;
            // Disposed meanwhile: the queue may already have been emptied, so empty it again.
            DrainIdle();
            return;
        }
        await connection.DisposeAsync();
    }

    private void DrainIdle()
    {
        while (_idle.TryDequeue(out var c))
            c.Dispose();
    }

    /// <summary>Closes pooled connections.</summary>
    public async ValueTask DisposeAsync()
    {
        _disposed = true;
        await _stopFollowing.CancelAsync();
        if (_following is not null)
            await _following;
        if (_polling is not null)
            await _polling;
        _changesGate.Dispose();
        if (_writer is not null)
            await _writer.DisposeAsync();
        if (_postgres is not null)
            await _postgres.DisposeAsync();
        else
            DrainIdle();
    }
}
