using Flipside.Engine.Core;

namespace Flipside.Engine.Timing;

/// <summary>The repeating timers of the scene's behaviours.</summary>
public sealed class TimerScheduler
{
    private readonly GameEngine _engine;
    private readonly List<RepeatingTimer> _timers = new();
    private static readonly Predicate<RepeatingTimer> Ended = static t => t.IsCancelled || !t.Owner.IsAlive;

    internal TimerScheduler(GameEngine engine) => _engine = engine;

    public int Count => _timers.Count;

    internal RepeatingTimer Add(Behaviour owner, Action operation, double firstDelay, double period)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var timer = new RepeatingTimer(owner, operation, _engine.Time.GameTime, firstDelay, period);
        _timers.Add(timer);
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
            while (!t.IsCancelled && t.Owner.IsAlive && time.TimeScale > 0 && time.GameTime >= t.NextDue)
            {
                t.Calls++;
                if (t.Period <= 0) t.Cancel();
                _engine.Guard(t.Callback);
            }
        }
        _timers.RemoveAll(Ended);
    }

    internal void Clear() => _timers.Clear();
}
