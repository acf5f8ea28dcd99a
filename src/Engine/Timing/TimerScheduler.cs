/*
 * Calls parameterless void methods of behaviours, found by name, on a game-time schedule. Add
 * binds the method to a delegate and stores the timer; Fire makes the calls that have come due,
 * then drops timers that are cancelled or whose owner is no longer alive. CancelAll only marks
 * timers, so they still count until then.
 */
using System.Reflection;
using Flipside.Engine.Core;

namespace Flipside.Engine.Timing;

/// <summary>The repeating timers of the scene's behaviours.</summary>
public sealed class TimerScheduler
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private readonly GameEngine _engine;
    private readonly List<RepeatingTimer> _timers = new();
    private static readonly Predicate<RepeatingTimer> Ended = static t => t.IsCancelled || !t.Owner.IsAlive;

    internal TimerScheduler(GameEngine engine) => _engine = engine;

    public int Count => _timers.Count;

    internal RepeatingTimer Add(Behaviour owner, string operation, double firstDelay, double period)
    {
        Action? callback = null;
        MethodInfo? method = null;
        // Walks up the base types because reflection on a derived type does not return private
        // methods of its bases; the most derived match wins.
        for (var t = owner.GetType(); t is not null && method is null; t = t.BaseType)
            method = t.GetMethod(operation, Flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        if (method is null || method.ReturnType != typeof(void))
            _engine.Log.Error($"Timer not started: {owner.GetType().Name} has no operation '{operation}'");
        else
            callback = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        var timer = new RepeatingTimer(owner, operation, callback, _engine.Time.GameTime, firstDelay, period);
        if (callback is not null) _timers.Add(timer);
        return timer;
    }

    internal void CancelAll(Behaviour owner)
    {
        foreach (var t in _timers)
            if (t.Owner == owner) t.Cancel();
    }

    /// <summary>Fires every timer once per due time reached; nothing while time stands still.</summary>
    internal void Fire()
    {
        var time = _engine.Time;
        int n = _timers.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _timers[i];
            // Catches up on missed calls: with period 0.02 and next due 1.00, reaching 1.05 calls
            // for 1.00, 1.02 and 1.04. The conditions are tested again each time because a
            // callback can change them.
            while (!t.IsCancelled && t.Owner.IsAlive && time.TimeScale > 0 && time.GameTime >= t.NextDue)
            {
                t.Calls++;
                if (t.Period <= 0) t.Cancel();
                _engine.Guard(t.Callback!);
            }
        }
        _timers.RemoveAll(Ended);
    }

    internal void Clear() => _timers.Clear();
}
