using Flipside.Contracts;
using Flipside.Engine.Ui;
using Flipside.Game.Platform;
using Flipside.Game.Run;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;
using Flipside.Game.Tests.Social.Support;

namespace Flipside.Game.Tests.Social;

/// <summary>A late page says it is loading; toasts keep clear of the screen's controls; a back end that was down is tried again, and the best kept for it.</summary>
public class LoadingAndRetryTests
{
    /// <summary>A back end whose board pages arrive only when the test hands them over.</summary>
    private sealed class HeldBoards : IGameBackend
    {
        /// <summary>
        /// Callbacks stay here after use, so an index names one request for the whole test: 0 is
        /// the first page, 1 the page after it, 2 the one asked for when the filter changes. Global
        /// and friend requests share the list, so the test need not know which kind the filter
        /// sends.
        /// </summary>
        public readonly List<Action<GetLeaderboardResult>> Waiting = new();
        public string? TitleId { get; set; }
        /// <summary>
        /// Calls neither callback, so a login through here would stay pending; the test sets the
        /// identity by hand instead.
        /// </summary>
        public void LoginWithFacebook(LoginWithFacebookRequest r, Action<LoginWithFacebookResult> ok, Action<GameBackendError> err) { }
        public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest r, Action<UpdateUserTitleDisplayNameResult>? ok, Action<GameBackendError> err) { }
        public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest r, Action<UpdatePlayerStatisticsResult> ok, Action<GameBackendError> err) { }
        public void GetLeaderboard(GetLeaderboardRequest r, Action<GetLeaderboardResult> ok, Action<GameBackendError> err) => Waiting.Add(ok);
        public void GetFriendLeaderboard(GetFriendLeaderboardRequest r, Action<GetLeaderboardResult> ok, Action<GameBackendError> err) => Waiting.Add(ok);
    }

    /// <summary>
    /// Builds entries for positions start to start + count - 1, with scores falling from 1000.
    /// Page(10, 3) gives positions 10, 11 and 12 with scores 990, 989 and 988. The entry at
    /// position 1 carries the same two ids as the identity the loading test logs in with.
    /// </summary>
    private static GetLeaderboardResult Page(int start, int count) =>
        new(Enumerable.Range(start, count).Select(i => new PlayerLeaderboardEntry($"10000000000{i:0000}", $"P{i}", i, 1000 - i)).ToList());

    [Fact]
    public void A_page_late_by_more_than_three_tenths_of_a_second_shows_a_loading_row_where_its_rows_go()
    {
        var boards = new HeldBoards();
        var kit = new GameKit(backend: boards);
        // Set before the scene starts, so the leaderboard finds a logged-in player when it first
        // asks for a page.
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "100000000000001", "P1");
        kit.Engine.StartScene(SceneNames.Leaderboard);
        var list = kit.Engine.Scene.Parts<LeaderboardScene.Parts>().List;
        var loading = list.Menu._loadingRow!;

        kit.Frames(18); // the page was asked for in the first: 0.27 s ago
        Assert.False(loading.GameObject.ActiveSelf);
        // Four more frames take the wait past three tenths of a second, so the two assertions
        // close in on the limit from both sides.
        kit.Frames(4);
        Assert.True(loading.GameObject.ActiveSelf);
        Assert.Equal(list.List.Rect.Y, loading.Rect.Y);
        // The label may sit on the row itself or on its first child; either is accepted.
        Assert.Equal(LeaderboardView.LoadingText, loading.GetComponent<Label>() is { } l ? l.Text : loading.GameObject.Transform.Children[0].GameObject.GetComponent<Label>()!.Text);

        // Answers the first request; one frame is then enough for the rows to replace the loading
        // row.
        boards.Waiting[0](Page(0, 10));
        kit.Frames(1);
        Assert.False(loading.GameObject.ActiveSelf);
        Assert.Equal(10, list.Menu.Entries);

        // The next page, asked for at the end of the list, is late too: the row sits at the list's foot.
        list.Bar.Value = 0;
        kit.Frames(1);
        // Two in all: reaching the end asked for one more page, and the late first page was not
        // asked for twice.
        Assert.Equal(2, boards.Waiting.Count);
        kit.Frames(20);
        Assert.True(loading.GameObject.ActiveSelf);
        // Y is a top edge and grows downward, so a row 40 high in a list ending at 600 must start
        // at 560. Compared to three decimals because the positions are floating point.
        Assert.Equal(list.List.Rect.Bottom - loading.Rect.Height, loading.Rect.Y, 3);
        boards.Waiting[1](Page(10, 3));
        kit.Frames(1);
        Assert.False(loading.GameObject.ActiveSelf);

        // A page that comes in time never shows it.
        list.Filter.Value = 1;
        kit.Frames(5);
        // Answered after 5 frames, well inside the limit. The 30 frames that follow run past it,
        // so a wait that was not ended by the page would show the row and fail the test.
        boards.Waiting[2](Page(0, 2));
        kit.Frames(30);
        Assert.False(loading.GameObject.ActiveSelf);
    }

    [Fact]
    public void Toasts_on_the_leaderboard_screen_sit_above_back_and_share_and_the_menu_has_its_own_band()
    {
        var kit = new GameKit(scene: SceneNames.Leaderboard);
        kit.Engine.Ui.Layout();
        var screen = kit.Engine.Scene.Parts<LeaderboardScene.Parts>();
        float top = Math.Min(screen.Back.ScreenRect.Y, screen.Share.ScreenRect.Y);
        Assert.True(kit.Engine.Toasts.BottomEdge <= top, $"toasts end at {kit.Engine.Toasts.BottomEdge}, the buttons start at {top}");

        kit.Click(screen.Back);
        kit.Frames(1);
        Assert.Equal(SceneNames.Menu, kit.Engine.Scene.Current!.Name);
        Assert.Equal(MenuScene.MenuToastEdge, kit.Engine.Toasts.BottomEdge);
    }

    /// <summary>The back end as seen while its server is down: logins fail as a dead server's do.</summary>
    private sealed class Switchable(IGameBackend inner) : IGameBackend
    {
        /// <summary>
        /// Read at each login, so a test can bring the server up midway without building a new back
        /// end. Only logins look at it; the other calls go straight to the inner back end.
        /// </summary>
        public bool Down = true;
        public string? TitleId { get => inner.TitleId; set => inner.TitleId = value; }

        public void LoginWithFacebook(LoginWithFacebookRequest r, Action<LoginWithFacebookResult> ok, Action<GameBackendError> err)
        {
            // The error goes through the engine's queue and not straight to the caller, so the
            // login call returns before its failure is handled, as with a real request.
            if (Down) GameHost.Engine.Post(() => err(new GameBackendError(0, "ServiceUnavailable", "Cannot reach the server: Connection refused")));
            else inner.LoginWithFacebook(r, ok, err);
        }

        public void UpdateUserTitleDisplayName(UpdateUserTitleDisplayNameRequest r, Action<UpdateUserTitleDisplayNameResult>? ok, Action<GameBackendError> err) => inner.UpdateUserTitleDisplayName(r, ok, err);
        public void UpdatePlayerStatistics(UpdatePlayerStatisticsRequest r, Action<UpdatePlayerStatisticsResult> ok, Action<GameBackendError> err) => inner.UpdatePlayerStatistics(r, ok, err);
        public void GetLeaderboard(GetLeaderboardRequest r, Action<GetLeaderboardResult> ok, Action<GameBackendError> err) => inner.GetLeaderboard(r, ok, err);
        public void GetFriendLeaderboard(GetFriendLeaderboardRequest r, Action<GetLeaderboardResult> ok, Action<GameBackendError> err) => inner.GetFriendLeaderboard(r, ok, err);
    }

    [Fact(Timeout = 90_000)]
    public async Task The_login_retries_a_back_end_that_was_down_by_itself_and_the_best_kept_meanwhile_is_posted_once()
    {
        await using var server = await LiveBackend.StartAsync();
        Switchable? backend = null;
        using var s = new SocialKit(server, wrapBackend: b => backend = new Switchable(b));
        s.LogInThroughDialog("lovelace", create: true);
        s.Until(() => SocialKit.Manager.IsLoggedOnFacebook && s.Kit.Errors.Any(e => e.Contains("Cannot reach the server")) && SocialKit.Manager.FacebookUserName == "lovelace", "the failed back-end login");
        Assert.False(SocialKit.Manager.IsLoggedOnPlayFab);

        // A best scored now cannot be posted: it waits in saved data, the higher of two.
        var run = s.Kit.Engine.CreateObject("Run").AddComponent<GamePlayManager>();
        foreach (var score in new[] { 300, 700 })
        {
            GameManager.score = score;
            run.OfferScore();
        }
        GameManager.score = 500;
        run.OfferScore();
        Assert.Equal(700, s.Kit.Store.GetInt(SaveKeys.UnpostedBest));
        Assert.DoesNotContain(s.Trace.Sent, e => e.StartsWith("send UpdatePlayerStatistics"));

        // The panel says so, and the game tries again by itself, later each time, until the server answers.
        s.Until(() => s.Kit.Sink.Count("Tallyrock.LogOnPlayFab => no answer, retrying in 4 s") > 0, "a second try");
        Assert.Equal("This computer's server is not answering, retrying", s.Menu.LoginStatus.Text);
        Assert.True(s.Kit.Sink.Contains("Tallyrock.LogOnPlayFab => no answer, retrying in 2 s"));
        Assert.False(s.Menu.Login.GameObject.ActiveSelf);
        backend!.Down = false;
        s.Until(() => SocialKit.Manager.IsLoggedOnPlayFab && s.Trace.Events.Contains("reply UpdatePlayerStatistics"), "the retried login and the post");
        Assert.Equal("", s.Menu.LoginStatus.Text);
        s.Until(() => !s.Kit.Store.HasKey(SaveKeys.UnpostedBest), "the kept best to be let go");
        // The board names the row by the display name, which its own request sets: the post may answer first.
        s.Until(() => s.Trace.Events.Contains("reply UpdateUserTitleDisplayName"), "the display name");
        Assert.Equal(["send UpdatePlayerStatistics Default=700"], s.Trace.Sent.Where(e => e.StartsWith("send UpdatePlayerStatistics")));
        var reader = await server.NewPlayerAsync("reader");
        Assert.Contains((SocialKit.Manager.FacebookUserId!, 700), await server.GlobalBoardAsync(reader));

        // Once: the next login posts nothing.
        s.Kit.Click(s.Menu.Logout);
        s.Kit.Click(s.Menu.Login);
        s.LogInThroughDialog("lovelace", create: false);
        s.Until(() => SocialKit.Manager.IsLoggedOnPlayFab, "the second login");
        s.Settle();
        Assert.Single(s.Trace.Sent, e => e.StartsWith("send UpdatePlayerStatistics"));
    }
}
