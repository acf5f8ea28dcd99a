using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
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
    private const string Password = "window-secret";
    private static readonly string[] Permissions = ["public_profile", "user_friends"];
    private readonly TempDir _dir = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void Dispose()
    {
        _http.Dispose();
        _dir.Dispose();
    }

    /// <summary>One game's window, raised and focused before each thing done to it (the windows overlap).</summary>
    private sealed class Game : IDisposable
    {
        private readonly RunningProgram _program;
        private readonly string _log;
        private readonly string _window;

        public Game(string data, params string[] args)
        {
            _log = Path.Combine(data, "flipside.log");
            _program = BuiltProgram.Start(new[] { "--data-dir", data, "--scene", SceneNames.Menu, "--mute" }.Concat(args));
            string window = "";
            Assert.True(Poll.Until(() => _program.HasExited || (window = Xdo.Run("search", "--pid", _program.Id.ToString()).Stdout.Split('\n')[0].Trim()) != ""),
                "no window\n" + _program.Output);
            if (_program.HasExited)
                Assert.Fail($"the game ended at once with {_program.WaitForExit(TimeSpan.FromSeconds(5))}\n{_program.Output}\n{Log}");
            _window = window;
        }

        public string Log => Poll.ReadShared(_log);

        public void WaitFor(string line, int after = 0) =>
            Assert.True(Poll.Until(() => Log.IndexOf(line, after, StringComparison.Ordinal) >= 0 || _program.HasExited),
                $"never logged '{line}'\n{Log}\n{_program.Output}");

        public void WaitFor(Regex pattern) =>
            Assert.True(Poll.Until(() => pattern.IsMatch(Log) || _program.HasExited), $"never logged {pattern}\n{Log}");

        private void Front()
        {
            Xdo.Run("windowraise", _window);
            Xdo.Run("windowfocus", "--sync", _window);
        }

        public void Key(string key)
        {
            Front();
            Xdo.Run("keydown", key);
            Thread.Sleep(100); // held across a few frames, as a hand would
            Xdo.Run("keyup", key);
        }

        public void Type(string text)
        {
            Front();
            Xdo.Run("type", "--delay", "40", text);
        }

        public void Click(float x, float y)
        {
            Front();
            Xdo.Run("mousemove", "--window", _window, ((int)x).ToString(), ((int)y).ToString());
            Xdo.Run("mousedown", "1");
            Thread.Sleep(100);
            Xdo.Run("mouseup", "1");
        }

        /// <summary>Fills the login dialog the game opened and creates the account.</summary>
        public void CreateAccount(string name, int after = 0)
        {
            WaitFor("Tallyrock.LogOnFacebook => FB.IsLoggedIn: False", after);
            Thread.Sleep(300); // the dialog is drawn
            Type(name);
            Key("Tab");
            Type(Password);
            // The dialog's box is 600 × 430, centred; its Create account button.
            Click(340 + 215 + 100, 145 + 330 + 32);
            WaitFor("Tallyrock.LogOnPlayFab => Success!", after);
            WaitFor($"FacebookAndPlayFabManager.GetFacebookUserName => Success! (name: {name})", after);
        }

        /// <summary>The Friends control (F), then a name or code typed in its field and Enter.</summary>
        public void AskFriend(string typed)
        {
            OpenFriends();
            Type(typed);
            Key("Return");
        }

        /// <summary>The Friends control (F); returns once the panel shows what the server holds.</summary>
        public void OpenFriends()
        {
            int at = Log.Length;
            Key("f");
            WaitFor(new Regex(@"Friends: \d+ asking, \d+ asked, \d+ friends"), at);
        }

        public void WaitFor(Regex pattern, int after) =>
            Assert.True(Poll.Until(() => pattern.IsMatch(Log[Math.Min(after, Log.Length)..]) || _program.HasExited), $"never logged {pattern}\n{Log}");

        public void Dispose() => _program.Dispose();
    }

    private static class Xdo
    {
        public static ProcessResult Run(params string[] args)
        {
            var r = BuiltProgram.RunRaw("xdotool", args, null, BuiltProgram.RepoRoot);
            if (args[0] != "search") Assert.True(r.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + r);
            return r;
        }
    }

    private async Task<string> TokenAsync(Uri server, string name)
    {
        var r = await _http.PostAsJsonAsync(new Uri(server, "identity/login"), new { name, password = Password, permissions = Permissions });
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("accessToken").GetString()!;
    }

    /// <summary>The player's best as if played on another device: through the API with the account's password.</summary>
    private async Task PostBestAsync(Uri server, string name, int value)
    {
        var token = await TokenAsync(server, name);
        var login = await _http.PostAsJsonAsync(new Uri(server, "Client/LoginWithFacebook"), new { TitleId = MenuScene.TitleId, AccessToken = token, CreateAccount = true });
        var ticket = (await login.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data").GetProperty("SessionTicket").GetString()!;
        using var post = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "Client/UpdatePlayerStatistics"))
        {
            Content = JsonContent.Create(new { Statistics = new[] { new { StatisticName = "Default", Value = value } } }),
        };
        post.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        Assert.True((await _http.SendAsync(post)).IsSuccessStatusCode);
    }

    private async Task<string> FriendCodeAsync(Uri server, string name)
    {
        using var me = new HttpRequestMessage(HttpMethod.Get, new Uri(server, "graph/me"));
        me.Headers.Authorization = new AuthenticationHeaderValue("Bearer", await TokenAsync(server, name));
        return (await (await _http.SendAsync(me)).Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString()!;
    }

    /// <summary>The second game accepts the first one's request in its panel; then each opens its friends board.</summary>
    private static void AcceptAndCompareBoards(Game asker, Game answerer, string askerName, string answererName, int askedAt)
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
        using (var ann = new Game(_dir.File("ann"), "--backend", url))
        using (var ben = new Game(_dir.File("ben"), "--backend", url))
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
        using (var cat = new Game(_dir.File("cat"), "--backend", url))
        using (var ann = new Game(_dir.File("ann"), "--backend", url))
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
        using var host = new Game(_dir.File("host"), "--host", "0");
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
        using var guest = new Game(_dir.File("guest"), "--script", script);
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
