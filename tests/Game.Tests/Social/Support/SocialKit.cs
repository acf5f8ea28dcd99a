using System.Diagnostics;
using Flipside.Engine.Ui;
using Flipside.Game.Platform;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Social.Support;

/// <summary>
/// The real game headless, talking through the real HTTP clients (traced) to a real back end
/// on loopback. Replies come back on other threads, so waiting steps frames in real time.
/// </summary>
internal sealed class SocialKit : IDisposable
{
    private readonly HttpClient _http = new();

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public SocialKit(LiveBackend server, string? scene = SceneNames.Menu, string? clientFolder = null, Func<IGameBackend, IGameBackend>? wrapBackend = null)
    {
        Server = server;
        Trace = new Trace();
        Kit = new GameKit(configure: engine =>
        {
            var clients = ServiceClients.Create(engine, Task.FromResult(server.BaseUrl), clientFolder ?? server.ClientFolder, _http);
            Social = clients.Social;
            IGameBackend backend = new TracedBackend(clients.Backend, Trace);
            return (new TracedSocial(clients.Social, Trace), wrapBackend?.Invoke(backend) ?? backend, clients.Ads);
        });
        if (scene is not null) Kit.Engine.StartScene(scene);
    }

    public LiveBackend Server { get; }
    public Trace Trace { get; }
    public GameKit Kit { get; }
    public HttpSocialSdk Social { get; private set; } = null!;

    /// <summary>The login dialog the social service has open over the game.</summary>
    public LoginDialog? Dialog => Social.OpenLoginDialog;

    public ShareDialog? ShareDialog => Social.OpenShareDialog;

    /// <summary>Types into the open dialog and clicks one of its buttons, as the player would.</summary>
    public void LogInThroughDialog(string name, bool create, string password = LiveBackend.Password)
    {
        Until(() => Dialog is not null, "the login dialog");
        var d = Dialog!;
        Kit.Click(d.Account);
        Kit.Engine.Input.Type(name);
        Kit.Frames(1);
        Kit.Click(d.Password);
        Kit.Engine.Input.Type(password);
        Kit.Frames(1);
        Kit.Click(create ? d.Create : d.LogIn);
    }
    public FacebookAndPlayFabManager Manager => FacebookAndPlayFabManager.Instance;
    public MenuScene.Parts Menu => Kit.Engine.Scene.Parts<MenuScene.Parts>();
    public LeaderboardView.Parts Board => Kit.Engine.Scene.Parts<LeaderboardScene.Parts>().List;

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a long wait.</summary>
    public void Until(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience)
                Assert.Fail($"gave up waiting for {what}\n" + string.Join("\n", Trace.Events) + "\n--- log ---\n" + string.Join("\n", Kit.Lines));
            Kit.Engine.Frame(GameKit.Dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps a few more frames in real time, for replies that must not come.</summary>
    public void Settle(int milliseconds = 300)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Kit.Engine.Frame(GameKit.Dt);
            Thread.Sleep(2);
        }
    }

    /// <summary>The wheel over the list, far enough to reach its end.</summary>
    public void ScrollToEnd()
    {
        Kit.Engine.Ui.Layout();
        Kit.Engine.Input.Pointer = Board.List.ScreenRect.Center;
        Kit.Engine.Input.Wheel = -10_000;
        Kit.Engine.Frame(GameKit.Dt);
        Kit.Engine.Input.Wheel = 0;
    }

    public IReadOnlyList<LeaderboardEntry> Rows =>
        Board.List.Transform.Children.Where(c => c.GameObject.IsAlive && c.GameObject.ActiveSelf)
            .Select(c => c.GameObject.GetComponent<LeaderboardEntry>()!).ToList();

    public void Dispose() => _http.Dispose();
}
