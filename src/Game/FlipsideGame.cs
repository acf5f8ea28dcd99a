using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Game.Content;
using Flipside.Game.Platform;
using Flipside.Game.State;

namespace Flipside.Game;

/// <summary>Puts the game into an engine: its content, its scenes and its process-wide state.</summary>
public static class FlipsideGame
{
    /// <summary>The scene the program opens on.</summary>
    public static string FirstScene => SceneNames.Menu;

    /// <summary>Registers content and scenes and makes the engine's game session; call once per engine before starting a scene.</summary>
    /// <param name="home">Code outside the engine's frames in this flow reaches this game too (a program's one game, a test's); a replay played beside a game says no.</param>
    /// <param name="unseen">The engine is never drawn nor heard: it takes the content every such engine shares.</param>
    public static void Install(GameEngine engine, ISocialSdk? social = null, IGameBackend? backend = null, IAdSdk? ads = null, IServerHost? servers = null, bool home = true,
        bool unseen = false)
    {
        GameSession.Attach(engine, social, backend, ads, servers, home);
        using var running = engine.Enter();
        engine.Physics.Gravity = new Vector2(0, -Scenes.Layout.Gravity);
        engine.Input.DefineAxis(Axes.Horizontal, new[] { Key.Left, Key.A }, new[] { Key.Right, Key.D });
        engine.Input.StickAxis = Axes.Horizontal;
        if (unseen) GameContent.RegisterUnseen(engine.Resources);
        else GameContent.RegisterAll(engine.Resources);
        // The menu is build index 0, so it is registered first.
        Scenes.MenuScene.Register(engine);
        Scenes.GamePlayScene.Register(engine);
        Scenes.LeaderboardScene.Register(engine);
    }
}
