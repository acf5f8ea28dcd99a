using Flipside.Engine.Core;
using Flipside.Game.Platform;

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

    /// <summary>Binds the game to an engine and its services (none given: "no service configured").</summary>
    public static void Attach(GameEngine engine, ISocialSdk? social = null, IGameBackend? backend = null, IAdSdk? ads = null, IServerHost? servers = null)
    {
        _engine = engine;
        Servers = servers ?? new FixedServerHost(ServerChoice.ThisComputer);
        Social = social ?? new UnconfiguredSocialSdk(engine);
        Backend = backend ?? new UnconfiguredGameBackend(engine);
        Ads = ads ?? new NoFillAdSdk();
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
        Run.Gamespeed.timeeee = 1.0f;
        Run.GamePlayManager.instance = null;
        Run.GamePlayManager.livessss = 0;
        Run.GamePlayManager.restarting = false;
        World.daimonddd.gameplaycoin = 0;
        Player.PlayerController.sheildcontroller = 0;
        Player.PlayerController.turnover = false;
        Game.Social.MainMenu.instance = null;
        Game.Social.MonoSingleton<Game.Social.FacebookAndPlayFabManager>.Forget();
        Run.Coinadd.intance = null;
        Settings.Admanager.instance = null;
        Player.PlayerController.runended = false;
    }
}
