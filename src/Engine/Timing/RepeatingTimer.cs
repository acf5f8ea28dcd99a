using Flipside.Engine.Core;

namespace Flipside.Engine.Timing;

/// <summary>Calls an operation for a behaviour at start + first delay + k × period, in game time.</summary>
public sealed class RepeatingTimer
{
    internal RepeatingTimer(Behaviour owner, Action callback, double start, double firstDelay, double period)
    {
        Owner = owner;
        Callback = callback;
        StartTime = start;
        FirstDelay = firstDelay;
        Period = period;
    }

    public Behaviour Owner { get; }
    internal Action Callback { get; }
    public double StartTime { get; }
    public double FirstDelay { get; }

    /// <summary>0 or less: a single call.</summary>
    public double Period { get; }

    /// <summary>Calls made so far.</summary>
    public long Calls { get; internal set; }

    public bool IsCancelled { get; private set; }

    public double NextDue => StartTime + FirstDelay + Calls * Period;

    public void Cancel() => IsCancelled = true;
}
