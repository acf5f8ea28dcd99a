/*
 * Polls the server state every frame and boils it down to one string, whose emptiness also decides
 * whether the label's object is active.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Ui;
using Flipside.Game.Platform;

namespace Flipside.Game.Settings;

/// <summary>The menu's "Hosting at ADDRESS" badge: shown while friends can reach this computer.</summary>
public sealed class HostingBadge : Behaviour
{
    public Label? _text;

    public override void OnUpdate()
    {
        var servers = GameHost.Servers;
        string text = servers.Current.Kind == ServerKind.Hosting && servers.FriendsAddress is { } a ? "Hosting at " + a.Authority : "";
        if (_text is null) return;
        // Text and visibility are each written only when they differ, so unchanged frames touch
        // nothing.
        if (_text.Text != text) _text.Text = text;
        bool shown = text.Length > 0;
        if (_text.GameObject.ActiveSelf != shown) _text.GameObject.SetActive(shown);
    }
}
