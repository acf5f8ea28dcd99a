/*
 * Holds the game, graph and identity routes to one opening sequence by sending the same bad calls
 * to tables of routes. TicketRoutes and TokenRoutes each feed a theory that goes from no
 * credential to a wrong one, a broken body and a good call; ThrottledRoutes feeds one that runs
 * against limits of a single call. The coverage test compares the first two tables and OpenRoutes
 * with what the server maps, so a new route under those prefixes fails until it is listed. A
 * listed body must pass the route's field checks, or the theory's last step fails.
 */
using System.Net;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>
/// Every route opens the same way, in the same order: the credential, then the body, then its
/// fields, then the throttle. A route that skipped a step, or took them in another order, shows here.
/// </summary>
public sealed class RouteOpeningTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>Routes a session ticket opens: path and a body that passes its checks.</summary>
    public static TheoryData<string, string> TicketRoutes => new()
    {
        { "/Client/UpdateUserTitleDisplayName", """{"DisplayName":"opening"}""" },
        { "/Client/UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"Default","Value":1}]}""" },
        { "/Client/GetLeaderboard", """{"StatisticName":"Default"}""" },
        { "/Client/GetFriendLeaderboard", """{"StatisticName":"Default"}""" },
        { "/Client/StartRun", "{}" },
        { "/Client/UploadReplay", """{"RunId":"r","StatisticName":"Default","Replay":"AAAA"}""" },
        { "/Client/UploadOfflineRun", """{"StatisticName":"Default","Replay":"AAAA","Distance":1}""" },
        { "/Client/GetPlayerReplay", """{"PlayFabId":"p","StatisticName":"Default"}""" },
        { "/Client/GetRunReplay", """{"RunId":"r","StatisticName":"Default"}""" },
        { "/Client/GetUserInventory", "{}" },
        { "/Client/PurchaseItem", """{"ItemId":"extra-life"}""" },
        { "/Client/SelectItem", """{"ItemId":"character1"}""" },
        { "/Client/ImportProgress", """{"Diamonds":1}""" },
        { "/Client/GrantDiamonds", "{}" },
        { "/Client/GetRunVerdict", """{"RunId":"r"}""" },
        { "/Client/SendChallenge", """{"FriendId":"f"}""" },
        { "/Client/EndRun", "{}" },
        { "/Client/ReportChallengeRace", """{"ChallengeId":"c","RunId":"r","Distance":1}""" },
        { "/Client/RunProgress", """{"RunId":"r","Frame":0,"GameTime":0,"Hash":"0123456789abcdef"}""" },
    };

    /// <summary>Routes an access token opens: method, path, and a body when the route reads one.</summary>
    public static TheoryData<string, string, string?> TokenRoutes => new()
    {
        { "GET", "/graph/me", null },
        { "GET", "/graph/me/friends", null },
        { "GET", "/graph/me/feed", null },
        { "POST", "/graph/me/feed", """{"link":"https://example.org/"}""" },
        { "POST", "/graph/me/name", """{"name":""}""" },
        { "GET", "/graph/me/home", null },
        { "GET", "/graph/someone", null },
        { "GET", "/graph/someone/picture", null },
        { "POST", "/identity/logout", null },
        { "GET", "/identity/players?name=someone", null },
        { "GET", "/identity/friends/requests", null },
        { "POST", "/identity/friends/someone", null },
        { "POST", "/identity/friends/someone/decline", null },
        { "DELETE", "/identity/friends/someone", null },
        { "POST", "/identity/blocks/someone", null },
        { "DELETE", "/identity/blocks/someone", null },
        { "POST", "/identity/password", """{"password":"correct horse","newPassword":"battery staple"}""" },
    };

    /// <summary>Game and social routes that take no credential.</summary>
    private static readonly string[] OpenRoutes = ["POST /Client/LoginWithFacebook", "POST /identity/accounts", "POST /identity/login"];

    [Fact]
    public async Task Every_game_and_social_route_is_in_a_table_here()
    {
        var server = await fixture.Server("sqlite");
        // Entries take the form "METHOD path", the same as the mapped ones below. The query is cut
        // off because a route pattern has none: "/identity/players?name=someone" is listed as "GET
        // /identity/players".
        var listed = TicketRoutes.Select(r => "POST " + (string)r[0])
            .Concat(TokenRoutes.Select(r => (string)r[0] + " " + ((string)r[1]).Split('?')[0]))
            .Concat(OpenRoutes)
            .ToHashSet();
        // Only these three prefixes are looked at. "{id}" becomes "someone" to match the tables,
        // so "/identity/friends/{id}/decline" is found; a parameter with another name would stay
        // as it is and be reported as missing.
        var mapped = server.Backend.Routes
            .Where(r => r.Pattern.StartsWith("/Client/", StringComparison.Ordinal) || r.Pattern.StartsWith("/graph/", StringComparison.Ordinal) || r.Pattern.StartsWith("/identity/", StringComparison.Ordinal))
            .SelectMany(r => r.Methods.Select(m => m + " " + r.Pattern.Replace("{id}", "someone", StringComparison.Ordinal)))
            .ToList();
        // Without this, a filter that matched nothing would leave no route missing and the test
        // would pass on an empty list.
        Assert.True(mapped.Count > 20, $"only {mapped.Count} routes found");
        // A new route opens through Handlers and joins a table, so its refusals are checked too.
        var missing = mapped.Where(m => !listed.Contains(m)).ToList();
        // The comparison goes one way: it reports a mapped route that no table lists, not a table
        // entry that is no longer mapped.
        Assert.True(missing.Count == 0, "Not in a table: " + string.Join(", ", missing));
    }

    /// <summary>
    /// The error name tells the cases apart. No ticket, or an access token sent in its place, is
    /// NotAuthenticated; a ticket the server does not know is NotAuthorized. With a good ticket, a
    /// cut-off body and an empty one are both InvalidRequest.
    /// </summary>
    [Theory, MemberData(nameof(TicketRoutes))]
    public async Task A_ticket_route_refuses_a_missing_or_wrong_ticket_before_it_reads_the_body_then_a_broken_body(string route, string valid)
    {
        var api = (await fixture.Server("sqlite")).Api;
        var p = await api.NewPlayerAsync();
        // The body is broken too: the credential is looked at first.
        (await api.PostAsync(route, "{")).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        (await api.PostAsync(route, "{", ticket: "not-a-ticket")).AssertError(HttpStatusCode.Unauthorized, "NotAuthorized");
        (await api.PostAsync(route, "{", bearer: p.AccessToken)).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        (await api.PostAsync(route, "{", ticket: p.Ticket)).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        (await api.PostAsync(route, "", ticket: p.Ticket)).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        // Past the opening the route answers for itself: anything but the opening's refusals.
        var passed = await api.PostAsync(route, valid, ticket: p.Ticket);
        // The sample bodies name things that need not exist, such as run "r" or friend "f", so a
        // 404 or another answer of the route's own is fine. A 400 here means that the sample no
        // longer passes the route's checks.
        Assert.True(passed.Status is not (HttpStatusCode.Unauthorized or HttpStatusCode.BadRequest), $"{route}: {(int)passed.Status} {passed.Text}");
    }

    [Theory, MemberData(nameof(TokenRoutes))]
    public async Task A_token_route_refuses_a_missing_or_wrong_token_before_anything_else(string method, string route, string? valid)
    {
        var api = (await fixture.Server("sqlite")).Api;
        var p = await api.NewPlayerAsync();
        // A GET is sent without a body. The other methods carry a broken one, so a 401 there also
        // shows that the token was looked at before the body.
        HttpContent? Body(string text) => method == "GET" ? null : ApiClient.Json(text);
        var verb = new HttpMethod(method);
        (await api.SendAsync(verb, route, Body("{"))).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        (await api.SendAsync(verb, route, Body("{"), bearer: "not-a-token")).AssertError(HttpStatusCode.Unauthorized, "NotAuthorized");
        (await api.SendAsync(verb, route, Body("{"), ticket: p.Ticket)).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        // A null sample marks a route that reads no body, so there is no body refusal to test and
        // the row ends after the three credential checks.
        if (valid is null)
            return;
        (await api.SendAsync(verb, route, Body("{"), bearer: p.AccessToken)).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
        var passed = await api.SendAsync(verb, route, Body(valid), bearer: p.AccessToken);
        // Stricter than for ticket routes: a sample body in this table has to succeed outright,
        // not just get past the opening.
        Assert.Equal(HttpStatusCode.OK, passed.Status);
    }

    /// <summary>Throttled routes: the call that passes its checks, one that fails them, and which kind of caller the slot is counted for.</summary>
    public static TheoryData<string, string, string, string> ThrottledRoutes => new()
    {
        { "/Client/UpdatePlayerStatistics", """{"Statistics":[{"StatisticName":"Default","Value":1}]}""", """{"Statistics":[]}""", "ticket" },
        { "/Client/StartRun", "{}", """{"Seed":-1}""", "ticket" },
        { "/Client/UploadReplay", """{"RunId":"r","StatisticName":"Default","Replay":"AAAA"}""", """{"RunId":"r","StatisticName":"Default","Replay":"!"}""", "ticket" },
        { "/Client/UploadOfflineRun", """{"StatisticName":"Default","Replay":"AAAA","Distance":1}""", """{"StatisticName":"Default","Replay":"AAAA"}""", "ticket" },
        { "/Client/PurchaseItem", """{"ItemId":"extra-life"}""", """{"ItemId":""}""", "ticket" },
        { "/Client/SelectItem", """{"ItemId":"character1"}""", """{}""", "ticket" },
        { "/identity/friends/someone", "", "", "token" },
        { "/Client/SendChallenge", """{"FriendId":"f"}""", """{"FriendId":""}""", "ticket" },
        { "/identity/accounts", """{"name":"$name","password":"secret12"}""", """{"name":"$name","password":"short"}""", "address" },
    };

    [Theory, MemberData(nameof(ThrottledRoutes))]
    public async Task A_throttled_route_counts_only_calls_that_pass_their_checks_and_refuses_the_next_with_a_429(string route, string valid, string invalid, string caller)
    {
        // One call a minute on every counter; the setup's own calls go through unthrottled routes.
        await using var server = await TestServer.StartAsync("sqlite", o => o with
        {
            StatisticUpdatesPerPlayer = 1,
            FriendRequestsPerAccount = 1,
            AccountCreationsPerAddress = 1,
        });
        var api = server.Api;
        string? ticket = null, bearer = null;
        // A call counted by address takes no credential, so no player is made and both stay null.
        // Otherwise exactly one of the two is set, the one the route opens with.
        if (caller != "address")
        {
            var me = await api.NewPlayerAsync();
            (ticket, bearer) = caller == "ticket" ? (me.Ticket, (string?)null) : (null, me.AccessToken);
        }
        // An empty sample is sent as no body at all. "$name" becomes a new name on each call, so
        // the second account creation can fail only on the throttle and not on a name already
        // taken.
        Task<Reply> Send(string body) => api.PostAsync(route, body.Length == 0 ? null : body.Replace("$name", ApiClient.NewName("throttle"), StringComparison.Ordinal), bearer, ticket);

        if (invalid.Length > 0)
            for (var i = 0; i < 3; i++)
                (await Send(invalid)).AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        // Where the row has an invalid body, three refused calls came before this one. With a
        // single slot, counting even one of them would throttle this call.
        var first = await Send(valid);
        // Anything but a 429 will do, even a refusal such as an unknown run. The next call must be
        // throttled all the same, so the slot is spent by passing the checks and not by
        // succeeding.
        Assert.True(first.Status != HttpStatusCode.TooManyRequests, $"{route}: the first call was throttled: {first.Text}");
        var second = await Send(valid);
        var j = second.AssertError(HttpStatusCode.TooManyRequests, "APIRequestsThrottled");
        // The wait is told twice, in the error body and in the reply's RetryAfter, and the two
        // must agree.
        Assert.Equal(j.GetProperty("retryAfterSeconds").GetInt32(), second.RetryAfter);
        // At least 1, so a caller is never told to retry at once, and at most a day, 86,400
        // seconds.
        Assert.InRange(second.RetryAfter!.Value, 1, 24 * 3600);
    }
}
