/*
 * Crosses a set of broken-server behaviours with the client calls a game makes, and checks that
 * each pairing ends in an error while the game keeps stepping frames. Start turns a behaviour into
 * a loopback address; the theory points a ClientKit at it, saves a login, waits for Init, then
 * hands over to one helper per call. Each helper waits for the call to finish, makes its own
 * checks and returns the error text, which the theory requires to be non-empty. A second class
 * covers the time before the server's address is known, using an address task that stays pending
 * or has failed.
 */
using System.Net;
using System.Net.Sockets;
using Flipside.Contracts;
using Flipside.Game.Platform;

namespace Flipside.Game.Tests.Platform;

/// <summary>A server that is down, silent or talking nonsense gives error replies, never a success or a crash.</summary>
public sealed class BrokenServerTests
{
    /// <summary>
    /// These strings are keys as well as test names: Start switches on them and throws for one it
    /// does not know, and LoginError picks its expected message by them.
    /// </summary>
    private static readonly string[] Servers =
    {
        "down", "silent", "hangs up", "html 200", "empty 200", "truncated json", "json without fields", "server error", "not a png",
    };

    /// <summary>
    /// Keys for the switch in the theory, which throws on a name it has no arm for.
    /// </summary>
    private static readonly string[] Calls = { "login dialog", "profile", "picture", "share", "download", "game login", "ad" };

    /// <summary>
    /// The full cross product, server by server: 9 behaviours times 7 calls gives 63 cases.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var s in Servers)
            foreach (var c in Calls) data.Add(s, c);
        return data;
    }

    /// <summary>
    /// Returns null for "down", where there is no server to dispose, but url is set on every path
    /// that returns.
    /// </summary>
    private static CannedServer? Start(string server, out Uri url)
    {
        // A null reply and an empty one differ: with null the connection is accepted and held open
        // unanswered, so the client has to time out; with "" the request's head is read, nothing
        // is written and the connection closes.
        CannedServer? canned = server switch
        {
            "down" => null,
            "silent" => new CannedServer(null),
            "hangs up" => new CannedServer(""),
            "html 200" => new CannedServer(CannedServer.Reply(200, "text/html", "<html>hello</html>")),
            "empty 200" => new CannedServer(CannedServer.Reply(200, "application/json", "")),
            "truncated json" => new CannedServer(CannedServer.Reply(200, "application/json", """{"code":200,"data":{"Leader""")),
            "json without fields" => new CannedServer(CannedServer.Reply(200, "application/json", """{"code":200,"status":"OK","data":{}}""")),
            "server error" => new CannedServer(CannedServer.Reply(500, "text/html", "<html>oops</html>")),
            "not a png" => new CannedServer(CannedServer.Reply(200, "image/png", "\u0089PNG\r\n\u001a\nnot really")),
            _ => throw new ArgumentOutOfRangeException(nameof(server)),
        };
        if (canned is not null)
        {
            url = canned.BaseUrl;
            return canned;
        }
        // A port that was free a moment ago: nobody listens there.
        var l = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose, so the real port can be read only once the listener has
        // started, and it has to be read before Stop.
        l.Start();
        url = new Uri($"http://127.0.0.1:{((IPEndPoint)l.LocalEndpoint).Port}/");
        l.Stop();
        return null;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_call_fails_with_an_error_and_the_game_runs_on(string server, string call)
    {
        // A null resource is allowed in a using declaration. The kit is declared later, so it is
        // disposed first, while the server still stands.
        using var canned = Start(server, out var url);
        // A scene where nothing can end the game while the calls time out.
        using var kit = new ClientKit(url, timeout: TimeSpan.FromMilliseconds(400), scene: QuietScene.Name);
        // A saved login, so the calls that need one are sent.
        File.WriteAllText(kit.TokenPath, """{"accessToken":"saved-token","userId":"100000000000001","expiresAt":"2999-01-01T00:00:00Z","permissions":["public_profile"]}""");
        // The token file is in place before Init runs, and no call is made until Init has reported
        // back.
        bool ready = false;
        kit.Social.Init(() => ready = true);
        kit.Until(() => ready);

        // Each arm blocks until its call has ended and gives back the error text; a call that
        // never reports ends in Until's TimeoutException.
        string? error = call switch
        {
            "login dialog" => LoginError(kit, server),
            "profile" => kit.Await<GraphResult>(cb => kit.Social.GraphRequest("/me", cb)).Error,
            "picture" => Picture(kit),
            "share" => ShareError(kit),
            "download" => Download(kit, new Uri(url, "ads/creatives/x.png")),
            "game login" => GameLogin(kit),
            "ad" => Ad(kit),
            _ => throw new ArgumentOutOfRangeException(nameof(call)),
        };
        Assert.False(string.IsNullOrEmpty(error));
        // Neither a failed call nor the ad's Show may leave an overlay open over the game.
        Assert.False(kit.Game.Engine.ServiceOverlayOpen);
        // Game time must move on over five more frames, which shows that the failure did not leave
        // the game paused.
        double t = kit.Game.Engine.Time.GameTime;
        kit.Game.Frames(5);
        Assert.True(kit.Game.Engine.Time.GameTime > t);
        // The token written to disk above must not turn up in the game's log, even when a request
        // carrying it fails.
        Assert.DoesNotContain(kit.Game.Lines, l => l.Contains("saved-token"));
    }

    /// <summary>The dialog stays open with its fields and a one-line message; Cancel still cancels.</summary>
    private static string? LoginError(ClientKit kit, string server)
    {
        // The case starts with a saved login, so it is dropped before a new one is asked for.
        kit.Social.LogOut();
        LoginResult? result = null;
        kit.Social.LogInWithReadPermissions(["public_profile"], r => result = r);
        var dialog = kit.Dialog;
        kit.Fill("someone", "password1");
        dialog.LogIn.Click();
        // The wait is on Busy because a failed attempt does not call the login handler; result is
        // still null below.
        kit.Until(() => !dialog.Busy, what: "the dialog's answer");
        string problem = dialog.Problem.Text;
        // Null means the exact wording is not checked here; the theory still requires some text.
        string? expected = server switch
        {
            "down" or "hangs up" => "Cannot reach the server",
            "silent" => "The server did not answer",
            _ => null,
        };
        if (expected is not null) Assert.Equal(expected, problem);
        Assert.DoesNotContain('\n', problem);
        Assert.True(dialog.IsOpen);
        Assert.Null(result);
        Assert.Equal(("someone", "password1"), (dialog.Account.Text, dialog.Password.Text));

        // Only now does the handler run, reporting a cancel rather than an error.
        dialog.Cancel.Click();
        kit.Until(() => result is not null);
        Assert.True(result!.Cancelled);
        Assert.False(kit.Social.IsLoggedIn);
        return problem;
    }

    private static string? Picture(ClientKit kit)
    {
        var r = kit.Await<GraphResult>(cb => kit.Social.GraphRequest("/me/picture?type=square&height=50&width=50", cb));
        Assert.Null(r.Texture);
        return r.Error;
    }

    private static string? ShareError(ClientKit kit)
    {
        // A failed share must arrive as an error and not as a cancel, so the two stay
        // distinguishable to the game.
        ShareResult? result = null;
        kit.Social.ShareLink(new Uri("https://flipside.game/"), "t", "d", new Uri("https://flipside.game/p.png"), r => result = r);
        kit.Social.OpenShareDialog!.Share.Click();
        kit.Until(() => result is not null);
        Assert.False(result!.Cancelled);
        return result.Error;
    }

    private static string? Download(ClientKit kit, Uri address)
    {
        // A null texture is itself the failure, so a separate flag tells "finished with nothing"
        // from "not finished". The handler carries no message, hence the fixed text returned.
        bool done = false;
        Engine.Rendering.Texture? texture = null;
        kit.Social.DownloadTexture(address, t => { texture = t; done = true; });
        kit.Until(() => done);
        return texture is null ? "no texture" : null;
    }

    private static string? GameLogin(ClientKit kit)
    {
        LoginWithFacebookResult? ok = null;
        GameBackendError? error = null;
        kit.Backend.LoginWithFacebook(new LoginWithFacebookRequest("flipside", "saved-token", true), r => ok = r, e => error = e);
        // Waiting for either handler lets a wrong success fail at the assert below instead of
        // running into the time-out.
        kit.Until(() => ok is not null || error is not null);
        Assert.Null(ok);
        Assert.False(kit.Backend.HasSession);
        return error!.ErrorMessage;
    }

    private static string? Ad(ClientKit kit)
    {
        var ad = (HttpInterstitialAd)kit.Clients.Ads.CreateInterstitial("flipside-interstitial");
        ad.LoadAd(new AdRequest());
        // Any state past Loading ends the wait. Show is then called on an ad that did not load,
        // and the theory's overlay check covers its effect.
        kit.Until(() => ad.State is not (AdState.Created or AdState.Loading));
        Assert.False(ad.IsLoaded());
        ad.Show();
        return ad.Problem;
    }
}

/// <summary>The embedded server may still be starting, or never start.</summary>
public sealed class PendingServerTests
{
    public static TheoryData<string> Cases => new() { "never starts", "fails to start" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Calls_wait_no_longer_than_their_time_out_for_a_server_that_does_not_come(string how)
    {
        // The first task never completes, so only the client's time-out can end the call; the
        // second has already failed, and its exception text must reach the error message.
        var address = how == "never starts" ? new TaskCompletionSource<Uri>().Task : Task.FromException<Uri>(new IOException("the store could not be opened"));
        using var kit = new ClientKit(address, timeout: TimeSpan.FromMilliseconds(300));
        GameBackendError? error = null;
        kit.Backend.LoginWithFacebook(new LoginWithFacebookRequest("flipside", "t", true), _ => throw new Xunit.Sdk.XunitException("a success"), e => error = e);
        // The bound only catches a call left waiting for good; the message says the 0.3 s time-out ended it.
        kit.Until(() => error is not null, seconds: 60);
        Assert.Contains(how == "never starts" ? "not ready within 0.3 s" : "the store could not be opened", error!.ErrorMessage);
    }
}
