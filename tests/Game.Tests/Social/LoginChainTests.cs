/*
 * Plays the social login from the menu to its end against a live back end, and checks the panel,
 * the manager's flags and the order of the requests. Each test starts its own server and puts a
 * SocialKit on it, acts through the dialog or the menu's controls, and waits with Until before it
 * asserts. What the player has is read from SocialKit.Manager; what went over the wire is read
 * from Trace.Events, whose lines begin with send, reply or error. Where a test needs a second
 * start of the game, it disposes the first kit and opens another on the same server.
 */
using Flipside.Engine.Logging;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;
using Flipside.Game.Tests.Social.Support;

namespace Flipside.Game.Tests.Social;

/// <summary>The login chain through the real clients and the real back end.</summary>
public class LoginChainTests
{
    /// <summary>
    /// The trace is searched for this text after "send ", so it has to match the request to the
    /// letter. The 140 by 140 asked for is also the size the first test expects of the finished
    /// sprite.
    /// </summary>
    private const string Picture = "/me/picture?type=square&height=140&width=140";

    /// <summary>
    /// The timeout is in milliseconds: a chain that hangs fails the test after a minute.
    /// </summary>
    [Fact(Timeout = 60_000)]
    public async Task A_first_login_from_the_dialog_fills_the_panel_in_the_order_the_chain_allows()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = new SocialKit(server);
        s.LogInThroughDialog("ada", create: true);
        // The null check matters: before the picture comes both sides could be null, and the
        // comparison alone would already hold.
        s.Until(() => s.Menu.PlayerPicture.Sprite == SocialKit.Manager.FacebookUserPictureSprite && SocialKit.Manager.FacebookUserPictureSprite is not null
                      && s.Menu.PlayerName.Text == "ada", "the name and picture on the panel");
        // The panel can be complete before this reply is in, so it needs a wait of its own ahead
        // of the checks on the trace and the errors.
        s.Until(() => s.Trace.Events.Contains("reply UpdateUserTitleDisplayName"), "the display name update");

        var m = SocialKit.Manager;
        var id = s.Social.CurrentAccessToken!.UserId;
        Assert.True(m.IsLoggedOnFacebook && m.IsLoggedOnPlayFab);
        Assert.Equal(id, m.FacebookUserId);
        Assert.False(string.IsNullOrEmpty(m.PlayFabUserId));
        Assert.Equal((140, 140), (m.FacebookUserPictureSprite!.Rect.Width, m.FacebookUserPictureSprite.Rect.Height));

        var t = s.Trace;
        Assert.Equal("send login public_profile,email,user_friends", t.Events[0]);
        // The two events right behind this reply are compared as a pair. With the reply at index
        // 1, Skip(2).Take(2) reads events 2 and 3.
        int reply = t.IndexOf("reply login");
        // The name request and the back-end login leave together, before either answers.
        Assert.Equal(["send /me", "send LoginWithFacebook"], t.Events.Skip(reply + 1).Take(2));
        // The picture is asked for only once the back end has accepted the login, with the display name.
        int accepted = t.IndexOf("reply LoginWithFacebook");
        Assert.True(t.IndexOf("send " + Picture) > accepted);
        Assert.True(t.IndexOf("send UpdateUserTitleDisplayName " + id) > accepted);
        Assert.Equal(1, t.Events.Count(e => e == "send LoginWithFacebook"));

        // LogOnFacebook reports False before the dialog has answered and True once the login
        // holds, so both lines belong to one good login. The loop checks presence and level, not
        // order, and passes the line as the message so that a failure names it.
        foreach (var line in new[]
        {
            "Facebook login is being called",
            "Tallyrock.LogOnFacebook => FB.IsLoggedIn: False",
            "Tallyrock.LogOnFacebook => FB.IsLoggedIn: True",
            "Tallyrock.LogOnPlayFab => Success!",
            "FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: ada)",
            "Tallyrock.GetFacebookUserPicture => Success!",
        })
            Assert.True(s.Kit.Sink.Contains(line, LogLevel.Info), line);
        Assert.Empty(s.Kit.Errors);
    }

    [Fact(Timeout = 60_000)]
    public async Task The_next_start_logs_in_without_the_dialog_and_takes_the_id_from_the_token()
    {
        await using var server = await LiveBackend.StartAsync();
        string id;
        // The block ends the first session before the second kit opens. The id is declared outside
        // it because it is compared with the one the second start finds.
        using (var first = new SocialKit(server))
        {
            first.LogInThroughDialog("grace", create: true);
            first.Until(() => SocialKit.Manager.IsLoggedOnPlayFab, "the first login");
            id = SocialKit.Manager.FacebookUserId!;
        }

        // A new process on the same data folder: the saved login holds.
        using var s = new SocialKit(server);
        s.Until(() => SocialKit.Manager.IsLoggedOnPlayFab && s.Menu.PlayerName.Text == "grace", "the automatic login");
        s.Until(() => s.Trace.Events.Contains("reply UpdateUserTitleDisplayName"), "the display name update");
        Assert.Null(s.Dialog);
        Assert.DoesNotContain(s.Trace.Events, e => e.StartsWith("send login"));
        Assert.True(s.Kit.Sink.Contains("Tallyrock.LogOnFacebook => FB.IsLoggedIn: True"));
        Assert.Equal(id, SocialKit.Manager.FacebookUserId);
        // With the id from the token, the display name is the player's id and not an empty text.
        Assert.Contains("send UpdateUserTitleDisplayName " + id, s.Trace.Events);

        // Logged in, the login control is gone and its key does nothing; Log out is there.
        int sent = s.Trace.Sent.Count();
        Assert.False(s.Menu.Login.GameObject.ActiveSelf);
        Assert.True(s.Menu.Logout.GameObject.ActiveSelf);
        s.Kit.Press(Engine.Input.Key.L);
        // Nothing is expected to happen, so there is no condition to wait for; this gives a stray
        // request time to reach the trace.
        s.Settle(100);
        // The one call is the automatic login at the start. Had the key worked, there would be
        // two.
        Assert.Equal(1, s.Kit.Sink.Count("Facebook login is being called"));
        Assert.Equal(sent, s.Trace.Sent.Count());
    }

    [Fact(Timeout = 60_000)]
    public async Task A_menu_entered_while_the_saved_login_is_under_way_shows_the_name_when_it_comes()
    {
        await using var server = await LiveBackend.StartAsync();
        using (var first = new SocialKit(server))
        {
            first.LogInThroughDialog("hedy", create: true);
            first.Until(() => SocialKit.Manager.IsLoggedOnPlayFab, "the first login");
        }

        // The next start: the menu is entered again (a run left, a scene change) after the
        // login began and before its name came back. That panel did not start the login.
        using var s = new SocialKit(server);
        var m = SocialKit.Manager;
        s.Until(() => m.IsLoggedOnFacebook, "the saved login to begin");
        // Guards the premise: if the name were already here, entering the menu again would no
        // longer test a panel that arrives in the middle of the login.
        Assert.True(string.IsNullOrEmpty(m.FacebookUserName), "the name came back within the frame the login began");
        s.Kit.Engine.LoadScene(SceneNames.Menu);
        s.Until(() => m.IsLoggedOnPlayFab && m.FacebookUserPictureSprite is not null, "the login's steps");
        // The wait above looks at the manager and not at the panel, so one more frame runs before
        // the panel is read.
        s.Kit.Frames(1);
        Assert.Equal("hedy", s.Menu.PlayerName.Text);
        Assert.Same(m.FacebookUserPictureSprite, s.Menu.PlayerPicture.Sprite);
        Assert.False(s.Menu.Login.GameObject.ActiveSelf);
        Assert.True(s.Menu.Logout.GameObject.ActiveSelf && s.Menu.OpenFriends.GameObject.ActiveSelf);
    }

    [Fact(Timeout = 60_000)]
    public async Task Cancelling_the_dialog_leaves_everything_as_it_was()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = new SocialKit(server);
        s.Until(() => s.Dialog is not null, "the login dialog");
        s.Kit.Click(s.Dialog!.Cancel);
        s.Settle();

        var m = SocialKit.Manager;
        Assert.False(m.IsLoggedOnFacebook || m.IsLoggedOnPlayFab);
        Assert.Null(m.FacebookUserId);
        Assert.Equal(MenuScene.NoName, s.Menu.PlayerName.Text);
        Assert.True(s.Menu.Login.GameObject.ActiveSelf);
        // The whole trace is compared, which also proves that neither the name request nor the
        // back-end login followed the cancel.
        Assert.Equal(["send login public_profile,email,user_friends", "reply login cancelled"], s.Trace.Events);
        Assert.Empty(s.Kit.Errors);
        // A cancel is logged, but not as an error, as the empty Errors list above shows.
        Assert.Contains("LoginResult is invalid (Cancelled=True, Error=, JSON={\"cancelled\":true})", s.Kit.Lines);

        // The control opens the dialog again, and this time the login goes through.
        s.Kit.Click(s.Menu.Login);
        s.LogInThroughDialog("hopper", create: true);
        s.Until(() => s.Menu.PlayerName.Text == "hopper" && m.IsLoggedOnPlayFab, "the second try");
    }

    [Fact(Timeout = 60_000)]
    public async Task A_refused_back_end_login_leaves_the_player_logged_in_socially_with_a_name_and_no_picture()
    {
        await using var server = await LiveBackend.StartAsync();
        // With no scene given, the test starts the menu itself and can replace the title id before
        // the automatic login, which comes about a second after the menu starts.
        using var s = new SocialKit(server, scene: null);
        s.Kit.Engine.StartScene(SceneNames.Menu);
        // A title the back end does not know.
        s.Menu.Manager._playFabTitleId = "no-such-title";
        s.LogInThroughDialog("lovelace", create: true);
        // The name arrives although the back end refuses, because its request does not depend on
        // that login.
        s.Until(() => s.Menu.PlayerName.Text == "lovelace", "the name");
        s.Until(() => s.Trace.Events.Any(e => e.StartsWith("error LoginWithFacebook")), "the refusal");
        // A picture request sent by mistake after the refusal gets time to appear before its
        // absence is asserted.
        s.Settle();

        var m = SocialKit.Manager;
        Assert.True(m.IsLoggedOnFacebook);
        Assert.False(m.IsLoggedOnPlayFab);
        Assert.Null(m.FacebookUserPictureSprite);
        Assert.DoesNotContain(s.Trace.Events, e => e.Contains("/picture"));
        Assert.Contains(s.Kit.Errors, l => l.StartsWith("Tallyrock.PlayFabErrorCallback => "));

        // Posting a score is refused without a request.
        m.UpdateStat("Default", 10);
        // There is no wait before this check: the refusal is logged within the call.
        Assert.Contains("Tallyrock.UpdateStat => Not logged on PlayFab!", s.Kit.Errors);
        Assert.DoesNotContain(s.Trace.Events, e => e.StartsWith("send UpdatePlayerStatistics"));
    }

    [Fact(Timeout = 60_000)]
    public async Task Logout_clears_the_panel_ends_the_saved_login_and_keeps_the_ids()
    {
        await using var server = await LiveBackend.StartAsync();
        string id, playFabId;
        using (var s = new SocialKit(server))
        {
            s.LogInThroughDialog("turing", create: true);
            // The panel's sprite alone proves nothing, since the no-profile picture is a sprite
            // too. The manager's sprite is set when the player's own picture has come.
            s.Until(() => s.Menu.PlayerPicture.Sprite is not null && SocialKit.Manager.FacebookUserPictureSprite is not null, "the login");
            var m = SocialKit.Manager;
            (id, playFabId) = (m.FacebookUserId!, m.PlayFabUserId!);

            s.Kit.Click(s.Menu.Logout);
            Assert.False(m.IsLoggedOnFacebook || m.IsLoggedOnPlayFab);
            // Logout leaves an empty text for the name but null for the picture; code that tests
            // for a missing name has to allow for both.
            Assert.Equal("", m.FacebookUserName);
            Assert.Null(m.FacebookUserPictureSprite);
            Assert.Equal((id, playFabId), (m.FacebookUserId, m.PlayFabUserId));
            Assert.Equal(MenuScene.NoName, s.Menu.PlayerName.Text);
            Assert.Same(s.Menu.Social._noProfileSprite, s.Menu.PlayerPicture.Sprite);

            s.Kit.Click(s.Menu.SeeLeaderboard);
            // A frame is run so that a scene change, had the click asked for one, would have taken
            // place before the scene's name is read.
            s.Kit.Frames(1);
            Assert.Equal(SceneNames.Menu, s.Kit.Engine.Scene.Current!.Name);
            Assert.Contains(MainMenu.LogInFirst, s.Kit.Toasts);
        }

        // The next start asks again.
        using var next = new SocialKit(server);
        // The dialog showing up is the proof that the saved login is gone: with one still held, as
        // in the test of the next start, no dialog opens.
        next.Until(() => next.Dialog is not null, "the login dialog");
        Assert.False(SocialKit.Manager.IsLoggedOnFacebook);
    }
}
