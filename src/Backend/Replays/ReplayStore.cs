using System.Security.Cryptography;
using Flipside.Backend.Security;
using Flipside.Backend.Storage;

namespace Flipside.Backend.Replays;

/// <summary>
/// Issued runs, uploaded replays and the verifiers' queue. The back end only files replays;
/// verifier processes take them from <c>verify_jobs</c>, play them and mark the board.
/// </summary>
internal sealed class ReplayStore(Database db, TimeProvider clock)
{
    /// <summary>Replay states as the verifiers write them.</summary>
    public const string Pending = ReplayStates.Pending, Verified = ReplayStates.Verified, Rejected = ReplayStates.Rejected;

    /// <summary>
    /// Issues a run: a new id and a seed of the server's choosing (53 bits, exact in any JSON
    /// reader); or, for a race, the raced run's seed, and the run is marked a race. What the
    /// account holds as it starts is kept with it: the loadout it may start with.
    /// </summary>
    public async Task<(string RunId, long Seed, RunLoadout Loadout)> StartRunAsync(string titleId, string playerId, long now, CancellationToken ct, long? raceSeed = null)
    {
        var id = Secrets.NewToken();
        long seed = raceSeed ?? (long)(BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) >> 11);
        var loadout = await db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync(tx,
                "INSERT INTO runs (id, player_id, title_id, seed, issued_at, race) VALUES (@id, @p, @t, @seed, @now, @race)",
                ct, ("@id", id), ("@p", playerId), ("@t", titleId), ("@seed", seed), ("@now", now), ("@race", raceSeed is null ? 0L : 1L));
            return await Progress.ProgressStore.IssueLoadoutAsync(c, tx, id, playerId, titleId, ct);
        }, ct);
        return (id, seed, loadout);
    }

    /// <summary>
    /// Files a replay of one of the player's runs for a statistic, with the value posted for
    /// it, and queues it for the verifiers: the replay's id, or why it was not filed.
    /// </summary>
    public Task<UploadResult> UploadAsync(string titleId, string playerId, string runId, string statistic, byte[] bytes, long now, CancellationToken ct, long? distance = null) =>
        db.WriteAsync(async (c, tx) =>
        {
            var owner = (string?)await c.ScalarAsync(tx, "SELECT player_id FROM runs WHERE id = @r AND title_id = @t", ct, ("@r", runId), ("@t", titleId));
            if (owner != playerId)
                return UploadResult.Refused(UploadRefusal.NotPlayersRun);
            // A run that is not a best names its own distance, which the re-play must reach.
            var posted = distance is { } d ? d : await c.ScalarAsync(tx, "SELECT value FROM statistic_values WHERE title_id = @t AND statistic = @s AND player_id = @p",
                ct, ("@t", titleId), ("@s", statistic), ("@p", playerId));
            if (posted is null)
                return UploadResult.Refused(UploadRefusal.NothingPosted);
            var id = Secrets.NewShortId();
            await c.ExecuteAsync(tx,
                "INSERT INTO replays (id, run_id, player_id, title_id, statistic, posted_value, bytes, uploaded_at, state, applies) VALUES (@id, @r, @p, @t, @s, @v, @b, @now, @state, @applies)",
                ct, ("@id", id), ("@r", runId), ("@p", playerId), ("@t", titleId), ("@s", statistic), ("@v", Convert.ToInt64(posted, System.Globalization.CultureInfo.InvariantCulture)),
                ("@b", bytes), ("@now", now), ("@state", Pending), ("@applies", distance is null ? 0L : 1L));
            await c.ExecuteAsync(tx, "INSERT INTO verify_jobs (replay_id, queued_at) VALUES (@id, @now)", ct, ("@id", id), ("@now", now));
            return UploadResult.Filed(id);
        }, ct);

    /// <summary>
    /// Files the whole replay of a run played while the server was out of reach: a run of the
    /// player's is made for it (holding what the account holds now as its loadout, as an issued
    /// run holds what it held at its issue) and queued for the verifiers. The same file sent
    /// again answers with the run it made the first time, so a game killed before it heard the
    /// answer loses nothing and counts nothing twice.
    /// </summary>
    public Task<string> UploadOfflineAsync(string titleId, string playerId, string statistic, byte[] bytes, long distance, long now, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var key = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var id = Secrets.NewToken();
            if (await c.ExecuteAsync(tx,
                    "INSERT INTO runs (id, player_id, title_id, seed, issued_at, race, offline_key) VALUES (@id, @p, @t, 0, @now, 0, @k) ON CONFLICT (player_id, offline_key) DO NOTHING",
                    ct, ("@id", id), ("@p", playerId), ("@t", titleId), ("@now", now), ("@k", key)) == 0)
                return (string)(await c.ScalarAsync(tx, "SELECT id FROM runs WHERE player_id = @p AND offline_key = @k", ct, ("@p", playerId), ("@k", key)))!;
            await Progress.ProgressStore.IssueLoadoutAsync(c, tx, id, playerId, titleId, ct);
            var replay = Secrets.NewShortId();
            await c.ExecuteAsync(tx,
                "INSERT INTO replays (id, run_id, player_id, title_id, statistic, posted_value, bytes, uploaded_at, state, applies) VALUES (@id, @r, @p, @t, @s, @v, @b, @now, @state, 1)",
                ct, ("@id", replay), ("@r", id), ("@p", playerId), ("@t", titleId), ("@s", statistic), ("@v", distance), ("@b", bytes), ("@now", now), ("@state", Pending));
            await c.ExecuteAsync(tx, "INSERT INTO verify_jobs (replay_id, queued_at) VALUES (@id, @now)", ct, ("@id", replay), ("@now", now));
            return id;
        }, ct);

    /// <summary>The most progress notes one run keeps: 4 hours (2 played, 2 held) at one every 10 s.</summary>
    public const int MaxNotes = 4 * 60 * 6 + 1;

    /// <summary>
    /// Keeps a progress note of one of the player's runs with the time it arrived; the notes of a
    /// run go forward, each at a later frame than the last. False for a run not the player's; else
    /// null when kept, or why not.
    /// </summary>
    public Task<(bool Found, string? Refusal)> NoteAsync(string titleId, string playerId, string runId, int frame, double gameTime, string hash, bool end, long now, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var owner = (string?)await c.ScalarAsync(tx, "SELECT player_id FROM runs WHERE id = @r AND title_id = @t", ct, ("@r", runId), ("@t", titleId));
            if (owner != playerId)
                return (false, null);
            var rows = await c.QueryAsync(tx, "SELECT COUNT(*), MAX(frame) FROM run_notes WHERE run_id = @r",
                r => (Count: r.Int64(0), Last: r.IsDBNull(1) ? -1 : r.Int64(1)), ct, ("@r", runId));
            if (rows[0].Count >= MaxNotes)
                return (true, $"A run keeps at most {MaxNotes} progress notes.");
            if (frame <= rows[0].Last)
                return (true, "A progress note must come at a later frame than the run's last.");
            await c.ExecuteAsync(tx, "INSERT INTO run_notes (run_id, frame, game_time, hash, arrived_at, end_note) VALUES (@r, @f, @g, @h, @now, @e)", ct,
                ("@r", runId), ("@f", (long)frame), ("@g", (long)Math.Round(gameTime * 1e6)), ("@h", hash), ("@now", now), ("@e", end ? 1L : 0L));
            return (true, (string?)null);
        }, ct);

    /// <summary>
    /// The replay behind a player's board row, the run of the value the row shows: on a
    /// verified-only board the verified best's; on a board of every entry the replay uploaded for
    /// the posted value (verified first), never a rejected one, nor one of a lower run in its place.
    /// An upload is filed with the player's value at the time, so a lower run uploaded later
    /// names the same value: of those, the first uploaded is the run that reached it.
    /// </summary>
    public async Task<BoardReplay?> BestAsync(string titleId, string statistic, string playerId, CancellationToken ct)
    {
        bool verifiedOnly = await VerifiedOnlyAsync(titleId, ct);
        return await db.ReadAsync(c => BestAsync(c, titleId, statistic, playerId, verifiedOnly, ct), ct);
    }

    private static async Task<BoardReplay?> BestAsync(System.Data.Common.DbConnection c, string titleId, string statistic, string playerId, bool verifiedOnly, CancellationToken ct)
    {
        if (verifiedOnly)
        {
            var verified = await c.QueryAsync(null,
                """
                SELECT r.bytes, sv.verified_value, r.run_id FROM statistic_values sv JOIN replays r ON r.id = sv.verified_replay
                WHERE sv.title_id = @t AND sv.statistic = @s AND sv.player_id = @p
                """, r => new BoardReplay(playerId, (byte[])r.GetValue(0), r.Int64(1), true, r.GetString(2)), ct, ("@t", titleId), ("@s", statistic), ("@p", playerId));
            return verified.Count > 0 ? verified[0] : null;
        }
        var shown = await c.QueryAsync(null,
            """
            SELECT r.bytes, r.posted_value, r.run_id, r.state FROM statistic_values sv
            JOIN replays r ON r.title_id = sv.title_id AND r.statistic = sv.statistic AND r.player_id = sv.player_id AND r.posted_value = sv.value
            WHERE sv.title_id = @t AND sv.statistic = @s AND sv.player_id = @p AND r.state <> @rejected
            ORDER BY CASE WHEN r.state = @verified THEN 0 ELSE 1 END, r.uploaded_at, r.id
            LIMIT 1
            """, r => new BoardReplay(playerId, (byte[])r.GetValue(0), r.Int64(1), r.GetString(3) == Verified, r.GetString(2)), ct,
            ("@t", titleId), ("@s", statistic), ("@p", playerId), ("@rejected", Rejected), ("@verified", Verified));
        return shown.Count > 0 ? shown[0] : null;
    }

    /// <summary>
    /// The replay of one run, if that run backs its player's board row for the statistic (the
    /// replay <see cref="BestAsync(string, string, string, CancellationToken)"/> gives, and a
    /// row's <see cref="PlayerLeaderboardEntry.RunId"/> names) or its player shared it or sent
    /// it as a challenge; null for any other run, so old and unknown runs stay private alike.
    /// </summary>
    public async Task<BoardReplay?> RunAsync(string titleId, string statistic, string runId, CancellationToken ct)
    {
        bool verifiedOnly = await VerifiedOnlyAsync(titleId, ct);
        return await db.ReadAsync(async c =>
        {
            var owner = (string?)await c.ScalarAsync(null, "SELECT player_id FROM runs WHERE id = @r AND title_id = @t", ct, ("@r", runId), ("@t", titleId));
            if (owner is null)
                return null;
            var best = await BestAsync(c, titleId, statistic, owner, verifiedOnly, ct);
            if (best is { } b && b.RunId == runId)
                return b;
            // A share or a challenge names a run only of the sender's own with a replay on the server.
            if (await c.ScalarAsync(null, "SELECT 1 FROM feed_posts WHERE run_id = @r LIMIT 1", ct, ("@r", runId)) is null
                && await c.ScalarAsync(null, "SELECT 1 FROM challenges WHERE run_id = @r LIMIT 1", ct, ("@r", runId)) is null)
                return null;
            var shared = await c.QueryAsync(null,
                "SELECT bytes, posted_value, state FROM replays WHERE run_id = @r AND title_id = @t AND statistic = @s ORDER BY uploaded_at DESC LIMIT 1",
                r => new BoardReplay(owner, (byte[])r.GetValue(0), r.Int64(1), r.GetString(2) == Verified, runId), ct, ("@r", runId), ("@t", titleId), ("@s", statistic));
            return shared.Count > 0 ? shared[0] : null;
        }, ct);
    }

    private static readonly TimeSpan VerifiedOnlyFreshFor = TimeSpan.FromSeconds(1);

    /// <summary>What became of the latest replay the player uploaded for one of their runs; null when there is none.</summary>
    public Task<GetRunVerdictResult?> VerdictAsync(string titleId, string playerId, string runId, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            var rows = await c.QueryAsync(null,
                "SELECT state, posted_value, distance, reason FROM replays WHERE run_id = @r AND title_id = @t AND player_id = @p ORDER BY uploaded_at DESC, id LIMIT 1",
                r => new GetRunVerdictResult(runId, r.GetString(0), r.Int64(1), r.IsDBNull(2) ? null : r.Int64(2), r.TextOrNull(3)),
                ct, ("@r", runId), ("@t", titleId), ("@p", playerId));
            return rows.Count > 0 ? rows[0] : null;
        }, ct);

    // A title's flag is read from the store at most once a second (the administration command
    // may change it beside a running server), so a board read asks nothing of the store.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (bool On, long ReadAt)> _verifiedOnly = new(StringComparer.Ordinal);

    /// <summary>Whether a title's boards list verified entries only.</summary>
    public async ValueTask<bool> VerifiedOnlyAsync(string titleId, CancellationToken ct)
    {
        var now = clock.GetTimestamp();
        if (_verifiedOnly.TryGetValue(titleId, out var known) && clock.GetElapsedTime(known.ReadAt, now) < VerifiedOnlyFreshFor)
            return known.On;
        var on = await db.ReadAsync(async c => await c.ScalarAsync(null, "SELECT verified_only FROM titles WHERE id = @t", ct, ("@t", titleId)) is { } v
            && Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) != 0, ct);
        _verifiedOnly[titleId] = (on, now);
        return on;
    }
}
