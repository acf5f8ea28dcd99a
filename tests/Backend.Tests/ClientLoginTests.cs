/*
 * Exercises the path from a social access token through game login to a session ticket, and what
 * that ticket then allows. Most tests share the servers of one ServerFixture, so they create fresh
 * users and random statistic names to keep their data apart; the expiry test starts its own server
 * because it replaces the clock. Results are often checked through the leaderboard, which shows
 * both whose score was written and which display name is kept. Tests that touch stored data run
 * once for each store in Stores.All.
 */
using System.Net;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Game login with a social token, session tickets and display names.</summary>
public sealed class ClientLoginTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task First_login_creates_the_player_and_later_ones_reuse_it(string store)
    {
        // The server is shared with the other tests of the class, so this test relies on a new
        // user to be sure that the first login finds no player.
        var api = (await fixture.Server(store)).Api;
        var (_, _, token) = await api.NewUserAsync();

        var first = (await api.GameLoginAsync(token)).Data;
        Assert.True(first.GetProperty("NewlyCreated").GetBoolean());
        var id = first.GetProperty("PlayFabId").GetString()!;
        var ticket = first.GetProperty("SessionTicket").GetString()!;

        // With createAccount false the login can only succeed by finding the player made above.
        // The id stays the same while the ticket is a new one.
        var again = (await api.GameLoginAsync(token, createAccount: false)).Data;
        Assert.False(again.GetProperty("NewlyCreated").GetBoolean());
        Assert.Equal(id, again.GetProperty("PlayFabId").GetString());
        Assert.NotEqual(ticket, again.GetProperty("SessionTicket").GetString());

        // Same account, other title: another player.
        var other = (await api.GameLoginAsync(token, "other")).Data;
        Assert.True(other.GetProperty("NewlyCreated").GetBoolean());
        Assert.NotEqual(id, other.GetProperty("PlayFabId").GetString());
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Login_refuses_bad_titles_tokens_and_missing_players(string store)
    {
        var api = (await fixture.Server(store)).Api;
        // This user never gets a player here, which is what lets the last line expect
        // AccountNotFound again.
        var (_, _, token) = await api.NewUserAsync();
        (await api.GameLoginAsync(token, createAccount: false)).AssertError(HttpStatusCode.BadRequest, "AccountNotFound");
        (await api.GameLoginAsync(token, "no-such-title")).AssertError(HttpStatusCode.BadRequest, "InvalidTitleId");
        (await api.GameLoginAsync("forged-" + token)).AssertError(HttpStatusCode.Unauthorized);
        // AccessToken is left out of the body altogether, and the reply has to name it among the
        // detail fields. A forged token, by contrast, is a 401.
        var r = await api.PostAsync("/Client/LoginWithFacebook", new { TitleId = "flipside" });
        r.AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        Assert.Contains("AccessToken", r.DetailFields);
        // None of the refusals made a player.
        (await api.GameLoginAsync(token, createAccount: false)).AssertError(HttpStatusCode.BadRequest, "AccountNotFound");
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_token_issued_for_one_title_is_refused_by_another(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var (name, _, _) = await api.NewUserAsync();
        // Logging in with an appId binds the social token to that title, and the reply repeats the
        // id. The token that NewUserAsync returns is dropped, since only the bound one matters
        // here.
        var bound = await api.PostAsync("/identity/login", new { name, password = ApiClient.Password, appId = "flipside" });
        var token = bound.Json.GetProperty("accessToken").GetString()!;
        Assert.Equal("flipside", bound.Json.GetProperty("appId").GetString());

        (await api.GameLoginAsync(token, "other")).AssertError(HttpStatusCode.Unauthorized, "NotAuthorized");
        // The same token still creates a player in its own title, so the refusal above was about
        // the title and not about the token itself.
        Assert.True((await api.GameLoginAsync(token, "flipside")).Data.GetProperty("NewlyCreated").GetBoolean());
        // A token without an app id works for any title.
        Assert.Equal(HttpStatusCode.OK, (await api.GameLoginAsync(await api.TokenAsync(name), "other")).Status);
    }

    /// <summary>
    /// Routes that share one ticket check. A route added here must also accept the common body in
    /// the test below, or its last assertion fails for a reason other than the ticket.
    /// </summary>
    public static TheoryData<string> ClientRoutes => new()
    {
        "/Client/UpdateUserTitleDisplayName",
        "/Client/UpdatePlayerStatistics",
        "/Client/GetLeaderboard",
        "/Client/GetFriendLeaderboard",
    };

    /// <summary>
    /// The error tells two situations apart: NotAuthenticated when the ticket is absent or blank,
    /// NotAuthorized when one is sent but is altered, of the wrong kind or used for another title.
    /// Both are 401.
    /// </summary>
    [Theory, MemberData(nameof(ClientRoutes))]
    public async Task Every_call_needs_a_valid_ticket_of_its_title(string route)
    {
        var api = (await fixture.Server("sqlite")).Api;
        var p = await api.NewPlayerAsync();
        // A body that is fine for every route, so only the ticket decides.
        var body = new { DisplayName = "x", StatisticName = "Default", Statistics = new[] { new { StatisticName = "Default", Value = 1 } } };

        (await api.PostAsync(route, body)).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        (await api.PostAsync(route, body, ticket: " ")).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");
        (await api.PostAsync(route, body, ticket: p.Ticket + "x")).AssertError(HttpStatusCode.Unauthorized, "NotAuthorized");
        (await api.PostAsync(route, body, ticket: p.AccessToken)).AssertError(HttpStatusCode.Unauthorized, "NotAuthorized");
        (await api.PostAsync(route, body, ticket: p.Ticket, headers: [("X-Title-Id", "other")])).AssertError(HttpStatusCode.Unauthorized, "NotAuthorized");
        // The social bearer is not a ticket either.
        (await api.PostAsync(route, body, bearer: p.AccessToken)).AssertError(HttpStatusCode.Unauthorized, "NotAuthenticated");

        // The control case: the same route and body succeed with the untouched ticket and its own
        // title, so the refusals above cannot come from the body.
        Assert.Equal(HttpStatusCode.OK, (await api.PostAsync(route, body, ticket: p.Ticket, headers: [("X-Title-Id", "flipside")])).Status);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Tickets_expire_and_a_new_login_gives_a_working_one(string store)
    {
        // Time moves only through Advance, so the lifetime can be tested to the minute without
        // waiting.
        var clock = new ManualClock();
        await using var server = await TestServer.StartAsync(store, o => o with { Clock = clock, SessionTicketLifetime = TimeSpan.FromMinutes(30) });
        var p = await server.Api.NewPlayerAsync();
        // 29 of the 30 minutes have passed, so the ticket still works.
        clock.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal(HttpStatusCode.OK, (await server.Api.PostScoreAsync(p, "Default", 1)).Status);
        // The clock now stands at exactly 29 + 1 = 30 minutes after the login. The ticket must be
        // refused at that instant, so its lifetime excludes the end point.
        clock.Advance(TimeSpan.FromMinutes(1));
        (await server.Api.PostScoreAsync(p, "Default", 2)).AssertError(HttpStatusCode.Unauthorized);

        // The social token has not run out with the ticket, so it can buy a new one. The copy of p
        // made below changes only the ticket and posts for the same player.
        var ticket = (await server.Api.GameLoginAsync(p.AccessToken)).Data.GetProperty("SessionTicket").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await server.Api.PostScoreAsync(p with { Ticket = ticket }, "Default", 3)).Status);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_ticket_writes_only_its_own_player(string store)
    {
        var api = (await fixture.Server(store)).Api;
        // Eight hex digits of a new GUID give this test a statistic of its own, so the board read
        // below holds nothing from other tests on the shared server.
        var stat = "Own" + Guid.NewGuid().ToString("N")[..8];
        var a = await api.NewPlayerAsync();
        var b = await api.NewPlayerAsync();
        // A player id in the body is ignored: the ticket's player is the one written.
        var r = await api.PostAsync("/Client/UpdatePlayerStatistics",
            new { PlayFabId = b.PlayFabId, Statistics = new[] { new { StatisticName = stat, Value = 5 } } }, ticket: a.Ticket);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        // The board is read as b, yet lists a alone: the score went to the ticket's player and b
        // got no entry.
        var board = await api.BoardAsync(b, stat);
        Assert.Equal([a.PlayFabId], board.Select(e => e.Id));
    }

    /// <summary>Names a player may and may not show, with the form each is kept in.</summary>
    public static IEnumerable<(string Why, string? Name, string? Kept)> NameCases =>
    [
        ("one character", "x", "x"),
        ("64 characters", new string('d', 64), new string('d', 64)),
        ("non-ASCII", "Zoë Ünal", "Zoë Ünal"),
        ("64 emoji are 64 text elements", string.Concat(Enumerable.Repeat("😀", 64)), string.Concat(Enumerable.Repeat("😀", 64))),
        ("an emoji with its skin tone is one", string.Concat(Enumerable.Repeat("👍🏽", 64)), string.Concat(Enumerable.Repeat("👍🏽", 64))),
        ("decomposed accents are kept composed", "Zoe\u0301", "Zoé"),
        ("empty", "", null),
        ("missing", null, null),
        ("65 characters", new string('d', 65), null),
        ("65 emoji", string.Concat(Enumerable.Repeat("😀", 65)), null),
        ("only blanks", "   ", null),
        ("control character", "bad\nname", null),
        ("only zero-width spaces", "\u200B\u200B", null),
        ("only a word joiner and a no-break space", "\u2060\u00A0", null),
        ("only private-use characters", "\uE000\uF8FF", null),
        ("a right-to-left override", "evil\u202Egnp.exe", null),
        ("a directional isolate", "\u2066name\u2069", null),
    ];

    /// <summary>
    /// Crosses every store with every name case. A null kept value marks a name that must be
    /// refused; otherwise it is the exact text the server must return, which differs from the input
    /// only for the decomposed accent. Length counts text elements rather than chars: 64 thumbs
    /// with a skin tone are 256 UTF-16 units and still fit, while 65 plain emoji do not.
    /// </summary>
    public static TheoryData<string, string, string?, string?> DisplayNames()
    {
        var data = new TheoryData<string, string, string?, string?>();
        foreach (var store in Stores.All)
            foreach (var (why, name, kept) in NameCases)
                data.Add(store, why, name, kept);
        return data;
    }

    [Theory, MemberData(nameof(DisplayNames))]
    public async Task Display_name_bounds(string store, string why, string? name, string? kept)
    {
        var api = (await fixture.Server(store)).Api;
        var p = await api.NewPlayerAsync();
        var stat = "Dn" + Guid.NewGuid().ToString("N")[..8];
        // A player shows up on a board only with a score, and the Single call below needs exactly
        // one row.
        await api.PostScoreAsync(p, stat, 1);
        var r = await api.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = name }, ticket: p.Ticket);
        // Read after the rename attempt and before the branch, so both outcomes are checked
        // against what other players would see and not just against the reply.
        var shown = (await api.BoardAsync(p, stat)).Single().Name;
        if (kept is not null)
        {
            Assert.Equal(kept, r.Data.GetProperty("DisplayName").GetString());
            Assert.Equal(kept, shown);
        }
        else
        {
            r.AssertError(HttpStatusCode.BadRequest, "InvalidParams");
            // Assert.True is used for its message: a failure prints which name case it was.
            Assert.True(r.DetailFields.Contains("DisplayName"), why);
            // A refused name leaves the player without one, and the board then shows the social
            // user id.
            Assert.Equal(p.UserId, shown);
        }
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_display_name_may_be_the_own_social_id_but_not_another_accounts(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewPlayerAsync("me");
        var victim = await api.NewPlayerAsync("victim");
        var stat = "Id" + Guid.NewGuid().ToString("N")[..8];
        await api.PostScoreAsync(me, stat, 1);

        // Since a board shows the user id for players without a name, taking another account's id
        // as a name would make the two look alike.
        var taken = await api.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = victim.UserId }, ticket: me.Ticket);
        taken.AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        Assert.Contains("DisplayName", taken.DetailFields);
        Assert.Equal(me.UserId, (await api.BoardAsync(me, stat)).Single().Name);

        // The own id is allowed, as it is what the board already shows for this player.
        Assert.Equal(me.UserId, (await api.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = me.UserId }, ticket: me.Ticket)).Data.GetProperty("DisplayName").GetString());
        // Digits that are nobody's id are just a name.
        Assert.Equal(HttpStatusCode.OK, (await api.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "100000000000002" }, ticket: me.Ticket)).Status);
    }
}
