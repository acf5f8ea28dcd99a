using Flipside.Engine.Core;
using Flipside.Engine.Rendering;

namespace Flipside.Game.Tests.Platform;

/// <summary>A scene with a camera and nothing else: nothing in it can stop the game or end a run.</summary>
internal static class QuietScene
{
    public const string Name = "quiet";

    public static void Register(GameEngine engine) =>
        engine.Scenes.Add(Name, e => e.CreateObject("Main Camera").AddComponent<Camera>());
}
