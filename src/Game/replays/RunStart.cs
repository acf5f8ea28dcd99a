using Flipside.Game.Social;

namespace Flipside.Game.Replays;

/// <summary>
/// Starts a run (Play, Restart). Logged in to the back end, the run is first asked of the
/// server, which picks its seed and notes when it issued it; the scene loads when it answers,
/// or after <see cref="Patience"/> without a run of the server's (that run cannot be verified).
/// </summary>
public static class RunStart
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    public static void Begin(Action load)
    {
        // A replay ends where its run's scene went. A run the server issued waited for the
        // server's next one, so a replay of it loads nothing; any other went on at once.
        if (RunRecorder.Replaying)
        {
            if (!RunRecorder.Issued) load();
            return;
        }
        var session = GameSession.Current;
        var state = session.Run;
        if (state.StartAsk != 0) return;
        bool issue = RunRecorder.Current is null ? IsLoggedOnBackend : RunRecorder.Issued;
        if (!issue)
        {
            load();
            return;
        }
        var engine = session.Engine;
        // Answers come back in the game's frames, from the server and from the patience alike;
        // the ask's number tells a late answer to an earlier ask.
        int ask = state.StartAsk = ++state.StartAsks;
        void Once(Action then)
        {
            if (state.StartAsk != ask) return;
            state.StartAsk = 0;
            then();
            load();
        }
        // A race asks for a run on the raced run's seed; the server marks it a race.
        var race = Race.Races.Current;
        GameHost.Backend.StartRun(new Contracts.StartRunRequest(race is null ? null : (long)race.Seed),
            r => Once(() =>
            {
                GameHost.RunTickets.Offer(new RunTicket(r.RunId, (ulong)r.Seed,
                    DateTimeOffset.Parse(r.IssuedAt, System.Globalization.CultureInfo.InvariantCulture)));
                Race.Races.Issued(r);
            }),
            e => Once(() => engine.Log.Error($"Replay: the back end issued no run ({e.ErrorMessage}); this run cannot be verified")));
        _ = Task.Delay(Patience).ContinueWith(_ => engine.Post(() => Once(() => engine.Log.Error("Replay: the back end issued no run in time; this run cannot be verified"))),
            TaskScheduler.Default);
    }

    private static bool IsLoggedOnBackend => FacebookAndPlayFabManager.HasInstance && FacebookAndPlayFabManager.Instance.IsLoggedOnPlayFab;
}
