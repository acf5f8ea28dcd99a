using Flipside.Engine.Core;

namespace Flipside.Game;

/// <summary>Puts the game into an engine: its content, its scenes and its process-wide state.</summary>
public static class FlipsideGame
{
    /// <summary>The scene the program opens on.</summary>
    public static string FirstScene => Scenes.DemoScene.Name;

    /// <summary>Registers content and scenes; call once per engine before starting a scene.</summary>
    public static void Install(GameEngine engine)
    {
        Scenes.DemoScene.Register(engine);
    }
}
