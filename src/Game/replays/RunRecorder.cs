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
    private readonly List<ProgressState> _notes = new();
    private readonly GameEngine _engine;
    private readonly double _startedAt;
    private RunProgress.Schedule _schedule;
    private bool _endDue;

    private RunRecorder(ReplayHeader header, RunTicket? ticket, GameEngine engine)
    {
        Header = header;
        Ticket = ticket;
        _engine = engine;
        _startedAt = engine.Time.GameTime;
    }

    /// <summary>The progress notes taken so far (an issued run's; sent to the server when logged in).</summary>
    public IReadOnlyList<ProgressState> Notes => _notes;

    /// <summary>A note was not answered: the server could not time the run, so it will not verify it.</summary>
    public bool NotesMissed { get; private set; }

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
        Current = new RunRecorder(header, ticket, e);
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
            // Every run goes to the server whole, its verifier applies the run's result to the
            // account; one no server issued, only while the account counts (offline from it). A
            // race's seed was known in advance: it counts for nothing.
            if (run.Ticket is not null || Race.Races.Current is null)
                GameHost.Progress.RunEnded(run.Ticket, replay, RunItems.Of(run.Header.Saved));
        }
        run._frames.Release();
    }

    /// <summary>The recording so far, to be uploaded: a note of where it was cut follows before the next frame.</summary>
    public Replay CutForUpload()
    {
        _endDue = true;
        return Snapshot();
    }

    /// <summary>The recording so far, as a replay.</summary>
    public Replay Snapshot() => new(Header with { Distance = Distance }, _frames.ToFrames());

    /// <summary>
    /// Takes the replay of the run so far (a new best has just been hit) and packs it on a
    /// worker, keeping it in the data folder until its upload is answered; the returned action
    /// uploads it, and is called once the post has been answered, so the server holds the value
    /// the replay must reach. Null for a run the server did not issue.
    /// </summary>
    public static Action? PrepareUpload(string statistic)
    {
        if (Replaying || Current is not { Ticket: { } ticket } run) return null;
        var engine = GameHost.Engine;
        var replay = run.CutForUpload();
        var library = GameHost.Replays;
        var packing = Task.Run(() =>
        {
            var pending = new PendingUpload(ticket.RunId, statistic, replay.Header.Distance, ReplayCodec.Encode(replay));
            library.KeepPending(pending);
            return pending;
        });
        return () => packing.ContinueWith(t => engine.Post(() =>
        {
            if (t.IsCompletedSuccessfully) Upload(engine, t.Result);
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// Sends a best kept from an earlier start whose upload was never answered (the game was
    /// killed between the post and the upload): its value is posted again (a best's post
    /// changes nothing the second time), then its replay goes up. Called once logged in.
    /// </summary>
    public static void UploadPending(Action<string, int, Action> post)
    {
        if (Replaying || GameHost.Replays.Pending is not { } pending) return;
        var engine = GameHost.Engine;
        engine.Log.Info($"Replay: uploading the best of run {pending.RunId} kept from before (distance {pending.Value})");
        post(pending.Statistic, pending.Value, () => Upload(engine, pending));
    }

    private static void Upload(GameEngine engine, PendingUpload pending)
    {
        GameHost.Backend.UploadReplay(new Contracts.UploadReplayRequest(pending.RunId, pending.Statistic, Convert.ToBase64String(pending.File)),
            ok =>
            {
                GameHost.Replays.UploadAnswered(pending.RunId);
                GameHost.Replays.Uploaded(pending.RunId, pending.Value);
                engine.Log.Info($"Replay: uploaded the replay of distance {pending.Value} for verification");
                RunVerdicts.Follow(engine, pending.RunId, pending.Value);
            },
            e =>
            {
                // Refused for good (not the player's run, a file the server will not take): kept
                // no longer. Anything else may pass at the next start.
                bool final = e.HttpCode is >= 400 and < 500 and not 401 and not 408 and not 429;
                if (final) GameHost.Replays.UploadAnswered(pending.RunId);
                engine.Log.Error($"Replay: upload failed: {e.ErrorMessage}{(final ? "" : "; it is sent again at the next start")}");
            });
    }

    /// <summary>Plays the run so far in the window (the end-of-run panel's Watch replay).</summary>
    public static void WatchCurrent()
    {
        if (Replaying || Current is not { } run) return;
        GameHost.Watch(run.Snapshot(), "this run");
    }

    public float Stepping(float realDelta, InputState input)
    {
        float real = float.IsNaN(realDelta) ? 0f : Math.Max(realDelta, 0f);
        int units = Math.Min((int)MathF.Round(Math.Min(real, Clock.MaxFrame) * Replay.UnitsPerSecond), Replay.MaxDelta);
        // What the frame took beyond the engine's clamp is real time all the same: held
        // frames before it keep it, so the run's real time stays whole.
        AddHeld(HeldUnits(real - units / Replay.UnitsPerSecond), []);
        Add(units, false, input.FrameEvents);
        return units / Replay.UnitsPerSecond;
    }

    public void Held(float realDelta, InputState input)
    {
        if (!AddHeld(HeldUnits(realDelta), input.FrameEvents)) Add(0, true, input.FrameEvents);
    }

    /// <summary>The most real time one call keeps: a minute (a machine asleep longer loses the rest, and its run its notes' timing).</summary>
    private const float MaxHeldSeconds = 60;

    private static int HeldUnits(float seconds) =>
        float.IsNaN(seconds) || seconds <= 0 ? 0 : (int)MathF.Round(Math.Min(seconds, MaxHeldSeconds) * Replay.UnitsPerSecond);

    // Held frames of at most the clamp each carry the time; the first takes the events.
    private bool AddHeld(int units, IReadOnlyList<InputEvent> events)
    {
        bool any = false;
        while (units > 0)
        {
            int d = Math.Min(units, Replay.MaxDelta);
            Add(d, true, any ? [] : events);
            units -= d;
            any = true;
        }
        return any;
    }

    private void Add(int delta, bool held, IReadOnlyList<InputEvent> events)
    {
        // Where a replay was cut for upload, a note follows before the next frame: the
        // upload's own arrival need not time the run's last seconds.
        bool beat = _schedule.Due();
        if (beat || _endDue) Note(end: !beat);
        _endDue = false;
        _schedule.Add(delta);
        _frames.Add(delta, held, events);
    }

    // Reads the run and sends what it read; nothing of the run changes.
    private void Note(bool end)
    {
        if (Ticket is not { } ticket) return;
        var note = RunProgress.Take(_engine, _frames.Count, _startedAt, Distance, Diamonds) with { End = end };
        _notes.Add(note);
        if (GameHost.Backend is Platform.UnconfiguredGameBackend) return;
        var engine = _engine;
        GameHost.Backend.RunProgress(new Contracts.RunProgressRequest(ticket.RunId, note.Frame, note.GameTime, note.Hash, note.End), _ => { }, e =>
        {
            if (NotesMissed) return;
            NotesMissed = true;
            engine.Log.Error($"Replay: a progress note was not taken ({e.ErrorMessage}); this run cannot be verified");
        });
    }

    /// <summary>The diamonds of the run so far.</summary>
    public static int Diamonds => RunDiamondLabel.gameplaycoin;
}
