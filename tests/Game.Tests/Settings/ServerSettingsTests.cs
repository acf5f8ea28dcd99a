/*
 * Checks the server choice in Settings from the typed text to the saved key, along with the
 * logins, the friends' address and the questions asked before quitting. Menu builds a kit around a
 * RecordingHost, which notes each choice handed to it and starts no server, and leaves Settings
 * open. A test then clicks through the panel and compares the host's list, the store and the
 * labels. The login sits behind a static Instance, so tests that need one set it after the kit is
 * built.
 */
using Flipside.Engine.Input;
using Flipside.Game.Platform;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Settings;

/// <summary>The Server row of Settings: what it saves, what it switches, and the logins around a switch.</summary>
public class ServerSettingsTests
{
    /// <summary>
    /// Takes the place of the real host. Tests set FriendsAddress and FriendsPlaying by hand to
    /// play out a server that has begun to listen or has guests.
    /// </summary>
    private sealed class RecordingHost(ServerChoice current) : IServerHost
    {
        public readonly List<ServerChoice> Used = new();
        public ServerChoice Current { get; private set; } = current;
        public Uri? FriendsAddress { get; set; }
        public int FriendsPlaying { get; set; }

        public void Use(ServerChoice choice)
        {
            // The list keeps each choice in order, so a test can tell a repeated switch from none,
            // while Current follows the latest one as the panel expects.
            Used.Add(choice);
            Current = choice;
        }
    }

    /// <summary>
    /// Returns with Settings already open, so a test that needs the menu's own buttons has to close
    /// it first.
    /// </summary>
    private static (GameKit Kit, RecordingHost Host, MenuScene.Parts Menu) Menu(ServerChoice current)
    {
        var host = new RecordingHost(current);
        var kit = new GameKit(servers: host);
        kit.Engine.StartScene(SceneNames.Menu);
        kit.Frames(2);
        kit.Click(kit.Engine.Scene.Parts<MenuScene.Parts>().OpenSettings);
        return (kit, host, kit.Engine.Scene.Parts<MenuScene.Parts>());
    }

    [Fact]
    public void A_shared_server_is_typed_saved_and_switched_to_with_a_logout_before_and_a_login_after()
    {
        var (kit, host, menu) = Menu(ServerChoice.ThisComputer);
        Assert.Equal("This computer", menu.ServerRow.Text);
        // Gives the switch a login to end; without it the logged-out checks further down would
        // pass on their own.
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "100000000000001", "P1");

        kit.Click(menu.ServerRow);
        Assert.True(menu.ServerPanelObject.ActiveSelf);
        kit.Click(menu.ServerShared);
        Assert.True(menu.ServerAddress.IsFocused);
        // The text goes to the focused field and Enter submits it. A refused address must reach
        // neither the host nor the store, and the panel stays open for another try.
        kit.Engine.Input.Type("not an address");
        kit.Frames(1);
        kit.Press(Key.Enter);
        Assert.Empty(host.Used);
        Assert.StartsWith("Type the server's address", menu.Server._statusText!.Text);
        Assert.True(menu.ServerPanelObject.ActiveSelf);

        menu.ServerAddress.Text = "192.168.1.20:5080";
        // Remembers where the log stood, so that only lines written by the switch are searched for
        // the new login.
        int lines = kit.Lines.Count;
        kit.Click(menu.ServerUse);
        var chosen = ServerChoice.Shared(new Uri("http://192.168.1.20:5080/"));
        Assert.Equal([chosen], host.Used);
        Assert.Equal("shared http://192.168.1.20:5080/", kit.Store.GetString(SaveKeys.Server));
        Assert.Equal(chosen, ServerChoice.Parse(kit.Store.GetString(SaveKeys.Server)));
        Assert.Equal("Shared server", menu.ServerRow.Text);
        Assert.False(menu.ServerPanelObject.ActiveSelf);
        // Out of the old server, then in to the new one.
        Assert.False(FacebookAndPlayFabManager.Instance.IsLoggedOnFacebook);
        Assert.Equal(MenuScene.NoName, menu.PlayerName.Text);
        Assert.Contains("Facebook login is being called", kit.Lines.Skip(lines));

        // The panel opens on what is in use; Back leaves it all as it was.
        kit.Click(menu.ServerRow);
        Assert.Equal("http://192.168.1.20:5080/", menu.ServerAddress.Text);
        kit.Click(menu.CloseServer);
        // Still the one switch from before: closing the panel hands nothing to the host.
        Assert.Single(host.Used);
    }

    [Fact]
    public void Quitting_while_friends_play_on_this_computer_asks_first()
    {
        var (kit, host, menu) = Menu(ServerChoice.Hosting());
        // The helper left Settings open, and Quit is on the menu beneath it.
        kit.Click(menu.CloseSettings);
        host.FriendsPlaying = 2;
        kit.Click(menu.Quit);
        Assert.False(kit.Engine.QuitRequested);
        Assert.True(menu.QuitAskPanel.ActiveSelf);
        Assert.Contains(kit.Engine.Ui.DrawList.OfType<Flipside.Engine.Ui.Label>(), l => l.Text == MenuScene.FriendsPlayingText(2));
        // Escape answers the question with staying, so both the panel and the quit request must be
        // off.
        kit.Press(Key.Escape);
        Assert.False(menu.QuitAskPanel.ActiveSelf || kit.Engine.QuitRequested);
        // Esc twice, the menu's other way out, asks the same.
        kit.Press(Key.Escape);
        kit.Press(Key.Escape);
        Assert.True(menu.QuitAskPanel.ActiveSelf);
        Assert.False(kit.Engine.QuitRequested);
        kit.Click(menu.QuitAnyway);
        Assert.True(kit.Engine.QuitRequested);

        // Nobody else playing: Quit quits at once.
        var (alone, _, aloneMenu) = Menu(ServerChoice.Hosting());
        alone.Click(aloneMenu.CloseSettings);
        alone.Click(aloneMenu.Quit);
        Assert.True(alone.Engine.QuitRequested);
        Assert.False(aloneMenu.QuitAskPanel.ActiveSelf);
    }

    [Fact]
    public void The_windows_close_asks_as_quit_does_on_the_menu_and_in_a_run()
    {
        // Asked with Settings still open over the menu: the question comes up over it and Stay is reachable.
        var (kit, host, menu) = Menu(ServerChoice.Hosting());
        host.FriendsPlaying = 1;
        kit.Engine.AskToClose();
        Assert.True(menu.QuitAskPanel.ActiveSelf);
        Assert.False(kit.Engine.QuitRequested);
        kit.Click(menu.StayHosting);
        Assert.False(menu.QuitAskPanel.ActiveSelf || kit.Engine.QuitRequested);
        // Closing again while it asks is the answer.
        kit.Engine.AskToClose();
        // The first call brings the question up again and the second, made while it is showing,
        // quits.
        kit.Engine.AskToClose();
        Assert.True(kit.Engine.QuitRequested);

        // In a run: a toast first, and a second close within a few seconds quits.
        var (run, runHost, _) = Menu(ServerChoice.Hosting());
        runHost.FriendsPlaying = 2;
        run.Engine.StartScene(SceneNames.Run);
        run.Frames(2);
        run.Engine.AskToClose();
        run.Frames(1);
        Assert.Equal(WindowClose.AgainText(2), run.Engine.Toasts.Current?.Text);
        Assert.False(run.Engine.QuitRequested);
        // Runs half a second past the time allowed for a second close, so the first one has
        // lapsed. The next close therefore only asks again, and the one right after it quits.
        run.Frames((int)((WindowClose.AgainWithin + 0.5f) / GameKit.Dt));
        run.Engine.AskToClose();
        Assert.False(run.Engine.QuitRequested);
        run.Engine.AskToClose();
        Assert.True(run.Engine.QuitRequested);

        // Nobody else playing: it closes at once.
        var (alone, _, _) = Menu(ServerChoice.Hosting());
        alone.Engine.AskToClose();
        Assert.True(alone.Engine.QuitRequested);
    }

    [Fact]
    public void Hosting_for_friends_keeps_the_login_and_shows_the_address_friends_type()
    {
        var (kit, host, menu) = Menu(ServerChoice.ThisComputer);
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "100000000000001", "P1");
        kit.Click(menu.ServerRow);
        Assert.Equal("Off", menu.ServerHost.Text);
        kit.Click(menu.ServerHost);
        Assert.Equal("On", menu.ServerHost.Text);
        // Marks the place in the log, so that a login logged by the switch to hosting would be
        // found.
        int lines = kit.Lines.Count;
        kit.Click(menu.ServerUse);
        Assert.Equal([ServerChoice.Hosting()], host.Used);
        Assert.Equal("host 5080", kit.Store.GetString(SaveKeys.Server));
        Assert.Equal("Hosting", menu.ServerRow.Text);
        // The same accounts, only listening wider: nobody is logged out.
        Assert.True(FacebookAndPlayFabManager.Instance.IsLoggedOnPlayFab);
        Assert.DoesNotContain("Facebook login is being called", kit.Lines.Skip(lines));

        // The panel stays open: the address shows the moment the server listens, with Copy, and the menu's badge.
        Assert.True(menu.ServerPanelObject.ActiveSelf);
        // The recorder has no address yet, so there is nothing to copy and the button stays
        // hidden.
        Assert.False(menu.Server._copyAddress!.GameObject.ActiveSelf);
        host.FriendsAddress = new Uri("http://192.168.1.7:5080/");
        // The panel and the badge pick up the new address on the next frame, with no further
        // click.
        kit.Frames(1);
        Assert.Equal("Friends choose Shared server and type http://192.168.1.7:5080/", menu.Server._friendsAddress!.Text);
        // The badge drops the scheme and the closing slash that the panel's text keeps.
        Assert.Equal("Hosting at 192.168.1.7:5080", kit.Engine.Scene.FindByName("HostingAt")?.GetComponent<Flipside.Engine.Ui.Label>()?.Text);
        kit.Click(menu.Server._copyAddress);
        Assert.Equal("http://192.168.1.7:5080/", kit.Engine.Ui.Clipboard.GetText());

        // Another port: refused unless a port a game may listen on, and then hosted there.
        foreach (var bad in new[] { "80", "70000", "50x" })
        {
            menu.ServerPort.Text = bad;
            kit.Click(menu.ServerUse);
            Assert.StartsWith("The port is a number from 1024 to 65535", menu.Server._statusText!.Text, StringComparison.Ordinal);
            Assert.True(menu.ServerPort.IsFocused);
        }
        menu.ServerPort.Text = "6000";
        kit.Click(menu.ServerUse);
        // Looks at the latest entry, because the list still holds the earlier switch to port 5080.
        Assert.Equal(ServerChoice.Hosting(6000), host.Used[^1]);
        Assert.Equal("host 6000", kit.Store.GetString(SaveKeys.Server));
        Assert.True(FacebookAndPlayFabManager.Instance.IsLoggedOnPlayFab);
        // Hosting was on, so this click turns it off, and using that goes back to this computer
        // alone.
        kit.Click(menu.ServerHost);
        kit.Click(menu.ServerUse);
        Assert.Equal(ServerChoice.ThisComputer, host.Used[^1]);
        Assert.Equal("this", kit.Store.GetString(SaveKeys.Server));
    }

    /// <summary>
    /// A null kind means that Parse returns null, as for a scheme other than http or https, a port
    /// above 65535 or an unknown word. Hosting parses but has no address, so its address is null as
    /// well.
    /// </summary>
    [Theory]
    [InlineData("this", "ThisComputer", null)]
    [InlineData("host 6000", "Hosting", null)]
    [InlineData("shared https://flip.example/", "Shared", "https://flip.example/")]
    [InlineData("shared ftp://flip.example/", null, null)]
    [InlineData("host 70000", null, null)]
    [InlineData("elsewhere", null, null)]
    public void Saved_choices_read_back_and_nonsense_reads_as_none(string text, string? kind, string? address)
    {
        var choice = ServerChoice.Parse(text);
        Assert.Equal(kind, choice?.Kind.ToString());
        Assert.Equal(address, choice?.Address?.AbsoluteUri);
        // Whatever parses must write back to the very same text, so saving a choice that was read
        // does not change the stored value.
        if (choice is not null) Assert.Equal(text, choice.ToText());
    }
}
