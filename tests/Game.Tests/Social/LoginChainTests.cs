using Flipside.Engine.Logging;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.Tests.Social.Support;

namespace Flipside.Game.Tests.Social;

/// <summary>The login chain through the real clients and the real back end.</summary>
public class LoginChainTests
{
    private const string Picture = "/me/picture?type=square&height=140&width=140";

    [Fact(Timeout = 60_000)]
    public async Task A_first_login_from_the_dialog_fills_the_panel_in_the_order_the_chain_allows()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = new SocialKit(server);
        s.LogInThroughDialog("ada", create: true);
        s.Until(() => s.Menu.PlayerPicture.Sprite == s.Manager.FacebookUserPictureSprite && s.Manager.FacebookUserPictureSprite is not null
                      && s.Menu.PlayerName.Text == "ada", "the name and picture on the panel");
        s.Until(() => s.Trace.Events.Contains("reply UpdateUserTitleDisplayName"), "the display name update");

        var m = s.Manager;
        var id = s.Social.CurrentAccessToken!.UserId;
        Assert.True(m.IsLoggedOnFacebook && m.IsLoggedOnPlayFab);
        Assert.Equal(id, m.FacebookUserId);
        Assert.False(string.IsNullOrEmpty(m.PlayFabUserId));
        Assert.Equal((140, 140), (m.FacebookUserPictureSprite!.Rect.Width, m.FacebookUserPictureSprite.Rect.Height));

        var t = s.Trace;
        Assert.Equal("send login public_profile,email,user_friends", t.Events[0]);
        int reply = t.IndexOf("reply login");
        // The name request and the back-end login leave together, before either answers.
        Assert.Equal(new[] { "send /me", "send LoginWithFacebook" }, t.Events.Skip(reply + 1).Take(2));
        // The picture is asked for only once the back end has accepted the login, with the display name.
        int accepted = t.IndexOf("reply LoginWithFacebook");
        Assert.True(t.IndexOf("send " + Picture) > accepted);
        Assert.True(t.IndexOf("send UpdateUserTitleDisplayName " + id) > accepted);
        Assert.Equal(1, t.Events.Count(e => e == "send LoginWithFacebook"));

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
}
