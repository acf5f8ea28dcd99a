/*
 * Exercises the run and replay routes with HTTP calls to a test server, the theories once for each
 * store Stores.All lists. The usual path is StartRun for a run id, PostScoreAsync for a board
 * value, Upload for the replay, then a fetch by player or by run id. An upload is refused until
 * its player has a value for the statistic, so that order matters. Tests on the fixture's shared
 * server create their own players and look only at those; the two that move a clock and write to
 * the database start their own server.
 */
using System.Net;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Runs and replays: who may upload what, the limits, and what a player's best fetches.</summary>
public sealed class ReplayRouteTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    public static TheoryData<string> All => Stores.All;

    /// <summary>
    /// Takes null for the run id and the replay so that a test can leave a field empty, and returns
    /// the reply unchecked so that refusals can be examined. It names no Distance, which leaves the
    /// server to settle which value the replay is for.
    /// </summary>
    private static Task<Reply> Upload(ApiClient api, Player p, string? runId, string? replay, string statistic = "Default") =>
        api.PostAsync("/Client/UploadReplay", new { RunId = runId, StatisticName = statistic, Replay = replay }, ticket: p.Ticket);

    private static async Task<string> StartRun(ApiClient api, Player p)
    {
        var data = (await api.PostAsync("/Client/StartRun", new { }, ticket: p.Ticket)).Data;
        // The top of the range is 2^53 - 1 = 9007199254740991: up to there a double holds each
        // integer exactly, so a JSON reader that uses doubles keeps the seed intact.
        Assert.InRange(data.GetProperty("Seed").GetInt64(), 0, (1L << 53) - 1);
        Assert.True(DateTimeOffset.TryParse(data.GetProperty("IssuedAt").GetString(), out _));
        return data.GetProperty("RunId").GetString()!;
    }

    [StoreTheory, MemberData(nameof(All))]
    public async Task Only_the_runs_owner_uploads_and_only_after_a_post_within_the_size_limit(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync();
        var other = await api.NewPlayerAsync();
        (await api.PostAsync("/Client/StartRun", new { })).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        string run = await StartRun(api, me);
        // Well-formed and small, so the refusals that use it are about the run or the missing
        // value and not about the replay itself.
        string file = Convert.ToBase64String(new byte[100]);

        // Before the post there is no value for the replay to back.
        Assert.Contains("StatisticName", (await Upload(api, me, run, file)).AssertError(HttpStatusCode.BadRequest, "InvalidParams").GetProperty("errorDetails").ToString());
        await api.PostScoreAsync(me, "Default", 40);
        // The other player gets a value as well; without one, the refusal that follows could come
        // from the missing value instead of from the run's ownership.
        await api.PostScoreAsync(other, "Default", 40);
        (await Upload(api, other, run, file)).AssertError(HttpStatusCode.NotFound, "NotFound");
        (await Upload(api, me, "no-such-run", file)).AssertError(HttpStatusCode.NotFound, "NotFound");
        // The last case is 262,145 bytes, one over the limit. It encodes to 349,528 characters,
        // and so do the 262,144 bytes accepted below, so the length of the text alone cannot tell
        // them apart: the limit is on the decoded bytes.
        foreach (var bad in new[] { null, "", "not base64!", Convert.ToBase64String(new byte[256 * 1024 + 1]) })
        {
            var refused = await Upload(api, me, run, bad);
            refused.AssertError(HttpStatusCode.BadRequest);
            Assert.Equal(["Replay"], refused.DetailFields);
        }
        // Exactly 256 KiB is still allowed. The run id is the one refused four times above, so a
        // refused upload must leave the run open for a good one.
        Assert.Equal("pending", (await Upload(api, me, run, Convert.ToBase64String(new byte[256 * 1024]))).Data.GetProperty("Status").GetString());
    }

    /// <summary>
    /// Progress notes follow the same ownership rule as uploads: another player's run answers 404,
    /// just as an unknown id does. The first accepted note, at frame 3000, is the mark that later
    /// frames have to pass.
    /// </summary>
    [StoreTheory, MemberData(nameof(All))]
    public async Task Only_the_runs_owner_sends_its_progress_notes_in_range_and_going_forward(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync();
        var other = await api.NewPlayerAsync();
        string run = await StartRun(api, me);
        Task<Reply> Note(Player p, string runId, object frame, object time, string hash) =>
            api.PostAsync("/Client/RunProgress", new { RunId = runId, Frame = frame, GameTime = time, Hash = hash }, ticket: p.Ticket);
        const string Hash = "0123456789abcdef";

        Assert.Equal(3000, (await Note(me, run, 3000, 10.0, Hash)).Data.GetProperty("Frame").GetInt32());
        (await Note(other, run, 6000, 20.0, Hash)).AssertError(HttpStatusCode.NotFound, "NotFound");
        (await Note(me, "no-such-run", 6000, 20.0, Hash)).AssertError(HttpStatusCode.NotFound, "NotFound");
        // Notes go forward: the same frame again, or an earlier one, is refused.
        foreach (int frame in new[] { 3000, 2999 })
        {
            var refused = await Note(me, run, frame, 10.0, Hash);
            refused.AssertError(HttpStatusCode.BadRequest, "InvalidParams");
            Assert.Equal(["Frame"], refused.DetailFields);
        }
        // Where the frame is 6000 it lies ahead of the accepted 3000, so only the other named
        // field can be at fault. The time 1.0 is earlier than the 10.0 already noted, yet these
        // rows expect no complaint about it: going forward is asked of the frame. The hash cases
        // show that upper case and a short text are both refused.
        foreach (var (frame, time, hash, field) in new (object, object, string, string)[]
        {
            (-1, 1.0, Hash, "Frame"), (7_200_001, 1.0, Hash, "Frame"), (6000, -1.0, Hash, "GameTime"), (6000, 1e9, Hash, "GameTime"),
            (6000, 1.0, "0123456789ABCDEF", "Hash"), (6000, 1.0, "0123", "Hash"), (6000, 1.0, "'; DROP TABLE runs; --xx", "Hash"),
        })
        {
            var refused = await Note(me, run, frame, time, hash);
            refused.AssertError(HttpStatusCode.BadRequest);
            Assert.Equal([field], refused.DetailFields);
        }
        // Refused notes must not move the mark. One of them carried frame 7,200,001; had it been
        // kept, 6000 would now count as going back.
        Assert.Equal(HttpStatusCode.OK, (await Note(me, run, 6000, 20.0, Hash)).Status);
    }

    [StoreTheory, MemberData(nameof(All))]
    public async Task A_players_replay_is_fetched_and_rows_say_whether_they_are_verified(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync();
        var viewer = await api.NewPlayerAsync();
        string run = await StartRun(api, me);
        await api.PostScoreAsync(me, "Default", 77);
        byte[] bytes = [1, 2, 3, 4, 5];
        Assert.Equal(HttpStatusCode.OK, (await Upload(api, me, run, Convert.ToBase64String(bytes))).Status);

        // The viewer's ticket is used, not the owner's, so this also shows that a replay on the
        // board is open to other players.
        var got = (await api.PostAsync("/Client/GetPlayerReplay", new { PlayFabId = me.PlayFabId, StatisticName = "Default" }, ticket: viewer.Ticket)).Data;
        Assert.Equal(bytes, Convert.FromBase64String(got.GetProperty("Replay").GetString()!));
        // The upload named no distance, so 77 can only come from the value posted before it.
        Assert.Equal(77, got.GetProperty("Distance").GetInt64());
        Assert.False(got.GetProperty("Verified").GetBoolean());
        (await api.PostAsync("/Client/GetPlayerReplay", new { PlayFabId = viewer.PlayFabId, StatisticName = "Default" }, ticket: me.Ticket))
            .AssertError(HttpStatusCode.NotFound, "NotFound");

        // Not verified yet: on a board of every entry, the row says so.
        var rows = (await api.PostAsync("/Client/GetLeaderboard", new { StatisticName = "Default", MaxResultsCount = 100 }, ticket: me.Ticket)).Data.GetProperty("Leaderboard");
        // Other tests post to this board too, so the row is picked by player id and has to be
        // among the 100 asked for. Single also fails if the player has two rows.
        var mine = rows.EnumerateArray().Single(r => r.GetProperty("PlayFabId").GetString() == me.PlayFabId);
        Assert.False(mine.GetProperty("Verified").GetBoolean());
    }

    [StoreTheory, MemberData(nameof(All))]
    public async Task A_race_is_issued_on_the_seed_it_names_and_marked_a_race(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync();
        var plain = (await api.PostAsync("/Client/StartRun", new { }, ticket: me.Ticket)).Data;
        Assert.False(plain.GetProperty("Race").GetBoolean());
        Assert.False(plain.GetProperty("VerifiedOnly").GetBoolean());
        // Both ends of the seed range. Zero matters most: it has to count as a named seed and give
        // a race, not be taken for a seed left out.
        foreach (long seed in new[] { 0, 12345, (1L << 53) - 1 })
        {
            var race = (await api.PostAsync("/Client/StartRun", new { Seed = seed }, ticket: me.Ticket)).Data;
            Assert.Equal(seed, race.GetProperty("Seed").GetInt64());
            Assert.True(race.GetProperty("Race").GetBoolean());
        }
        // The first two lie one step outside the range at either end, the third at the far end of
        // a long.
        foreach (long seed in new[] { -1, 1L << 53, long.MaxValue })
        {
            var refused = await api.PostAsync("/Client/StartRun", new { Seed = seed }, ticket: me.Ticket);
            refused.AssertError(HttpStatusCode.BadRequest);
            Assert.Equal(["Seed"], refused.DetailFields);
        }
    }

    /// <summary>
    /// A run id alone does not open a replay. It is served while the run backs its player's row or
    /// has been shared, and otherwise answers 404. The two-byte replays differ per run, so the
    /// bytes show which run was served.
    /// </summary>
    [StoreTheory, MemberData(nameof(All))]
    public async Task Any_player_fetches_a_run_by_its_id_while_it_backs_its_players_board_row_or_a_share(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync();
        var viewer = await api.NewPlayerAsync();
        Task<Reply> Fetch(string? run, Player? by = null) =>
            api.PostAsync("/Client/GetRunReplay", new { RunId = run, StatisticName = "Default" }, ticket: (by ?? viewer).Ticket);

        string first = await StartRun(api, me);
        await api.PostScoreAsync(me, "Default", 50);
        Assert.Equal(HttpStatusCode.OK, (await Upload(api, me, first, Convert.ToBase64String([1, 1]))).Status);
        var got = (await Fetch(first)).Data;
        Assert.Equal([1, 1], Convert.FromBase64String(got.GetProperty("Replay").GetString()!));
        Assert.Equal(me.PlayFabId, got.GetProperty("PlayFabId").GetString());
        Assert.Equal(first, got.GetProperty("RunId").GetString());
        Assert.Equal(50, got.GetProperty("Distance").GetInt64());

        // A better run takes the row over: the old one is no longer anybody's to fetch.
        string second = await StartRun(api, me);
        // 80 beats 50, so the row's value changes here, and the upload that follows makes the
        // second run the one behind it.
        await api.PostScoreAsync(me, "Default", 80);
        Assert.Equal(HttpStatusCode.OK, (await Upload(api, me, second, Convert.ToBase64String([2, 2]))).Status);
        Assert.Equal(second, (await Fetch(second)).Data.GetProperty("RunId").GetString());
        Assert.Equal(second, (await api.PostAsync("/Client/GetPlayerReplay", new { PlayFabId = me.PlayFabId, StatisticName = "Default" }, ticket: viewer.Ticket))
            .Data.GetProperty("RunId").GetString());
        // Three ways to miss, one answer: a run that lost its row, a run without an upload and an
        // id that was never issued all give the same 404.
        string unplayed = await StartRun(api, me);
        foreach (var run in new[] { first, unplayed, "no-such-run" })
            (await Fetch(run)).AssertError(HttpStatusCode.NotFound, "NotFound");

        // Shared, the old run can be fetched again, by anybody.
        var share = await api.PostAsync("/graph/me/feed", new { link = "https://example.org/", message = "m", picture = "https://example.org/p.png", distance = 50, runId = first },
            bearer: me.AccessToken);
        Assert.Equal(HttpStatusCode.OK, share.Status);
        var old = (await Fetch(first)).Data;
        Assert.Equal([1, 1], Convert.FromBase64String(old.GetProperty("Replay").GetString()!));
        // The distance is the run's own 50, although the player's row has stood at 80 since the
        // second run.
        Assert.Equal(50, old.GetProperty("Distance").GetInt64());
        Assert.Equal(first, (await Fetch(first, me)).Data.GetProperty("RunId").GetString());
        var missing = await Fetch(null);
        missing.AssertError(HttpStatusCode.BadRequest);
        Assert.Equal(["RunId"], missing.DetailFields);
        (await api.PostAsync("/Client/GetRunReplay", new { RunId = second, StatisticName = "Default" })).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
    }

    [StoreTheory, MemberData(nameof(All))]
    public async Task Watch_gets_the_run_of_the_value_the_row_shows_never_a_later_lower_upload(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync();
        var viewer = await api.NewPlayerAsync();
        string best = await StartRun(api, me);
        await api.PostScoreAsync(me, "Default", 86);
        Assert.Equal(HttpStatusCode.OK, (await Upload(api, me, best, Convert.ToBase64String([8, 6]))).Status);

        // A lower run later: the row still shows 86, and its replay is still the one served.
        string lower = await StartRun(api, me);
        await api.PostScoreAsync(me, "Default", 54);
        // The lower upload is accepted with a 200 even though it backs nothing on the board. It
        // must not displace the earlier replay, and asking for it by id gives a 404 below.
        Assert.Equal(HttpStatusCode.OK, (await Upload(api, me, lower, Convert.ToBase64String([5, 4]))).Status);
        var got = (await api.PostAsync("/Client/GetPlayerReplay", new { PlayFabId = me.PlayFabId, StatisticName = "Default" }, ticket: viewer.Ticket)).Data;
        Assert.Equal(best, got.GetProperty("RunId").GetString());
        Assert.Equal([8, 6], Convert.FromBase64String(got.GetProperty("Replay").GetString()!));
        Assert.Equal(86, got.GetProperty("Distance").GetInt64());
        (await api.PostAsync("/Client/GetRunReplay", new { RunId = lower, StatisticName = "Default" }, ticket: viewer.Ticket)).AssertError(HttpStatusCode.NotFound, "NotFound");
    }

    // As a verifier's verdict: the replay's state, and for an accepted one the verified value it brings.
    private static Task VerdictAsync(TestServer server, string runId, bool accepted, int distance) =>
        server.Backend.Context.Db.WriteAsync(async (c, tx) =>
        {
            // The verdict and verified_replay both refer to the replay's own id, so the run id is
            // translated first. The run must therefore have an upload by now.
            var id = (string)(await Storage.SqlCommands.ScalarAsync(c, tx, "SELECT id FROM replays WHERE run_id = @r", CancellationToken.None, ("@r", runId)))!;
            await Storage.SqlCommands.ExecuteAsync(c, tx, "UPDATE replays SET state = @state, distance = @d WHERE id = @id", CancellationToken.None,
                ("@state", accepted ? "verified" : "rejected"), ("@d", (long)distance), ("@id", id));
            // A verified value only rises: with 60 stored, an accepted 54 or another 60 changes
            // nothing, while 70 replaces the value, its sequence and its replay together. This
            // shares a transaction with the state change above, so no reader sees one without the
            // other. A rejected replay leaves the row's verified columns alone.
            if (accepted)
                await Storage.SqlCommands.ExecuteAsync(c, tx,
                    $"""
                    UPDATE statistic_values SET verified_value = @d, verified_seq = {server.Backend.Context.Db.Dialect.NextVerifiedSequence}, verified_replay = @id
                    WHERE player_id = (SELECT player_id FROM replays WHERE id = @id) AND statistic = 'Default' AND (verified_value IS NULL OR verified_value < @d)
                    """, CancellationToken.None, ("@d", (long)distance), ("@id", id));
        }, CancellationToken.None);

    /// <summary>
    /// Maps each player id on the board to the run id its row names, or to null when the row has
    /// none. ToDictionary throws on a repeated key, so a board that lists a player twice fails
    /// here.
    /// </summary>
    private static async Task<Dictionary<string, string?>> RowRunsAsync(ApiClient api, Player by, bool friends = false)
    {
        var rows = (await api.PostAsync(friends ? "/Client/GetFriendLeaderboard" : "/Client/GetLeaderboard", new { StatisticName = "Default", MaxResultsCount = 100 }, ticket: by.Ticket))
            .Data.GetProperty("Leaderboard");
        return rows.EnumerateArray().ToDictionary(r => r.GetProperty("PlayFabId").GetString()!,
            r => r.TryGetProperty("RunId", out var run) ? run.GetString() : null);
    }

    [StoreTheory, MemberData(nameof(All))]
    public async Task Each_row_names_the_run_behind_the_value_it_shows_and_that_run_is_what_a_fetch_serves(string store)
    {
        var clock = new ManualClock();
        // The server is private to this test because its clock is moved by hand and it needs a
        // second title, "vo", whose boards show verified values only.
        await using var server = await TestServer.StartAsync(store, o => o with { Clock = clock, Titles = [new TitleConfig("flipside"), new TitleConfig("vo") { VerifiedOnly = true }] });
        var api = server.Api;
        var me = await api.NewPlayerAsync();
        var silent = await api.NewPlayerAsync();
        var viewer = await api.NewPlayerAsync();
        async Task<byte[]?> Fetched(string? run)
        {
            var r = await api.PostAsync("/Client/GetRunReplay", new { RunId = run, StatisticName = "Default" }, ticket: viewer.Ticket);
            return r.Status == HttpStatusCode.OK ? Convert.FromBase64String(r.Data.GetProperty("Replay").GetString()!) : null;
        }

        string best = await StartRun(api, me);
        await api.PostScoreAsync(me, "Default", 86);
        Assert.Equal(HttpStatusCode.OK, (await Upload(api, me, best, Convert.ToBase64String([8, 6]))).Status);
        await api.PostScoreAsync(silent, "Default", 40);
        // A later, lower run names its own distance, as the game sends every run.
        string lower = await StartRun(api, me);
        Assert.Equal(HttpStatusCode.OK, (await api.PostAsync("/Client/UploadReplay",
            new { RunId = lower, StatisticName = "Default", Replay = Convert.ToBase64String([5, 4]), Distance = 54 }, ticket: me.Ticket)).Status);
        var runs = await RowRunsAsync(api, viewer);
        Assert.Equal(best, runs[me.PlayFabId]);
        // This player posted a value but uploaded nothing, so the row stands without a run to
        // watch.
        Assert.Null(runs[silent.PlayFabId]);
        Assert.Equal(best, (await RowRunsAsync(api, me, friends: true))[me.PlayFabId]);
        Assert.Equal([8, 6], await Fetched(runs[me.PlayFabId]));

        // The 86 turned down: no run backs the row, and its run is served no more; a second upload for 86 backs it then.
        await VerdictAsync(server, best, accepted: false, 12);
        // The verdict went straight into the database and this server was not told, so its clock
        // is moved a second on before the board is read again.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Null((await RowRunsAsync(api, viewer))[me.PlayFabId]);
        Assert.Null(await Fetched(best));
        string again = await StartRun(api, me);
        // No new score is posted. The upload names no distance and is taken for the 86 that still
        // stands, which is why it can back the row.
        Assert.Equal(HttpStatusCode.OK, (await Upload(api, me, again, Convert.ToBase64String([8, 7]))).Status);
        Assert.Equal(again, (await RowRunsAsync(api, viewer))[me.PlayFabId]);
        Assert.Equal([8, 7], await Fetched(again));

        // On a verified-only board the row's run is the verified one, whatever came later.
        var x = await api.NewPlayerAsync("x", "vo");
        var xViewer = await api.NewPlayerAsync("xv", "vo");
        string verified = await StartRun(api, x);
        await api.PostScoreAsync(x, "Default", 60);
        Assert.Equal(HttpStatusCode.OK, (await Upload(api, x, verified, Convert.ToBase64String([6, 0]))).Status);
        await VerdictAsync(server, verified, accepted: true, 60);
        // Here the server is told of the verdict directly, so the clock need not move before the
        // board shows it.
        await server.Backend.VerdictStoredAsync("vo", "Default", x.PlayFabId);
        string pending = await StartRun(api, x);
        // 70 is higher than 60 but has no verdict, so the verified-only board keeps the 60 and its
        // run, and the pending run answers 404 to other players.
        await api.PostScoreAsync(x, "Default", 70);
        Assert.Equal(HttpStatusCode.OK, (await Upload(api, x, pending, Convert.ToBase64String([7, 0]))).Status);
        var vo = await RowRunsAsync(api, xViewer);
        Assert.Equal(verified, Assert.Single(vo).Value);
        var got = (await api.PostAsync("/Client/GetRunReplay", new { RunId = verified, StatisticName = "Default" }, ticket: xViewer.Ticket)).Data;
        Assert.Equal([6, 0], Convert.FromBase64String(got.GetProperty("Replay").GetString()!));
        Assert.True(got.GetProperty("Verified").GetBoolean());
        (await api.PostAsync("/Client/GetRunReplay", new { RunId = pending, StatisticName = "Default" }, ticket: xViewer.Ticket)).AssertError(HttpStatusCode.NotFound, "NotFound");
    }

    [Fact]
    public async Task A_titles_verified_only_flag_is_read_again_once_a_second_of_the_servers_clock_has_passed()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync("sqlite", o => o with { Clock = clock });
        var me = await server.Api.NewPlayerAsync();
        async Task<bool> VerifiedOnly() => (await server.Api.PostAsync("/Client/StartRun", new { }, ticket: me.Ticket)).Data.GetProperty("VerifiedOnly").GetBoolean();
        // This first read also gives the server a value to hold, which the read right after the
        // database change must still return.
        Assert.False(await VerifiedOnly());

        // Set beside the running server, as the administration command does.
        await using (var db = Storage.Database.Open(server.SqlitePath))
            await db.WriteAsync((c, tx) => Storage.SqlCommands.ExecuteAsync(c, tx, "UPDATE titles SET verified_only = 1 WHERE id = 'flipside'", CancellationToken.None), CancellationToken.None);
        Assert.False(await VerifiedOnly());
        // Exactly one second is enough, so the flag counts as stale at the full second and not
        // only after it.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(await VerifiedOnly());
    }
}
