using Flipside.Desktop.Scripting;
using Flipside.Engine.Audio;
using Flipside.Engine.Core;
using Flipside.Engine.Logging;
using Flipside.Engine.Raylib;
using Flipside.Engine.Storage;
using Flipside.Game;
using Flipside.Game.Content;
using Flipside.Game.Platform;
using Flipside.Game.Replays;
using Flipside.Game.State;

namespace Flipside.Desktop;

/// <summary>
/// Everything a game needs but its window: the store, the engine, the back end's connection and
/// clients, the game installed and its first scene built. None of it needs the GL context, so a
/// window's program makes it on a worker while the main thread opens the window. Undone in the
/// reverse order it was made.
/// </summary>
internal sealed class GameStart : IDisposable
{
    private readonly Stack<Action> _undo = new();

    private GameStart(Log log) => Log = log;

    public Log Log { get; }
    public GameEngine Engine { get; private set; } = null!;

    /// <summary>The window's host, made but not opened; null headless.</summary>
    public DesktopHost? Host { get; private set; }

    public Action<float>? BeforeFrame { get; private set; }

    /// <summary>The exit code when the command line named no scene there is; null when the game is ready.</summary>
    public int? Refused { get; private set; }

    /// <summary>How far the lines kept back by the log's hold had come when the window's line was due.</summary>
    public long WindowLineAt { get; private set; }

    /// <summary>The flow of control the game was installed in, for the main thread to go on in.</summary>
    public ExecutionContext? Context { get; private set; }

    /// <summary>
    /// Makes the game as <paramref name="options"/> say, its window's host included unless
    /// <paramref name="hostOptions"/> is null; what was made is undone when a step fails.
    /// </summary>
    public static GameStart Make(ProgramOptions options, InputScript? script, Log log, LogHold? hold, DesktopHostOptions? hostOptions)
    {
        var start = new GameStart(log);
        try
        {
            start.Build(options, script, hold, hostOptions);
            return start;
        }
        catch
        {
            start.Dispose();
            throw;
        }
    }

    private void Build(ProgramOptions options, InputScript? script, LogHold? hold, DesktopHostOptions? hostOptions)
    {
        var log = Log;
        // The store's opening (SQLite's start and its checks of the file) takes longest: it
        // begins first, and the art and the sound are read or made beside it.
        var toasts = new ToastRelay();
        var opening = Task.Run(() => KeyValueStore.Open(Path.Combine(options.DataDir, "save.db"), log, toasts.Show));
        GameContent.Prepare(options.CacheDir, log);
        var store = opening.GetAwaiter().GetResult();
        _undo.Push(store.Dispose);

        var engine = Engine = new GameEngine(new EngineOptions
        {
            Seed = options.Seed,
            Log = log,
            Store = store,
            Audio = ChooseAudio(options),
        });
        toasts.Attach(engine);
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (hostOptions is null) firstFrame.SetResult();
        var connection = BackendConnection.Open(ChooseServer(options, store), options.DataDir, log, firstFrame.Task);
        _undo.Push(() =>
        {
            // A window that never drew a frame never needed the embedded server.
            firstFrame.TrySetCanceled();
            // Calls in flight get a few seconds; a stuck server does not hold the exit.
            if (!connection.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10))) log.Error("Back end: did not stop within 10 s");
        });

        var clients = ServiceClients.Create(engine, connection.Server, options.DataDir, connection.Http);
        connection.Switched = clients.Retarget;
        var player = script is null ? null : new ScriptPlayer(script);
        BeforeFrame = player is null ? null : dt => player.BeforeFrame(engine.Input, dt);
        if (hostOptions is not null)
        {
            var host = Host = new DesktopHost(engine, hostOptions with { BeforeFrame = BeforeFrame, FirstFrameDrawn = () => firstFrame.TrySetResult() });
            _undo.Push(host.Dispose);
        }
        // The window's line came here when the start went one step after the other.
        WindowLineAt = hold?.Position ?? 0;

        FlipsideGame.Install(engine, clients.Social, clients.Backend, clients.Ads, connection);
        var replays = new ReplayLibrary(Path.Combine(options.DataDir, "replays"), log);
        replays.LoadBest();
        GameHost.UseReplays(replays);
        // Purchases and runs not yet answered by the server wait here, across restarts.
        GameHost.UseOutbox(Path.Combine(options.DataDir, "outbox"));
        if (Host is not null) GameHost.Viewer = new ReplayTheatre(Host, engine, log);
        _undo.Push(() =>
        {
            // A run still going when the program ends is kept too.
            RunRecorder.End(engine);
            if (!replays.Idle().Wait(TimeSpan.FromSeconds(10))) log.Error("Replay: not all replays were written within 10 s");
        });
        Context = ExecutionContext.Capture();

        string scene = options.Scene is null ? FlipsideGame.FirstScene : SceneNames.Resolve(options.Scene);
        if (engine.Scenes.Find(scene) is null)
        {
            var known = string.Join(", ", engine.Scenes.All.Select(s => s.Name));
            string reason = $"No scene named '{scene}'; the scenes are: {known}";
            log.Info(reason);
            Refused = ProgramCommand.Refuse(reason);
            return;
        }
        log.Info($"Flipside starting: {options.Describe(scene)}");
        _undo.Push(DisposeAudio);
        engine.StartScene(scene);
    }

    /// <summary>Plays the started game to its end, headless or in the opened window; returns the exit code.</summary>
    public int Run(ProgramOptions options)
    {
        try
        {
            if (Host is null)
            {
                long frames = HeadlessRunner.Run(Engine, options.Frames, options.Dt, BeforeFrame);
                string summary = HeadlessRunner.Summary(frames, Engine.Time.GameTime);
                Log.Info(summary);
                Console.Out.WriteLine(summary);
            }
            else
            {
                Host.Run();
                Log.Info($"Window closed after {Host.FramesDrawn} frames");
            }
        }
        finally
        {
            DisposeAudio();
        }
        Log.Info("Flipside exiting");
        return 0;
    }

    private void DisposeAudio() => (Engine.Audio as IDisposable)?.Dispose();

    /// <summary>Undoes every step made, last first.</summary>
    public void Dispose()
    {
        while (_undo.TryPop(out var undo)) undo();
    }

    /// <summary>The command line wins for this start; else the choice saved in Settings; else this computer.</summary>
    private static ServerChoice ChooseServer(ProgramOptions options, KeyValueStore store)
    {
        if (options.Backend is { } shared) return ServerChoice.Shared(shared);
        if (options.Host is { } port) return ServerChoice.Hosting(port);
        return ServerChoice.Parse(store.GetString(SaveKeys.Server)) ?? ServerChoice.ThisComputer;
    }

    private static Func<GameEngine, IAudioOutput>? ChooseAudio(ProgramOptions options)
    {
        // Headless runs and muted ones never touch a sound device.
        if (options.Headless || options.Mute) return null;
        return e => new RaylibAudio(e.Log, () => e.Time.UnscaledTime);
    }
}
