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

    /// <summary>The latest verdict told of the player's own best this session: its distance, and why it was not verified (null when it was).</summary>
    public static (int Distance, string? Reason)? Last
    {
        get => GameHost.Replays.LastVerdict;
        private set => GameHost.Replays.LastVerdict = value;
    }

    /// <summary>What the player's own row says under its name: why its best was not verified, or nothing.</summary>
    /// <param name="value">The row's value.</param>
    /// <param name="verified">The row's value is verified.</param>
    public static string? OwnRowReason(int value, bool verified)
    {
        if (Last is not { Reason: { } reason } last) return null;
        // A verified value at least as far stands for itself.
        if (verified && value >= last.Distance) return null;
        return value == last.Distance ? $"Not verified: {reason}" : $"Your {Text.Int(last.Distance)} was not verified: {reason}";
    }

    /// <summary>Keeps a verdict of the player's own best, as the server gave it.</summary>
    internal static void Learnt(int distance, bool verified, string? reason) =>
        Last = (distance, verified ? null : reason ?? "no reason given");

    /// <summary>Starts following the replay of <paramref name="runId"/>, which was to back <paramref name="distance"/>.</summary>
    public static void Follow(GameEngine engine, string runId, int distance) => Ask(engine, runId, distance, 0);

    private static void Ask(GameEngine engine, string runId, int distance, int attempt)
    {
        if (attempt >= Waits.Length) return;
        After(Waits[attempt], engine, () => GameHost.Backend.GetRunVerdict(new GetRunVerdictRequest(runId),
            v =>
            {
                if (v.Status is ReplayStates.Verified or ReplayStates.Rejected)
                    Learnt(distance, v.Status == ReplayStates.Verified, v.Reason);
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
