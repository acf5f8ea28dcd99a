using Flipside.Contracts;
using Flipside.Engine.Core;
using Flipside.Engine.Ui;

namespace Flipside.Game.Replays;

/// <summary>
/// Follows an uploaded best until a verifier has decided on it, asking the server a few times
/// as the queue gets to it, and tells the player once: "Your 58 is verified" or "Your 58 was
/// not verified: REASON". A verdict that comes during a run waits for the run's end: a run
/// takes nothing from outside.
/// </summary>
public static class RunVerdicts
{
    /// <summary>When to ask after the upload, one wait after another; a verdict still pending after them is left for the boards to show.</summary>
    private static readonly TimeSpan[] Waits = [.. new[] { 2, 3, 5, 10, 20, 40, 80 }.Select(s => TimeSpan.FromSeconds(s))];

    /// <summary>How often a verdict that came during a run looks again for its end.</summary>
    private static readonly TimeSpan RunCheck = TimeSpan.FromSeconds(1);

    /// <summary>Starts following the replay of <paramref name="runId"/>, which was to back <paramref name="distance"/>.</summary>
    public static void Follow(GameEngine engine, string runId, int distance) => Ask(engine, runId, distance, 0);

    private static void Ask(GameEngine engine, string runId, int distance, int attempt)
    {
        if (attempt >= Waits.Length) return;
        After(Waits[attempt], engine, () => GameHost.Backend.GetRunVerdict(new GetRunVerdictRequest(runId),
            v =>
            {
                if (v.Status is ReplayStates.Verified or ReplayStates.Rejected)
                    Tell(engine, v.Status == ReplayStates.Verified ? $"Your {distance} is verified" : $"Your {distance} was not verified: {v.Reason}");
                else Ask(engine, runId, distance, attempt + 1);
            },
            e => engine.Log.Error($"Replay: cannot learn the verdict of the run: {e.ErrorMessage}")));
    }

    private static void Tell(GameEngine engine, string text)
    {
        if (RunRecorder.Current is not null && RunRecorder.HitDistance is null)
        {
            After(RunCheck, engine, () => Tell(engine, text));
            return;
        }
        engine.Log.Info("Replay: " + text);
        engine.Toasts.Show(text, ToastPosition.Bottom, 3);
    }

    // Runs on the main thread, between frames, once the wait is over.
    private static void After(TimeSpan wait, GameEngine engine, Action then) =>
        Task.Delay(wait).ContinueWith(_ => engine.Post(then), TaskScheduler.Default);
}
