/*
 * Runs two clients against one live server and follows what one player can learn about the other.
 * Join takes a client through account creation, backend login and display name, in that order,
 * because each step uses something the one before returned. The test then makes the two players
 * friends, posts a score for each, and reads the leaderboard, name and picture from the first
 * player's side.
 */
using Flipside.Contracts;
using Flipside.Game.Platform;

namespace Flipside.Game.Tests.Platform;

/// <summary>Two games with their own data folders on one server: accounts, friends, scores, names and pictures.</summary>
public sealed class SharedServerTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>
    /// UserId belongs to the social profile and PlayerId to the backend. A leaderboard row carries
    /// both, the first as its display name.
    /// </summary>
    private sealed record Player(ClientKit Kit, string Name, string UserId, string PlayerId);

    /// <summary>
    /// Creates a new account through the dialog and returns once the backend knows the player. The
    /// backend error callbacks throw, so a refusal shows the server's message and not just a wait
    /// that ends without a result.
    /// </summary>
    private static Player Join(Uri server, string name)
    {
        var kit = new ClientKit(server);
        LoginResult? login = null;
        kit.Social.LogInWithReadPermissions(new[] { "public_profile", "email", "user_friends" }, r => login = r);
        kit.Fill(name, "shared-pass");
        kit.Dialog.Create.Click();
        kit.Until(() => login is not null);
        string userId = login!.GetText("user_id")!;

        kit.Backend.TitleId = "flipside";
        LoginWithFacebookResult? game = null;
        // The social token is what proves the player to the backend, so the dialog login has to be
        // finished by now.
        kit.Backend.LoginWithFacebook(new LoginWithFacebookRequest("flipside", kit.Social.CurrentAccessToken!.TokenString, true), r => game = r, e => throw new Xunit.Sdk.XunitException(e.ErrorMessage));
        kit.Until(() => game is not null);
        // As the game does: the display name is the social user id.
        bool named = false;
        kit.Backend.UpdateUserTitleDisplayName(new UpdateUserTitleDisplayNameRequest(userId), _ => named = true, e => throw new Xunit.Sdk.XunitException(e.ErrorMessage));
        kit.Until(() => named);
        return new Player(kit, name, userId, game!.PlayFabId);
    }

    [Fact]
    public async Task Friends_on_one_server_see_each_others_scores_names_and_pictures()
    {
        var a = Join(server.BaseUrl, LiveServer.NewName("ann"));
        var b = Join(server.BaseUrl, LiveServer.NewName("bob"));
        try
        {
            // With a shared folder the second login would replace the first one's saved token.
            Assert.NotEqual(a.Kit.DataFolder, b.Kit.DataFolder);
            // Both tokens are passed because a friendship needs a request from either side.
            await server.BefriendAsync((a.UserId, a.Kit.Social.CurrentAccessToken!.TokenString), (b.UserId, b.Kit.Social.CurrentAccessToken!.TokenString));
            // The lower score is posted first, so the expected order of 3400 before 1200 has to
            // come from ranking and not from the order of posting.
            foreach (var (p, score) in new[] { (a, 1200), (b, 3400) })
            {
                bool posted = false;
                p.Kit.Backend.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest(new[] { new StatisticUpdate("Default", score) }), _ => posted = true, e => throw new Xunit.Sdk.XunitException(e.ErrorMessage));
                p.Kit.Until(() => posted);
            }

            GetLeaderboardResult? board = null;
            a.Kit.Backend.GetFriendLeaderboard(new GetFriendLeaderboardRequest("Default", 10, 0, true), r => board = r, e => throw new Xunit.Sdk.XunitException(e.ErrorMessage));
            a.Kit.Until(() => board is not null);
            Assert.Equal(new[] { (b.PlayerId, b.UserId, 3400), (a.PlayerId, a.UserId, 1200) },
                board!.Leaderboard.Select(r => (r.PlayFabId, r.DisplayName!, r.StatValue)));

            // Each row's display name is a user id: the friend's name and picture come from it.
            var name = a.Kit.Await<GraphResult>(cb => a.Kit.Social.GraphRequest("/" + board.Leaderboard[0].DisplayName, cb));
            Assert.Equal(b.Name, name.GetText("name"));
            var picture = a.Kit.Await<GraphResult>(cb => a.Kit.Social.GraphRequest(Flipside.Game.Social.FacebookAndPlayFabManager.PicturePath(b.UserId, 100, 100, false), cb));
            // The same picture asked for by its owner as "me". Equal pixels show that the request
            // by id returned the friend's picture and not the caller's.
            var own = b.Kit.Await<GraphResult>(cb => b.Kit.Social.GraphRequest(Flipside.Game.Social.FacebookAndPlayFabManager.PicturePath("me", 100, 100, false), cb));
            Assert.Equal(own.Texture!.Pixels, picture.Texture!.Pixels);
        }
        finally
        {
            a.Kit.Dispose();
            b.Kit.Dispose();
        }
    }
}
