using Flipside.Engine.Physics;
using Flipside.Engine.Timing;

namespace Flipside.Engine.Core;

/// <summary>
/// Game code attached to an object. The engine calls, in this order over a behaviour's life:
/// <list type="number">
/// <item><see cref="OnCreated"/> when its object is made (after the whole scene or template is built);</item>
/// <item><see cref="OnStart"/> once, before its first physics step, trigger or frame;</item>
/// <item>every frame, while active: <see cref="OnPhysicsStep"/> (zero or more fixed steps), trigger
/// entries, <see cref="OnUpdate"/>, its routines and timers, <see cref="OnLateUpdate"/>, <see cref="OnLeftView"/>;</item>
/// <item><see cref="OnHidden"/> when its object leaves the active hierarchy (its routines end for good);</item>
/// <item><see cref="OnDestroyed"/> when its object is destroyed.</item>
/// </list>
/// </summary>
public abstract class Behaviour : Component
{
    private bool _started;

    internal bool Started
    {
        get => _started;
        set { _started = value; ActiveChanged(); }
    }

    /// <summary>Started, enabled and shown: the one field the frame's loops test.</summary>
    internal bool Runs;

    private protected override void ActiveChanged() => Runs = _started && IsActiveAndEnabled;

    internal bool CreatedCalled;

    /// <summary>Its object was made.</summary>
    public virtual void OnCreated() { }

    /// <summary>Before its first frame.</summary>
    public virtual void OnStart() { }

    /// <summary>Every frame.</summary>
    public virtual void OnUpdate() { }

    /// <summary>Every frame, after all routines and timers.</summary>
    public virtual void OnLateUpdate() { }

    /// <summary>Every fixed physics step of 0.02 s of game time.</summary>
    public virtual void OnPhysicsStep() { }

    /// <summary>A collider began to overlap one of this object's colliders, one of them a trigger.</summary>
    public virtual void OnTriggerEnter(BoxCollider2D other) { }

    /// <summary>Its renderer was in the camera's view and has left it.</summary>
    public virtual void OnLeftView() { }

    /// <summary>Its object left the active hierarchy.</summary>
    public virtual void OnHidden() { }

    /// <summary>Its object is being destroyed.</summary>
    public virtual void OnDestroyed() { }

    /// <summary>Runs the routine at once up to its first wait; it ends when this object is hidden or destroyed.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => Engine.Routines.Start(this, steps);

    public static void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls <paramref name="operation"/> every <paramref name="period"/> seconds of game time, first after <paramref name="firstDelay"/>, while this behaviour lives.</summary>
    public RepeatingTimer InvokeRepeating(Action operation, double firstDelay, double period) =>
        Engine.Timers.Add(this, operation, firstDelay, period);

    /// <summary>Calls <paramref name="operation"/> once after <paramref name="delay"/> seconds of game time, if this behaviour still lives.</summary>
    public RepeatingTimer Invoke(Action operation, double delay) => Engine.Timers.Add(this, operation, delay, 0);

    /// <summary>Cancels this behaviour's timers.</summary>
    public void CancelInvoke() => Engine.Timers.CancelAll(this);

    internal override void Register(GameEngine engine) => engine.RegisterBehaviour(this);

    internal override void BecameHidden()
    {
        Engine.Routines.StopAll(this);
        if (Started) Engine.Guard(this, static b => b.OnHidden());
    }

    public override string ToString() => $"{GetType().Name} on {GameObject.Name}";
}
