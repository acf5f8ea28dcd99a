using Flipside.Engine.Audio;
using Flipside.Engine.Rendering;
using Flipside.Engine.Scenes;

namespace Flipside.Engine.Core;

/// <summary>The live objects and the engine's lists of their parts, each in creation order.</summary>
public sealed class SceneGraph
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<SpriteRenderer> _renderers = new();
    private readonly List<Animator> _animators = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<AudioSource> _audioSources = new();
    private bool _objectsDirty, _renderersDirty, _animatorsDirty, _camerasDirty;

    public SceneDefinition? Current { get; internal set; }

    /// <summary>What the current scene's build returned (its parts), or null.</summary>
    public object? Built { get; internal set; }

    /// <summary>The current scene's parts, as its build returned them.</summary>
    public T Parts<T>() where T : class =>
        Built as T ?? throw new InvalidOperationException($"scene '{Current?.Name}' did not build a {typeof(T).Name}");

    public IReadOnlyList<GameObject> Objects => _objects;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;
    public IReadOnlyList<SpriteRenderer> Renderers => _renderers;
    public IReadOnlyList<Animator> Animators => _animators;
    public IReadOnlyList<AudioSource> AudioSources => _audioSources;

    /// <summary>The first shown camera, in creation order.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras) if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    internal List<Behaviour> BehaviourList => _behaviours;
    internal List<SpriteRenderer> RendererList => _renderers;
    internal List<Animator> AnimatorList => _animators;

    internal void AddObject(GameObject o) => _objects.Add(o);
    internal void ObjectRemoved() => _objectsDirty = true;
    internal void AddBehaviour(Behaviour b) => _behaviours.Add(b);
    internal void AddRenderer(SpriteRenderer r) => _renderers.Add(r);
    internal void RendererRemoved() => _renderersDirty = true;
    internal void AddAnimator(Animator a) => _animators.Add(a);
    internal void AnimatorRemoved() => _animatorsDirty = true;
    internal void AddCamera(Camera c) => _cameras.Add(c);
    internal void CameraRemoved() => _camerasDirty = true;
    internal void AddAudioSource(AudioSource s) => _audioSources.Add(s);

    /// <summary>Drops destroyed entries, keeping the order of the rest.</summary>
    internal void Compact()
    {
        if (!_objectsDirty) return;
        _objects.RemoveAll(static o => !o.IsAlive);
        _behaviours.RemoveAll(static b => !b.IsAlive);
        _audioSources.RemoveAll(static s => !s.IsAlive);
        if (_renderersDirty) _renderers.RemoveAll(static r => !r.IsAlive);
        if (_animatorsDirty) _animators.RemoveAll(static a => !a.IsAlive);
        if (_camerasDirty) _cameras.RemoveAll(static c => !c.IsAlive);
        _objectsDirty = _renderersDirty = _animatorsDirty = _camerasDirty = false;
    }

    /// <summary>The first behaviour or component of type <typeparamref name="T"/> on a shown object, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        if (typeof(Behaviour).IsAssignableFrom(typeof(T)))
        {
            foreach (var b in _behaviours)
                if (b is T t && b.IsActiveAndEnabled) return t;
            return null;
        }
        foreach (var o in _objects)
        {
            if (!o.ActiveInHierarchy || !o.IsAlive) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>All shown objects with this tag, in creation order.</summary>
    public List<GameObject> FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in _objects)
            if (o.IsAlive && o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list;
    }

    /// <summary>The first object with this name, shown or hidden.</summary>
    public GameObject? FindByName(string name)
    {
        foreach (var o in _objects)
            if (o.IsAlive && o.Name == name) return o;
        return null;
    }
}
