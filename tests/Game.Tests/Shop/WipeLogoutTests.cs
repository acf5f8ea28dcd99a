/*
 * Runs the menu's data wipe for an account logged in against a live back end. The test first makes
 * sure there is something to lose: a login, its token file, one unsent change and a saved amount.
 * It then reads the warning, confirms, and checks that each of them is gone and the menu offers
 * the login again.
 */
using Flipside.Engine.Ui;
using Flipside.Game.Platform;
using Flipside.Game.Scenes;
using Flipside.Game.State;
using Flipside.Game.Tests.Social.Support;

namespace Flipside.Game.Tests.Shop;

/// <summary>"Delete all saved data" while logged in: this computer forgets everything, the account included.</summary>
public class WipeLogoutTests
{
    [Fact(Timeout = 60_000)]
    public async Task The_wipe_says_the_account_s_progress_stays_then_logs_out_and_forgets_what_waited_for_the_server()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = new SocialKit(server);
        s.LogInThroughDialog("wiper", create: true);
        var progress = GameSession.Of(s.Kit.Engine).Progress;
        s.Until(() => SocialKit.Manager.IsLoggedOnPlayFab, "the login");
        Assert.True(progress.LoggedIn);
        // Proves the token file is there beforehand, so its absence after the wipe means
        // something.
        Assert.True(File.Exists(Path.Combine(server.ClientFolder, HttpSocialSdk.TokenFileName)));
        // A change the server has not answered yet, as a killed game leaves one.
        progress.Outbox.Add(new OutboxEntry(0, OutboxKind.Select, "waiting", "character1"));
        s.Kit.Engine.Store.SetInt(SaveKeys.Apple, 40);

        var p = s.Menu;
        s.Kit.Click(p.OpenSettings);
        s.Kit.Click(p.DeleteData);
        Assert.True(p.ConfirmWipe.ActiveInHierarchy);
        // Single fails if the card or its warning is missing or doubled.
        var warning = p.ConfirmWipe.Transform.Children.Single(c => c.GameObject.Name == "Card").Children.Single(c => c.GameObject.Name == "Warning").GameObject.GetComponent<Label>()!;
        // The text is wrapped with line breaks, which become spaces before comparing. The "1
        // change" is the one outbox entry added above.
        Assert.Contains("you are logged out. Your account's progress stays on its server, but 1 change not yet sent is lost.", warning.Text.Replace('\n', ' '));
        s.Kit.Click(p.ConfirmDelete);
        s.Kit.Frames(2);

        var m = SocialKit.Manager;
        // Both logins must be gone; either one left makes this fail.
        Assert.False(m.IsLoggedOnFacebook || m.IsLoggedOnPlayFab);
        Assert.False(progress.Counts);
        Assert.Null(s.Social.CurrentAccessToken);
        Assert.False(File.Exists(Path.Combine(server.ClientFolder, HttpSocialSdk.TokenFileName)));
        Assert.Empty(progress.Outbox.Waiting);
        Assert.False(s.Kit.Engine.Store.HasKey(SaveKeys.Apple));
        // The menu's parts are fetched again after the wipe instead of being read through the
        // earlier ones.
        var again = s.Menu;
        Assert.True(again.Login.GameObject.ActiveSelf);
        Assert.False(again.Logout.GameObject.ActiveSelf);
    }
}
