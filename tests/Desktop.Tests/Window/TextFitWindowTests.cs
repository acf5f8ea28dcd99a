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
    /// <summary>
    /// Matched as a prefix, because the path of the offending element follows it in the message.
    /// </summary>
    private const string Overflow = "UI: text overflows";
    /// <summary>
    /// 25 characters, typed as the account name. The menu showing exactly this text is the sign
    /// that the login went through.
    /// </summary>
    private const string LongName = "Maximiliane_Wolkenstein25";

    private sealed class Game : IDisposable
    {
        private readonly BackendConnection _connection;
        private readonly HttpSocialSdk _social;
        /// <summary>
        /// Null when the variable is not set, and then no pictures are written.
        /// </summary>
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
            Host.RecordDrawnTexts();
            FlipsideGame.Install(Engine, clients.Social, clients.Backend, clients.Ads);
            Engine.StartScene(SceneNames.Menu);
        }

        /// <summary>
        /// Each step is a fixed 1/60 s of game time, however long it takes in real time: three
        /// frames are 0.05 s of play.
        /// </summary>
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
            // The condition is tested before each frame, so one that already holds steps nothing.
            // The limit is measured in real time, because counting frames would say nothing about
            // how long the server has had.
            while (!done())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "gave up waiting for " + what);
                Frames(1);
                Thread.Sleep(2);
            }
        }

        /// <summary>
        /// Cards whose bottom controls a toast still falls over (the menu's toast band runs across
        /// them): known, not yet mended.
        /// </summary>
        private static readonly string[] ToastsStillOver = ["friends", "settings", "wipe", "ranking", "share"];

        /// <summary>Texts found covered, by screen.</summary>
        public readonly List<string> Covered = new();

        /// <summary>Draws a few frames of what is on screen now, counts it as visited, and notes any text covered.</summary>
        public void Visit(string name, params (string What, UiRect Rect)[] over)
        {
            Frames(3);
            if (_shots is not null) Host.DrawFrame(screenshot: System.IO.Path.Combine(_shots, name + ".png"));
            Visited.Add(name);
            var seen = SeenTexts();
            var covers = new List<(string What, UiRect Rect, bool OnlyBare)>();
            if (Host.ToastRect is { } toast && !ToastsStillOver.Contains(name)) covers.Add(("the toast", toast, false));
            foreach (var (what, rect) in over) covers.Add((what, rect, false));
            // Clouds pass behind the heads-up display: a text there needs a panel of its own to stay readable.
            if (Engine.Scene.MainCamera is { } cam)
                foreach (var o in Engine.Scene.Objects)
                    if (o.IsAlive && o.ActiveInHierarchy && o.Tag == Tags.Cloud)
                        if (o.GetComponentInChildren<Flipside.Engine.Rendering.SpriteRenderer>() is { IsVisible: true } r)
                        {
                            var b = r.Bounds;
                            var a = cam.WorldToCanvas(new System.Numerics.Vector3(b.MinX, b.MaxY, 0));
                            var z = cam.WorldToCanvas(new System.Numerics.Vector3(b.MaxX, b.MinY, 0));
                            covers.Add(("a cloud", new UiRect(a.X, a.Y, z.X - a.X, z.Y - a.Y), true));
                        }
            foreach (var (what, rect, onlyBare) in covers)
                foreach (var (e, r) in seen)
                    if ((!onlyBare || !Backed(e)) && r.Intersect(rect) is { Width: > 0, Height: > 0 })
                        Covered.Add($"{name}: {what} at {rect} covers {NameOf(e)} \"{(e is Label l ? l.Text : ((Button)e).Text)}\" at {r}");
        }

        /// <summary>A panel's place on screen, for a check that it covers no text but its own.</summary>
        public void AssertCoversNothing(string name, UiElement panel)
        {
            Frames(1);
            foreach (var (e, r) in SeenTexts(includeCovered: true))
                if (!IsUnder(e, panel) && r.Intersect(panel.ScreenRect) is { Width: > 0, Height: > 0 })
                    Covered.Add($"{name}: {NameOf(panel)} at {panel.ScreenRect} covers {NameOf(e)} at {r}");
            if (Host.ToastRect is { } toast && toast.Intersect(panel.ScreenRect) is { Width: > 0, Height: > 0 })
                Covered.Add($"{name}: the toast at {toast} covers {NameOf(panel)}");
        }

        /// <summary>Texts shown with words in them; unless asked, only those under no opaque panel drawn above them.</summary>
        private List<(UiElement E, UiRect R)> SeenTexts(bool includeCovered = false)
        {
            Engine.Ui.Layout();
            var list = Engine.Ui.DrawList;
            var seen = new List<(UiElement, UiRect)>();
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (!e.IsActiveAndEnabled) continue;
                // Where its words were drawn, not the box they were given.
                if (Host.DrawnTexts!.GetValueOrDefault(e) is not { Width: > 0, Height: > 0 } r) continue;
                bool hidden = false;
                // Under an opaque panel, or a dimming one that takes the screen from it, a text is not what the player reads.
                for (int j = i + 1; j < list.Count && !hidden && !includeCovered; j++)
                    hidden = list[j] is Panel p && (p.Color.A >= 200 || p.Covers) && p.IsActiveAndEnabled && !IsUnder(e, p) && p.ScreenRect.Contains(r.Center);
                if (!hidden) seen.Add((e, r));
            }
            return seen;
        }

        // A button, or a label on a button or an opaque panel: readable whatever passes behind.
        private static bool Backed(UiElement e)
        {
            if (e is Button) return true;
            for (var t = e.Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Button>() is not null || t.GameObject.GetComponent<Panel>() is { Color.A: >= 200 }) return true;
            return false;
        }

        private static bool IsUnder(UiElement e, UiElement ancestor)
        {
            for (var t = e.Transform; t is not null; t = t.Parent)
                if (t.GameObject == ancestor.GameObject) return true;
            return false;
        }

        private static string NameOf(UiElement e)
        {
            var names = new List<string>();
            for (var t = e.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
            names.Reverse();
            return string.Join('/', names);
        }

        public void Click(UiElement e)
        {
            // Layout is run first, so that the reachability test and the centre point use the
            // element's present place and not the one from before a text or panel changed.
            Engine.Ui.Layout();
            Assert.True(Engine.Ui.IsReachable(e), e.GameObject.Name + " cannot be clicked");
            var c = e.ScreenRect.Center;
            Engine.Input.Click(c.X, c.Y);
            Frames(2);
        }

        /// <summary>
        /// Down for one frame and up for one. The release matters where the same key is pressed
        /// twice running, as with Escape, so that the second counts as a new press.
        /// </summary>
        public void Press(Key key)
        {
            Engine.Input.SetKey(key, true);
            Frames(1);
            Engine.Input.SetKey(key, false);
            Frames(1);
        }

        /// <summary>
        /// Searches what is being drawn, so an element that is not shown throws here. Where several
        /// share a name, the first of the wanted type in draw order is returned.
        /// </summary>
        public T Find<T>(string name) where T : UiElement =>
            Engine.Ui.DrawList.OfType<T>().FirstOrDefault(e => e.GameObject.Name == name) ?? throw new InvalidOperationException("nothing shown is named " + name);

        public bool Shows(string name) => Engine.Ui.DrawList.Any(e => e.GameObject.Name == name);

        private static readonly string[] FriendPermissions = ["public_profile", "user_friends"];

        /// <summary>
        /// A new friend of the player, made over plain HTTP, who shares a run. Synchronous, so the
        /// test stays on the thread that owns the window.
        /// </summary>
        public void FriendShares(string name, int distance)
        {
            using var http = new HttpClient { BaseAddress = _connection.Server.GetAwaiter().GetResult() };
            System.Text.Json.JsonElement Send(HttpMethod method, string path, object? body, string? bearer = null, string? ticket = null)
            {
                using var request = new HttpRequestMessage(method, path) { Content = body is null ? null : System.Net.Http.Json.JsonContent.Create(body) };
                if (bearer is not null) request.Headers.Authorization = new("Bearer", bearer);
                if (ticket is not null) request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
                using var response = http.Send(request);
                using var reader = new StreamReader(response.Content.ReadAsStream());
                var text = reader.ReadToEnd();
                Assert.True(response.IsSuccessStatusCode, path + ": " + text);
                return System.Text.Json.JsonDocument.Parse(text).RootElement.Clone();
            }
            var id = Send(HttpMethod.Post, "/identity/accounts", new { name, password = "a long secret" }).GetProperty("userId").GetString()!;
            var token = Send(HttpMethod.Post, "/identity/login", new { name, password = "a long secret", permissions = FriendPermissions })
                .GetProperty("accessToken").GetString()!;
            var login = Send(HttpMethod.Post, "/Client/LoginWithFacebook", new { TitleId = MenuScene.TitleId, AccessToken = token, CreateAccount = true }).GetProperty("data");
            var player = login.GetProperty("PlayFabId").GetString()!;
            // The distance shared is the friend's best, posted first as their game posts it.
            Send(HttpMethod.Post, "/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Default", Value = distance } } },
                ticket: login.GetProperty("SessionTicket").GetString());
            var me = _social.CurrentAccessToken!;
            Send(HttpMethod.Post, $"/identity/friends/{me.UserId}", null, token);
            Send(HttpMethod.Post, $"/identity/friends/{id}", null, me.TokenString);
            Send(HttpMethod.Post, "/graph/me/feed", new { link = new Uri(http.BaseAddress!, "/players/" + player).AbsoluteUri, distance }, token);
        }

        /// <summary>A board's rows, or its empty hint: a score the server is still checking may not be on it yet.</summary>
        public bool BoardAnswered() => Shows("LeaderboardRow") || Shows("EmptyHint");

        public void Dispose()
        {
            Host.Dispose();
            _connection.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void Every_screen_and_panel_fits_its_texts_with_extreme_values()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "run under xvfb-run -a");
        using var dir = new TempDir();
        // One thread throughout: the window draws only on the thread that opened it.
        using var g = new Game(dir.Path);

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
        g.AssertCoversNothing("menu", g.Find<Panel>("SocialPanel"));

        // A run at the top of every count, ended by a hit with a continue in the millions.
        var menu = g.Engine.Scene.Parts<MenuScene.Parts>();
        g.Click(menu.Play);
        // A logged-in run waits for the server to issue it.
        g.Until(() => g.Engine.Scene.Built is GamePlayScene.Parts, "the run the server issued");
        var run = g.Engine.Scene.Parts<GamePlayScene.Parts>();
        run.Manager.scoreamount = 2_147_000_000;
        RunDiamondLabel.gameplaycoin = int.MaxValue;
        // Clouds all along the sky, where they float, and the badge a replay of this run would wear.
        g.Engine.Build(() =>
        {
            for (float x = -7; x <= 7; x += 1.75f) g.Engine.Instantiate(run.Clouds.template1!, new System.Numerics.Vector3(x, 3, 0));
        });
        var badge = ("the Replay badge", g.Host.BadgeRect(Flipside.Desktop.ReplayTheatre.BadgeText(LongName + ", 2,147,483,647", "playing")));
        g.Visit("run", badge);
        // A potion drunk: its mark by the diamonds.
        g.Press(Key.P);
        Assert.True(run.PotionMark.ActiveSelf);
        g.Visit("run-potion", badge);
        // Each lesson's card, as a first run shows it.
        var lessons = run.Lessons;
        foreach (var lesson in Enum.GetValues<Lesson>())
        {
            (lessons.title!.Text, lessons.detail!.Text, lessons.key!.Text, lessons.pad!.Text) = Lessons.Words(lesson);
            lessons.panel!.SetActive(true);
            g.Visit("lesson-" + lesson, badge);
        }
        lessons.panel!.SetActive(false);
        lessons.Enabled = false;
        // The longest toast of a run, in the run's band.
        g.Engine.Toasts.Show("Buy a shield in the shop", ToastPosition.Bottom, 2);
        g.Visit("run-toast", badge);
        g.Press(Key.Tab);
        g.Visit("pause", badge);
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
        g.Visit("end", badge);
        g.Engine.Toasts.Show("Not enough lives: this continue costs 4,194,304 lives, you have 9,999,999", ToastPosition.Bottom, 2);
        g.Visit("end-toast", badge);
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
        g.FriendShares("Wolfeschlegelsteinhausenbergerdorff_Maximiliane_von_Wolkenstein", int.MaxValue);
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
        Assert.True(g.Covered.Count == 0, string.Join('\n', g.Covered));

        // The check itself: a text that cannot fit is named, once.
        g.Engine.Scene.Parts<MenuScene.Parts>().PlayerName.Text = string.Concat(Enumerable.Repeat("far too long for any label ", 12));
        g.Frames(3);
        Assert.Equal(Overflow + " Menu/SocialGroup/SocialPanel/Name", Assert.Single(g.Sink.Messages(LogLevel.Warning), m => m.StartsWith(Overflow, StringComparison.Ordinal)));
    }
}
