using Flipside.Engine.Core;

namespace Flipside.Engine.Timing;

/// <summary>A running timed routine: a C# iterator of <see cref="Wait"/>s owned by a behaviour.</summary>
public sealed class Routine
{
    private readonly RoutineScheduler? _scheduler;

    internal Routine(Behaviour owner, IEnumerator<Wait> steps, RoutineScheduler? scheduler = null)
    {
        Owner = owner;
        Steps = steps;
        _scheduler = scheduler;
    }

    public Behaviour Owner { get; }
    internal IEnumerator<Wait> Steps { get; }
    internal Wait Current;
    internal double DueTime;
    internal long WaitFrame;

    /// <summary>The routine ran to its end or was stopped.</summary>
    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        _scheduler?.Ended();
        try { Steps.Dispose(); } catch { /* disposing a finished iterator cannot matter */ }
    }

    internal void Finish()
    {
        IsDone = true;
        _scheduler?.Ended();
    }
}
