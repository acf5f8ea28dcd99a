using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Platform;
using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game.Settings;

/// <summary>
/// The Server row of Settings and its panel: this computer (hosting for friends or not) or a
/// shared server at an address. Using another server logs out of the old one, saves the
/// choice and logs in to the new one.
/// </summary>
public sealed class ServerPanel : Behaviour
{
    /// <summary>The Settings row's control, which names the server in use.</summary>
    public Button? _row;
    public Button? _thisComputer;
    public Button? _shared;
    public Button? _hostSwitch;
    public GameObject? _hostRow;
    public GameObject? _addressRow;
    public TextField? _addressField;
    public TextField? _portField;
    public Label? _friendsAddress;
    public Button? _copyAddress;
    public Label? _statusText;
    public Rgba _chosenColor;
    public Rgba _otherColor;

    // What the panel shows until Use: the kind and whether this computer hosts.
    private ServerKind _kind;
    private bool _host;

    private static IServerHost Servers => GameHost.Servers;

    /// <summary>The Settings row's control.</summary>
    public void Open()
    {
        var current = Servers.Current;
        _kind = current.Kind == ServerKind.Shared ? ServerKind.Shared : ServerKind.ThisComputer;
        _host = current.Kind == ServerKind.Hosting;
        if (_addressField is not null) _addressField.Text = current.Address?.AbsoluteUri ?? "";
        if (_portField is not null) _portField.Text = current.Kind == ServerKind.Hosting ? current.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        if (_statusText is not null) _statusText.Text = "";
        GameObject.SetActive(true);
        Show();
    }

    public void Close()
    {
        if (_addressField is not null && _addressField.IsFocused) Engine.Ui.Focused = null;
        GameObject.SetActive(false);
    }

    public void ChooseThisComputer()
    {
        _kind = ServerKind.ThisComputer;
        Show();
    }

    public void ChooseShared()
    {
        _kind = ServerKind.Shared;
        Show();
        _addressField?.Focus();
    }

    public void ToggleHost()
    {
        _host = !_host;
        Show();
    }

    public override void OnUpdate()
    {
        // The address friends type comes once the server listens.
        if (_friendsAddress is null) return;
        var current = Servers.Current;
        string text = _kind == ServerKind.ThisComputer && _host
            ? current.Kind == ServerKind.Hosting && Servers.FriendsAddress is { } a
                ? $"Friends choose Shared server and type {a.AbsoluteUri}"
                : $"Friends will type this computer's address, port {current.Port}"
            : "";
        if (_friendsAddress.Text != text) _friendsAddress.Text = text;
        bool copyable = _kind == ServerKind.ThisComputer && _host && current.Kind == ServerKind.Hosting && Servers.FriendsAddress is not null;
        if (_copyAddress is not null && _copyAddress.GameObject.ActiveSelf != copyable) _copyAddress.GameObject.SetActive(copyable);
    }

    /// <summary>The Copy control beside the address friends type.</summary>
    public void CopyAddress()
    {
        if (Servers.FriendsAddress is not { } a) return;
        Engine.Ui.Clipboard.SetText(a.AbsoluteUri);
        if (_statusText is not null) _statusText.Text = "Address copied: send it to your friends";
    }

    /// <summary>The Use control, and Enter in the address field.</summary>
    public void Use()
    {
        ServerChoice choice;
        if (_kind == ServerKind.Shared)
        {
            if (_addressField is null || !ServerChoice.TryAddress(_addressField.Text, out var address))
            {
                if (_statusText is not null) _statusText.Text = "Type the server's address, such as http://192.168.1.20:5080/";
                return;
            }
            choice = ServerChoice.Shared(address);
            if (choice != Servers.Current)
            {
                Probe(choice, address);
                return;
            }
        }
        else if (!_host) choice = ServerChoice.ThisComputer;
        else if (Port() is { } port) choice = ServerChoice.Hosting(port);
        else
        {
            if (_statusText is not null) _statusText.Text = $"The port is a number from {LowestPort} to 65535, such as {ServerChoice.DefaultPort}";
            _portField?.Focus();
            return;
        }
        Apply(choice);
    }

    /// <summary>The lowest port a player may host on: those below need the system's rights.</summary>
    public const int LowestPort = 1024;

    // Empty is the default port; anything else must be a port a game may listen on.
    private int? Port()
    {
        string typed = _portField?.Text.Trim() ?? "";
        if (typed.Length == 0) return ServerChoice.DefaultPort;
        return int.TryParse(typed, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) && port is >= LowestPort and <= 65535
            ? port : null;
    }

    // An answer for an address typed since, or a panel closed meanwhile, is dropped.
    private int _probe;

    /// <summary>A typed address is asked whether a Flipside server answers there before it is saved.</summary>
    private void Probe(ServerChoice choice, Uri address)
    {
        int probe = ++_probe;
        if (_statusText is not null) _statusText.Text = $"Asking {address.AbsoluteUri}…";
        GameHost.Social.ProbeServer(address, answered =>
        {
            if (probe != _probe || !this.Exists() || !IsActiveAndEnabled || _kind != ServerKind.Shared) return;
            if (answered)
            {
                Apply(choice);
                return;
            }
            // The field keeps what was typed, and the caret, to be mended.
            if (_statusText is not null) _statusText.Text = $"No Flipside server answers at {address.AbsoluteUri}";
            _addressField?.Focus();
        });
    }

    private void Apply(ServerChoice choice)
    {
        _probe++;
        var old = Servers.Current;
        // Hosting starts with the panel open: the address friends type shows in it as soon as the server listens.
        bool startsHosting = choice.Kind == ServerKind.Hosting && choice != old;
        if (!startsHosting) Close();
        if (choice == old) return;
        Change(old, choice);
        if (!startsHosting) return;
        if (_statusText is not null) _statusText.Text = "Hosting for friends: send them the address above";
        if (_portField is not null) _portField.Text = choice.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Starts hosting for friends from elsewhere (the share dialog): this computer's accounts stay.</summary>
    public static void StartHosting(GameEngine engine)
    {
        var choice = ServerChoice.Hosting(ServerChoice.DefaultPort);
        if (Servers.Current.Kind != ServerKind.ThisComputer) return;
        engine.Store.SetString(SaveKeys.Server, choice.ToText());
        Servers.Use(choice);
        engine.Log.Info("Server: hosting for friends, asked from the share dialog");
    }

    private void Change(ServerChoice old, ServerChoice choice)
    {
        // This computer's accounts stay when only where it listens changes; another server has others.
        bool sameAccounts = old.IsEmbedded && choice.IsEmbedded;
        var manager = FacebookAndPlayFabManager.Instance;
        if (!sameAccounts)
        {
            if (MainMenu.instance.Exists() && MainMenu.instance!.IsActiveAndEnabled) MainMenu.instance.Logout();
            else if (manager.IsLoggedOnFacebook) manager.LogOutFacebook();
            else GameHost.Social.LogOut();
        }
        Engine.Store.SetString(SaveKeys.Server, choice.ToText());
        Servers.Use(choice);
        ShowRow();
        if (!sameAccounts) MainMenu.instance?.LoginWithFacebook();
    }

    private void Show()
    {
        if (_thisComputer is not null) _thisComputer.Color = _kind == ServerKind.ThisComputer ? _chosenColor : _otherColor;
        if (_shared is not null) _shared.Color = _kind == ServerKind.Shared ? _chosenColor : _otherColor;
        _hostRow?.SetActive(_kind == ServerKind.ThisComputer);
        _addressRow?.SetActive(_kind == ServerKind.Shared);
        if (_hostSwitch is not null)
        {
            _hostSwitch.Text = _host ? "On" : "Off";
            _hostSwitch.Color = _host ? _chosenColor : _otherColor;
        }
    }

    private void ShowRow()
    {
        if (_row is not null) _row.Text = Servers.Current.Label;
    }
}
