using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using Flipside.Backend.Boards;
using Flipside.Backend.Security;
using Flipside.Backend.Storage;

namespace Flipside.Backend.Game;

/// <summary>
/// Titles, players, session tickets, statistics and leaderboards, and ad units. Boards are
/// read from memory (<see cref="Leaderboards"/>) and session tickets from a cache; every
/// write goes to the store first and reaches memory after its commit.
/// </summary>
internal sealed class GameStore(Database db, Leaderboards boards, TicketCache tickets)
{
    // Score posts that arrive together commit together.
    private readonly GroupedWriter<Post, Posted> _posts = new((posts, ct) => WritePostsAsync(db, boards, posts, ct));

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
    public async Task<PlayerSession?> ValidateTicketAsync(string ticket, long now, CancellationToken ct)
    {
        var hash = Secrets.Hash(ticket);
        if (tickets.Find(hash, now) is { } known)
            return known;
        var before = tickets.Revocations;
        var found = (await db.ReadAsync(c => c.QueryAsync(null,
            "SELECT player_id, title_id, expires_at FROM session_tickets WHERE ticket_hash = @h AND expires_at > @now",
            r => (Session: new PlayerSession(r.GetString(0), r.GetString(1)), ExpiresAt: r.Int64(2)), ct, ("@h", hash), ("@now", now)), ct)).FirstOrDefault();
        if (found.Session is null)
            return null;
        tickets.Keep(hash, found.Session, found.ExpiresAt, now, before);
        return found.Session;
    }

    /// <summary>Revokes every session ticket of a player, on every server of the store.</summary>
    public async Task RevokeTicketsAsync(string playerId, CancellationToken ct)
    {
        await db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync(tx, "DELETE FROM session_tickets WHERE player_id = @p", ct, ("@p", playerId));
            if (db.Dialect.Notifies)
                await c.ScalarAsync(tx, $"SELECT pg_notify('{ChangeNotice.Channel}', concat_ws(chr(31), 'r', @p::text)) IS NULL", ct, ("@p", playerId));
        }, ct);
        tickets.ForgetPlayer(playerId);
    }

    /// <summary>The social account a player belongs to.</summary>
    public Task<string?> SocialUserOfAsync(string playerId, CancellationToken ct) =>
        db.ReadAsync(async c => (string?)await c.ScalarAsync(null, "SELECT social_user_id FROM players WHERE id = @id", ct, ("@id", playerId)), ct);

    /// <summary>Sets the player's display name.</summary>
    public async Task SetDisplayNameAsync(string playerId, string name, CancellationToken ct)
    {
        const string update = "UPDATE players SET display_name = @n, name_version = name_version + 1 WHERE id = @id RETURNING ";
        var sql = db.Dialect.Notifies
            ? $"""
              WITH up AS ({update} id, display_name, name_version)
              SELECT name_version, pg_notify('{ChangeNotice.Channel}', concat_ws(chr(31), 'n', id, name_version, '+' || display_name)) IS NULL FROM up
              """
            : update + "name_version";
        var version = await db.WriteAsync((c, tx) => c.ScalarAsync(tx, sql, ct, ("@n", name), ("@id", playerId)), ct);
        if (version is not null)
            boards.ApplyName(playerId, name, Convert.ToInt64(version, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Folds every update into the player's statistics in one transaction (shared with the posts
    /// that arrive beside it); new statistics aggregate by highest. Returns after the commit,
    /// with the boards showing the new values.
    /// </summary>
    public async Task UpdateStatisticsAsync(string titleId, string playerId, IReadOnlyList<StatisticUpdate> updates, long now, CancellationToken ct)
    {
        var aggregations = new StatisticAggregation[updates.Count];
        for (var i = 0; i < updates.Count; i++)
            aggregations[i] = await AggregationAsync(titleId, updates[i].Name, ct);

        var (rows, name) = await _posts.WriteAsync(new Post(titleId, playerId, updates, aggregations, now), ct);

        // After the commit: the board shows the write before the post is answered.
        var card = name is { } n ? boards.Card(playerId, n.Name, n.Version) : boards.FindCard(playerId) ?? boards.Card(playerId, null, -1);
        for (var i = 0; i < updates.Count; i++)
            boards.ApplyValue(titleId, updates[i].Name, card, (int)rows[i].Value, rows[i].Seq, rows[i].Version);
    }

    private sealed record Post(string TitleId, string PlayerId, IReadOnlyList<StatisticUpdate> Updates, StatisticAggregation[] Aggregations, long Now);

    private readonly record struct Posted((long Value, long Seq, long Version)[] Rows, (string? Name, long Version)? Name);

    // Every upsert of a group of posts in one transaction, in one round trip where the store allows it.
    private static async Task<Posted[]> WritePostsAsync(Database db, Leaderboards boards, IReadOnlyList<Post> posts, CancellationToken ct)
    {
        // In the order of the rows' keys (a stable sort keeps one player's posts in the order
        // they came), so groups written side by side lock rows in the same order and never deadlock.
        var order = new List<(int Post, int Update)>();
        for (var k = 0; k < posts.Count; k++)
            for (var i = 0; i < posts[k].Updates.Count; i++)
                order.Add((k, i));
        order = order.OrderBy(o => (posts[o.Post].TitleId, posts[o.Post].Updates[o.Update].Name, posts[o.Post].PlayerId), RowKeyOrder.Instance).ToList();
        var queries = order.ConvertAll(o =>
        {
            var (post, u) = (posts[o.Post], posts[o.Post].Updates[o.Update]);
            return (Upserts.GetOrAdd((db.Dialect.Name, post.Aggregations[o.Update]), static (k, d) => UpsertSql(d, k.Aggregation), db.Dialect),
                new (string, object)[] { ("@t", post.TitleId), ("@s", u.Name), ("@p", post.PlayerId), ("@v", (long)u.Value), ("@now", post.Now) });
        });
        // Where other servers follow the numbered changes, the change lock comes first (its one row is dropped).
        var numbered = db.Dialect.Notifies;
        if (numbered)
            queries.Insert(0, (Database.ChangeLockSql, []));
        var results = await db.WriteEachAsync(queries,
            r => r.FieldCount < 3 ? default : (Value: r.Int64(0), Seq: r.Int64(1), Version: r.Int64(2), Name: r.FieldCount > 3 ? (r.TextOrNull(3), r.Int64(4)) : ((string?, long)?)null), ct);
        // Players are never removed, so every upsert returns its row.
        if (results.Count != queries.Count || results.Exists(rows => rows.Count != 1))
            throw new InvalidOperationException("A statistic upsert returned no row.");
        if (numbered)
            results.RemoveAt(0);

        var rows = new (long Value, long Seq, long Version)[posts.Count][];
        var names = new (string? Name, long Version)?[posts.Count];
        for (var k = 0; k < posts.Count; k++)
            rows[k] = new (long, long, long)[posts[k].Updates.Count];
        for (var j = 0; j < order.Count; j++)
        {
            var (k, i) = order[j];
            var row = results[j][0];
            rows[k][i] = (row.Value, row.Seq, row.Version);
            names[k] ??= row.Name;
        }
        var posted = new Posted[posts.Count];
        for (var k = 0; k < posts.Count; k++)
        {
            // A player new to this server's boards needs a card with the name (the notifying
            // store's upsert returns it; read after the commit, it is as new or newer).
            if (names[k] is null && boards.FindCard(posts[k].PlayerId) is null)
                names[k] = await db.ReadAsync(async c => (await c.QueryAsync(null, "SELECT display_name, name_version FROM players WHERE id = @p",
                    r => ((string?, long)?)(r.TextOrNull(0), r.Int64(1)), ct, ("@p", posts[k].PlayerId))).FirstOrDefault(), ct);
            posted[k] = new Posted(rows[k], names[k]);
        }
        return posted;
    }

    private sealed class RowKeyOrder : IComparer<(string Title, string Statistic, string Player)>
    {
        public static readonly RowKeyOrder Instance = new();

        public int Compare((string Title, string Statistic, string Player) a, (string Title, string Statistic, string Player) b)
        {
            var c = string.CompareOrdinal(a.Title, b.Title);
            if (c == 0)
                c = string.CompareOrdinal(a.Statistic, b.Statistic);
            return c != 0 ? c : string.CompareOrdinal(a.Player, b.Player);
        }
    }

    /// <summary>Applies to the boards the rows whose change numbers are above <paramref name="from"/> and at most <paramref name="to"/>.</summary>
    public async Task ApplyChangesAsync(long from, long to, CancellationToken ct)
    {
        const int Page = 4096;
        while (from < to)
        {
            var rows = await db.ReadAsync(c => c.QueryAsync(null,
                $"""
                SELECT sv.title_id, sv.statistic, sv.player_id, sv.value, sv.reached_seq, sv.version, p.display_name, p.name_version, sv.change_seq
                FROM statistic_values sv JOIN players p ON p.id = sv.player_id
                WHERE sv.change_seq > @from AND sv.change_seq <= @to ORDER BY sv.change_seq LIMIT {Page}
                """,
                r => (Title: r.GetString(0), Statistic: r.GetString(1), Player: r.GetString(2), Value: r.Int64(3), Seq: r.Int64(4), Version: r.Int64(5),
                    Name: r.TextOrNull(6), NameVersion: r.Int64(7), Change: r.Int64(8)),
                ct, ("@from", from), ("@to", to)), ct);
            foreach (var row in rows)
                boards.ApplyValue(row.Title, row.Statistic, boards.Card(row.Player, row.Name, row.NameVersion), (int)row.Value, row.Seq, row.Version);
            from = rows.Count < Page ? to : rows[^1].Change;
        }
    }

    /// <summary>A page of the title's board for a statistic; with <paramref name="verifiedOnly"/> the verified values alone.</summary>
    public List<PlayerLeaderboardEntry> Leaderboard(string titleId, string statistic, int start, int count, bool verifiedOnly = false) =>
        boards.Page(titleId, statistic, start, count, verifiedOnly);

    /// <summary>The same page, for callers that go on to the store.</summary>
    public Task<List<PlayerLeaderboardEntry>> LeaderboardAsync(string titleId, string statistic, int start, int count, CancellationToken ct, bool verifiedOnly = false) =>
        Task.FromResult(Leaderboard(titleId, statistic, start, count, verifiedOnly));

    /// <summary>Reads a player's verified value from the store and applies it to the boards (a verifier in this process stored it).</summary>
    public async Task ApplyVerifiedAsync(string titleId, string statistic, string playerId, CancellationToken ct)
    {
        var rows = await db.ReadAsync(c => c.QueryAsync(null,
            "SELECT verified_value, verified_seq FROM statistic_values WHERE title_id = @t AND statistic = @s AND player_id = @p AND verified_value IS NOT NULL",
            r => (Value: r.Int64(0), Seq: r.Int64(1)), ct, ("@t", titleId), ("@s", statistic), ("@p", playerId)), ct);
        foreach (var (value, seq) in rows)
            boards.ApplyVerified(titleId, statistic, playerId, (int)value, seq);
    }

    /// <summary>A page of the board of the player and, when asked, the player's mutual social friends.</summary>
    public async Task<List<PlayerLeaderboardEntry>> FriendLeaderboardAsync(string titleId, string statistic, string playerId, bool includeFriends, int start, int count, CancellationToken ct, bool verifiedOnly = false)
    {
        List<string> members = [playerId];
        if (includeFriends)
            members.AddRange(await FriendPlayersAsync(titleId, playerId, ct));
        return boards.MembersPage(titleId, statistic, members, start, count, verifiedOnly);
    }

    /// <summary>A player of the title: their social account and display name; null when there is none.</summary>
    public Task<(string SocialUserId, string? DisplayName)?> PlayerOfTitleAsync(string titleId, string playerId, CancellationToken ct) =>
        db.ReadAsync(async c => (await c.QueryAsync(null,
            "SELECT social_user_id, display_name FROM players WHERE id = @id AND title_id = @t",
            r => ((string SocialUserId, string? DisplayName)?)(r.GetString(0), r.TextOrNull(1)), ct, ("@id", playerId), ("@t", titleId))).FirstOrDefault(), ct);

    /// <summary>The player's row of the title's board (its value and place), or null when they have none.</summary>
    public async Task<PlayerLeaderboardEntry?> BestAsync(string titleId, string statistic, string playerId, CancellationToken ct, bool verifiedOnly = false)
    {
        if (verifiedOnly)
            return await VerifiedBestAsync(titleId, statistic, playerId, ct);
        // The row at the player's place in memory; a post in between can move it, so look again.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            if (PositionOf(titleId, statistic, playerId) is not { } at)
                return null;
            var row = await LeaderboardAsync(titleId, statistic, at, 1, ct);
            if (row.Count == 1 && row[0].PlayFabId == playerId)
                return row[0];
        }
        return null;
    }

    // The verified-only board lives in the store: the place is how many verified rows stand ahead.
    private Task<PlayerLeaderboardEntry?> VerifiedBestAsync(string titleId, string statistic, string playerId, CancellationToken ct) =>
        db.ReadAsync(async c => (await c.QueryAsync(null,
            """
            SELECT me.player_id, p.display_name, me.verified_value,
                (SELECT COUNT(*) FROM statistic_values o WHERE o.title_id = me.title_id AND o.statistic = me.statistic AND o.verified_value IS NOT NULL
                   AND (o.verified_value > me.verified_value OR (o.verified_value = me.verified_value
                        AND (o.verified_seq < me.verified_seq OR (o.verified_seq = me.verified_seq AND o.player_id < me.player_id)))))
            FROM statistic_values me JOIN players p ON p.id = me.player_id
            WHERE me.title_id = @t AND me.statistic = @s AND me.player_id = @p AND me.verified_value IS NOT NULL
            """,
            r => (PlayerLeaderboardEntry?)new PlayerLeaderboardEntry(r.TextOrNull(1), r.GetString(0), (int)r.Int64(3), (int)r.Int64(2), Verified: true),
            ct, ("@t", titleId), ("@s", statistic), ("@p", playerId))).FirstOrDefault(), ct);

    /// <summary>The player's value on a board as this server holds it, or null when they have none.</summary>
    public long? ValueOf(string titleId, string statistic, string playerId) =>
        boards.MembersPage(titleId, statistic, [playerId], 0, 1) is [var row] ? row.StatValue : null;

    /// <summary>Whether a statistic keeps each player's highest value (so a higher one passes others).</summary>
    public async Task<bool> AggregatesByHighestAsync(string titleId, string statistic, CancellationToken ct) =>
        await AggregationAsync(titleId, statistic, ct) == StatisticAggregation.Highest;

    /// <summary>The player's 0-based position on a board, or null when the player has no value there.</summary>
    public int? PositionOf(string titleId, string statistic, string playerId) => boards.PositionOf(titleId, statistic, playerId);

    // The mutual friends are read from the store on every call, so a new friend shows at once.
    private Task<List<string>> FriendPlayersAsync(string titleId, string playerId, CancellationToken ct) =>
        db.ReadAsync(c => c.QueryAsync(null,
            """
            SELECT fp.id FROM players me
            JOIN friend_requests a ON a.from_id = me.social_user_id
            JOIN friend_requests b ON b.from_id = a.to_id AND b.to_id = a.from_id
            JOIN players fp ON fp.social_user_id = a.to_id AND fp.title_id = @t
            WHERE me.id = @me
            """, r => r.GetString(0), ct, ("@t", titleId), ("@me", playerId)), ct);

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

    // The upserts' text, made once for each store and aggregation.
    private static readonly ConcurrentDictionary<(string Dialect, StatisticAggregation Aggregation), string> Upserts = new();

    // The fold happens inside the upsert, so concurrent posts for one player cannot lose each other.
    private static string UpsertSql(SqlDialect d, StatisticAggregation aggregation)
    {
        const string old = "statistic_values.value", posted = "excluded.value";
        var folded = aggregation switch
        {
            StatisticAggregation.Last => posted,
            StatisticAggregation.Sum => $"{d.Least}({d.Greatest}({old} + {posted}, -2147483648), 2147483647)",
            StatisticAggregation.Min => $"{d.Least}({old}, {posted})",
            _ => $"{d.Greatest}({old}, {posted})",
        };
        // Where servers share the store, each changed row takes a change number the others follow.
        var (column, number, renumber) = d.Notifies
            ? (", change_seq", $", nextval('{Database.ChangeSequence}')", ",\n    change_seq = excluded.change_seq")
            : ("", "", "");
        var upsert = $"""
            INSERT INTO statistic_values (title_id, statistic, player_id, value, reached_seq, updated_at, version{column})
            VALUES (@t, @s, @p, @v, {d.NextReachedSequence}, @now, 1{number})
            ON CONFLICT (title_id, statistic, player_id) DO UPDATE SET
                value = {folded},
                reached_seq = CASE WHEN {folded} <> {old} THEN excluded.reached_seq ELSE statistic_values.reached_seq END,
                updated_at = excluded.updated_at,
                version = statistic_values.version + 1{renumber}
            RETURNING value, reached_seq, version
            """;
        if (!d.Notifies)
            return upsert;
        // With the player's name, for a card on a server that has not met the player.
        return $"""
            WITH up AS ({upsert}, player_id)
            SELECT up.value, up.reached_seq, up.version, p.display_name, p.name_version
            FROM up JOIN players p ON p.id = up.player_id
            """;
    }

    private static async Task<string?> FindPlayerAsync(DbConnection c, DbTransaction tx, string titleId, string socialUserId, CancellationToken ct) =>
        (string?)await c.ScalarAsync(tx, "SELECT id FROM players WHERE title_id = @t AND social_user_id = @s", ct, ("@t", titleId), ("@s", socialUserId));
}
