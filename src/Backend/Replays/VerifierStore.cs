using System.Data.Common;
using Flipside.Backend.Boards;
using Flipside.Backend.Storage;

namespace Flipside.Backend.Replays;

/// <summary>
/// The verifiers' side of the back end's store: the queue of uploaded replays and their
/// verdicts. A verifier takes a job on a lease (<see cref="Lease"/>) and plays it outside any
/// transaction; a verifier that dies gives its job back when the lease runs out, and a verdict
/// stored after the lease was lost is dropped. Any number of verifiers share one PostgreSQL
/// queue; on the SQLite file the back end's writer orders them.
/// </summary>
public sealed class VerifierStore : IAsyncDisposable
{
    /// <summary>How long a job stays with the verifier that took it.</summary>
    public static readonly TimeSpan Lease = TimeSpan.FromMinutes(2);

    /// <summary>Takes of one job, after which a job that never got a verdict is rejected.</summary>
    public const int MaxAttempts = 3;

    private const string JobColumns =
        """
        SELECT j.replay_id, r.player_id, r.title_id, r.statistic, r.posted_value, r.bytes, u.seed, u.issued_at, r.uploaded_at, u.race, j.attempts, j.leased_until, j.last_error,
            r.run_id, r.applies, t.verified_only, u.loadout_lives, u.loadout_shields, u.loadout_potions, u.loadout_character,
            CASE WHEN u.offline_key IS NULL THEN 0 ELSE 1 END, COALESCE(pp.offline_until, 0)
        FROM verify_jobs j
        JOIN replays r ON r.id = j.replay_id
        JOIN runs u ON u.id = r.run_id
        JOIN titles t ON t.id = r.title_id
        LEFT JOIN player_progress pp ON pp.player_id = r.player_id
        WHERE j.replay_id = @id
        """;

    private readonly Database _db;
    private readonly TimeProvider _clock;

    private VerifierStore(Database db, TimeProvider clock)
    {
        _db = db;
        _clock = clock;
    }

    /// <summary>Opens the back end's store (a PostgreSQL connection string or the SQLite file's path), bringing its schema up to this build's.</summary>
    public static async Task<VerifierStore> OpenAsync(string db, TimeProvider? clock = null, CancellationToken ct = default)
    {
        var database = Database.Open(db);
        try
        {
            await Schema.EnsureAsync(database, ct);
        }
        catch
        {
            await database.DisposeAsync();
            throw;
        }
        return new VerifierStore(database, clock ?? TimeProvider.System);
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Leases the oldest job that no verifier holds and that is not left for another build than
    /// <paramref name="build"/>; null when there is none.
    /// </summary>
    public Task<VerifyJob?> ClaimAsync(string build, CancellationToken ct) =>
        _db.WriteAsync(async (c, tx) =>
        {
            long now = Now;
            var ids = await c.QueryAsync(tx,
                $"""
                SELECT replay_id FROM verify_jobs
                WHERE (leased_until IS NULL OR leased_until <= @now) AND (build IS NULL OR build = @build)
                ORDER BY queued_at, replay_id
                LIMIT 1 {_db.Dialect.SkipLocked}
                """, r => r.GetString(0), ct, ("@now", now), ("@build", build));
            if (ids.Count == 0)
                return null;
            long until = now + (long)Lease.TotalMilliseconds;
            await c.ExecuteAsync(tx, "UPDATE verify_jobs SET attempts = attempts + 1, leased_until = @until WHERE replay_id = @id", ct, ("@until", until), ("@id", ids[0]));
            var jobs = await c.QueryAsync(tx, JobColumns, r => (Job: Read(r), Run: r.GetString(13)), ct, ("@id", ids[0]));
            if (jobs.Count == 0)
                return null;
            var notes = await c.QueryAsync(tx, "SELECT frame, game_time, hash, arrived_at, end_note FROM run_notes WHERE run_id = @r ORDER BY frame",
                r => new RunNote((int)r.Int64(0), r.Int64(1) / 1e6, r.GetString(2), r.Int64(3), r.Int64(4) != 0), ct, ("@r", jobs[0].Run));
            return jobs[0].Job with { Notes = notes };
        }, ct);

    private static VerifyJob Read(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.Int64(4), (byte[])r.GetValue(5), r.Int64(6), r.Int64(7), r.Int64(8),
            r.Int64(9) != 0, (int)r.Int64(10), r.Int64(11), r.TextOrNull(12), r.GetString(13), r.Int64(14) != 0,
            r.Int64(15) != 0 && !r.IsDBNull(16) && r.Int64(20) == 0 ? new RunLoadout(r.Int64(16), r.Int64(17), r.Int64(18), ShopItemIds.Characters[Math.Clamp((int)r.Int64(19), 1, 5) - 1]) : null,
            Offline: r.Int64(20) != 0, OfflineAllowanceMs: Progress.OfflineRuns.AllowanceMs(r.Int64(21), r.Int64(7)));

    /// <summary>
    /// Stores a verdict in one transaction: the job leaves the queue, the replay gets its state
    /// and reason, and an accepted distance above the player's verified value becomes it (the
    /// servers sharing the store hear of it at the commit). False when this verifier's lease
    /// was lost meanwhile (another took the job again): nothing is written.
    /// </summary>
    public Task<bool> StoreVerdictAsync(VerifyJob job, Verdict verdict, CancellationToken ct) =>
        _db.WriteAsync(async (c, tx) =>
        {
            if (await c.ExecuteAsync(tx, "DELETE FROM verify_jobs WHERE replay_id = @id AND leased_until = @until", ct, ("@id", job.ReplayId), ("@until", job.LeasedUntil)) == 0)
                return false;
            await c.ExecuteAsync(tx, "UPDATE replays SET state = @state, reason = @reason, distance = @d, checked_at = @now WHERE id = @id", ct,
                ("@state", verdict.Accepted ? ReplayStore.Verified : ReplayStore.Rejected), ("@reason", (object?)verdict.Reason ?? DBNull.Value),
                ("@d", verdict.Distance >= 0 ? verdict.Distance : DBNull.Value), ("@now", Now), ("@id", job.ReplayId));
            // A run's whole replay brings its result to the account in this same transaction, once per run.
            if (job.Applies)
                await Progress.ProgressStore.ApplyRunAsync(c, tx, _db.Dialect, job.RunId, verdict.Outcome, verdict.Accepted ? null : verdict.Reason, Now, ct);
            // An offline run's seed was its own and nothing timed it: it counts for the account, never on a board.
            if (!verdict.Accepted || job.Offline)
                return true;
            await c.ExecuteAsync(tx,
                $"""
                UPDATE statistic_values SET verified_value = @d, verified_seq = {_db.Dialect.NextVerifiedSequence}, verified_replay = @id
                WHERE title_id = @t AND statistic = @s AND player_id = @p AND (verified_value IS NULL OR verified_value < @d)
                """, ct, ("@d", (long)verdict.Distance), ("@id", job.ReplayId), ("@t", job.TitleId), ("@s", job.Statistic), ("@p", job.PlayerId));
            if (_db.Dialect.Notifies)
                await c.ScalarAsync(tx, StoreNotices.VerifiedValueSql, ct, ("@t", job.TitleId), ("@s", job.Statistic), ("@p", job.PlayerId));
            return true;
        }, ct);

    /// <summary>Gives a job whose re-play failed back to the queue, with the error, for another attempt.</summary>
    public Task ReleaseAsync(VerifyJob job, string error, CancellationToken ct) =>
        _db.WriteAsync((c, tx) => c.ExecuteAsync(tx,
            "UPDATE verify_jobs SET leased_until = NULL, last_error = @e WHERE replay_id = @id AND leased_until = @until",
            ct, ("@e", error), ("@id", job.ReplayId), ("@until", job.LeasedUntil)), ct);

    /// <summary>Leaves a job recorded by another build for a verifier of that build; the take does not count as an attempt.</summary>
    public Task LeaveForBuildAsync(VerifyJob job, string build, CancellationToken ct) =>
        _db.WriteAsync((c, tx) => c.ExecuteAsync(tx,
            "UPDATE verify_jobs SET leased_until = NULL, build = @b, attempts = attempts - 1 WHERE replay_id = @id AND leased_until = @until",
            ct, ("@b", build), ("@id", job.ReplayId), ("@until", job.LeasedUntil)), ct);

    /// <summary>What waits, as a verifier of <paramref name="build"/> sees the queue.</summary>
    public Task<VerifierQueueStatus> StatusAsync(string build, CancellationToken ct) =>
        _db.ReadAsync(async c =>
        {
            long now = Now;
            var rows = await c.QueryAsync(null,
                "SELECT build, COUNT(*), SUM(CASE WHEN leased_until > @now THEN 1 ELSE 0 END) FROM verify_jobs GROUP BY build ORDER BY build",
                r => (Build: r.TextOrNull(0), Jobs: r.Int64(1), Leased: r.IsDBNull(2) ? 0 : r.Int64(2)), ct, ("@now", now));
            var mine = rows.Where(r => r.Build is null || r.Build == build).ToList();
            var others = rows.Where(r => r.Build is not null && r.Build != build).Select(r => (r.Build!, r.Jobs)).ToList();
            return new VerifierQueueStatus(mine.Sum(r => r.Jobs), mine.Sum(r => r.Leased), others);
        }, ct);

    public ValueTask DisposeAsync() => _db.DisposeAsync();
}
