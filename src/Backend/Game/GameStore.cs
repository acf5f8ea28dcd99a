using System.Collections.Concurrent;
using System.Data.Common;
using Flipside.Backend.Security;
using Flipside.Backend.Storage;

namespace Flipside.Backend.Game;

/// <summary>Titles, players, session tickets, statistics and leaderboards, and ad units.</summary>
internal sealed class GameStore(Database db)
{
    private const string BoardOrder = "sv.value DESC, sv.reached_seq ASC, sv.player_id ASC";

    // A statistic's aggregation never changes once made, so it can be remembered.
    private readonly ConcurrentDictionary<(string Title, string Name), StatisticAggregation> _aggregations = new();

    /// <summary>Makes sure a title, its statistics and its ad units exist; existing statistics keep their aggregation.</summary>
    public Task EnsureTitleAsync(TitleConfig title, long now, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync(tx, "INSERT INTO titles (id, created_at) VALUES (@id, @now) ON CONFLICT DO NOTHING", ct, ("@id", title.Id), ("@now", now));
            if (title.VerifiedOnly)
                await c.ExecuteAsync(tx, "UPDATE titles SET verified_only = 1 WHERE id = @id", ct, ("@id", title.Id));
            foreach (var (name, aggregation) in title.Statistics)
                await c.ExecuteAsync(tx, "INSERT INTO title_statistics (title_id, name, aggregation) VALUES (@t, @n, @a) ON CONFLICT DO NOTHING",
                    ct, ("@t", title.Id), ("@n", name), ("@a", aggregation.ToString()));
            foreach (var unit in title.EffectiveAdUnits)
                await c.ExecuteAsync(tx, "INSERT INTO ad_units (id, title_id) VALUES (@id, @t) ON CONFLICT DO NOTHING", ct, ("@id", unit), ("@t", title.Id));
        }, ct);

    /// <summary>True when title <paramref name="id"/> exists.</summary>
    public Task<bool> TitleExistsAsync(string id, CancellationToken ct) =>
        db.ReadAsync(async c => await c.ScalarAsync(null, "SELECT 1 FROM titles WHERE id = @id", ct, ("@id", id)) is not null, ct);

    /// <summary>True when ad unit <paramref name="id"/> exists.</summary>
    public Task<bool> AdUnitExistsAsync(string id, CancellationToken ct) =>
        db.ReadAsync(async c => await c.ScalarAsync(null, "SELECT 1 FROM ad_units WHERE id = @id", ct, ("@id", id)) is not null, ct);

    /// <summary>The player of <paramref name="socialUserId"/> in a title, made when asked to; null when absent and not made.</summary>
    public Task<(string PlayerId, bool Created)?> FindOrCreatePlayerAsync(string titleId, string socialUserId, bool create, long now, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var existing = await FindPlayerAsync(c, tx, titleId, socialUserId, ct);
            if (existing is not null)
                return ((string, bool)?)(existing, false);
            if (!create)
                return null;
            var id = Secrets.NewPlayerId();
            // A racing first login of the same account inserts nothing here and both read the one row.
            var rows = await c.ExecuteAsync(tx,
                "INSERT INTO players (id, title_id, social_user_id, created_at) VALUES (@id, @t, @s, @now) ON CONFLICT DO NOTHING",
                ct, ("@id", id), ("@t", titleId), ("@s", socialUserId), ("@now", now));
            return rows == 1 ? (id, true) : (await FindPlayerAsync(c, tx, titleId, socialUserId, ct) ?? throw new InvalidOperationException("Player row vanished."), false);
        }, ct);

    /// <summary>Issues a session ticket; only its hash is kept.</summary>
    public async Task<string> IssueTicketAsync(string playerId, string titleId, long now, long expiresAt, CancellationToken ct)
    {
        var ticket = Secrets.NewToken();
        await db.WriteAsync((c, tx) => c.ExecuteAsync(tx,
            "INSERT INTO session_tickets (ticket_hash, player_id, title_id, created_at, expires_at) VALUES (@h, @p, @t, @now, @exp)",
            ct, ("@h", Secrets.Hash(ticket)), ("@p", playerId), ("@t", titleId), ("@now", now), ("@exp", expiresAt)), ct);
        return ticket;
    }

    /// <summary>The session of a ticket that exists and has not expired.</summary>
    public Task<PlayerSession?> ValidateTicketAsync(string ticket, long now, CancellationToken ct) =>
        db.ReadAsync(async c => (await c.QueryAsync(null,
            "SELECT player_id, title_id FROM session_tickets WHERE ticket_hash = @h AND expires_at > @now",
            r => new PlayerSession(r.GetString(0), r.GetString(1)), ct, ("@h", Secrets.Hash(ticket)), ("@now", now))).FirstOrDefault(), ct);

    /// <summary>The social account a player belongs to.</summary>
    public Task<string?> SocialUserOfAsync(string playerId, CancellationToken ct) =>
        db.ReadAsync(async c => (string?)await c.ScalarAsync(null, "SELECT social_user_id FROM players WHERE id = @id", ct, ("@id", playerId)), ct);

    /// <summary>Sets the player's display name.</summary>
    public Task SetDisplayNameAsync(string playerId, string name, CancellationToken ct) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync(tx, "UPDATE players SET display_name = @n WHERE id = @id", ct, ("@n", name), ("@id", playerId)), ct);

    /// <summary>Folds every update into the player's statistics in one transaction; new statistics aggregate by highest.</summary>
    public async Task UpdateStatisticsAsync(string titleId, string playerId, IReadOnlyList<StatisticUpdate> updates, long now, CancellationToken ct)
    {
        var aggregations = new List<StatisticAggregation>(updates.Count);
        foreach (var u in updates)
            aggregations.Add(await AggregationAsync(titleId, u.Name, ct));

        await db.WriteAsync(async (c, tx) =>
        {
            for (var i = 0; i < updates.Count; i++)
                await c.ExecuteAsync(tx, UpsertSql(aggregations[i]), ct,
                    ("@t", titleId), ("@s", updates[i].Name), ("@p", playerId), ("@v", (long)updates[i].Value), ("@now", now));
        }, ct);
    }

    /// <summary>A page of the title's board for a statistic; with <paramref name="verifiedOnly"/> the verified values alone.</summary>
    public Task<List<PlayerLeaderboardEntry>> LeaderboardAsync(string titleId, string statistic, int start, int count, CancellationToken ct, bool verifiedOnly = false) =>
        // The page is cut from the board's index alone; only its rows then look up their
        // players, so a page deep in a big board does not join every row it skips.
        db.ReadAsync(c => c.QueryAsync(null, verifiedOnly
            ? """
            SELECT sv.player_id, p.display_name, sv.verified_value, 1 FROM (
                SELECT player_id, verified_value, verified_seq FROM statistic_values
                WHERE title_id = @t AND statistic = @s AND verified_value IS NOT NULL
                ORDER BY verified_value DESC, verified_seq ASC, player_id ASC LIMIT @n OFFSET @o) sv
            JOIN players p ON p.id = sv.player_id
            ORDER BY sv.verified_value DESC, sv.verified_seq ASC, sv.player_id ASC
            """
            : $"""
            SELECT sv.player_id, p.display_name, sv.value, {VerifiedFlag} FROM (
                SELECT player_id, value, reached_seq, verified_value FROM statistic_values
                WHERE title_id = @t AND statistic = @s
                ORDER BY value DESC, reached_seq ASC, player_id ASC LIMIT @n OFFSET @o) sv
            JOIN players p ON p.id = sv.player_id
            ORDER BY {BoardOrder}
            """, Row(start), ct, ("@t", titleId), ("@s", statistic), ("@n", (long)count), ("@o", (long)start)), ct);

    // A row's value is verified when a verifier has re-played a run that reached it.
    private const string VerifiedFlag = "CASE WHEN sv.verified_value = sv.value THEN 1 ELSE 0 END";

    /// <summary>A page of the board of the player and, when asked, the player's mutual social friends.</summary>
    public Task<List<PlayerLeaderboardEntry>> FriendLeaderboardAsync(string titleId, string statistic, string playerId, bool includeFriends, int start, int count, CancellationToken ct, bool verifiedOnly = false)
    {
        // The members first (the player, and the mutual friends' players of this title), then
        // their values by key: a filter over the whole board would read every row of a big
        // title. CROSS JOIN keeps SQLite to that order (PostgreSQL plans it freely).
        var friends = includeFriends
            ? """
              UNION
              SELECT fp.id FROM players me
              JOIN friend_requests a ON a.from_id = me.social_user_id
              JOIN friend_requests b ON b.from_id = a.to_id AND b.to_id = a.from_id
              JOIN players fp ON fp.social_user_id = a.to_id AND fp.title_id = @t
              WHERE me.id = @me
              """
            : "";
        var (value, flag, filter, order) = verifiedOnly
            ? ("sv.verified_value", "1", "AND sv.verified_value IS NOT NULL", "sv.verified_value DESC, sv.verified_seq ASC, sv.player_id ASC")
            : ("sv.value", VerifiedFlag, "", BoardOrder);
        return db.ReadAsync(c => c.QueryAsync(null,
            $"""
            SELECT sv.player_id, p.display_name, {value}, {flag}
            FROM (SELECT @me AS id {friends}) m
            CROSS JOIN statistic_values sv
            JOIN players p ON p.id = sv.player_id
            WHERE sv.title_id = @t AND sv.statistic = @s AND sv.player_id = m.id {filter}
            ORDER BY {order} LIMIT @n OFFSET @o
            """, Row(start), ct, ("@t", titleId), ("@s", statistic), ("@me", playerId), ("@n", (long)count), ("@o", (long)start)), ct);
    }

    private static Func<DbDataReader, PlayerLeaderboardEntry> Row(int start)
    {
        var position = start;
        return r => new PlayerLeaderboardEntry(DisplayName: r.TextOrNull(1), PlayFabId: r.GetString(0), Position: position++, StatValue: (int)r.Int64(2), Verified: r.Int64(3) != 0);
    }

    private async Task<StatisticAggregation> AggregationAsync(string titleId, string name, CancellationToken ct)
    {
        if (_aggregations.TryGetValue((titleId, name), out var known))
            return known;
        var stored = await db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync(tx, "INSERT INTO title_statistics (title_id, name, aggregation) VALUES (@t, @n, @a) ON CONFLICT DO NOTHING",
                ct, ("@t", titleId), ("@n", name), ("@a", nameof(StatisticAggregation.Highest)));
            return (string)(await c.ScalarAsync(tx, "SELECT aggregation FROM title_statistics WHERE title_id = @t AND name = @n", ct, ("@t", titleId), ("@n", name)))!;
        }, ct);
        var aggregation = Enum.TryParse<StatisticAggregation>(stored, ignoreCase: true, out var parsed) ? parsed : StatisticAggregation.Highest;
        return _aggregations.GetOrAdd((titleId, name), aggregation);
    }

    // The fold happens inside the upsert, so concurrent posts for one player cannot lose each other.
    private string UpsertSql(StatisticAggregation aggregation)
    {
        const string old = "statistic_values.value", posted = "excluded.value";
        var d = db.Dialect;
        var folded = aggregation switch
        {
            StatisticAggregation.Last => posted,
            StatisticAggregation.Sum => $"{d.Least}({d.Greatest}({old} + {posted}, -2147483648), 2147483647)",
            StatisticAggregation.Min => $"{d.Least}({old}, {posted})",
            _ => $"{d.Greatest}({old}, {posted})",
        };
        return $"""
            INSERT INTO statistic_values (title_id, statistic, player_id, value, reached_seq, updated_at)
            VALUES (@t, @s, @p, @v, {d.NextReachedSequence}, @now)
            ON CONFLICT (title_id, statistic, player_id) DO UPDATE SET
                value = {folded},
                reached_seq = CASE WHEN {folded} <> {old} THEN excluded.reached_seq ELSE statistic_values.reached_seq END,
                updated_at = excluded.updated_at
            """;
    }

    private static async Task<string?> FindPlayerAsync(DbConnection c, DbTransaction tx, string titleId, string socialUserId, CancellationToken ct) =>
        (string?)await c.ScalarAsync(tx, "SELECT id FROM players WHERE title_id = @t AND social_user_id = @s", ct, ("@t", titleId), ("@s", socialUserId));
}
