using Flipside.Engine.Core;
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Game.Replays;

/// <summary>
/// Plays a replay in an engine of its own, from its header and frames alone: a store in
/// memory filled from the header, no outside service, and a new engine's clocks, as every run
/// starts (nothing of the engine's state comes from the file). Nothing is saved or posted. Its
/// game state is its engine's own, so a replay plays beside the game, and replays beside each
/// other on several threads.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly Replay _replay;
    private int _next;

    private ReplayPlayer(Replay replay, GameEngine engine)
    {
        _replay = replay;
        Engine = engine;
    }

    public GameEngine Engine { get; }

    public int FrameCount => _replay.Frames.Count;

    /// <summary>Frames played so far.</summary>
    public int Played => _next;

    public bool Finished => _next >= _replay.Frames.Count || Engine.QuitRequested;

    /// <summary>Real seconds the next frame lasted as it was played; 0 for a frame that did not step.</summary>
    public float NextSeconds => Finished || _replay.Frames[_next].Held ? 0 : _replay.Frames[_next].Seconds;

    /// <summary>Sets up a new engine at the replay's first frame.</summary>
    /// <param name="setUp">Runs once the game is installed, before the run's scene is built (what a test adds to the game).</param>
    /// <param name="unseen">The replay is never drawn (a verifier's): its engine shares the content such engines share.</param>
    public static ReplayPlayer Open(Replay replay, Log? log = null, Action? setUp = null, bool unseen = false)
    {
        var h = replay.Header;
        ReplayLimits.Check(replay);
        var engine = new GameEngine(new EngineOptions { Seed = h.Seed, Log = log ?? new Log(), Store = KeyValueStore.InMemory() });
        // The replay's game is its engine's alone: it never becomes the home of the code around it.
        FlipsideGame.Install(engine, home: false, unseen: unseen);
        var session = GameSession.Of(engine);
        if (!session.Flags.Restore(h.Flags)) throw new ReplayFormatException("the file's shared flags are not this build's", otherBuild: true);
        session.Run.Replaying = true;
        session.Run.LoggedIn = h.LoggedIn;
        session.Run.Issued = h.Issued;
        for (int i = 0; i < SaveKeys.RunReads.Count; i++)
            if (h.Saved[i] != SaveKeys.RunReads[i].Default) engine.Store.SetInt(SaveKeys.RunReads[i].Key, h.Saved[i]);
        engine.Random.Reseed(h.Seed);
        using (engine.Enter())
        {
            setUp?.Invoke();
            engine.StartScene(SceneNames.Run);
        }
        // As the played run had it at the end of the frame its scene was built in.
        engine.Ui.Layout();
        foreach (var e in h.Input) engine.Input.Apply(e);
        engine.Input.EndFrame();
        return new ReplayPlayer(replay, engine);
    }

    /// <summary>Decodes a replay file (a damaged one or one of another build throws <see cref="ReplayFormatException"/>) and sets it up at its first frame.</summary>
    public static ReplayPlayer Open(byte[] file, Log? log = null) => Open(ReplayCodec.Decode(file), log);

    /// <summary>Decodes a replay file and plays it whole headless, within <paramref name="budget"/> when one is given.</summary>
    public static ReplayResult Play(byte[] file, Log? log = null, ReplayBudget? budget = null) => Play(ReplayCodec.Decode(file), log, budget: budget);

    /// <summary>Plays a whole replay headless, within <paramref name="budget"/> when one is given (else throws <see cref="ReplayBudgetException"/>).</summary>
    public static ReplayResult Play(Replay replay, Log? log = null, Action? setUp = null, ReplayBudget? budget = null)
    {
        using var player = Open(replay, log, setUp);
        while (player.Step()) budget?.Step();
        return player.Result;
    }

    /// <summary>Plays the next frame; false when there was none left.</summary>
    public bool Step()
    {
        if (Finished) return false;
        var f = _replay.Frames[_next++];
        var input = Engine.Input;
        foreach (var e in f.Events) input.Apply(e);
        if (f.Held) input.EndFrame();
        else Engine.Frame(f.Seconds);
        return true;
    }

    /// <summary>Where the replay stands: the run's distance and diamonds after the frames played.</summary>
    public ReplayResult Result
    {
        get
        {
            var run = GameSession.Of(Engine).Run;
            return new(run.HitDistance ?? run.Score, run.Diamonds, _next, _replay.RealSeconds, RunItems.Of(Engine.Store));
        }
    }

    public void Dispose() => (Engine.Audio as IDisposable)?.Dispose();
}
