/*
 * Checks that the live channel notices a server that has gone quiet on an open connection, and
 * that it reconnects by itself. A StallingProxy sits between the game and a real back end, so
 * traffic can be stopped and resumed without closing anything. The test logs in through the
 * dialog, uses that token for the game login, opens the channel, and then follows its state
 * through a steady, a stalled and a resumed phase.
 */
using Flipside.Backend;
using Flipside.Contracts;
using Flipside.Game.Platform;
using Flipside.TestSupport.Net;

namespace Flipside.Game.Tests.Platform;

/// <summary>A server pinging every second, so a silent one is found out within seconds.</summary>
public sealed class QuickBeatServer : LiveServer
{
    /// <summary>
    /// Sets the server's ping interval and also both the holding time and the "nothing heard"
    /// seconds the test expects, so they change together.
    /// </summary>
    public static readonly TimeSpan Beat = TimeSpan.FromSeconds(1);

    protected override BackendOptions Configure(BackendOptions o) => o with { LivePingInterval = Beat };
}

/// <summary>The game's live channel when the server stops answering without closing the connection.</summary>
public sealed class LiveChannelTests(QuickBeatServer server) : IClassFixture<QuickBeatServer>
{
    [Fact(Timeout = 120_000)]
    public async Task A_server_that_stops_answering_is_lost_after_a_few_beats_and_the_channel_comes_back()
    {
        // The kit is given the relay's address, so the logins and the channel all pass through it.
        await using var relay = new StallingProxy(server.BaseUrl);
        using var kit = new ClientKit(relay.BaseUrl, timeout: TimeSpan.FromSeconds(3));
        var name = LiveServer.NewName("ann");
        LoginResult? login = null;
        kit.Social.LogInWithReadPermissions(["public_profile", "email", "user_friends"], r => login = r);
        kit.Fill(name, "shared-pass");
        kit.Dialog.Create.Click();
        kit.Until(() => login is not null);
        kit.Backend.TitleId = "flipside";
        LoginWithFacebookResult? game = null;
        kit.Backend.LoginWithFacebook(new LoginWithFacebookRequest("flipside", kit.Social.CurrentAccessToken!.TokenString, true), r => game = r, e => throw new Xunit.Sdk.XunitException(e.ErrorMessage));
        kit.Until(() => game is not null);

        // Collects every state the channel reports, in order: true, then false after the stall,
        // then true again. The count tells which phase has been reached.
        var holding = new List<bool>();
        kit.Backend.OpenLive(_ => { }, holding.Add);
        var connected = $"Live: connected to {new Uri(relay.BaseUrl, "events")}";
        kit.Until(() => holding.Count == 1, 20, "the channel");
        Assert.True(holding[0]);

        // Held over twice the silence either end allows: the server pings, and the game's beats keep
        // the server from dropping it.
        var held = System.Diagnostics.Stopwatch.StartNew();
        // With a beat of one second this lasts 2 × MissedBeats seconds, and frames must keep
        // running for the game's side to send its beats.
        while (held.Elapsed < QuickBeatServer.Beat * LiveChannel.MissedBeats * 2)
        {
            kit.Game.Engine.Frame(GameKit.Dt);
            Thread.Sleep(5);
        }
        // Still the single first report: the channel neither dropped nor reconnected while idle.
        Assert.Equal([true], holding);

        relay.Stall();
        kit.Until(() => holding.Count == 2, 20, "the channel to be lost");
        Assert.False(holding[1]);
        Assert.Contains($"Live: lost (nothing heard for {QuickBeatServer.Beat.TotalSeconds * LiveChannel.MissedBeats:0} s), retrying in 1 s", kit.Game.Lines);

        relay.Resume();
        kit.Until(() => holding.Count == 3, 30, "the channel back");
        Assert.True(holding[2]);
        // One connection line from the start and one from the return; a third would mean an extra
        // reconnect.
        Assert.Equal(2, kit.Game.Lines.Count(l => l == connected));
        kit.Backend.CloseLive();
    }
}
