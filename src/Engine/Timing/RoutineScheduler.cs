/*
 * Steps iterator routines forward, one wait at a time. Start runs a routine up to its first wait
 * and lists it if it has not ended; Resume, meant to run once per frame, tests each listed wait
 * and hands the ready ones to Advance, which runs the next step and records the new wait. Routines
 * that end stay listed, flagged through Ended, until Resume sweeps them out.
 */
using Flipside.Engine.Core;

namespace Flipside.Engine.Timing;

/// <summary>Runs timed routines in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _routines = new();
    private static readonly Predicate<Routine> IsDone = static r => r.IsDone;
    // Whether a routine in the list has ended since the list was last swept: most frames none
    // has, and a sweep is a pass over every routine.
    private bool _ended;

    internal RoutineScheduler(GameEngine engine) => _engine = engine;

    /// <summary>Routines that are still waiting.</summary>
    public int Count => _routines.Count;

    /// <summary>
    /// The first step runs before this returns, so the result may already be done. An inactive
    /// owner gets an ended routine, not null, and no step runs.
    /// </summary>
    internal Routine Start(Behaviour owner, IEnumerator<Wait> steps)
    {
        var r = new Routine(owner, steps, this);
        if (!owner.IsActiveAndEnabled)
        {
            _engine.Log.Error($"Routine not started: {owner} is not active");
            r.Stop();
            return r;
        }
        Advance(r);
        if (!r.IsDone) _routines.Add(r);
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        // Stop leaves the entry in the list; the next sweep removes it, and Count includes it
        // until then.
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOf(GameObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.GameObject == obj) r.Stop();
    }

    /// <summary>Resumes every routine whose wait is over; game-time waits only while time runs.</summary>
    internal void Resume()
    {
        var time = _engine.Time;
        long frame = time.FrameCount;
        bool timeRuns = time.TimeScale > 0;
        // Routines started by a step are appended past n, so this pass does not visit them.
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            // A routine that stepped in frame 10 is skipped until FrameCount reaches 11, even for
            // a wait of zero seconds.
            if (r.IsDone || r.WaitFrame >= frame) continue;
            bool ready;
            switch (r.Current.Kind)
            {
                case WaitKind.NextFrame: ready = true; break;
                case WaitKind.Seconds: ready = timeRuns && time.GameTime >= r.DueTime; break;
                // If the other routine sits earlier in the list, its end is seen in this same
                // pass, otherwise a frame later.
                case WaitKind.Routine: ready = r.Current.Other!.IsDone; break;
                default:
                    try { ready = r.Current.Condition!(); }
                    catch (Exception e)
                    {
                        _engine.Log.Error($"Exception in a routine's condition of {r.Owner}: {e}");
                        r.Stop();
                        continue;
                    }
                    break;
            }
            if (ready) Advance(r);
        }
        if (_ended)
        {
            // Sweeping after the loop keeps its indexes valid, and RemoveAll preserves the start
            // order.
            _routines.RemoveAll(IsDone);
            _ended = false;
        }
    }

    internal void Ended() => _ended = true;

    private void Advance(Routine r)
    {
        try
        {
            if (!r.Steps.MoveNext())
            {
                r.Finish();
                return;
            }
        }
        catch (Exception e)
        {
            _engine.Log.Error($"Exception in a routine of {r.Owner}: {e}");
            r.Stop();
            return;
        }
        if (r.IsDone) return; // the step stopped its own routine
        r.Current = r.Steps.Current;
        r.WaitFrame = _engine.Time.FrameCount;
        // Counted from the current game time, not the previous due time: a 0.5 s wait due at 10.5
        // but resumed at 10.53 makes the next one due at 11.03.
        if (r.Current.Kind == WaitKind.Seconds) r.DueTime = _engine.Time.GameTime + r.Current.Duration;
    }

    internal void Clear()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
        _ended = false;
    }
}
