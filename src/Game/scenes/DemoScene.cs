using Flipside.Engine.Core;

namespace Flipside.Game.Scenes;

/// <summary>A small scene that exercises drawing, a button, a toast and a timed routine.</summary>
public static class DemoScene
{
    public const string Name = "demo";

    public static void Register(GameEngine engine) => engine.Scenes.Add(Name, Build);

    private static void Build(GameEngine engine)
    {
        var cam = engine.CreateObject("Main Camera");
        cam.AddComponent<Flipside.Engine.Rendering.Camera>();
    }
}
