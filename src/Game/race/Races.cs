using Flipside.Contracts;
using Flipside.Engine.Ui;
using Flipside.Game.Platform;
using Flipside.Game.Replays;
using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game.Race;

/// <summary>
/// Starts races: every Race control in the game comes here. A race fetches the raced run's
/// replay from the server, plays it headless in an engine of its own for its ghost,
/// then starts a run on that run's seed, which the server issues as a race.
/// </summary>
public static class Races
{
    /// <summary>What the player is told before a race on a board of verified bests only.</summary>
    public const string NotCountedText = "Races do not count on this board";

    private static RaceState State => GameSession.Current.Race;

    private static RaceTarget? _preparing
    {
        get => State.Preparing;
        set => State.Preparing = value;
    }

    /// <summary>The race being run; null in an ordinary run.</summary>
    public static ActiveRace? Current
    {
        get => State.Current;
        private set => State.Current = value;
    }

    /// <summary>A race is being fetched and made ready.</summary>
    public static bool Preparing => _preparing is not null;

    public static void Start(RaceTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var engine = GameHost.Engine;
        if (_preparing is not null) return;
        if (!FacebookAndPlayFabManager.HasInstance || !FacebookAndPlayFabManager.Instance.IsLoggedOnPlayFab)
        {
            engine.Toasts.Show("Log in to race", ToastPosition.Bottom, 2);
            return;
        }
        _preparing = target;
        engine.Log.Info($"Race: fetching the run of {target.Name} ({Text.Int(target.Distance)})");
        void Failed(GameBackendError e)
        {
            if (_preparing != target) return;
            _preparing = null;
            engine.Log.Error($"Race: could not fetch the run of {target.Name}: {e.ErrorMessage}");
            engine.Toasts.Show($"Could not get the run of {target.Name}", ToastPosition.Bottom, 2);
        }
        if (target.FromRow)
            RowReplay.Fetch(target.PlayFabId, target.Distance, target.RunId, r => Prepare(target, r), Failed);
        else if (target.RunId is { Length: > 0 } runId)
            GameHost.Backend.GetRunReplay(new GetRunReplayRequest(runId, Constants.LeaderboardName), r => Prepare(target, r), Failed);
        else
            GameHost.Backend.GetPlayerReplay(new GetPlayerReplayRequest(target.PlayFabId, Constants.LeaderboardName), r => Prepare(target, r), Failed);
    }

    // The replay is played on a worker: a two-minute run takes a fraction of a second, but the
    // window keeps drawing meanwhile.
    private static void Prepare(RaceTarget target, GetPlayerReplayResult reply)
    {
        var engine = GameHost.Engine;
        if (_preparing != target) return;
        Task.Run(() => GhostTrack.Record(Convert.FromBase64String(reply.Replay))).ContinueWith(t => engine.Post(() =>
        {
            if (_preparing != target) return;
            _preparing = null;
            if (!t.IsCompletedSuccessfully)
            {
                var why = t.Exception?.InnerException;
                bool otherBuild = why is ReplayFormatException { OtherBuild: true };
                engine.Log.Error($"Race: the run of {target.Name} cannot be raced: {why?.Message}");
                engine.Toasts.Show(otherBuild ? $"The run of {target.Name} is from another version of the game" : $"The run of {target.Name} cannot be raced",
                    ToastPosition.Bottom, 2);
                return;
            }
            Current = new ActiveRace(target, t.Result);
            engine.Log.Info($"Race: racing {target.Name} to {Text.Int(Current.Distance)}");
            RunStart.Begin(() =>
            {
                engine.LoadScene(SceneNames.Run);
                engine.Time.TimeScale = 1;
            });
        }), TaskScheduler.Default);
    }

    /// <summary>The server issued the race's run: on a board of verified bests only, the player hears it will not count there.</summary>
    internal static void Issued(StartRunResult run)
    {
        if (Current is { } raced && run.Race) raced.RunId = run.RunId;
        if (Current is not { } race || !run.Race || !run.VerifiedOnly || race.Told) return;
        race.Told = true;
        GameHost.Engine.Toasts.Show(NotCountedText, ToastPosition.Bottom, 2);
    }

    /// <summary>Back home: the next run is an ordinary one again.</summary>
    public static void Leave()
    {
        // A challenge's race, run at least once: its sender hears how it went.
        if (Current is { Target.ChallengeId: { } challenge, RunId: { } run } && FacebookAndPlayFabManager.HasInstance)
            FacebookAndPlayFabManager.Instance.ReportChallenge(challenge, run, GameManager.score);
        Current = null;
    }

    /// <summary>Makes <paramref name="race"/> the race being run, as the Race control would once its run is ready.</summary>
    internal static void Install(ActiveRace race) => Current = race;
}
