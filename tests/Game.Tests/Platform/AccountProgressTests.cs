using Flipside.Backend;
using Flipside.Contracts;
using Flipside.Engine.Storage;
using Flipside.Game.Platform;
using Flipside.Game.Replays;
using Flipside.Game.State;
using Flipside.Game.Tests.World;
using Flipside.Verifier;

namespace Flipside.Game.Tests.Platform;

/// <summary>A server whose operator allows bringing progress along and the hidden grant, as this computer's own does.</summary>
public sealed class OpenServer : LiveServer
{
    protected override BackendOptions Configure(BackendOptions o) => o with { AllowImports = true, AllowGrants = true, StatisticUpdatesPerPlayer = 1_000_000 };
}

/// <summary>Games in data folders of their own on one server and one account: the save is the account's mirror.</summary>
public sealed class AccountProgressTests(OpenServer server) : IClassFixture<OpenServer>
{
    /// <summary>One game logged in to the account, with the account's progress on its engine and its outbox in its data folder.</summary>
    private sealed class Game : IDisposable
    {
        public Game(Uri server, string name, bool create, string? folder = null)
        {
            Kit = new ClientKit(server, folder);
            LoginResult? login = null;
            Kit.Social.LogInWithReadPermissions(["public_profile", "email", "user_friends"], r => login = r);
            Kit.Fill(name, "progress-pass");
            (create ? Kit.Dialog.Create : Kit.Dialog.LogIn).Click();
            Kit.Until(() => login is not null);
            Kit.Backend.TitleId = "flipside";
            var game = Kit.Await<LoginWithFacebookResult>(cb => Kit.Backend.LoginWithFacebook(new LoginWithFacebookRequest("flipside", Kit.Social.CurrentAccessToken!.TokenString, true), cb, e => throw new Xunit.Sdk.XunitException(e.ErrorMessage)));
            PlayerId = game.PlayFabId;
            Account = Kit.Social.CurrentAccessToken!.UserId;
            Progress = NewProgress();
        }

        public ClientKit Kit { get; }
        public string PlayerId { get; }
        public AccountProgress Progress { get; private set; }
        public KeyValueStore Store => Kit.Game.Store;
        public string Account { get; }
        public bool Down { get; set; }

        /// <summary>False: started with the server out of reach, so the back end's login has not happened yet.</summary>
        public bool OnBackend { get; set; } = true;

        private static readonly UnconfiguredGameBackend Unreachable = new();

        /// <summary>A new start of the game on the same data folder (as after a kill).</summary>
        public AccountProgress NewProgress() =>
            Progress = new AccountProgress(Kit.Game.Engine, new ProgressOutbox(Path.Combine(Kit.DataFolder, "outbox"), Kit.Game.Engine.Log),
                () => Down ? Unreachable : Kit.Backend, () => OnBackend ? PlayerId : null, () => Account);

        public UserProgress Server() => Kit.Await<GetUserInventoryResult>(cb => Kit.Backend.GetUserInventory(cb, e => throw new Xunit.Sdk.XunitException(e.ErrorMessage))).Progress;

        /// <summary>Logs in (sending what waits, then filling the mirror) and waits until nothing waits.</summary>
        public void Sync()
        {
            int reads = Progress.Reads;
            Progress.OnLogin();
            Kit.Until(() => Progress.Outbox.Waiting.Count == 0 && Progress.Reads > reads, what: "the outbox to empty and the mirror to fill");
        }

        public bool? Buy(string item, Action? local = null)
        {
            bool? result = null;
            Progress.Purchase(item, local ?? (() => throw new Xunit.Sdk.XunitException("bought on this computer while the server is up")), ok => result = ok);
            Kit.Until(() => result is not null, what: "the purchase");
            return result;
        }

        public (int Diamonds, int Lives, int Potions, int Pink, int Bg5) Mirror =>
            (Store.GetInt(SaveKeys.Apple, 0), Store.GetInt(SaveKeys.Life, 0), Store.GetInt(SaveKeys.Potion, 0), Store.GetInt(SaveKeys.BuyPink, 0), Store.GetInt(SaveKeys.BuyBg5, 0));

        public void Dispose() => Kit.Dispose();
    }

    [Fact]
    public void A_purchase_on_one_game_shows_on_the_other_and_an_edited_save_changes_nothing_on_the_server()
    {
        var name = LiveServer.NewName("mirror");
        using var a = new Game(server.BaseUrl, name, create: true);
        using var b = new Game(server.BaseUrl, name, create: false);
        Assert.Equal(a.PlayerId, b.PlayerId);
        a.Sync();
        a.Progress.Grant(() => throw new Xunit.Sdk.XunitException("granted on this computer"));
        a.Kit.Until(() => a.Store.GetInt(SaveKeys.Apple, 0) == 25000, what: "the grant");
        Assert.True(a.Buy(ShopItemIds.Characters[1]));
        Assert.True(a.Buy(ShopItemIds.Life));
        Assert.Equal((23900, 1, 0, 1, 0), a.Mirror);
        Assert.Equal(1, GameSession.Of(a.Kit.Game.Engine).Flags.buypink);

        b.Sync();
        Assert.Equal((23900, 1, 0, 1, 0), b.Mirror);
        // The shop's refusals come back as its own toasts, and change nothing.
        Assert.False(b.Buy(ShopItemIds.Characters[1]));
        Assert.Contains(AccountProgress.AlreadyOwned, b.Kit.Game.Toasts);

        // Diamonds, lives and an owned flag edited into the save: the server keeps its own, and the next login puts them back.
        b.Store.SetInts((SaveKeys.Apple, 9_999_999), (SaveKeys.Life, 1 << 30), (SaveKeys.BuyBg5, 1));
        Assert.Equal((23900L, 1L), (a.Server().Diamonds, a.Server().Lives));
        Assert.DoesNotContain(ShopItemIds.Backdrops[4], a.Server().Owned);
        b.Sync();
        Assert.Equal((23900, 1, 0, 1, 0), b.Mirror);
    }

    [Fact]
    public async Task Runs_played_with_the_server_down_count_when_it_is_back_before_a_purchase_made_after_them_and_the_other_game_sees_them()
    {
        // Two runs as the game records them, on seeds of its own (no server issued them).
        var runs = await Task.Run(() => new[] { HonestRun.Record(0xC0FFEE_0000_0001), HonestRun.Record(0xC0FFEE_0000_0002, playFor: 16) });
        var gains = runs.Select(r => ReplayPlayer.Play(r).End.Diamonds - RunItems.Of(r.Header.Saved).Diamonds).ToArray();
        int gained = gains.Sum();
        Assert.InRange(gained, 1, 99);

        var name = LiveServer.NewName("runner");
        using var a = new Game(server.BaseUrl, name, create: true);
        using var b = new Game(server.BaseUrl, name, create: false);
        // Short of a potion by what the runs bring.
        a.Store.SetInt(SaveKeys.Apple, 100 - gained);
        a.Progress.OnLogin();
        a.Kit.Until(() => a.Kit.Game.Engine.ServiceOverlayOpen, what: "the offer");
        a.Kit.Game.Press(Engine.Input.Key.Enter);
        a.Kit.Until(() => a.Server().Diamonds == 100 - gained, what: "the import");
        a.Sync();
        b.Sync();

        a.Down = true;
        for (int i = 0; i < runs.Length; i++)
        {
            var start = RunItems.Of(a.Store);
            // The run left its diamonds in the save; the second's save was edited on top.
            int edited = i == 1 ? 5 : 0;
            a.Store.SetInt(SaveKeys.Apple, a.Store.GetInt(SaveKeys.Apple, 0) + gains[i] + edited);
            a.Progress.RunEnded(null, runs[i], start);
        }
        void Local() => a.Store.SetInts((SaveKeys.Apple, a.Store.GetInt(SaveKeys.Apple, 0) - 100), (SaveKeys.Potion, a.Store.GetInt(SaveKeys.Potion, 0) + 1));
        Assert.True(a.Buy(ShopItemIds.Potion, Local));
        Assert.Equal([OutboxKind.OfflineRun, OutboxKind.OfflineRun, OutboxKind.Purchase], a.Progress.Outbox.Waiting.Select(w => w.Kind));
        Assert.Equal((5, 1), (a.Mirror.Diamonds, a.Mirror.Potions));

        // Back, with a verifier: the runs go first, the potion once their verdicts are in.
        await using var verifier = new VerifierService(server.StorePath, _ => { }) { Idle = TimeSpan.FromMilliseconds(20) };
        verifier.Start(1);
        a.Down = false;
        a.Progress.OnLogin();
        a.Kit.Until(() => a.Progress.Outbox.Waiting.Count == 0 && a.Progress.Outbox.Pending.Count == 0, seconds: 60, what: "the runs' verdicts and the purchase");
        var s = a.Server();
        Assert.Equal((0L, 1L), (s.Diamonds, s.Potions));
        Assert.DoesNotContain(AccountProgress.NotEnoughDiamonds, a.Kit.Game.Toasts);
        // The mirror settles to the server's count, and says so.
        a.Kit.Until(() => a.Mirror.Diamonds == 0, what: "the mirror to settle");
        Assert.Contains("The server counted your runs: 0 diamonds", a.Kit.Game.Toasts);

        // The other game sees what the runs brought at its next read.
        b.Sync();
        Assert.Equal((0, 1), (b.Mirror.Diamonds, b.Mirror.Potions));
    }

    [Fact]
    public async Task A_game_started_with_the_server_down_keeps_what_it_does_for_its_own_account_only()
    {
        var run = await Task.Run(() => HonestRun.Record(0xC0FFEE_0000_0003));
        int gained = ReplayPlayer.Play(run).End.Diamonds - RunItems.Of(run.Header.Saved).Diamonds;
        var name = LiveServer.NewName("away");
        using var a = new Game(server.BaseUrl, name, create: true);
        a.Sync();
        a.Progress.Grant(() => throw new Xunit.Sdk.XunitException("granted on this computer"));
        a.Kit.Until(() => a.Store.GetInt(SaveKeys.Apple, 0) == 25000, what: "the grant");

        // Started again with the server away: the account is known, its login waits.
        a.OnBackend = false;
        a.NewProgress();
        Assert.True(a.Progress.Offline);
        void Local() => a.Store.SetInts((SaveKeys.Apple, a.Store.GetInt(SaveKeys.Apple, 0) - 100), (SaveKeys.Life, a.Store.GetInt(SaveKeys.Life, 0) + 1));
        Assert.True(a.Buy(ShopItemIds.Life, Local));
        var start = RunItems.Of(a.Store);
        a.Store.SetInt(SaveKeys.Apple, a.Store.GetInt(SaveKeys.Apple, 0) + gained);
        a.Progress.RunEnded(null, run, start);
        a.Progress.Grant(() => throw new Xunit.Sdk.XunitException("granted on this computer"));
        Assert.Contains(AccountProgress.ServerAway, a.Kit.Game.Toasts);
        Assert.Equal([(OutboxKind.Purchase, a.Account), (OutboxKind.OfflineRun, a.Account)], a.Progress.Outbox.Waiting.Select(w => (w.Kind, w.Owner)));

        // Another account logging in on this computer sends none of it.
        using var other = new Game(server.BaseUrl, LiveServer.NewName("other"), create: true, folder: a.Kit.DataFolder);
        other.Progress.OnLogin();
        other.Kit.Until(() => other.Progress.Reads > 0, what: "the other account's read");
        Assert.Equal((0L, 0L), (other.Server().Diamonds, other.Server().Lives));
        Assert.Equal(2, other.Progress.Outbox.Waiting.Count);

        // Its own account's login, once the server is back, sends both; the run counts at its verdict.
        await using var verifier = new VerifierService(server.StorePath, _ => { }) { Idle = TimeSpan.FromMilliseconds(20) };
        verifier.Start(1);
        a.OnBackend = true;
        a.NewProgress();
        a.Sync();
        a.Kit.Until(() => a.Progress.Outbox.Pending.Count == 0, seconds: 60, what: "the run's verdict");
        var s = a.Server();
        Assert.Equal((25000L - 100 + gained, 1L), (s.Diamonds, s.Lives));
        a.Kit.Until(() => a.Mirror.Diamonds == 25000 - 100 + gained, what: "the mirror");
    }

    [Fact]
    public void Purchases_made_offline_are_sent_in_order_after_a_restart_and_one_the_account_can_no_longer_pay_is_refused_with_its_toast()
    {
        var name = LiveServer.NewName("offline");
        using var a = new Game(server.BaseUrl, name, create: true);
        using var b = new Game(server.BaseUrl, name, create: false);
        a.Store.SetInt(SaveKeys.Apple, 250);
        a.Progress.OnLogin();
        // The first login of an account that holds nothing offers to bring this computer's progress.
        a.Kit.Until(() => a.Kit.Game.Engine.ServiceOverlayOpen, what: "the offer");
        a.Kit.Game.Press(Engine.Input.Key.Enter);
        a.Kit.Until(() => a.Server().Diamonds == 250, what: "the import");
        a.Sync();

        // The server goes out of reach: the purchases are made here and kept.
        a.Down = true;
        void Local(int price, string key) => a.Store.SetInts((SaveKeys.Apple, a.Store.GetInt(SaveKeys.Apple, 0) - price), (key, a.Store.GetInt(key, 0) + 1));
        Assert.True(a.Buy(ShopItemIds.Potion, () => Local(100, SaveKeys.Potion)));
        Assert.True(a.Buy(ShopItemIds.Life, () => Local(100, SaveKeys.Life)));
        Assert.Equal((50, 1, 1, 0, 0), a.Mirror);
        Assert.Equal(2, a.Progress.Outbox.Waiting.Count);
        // Meanwhile the other game spends on the server: only one of the two can still be paid.
        b.Sync();
        Assert.True(b.Buy(ShopItemIds.Shield));

        // Killed and started again with the server back: the kept purchases go in order.
        a.Down = false;
        a.NewProgress();
        Assert.Equal([ShopItemIds.Potion, ShopItemIds.Life], a.Progress.Outbox.Waiting.Select(w => w.Item));
        a.Sync();
        var s = a.Server();
        Assert.Equal((50L, 1L, 0L, 1L), (s.Diamonds, s.Potions, s.Lives, s.Shields));
        Assert.Equal((50, 0, 1, 0, 0), a.Mirror);
        Assert.Contains(AccountProgress.NotEnoughDiamonds, a.Kit.Game.Toasts);
    }
}
