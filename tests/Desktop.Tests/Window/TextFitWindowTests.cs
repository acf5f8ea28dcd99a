using System.Diagnostics;
using Flipside.Desktop.Tests.Support;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Logging;
using Flipside.Engine.Physics;
using Flipside.Engine.Raylib;
using Flipside.Engine.Storage;
using Flipside.Engine.Ui;
using Flipside.Game;
using Flipside.Game.Platform;
using Flipside.Game.Run;
using Flipside.Game.Scenes;
using Flipside.Game.State;
using Flipside.Game.World;

namespace Flipside.Desktop.Tests.Window;

/// <summary>
/// The real game drawn in a real window, stepped from here so that its numbers can be pushed
/// to their extremes: every screen and panel is visited and none of their texts overflows.
/// Set FLIPSIDE_TEST_SHOTS to a folder to keep a picture of each.
/// </summary>
[Collection(nameof(WindowTests))]
public class TextFitWindowTests
{
    private const string Overflow = "UI: text overflows";
    private const string LongName = "Maximiliane_Wolkenstein25";

    private sealed class Game : IAsyncDisposable
    {
        private readonly BackendConnection _connection;
        private readonly HttpSocialSdk _social;
        private readonly string? _shots = Environment.GetEnvironmentVariable("FLIPSIDE_TEST_SHOTS");
        public readonly MemoryLogSink Sink = new();
        public readonly GameEngine Engine;
        public readonly DesktopHost Host;
        public readonly List<string> Visited = new();

        public Game(string data)
        {
            var log = new Log(Sink);
            var store = KeyValueStore.InMemory();
            store.SetInt(SaveKeys.Apple, int.MaxValue);
            store.SetInt(SaveKeys.Life, 9_999_999);
            store.SetInt(SaveKeys.Potion, 8_888_888);
            store.SetInt(SaveKeys.Shield, 7_777_777);
            store.SetInt(SaveKeys.HighScore, 2_000_000_000);
            Engine = new GameEngine(new EngineOptions { Log = log, Store = store, Seed = 7 });
            _connection = BackendConnection.Open(ServerChoice.ThisComputer, data, log, Task.CompletedTask);
            var clients = ServiceClients.Create(Engine, _connection.Server, data, _connection.Http);
            _social = clients.Social;
            Host = new DesktopHost(Engine);
            Host.Open();
            FlipsideGame.Install(Engine, clients.Social, clients.Backend, clients.Ads);
            Engine.StartScene(SceneNames.Menu);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Engine.Frame(1f / 60);
                Host.DrawFrame();
            }
        }

        /// <summary>Steps frames until the condition holds; the back end answers in real time.</summary>
        public void Until(Func<bool> done, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "gave up waiting for " + what);
                Frames(1);
                Thread.Sleep(2);
            }
        }

        /// <summary>Draws a few frames of what is on screen now and counts it as visited.</summary>
        public void Visit(string name)
        {
            Frames(3);
            if (_shots is not null) Host.DrawFrame(screenshot: Path.Combine(_shots, name + ".png"));
            Visited.Add(name);
        }

        public void Click(UiElement e)
        {
            Engine.Ui.Layout();
            Assert.True(Engine.Ui.IsReachable(e), e.GameObject.Name + " cannot be clicked");
            var c = e.ScreenRect.Center;
            Engine.Input.Click(c.X, c.Y);
            Frames(2);
        }

        public void Press(Key key)
        {
            Engine.Input.SetKey(key, true);
            Frames(1);
            Engine.Input.SetKey(key, false);
            Frames(1);
        }

        public T Find<T>(string name) where T : UiElement =>
            Engine.Ui.DrawList.OfType<T>().FirstOrDefault(e => e.GameObject.Name == name) ?? throw new InvalidOperationException("nothing shown is named " + name);

        public bool Shows(string name) => Engine.Ui.DrawList.Any(e => e.GameObject.Name == name);

        private static readonly string[] FriendPermissions = ["public_profile", "user_friends"];

        /// <summary>A new friend of the player, made over plain HTTP, who shares a run.</summary>
        public async Task FriendSharesAsync(string name, int distance)
        {
            using var http = new HttpClient { BaseAddress = await _connection.Server };
            async Task<System.Text.Json.JsonElement> Send(HttpMethod method, string path, object? body, string? bearer = null)
            {
                using var request = new HttpRequestMessage(method, path) { Content = body is null ? null : System.Net.Http.Json.JsonContent.Create(body) };
                if (bearer is not null) request.Headers.Authorization = new("Bearer", bearer);
                using var response = await http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                Assert.True(response.IsSuccessStatusCode, path + ": " + text);
                return System.Text.Json.JsonDocument.Parse(text).RootElement.Clone();
            }
            var id = (await Send(HttpMethod.Post, "/identity/accounts", new { name, password = "a long secret" })).GetProperty("userId").GetString()!;
            var token = (await Send(HttpMethod.Post, "/identity/login", new { name, password = "a long secret", permissions = FriendPermissions }))
                .GetProperty("accessToken").GetString()!;
            var login = (await Send(HttpMethod.Post, "/Client/LoginWithFacebook", new { TitleId = MenuScene.TitleId, AccessToken = token, CreateAccount = true })).GetProperty("data");
            var player = login.GetProperty("PlayFabId").GetString()!;
            // The distance shared is the friend's best, posted first as their game posts it.
            using (var post = new HttpRequestMessage(HttpMethod.Post, "/Client/UpdatePlayerStatistics")
            { Content = System.Net.Http.Json.JsonContent.Create(new { Statistics = new[] { new { StatisticName = "Default", Value = distance } } }) })
            {
                post.Headers.TryAddWithoutValidation("X-Authorization", login.GetProperty("SessionTicket").GetString());
                Assert.True((await http.SendAsync(post)).IsSuccessStatusCode, "the friend's best was not posted");
            }
            var me = _social.CurrentAccessToken!;
            await Send(HttpMethod.Post, $"/identity/friends/{me.UserId}", null, token);
            await Send(HttpMethod.Post, $"/identity/friends/{id}", null, me.TokenString);
            await Send(HttpMethod.Post, "/graph/me/feed", new { link = new Uri(http.BaseAddress!, "/players/" + player).AbsoluteUri, distance }, token);
        }

        /// <summary>A board's rows, or its empty hint: a score the server is still checking may not be on it yet.</summary>
        public bool BoardAnswered() => Shows("LeaderboardRow") || Shows("EmptyHint");

        public async ValueTask DisposeAsync()
        {
            Host.Dispose();
            await _connection.DisposeAsync();
        }
    }

    [Fact]
    public async Task Every_screen_and_panel_fits_its_texts_with_extreme_values()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run under xvfb-run -a");
        using var dir = new TempDir();
        await using var g = new Game(dir.Path);

        // The login dialog opens by itself: a new account with a long name.
        g.Until(() => g.Shows("CreateAccount"), "the login dialog");
        g.Engine.Input.Type(LongName);
        g.Press(Key.Tab);
        g.Engine.Input.Type("a long secret");
        g.Visit("login");
        g.Click(g.Find<Button>("CreateAccount"));
        g.Until(() => g.Engine.Scene.Parts<MenuScene.Parts>().PlayerName.Text == LongName, "the login with the new account");
        // The new account holds nothing: the game offers to bring this computer's counts along, and they come.
        g.Until(() => g.Shows("Bring"), "the offer to bring this computer's progress");
        g.Visit("import");
        g.Click(g.Find<Button>("Bring"));
        g.Until(() => !g.Shows("Bring"), "the offer to close");
        g.Visit("menu");

        // A run at the top of every count, ended by a hit with a continue in the millions.
        var menu = g.Engine.Scene.Parts<MenuScene.Parts>();
        g.Click(menu.Play);
        // A logged-in run waits for the server to issue it.
        g.Until(() => g.Engine.Scene.Built is GamePlayScene.Parts, "the run the server issued");
        var run = g.Engine.Scene.Parts<GamePlayScene.Parts>();
        run.Manager.scoreamount = 2_147_000_000;
        RunDiamondLabel.gameplaycoin = int.MaxValue;
        g.Visit("run");
        // A potion drunk: its mark by the diamonds.
        g.Press(Key.P);
        Assert.True(run.PotionMark.ActiveSelf);
        g.Visit("run-potion");
        // Each lesson's card, as a first run shows it.
        var lessons = run.Lessons;
        foreach (var lesson in Enum.GetValues<Lesson>())
        {
            (lessons.title!.Text, lessons.detail!.Text, lessons.key!.Text, lessons.pad!.Text) = Lessons.Words(lesson);
            lessons.panel!.SetActive(true);
            g.Visit("lesson-" + lesson);
        }
        lessons.panel!.SetActive(false);
        lessons.Enabled = false;
        // The longest toast of a run, in the run's band.
        g.Engine.Toasts.Show("Buy a shield in the shop", ToastPosition.Bottom, 2);
        g.Visit("run-toast");
        g.Press(Key.Tab);
        g.Visit("pause");
        g.Press(Key.Tab);
        g.Engine.Build(() =>
        {
            var hazard = g.Engine.CreateObject("hazard");
            hazard.Tag = Tags.Enemy;
            hazard.Transform.Position = run.Player.Transform.Position;
            hazard.AddComponent<BoxCollider2D>().IsTrigger = true;
        });
        g.Until(() => run.EndPanel.ActiveSelf, "the hit");
        GamePlayManager.livessss = 4_194_304;
        g.Visit("end");
        g.Engine.Toasts.Show("Not enough lives: this continue costs 4,194,304 lives, you have 9,999,999", ToastPosition.Bottom, 2);
        g.Visit("end-toast");
        g.Click(run.ShowLeaderboard);
        g.Until(g.BoardAnswered, "the run's leaderboard rows");
        g.Visit("run-leaderboard");
        g.Press(Key.Escape);
        g.Press(Key.Escape); // home

        g.Until(() => g.Engine.Scene.Built is MenuScene.Parts again && again != menu && again.PlayerName.Text == LongName, "the menu again");
        menu = g.Engine.Scene.Parts<MenuScene.Parts>();
        g.Click(menu.OpenShop);
        // The catalogue's prices are scene data fixed at build: its buttons are given prices in the millions.
        foreach (var buy in g.Engine.Ui.DrawList.OfType<Button>().Concat([menu.BuyLife, menu.BuyPotion, menu.BuyShield]).Where(b => b.GameObject.Name == "Buy"))
            buy.Text = "9,999,999";
        foreach (var buy in menu.CharacterBuy.Concat(menu.BackdropBuy).OfType<Button>()) buy.Text = "12,500,000";
        g.Visit("shop-characters");
        // A dear purchase asks first.
        g.Click(menu.CharacterBuy[3]!);
        Assert.True(menu.ConfirmPurchase.ActiveSelf);
        g.Visit("shop-question");
        g.Press(Key.Escape);
        g.Engine.Toasts.Show(Flipside.Game.Shop.ShopKeeper.NotEnoughDiamonds, ToastPosition.Bottom, 2);
        g.Visit("shop-toast");
        g.Click(menu.BackdropsTab);
        g.Visit("shop-backdrops");
        g.Click(menu.ItemsTab);
        g.Visit("shop-items");
        g.Press(Key.Escape);
        if (g.Engine.ServiceOverlayOpen)
        {
            g.Visit("ad");
            g.Press(Key.Escape);
        }
        // A friend with a name as long as names go shares a run as long as runs go.
        await g.FriendSharesAsync("Wolfeschlegelsteinhausenbergerdorff_Maximiliane_von_Wolkenstein", int.MaxValue);
        g.Click(menu.OpenFriends);
        g.Until(() => g.Engine.Ui.DrawList.OfType<Label>().Any(l => l.Text.Contains(" scored ", StringComparison.Ordinal)), "the shared run");
        g.Visit("friends");
        g.Press(Key.Escape);
        g.Click(menu.OpenSettings);
        g.Visit("settings");
        g.Click(menu.DeleteData);
        g.Visit("wipe");
        g.Press(Key.Escape);
        g.Press(Key.Escape);
        g.Click(menu.OpenRanking);
        g.Until(g.BoardAnswered, "the ranking's rows");
        g.Visit("ranking");
        g.Press(Key.Escape);

        g.Click(menu.SeeLeaderboard);
        g.Until(g.BoardAnswered, "the leaderboard screen's rows");
        g.Visit("leaderboard");
        g.Click(g.Engine.Scene.Parts<LeaderboardScene.Parts>().Share);
        g.Until(() => g.Engine.ServiceOverlayOpen, "the share dialog");
        g.Visit("share");
        g.Press(Key.Escape);
        g.Press(Key.Escape);
        g.Until(() => g.Shows("Play"), "the menu");

        Assert.Equal(["login", "import", "menu", "run", "run-potion", "lesson-Flip", "lesson-Knife", "lesson-RedKnife", "lesson-Shield", "run-toast",
            "pause", "end", "end-toast", "run-leaderboard", "shop-characters", "shop-question", "shop-toast", "shop-backdrops", "shop-items",
            "friends", "settings", "wipe", "ranking", "leaderboard", "share"], g.Visited.Where(v => v != "ad"));
        Assert.DoesNotContain(g.Sink.Messages(), m => m.StartsWith(Overflow, StringComparison.Ordinal));

        // The check itself: a text that cannot fit is named, once.
        g.Engine.Scene.Parts<MenuScene.Parts>().PlayerName.Text = string.Concat(Enumerable.Repeat("far too long for any label ", 12));
        g.Frames(3);
        Assert.Equal(Overflow + " Menu/SocialGroup/SocialPanel/Name", Assert.Single(g.Sink.Messages(LogLevel.Warning), m => m.StartsWith(Overflow, StringComparison.Ordinal)));
    }
}
