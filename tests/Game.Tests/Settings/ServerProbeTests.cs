using System.Net;
using System.Net.Sockets;
using Flipside.Game.State;
using Flipside.Game.Tests.Social.Support;

namespace Flipside.Game.Tests.Settings;

/// <summary>A typed server address is asked for its health before it is saved.</summary>
public class ServerProbeTests
{
    [Fact(Timeout = 60_000)]
    public async Task An_address_where_no_Flipside_server_answers_is_not_saved_and_the_field_keeps_it()
    {
        await using var server = await LiveBackend.StartAsync();
        using var s = new SocialKit(server);
        s.Until(() => s.Dialog is not null, "the login dialog");
        s.Kit.Click(s.Dialog!.Cancel);
        var menu = s.Menu;
        s.Kit.Click(menu.OpenSettings);
        s.Kit.Click(menu.ServerRow);
        s.Kit.Click(menu.ServerShared);

        // A port nothing listens on: found by closing a listener on a free one.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        string dead = $"http://127.0.0.1:{port}/";
        menu.ServerAddress.Text = dead;
        s.Kit.Click(menu.ServerUse);
        s.Until(() => menu.Server._statusText!.Text == $"No Flipside server answers at {dead}", "the refusal");
        Assert.Equal(dead, menu.ServerAddress.Text);
        Assert.True(menu.ServerAddress.IsFocused);
        Assert.True(menu.ServerPanelObject.ActiveSelf);
        Assert.False(s.Kit.Store.HasKey(SaveKeys.Server));

        // Our server answers: saved and used.
        menu.ServerAddress.Text = server.BaseUrl.AbsoluteUri;
        s.Kit.Click(menu.ServerUse);
        s.Until(() => !menu.ServerPanelObject.ActiveSelf, "the switch");
        Assert.Equal("shared " + server.BaseUrl.AbsoluteUri, s.Kit.Store.GetString(SaveKeys.Server));
    }
}
