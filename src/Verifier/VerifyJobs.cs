using System.Data.Common;
using System.Globalization;
using Flipside.Contracts;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Flipside.Verifier;

/// <summary>
/// The back end's queue of replays to verify, straight on its store. On PostgreSQL each job
/// is taken with <c>FOR UPDATE SKIP LOCKED</c> inside the transaction that stores its
/// verdict, so any number of verifiers share the queue and a verifier that dies gives its
/// job back. On the SQLite file (the embedded back end) one verifier works the queue.
/// </summary>
public sealed class VerifyJobs : IAsyncDisposable
{
    private const string Take =
        """
        SELECT j.replay_id, r.player_id, r.title_id, r.statistic, r.posted_value, r.bytes, u.seed, u.issued_at, r.uploaded_at, u.race
        FROM verify_jobs j
        JOIN replays r ON r.id = j.replay_id
        JOIN runs u ON u.id = r.run_id
        ORDER BY j.queued_at, j.replay_id
        LIMIT 1
        """;

    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqlite;

    private VerifyJobs(NpgsqlDataSource? postgres, string? sqlite)
    {
        _postgres = postgres;
        _sqlite = sqlite;
    }

    /// <summary>A PostgreSQL connection string (with Host=) or the path of the back end's SQLite file.</summary>
    public static VerifyJobs Open(string db)
    {
        if (db.Contains('=') && db.Contains("host", StringComparison.OrdinalIgnoreCase))
            return new VerifyJobs(NpgsqlDataSource.Create(db), null);
        var cs = new SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(db), Mode = SqliteOpenMode.ReadWrite, DefaultTimeout = 30 }.ToString();
        return new VerifyJobs(null, cs);
    }

    /// <summary>Takes the oldest job, decides on it and stores the verdict; null when the queue is empty.</summary>
    public async Task<(VerifyJob Job, Verdict Verdict)?> ProcessOneAsync(Func<VerifyJob, Verdict> decide, CancellationToken ct)
    {
        if (_postgres is not null)
        {
            await using var c = await _postgres.OpenConnectionAsync(ct);
            await using var tx = await c.BeginTransactionAsync(ct);
            var job = await ReadAsync(c, tx, Take + " FOR UPDATE OF j SKIP LOCKED", ct);
            if (job is null) return null;
            var verdict = decide(job);
            await StoreAsync(c, tx, job, verdict, "nextval('statistic_reached_seq')", ct);
            await tx.CommitAsync(ct);
            return (job, verdict);
        }
        else
        {
            await using var c = new SqliteConnection(_sqlite);
            await c.OpenAsync(ct);
            var job = await ReadAsync(c, null, Take, ct);
            if (job is null) return null;
            // Played outside any transaction: the back end's writer never waits on a replay.
            var verdict = decide(job);
            await using var tx = await c.BeginTransactionAsync(ct);
            if (!await StoreAsync(c, tx, job, verdict, "(SELECT COALESCE(MAX(verified_seq), 0) + 1 FROM statistic_values)", ct)) return null;
            await tx.CommitAsync(ct);
            return (job, verdict);
        }
    }

    /// <summary>Jobs waiting.</summary>
    public async Task<long> CountAsync(CancellationToken ct)
    {
        await using DbConnection c = _postgres is not null ? await _postgres.OpenConnectionAsync(ct) : new SqliteConnection(_sqlite);
        if (c.State != System.Data.ConnectionState.Open) await c.OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM verify_jobs";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    private static async Task<VerifyJob?> ReadAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        long Int(int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);
        return new VerifyJob(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), Int(4), (byte[])r.GetValue(5), Int(6), Int(7), Int(8), Int(9) != 0);
    }

    // False when another verifier stored this job first.
    private static async Task<bool> StoreAsync(DbConnection c, DbTransaction tx, VerifyJob job, Verdict verdict, string nextSeq, CancellationToken ct)
    {
        if (await ExecuteAsync(c, tx, "DELETE FROM verify_jobs WHERE replay_id = @id", ct, ("@id", job.ReplayId)) == 0) return false;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await ExecuteAsync(c, tx, "UPDATE replays SET state = @state, reason = @reason, distance = @d, checked_at = @now WHERE id = @id", ct,
            ("@state", verdict.Accepted ? "verified" : "rejected"), ("@reason", (object?)verdict.Reason ?? DBNull.Value),
            ("@d", verdict.Distance >= 0 ? verdict.Distance : DBNull.Value), ("@now", now), ("@id", job.ReplayId));
        if (!verdict.Accepted)
            return true;
        await ExecuteAsync(c, tx,
                $"""
                UPDATE statistic_values SET verified_value = @d, verified_seq = {nextSeq}, verified_replay = @id
                WHERE title_id = @t AND statistic = @s AND player_id = @p AND (verified_value IS NULL OR verified_value < @d)
                """, ct, ("@d", (long)verdict.Distance), ("@id", job.ReplayId), ("@t", job.TitleId), ("@s", job.Statistic), ("@p", job.PlayerId));
        // Every server sharing the database hears of it at the commit.
        if (c is NpgsqlConnection)
            await ExecuteAsync(c, tx, StoreNotices.VerifiedValueSql, ct, ("@t", job.TitleId), ("@s", job.Statistic), ("@p", job.PlayerId));
        return true;
    }

    private static async Task<int> ExecuteAsync(DbConnection c, DbTransaction tx, string sql, CancellationToken ct, params (string Name, object Value)[] ps)
    {
        await using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        if (_postgres is not null) await _postgres.DisposeAsync();
    }
}
