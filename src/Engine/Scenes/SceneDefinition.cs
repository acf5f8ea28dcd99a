using Flipside.Engine.Core;

namespace Flipside.Engine.Scenes;

/// <summary>
/// A scene: a name, a build index and the code that builds its objects. What the build
/// returns (its parts, or null) is the loaded scene's <see cref="SceneGraph.Built"/>.
/// </summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Func<GameEngine, object?> Build);
