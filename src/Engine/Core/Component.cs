namespace Flipside.Engine.Core;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public GameEngine Engine => GameObject.Engine;

    /// <summary>A disabled component is skipped by the engine but keeps its state.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { _enabled = value; RefreshActive(); }
    }

    private bool _enabled = true;

    // Kept up to date by every change of its inputs, so the frame's loops read one field of
    // the component rather than reaching into its object.
    private bool _activeAndEnabled;

    /// <summary>Enabled, and its object active in the hierarchy and not destroyed.</summary>
    public bool IsActiveAndEnabled => _activeAndEnabled;

    internal void RefreshActive()
    {
        _activeAndEnabled = _enabled && _gameObject is { ActiveInHierarchy: true, IsAlive: true };
        ActiveChanged();
    }

    /// <summary>After <see cref="IsActiveAndEnabled"/> may have changed.</summary>
    private protected virtual void ActiveChanged() { }

    /// <summary>False once its object has been destroyed.</summary>
    public bool IsAlive => _gameObject is { IsAlive: true };

    /// <summary>Order of creation across the engine; the engine's lists run in this order.</summary>
    public long CreationIndex { get; private set; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    internal void Attach(GameObject owner, long creationIndex)
    {
        _gameObject = owner;
        CreationIndex = creationIndex;
        RefreshActive();
    }

    /// <summary>Called by the engine right after attaching, to register with its systems.</summary>
    internal virtual void Register(GameEngine engine) { }

    /// <summary>Called when its object is destroyed for good.</summary>
    internal virtual void Unregister(GameEngine engine) { }

    /// <summary>Called when its object goes from active to hidden in the hierarchy.</summary>
    internal virtual void BecameHidden() { }
}
