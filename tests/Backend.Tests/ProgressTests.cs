/*
 * Runs the progress rules through a test server's HTTP API, mostly once per store that Stores.All
 * lists. A test starts a server, creates a player, sends purchases, grants, imports or runs with
 * that player's ticket, and reads the inventory back to check what was kept. Two tests log a
 * second game in to the same account, to show that both tickets work on one shared progress. Run
 * results and the schema step are driven directly against the database, and the operator's command
 * is called as a method.
 */
using System.Net;
using System.Text.Json;
using Flipside.Backend.Progress;
using Flipside.Backend.Storage;
using Flipside.Backend.Tests.Support;
using Flipside.Contracts;

namespace Flipside.Backend.Tests;

/// <summary>The account's progress on the server: read, bought, selected, brought along, and changed by re-played runs.</summary>
public sealed class ProgressTests
{
    /// <summary>
    /// Imports and grants are refused with server defaults, so tests that need diamonds pass this
    /// to StartAsync.
    /// </summary>
    private static BackendOptions Open(BackendOptions o) => o with { AllowImports = true, AllowGrants = true };

    /// <summary>
    /// Reading is not free of effects: the reply hands over the NotApplied reasons, and the next
    /// read no longer has them. A test that checks those reasons must keep the first reply.
    /// </summary>
    internal static async Task<JsonElement> InventoryAsync(ApiClient api, string ticket) =>
        (await api.PostAsync(ApiRoutes.GetUserInventory, new { }, ticket: ticket)).Data;

    /// <summary>
    /// Works on any reply that carries a Progress object, so purchase, grant and inventory replies
    /// can all be passed in.
    /// </summary>
    private static long Diamonds(JsonElement data) => data.GetProperty("Progress").GetProperty("Diamonds").GetInt64();

    /// <summary>A second game logged in to the same account: its own ticket.</summary>
    private static async Task<string> SecondTicketAsync(ApiClient api, Player p) =>
        (await api.GameLoginAsync(p.AccessToken)).Data.GetProperty("SessionTicket").GetString()!;

    /// <summary>
    /// Without an id the PurchaseId field is left out of the body altogether, so a repeated call
    /// counts as a new purchase. With an id, a second call is answered as Repeated and not charged.
    /// </summary>
    private static Task<Reply> BuyAsync(ApiClient api, string ticket, string item, string? id = null) =>
        api.PostAsync(ApiRoutes.PurchaseItem, id is null ? new { ItemId = item } : new { ItemId = item, PurchaseId = id }, ticket: ticket);

    [StoreTheory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Purchases_are_priced_by_the_server_refused_with_their_reasons_and_seen_by_the_other_game(string store)
    {
        await using var server = await TestServer.StartAsync(store, Open);
        var p = await server.Api.NewPlayerAsync("buyer");
        // Both tickets come from the same access token, so whatever one game changes the other
        // must see.
        var other = await SecondTicketAsync(server.Api, p);

        var fresh = await InventoryAsync(server.Api, p.Ticket);
        Assert.Equal(0, Diamonds(fresh));
        // A new account already owns one character and one backdrop, while its version is still 0.
        Assert.Equal(["character1", "backdrop1"], fresh.GetProperty("Progress").GetProperty("Owned").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(0, fresh.GetProperty("Progress").GetProperty("Version").GetInt64());
        Assert.True(fresh.GetProperty("ImportsAllowed").GetBoolean());

        Assert.Equal("not enough diamonds", (await BuyAsync(server.Api, p.Ticket, "extra-life")).AssertError(HttpStatusCode.Conflict, "NotEnoughDiamonds").GetProperty("errorMessage").GetString());
        Assert.Equal(25000, Diamonds((await server.Api.PostAsync(ApiRoutes.GrantDiamonds, new { GrantId = "g1" }, ticket: p.Ticket)).Data));
        // A grant sent again (its answer lost) grants nothing more.
        Assert.True((await server.Api.PostAsync(ApiRoutes.GrantDiamonds, new { GrantId = "g1" }, ticket: other)).Data.GetProperty("Repeated").GetBoolean());

        // Prices are the shop's: a character 1000, a backdrop 100, a life, potion or shield 100.
        foreach (var (item, left) in new[] { ("character2", 24000L), ("backdrop3", 23900L), ("extra-life", 23800L), ("extra-potion", 23700L), ("extra-shield", 23600L) })
            Assert.Equal(left, Diamonds((await BuyAsync(server.Api, p.Ticket, item)).Data));
        // The same purchase sent twice (a retry after a lost answer) is charged once.
        Assert.False((await BuyAsync(server.Api, p.Ticket, "extra-life", "buy-7")).Data.GetProperty("Repeated").GetBoolean());
        // The repeat comes through the other game's ticket, so the purchase id has to be
        // recognised across the account and not just within one session. The balance drops once,
        // from 23600 to 23500.
        var again = (await BuyAsync(server.Api, other, "extra-life", "buy-7")).Data;
        Assert.True(again.GetProperty("Repeated").GetBoolean());
        Assert.Equal(23500, Diamonds(again));
        // One life came from the price loop and one from buy-7; a repeat that was applied would
        // make three.
        Assert.Equal(2, again.GetProperty("Progress").GetProperty("Lives").GetInt64());

        // The look owned from the start, character1, is not for sale, so it is answered as unknown
        // and not as already owned.
        foreach (var (item, status, error, message) in new[]
        {
            ("character2", HttpStatusCode.Conflict, "AlreadyOwned", "already owned"),
            ("dragon", HttpStatusCode.BadRequest, "UnknownItem", "unknown item"),
            ("character1", HttpStatusCode.BadRequest, "UnknownItem", "unknown item"),
        })
            Assert.Equal(message, (await BuyAsync(server.Api, other, item)).AssertError(status, error).GetProperty("errorMessage").GetString());
        Assert.Equal(["ItemId"], (await server.Api.PostAsync(ApiRoutes.PurchaseItem, new { }, ticket: p.Ticket)).DetailFields);

        // Selecting: owned looks only.
        Assert.Equal("character2", (await server.Api.PostAsync(ApiRoutes.SelectItem, new { ItemId = "character2" }, ticket: other)).Data.GetProperty("Progress").GetProperty("Character").GetString());
        (await server.Api.PostAsync(ApiRoutes.SelectItem, new { ItemId = "backdrop2" }, ticket: other)).AssertError(HttpStatusCode.Conflict, "NotOwned");
        (await server.Api.PostAsync(ApiRoutes.SelectItem, new { ItemId = "extra-life" }, ticket: other)).AssertError(HttpStatusCode.BadRequest, "UnknownItem");

        // The first game reads what the second did.
        var seen = (await InventoryAsync(server.Api, p.Ticket)).GetProperty("Progress");
        Assert.Equal(23500, seen.GetProperty("Diamonds").GetInt64());
        Assert.Equal("character2", seen.GetProperty("Character").GetString());
        // Characters are listed before backdrops, so character2 comes ahead of backdrop1 although
        // it was added later.
        Assert.Equal(["character1", "character2", "backdrop1", "backdrop3"], seen.GetProperty("Owned").EnumerateArray().Select(e => e.GetString()));
        // Another title's player of the same account holds nothing of it.
        var elsewhere = (await server.Api.GameLoginAsync(p.AccessToken, "other")).Data.GetProperty("SessionTicket").GetString()!;
        Assert.Equal(0, Diamonds(await InventoryAsync(server.Api, elsewhere)));
    }

    [StoreTheory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Two_games_buying_at_once_never_spend_more_than_the_account_holds(string store)
    {
        await using var server = await TestServer.StartAsync(store, Open);
        var p = await server.Api.NewPlayerAsync("race");
        // Requests alternate between the two tickets by the parity of their index, so both games
        // compete for the same balance.
        var tickets = new[] { p.Ticket, await SecondTicketAsync(server.Api, p) };
        (await server.Api.PostAsync(ApiRoutes.ImportProgress, new { Diamonds = 1050 }, ticket: p.Ticket)).Data.ToString();

        // 40 purchases of 100 at once from two games: ten go through, the rest are refused.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => BuyAsync(server.Api, tickets[i % 2], "extra-potion")));
        // 1050 diamonds pay for ten potions at 100 and leave 50, whichever requests win.
        Assert.Equal(10, replies.Count(r => r.Status == HttpStatusCode.OK));
        // The losers must get the ordinary refusal; a server error caused by the clash would fail
        // here.
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => r.AssertError(HttpStatusCode.Conflict, "NotEnoughDiamonds"));
        var progress = (await InventoryAsync(server.Api, p.Ticket)).GetProperty("Progress");
        Assert.Equal((50, 10), (progress.GetProperty("Diamonds").GetInt64(), progress.GetProperty("Potions").GetInt64()));

        // One look bought by both at once is charged once.
        (await server.Api.PostAsync(ApiRoutes.GrantDiamonds, new { }, ticket: p.Ticket)).Data.ToString();
        var looks = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => BuyAsync(server.Api, tickets[i % 2], "character5")));
        // These requests carry no purchase id, so it is owning the look that stops a second
        // charge.
        Assert.Equal(1, looks.Count(r => r.Status == HttpStatusCode.OK));
        Assert.Equal(50 + 25000 - 1000, Diamonds(await InventoryAsync(server.Api, p.Ticket)));
    }

    [StoreTheory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_computer_s_progress_comes_along_once_and_only_where_the_operator_allows(string store)
    {
        await using var server = await TestServer.StartAsync(store, Open);
        var p = await server.Api.NewPlayerAsync("import");
        // Character4 is both owned and selected, but backdrop2 is selected without being in Owned,
        // so the selection has to fall back to backdrop1.
        var body = new { Diamonds = 700, Lives = 3, Potions = 2, Shields = 1, Owned = new[] { "character4", "backdrop5" }, Character = "character4", Backdrop = "backdrop2", BestDistance = 90 };
        var took = (await server.Api.PostAsync(ApiRoutes.ImportProgress, body, ticket: p.Ticket)).Data.GetProperty("Progress");
        Assert.Equal((700, 3, 2, 1, 90), (took.GetProperty("Diamonds").GetInt64(), took.GetProperty("Lives").GetInt64(), took.GetProperty("Potions").GetInt64(),
            took.GetProperty("Shields").GetInt64(), took.GetProperty("BestDistance").GetInt64()));
        // A backdrop not brought along is not selected.
        Assert.Equal(("character4", "backdrop1"), (took.GetProperty("Character").GetString(), took.GetProperty("Backdrop").GetString()));
        (await server.Api.PostAsync(ApiRoutes.ImportProgress, body, ticket: p.Ticket)).AssertError(HttpStatusCode.Conflict, "ProgressNotEmpty");
        // The account already has progress, yet the reply names the bad fields, so the body is
        // checked before the ProgressNotEmpty rule. A negative amount and an item that is not a
        // look are both reported in one answer.
        Assert.Equal(["Diamonds", "Owned"], (await server.Api.PostAsync(ApiRoutes.ImportProgress, """{"Diamonds":-1,"Owned":["extra-life"]}""", ticket: p.Ticket)).DetailFields);

        // This server starts with default options, where the same requests must be refused and the
        // balance must stay at 0.
        await using var shared = await TestServer.StartAsync(store);
        var q = await shared.Api.NewPlayerAsync("shared");
        Assert.False((await InventoryAsync(shared.Api, q.Ticket)).GetProperty("ImportsAllowed").GetBoolean());
        (await shared.Api.PostAsync(ApiRoutes.ImportProgress, body, ticket: q.Ticket)).AssertError(HttpStatusCode.Forbidden, "ImportsNotAllowed");
        (await shared.Api.PostAsync(ApiRoutes.GrantDiamonds, new { }, ticket: q.Ticket)).AssertError(HttpStatusCode.Forbidden, "GrantsNotAllowed");
        Assert.Equal(0, Diamonds(await InventoryAsync(shared.Api, q.Ticket)));
    }

    /// <summary>
    /// Applies a result in a write transaction of the server's own database, without playing or
    /// re-playing a run. It returns null when there is nothing to report and otherwise the reason
    /// the run was not applied. A non-null rejected text stands for a failed verification.
    /// </summary>
    private static Task<string?> ApplyAsync(TestServer server, string runId, RunOutcome outcome, string? rejected = null) =>
        server.Backend.Context.Db.WriteAsync((c, tx) => ProgressStore.ApplyRunAsync(c, tx, server.Backend.Context.Db.Dialect, runId, outcome, rejected, 1, CancellationToken.None), CancellationToken.None);

    [StoreTheory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_run_s_result_applies_once_and_only_from_what_its_start_held(string store)
    {
        // Adds a verified-only title beside the configured ones, because only its runs are issued
        // a loadout here.
        await using var server = await TestServer.StartAsync(store, o => Open(o) with { Titles = [.. o.Titles, new TitleConfig("vo") { VerifiedOnly = true }] });
        var p = await server.Api.NewPlayerAsync("runner", "vo");
        (await server.Api.PostAsync(ApiRoutes.ImportProgress, new { Diamonds = 10, Lives = 2, Shields = 1, Potions = 0 }, ticket: p.Ticket)).Data.ToString();

        // A verified-only title issues the loadout from the account.
        var start = (await server.Api.PostAsync(ApiRoutes.StartRun, new { }, ticket: p.Ticket)).Data;
        var loadout = start.GetProperty("Loadout");
        Assert.Equal((2, 1, 0, "character1"), (loadout.GetProperty("Lives").GetInt64(), loadout.GetProperty("Shields").GetInt64(), loadout.GetProperty("Potions").GetInt64(),
            loadout.GetProperty("Character").GetString()));
        var run = start.GetProperty("RunId").GetString()!;
        // The start values match the issued loadout of two lives, one shield and no potions, so
        // nothing stands in the way of applying it.
        var honest = new RunOutcome(Distance: 64, DiamondsGained: 40, LivesUsed: 1, ShieldsUsed: 1, PotionsUsed: 0, StartLives: 2, StartShields: 1, StartPotions: 0, Character: 0);
        Assert.Null(await ApplyAsync(server, run, honest));
        // The second call also returns null, so the return value cannot tell a repeat from a first
        // application; the totals read next do.
        Assert.Null(await ApplyAsync(server, run, honest));
        var after = (await InventoryAsync(server.Api, p.Ticket)).GetProperty("Progress");
        // One application gives 10 + 40 = 50 diamonds, 2 - 1 = 1 life and 1 - 1 = 0 shields. A
        // second one would have made 90 diamonds.
        Assert.Equal((50, 1, 0, 64), (after.GetProperty("Diamonds").GetInt64(), after.GetProperty("Lives").GetInt64(), after.GetProperty("Shields").GetInt64(), after.GetProperty("BestDistance").GetInt64()));

        // Started with more than was held, with a character not owned, or not verified: not applied, said once.
        var reasons = new List<string>();
        // The account now holds one life and no shields. The first case claims far more lives, the
        // second fits the items but uses a character not owned, and the third fits in full and
        // fails only through its rejected text.
        foreach (var (outcome, rejected) in new (RunOutcome, string?)[]
        {
            (honest with { StartLives = 1_000_000 }, null),
            (honest with { StartLives = 1, StartShields = 0, Character = 3 }, null),
            (honest with { StartLives = 1, StartShields = 0 }, "slowed down"),
        })
        {
            // Each case needs a run of its own, since a run id that was already applied is passed
            // over without a reason.
            var next = (await server.Api.PostAsync(ApiRoutes.StartRun, new { }, ticket: p.Ticket)).Data.GetProperty("RunId").GetString()!;
            reasons.Add((await ApplyAsync(server, next, outcome with { LivesUsed = 0, ShieldsUsed = 0 }, rejected))!);
        }
        Assert.Equal(["the run started with items the account did not hold", "the run started with a character the account did not own", "the run was not verified: slowed down"], reasons);
        var told = await InventoryAsync(server.Api, p.Ticket);
        Assert.Equal(reasons, told.GetProperty("NotApplied").EnumerateArray().Select(e => e.GetString()));
        // Each refused outcome still carried a gain of 40, so an unchanged 50 shows that none of
        // it was credited.
        Assert.Equal(50, Diamonds(told));
        // The previous read delivered the reasons, so this one must find the list empty.
        Assert.Empty((await InventoryAsync(server.Api, p.Ticket)).GetProperty("NotApplied").EnumerateArray());

        // An open title's runs carry no loadout.
        var open = await server.Api.NewPlayerAsync("open");
        // The property must be absent altogether, not merely null.
        Assert.False((await server.Api.PostAsync(ApiRoutes.StartRun, new { }, ticket: open.Ticket)).Data.TryGetProperty("Loadout", out _));
    }

    [StoreTheory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task The_schema_step_gives_players_of_an_older_store_their_empty_progress(string store)
    {
        var (folder, dbName, admin, database) = await TestServer.NewStoreAsync(store);
        try
        {
            // Database.Open takes a database name for Postgres and a file path for SQLite.
            var path = store == Stores.Postgres ? dbName : Path.Combine(folder, dbName);
            // The inner block closes the database before the finally clause drops the store.
            await using (var db = Database.Open(path))
            {
                // Stops one version short of the step that creates player_progress, which leaves a
                // store that knows players but not their progress.
                await Schema.EnsureAsync(db, CancellationToken.None, upTo: Schema.VersionCreating("player_progress") - 1);
                // The row goes in by plain SQL, so no current code gets a chance to create
                // progress along with the player.
                await db.WriteAsync((c, tx) => c.ExecuteAsync(tx, "INSERT INTO players (id, title_id, social_user_id, created_at) VALUES ('OLD1', 'flipside', 'u1', 0)", CancellationToken.None), CancellationToken.None);
                // The second call runs the remaining steps on the existing data and returns the
                // version it reached.
                Assert.Equal(Schema.LatestVersion, await Schema.EnsureAsync(db, CancellationToken.None));
                var p = await new ProgressStore(db).FindAsync("OLD1", CancellationToken.None);
                // Record equality compares a collection member as an object and not item by item,
                // so two equal Owned lists would not match without the comparer.
                Assert.Equal(new UserProgress(0, 0, 0, 0, ["character1", "backdrop1"], "character1", "backdrop1", 0, 0), p! with { Owned = p.Owned.ToList() }, new ProgressComparer());
            }
        }
        finally
        {
            // Runs after a failed assertion too, so that no test store is left behind.
            await TestServer.DropStoreAsync(folder, admin, database);
        }
    }

    private sealed class ProgressComparer : IEqualityComparer<UserProgress>
    {
        /// <summary>
        /// Emptying Owned on both sides lets the record's own equality compare the remaining
        /// members, including any added later. The lists are then compared item by item, and order
        /// counts. Neither argument may be null.
        /// </summary>
        public bool Equals(UserProgress? a, UserProgress? b) => a! with { Owned = [] } == b! with { Owned = [] } && a.Owned.SequenceEqual(b.Owned);

        /// <summary>
        /// A constant is valid because equal values must share a hash, and this comparer is only
        /// used for a direct comparison.
        /// </summary>
        public int GetHashCode(UserProgress p) => 0;
    }

    [Fact]
    public async Task The_operator_s_command_prints_an_account_s_progress()
    {
        // Runs on SQLite alone because the command is given the path of the store's file. The
        // server is still running while the command reads it.
        await using var server = await TestServer.StartAsync(Stores.Sqlite, Open);
        var p = await server.Api.NewPlayerAsync("shown");
        (await server.Api.PostAsync(ApiRoutes.GrantDiamonds, new { }, ticket: p.Ticket)).Data.ToString();
        (await BuyAsync(server.Api, p.Ticket, "backdrop2")).Data.ToString();
        var lines = await Hosting.AdminCommands.ShowPlayerAsync(server.SqlitePath, p.Name, CancellationToken.None);
        // The grant of 25000 less 100 for the backdrop leaves 24900, and those two changes bring
        // the version from 0 to 2. Buying backdrop2 does not select it, so backdrop1 stays in use.
        Assert.Equal([$"flipside {p.PlayFabId}: diamonds 24900, lives 0, potions 0, shields 0; owned character1 backdrop1 backdrop2; selected character1 backdrop1; best 0; version 2"], lines);
        // An unknown name gives null, not an empty list of lines.
        Assert.Null(await Hosting.AdminCommands.ShowPlayerAsync(server.SqlitePath, "nobody-at-all", CancellationToken.None));
    }
}
