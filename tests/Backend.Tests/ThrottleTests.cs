/*
 * Checks the request limits by starting a separate server for each test with small limits, using
 * them up, and looking at the next answer. Most tests hand the server a manual clock, so windows
 * pass without waiting and the remaining seconds can be compared exactly. Where the client address
 * matters, the server is told to trust the loopback proxy and the test picks an address through
 * X-Forwarded-For. AssertThrottled holds the checks that all refusals share.
 */
using System.Net;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>429s with retryAfterSeconds: statistic updates per player, failed logins per account and per address.</summary>
public sealed class ThrottleTests
{
    /// <summary>
    /// Window is the longest wait allowed, in seconds. The wait must be at least 1, so a client is
    /// never told to retry at once, and the body and the reply's RetryAfter must agree.
    /// </summary>
    private static void AssertThrottled(Reply r, int window)
    {
        var j = r.AssertError(HttpStatusCode.TooManyRequests, "APIRequestsThrottled");
        var seconds = j.GetProperty("retryAfterSeconds").GetInt32();
        Assert.InRange(seconds, 1, window);
        Assert.Equal(seconds, r.RetryAfter);
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Statistic_updates_are_limited_per_player(string store)
    {
        // Time stands still until the test advances it, so the three posts below all fall at
        // second 0 of the window.
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(store, o => o with
        {
            Clock = clock,
            StatisticUpdatesPerPlayer = 3,
            StatisticUpdateWindow = TimeSpan.FromSeconds(60),
        });
        var api = server.Api;
        var p = await api.NewPlayerAsync();
        var other = await api.NewPlayerAsync();

        for (var v = 1; v <= 3; v++)
            Assert.Equal(HttpStatusCode.OK, (await api.PostScoreAsync(p, "Sum", v)).Status);
        clock.Advance(TimeSpan.FromSeconds(20));
        // The value 100 is large enough to be noticed: had the refused post been stored, the sum
        // would read 106 instead of 1+2+3 = 6.
        var refused = await api.PostScoreAsync(p, "Sum", 100);
        AssertThrottled(refused, 60);
        // The window of 60 seconds began with the posts at second 0, and 20 have passed, so 40
        // remain.
        Assert.Equal(40, refused.Json.GetProperty("retryAfterSeconds").GetInt32());
        // The refused post was not counted, and other players are not held up.
        Assert.Equal(6, (await api.BoardAsync(p, "Sum", friends: true)).Single().Value);
        Assert.Equal(HttpStatusCode.OK, (await api.PostScoreAsync(other, "Sum", 1)).Status);

        // 20 + 40 brings the clock to exactly 60 seconds, which is already enough for the next
        // post; the sum then goes from 6 to 16.
        clock.Advance(TimeSpan.FromSeconds(40));
        Assert.Equal(HttpStatusCode.OK, (await api.PostScoreAsync(p, "Sum", 10)).Status);
        Assert.Equal(16, (await api.BoardAsync(p, "Sum", friends: true)).Single().Value);
    }

    [Fact]
    public async Task Failed_logins_are_limited_per_account()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync("sqlite", o => o with
        {
            Clock = clock,
            LoginFailuresPerAccount = 3,
            LoginFailureWindow = TimeSpan.FromMinutes(5),
        });
        var api = server.Api;
        var (victim, _, _) = await api.NewUserAsync();
        var (bystander, _, _) = await api.NewUserAsync();

        // With a limit of 3, the third failure is still answered as a wrong password; only the
        // attempt after it is throttled.
        for (var i = 0; i < 3; i++)
            (await api.LoginAsync(victim, "guess" + i)).AssertError(HttpStatusCode.Unauthorized, "InvalidLogin");
        // Even the right password waits now, under any spelling of the name, but other accounts do not.
        AssertThrottled(await api.LoginAsync(victim), 300);
        // The name in capitals must hit the same count, or changing case would give a guesser
        // fresh attempts.
        AssertThrottled(await api.LoginAsync(victim.ToUpperInvariant()), 300);
        Assert.Equal(HttpStatusCode.OK, (await api.LoginAsync(bystander)).Status);

        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(HttpStatusCode.OK, (await api.LoginAsync(victim)).Status);
        // A success clears the count.
        for (var i = 0; i < 2; i++)
            await api.LoginAsync(victim, "again" + i);
        // Two failures stay below the limit of 3, so the right password is still let in.
        Assert.Equal(HttpStatusCode.OK, (await api.LoginAsync(victim)).Status);
    }

    [Fact]
    public async Task A_strangers_failed_logins_lock_out_the_stranger_not_the_owner_elsewhere()
    {
        // No clock or window is set here, so real time runs and 300 below is only an upper bound
        // for the wait.
        await using var server = await TestServer.StartAsync("sqlite", o => o with
        {
            LoginFailuresPerAccount = 3,
            TrustedProxies = ["127.0.0.1"],
        });
        var api = server.Api;
        var (victim, _, _) = await api.NewUserAsync();
        // The account stays the same in each call; only the address and the password vary.
        Task<Reply> From(string address, string password) =>
            api.PostAsync("/identity/login", new { name = victim, password }, headers: [("X-Forwarded-For", address)]);

        for (var i = 0; i < 3; i++)
            (await From("6.6.6.6", "guess" + i)).AssertError(HttpStatusCode.Unauthorized, "InvalidLogin");
        AssertThrottled(await From("6.6.6.6", ApiClient.Password), 300);
        // Same account, same password, another address: this passes only if failures on an account
        // are counted separately for each address.
        Assert.Equal(HttpStatusCode.OK, (await From("1.1.1.1", ApiClient.Password)).Status);
    }

    [Fact]
    public async Task Failed_logins_are_limited_per_address_including_game_logins()
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync("sqlite", o => o with
        {
            Clock = clock,
            LoginFailuresPerAddress = 4,
            LoginFailureWindow = TimeSpan.FromMinutes(1),
        });
        var api = server.Api;
        // The valid name and token are obtained before the failures, so the refusals further down
        // can only come from the address limit.
        var (name, _, token) = await api.NewUserAsync();

        // Spraying guesses over many names from one address.
        for (var i = 0; i < 3; i++)
            (await api.LoginAsync(ApiClient.NewName("spray"), "pw-" + i)).AssertError(HttpStatusCode.Unauthorized);
        (await api.GameLoginAsync("not-a-token")).AssertError(HttpStatusCode.Unauthorized);

        // Three failed logins and one failed game login make up the limit of 4. Each name was new
        // and failed once, so no single account comes near 3 failures. Both kinds of login are
        // then refused despite valid credentials, which shows that they share one count.
        AssertThrottled(await api.LoginAsync(name), 60);
        AssertThrottled(await api.GameLoginAsync(token), 60);

        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await api.LoginAsync(name)).Status);
        Assert.Equal(HttpStatusCode.OK, (await api.GameLoginAsync(token)).Status);
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Reads_of_other_players_share_one_limit_per_address_whatever_the_account(string store)
    {
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(store, o => o with
        {
            Clock = clock,
            ReadsPerAddress = 5,
            ReadWindow = TimeSpan.FromMinutes(1),
            TrustedProxies = ["127.0.0.1"],
        });
        var api = server.Api;
        var a = await api.NewPlayerAsync("a");
        var b = await api.NewPlayerAsync("b");
        (string, string)[] From(string address) => [("X-Forwarded-For", address)];
        // Each kind of read, from two accounts on one address; a 404 counts like any answer.
        Task<Reply> Board(string address) => api.PostAsync("/Client/GetLeaderboard", new { StatisticName = "Default" }, ticket: a.Ticket, headers: From(address));
        // Board reads as player a with a game ticket, while the two lookups read as player b with
        // an access token, so a count kept per account would not add up to the limit.
        Task<Reply> ByName(string address) => api.SendAsync(HttpMethod.Get, "/identity/players?name=" + a.Name, bearer: b.AccessToken, headers: From(address));
        Task<Reply> ByCode(string address) => api.SendAsync(HttpMethod.Get, "/identity/players?code=ABCD-EFGH", bearer: b.AccessToken, headers: From(address));
        // Five reads follow, the whole allowance: board, name lookup, graph and two replay calls
        // that end in a 404. All happen at second 0.
        Assert.Equal(HttpStatusCode.OK, (await Board("1.1.1.1")).Status);
        Assert.Equal(HttpStatusCode.OK, (await ByName("1.1.1.1")).Status);
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Get, "/graph/" + a.UserId, bearer: b.AccessToken, headers: From("1.1.1.1"))).Status);
        (await api.PostAsync("/Client/GetPlayerReplay", new { PlayFabId = b.PlayFabId, StatisticName = "Default" }, ticket: a.Ticket, headers: From("1.1.1.1")))
            .AssertError(HttpStatusCode.NotFound, "NotFound");
        (await api.PostAsync("/Client/GetRunReplay", new { RunId = "no-such-run", StatisticName = "Default" }, ticket: b.Ticket, headers: From("1.1.1.1")))
            .AssertError(HttpStatusCode.NotFound, "NotFound");

        clock.Advance(TimeSpan.FromSeconds(15));
        // The lookup by code was not among the five reads, yet it is refused too, so the limit is
        // not kept per kind of read. The clock does not move between these calls, hence the same
        // wait for each: 60 - 15 = 45.
        foreach (var refused in new[] { await ByCode("1.1.1.1"), await ByName("1.1.1.1"), await Board("1.1.1.1") })
        {
            AssertThrottled(refused, 60);
            Assert.Equal(45, refused.RetryAfter);
            Assert.Equal("Too many reads from this address; try again later.", refused.Json.GetProperty("errorMessage").GetString());
        }
        // Another address reads on, and so does this one once its minute is over.
        Assert.Equal(HttpStatusCode.OK, (await ByName("2.2.2.2")).Status);
        // 15 + 45 completes the 60 seconds, and the first address may read again from that moment.
        clock.Advance(TimeSpan.FromSeconds(45));
        Assert.Equal(HttpStatusCode.OK, (await Board("1.1.1.1")).Status);
    }
}
