using System.Net;
using System.Text.Json;
using Flipside.Backend.Tests.Support;
using Flipside.TestSupport.Net;

namespace Flipside.Backend.Tests;

/// <summary>The live channel: who hears of what, presence, challenges, the bounds, and news between servers.</summary>
public sealed class LiveTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    public static TheoryData<string> All => Stores.All;

    private static string From(JsonElement e) => e.GetProperty("from").GetProperty("id").GetString()!;

    private static bool Is(JsonElement e, Player p, string? state = null) =>
        From(e) == p.UserId && (state is null || e.GetProperty("state").GetString() == state);

    private static async Task<string> UploadedRunAsync(ApiClient api, Player p, long distance)
    {
        var run = (await api.PostAsync("/Client/StartRun", new { }, ticket: p.Ticket)).Data.GetProperty("RunId").GetString()!;
        await api.PostScoreAsync(p, "Default", distance);
        _ = (await api.PostAsync("/Client/UploadReplay", new { RunId = run, StatisticName = "Default", Replay = Convert.ToBase64String(new byte[100]) }, ticket: p.Ticket)).Data;
        return run;
    }

    [StoreTheory, MemberData(nameof(All))]
    public async Task Friends_hear_of_requests_shares_bests_challenges_and_presence(string store)
    {
        var server = await fixture.Server(store);
        var api = server.Api;
        var ann = await api.NewPlayerAsync("ann");
        var bob = await api.NewPlayerAsync("bob");
        await using var annLive = await LiveListener.OpenAsync(server.Http, ann);
        await using var bobLive = await LiveListener.OpenAsync(server.Http, bob);

        // A request, then its acceptance, each to the other side.
        await api.PostAsync($"/identity/friends/{bob.UserId}", null, bearer: ann.AccessToken);
        Assert.Equal(ann.Name, (await bobLive.NextAsync("friend-request", e => Is(e, ann))).GetProperty("from").GetProperty("name").GetString());
        await api.PostAsync($"/identity/friends/{ann.UserId}", null, bearer: bob.AccessToken);
        await annLive.NextAsync("friend-accepted", e => Is(e, bob));

        // Presence follows bob's runs: a run begun, a value posted.
        _ = (await api.PostAsync("/Client/StartRun", new { }, ticket: bob.Ticket)).Data;
        Assert.Equal(bob.PlayFabId, (await annLive.NextAsync("presence", e => Is(e, bob, "run"))).GetProperty("playFabId").GetString());
        await api.PostScoreAsync(bob, "Default", 58);
        await annLive.NextAsync("presence", e => Is(e, bob, "online"));
        // A run that posts nothing ends by its word.
        _ = (await api.PostAsync("/Client/StartRun", new { }, ticket: bob.Ticket)).Data;
        await annLive.NextAsync("presence", e => Is(e, bob, "run"));
        _ = (await api.PostAsync("/Client/EndRun", new { }, ticket: bob.Ticket)).Data;
        await annLive.NextAsync("presence", e => Is(e, bob, "online"));

        // Ann's better run passes bob's best: "ann beat your 58 with 86". A lower one says nothing.
        var annRun = await UploadedRunAsync(api, ann, 86);
        var beaten = await bobLive.NextAsync("beaten", e => Is(e, ann));
        Assert.Equal((86, 58), (beaten.GetProperty("value").GetInt64(), beaten.GetProperty("yours").GetInt64()));

        // A share reaches the friend with its run.
        _ = (await api.PostAsync("/graph/me/feed", new { link = "https://example.com/run", message = "look", distance = 86, runId = annRun }, bearer: ann.AccessToken)).Json;
        var share = await bobLive.NextAsync("share", e => Is(e, ann));
        Assert.Equal((annRun, 86L), (share.GetProperty("runId").GetString(), share.GetProperty("value").GetInt64()));

        // A challenge, raced, and its result back to the sender.
        var sent = (await api.PostAsync("/Client/SendChallenge", new { FriendId = bob.UserId, RunId = annRun, Message = "beat this" }, ticket: ann.Ticket)).Data;
        var challengeId = sent.GetProperty("ChallengeId").GetString()!;
        Assert.Equal(86, sent.GetProperty("Distance").GetInt64());
        var challenge = await bobLive.NextAsync("challenge", e => Is(e, ann));
        Assert.Equal((challengeId, annRun, 86L, "beat this"), (challenge.GetProperty("id").GetString(), challenge.GetProperty("runId").GetString(),
            challenge.GetProperty("value").GetInt64(), challenge.GetProperty("message").GetString()));
        var race = (await api.PostAsync("/Client/StartRun", new { Seed = 12345 }, ticket: bob.Ticket)).Data.GetProperty("RunId").GetString()!;
        var result = (await api.PostAsync("/Client/ReportChallengeRace", new { ChallengeId = challengeId, RunId = race, Distance = 92 }, ticket: bob.Ticket)).Data;
        Assert.True(result.GetProperty("Beaten").GetBoolean());
        var back = await annLive.NextAsync("challenge-result", e => Is(e, bob));
        Assert.Equal((challengeId, 92L, 86L), (back.GetProperty("id").GetString(), back.GetProperty("value").GetInt64(), back.GetProperty("yours").GetInt64()));
        // Raced once: a second report is refused.
        (await api.PostAsync("/Client/ReportChallengeRace", new { ChallengeId = challengeId, RunId = race, Distance = 99 }, ticket: bob.Ticket)).AssertError(HttpStatusCode.NotFound);

        // Bob leaving shows as offline with the time; removal is news too.
        await bobLive.DisposeAsync();
        var gone = await annLive.NextAsync("presence", e => Is(e, bob, "offline"));
        Assert.True(DateTimeOffset.TryParse(gone.GetProperty("since").GetString(), out _));
        await api.SendAsync(HttpMethod.Delete, $"/identity/friends/{ann.UserId}", bearer: bob.AccessToken);
        await annLive.NextAsync("friend-removed", e => Is(e, bob));
    }

    [StoreTheory, MemberData(nameof(All))]
    public async Task A_game_that_connects_hears_what_is_waiting_for_it(string store)
    {
        var server = await fixture.Server(store);
        var api = server.Api;
        var ann = await api.NewPlayerAsync("ann");
        var bob = await api.NewPlayerAsync("bob");
        var cat = await api.NewPlayerAsync("cat");
        await api.BefriendAsync(ann, bob);
        await api.PostAsync($"/identity/friends/{ann.UserId}", null, bearer: cat.AccessToken);
        await UploadedRunAsync(api, bob, 40);
        // No run named: the best is sent.
        _ = (await api.PostAsync("/Client/SendChallenge", new { FriendId = ann.UserId }, ticket: bob.Ticket)).Data;
        await using (await LiveListener.OpenAsync(server.Http, bob))
        {
            await using var annLive = await LiveListener.OpenAsync(server.Http, ann);
            await annLive.NextAsync("presence", e => Is(e, bob, "online"));
            await annLive.NextAsync("friend-request", e => Is(e, cat));
            Assert.Equal(40, (await annLive.NextAsync("challenge", e => Is(e, bob))).GetProperty("value").GetInt64());
        }
        await using var again = await LiveListener.OpenAsync(server.Http, ann);
        Assert.True(DateTimeOffset.TryParse((await again.NextAsync("presence", e => Is(e, bob, "offline"))).GetProperty("since").GetString(), out _));
    }

    [StoreTheory, MemberData(nameof(All))]
    public async Task What_is_refused(string store)
    {
        var server = await fixture.Server(store);
        var api = server.Api;
        var ann = await api.NewPlayerAsync("ann");
        var bob = await api.NewPlayerAsync("bob");
        var stranger = await api.NewPlayerAsync("stranger");
        await api.BefriendAsync(ann, bob);
        var annRun = await UploadedRunAsync(api, ann, 30);

        using (var none = await LiveListener.OpenRawAsync(server.Http, null))
            Assert.Equal(HttpStatusCode.Unauthorized, none.StatusCode);
        using (var wrong = await LiveListener.OpenRawAsync(server.Http, "not-a-ticket"))
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);

        Task<Reply> Send(Player from, object body) => api.PostAsync("/Client/SendChallenge", body, ticket: from.Ticket);
        (await Send(ann, new { FriendId = stranger.UserId, RunId = annRun })).AssertError(HttpStatusCode.NotFound);
        // Bob has no run on the server, so no best to send.
        (await Send(bob, new { FriendId = ann.UserId })).AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        (await Send(ann, new { FriendId = bob.UserId, RunId = "no-such-run" })).AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        (await Send(bob, new { FriendId = ann.UserId, RunId = annRun })).AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        (await Send(ann, new { FriendId = bob.UserId, RunId = annRun, Message = new string('x', 141) })).AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        (await Send(ann, new { FriendId = bob.UserId, RunId = annRun, Message = "a\nb" })).AssertError(HttpStatusCode.BadRequest, "InvalidParams");

        var id = (await Send(ann, new { FriendId = bob.UserId, RunId = annRun })).Data.GetProperty("ChallengeId").GetString()!;
        var plainRun = (await api.PostAsync("/Client/StartRun", new { }, ticket: bob.Ticket)).Data.GetProperty("RunId").GetString()!;
        var race = (await api.PostAsync("/Client/StartRun", new { Seed = 1 }, ticket: bob.Ticket)).Data.GetProperty("RunId").GetString()!;
        var strangerRace = (await api.PostAsync("/Client/StartRun", new { Seed = 1 }, ticket: stranger.Ticket)).Data.GetProperty("RunId").GetString()!;
        Task<Reply> Report(Player who, string run, long distance) =>
            api.PostAsync("/Client/ReportChallengeRace", new { ChallengeId = id, RunId = run, Distance = distance }, ticket: who.Ticket);
        (await Report(stranger, strangerRace, 10)).AssertError(HttpStatusCode.NotFound);
        (await Report(bob, plainRun, 10)).AssertError(HttpStatusCode.NotFound);
        (await Report(bob, strangerRace, 10)).AssertError(HttpStatusCode.NotFound);
        (await Report(bob, race, -1)).AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        Assert.False((await Report(bob, race, 30)).Data.GetProperty("Beaten").GetBoolean());
    }

    [StoreTheory, MemberData(nameof(All))]
    public async Task Blocking_ends_the_friendship_and_stops_requests_and_challenges(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var ann = await api.NewPlayerAsync("ann");
        var bob = await api.NewPlayerAsync("bob");
        await api.BefriendAsync(ann, bob);
        var annRun = await UploadedRunAsync(api, ann, 50);
        _ = (await api.PostAsync("/Client/SendChallenge", new { FriendId = bob.UserId, RunId = annRun }, ticket: ann.Ticket)).Data;

        Assert.True((await api.PostAsync($"/identity/blocks/{ann.UserId}", null, bearer: bob.AccessToken)).Json.GetProperty("blocked").GetBoolean());
        Assert.Empty((await api.GetAsync("/graph/me/friends", bob.AccessToken)).Json.GetProperty("data").EnumerateArray());
        // Neither side may ask again, and the challenge is no longer the friend's.
        (await api.PostAsync($"/identity/friends/{bob.UserId}", null, bearer: ann.AccessToken)).AssertError(HttpStatusCode.Forbidden, "Blocked");
        (await api.PostAsync($"/identity/friends/{ann.UserId}", null, bearer: bob.AccessToken)).AssertError(HttpStatusCode.Forbidden, "Blocked");
        (await api.PostAsync("/Client/SendChallenge", new { FriendId = bob.UserId, RunId = annRun }, ticket: ann.Ticket)).AssertError(HttpStatusCode.NotFound);
        await using (var bobLive = await LiveListener.OpenAsync((await fixture.Server(store)).Http, bob))
        {
            await api.PostAsync($"/identity/friends/{bob.UserId}", null, bearer: ann.AccessToken);
            _ = (await api.PostAsync("/graph/me/feed", new { link = "https://example.com/after" }, bearer: ann.AccessToken)).Json;
            // A stranger's request comes after ann's tries: nothing of ann's came before it, her challenge included.
            var cat = await api.NewPlayerAsync("cat");
            await api.PostAsync($"/identity/friends/{bob.UserId}", null, bearer: cat.AccessToken);
            var before = await bobLive.UntilAsync("friend-request", e => Is(e, cat));
            Assert.DoesNotContain(before, m => m.Kind != "ping" && m.Data.TryGetProperty("from", out var f) && f.GetProperty("id").GetString() == ann.UserId);
        }
        (await api.PostAsync($"/identity/blocks/{bob.UserId}", null, bearer: bob.AccessToken)).AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        (await api.PostAsync("/identity/blocks/nobody", null, bearer: bob.AccessToken)).AssertError(HttpStatusCode.NotFound);

        // Lifted, the two may be friends again.
        Assert.False((await api.SendAsync(HttpMethod.Delete, $"/identity/blocks/{ann.UserId}", bearer: bob.AccessToken)).Json.GetProperty("blocked").GetBoolean());
        await api.BefriendAsync(ann, bob);
    }

    [StoreTheory, MemberData(nameof(All))]
    public async Task A_password_is_changed_by_its_owner_and_reset_by_the_operator(string store)
    {
        var server = await fixture.Server(store);
        var api = server.Api;
        var (name, id, token) = await api.NewUserAsync("pw");
        var other = await api.TokenAsync(name);
        (await api.PostAsync("/identity/password", new { password = "wrong one", newPassword = "battery staple" }, bearer: token)).AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        (await api.PostAsync("/identity/password", new { password = ApiClient.Password, newPassword = "short" }, bearer: token)).AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        Assert.True((await api.PostAsync("/identity/password", new { password = ApiClient.Password, newPassword = "battery staple" }, bearer: token)).Json.GetProperty("success").GetBoolean());
        // The caller stays logged in; the account's other logins end; the new password logs in.
        Assert.Equal(HttpStatusCode.OK, (await api.GetAsync("/graph/me", token)).Status);
        (await api.GetAsync("/graph/me", other)).AssertError(HttpStatusCode.Unauthorized);
        (await api.LoginAsync(name)).AssertError(HttpStatusCode.Unauthorized, "InvalidLogin");
        Assert.Equal(HttpStatusCode.OK, (await api.LoginAsync(name, "battery staple")).Status);

        var reset = await Hosting.AdminCommands.ResetPasswordAsync(server.Options.ResolveDatabase(), name, 10, CancellationToken.None);
        Assert.False(string.IsNullOrEmpty(reset));
        (await api.GetAsync("/graph/me", token)).AssertError(HttpStatusCode.Unauthorized);
        Assert.Equal(HttpStatusCode.OK, (await api.LoginAsync(name, reset!)).Status);
        Assert.Null(await Hosting.AdminCommands.ResetPasswordAsync(server.Options.ResolveDatabase(), ApiClient.NewName("nobody"), 10, CancellationToken.None));
        _ = id;
    }

    [StoreTheory, MemberData(nameof(All))]
    public async Task A_hidden_player_leaves_every_board(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var api = server.Api;
        var stat = "Hide" + Guid.NewGuid().ToString("N")[..6];
        var ann = await api.NewPlayerAsync("ann");
        var cheat = await api.NewPlayerAsync("cheat");
        await api.BefriendAsync(ann, cheat);
        await api.PostScoreAsync(ann, stat, 10);
        await api.PostScoreAsync(cheat, stat, 999_999);
        // The operator's command opens the store on its own, as from another process, while the server runs.
        Assert.True(await Hosting.AdminCommands.HidePlayerAsync(server.Options.ResolveDatabase(), cheat.Name, CancellationToken.None));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while ((await api.BoardAsync(ann, stat)).Count != 1)
        {
            Assert.True(DateTime.UtcNow < deadline, "the hidden player is still on the board");
            await Task.Delay(20);
        }
        // Later posts stay off the boards too, the friends' board included.
        await api.PostScoreAsync(cheat, stat + "x", 5);
        await api.PostScoreAsync(cheat, stat, 1_000_000);
        Assert.Equal([ann.PlayFabId], (await api.BoardAsync(ann, stat)).Select(r => r.Id));
        Assert.Equal([ann.PlayFabId], (await api.BoardAsync(ann, stat, friends: true)).Select(r => r.Id));
        Assert.Empty(await api.BoardAsync(ann, stat + "x"));
    }

    [Fact]
    public async Task Streams_are_bounded_per_account_and_per_server()
    {
        await using var server = await TestServer.StartAsync(Stores.Sqlite, o => o with { MaxLiveStreams = 3, MaxLiveStreamsPerAccount = 2 });
        var ann = await server.Api.NewPlayerAsync("ann");
        var bob = await server.Api.NewPlayerAsync("bob");
        await using var first = await LiveListener.OpenAsync(server.Http, ann);
        await using var second = await LiveListener.OpenAsync(server.Http, ann);
        // A third of one account's ends its oldest.
        await using var third = await LiveListener.OpenAsync(server.Http, ann);
        await first.EndedAsync();
        await using var bobs = await LiveListener.OpenAsync(server.Http, bob);
        using var full = await LiveListener.OpenRawAsync(server.Http, (await server.Api.NewPlayerAsync("cat")).Ticket);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, full.StatusCode);
        Assert.NotNull(full.Headers.RetryAfter);
    }

    [StoreTheory, MemberData(nameof(All))]
    public async Task A_game_that_stops_answering_is_dropped_and_shown_last_seen(string store)
    {
        // A short beat, so the silence is found in seconds rather than the default minute; not so
        // short that a loaded machine misses three in a row.
        var beat = TimeSpan.FromSeconds(1);
        await using var server = await TestServer.StartAsync(store, o => o with { LivePingInterval = beat });
        var api = server.Api;
        var ann = await api.NewPlayerAsync("ann");
        var bob = await api.NewPlayerAsync("bob");
        var cat = await api.NewPlayerAsync("cat");
        await api.BefriendAsync(ann, bob);
        await using var bobLive = await LiveListener.OpenAsync(server.Http, bob);
        // Cat's game makes no promise to beat (an older build): its silence is never taken for death.
        await using var catLive = await LiveListener.OpenAsync(server.Http, cat);

        // Ann's game reaches the server through a relay that will stop passing bytes without closing.
        await using var relay = new StallingProxy(server.Http.BaseAddress!);
        using var annHttp = new HttpClient { BaseAddress = relay.BaseUrl, Timeout = beat * 2 };
        await using var annLive = await LiveListener.OpenAsync(annHttp, ann, beats: true);
        var hello = await annLive.NextAsync("ping");
        Assert.Equal((int)beat.TotalMilliseconds, hello.GetProperty("beatMs").GetInt32());
        var stream = hello.GetProperty("stream").GetString()!;
        await bobLive.NextAsync("presence", e => Is(e, ann, "online"));

        // Ann's game beats through the relay; once it stalls, bob's beats for her stream (right
        // through, with his own ticket) must not keep it alive.
        using var stopBeating = new CancellationTokenSource();
        async Task BeatAsync(HttpClient http, Player as_)
        {
            using var timer = new PeriodicTimer(beat);
            while (await timer.WaitForNextTickAsync(stopBeating.Token))
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/LiveBeat") { Content = ApiClient.Json(new { Stream = stream }) };
                request.Headers.Add("X-Authorization", as_.Ticket);
                try
                {
                    using var reply = await http.SendAsync(request, stopBeating.Token);
                }
                catch (Exception e) when (e is HttpRequestException || (e is TaskCanceledException && !stopBeating.IsCancellationRequested))
                {
                    // Stalled: the beat goes nowhere.
                }
            }
        }
        var beating = Task.WhenAll(BeatAsync(annHttp, ann), BeatAsync(server.Http, bob));
        try
        {
            // Beating, ann stays online well past the silence allowed.
            await Task.Delay(beat * 5);
            Assert.Equal(3, server.Backend.LiveStreams);

            var stalled = DateTimeOffset.UtcNow;
            relay.Stall();
            var gone = await bobLive.NextAsync("presence", e => Is(e, ann, "offline"));
            var since = DateTimeOffset.Parse(gone.GetProperty("since").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            // Last seen when last heard: before the stall (a beat already on its way may land just after), not when found out.
            Assert.InRange(since, stalled - beat * 3, stalled + beat / 2);
            Assert.Equal(2, server.Backend.LiveStreams);
            Assert.False(catLive.Ended);
            (await api.PostAsync("/Client/LiveBeat", new { Stream = "" }, ticket: bob.Ticket)).AssertError(HttpStatusCode.BadRequest);
        }
        finally
        {
            await stopBeating.CancelAsync();
            try
            {
                await beating;
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    [PostgresFact]
    public async Task A_beat_that_lands_on_another_server_keeps_the_stream_alive()
    {
        var beat = TimeSpan.FromSeconds(1);
        await using var here = await TestServer.StartAsync(Stores.Postgres, o => o with { LivePingInterval = beat });
        await using var there = await TestServer.StartOnSameStoreAsync(here, o => o);
        var dan = await here.Api.NewPlayerAsync("dan");
        await using var danLive = await LiveListener.OpenAsync(here.Http, dan, beats: true);
        var stream = (await danLive.NextAsync("ping")).GetProperty("stream").GetString()!;
        // Beats go to the other server (as behind a balancer) for well past the silence allowed.
        for (var clock = System.Diagnostics.Stopwatch.StartNew(); clock.Elapsed < beat * 6; await Task.Delay(beat / 2))
            _ = (await there.Api.PostAsync("/Client/LiveBeat", new { Stream = stream }, ticket: dan.Ticket)).Data;
        Assert.Equal(1, here.Backend.LiveStreams);
        Assert.False(danLive.Ended);
        // Silent, it is dropped.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (here.Backend.LiveStreams != 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the silent stream was never dropped");
            await Task.Delay(50);
        }
    }

    [PostgresFact]
    public async Task Presence_told_by_a_server_that_goes_silent_is_forgotten()
    {
        var beat = TimeSpan.FromSeconds(1);
        await using var here = await TestServer.StartAsync(Stores.Postgres, o => o with { LivePingInterval = beat });
        await using var there = await TestServer.StartOnSameStoreAsync(here, o => o);
        var api = here.Api;
        var (ann, bob, cat) = (await api.NewPlayerAsync("ann"), await api.NewPlayerAsync("bob"), await api.NewPlayerAsync("cat"));
        await api.BefriendAsync(ann, bob);
        await api.BefriendAsync(cat, bob);
        await using var bobLive = await LiveListener.OpenAsync(here.Http, bob);
        // Cat is on a server that keeps beating.
        await using var catLive = await LiveListener.OpenAsync(there.Http, cat);
        await bobLive.NextAsync("presence", e => Is(e, cat, "online"));

        // A server says it is alive and that ann is online on it, then dies without another word.
        var told = DateTimeOffset.UtcNow;
        await using (var db = new Npgsql.NpgsqlConnection(here.Options.Database))
        {
            await db.OpenAsync();
            await using var notify = new Npgsql.NpgsqlCommand("SELECT pg_notify(@c, concat_ws(chr(31), 'a', 'ghost', @at)), pg_notify(@c, concat_ws(chr(31), 'p', @u, 'ghost', 'online', @pl))", db);
            notify.Parameters.AddWithValue("c", Boards.ChangeNotice.Channel);
            notify.Parameters.AddWithValue("at", told.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
            notify.Parameters.AddWithValue("u", ann.UserId);
            notify.Parameters.AddWithValue("pl", ann.PlayFabId);
            await notify.ExecuteNonQueryAsync();
        }
        // The notices come over the listening connection in their own time: a stream opened
        // before they are applied would start with ann offline, and nothing would follow.
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); here.Backend.Context.Live.StateOf(ann.UserId) != Contracts.PresenceStates.Online; await Task.Delay(10))
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "the silent server's word never arrived");
        await using (var bobAgain = await LiveListener.OpenAsync(here.Http, bob))
            await bobAgain.NextAsync("presence", e => Is(e, ann, "online"));

        // A few beats later the silent server's word is forgotten: ann was last seen when it was last heard.
        var gone = await bobLive.NextAsync("presence", e => Is(e, ann, "offline"));
        var since = DateTimeOffset.Parse(gone.GetProperty("since").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
        // Every server tells the time the silent server gave, so the friends and the store agree.
        Assert.Equal(told.ToUnixTimeMilliseconds(), since.ToUnixTimeMilliseconds());
        await using var bobLater = await LiveListener.OpenAsync(here.Http, bob);
        // Heard again later, ann is last seen then; cat, whose server kept beating, is still online.
        var presence = (await bobLater.UntilAsync("presence", e => Is(e, cat))).Where(m => m.Kind == "presence").Select(m => m.Data).ToList();
        Assert.Equal(gone.GetProperty("since").GetString(), presence.Single(e => Is(e, ann, "offline")).GetProperty("since").GetString());
        Assert.True(Is(presence[^1], cat, "online"), presence[^1].ToString());
    }

    [PostgresFact]
    public async Task News_and_presence_cross_between_servers_on_one_store()
    {
        await using var here = await TestServer.StartAsync(Stores.Postgres);
        await using var there = await TestServer.StartOnSameStoreAsync(here, o => o);
        var ann = await here.Api.NewPlayerAsync("ann");
        var bob = await there.Api.NewPlayerAsync("bob");
        await using var bobLive = await LiveListener.OpenAsync(there.Http, bob);

        // Ann asks on one server; bob, connected to the other, hears it.
        await here.Api.PostAsync($"/identity/friends/{bob.UserId}", null, bearer: ann.AccessToken);
        await bobLive.NextAsync("friend-request", e => Is(e, ann));
        await there.Api.PostAsync($"/identity/friends/{ann.UserId}", null, bearer: bob.AccessToken);

        // Ann comes online here: bob hears it there, and a game connecting there later sees it too.
        await using var annLive = await LiveListener.OpenAsync(here.Http, ann);
        await bobLive.NextAsync("presence", e => Is(e, ann, "online"));
        _ = (await there.Api.PostAsync("/Client/StartRun", new { }, ticket: ann.Ticket)).Data;
        await bobLive.NextAsync("presence", e => Is(e, ann, "run"));
        await using var bobAgain = await LiveListener.OpenAsync(there.Http, bob);
        await bobAgain.NextAsync("presence", e => Is(e, ann, "run"));

        // Her score, posted where her run began and not where her stream is, ends the run there.
        await there.Api.PostScoreAsync(ann, "Default", 20);
        await bobLive.NextAsync("presence", e => Is(e, ann, "online"));
        // Begun where her stream is: that server's presence tells the other whose run to end.
        _ = (await here.Api.PostAsync("/Client/StartRun", new { }, ticket: ann.Ticket)).Data;
        await bobLive.NextAsync("presence", e => Is(e, ann, "run"));
        await there.Api.PostScoreAsync(ann, "Default", 21);
        await bobLive.NextAsync("presence", e => Is(e, ann, "online"));
        await there.Api.PostScoreAsync(bob, "Default", 25);
        await annLive.NextAsync("beaten", e => Is(e, bob) && e.GetProperty("value").GetInt64() == 25);
    }
}
