using Flipside.Backend.Game;
using Flipside.Backend.Social;
using Flipside.Backend.Storage;

namespace Flipside.Backend.Hosting;

/// <summary>Administration straight on the store: titles and friendships.</summary>
internal static class AdminCommands
{
    /// <summary>Makes sure a title exists with its statistics and ad units.</summary>
    public static async Task AddTitleAsync(string store, TitleConfig title, CancellationToken ct)
    {
        await using var db = Database.Open(store);
        await Schema.EnsureAsync(db, ct);
        await new GameStore(db, new Boards.Leaderboards(), new TicketCache()).EnsureTitleAsync(title, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ct);
    }

    /// <summary>Makes two accounts (by name or id) friends, as if both had asked; false when one is unknown.</summary>
    public static async Task<bool> AddFriendsAsync(string store, string first, string second, CancellationToken ct)
    {
        await using var db = Database.Open(store);
        await Schema.EnsureAsync(db, ct);
        var social = new SocialStore(db);
        var a = await ResolveAsync(social, first, ct);
        var b = await ResolveAsync(social, second, ct);
        if (a is null || b is null || a == b)
            return false;
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The operator's word is not held to the players' limit.
        await social.AskFriendAsync(a, b, int.MaxValue, now, ct);
        await social.AskFriendAsync(b, a, int.MaxValue, now, ct);
        return true;
    }

    /// <summary>
    /// Hides an account's players from every board (servers on the same PostgreSQL read their
    /// boards again at once; a SQLite server at its next start); false when it is unknown.
    /// </summary>
    public static async Task<bool> HidePlayerAsync(string store, string nameOrId, CancellationToken ct)
    {
        await using var db = Database.Open(store);
        await Schema.EnsureAsync(db, ct);
        var id = await ResolveAsync(new SocialStore(db), nameOrId, ct);
        if (id is null)
            return false;
        await db.WriteAsync(async (c, tx) =>
        {
            await c.ExecuteAsync(tx, "UPDATE social_users SET hidden = 1 WHERE id = @id", ct, ("@id", id));
            // The running server (or every one, on PostgreSQL) takes them off the boards it holds.
            if (db.Dialect.Notifies)
                await c.ScalarAsync(tx, $"SELECT pg_notify('{Boards.ChangeNotice.Channel}', concat_ws(chr(31), 'h', @id::text)) IS NULL", ct, ("@id", id));
            else
                await db.LeaveNoticeAsync(c, tx, "h\u001f" + id, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ct);
        }, ct);
        return true;
    }

    /// <summary>
    /// Gives an account a new random password and ends its logins; returns the password (for
    /// the operator to pass on, never stored or logged), or null when the account is unknown.
    /// </summary>
    public static async Task<string?> ResetPasswordAsync(string store, string nameOrId, int iterations, CancellationToken ct)
    {
        await using var db = Database.Open(store);
        await Schema.EnsureAsync(db, ct);
        var social = new SocialStore(db);
        var id = await ResolveAsync(social, nameOrId, ct);
        if (id is null)
            return null;
        var password = Security.Secrets.NewToken()[..16];
        await social.SetPasswordAsync(id, Security.PasswordHash.Create(password, iterations), ct);
        await social.RevokeOthersAsync(id, null, ct);
        return password;
    }

    /// <summary>
    /// The progress of an account (by name or id) on every title it plays, one line a title;
    /// null when the account is unknown.
    /// </summary>
    public static async Task<IReadOnlyList<string>?> ShowPlayerAsync(string store, string nameOrId, CancellationToken ct)
    {
        await using var db = Database.Open(store);
        await Schema.EnsureAsync(db, ct);
        var user = await ResolveAsync(new SocialStore(db), nameOrId, ct);
        if (user is null)
            return null;
        var players = await db.ReadAsync(c => c.QueryAsync(null, "SELECT id, title_id FROM players WHERE social_user_id = @u ORDER BY title_id",
            r => (Id: r.GetString(0), Title: r.GetString(1)), ct, ("@u", user)), ct);
        var progress = new Progress.ProgressStore(db);
        var lines = new List<string>();
        foreach (var (id, title) in players)
        {
            var p = await progress.FindAsync(id, ct);
            lines.Add(p is null
                ? $"{title} {id}: nothing yet"
                : string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{title} {id}: diamonds {p.Diamonds}, lives {p.Lives}, potions {p.Potions}, shields {p.Shields}; owned {string.Join(' ', p.Owned)}; selected {p.Character} {p.Backdrop}; best {p.BestDistance}; version {p.Version}"));
        }
        if (lines.Count == 0)
            lines.Add("No title has a player of this account yet.");
        return lines;
    }

    private static async Task<string?> ResolveAsync(SocialStore social, string nameOrId, CancellationToken ct)
    {
        if (await social.NameOfAsync(nameOrId, ct) is not null)
            return nameOrId;
        return (await social.FindByNameAsync(nameOrId, ct))?.Id;
    }
}
