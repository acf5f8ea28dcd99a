using System.Data.Common;
using Flipside.Backend.Storage;
using Flipside.Contracts;

namespace Flipside.Backend.Progress;

/// <summary>
/// The accounts' progress, per player of a title. Every change is one transaction whose
/// conditions sit in its UPDATE (enough diamonds, not yet owned), so two games of one account
/// changing it at once can never spend more than it holds, on either store.
/// </summary>
internal sealed class ProgressStore(Database db)
{
    private const string Columns =
        "diamonds, lives, potions, shields, owned_characters, owned_backdrops, selected_character, selected_backdrop, best_distance, version";

    /// <summary>The player's progress, made (empty) when the player has none yet.</summary>
    public async Task<UserProgress> GetAsync(string playerId, string titleId, CancellationToken ct)
    {
        var found = await db.ReadAsync(c => ReadAsync(c, null, playerId, ct), ct);
        return found ?? await db.WriteAsync(async (c, tx) =>
        {
            await EnsureAsync(c, tx, playerId, titleId, ct);
            return (await ReadAsync(c, tx, playerId, ct))!;
        }, ct);
    }

    /// <summary>The progress and the reasons of runs not applied that the player was not told yet (told now, once).</summary>
    public async Task<(UserProgress Progress, IReadOnlyList<string> NotApplied)> InventoryAsync(string playerId, string titleId, CancellationToken ct)
    {
        var untold = await db.ReadAsync(c => c.ScalarAsync(null, "SELECT 1 FROM runs WHERE player_id = @p AND told = 0 AND not_applied IS NOT NULL LIMIT 1", ct, ("@p", playerId)), ct);
        if (untold is null)
            return (await GetAsync(playerId, titleId, ct), []);
        return await db.WriteAsync(async (c, tx) =>
        {
            var notes = await c.QueryAsync(tx, "SELECT not_applied FROM runs WHERE player_id = @p AND told = 0 AND not_applied IS NOT NULL ORDER BY issued_at, id",
                r => r.GetString(0), ct, ("@p", playerId));
            await c.ExecuteAsync(tx, "UPDATE runs SET told = 1 WHERE player_id = @p AND told = 0 AND not_applied IS NOT NULL", ct, ("@p", playerId));
            await EnsureAsync(c, tx, playerId, titleId, ct);
            return ((await ReadAsync(c, tx, playerId, ct))!, (IReadOnlyList<string>)notes);
        }, ct);
    }

    /// <summary>The player's runs whose whole replay was uploaded and waits for its verdict.</summary>
    public Task<List<string>> PendingRunsAsync(string playerId, CancellationToken ct) =>
        db.ReadAsync(c => c.QueryAsync(null,
            """
            SELECT u.id FROM runs u WHERE u.player_id = @p AND u.applied_at IS NULL
            AND EXISTS (SELECT 1 FROM replays r WHERE r.run_id = u.id AND r.applies = 1 AND r.state = @pending)
            ORDER BY u.issued_at, u.id
            """, r => r.GetString(0), ct, ("@p", playerId), ("@pending", Replays.ReplayStore.Pending)), ct);

    /// <summary>
    /// Buys <paramref name="item"/>: the price off and the item on in one UPDATE that holds only
    /// while the account can pay and does not own it. A purchase id seen before answers as it did.
    /// </summary>
    public Task<(UserProgress Progress, ProgressRefusal Refusal, bool Repeated)> PurchaseAsync(string playerId, string titleId, CatalogueItem item, string? purchaseId, long now, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            // The id first: a second purchase of the same id waits here for the first, then finds it.
            if (purchaseId is not null && await c.ExecuteAsync(tx,
                    "INSERT INTO progress_changes (player_id, id, item_id, outcome, made_at) VALUES (@p, @id, @item, @o, @now) ON CONFLICT (player_id, id) DO NOTHING",
                    ct, ("@p", playerId), ("@id", purchaseId), ("@item", item.Id), ("@o", nameof(ProgressRefusal.None)), ("@now", now)) == 0)
                return (await ReadOrMakeAsync(c, tx, playerId, titleId, ct), (await EarlierAsync(c, tx, playerId, purchaseId, ct))!.Value, true);
            var change = item.Kind switch
            {
                ItemKind.Character => "owned_characters = owned_characters | @bit",
                ItemKind.Backdrop => "owned_backdrops = owned_backdrops | @bit",
                ItemKind.Life => "lives = lives + 1",
                ItemKind.Potion => "potions = potions + 1",
                _ => "shields = shields + 1",
            };
            var notOwned = item.Kind switch
            {
                ItemKind.Character => " AND (owned_characters & @bit) = 0",
                ItemKind.Backdrop => " AND (owned_backdrops & @bit) = 0",
                _ => "",
            };
            // The price off and the item on only while the account can pay: one statement, which
            // also answers the progress it leaves.
            var sql = $"UPDATE player_progress SET diamonds = diamonds - @price, {change}, version = version + 1, updated_at = @now WHERE player_id = @p AND diamonds >= @price{notOwned} RETURNING {Columns}";
            (string, object)[] ps = [("@price", item.Price), ("@bit", item.Bit), ("@now", now), ("@p", playerId)];
            var bought = await c.QueryAsync(tx, sql, Map, ct, ps);
            if (bought.Count == 0 && await ReadAsync(c, tx, playerId, ct) is null)
            {
                await EnsureAsync(c, tx, playerId, titleId, ct);
                bought = await c.QueryAsync(tx, sql, Map, ct, ps);
            }
            if (bought.Count > 0)
                return (bought[0], ProgressRefusal.None, false);
            var progress = (await ReadAsync(c, tx, playerId, ct))!;
            var refusal = item.IsLook && progress.Owned.Contains(item.Id) ? ProgressRefusal.AlreadyOwned : ProgressRefusal.NotEnoughDiamonds;
            if (purchaseId is not null)
                await c.ExecuteAsync(tx, "UPDATE progress_changes SET outcome = @o WHERE player_id = @p AND id = @id", ct, ("@o", refusal.ToString()), ("@p", playerId), ("@id", purchaseId));
            return (progress, refusal, false);
        }, ct);

    private static async Task<UserProgress> ReadOrMakeAsync(DbConnection c, DbTransaction tx, string playerId, string titleId, CancellationToken ct)
    {
        await EnsureAsync(c, tx, playerId, titleId, ct);
        return (await ReadAsync(c, tx, playerId, ct))!;
    }

    /// <summary>Selects an owned look.</summary>
    public Task<(UserProgress Progress, ProgressRefusal Refusal)> SelectAsync(string playerId, string titleId, CatalogueItem item, long now, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            await EnsureAsync(c, tx, playerId, titleId, ct);
            var (column, mask) = item.Kind == ItemKind.Character ? ("selected_character", "owned_characters") : ("selected_backdrop", "owned_backdrops");
            var done = await c.ExecuteAsync(tx,
                $"UPDATE player_progress SET {column} = @i, version = version + 1, updated_at = @now WHERE player_id = @p AND ({mask} & @bit) <> 0",
                ct, ("@i", (long)item.Index + 1), ("@bit", item.Bit), ("@now", now), ("@p", playerId));
            return ((await ReadAsync(c, tx, playerId, ct))!, done == 0 ? ProgressRefusal.NotOwned : ProgressRefusal.None);
        }, ct);

    /// <summary>Takes a computer's progress into an account that never held anything (version 0); refused otherwise.</summary>
    public Task<(UserProgress Progress, ProgressRefusal Refusal)> ImportAsync(string playerId, string titleId, UserProgress values, long now, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            await EnsureAsync(c, tx, playerId, titleId, ct);
            long characters = 1, backdrops = 1;
            foreach (var id in values.Owned)
                if (Catalogue.Items.TryGetValue(id, out var look) && look.IsLook)
                {
                    if (look.Kind == ItemKind.Character) characters |= look.Bit;
                    else backdrops |= look.Bit;
                }
            long Selected(string id, long owned) => Catalogue.Items.TryGetValue(id, out var s) && (owned & s.Bit) != 0 ? s.Index + 1 : 1;
            var done = await c.ExecuteAsync(tx,
                """
                UPDATE player_progress SET diamonds = @d, lives = @l, potions = @po, shields = @s, owned_characters = @oc, owned_backdrops = @ob,
                    selected_character = @sc, selected_backdrop = @sb, best_distance = @best, version = version + 1, updated_at = @now
                WHERE player_id = @p AND version = 0
                """, ct, ("@d", values.Diamonds), ("@l", values.Lives), ("@po", values.Potions), ("@s", values.Shields), ("@oc", characters), ("@ob", backdrops),
                ("@sc", Selected(values.Character, characters)), ("@sb", Selected(values.Backdrop, backdrops)), ("@best", values.BestDistance), ("@now", now), ("@p", playerId));
            return ((await ReadAsync(c, tx, playerId, ct))!, done == 0 ? ProgressRefusal.NotEmpty : ProgressRefusal.None);
        }, ct);

    /// <summary>The hidden grant's diamonds; a grant id seen before grants nothing more.</summary>
    public Task<(UserProgress Progress, bool Repeated)> GrantAsync(string playerId, string titleId, string? grantId, long now, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            await EnsureAsync(c, tx, playerId, titleId, ct);
            if (grantId is not null && await EarlierAsync(c, tx, playerId, grantId, ct) is not null)
                return ((await ReadAsync(c, tx, playerId, ct))!, true);
            await c.ExecuteAsync(tx, "UPDATE player_progress SET diamonds = diamonds + @g, version = version + 1, updated_at = @now WHERE player_id = @p",
                ct, ("@g", Catalogue.Grant), ("@now", now), ("@p", playerId));
            if (grantId is not null)
                await RecordAsync(c, tx, playerId, grantId, "grant", ProgressRefusal.None, now, ct);
            return ((await ReadAsync(c, tx, playerId, ct))!, false);
        }, ct);

    /// <summary>
    /// Keeps with a just-issued run what the account holds as it starts (in the run's own
    /// transaction) and returns it as the run's loadout.
    /// </summary>
    public static async Task<RunLoadout> IssueLoadoutAsync(DbConnection c, DbTransaction tx, string runId, string playerId, string titleId, CancellationToken ct)
    {
        await EnsureAsync(c, tx, playerId, titleId, ct);
        await c.ExecuteAsync(tx,
            """
            UPDATE runs SET (loadout_lives, loadout_shields, loadout_potions, loadout_character, owned_characters) =
                (SELECT lives, shields, potions, selected_character, owned_characters FROM player_progress WHERE player_id = @p)
            WHERE id = @r
            """, ct, ("@p", playerId), ("@r", runId));
        var p = (await ReadAsync(c, tx, playerId, ct))!;
        return new RunLoadout(p.Lives, p.Shields, p.Potions, p.Character);
    }

    /// <summary>
    /// Applies a re-played run's result to its account, at most once per run: call it in the
    /// transaction that stores the run's verdict. A run that was not verified, or that started
    /// with items the account did not hold when it was issued, is not applied; its reason is
    /// kept for the player. Returns the reason, or null when applied (or applied before).
    /// </summary>
    public static async Task<string?> ApplyRunAsync(DbConnection c, DbTransaction tx, SqlDialect dialect, string runId, RunOutcome? played, string? rejected, long now, CancellationToken ct)
    {
        if (await c.ExecuteAsync(tx, "UPDATE runs SET applied_at = @now WHERE id = @r AND applied_at IS NULL", ct, ("@now", now), ("@r", runId)) == 0)
            return null;
        var issued = await c.QueryAsync(tx, "SELECT player_id, loadout_lives, loadout_shields, loadout_potions, owned_characters, offline_key, title_id, issued_at FROM runs WHERE id = @r",
            r => (Player: r.GetString(0), Lives: r.IsDBNull(1) ? -1 : r.Int64(1), Shields: r.IsDBNull(2) ? -1 : r.Int64(2), Potions: r.IsDBNull(3) ? -1 : r.Int64(3),
                Owned: r.IsDBNull(4) ? 1 : r.Int64(4), Offline: !r.IsDBNull(5), Title: r.GetString(6), IssuedAt: r.Int64(7)), ct, ("@r", runId));
        var run = issued[0];
        var outcome = played ?? new RunOutcome(0, 0, 0, 0, 0, 0, 0, 0, 0);
        var reason = rejected is not null ? $"the run was not verified: {rejected}"
            : played is null ? "the run was not re-played"
            : run.Lives < 0 ? "the run was issued before the server kept its loadout"
            : outcome.StartLives > run.Lives || outcome.StartShields > run.Shields || outcome.StartPotions > run.Potions
                ? "the run started with items the account did not hold"
            : outcome.Character is < 0 or > 4 || (run.Owned & (1L << outcome.Character)) == 0
                ? "the run started with a character the account did not own"
            : null;
        if (reason is null && run.Offline)
            reason = await CountOfflineAsync(c, tx, dialect, runId, run.Player, run.Title, run.IssuedAt, outcome, ct);
        if (reason is not null)
        {
            await c.ExecuteAsync(tx, "UPDATE runs SET not_applied = @why WHERE id = @r", ct, ("@why", reason), ("@r", runId));
            return reason;
        }
        var g = dialect.Greatest;
        await c.ExecuteAsync(tx,
            $"""
            UPDATE player_progress SET diamonds = diamonds + @d, lives = {g}(0, lives - @l), shields = {g}(0, shields - @s), potions = {g}(0, potions - @po),
                best_distance = {g}(best_distance, @best), version = version + 1, updated_at = @now
            WHERE player_id = @p
            """, ct, ("@d", Math.Max(0, outcome.DiamondsGained)), ("@l", Math.Max(0, outcome.LivesUsed)), ("@s", Math.Max(0, outcome.ShieldsUsed)),
            ("@po", Math.Max(0, outcome.PotionsUsed)), ("@best", outcome.Distance), ("@now", now), ("@p", run.Player));
        return null;
    }

    // A run no server issued could have been played on any seed at any speed, so it counts only
    // while it says nothing the server can refute: its seed is none the server issued and none
    // counted before (a course learnt by heart, or an issued run sent again as an offline one,
    // counts no more), and the account's offline runs together claim no more real time than
    // passed before they arrived, up to a day back. Faster than real time is how a forger plays.
    private static async Task<string?> CountOfflineAsync(DbConnection c, DbTransaction tx, SqlDialect dialect, string runId, string player, string title, long arrivedAt,
        RunOutcome outcome, CancellationToken ct)
    {
        if (await c.ScalarAsync(tx, "SELECT 1 FROM runs WHERE title_id = @t AND seed = @s AND offline_key IS NULL LIMIT 1", ct, ("@t", title), ("@s", outcome.Seed)) is not null)
            return "its seed is one the server issued for another run";
        if (await c.ExecuteAsync(tx, "UPDATE runs SET offline_seed = @s WHERE id = @r AND NOT EXISTS (SELECT 1 FROM runs o WHERE o.title_id = @t AND o.offline_seed = @s)",
                ct, ("@s", outcome.Seed), ("@r", runId), ("@t", title)) == 0)
            return "its seed was counted for another run already";
        var from = $"{dialect.Greatest}(offline_until, @floor) + @ms";
        if (await c.ExecuteAsync(tx, $"UPDATE player_progress SET offline_until = {from} WHERE player_id = @p AND {from} <= @arrived",
                ct, ("@floor", arrivedAt - (long)OfflineRuns.Backlog.TotalMilliseconds), ("@ms", Math.Max(0, outcome.PlayedMs)), ("@p", player), ("@arrived", arrivedAt)) == 0)
            return OfflineRuns.TooLong;
        return null;
    }

    private static Task<int> EnsureAsync(DbConnection c, DbTransaction tx, string playerId, string titleId, CancellationToken ct) =>
        c.ExecuteAsync(tx, "INSERT INTO player_progress (player_id, title_id) VALUES (@p, @t) ON CONFLICT (player_id) DO NOTHING", ct, ("@p", playerId), ("@t", titleId));

    private static async Task<ProgressRefusal?> EarlierAsync(DbConnection c, DbTransaction tx, string playerId, string id, CancellationToken ct) =>
        await c.ScalarAsync(tx, "SELECT outcome FROM progress_changes WHERE player_id = @p AND id = @id", ct, ("@p", playerId), ("@id", id)) is string outcome
            ? Enum.Parse<ProgressRefusal>(outcome)
            : null;

    private static Task<int> RecordAsync(DbConnection c, DbTransaction tx, string playerId, string id, string itemId, ProgressRefusal outcome, long now, CancellationToken ct) =>
        c.ExecuteAsync(tx, "INSERT INTO progress_changes (player_id, id, item_id, outcome, made_at) VALUES (@p, @id, @item, @o, @now)",
            ct, ("@p", playerId), ("@id", id), ("@item", itemId), ("@o", outcome.ToString()), ("@now", now));

    private static async Task<UserProgress?> ReadAsync(DbConnection c, DbTransaction? tx, string playerId, CancellationToken ct)
    {
        var rows = await c.QueryAsync(tx, $"SELECT {Columns} FROM player_progress WHERE player_id = @p", Map, ct, ("@p", playerId));
        return rows.Count > 0 ? rows[0] : null;
    }

    private static UserProgress Map(DbDataReader r) => new(
        r.Int64(0), r.Int64(1), r.Int64(2), r.Int64(3), Catalogue.OwnedIds(r.Int64(4), r.Int64(5)),
        Look(ShopItemIds.Characters, r.Int64(6)), Look(ShopItemIds.Backdrops, r.Int64(7)), r.Int64(8), r.Int64(9));

    private static string Look(string[] ids, long selected) => ids[selected is >= 1 and <= 5 ? selected - 1 : 0];

    /// <summary>A player's progress straight from the store, for the operator; null when the player has none.</summary>
    public Task<UserProgress?> FindAsync(string playerId, CancellationToken ct) => db.ReadAsync(c => ReadAsync(c, null, playerId, ct), ct);
}
