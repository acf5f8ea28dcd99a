/*
 * Checks that the leaderboard screen recovers when its query is refused or fails, and that a share
 * without a login is just logged. No back end is started: SetIdentityForTest sets the login state
 * directly, and it must run before the scene starts, because the query goes out at start. Stepping
 * a few frames then delivers the failure.
 */
using Flipside.Engine.Logging;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Social;

/// <summary>The leaderboard screen when its query cannot be answered, and the share while logged out.</summary>
public class LeaderboardFailureTests
{
    private const string Toast = "Could not load the leaderboard";

    /// <summary>
    /// In the first case the query is refused before it is sent; in the second it goes out and the
    /// failure comes back through the error callback.
    /// </summary>
    [Theory]
    [InlineData(false, "Tallyrock.GetLeaderboard => Not logged on PlayFab!")]
    [InlineData(true, "Tallyrock.PlayFabErrorCallback => No game back end configured\r\n")]
    public void A_refused_or_failed_query_unlocks_the_screen_and_tells_the_player(bool loggedOnBackEnd, string error)
    {
        var kit = new GameKit();
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, loggedOnBackEnd, "100000000000001", "P1");
        kit.Engine.StartScene(SceneNames.Leaderboard);
        var list = kit.Engine.Scene.Parts<LeaderboardScene.Parts>().List;
        // Set without notice, so no extra query is sent and the later move to 0 is a real change.
        list.Filter.SetValueWithoutNotify(1);
        kit.Frames(3);

        Assert.Equal(new[] { error }, kit.Errors);
        Assert.Equal(new[] { Toast }, kit.Toasts);
        Assert.True(list.List.Scrollable);
        Assert.True(list.Bar.Interactable);
        Assert.True(list.Filter.Interactable);
        Assert.Empty(list.List.Transform.Children);

        // The filter works again; without the back-end login it does nothing, as before.
        list.Filter.Value = 0;
        kit.Frames(3);
        // With the back-end login the filter sends a second query, which fails too, making two
        // errors. Without it the count stays at one.
        Assert.Equal(loggedOnBackEnd ? 2 : 1, kit.Errors.Count);
        Assert.True(list.Filter.Interactable && list.List.Scrollable);
    }

    [Fact]
    public void Leaving_before_a_failure_arrives_shows_nothing_on_the_next_screen()
    {
        var kit = new GameKit();
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "100000000000001", "P1");
        kit.Engine.StartScene(SceneNames.Leaderboard);
        kit.Frames(1); // the query goes out at start; its failure is delivered next frame
        kit.Engine.StartScene(SceneNames.Menu);
        // These frames give the failure time to arrive while the menu is up.
        kit.Frames(3);
        Assert.Equal(SceneNames.Menu, kit.Engine.Scene.Current!.Name);
        Assert.DoesNotContain(Toast, kit.Toasts);
    }

    [Fact]
    public void Sharing_while_logged_out_is_a_plain_line_and_no_handler_runs()
    {
        var kit = new GameKit();
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(false, false);
        bool called = false;
        // Both callbacks set the same flag, so a call to either the success or the error handler
        // would show.
        FacebookAndPlayFabManager.Instance.ShareOnFacebook(_ => called = true, _ => called = true);
        kit.Frames(2);
        Assert.False(called);
        Assert.True(kit.Sink.Contains("Tallyrock.ShareOnFacebook => Not logged on Facebook!", LogLevel.Info));
        Assert.Empty(kit.Errors);
    }
}
