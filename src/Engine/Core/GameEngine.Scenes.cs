using Flipside.Engine.Scenes;
using Flipside.Engine.Ui;

namespace Flipside.Engine.Core;

/// <summary>Scene loads: asked for during a frame and swapped at its end, or started at once.</summary>
public sealed partial class GameEngine
{
    private SceneDefinition? _requestedScene;

    /// <summary>Asks for a scene load at the end of this frame; the last request of a frame wins.</summary>
    public void LoadScene(string name)
    {
        var s = Scenes.Find(name);
        if (s is null) { Log.Error($"Scene '{name}' is not registered"); return; }
        _requestedScene = s;
    }

    public void LoadScene(int buildIndex)
    {
        var s = Scenes.Find(buildIndex);
        if (s is null) { Log.Error($"No scene has build index {buildIndex}"); return; }
        _requestedScene = s;
    }

    /// <summary>Builds a scene now (the program's first scene, or a test's).</summary>
    public void StartScene(string name)
    {
        var s = Scenes.Find(name) ?? throw new ArgumentException($"scene '{name}' is not registered", nameof(name));
        using var running = Enter();
        SwapScene(s);
    }

    private void SwapScene(SceneDefinition s)
    {
        foreach (var o in Scene.Objects.ToArray())
            if (o.IsAlive && o.Transform.Parent is null && !o.SurvivesSceneLoads) DestroyNow(o);
        _delayed.RemoveAll(static d => !d.Obj.IsAlive);
        CompactAll();
        Physics.Reset();
        Toasts.BottomEdge = Toasts.DefaultBottomEdge;
        Scene.Current = s;
        Scene.Built = null;
        Log.Info($"Scene loaded: {s.Name}");
        Build(() => Scene.Built = s.Build(this));
    }
}
