/*
 * Tests leaderboards through the HTTP API: how entries are ordered, how ties break, how pages line
 * up, who is on a friends board and which page requests are refused. The tests use the class's
 * shared server, so those that check board contents post to a statistic name of their own, and
 * players of other tests cannot appear on it. Order within a tie depends on the order of posts,
 * which is why scores are awaited one after another even where the players are created in
 * parallel.
 */
using System.Net;
using Flipside.Backend.Tests.Support;

namespace Flipside.Backend.Tests;

/// <summary>Board order, ties, paging, the friends board and page bounds.</summary>
public sealed class LeaderboardTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Gives 17 characters, Board and 12 hex digits, well below the 51 that BadPages expects to be
    /// refused.
    /// </summary>
    private static string NewStatistic() => "Board" + Guid.NewGuid().ToString("N")[..12];

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Ties_go_to_whoever_reached_the_value_first(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var stat = NewStatistic();
        var p = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => api.NewPlayerAsync()));

        // Highest wins; a post that does not raise the value keeps the old place in the tie.
        foreach (var (who, value) in new[] { (0, 10), (1, 10), (2, 20), (3, 5), (0, 7), (3, 10), (1, 10), (4, 20), (0, 10) })
            Assert.Equal(HttpStatusCode.OK, (await api.PostScoreAsync(p[who], stat, value)).Status);

        // Player 0's 7 and repeated 10 change nothing, so its first 10 stays ahead of player 1's.
        // Player 3 starts at 5 and reaches 10 only with the sixth post, after players 0 and 1, so
        // it comes last.
        var board = await api.BoardAsync(p[0], stat);
        Assert.Equal(
            new[] { (p[2].PlayFabId, 20), (p[4].PlayFabId, 20), (p[0].PlayFabId, 10), (p[1].PlayFabId, 10), (p[3].PlayFabId, 10) },
            board.Select(e => (e.Id, e.Value)));
        Assert.Equal([0, 1, 2, 3, 4], board.Select(e => e.Position));
        Assert.Equal(p[2].UserId, board[0].Name);

        // Raising a value moves the player behind those already there.
        await api.PostScoreAsync(p[3], stat, 20);
        Assert.Equal(
            [p[2].PlayFabId, p[4].PlayFabId, p[3].PlayFabId, p[0].PlayFabId, p[1].PlayFabId],
            (await api.BoardAsync(p[0], stat)).Select(e => e.Id));
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Pages_of_a_tied_board_never_repeat_or_skip(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var stat = NewStatistic();
        // Of the last 30 players the even ones score 200 to 228 and the odd ones 121 to 149, so
        // they fill positions 0 to 29, and the tie at 50 fills 30 to 149.
        var players = await Task.WhenAll(Enumerable.Range(0, 150).Select(_ => api.NewPlayerAsync()));
        // 120 tie at 50, posted in order; 30 others above and below.
        for (var i = 0; i < players.Length; i++)
            await api.PostScoreAsync(players[i], stat, i < 120 ? 50 : i % 2 == 0 ? 80 + i : i);

        // Size 1 puts a page border between any two tied players, 7 does not divide 150 (21 full
        // pages and one of 3), and 100 splits the board into 100 and 50.
        foreach (var size in new[] { 1, 7, 100 })
        {
            var pages = new List<(string Id, string? Name, int Position, int Value)>();
            // A page shorter than size ends the loop. When size divides the board evenly, as 1
            // does, it takes one extra, empty page: 151 requests for 150 entries.
            for (var start = 0; ; start += size)
            {
                var page = await api.BoardAsync(players[0], stat, start, size);
                Assert.True(page.Count <= size);
                pages.AddRange(page);
                if (page.Count < size)
                    break;
            }
            Assert.Equal(Enumerable.Range(0, players.Length), pages.Select(e => e.Position));
            Assert.Equal(players.Length, pages.Select(e => e.Id).Distinct().Count());
            Assert.Equal(pages.Select(e => e.Value).OrderByDescending(v => v), pages.Select(e => e.Value));
            // Within the tie, the order of posting.
            Assert.Equal(players.Take(120).Select(p => p.PlayFabId), pages.Where(e => e.Value == 50).Select(e => e.Id));
        }
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Friends_board_ranks_the_player_among_mutual_friends(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var stat = NewStatistic();
        var me = await api.NewPlayerAsync("me");
        var f1 = await api.NewPlayerAsync("f1");
        var f2 = await api.NewPlayerAsync("f2");
        var oneSided = await api.NewPlayerAsync("half");
        var stranger = await api.NewPlayerAsync("stranger");
        await api.BefriendAsync(me, f1);
        await api.BefriendAsync(me, f2);
        // Only this side asks for the friendship and me does not answer, so oneSided must stay off
        // me's board although its 90 would lead it.
        await api.PostAsync($"/identity/friends/{me.UserId}", null, bearer: oneSided.AccessToken);
        foreach (var (p, v) in new[] { (stranger, 100), (oneSided, 90), (f1, 50), (me, 40), (f2, 60) })
            await api.PostScoreAsync(p, stat, v);

        var board = await api.BoardAsync(me, stat, friends: true);
        Assert.Equal(new[] { (f2.PlayFabId, 0, 60), (f1.PlayFabId, 1, 50), (me.PlayFabId, 2, 40) }, board.Select(e => (e.Id, e.Position, e.Value)));
        Assert.Equal(f2.UserId, board[0].Name);

        // Each player has their own friends board: f1's friend is me only.
        Assert.Equal([f1.PlayFabId, me.PlayFabId], (await api.BoardAsync(f1, stat, friends: true)).Select(e => e.Id));

        // Paging keeps positions within the friends board.
        var page = await api.BoardAsync(me, stat, start: 1, count: 1, friends: true);
        Assert.Equal((f1.PlayFabId, 1), (page.Single().Id, page.Single().Position));

        // With the flag off the board shrinks to the player alone, so the two friends come in only
        // through IncludeFacebookFriends.
        var alone = await api.PostAsync("/Client/GetFriendLeaderboard", new { StatisticName = stat, IncludeFacebookFriends = false }, ticket: me.Ticket);
        Assert.Equal([me.PlayFabId], alone.Data.GetProperty("Leaderboard").EnumerateArray().Select(e => e.GetProperty("PlayFabId").GetString()));

        // The global board has everyone.
        Assert.Equal([stranger.PlayFabId, oneSided.PlayFabId, f2.PlayFabId, f1.PlayFabId, me.PlayFabId], (await api.BoardAsync(me, stat)).Select(e => e.Id));
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Boards_are_per_title(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var stat = NewStatistic();
        var here = await api.NewPlayerAsync();
        var there = await api.NewPlayerAsync(titleId: "other");
        // Both players post to the same statistic name, so only the title can keep the two boards
        // apart.
        await api.PostScoreAsync(here, stat, 1);
        await api.PostScoreAsync(there, stat, 2);
        Assert.Equal([here.PlayFabId], (await api.BoardAsync(here, stat)).Select(e => e.Id));
        Assert.Equal([there.PlayFabId], (await api.BoardAsync(there, stat)).Select(e => e.Id));
    }

    /// <summary>
    /// Each row is a raw JSON body and the one field its error must name. Raw text lets the rows
    /// carry 2147483648, one more than the largest int, which an object with int properties could
    /// not.
    /// </summary>
    public static TheoryData<string, string> BadPages => new()
    {
        { """{"StatisticName":"Default","MaxResultsCount":0}""", "MaxResultsCount" },
        { """{"StatisticName":"Default","MaxResultsCount":101}""", "MaxResultsCount" },
        { """{"StatisticName":"Default","MaxResultsCount":-1}""", "MaxResultsCount" },
        { """{"StatisticName":"Default","MaxResultsCount":2147483648}""", "MaxResultsCount" },
        { """{"StatisticName":"Default","StartPosition":-1}""", "StartPosition" },
        { """{"StatisticName":"Default","StartPosition":2147483648}""", "StartPosition" },
        { """{"MaxResultsCount":10}""", "StatisticName" },
        { """{"StatisticName":""}""", "StatisticName" },
        { $$"""{"StatisticName":"{{new string('s', 51)}}"}""", "StatisticName" },
    };

    [Theory, MemberData(nameof(BadPages))]
    public async Task Page_bounds_are_checked_on_both_boards(string body, string field)
    {
        var api = (await fixture.Server("sqlite")).Api;
        var p = await api.NewPlayerAsync();
        foreach (var route in new[] { "/Client/GetLeaderboard", "/Client/GetFriendLeaderboard" })
        {
            var r = await api.PostAsync(route, body, ticket: p.Ticket);
            r.AssertError(HttpStatusCode.BadRequest, "InvalidParams");
            // The list must hold this field and nothing else, so valid fields in the body may not
            // be reported.
            Assert.Equal([field], r.DetailFields);
        }
    }

    [StoreTheory, MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Page_size_defaults_to_10_and_reaches_100(string store)
    {
        var api = (await fixture.Server(store)).Api;
        var stat = NewStatistic();
        var players = await Task.WhenAll(Enumerable.Range(0, 105).Select(_ => api.NewPlayerAsync()));
        // Values run from 0 to 104, so there are no ties and 105 entries: starting at 100 leaves
        // 5, and starting at 105 leaves none.
        foreach (var (p, i) in players.Select((p, i) => (p, i)))
            await api.PostScoreAsync(p, stat, i);

        async Task<int> Count(object body) =>
            (await api.PostAsync("/Client/GetLeaderboard", body, ticket: players[0].Ticket)).Data.GetProperty("Leaderboard").GetArrayLength();

        Assert.Equal(10, await Count(new { StatisticName = stat }));
        Assert.Equal(1, await Count(new { StatisticName = stat, MaxResultsCount = 1 }));
        Assert.Equal(100, await Count(new { StatisticName = stat, MaxResultsCount = 100 }));
        Assert.Equal(5, await Count(new { StatisticName = stat, MaxResultsCount = 100, StartPosition = 100 }));
        Assert.Equal(0, await Count(new { StatisticName = stat, StartPosition = 105 }));
        // A statistic nobody has posted to is an empty board, not an error.
        Assert.Equal(0, await Count(new { StatisticName = NewStatistic() }));
    }
}
