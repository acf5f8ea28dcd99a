using Flipside.Backend.Security;
using Flipside.Backend.Storage;

namespace Flipside.Backend.Social;

/// <summary>Accounts, access tokens, friendships and feed posts.</summary>
internal sealed class SocialStore(Database db)
{
    /// <summary>The key names are unique by: case does not make a new name.</summary>
    public static string NameKey(string name)
    {
        try
        {
            name = NameRules.Nfc(name);
        }
        catch (ArgumentException)
        {
            // Not valid text: it matches nothing stored, as it stands.
        }
        return name.Trim().ToLowerInvariant();
    }

    /// <summary>Creates an account; null when the name is taken.</summary>
    public async Task<string?> CreateUserAsync(string name, PasswordHash password, long now, CancellationToken ct)
    {
        var key = NameKey(name);
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var id = Secrets.NewUserId();
            var created = await db.WriteAsync(async (c, tx) =>
            {
                var rows = await c.ExecuteAsync(tx,
                    """
                    INSERT INTO social_users (id, name, name_key, password_hash, password_salt, password_iterations, created_at)
                    VALUES (@id, @name, @key, @hash, @salt, @iter, @now) ON CONFLICT DO NOTHING
                    """, ct,
                    ("@id", id), ("@name", name.Trim()), ("@key", key), ("@hash", password.Hash), ("@salt", password.Salt),
                    ("@iter", (long)password.Iterations), ("@now", now));
                if (rows == 1)
                    return (bool?)true;
                var taken = await c.ScalarAsync(tx, "SELECT 1 FROM social_users WHERE name_key = @key", ct, ("@key", key));
                return taken is null ? null : false;
            }, ct);
            if (created == true)
                return id;
            if (created == false)
                return null;
            // Otherwise the random id collided: draw another.
        }
        throw new InvalidOperationException("Could not draw a free account id.");
    }

    /// <summary>Finds an account by its id.</summary>
    public Task<SocialUser?> FindByIdAsync(string id, CancellationToken ct) =>
        db.ReadAsync(async c => (await c.QueryAsync(null,
            "SELECT id, name, password_hash, password_salt, password_iterations FROM social_users WHERE id = @id",
            r => new SocialUser(r.GetString(0), r.GetString(1), new PasswordHash(r.GetString(2), r.GetString(3), (int)r.Int64(4))),
            ct, ("@id", id))).FirstOrDefault(), ct);

    /// <summary>Finds an account by name, any case.</summary>
    public Task<SocialUser?> FindByNameAsync(string name, CancellationToken ct) =>
        db.ReadAsync(async c => (await c.QueryAsync(null,
            "SELECT id, name, password_hash, password_salt, password_iterations FROM social_users WHERE name_key = @key",
            r => new SocialUser(r.GetString(0), r.GetString(1), new PasswordHash(r.GetString(2), r.GetString(3), (int)r.Int64(4))),
            ct, ("@key", NameKey(name)))).FirstOrDefault(), ct);

    /// <summary>Replaces the password hash of account <paramref name="id"/>.</summary>
    public Task SetPasswordAsync(string id, PasswordHash password, CancellationToken ct) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync(tx,
            "UPDATE social_users SET password_hash = @hash, password_salt = @salt, password_iterations = @iter WHERE id = @id",
            ct, ("@hash", password.Hash), ("@salt", password.Salt), ("@iter", (long)password.Iterations), ("@id", id)), ct);

    /// <summary>The name of account <paramref name="id"/>, or null when there is none.</summary>
    public Task<string?> NameOfAsync(string id, CancellationToken ct) =>
        db.ReadAsync(async c => (string?)await c.ScalarAsync(null, "SELECT COALESCE(display_name, name) FROM social_users WHERE id = @id", ct, ("@id", id)), ct);

    /// <summary>
    /// Sets the name an account is shown by (null: its account name again). False when the
    /// name is another account's name, which would let it pass for that account.
    /// </summary>
    public Task<bool> SetDisplayNameAsync(string id, string? name, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            if (name is not null && await c.ScalarAsync(tx, "SELECT 1 FROM social_users WHERE name_key = @key AND id <> @id", ct, ("@key", NameKey(name)), ("@id", id)) is not null)
                return false;
            await c.ExecuteAsync(tx, "UPDATE social_users SET display_name = @name WHERE id = @id", ct, ("@name", (object?)name ?? DBNull.Value), ("@id", id));
            return true;
        }, ct);

    /// <summary>Issues a new access token; only its hash is kept.</summary>
    public async Task<string> IssueTokenAsync(string userId, IReadOnlyList<string> permissions, string appId, long now, long expiresAt, CancellationToken ct)
    {
        var token = Secrets.NewToken();
        await db.WriteAsync((c, tx) => c.ExecuteAsync(tx,
            "INSERT INTO social_tokens (token_hash, user_id, permissions, app_id, created_at, expires_at, revoked) VALUES (@h, @u, @p, @app, @now, @exp, 0)",
            ct, ("@h", Secrets.Hash(token)), ("@u", userId), ("@p", string.Join(',', permissions)), ("@app", appId), ("@now", now), ("@exp", expiresAt)), ct);
        return token;
    }

    /// <summary>The identity behind a token that exists, is not revoked and has not expired.</summary>
    public Task<SocialIdentity?> ValidateTokenAsync(string token, long now, CancellationToken ct)
    {
        var hash = Secrets.Hash(token);
        return db.ReadAsync(async c => (await c.QueryAsync(null,
            "SELECT user_id, permissions, app_id FROM social_tokens WHERE token_hash = @h AND revoked = 0 AND expires_at > @now",
            r => new SocialIdentity(r.GetString(0), hash, r.GetString(1).Split(',', StringSplitOptions.RemoveEmptyEntries), r.GetString(2)),
            ct, ("@h", hash), ("@now", now))).FirstOrDefault(), ct);
    }

    /// <summary>Revokes every token of the account but <paramref name="keepHash"/> (none kept when null).</summary>
    public Task RevokeOthersAsync(string userId, string? keepHash, CancellationToken ct) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync(tx, "UPDATE social_tokens SET revoked = 1 WHERE user_id = @u AND token_hash <> @keep",
            ct, ("@u", userId), ("@keep", keepHash ?? "")), ct);

    /// <summary><paramref name="me"/> blocks <paramref name="other"/>: their requests and friendship end with it.</summary>
    public Task BlockAsync(string me, string other, long now, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync(tx, "INSERT INTO blocks (user_id, blocked_id, created_at) VALUES (@me, @o, @now) ON CONFLICT DO NOTHING",
                ct, ("@me", me), ("@o", other), ("@now", now));
            await c.ExecuteAsync(tx, "DELETE FROM friend_requests WHERE (from_id = @me AND to_id = @o) OR (from_id = @o AND to_id = @me)",
                ct, ("@me", me), ("@o", other));
        }, ct);

    /// <summary>Lifts <paramref name="me"/>'s block of <paramref name="other"/>.</summary>
    public Task UnblockAsync(string me, string other, CancellationToken ct) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync(tx, "DELETE FROM blocks WHERE user_id = @me AND blocked_id = @o", ct, ("@me", me), ("@o", other)), ct);

    /// <summary>Whether either account blocks the other.</summary>
    public Task<bool> EitherBlocksAsync(string a, string b, CancellationToken ct) =>
        db.ReadAsync(async c => await c.ScalarAsync(null,
            "SELECT 1 FROM blocks WHERE (user_id = @a AND blocked_id = @b) OR (user_id = @b AND blocked_id = @a)", ct, ("@a", a), ("@b", b)) is not null, ct);

    /// <summary>Revokes the token with hash <paramref name="tokenHash"/>.</summary>
    public Task RevokeAsync(string tokenHash, CancellationToken ct) =>
        db.WriteAsync((c, tx) => c.ExecuteAsync(tx, "UPDATE social_tokens SET revoked = 1 WHERE token_hash = @h", ct, ("@h", tokenHash)), ct);

    /// <summary>
    /// Records that <paramref name="from"/> asks to be friends with <paramref name="to"/>; asking
    /// someone who asked first makes the friendship. Nothing is written when the ask is refused.
    /// </summary>
    public Task<FriendAsk> AskFriendAsync(string from, string to, int maxFriends, long now, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            var mine = await c.ScalarAsync(tx, "SELECT 1 FROM friend_requests WHERE from_id = @f AND to_id = @t", ct, ("@f", from), ("@t", to)) is not null;
            var theirs = await c.ScalarAsync(tx, "SELECT 1 FROM friend_requests WHERE from_id = @t AND to_id = @f", ct, ("@f", from), ("@t", to)) is not null;
            if (mine)
                return theirs ? FriendAsk.AlreadyFriends : FriendAsk.AlreadyAsked;
            // Friends and requests still open both count towards the asker's limit.
            if (await CountAsync(c, tx, "SELECT COUNT(*) FROM friend_requests WHERE from_id = @u", from, ct) >= maxFriends)
                return FriendAsk.AskerFull;
            if (await CountAsync(c, tx, FriendCountSql, to, ct) >= maxFriends)
                return FriendAsk.OtherFull;
            await c.ExecuteAsync(tx, "INSERT INTO friend_requests (from_id, to_id, created_at) VALUES (@f, @t, @now) ON CONFLICT DO NOTHING",
                ct, ("@f", from), ("@t", to), ("@now", now));
            return theirs ? FriendAsk.Accepted : FriendAsk.Asked;
        }, ct);

    private const string FriendCountSql =
        "SELECT COUNT(*) FROM friend_requests a JOIN friend_requests b ON b.from_id = a.to_id AND b.to_id = a.from_id WHERE a.from_id = @u";

    private static async Task<long> CountAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string sql, string userId, CancellationToken ct) =>
        Convert.ToInt64(await c.ScalarAsync(tx, sql, ct, ("@u", userId)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Declines <paramref name="from"/>'s open request to <paramref name="me"/>; false when there is none.</summary>
    public Task<bool> DeclineAsync(string me, string from, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) => await c.ExecuteAsync(tx,
            """
            DELETE FROM friend_requests WHERE from_id = @f AND to_id = @me
            AND NOT EXISTS (SELECT 1 FROM friend_requests r WHERE r.from_id = @me AND r.to_id = @f)
            """, ct, ("@f", from), ("@me", me)) == 1, ct);

    /// <summary>
    /// Takes back <paramref name="me"/>'s request to <paramref name="other"/>, ending the
    /// friendship when both had asked; null when <paramref name="me"/> had not asked, else whether they were friends.
    /// </summary>
    public Task<bool?> RemoveAsync(string me, string other, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            if (await c.ExecuteAsync(tx, "DELETE FROM friend_requests WHERE from_id = @me AND to_id = @o", ct, ("@me", me), ("@o", other)) == 0)
                return (bool?)null;
            return await c.ExecuteAsync(tx, "DELETE FROM friend_requests WHERE from_id = @o AND to_id = @me", ct, ("@me", me), ("@o", other)) == 1;
        }, ct);

    /// <summary>Requests still open: those others sent <paramref name="userId"/>, and those it sent, by name.</summary>
    public Task<(List<(string Id, string Name)> Incoming, List<(string Id, string Name)> Outgoing)> RequestsAsync(string userId, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            var incoming = await c.QueryAsync(null,
                """
                SELECT u.id, COALESCE(u.display_name, u.name) FROM friend_requests a JOIN social_users u ON u.id = a.from_id
                WHERE a.to_id = @me AND NOT EXISTS (SELECT 1 FROM friend_requests r WHERE r.from_id = @me AND r.to_id = a.from_id)
                ORDER BY u.name_key, u.id
                """, r => (r.GetString(0), r.GetString(1)), ct, ("@me", userId));
            var outgoing = await c.QueryAsync(null,
                """
                SELECT u.id, COALESCE(u.display_name, u.name) FROM friend_requests a JOIN social_users u ON u.id = a.to_id
                WHERE a.from_id = @me AND NOT EXISTS (SELECT 1 FROM friend_requests r WHERE r.from_id = a.to_id AND r.to_id = @me)
                ORDER BY u.name_key, u.id
                """, r => (r.GetString(0), r.GetString(1)), ct, ("@me", userId));
            return (incoming, outgoing);
        }, ct);

    /// <summary>The accounts that <paramref name="userId"/> and which both asked each other, by name.</summary>
    public Task<List<(string Id, string Name)>> FriendsAsync(string userId, CancellationToken ct) =>
        db.ReadAsync(c => c.QueryAsync(null,
            """
            SELECT u.id, COALESCE(u.display_name, u.name) FROM friend_requests a
            JOIN friend_requests b ON b.from_id = a.to_id AND b.to_id = a.from_id
            JOIN social_users u ON u.id = a.to_id
            WHERE a.from_id = @me ORDER BY u.name_key, u.id
            """, r => (r.GetString(0), r.GetString(1)), ct, ("@me", userId)), ct);

    /// <summary>Records a link share (a shared run with its distance and run id) and returns its id.</summary>
    public async Task<string> PostAsync(string userId, string link, string picture, string message, long? distance, string? runId, long now, CancellationToken ct)
    {
        var id = $"{userId}_{Secrets.NewShortId()}";
        await db.WriteAsync((c, tx) => c.ExecuteAsync(tx,
            "INSERT INTO feed_posts (id, user_id, link, picture, message, distance, run_id, created_at) VALUES (@id, @u, @l, @pic, @m, @d, @run, @now)",
            ct, ("@id", id), ("@u", userId), ("@l", link), ("@pic", picture), ("@m", message),
            ("@d", distance is { } d ? d : DBNull.Value), ("@run", runId is null ? DBNull.Value : runId), ("@now", now)), ct);
        return id;
    }

    /// <summary>
    /// Whether <paramref name="distance"/> is the user's best in <paramref name="titleId"/> as the
    /// board holds it: the value posted, or the verified one a verified-only board shows.
    /// </summary>
    public Task<bool> IsBestOfAsync(string userId, string titleId, long distance, CancellationToken ct) =>
        db.ReadAsync(async c => await c.ScalarAsync(null,
            """
            SELECT 1 FROM statistic_values sv JOIN players p ON p.id = sv.player_id
            WHERE p.social_user_id = @u AND sv.title_id = @t AND sv.statistic = @s AND (sv.value = @d OR sv.verified_value = @d)
            """, ct, ("@u", userId), ("@t", titleId), ("@s", Game.StatisticNames.Distance), ("@d", distance)) is not null, ct);

    /// <summary>Whether <paramref name="runId"/> is a run of one of <paramref name="userId"/>'s players with a replay uploaded for it.</summary>
    public Task<bool> IsSharedRunOfAsync(string userId, string runId, CancellationToken ct) =>
        db.ReadAsync(async c => await c.ScalarAsync(null,
            """
            SELECT 1 FROM runs r JOIN players p ON p.id = r.player_id
            WHERE r.id = @run AND p.social_user_id = @u AND EXISTS (SELECT 1 FROM replays x WHERE x.run_id = r.id)
            """, ct, ("@run", runId), ("@u", userId)) is not null, ct);

    /// <summary>
    /// The distance of one of the user's runs, as a share may name it: its verified distance,
    /// else the value its first replay was filed for; null when it has none that stands.
    /// </summary>
    public Task<long?> RunDistanceAsync(string userId, string runId, CancellationToken ct) =>
        db.ReadAsync(async c =>
        {
            var value = await c.ScalarAsync(null,
                """
                SELECT CASE WHEN x.state = @verified THEN x.distance ELSE x.posted_value END
                FROM replays x JOIN players p ON p.id = x.player_id
                WHERE x.run_id = @run AND p.social_user_id = @u AND x.state <> @rejected
                ORDER BY x.uploaded_at, x.id LIMIT 1
                """, ct, ("@run", runId), ("@u", userId), ("@verified", ReplayStates.Verified), ("@rejected", ReplayStates.Rejected));
            return value is null ? (long?)null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
        }, ct);

    private const string PostColumns = "id, link, picture, message, created_at, distance, run_id";

    private static FeedPost ReadPost(System.Data.Common.DbDataReader r, int at) =>
        new(r.GetString(at), r.GetString(at + 1), r.GetString(at + 2), r.GetString(at + 3), DateTimeOffset.FromUnixTimeMilliseconds(r.Int64(at + 4)),
            r.IsDBNull(at + 5) ? null : r.Int64(at + 5), r.TextOrNull(at + 6));

    /// <summary>The latest posts of <paramref name="userId"/>, newest first.</summary>
    public Task<List<FeedPost>> FeedAsync(string userId, int limit, CancellationToken ct) =>
        db.ReadAsync(c => c.QueryAsync(null,
            $"SELECT {PostColumns} FROM feed_posts WHERE user_id = @u ORDER BY created_at DESC, id LIMIT @n",
            r => ReadPost(r, 0), ct, ("@u", userId), ("@n", (long)limit)), ct);

    /// <summary>
    /// Up to <paramref name="limit"/> posts of the accounts that are <paramref name="userId"/>'s
    /// friends now, newest first, older than the (time, id) <paramref name="before"/> when given.
    /// The poster's player id is the one on <paramref name="titleId"/>.
    /// </summary>
    /// <remarks>
    /// No friend can give a page more than its own newest <paramref name="limit"/> posts below
    /// the cursor, so each friend's posts are read from their index only that far: a page costs
    /// about friends × limit rows however long the feeds grow, never the friends' whole history.
    /// PostgreSQL takes each friend's newest through LATERAL; SQLite bounds each friend's index
    /// range by the time of their limit-th newest (a few more on a tie), which its planner uses
    /// as the range's end (PostgreSQL's would test it on every row instead).
    /// </remarks>
    public Task<List<HomePost>> HomeAsync(string userId, string titleId, (long CreatedAt, string Id)? before, int limit, CancellationToken ct) =>
        db.ReadAsync(c => c.QueryAsync(null, db.Dialect.Lateral ? HomeLateralSql : HomeBoundedSql,
            r => new HomePost(ReadPost(r, 0), r.GetString(7), r.GetString(8), r.TextOrNull(9)),
            ct, ("@me", userId), ("@t", titleId), ("@c", before?.CreatedAt ?? long.MaxValue), ("@i", before?.Id ?? ""),
            ("@n", (long)limit), ("@last", (long)limit - 1), ("@min", long.MinValue)), ct);

    private const string HomeFriends = """
        FROM friend_requests a
        JOIN friend_requests b ON b.from_id = a.to_id AND b.to_id = a.from_id
        JOIN social_users u ON u.id = a.to_id
        LEFT JOIN players pl ON pl.social_user_id = a.to_id AND pl.title_id = @t
        """;

    private const string HomeLateralSql = $"""
        SELECT p.id, p.link, p.picture, p.message, p.created_at, p.distance, p.run_id, u.id, COALESCE(u.display_name, u.name), pl.id
        {HomeFriends}
        CROSS JOIN LATERAL (
            SELECT q.id, q.link, q.picture, q.message, q.created_at, q.distance, q.run_id FROM feed_posts q
            WHERE q.user_id = a.to_id AND (q.created_at < @c OR (q.created_at = @c AND q.id < @i))
            ORDER BY q.created_at DESC, q.id DESC LIMIT @n) p
        WHERE a.from_id = @me
        ORDER BY p.created_at DESC, p.id DESC LIMIT @n
        """;

    private const string HomeBoundedSql = $"""
        SELECT p.id, p.link, p.picture, p.message, p.created_at, p.distance, p.run_id, u.id, COALESCE(u.display_name, u.name), pl.id
        {HomeFriends}
        JOIN feed_posts p ON p.user_id = a.to_id
        WHERE a.from_id = @me AND (p.created_at < @c OR (p.created_at = @c AND p.id < @i))
        AND p.created_at >= COALESCE((
            SELECT q.created_at FROM feed_posts q
            WHERE q.user_id = a.to_id AND (q.created_at < @c OR (q.created_at = @c AND q.id < @i))
            ORDER BY q.created_at DESC, q.id DESC LIMIT 1 OFFSET @last), @min)
        ORDER BY p.created_at DESC, p.id DESC LIMIT @n
        """;
}
