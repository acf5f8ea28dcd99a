/*
 * Runs the game's back end client against a real server over loopback HTTP and checks logins,
 * refusals, score posts and leaderboards. A test makes an account through LiveServer, logs a
 * ClientKit in with its social token, and then calls the back end through that kit. Run turns the
 * client's pair of callbacks into a tuple by stepping frames until one fires; Login, Board and
 * Post are built on it. The server and its database are shared by the whole class, so tests use
 * new account names and, where other players' scores would show, a statistic of their own.
 */
using Flipside.Contracts;
using Flipside.Game.Platform;

namespace Flipside.Game.Tests.Platform;

/// <summary>
/// As a class fixture the server is started once and handed to each test's new instance, so players
/// and scores left by one test are still there for the next.
/// </summary>
public sealed class GameBackendClientTests(LiveServer server) : IClassFixture<LiveServer>
{
    private const string Title = "flipside";

    /// <summary>A player logged in to the game back end with a social token: (kit, user id, player id).</summary>
    private async Task<(ClientKit Kit, string UserId, string PlayerId)> PlayerAsync(string? name = null)
    {
        // The caller owns the returned kit and must dispose it.
        var (userId, token) = await server.AccountAsync(name ?? LiveServer.NewName());
        var kit = new ClientKit(server.BaseUrl);
        kit.Backend.TitleId = Title;
        var login = Login(kit, token);
        // Asserting with a message shows the server's own error when the setup login fails.
        Assert.True(login.Ok is not null, login.Error?.ErrorMessage);
        return (kit, userId, login.Ok!.PlayFabId);
    }

    /// <summary>
    /// One of the two parts is null on return. If neither handler fires within Until's ten seconds,
    /// it throws instead of returning.
    /// </summary>
    private static (T? Ok, GameBackendError? Error) Run<T>(ClientKit kit, Action<Action<T>, Action<GameBackendError>> call) where T : class
    {
        T? ok = null;
        GameBackendError? error = null;
        call(r => ok = r, e => error = e);
        kit.Until(() => ok is not null || error is not null);
        return (ok, error);
    }

    /// <summary>
    /// Token and title may be null so that refused logins can be sent through the same path.
    /// </summary>
    private static (LoginWithFacebookResult? Ok, GameBackendError? Error) Login(ClientKit kit, string? token, string? title = Title, bool create = true) =>
        Run<LoginWithFacebookResult>(kit, (ok, err) => kit.Backend.LoginWithFacebook(new LoginWithFacebookRequest(title, token, create), ok, err));

    /// <summary>
    /// Fails the test on an error, so it suits only reads that should succeed; tests of refusals
    /// call Run themselves.
    /// </summary>
    private static GetLeaderboardResult Board(ClientKit kit, bool friends, int max, int start, string statistic = "Default")
    {
        var (ok, error) = Run<GetLeaderboardResult>(kit, (o, e) =>
        {
            if (friends) kit.Backend.GetFriendLeaderboard(new GetFriendLeaderboardRequest(statistic, max, start, true), o, e);
            else kit.Backend.GetLeaderboard(new GetLeaderboardRequest(statistic, max, start), o, e);
        });
        Assert.True(ok is not null, error?.ErrorMessage);
        return ok!;
    }

    private static void Post(ClientKit kit, int value, string statistic = "Default")
    {
        var (ok, error) = Run<UpdatePlayerStatisticsResult>(kit, (o, e) =>
            kit.Backend.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest(new[] { new StatisticUpdate(statistic, value) }), o, e));
        Assert.True(ok is not null, error?.ErrorMessage);
    }

    [Fact]
    public async Task Login_with_the_social_token_makes_the_player_once_and_every_later_call_carries_the_ticket()
    {
        var (userId, token) = await server.AccountAsync(LiveServer.NewName());
        using var kit = new ClientKit(server.BaseUrl);
        kit.Backend.TitleId = Title;
        var first = Login(kit, token);
        // The same token a second time must find the player made by the first login and bring the
        // ticket that later calls use.
        var again = Login(kit, token);
        Assert.True(first.Ok!.NewlyCreated);
        Assert.False(again.Ok!.NewlyCreated);
        Assert.Equal(first.Ok.PlayFabId, again.Ok.PlayFabId);

        var named = Run<UpdateUserTitleDisplayNameResult>(kit, (o, e) => kit.Backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest(userId), o, e));
        Assert.Equal(userId, named.Ok!.DisplayName);
        Post(kit, 420);

        // ToList fixes the record here, before the board is read below. It holds first login,
        // second login, rename and post, in that order.
        var sent = kit.Recorder.Sent.Where(r => r.Path.StartsWith("/Client/", StringComparison.Ordinal)).ToList();
        Assert.False(sent[0].Headers.ContainsKey(ApiHeaders.Ticket));
        // Skips both logins, leaving the rename and the post, which must carry the ticket of the
        // latest login.
        Assert.All(sent.Skip(2), r => Assert.Equal(again.Ok.SessionTicket, r.Headers[ApiHeaders.Ticket]));
        Assert.All(sent, r => Assert.False(r.Headers.ContainsKey("Authorization")));
        // A player without friends still stands on the friends board, alone at position 0.
        var row = Assert.Single(Board(kit, friends: true, 10, 0).Leaderboard);
        Assert.Equal((first.Ok.PlayFabId, userId, 0, 420), (row.PlayFabId, row.DisplayName, row.Position, row.StatValue));
    }

    public static TheoryData<string, string?, string?, bool, int, string> LoginRefusals => new()
    {
        // case, token, title, create → HTTP code and error
        { "forged token", "forged-token-forged-token-forged-token-abc", Title, true, 401, "NotAuthorized" },
        { "no token", null, Title, true, 400, "InvalidParams" },
        { "unknown title", "valid", "no-such-title", true, 400, "InvalidTitleId" },
        { "no player, no create", "valid", Title, false, 400, "AccountNotFound" },
    };

    [Theory]
    [MemberData(nameof(LoginRefusals))]
    public async Task A_refused_login_is_an_error_in_the_service_shape(string _, string? token, string? title, bool create, int code, string error)
    {
        // The theory's data is static and cannot reach the server, so "valid" is swapped for a
        // real token here. The account is new, so no player belongs to it yet, which the case
        // without create relies on.
        if (token == "valid") token = (await server.AccountAsync(LiveServer.NewName())).Token;
        using var kit = new ClientKit(server.BaseUrl);
        var (ok, e) = Login(kit, token, title, create);
        Assert.Null(ok);
        Assert.Equal((code, error), (e!.HttpCode, e.Error));
        Assert.False(string.IsNullOrEmpty(e.ErrorMessage));
        Assert.False(kit.Backend.HasSession);
    }

    [Fact]
    public void Calls_before_a_login_are_refused_without_a_request()
    {
        using var kit = new ClientKit(server.BaseUrl);
        var (ok, e) = Run<GetLeaderboardResult>(kit, (o, err) => kit.Backend.GetLeaderboard(new GetLeaderboardRequest("Default", 10, 0), o, err));
        Assert.Null(ok);
        // The client itself gives this 401, as the empty record of sent requests proves.
        Assert.Equal(401, e!.HttpCode);
        Assert.Empty(kit.Recorder.Sent);
    }

    /// <summary>
    /// Each row has one bad argument beside two good ones, so the field named in the error must be
    /// the one at fault. For the row count, 0 and 101 lie just outside the accepted range.
    /// </summary>
    public static TheoryData<string, int, int, string> BadInput => new()
    {
        { "bad name!", 10, 0, "StatisticName" },
        { "Default", 101, 0, "MaxResultsCount" },
        { "Default", 0, 0, "MaxResultsCount" },
        { "Default", 10, -1, "StartPosition" },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public async Task Bad_input_is_an_error_with_details_by_field(string statistic, int max, int start, string field)
    {
        // Without a login the client would refuse the call by itself and the server's validation
        // would not be reached.
        var (kit, _, _) = await PlayerAsync();
        using (kit)
        {
            var (ok, e) = Run<GetLeaderboardResult>(kit, (o, err) => kit.Backend.GetLeaderboard(new GetLeaderboardRequest(statistic, max, start), o, err));
            Assert.Null(ok);
            Assert.Equal(400, e!.HttpCode);
            Assert.Contains(e.ErrorDetails!, d => d.Key == field && d.Value.Count > 0);
        }
    }

    [Fact]
    public async Task Pages_of_the_global_board_cover_every_player_once_in_order_ties_by_who_came_first()
    {
        // A statistic of this test alone, so other tests' players are not on it.
        string statistic = "Board" + Environment.TickCount64 % 100000;
        // Filled as the kits are made, so the finally block disposes those that exist even when a
        // later step throws.
        var players = new List<(ClientKit Kit, string PlayerId)>();
        // Holds two ties, players 1 and 4 at 50 and players 0 and 2 at 30, to show how equal
        // scores are ordered.
        int[] scores = { 30, 50, 30, 10, 50 };
        try
        {
            foreach (int s in scores)
            {
                var (kit, _, id) = await PlayerAsync();
                players.Add((kit, id));
                Post(kit, s, statistic);
            }
            var reader = players[0].Kit;
            var seen = new List<PlayerLeaderboardEntry>();
            // Starts 0, 2 and 4 with two rows a page give 2, 2 and 1 rows, so a repeated or
            // missing player would break the positions 0 to 4.
            for (int start = 0; start < 6; start += 2) seen.AddRange(Board(reader, friends: false, 2, start, statistic).Leaderboard);

            Assert.Equal(Enumerable.Range(0, 5), seen.Select(r => r.Position));
            // The 50s come first as players 1 and 4, then the 30s as 0 and 2, then player 3 with
            // 10; within a tie the one who posted earlier leads.
            string[] expected = { players[1].PlayerId, players[4].PlayerId, players[0].PlayerId, players[2].PlayerId, players[3].PlayerId };
            Assert.Equal(expected, seen.Select(r => r.PlayFabId));
            Assert.Equal(new[] { 50, 50, 30, 30, 10 }, seen.Select(r => r.StatValue));
            // Highest is kept: a lower post changes nothing, a higher one shows at once.
            Post(players[3].Kit, 5, statistic);
            // Lifts player 3 from last place with 10 to the top, above both 50s, so a page of one
            // row is enough to see it.
            Post(players[3].Kit, 60, statistic);
            var top = Assert.Single(Board(reader, friends: false, 1, 0, statistic).Leaderboard);
            Assert.Equal((players[3].PlayerId, 60), (top.PlayFabId, top.StatValue));
        }
        finally
        {
            foreach (var p in players) p.Kit.Dispose();
        }
    }

    [Fact]
    public async Task The_friends_board_ranks_the_player_among_mutual_friends_only()
    {
        var a = await server.AccountAsync(LiveServer.NewName());
        var b = await server.AccountAsync(LiveServer.NewName());
        var stranger = await server.AccountAsync(LiveServer.NewName());
        await server.BefriendAsync(a, b);
        // ToList makes the kits and logs them in once, here; a lazy query would build new ones at
        // each pass.
        var kits = new[] { a, b, stranger }.Select(acc =>
        {
            var kit = new ClientKit(server.BaseUrl);
            kit.Backend.TitleId = Title;
            return (Kit: kit, Id: Login(kit, acc.Token).Ok!.PlayFabId);
        }).ToList();
        try
        {
            Post(kits[0].Kit, 100);
            Post(kits[1].Kit, 200);
            Post(kits[2].Kit, 300);
            var board = Board(kits[0].Kit, friends: true, 10, 0).Leaderboard;
            // The stranger's 300 is the highest score and would take position 0 if it counted.
            // Without it the friend's 200 is at 0 and the player's 100 at 1, so positions are
            // counted within the group.
            Assert.Equal(new[] { (kits[1].Id, 0), (kits[0].Id, 1) }, board.Select(r => (r.PlayFabId, r.Position)));
            // Pages of one row check that the start position also counts within the friends: 0
            // gives the friend, 1 the player.
            Assert.Equal(kits[1].Id, Assert.Single(Board(kits[0].Kit, friends: true, 1, 0).Leaderboard).PlayFabId);
            Assert.Equal(kits[0].Id, Assert.Single(Board(kits[0].Kit, friends: true, 1, 1).Leaderboard).PlayFabId);
        }
        finally
        {
            foreach (var k in kits) k.Kit.Dispose();
        }
    }
}
