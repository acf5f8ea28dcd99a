/*
 * Exercises the friend system over HTTP: looking players up, asking, declining, answering,
 * cancelling and ending, then the refusals. Two fixtures supply the servers, one with the usual
 * options and one that allows two friends, so a full list takes only a couple of requests. A
 * friendship comes from two requests in opposite directions, and the tests follow its state
 * through the request lists, the friend list and the friends leaderboard. Each test makes its own
 * users, so shared servers do not mix their results.
 */
using System.Net;
using System.Text.Json;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Finding players by name or friend code, requests, answers, removal, and what is refused.</summary>
public sealed class FriendsTests(ServerFixture fixture, FriendsTests.TwoFriendsAllowed limited) : IClassFixture<ServerFixture>, IClassFixture<FriendsTests.TwoFriendsAllowed>
{
    /// <summary>Servers that allow two friends, so that full lists are cheap to make.</summary>
    public sealed class TwoFriendsAllowed : ServerFixture
    {
        /// <summary>
        /// Changes only the friend limit and keeps the other options passed in. The expectations in
        /// the refusal test depend on the value being exactly 2.
        /// </summary>
        protected override BackendOptions Configure(BackendOptions options) => options with { MaxFriends = 2 };
    }

    /// <summary>
    /// Keeps the order of the server's array, so comparing two results also compares their order.
    /// </summary>
    private static List<string> Ids(JsonElement list) => list.EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToList();

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task A_player_is_found_by_any_case_of_the_name_or_by_the_friend_code(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var me = await api.NewUserAsync("me");
        var ann = await api.NewUserAsync("Ann");
        // The code is read from Ann's own profile with her token; the searches below are made by
        // another player.
        var code = (await api.GetAsync("/graph/me", ann.Token)).Json.GetProperty("code").GetString()!;
        // Two groups of five from digits and capitals, without I, L, O and U. That gap is what
        // makes the sloppy spelling below unambiguous: a typed o can only mean 0 and a typed l
        // only 1.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{5}-[0-9A-HJKMNP-TV-Z]{5}$", code);

        // Typed as people type it: lower case, no dash, O for 0 and L for 1.
        var sloppy = code.Replace("-", "").ToLowerInvariant().Replace('0', 'o').Replace('1', 'l');
        // All three spellings must find the same account. A code such as A0B1C-D2E3F would be sent
        // in its sloppy form as aoblcd2e3f, and the reply must still give the code in its
        // canonical form.
        foreach (var query in new[] { "name=" + Uri.EscapeDataString(ann.Name.ToUpperInvariant()), "code=" + code, "code=" + sloppy })
        {
            var found = (await api.GetAsync("/identity/players?" + query, me.Token)).Json;
            Assert.Equal((ann.UserId, ann.Name, code), (found.GetProperty("id").GetString(), found.GetProperty("name").GetString(), found.GetProperty("code").GetString()));
        }

        (await api.GetAsync("/identity/players?name=" + ApiClient.NewName("nobody"), me.Token)).AssertError(HttpStatusCode.NotFound, "NotFound");
        (await api.GetAsync("/identity/players?code=ZZZZZ-ZZZZZ", me.Token)).AssertError(HttpStatusCode.NotFound, "NotFound");
        (await api.GetAsync("/identity/players?code=not-a-code", me.Token)).AssertError(HttpStatusCode.NotFound, "NotFound");
        (await api.GetAsync("/identity/players", me.Token)).AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        (await api.GetAsync($"/identity/players?name=x&code={code}", me.Token)).AssertError(HttpStatusCode.BadRequest, "InvalidParams");
        (await api.GetAsync("/identity/players?name=" + Uri.EscapeDataString(ann.Name))).AssertError(HttpStatusCode.Unauthorized);
    }

    [Theory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Requests_are_declined_accepted_cancelled_and_friendships_ended_by_either_side(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var stat = "Fr" + Guid.NewGuid().ToString("N")[..8];
        var a = await api.NewPlayerAsync("a");
        var b = await api.NewPlayerAsync("b");
        var c = await api.NewPlayerAsync("c");
        // Distinct scores fix the order on the boards: c before b before a, for those who are
        // visible. c has the highest score, so it would come first on a board it should not be on.
        foreach (var (p, v) in new[] { (a, 10), (b, 20), (c, 30) })
            await api.PostScoreAsync(p, stat, v);

        // Joins each list into one string, so an empty string means no requests and a single id
        // means exactly one. One assertion then covers both directions.
        async Task<(string In, string Out)> Requests(Player p)
        {
            var j = (await api.GetAsync("/identity/friends/requests", p.AccessToken)).Json;
            return (string.Join(',', Ids(j.GetProperty("incoming"))), string.Join(',', Ids(j.GetProperty("outgoing"))));
        }
        async Task<List<string>> Friends(Player p) => Ids((await api.GetAsync("/graph/me/friends", p.AccessToken)).Json.GetProperty("data"));
        // The friends board includes the reader's own row, so a player without friends still gets
        // one entry.
        async Task<List<string>> Board(Player p) => (await api.BoardAsync(p, stat, friends: true)).Select(e => e.Id).ToList();

        // The first request only opens a question: friends is false, and the same request appears
        // as outgoing for a and incoming for b.
        var ask = await api.PostAsync($"/identity/friends/{b.UserId}", null, bearer: a.AccessToken);
        Assert.False(ask.Json.GetProperty("friends").GetBoolean());
        Assert.Equal(("", b.UserId), await Requests(a));
        Assert.Equal((a.UserId, ""), await Requests(b));
        var incoming = (await api.GetAsync("/identity/friends/requests", b.AccessToken)).Json.GetProperty("incoming")[0];
        Assert.Equal(a.Name, incoming.GetProperty("name").GetString());

        // Declined: gone on both sides; a second decline finds nothing.
        Assert.Equal(HttpStatusCode.OK, (await api.PostAsync($"/identity/friends/{a.UserId}/decline", null, bearer: b.AccessToken)).Status);
        Assert.Equal(("", ""), await Requests(a));
        Assert.Equal(("", ""), await Requests(b));
        (await api.PostAsync($"/identity/friends/{a.UserId}/decline", null, bearer: b.AccessToken)).AssertError(HttpStatusCode.NotFound);

        // Asked again and answered by asking back: friends, and on the next board read.
        await api.PostAsync($"/identity/friends/{b.UserId}", null, bearer: a.AccessToken);
        // The answer is the same call as a request, made in the other direction. It finds the open
        // request from a, so friends is true at once and the request leaves b's list.
        Assert.True((await api.PostAsync($"/identity/friends/{a.UserId}", null, bearer: b.AccessToken)).Json.GetProperty("friends").GetBoolean());
        Assert.Equal(("", ""), await Requests(b));
        Assert.Equal([b.UserId], await Friends(a));
        // Highest score first: b with 20, then a with 10. c has 30 but is no friend, so it is
        // missing.
        Assert.Equal([b.PlayFabId, a.PlayFabId], await Board(a));
        Assert.Equal([b.PlayFabId, a.PlayFabId], await Board(b));
        // A friendship is not a request to decline.
        (await api.PostAsync($"/identity/friends/{a.UserId}/decline", null, bearer: b.AccessToken)).AssertError(HttpStatusCode.NotFound);

        // c asks a and takes it back; a cannot remove what only c asked.
        await api.PostAsync($"/identity/friends/{a.UserId}", null, bearer: c.AccessToken);
        (await api.SendAsync(HttpMethod.Delete, $"/identity/friends/{c.UserId}", bearer: a.AccessToken)).AssertError(HttpStatusCode.NotFound);
        // Deleting serves both to cancel a request and to end a friendship, and ended tells which
        // it was. Here it is false, since c had only asked.
        var cancel = (await api.SendAsync(HttpMethod.Delete, $"/identity/friends/{a.UserId}", bearer: c.AccessToken)).Json;
        Assert.False(cancel.GetProperty("ended").GetBoolean());
        Assert.Equal(("", ""), await Requests(c));
        Assert.Equal(("", ""), await Requests(a));

        // The friend who did not ask first ends it: both lists and boards lose it at once.
        var end = (await api.SendAsync(HttpMethod.Delete, $"/identity/friends/{a.UserId}", bearer: b.AccessToken)).Json;
        // True this time, because an accepted friendship was removed. It was a who asked last, so
        // b's deletion shows that either side may end it.
        Assert.True(end.GetProperty("ended").GetBoolean());
        Assert.Empty(await Friends(a));
        Assert.Empty(await Friends(b));
        // Only the reader's own row is left, though b's score is still stored.
        Assert.Equal([a.PlayFabId], await Board(a));
        Assert.Equal(("", ""), await Requests(a));
        (await api.SendAsync(HttpMethod.Delete, $"/identity/friends/{a.UserId}", bearer: b.AccessToken)).AssertError(HttpStatusCode.NotFound);
        (await api.SendAsync(HttpMethod.Delete, $"/identity/friends/{a.UserId}")).AssertError(HttpStatusCode.Unauthorized);
    }

    /// <summary>Each refused request, set up on a server that allows two friends.</summary>
    public static TheoryData<string, string> Refusals()
    {
        // The strings double as keys for the two switches in the test. A new reason needs a case
        // in both, otherwise it falls to the throttling expectation with nothing set up for it.
        var data = new TheoryData<string, string>();
        foreach (var store in Stores.All)
            foreach (var why in new[] { "yourself", "unknown player", "asked twice", "already friends", "asker's list full", "other's list full", "31 in a minute" })
                data.Add(store, why);
        return data;
    }

    [Theory, MemberData(nameof(Refusals))]
    public async Task Refused_friend_requests_answer_in_the_error_shape_and_change_nothing(string store, string why)
    {
        var api = (await limited.Server(store)).Api;
        var me = await api.NewUserAsync("me");
        var other = await api.NewUserAsync("other");
        // Returns the reply unchecked, because the same helper sends both the set-up requests and
        // the one that must be refused.
        Task<Reply> Ask((string Name, string UserId, string Token) from, string to) => api.PostAsync($"/identity/friends/{to}", null, bearer: from.Token);
        async Task Befriend((string Name, string UserId, string Token) x, (string Name, string UserId, string Token) y)
        {
            // Both halves must succeed, or a later refusal could have a different cause than the
            // one being tested.
            Assert.Equal(HttpStatusCode.OK, (await Ask(x, y.UserId)).Status);
            Assert.Equal(HttpStatusCode.OK, (await Ask(y, x.UserId)).Status);
        }

        // Picks the expected answer and whom to ask. Only the first two reasons need a special
        // target; the rest depend on the state that the next switch builds around other.
        var (status, error, target) = why switch
        {
            "yourself" => (HttpStatusCode.BadRequest, "InvalidParams", me.UserId),
            "unknown player" => (HttpStatusCode.NotFound, "NotFound", "100000000000001"),
            "asked twice" => (HttpStatusCode.Conflict, "DuplicateRequest", other.UserId),
            "already friends" => (HttpStatusCode.Conflict, "DuplicateRequest", other.UserId),
            "asker's list full" or "other's list full" => (HttpStatusCode.Conflict, "FriendLimitReached", other.UserId),
            _ => (HttpStatusCode.TooManyRequests, "APIRequestsThrottled", other.UserId),
        };
        switch (why)
        {
            case "asked twice":
                await Ask(me, other.UserId);
                break;
            case "already friends":
                await Befriend(me, other);
                break;
            case "asker's list full":
                await Befriend(me, await api.NewUserAsync("f1"));
                await Ask(me, (await api.NewUserAsync("f2")).UserId); // an open request counts too
                // With other asking first, the request under test is an answer. It is expected to
                // fail on the asker's limit all the same: one friend plus one open request make 2.
                await Ask(other, me.UserId);
                break;
            // Here the limit is reached on the far side: other has two friends while me has none,
            // and the error is the same.
            case "other's list full":
                await Befriend(other, await api.NewUserAsync("g1"));
                await Befriend(other, await api.NewUserAsync("g2"));
                break;
            case "31 in a minute":
                // Thirty requests to an id nobody has, so no list changes but each counts towards
                // the limit. The 31st goes to a real player and must be throttled.
                for (var i = 0; i < 30; i++)
                    await Ask(me, "100000000000001");
                break;
        }
        // Taken after the set-up and just before the refused request, so only that request can
        // make a difference. Comparing raw text covers every field of both lists, as me sees them.
        var before = (await api.GetAsync("/identity/friends/requests", me.Token)).Text + (await api.GetAsync("/graph/me/friends", me.Token)).Text;

        // The status and code are checked first; the error body that comes back must also carry a
        // readable message.
        var refused = (await Ask(me, target)).AssertError(status, error);
        Assert.False(string.IsNullOrWhiteSpace(refused.GetProperty("errorMessage").GetString()));
        Assert.Equal(before, (await api.GetAsync("/identity/friends/requests", me.Token)).Text + (await api.GetAsync("/graph/me/friends", me.Token)).Text);
    }
}
