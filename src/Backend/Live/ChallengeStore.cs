using System.Globalization;
using Flipside.Backend.Security;
using Flipside.Backend.Storage;
using Flipside.Contracts;

namespace Flipside.Backend.Live;

/// <summary>Runs sent to friends to race, and how the races went.</summary>
internal sealed class ChallengeStore(Database db)
{
    /// <summary>Open challenges a game is told of when it connects, at most.</summary>
    public const int MaxOpenShown = 20;

    /// <summary>
    /// The distance of one of the player's runs whose replay is on the server: the verified
    /// distance when a verifier has re-played it, else the best posted with it; null when the
    /// run is not theirs or has no replay.
    /// </summary>
    public Task<long?> RunDistanceAsync(string titleId, string playerId, string runId, CancellationToken ct) =>
        db.ReadAsync(async c => (await c.QueryAsync(null,
            """
            SELECT COALESCE(distance, posted_value) FROM replays
            WHERE run_id = @r AND player_id = @p AND title_id = @t ORDER BY uploaded_at DESC LIMIT 1
            """, r => (long?)r.Int64(0), ct, ("@r", runId), ("@p", playerId), ("@t", titleId))).FirstOrDefault(), ct);

    /// <summary>The player's run with the longest distance among those whose replay is on the server, or null.</summary>
    public Task<string?> BestRunAsync(string titleId, string playerId, CancellationToken ct) =>
        db.ReadAsync(async c => (string?)await c.ScalarAsync(null,
            """
            SELECT run_id FROM replays WHERE player_id = @p AND title_id = @t
            ORDER BY COALESCE(distance, posted_value) DESC, uploaded_at DESC LIMIT 1
            """, ct, ("@p", playerId), ("@t", titleId)), ct);

    /// <summary>Records a challenge and returns its id.</summary>
    public async Task<string> CreateAsync(string from, string to, string titleId, string runId, long distance, string message, long now, CancellationToken ct)
    {
        var id = Secrets.NewShortId();
        await db.WriteAsync((c, tx) => c.ExecuteAsync(tx,
            """
            INSERT INTO challenges (id, from_id, to_id, title_id, run_id, distance, message, created_at)
            VALUES (@id, @f, @to, @t, @r, @d, @m, @now)
            """, ct, ("@id", id), ("@f", from), ("@to", to), ("@t", titleId), ("@r", runId), ("@d", distance), ("@m", message), ("@now", now)), ct);
        return id;
    }

    /// <summary>The newest challenges to the account on the title not raced yet, as news.</summary>
    public Task<List<LiveEvent>> OpenForAsync(string userId, string titleId, CancellationToken ct) =>
        db.ReadAsync(c => c.QueryAsync(null,
            """
            SELECT c.id, c.from_id, COALESCE(u.display_name, u.name), p.id, c.run_id, c.distance, c.message, c.created_at
            FROM challenges c JOIN social_users u ON u.id = c.from_id
            LEFT JOIN players p ON p.social_user_id = c.from_id AND p.title_id = c.title_id
            WHERE c.to_id = @me AND c.title_id = @t AND c.result_at IS NULL
            AND NOT EXISTS (SELECT 1 FROM blocks k WHERE k.user_id = @me AND k.blocked_id = c.from_id)
            ORDER BY c.created_at DESC, c.id LIMIT @n
            """, r => new LiveEvent(LiveKinds.Challenge, new GraphProfile(r.GetString(1), r.GetString(2)),
                DateTimeOffset.FromUnixTimeMilliseconds(r.Int64(7)).ToString("O", CultureInfo.InvariantCulture),
                PlayFabId: r.TextOrNull(3), Value: r.Int64(5), Id: r.GetString(0), RunId: r.GetString(4), Message: r.GetString(6)),
            ct, ("@me", userId), ("@t", titleId), ("@n", (long)MaxOpenShown)), ct);

    /// <summary>
    /// Records the race of an open challenge to <paramref name="me"/>: the run must be a race of
    /// the player's started after the challenge. Returns who sent it, the race's distance and the
    /// challenge's; null when there is no such open challenge or run.
    /// </summary>
    public Task<(string From, long Distance, long Against)?> RecordRaceAsync(string id, string me, string titleId, string playerId, string runId, long distance, long now, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var rows = await c.QueryAsync(tx,
                """
                SELECT c.from_id, c.distance FROM challenges c
                WHERE c.id = @id AND c.to_id = @me AND c.title_id = @t AND c.result_at IS NULL
                AND EXISTS (SELECT 1 FROM runs r WHERE r.id = @run AND r.player_id = @p AND r.title_id = @t AND r.race = 1 AND r.issued_at >= c.created_at)
                """, r => (From: r.GetString(0), Against: r.Int64(1)), ct, ("@id", id), ("@me", me), ("@t", titleId), ("@run", runId), ("@p", playerId));
            if (rows.Count == 0)
                return ((string, long, long)?)null;
            await c.ExecuteAsync(tx,
                "UPDATE challenges SET result_run_id = @run, result_distance = @d, result_at = @now WHERE id = @id",
                ct, ("@run", runId), ("@d", distance), ("@now", now), ("@id", id));
            return (rows[0].From, distance, rows[0].Against);
        }, ct);
}
