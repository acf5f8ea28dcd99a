using Flipside.Engine.Core;
using Flipside.Engine.Input;
using Flipside.Engine.Replay;
using Flipside.Engine.Timing;
using Flipside.Game.Social;
using Flipside.Game.State;
using Flipside.Game.World;

namespace Flipside.Game.Replays;

/// <summary>
/// Records the run in "GamePlay" from the moment its scene is built: the header, then every
/// frame's delta and input. The run's behaviours read what can differ between a played and a
/// replayed run (the login, the distance of the hit) from here, so both take the same path.
/// </summary>
public sealed class RunRecorder : IFrameRecorder
{
    private readonly FrameLog _frames = new();

    private RunRecorder(ReplayHeader header, RunTicket? ticket)
    {
        Header = header;
        Ticket = ticket;
    }

    public ReplayHeader Header { get; }

    /// <summary>The server's run this one was started as; null offline.</summary>
    public RunTicket? Ticket { get; }

    public int FrameCount => _frames.Count;

    /// <summary>The run being recorded; null between runs and while a replay plays.</summary>
    public static RunRecorder? Current
    {
        get => GameSession.Current.Run.Recorder;
        private set => GameSession.Current.Run.Recorder = value;
    }

    /// <summary>A replay is playing in this game: nothing records, nothing is posted or watched.</summary>
    public static bool Replaying
    {
        get => GameSession.Current.Run.Replaying;
        internal set => GameSession.Current.Run.Replaying = value;
    }

    /// <summary>Logged in as the run began; the run decides on this, never on a reply that comes in during it.</summary>
    public static bool LoggedIn
    {
        get => GameSession.Current.Run.LoggedIn;
        internal set => GameSession.Current.Run.LoggedIn = value;
    }

    /// <summary>The run was issued by the server (so a restart asks it for the next).</summary>
    public static bool Issued
    {
        get => GameSession.Current.Run.Issued;
        internal set => GameSession.Current.Run.Issued = value;
    }

    /// <summary>The distance at the run's last fatal hit (what was offered for posting); null before one.</summary>
    public static int? HitDistance
    {
        get => GameSession.Current.Run.HitDistance;
        private set => GameSession.Current.Run.HitDistance = value;
    }

    /// <summary>The run's distance: at its last hit, or as it stands when there was none.</summary>
    public static int Distance => HitDistance ?? GameManager.score;

    public static void Hit(int distance)
    {
        HitDistance = distance;
        if (!Replaying && Current is { } run) GameHost.Replays.SaveBest(run.Snapshot());
    }

    /// <summary>Called first thing while "GamePlay" is built: the seed is set and recording starts.</summary>
    public static void Begin(GameEngine e)
    {
        HitDistance = null;
        if (Replaying) return;
        End(e);
        var ticket = GameHost.RunTickets.Take();
        // A race is played on the raced run's seed; a run issued on any other cannot back it.
        var race = Race.Races.Current;
        if (race is not null && ticket is not null && ticket.Seed != race.Seed) ticket = null;
        ulong seed = ticket?.Seed ?? race?.Seed ?? ((ulong)e.Random.NextUInt() << 32 | e.Random.NextUInt());
        e.Random.Reseed(seed);
        LoggedIn = FacebookAndPlayFabManager.HasInstance && FacebookAndPlayFabManager.Instance.IsLoggedOnFacebook;
        // A verified-only title's run starts with what the server holds for the account, whatever the save says.
        if (ticket?.Loadout is { } loadout) ProgressMirror.StartWith(loadout, e.Store);
        var saved = State.SaveKeys.RunReads.Select(k => e.Store.GetInt(k.Key, k.Default)).ToArray();
        // A run starts from a fresh run's clocks, whatever the menu left: its re-play starts
        // from a new engine's and takes nothing of them from the file.
        e.ClearPhysicsAccumulator();
        e.Time.TimeScale = 1;
        var header = new ReplayHeader(BuildInfo.Id, seed, saved, Gamecontroller.Snapshot(), LoggedIn, e.Input.Levels(), Issued: ticket is not null);
        Issued = ticket is not null;
        Current = new RunRecorder(header, ticket);
        e.Recorder = Current;
    }

    /// <summary>The run is over (its scene unloads, or the program ends): the recording is kept.</summary>
    public static void End(GameEngine e)
    {
        if (Current is not { } run) return;
        Current = null;
        if (ReferenceEquals(e.Recorder, run)) e.Recorder = null;
        if (run._frames.Count > 0)
        {
            var replay = run.Snapshot();
            GameHost.Replays.Save(replay);
            // Every run the server issued goes to it whole: its verifier applies the run's result to the account.
            if (run.Ticket is { } ticket) GameHost.Progress.RunEnded(ticket, replay, RunItems.Of(run.Header.Saved));
        }
        run._frames.Release();
    }

    /// <summary>The recording so far, as a replay.</summary>
    public Replay Snapshot() => new(Header with { Distance = Distance }, _frames.ToFrames());

    /// <summary>
    /// Takes the replay of the run so far (a new best has just been hit) and packs it on a
    /// worker; the returned action uploads it, and is called once the post has been answered,
    /// so the server holds the value the replay must reach. Null for a run the server did not issue.
    /// </summary>
    public static Action? PrepareUpload(string statistic)
    {
        if (Replaying || Current is not { Ticket: { } ticket } run) return null;
        var engine = GameHost.Engine;
        var replay = run.Snapshot();
        var packing = Task.Run(() => ReplayCodec.Encode(replay));
        return () => packing.ContinueWith(t => engine.Post(() =>
        {
            if (!t.IsCompletedSuccessfully) return;
            GameHost.Backend.UploadReplay(new Contracts.UploadReplayRequest(ticket.RunId, statistic, Convert.ToBase64String(t.Result)),
                ok =>
                {
                    GameHost.Replays.Uploaded(ticket.RunId, replay.Header.Distance);
                    engine.Log.Info($"Replay: uploaded {replay.Frames.Count} frames (distance {replay.Header.Distance}) for verification");
                    RunVerdicts.Follow(engine, ticket.RunId, replay.Header.Distance);
                },
                e => engine.Log.Error($"Replay: upload failed: {e.ErrorMessage}"));
        }), TaskScheduler.Default);
    }

    /// <summary>Plays the run so far in the window (the end-of-run panel's Watch replay).</summary>
    public static void WatchCurrent()
    {
        if (Replaying || Current is not { } run) return;
        GameHost.Watch(run.Snapshot(), "this run");
    }

    public float Stepping(float realDelta, InputState input)
    {
        float clamped = Math.Clamp(float.IsNaN(realDelta) ? 0f : realDelta, 0f, Clock.MaxFrame);
        int units = Math.Min((int)MathF.Round(clamped * Replay.UnitsPerSecond), Replay.MaxDelta);
        _frames.Add(units, false, input.FrameEvents);
        return units / Replay.UnitsPerSecond;
    }

    public void Held(InputState input) => _frames.Add(0, true, input.FrameEvents);

    /// <summary>The diamonds of the run so far.</summary>
    public static int Diamonds => RunDiamondLabel.gameplaycoin;
}
