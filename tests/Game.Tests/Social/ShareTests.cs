using System.Net;
using Flipside.Game.Scenes;
using Flipside.Game.State;
using Flipside.Game.Tests.Social.Support;

namespace Flipside.Game.Tests.Social;

/// <summary>What a share posts: the player's own page and picture on the server in use, and their best run.</summary>
public class ShareTests
{
    private static SocialKit LoggedIn(LiveBackend server, string name)
    {
        var s = new SocialKit(server);
        s.LogInThroughDialog(name, create: true);
        s.Until(() => SocialKit.Manager.IsLoggedOnPlayFab && SocialKit.Manager.FacebookUserName == name, "the login");
        return s;
    }

    /// <summary>Shares from the leaderboard screen; returns the address the dialog showed.</summary>
    private static string Share(SocialKit s)
    {
        int before = s.Trace.Events.Count(e => e == "reply share");
        s.Kit.Click(s.Kit.Engine.Scene.Parts<LeaderboardScene.Parts>().Share);
        s.Until(() => s.ShareDialog is not null, "the share dialog");
        string shown = s.ShareDialog!.Link.Text;
        // Here the server is this computer's alone: the dialog says the link reaches nobody else.
        Assert.Equal(Flipside.Game.Platform.ShareDialog.OnlyHere, s.ShareDialog.Note.Text);
        Assert.NotNull(s.ShareDialog.HostForFriends);
        Assert.Contains(Flipside.Game.Text.Count(s.Kit.Store.GetInt(SaveKeys.HighScore)), s.ShareDialog.Heading.Text, StringComparison.Ordinal);
        s.Kit.Click(s.ShareDialog!.Share);
        s.Until(() => s.Trace.Events.Count(e => e == "reply share") > before, "the share");
        return shown;
    }

    [Fact(Timeout = 90_000)]
    public async Task A_share_posts_the_players_page_and_best_with_the_run_whose_replay_is_on_the_server()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = LoggedIn(server, "hopper");
        var token = s.Social.CurrentAccessToken!.TokenString;
        var me = SocialKit.Manager.PlayFabUserId!;
        string page = new Uri(server.BaseUrl, "/players/" + me).AbsoluteUri;
        string picture = page + "/picture";

        // A best whose replay the server holds: the share names its run.
        var run = await server.UploadedRunAsync(token, 640);
        s.Kit.Store.SetInt(SaveKeys.HighScore, 640);
        Flipside.Game.GameHost.Replays.Uploaded(run, 640);
        s.Kit.Click(s.Menu.SeeLeaderboard);
        Assert.Equal(page, Share(s));
        Assert.Equal((page, picture), (SocialKit.Manager._contentUrl, SocialKit.Manager._pictureUrl));
        Assert.Contains($"Share: posted 640 as {page}", s.Kit.Lines);
        Assert.Contains(Flipside.Game.Social.LeaderboardMenu.SharedToast, s.Kit.Toasts);
        var post = (await server.FeedAsync(token))[0];
        Assert.Equal(page, post.GetProperty("link").GetString());
        Assert.Equal(picture, post.GetProperty("picture").GetString());
        Assert.Equal(640, post.GetProperty("distance").GetInt64());
        Assert.Equal(run, post.GetProperty("runId").GetString());
        // The addresses are real pages of the server.
        Assert.Equal(HttpStatusCode.OK, await server.StatusOfAsync(new Uri(page)));
        Assert.Equal(HttpStatusCode.OK, await server.StatusOfAsync(new Uri(picture)));

        // A best the server holds without its replay: its distance goes alone.
        await server.PostScoreAsync(token, 680);
        s.Kit.Store.SetInt(SaveKeys.HighScore, 680);
        Share(s);
        Assert.Contains($"Share: posted 680 as {page}", s.Kit.Lines);
        post = (await server.FeedAsync(token))[0];
        Assert.Equal(680, post.GetProperty("distance").GetInt64());
        Assert.False(post.TryGetProperty("runId", out _));

        // A better best played offline is not the server's to show: the link goes alone.
        s.Kit.Store.SetInt(SaveKeys.HighScore, 700);
        Share(s);
        Assert.Contains("Social: the server does not hold a best of 700; sharing the link alone", s.Kit.Lines);
        Assert.DoesNotContain($"Share: posted 700 as {page}", s.Kit.Lines);
        Assert.Contains(Flipside.Game.Social.LeaderboardMenu.SharedToast, s.Kit.Toasts);
        post = (await server.FeedAsync(token))[0];
        Assert.Equal(page, post.GetProperty("link").GetString());
        Assert.False(post.TryGetProperty("distance", out var d) && d.ValueKind != System.Text.Json.JsonValueKind.Null);
        Assert.Equal(3, (await server.FeedAsync(token)).Count);
    }
}
