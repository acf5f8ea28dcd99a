using Flipside.Backend;
using Flipside.Desktop.Tests.Support;
using Flipside.Game.Scenes;

namespace Flipside.Desktop.Tests.Window;

/// <summary>
/// Two games in real windows on one server: a request reaches the other's bell without a
/// reopened panel, Accept on the bell's entry makes the friendship, the asker hears it, and
/// each sees the other's presence; one quitting shows as gone to the other.
/// </summary>
[Collection(nameof(WindowTests))]
public sealed class NotificationsWindowTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task A_request_reaches_the_bell_and_is_accepted_from_it()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
            Assert.Fail("no DISPLAY: run under xvfb-run");
        await using var server = await BackendHost.StartAsync(new BackendOptions { DataDirectory = _dir.File("server"), PasswordIterations = 1000 });
        var url = server.BaseUrl.ToString();
        using var ann = new GameWindow(_dir.File("ann"), "--backend", url);
        int gone;
        using (var ben = new GameWindow(_dir.File("ben"), "--backend", url))
        {
            ann.CreateAccount("ann");
            ben.CreateAccount("ben");
            ann.WaitFor("Live: connected to " + url + "events");
            ben.WaitFor("Live: connected to " + url + "events");
            int at = ben.Log.Length;
            ann.AskFriend("ben");
            ben.WaitFor("Live: friend-request from ann", at);

            // The bell (N), then Accept on its only entry.
            int asked = ann.Log.Length;
            ben.Key("n");
            Thread.Sleep(400);
            var card = MenuScene.NewsCard;
            ben.Click(card.X + 24 + (card.Width - 76) - 284 + 67, card.Y + 90 + MenuScene.FriendRowHeight / 2);
            ann.WaitFor("Live: friend-accepted from ben", asked);
            ann.WaitFor("Live: ben is online", asked);
            gone = ann.Log.Length;
        }
        // Ben's game has quit: ann hears he has gone.
        ann.WaitFor("Live: ben is offline", gone);
    }
}
