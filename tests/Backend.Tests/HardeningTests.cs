/*
 * Starts servers with deliberately small limits, or other changed options, and checks over HTTP
 * what they refuse and what they answer. Most tests take the store from `Stores.All`; theories
 * with a case table of their own loop over `AllStores` inside the test instead. Servers are
 * started per test or per loop pass, so the failure counts of one case do not reach another. One
 * test works on `PictureCache` directly, because it has to hold a drawing open at a chosen moment.
 */
using System.Net;
using Flipside.Backend.Imaging;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Limits that hold under bursts and behind proxies, links from the configured address, anchored checks, stronger hashes.</summary>
public sealed class HardeningTests
{
    // For the theories that already have their own table of cases.
    private static IEnumerable<string> AllStores => ((IEnumerable<object[]>)Stores.All).Select(d => (string)d[0]);

    /// <summary>
    /// Counting a failure only after the slow hash had finished would let many of the 200
    /// overlapping requests through before the count rose. The test therefore needs real overlap,
    /// which it gets from the iteration count and from starting all logins before awaiting any.
    /// </summary>
    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_burst_of_wrong_passwords_checks_no_more_than_the_limit(string store)
    {
        // A hash slow enough that the burst is in flight together.
        await using var server = await TestServer.StartAsync(store, o => o with { LoginFailuresPerAccount = 5, LoginFailuresPerAddress = 30, PasswordIterations = 20_000 });
        var api = server.Api;
        var victim = ApiClient.NewName("victim");
        await api.CreateAccountAsync(victim);

        var one = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => api.LoginAsync(victim, "wrong-guess")));
        // An Unauthorized reply means the password was really checked, so their number is the
        // number of guesses that got through. The lower bound of 1 rules out a server that simply
        // refuses everything.
        Assert.InRange(one.Count(r => r.Status == HttpStatusCode.Unauthorized), 1, 5);
        Assert.All(one.Where(r => r.Status != HttpStatusCode.Unauthorized), r => r.AssertError(HttpStatusCode.TooManyRequests, "APIRequestsThrottled"));

        // Many accounts from one address: the address's 30, however they spread.
        var many = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => api.LoginAsync(ApiClient.NewName("nobody"), "wrong-guess")));
        // The first burst came from the same address, and its 5 checked guesses already count
        // there, which leaves 25 of the 30. Each name is new, so the limit per account plays no
        // part.
        Assert.InRange(many.Count(r => r.Status == HttpStatusCode.Unauthorized), 1, 30 - 5);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_success_gives_its_slot_back(string store)
    {
        // The account limit is set far out of reach so that the address limit of 3 alone decides
        // the outcome.
        await using var server = await TestServer.StartAsync(store, o => o with { LoginFailuresPerAccount = 1000, LoginFailuresPerAddress = 3 });
        var api = server.Api;
        var name = ApiClient.NewName("regular");
        await api.CreateAccountAsync(name);
        // Right passwords, however many, never use up the address's failures.
        for (var i = 0; i < 6; i++)
            Assert.Equal(HttpStatusCode.OK, (await api.LoginAsync(name)).Status);
        // The six successes above are twice the limit, so if they kept their slots the fourth
        // would already have been refused. Three wrong passwords now fill the limit, after which
        // even the right password gets TooManyRequests: the limit is applied whatever the password
        // is.
        for (var i = 0; i < 3; i++)
            (await api.LoginAsync(name, "wrong")).AssertError(HttpStatusCode.Unauthorized, "InvalidLogin");
        (await api.LoginAsync(name)).AssertError(HttpStatusCode.TooManyRequests, "APIRequestsThrottled");
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Account_creation_is_limited_per_address(string store)
    {
        // The manual clock keeps all ten creations inside one period however slowly the test runs,
        // and lets the period pass without waiting.
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(store, o => o with { Clock = clock, AccountCreationsPerAddress = 10 });
        var api = server.Api;
        for (var i = 0; i < 10; i++)
            await api.CreateAccountAsync(ApiClient.NewName("new"));
        var refused = await api.PostAsync("/identity/accounts", new { name = ApiClient.NewName("new"), password = ApiClient.Password });
        refused.AssertError(HttpStatusCode.TooManyRequests, "APIRequestsThrottled");
        // A reply without a retry time becomes 0 and falls outside the range, so the assertion
        // also proves that the time was sent.
        Assert.InRange(refused.RetryAfter ?? 0, 1, 60);
        // One minute is the longest wait the range above accepts, so after it the address must be
        // able to create an account again.
        clock.Advance(TimeSpan.FromMinutes(1));
        await api.CreateAccountAsync(ApiClient.NewName("new"));
    }

    /// <summary>Trusted proxies, the X-Forwarded-For of two failed logins, and whether they count as one address.</summary>
    public static TheoryData<string, string, string, string, bool> Forwarded => new()
    {
        { "no proxy trusted: the header is ignored", "", "1.1.1.1", "2.2.2.2", true },
        { "the proxy is trusted: its clients are apart", "127.0.0.1", "1.1.1.1", "2.2.2.2", false },
        { "what a client writes on the left is not believed", "127.0.0.0/8", "6.6.6.6, 1.1.1.1", "7.7.7.7, 1.1.1.1", true },
        { "trusted hops are walked past, from the right", "127.0.0.1,10.0.0.0/8", "1.1.1.1, 10.0.0.5", "2.2.2.2, 10.0.0.6", false },
        { "an untrusted hop stops the walk", "127.0.0.1", "1.1.1.1, 9.9.9.9", "2.2.2.2, 9.9.9.9", true },
    };

    [Theory, MemberData(nameof(Forwarded))]
    public async Task Forwarded_addresses_count_only_from_trusted_proxies(string _, string trusted, string first, string second, bool sameAddress)
    {
        foreach (var store in AllStores)
        {
            // A fresh server for each store starts with no failures counted. An empty `trusted`
            // string splits into an empty array, which means no trusted proxy at all.
            await using var server = await TestServer.StartAsync(store, o => o with
            {
                LoginFailuresPerAddress = 1,
                TrustedProxies = trusted.Split(',', StringSplitOptions.RemoveEmptyEntries),
            });
            var api = server.Api;
            // A new name on each call keeps the limit per account out of the result.
            Task<Reply> Fail(string forwarded) => api.PostAsync("/identity/login", new { name = ApiClient.NewName("x"), password = "wrong" }, headers: [("X-Forwarded-For", forwarded)]);
            (await Fail(first)).AssertError(HttpStatusCode.Unauthorized, "InvalidLogin");
            var then = await Fail(second);
            Assert.Equal(sameAddress ? HttpStatusCode.TooManyRequests : HttpStatusCode.Unauthorized, then.Status);
        }
    }

    /// <summary>
    /// Both requests carry a Host that differs from the server's own, so a link built from the
    /// request would start with the wrong prefix. Without a `PublicUrl` the links must start with
    /// the server's own base address, and with one they must start with that.
    /// </summary>
    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Links_in_replies_never_come_from_the_Host_header(string store)
    {
        await using var plain = await TestServer.StartAsync(store);
        await using var configured = await TestServer.StartAsync(store, o => o with { PublicUrl = new Uri("https://play.flipside.example/") });
        foreach (var (server, expected) in new[] { (plain, plain.Http.BaseAddress!.AbsoluteUri), (configured, "https://play.flipside.example/") })
        {
            var user = await server.Api.NewUserAsync();
            // `redirect=false` makes the route answer with JSON holding the link, so that the link
            // can be read and compared.
            var picture = await server.Api.SendAsync(HttpMethod.Get, "/graph/me/picture?redirect=false", bearer: user.Token, headers: [("Host", "evil.example")]);
            Assert.StartsWith(expected + "graph/", picture.Json.GetProperty("data").GetProperty("url").GetString());
            var ad = await server.Api.SendAsync(HttpMethod.Get, "/ads/interstitial?adUnit=flipside-interstitial", headers: [("Host", "evil.example")]);
            Assert.StartsWith(expected + "ads/creatives/", ad.Json.GetProperty("imageUrl").GetString());
            Assert.StartsWith(expected + "ads/landing/", ad.Json.GetProperty("clickUrl").GetString());
        }
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_picture_has_a_tag_and_a_client_holding_it_gets_a_304(string store)
    {
        await using var server = await TestServer.StartAsync(store);
        var user = await server.Api.NewUserAsync();
        const string path = "/graph/me/picture?width=300&height=200";
        var first = await server.Api.GetAsync(path, user.Token);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        var tag = first.ETag!;
        // The tag is of use only if the same request gives the same bytes and the same tag again,
        // so this is settled before the tag is sent back.
        var again = await server.Api.GetAsync(path, user.Token);
        Assert.Equal(first.Bytes, again.Bytes);
        Assert.Equal(tag, again.ETag);

        // The tag comes back unchanged in If-None-Match, and the reply must then have no body.
        var held = await server.Api.SendAsync(HttpMethod.Get, path, bearer: user.Token, headers: [("If-None-Match", tag)]);
        Assert.Equal(HttpStatusCode.NotModified, held.Status);
        Assert.Empty(held.Bytes);
        // Another size is another picture.
        var other = await server.Api.SendAsync(HttpMethod.Get, "/graph/me/picture?width=301&height=200", bearer: user.Token, headers: [("If-None-Match", tag)]);
        // The width differs by one pixel and the old tag is still sent. A tag that ignored the
        // size would wrongly give a 304 here.
        Assert.Equal(HttpStatusCode.OK, other.Status);
        Assert.NotEqual(tag, other.ETag);
    }

    [Fact]
    public async Task Pictures_are_drawn_a_few_at_a_time_and_the_line_has_a_deadline()
    {
        // The gate keeps the first drawing unfinished until the test opens it, so the single
        // drawer is busy for as long as the test needs. The drawing must run off the caller's
        // thread, or the first `GetAsync` would block here before the gate could be set.
        var gate = new ManualResetEventSlim();
        var drawn = 0;
        var cache = new PictureCache(drawers: 1, deadline: TimeSpan.FromMilliseconds(100), maxBytes: 1 << 20, draw: (id, w, h) =>
        {
            // Counts the drawings that actually start; the count is checked at the end.
            Interlocked.Increment(ref drawn);
            gate.Wait();
            return [(byte)w];
        });
        var slow = cache.GetAsync("a", 1000, 1000);
        // Asks for the same id and size while the first drawing is still held, so it must join
        // that one. A second drawing would need the busy drawer and would miss the deadline.
        var same = cache.GetAsync("a", 1000, 1000);
        // The one drawer is busy: another picture waits its 100 ms and is turned away.
        Assert.Null(await cache.GetAsync("b", 1000, 1000));
        gate.Set();
        // The drawing is one byte, the width cast to `byte`: 1000 - 3 * 256 = 232.
        Assert.Equal((byte)232, Assert.Single((await slow)!));
        // `Assert.Same` compares references: both callers get the very same array, so neither may
        // change it.
        Assert.Same(await slow, await same);
        Assert.Same(await slow, await cache.GetAsync("a", 1000, 1000));
        // Joined, cached and timed-out requests together caused a single drawing, so the request
        // for "b" gave up without ever being drawn.
        Assert.Equal(1, drawn);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_busy_drawer_answers_503_with_a_wait(string store)
    {
        // A zero deadline turns a request away as soon as the one drawer is taken, without
        // queueing. The 16 widths run from 1000 to 1015, so no request can share another's
        // drawing.
        await using var server = await TestServer.StartAsync(store, o => o with { PictureDrawers = 1, PictureQueueDeadline = TimeSpan.Zero });
        var user = await server.Api.NewUserAsync();
        // Large pictures asked for at once: with no wait allowed, all but the drawn ones are turned away.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => server.Api.GetAsync($"/graph/me/picture?width={1000 + i}&height=1024", user.Token)));
        Assert.Contains(replies, r => r.Status == HttpStatusCode.OK);
        // How many requests overlap depends on timing, so their number is not asserted.
        // `Assert.All` accepts an empty list, while at least one picture must have been drawn.
        var busy = replies.Where(r => r.Status != HttpStatusCode.OK).ToList();
        Assert.All(busy, r => r.AssertError(HttpStatusCode.ServiceUnavailable, "ServiceBusy"));
        Assert.All(busy, r => Assert.Equal(1, r.RetryAfter));
    }

    /// <summary>A route, a body or query whose one field ends in a line feed, and that field.</summary>
    public static TheoryData<string, string, string, string> TrailingLineFeeds => new()
    {
        { "POST", "/Client/UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"Default\n","Value":1}]}""", "Statistics[0].StatisticName" },
        { "POST", "/Client/GetLeaderboard", """{"StatisticName":"Default\n"}""", "StatisticName" },
        { "POST", "/Client/GetFriendLeaderboard", """{"StatisticName":"Default\n"}""", "StatisticName" },
        { "POST", "/Client/UpdateUserTitleDisplayName", """{"DisplayName":"Alice\n"}""", "DisplayName" },
        { "POST", "/graph/me/feed", """{"link":"https://flipside.example/\n"}""", "link" },
        { "POST", "/graph/me/feed", """{"link":"https://flipside.example/","picture":"https://flipside.example/p.png\n"}""", "picture" },
        { "POST", "/identity/login", """{"name":"someone","password":"secret1","appId":"flipside\n"}""", "appId" },
        { "GET", "/ads/interstitial?adUnit=flipside-interstitial%0A", "", "adUnit" },
        { "GET", "/graph/me/picture?width=50%0A", "", "width" },
        { "GET", "/graph/me/picture?type=large%0A", "", "type" },
    };

    /// <summary>
    /// In a .NET regular expression `$` also matches just before a final line feed, so a check
    /// ending in `$` would let these values through. In the raw strings `\n` is a JSON escape that
    /// becomes a real line feed when the body is parsed; in the query strings `%0A` does the same.
    /// </summary>
    [Theory, MemberData(nameof(TrailingLineFeeds))]
    public async Task A_trailing_line_feed_is_refused_in_every_checked_field(string method, string route, string body, string field)
    {
        foreach (var store in AllStores)
        {
            await using var server = await TestServer.StartAsync(store);
            var p = await server.Api.NewPlayerAsync();
            var user = await server.Api.NewUserAsync();
            // The /graph posts get the user's bearer token, while the other posts rely on the
            // player's ticket, which is sent along in either case.
            var r = method == "GET"
                ? await server.Api.GetAsync(route, user.Token)
                : await server.Api.PostAsync(route, body, bearer: route.StartsWith("/graph", StringComparison.Ordinal) ? user.Token : null, ticket: p.Ticket);
            r.AssertError(HttpStatusCode.BadRequest);
            // Looks for the field among those named, so the 400 cannot be passing for a different
            // reason, such as another missing field.
            Assert.Contains(field, r.DetailFields);
        }
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task An_older_hash_is_redone_at_its_next_login(string store)
    {
        // The account gets its hash at 10 iterations here. The second server opens the same store
        // with 20, so it meets a stored hash weaker than its own setting.
        await using var server = await TestServer.StartAsync(store, o => o with { PasswordIterations = 10 });
        var name = ApiClient.NewName("old");
        await server.Api.CreateAccountAsync(name);
        await using var upgraded = await TestServer.StartOnSameStoreAsync(server, o => o with { PasswordIterations = 20 });

        // The plain password is at hand only during a login, so this is the moment when the hash
        // can be made again.
        Assert.Equal(HttpStatusCode.OK, (await upgraded.Api.LoginAsync(name)).Status);
        Assert.Contains("raised from 10 to 20 iterations", upgraded.Log.All);
        // Redone once; the new hash still takes the password, and a wrong one is still wrong.
        Assert.Equal(HttpStatusCode.OK, (await upgraded.Api.LoginAsync(name)).Status);
        // After two logins the log still has one line about iterations. Had the new hash not been
        // stored, the second login would have raised it again and logged a second line.
        Assert.Single(upgraded.Log.All.Split('\n'), l => l.Contains("iterations"));
        (await upgraded.Api.LoginAsync(name, "wrong")).AssertError(HttpStatusCode.Unauthorized, "InvalidLogin");
        // The tests above lower the iteration count for speed, so the default is pinned here.
        Assert.Equal(600_000, new BackendOptions().PasswordIterations);
    }
}
