using Flipside.Engine.Core;

namespace Flipside.Engine.Scenes;

/// <summary>Scenes by name and by build index (the order they were added in).</summary>
public sealed class SceneRegistry
{
    private readonly List<SceneDefinition> _scenes = new();

    public IReadOnlyList<SceneDefinition> All => _scenes;

    /// <summary>Adds a scene that returns nothing of what it built.</summary>
    public SceneDefinition Add(string name, Action<GameEngine> build) => Add(name, e => { build(e); return null; });

    /// <summary>Adds a scene; its build index is its position in the list.</summary>
    public SceneDefinition Add(string name, Func<GameEngine, object?> build)
    {
        if (Find(name) is not null) throw new ArgumentException($"scene '{name}' is already registered", nameof(name));
        var s = new SceneDefinition(name, _scenes.Count, build);
        _scenes.Add(s);
        return s;
    }

    public SceneDefinition? Find(string name) => _scenes.Find(s => s.Name == name);

    public SceneDefinition? Find(int buildIndex) => buildIndex >= 0 && buildIndex < _scenes.Count ? _scenes[buildIndex] : null;
}
