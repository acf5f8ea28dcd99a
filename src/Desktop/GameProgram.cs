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

/// <summary>Wires the engine, the game, the store, the log and the window (or none) from the options.</summary>
public static class GameProgram
{
    /// <summary>Exit code after an unhandled exception.</summary>
    public const int CrashExitCode = 1;

    /// <summary>Runs the game as the options say; returns the exit code.</summary>
    public static int Run(ProgramOptions options)
    {
        if (options.WriteIcon is { } icon)
        {
            DesktopHost.SavePng(AppIcon.Build(), icon);
            return 0;
        }
        if (options.WriteIcons is { } theme)
        {
            foreach (int size in AppIcon.Sizes)
                DesktopHost.SavePng(AppIcon.Build(size), Path.Combine(theme, "hicolor", $"{size}x{size}", "apps", "flipside.png"));
            return 0;
        }
        if (options.Replay is { } replayFile) return ReplayCommand.Run(options, replayFile);

        // Checked before anything opens, so a bad script leaves no trace.
        InputScript? script = null;
        if (options.Script is { } scriptPath)
        {
            try
            {
                script = InputScript.Load(scriptPath);
            }
            catch (ScriptFormatException e)
            {
                return ProgramCommand.Refuse($"Refused script: {e.Message}");
            }
            catch (IOException e)
            {
                return ProgramCommand.Refuse($"Cannot read the script {scriptPath}: {e.Message}");
            }
        }

        Directory.CreateDirectory(options.DataDir);
        using var programLog = OpenLog(options);
        var log = programLog.Log;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => log.Error($"Unhandled exception: {e.ExceptionObject}");
        if (!options.Headless) RaylibLogging.Route(log);

        try
        {
            // Asked before anything starts, so a machine without a display hears one line and nothing else.
            if (!options.Headless && DisplayProbe.Problem() is { } problem) throw new WindowUnavailableException(problem);
            return RunGame(options, script, log);
        }
        catch (WindowUnavailableException e)
        {
            log.Error(e.Message);
            return CrashExitCode;
        }
        catch (Exception e)
        {
            log.Error($"Unhandled exception: {e}");
            return CrashExitCode;
        }
    }

    /// <summary>The log file's name, in the log folder.</summary>
    public const string LogFile = "flipside.log";

    /// <summary>The program's log as the options ask for it.</summary>
    public static ProgramLog OpenLog(ProgramOptions options) =>
        new(Path.Combine(options.StateDir, LogFile), verbose: options.Verbose, debug: options.DebugLog);

    private static int RunGame(ProgramOptions options, InputScript? script, Log log)
    {
        // The art, the sound and the store are made ready while the window opens.
        GameContent.Prepare(options.CacheDir, log);
        var toasts = new ToastRelay();
        var opening = Task.Run(() => KeyValueStore.Open(Path.Combine(options.DataDir, "save.db"), log, toasts.Show));
        var hostOptions = new DesktopHostOptions
        {
            Fullscreen = options.Fullscreen ? true : options.Windowed ? false : null,
            PlacementPath = options.PlacementPath,
            CacheFolder = options.CacheDir,
            Icon = AppIcon.Build(),
            ScreenshotPath = options.Screenshot,
            Frames = options.Frames,
        };
        if (!options.Headless) DesktopHost.OpenWindow(hostOptions, log);
        using var store = opening.GetAwaiter().GetResult();

        var engine = new GameEngine(new EngineOptions
        {
            Seed = options.Seed,
            Log = log,
            Store = store,
            Audio = ChooseAudio(options),
        });
        toasts.Attach(engine);
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (options.Headless) firstFrame.SetResult();
        // Stopped last: the clients may still be talking to it while the game winds down.
        var connection = BackendConnection.Open(ChooseServer(options, store), options.DataDir, log, firstFrame.Task);
        try
        {
            var clients = ServiceClients.Create(engine, connection.Server, options.DataDir, connection.Http);
            connection.Switched = clients.Retarget;
            var player = script is null ? null : new ScriptPlayer(script);
            Action<float>? beforeFrame = player is null ? null : dt => player.BeforeFrame(engine.Input, dt);
            using var host = options.Headless ? null
                : new DesktopHost(engine, hostOptions with { BeforeFrame = beforeFrame, FirstFrameDrawn = () => firstFrame.TrySetResult() });
            host?.Open();
            FlipsideGame.Install(engine, clients.Social, clients.Backend, clients.Ads, connection);
            var replays = new ReplayLibrary(Path.Combine(options.DataDir, "replays"), log);
            replays.LoadBest();
            GameHost.UseReplays(replays);
            if (host is not null) GameHost.Viewer = new ReplayTheatre(host, engine, log);
            try
            {
                return RunInstalled(options, log, engine, host, beforeFrame);
            }
            finally
            {
                // A run still going when the program ends is kept too.
                RunRecorder.End(engine);
                if (!replays.Idle().Wait(TimeSpan.FromSeconds(10))) log.Error("Replay: not all replays were written within 10 s");
            }
        }
        finally
        {
            // A window that never drew a frame never needed the embedded server.
            firstFrame.TrySetCanceled();
            // Calls in flight get a few seconds; a stuck server does not hold the exit.
            if (!connection.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10))) log.Error("Back end: did not stop within 10 s");
        }
    }

    /// <summary>The command line wins for this start; else the choice saved in Settings; else this computer.</summary>
    private static ServerChoice ChooseServer(ProgramOptions options, KeyValueStore store)
    {
        if (options.Backend is { } shared) return ServerChoice.Shared(shared);
        if (options.Host is { } port) return ServerChoice.Hosting(port);
        return ServerChoice.Parse(store.GetString(SaveKeys.Server)) ?? ServerChoice.ThisComputer;
    }

    private static int RunInstalled(ProgramOptions options, Log log, GameEngine engine, DesktopHost? host, Action<float>? beforeFrame)
    {
        string scene = options.Scene is null ? FlipsideGame.FirstScene : SceneNames.Resolve(options.Scene);
        if (engine.Scenes.Find(scene) is null)
        {
            var known = string.Join(", ", engine.Scenes.All.Select(s => s.Name));
            string reason = $"No scene named '{scene}'; the scenes are: {known}";
            log.Info(reason);
            return ProgramCommand.Refuse(reason);
        }
        log.Info($"Flipside starting: {options.Describe(scene)}");

        try
        {
            engine.StartScene(scene);
            if (host is null)
            {
                long frames = HeadlessRunner.Run(engine, options.Frames, options.Dt, beforeFrame);
                string summary = HeadlessRunner.Summary(frames, engine.Time.GameTime);
                log.Info(summary);
                Console.Out.WriteLine(summary);
            }
            else
            {
                host.Run();
                log.Info($"Window closed after {host.FramesDrawn} frames");
            }
        }
        finally
        {
            (engine.Audio as IDisposable)?.Dispose();
        }
        log.Info("Flipside exiting");
        return 0;
    }

    private static Func<GameEngine, IAudioOutput>? ChooseAudio(ProgramOptions options)
    {
        // Headless runs and muted ones never touch a sound device.
        if (options.Headless || options.Mute) return null;
        return e => new RaylibAudio(e.Log, () => e.Time.UnscaledTime);
    }
}
