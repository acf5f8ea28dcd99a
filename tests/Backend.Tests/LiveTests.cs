using System.Net;
using System.Text.Json;
using Flipside.Backend.Tests.Support;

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
        Assert.True(await Hosting.AdminCommands.HidePlayerAsync(server.Options.ResolveDatabase(), cheat.Name, CancellationToken.None));
        if (store == Stores.Sqlite)
            await server.Backend.Context.Boards.LoadAsync(server.Backend.Context.Db, CancellationToken.None); // as at the next start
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
