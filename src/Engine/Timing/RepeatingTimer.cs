using Flipside.Engine.Core;

namespace Flipside.Engine.Timing;

/// <summary>Calls an operation for a behaviour at start + first delay + k × period, in game time.</summary>
public sealed class RepeatingTimer
{
    private readonly TimerScheduler? _scheduler;
    private long _calls;

    internal RepeatingTimer(Behaviour owner, Action callback, double start, double firstDelay, double period, TimerScheduler? scheduler = null)
    {
        Owner = owner;
        Callback = callback;
        StartTime = start;
        FirstDelay = firstDelay;
        Period = period;
        _scheduler = scheduler;
        NextDue = Due(0);
    }

    public Behaviour Owner { get; }
    internal Action Callback { get; }
    public double StartTime { get; }
    public double FirstDelay { get; }

    /// <summary>0 or less: a single call.</summary>
    public double Period { get; }

    /// <summary>Calls made so far.</summary>
    public long Calls
    {
        get => _calls;
        internal set
        {
            _calls = value;
            // Kept rather than worked out each frame: the schedule is read for every timer every frame.
            NextDue = Due(value);
        }
    }

    private double Due(long calls) => StartTime + FirstDelay + calls * Period;

    public bool IsCancelled { get; private set; }

    public double NextDue { get; private set; }

    public void Cancel()
    {
        if (IsCancelled) return;
        IsCancelled = true;
        _scheduler?.Ended();
    }
}
