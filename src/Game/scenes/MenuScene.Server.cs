/*
 * Builds the choice of game server: a row on the settings card, the panel it opens, the question
 * asked before quitting and a badge for hosting. BuildServer creates the controls and hands them
 * to a ServerPanel, then calls BuildQuitAsk, which puts its own handler on the Quit button. That
 * handler asks FriendsPlaying each time and either quits or shows the question. Both cards start
 * hidden, while the badge lives outside them so it can show with the panel closed. parts.Quit has
 * to be set before BuildServer runs.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Ui;
using Flipside.Game.Settings;
using static Flipside.Game.Scenes.SceneKit;

namespace Flipside.Game.Scenes;

public static partial class MenuScene
{
    public sealed partial class Parts
    {
        public GameObject ServerPanelObject { get; set; } = null!;
        public ServerPanel Server { get; set; } = null!;
        public Button ServerRow { get; set; } = null!;
        public Button ServerThisComputer { get; set; } = null!;
        public Button ServerShared { get; set; } = null!;
        public Button ServerHost { get; set; } = null!;
        public Button ServerUse { get; set; } = null!;
        public Button CloseServer { get; set; } = null!;
        public TextField ServerAddress { get; set; } = null!;
        public TextField ServerPort { get; set; } = null!;
        public GameObject QuitAskPanel { get; set; } = null!;
        public Button QuitAnyway { get; set; } = null!;
        public Button StayHosting { get; set; } = null!;

        /// <summary>Quits, or first asks while friends play on this computer's server (the Quit control, Esc twice, the window's close).</summary>
        public Action AskToQuit { get; set; } = null!;
    }

    public static readonly UiRect ServerCard = new(340, 90, 600, 540);

    /// <summary>The Settings row (caption and the control naming the server) and the panel it opens.</summary>
    private static void BuildServer(Parts parts, GameObject settingsCard, float rowY, GameObject overlay)
    {
        Label(settingsCard, "ServerCaption", new UiRect(40, rowY, 260, 84), "Server", 30, TextAlign.Left, Palette.Text);
        // The caption is the current server's label at build time. No click handler is given yet,
        // because the panel it opens is created further down and linked near the end.
        parts.ServerRow = Button(settingsCard, "Server", new UiRect(330, rowY, 230, 84), GameHost.Servers.Current.Label, null, Palette.Blue);
        parts.ServerRow.FontSize = 26;

        var (dim, c) = DimmedCard(overlay, "Server", ServerCard);
        var panel = dim.AddComponent<ServerPanel>();
        parts.ServerThisComputer = Button(c, "ThisComputer", new UiRect(40, 90, 250, 70), "This computer", panel.ChooseThisComputer, Palette.Green);
        parts.ServerShared = Button(c, "SharedServer", new UiRect(310, 90, 250, 70), "Shared server", panel.ChooseShared, Palette.Grey);

        // The host row and the address row both start at y 184 and would overlap, so each has its
        // own group that can be switched on or off as a whole.
        var host = MenuScene.Group(c, "HostRow");
        Label(host, "HostCaption", new UiRect(40, 184, 280, 70), "Host for friends", 30, TextAlign.Left, Palette.Text);
        parts.ServerHost = Button(host, "HostForFriends", new UiRect(330, 184, 110, 70), "Off", panel.ToggleHost, Palette.Grey);
        parts.ServerPort = E.CreateObject("Port", host.Transform).AddComponent<TextField>();
        parts.ServerPort.Rect = new UiRect(450, 190, 110, 58);
        parts.ServerPort.Placeholder = "port";
        // Five characters fit the highest port, 65535, but also 99999, so this bounds the length
        // and not the value.
        parts.ServerPort.MaxLength = 5;
        parts.ServerPort.OnSubmit = panel.Use;
        panel._portField = parts.ServerPort;
        panel._friendsAddress = Label(host, "FriendsAddress", new UiRect(40, 262, 390, 70), "", 24, TextAlign.Left, Palette.Gold);
        panel._friendsAddress.Wrap = true;
        panel._copyAddress = Button(host, "CopyAddress", new UiRect(440, 270, 120, 52), "Copy", panel.CopyAddress, Palette.Blue);
        panel._copyAddress.FontSize = 22;

        var address = MenuScene.Group(c, "AddressRow");
        Label(address, "AddressCaption", new UiRect(40, 184, 520, 34), "Address of the shared server", 26, TextAlign.Left, Palette.Text);
        parts.ServerAddress = E.CreateObject("Address", address.Transform).AddComponent<TextField>();
        parts.ServerAddress.Rect = new UiRect(40, 222, 520, 56);
        parts.ServerAddress.Placeholder = "http://192.168.1.20:5080/";
        parts.ServerAddress.MaxLength = 2048;
        parts.ServerAddress.OnSubmit = panel.Use;

        panel._statusText = Label(c, "Status", new UiRect(40, 340, 520, 56), "", 22, TextAlign.Center, Palette.Text);
        panel._statusText.Wrap = true;
        parts.ServerUse = Button(c, "Use", new UiRect(60, 430, 220, 70), "Use", panel.Use, Palette.Green);
        parts.CloseServer = Button(c, "Back", new UiRect(320, 430, 220, 70), "Back", panel.Close, Palette.Purple, null, Key.Escape, Key.PadEast);
        Label(c, "PerServer", new UiRect(40, 502, 520, 30), "Each server keeps its own diamonds and items", 20, TextAlign.Center, Palette.Text);

        panel._row = parts.ServerRow;
        panel._thisComputer = parts.ServerThisComputer;
        panel._shared = parts.ServerShared;
        panel._hostSwitch = parts.ServerHost;
        panel._hostRow = host;
        panel._addressRow = address;
        panel._addressField = parts.ServerAddress;
        // The same two colours the server buttons were built with: green marks the chosen one and
        // grey the other.
        panel._chosenColor = Palette.Green;
        panel._otherColor = Palette.Grey;
        parts.ServerRow.OnClick = panel.Open;
        BuildQuitAsk(parts, overlay);

        // Below the social panel, where a player hosting looks for the address to send.
        var badgeGroup = MenuScene.Group(overlay, "HostingBadge");
        // HostingBadge goes on the group and only the label is switched off, so the component
        // stays active and can bring the label back.
        var badge = badgeGroup.AddComponent<HostingBadge>();
        badge._text = Label(badgeGroup, "HostingAt", new UiRect(SocialPanelRect.X, SocialPanelRect.Bottom + 8, SocialPanelRect.Width, 30), "", 22, TextAlign.Left, Palette.Gold);
        badge._text.GameObject.SetActive(false);
        dim.SetActive(false);
        parts.ServerPanelObject = dim;
        parts.Server = panel;
    }

    /// <summary>What the host is asked before quitting on friends who play on this computer.</summary>
    public static string FriendsPlayingText(int n) =>
        n == 1 ? "A friend is playing on your server: quitting stops it for them." : $"{n} friends are playing on your server: quitting stops it for them.";

    /// <summary>Quit asks first while friends play on this computer's server; otherwise it quits at once.</summary>
    private static void BuildQuitAsk(Parts parts, GameObject overlay)
    {
        var (dim, c) = DimmedCard(overlay, "Quit", new UiRect(340, 200, 600, 320));
        var text = Label(c, "FriendsPlaying", new UiRect(40, 90, 520, 90), "", 26, TextAlign.Center, Palette.Text);
        text.Wrap = true;
        // Calls the engine's Quit directly, since going through AskToQuit would ask the same
        // question again.
        parts.QuitAnyway = Button(c, "QuitAnyway", new UiRect(60, 210, 220, 70), "Quit", E.Quit, Palette.Red);
        // Escape and PadEast are tied to Stay, so backing out of the question keeps the server
        // running.
        parts.StayHosting = Button(c, "Stay", new UiRect(320, 210, 220, 70), "Stay", () => dim.SetActive(false), Palette.Green, null, Key.Escape, Key.PadEast);
        dim.SetActive(false);
        parts.QuitAskPanel = dim;
        // Read once here so that the handler keeps using the engine this menu was built with,
        // whatever E returns when it runs.
        var engine = E;
        parts.AskToQuit = () =>
        {
            // Counted at each request, so the answer follows friends who come and go while the
            // menu is open. With 0 the game quits at once; with 3 the text says that 3 friends are
            // playing, and it is left to the player to press QuitAnyway or Stay.
            int friends = FriendsPlaying();
            if (friends == 0)
            {
                engine.Quit();
                return;
            }
            text.Text = FriendsPlayingText(friends);
            dim.SetActive(true);
        };
        // Replaces whatever the Quit button did before, so clicking it and calling parts.AskToQuit
        // take the same path.
        parts.Quit.OnClick = parts.AskToQuit;
    }

    /// <summary>While hosting, how many friends play on this computer's server.</summary>
    public static int FriendsPlaying()
    {
        var servers = GameHost.Servers;
        // A kind other than Hosting gives 0 without looking at servers.FriendsPlaying, so a player
        // on someone else's server is not asked.
        return servers.Current.Kind == Platform.ServerKind.Hosting ? servers.FriendsPlaying : 0;
    }
}
