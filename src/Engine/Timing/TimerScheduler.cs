using Flipside.Engine.Core;

namespace Flipside.Engine.Timing;

/// <summary>The repeating timers of the scene's behaviours.</summary>
public sealed class TimerScheduler
{
    private readonly GameEngine _engine;
    private readonly List<RepeatingTimer> _timers = new();
    private static readonly Predicate<RepeatingTimer> IsOver = static t => t.IsCancelled || !t.Owner.IsAlive;
    // Whether a timer was cancelled or an owner destroyed since the list was last swept: most
    // frames neither, and a sweep is a pass over every timer.
    private bool _ended;

    internal TimerScheduler(GameEngine engine) => _engine = engine;

    public int Count => _timers.Count;

    internal RepeatingTimer Add(Behaviour owner, Action operation, double firstDelay, double period)
    {
        ArgumentNullException.ThrowIfNull(operation);
        var timer = new RepeatingTimer(owner, operation, _engine.Time.GameTime, firstDelay, period, this);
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
        if (_ended)
        {
            _timers.RemoveAll(IsOver);
            _ended = false;
        }
    }

    /// <summary>A timer was cancelled, or a behaviour that may own some was destroyed.</summary>
    internal void Ended() => _ended = true;

    internal void Clear()
    {
        _timers.Clear();
        _ended = false;
    }
}
