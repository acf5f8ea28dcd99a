/*
 * Follows scores from the player's post to the rows on screen, with a live server behind the
 * client. LoggedIn finishes the login chain first, Post and OpenScreen then set up a board, and
 * the tests wait with Until because replies arrive over later frames. The trace of sent requests
 * and replies is shared by the whole kit, so tests clear it or count from a starting point before
 * they judge what was asked. The tests cover the friends board, the empty board, paging, a run's
 * new best and the share dialog.
 */
using Flipside.Engine.Physics;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;
using Flipside.Game.Tests.Social.Support;

namespace Flipside.Game.Tests.Social;

/// <summary>The leaderboard screen, the share and score posting, through the real clients and back end.</summary>
public class LeaderboardScreenTests
{
    private const string Me = "babbage";

    /// <summary>Logs the player in through the dialog in the menu and waits for the whole chain.</summary>
    private static SocialKit LoggedIn(LiveBackend server)
    {
        var s = new SocialKit(server);
        s.LogInThroughDialog(Me, create: true);
        // The login is a chain of replies, so the back-end login, the picture and the name are all
        // waited for; tests rely on each of them later.
        s.Until(() => SocialKit.Manager.IsLoggedOnPlayFab && SocialKit.Manager.FacebookUserPictureSprite is not null && SocialKit.Manager.FacebookUserName == Me, "the login");
        // Rows take their names from the display name, which is set by a request of its own.
        s.Until(() => s.Trace.Events.Contains("reply UpdateUserTitleDisplayName"), "the display name");
        return s;
    }

    /// <summary>
    /// Gives the server's helpers the logged-in player's id and token, so that others can befriend
    /// this account.
    /// </summary>
    private static LiveBackend.Player MeAsPlayer(SocialKit s) =>
        new(Me, SocialKit.Manager.FacebookUserId!, s.Social.CurrentAccessToken!.TokenString, SocialKit.Manager.PlayFabUserId!, "");

    private static void Post(SocialKit s, int value)
    {
        // Counted before posting: with one reply already in the trace, the wait ends only at the
        // second, not at once on the old one.
        int before = s.Trace.Events.Count(e => e == "reply UpdatePlayerStatistics");
        SocialKit.Manager.UpdateStat("Default", value);
        s.Until(() => s.Trace.Events.Count(e => e == "reply UpdatePlayerStatistics") > before, "the score post");
    }

    private static void OpenScreen(SocialKit s, float sliderShows = 0)
    {
        s.Kit.Click(s.Menu.SeeLeaderboard);
        Assert.Equal(SceneNames.Leaderboard, s.Kit.Engine.Scene.Current!.Name);
        // Built but not started: whatever the slider shows, the screen opens on friends.
        s.Board.Filter.SetValueWithoutNotify(sliderShows);
    }

    /// <summary>
    /// The trailing space lets this match "send GetLeaderboard 0+10" and "send GetFriendLeaderboard
    /// 0+10" alike.
    /// </summary>
    private static IEnumerable<string> BoardRequests(SocialKit s) => s.Trace.Sent.Where(e => e.Contains("Leaderboard "));

    [Fact(Timeout = 90_000)]
    public async Task The_screen_opens_on_friends_shows_every_row_and_serves_the_players_own_from_the_manager()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = LoggedIn(server);
        // 500 puts the player third, between 700 and 300, so the own row sits among the others.
        Post(s, 500);
        var me = MeAsPlayer(s);
        var friends = new List<LiveBackend.Player>();
        foreach (var (name, score) in new[] { ("ada", 900), ("grace", 700), ("alan", 300) })
        {
            var p = await server.NewPlayerAsync(name, score);
            await server.BefriendAsync(p, me.UserId, me.Token);
            friends.Add(p);
        }
        // 2000 would top a global board, so its absence from the rows shows that friends were
        // asked for.
        await server.NewPlayerAsync("stranger", 2000);

        // Drops the login's own traffic; otherwise the checks below would count requests made
        // before the screen opened.
        s.Trace.Clear();
        OpenScreen(s, sliderShows: 1);
        // The template's own picture is a 16-pixel icon; the replies' pictures are 100 and 140 pixels.
        s.Until(() => s.Rows.Count == 4 && s.Rows.All(r => r.userNameText!.Text != "…" && r.userPictureImage!.Sprite?.Rect.Width >= 100), "the friends' rows");

        Assert.Equal(["send GetFriendLeaderboard 0+10"], BoardRequests(s));
        Assert.Equal(new[] { "ada", "grace", Me, "alan" }, s.Rows.Select(r => r.userNameText!.Text));
        Assert.Equal(["900", "700", "500", "300"], s.Rows.Select(r => r.userScoreText!.Text));
        Assert.Equal(["1", "2", "3", "4"], s.Rows.Select(r => r.userPositionText!.Text));
        // Places 1 to 3 have a colour each, and the fourth falls back to the plain box.
        Assert.Equal(new[] { LeaderboardView.Golden, LeaderboardView.Silver, LeaderboardView.Bronze, LeaderboardView.RankBox },
            s.Rows.Select(r => r.userPositionBox!.Color));

        // The player's own row asks for nothing: the manager's name and 140-pixel picture.
        Assert.DoesNotContain(s.Trace.Sent, e => e.Contains(me.UserId));
        // Same compares the reference: the row must use the manager's sprite itself, not a second
        // download of it.
        Assert.Same(SocialKit.Manager.FacebookUserPictureSprite, s.Rows[2].userPictureImage!.Sprite);
        // The others' pictures are cut at 100 pixels from their own replies.
        foreach (var f in friends)
            Assert.Contains($"send /{f.UserId}/picture?type=square&height=100&width=100", s.Trace.Sent);
        // Index 2 is left out because it is the player's own row, whose picture is wider.
        Assert.All([0, 1, 3], i => Assert.Equal(100, s.Rows[i].userPictureImage!.Sprite!.Rect.Width));

        // Four rows for a request of ten make a short page, which ends the paging.
        Assert.False(s.Board.Menu.CanLoadMoreEntries);
        Assert.False(EmptyHintShown(s));
        Assert.True(s.Board.List.Scrollable && s.Board.Filter.Interactable);
        Assert.Contains("Tallyrock.GetLeaderboard => Success! (Statistic 'Default', Friends, 4 items found)", s.Kit.Lines);
    }

    /// <summary>
    /// False both when the object is not found and when it is there but hidden.
    /// </summary>
    private static bool EmptyHintShown(SocialKit s) =>
        s.Kit.Engine.Scene.FindByName("EmptyHint") is { ActiveInHierarchy: true };

    [Fact(Timeout = 90_000)]
    public async Task A_board_with_no_scores_says_so_until_a_score_comes()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = LoggedIn(server);
        OpenScreen(s);
        Assert.False(EmptyHintShown(s)); // not before the board has answered
        s.Until(() => EmptyHintShown(s), "the empty board's hint");
        Assert.Empty(s.Rows);

        Post(s, 42);
        // Assigning Value raises the change, unlike SetValueWithoutNotify in OpenScreen.
        s.Board.Filter.Value = 1; // the filter starts the board again: now with the player's row
        s.Until(() => s.Rows.Count == 1, "the player's row");
        Assert.False(EmptyHintShown(s));
    }

    [Fact(Timeout = 90_000)]
    public async Task Paging_goes_on_after_full_pages_stops_after_a_short_one_and_the_filter_starts_again()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = LoggedIn(server);
        Post(s, 5);
        // Scores run from 1000 down to 770, so with the player's 5 the global board has 25 rows:
        // pages of 10, 10 and 5, the player last.
        for (int i = 0; i < 24; i++) await server.NewPlayerAsync($"runner{i:00}", 1000 - 10 * i);

        OpenScreen(s);
        s.Until(() => s.Rows.Count == 1, "the friends board (only the player)");
        s.Trace.Clear();

        s.Board.Filter.Value = 1;
        // No frame has run since the change, so the clearing, the lock and the request must all
        // happen within the assignment.
        Assert.Empty(s.Rows);
        Assert.False(s.Board.Filter.Interactable);
        Assert.Equal(["send GetLeaderboard 0+10"], BoardRequests(s));
        s.Until(() => s.Rows.Count == 10, "the first global page");
        Assert.True(s.Board.Filter.Interactable);
        Assert.True(s.Board.Menu.CanLoadMoreEntries);

        // Each pair is the position asked for and the row count afterwards; the second page here
        // brings only 5, from 20 to 25.
        foreach (var (start, total) in new[] { (10, 20), (20, 25) })
        {
            s.ScrollToEnd();
            Assert.Equal($"send GetLeaderboard {start}+10", BoardRequests(s).Last());
            // Locked while the page is on its way, the bar too: dragging it would ask for this page again.
            Assert.False(s.Board.List.Scrollable || s.Board.Bar.Interactable);
            s.Until(() => s.Rows.Count == total, $"the rows up to {total}");
            Assert.True(s.Board.List.Scrollable && s.Board.Bar.Interactable);
        }
        Assert.False(s.Board.Menu.CanLoadMoreEntries);
        Assert.Equal(25, s.Board.Menu.Entries);
        // Positions 1 to 25 in order show that no page left a gap or repeated a row.
        Assert.Equal(Enumerable.Range(1, 25).Select(i => i.ToString()), s.Rows.Select(r => r.userPositionText!.Text));
        Assert.Equal("5", s.Rows[^1].userScoreText!.Text);
        // Names arrive after their rows, in replies of their own, so they are waited for
        // separately.
        s.Until(() => s.Rows[^1].userNameText!.Text == Me && s.Rows[0].userNameText!.Text == "runner00", "the names");

        // The end once more after the short page: nothing is asked.
        s.ScrollToEnd();
        // Gives a wrongly sent request time to appear before the count.
        s.Settle(100);
        // The three are those from 0, 10 and 20.
        Assert.Equal(3, BoardRequests(s).Count());

        // Back to friends: cleared, from position 0, counting again, paging on until the page says otherwise.
        s.Board.Filter.Value = 0;
        Assert.Empty(s.Rows);
        Assert.Equal(0, s.Board.Menu.Entries);
        Assert.Equal((0f, 1f), (s.Board.List.Offset, s.Board.Bar.Value)); // the new board starts at its top
        Assert.Equal("send GetFriendLeaderboard 0+10", BoardRequests(s).Last());
        s.Until(() => s.Rows.Count == 1, "the friends board again");
        Assert.Equal(1, s.Board.Menu.Entries);
        Assert.Equal(Me, s.Rows[0].userNameText!.Text);
    }

    [Fact(Timeout = 90_000)]
    public async Task A_run_that_beats_the_best_posts_its_score_to_the_server_and_the_screen_shows_it()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = LoggedIn(server);
        s.Kit.Engine.LoadScene(SceneNames.Run);
        s.Kit.Frames(1);
        s.Kit.Run(3);
        var player = s.Kit.Engine.Scene.Parts<GamePlayScene.Parts>().Player;
        // A trigger tagged as an obstacle, placed right on the player, makes the hit certain
        // whatever the run itself has put in the way.
        s.Kit.Engine.Build(() =>
        {
            var o = s.Kit.Engine.CreateObject("hazard");
            o.Tag = "Obstacle";
            o.Transform.Position = player.Transform.Position;
            o.AddComponent<BoxCollider2D>().IsTrigger = true;
        });
        s.Kit.Frames(2);
        // The new best is stored at the hit, and that is the value posted.
        int score = GameManager.HighScore;
        // A best of zero would not show that the run scored anything.
        Assert.True(score > 0);
        s.Until(() => s.Trace.Events.Contains("reply UpdatePlayerStatistics"), "the score post");
        Assert.Contains($"send UpdatePlayerStatistics Default={score}", s.Trace.Events);
        Assert.Contains($"Tallyrock.UpdateStat => Success! (Statistic 'Default', value {score})", s.Kit.Lines);

        // The reader has no score, so the global board must hold exactly one row, the player's.
        var board = await server.GlobalBoardAsync(await server.NewPlayerAsync("reader"));
        Assert.Equal(new[] { (SocialKit.Manager.FacebookUserId!, score) }, board);

        // The run's own leaderboard panel lists the same rows, frozen run or not.
        var run = s.Kit.Engine.Scene.Parts<GamePlayScene.Parts>();
        s.Kit.Click(run.ShowLeaderboard);
        Assert.True(run.LeaderboardPanel.ActiveSelf);
        s.Until(() => run.RunLeaderboard.List.Transform.Children.Count == 1, "the run panel's row");
        var row = run.RunLeaderboard.List.Transform.Children[0].GameObject.GetComponent<LeaderboardEntry>()!;
        Assert.Equal((Me, score.ToString(), LeaderboardView.Golden), (row.userNameText!.Text, row.userScoreText!.Text, row.userPositionBox!.Color));

        // The hit can leave the run frozen, so time is set going again before the menu loads.
        s.Kit.Engine.Time.TimeScale = 1;
        s.Kit.Engine.LoadScene(SceneNames.Menu);
        s.Kit.Frames(2);
        // The login outlives the scene changes: the new menu shows the name and no login button.
        Assert.Equal(Me, s.Menu.PlayerName.Text);
        Assert.False(s.Menu.Login.GameObject.ActiveSelf);
        OpenScreen(s);
        s.Until(() => s.Rows.Count == 1, "the player's row");
        Assert.Equal((Me, score.ToString()), (s.Rows[0].userNameText!.Text, s.Rows[0].userScoreText!.Text));
    }

    [Fact(Timeout = 90_000)]
    public async Task Share_asks_first_and_posts_the_games_link_and_a_cancel_posts_nothing()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = LoggedIn(server);
        OpenScreen(s);
        // Zero rows is true before the board answers too; the list is locked while a page is on
        // its way, so Scrollable tells that the answer came.
        s.Until(() => s.Rows.Count == 0 && s.Board.List.Scrollable, "the empty friends board");

        s.Kit.Click(s.Kit.Engine.Scene.Parts<LeaderboardScene.Parts>().Share);
        s.Until(() => s.ShareDialog is not null, "the share dialog");
        s.Kit.Click(s.ShareDialog!.Cancel);
        s.Until(() => s.Trace.Events.Contains("reply share"), "the cancel");
        Assert.Contains(s.Kit.Lines, l => l.StartsWith("ShareResult is invalid (Cancelled=True"));
        // A cancel is the player's choice: it is logged, but not as an error.
        Assert.DoesNotContain(s.Kit.Errors, l => l.StartsWith("ShareResult is invalid", StringComparison.Ordinal));
        Assert.Empty(await server.FeedLinksAsync(s.Social.CurrentAccessToken!.TokenString));

        s.Kit.Click(s.Kit.Engine.Scene.Parts<LeaderboardScene.Parts>().Share);
        s.Until(() => s.ShareDialog is not null, "the share dialog again");
        s.Kit.Click(s.ShareDialog!.Share);
        // The cancel already left one reply in the trace, so the share's own is the second.
        s.Until(() => s.Trace.Events.Count(e => e == "reply share") == 2, "the share");
        // Exactly one link in the feed: the cancelled dialog added nothing.
        Assert.Equal(new[] { SocialKit.Manager._contentUrl }, await server.FeedLinksAsync(s.Social.CurrentAccessToken!.TokenString));
    }
}
