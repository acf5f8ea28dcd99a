using Flipside.Engine.Core;
using Flipside.Game.Platform;
using Flipside.Game.Replays;

namespace Flipside.Game;

/// <summary>
/// The one place where the game's process-wide statics meet the engine and the outside
/// services. Set once when the game is installed; tests reset everything through
/// <see cref="Reset"/>.
/// </summary>
public static class GameHost
{
    private static GameEngine? _engine;

    /// <summary>The engine the game runs on.</summary>
    public static GameEngine Engine => _engine ?? throw new InvalidOperationException("the game is not installed in an engine");

    public static bool HasEngine => _engine is not null;

    /// <summary>The social login service.</summary>
    public static ISocialSdk Social { get; private set; } = new UnconfiguredSocialSdk();

    /// <summary>The game back end.</summary>
    public static IGameBackend Backend { get; private set; } = new UnconfiguredGameBackend();

    /// <summary>The interstitial advertisement service.</summary>
    public static IAdSdk Ads { get; private set; } = new NoFillAdSdk();

    /// <summary>Where the services are served from, and the way to change it.</summary>
    public static IServerHost Servers { get; private set; } = new FixedServerHost(ServerChoice.ThisComputer);

    /// <summary>Where finished runs are kept (in memory unless the program gives a folder).</summary>
    public static ReplayLibrary Replays { get; private set; } = new(null, new Engine.Logging.Log());

    /// <summary>Runs issued by the server, ready for the next run to start with.</summary>
    public static RunTickets RunTickets { get; } = new();

    /// <summary>Plays replays where the player can see them; null where there is no window.</summary>
    public static IReplayViewer? Viewer { get; set; }

    /// <summary>Keeps replays in <paramref name="library"/> from now on.</summary>
    public static void UseReplays(ReplayLibrary library) => Replays = library;

    /// <summary>Plays a replay in the window, or says it cannot be watched here.</summary>
    public static void Watch(Replay replay, string title)
    {
        if (Viewer is null) Watch([], title);
        else Viewer.Watch(ReplayCodec.Encode(replay), title);
    }

    /// <summary>Plays a replay file in the window, or says it cannot be watched here.</summary>
    public static void Watch(byte[] file, string title)
    {
        if (Viewer is null)
        {
            Engine.Toasts.Show("Replays play in the window", Flipside.Engine.Ui.ToastPosition.Bottom, 2);
            return;
        }
        Viewer.Watch(file, title);
    }

    /// <summary>Binds the game to an engine and its services (none given: "no service configured").</summary>
    public static void Attach(GameEngine engine, ISocialSdk? social = null, IGameBackend? backend = null, IAdSdk? ads = null, IServerHost? servers = null)
    {
        _engine = engine;
        Servers = servers ?? new FixedServerHost(ServerChoice.ThisComputer);
        Social = social ?? new UnconfiguredSocialSdk(engine);
        Backend = backend ?? new UnconfiguredGameBackend(engine);
        Ads = ads ?? new NoFillAdSdk();
        Replays = new ReplayLibrary(null, engine.Log);
    }

    /// <summary>Puts every process-wide static of the game back to its first value, as a new process has it.</summary>
    public static void Reset()
    {
        _engine = null;
        Social = new UnconfiguredSocialSdk();
        Backend = new UnconfiguredGameBackend();
        Ads = new NoFillAdSdk();
        State.Gamecontroller.ResetToDefaults();
        State.GameManager.score = 0;
        Run.Gamespeed.Level = 1.0f;
        Run.GamePlayManager.instance = null;
        Run.GamePlayManager.livessss = 0;
        Run.GamePlayManager.restarting = false;
        World.RunDiamondLabel.gameplaycoin = 0;
        Player.PlayerController.sheildcontroller = 0;
        Player.PlayerController.turnover = false;
        Game.Social.MainMenu.instance = null;
        Game.Social.MonoSingleton<Game.Social.FacebookAndPlayFabManager>.Forget();
        Run.BalanceLabel.Instance = null;
        Settings.AdManager.instance = null;
        Player.PlayerController.runended = false;
        RunRecorder.ResetStatics();
        RunVerdicts.Reset();
        RunTickets.Clear();
        Race.Races.Reset();
        Race.FriendBests.Reset();
        Viewer = null;
    }
}
