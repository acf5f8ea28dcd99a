using System.Text.RegularExpressions;
using Flipside.Backend;
using Flipside.Desktop.Tests.Support;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Desktop.Tests.Window;

/// <summary>
/// Two games in real windows, each with its data folder, on one server: one asks, the other
/// accepts in its Friends panel, and both friends boards show both players without a restart.
/// By account name and by friend code on a shared server, and through "Host for friends",
/// where the second game types the first one's address in Settings. All on loopback.
/// </summary>
[Collection(nameof(WindowTests))]
public sealed class FriendsWindowTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly AccountCalls _calls = new();

    public void Dispose()
    {
        _calls.Dispose();
        _dir.Dispose();
    }

    /// <summary>The player's best as if played on another device: through the API with the account's password.</summary>
    private async Task PostBestAsync(Uri server, string name, int value) =>
        await _calls.GameAsync(server, name, "Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Default", Value = value } } });

    private async Task<string> FriendCodeAsync(Uri server, string name) =>
        (await _calls.GraphAsync(server, "graph/me", await _calls.TokenAsync(server, name))).GetProperty("code").GetString()!;

    /// <summary>The second game accepts the first one's request in its panel; then each opens its friends board.</summary>
    private static void AcceptAndCompareBoards(GameWindow asker, GameWindow answerer, string askerName, string answererName, int askedAt)
    {
        asker.WaitFor($"Friends: request sent to {answererName}", askedAt);
        int at = answerer.Log.Length;
        answerer.OpenFriends();
        // The panel's first row is the heading of the requests, the second the asker with Accept.
        var card = MenuScene.FriendsCard;
        float rowY = card.Y + 262 + MenuScene.FriendHeadingHeight + 6 + MenuScene.FriendRowHeight / 2;
        float acceptX = card.X + 24 + (card.Width - 76) - 284 + 67;
        answerer.Click(acceptX, rowY);
        answerer.WaitFor($"Friends: {askerName} accepted", at);

        // No restart: Esc closes the panel, T opens the board, which lists both, the player's own row too.
        foreach (var (game, other) in new[] { (asker, answererName), (answerer, askerName) })
        {
            int from = game.Log.Length;
            game.Key("Escape");
            Thread.Sleep(300);
            game.Key("t");
            game.WaitFor("Tallyrock.GetLeaderboard => Success! (Statistic 'Default', Friends, 2 items found)", from);
            game.WaitFor($"FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: {other})", from);
        }
    }

    [Fact]
    public async Task Two_games_on_a_shared_server_become_friends_by_name_and_by_friend_code()
    {
        RequireDisplay();
        await using var server = await BackendHost.StartAsync(new BackendOptions { DataDirectory = _dir.File("server"), PasswordIterations = 1000 });
        var url = server.BaseUrl.ToString();
        using (var ann = new GameWindow(_dir.File("ann"), "--backend", url))
        using (var ben = new GameWindow(_dir.File("ben"), "--backend", url))
        {
            ann.CreateAccount("ann");
            ben.CreateAccount("ben");
            await PostBestAsync(server.BaseUrl, "ann", 300);
            await PostBestAsync(server.BaseUrl, "ben", 500);
            int at = ann.Log.Length;
            ann.AskFriend("BEN");
            AcceptAndCompareBoards(ann, ben, "ann", "ben", at);
        }

        // A third player, by the friend code alone.
        using (var cat = new GameWindow(_dir.File("cat"), "--backend", url))
        using (var ann = new GameWindow(_dir.File("ann"), "--backend", url))
        {
            cat.CreateAccount("cat");
            ann.WaitFor("Tallyrock.LogOnPlayFab => Success!");
            await PostBestAsync(server.BaseUrl, "cat", 100);
            int at = cat.Log.Length;
            cat.AskFriend((await FriendCodeAsync(server.BaseUrl, "ann")).ToLowerInvariant());
            cat.WaitFor("Friends: request sent to ann", at);
            int from = ann.Log.Length;
            ann.OpenFriends();
            var card = MenuScene.FriendsCard;
            ann.Click(card.X + 24 + (card.Width - 76) - 284 + 67, card.Y + 262 + MenuScene.FriendHeadingHeight + 6 + MenuScene.FriendRowHeight / 2);
            ann.WaitFor("Friends: cat accepted", from);
            ann.Key("Escape");
            Thread.Sleep(300);
            ann.Key("t");
            ann.WaitFor("Tallyrock.GetLeaderboard => Success! (Statistic 'Default', Friends, 3 items found)", from);
        }
    }

    [Fact]
    public async Task A_game_hosting_for_friends_is_joined_by_typing_its_address_in_settings()
    {
        RequireDisplay();
        using var host = new GameWindow(_dir.File("host"), "--host", "0");
        var hosting = new Regex(@"Server: hosting for friends at http://[^/:]+:(\d+)/");
        host.WaitFor(hosting);
        int port = int.Parse(hosting.Match(host.Log).Groups[1].Value);
        // Friends on the network type the address shown; on this machine that is loopback.
        var address = new Uri($"http://127.0.0.1:{port}/");
        host.CreateAccount("hal");
        await PostBestAsync(address, "hal", 400);

        // The guest's own steps go in a script, so they keep their order and pace in its frames:
        // the first login dialog (on its own server) is dismissed, then Settings → Server →
        // Shared server, the address and Enter.
        var settings = MenuScene.SettingsCard;
        var server = MenuScene.ServerCard;
        string script = _dir.File("guest.txt");
        File.WriteAllLines(script,
        [
            "1.5 Escape",
            $"2.0 click {(int)MenuScene.SettingsRect.Center.X} {(int)MenuScene.SettingsRect.Center.Y}",
            $"2.4 click {(int)(settings.X + 330 + 115)} {(int)(settings.Y + 390 + 42)}",
            $"2.8 click {(int)(server.X + 310 + 125)} {(int)(server.Y + 90 + 35)}",
            $"3.0 type {address}",
            "3.6 Enter",
        ]);
        using var guest = new GameWindow(_dir.File("guest"), "--script", script);
        guest.WaitFor("Server: this computer");
        guest.WaitFor($"Server: shared at {address}");
        int at = guest.Log.IndexOf($"Server: shared at {address}", StringComparison.Ordinal);
        guest.CreateAccount("gus", at);
        guest.Key("Escape"); // Settings, still open under the dialog
        await PostBestAsync(address, "gus", 200);

        int asked = host.Log.Length;
        host.AskFriend("gus");
        AcceptAndCompareBoards(host, guest, "hal", "gus", asked);
    }

    private static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test opens real windows and needs an X display: run it under xvfb-run -a (as .ci/run does).");
}
