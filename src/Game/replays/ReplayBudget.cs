using System.Diagnostics;

namespace Flipside.Game.Replays;

/// <summary>
/// What one re-play may cost: a number of frames and a wall time, both from the run's claimed
/// length, so no file, however made, holds a verifier for longer than its own run would.
/// </summary>
public sealed class ReplayBudget
{
    /// <summary>Wall time any re-play gets on top of its share of the run's length.</summary>
    public static readonly TimeSpan Base = TimeSpan.FromSeconds(2);

    /// <summary>A re-play must run at least this many times faster than the run was played.</summary>
    public const double Speedup = 20;

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private long _steps;

    public ReplayBudget(long maxSteps, TimeSpan wall)
    {
        MaxSteps = maxSteps;
        Wall = wall;
    }

    /// <summary>The budget of a run of <paramref name="frames"/> frames claiming <paramref name="realSeconds"/> of play.</summary>
    public static ReplayBudget ForRun(int frames, double realSeconds) =>
        new(frames, Base + TimeSpan.FromSeconds(Math.Clamp(realSeconds, 0, ReplayCodec.MaxRunSeconds) / Speedup));

    public long MaxSteps { get; }
    public TimeSpan Wall { get; }

    /// <summary>Counts one step; false once the steps or the wall time are spent.</summary>
    public bool Spend()
    {
        if (++_steps > MaxSteps) return false;
        // The clock is read every 256 steps: a step costs microseconds.
        return (_steps & 255) != 0 || _wall.Elapsed <= Wall;
    }

    /// <summary>Throws <see cref="ReplayBudgetException"/> once the budget is spent.</summary>
    public void Step()
    {
        if (!Spend()) throw new ReplayBudgetException(_steps, _wall.Elapsed);
    }
}
