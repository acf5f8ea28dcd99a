using Flipside.Engine.Core;

namespace Flipside.Engine.Scenes;

/// <summary>A scene: a name, a build index and the code that builds its objects.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<GameEngine> Build);
