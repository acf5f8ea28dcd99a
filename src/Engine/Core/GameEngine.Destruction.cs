namespace Flipside.Engine.Core;

/// <summary>Destroying objects: at the end of the frame, after a delay of game time, or at once.</summary>
public sealed partial class GameEngine
{
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<(GameObject Obj, double Due)> _delayed = new();

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> seconds of game time. Asking twice is harmless.</summary>
    public void Destroy(GameObject? o, double delay = 0)
    {
        if (o is null || !o.IsAlive) return;
        if (delay > 0)
        {
            _delayed.Add((o, Time.GameTime + delay));
            return;
        }
        if (o.IsDestroyRequested) return;
        o.IsDestroyRequested = true;
        _destroyQueue.Add(o);
    }

    /// <summary>Destroys now, with its children; used while an object is being made.</summary>
    public void DestroyImmediate(GameObject? o)
    {
        if (o is null || !o.IsAlive) return;
        DestroyNow(o);
        CompactAll();
    }

    private void DestroyNow(GameObject o)
    {
        if (!o.IsAlive) return;
        var children = o.Transform.Children;
        while (children.Count > 0)
        {
            var c = children[^1].GameObject;
            DestroyNow(c);
            o.Transform.DetachChild(c.Transform);
        }
        bool wasActive = o.ActiveInHierarchy;
        Routines.StopAllOf(o);
        // By index: foreach over the IReadOnlyList would box its enumerator for each object.
        var comps = o.Components;
        for (int k = 0; k < comps.Count; k++)
        {
            if (comps[k] is not Behaviour b) continue;
            Timers.Ended();
            if (wasActive && b.Started) Guard(b, static x => x.OnHidden());
            Guard(b, static x => x.OnDestroyed());
        }
        o.MarkDead();
        for (int k = 0; k < comps.Count; k++) comps[k].Unregister(this);
        o.Transform.Parent?.DetachChild(o.Transform);
        Scene.ObjectRemoved();
    }

    /// <summary>Destroys what came due (delays count game time, so nothing comes due while it stands still) and what was asked for.</summary>
    private void DestroyRequested()
    {
        if (Time.TimeScale > 0)
        {
            for (int i = 0; i < _delayed.Count; i++)
            {
                var (o, due) = _delayed[i];
                if (!o.IsAlive) { _delayed.RemoveAt(i--); continue; }
                if (Time.GameTime >= due) { _delayed.RemoveAt(i--); Destroy(o); }
            }
        }
        // Destroyed objects' callbacks may ask for more destruction.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        CompactAll();
    }

    private void CompactAll()
    {
        Scene.Compact();
        Physics.Compact();
        Ui.Compact();
        _pendingStart.RemoveAll(static b => !b.IsAlive);
    }
}
