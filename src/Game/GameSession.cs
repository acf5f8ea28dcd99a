using Flipside.Engine.Core;
using Flipside.Game.Platform;
using Flipside.Game.Race;
using Flipside.Game.Replays;
using Flipside.Game.Run;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game;

/// <summary>
/// Everything the game keeps while it runs in one engine: its services, the player's shared
/// flags, the run's state and the menu's. Hung on its engine (<see cref="GameEngine.Session"/>),
/// so two engines in one process (a replay beside the game, tests side by side) never share a
/// value; the familiar static names (<c>Gamecontroller.player3</c>, <c>GameManager.score</c>, …)
/// forward to <see cref="Current"/>.
/// </summary>
public sealed class GameSession
{
    // Outside any frame (a program's set-up, a test between frames) the session installed last
    // in this flow of control is the one meant; it follows awaits, unlike the running engine.
    private static readonly AsyncLocal<GameSession?> s_home = new();

    private GameSession(GameEngine engine, ISocialSdk? social, IGameBackend? backend, IAdSdk? ads, IServerHost? servers)
    {
        Engine = engine;
        Servers = servers ?? new FixedServerHost(ServerChoice.ThisComputer);
        Social = social ?? new UnconfiguredSocialSdk(engine);
        Backend = backend ?? new UnconfiguredGameBackend(engine);
        Ads = ads ?? new NoFillAdSdk();
        Replays = new ReplayLibrary(null, engine.Log);
        Progress = NewProgress(null);
    }

    /// <summary>The account's progress while logged in, and what waits to reach the server.</summary>
    public State.AccountProgress Progress { get; set; }

    /// <summary>The account's progress on this session's engine and back end, with its outbox in <paramref name="folder"/> (in memory when null).</summary>
    public State.AccountProgress NewProgress(string? folder) =>
        new(Engine, new State.ProgressOutbox(folder, Engine.Log), () => Backend, State.AccountProgress.ManagerPlayer, State.AccountProgress.ManagerAccount);

    /// <summary>Makes the session of <paramref name="engine"/>; with <paramref name="home"/>, code outside its frames in this flow reaches it too.</summary>
    public static GameSession Attach(GameEngine engine, ISocialSdk? social = null, IGameBackend? backend = null, IAdSdk? ads = null,
        IServerHost? servers = null, bool home = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var session = new GameSession(engine, social, backend, ads, servers);
        engine.Session = session;
        if (home) s_home.Value = session;
        return session;
    }

    /// <summary>The session of the engine running on this thread, else the one installed last in this flow.</summary>
    public static GameSession Current => Find() ?? throw new InvalidOperationException("the game is not installed in an engine");

    /// <summary><see cref="Current"/>, or null where no game is installed.</summary>
    public static GameSession? Find() => GameEngine.Running?.Session as GameSession ?? s_home.Value;

    /// <summary>The session kept on <paramref name="engine"/>.</summary>
    public static GameSession Of(GameEngine engine) =>
        engine?.Session as GameSession ?? throw new InvalidOperationException("the game is not installed in this engine");

    public GameEngine Engine { get; }

    /// <summary>The social login service.</summary>
    public ISocialSdk Social { get; }

    /// <summary>The game back end.</summary>
    public IGameBackend Backend { get; }

    /// <summary>The interstitial advertisement service.</summary>
    public IAdSdk Ads { get; }

    /// <summary>Where the services are served from, and the way to change it.</summary>
    public IServerHost Servers { get; }

    /// <summary>Where finished runs are kept (in memory unless the program gives a folder).</summary>
    public ReplayLibrary Replays { get; set; }

    /// <summary>Runs issued by the server, ready for the next run to start with.</summary>
    public RunTickets RunTickets { get; } = new();

    /// <summary>Plays replays where the player can see them; null where there is no window.</summary>
    public IReplayViewer? Viewer { get; set; }

    /// <summary>The diamond balance changed (a purchase, a pickup's reward, a wipe); carries the new balance.</summary>
    public event Action<int>? BalanceChanged;

    internal void OnBalanceChanged(int balance) => BalanceChanged?.Invoke(balance);

    /// <summary>The player's selections, purchases and settings as the rules read them.</summary>
    public SharedFlags Flags { get; } = new();

    /// <summary>The run's counters, its registered manager and its recording.</summary>
    public RunState Run { get; } = new();

    /// <summary>The menu's one-of-a-kind behaviours.</summary>
    public MenuState Menu { get; } = new();

    /// <summary>The race being prepared or run.</summary>
    public RaceState Race { get; } = new();
}
