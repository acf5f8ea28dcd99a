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
