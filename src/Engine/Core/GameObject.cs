using System.Numerics;

namespace Flipside.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform and components. Made through
/// <see cref="GameEngine.CreateObject"/> or from a <see cref="Template"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();

    internal GameObject(GameEngine engine, string name, long id)
    {
        Engine = engine;
        Name = name;
        Id = id;
        Transform = new Transform(this);
    }

    public GameEngine Engine { get; }
    public long Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf { get; private set; } = true;
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>False once destroyed (at the end of the frame that asked, or at once).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Destruction has been asked for; it happens at the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>Root objects marked so are kept when another scene loads.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    public T AddComponent<T>() where T : Component, new()
    {
        if (!IsAlive) throw new InvalidOperationException($"object '{Name}' has been destroyed");
        var c = new T();
        _components.Add(c);
        Engine.AttachComponent(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Shows or hides the object and, through the hierarchy, its children.</summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        ActiveSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        bool now = ActiveSelf && IsAlive && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);
        // Children by index: foreach over the IReadOnlyList would box its enumerator.
        var children = Transform.Children;
        if (now == ActiveInHierarchy)
        {
            // Children may still differ if they were re-parented.
            for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActiveInHierarchy();
            return;
        }
        ActiveInHierarchy = now;
        foreach (var c in _components) c.RefreshActive();
        if (!now)
            foreach (var c in _components) c.BecameHidden();
        for (int i = 0; i < children.Count; i++) children[i].GameObject.RefreshActiveInHierarchy();
    }

    internal void MarkDead()
    {
        IsAlive = false;
        ActiveInHierarchy = false;
        foreach (var c in _components) c.RefreshActive();
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public override string ToString() => $"{Name} [{Tag}]";
}
