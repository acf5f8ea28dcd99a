/*
 * Runs the menu scene with no social service configured and checks when the automatic login is
 * tried and what the panel shows logged in and logged out. The tests move time with Run, in
 * seconds, and Frames, and count the Called line in the log to learn how many attempts were made.
 * The manager is one shared instance that outlives a scene load, so whether it exists before the
 * menu starts decides which settings and identity the menu finds.
 */
using Flipside.Engine.Logging;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Social;

/// <summary>The menu's social panel and the automatic login, with no service reachable.</summary>
public class MenuPanelTests
{
    /// <summary>
    /// Logged at the start of an attempt, automatic or by hand, ahead of the checks that may stop
    /// it. Its count therefore gives attempts, even where no LogOnFacebook line follows.
    /// </summary>
    private const string Called = "Facebook login is being called";

    [Fact]
    public void A_second_after_the_menu_starts_the_login_is_tried_once_and_its_failure_changes_nothing()
    {
        var kit = new GameKit(SceneNames.Menu);
        // 0.9 s and then 0.2 s more bracket the delay of one second: no attempt at 0.9 s, one at
        // 1.1 s.
        kit.Run(0.9);
        Assert.Equal(0, kit.Sink.Count(Called));
        kit.Run(0.2);
        Assert.Equal(1, kit.Sink.Count(Called));
        kit.Frames(2);

        // The lines are compared as a full sequence, so an extra or reordered log line fails here.
        // Scene loads are filtered out because they are not part of the login.
        Assert.Equal(new[]
        {
            "Tallyrock.Awake => FB.IsInitialized: False",
            Called,
            "Tallyrock.LogOnFacebook => FB.IsInitialized: False",
            "Tallyrock.LogOnFacebook => FB.IsLoggedIn: False",
            "LoginResult is invalid (Cancelled=False, Error=No social service configured, JSON={})",
        }, kit.Lines.Where(l => !l.StartsWith("Scene loaded")));
        Assert.True(kit.Sink.Contains("LoginResult is invalid (Cancelled=False, Error=No social service configured, JSON={})", LogLevel.Error));
        var m = FacebookAndPlayFabManager.Instance;
        Assert.False(m.IsLoggedOnFacebook || m.IsLoggedOnPlayFab);
        Assert.Null(m.FacebookUserId);
        var parts = kit.Engine.Scene.Parts<MenuScene.Parts>();
        Assert.Equal(MenuScene.NoName, parts.PlayerName.Text);
        Assert.True(parts.Login.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_automatic_login_waits_while_a_menu_panel_is_open()
    {
        var kit = new GameKit(SceneNames.Menu);
        var parts = kit.Engine.Scene.Parts<MenuScene.Parts>();
        kit.Frames(1);
        kit.Click(parts.OpenShop);
        // Three seconds is well past the delay, so only the open panel can be holding the login
        // back.
        kit.Run(3);
        Assert.Equal(0, kit.Sink.Count(Called));
        kit.Click(parts.CloseShop);
        // Two frames are enough after closing: the time spent in the shop counts towards the
        // delay, which does not begin again.
        kit.Frames(2);
        Assert.Equal(1, kit.Sink.Count(Called));
    }

    [Fact]
    public void Reloading_the_menu_keeps_the_one_manager_and_does_not_log_in_again()
    {
        var kit = new GameKit(SceneNames.Menu);
        var first = FacebookAndPlayFabManager.Instance;
        kit.Run(1.5);
        kit.Engine.LoadScene(SceneNames.Menu);
        kit.Frames(1);
        // Long enough for a second automatic login to show itself if the reload had armed one.
        kit.Run(3);

        Assert.Same(first, FacebookAndPlayFabManager.Instance);
        Assert.Single(kit.Engine.Scene.Objects, o => o.IsAlive && o.GetComponent<FacebookAndPlayFabManager>() is not null);
        Assert.Equal(1, kit.Sink.Count(Called));
        // The copy still says whether the service is up, then goes.
        Assert.Equal(2, kit.Sink.Count("Tallyrock.Awake => FB.IsInitialized: False"));
        // Unlike the manager, the menu's own instance is replaced on a reload and must point at
        // the new scene's panel.
        Assert.Same(kit.Engine.Scene.Parts<MenuScene.Parts>().Social, MainMenu.instance);
    }

    [Fact]
    public void Without_a_title_id_no_login_is_attempted_on_either_path()
    {
        var kit = new GameKit();
        // A manager asked for before the menu exists has no settings; the menu's copy removes itself.
        var bare = FacebookAndPlayFabManager.Instance;
        kit.Engine.StartScene(SceneNames.Menu);
        kit.Run(1.5);
        // The second attempt, by hand. The automatic one came during the 1.5 s above, which makes
        // two calls and two errors below.
        kit.Click(kit.Engine.Scene.Parts<MenuScene.Parts>().Login);

        Assert.Same(bare, FacebookAndPlayFabManager.Instance);
        Assert.Equal(2, kit.Sink.Count(Called));
        Assert.Equal(["PlayFabTitleId is null.", "PlayFabTitleId is null."], kit.Errors);
        Assert.DoesNotContain(kit.Lines, l => l.StartsWith("Tallyrock.LogOnFacebook"));
    }

    [Fact]
    public void Logged_out_the_leaderboard_control_only_asks_the_player_to_log_in()
    {
        var kit = new GameKit(SceneNames.Menu);
        kit.Frames(1);
        kit.Click(kit.Engine.Scene.Parts<MenuScene.Parts>().SeeLeaderboard);
        kit.Frames(1);
        Assert.Equal(SceneNames.Menu, kit.Engine.Scene.Current!.Name);
        Assert.Equal([MainMenu.LogInFirst], kit.Toasts);
    }

    [Fact]
    public void Entering_the_menu_logged_in_shows_the_stored_identity_and_hides_the_login()
    {
        var kit = new GameKit();
        var m = FacebookAndPlayFabManager.Instance;
        // A manager made before the menu has no title id, so it is given one here; without it the
        // login would stop at the title check.
        m._playFabTitleId = MenuScene.TitleId;
        // Has to come before the scene starts, since the panel takes its state from the manager on
        // entering.
        m.SetIdentityForTest(true, true, "100000000000001", "P1");
        kit.Engine.StartScene(SceneNames.Menu);
        kit.Frames(1);
        var parts = kit.Engine.Scene.Parts<MenuScene.Parts>();

        // No name has arrived, so the label is emptied and the picture is nobody's until it comes.
        Assert.Equal("", parts.PlayerName.Text);
        Assert.Equal("no-profile", parts.PlayerPicture.Sprite?.Name);
        Assert.False(parts.Login.GameObject.ActiveSelf);
        Assert.True(parts.Logout.GameObject.ActiveSelf);

        kit.Run(1.5);
        kit.Press(Engine.Input.Key.L); // hidden: the key does nothing
        // The automatic attempt is still made and logged, but it stops before LogOnFacebook
        // because the player is already logged in. The key press adds none.
        Assert.Equal(1, kit.Sink.Count(Called));
        Assert.DoesNotContain(kit.Lines, l => l.StartsWith("Tallyrock.LogOnFacebook"));

        kit.Click(parts.Logout);
        Assert.False(m.IsLoggedOnFacebook || m.IsLoggedOnPlayFab);
        Assert.Equal(MenuScene.NoName, parts.PlayerName.Text);
        // Logged out, the controls turn at once: Log in (and its key) is back, Log out and Friends go.
        kit.Frames(1);
        Assert.True(parts.Login.GameObject.ActiveSelf);
        Assert.False(parts.Logout.GameObject.ActiveSelf || parts.OpenFriends.GameObject.ActiveSelf);
        kit.Press(Engine.Input.Key.L);
        // One more than before the logout: the key works again as soon as the login control is
        // back.
        Assert.Equal(2, kit.Sink.Count(Called));
        Assert.NotNull(parts.PlayerPicture.Sprite);
        Assert.Equal("100000000000001", m.FacebookUserId);
        Assert.Equal("P1", m.PlayFabUserId);
    }
}
