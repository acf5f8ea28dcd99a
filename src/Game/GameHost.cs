using Flipside.Engine.Core;
using Flipside.Game.Platform;
using Flipside.Game.Replays;

namespace Flipside.Game;

/// <summary>
/// Where the game meets the engine and the outside services, by the names the behaviours
/// use: each forwards to the session of the game running now (<see cref="GameSession.Current"/>).
/// </summary>
public static class GameHost
{
    private static GameSession S => GameSession.Current;

    /// <summary>The engine the game runs on.</summary>
    public static GameEngine Engine => S.Engine;

    public static bool HasEngine => GameSession.Find() is not null;

    /// <summary>The social login service.</summary>
    public static ISocialSdk Social => S.Social;

    /// <summary>The game back end.</summary>
    public static IGameBackend Backend => S.Backend;

    /// <summary>The interstitial advertisement service.</summary>
    public static IAdSdk Ads => S.Ads;

    /// <summary>Where the services are served from, and the way to change it.</summary>
    public static IServerHost Servers => S.Servers;

    /// <summary>Where finished runs are kept (in memory unless the program gives a folder).</summary>
    public static ReplayLibrary Replays => S.Replays;

    /// <summary>Runs issued by the server, ready for the next run to start with.</summary>
    public static RunTickets RunTickets => S.RunTickets;

    /// <summary>Plays replays where the player can see them; null where there is no window.</summary>
    public static IReplayViewer? Viewer
    {
        get => S.Viewer;
        set => S.Viewer = value;
    }

    /// <summary>Keeps replays in <paramref name="library"/> from now on.</summary>
    public static void UseReplays(ReplayLibrary library) => S.Replays = library;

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
    public static GameSession Attach(GameEngine engine, ISocialSdk? social = null, IGameBackend? backend = null, IAdSdk? ads = null, IServerHost? servers = null) =>
        GameSession.Attach(engine, social, backend, ads, servers);
}
