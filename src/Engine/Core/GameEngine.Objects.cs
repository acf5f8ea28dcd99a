using System.Numerics;

namespace Flipside.Engine.Core;

/// <summary>Making objects and their components: one by one, from a template, or in a build whose creation callbacks wait for its end.</summary>
public sealed partial class GameEngine
{
    private readonly List<Behaviour> _createdQueue = new();
    private int _buildDepth;
    private long _nextObjectId;
    private long _nextComponentIndex;

    /// <summary>Makes an empty object; a root unless a parent is given.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var o = new GameObject(this, name, ++_nextObjectId);
        Scene.AddObject(o);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPosition: false);
        return o;
    }

    /// <summary>Runs a template's recipe on a new root object at a position, with no rotation.</summary>
    public GameObject Instantiate(Template template, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(template);
        using var running = Enter();
        _buildDepth++;
        GameObject o;
        try
        {
            o = CreateObject(template.Name);
            template.Build(o);
            o.Transform.LocalPosition = position;
            o.Transform.LocalRotation = 0;
        }
        finally
        {
            _buildDepth--;
        }
        FlushCreated();
        return o;
    }

    /// <summary>Builds objects in one go: creation callbacks run after <paramref name="build"/> returns.</summary>
    public void Build(Action build)
    {
        using var running = Enter();
        _buildDepth++;
        try { build(); }
        finally { _buildDepth--; }
        FlushCreated();
    }

    internal void AttachComponent(GameObject o, Component c)
    {
        c.Attach(o, ++_nextComponentIndex);
        c.Register(this);
    }

    internal void RegisterBehaviour(Behaviour b)
    {
        Scene.AddBehaviour(b);
        _pendingStart.Add(b);
        _createdQueue.Add(b);
        if (_buildDepth == 0) FlushCreated();
    }

    private void FlushCreated()
    {
        if (_buildDepth > 0) return;
        // Callbacks may create more objects; they join the queue and run in turn.
        for (int i = 0; i < _createdQueue.Count; i++)
        {
            var b = _createdQueue[i];
            if (b.CreatedCalled || !b.IsAlive) continue;
            b.CreatedCalled = true;
            Guard(b, static x => x.OnCreated());
        }
        _createdQueue.Clear();
    }

    /// <summary>Keeps a root object (and its children) when another scene loads.</summary>
    public void KeepOnSceneLoad(GameObject o)
    {
        if (o.Transform.Parent is not null)
        {
            Log.Error($"Only root objects survive scene loads: {o.Name} has a parent");
            return;
        }
        o.SurvivesSceneLoads = true;
    }

    /// <summary>The first shown behaviour or component of this type, in creation order.</summary>
    public T? FindFirst<T>() where T : class => Scene.FindFirst<T>();
}
